/*
 * Checks that the static package registry refuses duplicate, unknown and unusable names, and hands
 * back the same package by name and as the default. The constructor sets up an engine and an empty
 * registry before each test and Dispose clears it afterwards, so no package outlasts its test.
 */
using Orvanta.Engine;
using Orvanta.Engine.Time;

namespace Orvanta.Packages.Tests.Update;

/// <summary>The class-wide registry is the one shared thing in this assembly, so its tests take turns.</summary>
[Collection(nameof(AssetPackages))]
public sealed class RegistryTests : IDisposable
{
    public RegistryTests()
    {
        _ = new EngineRuntime(new ManualClock());
        AssetPackages.Destroy();
        AssetPackages.Initialize();
    }

    public void Dispose() => AssetPackages.Destroy();

    [Fact]
    public void RegistryCreatesEachNameOnceAndFindsItByName()
    {
        var package = AssetPackages.CreatePackage("Game");
        Assert.Throws<InvalidOperationException>(() => AssetPackages.CreatePackage("Game"));
        Assert.Same(package, AssetPackages.GetPackage("Game"));
        AssetPackages.SetDefaultPackage(package);
        Assert.Same(package, AssetPackages.DefaultPackage);
        Assert.Throws<InvalidOperationException>(() => AssetPackages.GetPackage("Other"));
    }

    [Theory]
    [InlineData("../Escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void RefusesPackageNamesThatCannotNameACacheFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => AssetPackages.CreatePackage(name));
        // The constructor must refuse the name too, since it can be called without the registry.
        // Assert.Throws wants exactly ArgumentException, not a derived type.
        Assert.Throws<ArgumentException>(() => new AssetPackage(name, PackageContext.For(new EngineRuntime(new ManualClock()), new PackageSystemOptions())));
    }
}
