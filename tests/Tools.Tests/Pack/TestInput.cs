using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Orvanta.Packages.Formats;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>An input folder with one asset of every kind, a signing key and an output root, in a temporary folder.</summary>
public sealed class TestInput : IDisposable
{
    public const string AssemblyLocation = "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes";
    public const string ResourcePath = "TEST/Android/MORVA/V1.0.0";

    private readonly TempFolder _folder = new();

    public TestInput()
    {
        Keys = ManifestKeyPair.Generate();
        KeyFile = Path.Combine(_folder.Path, "keys", "manifest.pem");
        Keys.Save(KeyFile, KeyFile + ".pub");
        AssemblyBytes = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 13 + 1)).ToArray();
        Write(AssemblyLocation, AssemblyBytes);
        Write("Assets/Config/settings.json", "{ \"speed\": 3 }");
        Write("Assets/Config/notes.txt", "line one\nline two\n");
        Write("Assets/UI/Panel.prefab.json", "[{ \"name\": \"Panel\" }]");
        Write("Assets/UI/Main.atlas/button.png", Png(40, 20, 255, 0, 0));
        Write("Assets/UI/Main.atlas/icon.png", Png(16, 16, 0, 255, 0));
        Write("Assets/UI/Main.atlas/borders.json", "{ \"button\": [8, 4, 8, 4] }");
    }

    public ManifestKeyPair Keys { get; }

    public string KeyFile { get; }

    public byte[] AssemblyBytes { get; }

    public string Input => Path.Combine(_folder.Path, "input");

    public string Root(string name = "server") => Path.Combine(_folder.Path, name);

    public string Output(string root = "server") => Path.Combine(Root(root), ResourcePath);

    public string Write(string relative, byte[] bytes) => _folder.Write(Path.Combine("input", relative), bytes);

    public string Write(string relative, string text) => _folder.Write(Path.Combine("input", relative), text);

    public PackOptions Options(string version, string root = "server") => new()
    {
        InputFolder = Input,
        PackageName = "DefaultPackage",
        PackageVersion = version,
        OutputRoot = Root(root),
        ResourcePath = ResourcePath,
        SigningKeyFile = KeyFile,
    };

    public PackOutcome Build(string version, string root = "server", Func<PackOptions, PackOptions>? change = null)
    {
        var options = Options(version, root);
        var outcome = PackRunner.Build(change?.Invoke(options) ?? options);
        return outcome;
    }

    /// <summary>A solid-colour RGBA PNG, written by hand so the test does not lean on the builder's own encoder.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0);
                for (var x = 0; x < width; x++)
                {
                    zlib.Write([r, g, b, 255]);
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32([.. typeBytes, .. data]));
        png.Write(crc);
    }

    public void Dispose() => _folder.Dispose();
}
