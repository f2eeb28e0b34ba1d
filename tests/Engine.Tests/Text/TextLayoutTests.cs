/*
 * Tests line breaking and horizontal alignment with made-up widths, so no font is involved.
 * BreakLines takes code points and a parallel array of widths and returns lines as start and end
 * positions with a width. At ten units a code point, a box of 50 holds five. A null width means
 * that only newlines break.
 */
using Orvanta.Engine.Text;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    // Every code point is 10 units wide, so widths below read as character counts times ten.
    public static TheoryData<string, string, float?, string[]> Cases => new()
    {
        { "one line without a width", "hello world", null, new[] { "hello world" } },
        { "breaks at newlines always", "one\ntwo\n\nfour", null, new[] { "one", "two", "", "four" } },
        { "wraps after a space, dropping it", "hello world", 80, new[] { "hello", "world" } },
        { "keeps words that fit together", "aa bb cc dd", 50, new[] { "aa bb", "cc dd" } },
        { "breaks a word wider than the box", "abcdefghij", 40, new[] { "abcd", "efgh", "ij" } },
        { "Chinese breaks between any two characters", "正在更新游戏资源", 30, new[] { "正在更", "新游戏", "资源" } },
        { "a closing mark never starts a line", "更新。完成", 20, new[] { "更", "新。", "完成" } },
        { "Korean breaks at spaces", "게임 데이터", 40, new[] { "게임", "데이터" } },
        { "trailing spaces neither break nor show", "ab   ", 20, new[] { "ab" } },
        // Shaped Arabic arrives in display order: reading starts at the right, so the first line takes the last words.
        { "right-to-left text fills its first line from the right end", "\uFE91\uFE90 \uFE9F\uFE9E \uFEA9\uFEAA", 50, new[] { "\uFE9F\uFE9E \uFEA9\uFEAA", "\uFE91\uFE90" } },
        { "an Arabic word too wide for the box is not parted", "\uFE91\uFE92\uFE92\uFE90 \uFEA9", 30, new[] { "\uFEA9", "\uFE91\uFE92\uFE92\uFE90" } },
        { "a combining mark stays with its letter", "abc\u0301d", 30, new[] { "abc\u0301", "d" } },
    };

    /// <summary>
    /// In "更新。完成" at 20 two characters fit, but "。" would then start a line, so 新 moves down with
    /// it: 更, 新。, 完成. The width can also be exceeded: "abc" and its mark count 40 in a box of 30,
    /// yet stay together. Latin words that are too wide are split, Arabic ones are not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BreaksLines(string name, string text, float? width, string[] expected)
    {
        var codePoints = CodePoints.Of(text);
        // The widths are matched to code points by position, so both arrays must have the same
        // length.
        var lines = TextLayout.BreakLines(codePoints, codePoints.Select(_ => 10f).ToArray(), width);
        // End is exclusive, and spaces dropped at a break lie outside the range, so the slice is
        // the visible text.
        var actual = lines.Select(l => string.Concat(codePoints[l.Start..l.End].Select(char.ConvertFromUtf32))).ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{name}: got [{string.Join(" | ", actual)}]");
    }

    [Fact]
    public void LineWidthLeavesOutTrailingSpaces()
    {
        var codePoints = CodePoints.Of("ab  \ncd");
        var lines = TextLayout.BreakLines(codePoints, codePoints.Select(_ => 10f).ToArray(), null);
        // "ab" and two spaces would be 40 wide; the expected 20 keeps centred and right-aligned
        // text from shifting.
        Assert.Equal(new[] { 20f, 20f }, lines.Select(l => l.Width));
    }

    [Theory]
    [InlineData(TextAlignment.Left, 100f)]
    [InlineData(TextAlignment.Center, 190f)]
    [InlineData(TextAlignment.Right, 280f)]
    public void AlignsLinesInTheBox(TextAlignment alignment, float expectedX)
    {
        // The box starts at 100 and is 200 wide, with a line of 20. Centre gives 100 + (200 - 20)
        // / 2 = 190 and right gives 100 + 200 - 20 = 280.
        Assert.Equal(expectedX, TextLayout.LineX(100, 200, 20, alignment));
    }
}
