namespace Orvanta.Packages.Formats;

/// <summary>One asset of a package: its location (the address game code loads it by), GUID, type and bundle.</summary>
public sealed record ManifestAsset(
    string Location,
    string Guid,
    AssetType Type,
    string Bundle);
