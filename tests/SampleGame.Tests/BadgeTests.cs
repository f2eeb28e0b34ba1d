/*
 * Ties the About page's badge to its template: the game must ask for the GUID that the package
 * writer derives from the template's path, and the template must load into sprites that the sky
 * atlas holds.
 */
using Orvanta.Engine.SceneData;
using Orvanta.Packages.Formats;
using Orvanta.SampleGame.Screens;
using Orvanta.UI;

namespace Orvanta.SampleGame.Tests;

public sealed class BadgeTests
{
    private const string Location = "Assets/Templates/AboutBadge.prefab";

    [Fact]
    public void TheAboutPageAsksForTheBadgeByTheGuidThePackageBuilderGivesItsLocation()
    {
        var context = new GameTestContext();
        var game = context.Start();

        // Single also fails when starting the game places nothing or more than one thing.
        var (slot, guid) = context.Services.Placed.Single();

        Assert.Same(game.AboutBadgeSlot, slot);
        Assert.Equal(PackageWriter.GuidFor(Location), guid);
    }

    [Fact]
    public void TheBadgeTemplateBuildsSpritesThatNameSpritesOfTheSkyAtlas()
    {
        var context = new GameTestContext();
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Templates", "AboutBadge.prefab.json"));

        new SceneDataLoader().Load(json, context.Runtime.Scene);
        var sprites = context.Runtime.Scene.FindComponents<UISprite>().ToList();

        Assert.Equal(4, sprites.Count);
        Assert.All(sprites, s => Assert.Equal(GameSprites.SkyAtlas, s.atlasName));
        // A name missing from the atlas list would leave that sprite without a picture.
        Assert.All(sprites, s => Assert.Contains(s.spriteName, GameSprites.ByAtlas[GameSprites.SkyAtlas]));
    }
}
