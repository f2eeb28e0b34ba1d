using Orvanta.Engine;

namespace Orvanta.Launcher;

/// <summary>What one kind of run puts in the scene: some of it before the window opens, some once it is open.</summary>
internal interface IRunMode
{
    /// <summary>Runs before the social plug-ins and the window exist.</summary>
    void BeforeWindow(EngineRuntime runtime);

    /// <summary>Runs once the window (or the headless stand-in) is open, before the first frame.</summary>
    void WithWindow(EngineRuntime runtime);
}
