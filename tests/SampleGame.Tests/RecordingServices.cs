using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.SampleGame.Screens;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Services;
using Orvanta.UI;

namespace Orvanta.SampleGame.Tests;

/// <summary>The shell's services as the game sees them, answered at once and written down.</summary>
public sealed class RecordingServices(EngineRuntime runtime) : IGameServices
{
    public string GateAddress => "http://gate.test:8080/Zorvik/gateSv";

    public string GameServerAddress => "http://game.test:80";

    public string StatisticsAddress => "http://gate.test:7902/statistics";

    public IReadOnlyList<string> ReleaseHistory { get; set; } = ["8.6.100000", "8.6.101000", "8.6.200000", "8.6.300000"];

    public string GamePage => "https://example.test/star-catcher";

    public List<string> AtlasRequests { get; } = new();

    public List<string> SharedLinks { get; } = new();

    public int StorePagesOpened { get; private set; }

    /// <summary>What the next share answers; it arrives on a later frame, as the bridge's outcome does.</summary>
    public ShareOutcome NextShare { get; set; } = ShareOutcome.Shared;

    /// <summary>Answers from sprites of the right names on a small texture: the rules need their names and sizes, not their art.</summary>
    public void AnswerAtlasRequests(SceneObject root) => UIAtlasRequests.For(runtime).atlasRequested += Answer;

    public void Answer(string location, Action<SpriteAtlas?> answer)
    {
        AtlasRequests.Add(location);
        var names = GameSprites.ByAtlas.GetValueOrDefault(location);
        answer(names is null ? null : new SpriteAtlas(location, new Texture(location, 64, 64), names.Select(n => new SpriteDefinition(n, 0, 0, 16, 16))));
    }

    public List<(SceneObject Slot, string Guid)> Placed { get; } = new();

    public void PlaceFromPackage(SceneObject slot, string assetGuid) => Placed.Add((slot, assetGuid));

    public void ShareLink(string link, Action<ShareOutcome> done)
    {
        SharedLinks.Add(link);
        var outcome = NextShare;
        runtime.SyncContext.Post(_ => done(outcome), null);
    }

    public void OpenStorePage() => StorePagesOpened++;
}
