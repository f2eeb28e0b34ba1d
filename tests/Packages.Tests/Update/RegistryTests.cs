/*
 * Checks that the static AssetPackages calls act on the package system of the runtime created
 * last, while PackageSystem.Of reaches the system of a given runtime. The runtime has to exist
 * before Initialize is called, and the test framework builds a new instance for each test, so none
 * sees another's packages.
 */
using Orvanta.Engine;
using Orvanta.Engine.Time;

namespace Orvanta.Packages.Tests.Update;

/// <summary>The class-wide registry is a door to the current runtime's package system, so each test's runtime brings its own.</summary>
public sealed class RegistryTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so this runtime is already the current
    /// one when the registry is initialized.
    /// </summary>
    private readonly EngineRuntime _runtime = new(new ManualClock());

    public RegistryTests()
    {
        AssetPackages.Initialize();
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void RegistryCreatesEachNameOnceAndFindsItByName()
    {
        var package = AssetPackages.CreatePackage("Game");
        Assert.Throws<InvalidOperationException>(() => AssetPackages.CreatePackage("Game"));
        Assert.Same(package, AssetPackages.GetPackage("Game"));
        AssetPackages.SetDefaultPackage(package);
        Assert.Same(package, AssetPackages.DefaultPackage);
        Assert.Throws<InvalidOperationException>(() => AssetPackages.GetPackage("Other"));
        Assert.Same(package, PackageSystem.Of(_runtime).GetPackage("Game"));
    }

    [Theory]
    [InlineData("../Escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void RefusesPackageNamesThatCannotNameACacheFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => AssetPackages.CreatePackage(name));
        // The constructor is tried directly as well, so the name rule also holds for a package
        // made without the registry.
        Assert.Throws<ArgumentException>(() => new AssetPackage(name, PackageContext.For(new EngineRuntime(new ManualClock()), new PackageSystemOptions())));
    }

    [Fact]
    public void ANewRuntimeStartsWithAnEmptyRegistryAndTheOldOneKeepsItsOwn()
    {
        var first = AssetPackages.CreatePackage("Game");
        AssetPackages.Options.MaxConcurrentAssetLoads = 3;

        // Creating the runtime is enough to switch the registry over; the checks below run before
        // the new one is initialized.
        var next = new EngineRuntime(new ManualClock());

        Assert.False(AssetPackages.IsInitialized);
        Assert.Null(AssetPackages.TryGetPackage("Game"));
        Assert.Equal(new PackageSystemOptions().MaxConcurrentAssetLoads, AssetPackages.Options.MaxConcurrentAssetLoads);
        AssetPackages.Initialize();
        Assert.NotSame(first, AssetPackages.CreatePackage("Game"));
        Assert.Same(first, PackageSystem.Of(_runtime).GetPackage("Game"));
        Assert.Same(PackageSystem.Of(next), PackageSystem.Of(next));
    }

    [Fact]
    public void DisposingTheRuntimeEmptiesItsRegistry()
    {
        var system = PackageSystem.Of(_runtime);
        system.CreatePackage("Game");

        // The test class disposes the runtime again afterwards, so a second Dispose must do no
        // harm.
        _runtime.Dispose();

        Assert.False(system.IsInitialized);
        Assert.Null(system.TryGetPackage("Game"));
        Assert.NotSame(system, PackageSystem.Of(_runtime));
    }
}
