using System.Reflection;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;

namespace Orvanta.Shell.Tests.HotDll;

/// <summary>
/// A fresh engine on a manual clock (a run of its own) with a fresh copy of the game fixture
/// registered under "Assembly-CSharp"; scenes come from scene data, the way packages author runners.
/// </summary>
internal sealed class RunnerScene
{
    public RunnerScene()
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log);
        Game = GameImage.Register(Runtime);
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public Assembly Game { get; }

    public Type Receiver => Game.GetType("Game.Receiver", throwOnError: true)!;

    /// <summary>Builds the scene data; game component types are taken from this test's copy of the fixture.</summary>
    public IReadOnlyList<SceneObject> Load(string json) =>
        new SceneDataLoader(name => Game.GetType(name) ?? SceneDataLoader.FindLoadedType(name)).Load(json, Runtime.Scene);

    /// <summary>A document with a target object "Target" and an object "Runner" carrying a runner tool with these settings.</summary>
    public HotDllRunnerTool LoadTool(string toolFields, string targetComponents = "")
    {
        Load($$"""
            { "objects": [
                { "name": "Target", "components": [ {{targetComponents}} ] },
                { "name": "Runner", "components": [ { "type": "Orvanta.Shell.HotDllRunnerTool", "fields": { {{toolFields}} } } ] } ] }
            """);
        return Runtime.Scene.FindObject("Runner")!.GetComponent<HotDllRunnerTool>()!;
    }

    public SceneObject Target => Runtime.Scene.FindObject("Target")!;

    public int Static(string fieldName) => (int)GameImage.Static(Game, "Game.Calls", fieldName)!;

    public IReadOnlyList<LogEntry> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).ToList();

    public void Step()
    {
        Clock.Advance(1 / 60.0);
        Runtime.Tick();
    }
}
