/*
 * Runs the built orvanta-pack program inside a tmux terminal and checks the text left on the
 * screen. A first build and a later one with a single changed file are compared with the summary
 * lines expected at the start and end.
 */
using Orvanta.Tests.Shared;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>The builder in a real terminal, where its progress bar draws and clears: the summary it prints afterwards must survive whole.</summary>
public sealed class PackTerminalTests : IDisposable
{
    private readonly TestInput _input = new();

    public void Dispose() => _input.Dispose();

    private (int Code, string Screen) BuildInTerminal(string version)
    {
        using var terminal = new TmuxTerminal();
        // The program is expected in the test's own output folder, so it has to be built along
        // with the tests.
        var tool = Path.Combine(AppContext.BaseDirectory, "orvanta-pack");
        return terminal.Run([tool, "build", _input.Input, "-v", version, "-o", _input.Root(), "-r", TestInput.ResourcePath, "-k", _input.KeyFile], AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSummaryKeepsItsLastLinesAndNoProgressLineStaysBehind()
    {
        // Enough work that the bar is drawn several times before the summary.
        _input.Write("Assets/Big/noise.bytes", RandomNoise(24 * 1024 * 1024));
        var first = BuildInTerminal("1");
        _input.Write("Assets/Config/notes.txt", "changed\n");
        var second = BuildInTerminal("2");

        Assert.True(first.Code == 0, first.Screen);
        Assert.True(second.Code == 0, second.Screen);
        Assert.StartsWith("Built DefaultPackage version 1, release 1", first.Screen);
        // The text is cut at its last comma, which drops the sizes that follow. The five bundles
        // are the four of the standard input and the one made for the noise.
        Assert.EndsWith("A new client downloads 5 bundles", first.Screen[..first.Screen.LastIndexOf(',')]);
        Assert.StartsWith("Built DefaultPackage version 2, release 2", second.Screen);
        Assert.Contains("Against version 1: 0 added, 1 changed, 4 unchanged, 0 removed.", second.Screen);
        Assert.Matches(@"A client on version 1 downloads 1 bundles, [0-9.]+ [KMG]?B; the whole package is [0-9.]+ [KMG]?B\.$", second.Screen);
        foreach (var screen in new[] { first.Screen, second.Screen })
        {
            // The word, the percent sign and the bar character belong to the progress line, so any
            // of them on the final screen means that it was not cleared.
            Assert.DoesNotContain("Packing", screen);
            Assert.DoesNotContain("%", screen);
            Assert.DoesNotContain("━", screen);
        }
    }

    private static byte[] RandomNoise(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, and random bytes hardly compress.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
