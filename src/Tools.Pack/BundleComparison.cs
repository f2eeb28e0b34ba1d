namespace Orvanta.Tools.Pack;

/// <summary>One bundle of the summary: its name, how it changed, its stored file name and size (the previous ones for a removed bundle).</summary>
public sealed record BundleComparison(string Name, BundleChangeKind Change, string FileName, long Size);
