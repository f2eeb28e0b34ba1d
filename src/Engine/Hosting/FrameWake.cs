namespace Orvanta.Engine.Hosting;

/// <summary>
/// Set when work that the next frame picks up has ended (an operation's task), so a frame loop
/// sleeping out the rest of a frame starts the next one now: a chain of short steps then costs
/// the steps, not a frame each.
/// </summary>
public sealed class FrameWake
{
    private readonly ManualResetEventSlim _set = new(false);

    public void Set() => _set.Set();

    /// <summary>Sleeps until set or until the time is up; true when set. Takes the signal.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var set = _set.Wait(timeout);
        _set.Reset();
        return set;
    }
}
