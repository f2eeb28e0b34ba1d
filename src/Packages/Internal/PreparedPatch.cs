using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// A changed bundle the downloader rebuilds from local files and byte ranges: its checked chunk
/// index, the plan, the files the plan reads (by the numbers its locations use; the bundle's own
/// <c>.partial</c> among them when an earlier attempt left chunks in it) and which ranges have
/// arrived, so a second downloader neither fetches nor counts them again.
/// </summary>
internal sealed class PreparedPatch
{
    private readonly int[] _done;
    private volatile bool _abandoned;

    public PreparedPatch(ManifestBundle bundle, PatchPlan plan, IReadOnlyList<SeedFile?> sources, int partialSource)
    {
        Bundle = bundle;
        Plan = plan;
        Sources = sources;
        PartialSource = partialSource;
        _done = new int[plan.Ranges.Count];
        Referenced = plan.Held.Where(h => h is not null).Select(h => h!.Value.Source).Distinct().Order().ToArray();
    }

    /// <summary>The numbers of the sources the plan takes chunks from; the others need no look.</summary>
    public IReadOnlyList<int> Referenced { get; }

    public ManifestBundle Bundle { get; }

    public PatchPlan Plan { get; }

    /// <summary>The files the plan's locations number; null at <see cref="PartialSource"/>, the partial itself.</summary>
    public IReadOnlyList<SeedFile?> Sources { get; }

    /// <summary>The number of the bundle's own partial among the sources, or -1.</summary>
    public int PartialSource { get; }

    /// <summary>Set once the patch fell back to the whole file: later downloaders fetch it whole.</summary>
    public bool Abandoned => _abandoned;

    public void Abandon() => _abandoned = true;

    public bool IsDone(int range) => Volatile.Read(ref _done[range]) != 0;

    public void MarkDone(int range) => Volatile.Write(ref _done[range], 1);

    /// <summary>The bytes still to travel: the ranges that have not arrived.</summary>
    public long TravelBytes
    {
        get
        {
            long bytes = 0;
            for (var i = 0; i < _done.Length; i++)
            {
                if (!IsDone(i))
                {
                    bytes += Plan.Ranges[i].Length;
                }
            }
            return bytes;
        }
    }
}
