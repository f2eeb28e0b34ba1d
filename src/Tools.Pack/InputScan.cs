namespace Orvanta.Tools.Pack;

/// <summary>What the input folder holds, and everything wrong with it, each problem naming its file.</summary>
public sealed record InputScan(IReadOnlyList<InputAsset> Assets, IReadOnlyList<string> Problems);
