namespace Orvanta.Engine.Hosting;

/// <summary>
/// Collects the rectangles a frame changed and keeps them few: rectangles that overlap or lie
/// close are joined when the join draws little more than the two would, at most
/// <see cref="MaxRegions"/> remain (the pair whose join adds least is joined first), and when they
/// cover most of the window the whole window is drawn instead, since each region costs one more
/// pass over the frame's draw calls.
/// </summary>
internal sealed class DamageRegionSet
{
    public const int MaxRegions = 6;

    // Joining two rectangles may draw this many pixels beyond what they cover (a 32 × 32 square),
    // plus a quarter of their own area: a pass over the draw calls costs about that much.
    private const long JoinSlack = 32 * 32;

    // Past this share of the window a region costs about what the whole window does.
    private const double WholeWindowShare = 0.6;

    private readonly List<DamageRect> _regions = new();
    private DamageRect _window;
    private bool _everything;

    public IReadOnlyList<DamageRect> Regions => _regions;

    /// <summary>Whether the rectangles added cover so much that the whole window is drawn.</summary>
    public bool Everything => _everything;

    public bool IsEmpty => !_everything && _regions.Count == 0;

    public void Begin(int width, int height)
    {
        _regions.Clear();
        _window = new DamageRect(0, 0, Math.Max(0, width), Math.Max(0, height));
        _everything = false;
    }

    public void MarkEverything() => _everything = true;

    public void Add(DamageRect rect)
    {
        if (_everything)
        {
            return;
        }
        rect = rect.Intersect(_window);
        if (rect.IsEmpty)
        {
            return;
        }
        // Join with whatever it now reaches, until nothing more joins.
        var joined = true;
        while (joined)
        {
            joined = false;
            for (var i = 0; i < _regions.Count; i++)
            {
                var other = _regions[i];
                if (other.Contains(rect))
                {
                    return;
                }
                var union = rect.Union(other);
                if (union.Area <= (rect.Area + other.Area) * 5 / 4 + JoinSlack)
                {
                    _regions.RemoveAt(i);
                    rect = union;
                    joined = true;
                    break;
                }
            }
        }
        _regions.Add(rect);
        while (_regions.Count > MaxRegions)
        {
            JoinCheapestPair();
        }
        if (Covered() > _window.Area * WholeWindowShare)
        {
            _everything = true;
            _regions.Clear();
        }
    }

    private long Covered()
    {
        long sum = 0;
        foreach (var region in _regions)
        {
            sum += region.Area;
        }
        return sum;
    }

    private void JoinCheapestPair()
    {
        var (best, bestI, bestJ) = (long.MaxValue, 0, 1);
        for (var i = 0; i < _regions.Count; i++)
        {
            for (var j = i + 1; j < _regions.Count; j++)
            {
                var growth = _regions[i].Union(_regions[j]).Area - _regions[i].Area - _regions[j].Area;
                if (growth < best)
                {
                    (best, bestI, bestJ) = (growth, i, j);
                }
            }
        }
        var union = _regions[bestI].Union(_regions[bestJ]);
        _regions.RemoveAt(bestJ);
        _regions.RemoveAt(bestI);
        // The join may now reach others; adding it again joins those too.
        Add(union);
    }
}
