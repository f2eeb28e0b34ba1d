using System.Collections.Concurrent;

namespace Orvanta.Engine.Platform;

/// <summary>
/// Keeps each answer for a while: asking the system takes tens of milliseconds (a process on
/// Linux), and a game may ask on the main thread every time it draws a store or share button.
/// </summary>
public sealed class CachingSchemeHandlers : ISchemeHandlers
{
    private readonly ISchemeHandlers _inner;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _keep;
    private readonly ConcurrentDictionary<string, (bool Answer, DateTimeOffset Asked)> _answers = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="keep">How long an answer is kept; half a minute by default.</param>
    public CachingSchemeHandlers(ISchemeHandlers inner, TimeProvider clock, TimeSpan? keep = null)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _keep = keep ?? TimeSpan.FromSeconds(30);
    }

    public bool HasHandler(string scheme)
    {
        var now = _clock.GetUtcNow();
        if (scheme is not null && _answers.TryGetValue(scheme, out var kept) && now - kept.Asked < _keep)
        {
            return kept.Answer;
        }
        var answer = _inner.HasHandler(scheme!);
        if (scheme is not null)
        {
            _answers[scheme] = (answer, now);
        }
        return answer;
    }
}
