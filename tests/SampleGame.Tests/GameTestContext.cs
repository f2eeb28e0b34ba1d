using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;
using Orvanta.Shell;
using Orvanta.UI;

namespace Orvanta.SampleGame.Tests;

/// <summary>
/// A fresh engine on a manual clock, handed to the game the way the shell hands over: data first,
/// then the object. The runtime is the current one, so the game's session starts clean.
/// </summary>
public sealed class GameTestContext
{
    public const double Frame = 1 / 30.0;

    public GameTestContext(Language device = Language.English, PreferenceStore? preferences = null)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log, preferences ?? new PreferenceStore());
        Runtime.Device.LanguageOverride = device;
        GameInitialize.UseServices(runtime => Services = new RecordingServices(runtime));
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public RecordingServices Services { get; private set; } = null!;

    /// <summary>The headless twin of the keyboard and pads: what is queued here is played in at the start of the next step.</summary>
    public Orvanta.Engine.Input.InputFeed Input { get; } = new();

    public List<string> ReportedTexts { get; } = new();

    public GameInitialize Entry { get; private set; } = null!;

    public StarCatchGame Game => Entry.Game;

    /// <summary>Hands over to the game and runs its first frame.</summary>
    public StarCatchGame Start()
    {
        GameInitialize.SetInitializeGameData(ReportedTexts.Add, PlayMode.Offline);
        var o = new SceneObject("GameInitialize", typeof(GameInitialize));
        Entry = o.GetComponent<GameInitialize>()!;
        Step();
        return Game;
    }

    public void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        Input.ApplyTo(Runtime);
        Runtime.Tick();
    }

    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            Step();
        }
    }

    /// <summary>Clicks at a point of the 1280 × 720 design, which the default window shows one to one.</summary>
    public void ClickAt(Vector2 design)
    {
        Runtime.Pointer.Click(design);
        Step();
    }

    /// <summary>Clicks the middle of a button, found by its path below the game's UI root, as a player would.</summary>
    public void Click(string buttonPath)
    {
        var face = Widget<UISprite>(buttonPath);
        Assert.True(face.SceneObject.ActiveInHierarchy, $"{buttonPath} is not on screen.");
        face.GetRootTransform(out var offset, out _);
        ClickAt(new Vector2(offset.X + 640, 360 - offset.Y));
    }

    public T Widget<T>(string path) where T : class =>
        Game.SceneObject.Find("Star Catcher UI/" + path)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}.");

    public string Text(string path) => Widget<UILabel>(path).text;
}
