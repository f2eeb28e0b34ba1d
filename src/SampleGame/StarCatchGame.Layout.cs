using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;
using Orvanta.SampleGame.Art;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame;

/// <summary>
/// The game's widget tree, in drawing order:
/// <code>
/// GameCanvas ── Sky, Dust, Field (stars), Effects (bursts, scores),
///               Hud, Title, GameOver, Footer (language, services)
/// </code>
/// </summary>
public sealed partial class StarCatchGame
{
    private static readonly Color Night = Color.FromHex("#03050F");
    private static readonly Color Moonlight = Color.FromHex("#FFE7A3");
    private static readonly Color Haze = Color.FromHex("#B9C3E6");
    private static readonly Color Amber = Color.FromHex("#FFC94D");
    private static readonly Color ButtonGold = Color.FromHex("#F2B84B");
    private static readonly Color ButtonInk = Color.FromHex("#1B1433");
    private static readonly Color TimerColor = Color.FromHex("#7FD4FF");
    private static readonly Color TimerLowColor = Color.FromHex("#FF7A6B");

    private Canvas _canvas = null!;
    private RawImage _dust = null!;
    private SceneObject _field = null!;
    private SceneObject _effects = null!;
    private SceneObject _hud = null!;
    private SceneObject _title = null!;
    private SceneObject _gameOver = null!;
    private SceneObject _footer = null!;
    private TextLabel _heading = null!;
    private TextLabel _tagline = null!;
    private TextLabel _playCaption = null!;
    private TextLabel _titleBest = null!;
    private TextLabel _gameOverHeading = null!;
    private TextLabel _finalScore = null!;
    private TextLabel _newBest = null!;
    private TextLabel _gameOverBest = null!;
    private TextLabel _againCaption = null!;
    private TextLabel _score = null!;
    private TextLabel _time = null!;
    private TextLabel _hudBest = null!;
    private TextLabel _combo = null!;
    private TextLabel _languageCaption = null!;
    private TextLabel _services = null!;
    private Slider _timer = null!;

    private void Build()
    {
        var root = SceneObject.CreateChild("GameCanvas");
        _canvas = root.AddComponent<Canvas>();
        _canvas.SortOrder = CanvasSortOrder;
        _canvas.Background = Night;
        WidgetFactory.Image(root, "Sky", 0, 0, 1280, 720, StarArt.Sky, Color.White);
        _dust = WidgetFactory.Image(root, "Dust", 0, 0, 1280, 720, StarArt.Dust, Color.White);
        _field = root.CreateChild("Field");
        _effects = root.CreateChild("Effects");
        BuildHud(root.CreateChild("Hud"));
        BuildTitle(root.CreateChild("Title"));
        BuildGameOver(root.CreateChild("GameOver"));
        BuildFooter(root.CreateChild("Footer"));
    }

    private void BuildHud(SceneObject hud)
    {
        _hud = hud;
        _score = WidgetFactory.Label(hud, "Score", 40, 14, 420, 48, 32, Color.White, TextAlignment.Left);
        _time = WidgetFactory.Label(hud, "Time", 540, 14, 200, 48, 36, Moonlight);
        _hudBest = WidgetFactory.Label(hud, "Best", 820, 14, 420, 48, 24, Haze, TextAlignment.Right);
        _timer = hud.CreateChild("Timer").AddComponent<Slider>();
        _timer.X = 40;
        _timer.Y = 68;
        _timer.Width = 1200;
        _timer.Height = 8;
        _timer.MaxValue = StarRound.Duration;
        _timer.BackColor = new Color(1f, 1f, 1f, 0.08f);
        _timer.FillColor = TimerColor;
        _combo = WidgetFactory.Label(hud, "Combo", 440, 84, 400, 40, 26, Amber);
    }

    private void BuildTitle(SceneObject title)
    {
        _title = title;
        WidgetFactory.Image(title, "Emblem", 584, 44, 112, 112, StarArt.Star, StarArt.Tint(0, golden: true));
        _heading = WidgetFactory.Label(title, "Heading", 140, 150, 1000, 110, 88, Moonlight);
        _tagline = WidgetFactory.Label(title, "Tagline", 240, 270, 800, 80, 24, Haze);
        var (play, caption) = WidgetFactory.Button(title, "PlayButton", 530, 380, 220, 66, ButtonGold, ButtonInk, 30);
        play.Clicked += Play;
        _playCaption = caption;
        _titleBest = WidgetFactory.Label(title, "Best", 340, 470, 600, 36, 24, Moonlight.WithAlpha(0.85f));
    }

    private void BuildGameOver(SceneObject gameOver)
    {
        _gameOver = gameOver;
        _gameOverHeading = WidgetFactory.Label(gameOver, "Heading", 140, 130, 1000, 90, 68, Moonlight);
        _finalScore = WidgetFactory.Label(gameOver, "FinalScore", 140, 240, 1000, 70, 44, Color.White);
        _newBest = WidgetFactory.Label(gameOver, "NewBest", 140, 310, 1000, 44, 28, Amber);
        _gameOverBest = WidgetFactory.Label(gameOver, "Best", 140, 360, 1000, 36, 24, Haze);
        var (again, caption) = WidgetFactory.Button(gameOver, "PlayAgainButton", 510, 420, 260, 66, ButtonGold, ButtonInk, 30);
        again.Clicked += Play;
        _againCaption = caption;
    }

    private void BuildFooter(SceneObject footer)
    {
        _footer = footer;
        _services = WidgetFactory.Label(footer, "Services", 40, 652, 1000, 44, 14, Color.FromHex("#6F7BA8"), TextAlignment.Left);
        var (language, caption) = WidgetFactory.Button(footer, "LanguageButton", 1060, 652, 180, 44, Color.FromHex("#26305E"), Color.White, 20);
        language.Clicked += NextLanguage;
        _languageCaption = caption;
    }
}
