namespace Orvanta.Engine.Hosting;

/// <summary>
/// What a frame must draw: nothing, some rectangles of the window, all of it, or the last
/// picture shown again. The frame's change tracker fills one instance again every frame, so a
/// backend reads it during <see cref="IWindowBackend.Render(EngineRuntime, FrameDamage)"/> and keeps nothing of it.
/// </summary>
public sealed class FrameDamage
{
    private readonly List<DamageRect> _regions = new();
    private readonly bool _shared;

    public FrameDamage()
    {
    }

    private FrameDamage(FrameDamageKind kind)
    {
        Kind = kind;
        _shared = true;
    }

    /// <summary>The whole window, for callers that draw without a tracker.</summary>
    public static FrameDamage Everything { get; } = new(FrameDamageKind.Everything);

    public FrameDamageKind Kind { get; private set; }

    /// <summary>With <see cref="FrameDamageKind.Regions"/>: the rectangles to draw again, inside the window (a few; each is drawn whole).</summary>
    public IReadOnlyList<DamageRect> Regions => _regions;

    /// <summary>Whether a backend has anything to do for this frame.</summary>
    public bool IsNothing => Kind == FrameDamageKind.Nothing;

    internal void Set(FrameDamageKind kind, IEnumerable<DamageRect>? regions = null)
    {
        if (_shared)
        {
            throw new InvalidOperationException("The shared damage of the whole window cannot be changed.");
        }
        Kind = kind;
        _regions.Clear();
        if (regions is not null)
        {
            _regions.AddRange(regions);
        }
    }

    public override string ToString() =>
        Kind == FrameDamageKind.Regions ? $"Regions: {string.Join(", ", _regions.Select(r => $"{r.X},{r.Y} {r.Width}x{r.Height}"))}" : Kind.ToString();
}
