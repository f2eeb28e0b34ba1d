namespace Orvanta.Engine.Bridge;

/// <summary>
/// Marks a host method's parameter as taking a proxy of one host interface: the bridge hands
/// it only proxies bound to that interface name, as the host would check an implementation.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class HostInterfaceAttribute : Attribute
{
    public HostInterfaceAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
}
