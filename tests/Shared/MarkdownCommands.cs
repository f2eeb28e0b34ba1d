using System.Text;

namespace Orvanta.Tests.Shared;

/// <summary>The commands a page tells its reader to run, read from its sh blocks the way a reader copies them.</summary>
public static class MarkdownCommands
{
    /// <summary>The commands of the text's <c>```sh</c> blocks, continued lines joined, end-of-line comments ("  # ...") dropped.</summary>
    public static List<string> Of(string markdown)
    {
        var commands = new List<string>();
        var inBlock = false;
        var current = new StringBuilder();
        foreach (var raw in markdown.Split('\n'))
        {
            if (raw.StartsWith("```", StringComparison.Ordinal))
            {
                inBlock = raw.Trim() == "```sh";
                continue;
            }
            if (!inBlock)
            {
                continue;
            }
            var line = raw.TrimEnd();
            var comment = line.IndexOf("  # ", StringComparison.Ordinal);
            line = comment >= 0 ? line[..comment].TrimEnd() : line;
            current.Append(line.TrimEnd('\\').Trim()).Append(' ');
            if (!line.EndsWith('\\'))
            {
                commands.Add(current.ToString().Trim());
                current.Clear();
            }
        }
        return commands.Where(c => c.Length > 0).ToList();
    }
}
