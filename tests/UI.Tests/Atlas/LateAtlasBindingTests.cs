/*
 * Covers sprites that name an atlas which is not loaded yet. The constructor subscribes to the
 * runtime's atlas requests and stores each name with its answer callback, so a test decides when,
 * in what order and with what data a request is answered. Named creates a sprite that asks, Data
 * builds a small atlas to answer with, and the log sink catches warnings and reported exceptions.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests.Atlas;

public sealed class LateAtlasBindingTests
{
    private readonly UIScene _scene = new();
    private readonly MemoryLogSink _log = new();
    private readonly List<(string Name, Action<SpriteAtlas?> Answer)> _requests = new();

    public LateAtlasBindingTests()
    {
        _scene.Runtime.Log.AddSink(_log);
        // Subscribed before any sprite exists, so no request is missed. It only records and does
        // not answer, which keeps the sprites unbound until a test acts.
        Requests.atlasRequested += (name, answer) => _requests.Add((name, answer));
    }

    private UIAtlasRequests Requests => UIAtlasRequests.For(_scene.Runtime);

    [Fact]
    public void ASpriteNamingAnUnloadedAtlasAsksOnceAndLaterSpritesTakeTheBoundOne()
    {
        var first = Named("Main");
        Assert.Null(first.atlas);
        var (name, answer) = Assert.Single(_requests);
        Assert.Equal("Main", name);

        answer(Data("Main", "star"));
        // Created after the answer, so it finds the atlas bound by name and adds no second
        // request.
        var second = Named("Main");

        Assert.NotNull(first.atlas);
        Assert.Same(first.atlas, second.atlas);
        Assert.Single(_requests);
        Assert.Equal("star", second.sprite?.Name);
    }

    [Fact]
    public void ASetAtlasWinsOverTheName()
    {
        var atlas = _scene.PanelObject.AddComponent<UIAtlas>();
        var o = _scene.PanelObject.CreateChild("Sprite");
        // The object stays inactive while both properties are set, so the sprite first becomes
        // active with the atlas already in place.
        o.SetActive(false);
        var sprite = o.AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.atlasName = "Main";
        o.SetActive(true);

        Assert.Empty(_requests);
        Assert.Same(atlas, sprite.atlas);
        Assert.False(sprite.isAtlasLateBound);
    }

    [Fact]
    public void AnAnswerAfterTheSpriteIsGoneOrRenamedBindsNothingToIt()
    {
        var gone = Named("Main");
        var renamed = Named("Main");
        gone.SceneObject.Destroy();
        renamed.atlasName = "Icons";

        // This answers the request of the destroyed sprite. The renamed one asked for "Main" as
        // well but now waits for "Icons", so it must stay empty too.
        _requests[0].Answer(Data("Main", "star"));

        Assert.Null(gone.atlas);
        Assert.Null(renamed.atlas);
        // While a name is unbound each sprite sends its own request, hence "Main" twice, and
        // renaming sends a third.
        Assert.Equal(["Main", "Main", "Icons"], _requests.Select(r => r.Name));
        _requests[2].Answer(Data("Icons", "star"));
        Assert.Equal("Icons", renamed.atlas?.data?.Name);
    }

    [Fact]
    public void ANewAnswerForABoundNameReloadsTheSameToolkitAtlas()
    {
        var sprite = Named("Main");
        _requests[0].Answer(Data("Main", "star"));
        var atlas = sprite.atlas;

        Requests.Bind("Main", Data("Main", "moon"));

        // The atlas component is kept and only its data replaced, so sprites holding it need no
        // rebinding. "star" is gone from the new data, so the sprite shows nothing until it is
        // given a name that exists.
        Assert.Same(atlas, sprite.atlas);
        Assert.Null(sprite.sprite);
        sprite.spriteName = "moon";
        Assert.Equal("moon", sprite.sprite?.Name);
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheOthersStillAnswer()
    {
        // A plain multicast call would stop at this exception and not reach the listener added
        // after it, so listeners have to be called one by one.
        Requests.atlasRequested += (_, _) => throw new InvalidOperationException("listener broke");
        Requests.atlasRequested += (name, answer) => answer(Data(name, "star"));

        var sprite = Named("Main");

        Assert.NotNull(sprite.atlas);
        Assert.Contains(_log.Messages(LogLevel.Exception), m => m.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAnswerWithoutAnAtlasLeavesTheSpriteEmptyWithOneWarning()
    {
        var first = Named("Readme");
        var second = Named("Readme");
        // Both sprites asked, so null is answered twice, yet the warning may appear only once per
        // name. A new request sent during this loop would change the list and make the loop throw.
        foreach (var (_, answer) in _requests)
        {
            answer(null);
        }

        Assert.Null(first.atlas);
        Assert.Null(second.atlas);
        Assert.Single(_log.Messages(LogLevel.Warning), w => w.Contains("'Readme' was answered without an atlas", StringComparison.Ordinal));
    }

    private UISprite Named(string atlasName) => LateBoundSprite.On(_scene.PanelObject.CreateChild("Sprite"), atlasName);

    private static SpriteAtlas Data(string name, string sprite) => new(name, new Texture(name, 8, 8), [new SpriteDefinition(sprite, 0, 0, 4, 4)]);
}
