using Orvanta.Engine;
using Orvanta.Engine.Time;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.Support;

/// <summary>A fresh engine runtime on a manual clock with a shell context: the run the class-wide doors reach.</summary>
public static class ShellRun
{
    public static ShellContext Start(ShellSettings? settings = null, TimeProvider? wallClock = null) =>
        ShellContext.Install(new EngineRuntime(new ManualClock(), wallClock: wallClock), settings ?? new ShellSettings());
}
