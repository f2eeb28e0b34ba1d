namespace Orvanta.Engine.Desktop.Text;

/// <summary>
/// The bytes of one font file, pinned for as long as the process runs, because the
/// rasteriser keeps raw pointers into them. Faces of one collection share one copy.
/// </summary>
internal sealed unsafe class FontFile
{
    private static readonly Dictionary<string, FontFile> Loaded = new(StringComparer.Ordinal);
    private readonly byte[] _data;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        _data = data;
    }

    public string Path { get; }

    public byte* Data => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _data[0]);

    public int Length => _data.Length;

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
            if (stream.Length is 0 or > int.MaxValue)
            {
                throw new InvalidDataException($"Font file '{full}' is empty or too large.");
            }
            var data = GC.AllocateUninitializedArray<byte>((int)stream.Length, pinned: true);
            stream.ReadExactly(data);
            var file = new FontFile(full, data);
            Loaded[full] = file;
            return file;
        }
    }
}
