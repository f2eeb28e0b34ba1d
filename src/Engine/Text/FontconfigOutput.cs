using System.Globalization;

namespace Orvanta.Engine.Text;

/// <summary>Reads the "file TAB index" lines that the font locator asks fontconfig to print.</summary>
internal static class FontconfigOutput
{
    public const string Format = "%{file}\t%{index}\n";

    private static readonly string[] ReadableExtensions = { ".ttf", ".otf", ".ttc", ".otc" };

    /// <summary>The readable fonts in the output, in order, without repeats; bitmap and Type 1 fonts are left out.</summary>
    public static IReadOnlyList<FontCandidate> Parse(string output)
    {
        var result = new List<FontCandidate>();
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var tab = line.LastIndexOf('\t');
            var file = (tab < 0 ? line : line[..tab]).Trim();
            var index = 0;
            if (tab >= 0 && !int.TryParse(line[(tab + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                index = 0;
            }
            if (file.Length == 0 || !ReadableExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                continue;
            }
            var candidate = new FontCandidate(file, index);
            if (!result.Contains(candidate))
            {
                result.Add(candidate);
            }
        }
        return result;
    }
}
