/*
 * Turns a script into an ordered list of font files by testing fixed file names against fixed
 * folders, without opening any of them. A factory per platform pairs the folders with a name
 * table, and the search itself is the same for both. FontSet then opens the candidates in list
 * order and keeps the first face that covers the script's sample characters, so order here is
 * preference.
 */
namespace Orvanta.Engine.Text;

/// <summary>Looks for well-known font files in the system's font folders (Windows and macOS, which have no fontconfig).</summary>
internal sealed class FontFolderLocator : IFontLocator
{
    private readonly IReadOnlyList<string> _folders;
    /// <summary>
    /// FontSet.QueryCandidates asks for the scripts in parallel, so this may run on several threads
    /// at once and must not change shared state.
    /// </summary>
    private readonly Func<FontScript, IReadOnlyList<string>> _fileNames;

    public FontFolderLocator(IReadOnlyList<string> folders, Func<FontScript, IReadOnlyList<string>> fileNames)
    {
        _folders = folders;
        _fileNames = fileNames;
    }

    public static FontFolderLocator ForWindows()
    {
        var windows = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
        var user = Path.Combine(Environment.GetEnvironmentVariable("LOCALAPPDATA") ?? "", "Microsoft", "Windows", "Fonts");
        return new FontFolderLocator(new[] { windows, user }, WindowsFiles);
    }

    public static FontFolderLocator ForMac()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return new FontFolderLocator(
            new[] { "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts") },
            MacFiles);
    }

    public IReadOnlyList<FontCandidate> Candidates(FontScript script)
    {
        var result = new List<FontCandidate>();
        // Names form the outer loop, so a preferred name in a later folder still beats a less
        // preferred one in an earlier folder: segoeui.ttf in the user's folder comes before
        // arial.ttf in the Windows folder.
        foreach (var name in _fileNames(script))
        {
            foreach (var folder in _folders)
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                {
                    // Collections are searched face by face later; -1 asks for that.
                    result.Add(new FontCandidate(path, IsCollection(path) ? -1 : 0));
                    // The earliest folder holding a name wins, so a name gives at most one
                    // candidate.
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Judges by extension alone, ignoring case; a wrong answer would make FontSet open only face 0
    /// of a collection.
    /// </summary>
    public static bool IsCollection(string path) =>
        Path.GetExtension(path).Equals(".ttc", StringComparison.OrdinalIgnoreCase) || Path.GetExtension(path).Equals(".otc", StringComparison.OrdinalIgnoreCase);

    private static string[] WindowsFiles(FontScript script) => script switch
    {
        FontScript.Latin or FontScript.Vietnamese or FontScript.Cyrillic => new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf" },
        FontScript.Arabic => new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "times.ttf" },
        FontScript.ChineseSimplified => new[] { "msyh.ttc", "simsun.ttc", "simhei.ttf" },
        FontScript.ChineseTraditional => new[] { "msjh.ttc", "mingliu.ttc", "msyh.ttc" },
        FontScript.Japanese => new[] { "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc" },
        FontScript.Korean => new[] { "malgun.ttf", "gulim.ttc" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Broader fonts such as Arial Unicode come last, tried only when those before are absent or
    /// fail the sample check.
    /// </summary>
    private static string[] MacFiles(FontScript script) => script switch
    {
        FontScript.Latin or FontScript.Vietnamese or FontScript.Cyrillic => new[] { "Helvetica.ttc", "Arial.ttf", "Arial Unicode.ttf" },
        FontScript.Arabic => new[] { "GeezaPro.ttc", "Arial.ttf", "Arial Unicode.ttf" },
        FontScript.ChineseSimplified => new[] { "PingFang.ttc", "Hiragino Sans GB.ttc", "STHeiti Light.ttc", "Arial Unicode.ttf" },
        FontScript.ChineseTraditional => new[] { "PingFang.ttc", "STHeiti Light.ttc", "Arial Unicode.ttf" },
        FontScript.Japanese => new[] { "ヒラギノ角ゴシック W3.ttc", "Hiragino Sans GB.ttc", "Osaka.ttf", "Arial Unicode.ttf" },
        FontScript.Korean => new[] { "AppleSDGothicNeo.ttc", "AppleGothic.ttf", "Arial Unicode.ttf" },
        _ => Array.Empty<string>(),
    };
}
