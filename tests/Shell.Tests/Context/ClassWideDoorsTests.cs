using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine;
using Orvanta.Engine.Time;
using Orvanta.Packages.FileSystems;
using Orvanta.Shell.Settings;
using Orvanta.Shell.Tests.AssetPackage;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Context;

/// <summary>The class-wide names the game code knows are doors over the current run: a new runtime is a clean slate.</summary>
public sealed class ClassWideDoorsTests
{
    private const string KeyA = "KeyA0123456789abcdefghijklmnopqr";
    private const string KeyB = "KeyB0123456789abcdefghijklmnopqr";

    [Fact]
    public void ANewRunStartsFromTheFirstUseValuesOfEveryDoor()
    {
        var first = ShellRun.Start(new ShellSettings { ReleaseGateAddress = "https://gate.example.test" });
        GameLanguageIP.InitData(false);
        _ = GameLanguageIP.urlGate;
        GameLanguageIP.ServNameList.Add("Moon");
        EncryptServiceImpl.mGameServer = "game.example.test";
        EncryptServiceImpl.mPort = "9443";
        HotDllLoader.AddAssembly(HotDllLoader.DefaultAssemblyName, typeof(ClassWideDoorsTests).Assembly);
        HotDllLoader.AssemblyNames.Add("Second");
        StartLoadAssetResource.PackageVersion = "5";
        _ = GameVersionChecker.fmtUrlText;

        ShellRun.Start();

        Assert.Equal((false, "http://127.0.0.1:8080/", "127.0.0.1", "", "http://127.0.0.1:8080/Zorvik/gateSv"),
            (GameLanguageIP.isUserHttps, GameLanguageIP._urlGateHead, GameLanguageIP._urlDefHost, GameLanguageIP.urlStatisticsSelf, GameLanguageIP.urlGate));
        Assert.Equal(["America", "Japan", "Singapore", "Germany", "Dubai", "Mumbai", "England"], GameLanguageIP.ServNameList);
        Assert.Equal("http://127.0.0.1:80", EncryptServiceImpl.sharedInstance.UrlGameServer);
        Assert.Equal(["Assembly-CSharp"], HotDllLoader.AssemblyNames);
        Assert.Null(HotDllLoader.GetAssembly(HotDllLoader.DefaultAssemblyName));
        Assert.Null(StartLoadAssetResource.PackageVersion);
        Assert.Null(StartLoadAssetResource._package);
        Assert.StartsWith("http://127.0.0.1:8080/www_zorvik/", GameVersionChecker.fmtUrlText);
        Assert.Equal("https://gate.example.test:443/", first.Endpoints.GateHead);
    }

    [Fact]
    public void TheLinkDoorSignsWithTheCurrentRunsKeyAndWallClock()
    {
        var noon = new DateTimeOffset(2025, 7, 1, 12, 0, 0, TimeSpan.Zero);
        ShellRun.Start(new ShellSettings { ContentSigningKey = KeyA }, new FakeTimeProvider(noon));

        var link = AliossTool.GetJianQuanUrl("/a.bundle");

        Assert.StartsWith($"/a.bundle?auth_key={noon.ToUnixTimeSeconds()}-", link);
        Assert.True(Verifies(link, "/a.bundle", KeyA));
    }

    [Fact]
    public void RemoteServicesMadeThroughTheDoorsKeepTheSignerOfTheRunTheyWereMadeIn()
    {
        ShellRun.Start(new ShellSettings { ContentSigningKey = KeyA, ContentServerAddress = "https://content.example.test/" });
        var config = AssetPackageConfig.GetDefaultPackageConfig(HuanJing.RELEASE, PlayMode.Host, "DefaultPackage", "1.0.0");
        var services = new GameRemoteServices("https://main.example.test", "https://spare.example.test", "CDN");
        var parameters = PackageParameters.For(config)!;

        ShellRun.Start(new ShellSettings { ContentSigningKey = KeyB });

        Assert.Equal("https://content.example.test", config.DefaultHostServer);
        Assert.True(Verifies(services.GetRemoteMainURL("f")["https://main.example.test".Length..], "/CDN/f", KeyA));
        var cache = Assert.IsType<CacheFileSystemParameters>(parameters.FileSystems[1]);
        Assert.True(Verifies(cache.RemoteServices.GetRemoteMainURL("f")["https://content.example.test".Length..], "/CDN/Android/MORVA/V1.0.0/f", KeyA));
        Assert.True(Verifies(AliossTool.GetJianQuanUrl("/f"), "/f", KeyB));
    }

    [Fact]
    public void TheBundleKeyIsTheCurrentRunsAndAnOpenStreamKeepsItsOwn()
    {
        using var files = new TestBundles();
        var path = files.Write("x.bin", [0x21 ^ 7]);
        ShellRun.Start(new ShellSettings { BundleXorKey = 0x21 });
        using var stream = new BundleStream(path, FileMode.Open);

        ShellRun.Start(new ShellSettings { BundleXorKey = 0x33 });

        Assert.Equal(0x33, BundleStream.KEY);
        Assert.Equal(0x21, stream.Key);
        Assert.Equal(7, stream.ReadByte());
    }

    [Fact]
    public void TheLoadingTextTableIsTheOneCreatedInTheCurrentRun()
    {
        var context = new ShellTestContext();
        var table = context.Runtime.Scene.CreateObject("Boot").AddComponent<LocalizationDataConfig>();

        Assert.Same(table, LocalizationDataConfig.Shared);
        Assert.Same(table, context.Shell.LoadingTexts);
        _ = new EngineRuntime(new ManualClock());
        Assert.Null(LocalizationDataConfig.Shared);
    }

    private static bool Verifies(string link, string path, string key)
    {
        var parts = link[(link.IndexOf("?auth_key=", StringComparison.Ordinal) + 10)..].Split('-');
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes($"{path}-{parts[0]}-{parts[1]}-0-{key}")));
        return link.StartsWith(path + "?auth_key=", StringComparison.Ordinal) && parts[3] == hash;
    }
}
