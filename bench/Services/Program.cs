/*
 * Times calls that block their caller: a scheme handler question, asked directly and through a
 * cache, and sprite atlas requests at two sizes, first and repeated. It writes a small signed
 * package into a temporary folder, brings up the package system on it with Drive and takes each
 * figure with Median. The order matters: the package is written before the system is initialised,
 * and its version and manifest are loaded before an atlas is requested.
 */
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
using Orvanta.Tests.Shared;
using Orvanta.Shell;

// How long the services that answer on the main thread hold a frame: the scheme handler
// question behind a store redirect, and a sprite atlas request answered by a synchronous load.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 21;
var log = new EngineLog();
Console.WriteLine($"{runs} runs each; medians in milliseconds.");

var handlers = new SystemSchemeHandlers(log);
Console.WriteLine(OperatingSystem.IsLinux() ? $"scheme handler question (xdg-mime), market: {Median(runs, () => handlers.HasHandler("market")):0.0}" : "scheme handler question: Linux only");
var kept = new CachingSchemeHandlers(handlers, TimeProvider.System);
Console.WriteLine($"scheme handler question, answer kept (as the launcher asks): {Median(runs, () => kept.HasHandler("market")):0.000}");

var root = Directory.CreateTempSubdirectory("orvanta-bench-services-").FullName;
try
{
    var clock = new ManualClock();
    var runtime = new EngineRuntime(clock, log);
    var keys = ManifestKeyPair.Generate();
    var writer = new PackageWriter(SpriteAtlasLoader.PackageName, "1");
    foreach (var size in new[] { 256, 1024 })
    {
        // Four bytes per pixel, so 256 x 256 takes 262,144. Random bytes hardly compress, which
        // keeps the PNG large and its decoding costly.
        var pixels = new byte[size * size * 4];
        Random.Shared.NextBytes(pixels);
        var png = TestPng.Encode(size, size, (x, y) => (pixels[(y * size + x) * 4], pixels[(y * size + x) * 4 + 1], pixels[(y * size + x) * 4 + 2], pixels[(y * size + x) * 4 + 3]));
        // Cuts the atlas into an 8 x 8 grid. At size 256 a cell is 32 pixels, so sprite 10 is in
        // column 2, row 1, at (64, 32).
        var sprites = Enumerable.Range(0, 64).Select(i => new SpriteDefinition("s" + i, i % 8 * (size / 8), i / 8 * (size / 8), size / 8, size / 8));
        writer.AddSpriteAtlas("atlas" + size, "Assets/UI/Atlas" + size, png, sprites);
    }
    using (var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64))
    {
        // The package goes into a folder of its own name under root, because root is passed as the
        // builtin root below.
        writer.Write(Path.Combine(root, SpriteAtlasLoader.PackageName), signer);
    }
    // The public key comes from the pair that signed the manifest; another pair's key would not
    // verify it.
    AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = keys.PublicKeyBase64, DataDirectory = Path.Combine(root, "data"), BuiltinRoot = root });
    var package = AssetPackages.CreatePackage(SpriteAtlasLoader.PackageName);
    _ = Drive(package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters())));
    var version = Drive(package.RequestPackageVersion());
    _ = Drive(package.UpdatePackageManifest(version.PackageVersion));

    foreach (var size in new[] { 256, 1024 })
    {
        var location = "Assets/UI/Atlas" + size;
        // Each run creates and destroys its own loader, so no run profits from an atlas an earlier
        // loader holds. The figure includes that creation and destruction.
        var first = Median(runs, () =>
        {
            var o = runtime.Scene.CreateObject("Loader");
            var loader = o.AddComponent<SpriteAtlasLoader>();
            loader.RequestAtlas(location, _ => { });
            o.Destroy();
        });
        // This loader stays alive and has already had one request, so the timed calls below are
        // repeats on the same loader.
        var loaded = runtime.Scene.CreateObject("Loader").AddComponent<SpriteAtlasLoader>();
        loaded.RequestAtlas(location, _ => { });
        var cached = Median(runs, () => loaded.RequestAtlas(location, _ => { }));
        Console.WriteLine($"atlas {size}x{size} (random pixels, 64 sprites): first request {first:0.0}, later request {cached:0.000}");
    }

    // Ticks the runtime until the operation is done, moving the manual clock 0.02 s each time, so
    // a 0.1 s engine wait passes in about five ticks without real waiting. It returns the
    // operation so the caller can read its result.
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
    // The package system is shared static state over files in this folder, so it is shut down
    // before the folder is deleted.
    AssetPackages.Destroy();
    Directory.Delete(root, recursive: true);
}

// The first call is not timed, which keeps compilation and cache filling out of the figures. With
// 21 runs the result is the eleventh smallest; an even count takes the upper of the two middle
// values. At least one run is needed.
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
