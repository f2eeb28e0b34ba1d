using System.Globalization;

namespace Orvanta.Engine;

/// <summary>
/// What a game says about itself for scripts and tests that run it without looking at the
/// window (the score, the screen it shows): named values, each replaced by the next, that the
/// launcher's run report carries. One table per runtime (<see cref="Of"/>); the game sets them
/// on the main thread, a report may read them from another.
/// </summary>
public sealed class RunFacts
{
    private readonly Dictionary<string, string> _facts = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The runtime's table, made at its first use.</summary>
    public static RunFacts Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new RunFacts());
    }

    public void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _facts[name] = value;
        }
    }

    public void Set(string name, long value) => Set(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of a name, or null when the game never set it.</summary>
    public string? Get(string name)
    {
        lock (_gate)
        {
            return _facts.GetValueOrDefault(name);
        }
    }

    /// <summary>A copy of every fact, by name in ordinal order.</summary>
    public IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (_gate)
        {
            return new SortedDictionary<string, string>(_facts, StringComparer.Ordinal);
        }
    }
}
