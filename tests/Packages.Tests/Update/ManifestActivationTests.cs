/*
 * Serves flawed, outdated or oversized manifests and version files, and checks that the package
 * refuses them without losing the version it runs. Most tests warm the cache on version 1, publish
 * a second version, replace some of its files on the server and drive the update. After a refusal
 * the state is checked twice, in the running package and again after a restart that reads it from
 * disk. The release number, not the version text, decides which manifest is older.
 */
using System.Text.Json.Nodes;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>A manifest becomes active, and is saved, only after every rule has passed; a refused one leaves the active version as it was.</summary>
public sealed class ManifestActivationTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string CacheRoot => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name);

    /// <summary>
    /// Release defaults to 0, which is also the value read from a manifest that has no release
    /// member.
    /// </summary>
    private PackageWriteResult PublishText(string version, string text, long release = 0) =>
        _bed.Publish(version, w => w.AddText("t", "Assets/a.txt", text), release: release);

    /// <summary>A warm cache on version 1, its files verified.</summary>
    private AssetPackage WarmOnVersion1()
    {
        PublishText("1", "one", release: 1);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        return package;
    }

    private void AssertVersion1StillActiveAndStartable(AssetPackage package)
    {
        Assert.Equal("1", package.PackageVersion);
        Assert.Equal("1", File.ReadAllText(Path.Combine(CacheRoot, "active.version")));
        // A refused manifest must not be left on disk either, so no saved file for version 2 may
        // exist.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheRoot, "manifests"), "*_2.manifest"));
        // The restart drops the state in memory. Version 1 then has to start, count as complete
        // and load its text from the files in the cache alone.
        _bed.Restart();
        var restarted = _bed.InitializeHosted();
        Assert.Equal("1", restarted.PackageVersion);
        Assert.Equal(0, restarted.CreateDownloader(1, 1, 60).TotalDownloadCount);
        using var handle = new HandleScope(restarted.LoadAsset("Assets/a.txt", AssetType.Text));
        Assert.Equal("one", handle.Handle.GetText());
    }

    /// <summary>The canonical bytes of a good version 2 with one member taken out (a dotted path, "bundles.0.size").</summary>
    private byte[] Version2Without(string member)
    {
        // Publishing the good version first puts its other files on the server; the caller then
        // replaces the manifest with the bytes returned here.
        var good = PublishText("2", "two", release: 2);
        var node = JsonNode.Parse(ManifestSigner.CanonicalBytes(good.Manifest))!;
        var path = member.Split('.');
        var parent = node;
        // Walks to the parent of the member to remove; a number is an array index and anything
        // else a property name. For "bundles.0.size" it steps into bundles, then into its first
        // element, and size is removed from that. For "assets" there are no steps, so the member
        // goes from the root.
        foreach (var step in path[..^1])
        {
            parent = int.TryParse(step, out var i) ? parent[i]! : parent[step]!;
        }
        parent.AsObject().Remove(path[^1]);
        return System.Text.Encoding.UTF8.GetBytes(node.ToJsonString());
    }

    [Theory]
    [InlineData("assets")]
    [InlineData("bundles")]
    [InlineData("packageName")]
    [InlineData("bundles.0.size")]
    [InlineData("bundles.0.sha256")]
    [InlineData("assets.0.location")]
    [InlineData("assets.0.bundle")]
    public void ASignedManifestMissingARequiredMemberIsRefusedNeverSavedAndVersion1StillStarts(string member)
    {
        var package = WarmOnVersion1();
        _bed.PublishSignedBytes("2", Version2Without(member));

        var update = _bed.Drive(package.UpdatePackageManifest("2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        // The error has to name the missing member, such as "size" for "bundles.0.size", which
        // shows that the manifest was refused for that reason and not for its signature.
        Assert.Contains(member.Split('.')[^1], update.Error);
        AssertVersion1StillActiveAndStartable(package);
    }

    [Fact]
    public void AManifestWithoutAssetsNeverBricksAFreshCacheEither()
    {
        PublishText("1", "one");
        // Replaces the good manifest just published with one that has an empty bundle list and no
        // assets member.
        _bed.PublishSignedBytes("1", System.Text.Encoding.UTF8.GetBytes(
            "{\"schemaVersion\":1,\"packageName\":\"DefaultPackage\",\"packageVersion\":\"1\",\"bundles\":[]}"));
        var package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Failed, _bed.Drive(package.UpdatePackageManifest("1")).Status);
        // This cache has no earlier version to return to. If active.version were written here, the
        // next start would depend on the refused manifest.
        Assert.False(File.Exists(Path.Combine(CacheRoot, "active.version")));

        // The server is mended: the next start updates normally.
        PublishText("1", "one");
        _bed.Restart();
        var restarted = _bed.InitializeHosted();
        _bed.Update(restarted);
        Assert.Equal("1", restarted.PackageVersion);
    }

    [Fact]
    public void ALowerReleaseIsRefusedWithAMessageAndTheActiveVersionStays()
    {
        var package = WarmOnVersion1();
        PublishText("2", "two", release: 2);
        _bed.Update(package);
        Assert.Equal("2", package.PackageVersion);
        // The version file goes back to 1: the old, validly signed manifest is served again.
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.VersionFileName(PackageTestBed.Name)), VersionFile.Encode("1"));

        var version = _bed.Drive(package.RequestPackageVersion());
        var update = _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("release 1", update.Error);
        // Both releases must be named: release 1 is lower than the active 2, so a correct
        // signature alone is not enough for a manifest to be accepted.
        Assert.Contains("older than the active version '2' (release 2)", update.Error);
        Assert.Equal("2", package.PackageVersion);
        _bed.Restart();
        Assert.Equal("2", _bed.InitializeHosted().PackageVersion);
    }

    [Fact]
    public void RollingBackOnPurposeIsANewReleaseOfTheOldContent()
    {
        var package = WarmOnVersion1();
        PublishText("2", "two", release: 2);
        _bed.Update(package);
        // The content equals version 1, but release 3 is higher than the active 2, so the update
        // is accepted where serving version 1 again would be refused.
        PublishText("3", "one", release: 3);

        _bed.Update(package);

        Assert.Equal("3", package.PackageVersion);
        using var handle = new HandleScope(package.LoadAsset("Assets/a.txt", AssetType.Text));
        Assert.Equal("one", handle.Handle.GetText());
    }

    [Fact]
    public void ManifestsWithoutAReleaseNumberStillUpdateOneAnother()
    {
        PublishText("1", "one");
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        var canonical = JsonNode.Parse(ManifestSigner.CanonicalBytes(PublishText("2", "two").Manifest))!.AsObject();
        // Removing the member makes the manifest lack a release altogether instead of stating 0.
        canonical.Remove("release");
        _bed.PublishSignedBytes("2", System.Text.Encoding.UTF8.GetBytes(canonical.ToJsonString()));

        // Both releases count as 0 here, so an equal release must be accepted; only a lower one is
        // refused.
        _bed.Update(package);

        Assert.Equal("2", package.PackageVersion);
        Assert.Equal(0, package.ActiveManifest!.Release);
    }

    [Fact]
    public void BundleSizesThatWouldOverflowTheTotalAreRefusedByTheRules()
    {
        var package = WarmOnVersion1();
        var good = PublishText("2", "two", release: 2).Manifest;
        // Each size fits in a long, but two of them add up to 2^63, one more than the largest
        // long, so a plain sum would wrap to a negative total.
        var huge = good.Bundles[0] with { Size = 1L << 62 };
        // The second entry gets its own name and file name, so the two are not duplicates and the
        // size is what the rules object to.
        var manifest = good with { Bundles = [huge, huge with { Name = "u", FileName = "u_0000000000000000.bundle" }] };
        _bed.PublishSignedBytes("2", ManifestSigner.CanonicalBytes(manifest));

        var update = _bed.Drive(package.UpdatePackageManifest("2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        // The message names the size of a single bundle, so the refusal comes from the rule on
        // sizes and not from a total that has already overflowed.
        Assert.Contains($"the size {1L << 62}", update.Error);
        AssertVersion1StillActiveAndStartable(package);
    }

    [Fact]
    public void AVersionFileLongerThanAVersionFileCanBeIsRefusedUnread()
    {
        var package = WarmOnVersion1();
        // Two MiB of spaces and a "2" make 2,097,153 bytes. The error must state the length limit,
        // so the refusal is for size and not for content that cannot be parsed.
        File.WriteAllText(Path.Combine(_bed.ServerRoot, PackageLayout.VersionFileName(PackageTestBed.Name)), new string(' ', 2 * 1024 * 1024) + "2");

        var version = _bed.Drive(package.RequestPackageVersion());

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains($"more than the {VersionFile.MaxFileBytes} a file of this kind can be", version.Error);
    }
}
