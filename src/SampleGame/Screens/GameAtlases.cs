using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Services;
using Orvanta.UI;

namespace Orvanta.SampleGame.Screens;

/// <summary>
/// The game's two atlases as toolkit atlases on the game's root object. Each is asked of the
/// shell by its package location; one that does not arrive stays empty, so its sprites draw
/// nothing and the game still plays.
/// </summary>
internal sealed class GameAtlases
{
    private GameAtlases(UIAtlas game, UIAtlas sky)
    {
        Game = game;
        Sky = sky;
    }

    public UIAtlas Game { get; }

    public UIAtlas Sky { get; }

    public static GameAtlases Request(SceneObject holder, IGameServices services, EngineLog log) =>
        new(Request(holder, "Game Atlas", GameSprites.GameAtlas, services, log), Request(holder, "Sky Atlas", GameSprites.SkyAtlas, services, log));

    private static UIAtlas Request(SceneObject holder, string name, string location, IGameServices services, EngineLog log)
    {
        var atlas = holder.CreateChild(name).AddComponent<UIAtlas>();
        services.RequestAtlas(location, data =>
        {
            if (data is null)
            {
                log.Error($"Star Catcher: the package has no sprite atlas at {location}; its sprites stay blank.");
                return;
            }
            atlas.Load(data);
        });
        return atlas;
    }
}
