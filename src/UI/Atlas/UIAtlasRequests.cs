using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

#pragma warning disable IDE1006 // the request event keeps the name game code subscribes to

/// <summary>
/// Late-bound sprite atlases of one engine runtime. A sprite that names an atlas which is not
/// loaded asks here; when nobody has bound that name yet, <see cref="atlasRequested"/> is raised
/// with the name and a callback that takes the atlas. An answer is wrapped once per name in a
/// <see cref="UIAtlas"/> (kept on one hidden scene object) and handed to every sprite naming it.
/// </summary>
public sealed class UIAtlasRequests
{
    /// <summary>The name of the hidden scene object that keeps the bound atlases.</summary>
    public const string HolderName = "UIAtlases (late-bound)";

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, UIAtlas> _bound = new(StringComparer.Ordinal);
    private readonly HashSet<string> _answeredEmpty = new(StringComparer.Ordinal);
    private SceneObject? _holder;
    private bool _toldNoListener;

    private UIAtlasRequests(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The late-binding request: the atlas name, and the callback that takes the atlas (an absent one binds nothing).</summary>
    public event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    /// <summary>The late-bound atlases of <paramref name="runtime"/>, kept in its services.</summary>
    public static UIAtlasRequests For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new UIAtlasRequests(runtime));
    }

    /// <summary>The toolkit atlas bound to <paramref name="atlasName"/>, or null when none is.</summary>
    public UIAtlas? GetBound(string atlasName) =>
        _bound.TryGetValue(atlasName, out var atlas) && !atlas.IsDestroyed ? atlas : null;

    /// <summary>
    /// Hands <paramref name="bind"/> the atlas bound to the name at once, or raises the request and
    /// hands it over when (and each time) a listener answers. An unanswered request binds nothing;
    /// the next sprite naming the atlas asks again.
    /// </summary>
    public void Request(string atlasName, Action<UIAtlas> bind)
    {
        ArgumentException.ThrowIfNullOrEmpty(atlasName);
        ArgumentNullException.ThrowIfNull(bind);
        if (GetBound(atlasName) is { } bound)
        {
            bind(bound);
            return;
        }
        var listeners = atlasRequested;
        if (listeners is null)
        {
            if (!_toldNoListener)
            {
                _toldNoListener = true;
                _runtime.Log.Warning($"A sprite names the atlas '{atlasName}', which is not loaded, and nothing answers late atlas requests; add a sprite atlas loader to the scene.");
            }
            return;
        }
        foreach (var listener in listeners.GetInvocationList().Cast<Action<string, Action<SpriteAtlas?>>>())
        {
            try
            {
                listener(atlasName, data => Answer(atlasName, data, bind));
            }
            catch (Exception e)
            {
                // One failing listener must not keep the others, or the rest of the frame, from running.
                _runtime.ReportError(e);
            }
        }
    }

    /// <summary>Binds atlas data to a name, reusing the name's toolkit atlas so sprites already drawing it follow.</summary>
    public UIAtlas Bind(string atlasName, SpriteAtlas data)
    {
        ArgumentException.ThrowIfNullOrEmpty(atlasName);
        ArgumentNullException.ThrowIfNull(data);
        if (GetBound(atlasName) is { } atlas)
        {
            if (!ReferenceEquals(atlas.data, data))
            {
                atlas.Load(data);
            }
            return atlas;
        }
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = _runtime.Scene.CreateObject(HolderName);
            // Atlases bound by name serve every scene of the run.
            _holder.KeepOnSceneLoad = true;
        }
        atlas = _holder.AddComponent<UIAtlas>();
        atlas.Load(data);
        _bound[atlasName] = atlas;
        _answeredEmpty.Remove(atlasName);
        return atlas;
    }

    private void Answer(string atlasName, SpriteAtlas? data, Action<UIAtlas> bind)
    {
        if (data is null)
        {
            if (_answeredEmpty.Add(atlasName))
            {
                _runtime.Log.Warning($"The request for the sprite atlas '{atlasName}' was answered without an atlas (is the asset there another kind of asset?); sprites naming it stay empty.");
            }
            return;
        }
        bind(Bind(atlasName, data));
    }
}
