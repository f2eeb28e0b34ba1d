namespace Orvanta.SampleGame.Screens;

/// <summary>The names of the sprites the game cuts from its atlases (drawn by Art/draw-atlases.cs).</summary>
public static class GameSprites
{
    /// <summary>Package location of the atlas of panels, buttons and icons.</summary>
    public const string GameAtlas = "Assets/UI/Game";

    /// <summary>Package location of the atlas of the sky and the stars.</summary>
    public const string SkyAtlas = "Assets/UI/Sky";

    public const string Panel = "panel";
    public const string Button = "button";
    public const string Band = "band";
    public const string Bar = "bar";
    public const string IconPause = "icon_pause";
    public const string IconPlay = "icon_play";
    public const string IconShare = "icon_share";
    public const string IconRate = "icon_rate";
    public const string IconInfo = "icon_info";
    public const string IconBack = "icon_back";
    public const string IconQuit = "icon_quit";
    public const string IconLanguage = "icon_language";

    public const string Star = "star";
    public const string Ring = "ring";
    public const string Sky = "sky";
    public const string Dust = "dust";
    public const string Horizon = "horizon";

    /// <summary>Every sprite of each atlas, for checks that the package has what the screens name.</summary>
    public static IReadOnlyDictionary<string, string[]> ByAtlas { get; } = new Dictionary<string, string[]>
    {
        [GameAtlas] = [Panel, Button, Band, Bar, IconPause, IconPlay, IconShare, IconRate, IconInfo, IconBack, IconQuit, IconLanguage],
        [SkyAtlas] = [Star, Ring, Sky, Dust, Horizon],
    };
}
