using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Text;

/// <summary>
/// Finding the system's fonts, started early so it runs while the program sets up. Asking the
/// system starts child processes, so the window waits for those answers before it opens (native
/// window and GL set-up must not be under way while a child is forked); reading the font files
/// goes on while the window opens.
/// </summary>
public sealed class FontDiscovery
{
    private readonly Task<IReadOnlyList<FontCandidate>[]> _candidates;
    private readonly Task<FontSet> _fonts;

    private FontDiscovery(EngineLog log, Language language)
    {
        _candidates = Task.Run(() => FontSet.QueryCandidates(FontSet.SystemLocator(log)));
        _fonts = _candidates.ContinueWith(found => FontSet.Build(found.GetAwaiter().GetResult(), log, language), TaskScheduler.Default);
    }

    public static FontDiscovery Start(EngineLog log, Language language) => new(log, language);

    /// <summary>Waits until no child process of the search is still to be started.</summary>
    public void WaitForSystemAnswers() => _candidates.GetAwaiter().GetResult();

    public FontSet Result() => _fonts.GetAwaiter().GetResult();
}
