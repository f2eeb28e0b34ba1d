using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;

namespace Orvanta.Shell;

/// <summary>
/// Where a bridge implementation finds the host: the bridge and log handed in, or, when no
/// bridge is handed in, the current runtime's bridge and log, taken once at construction so
/// an implementation stays with the run it was made in.
/// </summary>
internal sealed class HostBridgeAccess
{
    public HostBridgeAccess(HostBridge? bridge, EngineLog? log)
    {
        if (bridge is null)
        {
            var runtime = EngineRuntime.Current;
            bridge = runtime.Bridge;
            log ??= runtime.Log;
        }
        Bridge = bridge;
        Log = log;
    }

    public HostBridge Bridge { get; }

    public EngineLog? Log { get; }

    /// <summary>The running activity, read through the engine's player class.</summary>
    public object? ReadActivity() => HostAppConstants.currentActivity(Bridge);
}
