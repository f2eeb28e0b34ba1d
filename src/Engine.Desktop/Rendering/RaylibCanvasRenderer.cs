/*
 * Turns canvas calls into immediate Raylib draws. Rectangles and textures are converted and drawn
 * directly, while text is first arranged by the text engine into a reused list and then drawn
 * glyph by glyph. Engine textures and glyph pages both get their GPU copy from one texture cache,
 * which may upload in the middle of a draw, so calls belong on the thread that owns the Raylib
 * window.
 */
using System.Numerics;
using Orvanta.Engine.Text;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Widgets;
using Raylib_cs;
using EngineColor = Orvanta.Engine.Graphics.Color;
using EngineTexture = Orvanta.Engine.Graphics.Texture;
using RaylibColor = Raylib_cs.Color;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>Draws the engine's widgets with Raylib: rectangles, textures and text arranged by the headless text engine, all alpha blended.</summary>
internal sealed class RaylibCanvasRenderer : ICanvasRenderer, IDisposable
{
    private readonly TextEngine _text;
    /// <summary>
    /// Scratch list refilled by DrawText; its contents mean nothing between calls, and two calls
    /// must not overlap.
    /// </summary>
    private readonly List<PlacedGlyph> _placed = new();

    public RaylibCanvasRenderer(TextEngine text, TextureCache textures)
    {
        _text = text;
        Textures = textures;
    }

    public TextureCache Textures { get; }

    public void FillRect(RectF rect, EngineColor color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
    }

    public void DrawTexture(EngineTexture texture, RectF rect, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (tint.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        // The lookup uploads a new or changed texture first; the source rectangle spans the whole
        // texture in texels, so it stretches to fill the target.
        var gpu = Textures.Get(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), ToRaylib(rect), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void DrawText(string text, RectF rect, float fontSize, EngineColor color, TextAlignment alignment, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0)
        {
            return;
        }
        _placed.Clear();
        _text.Arrange(text, rect, fontSize, alignment, wrap, _placed);
        var tint = ToRaylib(color);
        foreach (var placed in _placed)
        {
            // Handled before the page is read below, because a box is only an outline and needs no
            // texture.
            if (placed.IsBox)
            {
                Raylib.DrawRectangleLinesEx(ToRaylib(placed.Target), placed.BoxLine, tint);
                continue;
            }
            var glyph = placed.Glyph;
            // Glyphs are only ever added to free space, so quads already batched this frame stay valid when a page is sent again.
            var gpu = Textures.Get(glyph.Page!.Texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height), ToRaylib(placed.Target), Vector2.Zero, 0, tint);
        }
    }

    public Vector2 MeasureText(string text, float fontSize) => _text.Measure(text, fontSize);

    /// <summary>
    /// Frees nothing, so the texture cache handed to the constructor stays usable afterwards.
    /// </summary>
    public void Dispose()
    {
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RaylibColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range channels saturate: 0.5 gives 127.5, which rounds to 128, and 1.2 gives 306,
    /// which clamps to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
