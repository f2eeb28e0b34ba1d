using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Text;

/// <summary>
/// Finding the system's fonts, started early so it runs while the program sets up. With a cache
/// file (in the data folder), the fonts an earlier start chose are opened again while the font
/// folders are unchanged, and nothing asks the system. Otherwise asking the system starts child
/// processes, so the window waits for those answers before it opens (native window and GL set-up
/// must not be under way while a child is forked); reading the font files goes on while the
/// window opens, and the answers are kept for the next start.
/// </summary>
public sealed class FontDiscovery
{
    private readonly Task<IReadOnlyList<FontCandidate>[]> _candidates;
    private readonly Task<FontSet> _fonts;

    private FontDiscovery(EngineLog log, Language language, string? cacheFile)
    {
        if (cacheFile is null || !FontSet.AsksFontconfig)
        {
            _candidates = Task.Run(() => FontSet.QueryCandidates(FontSet.SystemLocator(log)));
            _fonts = _candidates.ContinueWith(found => FontSet.Build(found.GetAwaiter().GetResult(), log, language), TaskScheduler.Default);
            return;
        }
        var stamp = Task.Run(() => FontFolderStamp.Of(FontFolderStamp.FontconfigRoots()));
        // Kept answers whose files are all still there; the files are read later, while the window opens.
        var cached = stamp.ContinueWith(s => FontAnswerCache.TryRead(cacheFile, s.GetAwaiter().GetResult(), FontSet.Scripts) is { } answers
            && answers.All(a => a is null || File.Exists(a.Value.File)) ? answers : null, TaskScheduler.Default);
        _candidates = cached.ContinueWith(c => c.GetAwaiter().GetResult() is { } answers
            ? answers.Select(a => a is { } one ? (IReadOnlyList<FontCandidate>)[one] : []).ToArray()
            : FontSet.QueryCandidates(FontSet.SystemLocator(log)), TaskScheduler.Default);
        _fonts = _candidates.ContinueWith(found =>
        {
            var fonts = FontSet.Build(found.GetAwaiter().GetResult(), log, language);
            if (cached.GetAwaiter().GetResult() is not { } answers)
            {
                FontAnswerCache.Write(cacheFile, stamp.GetAwaiter().GetResult(), fonts.Report, log);
            }
            else if (!Matches(fonts.Report, answers))
            {
                // A kept font no longer opens or covers its script. Asking the system now would fork while
                // the window opens, so this start does without it and the next one asks again.
                log.Warning($"A font kept in '{cacheFile}' no longer serves its script; the next start looks for fonts again.");
                FontAnswerCache.Forget(cacheFile, log);
            }
            return fonts;
        }, TaskScheduler.Default);
    }

    public static FontDiscovery Start(EngineLog log, Language language) => new(log, language, null);

    /// <summary>Starts the search with the answers of earlier starts kept in <paramref name="cacheFile"/>.</summary>
    public static FontDiscovery Start(EngineLog log, Language language, string cacheFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFile);
        return new(log, language, cacheFile);
    }

    /// <summary>Waits until no child process of the search is still to be started.</summary>
    public void WaitForSystemAnswers() => _candidates.GetAwaiter().GetResult();

    public FontSet Result() => _fonts.GetAwaiter().GetResult();

    private static bool Matches(FontReport report, FontCandidate?[] answers) =>
        FontSet.Scripts.Select((script, i) => (report.For(script), answers[i]))
            .All(pair => pair.Item2 is { } answer ? pair.Item1.File == answer.File && pair.Item1.FaceIndex == answer.FaceIndex : pair.Item1.File is null);
}
