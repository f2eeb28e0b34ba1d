using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// A canvas renderer that draws nothing and only hashes what it was asked to draw, so two
/// frames that would put the same calls on screen give the same value. Textures count by
/// identity and version, texts by their characters.
/// </summary>
internal sealed class FingerprintRenderer : ICanvasRenderer
{
    private readonly XxHash3 _hash = new();

    public void Reset() => _hash.Reset();

    public ulong Value => _hash.GetCurrentHashAsUInt64();

    public void FillRect(RectF rect, Color color)
    {
        Append(1);
        Append(rect);
        Append(color);
    }

    public void DrawTexture(Texture texture, RectF rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Append(2);
        Append(texture.Id);
        Append(texture.Version);
        Append(rect);
        Append(tint);
    }

    public void DrawText(string text, RectF rect, float fontSize, Color color, TextAlignment alignment, bool wrap)
    {
        Append(3);
        Append(text.Length);
        _hash.Append(MemoryMarshal.AsBytes(text.AsSpan()));
        Append(rect);
        Append(fontSize);
        Append(color);
        Append((int)alignment | (wrap ? 0x100 : 0));
    }

    // Widgets lay text out through the backend; a stable stand-in keeps the value stable for the same state.
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void Append<T>(T value) where T : unmanaged => _hash.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    public void AppendSpan<T>(ReadOnlySpan<T> values) where T : unmanaged => _hash.Append(MemoryMarshal.AsBytes(values));
}
