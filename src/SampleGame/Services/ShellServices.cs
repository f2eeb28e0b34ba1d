using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

namespace Orvanta.SampleGame.Services;

/// <summary>The game's services answered by the shell's public classes, as a game team's code calls them.</summary>
public sealed class ShellServices : IGameServices
{
    private readonly EngineRuntime _runtime;

    public ShellServices(EngineRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public string GateAddress => GameLanguageIP.urlGate;

    public string GameServerAddress => EncryptServiceImpl.sharedInstance.UrlGameServer;

    public string StatisticsAddress => GameLanguageIP.urlStatisticsSelf;

    public IReadOnlyList<string> ReleaseHistory { get; } = ["1.0.0"];

    public string GamePage => "https://play.google.com/store/apps/details?id=com.talvenor.app";

    public void RequestAtlas(string location, Action<SpriteAtlas?> answer)
    {
        if (StartLoadAssetResource._package is not { } package)
        {
            answer(null);
            return;
        }
        var handle = package.LoadAsset(location, AssetType.SpriteAtlas);
        answer(handle.Status == OperationStatus.Succeeded ? handle.GetAsset<SpriteAtlas>() : null);
    }

    public void ShareLink(string link, Action<ShareOutcome> done) =>
        _runtime.SyncContext.Post(_ => done(ShareOutcome.Failed(-1, "sharing is not available")), null);

    public void OpenStorePage() => _runtime.UrlOpener.Open(GamePage);
}
