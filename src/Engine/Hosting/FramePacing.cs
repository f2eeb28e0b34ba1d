using Orvanta.Engine.Time;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// How often the window is drawn while only ambient animation moves (a pulse, a sweeping fill,
/// flowing light) and nobody interacts: at <see cref="AmbientFrameRate"/> rather than at the frame
/// loop's rate. Input, a download and anything else someone watches call <see cref="NoteActivity"/>,
/// and for <see cref="ActivityHoldSeconds"/> after it every frame that changed is drawn. Frames
/// still run at the loop's rate, so routines, downloads and input keep their pace.
/// </summary>
public sealed class FramePacing
{
    private readonly IClock _clock;
    private double _lastActivity = double.NegativeInfinity;

    public FramePacing(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Frames drawn per second while nothing is interacted with; 0 or less draws every changed frame.</summary>
    public int AmbientFrameRate { get; set; }

    /// <summary>Seconds of the frame clock after the last activity during which every changed frame is drawn.</summary>
    public double ActivityHoldSeconds { get; set; } = 1.0;

    /// <summary>Someone is interacting or watching something move that they asked for (the pointer, a key, a download): draw at the full rate for a while.</summary>
    public void NoteActivity() => _lastActivity = _clock.Now;

    /// <summary>Whether an activity was noted within the hold, at the frame clock's time <paramref name="now"/>.</summary>
    public bool IsActive(double now) => now - _lastActivity < ActivityHoldSeconds;

    /// <summary>
    /// Whether a frame at <paramref name="now"/> may draw, the last one having been drawn at
    /// <paramref name="lastDrawn"/> with frames <paramref name="frameSeconds"/> apart: always while
    /// active or without an ambient rate, otherwise once the ambient interval has (nearly) passed.
    /// </summary>
    public bool MayDraw(double now, double? lastDrawn, double frameSeconds)
    {
        if (AmbientFrameRate <= 0 || lastDrawn is not { } drawn || IsActive(now))
        {
            return true;
        }
        // Half a frame early still counts, so 30 a second on a 60 a second loop is every other frame despite jitter.
        return now - drawn >= 1.0 / AmbientFrameRate - frameSeconds / 2;
    }
}
