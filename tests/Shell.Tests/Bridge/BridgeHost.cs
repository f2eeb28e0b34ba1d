/*
 * Assembles an engine runtime with a memory log, a manual clock and a bridge on which the fake
 * Java classes are registered. The properties are initialised before the constructor body runs, so
 * the clock, log sink and player already exist when it uses them.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Time;

namespace Orvanta.Shell.Tests.Bridge;

/// <summary>A runtime whose host bridge has the fake player class and the given plug-in.</summary>
public sealed class BridgeHost
{
    public BridgeHost(string pluginClass, RecordingPlugin? plugin)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log, new PreferenceStore());
        Runtime.Bridge.Register(HostAppConstants.PlayerClassName, Player);
        // Without a plug-in the class name stays unregistered, which lets a test see how a missing
        // plug-in is handled.
        if (plugin is not null)
        {
            Runtime.Bridge.Register(pluginClass, plugin);
        }
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public HostBridge Bridge => Runtime.Bridge;

    public FakePlayerClass Player { get; } = new();
}
