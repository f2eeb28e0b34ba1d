namespace Orvanta.Tools.Serve;

/// <summary>What, if anything, goes wrong with one answer.</summary>
internal enum FaultKind
{
    None,
    ErrorStatus,
    Drop,
    Truncate,
    Corrupt,
}
