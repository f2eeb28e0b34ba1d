using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>
/// What one run of the shell works with, resolved once before the shell starts: its settings,
/// the two clocks and the log. It lives on the engine runtime (<see cref="EngineRuntime.Services"/>),
/// so components reach it through their own runtime and a new runtime starts from a clean slate;
/// the class-wide doors the shell must keep are thin doors over the current runtime's context.
/// </summary>
public sealed class ShellContext
{
    private ShellContext(EngineRuntime runtime, ShellSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
    }

    /// <summary>The runtime this context belongs to.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The run's settings; they never change once the run started.</summary>
    public ShellSettings Settings { get; }

    /// <summary>The stepped frame clock.</summary>
    public IClock FrameClock => Runtime.Clock;

    /// <summary>The wall clock: time-outs, link time stamps and expiry.</summary>
    public TimeProvider WallClock => Runtime.WallClock;

    /// <summary>The runtime's log.</summary>
    public EngineLog Log => Runtime.Log;

    /// <summary>Gives <paramref name="runtime"/> the shell context of a run with <paramref name="settings"/>; a later call replaces it.</summary>
    public static ShellContext Install(EngineRuntime runtime, ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var context = new ShellContext(runtime, settings);
        runtime.Services.Set(context);
        return context;
    }

    /// <summary>The shell context of <paramref name="runtime"/>; a runtime without one gets the default settings' context.</summary>
    public static ShellContext Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new ShellContext(runtime, new ShellSettings()));
    }
}
