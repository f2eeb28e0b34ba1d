using System.Text;
using System.Text.RegularExpressions;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;
using Orvanta.Tools.Serve;

namespace Orvanta.Tools.Tests.Docs;

/// <summary>
/// The build and serve examples of docs/packing.md, run with the tools' own command lines. The
/// example's relative folders live in a temporary folder, the key comes from a key file rather
/// than the environment (which every test in this process shares), and the port is 0.
/// </summary>
public sealed class PackingDocExamplesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TheBuildAndServeExamplesRunAsWrittenAndPrintWhatTheDocsShow()
    {
        var lines = CodeBlockCommands(RepositoryFiles.Read("docs/packing.md"));
        // The first build example is the one the serve example publishes; the later one is the rollback recipe.
        var build = lines.First(l => l.StartsWith("orvanta-pack build ", StringComparison.Ordinal));
        var serveAt = lines.FindIndex(l => l.Contains(" orvanta-serve ", StringComparison.Ordinal));
        var serve = lines[serveAt];
        var shown = lines[serveAt + 1];
        _folder.Write("content/Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", [1, 2, 3]);
        Assert.Equal(0, PackCommand.Invoke(["keygen", "--private-key", Here("keys/manifest.pem")], new StringWriter(), new StringWriter()));

        var error = new StringWriter();
        var built = PackCommand.Invoke(Words(build).Skip(1).Select(Here).ToArray(), new StringWriter(), error);

        Assert.True(built == 0, error.ToString());
        var key = _folder.WriteSecret("keys/content.key", "docsExampleKey0123456789abcdefGH");
        var arguments = Words(serve[serve.IndexOf("orvanta-serve", StringComparison.Ordinal)..]).Skip(1).Select(Here)
            .Select(w => w == "8080" ? "0" : w).Concat(["--key-file", key, "--quiet"]).ToArray();
        var output = new FirstLine();
        using var stop = new CancellationTokenSource();
        var serving = ServeCommand.InvokeAsync(arguments, output, new StringWriter(), stop.Token);
        var first = await output.Line.WaitAsync(TimeSpan.FromSeconds(30));
        stop.Cancel();

        Assert.Equal(0, await serving);
        var pattern = "^" + Regex.Escape(shown).Replace("/…/", "/.+/", StringComparison.Ordinal).Replace("8080", "[0-9]+", StringComparison.Ordinal) + "$";
        Assert.Matches(pattern, first);
    }

    /// <summary>The lines of the document's plain code blocks, continued lines joined.</summary>
    private static List<string> CodeBlockCommands(string markdown)
    {
        var lines = new List<string>();
        var fenced = false;
        var plain = false;
        var current = new StringBuilder();
        foreach (var raw in markdown.Split('\n'))
        {
            if (raw.StartsWith("```", StringComparison.Ordinal))
            {
                plain = !fenced && raw.Trim() == "```";
                fenced = !fenced;
                continue;
            }
            if (!plain)
            {
                continue;
            }
            var line = raw.TrimEnd();
            current.Append(line.TrimEnd('\\').Trim()).Append(' ');
            if (!line.EndsWith('\\'))
            {
                lines.Add(current.ToString().Trim());
                current.Clear();
            }
        }
        return lines;
    }

    private static string[] Words(string command) => command.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The example's relative folders, in this test's folder.</summary>
    private string Here(string word) =>
        word.StartsWith("./", StringComparison.Ordinal) || word.StartsWith("keys/", StringComparison.Ordinal)
            ? Path.Combine(_folder.Path, word.TrimStart('.', '/'))
            : word;

    /// <summary>Catches the first line a tool prints.</summary>
    private sealed class FirstLine : StringWriter
    {
        private readonly TaskCompletionSource<string> _line = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> Line => _line.Task;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            _line.TrySetResult(value ?? "");
        }
    }
}
