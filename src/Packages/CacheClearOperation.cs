namespace Orvanta.Packages;

/// <summary>Removing files from a package's cache; <see cref="RemovedFileCount"/> says how many went.</summary>
public sealed class CacheClearOperation : PackageOperation
{
    internal CacheClearOperation(PackageContext context)
        : base(context)
    {
    }

    public int RemovedFileCount { get; internal set; }
}
