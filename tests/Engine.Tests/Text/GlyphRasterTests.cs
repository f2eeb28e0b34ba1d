/*
 * Compares the engine's glyph rasterising with direct calls to the StbTrueType library, byte for
 * byte. A case picks an installed face for a script, opens the same file a second time through the
 * library, and walks a range of code points at three sizes. Reference supplies the expected box
 * and coverage, and both sides get the same glyph index and scale. The result depends on the fonts
 * installed on the machine.
 */
using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Text;
using static StbTrueTypeSharp.StbTrueType;

namespace Orvanta.Engine.Tests.Text;

/// <summary>
/// The face reads each outline once and finds the glyph's box itself; the coverage must be
/// exactly what the rasteriser's own box-then-bitmap calls make, on CFF and TrueType faces alike.
/// </summary>
public sealed unsafe class GlyphRasterTests
{
    /// <summary>
    /// Shared by the cases, so the system's fonts are searched once, when the first case asks.
    /// </summary>
    private static readonly Lazy<FontSet> Fonts = new(() => FontSet.DiscoverSystem(new EngineLog(), Language.English));

    [Theory]
    [InlineData(FontScript.ChineseSimplified, 0x4E00, 400)]
    [InlineData(FontScript.Japanese, 0x3041, 90)]
    [InlineData(FontScript.Korean, 0xAC00, 120)]
    [InlineData(FontScript.Latin, 0x20, 95)]
    [InlineData(FontScript.Vietnamese, 0x1EA0, 90)]
    [InlineData(FontScript.Cyrillic, 0x400, 80)]
    [InlineData(FontScript.Arabic, 0xFE70, 140)]
    public void CoverageMatchesTheRasterisersOwnCalls(FontScript script, int first, int count)
    {
        // The middle of the range chooses the face for all of it: 0x4E00 with 400 code points asks
        // for 0x4EC8.
        var face = Fonts.Value.Chain.Pick(first + count / 2, script)!;
        var bytes = File.ReadAllBytes(face.Path);
        var data = GC.AllocateArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(data, 0);
        // The font info keeps raw pointers into this data, so the library calls that use it must
        // stay inside the block.
        fixed (byte* p = data)
        {
            var info = new stbtt_fontinfo();
            // A collection file holds several faces, so the face index is first turned into a byte
            // offset. InitFont returns 0 when it can't read the face.
            Assert.NotEqual(0, stbtt_InitFont(info, p, stbtt_GetFontOffsetForIndex(p, face.FaceIndex)));
            foreach (var size in new[] { 11f, 24f, 41f })
            {
                for (var c = first; c < first + count; c++)
                {
                    var glyph = face.GlyphIndex(c);
                    var actual = face.Rasterize(glyph, size);
                    var (width, height, left, top, expected) = Reference(info, glyph, face.ScaleFor(size));
                    var where = $"{face} U+{c:X4} at {size} px";
                    Assert.True((width, height, left, top) == (actual.Width, actual.Height, actual.OffsetX, actual.OffsetY),
                        $"{where}: box {(width, height, left, top)}, got {(actual.Width, actual.Height, actual.OffsetX, actual.OffsetY)}");
                    Assert.True(expected.AsSpan().SequenceEqual(actual.Coverage), $"{where}: coverage differs");
                }
            }
        }
    }

    private static (int Width, int Height, int Left, int Top, byte[] Coverage) Reference(stbtt_fontinfo info, int glyph, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        // A glyph without ink, such as a space, is reported as zeros throughout, offsets included,
        // and Rasterize has to return the same.
        if (x1 - x0 <= 0 || y1 - y0 <= 0 || stbtt_IsGlyphEmpty(info, glyph) != 0)
        {
            return (0, 0, 0, 0, Array.Empty<byte>());
        }
        // One byte per pixel with no padding between rows, so the stride passed below equals the
        // width. A box from (1, -12) to (9, 0) gives 8 × 12 = 96 bytes.
        var pixels = new byte[(x1 - x0) * (y1 - y0)];
        fixed (byte* b = pixels)
        {
            stbtt_MakeGlyphBitmap(info, b, x1 - x0, y1 - y0, x1 - x0, scale, scale, glyph);
        }
        return (x1 - x0, y1 - y0, x0, y0, pixels);
    }
}
