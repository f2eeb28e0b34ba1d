using Microsoft.Extensions.Time.Testing;
using Orvanta.Packages.FileSystems;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.AssetPackage;

public sealed class RemoteServicesTests
{
    private static readonly ShellSettings Settings = new() { ContentServerAddress = "https://content.example.test" };

    private readonly ContentLinkSigner _signer = new("abcdefghijklmnopqrstuvwxyz012345", new FakeTimeProvider(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero)));

    private GameRemoteServices Services() => new("https://content.example.test", "https://content.example.test", "TEST/Android/MORVA/V1.0.0", _signer);

    [Theory]
    [InlineData("DefaultPackage.version")]
    [InlineData("sub/folder/file_0123.bundle")]
    public void MainAddressIsServerPathAndFileNameSigned(string fileName)
    {
        var url = Services().GetRemoteMainURL(fileName);

        // 1704164645 is the fixed clock, 2024-01-02 03:04:05 UTC, in Unix seconds. Slashes inside
        // the file name stay as they are.
        Assert.StartsWith("https://content.example.test/TEST/Android/MORVA/V1.0.0/" + fileName + "?auth_key=1704164645-", url);
    }

    [Fact]
    public void MainAndFallbackDifferOnlyInTheSignature()
    {
        var services = Services();

        var main = services.GetRemoteMainURL("a.bundle");
        var fallback = services.GetRemoteFallbackURL("a.bundle");

        Assert.NotEqual(main, fallback);
        var signatureStart = main.IndexOf('-', main.IndexOf("auth_key=", StringComparison.Ordinal));
        Assert.Equal(main[..signatureStart], fallback[..signatureStart]);
    }

    [Fact]
    public void FallbackUsesTheFallbackServer()
    {
        var services = new GameRemoteServices("https://main.example.test", "https://spare.example.test", "CDN/Android/MORVA/V2", _signer);

        Assert.StartsWith("https://spare.example.test/CDN/Android/MORVA/V2/x.bundle?auth_key=", services.GetRemoteFallbackURL("x.bundle"));
        Assert.StartsWith("https://main.example.test/CDN/Android/MORVA/V2/x.bundle?auth_key=", services.GetRemoteMainURL("x.bundle"));
    }

    [Fact]
    public void OfflineIsTheBuiltInFilesAlone()
    {
        var parameters = PackageParameters.For(Config(PlayMode.Offline), _signer);

        Assert.NotNull(parameters);
        var builtin = Assert.IsType<BuiltinFileSystemParameters>(Assert.Single(parameters.FileSystems));
        Assert.Null(builtin.DecryptionServices);
    }

    [Fact]
    public void HostIsTheBuiltInFilesPlusTheCacheWithSignedLinksAndTheOffsetForm()
    {
        var parameters = PackageParameters.For(Config(PlayMode.Host), _signer);

        Assert.NotNull(parameters);
        Assert.Collection(parameters.FileSystems,
            first => Assert.Null(Assert.IsType<BuiltinFileSystemParameters>(first).DecryptionServices),
            second =>
            {
                var cache = Assert.IsType<CacheFileSystemParameters>(second);
                Assert.IsType<FileOffsetDecryption>(cache.DecryptionServices);
                Assert.StartsWith("https://content.example.test/TEST/Android/MORVA/V1.0.0/f?auth_key=", cache.RemoteServices.GetRemoteMainURL("f"));
            });
    }

    [Fact]
    public void WebIsTheWebServerPlusTheWebRemote()
    {
        var parameters = PackageParameters.For(Config(PlayMode.Web), _signer);

        Assert.NotNull(parameters);
        Assert.Collection(parameters.FileSystems,
            first => Assert.IsType<WebServerFileSystemParameters>(first),
            second => Assert.IsType<GameRemoteServices>(Assert.IsType<WebRemoteFileSystemParameters>(second).RemoteServices));
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulate)]
    [InlineData(PlayMode.Custom)]
    [InlineData((PlayMode)9)]
    public void OtherModesHaveNoParameterSet(PlayMode mode)
    {
        Assert.Null(PackageParameters.For(Config(mode), _signer));
    }

    private static AssetPackageConfig Config(PlayMode mode) =>
        AssetPackageConfig.GetDefaultPackageConfig(Settings, HuanJing.DEBUG, mode, "DefaultPackage", "1.0.0");
}
