using Orvanta.Engine;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages;

/// <summary>
/// The package registry of one engine runtime, kept in its services: the packages by name, the
/// default package, the options and the context packages are made with. Initialise it once (again
/// changes nothing), create each package once by name, and look packages up by name on the
/// runtime's main thread. A new runtime has a new, empty one; disposing the runtime unloads its
/// packages. <see cref="AssetPackages"/> is the class-wide door to the current runtime's one.
/// </summary>
public sealed class PackageSystem : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private readonly List<PackageContext> _madeContexts = new();
    private PackageSystemOptions _options = new();
    private PackageContext? _context;

    private PackageSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The package system of <paramref name="runtime"/>, made at its first use.</summary>
    public static PackageSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new PackageSystem(runtime));
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The settings packages read when they are initialised; set them before creating a package.</summary>
    public PackageSystemOptions Options
    {
        get => _options;
        set
        {
            _options = value ?? throw new ArgumentNullException(nameof(value));
            _context = null;
        }
    }

    public AssetPackage? DefaultPackage { get; private set; }

    /// <summary>
    /// What packages created here work with: the one handed to <see cref="Initialize(PackageContext)"/>,
    /// or one made from the runtime and <see cref="Options"/> at the first package.
    /// </summary>
    public PackageContext Context
    {
        get
        {
            if (_context is null)
            {
                _context = PackageContext.For(_runtime, _options);
                _madeContexts.Add(_context);
            }
            return _context;
        }
    }

    public void Initialize()
    {
        IsInitialized = true;
    }

    public void Initialize(PackageSystemOptions options)
    {
        if (IsInitialized)
        {
            return;
        }
        Options = options;
        IsInitialized = true;
    }

    /// <summary>Initialises the registry with a context of the caller's making; its options become <see cref="Options"/>.</summary>
    public void Initialize(PackageContext context)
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
    public AssetPackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (!PackageLayout.IsSafeName(packageName))
        {
            throw new ArgumentException($"The package name '{packageName}' may hold only letters, digits, '.', '_' and '-' (1 to 128 of them).", nameof(packageName));
        }
        if (_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"The package '{packageName}' has already been created; use GetPackage to take it.");
        }
        var package = new AssetPackage(packageName, Context);
        _packages.Add(packageName, package);
        return package;
    }

    public AssetPackage GetPackage(string packageName)
    {
        RequireInitialized();
        return TryGetPackage(packageName)
            ?? throw new InvalidOperationException($"There is no package named '{packageName}'; create it first.");
    }

    public AssetPackage? TryGetPackage(string packageName) =>
        packageName is not null && _packages.TryGetValue(packageName, out var package) ? package : null;

    public bool ContainsPackage(string packageName) => TryGetPackage(packageName) is not null;

    public void SetDefaultPackage(AssetPackage package)
    {
        DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));
    }

    /// <summary>Unloads every package's bundles and empties the registry, options included.</summary>
    public void Destroy()
    {
        foreach (var package in _packages.Values)
        {
            package.UnloadAll();
            package.Cache?.Store.Dispose();
        }
        _packages.Clear();
        DefaultPackage = null;
        _options = new PackageSystemOptions();
        _context = null;
        IsInitialized = false;
    }

    /// <summary>Destroys the registry and releases the HTTP clients of the contexts it made (not one it was handed).</summary>
    public void Dispose()
    {
        Destroy();
        foreach (var context in _madeContexts)
        {
            context.Dispose();
        }
        _madeContexts.Clear();
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The package system is not initialised; call AssetPackages.Initialize first.");
        }
    }
}
