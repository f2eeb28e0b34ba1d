namespace Orvanta.Tools.Pack;

/// <summary>How one bundle compares with the previous version.</summary>
public enum BundleChangeKind
{
    Added,
    Changed,
    Unchanged,
    Removed,
}
