/*
 * Holds four memory readings and merges two samples field by field, so a merged peak can combine
 * values from different moments.
 */
namespace Orvanta.Bench.Download;

/// <summary>One reading of the process's memory, in bytes.</summary>
public sealed record MemorySample(long WorkingSet, long PrivateBytes, long GcAllocated, long GcCommitted)
{
    public static MemorySample Max(MemorySample a, MemorySample b) => new(
        Math.Max(a.WorkingSet, b.WorkingSet),
        Math.Max(a.PrivateBytes, b.PrivateBytes),
        Math.Max(a.GcAllocated, b.GcAllocated),
        Math.Max(a.GcCommitted, b.GcCommitted));
}
