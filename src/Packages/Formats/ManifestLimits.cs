namespace Orvanta.Packages.Formats;

/// <summary>
/// How large a manifest this application accepts, a setting of the package system
/// (<c>PackageSystemOptions.ManifestLimits</c>). The defaults hold packages ten times the largest
/// the project expects (a million bundles); each setting has a ceiling of its own, so no setting
/// can let a hostile manifest exhaust memory or make a sum over a manifest overflow. Every check
/// against these runs before the entries it counts are allocated.
/// </summary>
public sealed class ManifestLimits
{
    /// <summary>The setting's name as refusals give it, so whoever reads one knows what to raise.</summary>
    public const string SettingName = "PackageSystemOptions.ManifestLimits";

    /// <summary>With <see cref="ManifestRules.MaxBundleBytes"/> (2^36) this keeps every sum of sizes below 2^60.</summary>
    public const int BundlesCeiling = 1 << 24;

    public const int AssetsCeiling = 1 << 26;

    /// <summary>Arrays of a .NET process hold at most about 2 GiB; a manifest is read whole.</summary>
    public const int ManifestBytesCeiling = 1 << 30;

    private readonly int _maxBundles = 1_000_000;
    private readonly int _maxAssets = 4_000_000;
    private readonly int _maxManifestBytes = 256 * 1024 * 1024;

    /// <summary>The defaults: 1,000,000 bundles, 4,000,000 assets, 256 MiB of manifest.</summary>
    public static ManifestLimits Default { get; } = new();

    /// <summary>Bundles in one package (default 1,000,000; at most 16,777,216).</summary>
    public int MaxBundles
    {
        get => _maxBundles;
        init => _maxBundles = InRange(value, BundlesCeiling, nameof(MaxBundles));
    }

    /// <summary>Assets in one package (default 4,000,000; at most 67,108,864).</summary>
    public int MaxAssets
    {
        get => _maxAssets;
        init => _maxAssets = InRange(value, AssetsCeiling, nameof(MaxAssets));
    }

    /// <summary>
    /// Canonical bytes of one manifest, the part that is signed (default 256 MiB, at most 1 GiB;
    /// the binary form takes about 200 bytes per bundle with its asset).
    /// </summary>
    public int MaxManifestBytes
    {
        get => _maxManifestBytes;
        init => _maxManifestBytes = InRange(value, ManifestBytesCeiling, nameof(MaxManifestBytes));
    }

    /// <summary>Canonical bytes of a manifest in the JSON form (file format 1), whose signer never signed more than 64 MiB.</summary>
    public int MaxJsonManifestBytes => Math.Min(MaxManifestBytes, ManifestRules.JsonFormMaxCanonicalBytes);

    /// <summary>
    /// The longest signed manifest file of either form; anything longer cannot be a manifest, so it is
    /// refused before it is read. The JSON form carries its bytes in base64 beside a small envelope.
    /// </summary>
    public long MaxSignedFileBytes => Math.Max(ManifestBinaryForm.FileHeaderBytes + (long)MaxManifestBytes, (MaxJsonManifestBytes + 2L) / 3 * 4 + 4096);

    private static int InRange(int value, int ceiling, string name) =>
        value is >= 1 && value <= ceiling
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{SettingName}.{name} must be from 1 to {ceiling}.");
}
