using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.UI;

namespace Orvanta.Shell;

/// <summary>
/// Serves the engine's object resources from a package's "Assets/Resources" folder, so a game
/// ships what it loads by path (the emoji atlas "Emoji/Emoji" among them) with its content and
/// updates it like any bundle. The resource path P is looked for as:
/// <list type="bullet">
/// <item>an object template at "Assets/Resources/P.prefab", built as it is;</item>
/// <item>a sprite atlas at "Assets/Resources/P" (an input folder "P.atlas"), which becomes an
/// object named after its last path segment carrying a <see cref="UIAtlas"/> with that atlas.</item>
/// </list>
/// </summary>
public sealed class PackageResourceSource : IObjectResourceSource
{
    /// <summary>The package folder whose assets are loadable by resource path.</summary>
    public const string ResourcesFolder = "Assets/Resources/";

    private readonly EngineLog _log;

    /// <summary>A source that answers resource paths from the given package and logs failed loads to the given log.</summary>
    public PackageResourceSource(AssetPackage package, EngineLog log)
    {
        Package = package ?? throw new ArgumentNullException(nameof(package));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The package the resources come from.</summary>
    public AssetPackage Package { get; }

    /// <summary>Adds a source for <paramref name="package"/> unless the resources already have one for it.</summary>
    public static void Register(ObjectResources resources, AssetPackage package, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var known in resources.Sources)
        {
            if (known is PackageResourceSource s && ReferenceEquals(s.Package, package))
            {
                return;
            }
        }
        resources.AddSource(new PackageResourceSource(package, log));
    }

    /// <summary>
    /// Builds the object the resource path names from the package (a template, or an atlas on a new
    /// object under the holder); null when the active manifest has neither.
    /// </summary>
    public SceneObject? Load(string path, SceneObject holder)
    {
        if (Package.ActiveManifest is null || string.IsNullOrEmpty(path))
        {
            return null;
        }
        var location = ResourcesFolder + path;
        var template = Package.GetAssetInfo(location + ".prefab");
        if (template is { IsValid: true, Type: AssetType.ObjectTemplate })
        {
            return Take(template, handle => handle.InstantiateSync(holder) is [var made, ..] ? made : null);
        }
        var atlas = Package.GetAssetInfo(location);
        if (atlas is { IsValid: true, Type: AssetType.SpriteAtlas })
        {
            return Take(atlas, handle =>
            {
                if (handle.GetAsset<SpriteAtlas>() is not { } data)
                {
                    return null;
                }
                var slash = path.LastIndexOf('/');
                var o = holder.CreateChild(slash < 0 ? path : path[(slash + 1)..]);
                o.AddComponent<UIAtlas>().Load(data);
                return o;
            });
        }
        return null;
    }

    /// <summary>Loads the asset, builds from it, and lets go of the handle: what is built holds its own data.</summary>
    private SceneObject? Take(AssetInfo info, Func<AssetHandle, SceneObject?> build)
    {
        var handle = Package.LoadAsset(info);
        try
        {
            if (handle.Status != OperationStatus.Succeeded)
            {
                _log.Warning($"The resource '{info.Location}' of package '{Package.PackageName}' did not load: {handle.LastError}");
                return null;
            }
            return build(handle);
        }
        catch (SceneDataException e)
        {
            _log.Warning($"The resource '{info.Location}' of package '{Package.PackageName}' could not be built: {e.Message}");
            return null;
        }
        finally
        {
            handle.Release();
        }
    }
}
