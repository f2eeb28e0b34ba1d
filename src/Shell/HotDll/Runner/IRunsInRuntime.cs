using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>A runner that can run with a given runtime's registry and log, so its component hands in its own.</summary>
internal interface IRunsInRuntime
{
    void Run(EngineRuntime runtime);
}
