using Orvanta.Shell.Bridge.Instagram;

namespace Orvanta.Shell.Tests.Bridge;

public sealed class InstagramBridgeTests
{
    /// <summary>
    /// Written out here, while the fakes take the name from BridgeCallback, so signatures are
    /// compared with a fixed text.
    /// </summary>
    private const string Listener = "com.bridge.common.listener.IBridgeListener";

    private readonly FakeInstagramPlugin _plugin = new();
    private readonly BridgeHost _host;
    private readonly AndroidBridgeImpl _bridge;
    private readonly RecordingListener _listener = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so recorded calls and heard
    /// lines start empty.
    /// </summary>
    public InstagramBridgeTests()
    {
        _host = new BridgeHost(AndroidBridgeImpl.ApiClassName, _plugin);
        _bridge = new AndroidBridgeImpl(_host.Bridge);
    }

    [Fact]
    public void InitReadsTheActivityThenGetsThePlugInThenInitialisesItWithACallback()
    {
        _bridge.Init(_listener);

        // Reading the activity leaves no entry, because it is a field of the player class and does
        // not pass through Record.
        Assert.Equal(["getInstance()", $"init(FakeActivity, {Listener})"], _plugin.Signatures);
        Assert.Same(_plugin, _bridge.api!.Instance);
        Assert.Same(_host.Player.currentActivity, Assert.IsType<Orvanta.Engine.Bridge.HostObject>(_bridge.currentActivity).Instance);
        // Argument 0 is the activity, so the callback sits at index 1.
        Assert.Same(_listener, _plugin.Last.Callback(1).listener);
    }

    /// <summary>
    /// A row holds a label, the share to run and the signature it must leave; two theories share
    /// the rows, so both take all three parameters.
    /// </summary>
    public static TheoryData<string, Action<IBridge, IBridgeListener>, string> Shares => new()
    {
        { "image path", (b, l) => b.ShareImage("/tmp/shot.png", l), $"shareImage(FakeActivity, String, {Listener})" },
        { "link", (b, l) => b.ShareLink("https://orvanta.games/s/1", l), $"ShareLink(FakeActivity, String, {Listener})" },
        { "video", (b, l) => b.ShareVideo("/tmp/clip.mp4", l), $"shareVideo(FakeActivity, String, {Listener})" },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void AfterInitSharesMakeTheirJavaCallWithACallbackAroundTheirListener(string name, Action<IBridge, IBridgeListener> share, string signature)
    {
        _ = name;
        // Init gets a different listener, so the identity check below proves that a share wraps
        // its own listener and not the one from Init.
        _bridge.Init(new RecordingListener());

        share(_bridge, _listener);

        Assert.Equal(signature, _plugin.Last.Signature);
        Assert.Same(_listener, _plugin.Last.Callback(2).listener);
        // The fake plug-in stores the callback without invoking it, so a line heard here could
        // only come from the bridge itself.
        Assert.Empty(_listener.Heard);
    }

    [Theory]
    [MemberData(nameof(Shares))]
    public void BeforeInitSharesHearEmptyBridgeBeforeReturningAndNeverReachJava(string name, Action<IBridge, IBridgeListener> share, string signature)
    {
        _ = (name, signature);
        var caller = Environment.CurrentManagedThreadId;

        share(_bridge, _listener);

        // Read straight after the call with no waiting, so the error must arrive before the share
        // returns, and on the caller's thread.
        Assert.Equal(["OnError(-1, empty bridge)"], _listener.Heard);
        Assert.Equal([caller], _listener.Threads);
        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void IsInstalledBeforeInitIsFalseWithoutAnyJavaCall()
    {
        // The plug-in would say true, so a false answer has to come from the bridge.
        _plugin.InstalledAnswer = true;

        Assert.False(_bridge.IsInstalled());
        Assert.Empty(_plugin.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsInstalledAfterInitReturnsThePlugInsAnswer(bool installed)
    {
        _plugin.InstalledAnswer = installed;
        _bridge.Init(_listener);

        Assert.Equal(installed, _bridge.IsInstalled());
        Assert.Equal("isInstalledInstagram(FakeActivity)", _plugin.Last.Signature);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImageBytesAnswerOnlyOnIosBeforeAndAfterInit(bool initialised)
    {
        if (initialised)
        {
            _bridge.Init(new RecordingListener());
        }
        // Counted after the optional Init, which makes two calls itself: the count is 0 or 2 here
        // and must not move.
        var callsBefore = _plugin.Calls.Count;

        _bridge.ShareImage(new byte[] { 1, 2, 3 }, _listener);

        Assert.Equal(["OnError(-1, Only available on iOS)"], _listener.Heard);
        Assert.Equal(callsBefore, _plugin.Calls.Count);
    }

    /// <summary>
    /// Includes edge arguments such as -1, int.MaxValue, null and an empty text, as the answer must
    /// not depend on the argument.
    /// </summary>
    public static TheoryData<string, Func<IBridge, bool>> OpenApps => new()
    {
        { "app", b => b.OpenApp() },
        { "camera", b => b.OpenAppAndCamara() },
        { "media 0", b => b.OpenAppAndMedia(0) },
        { "media -1", b => b.OpenAppAndMedia(-1) },
        { "media max", b => b.OpenAppAndMedia(int.MaxValue) },
        { "user", b => b.OpenAppAndUser("orvanta") },
        { "user null", b => b.OpenAppAndUser(null!) },
        { "location", b => b.OpenAppAndLocations(213385402) },
        { "tags", b => b.OpenAppAndTags("stars") },
        { "tags empty", b => b.OpenAppAndTags("") },
    };

    [Theory]
    [MemberData(nameof(OpenApps))]
    public void EveryOpenAppOperationAnswersFalseWithoutJava(string name, Func<IBridge, bool> open)
    {
        _ = name;
        Assert.False(open(_bridge));
        // The same operation is tried on both sides of Init, to show that having a plug-in does
        // not change the answer.
        _bridge.Init(_listener);
        var calls = _plugin.Calls.Count;

        Assert.False(open(_bridge));
        Assert.Equal(calls, _plugin.Calls.Count);
    }

    /// <summary>
    /// Both calls end in an error the bridge reports itself, so a null listener must be passed over
    /// without a throw.
    /// </summary>
    [Fact]
    public void OwnErrorsWithoutAListenerDoNothing()
    {
        _bridge.ShareLink("https://orvanta.games", null!);
        _bridge.ShareImage(new byte[1], null!);

        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void InitThatFailsLeavesNoPlugInSoSharesStillAnswerEmptyBridge()
    {
        // Consumed by getInstance, the first call Init makes, so Init throws before the bridge has
        // a plug-in to keep.
        _plugin.FailNext = new InvalidOperationException("no instance");

        Assert.Throws<InvalidOperationException>(() => _bridge.Init(_listener));
        _bridge.ShareLink("https://orvanta.games", _listener);

        Assert.Null(_bridge.api);
        Assert.Equal(["OnError(-1, empty bridge)"], _listener.Heard);
    }

    [Fact]
    public void InitAgainReadsActivityAndPlugInAnewWithANewCallback()
    {
        _bridge.Init(_listener);
        var first = _plugin.Last.Callback(1);
        _host.Player.currentActivity = new FakeActivity();

        _bridge.Init(_listener);

        Assert.Same(_host.Player.currentActivity, Assert.IsType<Orvanta.Engine.Bridge.HostObject>(_bridge.currentActivity).Instance);
        // Two calls for each Init, getInstance and init, make four.
        Assert.Equal(4, _plugin.Calls.Count);
        Assert.NotSame(first, _plugin.Last.Callback(1));
    }
}
