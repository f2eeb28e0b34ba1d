/*
 * Tests the parser for font listings in which a line holds a path, a tab and a face index. The
 * cases fix which lines are kept and how damaged ones are read, using literal text, so neither the
 * tool nor the named files have to exist.
 */
using Orvanta.Engine.Text;

namespace Orvanta.Engine.Tests.Text;

public sealed class FontconfigOutputTests
{
    /// <summary>
    /// Path and index together identify a face: one .ttc with indexes 0 and 2 gives two entries,
    /// while the same path and index twice gives one. The extension test ignores case, since
    /// Two.TTF is kept.
    /// </summary>
    public static TheoryData<string, string, (string File, int Index)[]> Cases => new()
    {
        {
            "collection faces keep their index",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\t0\n/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\t2\n",
            new[] { ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0), ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2) }
        },
        {
            "bitmap and Type 1 fonts are left out",
            "/usr/share/fonts/X11/misc/6x13.pcf.gz\t0\n/usr/share/fonts/type1/n019003l.pfb\t0\n/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\t0\n",
            new[] { ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0) }
        },
        {
            "repeats, blank lines and carriage returns are ignored",
            "/a/Font.otf\t0\r\n\n/a/Font.otf\t0\n",
            new[] { ("/a/Font.otf", 0) }
        },
        {
            "a missing or unreadable index means the first face",
            "/a/One.ttf\n/a/Two.TTF\tx\n",
            new[] { ("/a/One.ttf", 0), ("/a/Two.TTF", 0) }
        },
        {
            "paths may contain spaces",
            "/Library/Fonts/Arial Unicode.ttf\t0\n",
            new[] { ("/Library/Fonts/Arial Unicode.ttf", 0) }
        },
        { "empty output names nothing", "", Array.Empty<(string, int)>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsFileAndFaceIndexLines(string name, string output, (string File, int Index)[] expected)
    {
        var parsed = FontconfigOutput.Parse(output).Select(c => (c.File, c.FaceIndex)).ToArray();
        // SequenceEqual also checks order, so faces must come out in the order they were listed.
        Assert.True(expected.SequenceEqual(parsed), $"{name}: got {string.Join(", ", parsed)}");
    }
}
