using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Text;

/// <summary>
/// Something to draw for one code point: an atlas glyph at a window rectangle, or, when no
/// font has the code point, the outline of a box.
/// </summary>
public readonly record struct PlacedGlyph(CachedGlyph Glyph, RectF Target, bool IsBox, float BoxLine);
