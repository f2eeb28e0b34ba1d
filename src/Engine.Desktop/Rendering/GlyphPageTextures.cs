using Orvanta.Engine.Desktop.Text;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>The glyph atlas pages on the GPU, sent again whenever a page gained glyphs.</summary>
internal sealed unsafe class GlyphPageTextures : IDisposable
{
    private readonly Dictionary<GlyphPage, (Texture2D Gpu, int Version)> _textures = new();

    public Texture2D Get(GlyphPage page)
    {
        if (_textures.TryGetValue(page, out var known))
        {
            if (known.Version == page.Version)
            {
                return known.Gpu;
            }
            // Glyphs are only ever added to free space, so quads already batched this frame stay valid.
            fixed (byte* pixels = page.Pixels)
            {
                Raylib.UpdateTexture(known.Gpu, pixels);
            }
            _textures[page] = (known.Gpu, page.Version);
            return known.Gpu;
        }
        var gpu = TextureCache.Upload(page.Pixels, page.Size, page.Size, PixelFormat.UncompressedGrayAlpha);
        _textures[page] = (gpu, page.Version);
        return gpu;
    }

    /// <summary>Frees textures of pages the glyph cache dropped.</summary>
    public void Retain(IReadOnlyList<GlyphPage> pages)
    {
        foreach (var page in _textures.Keys.Where(p => !pages.Contains(p)).ToList())
        {
            Raylib.UnloadTexture(_textures[page].Gpu);
            _textures.Remove(page);
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }
        _textures.Clear();
    }
}
