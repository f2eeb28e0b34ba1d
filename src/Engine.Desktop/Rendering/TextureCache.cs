using Raylib_cs;
using EngineTexture = Orvanta.Engine.Graphics.Texture;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, by texture id: uploaded on first use and again (the changed
/// rows) when the texture's version changes; dropped once the engine texture is garbage collected. Anything
/// in this project that draws engine textures (the sprite passes too) goes through one of these.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>
    /// The GPU texture for an engine texture, uploading it when it is new or changed, filtered
    /// bilinear or, for quads that meet pixels one texel each (aligned text), nearest: the same
    /// picture there, at less work for a software renderer.
    /// </summary>
    public Texture2D Get(EngineTexture texture, bool nearest = false)
    {
        var gpu = Current(texture);
        var entry = _entries[texture.Id];
        if (entry.Nearest != nearest)
        {
            Raylib.SetTextureFilter(gpu, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
            entry.Nearest = nearest;
        }
        return gpu;
    }

    private Texture2D Current(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Only the rows changed since the GPU copy was written: a new glyph costs its shelf, not the page.
                var (top, bottom) = texture.ChangedRows(entry.Version);
                if (bottom > top)
                {
                    fixed (byte* pixels = texture.Pixels)
                    {
                        Raylib.UpdateTextureRec(entry.Gpu, new Rectangle(0, top, texture.Width, bottom - top), pixels + (long)top * texture.Width * 4);
                    }
                }
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        var gpu = Upload(texture.Pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        _entries[texture.Id] = new Entry(new WeakReference<EngineTexture>(texture), gpu) { Version = texture.Version };
        return gpu;
    }

    /// <summary>Uploads pixels as a bilinear-filtered, edge-clamped texture.</summary>
    public static Texture2D Upload(byte[] pixels, int width, int height, PixelFormat format)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>Frees GPU copies whose engine textures no longer exist.</summary>
    public void Sweep()
    {
        List<int>? dead = null;
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Source.TryGetTarget(out _))
            {
                (dead ??= new List<int>()).Add(id);
            }
        }
        foreach (var id in dead ?? Enumerable.Empty<int>())
        {
            Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Entry(WeakReference<EngineTexture> source, Texture2D gpu)
        {
            Source = source;
            Gpu = gpu;
        }

        public WeakReference<EngineTexture> Source { get; }

        public Texture2D Gpu { get; }

        public int Version { get; set; }

        /// <summary>Whether the GPU copy is filtered nearest now (uploads are bilinear).</summary>
        public bool Nearest { get; set; }
    }
}
