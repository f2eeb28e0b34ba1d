/*
 * Checks that unusable settings end Initialize with a failed operation and a readable error
 * instead of an exception. Each test creates a package on the bed, drives the operation to its end
 * and reads the status and error text. A failure must also show in later operations, yet leave the
 * package open to another try.
 */
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

public sealed class InitializationTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void InitialisingWithoutAParameterSetFailsWithAnError()
    {
        var package = _bed.CreatePackage();
        var init = _bed.Drive(package.Initialize(null));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("without a parameter set", init.Error);
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
    }

    [Fact]
    public void InitialisingWithAnEmptyParameterSetFailsWithAnError()
    {
        var init = _bed.Drive(_bed.CreatePackage().Initialize(new InitializeParameters()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.NotEmpty(init.Error);
    }

    [Fact]
    public void InitialisingWithoutAManifestKeyFailsAndSaysWhichSettingIsMissing()
    {
        // The key is removed before the package is created, so this initialisation already runs
        // without it.
        _bed.Options.ManifestPublicKey = null;
        var init = _bed.Drive(_bed.CreatePackage().Initialize(new InitializeParameters(new BuiltinFileSystemParameters())));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("ManifestPublicKey", init.Error);
    }

    [Fact]
    public void OperationsOfAPackageThatFailedToInitialiseFailAndSayWhy()
    {
        var package = _bed.CreatePackage();
        _bed.Drive(package.Initialize(null));
        var version = _bed.Drive(package.RequestPackageVersion());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("not initialised", version.Error);
    }

    [Fact]
    public void ARetriedInitialisationAfterAFailureSucceedsOnTheSamePackage()
    {
        var package = _bed.CreatePackage();
        _bed.Drive(package.Initialize(null));
        var retry = _bed.Drive(package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters())));
        Assert.Equal(OperationStatus.Succeeded, retry.Status);
        // The same null argument that failed on the fresh package now succeeds, so a package that
        // is already initialised is not broken by a further call.
        var again = _bed.Drive(package.Initialize(null));
        Assert.Equal(OperationStatus.Succeeded, again.Status);
    }
}
