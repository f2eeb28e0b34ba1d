using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;
using Orvanta.Shell.Tests.Context;
using Facebook = Orvanta.Shell.Bridge.Facebook;
using Instagram = Orvanta.Shell.Bridge.Instagram;

namespace Orvanta.Shell.Tests.Bridge;

/// <summary>The class-wide facades over the bridges: each reaches the host of the current run.</summary>
public sealed class BridgeFacadeTests
{
    private const string Listener = "com.bridge.common.listener.IBridgeListener";

    private readonly RecordingListener _listener = new();

    [Fact]
    public void TheFacebookFacadeForwardsToTheHostOfTheRunningEngine()
    {
        var plugin = new FakeFacebookPlugin();
        _ = new BridgeHost(Facebook.AndroidBridgeImpl.ManagerClassName, plugin);

        Facebook.FacebookApi.InitSDK(_listener);
        Facebook.FacebookApi.SetAdvertiserTrackingEnabled(true);
        Facebook.FacebookApi.FBLogPurchase(9.99f, "USD", "gems");
        Facebook.FacebookApi.ShareImage(new byte[] { 7 }, _listener);

        Assert.Equal(["getInstance()", $"initSDK(FakeActivity, {Listener})", "logPurchase(double, String, String)", $"shareImage(FakeActivity, byte[], {Listener})"], plugin.Signatures);
        Assert.Equal(9.9899997711181640625, (double)plugin.Calls[2].Args[0]!);
    }

    [Fact]
    public void TheInstagramFacadeForwardsToTheHostOfTheRunningEngine()
    {
        var plugin = new FakeInstagramPlugin();
        _ = new BridgeHost(Instagram.AndroidBridgeImpl.ApiClassName, plugin);

        Instagram.InstagramApi.Init(_listener);
        plugin.InstalledAnswer = true;

        Assert.True(Instagram.InstagramApi.IsInstalled());
        Instagram.InstagramApi.ShareLink("https://orvanta.games", _listener);
        Assert.False(Instagram.InstagramApi.OpenAppAndTags("stars"));

        Assert.Equal(["getInstance()", $"init(FakeActivity, {Listener})", "isInstalledInstagram(FakeActivity)", $"ShareLink(FakeActivity, String, {Listener})"], plugin.Signatures);
    }

    [Fact]
    public void ANewRunGetsAFacadeImplementationOfItsOwn()
    {
        var first = new FakeFacebookPlugin();
        _ = new BridgeHost(Facebook.AndroidBridgeImpl.ManagerClassName, first);
        Facebook.FacebookApi.InitSDK(_listener);
        var second = new FakeFacebookPlugin();
        _ = new BridgeHost(Facebook.AndroidBridgeImpl.ManagerClassName, second);

        Facebook.FacebookApi.Logout();

        Assert.Empty(second.Calls);
        Assert.DoesNotContain(first.Calls, c => c.Name == "logout");
    }

    [Fact]
    public void PlugInThatThrowsInsideAFrameIsLoggedAndTheFrameGoesOn()
    {
        var plugin = new FakeFacebookPlugin();
        var host = new BridgeHost(Facebook.AndroidBridgeImpl.ManagerClassName, plugin);
        Facebook.FacebookApi.InitSDK(_listener);
        plugin.FailNext = new InvalidOperationException("plug-in refused");
        var button = host.Runtime.Scene.CreateObject("ShareButton").AddComponent<ShareOnUpdate>();
        button.Listener = _listener;

        host.Runtime.Tick();
        host.Runtime.Tick();

        Assert.Contains(host.Log.Messages(LogLevel.Exception), m => m.Contains("plug-in refused", StringComparison.Ordinal));
        Assert.Equal(2, plugin.Calls.Count(c => c.Name == "shareLink"));
    }

    private sealed class ShareOnUpdate : Component
    {
        public IBridgeListener? Listener { get; set; }

        protected override void OnUpdate() => Facebook.FacebookApi.ShareLink("https://orvanta.games/share", Listener!);
    }
}
