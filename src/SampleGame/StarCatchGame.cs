using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Device;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.SampleGame.Texts;
using Orvanta.Shell;

namespace Orvanta.SampleGame;

/// <summary>
/// The game: a title screen, a sixty-second round of catching falling stars, and a game-over
/// screen with the score and the best score. It draws in its own canvas above the shell's
/// screens and speaks the player language that the shell keeps.
/// </summary>
public sealed partial class StarCatchGame : Component
{
    public const int CanvasSortOrder = 50;

    // A long hitch (a window drag, a debugger) must not drop every star through the ground at once.
    private const float LongestStep = 0.25f;

    private readonly Random _random = new();
    private (int Score, int Combo, int Seconds) _shownHud = (-1, -1, -1);
    private bool _newBestThisRound;
    private float _playedSeconds;
    private long _roundStartFrame = -1;

    public GameScreen Screen { get; private set; }

    /// <summary>The round being played, or the last one played; null before the first.</summary>
    public StarRound? Round { get; private set; }

    public int Best { get; private set; }

    /// <summary>The language the game's texts are shown in.</summary>
    public Language Language { get; private set; }

    public Canvas Canvas => _canvas;

    /// <summary>Starts a new round, as the Play buttons do.</summary>
    public void Play()
    {
        ClearField();
        var tuning = Runtime.Scene.FindComponents<GoldenStarTuning>().LastOrDefault(t => t.IsActiveAndEnabled);
        var round = new StarRound(_random, tuning?.ToRules());
        round.StarSpawned += ShowStar;
        round.StarCaught += CelebrateCatch;
        round.StarLanded += MarkLanding;
        Round = round;
        // The click on a Play button is not a click at the sky of the new round.
        _roundStartFrame = Runtime.Frame.FrameCount;
        _newBestThisRound = false;
        _shownHud = (-1, -1, -1);
        ShowScreen(GameScreen.Playing);
        UpdateHud(round);
    }

    /// <summary>Moves the player language on to the next one the game speaks, as the language button does.</summary>
    public void NextLanguage()
    {
        GameLanguageIP.SetPlayerLanguage(GameLanguages.Next(Language).ToString());
        Relabel();
    }

    protected override void OnCreate()
    {
        Best = BestScore.Read(Runtime.Preferences);
        Build();
        ShowScreen(GameScreen.Title);
        Relabel();
    }

    protected override void OnUpdate()
    {
        var seconds = Math.Min(Runtime.Frame.DeltaTime, LongestStep);
        _playedSeconds += seconds;
        _dust.Color = _dust.Color.WithAlpha(0.8f + 0.2f * MathF.Sin(_playedSeconds * 0.9f));
        if (Screen == GameScreen.Playing && Round is { } round)
        {
            // Catching before moving on hits the stars where the player saw them.
            if (Runtime.Pointer.WentDown && Runtime.Frame.FrameCount != _roundStartFrame)
            {
                var at = PointerInDesign();
                if (!round.TryCatch(at))
                {
                    MarkMiss(at);
                }
            }
            round.Advance(seconds);
            MoveStars();
            UpdateHud(round);
            if (round.IsOver)
            {
                EndRound(round);
            }
        }
        AdvanceFlourishes(seconds);
    }

    /// <summary>Shows every text in the current player language.</summary>
    public void Relabel()
    {
        Language = GameLanguages.Normalize(GameLanguageIP.GetPlayerLanguage());
        _heading.Text = Text(TextKey.Title);
        _tagline.Text = Text(TextKey.Tagline);
        _playCaption.Text = Text(TextKey.Play);
        _againCaption.Text = Text(TextKey.PlayAgain);
        _gameOverHeading.Text = Text(TextKey.TimeUp);
        _newBest.Text = _newBestThisRound ? Text(TextKey.NewBest) : "";
        _finalScore.Text = Text(TextKey.FinalScore, Round?.Score ?? 0);
        _titleBest.Text = Best > 0 ? Text(TextKey.Best, Best) : "";
        _gameOverBest.Text = Text(TextKey.Best, Best);
        _hudBest.Text = Text(TextKey.Best, Best);
        _languageCaption.Text = GameTexts.ShapeFor(GameLanguages.NativeName(Language), Language);
        // Arabic reads from the right, so its footer line starts at the right.
        _services.Alignment = Language == Language.Arabic ? TextAlignment.Right : TextAlignment.Left;
        _services.Text = Text(TextKey.Services, GameLanguageIP.urlGate, EncryptServiceImpl.sharedInstance.UrlGameServer,
            GameLanguageIP.urlStatisticsSelf.Length > 0 ? GameLanguageIP.urlStatisticsSelf : "-");
        _shownHud = (-1, -1, -1);
        if (Round is { } round)
        {
            UpdateHud(round);
        }
    }

    private string Text(TextKey key, params object[] values) => GameTexts.Display(key, Language, values);

    private void ShowScreen(GameScreen screen)
    {
        Screen = screen;
        _title.SetActive(screen == GameScreen.Title);
        _hud.SetActive(screen == GameScreen.Playing);
        _gameOver.SetActive(screen == GameScreen.GameOver);
        _footer.SetActive(screen != GameScreen.Playing);
    }

    private void EndRound(StarRound round)
    {
        _newBestThisRound = BestScore.Offer(Runtime.Preferences, round.Score);
        Best = BestScore.Read(Runtime.Preferences);
        ClearField();
        ShowScreen(GameScreen.GameOver);
        Relabel();
    }

    private void UpdateHud(StarRound round)
    {
        var seconds = (int)MathF.Ceiling(round.TimeLeft);
        var shown = (round.Score, round.Combo, seconds);
        _timer.Value = round.TimeLeft;
        _timer.FillColor = round.TimeLeft > 10f ? TimerColor : TimerLowColor;
        if (shown == _shownHud)
        {
            return;
        }
        _shownHud = shown;
        _score.Text = Text(TextKey.Score, round.Score);
        _time.Text = seconds.ToString(CultureInfo.InvariantCulture);
        _combo.Text = round.Combo >= 2 ? Text(TextKey.Combo, round.Combo) : "";
    }

    private Vector2 PointerInDesign() =>
        _canvas.TransformFor(Runtime.WindowSize.Width, Runtime.WindowSize.Height).ToDesign(Runtime.Pointer.Position);
}
