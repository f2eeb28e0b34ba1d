/*
 * Checks how LineFile tells a file whose last line lacks its line end, as after an interrupted
 * write, from one that ends cleanly.
 */
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.IO;

public sealed class LineFileTests
{
    public static TheoryData<string, string?, bool> Files => new()
    {
        { "missing", null, false },
        { "empty", "", false },
        { "whole lines", "a 1\nb 2\n", false },
        { "cut short by a kill", "a 1\nb", true },
        { "one line without its end", "a", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ALastLineWithoutItsLineEndIsFound(string name, string? content, bool midLine)
    {
        using var folder = new TempFolder();
        // Null content means that no file is made. A missing or an empty file counts as not
        // mid-line.
        var path = content is null ? folder.Combine(name) : folder.Write(name, content);

        Assert.Equal(midLine, LineFile.EndsMidLine(path));
    }
}
