using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Text;

/// <summary>Finds a font for every script on this system and builds the fallback chain and the report from them.</summary>
public sealed class FontSet
{
    private static readonly FontScript[] ChainOrder =
    {
        FontScript.Latin, FontScript.Vietnamese, FontScript.Cyrillic, FontScript.Arabic,
        FontScript.ChineseSimplified, FontScript.ChineseTraditional, FontScript.Japanese, FontScript.Korean,
    };

    /// <summary>The scripts a font is chosen for, in the fallback chain's order.</summary>
    internal static IReadOnlyList<FontScript> Scripts => ChainOrder;

    private FontSet(FontFallbackChain<FontFace> chain, FontReport report, FontScript cjkFlavour)
    {
        Chain = chain;
        Report = report;
        DefaultCjkFlavour = cjkFlavour;
    }

    public FontFallbackChain<FontFace> Chain { get; }

    public FontReport Report { get; }

    public FontScript DefaultCjkFlavour { get; }

    /// <summary>Whether this system's fonts are found by asking fontconfig (a child process a question), so the answers are worth keeping.</summary>
    internal static bool AsksFontconfig => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    internal static IFontLocator SystemLocator(EngineLog log) =>
        OperatingSystem.IsWindows() ? FontFolderLocator.ForWindows()
        : OperatingSystem.IsMacOS() ? FontFolderLocator.ForMac()
        : new FontconfigLocator(log);

    internal static FontSet Discover(IFontLocator locator, EngineLog log, Language language) =>
        Build(QueryCandidates(locator), log, language);

    /// <summary>Finds the installed fonts now, on the calling thread (tests and tools; the launcher uses <see cref="FontDiscovery"/>).</summary>
    public static FontSet DiscoverSystem(EngineLog log, Language language) => Discover(SystemLocator(log), log, language);

    /// <summary>Asks the system for each script's fonts; each question is a process of its own, so they are asked all at once.</summary>
    internal static IReadOnlyList<FontCandidate>[] QueryCandidates(IFontLocator locator) =>
        ChainOrder.AsParallel().AsOrdered().Select(locator.Candidates).ToArray();

    /// <summary>Opens the candidates and keeps, per script, the first face that covers it.</summary>
    internal static FontSet Build(IReadOnlyList<FontCandidate>[] candidates, EngineLog log, Language language)
    {
        var chain = new FontFallbackChain<FontFace>();
        var entries = new List<FontReportEntry>();
        for (var i = 0; i < ChainOrder.Length; i++)
        {
            var script = ChainOrder[i];
            var face = FirstCovering(candidates[i], script, log);
            entries.Add(new FontReportEntry(script, face?.Path, face?.FaceIndex ?? 0));
            if (face is not null)
            {
                chain.Add(face, script);
            }
        }
        return new FontSet(chain, new FontReport(entries), CjkFlavourFor(language));
    }

    public static FontScript CjkFlavourFor(Language language) => language switch
    {
        Language.Japanese => FontScript.Japanese,
        Language.Korean => FontScript.Korean,
        Language.ChineseTraditional => FontScript.ChineseTraditional,
        _ => FontScript.ChineseSimplified,
    };

    private static FontFace? FirstCovering(IReadOnlyList<FontCandidate> candidates, FontScript script, EngineLog log)
    {
        var samples = ScriptSamples.For(script);
        foreach (var candidate in candidates)
        {
            try
            {
                var face = candidate.FaceIndex < 0 ? BestFaceOfCollection(candidate.File, script, samples) : FontFace.TryOpen(candidate);
                if (face is not null && face.HasAll(samples))
                {
                    return face;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException)
            {
                log.Warning($"Skipping font '{candidate.File}': {e.Message}");
            }
        }
        return null;
    }

    /// <summary>For a collection found by file name: the face whose name says it is for the script, else the first that covers it.</summary>
    private static FontFace? BestFaceOfCollection(string path, FontScript script, IReadOnlyList<int> samples)
    {
        var count = FontFace.FaceCount(FontFile.Load(path));
        FontFace? firstCovering = null;
        for (var i = 0; i < count; i++)
        {
            var face = FontFace.TryOpen(new FontCandidate(path, i));
            if (face is null || !face.HasAll(samples))
            {
                continue;
            }
            var name = face.FamilyName();
            if (NameHints(script).Any(h => name.Contains(h, StringComparison.OrdinalIgnoreCase)))
            {
                return face;
            }
            firstCovering ??= face;
        }
        return firstCovering;
    }

    private static string[] NameHints(FontScript script) => script switch
    {
        FontScript.ChineseSimplified => new[] { " SC", "GB", "YaHei", "Simplified" },
        FontScript.ChineseTraditional => new[] { " TC", "JhengHei", "Traditional", "MingLiU" },
        FontScript.Japanese => new[] { " JP", "Gothic", "Meiryo", "Hiragino" },
        FontScript.Korean => new[] { " KR", "Malgun", "Gulim", "SD Gothic" },
        _ => Array.Empty<string>(),
    };
}
