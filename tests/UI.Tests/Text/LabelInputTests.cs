/*
 * Checks that labels survive damaged fonts, missing emojis and a missing text engine. Tests that
 * look at logging add a MemoryLogSink before the step that logs, since it can hold only what is
 * written afterwards. The outcome is then read from the quad count, where each printed character
 * other than a space gives four vertices.
 */
using Orvanta.Engine.Logging;

namespace Orvanta.UI.Tests.Text;

/// <summary>Bad input a label meets: it prints plain text or skips the bad part with one log line, and never throws.</summary>
public sealed class LabelInputTests
{
    /// <summary>
    /// The bytes come from functions, so font files are read when a case runs and not while the
    /// case list is built.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedFonts => new()
    {
        { "empty", () => [] },
        { "not a font", () => "this is not a font file at all, only text"u8.ToArray() },
        { "cut after its table directory", () => File.ReadAllBytes(AnyInstalledFont())[..600] },
        { "table directory pointing past the end", () => PastTheEnd(File.ReadAllBytes(AnyInstalledFont())) },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void ADamagedFontFileIsRefusedAndTheLabelPrintsWithTheInstalledFonts(string name, Func<byte[]> bytes)
    {
        var scene = new UIScene();
        var memory = new MemoryLogSink();
        scene.Runtime.Log.AddSink(memory);
        TextFixtures.UseInstalledFonts(scene);

        var font = UIFont.FromTrueType("damaged", bytes(), scene.Runtime.Log);
        var label = TextFixtures.Label(scene, font, "Still readable");

        // A refused font still yields a usable UIFont, only without a face. "Still readable" has
        // 14 characters, and the space gives no quad, which leaves 13.
        Assert.Null(font.dynamicFace);
        Assert.Single(memory.Messages(LogLevel.Warning));
        Assert.True(Geometry.Fill(label).Verts.Count == 13 * 4, name);
    }

    [Fact]
    public void AnIntactFontFileFromBytesIsUsedFirst()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var font = UIFont.FromTrueType("intact", File.ReadAllBytes(AnyInstalledFont()), scene.Runtime.Log);
        Assert.NotNull(font.dynamicFace);
        Assert.Equal(4 * 4, Geometry.Fill(TextFixtures.Label(scene, font, "Good")).Verts.Count);
    }

    [Fact]
    public void AnEmojiCodeForAMissingSpriteIsPrintedAsText()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "a[#nope]b[#smile]", emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        scene.Frame();

        Assert.True(label.hasEmojis);
        Assert.Equal(4, label.emojiTexture!.externalGeometry.verts.Count);
        // The text pass prints a, the seven characters of "[#nope]" and b; "[#smile]" goes to the
        // overlay as one quad.
        Assert.Equal((1 + 7 + 1) * 4, Geometry.Fill(label).Verts.Count);
    }

    /// <summary>
    /// With no atlas the label makes no overlay, and "a[#smile]" prints as nine characters. The
    /// load result must be logged once, and only the start of the message is compared.
    /// </summary>
    [Fact]
    public void WithoutTheEmojiResourceLabelsPrintTheirCodesAsText()
    {
        var scene = new UIScene();
        var memory = new MemoryLogSink();
        scene.Runtime.Log.AddSink(memory);
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "a[#smile]", emojis: TextFixtures.Provider(scene, atlas: null));
        scene.Frame();

        Assert.False(label.hasEmojis);
        Assert.Null(label.emojiTexture);
        Assert.Equal(9 * 4, Geometry.Fill(label).Verts.Count);
        Assert.Single(memory.Messages(LogLevel.Information), m => m.StartsWith("读取Emoji路径：Emoji/Emoji 结果:", StringComparison.Ordinal));
    }

    /// <summary>
    /// No fonts are installed on this scene, so the label is not valid and fills nothing. Removing
    /// its font as well must leave processedText empty, not null.
    /// </summary>
    [Fact]
    public void ALabelWithoutATextEngineOrFontPrintsNothing()
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "no engine");
        Assert.False(label.isValid);
        Assert.Empty(Geometry.Fill(label).Verts);
        label.font = null;
        scene.Frame();
        Assert.Equal("", label.processedText);
    }

    /// <summary>
    /// First throws when neither file exists, so the tests that read a real font need one of these
    /// two on the machine.
    /// </summary>
    private static string AnyInstalledFont() =>
        new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf" }.First(File.Exists);

    /// <summary>The font with its first table's length made larger than the file.</summary>
    private static byte[] PastTheEnd(byte[] font)
    {
        // Works on a clone, so the caller's array stays as it was.
        var copy = (byte[])font.Clone();
        // The header takes 12 bytes, and a table record keeps its length 12 bytes in, after tag,
        // checksum and offset. Index 24 is thus the high byte of a big-endian length, and 0x7F
        // makes it more than two billion.
        copy[12 + 12] = 0x7F;
        return copy;
    }
}
