namespace Orvanta.Engine.Bridge;

/// <summary>A call into a host class, method or field that the host does not have.</summary>
public sealed class HostBridgeException : Exception
{
    public HostBridgeException(string message)
        : base(message)
    {
    }

    public HostBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
