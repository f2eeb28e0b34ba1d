/*
 * Picks the fault for a request and holds the settings, the seeded generator and the count that
 * the choice rests on. FileResponder calls Decide once per send and acts on the returned tuple,
 * while RequestHandler assigns Settings at construction and from its admin endpoint. One lock
 * guards the three mutable fields, so a swap cannot land in the middle of a decision.
 */
namespace Orvanta.Tools.Serve;

/// <summary>
/// Decides per request which fault to inject. The settings can be swapped while the server
/// runs; each swap restarts the seeded generator and the fault count.
/// </summary>
internal sealed class FaultInjector
{
    private readonly object _gate = new();
    private FaultSettings _settings = FaultSettings.None;
    private Random _random = new(1);
    private int _injected;

    public FaultSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Problem() is { } problem)
            {
                throw new ArgumentException(problem, nameof(value));
            }
            lock (_gate)
            {
                _settings = value;
                _random = new Random(value.Seed);
                _injected = 0;
            }
        }
    }

    /// <summary>Faults injected since the settings were last set.</summary>
    public int Injected
    {
        get
        {
            lock (_gate)
            {
                return _injected;
            }
        }
    }

    public (FaultKind Kind, int LatencyMs, int ErrorStatus, int CorruptSeed) Decide(string path)
    {
        lock (_gate)
        {
            var settings = _settings;
            if (!settings.IsActive || (settings.PathContains is { Length: > 0 } filter && !path.Contains(filter, StringComparison.Ordinal)))
            {
                return (FaultKind.None, 0, 0, 0);
            }
            if (settings.Limit is { } limit && _injected >= limit)
            {
                return (FaultKind.None, 0, 0, 0);
            }
            // Rates are tried in this order, and a later one sees just the requests the earlier
            // ones spared: ErrorRate 0.5 with DropRate 0.5 gives about 50% errors and 25% drops.
            var kind = Draw(settings.ErrorRate) ? FaultKind.ErrorStatus
                : Draw(settings.DropRate) ? FaultKind.Drop
                : Draw(settings.TruncateRate) ? FaultKind.Truncate
                : Draw(settings.CorruptRate) ? FaultKind.Corrupt
                : FaultKind.None;
            // A delay alone counts as a fault, so with LatencyMs 100 and Limit 3 the first three
            // matching requests are delayed and the fourth is not.
            if (kind != FaultKind.None || settings.LatencyMs > 0)
            {
                _injected++;
            }
            return (kind, settings.LatencyMs, settings.ErrorStatus, _random.Next());
        }
    }

    /// <summary>
    /// A rate of 0 takes no number from the generator, so switching a fault kind on or off shifts
    /// the later draws of the same seed.
    /// </summary>
    private bool Draw(double rate) => rate > 0 && _random.NextDouble() < rate;
}
