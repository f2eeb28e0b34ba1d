using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

// How long the services that answer on the main thread hold a frame: the scheme handler
// question behind a store redirect, and a sprite atlas request answered by a synchronous load.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 21;
var log = new EngineLog();
Console.WriteLine($"{runs} runs each; medians in milliseconds.");

var handlers = new SystemSchemeHandlers(log);
Console.WriteLine(OperatingSystem.IsLinux() ? $"scheme handler question (xdg-mime), market: {Median(runs, () => handlers.HasHandler("market")):0.0}" : "scheme handler question: Linux only");

var root = Directory.CreateTempSubdirectory("orvanta-bench-services-").FullName;
try
{
    var clock = new ManualClock();
    var runtime = new EngineRuntime(clock, log);
    var keys = ManifestKeyPair.Generate();
    var writer = new PackageWriter(SpriteAtlasLoader.PackageName, "1");
    foreach (var size in new[] { 256, 1024 })
    {
        var pixels = new byte[size * size * 4];
        Random.Shared.NextBytes(pixels);
        var png = PngOf(size, pixels);
        var sprites = Enumerable.Range(0, 64).Select(i => new SpriteDefinition("s" + i, i % 8 * (size / 8), i / 8 * (size / 8), size / 8, size / 8));
        writer.AddSpriteAtlas("atlas" + size, "Assets/UI/Atlas" + size, png, sprites);
    }
    using (var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64))
    {
        writer.Write(Path.Combine(root, SpriteAtlasLoader.PackageName), signer);
    }
    AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = keys.PublicKeyBase64, DataDirectory = Path.Combine(root, "data"), BuiltinRoot = root });
    var package = AssetPackages.CreatePackage(SpriteAtlasLoader.PackageName);
    _ = Drive(package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters())));
    var version = Drive(package.RequestPackageVersion());
    _ = Drive(package.UpdatePackageManifest(version.PackageVersion));

    foreach (var size in new[] { 256, 1024 })
    {
        var location = "Assets/UI/Atlas" + size;
        var first = Median(runs, () =>
        {
            var o = runtime.Scene.CreateObject("Loader");
            var loader = o.AddComponent<SpriteAtlasLoader>();
            loader.RequestAtlas(location, _ => { });
            o.Destroy();
        });
        var loaded = runtime.Scene.CreateObject("Loader").AddComponent<SpriteAtlasLoader>();
        loaded.RequestAtlas(location, _ => { });
        var cached = Median(runs, () => loaded.RequestAtlas(location, _ => { }));
        Console.WriteLine($"atlas {size}x{size} (random pixels, 64 sprites): first request {first:0.0}, later request {cached:0.000}");
    }

    T Drive<T>(T operation) where T : Orvanta.Engine.Routines.IWaitable
    {
        while (!operation.IsDone)
        {
            clock.Advance(0.02);
            runtime.Tick();
        }
        return operation;
    }
}
finally
{
    AssetPackages.Destroy();
    Directory.Delete(root, recursive: true);
}

static double Median(int runs, Action action)
{
    action();
    var times = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[times.Count / 2];
}

static byte[] PngOf(int size, byte[] rgba)
{
    var raw = new MemoryStream();
    for (var y = 0; y < size; y++)
    {
        raw.WriteByte(0);
        raw.Write(rgba, y * size * 4, size * 4);
    }
    var compressed = new MemoryStream();
    using (var zlib = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
    {
        raw.Position = 0;
        raw.CopyTo(zlib);
    }
    var png = new MemoryStream();
    png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, size);
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
    header[8] = 8;
    header[9] = 6;
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", compressed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();

    static void Chunk(Stream png, string type, byte[] data)
    {
        var number = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(number);
    }
}
