using System.Text.Json;
using Orvanta.Engine.Logging;
using Orvanta.Shell.Bridge.Facebook;

namespace Orvanta.Shell.Tests.Bridge;

public sealed class FacebookBridgeTests
{
    private const string Listener = "com.bridge.common.listener.IBridgeListener";

    private readonly FakeFacebookPlugin _plugin = new();
    private readonly BridgeHost _host;
    private readonly AndroidBridgeImpl _bridge;
    private readonly RecordingListener _listener = new();

    public FacebookBridgeTests()
    {
        _host = new BridgeHost(AndroidBridgeImpl.ManagerClassName, _plugin);
        _bridge = new AndroidBridgeImpl(_host.Bridge, _host.Runtime.Log);
    }

    [Fact]
    public void InitReadsTheActivityThenGetsTheManagerThenInitialisesItWithACallback()
    {
        _bridge.InitSDK(_listener);

        // The exact list also proves the order: the manager must be fetched before it can be
        // initialised.
        Assert.Equal(["getInstance()", $"initSDK(FakeActivity, {Listener})"], _plugin.Signatures);
        Assert.Same(_host.Player.currentActivity, _plugin.Last.Args[0]);
        Assert.Same(_host.Player.currentActivity, Assert.IsType<Orvanta.Engine.Bridge.HostObject>(_bridge.currentActivity).Instance);
        Assert.Same(_plugin, _bridge.mSdkManager!.Instance);
        // The plug-in is not handed the listener itself but a callback around it, here as the
        // second argument.
        Assert.Same(_listener, _plugin.Last.Callback(1).listener);
    }

    /// <summary>
    /// The signatures matter because Java picks overloads by argument type. Float prices and values
    /// go out as double, and image bytes go out as byte[] rather than as a path. Logout passes no
    /// activity, and the logging calls take neither activity nor callback.
    /// </summary>
    public static TheoryData<string, Action<IBridge, IBridgeListener>, string> Operations => new()
    {
        { "login", (b, l) => b.Login(l), $"login(FakeActivity, {Listener})" },
        { "login status", (b, l) => b.RetrieveLoginStatus(l), $"retrieveLoginStatus(FakeActivity, {Listener})" },
        { "logout", (b, _) => b.Logout(), "logout()" },
        { "is installed", (b, _) => b.IsInstalled(), "isInstalled(FakeActivity)" },
        { "share link", (b, l) => b.ShareLink("https://orvanta.games/s/1", l), $"shareLink(FakeActivity, String, {Listener})" },
        { "share video", (b, l) => b.ShareVideo("file:///v.mp4", l), $"shareVideo(FakeActivity, String, {Listener})" },
        { "share image path", (b, l) => b.ShareImage("/tmp/shot.png", l), $"shareImage(FakeActivity, String, {Listener})" },
        { "share image bytes", (b, l) => b.ShareImage(new byte[] { 1, 2 }, l), $"shareImage(FakeActivity, byte[], {Listener})" },
        { "purchase", (b, _) => b.FBLogPurchase(1.5f, "EUR", "gems.100"), "logPurchase(double, String, String)" },
        { "event with value", (b, _) => b.FBLogEvent("level_up", 3f, new Dictionary<string, string>()), "logEvent(String, double, String)" },
        { "event", (b, _) => b.FBLogEvent("tutorial_done", new Dictionary<string, string>()), "logEvent(String, String)" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationMakesItsJavaCallWithItsArgumentTypesInOrder(string name, Action<IBridge, IBridgeListener> operation, string signature)
    {
        _ = name;
        // Initialises with a throwaway listener, so the one given to the operation can be told
        // apart from it.
        _bridge.InitSDK(new RecordingListener());

        operation(_bridge, _listener);

        Assert.Equal(signature, _plugin.Last.Signature);
        // InitSDK accounts for two calls, getInstance and initSDK, so a total of three means that
        // the operation made exactly one.
        Assert.Equal(3, _plugin.Calls.Count);
    }

    [Fact]
    public void SharesPassTheirTextUnchangedAndACallbackAroundTheirOwnListener()
    {
        _bridge.InitSDK(new RecordingListener());

        _bridge.ShareLink("https://orvanta.games/s/1?a=b&c", _listener);

        Assert.Equal("https://orvanta.games/s/1?a=b&c", _plugin.Last.Args[1]);
        // The argument order is activity, text, callback, which puts the callback at index 2; for
        // login it is at index 1.
        Assert.Same(_listener, _plugin.Last.Callback(2).listener);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AdvertiserTrackingSwitchReachesNothing(bool enabled)
    {
        _bridge.InitSDK(new RecordingListener());

        _bridge.SetAdvertiserTrackingEnabled(enabled);

        Assert.Equal(2, _plugin.Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsInstalledReturnsThePlugInsAnswer(bool installed)
    {
        _plugin.InstalledAnswer = installed;
        _bridge.InitSDK(new RecordingListener());

        Assert.Equal(installed, _bridge.IsInstalled());
    }

    [Fact]
    public void PurchasePriceIsTheSinglePrecisionValueWidenedExactly()
    {
        _bridge.InitSDK(new RecordingListener());

        _bridge.FBLogPurchase(9.99f, "USD", "com.orvanta.gems.100");

        var args = _plugin.Last.Args;
        // 9.99f has no exact binary form; the nearest float is 9.9899997711181640625, and widening
        // to double keeps that value. Rounding it back to 9.99 would change what the plug-in
        // receives, as the next check makes plain.
        Assert.Equal(9.9899997711181640625, (double)args[0]!);
        Assert.NotEqual(9.99, (double)args[0]!);
        Assert.Equal("USD", args[1]);
        // The product identifier does not travel as a plain string but as the BillingID entry of a
        // JSON object.
        Assert.Equal("{\"BillingID\":\"com.orvanta.gems.100\"}", args[2]);
    }

    [Fact]
    public void EventValueIsWidenedAndTheMapIsCompactJsonInItsOwnOrder()
    {
        _bridge.InitSDK(new RecordingListener());
        var pars = new Dictionary<string, string> { ["level"] = "3", ["mode"] = "hard \"night\"", ["名前"] = "星" };

        _bridge.FBLogEvent("level_up", 0.1f, pars);

        var args = _plugin.Last.Args;
        Assert.Equal("level_up", args[0]);
        Assert.Equal((double)0.1f, (double)args[1]!);
        var text = (string)args[2]!;
        Assert.Equal("{\"level\":\"3\",\"mode\":\"hard \\\"night\\\"\",\"名前\":\"星\"}", text);
        // Reading the text back gives an equal map, so the readable form loses nothing.
        Assert.Equal(pars, JsonSerializer.Deserialize<Dictionary<string, string>>(text));
    }

    [Fact]
    public void EventWithAnEmptyMapSendsAnEmptyObject()
    {
        _bridge.InitSDK(new RecordingListener());

        _bridge.FBLogEvent("tutorial_done", new Dictionary<string, string>());
        // A null map is accepted and sent as an empty object, the same as an empty map.
        _bridge.FBLogEvent("tutorial_done", 1f, null!);

        // The overload without a value has its JSON at index 1. The other has the number there and
        // its JSON at index 2.
        Assert.Equal("{}", _plugin.Calls[^2].Args[1]);
        Assert.Equal("{}", _plugin.Last.Args[2]);
    }

    [Fact]
    public void TwoLoginsHandThePlugInTwoCallbacksEachBoundToItsOwnListener()
    {
        _bridge.InitSDK(new RecordingListener());
        var first = new RecordingListener();
        var second = new RecordingListener();

        _bridge.Login(first);
        _bridge.Login(second);

        // Filtering by name leaves out the two calls of InitSDK, whose callback belongs to another
        // listener.
        var callbacks = _plugin.Calls.Where(c => c.Name == "login").Select(c => c.Callback(1)).ToList();
        Assert.NotSame(callbacks[0], callbacks[1]);
        Assert.Same(first, callbacks[0].listener);
        Assert.Same(second, callbacks[1].listener);
        // Answering only the second login shows that outcomes are not shared: the first listener
        // must stay silent.
        callbacks[1].Invoke("onSuccess", ["second"]);
        Assert.Empty(first.Heard);
        Assert.Equal(["OnSuccess(second)"], second.Heard);
    }

    [Fact]
    public void InitAgainReadsActivityAndManagerAnewWithANewCallback()
    {
        _bridge.InitSDK(_listener);
        var firstCallback = _plugin.Last.Callback(1);
        var newActivity = new FakeActivity();
        // Replaces the activity between the two calls, so an activity remembered from the first
        // InitSDK would be caught by the checks below.
        _host.Player.currentActivity = newActivity;

        _bridge.InitSDK(_listener);

        Assert.Equal(["getInstance()", $"initSDK(FakeActivity, {Listener})", "getInstance()", $"initSDK(FakeActivity, {Listener})"], _plugin.Signatures);
        Assert.Same(newActivity, Assert.IsType<Orvanta.Engine.Bridge.HostObject>(_bridge.currentActivity).Instance);
        Assert.Same(newActivity, _plugin.Last.Args[0]);
        Assert.NotSame(firstCallback, _plugin.Last.Callback(1));
    }

    /// <summary>
    /// These operations take a listener, so each has a way to report a missing InitSDK to its
    /// caller.
    /// </summary>
    public static TheoryData<string, Action<IBridge, IBridgeListener>> ListenerOperations => new()
    {
        { "login", (b, l) => b.Login(l) },
        { "login status", (b, l) => b.RetrieveLoginStatus(l) },
        { "share link", (b, l) => b.ShareLink("https://orvanta.games", l) },
        { "share video", (b, l) => b.ShareVideo("v.mp4", l) },
        { "share image path", (b, l) => b.ShareImage("a.png", l) },
        { "share image bytes", (b, l) => b.ShareImage(new byte[1], l) },
    };

    [Theory]
    [MemberData(nameof(ListenerOperations))]
    public void BeforeInitAListenerHearsEmptyBridgeAtOnceAndNothingReachesJava(string name, Action<IBridge, IBridgeListener> operation)
    {
        _ = name;

        operation(_bridge, _listener);

        // The answer is there as soon as the operation returns, on the same call, so callers must
        // be ready for the listener to run before they continue.
        Assert.Equal(["OnError(-1, empty bridge)"], _listener.Heard);
        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void BeforeInitCallsWithoutAListenerAreLoggedAndIsInstalledIsFalse()
    {
        Assert.False(_bridge.IsInstalled());
        _bridge.Logout();
        _bridge.FBLogPurchase(1f, "USD", "gems");
        _bridge.FBLogEvent("start", new Dictionary<string, string>());
        // With no listener to tell, this early call must still not throw.
        _bridge.Login(null!);

        Assert.Empty(_plugin.Calls);
        var errors = _host.Log.Messages(LogLevel.Error).ToList();
        // Five calls leave three errors, with the purchase as the second, so not each early call
        // writes one. Adding or removing a log line in the bridge shifts these positions.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("before FacebookApi.InitSDK", e));
        Assert.Contains("FBLogPurchase", errors[1]);
    }

    [Fact]
    public void PlugInFailureReachesTheCallerUnchangedAndTheBridgeGoesOn()
    {
        _bridge.InitSDK(_listener);
        // Set after InitSDK, so that the next plug-in call, the login, is the one that fails.
        _plugin.FailNext = new InvalidOperationException("plug-in refused");

        var error = Assert.Throws<InvalidOperationException>(() => _bridge.Login(_listener));
        _bridge.Login(_listener);

        Assert.Equal("plug-in refused", error.Message);
        // The fake records a call before it throws, so the failed login counts too. The second one
        // reaching the plug-in shows that the bridge keeps its manager after a failure.
        Assert.Equal(2, _plugin.Calls.Count(c => c.Name == "login"));
    }

    [Fact]
    public void MissingPlugInFailsInitWithItsNameAndLeavesTheBridgeEmpty()
    {
        var bare = new BridgeHost(AndroidBridgeImpl.ManagerClassName, null);
        // Made without a log, unlike the bridge in the constructor.
        var bridge = new AndroidBridgeImpl(bare.Bridge);

        var error = Assert.Throws<Orvanta.Engine.Bridge.HostBridgeException>(() => bridge.InitSDK(_listener));
        bridge.ShareLink("https://orvanta.games", _listener);

        Assert.Contains(AndroidBridgeImpl.ManagerClassName, error.Message);
        Assert.Null(bridge.mSdkManager);
        // The failed InitSDK throws to its caller and tells the listener nothing; the one entry
        // comes from ShareLink, which finds no manager.
        Assert.Equal(["OnError(-1, empty bridge)"], _listener.Heard);
    }

    [Fact]
    public void OutcomesArriveOnThePlugInsThread()
    {
        _bridge.InitSDK(_listener);
        _bridge.Login(_listener);
        var callback = _plugin.Last.Callback(1);
        var pluginThread = new Thread(() => callback.Invoke("onSuccess", ["token"]));

        pluginThread.Start();
        pluginThread.Join();

        Assert.Equal(["OnSuccess(token)"], _listener.Heard);
        // The outcome is not moved to the engine's thread, so listeners must expect to run on
        // whichever thread the plug-in uses.
        Assert.Equal([pluginThread.ManagedThreadId], _listener.Threads);
    }
}
