/*
 * Prepares what a pack test needs and runs the build on it. The constructor saves a fresh key pair
 * and writes the good input, Write adds or replaces files below the input folder, and Build turns
 * a version into options and hands them to PackRunner. Outputs go to named roots beside the input,
 * so one instance can build several times into the same root or into separate ones. Dispose
 * removes the whole folder, so read results before it.
 */
using Orvanta.Tests.Shared;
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
        // A repeatable pattern rather than random bytes, so builds can be compared. The cast keeps
        // the low eight bits: i = 20 gives 261, stored as 5.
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

    /// <summary>
    /// The folder where the manifest and bundles land, which is the root plus ResourcePath. It
    /// follows the default path, not one changed through options.
    /// </summary>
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

    /// <summary>
    /// The change receives the default options and returns the ones to use, normally a `with` copy.
    /// Without a change the defaults are built.
    /// </summary>
    public PackOutcome Build(string version, string root = "server", Func<PackOptions, PackOptions>? change = null)
    {
        var options = Options(version, root);
        var outcome = PackRunner.Build(change?.Invoke(options) ?? options);
        return outcome;
    }

    /// <summary>A solid-colour RGBA PNG.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b) => TestPng.Encode(width, height, (_, _) => (r, g, b, 255));

    public void Dispose() => _folder.Dispose();
}
