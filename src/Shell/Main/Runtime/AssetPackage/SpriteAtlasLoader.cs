using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.UI;

namespace Orvanta.Shell;

/// <summary>
/// Answers the toolkit's late atlas requests from the package "DefaultPackage": each atlas name
/// is loaded once (synchronously, so the request is answered before the handler returns), kept,
/// and handed to every later request; every handle it took is released when it is destroyed.
/// The package has to be initialised first (the update sequence does it before the game starts).
/// </summary>
public sealed class SpriteAtlasLoader : Component
{
    /// <summary>The package the atlases are loaded from.</summary>
    public const string PackageName = "DefaultPackage";
    /// <summary>The start of the warning logged when an atlas cannot be loaded; the atlas name and the reason follow.</summary>
    public const string LoadFailedPrefix = "Failed to load sprite atlas : ";

    private const int InitialRoom = 1000;

    private readonly Dictionary<string, SpriteAtlas?> _loadedAtlas = new(InitialRoom, StringComparer.Ordinal);
    private readonly List<AssetHandle> _loadHandles = new(InitialRoom);
    private UIAtlasRequests? _requests;

    /// <summary>How many atlases this loader holds handles for.</summary>
    public int LoadedCount => _loadHandles.Count;

    internal IReadOnlyList<AssetHandle> LoadHandles => _loadHandles;

    /// <summary>
    /// Answers one request: from the atlases loaded so far, else by loading the asset at the
    /// location <paramref name="atlasName"/>. A failed load is logged and left unanswered, so a
    /// later request tries again; an asset there of another kind answers with no atlas, now and later.
    /// </summary>
    public void RequestAtlas(string atlasName, Action<SpriteAtlas?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        atlasName ??= "";
        if (_loadedAtlas.TryGetValue(atlasName, out var loaded))
        {
            callback(loaded);
            return;
        }
        if (IsDestroyed)
        {
            // Its handles are released: loading now would take one nobody lets go of.
            Runtime.Log.Warning($"The sprite atlas loader is destroyed; the request for '{atlasName}' is not answered.");
            return;
        }
        var handle = AssetPackages.GetPackage(PackageName).LoadAsset(atlasName, AssetType.SpriteAtlas);
        if (handle.Status != OperationStatus.Succeeded)
        {
            Runtime.Log.Warning(LoadFailedPrefix + atlasName + " ! " + handle.LastError);
            handle.Release();
            return;
        }
        var atlas = handle.AssetObject as SpriteAtlas;
        _loadedAtlas.Add(atlasName, atlas);
        _loadHandles.Add(handle);
        // An asset that is not an atlas is answered with none, now and later, and says nothing.
        if (atlas is not null)
        {
            Runtime.Log.Info($"SpriteAtlasLoader: loaded sprite atlas '{atlasName}' from {PackageName} ({atlas.Sprites.Count} sprites).");
        }
        callback(atlas);
    }

    /// <summary>Starts answering the runtime's late atlas requests.</summary>
    protected override void OnCreate()
    {
        _requests = UIAtlasRequests.For(Runtime);
        _requests.atlasRequested += RequestAtlas;
    }

    /// <summary>Stops answering requests and releases every atlas it loaded.</summary>
    protected override void OnDestroy()
    {
        // Withdrawn, so later requests reach a living loader instead of one whose handles are gone.
        if (_requests is not null)
        {
            _requests.atlasRequested -= RequestAtlas;
        }
        foreach (var handle in _loadHandles)
        {
            handle.Release();
        }
    }
}
