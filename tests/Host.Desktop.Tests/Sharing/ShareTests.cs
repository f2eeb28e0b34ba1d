/*
 * Checks what sharing does on a desktop: a link opens a configured web page through the bed's URL
 * opener, while images, videos and unusable links are answered with an error. A test passes a
 * callback from ListenerProbe to a share method and awaits NextAsync, because the answer arrives
 * on the plug-in's own thread. Pages that would have gone to a browser are read from the bed's
 * Opener.Opened. Tests of a failing browser build the plug-in by hand, with WithOpener swapping
 * that one service.
 */
using System.Text.Json;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;

namespace Orvanta.Host.Desktop.Tests.Sharing;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// The plug-in replaces {url} with the percent-escaped link.
    /// </summary>
    private const string FacebookPage = "https://www.facebook.com/sharer/sharer.php?u={url}";
    private readonly PluginBed _bed = new();
    private readonly ListenerProbe _probe = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public async Task LinkOpensTheWebSharePageWithTheLinkEscaped()
    {
        var plugin = _bed.Facebook(new FacebookSettings { SharePageAddress = FacebookPage });

        plugin.shareLink(null, "https://orvanta.games/star-catcher?score=120&mode=night", _probe.Callback());
        var heard = await _probe.NextAsync();

        // Escaping turns & into %26 and = into %3D. Left bare, the & would end the u parameter and
        // the share page would lose mode=night.
        var page = "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Forvanta.games%2Fstar-catcher%3Fscore%3D120%26mode%3Dnight";
        Assert.Equal([page], _bed.Opener.Opened);
        Assert.Equal("success", heard.Kind);
        Assert.Equal(page, JsonSerializer.Deserialize<Dictionary<string, string>>(heard.Text)!["opened"]);
        Assert.Equal(plugin.PluginThreadId, heard.ThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, heard.ThreadId);
    }

    /// <summary>
    /// Covers other schemes, plain text, empty and null. They share one error code, and the check
    /// must come before the opener, which would pass the text on to the system.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    [InlineData("")]
    [InlineData(null)]
    public async Task LinkThatIsNoWebAddressIsRefusedAndNothingOpens(string? link)
    {
        var plugin = _bed.Facebook(new FacebookSettings { SharePageAddress = FacebookPage });

        plugin.shareLink(null, link!, _probe.Callback());
        var heard = await _probe.NextAsync();

        Assert.Equal(PluginErrorCodes.BadArgument, heard.Code);
        Assert.Empty(_bed.Opener.Opened);
    }

    /// <summary>
    /// Rows hold a label, the call, the error code and a piece of its text. The call takes the bed
    /// as an argument because this static data has no access to a test's own bed. The Facebook link
    /// row sets the share page to null explicitly, while the Instagram row relies on its default.
    /// </summary>
    public static TheoryData<string, Action<PluginBed, HostProxy>, int, string> Answers => new()
    {
        { "facebook video", (b, c) => b.Facebook(new()).shareVideo(null, "/tmp/clip.mp4", c), PluginErrorCodes.NotAvailableOnDesktop, "no Facebook app" },
        { "facebook image path", (b, c) => b.Facebook(new()).shareImage(null, "/tmp/shot.png", c), PluginErrorCodes.NotAvailableOnDesktop, "no Facebook app" },
        { "facebook image bytes", (b, c) => b.Facebook(new()).shareImage(null, new byte[] { 1 }, c), PluginErrorCodes.NotAvailableOnDesktop, "no Facebook app" },
        { "facebook link unset", (b, c) => b.Facebook(new() { SharePageAddress = null }).shareLink(null, "https://orvanta.games", c), PluginErrorCodes.NotConfigured, "Facebook.SharePageAddress" },
        { "instagram image", (b, c) => b.Instagram(new()).shareImage(null, "/tmp/shot.png", c), PluginErrorCodes.NotAvailableOnDesktop, "no Instagram app" },
        { "instagram video", (b, c) => b.Instagram(new()).shareVideo(null, "/tmp/clip.mp4", c), PluginErrorCodes.NotAvailableOnDesktop, "no Instagram app" },
        { "instagram link unset", (b, c) => b.Instagram(new()).ShareLink(null, "https://orvanta.games", c), PluginErrorCodes.NotConfigured, "Instagram.SharePageAddress" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task WhatADesktopCannotDoIsAnsweredWithAnErrorThatSaysSo(string name, Action<PluginBed, HostProxy> share, int code, string text)
    {
        // The label just tells the cases apart in test output.
        _ = name;

        share(_bed, _probe.Callback());
        var heard = await _probe.NextAsync();

        Assert.Equal(code, heard.Code);
        Assert.Contains(text, heard.Text);
        Assert.Empty(_bed.Opener.Opened);
    }

    [Fact]
    public async Task InstagramLinkOpensItsConfiguredSharePage()
    {
        var plugin = _bed.Instagram(new InstagramSettings { SharePageAddress = "https://share.example/new?link={url}" });

        plugin.ShareLink(null, "https://orvanta.games", _probe.Callback());

        Assert.Equal("success", (await _probe.NextAsync()).Kind);
        // The link was given without a path, yet the result ends in %2F: it is parsed as a Uri,
        // which adds the closing slash, and that form is escaped.
        Assert.Equal(["https://share.example/new?link=https%3A%2F%2Forvanta.games%2F"], _bed.Opener.Opened);
    }

    [Fact]
    public async Task InitAnswersOnThePlugInThread()
    {
        var facebook = _bed.Facebook(new FacebookSettings());
        var instagram = _bed.Instagram(new InstagramSettings());
        // Each plug-in gets its own probe, so an answer can be matched to the thread of the
        // plug-in that gave it.
        var other = new ListenerProbe();

        facebook.initSDK(null, _probe.Callback());
        instagram.init(null, other.Callback());

        Assert.Equal(facebook.PluginThreadId, (await _probe.NextAsync()).ThreadId);
        Assert.Equal(instagram.PluginThreadId, (await other.NextAsync()).ThreadId);
    }

    [Fact]
    public async Task BrowserThatFailsIsAnErrorNotASuccess()
    {
        var plugin = new DesktopFacebookSdkManager(new FacebookSettings { SharePageAddress = FacebookPage }, WithOpener(new FailingOpener()));
        // Built without the bed's factory, so it is handed over for the bed to dispose.
        _bed.Own(plugin);

        plugin.shareLink(null, "https://orvanta.games", _probe.Callback());

        Assert.Equal(PluginErrorCodes.BrowserFailed, (await _probe.NextAsync()).Code);
    }

    [Fact]
    public async Task SharingWithTheRealOpenerOnAMachineWithoutABrowserIsError1008()
    {
        // Elsewhere the test returns early and is reported as passed, not skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new Orvanta.Tests.Shared.TempFolder();
        var opener = new SystemUrlOpener(_bed.Log, handlerProgram: Orvanta.Tests.Shared.BrowserlessOpener.Write(folder));
        var plugin = _bed.Own(new DesktopFacebookSdkManager(new FacebookSettings { SharePageAddress = FacebookPage }, WithOpener(opener)));

        plugin.shareLink(null, "https://orvanta.games", _probe.Callback());
        var heard = await _probe.NextAsync();

        Assert.Equal(PluginErrorCodes.BrowserFailed, heard.Code);
        // The handler program's exit code must reach the listener's text, so that a player's
        // report shows why no page opened.
        Assert.Contains("exit code 3", heard.Text);
        Assert.Equal(plugin.PluginThreadId, heard.ThreadId);
    }

    /// <summary>
    /// Copies the bed's services and replaces the opener. A service added to PluginServices has to
    /// be copied here too, or plug-ins built this way run without the bed's one.
    /// </summary>
    private PluginServices WithOpener(Orvanta.Engine.Platform.IUrlOpener opener)
    {
        var services = _bed.Services();
        return new PluginServices
        {
            Log = services.Log,
            Clock = services.Clock,
            Http = services.Http,
            Opener = opener,
            Schemes = services.Schemes,
            NetworkReachable = services.NetworkReachable,
            DataFolder = services.DataFolder,
        };
    }

    private sealed class FailingOpener : Orvanta.Engine.Platform.IUrlOpener
    {
        /// <summary>
        /// Throws straight from Open, so the plug-in has to catch it and answer BrowserFailed
        /// instead of reporting success.
        /// </summary>
        public void Open(string url) => throw new InvalidOperationException("no browser");
    }
}
