using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Rendering;

/// <summary>
/// Quads to draw with one material and texture: four vertices each (bottom-left, top-left,
/// top-right, bottom-right), y up, texture coordinates with v = 0 at the bottom of the texture.
/// A null material means the plain "Unlit/Transparent Colored" shader.
/// </summary>
public interface IRenderBatch
{
    Material? Material { get; }

    Texture? Texture { get; }

    ReadOnlySpan<Vector3> Vertices { get; }

    ReadOnlySpan<Vector2> Uvs { get; }

    ReadOnlySpan<Color> Colors { get; }

    /// <summary>
    /// Every quad covers whole window pixels with one texel per pixel (text drawn at the size it
    /// was rasterised for), so the texture may be sampled nearest without changing the picture.
    /// </summary>
    bool PixelAligned => false;
}
