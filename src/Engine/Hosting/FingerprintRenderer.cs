using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// A canvas renderer that draws nothing and only hashes what it was asked to draw, so two
/// frames that would put the same calls on screen give the same value. Textures count by
/// identity and version, texts by their characters, colours by the bytes the window backend
/// turns them into, so a fade too slow to change a byte this frame draws nothing.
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
        Append(Bytes(color));
    }

    public void DrawTexture(Texture texture, RectF rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Append(2);
        Append(texture.Id);
        Append(texture.Version);
        Append(rect);
        Append(Bytes(tint));
    }

    public void DrawText(string text, RectF rect, float fontSize, Color color, TextAlignment alignment, bool wrap)
    {
        Append(3);
        Append(text.Length);
        _hash.Append(MemoryMarshal.AsBytes(text.AsSpan()));
        Append(rect);
        Append(fontSize);
        Append(Bytes(color));
        Append((int)alignment | (wrap ? 0x100 : 0));
    }

    // Widgets lay text out through the backend; a stable stand-in keeps the value stable for the same state.
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    // The same rounding as the window backend's canvas renderer.
    private static uint Bytes(Color c) =>
        (uint)Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static bool InUnit(float v) => v >= 0f && v <= 1f;

    public void Append<T>(T value) where T : unmanaged => _hash.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    /// <summary>
    /// Batch colours as rlgl stores them per vertex (each channel times 255, cut to a byte); a
    /// value outside 0..1 goes in whole, since what the backend makes of it is not defined.
    /// </summary>
    public void AppendVertexColors(ReadOnlySpan<Color> colors)
    {
        Span<uint> packed = stackalloc uint[64];
        while (!colors.IsEmpty)
        {
            var n = Math.Min(colors.Length, packed.Length);
            PackVertexColors(colors[..n], packed);
            AppendSpan<uint>(packed[..n]);
            colors = colors[n..];
        }
    }

    /// <summary>Each colour as the four bytes rlgl stores for a vertex, or a hash of it when a channel lies outside 0..1.</summary>
    public static void PackVertexColors(ReadOnlySpan<Color> colors, Span<uint> into)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            into[i] = InUnit(c.R) && InUnit(c.G) && InUnit(c.B) && InUnit(c.A)
                ? (uint)(byte)(c.R * 255f) | (uint)(byte)(c.G * 255f) << 8 | (uint)(byte)(c.B * 255f) << 16 | (uint)(byte)(c.A * 255f) << 24
                : (uint)HashCode.Combine(c.R, c.G, c.B, c.A);
        }
    }

    public void AppendSpan<T>(ReadOnlySpan<T> values) where T : unmanaged => _hash.Append(MemoryMarshal.AsBytes(values));
}
