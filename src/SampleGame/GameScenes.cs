using Orvanta.Packages;

namespace Orvanta.SampleGame;

/// <summary>The scene the game ships in its package, which replaces the shell's when the game starts.</summary>
public static class GameScenes
{
    /// <summary>Packed as a text asset (the package builder keeps a ".json" file's whole path as its location).</summary>
    public const string StarCatcher = "Assets/Scenes/StarCatcher.scene.json";

    /// <summary>The scene data at a location of the package, or null when the package has none there.</summary>
    public static string? Read(AssetPackage package, string location)
    {
        ArgumentNullException.ThrowIfNull(package);
        var info = package.GetAssetInfo(location);
        if (!info.IsValid)
        {
            return null;
        }
        var handle = package.LoadAsset(info);
        try
        {
            return handle.GetAsset<string>();
        }
        finally
        {
            handle.Release();
        }
    }
}
