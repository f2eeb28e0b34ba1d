namespace Orvanta.Packages;

/// <summary>Settings of the package system that the application passes in at start.</summary>
public sealed class PackageSystemOptions
{
    /// <summary>
    /// The baked set of manifest keys: base64 SubjectPublicKeyInfo (or PEM) of a P-256 key, or several
    /// separated by commas. It is the root of trust; a manifest signed with one of them may announce
    /// the next set, which the package stores beside its cache (docs/formats.md, "Key set").
    /// </summary>
    public string? ManifestPublicKey { get; set; }

    /// <summary>The user's data folder; package caches go to <c>&lt;DataDirectory&gt;/Packages/&lt;PackageName&gt;/</c>.</summary>
    public string DataDirectory { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "OrvantaShell");

    /// <summary>The folder of files shipped with the application; each package has a sub-folder named after it.</summary>
    public string BuiltinRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "BuiltinPackages");

    /// <summary>How many asynchronous asset loads run at once; queued ones start by priority.</summary>
    public int MaxConcurrentAssetLoads { get; set; } = 8;

    /// <summary>
    /// Least seconds between two download progress reports while only bytes moved; 0 (the default)
    /// reports once a frame whenever bytes arrived, so a bar moves during the first file.
    /// </summary>
    public double ProgressInterval { get; set; }

    /// <summary>
    /// The least a download must average, in bytes per second over each stretch of its time-out:
    /// the whole run below it ends with an error (the server is dead or trickling), and a single
    /// file's attempt below its share (this divided by the files at once) is tried again.
    /// </summary>
    public long MinimumBytesPerSecond { get; set; } = 1024;

    /// <summary>
    /// How large a manifest is accepted (bundles, assets, bytes); the defaults hold a million
    /// bundles. A manifest over them is refused with a message naming this setting.
    /// </summary>
    public Formats.ManifestLimits ManifestLimits { get; set; } = Formats.ManifestLimits.Default;

    /// <summary>
    /// Whether a version request requires a current freshness statement (<c>&lt;PackageName&gt;.fresh</c>,
    /// signed with the manifest key, not expired, not older than the installed release): without
    /// one the request fails and the installed version is what remains, so a server frozen on an old
    /// answer cannot keep players on it unseen. Off by default: a valid statement is used when
    /// there is one, and the version file decides otherwise.
    /// </summary>
    public bool RequireFreshness { get; set; }
}
