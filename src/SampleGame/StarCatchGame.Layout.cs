/*
 * Builds every screen of the game once, at start-up, and keeps the widgets that change later in
 * fields. OnCreate calls Build first, because ShowScreen and Relabel use those fields straight
 * afterwards. From then on a change of screen only switches panels on and off, and a change of
 * language only rewrites texts, so nothing here is built again. Positions are in design units,
 * measured from the top left with y growing downwards, and the root fits them to the window.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.UI;

namespace Orvanta.SampleGame;

/// <summary>
/// The game's widget tree: one UI root, and panels in drawing order, each a batch of its own.
/// <code>
/// Star Catcher UI (UIRoot)
///   Sky 0      sky, dust, twinkles, horizon  Field 10  sky catcher, stars
///   Effects 20 catcher, bursts, scores      Hud 30      score band, timer, pause
///   Title 40 · Paused 41 · GameOver 42 · About 43       one card up at a time
/// </code>
/// The score band ends above <see cref="StarRound.FieldTop"/>, where the field begins, so a
/// star is never drawn over the score line; the band's panel also draws above the field's.
/// </summary>
public sealed partial class StarCatchGame
{
    private static readonly Color Moonlight = Color.FromHex("#FFE7A3");
    private static readonly Color Haze = Color.FromHex("#B9C3E6");
    private static readonly Color Amber = Color.FromHex("#FFC94D");
    private static readonly Color Faint = Color.FromHex("#8C97C4");
    private static readonly Color ButtonGold = Color.FromHex("#F2B84B");
    private static readonly Color ButtonNight = Color.FromHex("#34407A");
    private static readonly Color ButtonInk = Color.FromHex("#1B1433");
    private static readonly Color TimerColor = Color.FromHex("#7FD4FF");
    /// <summary>
    /// UpdateHud changes to this colour when ten seconds or less are left.
    /// </summary>
    private static readonly Color TimerLowColor = Color.FromHex("#FF7A6B");
    /// <summary>
    /// The bar's width with the whole round left. UpdateHud scales it by the time remaining, so
    /// half a round gives 546, and it stops shrinking at 8. The bar's background in BuildHud has
    /// the same width written out as 1092, so change the two together.
    /// </summary>
    private const int TimerWidth = 1092;
    private const float CatcherHeight = 24f;

    /// <summary>
    /// The widget fields are null until Build has run, and the null-forgiving marks hide that from
    /// the compiler. Code that touches them must come after Build in OnCreate.
    /// </summary>
    private UIRoot _root = null!;
    private SceneObject _field = null!;
    private SceneObject _effects = null!;
    /// <summary>
    /// Switched on only while a round is played, so presses on the sky do nothing on the other
    /// screens.
    /// </summary>
    private UISprite _skyCatcher = null!;
    private UISprite _catcher = null!;
    private SceneObject _hud = null!;
    private SceneObject _title = null!;
    private SceneObject _paused = null!;
    private SceneObject _gameOver = null!;
    private SceneObject _aboutPage = null!;

    /// <summary>
    /// UpdateHud rewrites the score, time and combo only when one of their values has changed. The
    /// best score and the language change through Relabel.
    /// </summary>
    private UILabel _score = null!;
    private UILabel _time = null!;
    private UILabel _hudBest = null!;
    private UILabel _combo = null!;
    private UISprite _timer = null!;

    private UILabel _heading = null!;
    private UILabel _tagline = null!;
    private UILabel _whatsNew = null!;
    private UILabel _titleBest = null!;
    /// <summary>
    /// Shows the same share status as the line on the game-over card, and Relabel fills both.
    /// Ending a round clears the status, so an old result does not appear beside a new score.
    /// </summary>
    private UILabel _shareLine = null!;
    private GameButton _play = null!;
    private GameButton _about = null!;
    private GameButton _share = null!;
    private GameButton _rate = null!;
    private GameButton _language = null!;
    private GameButton _quit = null!;

    private UILabel _pausedHeading = null!;
    private GameButton _resume = null!;
    private GameButton _quitRound = null!;

    private UILabel _gameOverHeading = null!;
    private UILabel _finalScore = null!;
    private UILabel _newBest = null!;
    private UILabel _gameOverBest = null!;
    private UILabel _gameOverShareLine = null!;
    private GameButton _again = null!;
    private GameButton _shareScore = null!;
    private GameButton _menu = null!;

    private UILabel _aboutHeading = null!;
    private UILabel _aboutWhatsNew = null!;
    private UILabel _gate = null!;
    private UILabel _gameServer = null!;
    private UILabel _statistics = null!;
    private GameButton _back = null!;

    /// <summary>Where the about page's badge, delivered by asset reference from the package, is instantiated.</summary>
    public SceneObject AboutBadgeSlot { get; private set; } = null!;

    /// <summary>
    /// Creates the root, then the panels from back to front. The card panels are all built here,
    /// even those not yet shown, so Relabel can write to a hidden card without checking which
    /// screen is up.
    /// </summary>
    private void Build()
    {
        var rootObject = SceneObject.CreateChild("Star Catcher UI");
        _root = rootObject.AddComponent<UIRoot>();
        _root.designWidth = Toolkit.DesignWidth;
        _root.designHeight = Toolkit.DesignHeight;
        _root.fit = UIRoot.Fit.Both;
        _root.renderOrder = RootRenderOrder;
        // Every sprite names its atlas by package location; the shell's loader answers the requests.
        Services.AnswerAtlasRequests(rootObject);

        // The sky panel is not kept in a field because no screen switches it off: it stays behind
        // the title, the round and all the cards.
        BuildSky(Toolkit.Panel(rootObject, "Sky", 0).SceneObject);
        _field = Toolkit.Panel(rootObject, "Field", 10).SceneObject;
        // The whole sky takes presses below the buttons: a press that reaches it is a catch or a miss.
        _skyCatcher = Toolkit.Sprite(_field, "Sky Catcher", GameSprites.SkyAtlas, GameSprites.Sky, 0, StarRound.FieldTop, Toolkit.DesignWidth,
            Toolkit.DesignHeight - StarRound.FieldTop, Color.White with { A = 0f }, depth: -1);
        // The handler is told of presses and releases through its flag and acts only on a press.
        // The sprite begins at FieldTop, so a press on the score band is not counted as a miss.
        UIEventListener.Get(_skyCatcher.SceneObject).onPress += CatchAtPointer;
        _effects = Toolkit.Panel(rootObject, "Effects", 20).SceneObject;
        // The catcher is drawn over the stars, which fall into it.
        _catcher = Toolkit.Sprite(_effects, "Catcher", GameSprites.GameAtlas, GameSprites.Button, StarRound.FieldWidth / 2f - StarRound.CatcherHalfWidth,
            StarRound.CatcherY, 2 * StarRound.CatcherHalfWidth, CatcherHeight, Amber, 50, UIBasicSprite.Type.Sliced);
        BuildHud(Toolkit.Panel(rootObject, "Hud", 30).SceneObject);
        BuildTitle(Toolkit.Panel(rootObject, "Title", 40).SceneObject);
        BuildPaused(Toolkit.Panel(rootObject, "Paused", 41).SceneObject);
        BuildGameOver(Toolkit.Panel(rootObject, "GameOver", 42).SceneObject);
        BuildAbout(Toolkit.Panel(rootObject, "About", 43).SceneObject);
    }

    /// <summary>
    /// The last numbers are depths within the panel: sky 0, dust 1, twinkles 2, hills 3 and 4. A
    /// new layer needs a depth that keeps the stars behind the hills.
    /// </summary>
    private void BuildSky(SceneObject sky)
    {
        Toolkit.Sprite(sky, "Night", GameSprites.SkyAtlas, GameSprites.Sky, 0, 0, Toolkit.DesignWidth, Toolkit.DesignHeight, Color.White, 0);
        Toolkit.Sprite(sky, "Dust", GameSprites.SkyAtlas, GameSprites.Dust, 0, 0, Toolkit.DesignWidth, Toolkit.DesignHeight, Color.White with { A = DustAlpha }, 1, UIBasicSprite.Type.Tiled);
        BuildTwinkles(sky);
        Toolkit.Sprite(sky, "Far Hills", GameSprites.SkyAtlas, GameSprites.Horizon, 0, 618, Toolkit.DesignWidth, 96, Color.FromHex("#1E1640"), 3, UIBasicSprite.Type.Tiled);
        // Begins 90 units left of the screen and is 180 wider, so it passes both edges by 90. The
        // shift also keeps its tiles from lining up with those of the far hills.
        Toolkit.Sprite(sky, "Near Hills", GameSprites.SkyAtlas, GameSprites.Horizon, -90, 652, Toolkit.DesignWidth + 180, 96, Color.FromHex("#0C0A1E"), 4, UIBasicSprite.Type.Tiled);
    }

    private void BuildHud(SceneObject hud)
    {
        _hud = hud;
        Toolkit.Sprite(hud, "Score Band", GameSprites.GameAtlas, GameSprites.Band, 20, 12, 1240, 70, Color.White, 0, UIBasicSprite.Type.Sliced);
        _score = GameLabels.At(hud, "Score", 44, 16, 300, 50, 32, Color.White, LabelAlign.Left);
        _combo = GameLabels.At(hud, "Combo", 340, 16, 240, 50, 26, Amber, LabelAlign.Left);
        _time = GameLabels.At(hud, "Time", 580, 16, 120, 50, 36, Moonlight);
        // Right-aligned text ends at 760 + 360 = 1120, which leaves a gap before the pause button
        // at 1178 however long the number gets.
        _hudBest = GameLabels.At(hud, "Best", 760, 16, 360, 50, 24, Haze, LabelAlign.Right);
        Toolkit.Sprite(hud, "Timer Back", GameSprites.GameAtlas, GameSprites.Bar, 44, 66, 1092, 8, Color.White with { A = 0.1f }, 1, UIBasicSprite.Type.Sliced);
        _timer = Toolkit.Sprite(hud, "Timer", GameSprites.GameAtlas, GameSprites.Bar, 44, 66, TimerWidth, 8, TimerColor, 2, UIBasicSprite.Type.Sliced);
        // Held at its left end, so the bar shrinks towards it as the round runs out.
        _timer.pivot = new System.Numerics.Vector2(0f, 0.5f);
        // With the pivot at the left end, the position must be that end and not the bar's middle.
        // A width of 0 makes Centre return x = 44, while the height of 8 still gives the middle
        // line, y = 70. Passing the full width would start the bar at 590.
        _timer.localPosition = Toolkit.Centre(44, 66, 0, 8);
        // Stays a local variable because the button carries only an icon, so Relabel has no text
        // to set on it.
        var pause = Toolkit.Button(hud, "PauseButton", 1178, 20, 62, 54, ButtonNight, Color.White, GameSprites.IconPause, 0, 3);
        pause.Clicked += Pause;
    }

    /// <summary>
    /// Labels and buttons are made without words. Relabel fills them in, so a new text here also
    /// needs a line there.
    /// </summary>
    private void BuildTitle(SceneObject title)
    {
        _title = title;
        Card(title, 250, 70, 780, 500);
        // Centred on the card, since 585 + 55 and 250 + 390 both give 640. It starts 12 units
        // above the card's top edge and lies over it by its depth of 2.
        Toolkit.Sprite(title, "Emblem", GameSprites.SkyAtlas, GameSprites.Star, 585, 58, 110, 110, StarTints.Golden, 2);
        _heading = GameLabels.At(title, "Heading", 270, 166, 740, 96, 80, Moonlight);
        _tagline = GameLabels.At(title, "Tagline", 276, 266, 728, 64, 21, Haze);
        _whatsNew = GameLabels.At(title, "WhatsNew", 290, 338, 700, 36, 20, Amber);
        _play = Toolkit.Button(title, "PlayButton", 510, 392, 260, 76, ButtonGold, ButtonInk, GameSprites.IconPlay, 32, 3);
        _play.Clicked += Play;
        _titleBest = GameLabels.At(title, "Best", 390, 484, 500, 36, 24, Moonlight);
        _shareLine = GameLabels.At(title, "ShareStatus", 330, 526, 620, 30, 18, Faint);

        // One row of small buttons under the card: about, share, rate, language, quit.
        const float width = 188f, gap = 16f, y = 604f;
        // The row is 5 × 188 + 4 × 16 = 1004 units wide, and half of what remains goes to its
        // left. Adding or removing a button means changing both counts.
        var x = (Toolkit.DesignWidth - (5 * width + 4 * gap)) / 2f;
        _about = Toolkit.Button(title, "AboutButton", x, y, width, 56, ButtonNight, Color.White, GameSprites.IconInfo, 20, 3);
        // Each x += moves the row on by 204 units before the button is placed, so the order of
        // these lines is the order on screen. The last button adds the step without storing it, as
        // nothing follows.
        _share = Toolkit.Button(title, "ShareButton", x += width + gap, y, width, 56, ButtonNight, Color.White, GameSprites.IconShare, 20, 3);
        _rate = Toolkit.Button(title, "RateButton", x += width + gap, y, width, 56, ButtonNight, Color.White, GameSprites.IconRate, 20, 3);
        _language = Toolkit.Button(title, "LanguageButton", x += width + gap, y, width, 56, ButtonNight, Color.White, GameSprites.IconLanguage, 20, 3);
        _quit = Toolkit.Button(title, "QuitButton", x + width + gap, y, width, 56, ButtonNight, Color.White, GameSprites.IconQuit, 20, 3);
        _about.Clicked += ShowAbout;
        _share.Clicked += Share;
        _rate.Clicked += Rate;
        _language.Clicked += NextLanguage;
        _quit.Clicked += QuitGame;
        // The title has no screen to go back to, so it names no way out.
        Dialog(title, _play, null);
    }

    private void BuildPaused(SceneObject paused)
    {
        _paused = paused;
        // The veil takes every press, so the sky and the pause button below it rest while the card is up.
        var veil = Toolkit.Sprite(paused, "Veil", GameSprites.SkyAtlas, GameSprites.Sky, 0, 0, Toolkit.DesignWidth, Toolkit.DesignHeight, Color.Black with { A = 0.55f }, 0);
        // The result is not needed: the call itself puts a listener on the veil, which is what
        // lets it receive presses. It must stay although no handler is added.
        UIEventListener.Get(veil.SceneObject);
        Card(paused, 420, 200, 440, 320);
        _pausedHeading = GameLabels.At(paused, "Heading", 440, 226, 400, 70, 48, Moonlight);
        _resume = Toolkit.Button(paused, "ResumeButton", 510, 316, 260, 68, ButtonGold, ButtonInk, GameSprites.IconPlay, 28, 3);
        _quitRound = Toolkit.Button(paused, "QuitRoundButton", 510, 406, 260, 60, ButtonNight, Color.White, GameSprites.IconBack, 22, 3);
        _resume.Clicked += Resume;
        _quitRound.Clicked += QuitRound;
        // Resume is both the answer and the way out, so backing out of the card returns to the
        // round and does not abandon it. The Escape that opened the card was consumed by Take.
        Dialog(paused, _resume, _resume);
    }

    private void BuildGameOver(SceneObject gameOver)
    {
        _gameOver = gameOver;
        Card(gameOver, 300, 100, 680, 480);
        _gameOverHeading = GameLabels.At(gameOver, "Heading", 320, 124, 640, 84, 64, Moonlight);
        _finalScore = GameLabels.At(gameOver, "FinalScore", 320, 214, 640, 64, 42, Color.White);
        // Empty unless the round set a record. Its strip from 280 to 320 is kept free either way,
        // so the lines below do not move.
        _newBest = GameLabels.At(gameOver, "NewBest", 320, 280, 640, 40, 26, Amber);
        _gameOverBest = GameLabels.At(gameOver, "Best", 320, 322, 640, 36, 22, Haze);
        _again = Toolkit.Button(gameOver, "PlayAgainButton", 500, 376, 280, 76, ButtonGold, ButtonInk, GameSprites.IconPlay, 30, 3);
        _shareScore = Toolkit.Button(gameOver, "ShareScoreButton", 430, 476, 200, 58, ButtonNight, Color.White, GameSprites.IconShare, 20, 3);
        _menu = Toolkit.Button(gameOver, "MenuButton", 650, 476, 200, 58, ButtonNight, Color.White, GameSprites.IconBack, 20, 3);
        _gameOverShareLine = GameLabels.At(gameOver, "ShareStatus", 320, 540, 640, 30, 18, Faint);
        // Play clears the field and makes a fresh round itself, so it can start from here without
        // passing through the title.
        _again.Clicked += Play;
        // The same handler as on the title. Share looks at the finished round and adds the score
        // to the link when it is above zero.
        _shareScore.Clicked += Share;
        _menu.Clicked += BackToTitle;
        Dialog(gameOver, _again, _menu);
    }

    private void BuildAbout(SceneObject about)
    {
        _aboutPage = about;
        Card(about, 170, 90, 940, 540);
        // The badge at the card's head comes from the package as an object template (see GameInitialize).
        AboutBadgeSlot = about.CreateChild("Badge");
        // The slot is a child of the about panel and so is hidden with it. The card leaves 150
        // units above the heading for the badge, from 90 to 240, and nothing below depends on the
        // badge having loaded.
        Services.PlaceFromPackage(AboutBadgeSlot, GameTemplates.AboutBadgeGuid);
        _aboutHeading = GameLabels.At(about, "Heading", 190, 240, 900, 64, 48, Moonlight);
        _aboutWhatsNew = GameLabels.At(about, "WhatsNew", 210, 310, 860, 40, 22, Amber);
        // The address lines start out left-aligned, and Relabel moves them to the right for
        // Arabic. They run from 250 to 1030, centred on the card, so both readings have equal
        // margins.
        _gate = GameLabels.At(about, "Gate", 250, 376, 780, 36, 20, Haze, LabelAlign.Left);
        _gameServer = GameLabels.At(about, "GameServer", 250, 416, 780, 36, 20, Haze, LabelAlign.Left);
        _statistics = GameLabels.At(about, "Statistics", 250, 456, 780, 36, 20, Haze, LabelAlign.Left);
        _back = Toolkit.Button(about, "BackButton", 530, 530, 220, 64, ButtonGold, ButtonInk, GameSprites.IconBack, 26, 3);
        _back.Clicked += BackToTitle;
        Dialog(about, _back, _back);
    }

    /// <summary>Makes a card a dialog for the keyboard and pad: Enter gives its answer, Escape its way out.</summary>
    private static void Dialog(SceneObject screen, GameButton answer, GameButton? wayOut)
    {
        // Takes the scene objects of finished buttons, so each builder calls this after making
        // them. A null way out leaves the dialog without a cancel button.
        var dialog = screen.AddComponent<UIDialog>();
        dialog.submitButton = answer.Face.SceneObject;
        dialog.cancelButton = wayOut?.Face.SceneObject;
    }

    /// <summary>
    /// Depth 1 leaves room for a veil at 0 below and for the emblem and buttons at 2 and 3 above.
    /// Slicing stretches the middle of one panel image and keeps its corners, so it serves cards of
    /// different sizes.
    /// </summary>
    private static void Card(SceneObject screen, float x, float y, float width, float height) =>
        Toolkit.Sprite(screen, "Card", GameSprites.GameAtlas, GameSprites.Panel, x, y, width, height, Color.White, 1, UIBasicSprite.Type.Sliced);
}
