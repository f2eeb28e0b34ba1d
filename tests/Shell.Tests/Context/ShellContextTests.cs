using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.Context;

/// <summary>The context of a run, reached through its own runtime: no test here reads the current runtime.</summary>
public sealed class ShellContextTests
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void ARuntimeWithoutAContextGetsOneOfTheDefaultSettingsAndKeepsIt()
    {
        var runtime = new EngineRuntime(new ManualClock());

        var context = ShellContext.Of(runtime);

        Assert.Same(context, ShellContext.Of(runtime));
        Assert.Equal(new ShellSettings(), context.Settings);
        Assert.Same(runtime, context.Runtime);
    }

    [Fact]
    public void InstallingAgainReplacesTheContextAndEverythingItHeld()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var first = ShellContext.Install(runtime, new ShellSettings());
        first.HotDlls.AddAssembly(HotDllLoader.DefaultAssemblyName, typeof(ShellContextTests).Assembly);
        first.Endpoints.GameServer = "game.example.test";
        var settings = new ShellSettings { ScrambleOffset = 9 };

        var second = ShellContext.Install(runtime, settings);

        Assert.Same(second, ShellContext.Of(runtime));
        Assert.Same(settings, second.Settings);
        Assert.Null(second.HotDlls.GetAssembly(HotDllLoader.DefaultAssemblyName));
        Assert.Equal("127.0.0.1", second.Endpoints.GameServer);
    }

    [Fact]
    public void TwoRuntimesNeverShareAContext()
    {
        var one = ShellContext.Of(new EngineRuntime(new ManualClock()));
        var other = ShellContext.Of(new EngineRuntime(new ManualClock()));

        one.Endpoints.InitData(new ShellSettings { ReleaseGateAddress = "https://one.example.test" }, forceUseTestServer: false);
        one.Update.PackageVersion = "7";

        Assert.NotSame(one.EncryptService, other.EncryptService);
        Assert.Equal("http://127.0.0.1:8080/", other.Endpoints.GateHead);
        Assert.Null(other.Update.PackageVersion);
        Assert.Equal("https://one.example.test:443/", one.EncryptService.UrlDownServer());
    }

    [Fact]
    public void TheClocksAndTheLogAreTheRuntimes()
    {
        var clock = new ManualClock();
        var wall = new FakeTimeProvider(Noon);
        var log = new EngineLog();
        var runtime = new EngineRuntime(clock, log, wallClock: wall);

        var context = ShellContext.Install(runtime, new ShellSettings());

        Assert.Same(clock, context.FrameClock);
        Assert.Same(wall, context.WallClock);
        Assert.Same(log, context.Log);
    }

    [Fact]
    public void ThePackageOptionsComeFromTheSettingsAndTheDataFolderOfTheMomentTheyAreRead()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var context = ShellContext.Install(runtime, new ShellSettings { ManifestPublicKey = "PUBLIC" });
        runtime.DataDirectory = "/data/first";
        var first = context.PackageOptions;
        runtime.DataDirectory = "/data/second";

        var second = context.PackageOptions;

        Assert.Equal(("PUBLIC", "/data/first"), (first.ManifestPublicKey, first.DataDirectory));
        Assert.Equal(("PUBLIC", "/data/second"), (second.ManifestPublicKey, second.DataDirectory));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void TheLinkSignerSignsWithTheRunsKeyAndWallClock()
    {
        var wall = new FakeTimeProvider(Noon);
        var runtime = new EngineRuntime(new ManualClock(), wallClock: wall);
        var context = ShellContext.Install(runtime, new ShellSettings { ContentSigningKey = "RunKey0123456789abcdefghijklmnop" });
        var reference = new ContentLinkSigner("RunKey0123456789abcdefghijklmnop", new FakeTimeProvider(Noon));

        var link = context.LinkSigner.Sign("/a.bundle");
        wall.Advance(TimeSpan.FromSeconds(90));
        var later = context.LinkSigner.Sign("/a.bundle");

        Assert.Equal(TimeStampOf(reference.Sign("/a.bundle")), TimeStampOf(link));
        Assert.Equal(Noon.ToUnixTimeSeconds() + 90, TimeStampOf(later));
        Assert.Equal(HashFor("/a.bundle", link, "RunKey0123456789abcdefghijklmnop"), link[^32..]);
    }

    [Fact]
    public void TheSignerReadsItsKeyWhenItSignsAndEveryTime()
    {
        var reads = 0;
        var signer = new ContentLinkSigner(() =>
        {
            reads++;
            return reads == 1 ? "FirstKey" : throw new InvalidOperationException("The key file is gone.");
        }, new FakeTimeProvider(Noon));

        Assert.Equal(0, reads);
        signer.Sign("/x");
        Assert.Equal("The key file is gone.", Assert.Throws<InvalidOperationException>(() => signer.Sign("/x")).Message);
        Assert.Equal(2, reads);
    }

    private static long TimeStampOf(string link) => long.Parse(link[(link.IndexOf("auth_key=", StringComparison.Ordinal) + 9)..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);

    private static string HashFor(string path, string link, string key)
    {
        var parts = link[(link.IndexOf("auth_key=", StringComparison.Ordinal) + 9)..].Split('-');
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes($"{path}-{parts[0]}-{parts[1]}-0-{key}")));
    }
}
