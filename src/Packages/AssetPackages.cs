using Orvanta.Engine;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages;

/// <summary>
/// The class-wide registry of packages. Initialise it once (again changes nothing), create
/// each package once by name, and look packages up by name from anywhere on the main thread.
/// It is a thin door: packages it creates get a <see cref="PackageContext"/> made from the
/// current engine runtime and <see cref="Options"/> (or the one handed to it), as packages
/// created directly get theirs from their creator.
/// </summary>
public static class AssetPackages
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static AssetPackage? _defaultPackage;
    private static PackageSystemOptions _options = new();
    private static PackageContext? _context;

    public static bool IsInitialized { get; private set; }

    /// <summary>The settings packages read when they are initialised; set them before initialising a package.</summary>
    public static PackageSystemOptions Options
    {
        get => _options;
        set
        {
            _options = value ?? throw new ArgumentNullException(nameof(value));
            _context = null;
        }
    }

    public static AssetPackage? DefaultPackage => _defaultPackage;

    public static void Initialize()
    {
        IsInitialized = true;
    }

    public static void Initialize(PackageSystemOptions options)
    {
        if (IsInitialized)
        {
            return;
        }
        Options = options;
        IsInitialized = true;
    }

    /// <summary>Initialises the registry with a context of the caller's making; its options become <see cref="Options"/>.</summary>
    public static void Initialize(PackageContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (IsInitialized)
        {
            return;
        }
        _options = context.Options;
        _context = context;
        IsInitialized = true;
    }

    /// <summary>Creates the package; a name that already has a package is an error (take the existing one with <see cref="GetPackage"/>).</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (!PackageLayout.IsSafeName(packageName))
        {
            throw new ArgumentException($"The package name '{packageName}' may hold only letters, digits, '.', '_' and '-' (1 to 128 of them).", nameof(packageName));
        }
        if (Packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"The package '{packageName}' has already been created; use GetPackage to take it.");
        }
        _context ??= PackageContext.For(EngineRuntime.Current, _options);
        var package = new AssetPackage(packageName, _context);
        Packages.Add(packageName, package);
        return package;
    }

    public static AssetPackage GetPackage(string packageName)
    {
        RequireInitialized();
        return TryGetPackage(packageName)
            ?? throw new InvalidOperationException($"There is no package named '{packageName}'; create it first.");
    }

    public static AssetPackage? TryGetPackage(string packageName) =>
        packageName is not null && Packages.TryGetValue(packageName, out var package) ? package : null;

    public static bool ContainsPackage(string packageName) => TryGetPackage(packageName) is not null;

    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _defaultPackage = package;
    }

    /// <summary>Unloads every package's bundles and empties the registry (at shut-down, and between tests).</summary>
    public static void Destroy()
    {
        foreach (var package in Packages.Values)
        {
            package.UnloadAll();
        }
        Packages.Clear();
        _defaultPackage = null;
        _options = new PackageSystemOptions();
        _context = null;
        IsInitialized = false;
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The package system is not initialised; call AssetPackages.Initialize first.");
        }
    }
}
