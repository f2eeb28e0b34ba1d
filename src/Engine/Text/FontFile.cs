namespace Orvanta.Engine.Text;

/// <summary>
/// The bytes of one font file, pinned for as long as the process runs, because the
/// rasteriser keeps raw pointers into them. Faces of one collection share one copy.
/// </summary>
internal sealed unsafe class FontFile
{
    private static readonly Dictionary<string, FontFile> Loaded = new(StringComparer.Ordinal);
    private readonly byte[] _data;

    /// <summary>Zeroed bytes after the font, so a read a little past a damaged table lands in our memory.</summary>
    private const int Margin = 4096;

    private FontFile(string path, byte[] data, int length)
    {
        Path = path;
        _data = data;
        Length = length;
    }

    public string Path { get; }

    public byte* Data => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _data[0]);

    /// <summary>The font's own bytes, without the zeroed margin kept after them.</summary>
    public int Length { get; private init; }

    public ReadOnlySpan<byte> Bytes => _data.AsSpan(0, Length);

    /// <summary>Font bytes from elsewhere than a file (a package asset); copied into pinned memory, not shared.</summary>
    public static FontFile FromBytes(string name, byte[] bytes)
    {
        var data = GC.AllocateArray<byte>(bytes.Length + Margin, pinned: true);
        bytes.CopyTo(data, 0);
        return new FontFile(name, data, bytes.Length);
    }

    public static FontFile Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        lock (Loaded)
        {
            if (Loaded.TryGetValue(full, out var existing))
            {
                return existing;
            }
            using var stream = File.OpenRead(full);
            if (stream.Length is 0 or > int.MaxValue - Margin)
            {
                throw new InvalidDataException($"Font file '{full}' is empty or too large.");
            }
            var length = (int)stream.Length;
            var data = GC.AllocateArray<byte>(length + Margin, pinned: true);
            stream.ReadExactly(data.AsSpan(0, length));
            var file = new FontFile(full, data, length);
            Loaded[full] = file;
            return file;
        }
    }
}
