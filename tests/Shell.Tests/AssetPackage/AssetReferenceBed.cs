/*
 * Builds a real package in a temporary folder and loads it through an engine whose time moves only
 * when a test steps it. The constructor works in a fixed order: engine, package files, package
 * system, then the initialise, version and manifest operations, so a test starts with a package
 * ready to load from. Tests call Step or StepUntil to let loads progress and read the outcome from
 * Log, Package and Runtime. Dispose takes the package system down before it deletes the folder
 * that system reads.
 */
using System.Diagnostics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.AssetPackage;

/// <summary>
/// "DefaultPackage" built with the real writer into the built-in folder and initialised offline,
/// with two atlases, a text where an atlas could be asked for, and an object template, on an
/// engine stepped by a manual clock.
/// </summary>
public sealed class AssetReferenceBed : IDisposable
{
    public const string Main = "Assets/UI/Main";
    public const string Icons = "Assets/UI/Icons";
    public const string Extra = "Assets/UI/Extra";
    public const string NotAnAtlas = "Assets/UI/Readme";
    public const string Badge = "Assets/Prefabs/Badge.prefab";
    public const string BadgeGuid = "0badbadbadbadbadbadbadbadbadbad1";
    public const string TextGuid = "7e7e7e7e7e7e7e7e7e7e7e7e7e7e7e7e";

    /// <summary>
    /// The private half signs the manifest and the public half goes to the package system, so both
    /// must come from this one pair.
    /// </summary>
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();
    private readonly string _root = Directory.CreateTempSubdirectory("orvanta-assetref-").FullName;

    public AssetReferenceBed()
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log);
        // x and y run from 0 to 3, so the largest product is 180 and the byte casts lose nothing.
        var png = TestPng.Encode(4, 4, (x, y) => ((byte)(x * 60), (byte)(y * 60), 200, 255));
        var writer = new PackageWriter(SpriteAtlasLoader.PackageName, "1");
        foreach (var atlas in new[] { Main, Icons, Extra })
        {
            // The last path segment names the bundle: "Assets/UI/Main" goes into "ui_main", and
            // each atlas gets its own, which the bundle counts in the tests rely on.
            writer.AddSpriteAtlas("ui_" + Path.GetFileName(atlas).ToLowerInvariant(), atlas, png, [new SpriteDefinition("star", 0, 0, 2, 2)]);
        }
        writer.AddText("ui_main", NotAnAtlas, "not an atlas", TextGuid);
        writer.AddObjectTemplate("prefabs", Badge, """{ "objects": [ { "name": "Badge", "children": [ { "name": "Shine" } ] } ] }""", BadgeGuid);
        using (var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64))
        {
            writer.Write(Path.Combine(_root, SpriteAtlasLoader.PackageName), signer);
        }
        AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = Keys.PublicKeyBase64, DataDirectory = Path.Combine(_root, "data"), BuiltinRoot = _root });
        Package = AssetPackages.CreatePackage(SpriteAtlasLoader.PackageName);
        // Each operation is driven to its end and checked before the next starts, because the
        // manifest update needs the version string returned by the request before it.
        Require(Drive(Package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters()))).Status, "initialise");
        var version = Drive(Package.RequestPackageVersion());
        Require(version.Status, "version");
        Require(Drive(Package.UpdatePackageManifest(version.PackageVersion)).Status, "manifest");
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public Orvanta.Packages.AssetPackage Package { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the tick, so the frame sees the new time.
            Clock.Advance(1 / 60.0);
            Runtime.Tick();
        }
    }

    /// <summary>Steps frames until the condition holds; the deadline only guards against a hang.</summary>
    public void StepUntil(Func<bool> done)
    {
        // Measured in real time: the manual clock would reach 30 s after 1800 passes, however
        // quickly they ran.
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "The load did not finish.");
            Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        // This bed's own package system: the class-wide door would fall back to another test's runtime.
        PackageSystem.Of(Runtime).Destroy();
        Directory.Delete(_root, recursive: true);
    }

    private T Drive<T>(T operation) where T : Orvanta.Engine.Routines.IWaitable
    {
        // Nothing advances the operation but the frames stepped here; it is returned so that
        // callers can read its status or result.
        StepUntil(() => operation.IsDone);
        return operation;
    }

    private static void Require(OperationStatus status, string stage) => Assert.True(status == OperationStatus.Succeeded, stage);
}
