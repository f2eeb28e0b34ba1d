namespace Orvanta.Engine.Hosting;

/// <summary>
/// Set when work that the next frame picks up has ended (an operation's task), so a frame loop
/// sleeping out the rest of a frame starts the next one now: a chain of short steps then costs
/// the steps, not a frame each.
/// </summary>
public sealed class FrameWake
{
    private readonly object _gate = new();
    private bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Sleeps until set or until the time is up; true when set. Takes the signal.</summary>
    public bool Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_set)
            {
                Monitor.Wait(_gate, timeout);
            }
            var set = _set;
            _set = false;
            return set;
        }
    }
}
