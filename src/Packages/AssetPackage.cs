using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text;
using Orvanta.Engine;
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>
/// One versioned asset package: its file systems, its active manifest, the update operations
/// (version, manifest, download, cache cleaning) and asset loading. Used on the main thread only;
/// file and network work runs on the thread pool and is polled once per frame.
/// </summary>
public sealed partial class AssetPackage
{
    private InitializationOperation? _initialization;
    private BuiltinSource? _builtin;
    private CacheSource? _cache;
    private string? _webServerRoot;
    private IRemoteServices? _webRemote;
    private ManifestVerifier? _verifier;
    private PackageManifest? _manifest;
    private ManifestIndex _index = ManifestIndex.Empty;
    private IReadOnlyDictionary<string, PreparedPatch> _patches = new Dictionary<string, PreparedPatch>();
    private PackageManifest? _patchesFor;

    private readonly PackageContext _context;

    /// <summary>A package that works with the given context; <see cref="PackageSystem.CreatePackage"/> hands in its own.</summary>
    public AssetPackage(string packageName, PackageContext context)
    {
        if (!PackageLayout.IsSafeName(packageName))
        {
            throw new ArgumentException($"The package name '{packageName}' may hold only letters, digits, '.', '_' and '-' (1 to 128 of them).", nameof(packageName));
        }
        PackageName = packageName;
        _context = context ?? throw new ArgumentNullException(nameof(context));
    }

    internal PackageContext Context => _context;

    public string PackageName { get; }

    public OperationStatus InitializeStatus => _initialization?.Status ?? OperationStatus.None;

    /// <summary>The manifest assets are loaded by: the last one updated, or the one a previous start left in the cache.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>The version of the active manifest; empty when there is none.</summary>
    public string PackageVersion => _manifest?.PackageVersion ?? "";

    /// <summary>The cache folder, when the package has a cache file system.</summary>
    public string? CacheFolder => _cache?.Store.Root;

    internal CacheSource? Cache => _cache;

    internal BuiltinSource? Builtin => _builtin;

    /// <summary>
    /// Initialises the package with a parameter set. Without one (or with an empty one) the
    /// operation fails with an error. A package that initialised successfully stays as it is.
    /// </summary>
    public InitializationOperation Initialize(InitializeParameters? parameters)
    {
        var operation = new InitializationOperation(_context);
        if (_initialization is { Status: OperationStatus.Succeeded })
        {
            operation.StartSucceeded();
            return operation;
        }
        if (_initialization is { Status: OperationStatus.Processing })
        {
            operation.StartFailed(new PackageFailure(PackageFailureKind.NotInitialized, $"The package '{PackageName}' is already being initialised."));
            return operation;
        }
        _initialization = operation;
        if (parameters is null || parameters.FileSystems.Count == 0)
        {
            operation.StartFailed(new PackageFailure(PackageFailureKind.Misconfigured, $"The package '{PackageName}' cannot be initialised without a parameter set: give it the file systems to read from (built-in, cache, web server, web remote)."));
            return operation;
        }
        var options = _context.Options;
        if (string.IsNullOrWhiteSpace(options.ManifestPublicKey))
        {
            operation.StartFailed(new PackageFailure(PackageFailureKind.Misconfigured, $"The package '{PackageName}' cannot be initialised: no manifest public key is configured (PackageSystemOptions.ManifestPublicKey), so no manifest could be verified."));
            return operation;
        }
        ManifestVerifier verifier;
        try
        {
            verifier = new ManifestVerifier(options.ManifestPublicKey, options.ManifestLimits);
        }
        catch (ArgumentException e)
        {
            operation.StartFailed(new PackageFailure(PackageFailureKind.Misconfigured, $"The package '{PackageName}' cannot be initialised: {e.Message}") { Inner = e });
            return operation;
        }
        var builtinParameters = parameters.Find<BuiltinFileSystemParameters>();
        var cacheParameters = parameters.Find<CacheFileSystemParameters>();
        var webServer = parameters.Find<WebServerFileSystemParameters>();
        var webRemote = parameters.Find<WebRemoteFileSystemParameters>();
        var name = PackageName;
        var work = Task.Run(() => LoadInitialState(name, options, verifier, builtinParameters, cacheParameters));
        operation.StartWith(work, () =>
        {
            var state = work.Result;
            _verifier = verifier;
            _builtin = state.Builtin;
            _cache = state.Cache;
            _webServerRoot = string.IsNullOrWhiteSpace(webServer?.RootAddress) ? null : webServer.RootAddress.TrimEnd('/');
            _webRemote = webRemote?.RemoteServices;
            foreach (var warning in state.Warnings)
            {
                Log.Warning(warning);
            }
            if (state.Manifest is not null)
            {
                Activate(state.Manifest);
            }
        });
        return operation;
    }

    /// <summary>Asks the content server (main address, then fallback) for the newest package version.</summary>
    public PackageVersionRequest RequestPackageVersion(bool appendTimeTicks = false, int timeout = 60)
    {
        var operation = new PackageVersionRequest(_context);
        if (!RequireInitialized(operation))
        {
            return operation;
        }
        var fileName = PackageLayout.VersionFileName(PackageName);
        var fetch = FetchPackageFile(fileName, appendTimeTicks, timeout, VersionFile.MaxFileBytes);
        var work = ChooseVersionAsync(fetch, () => FetchPackageFile(PackageLayout.FreshnessFileName(PackageName), appendTimeTicks, timeout, FreshnessStatement.MaxFileBytes),
            fileName, _verifier!, _manifest, _context.Options.RequireFreshness);
        operation.StartWith(work, () =>
        {
            _freshness = work.Result.Statement;
            operation.PackageVersion = work.Result.Version;
        }, fileName);
        return operation;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the active one: taken from the cache
    /// when it was received before, otherwise downloaded. Its signature is verified before anything
    /// else, and it is stored in the cache before it becomes active.
    /// </summary>
    public ManifestUpdateOperation UpdatePackageManifest(string packageVersion, int timeout = 60)
    {
        var operation = new ManifestUpdateOperation(_context);
        if (!RequireInitialized(operation))
        {
            return operation;
        }
        if (!PackageLayout.IsSafeName(packageVersion))
        {
            operation.StartFailed(new PackageFailure(PackageFailureKind.Misconfigured, $"'{packageVersion}' is not a package version of '{PackageName}'."));
            return operation;
        }
        if (_manifest?.PackageVersion == packageVersion)
        {
            // Already active (a start after an interrupted update): its patches are planned once, so the downloader knows what will travel.
            if (_cache is null || _patchesFor == _manifest)
            {
                operation.StartSucceeded();
                return operation;
            }
            var manifest = _manifest;
            var preparer = NewPatchPreparer(_cache, timeout);
            var planning = Task.Run(() => PreparePatchesAsync(preparer, manifest, null, _cache, _builtin, takeLock: true));
            operation.StartWith(planning, () => KeepPatches(manifest, planning.Result, preparer));
            return operation;
        }
        var fileName = PackageLayout.ManifestFileName(PackageName, packageVersion);
        var verifier = _verifier!;
        var cache = _cache;
        var name = PackageName;
        var active = _manifest;
        var cached = cache?.Store.ReadManifest(fileName);
        ManifestIndex? fromCache = null;
        if (cached is not null)
        {
            try
            {
                fromCache = ReadChecked(verifier, cached, name, packageVersion, fileName);
            }
            catch (PackageFormatException e)
            {
                Log.Warning($"The cached manifest '{fileName}' is refused and fetched again: {e.Message}");
            }
        }
        var limits = verifier.Limits;
        var stated = _freshness;
        var fetch = fromCache is null ? FetchManifest(fileName, timeout, verifier, stated, packageVersion) : Task.FromResult((cached!, SignatureChecked: false));
        var builtin = _builtin;
        var patchPreparer = cache is null ? null : NewPatchPreparer(cache, timeout);
        var work = Task.Run(async () =>
        {
            var (bytes, signed) = await fetch.ConfigureAwait(false);
            if (fromCache is not null)
            {
                RequireStated(stated, packageVersion, bytes, fileName);
            }
            // The rules run once, while the look-ups are built; every one has passed before anything is written, so a refused manifest never reaches the cache.
            var index = fromCache ?? ReadChecked(verifier, bytes, name, packageVersion, fileName, signed);
            ManifestIndex.RequireNotOlder(index.Manifest, active, fileName);
            IReadOnlyDictionary<string, PreparedPatch> patches = new Dictionary<string, PreparedPatch>();
            var keys = (Taken: (string?)null, Refused: (string?)null);
            if (cache is not null)
            {
                using var held = cache.Store.TryLock() ?? throw Failures.CacheBusy(cache.Store);
                cache.Store.SaveActiveManifest(fileName, bytes, packageVersion);
                keys = TakeAnnouncedKeys(verifier, index.Manifest, bytes, fileName, cache.Store);
                patches = await PreparePatchesAsync(patchPreparer!, index.Manifest, active, cache, builtin, takeLock: false).ConfigureAwait(false);
            }
            else
            {
                keys = TakeAnnouncedKeys(verifier, index.Manifest, bytes, fileName, null);
            }
            return (index, patches, keys);
        });
        operation.StartWith(work, () =>
        {
            LogKeys(work.Result.keys);
            Activate(work.Result.index);
            KeepPatches(work.Result.index.Manifest, work.Result.patches, patchPreparer);
        }, fileName);
        return operation;
    }

    private void LogKeys((string? Taken, string? Refused) keys)
    {
        if (keys.Taken is not null)
        {
            Log.Info(keys.Taken);
        }
        if (keys.Refused is not null)
        {
            Log.Warning(keys.Refused);
        }
    }

    private PatchPreparer NewPatchPreparer(CacheSource cache, int timeout) =>
        new(cache.Store, cache.Remote, _context.Http, _context.WallClock, _context.MainThread, timeout);

    /// <summary>
    /// Plans the patches of the bundles <paramref name="manifest"/> lacks here. Planning never fails
    /// the update: what cannot be planned is downloaded whole, and the preparer's warnings say why.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, PreparedPatch>> PreparePatchesAsync(PatchPreparer preparer, PackageManifest manifest, PackageManifest? before,
        CacheSource cache, BuiltinSource? builtin, bool takeLock)
    {
        using var held = takeLock ? cache.Store.TryLock() : null;
        if (takeLock && held is null)
        {
            return new Dictionary<string, PreparedPatch>();
        }
        try
        {
            // The journal alone says what is missing here, without asking the disk for a size per file: a start with nothing to fetch costs a look-up per bundle.
            var verified = cache.Store.VerifiedFiles();
            var missing = manifest.Bundles.Where(b => b.ChunkIndex is not null && !(verified.TryGetValue(b.FileName, out var entry) && entry.Vouches(b))
                && builtin?.Has(b.FileName, b.Size) != true).ToList();
            var known = before?.Bundles.ToDictionary(b => b.FileName, StringComparer.Ordinal);
            return await preparer.PrepareAsync(missing, known, builtin, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            preparer.Warnings.Enqueue($"No bundle of package '{manifest.PackageName}' is patched this time, the cache could not be read for it: {e.Message}");
            return new Dictionary<string, PreparedPatch>();
        }
    }

    private void KeepPatches(PackageManifest manifest, IReadOnlyDictionary<string, PreparedPatch> patches, PatchPreparer? preparer)
    {
        _patches = patches;
        _patchesFor = manifest;
        while (preparer is not null && preparer.Warnings.TryDequeue(out var warning))
        {
            Log.Warning(warning);
        }
    }

    /// <summary>A downloader for the bundles of the active manifest that are not yet here, built-in or cached.</summary>
    public PackageDownloader CreateDownloader(int maxConcurrentFiles, int retriesPerFile, int timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxConcurrentFiles);
        ArgumentOutOfRangeException.ThrowIfNegative(retriesPerFile);
        var missing = new List<Formats.ManifestBundle>();
        PackageFailure? refusal = null;
        if (InitializeStatus != OperationStatus.Succeeded)
        {
            refusal = NotInitialized();
        }
        else if (_cache is not null && _manifest is not null)
        {
            missing = MissingBundles(_manifest, _cache.Store, _builtin);
        }
        return new PackageDownloader(this, missing, maxConcurrentFiles, retriesPerFile, timeout, refusal, _patchesFor == _manifest ? _patches : null);
    }

    /// <summary>Removes cached files; in the default mode those of bundles the active manifest no longer lists.</summary>
    public CacheClearOperation ClearCacheFiles(CacheClearMode mode = CacheClearMode.ClearUnusedBundleFiles)
    {
        var operation = new CacheClearOperation(_context);
        if (!RequireInitialized(operation))
        {
            return operation;
        }
        if (_cache is null || (mode == CacheClearMode.ClearUnusedBundleFiles && _manifest is null))
        {
            operation.StartSucceeded();
            return operation;
        }
        var keep = new HashSet<string>(StringComparer.Ordinal);
        if (mode == CacheClearMode.ClearUnusedBundleFiles)
        {
            keep.UnionWith(_manifest!.Bundles.Select(b => b.FileName));
        }
        keep.UnionWith(_loadedBundles.Values.Select(b => b.Entry.FileName));
        var store = _cache.Store;
        var work = Task.Run(() =>
        {
            using var held = store.TryLock() ?? throw Failures.CacheBusy(store);
            var removed = 0;
            foreach (var (fileName, _) in store.ListBundleFiles())
            {
                var bundleFile = fileName.EndsWith(CacheStore.PartialExtension, StringComparison.Ordinal) ? fileName[..^CacheStore.PartialExtension.Length] : fileName;
                if (!keep.Contains(bundleFile))
                {
                    File.Delete(store.BundlePath(fileName));
                    removed++;
                }
            }
            store.RewriteJournal(store.VerifiedFiles().Where(e => keep.Contains(e.Key)));
            foreach (var indexed in store.ListChunkIndexes())
            {
                if (!keep.Contains(indexed))
                {
                    File.Delete(store.ChunkIndexPath(indexed));
                }
            }
            return removed;
        });
        operation.StartWith(work, () => operation.RemovedFileCount = work.Result);
        return operation;
    }

    /// <summary>
    /// The bundles of a manifest that are neither shipped with the application nor verified in the
    /// cache. Only a file the journal vouches for can count as present, so only those are asked for
    /// their size (<see cref="CacheStore.VerifiedInPlace(IReadOnlyList{ManifestBundle}, bool[])"/>); a bundle the journal does not know is
    /// missing without a look at the disk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static List<ManifestBundle> MissingBundles(PackageManifest manifest, CacheStore store, BuiltinSource? builtin)
    {
        if (ManifestImage.Of(manifest) is { } image)
        {
            return MissingBundles(image, store, builtin);
        }
        var bundles = manifest.Bundles;
        bool[]? shipped = null;
        if (builtin is { Files.Count: > 0 })
        {
            shipped = new bool[bundles.Count];
            for (var i = 0; i < bundles.Count; i++)
            {
                shipped[i] = builtin.Has(bundles[i].FileName, bundles[i].Size);
            }
        }
        var present = store.VerifiedInPlace(bundles, shipped);
        var missing = new List<ManifestBundle>();
        for (var i = 0; i < bundles.Count; i++)
        {
            if (shipped?[i] != true && !present[i])
            {
                missing.Add(bundles[i]);
            }
        }
        return missing;
    }

    /// <summary>The same over a manifest kept as its bytes: an entry is made only for a bundle that is missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<ManifestBundle> MissingBundles(ManifestImage image, CacheStore store, BuiltinSource? builtin)
    {
        bool[]? shipped = null;
        if (builtin is { Files.Count: > 0 })
        {
            shipped = new bool[image.BundleCount];
            for (var i = 0; i < shipped.Length; i++)
            {
                shipped[i] = builtin.Has(ManifestImage.Decode(image.BundleFileName(i)), image.BundleSize(i));
            }
        }
        var present = store.VerifiedInPlace(image, shipped);
        var missing = new List<ManifestBundle>();
        for (var i = 0; i < present.Length; i++)
        {
            if (shipped?[i] != true && !present[i])
            {
                missing.Add(image.Bundle(i));
            }
        }
        return missing;
    }

    private static InitialState LoadInitialState(string name, PackageSystemOptions options, ManifestVerifier verifier,
        BuiltinFileSystemParameters? builtinParameters, CacheFileSystemParameters? cacheParameters)
    {
        var warnings = new List<string>();
        var builtin = builtinParameters is null
            ? null
            : BuiltinSource.Open(builtinParameters.RootFolder ?? Path.Combine(options.BuiltinRoot, name), builtinParameters.DecryptionServices);
        CacheSource? cache = null;
        ManifestIndex? manifest = null;
        Task? journal = null;
        var source = "";
        if (cacheParameters is not null)
        {
            var store = new CacheStore(cacheParameters.RootFolder ?? Path.Combine(options.DataDirectory, "Packages", name));
            store.EnsureFolders();
            verifier.Trust = KeySetFile.Load(store.Root, verifier.Trust, warnings);
            cache = new CacheSource(store, cacheParameters.RemoteServices, cacheParameters.DecryptionServices);
            var version = store.ReadActiveVersion();
            if (PackageLayout.IsSafeName(version))
            {
                var fileName = PackageLayout.ManifestFileName(name, version!);
                try
                {
                    var bytes = store.ReadManifest(fileName) ?? throw new PackageFormatException(
                        new PackageFailure(PackageFailureKind.FileMissing, $"The cache names version '{version}' but has no manifest '{fileName}'.") { File = fileName });
                    // The journal of a manifest of the binary form is judged against it once it is read (a byte a bundle); any other is read whole beside the manifest's check.
                    journal = ManifestBinaryForm.HasMagic(bytes) ? null : Task.Run(store.LoadJournal);
                    manifest = ReadChecked(verifier, bytes, name, version!, fileName);
                    source = "cache";
                    // An update stopped between storing its manifest and its key set takes the set now.
                    var (_, refused) = TakeAnnouncedKeys(verifier, manifest.Manifest, bytes, fileName, store);
                    if (refused is not null)
                    {
                        warnings.Add(refused);
                    }
                }
                catch (PackageFormatException e)
                {
                    warnings.Add($"The cached manifest of package '{name}' is not used: {e.Message}");
                }
            }
        }
        if (manifest is null && builtin is not null)
        {
            var versionFile = PackageLayout.VersionFileName(name);
            if (builtin.Files.ContainsKey(versionFile))
            {
                try
                {
                    var version = VersionFile.Decode(File.ReadAllText(builtin.PathOf(versionFile)), versionFile);
                    var fileName = PackageLayout.ManifestFileName(name, version);
                    var bytes = File.ReadAllBytes(builtin.PathOf(fileName));
                    manifest = ReadChecked(verifier, bytes, name, version, fileName);
                    source = "built-in";
                }
                catch (Exception e) when (e is PackageFormatException or IOException)
                {
                    warnings.Add($"The built-in manifest of package '{name}' is not used: {e.Message}");
                }
            }
        }
        if (cache is not null)
        {
            try
            {
                if (journal is null && manifest?.Image is { } image)
                {
                    cache.Store.JudgeJournal(image);
                }
                else
                {
                    (journal ?? Task.Run(cache.Store.LoadJournal)).Wait();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException || e.InnerException is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"The journal of the cache of package '{name}' could not be read; its files count as missing: {(e is AggregateException ? e.InnerException!.Message : e.Message)}");
            }
        }
        if (cache is not null && manifest is not null)
        {
            RecheckNotDurableFiles(cache.Store, manifest.Manifest, warnings);
        }
        return new InitialState(builtin, cache, manifest, source, warnings);
    }

    /// <summary>
    /// Files an earlier run verified but was killed before forcing to disk are hashed once here and
    /// trusted again, so a kill never costs a download; files an older release verified without
    /// recording their hash are hashed once and get it. While another update holds the cache, its
    /// downloader settles them instead.
    /// </summary>
    private static void RecheckNotDurableFiles(CacheStore store, PackageManifest manifest, List<string> warnings)
    {
        using var held = store.TryLock();
        if (held is null)
        {
            return;
        }
        try
        {
            var (_, deleted) = store.RecheckPending(manifest.Bundles);
            var (_, mismatched) = store.UpgradeUnhashedLines(manifest.Bundles);
            if (deleted + mismatched > 0)
            {
                warnings.Add($"{deleted + mismatched} cached file(s) of package '{manifest.PackageName}' did not match the manifest and will be downloaded again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"The cache of package '{manifest.PackageName}' could not re-check the files of an interrupted run; the next download does: {e.Message}");
        }
    }

    /// <summary>The signature, the rules with the look-ups, then the package and version it is signed for.</summary>
    /// <param name="signatureChecked">Whether the signature of these (binary) bytes was checked as they arrived (<see cref="FetchManifest"/>).</param>
    private static ManifestIndex ReadChecked(ManifestVerifier verifier, byte[] bytes, string packageName, string version, string fileName, bool signatureChecked = false)
    {
        var manifest = signatureChecked ? verifier.DecodeSigned(bytes, fileName) : verifier.VerifySignature(bytes, fileName);
        var index = ManifestIndex.Build(manifest, fileName, verifier.Limits);
        CheckIdentity(index.Manifest, packageName, version, fileName);
        return index;
    }

    private static PackageManifest CheckIdentity(PackageManifest manifest, string packageName, string version, string fileName)
    {
        if (manifest.PackageName != packageName || manifest.PackageVersion != version)
        {
            throw new PackageFormatException(new PackageFailure(PackageFailureKind.Malformed,
                $"The manifest '{fileName}' is signed for package '{manifest.PackageName}' version '{manifest.PackageVersion}', not for '{packageName}' version '{version}'; it is refused.")
            {
                File = fileName,
                Expected = packageName + " " + version,
                Actual = manifest.PackageName + " " + manifest.PackageVersion,
            });
        }
        return manifest;
    }

    /// <summary>Swaps in a manifest whose look-ups are already built, so activation itself cannot fail.</summary>
    private void Activate(ManifestIndex index)
    {
        _manifest = index.Manifest;
        _index = index;
    }

    /// <summary>
    /// Fetches a manifest from the first file system that serves package files. A remote answer is
    /// kept on disk as it arrives (<see cref="ManifestReceiver"/>) and refused at its bound (what its
    /// first bytes say it may be, and the limits) without ever being held whole; a binary one has its
    /// signature checked on the digest taken on the way before it is read back, so only a signed
    /// manifest reaches memory. The statement's hash, when it names this version, is checked first, as
    /// for any manifest. True with the bytes when their signature has been checked here.
    /// </summary>
    private Task<(byte[] Bytes, bool SignatureChecked)> FetchManifest(string fileName, int timeout, ManifestVerifier verifier, FreshnessStatement? stated, string version)
    {
        var limits = verifier.Limits;
        var remote = _cache?.Remote ?? _webRemote;
        var url = remote is null && _webServerRoot is not null ? _webServerRoot + "/" + fileName : null;
        var stating = Names(stated, version);
        if (remote is null && url is null)
        {
            return ReadShippedAsync(FetchPackageFile(fileName, appendTimeTicks: false, timeout, limits.MaxSignedFileBytes));
        }
        async Task<(byte[] Bytes, bool SignatureChecked)> ReadShippedAsync(Task<byte[]> read)
        {
            var bytes = await read.ConfigureAwait(false);
            RequireStated(stated, version, bytes, fileName);
            return (bytes, false);
        }
        var folder = _cache?.Store.ManifestsFolder ?? Path.GetTempPath();
        var http = _context.Http;
        var clock = _context.WallClock;
        var main = remote?.GetRemoteMainURL(fileName);
        var fallback = remote?.GetRemoteFallbackURL(fileName);
        return Task.Run(async () =>
        {
            using var receiver = ManifestReceiver.Create(folder, fileName, hashWhole: stating);
            Task<long> Receive(string address)
            {
                receiver.Restart();
                return PackageHttp.ReceiveAsync(http, clock, address, timeout, limits.MaxSignedFileBytes, head => ManifestAnswerShape.Bound(head, limits), receiver.Append, CancellationToken.None);
            }
            await (remote is not null ? PackageHttp.WithFallbackAsync(fileName, main!, fallback!, Receive) : PackageHttp.NamedAsync(fileName, url!, Receive)).ConfigureAwait(false);
            if (stating)
            {
                RequireStated(stated!, receiver.FileSha256(), fileName);
            }
            if (!receiver.IsBinary)
            {
                return (receiver.ReadAll(), false);
            }
            verifier.VerifyBinaryDigest(receiver.Head, receiver.Length, receiver.CanonicalSha256(), fileName);
            return (receiver.ReadAll(), true);
        });
    }

    /// <summary>Fetches a small package file from the first file system that serves such files: remote, web server, then built-in.</summary>
    private Task<byte[]> FetchPackageFile(string fileName, bool appendTimeTicks, int timeout, long maxBytes)
    {
        var remote = _cache?.Remote ?? _webRemote;
        if (remote is not null)
        {
            var main = remote.GetRemoteMainURL(fileName);
            var fallback = remote.GetRemoteFallbackURL(fileName);
            if (appendTimeTicks)
            {
                var ticks = _context.WallClock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture);
                main += (main.Contains('?') ? "&t=" : "?t=") + ticks;
                fallback += (fallback.Contains('?') ? "&t=" : "?t=") + ticks;
            }
            return Task.Run(() => PackageHttp.GetWithFallbackAsync(_context.Http, _context.WallClock, fileName, main, fallback, timeout, maxBytes, CancellationToken.None));
        }
        if (_webServerRoot is not null)
        {
            var url = _webServerRoot + "/" + fileName;
            return Task.Run(() => PackageHttp.GetNamedAsync(_context.Http, _context.WallClock, fileName, url, timeout, maxBytes, CancellationToken.None));
        }
        var builtin = _builtin!;
        return Task.Run(() =>
        {
            var path = builtin.PathOf(fileName);
            var length = File.Exists(path) ? new FileInfo(path).Length : -1;
            if (length > maxBytes)
            {
                throw new PackageFormatException(new PackageFailure(PackageFailureKind.LimitExceeded,
                    $"'{fileName}' among the files shipped with the application is {length} bytes, more than the {maxBytes} a file of this kind can be.")
                {
                    File = fileName,
                    Expected = maxBytes.ToString(CultureInfo.InvariantCulture),
                    Actual = length.ToString(CultureInfo.InvariantCulture),
                });
            }
            return length >= 0
                ? File.ReadAllBytes(path)
                : throw new PackageFailureException(new PackageFailure(PackageFailureKind.FileMissing,
                    $"The files shipped with the application have no '{fileName}' (looked in '{builtin.Root}').") { File = fileName });
        });
    }

    private bool RequireInitialized(PackageOperation operation)
    {
        if (InitializeStatus == OperationStatus.Succeeded)
        {
            return true;
        }
        operation.StartFailed(NotInitialized());
        return false;
    }

    private PackageFailure NotInitialized() => new(PackageFailureKind.NotInitialized, InitializeStatus switch
    {
        OperationStatus.Processing => $"The package '{PackageName}' is still being initialised; wait for its initialisation to finish.",
        OperationStatus.Failed => $"The package '{PackageName}' is not initialised (its initialisation failed: {_initialization!.Error}).",
        _ => $"The package '{PackageName}' is not initialised; initialise it first.",
    });

    private Engine.Logging.EngineLog Log => _context.Log;
}
