namespace Orvanta.Tools.Pack;

/// <summary>
/// Checks an input folder as a build would read it, writing nothing and needing no key: the
/// conventions, every PNG (textures and atlas sprites), atlas borders, and the game assembly's
/// entry point. The game project's build runs it, so bad content is refused before a package
/// is ever made.
/// </summary>
public static class InputCheck
{
    public static IReadOnlyList<string> Problems(string inputFolder, bool requireGameAssembly = true)
    {
        var scan = InputScanner.Scan(inputFolder);
        var problems = scan.Problems.ToList();
        foreach (var atlas in scan.Assets.Where(a => a.Type == Orvanta.Packages.Formats.AssetType.SpriteAtlas))
        {
            AtlasPacker.Pack(atlas.SourcePath, problems);
        }
        var game = scan.Assets.FirstOrDefault(a => a.Location == PackRunner.GameAssemblyLocation);
        if (game is not null)
        {
            problems.AddRange(GameAssemblyCheck.Problems(game.SourcePath));
        }
        else if (requireGameAssembly && Directory.Exists(inputFolder))
        {
            problems.Add($"The input '{inputFolder}' has no game assembly at '{PackRunner.GameAssemblyLocation}'. " +
                "A game project that references Orvanta.Sdk puts it there on every build; otherwise copy the built Assembly-CSharp.dll there under that name.");
        }
        return problems;
    }
}
