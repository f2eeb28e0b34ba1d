using Orvanta.Engine.Scenes;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Loads the asset with the GUID <see cref="AssetGUID"/> from the package "DefaultPackage" at
/// start, without blocking, and instantiates it under its own scene object once it has loaded.
/// The instance lives and dies with that object; the load is released when the component is destroyed.
/// A GUID the package does not list loads nothing and instantiates nothing; <see cref="LoadError"/> says why.
/// </summary>
public sealed class ObjectAssetReference : Component
{
    /// <summary>The package the asset is loaded from.</summary>
    public const string PackageName = "DefaultPackage";

    /// <summary>GUID of the asset to load, set in the scene data (the builder's GUIDs are listed in the package manifest).</summary>
    public string AssetGUID = "";

    private AssetHandle? _handle;

    /// <summary>Why the load failed; empty while loading, after success and before start.</summary>
    public string LoadError => _handle is { IsDone: true, Status: OperationStatus.Failed } h ? h.LastError : "";

    /// <summary>Whether a load has been started and not yet released.</summary>
    public bool HasHandle => _handle is not null;

    /// <summary>Starts the load of <see cref="AssetGUID"/>; the instance is made on the frame the load completes.</summary>
    protected override void OnStart()
    {
        var package = AssetPackages.GetPackage(PackageName);
        var info = package.GetAssetInfoByGUID(AssetGUID ?? "");
        _handle = package.LoadAssetAsync(info, 0);
        _handle.Completed += OnLoaded;
    }

    /// <summary>Releases the load; the instance, a child of this object, goes with it.</summary>
    protected override void OnDestroy()
    {
        if (_handle is not null)
        {
            _handle.Release();
            _handle = null;
        }
    }

    private void OnLoaded(AssetHandle handle)
    {
        if (IsDestroyed || !ReferenceEquals(handle, _handle) || handle.Status != OperationStatus.Succeeded)
        {
            return;
        }
        if (handle.AssetObject is not ObjectTemplate)
        {
            Runtime.Log.Error($"ObjectAssetReference on '{SceneObject.Name}': the asset {AssetGUID} ('{handle.Info.Location}') is a {handle.Info.Type}, not an object template, so nothing was instantiated.");
            return;
        }
        handle.InstantiateSync(SceneObject);
    }
}
