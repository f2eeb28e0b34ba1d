namespace Orvanta.Engine.Bundles;

/// <summary>
/// One entry of a bundle: where the asset is addressed, a short type tag the package system
/// reads, and where its bytes lie, counted from the bundle's first byte.
/// </summary>
public sealed record BundleEntry(string Location, string TypeTag, long Offset, long Length);
