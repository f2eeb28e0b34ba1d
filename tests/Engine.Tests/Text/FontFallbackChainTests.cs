/*
 * Checks how a fallback chain chooses a font for a code point, and how the CJK flavour passed to
 * that choice is worked out from text. Fake fonts with overlapping coverage stand in for real
 * ones, so a result depends only on chain order, script and flavour. The fonts are static and hold
 * no changing state; the tests that need a chain build their own.
 */
using Orvanta.Engine.Text;

namespace Orvanta.Engine.Tests.Text;

public sealed class FontFallbackChainTests
{
    /// <summary>
    /// The ranges overlap on purpose: ASCII is in all five fonts and Han is in three, so order or
    /// flavour has to decide. Only the Japanese font has kana, and only the Korean one has Hangul.
    /// </summary>
    private static readonly FakeFont Latin = new("latin", c => c < 0x250);
    private static readonly FakeFont Cyrillic = new("cyrillic", c => c < 0x80 || c is >= 0x400 and <= 0x4FF);
    private static readonly FakeFont Japanese = new("ja", c => c < 0x80 || CodePoints.IsHan(c) || CodePoints.IsKana(c) || c is >= 0x3000 and <= 0x303F);
    private static readonly FakeFont Chinese = new("zh", c => c < 0x80 || CodePoints.IsHan(c) || c is >= 0x3000 and <= 0x303F);
    private static readonly FakeFont Korean = new("ko", c => c < 0x80 || CodePoints.IsHan(c) || CodePoints.IsHangul(c));

    public static TheoryData<string, int, FontScript, string?> Cases => new()
    {
        { "Latin from the first font", 'A', FontScript.ChineseSimplified, "latin" },
        { "Cyrillic from the first font that has it", 0x0416, FontScript.ChineseSimplified, "cyrillic" },
        { "kana from the Japanese face", 0x3042, FontScript.ChineseSimplified, "ja" },
        { "Hangul from the Korean face", 0xD55C, FontScript.ChineseSimplified, "ko" },
        { "a Han character from the face of the text's flavour", 0x8A9E, FontScript.ChineseSimplified, "zh" },
        { "the same Han character in Japanese text", 0x8A9E, FontScript.Japanese, "ja" },
        { "CJK punctuation follows the flavour too", 0x3002, FontScript.Japanese, "ja" },
        { "a flavour with no face falls back to chain order", 0x8A9E, FontScript.ChineseTraditional, "ja" },
        { "nothing has it", 0x10FFFD, FontScript.ChineseSimplified, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PicksTheFirstFontThatHasTheCodePoint(string name, int codePoint, FontScript flavour, string? expected)
    {
        // The order of these calls is part of the expected results. Latin comes first and wins
        // 'A', and Japanese comes before Chinese, so U+8A9E goes to "ja" when no font was added
        // for the flavour, as with ChineseTraditional.
        var chain = new FontFallbackChain<FakeFont>();
        chain.Add(Latin, FontScript.Latin);
        chain.Add(Cyrillic, FontScript.Cyrillic);
        chain.Add(Japanese, FontScript.Japanese);
        chain.Add(Chinese, FontScript.ChineseSimplified);
        chain.Add(Korean, FontScript.Korean);
        // Uses True with the case name as its message, so a failure says which case broke. A null
        // pick compares equal to an expected null.
        Assert.True(expected == chain.Pick(codePoint, flavour)?.Name, name);
    }

    [Theory]
    [InlineData("漢字のテスト", FontScript.Japanese)]
    [InlineData("한국어 漢字", FontScript.Korean)]
    [InlineData("漢字", FontScript.ChineseTraditional)]
    public void TextFlavourComesFromKanaOrHangulElseTheLanguage(string text, FontScript expected)
    {
        // Kana makes the text Japanese and Hangul makes it Korean, even with Han characters beside
        // them. Han alone says nothing about the language, so the flavour passed in comes back.
        Assert.Equal(expected, CodePoints.CjkFlavourOf(CodePoints.Of(text), FontScript.ChineseTraditional));
    }

    [Fact]
    public void AddingTheSameFontTwiceKeepsItsFirstPlace()
    {
        var chain = new FontFallbackChain<FakeFont>();
        chain.Add(Japanese, FontScript.Japanese);
        chain.Add(Latin, FontScript.Latin);
        // The second call names another script, yet the font must neither appear twice nor move
        // behind Latin.
        chain.Add(Japanese, FontScript.ChineseSimplified);
        Assert.Equal(new[] { "ja", "latin" }, chain.Fonts.Select(f => f.Name));
    }

    /// <summary>
    /// A font reduced to a name and a coverage test, which is as much as the chain needs to choose.
    /// </summary>
    internal sealed class FakeFont : IGlyphSource
    {
        private readonly Func<int, bool> _has;

        public FakeFont(string name, Func<int, bool> has)
        {
            Name = name;
            _has = has;
        }

        public string Name { get; }

        public bool HasGlyph(int codePoint) => _has(codePoint);
    }
}
