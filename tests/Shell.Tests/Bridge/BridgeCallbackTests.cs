/*
 * Checks the object that the Java side calls back and that passes each call on to a C# listener.
 * Invoke matches the method name together with the number and types of its arguments, then calls
 * the listener on the calling thread. A RecordingListener notes each call as text and the thread
 * it came on, which the assertions compare.
 */
using Orvanta.Engine.Bridge;

namespace Orvanta.Shell.Tests.Bridge;

public sealed class BridgeCallbackTests
{
    /// <summary>
    /// Null and empty texts are passed on rather than replaced, and a negative code or int.MinValue
    /// is valid.
    /// </summary>
    public static TheoryData<string, object?[], string> JavaCalls => new()
    {
        { "onSuccess", ["{\"id\":1}"], "OnSuccess({\"id\":1})" },
        { "onSuccess", [null], "OnSuccess(null)" },
        { "onCancel", [], "OnCancel()" },
        { "onError", [-7, "refused"], "OnError(-7, refused)" },
        { "onError", [int.MinValue, ""], $"OnError({int.MinValue}, )" },
    };

    [Theory]
    [MemberData(nameof(JavaCalls))]
    public void EachJavaMethodReachesTheListenerUnchanged(string method, object?[] args, string heard)
    {
        var listener = new RecordingListener();

        new BridgeCallback(listener).Invoke(method, args);

        Assert.Equal([heard], listener.Heard);
    }

    [Fact]
    public void IsBoundToTheHostListenerInterface()
    {
        var listener = new RecordingListener();
        var callback = new BridgeCallback(listener);

        Assert.Equal("com.bridge.common.listener.IBridgeListener", callback.InterfaceName);
        Assert.Same(listener, callback.listener);
    }

    [Theory]
    [MemberData(nameof(JavaCalls))]
    public void WithoutAListenerEveryCallIsIgnored(string method, object?[] args, string heard)
    {
        _ = heard;
        // A null listener is allowed: a valid call is dropped and Invoke returns null.
        Assert.Null(new BridgeCallback(null).Invoke(method, args));
    }

    [Fact]
    public void TwoErrorsReachTheListenerTwiceWithTheirOwnCodesAndTexts()
    {
        var listener = new RecordingListener();
        var callback = new BridgeCallback(listener);

        callback.Invoke("onError", [1, "first"]);
        callback.Invoke("onError", [2, "second"]);

        Assert.Equal(["OnError(1, first)", "OnError(2, second)"], listener.Heard);
    }

    [Fact]
    public void ForwardsOnTheThreadThePlugInCallsFrom()
    {
        var listener = new RecordingListener();
        var callback = new BridgeCallback(listener);
        var pluginThread = new Thread(() => callback.Invoke("onSuccess", ["done"]));

        pluginThread.Start();
        pluginThread.Join();

        // Nothing moves the call to the engine's thread, so a listener that touches engine objects
        // has to do that itself.
        Assert.Equal([pluginThread.ManagedThreadId], listener.Threads);
    }

    /// <summary>
    /// Covers an unknown name, too few or too many arguments, and wrong types. The error code must
    /// be a boxed int: "7", 7L and null are refused, with no conversion.
    /// </summary>
    public static TheoryData<string, object?[]> CallsTheInterfaceLacks => new()
    {
        { "onFinish", [] },
        { "onSuccess", [] },
        { "onError", ["7", "text"] },
        { "onError", [7L, "text"] },
        { "onError", [null, "text"] },
        { "onCancel", ["extra"] },
    };

    [Theory]
    [MemberData(nameof(CallsTheInterfaceLacks))]
    public void CallsOutsideTheInterfaceAreBridgeErrorsAndReachNoListener(string method, object?[] args)
    {
        var listener = new RecordingListener();

        var error = Assert.Throws<HostBridgeException>(() => new BridgeCallback(listener).Invoke(method, args));

        Assert.Contains(method, error.Message);
        // The check comes before forwarding, so a refused call leaves no trace in the listener.
        Assert.Empty(listener.Heard);
    }
}
