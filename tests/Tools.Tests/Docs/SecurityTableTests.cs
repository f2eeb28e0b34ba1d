using System.Text.RegularExpressions;
using Orvanta.Tests.Shared;

namespace Orvanta.Tools.Tests.Docs;

/// <summary>Every test docs/security.md names as showing a defence is a test that exists, so the table cannot claim one that was renamed or removed.</summary>
public sealed class SecurityTableTests
{
    [Fact]
    public void EveryTestTheThreatTableNamesExists()
    {
        var page = RepositoryFiles.Read("docs/security.md");
        var sources = Directory.GetFiles(Path.Combine(RepositoryFiles.Root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => string.Concat(g.Select(File.ReadAllText)), StringComparer.Ordinal);
        var named = Regex.Matches(page, @"`([A-Z][A-Za-z]+Tests)(?:\.([A-Z][A-Za-z]+))?`").ToList();

        Assert.NotEmpty(named);
        foreach (var name in named)
        {
            var type = name.Groups[1].Value;
            Assert.True(sources.TryGetValue(type, out var source), $"docs/security.md names {type}, which no test file holds.");
            if (name.Groups[2].Success)
            {
                Assert.Matches($@"\b(void|Task) {name.Groups[2].Value}\(", source);
            }
        }
        // Rows the shell does not defend yet say so.
        Assert.Contains("**Not defended yet**", page);
    }
}
