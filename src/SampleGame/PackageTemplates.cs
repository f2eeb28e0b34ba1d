using Orvanta.Packages;

namespace Orvanta.SampleGame;

/// <summary>Reads the game's object templates out of the package the shell brought up to date.</summary>
public static class PackageTemplates
{
    /// <summary>The template's scene data, or null when the package has none at that location.</summary>
    public static string? Read(AssetPackage package, string location)
    {
        // The package builder files a template under its path without the ".json".
        var inPackage = location.EndsWith(".json", StringComparison.Ordinal) ? location[..^".json".Length] : location;
        var info = package.GetAssetInfo(inPackage);
        if (!info.IsValid)
        {
            return null;
        }
        var handle = package.LoadAsset(info);
        try
        {
            return handle.GetAsset<ObjectTemplate>()?.SceneDataJson;
        }
        finally
        {
            handle.Release();
        }
    }
}
