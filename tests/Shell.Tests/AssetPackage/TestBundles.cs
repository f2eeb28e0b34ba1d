using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.AssetPackage;

/// <summary>Small engine bundles and their stored forms, written to a temporary folder.</summary>
internal sealed class TestBundles : IDisposable
{
    private readonly TempFolder _folder = new();

    public TestBundles()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Texts/hello.txt", "Text", Encoding.UTF8.GetBytes("hello"));
        writer.Add("Assets/Data/blob.bytes", "RawBytes", Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        Plain = writer.ToArray();
        Crc = BundleCrc.Compute(Plain);
    }

    public string Folder => _folder.Path;

    public byte[] Plain { get; }

    public uint Crc { get; }

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Puts 32 filler bytes, 0xA0 to 0xBF, before the bundle, so a reader must skip exactly 32
    /// bytes.
    /// </summary>
    public string WriteOffsetForm(string name) => Write(name, [.. new byte[32].Select((_, i) => (byte)(0xA0 + i)), .. Plain]);

    /// <summary>
    /// XOR with the same key restores the plain bytes; key 0 would leave them unchanged.
    /// </summary>
    public string WriteXorForm(string name, byte key) => Write(name, Plain.Select(b => (byte)(b ^ key)).ToArray());

    public void Dispose() => _folder.Dispose();
}
