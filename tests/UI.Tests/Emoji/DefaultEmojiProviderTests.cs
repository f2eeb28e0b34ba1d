using System.Collections;
using Orvanta.Engine.Logging;

namespace Orvanta.UI.Tests;

public class DefaultEmojiProviderTests
{
    /// <summary>
    /// Positions matter to the tests: a is 0, [#cry] takes 1 to 6, b is 7 and [#smile] takes 8 to
    /// 15.
    /// </summary>
    private const string Text = "a[#cry]b[#smile]";

    /// <summary>
    /// Columns are a name, offset, length and expected sprite. A code matches only at its first
    /// character and only if it fits whole: [#cry] needs 6 and [#smile] needs 8. A length of 20
    /// runs past the end of the 16-character text and is still accepted.
    /// </summary>
    public static TheoryData<string, int, int, string?> Matches => new()
    {
        { "the code at its start, room to spare", 1, 20, "cry" },
        { "exactly the code's length", 1, 6, "cry" },
        { "one character short", 1, 5, null },
        { "inside a code", 2, 20, null },
        { "the second code", 8, 8, "smile" },
        { "the second code, one short", 8, 7, null },
        { "plain text", 0, 20, null },
        { "no length at all", 1, 0, null },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void MatchEmojiFindsTheCodeThatStartsAtTheOffsetAndFits(string because, int offset, int length, string? expected)
    {
        var provider = new EmojiAtlasFixture("smile", "cry").CreateProvider();
        Assert.True(expected == provider.MatchEmoji(Text, offset, length)?.spriteName, because);
    }

    [Fact]
    public void TheCacheHoldsEachCodeByWhereItStarts()
    {
        var provider = new EmojiAtlasFixture("smile", "cry").CreateProvider();
        // Position 0 holds plain text, yet asking about it scans the whole text, so the two
        // matches below add no scan and the count stays 1.
        provider.MatchEmoji(Text, 0);

        // The order is that of the sprites in the atlas, not that of the codes in the text.
        Assert.Equal(["[#smile]", "[#cry]"], provider.GetAllEmojis()!.Select(e => e.symbol.sequence));
        Assert.Equal("cry", provider.MatchEmoji(Text, 1)!.spriteName);
        Assert.Equal("smile", provider.MatchEmoji(Text, 8)!.spriteName);
        Assert.Equal(1, provider.Scans);
    }

    /// <summary>
    /// The cache holds one text, the last one scanned. For x, y, y, x the second y is free but the
    /// return to x scans again, which makes 3.
    /// </summary>
    public static TheoryData<string[], int> Scans => new()
    {
        { ["a[#cry]", "a[#cry]"], 1 },
        { ["a[#cry]", "b", "a[#cry]"], 3 },
        { ["x", "y", "y", "x"], 3 },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void EachNewTextIsScannedOnceHoweverManyPositionsAreAsked(string[] texts, int expectedScans)
    {
        var provider = new EmojiAtlasFixture("smile", "cry").CreateProvider();
        foreach (var text in texts)
        {
            // Asking at every position would multiply the count if a scan were made per question
            // instead of per text.
            for (var i = 0; i < text.Length; i++)
            {
                provider.MatchEmoji(text, i);
            }
        }
        Assert.Equal(expectedScans, provider.Scans);
    }

    [Theory]
    [InlineData("a[#cry]")]
    [InlineData("no codes at all")]
    [InlineData("")]
    [InlineData(null)]
    public void HasEmojisForAnyTextWhileTheAtlasHasSprites(string? text)
    {
        // The answer depends on the atlas alone; even a null text gives true.
        Assert.True(new EmojiAtlasFixture("smile").CreateProvider().HasEmojis(text));
    }

    /// <summary>
    /// The rows are an unknown name, a name cut short, and a name that differs from the sprite a.b
    /// in its middle character. The dot must stand for itself: read as a pattern wildcard it would
    /// also match the plus sign.
    /// </summary>
    [Theory]
    [InlineData("x[#nope]y", 1)]
    [InlineData("x[#smil]y", 1)]
    [InlineData("[#a+b]", 0)]
    public void ACodeWithoutASpriteStaysPlainText(string text, int offset)
    {
        var provider = new EmojiAtlasFixture("smile", "a.b").CreateProvider();
        Assert.Null(provider.MatchEmoji(text, offset));
        Assert.Equal("a.b", provider.MatchEmoji("[#a.b]", 0)!.spriteName);
    }

    [Fact]
    public void ValidationTakesTheSpritesOffsetSizeAdvanceAndTextureRectangle()
    {
        var provider = new EmojiAtlasFixture("smile", "cry").CreateProvider();
        var cry = provider.MatchEmoji(Text, 1)!;

        // The second sprite: x 24, y 4 from the top, 20 × 10, trimmed 1 left, 2 top, 3 right.
        Assert.Equal((1, 2, 20, 10, 24), (cry.offsetX, cry.offsetY, cry.width, cry.height, cry.advance));
        // Texture coordinates count from the bottom of the 128 × 64 atlas, so a top edge at 4 and
        // a height of 10 give 64 - 4 - 10 = 50. The advance of 24 above is the untrimmed width, 1
        // + 20 + 3.
        Assert.Equal(new UVRect(24 / 128f, 50 / 64f, 20 / 128f, 10 / 64f), cry.uvRect);
    }

    [Fact]
    public void AnAtlasChangeRebuildsTheListAndARemovedSpriteBecomesText()
    {
        var fixture = new EmojiAtlasFixture("smile", "cry");
        var provider = fixture.CreateProvider();
        // This match fills the cache before the atlas changes, so the null for the same text
        // further down proves that old matches are dropped too.
        Assert.NotNull(provider.MatchEmoji(Text, 1));

        fixture.Atlas!.Load(EmojiAtlasFixture.AtlasOf("smile", "heart"));

        Assert.Equal(["[#smile]", "[#heart]"], provider.GetAllEmojis()!.Select(e => e.symbol.sequence));
        Assert.Null(provider.MatchEmoji(Text, 1));
        Assert.Equal("heart", provider.MatchEmoji("[#heart]", 0)!.spriteName);
    }

    [Fact]
    public void WithoutTheResourceTheProviderHasNoEmojisAndSaysSoOnce()
    {
        // Null sprite names make the fixture offer no resource at all, unlike an empty list.
        var fixture = new EmojiAtlasFixture { SpriteNames = null };
        var provider = fixture.CreateProvider();

        Assert.False(provider.HasEmojis("a[#cry]"));
        Assert.Null(provider.mainTexture);
        Assert.Null(provider.GetAllEmojis());
        Assert.Null(provider.MatchEmoji("a[#cry]", 1));
        provider.CheckEmojiMatches("a[#cry]");
        // Five questions were asked and the log holds one entry, so the failed load is not tried
        // and logged again. Nothing follows the colon because nothing was loaded.
        Assert.Equal(["读取Emoji路径：Emoji/Emoji 结果:"], fixture.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void TheLoadIsLoggedWithWhatWasLoaded()
    {
        var fixture = new EmojiAtlasFixture("smile");
        var provider = fixture.CreateProvider();

        Assert.Equal([(LogLevel.Information, "读取Emoji路径：Emoji/Emoji 结果:Emoji")], fixture.Log.Entries.Select(e => (e.Level, e.Message)));
        Assert.Same(fixture.Atlas!.texture, provider.mainTexture);
    }

    [Fact]
    public void AResourceWithoutAnAtlasIsAnErrorThatNamesIt()
    {
        var fixture = EmojiAtlasFixture.WithoutAtlasComponent();
        var e = Assert.Throws<InvalidOperationException>(fixture.CreateProvider);
        Assert.Contains("Emoji/Emoji", e.Message);
        Assert.Contains(nameof(UIAtlas), e.Message);
    }

    [Fact]
    public void TheSharedInstanceIsMadeOnceFromTheCurrentEngineAndANewEngineMakesItsOwn()
    {
        var fixture = new EmojiAtlasFixture("smile");

        var first = DefaultEmojiProvider.instance;
        Assert.Same(first, DefaultEmojiProvider.instance);
        Assert.True(first.HasEmojis(null));

        // Creating another fixture makes its engine the current one, so instance now answers for
        // that engine, while Of still finds the first provider through the first engine.
        var next = new EmojiAtlasFixture();
        Assert.NotSame(first, DefaultEmojiProvider.instance);
        Assert.False(DefaultEmojiProvider.instance.HasEmojis(null));
        Assert.Same(first, DefaultEmojiProvider.Of(fixture.Scene.Runtime));

        // Forget clears the current engine's provider, so the first engine must be made current
        // before it; otherwise the second engine would lose its own.
        fixture.Scene.Runtime.MakeCurrent();
        SharedInstance.Forget();
        Assert.NotSame(first, DefaultEmojiProvider.instance);
        Assert.Same(DefaultEmojiProvider.instance, DefaultEmojiProvider.Of(fixture.Scene.Runtime));
        Assert.NotSame(DefaultEmojiProvider.instance, DefaultEmojiProvider.Of(next.Scene.Runtime));
    }

    [Fact]
    public void TheBaseProviderHasNoTextureToGive()
    {
        // NoTexture overrides everything but mainTexture, so this reaches the base class's getter.
        Assert.Throws<NotImplementedException>(() => new NoTexture().mainTexture);
        Assert.Null(new NoTexture().MatchEmoji("", 0));
    }

    /// <summary>
    /// The lazy sequences have no count to read, so emptiness can be found only by asking for a
    /// first element. A null enumerator counts as empty instead of throwing.
    /// </summary>
    public static TheoryData<string, IEnumerable?, bool> Enumerables => new()
    {
        { "missing", null, true },
        { "an empty list", new List<int>(), true },
        { "a list of one", new List<int> { 1 }, false },
        { "a sequence that yields nothing", Enumerable.Range(0, 0).Select(i => i), true },
        { "a sequence that yields", Enumerable.Range(0, 3).Select(i => i), false },
        { "no enumerator", new WithoutEnumerator(), true },
    };

    [Theory]
    [MemberData(nameof(Enumerables))]
    public void IsNullOrEmptyLooksForAFirstElement(string because, IEnumerable? e, bool expected)
    {
        Assert.True(expected == EmojiUtils.IsNullOrEmpty(e), because);
    }

    private sealed class WithoutEnumerator : IEnumerable
    {
        public IEnumerator GetEnumerator() => null!;
    }

    private sealed class NoTexture : EmojiProvider
    {
        public override bool HasEmojis(string? text) => false;

        public override TextSymbol? MatchEmoji(string? text, int offset, int length) => null;

        public override List<EmojiVO>? GetAllEmojis() => null;
    }

    /// <summary>
    /// Derives from the provider to reach mInstance from a static method. Nothing creates an
    /// instance, so the nulls in the constructor are never passed on.
    /// </summary>
    private sealed class SharedInstance : DefaultEmojiProvider
    {
        private SharedInstance()
            : base(null!, null!)
        {
        }

        /// <summary>What a game's own provider may do: drop the current engine's shared one, so the next use makes it again.</summary>
        public static void Forget() => mInstance = null;
    }
}
