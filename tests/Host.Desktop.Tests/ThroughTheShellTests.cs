/*
 * Drives the desktop social plug-ins from the game's side, through the shell's Android bridge
 * classes and a HostBridge. InitializeAsync registers the player class and installs the plug-ins
 * over a PluginBed, so browser, clock and data folder are the test's own. Calls that take a
 * listener answer through a ListenerProbe, which queues outcomes in the order heard; a test must
 * therefore read each outcome before it can judge the next. The last test goes to the host bridge
 * directly, to check class names and proxy types.
 */
using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;
using Facebook = Orvanta.Shell.Bridge.Facebook;
using Instagram = Orvanta.Shell.Bridge.Instagram;

namespace Orvanta.Host.Desktop.Tests;

/// <summary>The shell's bridges calling the desktop plug-ins through the host bridge, as a game does.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The test framework disposes what it owns in DisposeAsync (IAsyncLifetime).")]
public sealed class ThroughTheShellTests : IAsyncLifetime
{
    private readonly PluginBed _bed = new();
    private readonly HostBridge _host = new();
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before the test body runs; null
    /// until then.
    /// </summary>
    private SocialPlugins _plugins = null!;

    public Task InitializeAsync()
    {
        _host.Register(DesktopHost.PlayerClass, new PlayerClassObject());
        // Only Facebook's share page is configured. The tests rely on the gaps: no client id is
        // given for Login, and no share page for Instagram.
        _plugins = SocialPlugins.Install(_host, new FacebookSettings
        {
            SharePageAddress = "https://www.facebook.com/sharer/sharer.php?u={url}",
        }, new InstagramSettings(), _bed.Services());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The plug-ins go first because they work with the bed's log, HTTP handler and data
        // folder, which the bed then disposes.
        await _plugins.DisposeAsync();
        _bed.Dispose();
    }

    [Fact]
    public async Task GameSharesALinkAndTheBrowserOpensTheSharePage()
    {
        var facebook = new Facebook.AndroidBridgeImpl(_host);
        var probe = new ListenerProbe();

        facebook.InitSDK(probe);
        // Reading the outcome of InitSDK also takes it off the queue; otherwise the next read
        // would return it in place of the share's outcome.
        Assert.Equal("success", (await probe.NextAsync()).Kind);
        facebook.ShareLink("https://orvanta.games/play", probe);
        var heard = await probe.NextAsync();

        Assert.Equal("success", heard.Kind);
        // The probe notes the thread inside the callback, so this compares the listener's thread
        // with the one the test is running on.
        Assert.NotEqual(Environment.CurrentManagedThreadId, heard.ThreadId);
        // The link replaces {url} percent-encoded, ":" as %3A and "/" as %2F, so it stays one
        // query value. Comparing the whole list also proves that the browser was opened just once.
        Assert.Equal(["https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Forvanta.games%2Fplay"], _bed.Opener.Opened);
    }

    [Fact]
    public async Task EveryFacebookCallIsAnsweredByTheDesktopPlugIn()
    {
        var facebook = new Facebook.AndroidBridgeImpl(_host);
        var probe = new ListenerProbe();
        facebook.InitSDK(probe);
        await probe.NextAsync();

        Assert.False(facebook.IsInstalled());
        facebook.SetAdvertiserTrackingEnabled(true);
        facebook.RetrieveLoginStatus(probe);
        Assert.Equal(PluginErrorCodes.NotSignedIn, (await probe.NextAsync()).Code);
        facebook.Login(probe);
        // The installed settings carry no client id, so Login is answered with an error and no
        // browser page is needed.
        Assert.Equal(PluginErrorCodes.NotConfigured, (await probe.NextAsync()).Code);
        facebook.Logout();
        facebook.ShareVideo("/tmp/v.mp4", probe);
        facebook.ShareImage("/tmp/i.png", probe);
        facebook.ShareImage(new byte[] { 1 }, probe);
        // The three shares must give the same code, so the loop does not depend on which of them
        // answers first.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(PluginErrorCodes.NotAvailableOnDesktop, (await probe.NextAsync()).Code);
        }
        facebook.FBLogPurchase(9.99f, "USD", "gems.100");
        facebook.FBLogEvent("level_up", 2f, new Dictionary<string, string> { ["level"] = "2" });
        facebook.FBLogEvent("tutorial_done", new Dictionary<string, string>());

        // The logging calls have no listener, so their effect is read from the plug-in's event
        // queue, where the entries stand in the order of the calls.
        var queued = _plugins.Facebook.Events.Peek(10).Select(e => e.Body).ToList();
        // 9.99f has no exact binary form. Widening the float to double keeps its stored value,
        // 9.9899997711181640625, so the comparison can be exact.
        Assert.Equal(9.9899997711181640625, (double)queued[0]["amount"]!);
        Assert.Equal("gems.100", (string)queued[0]["parameters"]!["BillingID"]!);
        Assert.Equal(2.0, (double)queued[1]["valueToSum"]!);
        Assert.Equal("2", (string)queued[1]["parameters"]!["level"]!);
        // An event with an empty dictionary still carries a parameters object, written as {} and
        // not left out.
        Assert.Equal("{}", queued[2]["parameters"]!.ToJsonString());
    }

    [Fact]
    public async Task EveryInstagramCallIsAnsweredByTheDesktopPlugIn()
    {
        var instagram = new Instagram.AndroidBridgeImpl(_host);
        var probe = new ListenerProbe();
        // Makes the bed's scheme lookup know "instagram", which IsInstalled below depends on.
        _bed.Schemes.Registered.Add("instagram");

        instagram.Init(probe);
        Assert.Equal("success", (await probe.NextAsync()).Kind);
        Assert.True(instagram.IsInstalled());
        instagram.ShareLink("https://orvanta.games", probe);
        // The settings were left at their defaults, so the error text has to name the setting that
        // is missing.
        Assert.Contains("Instagram.SharePageAddress", (await probe.NextAsync()).Text);
        instagram.ShareImage("/tmp/i.png", probe);
        instagram.ShareVideo("/tmp/v.mp4", probe);
        Assert.Equal(PluginErrorCodes.NotAvailableOnDesktop, (await probe.NextAsync()).Code);
        Assert.Equal(PluginErrorCodes.NotAvailableOnDesktop, (await probe.NextAsync()).Code);
        instagram.ShareImage(new byte[] { 1 }, probe);
        // An image given as bytes gets a different answer from one given by path: code -1 with its
        // own text. ToString checks kind, code and text at once.
        Assert.Equal("OnError(-1, Only available on iOS)", (await probe.NextAsync()).ToString());
    }

    [Fact]
    public void PlugInsAreReachedOnlyUnderTheirHostNames()
    {
        Assert.True(_host.HasClass("com.bridge.facebook.FacebookSdkManager"));
        Assert.True(_host.HasClass("com.bridge.instagram.InstagramApi"));
        var manager = _host.CallStatic<HostObject>("com.bridge.facebook.FacebookSdkManager", "getInstance");

        // The host object has to wrap the very instance that was installed, since a second manager
        // would have its own state.
        Assert.Same(_plugins.Facebook, manager.Instance);
        // The method exists, but the argument is a proxy for another listener class, so the bridge
        // must throw and not call the plug-in.
        Assert.Throws<HostBridgeException>(() => manager.Call("login", null, new OtherProxy()));
    }

    /// <summary>The engine's player class with the desktop's activity, as <see cref="DesktopHost"/> installs it.</summary>
    private sealed class PlayerClassObject
    {
#pragma warning disable IDE1006 // read by its host name
        /// <summary>
        /// Public and spelled exactly so, because it is looked up by this name at run time;
        /// renaming it would still compile.
        /// </summary>
        public HostActivity currentActivity = new("test window");
#pragma warning restore IDE1006
    }

    private sealed class OtherProxy : HostProxy
    {
        public OtherProxy()
            : base("com.example.OtherListener")
        {
        }

        /// <summary>
        /// Only there to satisfy the base class; the test expects the call to fail before a
        /// listener is answered.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args) => null;
    }
}
