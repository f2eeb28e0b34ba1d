using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Device;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.SampleGame.Services;
using Orvanta.SampleGame.Texts;
using Orvanta.Shell;
using Orvanta.UI;

namespace Orvanta.SampleGame;

/// <summary>
/// The game: a title screen, sixty-second rounds of catching falling stars that can be paused
/// and quit, a game-over screen with the score and the best score, and an about page with the
/// shell's addresses. It draws with the sprite toolkit from its own atlases, above the shell's
/// screens, and speaks the player language that the shell keeps. It plays by mouse, keyboard
/// (the controls are in <c>StarCatchGame.Controls.cs</c>) or gamepad, and tells scripts its
/// screen and score through the run's facts (<see cref="RunFacts"/>).
/// </summary>
public sealed partial class StarCatchGame : Component
{
    public const int RootRenderOrder = 50;

    /// <summary>Preference key of the version the player last played, for the "what's new" line.</summary>
    public const string LastVersionKey = "Orvanta.SampleGame.LastVersion";

    // A long hitch (a window drag, a debugger) must not drop every star through the ground at once.
    private const float LongestStep = 0.25f;

    private readonly Random _random = new();
    private (int Score, int Combo, int Seconds) _shownHud = (-1, -1, -1);
    private bool _newBestThisRound;
    private float _playedSeconds;
    private string _shareStatus = "";

    public GameScreen Screen { get; private set; }

    /// <summary>The round being played, or the last one played; null before the first.</summary>
    public StarRound? Round { get; private set; }

    public int Best { get; private set; }

    /// <summary>The language the game's texts are shown in.</summary>
    public Language Language { get; private set; }

    public IGameServices Services { get; private set; } = null!;

    /// <summary>The chime, the thud and the title music; none when the package has no sounds.</summary>
    public GameSounds Sounds { get; private set; } = GameSounds.None;

    /// <summary>What changed since the player's last version, worked out once at the start.</summary>
    public WhatsNew WhatsNew { get; private set; } = null!;

    public UIRoot Root => _root;

    /// <summary>Starts a new round, as the Play buttons do.</summary>
    public void Play()
    {
        ClearField();
        var tuning = Runtime.Scene.FindComponents<GoldenStarTuning>().LastOrDefault(t => t.IsActiveAndEnabled);
        var round = new StarRound(_random, tuning?.ToRules());
        round.PlaceCatcher(StarRound.FieldWidth / 2f);
        round.StarSpawned += ShowStar;
        round.StarCaught += CelebrateCatch;
        round.StarLanded += MarkLanding;
        Round = round;
        _newBestThisRound = false;
        _shownHud = (-1, -1, -1);
        ShowScreen(GameScreen.Playing);
        PlaceCatcher(round);
        UpdateHud(round);
    }

    /// <summary>Stops the round's clock and shows the pause card.</summary>
    public void Pause()
    {
        if (Screen != GameScreen.Playing || Round is not { } round)
        {
            return;
        }
        round.Pause();
        ShowScreen(GameScreen.Paused);
    }

    public void Resume()
    {
        if (Screen != GameScreen.Paused || Round is not { } round)
        {
            return;
        }
        round.Resume();
        ShowScreen(GameScreen.Playing);
    }

    /// <summary>Leaves the round without scoring it and goes back to the title.</summary>
    public void QuitRound()
    {
        if (Screen is not (GameScreen.Paused or GameScreen.Playing))
        {
            return;
        }
        ClearField();
        ShowScreen(GameScreen.Title);
    }

    protected override void OnDestroy() => Runtime.Audio.StopMusic();

    /// <summary>Ends the game and with it the application, as the title's Quit button does.</summary>
    public void QuitGame() => Runtime.Quit();

    public void ShowAbout() => ShowScreen(GameScreen.About);

    public void BackToTitle()
    {
        ClearField();
        ShowScreen(GameScreen.Title);
    }

    /// <summary>Shares the game's page, with the last score when there is one.</summary>
    public void Share()
    {
        var link = Services.GamePage;
        if (Round is { IsOver: true, Score: > 0 } round)
        {
            link += (link.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "score=" + round.Score.ToString(CultureInfo.InvariantCulture);
        }
        Runtime.Log.Info("Star Catcher: sharing " + link);
        Services.ShareLink(link, outcome =>
        {
            Runtime.Log.Info($"Star Catcher: the share ended: {outcome.Result} {outcome.Message}".TrimEnd());
            // The outcome may come after the game has gone (the player quit while the browser was open).
            if (IsDestroyed)
            {
                return;
            }
            _shareStatus = outcome.Result switch
            {
                ShareResult.Shared => Emoji.Done + " " + Text(TextKey.Shared),
                ShareResult.Failed => Text(TextKey.ShareFailed, outcome.Message),
                _ => "",
            };
            Relabel();
        });
    }

    public void Rate()
    {
        Runtime.Log.Info("Star Catcher: opening the store page");
        Services.OpenStorePage();
    }

    /// <summary>Moves the player language on to the next one the game speaks, as the language button does.</summary>
    public void NextLanguage()
    {
        GameLanguageIP.SetPlayerLanguage(GameLanguages.Next(Language).ToString());
        Relabel();
    }

    protected override void OnCreate()
    {
        Services = GameInitialize.CreateServices(Runtime);
        Sounds = GameInitialize.SoundsFor(Runtime);
        Best = BestScore.Read(Runtime.Preferences);
        WhatsNew = NoteVersion();
        Build();
        ShowScreen(GameScreen.Title);
        Relabel();
    }

    protected override void OnUpdate()
    {
        var seconds = Math.Min(Runtime.Frame.DeltaTime, LongestStep);
        _playedSeconds += seconds;
        AdvanceTwinkles(seconds);
        ReadControls(seconds);
        if (Screen == GameScreen.Playing && Round is { } round)
        {
            round.Advance(seconds);
            PlaceCatcher(round);
            MoveStars();
            UpdateHud(round);
            if (round.IsOver)
            {
                EndRound(round);
            }
        }
        if (Screen != GameScreen.Paused)
        {
            AdvanceFlourishes(seconds);
        }
    }

    /// <summary>Shows every text in the current player language.</summary>
    public void Relabel()
    {
        Language = GameLanguages.Normalize(GameLanguageIP.GetPlayerLanguage());
        _heading.text = Text(TextKey.Title);
        _tagline.text = Text(TextKey.Tagline);
        _whatsNew.text = WhatsNewLine();
        _play.Text = Text(TextKey.Play);
        _about.Text = Text(TextKey.About);
        _share.Text = Text(TextKey.Share);
        _rate.Text = Text(TextKey.Rate);
        _quit.Text = Text(TextKey.Quit);
        _language.Text = GameTexts.ShapeFor(GameLanguages.NativeName(Language), Language);
        _titleBest.text = Best > 0 ? Emoji.Record + " " + Text(TextKey.Best, Best) : "";
        _shareLine.text = _shareStatus;

        _pausedHeading.text = Text(TextKey.Paused);
        _resume.Text = Text(TextKey.Resume);
        _quitRound.Text = Text(TextKey.QuitRound);

        _gameOverHeading.text = Text(TextKey.TimeUp);
        _finalScore.text = Text(TextKey.FinalScore, Round?.Score ?? 0);
        _newBest.text = _newBestThisRound ? Emoji.Record + " " + Text(TextKey.NewBest) : "";
        _gameOverBest.text = Text(TextKey.Best, Best);
        _again.Text = Text(TextKey.PlayAgain);
        _shareScore.Text = Text(TextKey.Share);
        _menu.Text = Text(TextKey.Menu);
        _gameOverShareLine.text = _shareStatus;

        _aboutHeading.text = Text(TextKey.About);
        _aboutWhatsNew.text = WhatsNewLine();
        _gate.text = Text(TextKey.GateAddress, Services.GateAddress);
        _gameServer.text = Text(TextKey.GameServerAddress, Services.GameServerAddress);
        _statistics.text = Text(TextKey.StatisticsAddress, Services.StatisticsAddress.Length > 0 ? Services.StatisticsAddress : "-");
        _back.Text = Text(TextKey.Back);
        // Arabic reads from the right, so its address lines start at the right.
        var reading = Language == Language.Arabic ? LabelAlignment.Right : LabelAlignment.Left;
        _gate.alignment = reading;
        _gameServer.alignment = reading;
        _statistics.alignment = reading;

        _hudBest.text = Text(TextKey.Best, Best);
        _shownHud = (-1, -1, -1);
        if (Round is { } round)
        {
            UpdateHud(round);
        }
    }

    private string Text(TextKey key, params object[] values) => GameTexts.Display(key, Language, values);

    private string WhatsNewLine() => WhatsNew.Kind switch
    {
        WhatsNewKind.NewReleases => Emoji.News + " " + Text(TextKey.WhatsNewSince, WhatsNew.NewReleases, WhatsNew.LastSeen!, WhatsNew.Current),
        WhatsNewKind.UpToDate => Text(TextKey.WhatsNewSame, WhatsNew.Current),
        _ => Emoji.News + " " + Text(TextKey.WhatsNewFirst, WhatsNew.Current),
    };

    /// <summary>Works out what is new for this player, then remembers this version for the next visit.</summary>
    private WhatsNew NoteVersion()
    {
        var history = Services.ReleaseHistory;
        var lastSeen = Runtime.Preferences.HasKey(LastVersionKey) ? Runtime.Preferences.GetString(LastVersionKey) : null;
        var news = WhatsNew.Since(history, lastSeen);
        if (lastSeen != news.Current)
        {
            Runtime.Preferences.SetString(LastVersionKey, news.Current);
            Runtime.Preferences.Save();
        }
        return news;
    }

    private void ShowScreen(GameScreen screen)
    {
        Screen = screen;
        RunFacts.Of(Runtime).Set("screen", screen.ToString());
        _title.SetActive(screen == GameScreen.Title);
        _hud.SetActive(screen is GameScreen.Playing or GameScreen.Paused);
        _paused.SetActive(screen == GameScreen.Paused);
        _gameOver.SetActive(screen == GameScreen.GameOver);
        _aboutPage.SetActive(screen == GameScreen.About);
        _skyCatcher.SceneObject.SetActive(screen == GameScreen.Playing);
        _catcher.SceneObject.SetActive(screen is GameScreen.Playing or GameScreen.Paused);
        // Music under the title and its cards; a round plays to its own sounds.
        if (screen is GameScreen.Title or GameScreen.About)
        {
            if (Sounds.TitleMusic is { } music)
            {
                Runtime.Audio.PlayMusic(music);
            }
        }
        else if (screen is GameScreen.Playing)
        {
            Runtime.Audio.StopMusic();
        }
    }

    private void EndRound(StarRound round)
    {
        _newBestThisRound = BestScore.Offer(Runtime.Preferences, round.Score);
        Best = BestScore.Read(Runtime.Preferences);
        _shareStatus = "";
        ClearField();
        ShowScreen(GameScreen.GameOver);
        Relabel();
    }

    private void UpdateHud(StarRound round)
    {
        var seconds = (int)MathF.Ceiling(round.TimeLeft);
        var shown = (round.Score, round.Combo, seconds);
        _timer.width = Math.Max(8, (int)MathF.Round(TimerWidth * round.TimeLeft / StarRound.Duration));
        _timer.color = round.TimeLeft > 10f ? TimerColor : TimerLowColor;
        if (shown == _shownHud)
        {
            return;
        }
        _shownHud = shown;
        var facts = RunFacts.Of(Runtime);
        facts.Set("score", round.Score);
        facts.Set("caught", round.CaughtCount);
        _score.text = Emoji.Star + " " + Text(TextKey.Score, round.Score);
        _time.text = seconds.ToString(CultureInfo.InvariantCulture);
        _combo.text = round.Combo >= 2 ? Text(TextKey.Combo, round.Combo) : "";
    }

    /// <summary>Catches at the pointer, when the press reached the sky rather than a button.</summary>
    private void CatchAtPointer(bool pressed)
    {
        if (!pressed || Screen != GameScreen.Playing || Round is not { } round)
        {
            return;
        }
        var at = Toolkit.ToDesign(_root.WindowToRoot(Runtime.Pointer.Position));
        if (!round.TryCatch(at))
        {
            MarkMiss(at);
        }
        // The root routes presses after the game's own update, so the line shows the catch at once.
        UpdateHud(round);
    }
}
