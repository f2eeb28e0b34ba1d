using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Scenes;
using Orvanta.Shell;
using Orvanta.Shell.Bridge.Facebook;

namespace Orvanta.SampleGame.Services;

/// <summary>The game's services answered by the shell's public classes, as a game team's code calls them.</summary>
public sealed class ShellServices : IGameServices
{
    private readonly EngineRuntime _runtime;
    private bool _facebookReady;

    public ShellServices(EngineRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        ReleaseHistory = new TrackedBundleVersion().history.Select(v => v.version).ToArray();
    }

    public string GateAddress => GameLanguageIP.urlGate;

    public string GameServerAddress => EncryptServiceImpl.sharedInstance.UrlGameServer;

    public string StatisticsAddress => GameLanguageIP.urlStatisticsSelf;

    public IReadOnlyList<string> ReleaseHistory { get; }

    public string GamePage => GooglePlayStoreUpdater.url;

    /// <summary>The shell's loader answers from "DefaultPackage" and releases its atlases when the root goes.</summary>
    public void AnswerAtlasRequests(SceneObject root) => root.AddComponent<SpriteAtlasLoader>();

    /// <summary>The shell's asset reference loads by GUID when the slot first comes alive, and releases the load with it.</summary>
    public void PlaceFromPackage(SceneObject slot, string assetGuid) => slot.AddComponent<ObjectAssetReference>().AssetGUID = assetGuid;

    /// <summary>Initialises the Facebook bridge on the first share, then shares; a bridge that throws is a failed share, not a crash.</summary>
    public void ShareLink(string link, Action<ShareOutcome> done)
    {
        var main = _runtime.SyncContext;
        try
        {
            if (_facebookReady)
            {
                FacebookApi.ShareLink(link, new MainThreadListener(main, done));
                return;
            }
            FacebookApi.InitSDK(new MainThreadListener(main, initialised =>
            {
                if (initialised.Result != ShareResult.Shared)
                {
                    done(initialised);
                    return;
                }
                _facebookReady = true;
                ShareLink(link, done);
            }));
        }
        catch (Exception e) when (e is HostBridgeException or InvalidOperationException)
        {
            _runtime.Log.Error("Star Catcher: the Facebook bridge failed: " + e.Message);
            main.Post(_ => done(ShareOutcome.Failed(-1, e.Message)), null);
        }
    }

    public void OpenStorePage() => GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore();
}
