using Orvanta.Engine.Bridge;

namespace Orvanta.Shell.Tests.Bridge;

/// <summary>One call a fake plug-in received, with the host types of its arguments.</summary>
public sealed record RecordedCall(string Name, object?[] Args)
{
    /// <summary>"name(Type, Type, ...)", the way a host signature reads.</summary>
    public string Signature => $"{Name}({string.Join(", ", Args.Select(TypeOf))})";

    public BridgeCallback Callback(int index) => Assert.IsType<BridgeCallback>(Args[index]);

    private static string TypeOf(object? arg) => arg switch
    {
        null => "null",
        HostProxy proxy => proxy.InterfaceName,
        string => "String",
        double => "double",
        byte[] => "byte[]",
        _ => arg.GetType().Name,
    };
}
