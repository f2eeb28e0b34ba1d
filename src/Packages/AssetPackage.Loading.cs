/*
 * Resolves locations and GUIDs against the active manifest's index, then serves assets from
 * bundles shared between handles. A blocking load runs to its end inside the call, while an
 * asynchronous one waits in a queue until TryStartLoad grants it a slot, which LoadEnded later
 * gives back. A load looks up its bundle entry, takes a reference with AcquireBundle and returns
 * it with ReleaseBundle. Bundles come from the verified cache, the shipped files or the web, in
 * that order. The dictionary, queue and counters have no locks and belong to the main thread; only
 * the web fetch runs on the thread pool.
 */
using System.Security.Cryptography;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>Asset loading: look-ups in the active manifest, handles, and the reference-counted bundles behind them.</summary>
public sealed partial class AssetPackage
{
    /// <summary>
    /// Keyed by bundle name, not file name, and holding only the newest bundle under each name; one
    /// replaced after a manifest change lives on through the handles that still reference it.
    /// </summary>
    private readonly Dictionary<string, LoadedBundle> _loadedBundles = new(StringComparer.Ordinal);
    private readonly List<AssetLoadOperation> _queuedLoads = new();
    /// <summary>
    /// Goes up with each true from TryStartLoad and down with each LoadEnded, so the two must stay
    /// paired or slots leak.
    /// </summary>
    private int _runningLoads;
    /// <summary>
    /// Numbers loads in the order they were requested, which breaks ties between equal priorities.
    /// </summary>
    private long _loadSequence;

    /// <summary>How many bundles are loaded (or loading) for live handles.</summary>
    public int LoadedBundleCount => _loadedBundles.Count;

    /// <summary>
    /// Also true while the bundle is still loading, because AcquireBundle registers it before the
    /// load has settled.
    /// </summary>
    public bool IsBundleLoaded(string bundleName) => _loadedBundles.ContainsKey(bundleName);

    /// <summary>
    /// A failed look-up does not throw: the reason travels in the invalid AssetInfo, and
    /// FindBundleEntry reports it when a load uses that info.
    /// </summary>
    public AssetInfo GetAssetInfo(string location)
    {
        if (_manifest is null)
        {
            return AssetInfo.Invalid(PackageName, location, NoManifestMessage());
        }
        return _index.TryGetAsset(location ?? "", out var asset)
            ? ToInfo(asset)
            : AssetInfo.Invalid(PackageName, location ?? "", $"The package '{PackageName}' (version {PackageVersion}) has no asset at '{location}'.");
    }

    public AssetInfo GetAssetInfoByGUID(string guid)
    {
        if (_manifest is null)
        {
            return AssetInfo.Invalid(PackageName, "", NoManifestMessage());
        }
        return _index.TryGetAssetByGuid(guid ?? "", out var asset)
            ? ToInfo(asset)
            : AssetInfo.Invalid(PackageName, "", $"The package '{PackageName}' (version {PackageVersion}) has no asset with the GUID '{guid}'.");
    }

    /// <summary>Loads an asset now; the handle is done when the call returns.</summary>
    public AssetHandle LoadAsset(string location, AssetType type) => LoadAsset(GetAssetInfo(location), type);

    /// <summary>
    /// Bypasses both the queue and the frame-driven operations, since RunToCompletion finishes the
    /// work on the calling thread. Without a type, the one recorded in the info is used.
    /// </summary>
    public AssetHandle LoadAsset(AssetInfo info, AssetType? type = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new AssetLoadOperation(this, info, type ?? info.Type, 0, _loadSequence++);
        operation.RunToCompletion();
        return new AssetHandle(operation);
    }

    /// <summary>Starts loading an asset; higher priorities start first when loads queue up.</summary>
    public AssetHandle LoadAssetAsync(string location, AssetType type, uint priority = 0) => LoadAssetAsync(GetAssetInfo(location), type, priority);

    public AssetHandle LoadAssetAsync(AssetInfo info, uint priority = 0) => LoadAssetAsync(info, null, priority);

    public AssetHandle LoadAssetAsync(AssetInfo info, AssetType? type, uint priority = 0)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new AssetLoadOperation(this, info, type ?? info.Type, priority, _loadSequence++);
        // Registered twice on purpose: this list decides which load may start next, while the
        // context's operations drive the load itself.
        _queuedLoads.Add(operation);
        _context.Operations.Add(operation);
        return new AssetHandle(operation);
    }

    internal void UnloadAll()
    {
        foreach (var bundle in _loadedBundles.Values)
        {
            // A load still under way has to settle before its bundle can be unloaded, hence the
            // blocking poll. Reference counts are ignored here.
            bundle.Poll(blocking: true);
            bundle.Unload();
        }
        _loadedBundles.Clear();
        _queuedLoads.Clear();
    }

    /// <summary>Lets the queued load with the highest priority (the oldest among equals) start when a slot is free.</summary>
    internal bool TryStartLoad(AssetLoadOperation operation, bool force)
    {
        // A forced start skips both the slot limit and the priority order but still counts as
        // running, so the count can exceed the limit for a while.
        if (!force)
        {
            // A configured limit of zero or less still leaves one slot, otherwise no queued load
            // could ever start.
            if (_runningLoads >= Math.Max(1, _context.Options.MaxConcurrentAssetLoads))
            {
                return false;
            }
            // Expects the asking operation to be in the queue, so the list is not empty. With
            // (priority 0, sequence 3), (5, 7) and (5, 4) queued, best moves from 3 to 7 to 4, and
            // only the load with sequence 4 gets true; the others must ask again.
            var best = _queuedLoads[0];
            foreach (var queued in _queuedLoads)
            {
                if (queued.Priority > best.Priority || (queued.Priority == best.Priority && queued.Sequence < best.Sequence))
                {
                    best = queued;
                }
            }
            if (!ReferenceEquals(best, operation))
            {
                return false;
            }
        }
        _queuedLoads.Remove(operation);
        _runningLoads++;
        return true;
    }

    internal void LoadEnded() => _runningLoads--;

    /// <summary>
    /// For a load that leaves the queue without starting: it holds no slot, so LoadEnded must not
    /// follow.
    /// </summary>
    internal void Dequeue(AssetLoadOperation operation) => _queuedLoads.Remove(operation);

    /// <summary>
    /// Returns null on success, with the entry set, or else the error text. The package is compared
    /// before the look-up because another package could use the same bundle name.
    /// </summary>
    internal string? FindBundleEntry(AssetInfo info, out ManifestBundle? entry)
    {
        entry = null;
        if (!info.IsValid)
        {
            return info.Error;
        }
        if (info.PackageName != PackageName)
        {
            return $"The asset '{info.Location}' belongs to the package '{info.PackageName}', not to '{PackageName}'.";
        }
        if (!_index.TryGetBundle(info.BundleName, out entry))
        {
            return $"The package '{PackageName}' (version {PackageVersion}) has no bundle '{info.BundleName}' for the asset '{info.Location}'.";
        }
        return null;
    }

    /// <summary>Takes a reference on the bundle, loading it when no handle holds it yet.</summary>
    internal LoadedBundle AcquireBundle(ManifestBundle entry, bool blocking)
    {
        // The file name must match too: after a manifest update the same bundle name can stand for
        // a different file, and sharing the old one would serve outdated content.
        if (_loadedBundles.TryGetValue(entry.Name, out var loaded) && loaded.Entry.FileName == entry.FileName)
        {
            loaded.RefCount++;
            loaded.Poll(blocking);
            return loaded;
        }
        loaded = new LoadedBundle(entry) { RefCount = 1 };
        StartBundleLoad(loaded, blocking);
        // A load that failed at once is returned with its error but not registered, so the next
        // request starts afresh.
        if (loaded.Error is null)
        {
            _loadedBundles[entry.Name] = loaded;
        }
        return loaded;
    }

    internal void ReleaseBundle(LoadedBundle loaded)
    {
        if (--loaded.RefCount > 0)
        {
            return;
        }
        // The name may by now belong to a newer bundle with another file, which must stay
        // registered; only this very instance is removed.
        if (_loadedBundles.TryGetValue(loaded.Entry.Name, out var current) && ReferenceEquals(current, loaded))
        {
            _loadedBundles.Remove(loaded.Entry.Name);
        }
        // A bundle still loading cannot be unloaded yet, so an operation takes over its unloading.
        if (loaded.IsSettled)
        {
            loaded.Unload();
        }
        else
        {
            _context.Operations.Add(new PendingBundleUnload(loaded));
        }
    }

    /// <summary>A failed load is forgotten so the next handle tries again.</summary>
    internal void ForgetFailedBundle(LoadedBundle loaded)
    {
        if (_loadedBundles.TryGetValue(loaded.Entry.Name, out var current) && ReferenceEquals(current, loaded))
        {
            _loadedBundles.Remove(loaded.Entry.Name);
        }
        // Only cache files are hashed, and once per loaded bundle, since hashing reads the whole
        // file.
        if (loaded.FromCache && !loaded.CacheFileChecked && _cache is not null)
        {
            loaded.CacheFileChecked = true;
            DistrustIfDamaged(_cache.Store, loaded.Entry);
        }
    }

    /// <summary>
    /// A verified cache file that fails to load may have been damaged on disk since: it is hashed
    /// against the manifest, and when it no longer matches it leaves the verified set (and the disk),
    /// so the next update downloads it instead of failing at every start.
    /// </summary>
    private void DistrustIfDamaged(CacheStore store, ManifestBundle entry)
    {
        try
        {
            var path = store.BundlePath(entry.FileName);
            // A missing file or a matching hash means the failure has another cause, so the cache
            // is left as it is.
            if (!File.Exists(path) || BundleHasher.HashFile(path).Matches(entry))
            {
                return;
            }
            store.Distrust(entry);
            _context.Log.Warning($"The cached bundle '{entry.FileName}' no longer matches the manifest (damaged on disk); it was removed and is downloaded again at the next update.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"The cached bundle '{entry.FileName}' failed to load and could not be checked: {e.Message}");
        }
    }

    /// <summary>
    /// Leaves the bundle loaded, pending or failed on every path. The cache's own remote is not
    /// consulted: with a cache and no web source, a bundle that was not downloaded fails.
    /// </summary>
    private void StartBundleLoad(LoadedBundle loaded, bool blocking)
    {
        var entry = loaded.Entry;
        string? path = null;
        IDecryptionServices? decryption = null;
        if (_cache is not null && _cache.Store.IsVerifiedInPlace(entry))
        {
            path = _cache.Store.BundlePath(entry.FileName);
            decryption = _cache.Decryption;
            // Lets ForgetFailedBundle know that a failure may come from a damaged cache file.
            loaded.FromCache = true;
        }
        else if (_builtin is not null && _builtin.Has(entry.FileName, entry.Size))
        {
            path = _builtin.PathOf(entry.FileName);
            decryption = _builtin.Decryption;
        }
        if (path is not null)
        {
            LoadFromFile(loaded, path, decryption, blocking);
            return;
        }
        var remote = _webRemote;
        if (_webServerRoot is not null || remote is not null)
        {
            var urls = new List<string>();
            if (_webServerRoot is not null)
            {
                urls.Add(_webServerRoot + "/" + entry.FileName);
            }
            if (remote is not null)
            {
                urls.Add(remote.GetRemoteMainURL(entry.FileName));
                urls.Add(remote.GetRemoteFallbackURL(entry.FileName));
            }
            // Running on the thread pool keeps the fetch independent of the calling thread, so a
            // blocking poll there cannot stall the work it waits for.
            var fetch = Task.Run(() => FetchBundleIntoMemory(entry, urls));
            loaded.Pending(fetch);
            _context.Operations.WakeWhenDone(fetch);
            loaded.Poll(blocking);
            return;
        }
        loaded.Failed(_cache is not null
            ? $"The bundle '{entry.Name}' ('{entry.FileName}') of package '{PackageName}' is not downloaded yet; run the downloader first."
            : $"The bundle '{entry.Name}' ('{entry.FileName}') of package '{PackageName}' is not among the files shipped with the application.");
    }

    /// <summary>
    /// Without a decryption service the engine opens the file directly. With one, the service
    /// answers with a finished bundle, a pending request or neither, and a throw or an empty answer
    /// leads to the fallback.
    /// </summary>
    private static void LoadFromFile(LoadedBundle loaded, string path, IDecryptionServices? decryption, bool blocking)
    {
        var entry = loaded.Entry;
        if (decryption is null)
        {
            if (blocking)
            {
                try
                {
                    loaded.Loaded(Bundle.LoadFromFile(path, entry.ContentCrc32), null);
                }
                catch (BundleLoadException e)
                {
                    loaded.Failed(e.Message);
                }
                return;
            }
            loaded.Pending(Bundle.LoadFromFileAsync(path, entry.ContentCrc32), null, null);
            return;
        }
        var info = new BundleFileInfo(entry.Name, path, entry.ContentCrc32);
        // Set before the first attempt, because the catch below may need it immediately.
        loaded.SetFallback(() => decryption.LoadBundleFallback(info));
        BundleLoadResult result;
        try
        {
            result = blocking ? decryption.LoadBundle(info) : decryption.LoadBundleAsync(info);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            loaded.TryFallback($"The bundle '{entry.Name}' could not be opened: {e.Message}");
            return;
        }
        if (result.Bundle is not null)
        {
            // The stream goes along with the bundle, so the loaded bundle holds both.
            loaded.Loaded(result.Bundle, result.Stream);
        }
        else if (result.Request is not null)
        {
            loaded.Pending(result.Request, result.Stream, () => decryption.LoadBundleFallback(info));
            loaded.Poll(blocking);
        }
        else
        {
            // No bundle takes the stream over in this case, so it is closed here.
            result.Stream?.Dispose();
            loaded.TryFallback($"The decryption service gave no bundle for '{entry.Name}' ('{path}').");
        }
    }

    /// <summary>Web file systems keep nothing on disk: the bundle is fetched, verified like a download, and read from memory.</summary>
    private async Task<Bundle> FetchBundleIntoMemory(ManifestBundle entry, List<string> urls)
    {
        // Collects one reason per failed address. The first answer with the right size and hash
        // wins; a remote error or a mismatch moves on to the next address, while any other
        // exception ends the fetch.
        var errors = new List<string>();
        foreach (var url in urls)
        {
            try
            {
                var bytes = await PackageHttp.GetAsync(_context.Http, _context.WallClock, url, 60, entry.Size, CancellationToken.None).ConfigureAwait(false);
                var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
                // The comparison is exact and the computed hash is lower-case, so the manifest's
                // hash has to be lower-case as well.
                if (bytes.LongLength != entry.Size || sha != entry.Sha256)
                {
                    errors.Add($"the file from '{PackageHttp.Shorten(url)}' is {bytes.LongLength} bytes with SHA-256 {sha[..16]}…, expected {entry.Size} bytes with {entry.Sha256[..16]}…");
                    continue;
                }
                return Bundle.LoadFromMemory(bytes, entry.ContentCrc32);
            }
            catch (RemoteFileException e)
            {
                errors.Add(e.Message);
            }
        }
        // Distinct drops repeated reasons, so two addresses failing with the same text are
        // reported once.
        throw new InvalidOperationException($"The bundle '{entry.Name}' ('{entry.FileName}') could not be fetched: {string.Join("; ", errors.Distinct())}");
    }

    private AssetInfo ToInfo(ManifestAsset asset) => new(PackageName, asset.Location, asset.Guid, asset.Type, asset.Bundle);

    /// <summary>
    /// Having no manifest has two causes needing different advice: an initialised package must
    /// update its manifest, any other must first finish or repeat its initialisation.
    /// </summary>
    private string NoManifestMessage() => InitializeStatus == OperationStatus.Succeeded
        ? $"The package '{PackageName}' has no active manifest yet; update its manifest first."
        : NotInitialized().Message;
}
