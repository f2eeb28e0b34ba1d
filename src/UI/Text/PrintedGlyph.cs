using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// One glyph ready to print: its texture and the part of it, its left edge from the pen and its
/// top below the line's top (pixels, y down), its size, and how far it moves the pen. A glyph no
/// font has is a box.
/// </summary>
internal readonly record struct PrintedGlyph(Texture? Texture, UVRect Uv, float OffsetX, float OffsetY, float Width, float Height, float Advance, bool IsBox)
{
    public bool HasPixels => Texture is not null && Width > 0 && Height > 0;
}
