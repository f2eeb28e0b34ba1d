using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>The summary's table of changed bundles: one column per field, whatever the length of the names in it.</summary>
public sealed class PackSummaryTableTests : IDisposable
{
    private readonly TestInput _input = new();

    public void Dispose() => _input.Dispose();

    [Fact]
    public void ColumnsStayAlignedWithBundleNamesLongerThan32Characters()
    {
        Assert.True(_input.Build("1").Succeeded);
        _input.Write("Assets/Characters/HeroesOfTheNorthernKingdomsAndTheirHorses/idle.bytes", [1, 2, 3]);
        _input.Write("Assets/Fx/spark.bytes", new byte[5000]);
        _input.Write("Assets/Config/notes.txt", "changed\n");
        var outcome = _input.Build("2");
        Assert.True(outcome.Succeeded, string.Join("\n", outcome.Problems));

        var text = new StringWriter();
        PackSummaryPrinter.Print(outcome.Summary!, _input.Options("2"), text);
        var rows = text.ToString().Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();

        Assert.Equal(3, rows.Count);
        Assert.Contains(rows, r => r.Contains("assets_characters_heroesofthenorthernkingdomsandtheirhorses ", StringComparison.Ordinal));
        var bundles = outcome.Summary!.Bundles.Where(b => b.Change != BundleChangeKind.Unchanged).ToList();
        // The stored file name starts in one column, and the sizes end in one column.
        Assert.Single(rows.Select((row, i) => row.IndexOf(bundles[i].FileName, StringComparison.Ordinal)).Distinct());
        Assert.Single(rows.Select(row => row.Length).Distinct());
        Assert.All(rows, row => Assert.Matches(@"^  (added|changed)\s+\S+\s+\S+\s+[0-9.]+ [KMG]?B$", row));
    }
}
