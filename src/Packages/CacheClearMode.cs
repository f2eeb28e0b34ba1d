namespace Orvanta.Packages;

public enum CacheClearMode
{
    /// <summary>Removes cached bundle files (and their partial downloads) that the active manifest no longer lists.</summary>
    ClearUnusedBundleFiles,

    /// <summary>Removes every cached bundle file.</summary>
    ClearAllBundleFiles,
}
