namespace Orvanta.Engine.Bridge;

/// <summary>
/// Implements a host interface on behalf of engine code: the host calls its methods by
/// name and the proxy decides what they do. The host may call from its own threads.
/// </summary>
public abstract class HostProxy
{
    protected HostProxy(string interfaceName)
    {
        InterfaceName = interfaceName ?? throw new ArgumentNullException(nameof(interfaceName));
    }

    /// <summary>The host's name of the interface, such as "com.example.Listener".</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the host for each method of the interface.</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}
