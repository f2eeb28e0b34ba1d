namespace Orvanta.EndToEnd.Tests;

/// <summary>Keeps the window tests' screenshots in artifacts/screenshots at the repository root, for people to look at.</summary>
public static class ScreenshotArchive
{
    public static void Keep(string png, string name)
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var folder = Path.Combine(root, "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(png, Path.Combine(folder, name), overwrite: true);
    }
}
