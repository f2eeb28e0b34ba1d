using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>One asset found in the input folder: where game code loads it, what it is, which bundle holds it and where it came from.</summary>
public sealed record InputAsset(string Location, AssetType Type, string BundleName, string SourcePath);
