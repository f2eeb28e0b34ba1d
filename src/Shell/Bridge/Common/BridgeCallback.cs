using Orvanta.Engine.Bridge;

namespace Orvanta.Shell;

/// <summary>
/// The host's listener interface, implemented on the shell's side: the plug-in calls it by
/// method name and each call goes straight to the game's <see cref="IBridgeListener"/>, on the
/// plug-in's own thread. Nothing is filtered, translated or handed over.
/// </summary>
public sealed class BridgeCallback : HostProxy
{
    /// <summary>The host's listener interface this proxy stands in for, by its Java name.</summary>
    public const string InterfaceClassName = "com.bridge.common.listener.IBridgeListener";

#pragma warning disable IDE1006 // the field keeps the name the bridges and the game know it by
    /// <summary>The game's listener that every outcome goes to; none means outcomes are dropped.</summary>
    public readonly IBridgeListener? listener;
#pragma warning restore IDE1006

    /// <summary>Wraps the game's listener for one bridge call.</summary>
    public BridgeCallback(IBridgeListener? listener)
        : base(InterfaceClassName)
    {
        this.listener = listener;
    }

    /// <summary>Forwards the plug-in's "onSuccess", "onCancel" or "onError" call to the game's listener, on the caller's thread.</summary>
    public override object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (methodName)
        {
            case "onSuccess":
                Expect(methodName, args, typeof(string));
                listener?.OnSuccess((string)args[0]!);
                return null;
            case "onCancel":
                Expect(methodName, args);
                listener?.OnCancel();
                return null;
            case "onError":
                Expect(methodName, args, typeof(int), typeof(string));
                listener?.OnError((int)args[0]!, (string)args[1]!);
                return null;
            default:
                throw new HostBridgeException($"'{InterfaceClassName}' has no method '{methodName}'; it has onSuccess, onCancel and onError.");
        }
    }

    /// <summary>A host string may be null; an int never is.</summary>
    private static void Expect(string methodName, object?[] args, params Type[] types)
    {
        var fits = args.Length == types.Length;
        for (var i = 0; fits && i < types.Length; i++)
        {
            fits = args[i] is null ? !types[i].IsValueType : types[i].IsInstanceOfType(args[i]);
        }
        if (!fits)
        {
            var given = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            var wanted = string.Join(", ", types.Select(t => t == typeof(int) ? "int" : "String"));
            throw new HostBridgeException($"'{InterfaceClassName}.{methodName}' takes ({wanted}), not ({given}).");
        }
    }
}
