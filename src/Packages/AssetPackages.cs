using Orvanta.Engine;

namespace Orvanta.Packages;

/// <summary>
/// The class-wide registry of packages: a thin door to the <see cref="PackageSystem"/> of the
/// current engine runtime (<see cref="EngineRuntime.Current"/>). Initialise it once (again changes
/// nothing), create each package once by name, and look packages up by name from anywhere on the
/// main thread. Packages it creates get a <see cref="PackageContext"/> made from that runtime and
/// <see cref="Options"/> (or the one handed to it). A new runtime starts with an empty registry;
/// where no runtime exists, the look-ups find nothing.
/// </summary>
public static class AssetPackages
{
    public static bool IsInitialized => Existing()?.IsInitialized ?? false;

    /// <summary>The settings packages read when they are initialised; set them before initialising a package.</summary>
    public static PackageSystemOptions Options
    {
        get => Current.Options;
        set => Current.Options = value;
    }

    public static AssetPackage? DefaultPackage => Existing()?.DefaultPackage;

    public static void Initialize() => Current.Initialize();

    public static void Initialize(PackageSystemOptions options) => Current.Initialize(options);

    /// <summary>Initialises the registry with a context of the caller's making; its options become <see cref="Options"/>.</summary>
    public static void Initialize(PackageContext context) => Current.Initialize(context);

    /// <summary>Creates the package; a name that already has a package is an error (take the existing one with <see cref="GetPackage"/>).</summary>
    public static AssetPackage CreatePackage(string packageName) => Current.CreatePackage(packageName);

    public static AssetPackage GetPackage(string packageName) => Current.GetPackage(packageName);

    public static AssetPackage? TryGetPackage(string packageName) => Existing()?.TryGetPackage(packageName);

    public static bool ContainsPackage(string packageName) => TryGetPackage(packageName) is not null;

    public static void SetDefaultPackage(AssetPackage package) => Current.SetDefaultPackage(package);

    /// <summary>
    /// Unloads every package's bundles and empties the current runtime's registry (at shut-down).
    /// Tests need not call it: a new runtime starts with an empty registry.
    /// </summary>
    public static void Destroy() => Existing()?.Destroy();

    private static PackageSystem Current => PackageSystem.Of(EngineRuntime.Current);

    private static PackageSystem? Existing() => EngineRuntime.HasCurrent ? EngineRuntime.Current.Services.Find<PackageSystem>() : null;
}
