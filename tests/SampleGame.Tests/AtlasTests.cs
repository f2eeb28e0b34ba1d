using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame.Tests;

public sealed class AtlasTests
{
    public static TheoryData<string> Atlases() => new(GameSprites.ByAtlas.Keys);

    /// <summary>The package builder makes one sprite of each PNG in a NAME.atlas folder; the screens must name exactly those.</summary>
    [Theory]
    [MemberData(nameof(Atlases))]
    public void TheAtlasFolderHoldsEverySpriteTheScreensNameAndNoOthers(string location)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Atlases", Path.GetFileName(location) + ".atlas");

        var drawn = Directory.GetFiles(folder, "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);

        Assert.Equal(GameSprites.ByAtlas[location].Order(StringComparer.Ordinal), drawn);
    }
}
