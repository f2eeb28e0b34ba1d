using System.Globalization;
using Orvanta.Engine.IO;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Text;

/// <summary>
/// The font chosen for each script on an earlier start, kept in the data folder with the stamp of
/// the font folders it was chosen under: while the folders are unchanged, a start opens those
/// fonts without asking the system again (on Linux each question is a child process). The file:
/// <code>
/// orvanta font answers 1
/// dir TICKS FOLDER        one line per font folder (see FontFolderStamp)
/// font SCRIPT FACE FILE   the face chosen for a script
/// none SCRIPT             no face covers it
/// </code>
/// Anything else in it, or a file that cannot be read, counts as no answers.
/// </summary>
internal static class FontAnswerCache
{
    private const string Header = "orvanta font answers 1";

    /// <summary>The cached choice per script, in <paramref name="scripts"/>' order, when the file is whole and its stamp matches.</summary>
    public static FontCandidate?[]? TryRead(string path, FontFolderStamp stamp, IReadOnlyList<FontScript> scripts)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (lines.Length == 0 || lines[0] != Header)
        {
            return null;
        }
        var stored = FontFolderStamp.Parse(lines.Skip(1).Where(l => l.StartsWith("dir ", StringComparison.Ordinal)));
        if (stored is null || !stored.SameAs(stamp))
        {
            return null;
        }
        var answers = new Dictionary<FontScript, FontCandidate?>();
        foreach (var line in lines.Skip(1).Where(l => !l.StartsWith("dir ", StringComparison.Ordinal)))
        {
            var parts = line.Split(' ', 4);
            if (parts is ["none", var noneScript] && Enum.TryParse<FontScript>(noneScript, out var none))
            {
                answers[none] = null;
            }
            else if (parts is ["font", var scriptName, var faceText, var file] && Enum.TryParse<FontScript>(scriptName, out var script)
                && int.TryParse(faceText, NumberStyles.None, CultureInfo.InvariantCulture, out var face) && file.Length > 0)
            {
                answers[script] = new FontCandidate(file, face);
            }
            else
            {
                return null;
            }
        }
        return scripts.All(answers.ContainsKey) ? scripts.Select(s => answers[s]).ToArray() : null;
    }

    /// <summary>Writes the choices; a data folder that cannot be written only costs the next start a new search.</summary>
    public static void Write(string path, FontFolderStamp stamp, FontReport report, EngineLog log)
    {
        var lines = new List<string> { Header };
        lines.AddRange(stamp.Lines());
        foreach (var entry in report.Entries)
        {
            lines.Add(entry.File is null ? "none " + entry.Script
                : string.Create(CultureInfo.InvariantCulture, $"font {entry.Script} {entry.FaceIndex} {entry.File}"));
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllText(path, string.Join('\n', lines) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep the fonts found in '{path}' ({e.Message}); the next start looks for them again.");
        }
    }

    /// <summary>Removes the kept answers, so the next start asks the system.</summary>
    public static void Forget(string path, EngineLog log)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove '{path}' ({e.Message}); delete it so that fonts are looked for again.");
        }
    }
}
