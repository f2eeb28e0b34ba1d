using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;

namespace Orvanta.Shell;

/// <summary>
/// Where a bridge implementation finds the host: handed in, or the current runtime's bridge
/// and log at the moment of each call, so the class-wide facades follow the running engine.
/// </summary>
internal sealed class HostBridgeAccess
{
    private readonly HostBridge? _bridge;
    private readonly EngineLog? _log;

    public HostBridgeAccess(HostBridge? bridge, EngineLog? log)
    {
        _bridge = bridge;
        _log = log;
    }

    public HostBridge Bridge => _bridge ?? EngineRuntime.Current.Bridge;

    public EngineLog? Log => _log ?? (EngineRuntime.HasCurrent ? EngineRuntime.Current.Log : null);

    /// <summary>The running activity, read through the engine's player class.</summary>
    public object? ReadActivity() => Bridge.GetStatic<object>(HostAppConstants.PlayerClassName, "currentActivity");
}
