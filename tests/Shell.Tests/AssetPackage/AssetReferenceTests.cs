/*
 * Exercises the sprite atlas loader, the object asset reference and the panel manifest against a
 * package built by a fresh bed for each test. Atlas tests put a loader in the scene with
 * NewLoader, then ask it directly or create sprites that name an atlas; reference tests set a GUID
 * on a component and step frames until something happens. Results are read from callbacks, the
 * captured log and the count of loaded bundles, which must fall to zero once owners are destroyed.
 * Log texts are matched literally, so rewording a message in the components breaks tests here.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;
using Orvanta.Shell.Tests.Context;
using Orvanta.Tests.Shared;
using Orvanta.UI;
using static Orvanta.Shell.Tests.AssetPackage.AssetReferenceBed;

namespace Orvanta.Shell.Tests.AssetPackage;

public sealed class AssetReferenceTests : IDisposable
{
    private readonly AssetReferenceBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void TwoRequestsForOneAtlasLoadItOnceAndHandBothTheSameAtlas()
    {
        var loader = NewLoader();
        var answers = new List<SpriteAtlas?>();

        // No frame is stepped between the requests and the checks, so the loader has to answer
        // before RequestAtlas returns.
        loader.RequestAtlas(Main, answers.Add);
        loader.RequestAtlas(Main, answers.Add);

        Assert.Equal(2, answers.Count);
        Assert.NotNull(answers[0]);
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(1, loader.LoadedCount);
        // The load message must appear once for two requests, which shows that the second was
        // served from what the first loaded.
        Assert.Equal(1, _bed.Log.Messages(LogLevel.Information).Count(m => m.Contains($"loaded sprite atlas '{Main}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailedRequestIsLoggedUnansweredAndTriedAgainNextTime()
    {
        var loader = NewLoader();
        var answered = 0;

        // Both requests name the same location; two warnings for two calls show that a failure is
        // not remembered, while the callback stays uncalled each time.
        loader.RequestAtlas("Assets/UI/Missing", _ => answered++);
        loader.RequestAtlas("Assets/UI/Missing", _ => answered++);

        Assert.Equal(0, answered);
        var warnings = _bed.Log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("Failed to load sprite atlas : Assets/UI/Missing ! The package 'DefaultPackage' (version 1) has no asset at 'Assets/UI/Missing'.", w));
        Assert.Equal(0, loader.LoadedCount);
    }

    [Fact]
    public void ALocationHoldingAnotherKindOfAssetAnswersNoAtlasNowAndLater()
    {
        var loader = NewLoader();
        var answers = new List<SpriteAtlas?>();

        loader.RequestAtlas(NotAnAtlas, answers.Add);
        loader.RequestAtlas(NotAnAtlas, answers.Add);

        // Here the callback does run, with null. The count of 1 after two requests shows that the
        // text asset's handle is kept, so the second null needs no new load.
        Assert.Equal([null, null], answers);
        Assert.Equal(1, loader.LoadedCount);
        // Not an atlas is an answer, not a failure: the loader says nothing about it at any level
        // (the package's own note on the asset's type is the package's, not the loader's).
        Assert.DoesNotContain(_bed.Log.Entries, e => e.Message.StartsWith("SpriteAtlasLoader", StringComparison.Ordinal)
            || e.Message.StartsWith(SpriteAtlasLoader.LoadFailedPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void DestructionReleasesEveryHandleOnceInLoadOrder()
    {
        var loader = NewLoader();
        foreach (var atlas in new[] { Main, Icons, Extra })
        {
            loader.RequestAtlas(atlas, _ => { });
        }
        // Copied before destruction, so the handles can still be examined after the loader has let
        // go of them.
        var handles = loader.LoadHandles.ToList();
        Assert.Equal([Main, Icons, Extra], handles.Select(h => h.Info.Location));
        Assert.Equal(3, _bed.Package.LoadedBundleCount);

        loader.SceneObject.Destroy();
        // The release is checked after a frame, so it need not happen inside Destroy itself.
        _bed.Step();

        Assert.All(handles, h => Assert.False(h.IsValid));
        Assert.Equal(0, _bed.Package.LoadedBundleCount);
        // A request after destruction loads nothing and takes no handle.
        var answered = false;
        // Main was loaded before destruction and its callback still runs. "Assets/UI/Icons2" never
        // was; its callback would turn the flag back to false, so a flag that stays true proves it
        // was not called.
        loader.RequestAtlas(Main, _ => answered = true);
        Assert.True(answered);
        loader.RequestAtlas(Icons + "2", _ => answered = false);
        Assert.True(answered);
        Assert.Equal(0, _bed.Package.LoadedBundleCount);
        // The loader must also have stopped serving sprites: a new sprite naming Extra has to
        // cause no load message.
        Assert.Empty(UIAtlasRequestsListenersAfterDestruction());
    }

    [Fact]
    public void SpritesNamingAnAtlasAreBoundThroughTheLoaderAndShareIt()
    {
        NewLoader();

        var first = NewSprite(Main);
        var second = NewSprite(Main);
        var other = NewSprite(Icons);

        Assert.NotNull(first.atlas);
        Assert.Same(first.atlas, second.atlas);
        Assert.NotSame(first.atlas, other.atlas);
        Assert.True(first.isAtlasLateBound);
        Assert.Equal("star", first.sprite?.Name);
        // Three sprites but two bundles: the two that name Main share one, and Icons adds the
        // other.
        Assert.Equal(2, _bed.Package.LoadedBundleCount);
    }

    /// <summary>
    /// Each row leaves the sprite without an atlas for a different reason: a null answer, a failed
    /// load, or no loader to ask. The warning text tells them apart.
    /// </summary>
    public static TheoryData<string, bool, string> UnboundCases => new()
    {
        // atlas name, whether a loader is in the scene, the toolkit's warning
        { NotAnAtlas, true, "answered without an atlas" },
        { "Assets/UI/Missing", true, SpriteAtlasLoader.LoadFailedPrefix },
        { Main, false, "nothing answers late atlas requests" },
    };

    [Theory]
    [MemberData(nameof(UnboundCases))]
    public void ASpriteWhoseAtlasCannotBeHadStaysEmptyAndSaysWhy(string atlasName, bool withLoader, string warning)
    {
        if (withLoader)
        {
            NewLoader();
        }

        var sprite = NewSprite(atlasName);
        _bed.Step(2);

        Assert.Null(sprite.atlas);
        Assert.Contains(_bed.Log.Messages(LogLevel.Warning), w => w.Contains(warning, StringComparison.Ordinal));
        // An atlas that cannot be had must be reported as a warning; anything logged at exception
        // level fails the case.
        Assert.Empty(_bed.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void AnAssetReferenceInstantiatesItsAssetUnderItsObject()
    {
        var holder = _bed.Runtime.Scene.CreateObject("Holder");
        var reference = holder.AddComponent<ObjectAssetReference>();
        reference.AssetGUID = BadgeGuid;

        // Instantiation takes a varying number of frames, so the test waits for the child to
        // appear and not for a fixed count.
        _bed.StepUntil(() => holder.Children.Count > 0);

        var badge = Assert.Single(holder.Children);
        Assert.Equal("Badge", badge.Name);
        Assert.Equal("Shine", Assert.Single(badge.Children).Name);
        Assert.True(reference.HasHandle);

        holder.Destroy();
        _bed.Step(2);
        // Destroying the holder must free the bundle as well as the instantiated child, so both
        // are checked.
        Assert.Equal(0, _bed.Package.LoadedBundleCount);
        Assert.True(badge.IsDestroyed);
    }

    public static TheoryData<string, string?> FailingReferenceCases => new()
    {
        // GUID, the error line logged (null: nothing reported)
        { "00000000000000000000000000000000", null },
        { "", null },
        { TextGuid, "is a Text, not an object template" },
    };

    [Theory]
    [MemberData(nameof(FailingReferenceCases))]
    public void AReferenceThatCannotInstantiateLeavesNothingBehindAndDoesNotCrash(string guid, string? error)
    {
        var holder = _bed.Runtime.Scene.CreateObject("Holder");
        var reference = holder.AddComponent<ObjectAssetReference>();
        reference.AssetGUID = guid;

        // The cases end in different places: an unknown GUID only fills LoadError, while the text
        // asset logs an error. Waiting for either one lets a single test body serve all rows.
        _bed.StepUntil(() => reference.LoadError.Length > 0 || _bed.Log.Messages(LogLevel.Error).Any());
        // Two more frames give a late child or a second log entry the chance to show up before the
        // checks.
        _bed.Step(2);

        Assert.Empty(holder.Children);
        Assert.Empty(_bed.Log.Messages(LogLevel.Exception));
        if (error is null)
        {
            Assert.Contains($"GUID '{guid}'", reference.LoadError);
            Assert.Empty(_bed.Log.Messages(LogLevel.Error));
        }
        else
        {
            // Assert.Single also fails on a repeated message, so the error must be logged once and
            // not on every frame.
            Assert.Contains(error, Assert.Single(_bed.Log.Messages(LogLevel.Error)));
        }
    }

    [Fact]
    public void AReferenceDestroyedBeforeItsLoadCompletesReleasesItsHandle()
    {
        var holder = _bed.Runtime.Scene.CreateObject("Holder");
        var reference = holder.AddComponent<ObjectAssetReference>();
        reference.AssetGUID = BadgeGuid;
        // One frame is enough for the component to take its handle, which sets up destruction with
        // a load under way.
        _bed.Step();
        Assert.True(reference.HasHandle);

        holder.Destroy();
        _bed.Step(5);

        Assert.False(reference.HasHandle);
        // An object instantiated after its holder had gone could end up at the scene root, so the
        // roots are searched for it by name.
        Assert.DoesNotContain(_bed.Runtime.Scene.Roots, o => o.Name == "Badge");
        Assert.Equal(0, _bed.Package.LoadedBundleCount);
    }

    [Fact]
    public void APanelManifestStartsEmptyAndTakesAtlasesFromSceneData()
    {
        // The "ref" names the object Panel, yet the list must receive the UIAtlas component on
        // that object: the loader picks the component that fits the field's element type.
        var json = """
            { "objects": [ { "name": "Panel", "components": [
                { "type": "Orvanta.UI.UIAtlas" },
                { "type": "Orvanta.Shell.PanelManifest", "fields": { "ReferencesAtlas": [ { "ref": "Panel" } ] } } ] } ] }
            """;

        var panel = Assert.Single(new Orvanta.Engine.SceneData.SceneDataLoader().Load(json, _bed.Runtime.Scene));

        var manifest = panel.GetComponent<PanelManifest>()!;
        Assert.Same(panel.GetComponent<UIAtlas>(), Assert.Single(manifest.ReferencesAtlas));
        // A manifest made without scene data has an empty list, not null, so readers can loop over
        // it directly.
        Assert.Empty(new PanelManifest().ReferencesAtlas);
    }

    [Fact]
    public void WithoutThePackageTheComponentsSaySoAndTheFrameGoesOn()
    {
        // The bed's Dispose calls Destroy again on this runtime, so a second call has to be
        // harmless.
        Orvanta.Packages.PackageSystem.Of(_bed.Runtime).Destroy();
        NewLoader();
        var holder = _bed.Runtime.Scene.CreateObject("Holder");
        holder.AddComponent<ObjectAssetReference>().AssetGUID = BadgeGuid;

        var sprite = NewSprite(Main);
        _bed.Step(2);

        Assert.Null(sprite.atlas);
        Assert.Empty(holder.Children);
        var errors = _bed.Log.Messages(LogLevel.Exception).ToList();
        // Two things need the package system here, the atlas request and the reference on Holder,
        // and each failure is logged once although two frames are stepped.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("The package system is not initialised", e));
    }

    private SpriteAtlasLoader NewLoader() => _bed.Runtime.Scene.CreateObject("AtlasLoader").AddComponent<SpriteAtlasLoader>();

    /// <summary>
    /// The binding test reads the atlas straight after this call, with no frame between, so a
    /// loader that should answer must already be in the scene.
    /// </summary>
    private UISprite NewSprite(string atlasName) => LateBoundSprite.On(_bed.Runtime.Scene.CreateObject("Sprite"), atlasName);

    /// <summary>
    /// Clears the log first, so load messages from earlier in the test are not counted, then
    /// returns those caused by one new sprite. An empty list means that nothing loaded its atlas.
    /// </summary>
    private List<string> UIAtlasRequestsListenersAfterDestruction()
    {
        var asked = new List<string>();
        _bed.Log.Clear();
        NewSprite(Extra);
        asked.AddRange(_bed.Log.Messages(LogLevel.Information).Where(m => m.Contains("loaded sprite atlas", StringComparison.Ordinal)));
        return asked;
    }
}
