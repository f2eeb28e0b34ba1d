/*
 * Checks that static calls such as HostAppConstants.getEvnType(), which take no runtime, answer
 * from whichever runtime is current. Installed builds a runtime on a manual clock and puts the
 * host's settings and window title on it through DesktopHost.Install. The current runtime is
 * shared state: constructing an EngineRuntime replaces it and MakeCurrent brings an earlier one
 * back, so the order of constructions decides what the later calls see.
 */
using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Time;
using Orvanta.Shell;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests;

/// <summary>
/// The host's named classes answer from what <see cref="DesktopHost"/> installed on the runtime
/// that calls them. The only tests here that make engine runtimes, so reading the current one is safe.
/// </summary>
public sealed class DesktopHostTests
{
    private static EngineRuntime Installed(HostSettings settings, RecordingUrlOpener? opener = null)
    {
        var runtime = new EngineRuntime(new ManualClock());
        if (opener is not null)
        {
            runtime.UrlOpener = opener;
        }
        DesktopHost.Install(runtime, settings, "Test window", new FixedSchemeHandlers());
        return runtime;
    }

    [Fact]
    public void TheShellReadsTheHostSettingsOfItsRuntimeThroughTheBridge()
    {
        var opener = new RecordingUrlOpener();
        var runtime = Installed(new HostSettings
        {
            Environment = 0,
            ForceUseTestServer = true,
            VersionName = "2.4.6",
            ForceShowNewPackage = true,
            NewPackageAddress = "https://example.test/new",
        }, opener);

        // Environment 0 and version 2.4.6 differ from the defaults 1 and 1.0.0, so an answer that
        // ignored the installed settings would fail here.
        Assert.Equal((0, true, "2.4.6", true),
            (HostAppConstants.getEvnType(), HostAppConstants.forceUseTestServer(), HostAppConstants.getBundleVersionName(), HostAppConstants.forceShowNewPackageBtn()));
        HostAppConstants.downNewPackage();
        Assert.Equal(["https://example.test/new"], opener.Asked);
        Assert.Same(runtime.Services.Get<HostSettings>(), DesktopHost.SettingsOf(runtime));
    }

    [Fact]
    public void TheRunningActivityIsTheRuntimesAndANewRuntimeHasNone()
    {
        var runtime = Installed(new HostSettings());

        var activity = Assert.IsType<HostObject>(HostAppConstants.currentActivity());

        Assert.Equal("HostActivity(Test window)", activity.Instance.ToString());
        Assert.Same(PlayerActivity.currentActivity, activity.Instance);
        // The instance is discarded because constructing it is enough to make it current, and it
        // has no activity.
        _ = new EngineRuntime(new ManualClock());
        Assert.Null(PlayerActivity.currentActivity);
        // The first runtime must be current again before its activity is cleared; otherwise the
        // assignment would land on the empty one.
        runtime.MakeCurrent();
        PlayerActivity.currentActivity = null;
        Assert.Null(HostAppConstants.currentActivity());
    }

    [Fact]
    public void ARuntimeWithoutTheHostAnswersTheDefaultSettings()
    {
        Installed(new HostSettings { VersionName = "9.9.9" });

        _ = new EngineRuntime(new ManualClock());

        Assert.Equal(("1.0.0", 1), (AppConstant.getBundleVersionName(), AppConstant.getEvnType()));
    }
}
