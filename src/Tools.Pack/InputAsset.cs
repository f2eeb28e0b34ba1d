using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>
/// One asset found in the input folder: where game code loads it, what it is, which bundle holds
/// it and where it came from; <see cref="Guid"/> is the one its GUID file keeps, null when it has none
/// (the GUID then derives from the location).
/// </summary>
public sealed record InputAsset(string Location, AssetType Type, string BundleName, string SourcePath, string? Guid = null)
{
    /// <summary>The GUID the manifest records for the asset.</summary>
    public string EffectiveGuid => Guid ?? PackageWriter.GuidFor(Location);

    /// <summary>The GUID file beside the asset's file or atlas folder.</summary>
    public string GuidFilePath => SourcePath.TrimEnd('/', '\\') + InputConventions.GuidSuffix;
}
