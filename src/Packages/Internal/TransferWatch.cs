namespace Orvanta.Packages.Internal;

/// <summary>
/// The bytes one file attempt (or a whole download run) has received, and the deadlines it is
/// held to: no stretch of <c>timeout</c> seconds without a byte, and at least a floor of bytes
/// per second over each such stretch (or what was left to fetch, when that is less). The byte
/// count is added to from the transfer thread; the deadlines are judged on the main thread.
/// </summary>
internal sealed class TransferWatch
{
    private long _received;
    private bool _started;
    private double _lastProgressAt;
    private long _lastBytes;
    private double _windowStart;
    private long _windowBytes;

    public TransferWatch(long remaining)
    {
        Remaining = remaining;
    }

    /// <summary>Cancelled when a deadline is missed; <see cref="Verdict"/> then says which.</summary>
    public CancellationTokenSource Cancel { get; } = new();

    public long Remaining { get; set; }

    public long Received => Interlocked.Read(ref _received);

    public string? Verdict { get; private set; }

    public void Add(long bytes) => Interlocked.Add(ref _received, bytes);

    /// <summary>Starts the clock afresh, for a run that had nothing on the network for a while.</summary>
    public void Reset() => _started = false;

    /// <summary>Judges the deadlines at <paramref name="now"/>; returns the verdict once one is missed.</summary>
    public string? Check(double now, double timeout, double floorPerSecond)
    {
        if (Verdict is not null || timeout <= 0)
        {
            return Verdict;
        }
        var received = Received;
        if (!_started)
        {
            _started = true;
            _lastProgressAt = _windowStart = now;
            _lastBytes = _windowBytes = received;
            return null;
        }
        if (received != _lastBytes)
        {
            _lastBytes = received;
            _lastProgressAt = now;
        }
        if (now - _lastProgressAt >= timeout)
        {
            return Miss(FormattableString.Invariant($"no data arrived for {timeout:0.#} seconds"));
        }
        if (now - _windowStart >= timeout)
        {
            var got = received - _windowBytes;
            var needed = Math.Min((long)Math.Ceiling(floorPerSecond * timeout), Math.Max(0, Remaining - _windowBytes));
            if (got < needed)
            {
                return Miss(FormattableString.Invariant($"only {got} bytes arrived in {timeout:0.#} seconds, below the floor of {floorPerSecond:0.#} bytes per second"));
            }
            _windowStart = now;
            _windowBytes = received;
        }
        return null;
    }

    private string Miss(string verdict)
    {
        Verdict = verdict;
        Cancel.Cancel();
        return verdict;
    }
}
