/*
 * Publishes a small package through PackageTestBed, loads it back through the package API, and
 * checks asset contents, handle states, bundle unloading and load order. Ready does the shared
 * setup: it builds the bundles code, ui and prefabs, optionally alters their files, then
 * initializes and updates a hosted package. Synchronous loads are finished when LoadAsset returns;
 * asynchronous ones move on as the test ticks the runtime, drives the handle or forces it. A
 * bundle stays loaded while any handle into it is unreleased, which is why the tests take care
 * over when they release.
 */
using System.Text;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Assets;

public sealed class AssetLoadingTests : IDisposable
{
    private const string Dll = "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes";
    private const string Note = "Assets/Text/note.txt";
    private const string Atlas = "Assets/UI/Main";
    private const string Picture = "Assets/UI/picture.png";
    private const string Template = "Assets/Prefabs/Panel.json";
    private const byte XorKey = 0x5A;

    /// <summary>
    /// Values wrap at 256, so index 37 gives 259, stored as 3. The pattern repeats only every 256
    /// bytes, so content shifted by a 32-byte offset would not compare equal.
    /// </summary>
    private static readonly byte[] DllBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] Png = TestPng.Encode(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 100), 7, 255));

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the double-braced hole is
    /// filled in, so the component type follows TemplateMarker if that class is renamed or moved.
    /// </summary>
    private static readonly string TemplateJson = $$"""
        { "objects": [ { "name": "Panel", "components": [ { "type": "{{typeof(TemplateMarker).FullName}}", "fields": { "Label": "from package" } } ],
          "children": [ { "name": "Child" } ] } ] }
        """;

    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// How Ready alters the published files: not at all, with 32 bytes put in front, or scrambled
    /// with XorKey.
    /// </summary>
    public enum FileForm
    {
        Plain,
        Offset32,
        Xor,
    }

    /// <summary>
    /// Publishes the sample package as version "1" and returns it ready to load from. A form other
    /// than Plain needs the decryption service that undoes it, or the bundles cannot be read.
    /// </summary>
    private AssetPackage Ready(FileForm form = FileForm.Plain, IDecryptionServices? decryption = null)
    {
        // Null leaves the files as built. Offset32 moves the bundle's first byte to position 32,
        // behind filler of 0xEE.
        Func<byte[], byte[]>? fileForm = form switch
        {
            FileForm.Offset32 => b => [.. Enumerable.Repeat((byte)0xEE, 32), .. b],
            FileForm.Xor => b => XorDecryption.Scramble(b, XorKey),
            _ => null,
        };
        _bed.Publish("1", w =>
        {
            // The first argument names the bundle. Note, atlas and picture share ui, which the
            // unload test relies on, while the DLL sits alone in code.
            w.AddAsset("code", Dll, AssetType.RawBytes, DllBytes);
            w.AddText("ui", Note, "hello package");
            w.AddSpriteAtlas("ui", Atlas, Png, [new SpriteDefinition("a", 0, 0, 2, 2), new SpriteDefinition("b", 2, 0, 2, 2, 1, 1, 1, 1)], guid: "atlas-guid");
            w.AddAsset("ui", Picture, AssetType.Texture, Png);
            w.AddObjectTemplate("prefabs", Template, TemplateJson, guid: "template-guid");
        }, fileForm);
        var package = _bed.InitializeHosted(decryption);
        _bed.Update(package);
        return package;
    }

    public static TheoryData<AssetType, string> Kinds => new()
    {
        { AssetType.RawBytes, Dll },
        { AssetType.Text, Note },
        { AssetType.SpriteAtlas, Atlas },
        { AssetType.Texture, Picture },
        { AssetType.ObjectTemplate, Template },
    };

    private static void AssertLoaded(AssetType type, AssetHandle handle)
    {
        // LastError serves as the assertion message, so a failed load shows its reason. A type
        // without a case below would pass on status alone.
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.LastError);
        switch (type)
        {
            case AssetType.RawBytes:
                Assert.Equal(DllBytes, handle.GetRawBytes());
                break;
            case AssetType.Text:
                Assert.Equal("hello package", handle.GetText());
                break;
            case AssetType.SpriteAtlas:
                var atlas = handle.GetAsset<SpriteAtlas>()!;
                Assert.Equal((4, 2), (atlas.Texture.Width, atlas.Texture.Height));
                Assert.Equal(1, atlas.GetSprite("b")!.BorderTop);
                // Pixel (2, 1) was encoded as (2 * 60, 1 * 100, 7, 255), and channels are read as
                // fractions of 255. A mirrored picture would fail: flipped across it gives red 60,
                // flipped upside down green 0.
                Assert.Equal(new Color(120 / 255f, 100 / 255f, 7 / 255f, 1f), atlas.Texture.GetPixel(2, 1));
                break;
            case AssetType.Texture:
                Assert.Equal(4, handle.GetAsset<Texture>()!.Width);
                break;
            case AssetType.ObjectTemplate:
                Assert.Contains("from package", handle.GetAsset<ObjectTemplate>()!.SceneDataJson);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LoadsEveryKindSynchronously(AssetType type, string location)
    {
        var package = Ready();
        using var scope = new HandleScope(package.LoadAsset(location, type));
        Assert.True(scope.Handle.IsDone);
        AssertLoaded(type, scope.Handle);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LoadsEveryKindAsynchronouslyOverFrames(AssetType type, string location)
    {
        var package = Ready();
        var completed = 0;
        using var scope = new HandleScope(package.LoadAssetAsync(location, type, priority: 3));
        // Subscribing before the first frame is driven means the completion cannot be missed; it
        // must be raised exactly once.
        scope.Handle.Completed += _ => completed++;
        Assert.False(scope.Handle.IsDone);
        _bed.Drive(scope.Handle);
        AssertLoaded(type, scope.Handle);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(FileForm.Offset32)]
    [InlineData(FileForm.Xor)]
    public void OpensDownloadedBundlesThroughTheDecryptionService(FileForm form)
    {
        IDecryptionServices decryption = form == FileForm.Offset32 ? new OffsetDecryption() : new XorDecryption(XorKey);
        var package = Ready(form, decryption);
        // One load is synchronous from ui and the other asynchronous from code, so both paths have
        // to open an altered bundle of their own.
        var sync = package.LoadAsset(Note, AssetType.Text);
        var async = package.LoadAssetAsync(Dll, AssetType.RawBytes);
        _bed.Drive(async);
        Assert.Equal("hello package", sync.GetText());
        Assert.Equal(DllBytes, async.GetRawBytes());
        sync.Release();
        async.Release();
        if (decryption is XorDecryption xor)
        {
            // Checked only after both releases, because the streams behind the bundles are to be
            // closed when the bundles unload.
            Assert.All(xor.Streams, s => Assert.True(s.Disposed));
        }
    }

    [Fact]
    public void ForcingAnAsyncLoadCompletesItAtOnce()
    {
        var package = Ready();
        using var scope = new HandleScope(package.LoadAssetAsync(package.GetAssetInfoByGUID("atlas-guid")));
        // Finishes the load without a tick of the runtime and returns the same handle, so calls
        // can be chained.
        Assert.Same(scope.Handle, scope.Handle.WaitForAsyncComplete());
        Assert.True(scope.Handle.IsDone);
        Assert.NotNull(scope.Handle.GetAsset<SpriteAtlas>());
    }

    [Fact]
    public void InstantiatesATemplateFoundByGuidUnderAParent()
    {
        var package = Ready();
        var parent = _bed.Runtime.Scene.CreateObject("Parent");
        var info = package.GetAssetInfoByGUID("template-guid");
        Assert.Equal(Template, info.Location);
        using var scope = new HandleScope(package.LoadAssetAsync(info, 0));
        _bed.Drive(scope.Handle);
        var made = scope.Handle.InstantiateSync(parent);
        // The result lists only the template's top-level objects, so Child is reached through
        // panel and not counted here.
        var panel = Assert.Single(made);
        Assert.Same(parent, panel.Parent);
        Assert.Equal("from package", panel.GetComponent<TemplateMarker>()!.Label);
        Assert.Equal("Child", Assert.Single(panel.Children).Name);
    }

    [Fact]
    public void UnloadsABundleWhenItsLastHandleIsReleased()
    {
        var decryption = new OffsetDecryption();
        var package = Ready(FileForm.Offset32, decryption);
        var first = package.LoadAsset(Note, AssetType.Text);
        var second = package.LoadAsset(Atlas, AssetType.SpriteAtlas);
        // Two assets from ui cost one load, since the second handle shares the bundle the first
        // one opened.
        Assert.Equal(1, decryption.Loads);
        Assert.True(package.IsBundleLoaded("ui"));
        first.Release();
        // A repeated release must count once. Otherwise it would use up the hold that the second
        // handle still has, and ui would unload too early.
        first.Release();
        Assert.True(package.IsBundleLoaded("ui"));
        second.Release();
        Assert.False(package.IsBundleLoaded("ui"));
        Assert.Null(second.AssetObject);
        using var again = new HandleScope(package.LoadAsset(Note, AssetType.Text));
        // The bundle was unloaded in between, so the same asset has to open it again, taking the
        // count from 1 to 2.
        Assert.Equal(2, decryption.Loads);
    }

    [Fact]
    public void ABundleReleasedWhileLoadingIsUnloadedWhenItsLoadEnds()
    {
        var package = Ready();
        var handle = package.LoadAssetAsync(Dll, AssetType.RawBytes);
        // One tick gives the load a chance to start, so that Release falls between its start and
        // its end.
        _bed.Runtime.Tick();
        handle.Release();
        _bed.Drive(handle);
        // Spare ticks leave room for an unload that happens some frames after the load has ended.
        for (var i = 0; i < 3; i++)
        {
            _bed.Runtime.Tick();
        }
        Assert.False(package.IsBundleLoaded("code"));
        Assert.Null(handle.AssetObject);
    }

    [Theory]
    [InlineData("Assets/Nowhere.txt", "no asset at 'Assets/Nowhere.txt'")]
    public void FailsWithTheReasonForAnUnknownLocation(string location, string reason)
    {
        var package = Ready();
        var sync = package.LoadAsset(location, AssetType.Text);
        // Looking up an unknown GUID does not throw; the failure shows on the handle, with the
        // GUID in its message, just as the unknown path does.
        var async = package.LoadAssetAsync(package.GetAssetInfoByGUID("no-such-guid"));
        _bed.Drive(async);
        Assert.Equal(OperationStatus.Failed, sync.Status);
        Assert.Contains(reason, sync.LastError);
        Assert.Equal(OperationStatus.Failed, async.Status);
        Assert.Contains("no-such-guid", async.LastError);
    }

    [Fact]
    public void AnAssetAskedForAsAnotherTypeLoadsWithNoObjectOfThatType()
    {
        var package = Ready();
        using var scope = new HandleScope(package.LoadAsset(Note, AssetType.SpriteAtlas));
        Assert.Equal(OperationStatus.Succeeded, scope.Handle.Status);
        // The note is text, so the load succeeds but the typed getter gives null. Callers must
        // check the object as well as the status.
        Assert.Null(scope.Handle.GetAsset<SpriteAtlas>());
    }

    [Fact]
    public void HigherPriorityLoadsStartFirstWhenLoadsQueueUp()
    {
        var package = Ready();
        // With a single slot the two loads cannot overlap, so the order of completion shows the
        // order of starting.
        _bed.Options.MaxConcurrentAssetLoads = 1;
        var order = new List<string>();
        // The low-priority load is requested first, so plain request order would give the opposite
        // result.
        var low = package.LoadAssetAsync(Note, AssetType.Text, priority: 0);
        var high = package.LoadAssetAsync(Dll, AssetType.RawBytes, priority: 9);
        low.Completed += _ => order.Add("low");
        high.Completed += _ => order.Add("high");
        _bed.Drive(low);
        _bed.Drive(high);
        Assert.Equal(["high", "low"], order);
        low.Release();
        high.Release();
    }

    [Fact]
    public void ARoutineCanWaitForAHandleAndCodeCanAwaitIt()
    {
        var package = Ready();
        var handle = package.LoadAssetAsync(Note, AssetType.Text);
        string? text = null;
        // Runs up to the await and returns, since the load is not done yet; text is set only when
        // the continuation runs.
        async void Await()
        {
            await handle;
            text = handle.GetText();
        }
        Await();
        _bed.Drive(handle);
        // Allows one more frame for the awaiting code to resume after the handle has completed.
        _bed.Runtime.Tick();
        Assert.Equal("hello package", text);
        handle.Release();
        _ = Encoding.UTF8;
    }
}
