using System.Security.Cryptography;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Checks bytes loaded from the package against the SHA-256 that the active manifest, whose
    /// signature was verified when it became active, records for the asset. Code is run only
    /// after this check: a missing hash means the asset was never signed, a different one that
    /// it was altered after signing. Throws <see cref="PackageFormatException"/> saying which.
    /// </summary>
    public void VerifyAssetBytes(string location, ReadOnlySpan<byte> bytes)
    {
        var manifest = _manifest
            ?? throw Refusal.Of(PackageFailureKind.NotInitialized, $"'{location}' cannot be verified: the package '{PackageName}' has no verified manifest.", location);
        if (!_index.TryGetAsset(location, out var asset))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"'{location}' is not signed: the verified manifest of '{PackageName}' {manifest.PackageVersion} does not list it.", location);
        }
        if (string.IsNullOrEmpty(asset.Sha256))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"'{location}' is not signed: the verified manifest of '{PackageName}' {manifest.PackageVersion} records no hash for it; rebuild the package with the current builder.", location);
        }
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(actual), System.Text.Encoding.ASCII.GetBytes(asset.Sha256.ToLowerInvariant())))
        {
            throw Refusal.Of(PackageFailureKind.HashMismatch, $"'{location}' was altered: its bytes hash to {actual}, but the verified manifest of '{PackageName}' {manifest.PackageVersion} signed {asset.Sha256}.",
                location, asset.Sha256, actual);
        }
    }

    /// <summary>
    /// Hashes every cached file the active manifest names against it, on a background thread at
    /// the lowest priority, so a game already running feels nothing of it. A file that no longer
    /// matches (a flipped byte on disk, in a bundle the game has not loaded yet) leaves the
    /// verified set and the disk, so the next update downloads it again instead of trusting it at
    /// every start. Files shipped with the application are not the cache's and are left alone.
    /// </summary>
    public Task<CachedFilesCheck> CheckCachedFilesAsync(CancellationToken cancel = default)
    {
        var manifest = _manifest;
        var cache = _cache;
        var builtin = _builtin;
        if (manifest is null || cache is null)
        {
            return Task.FromResult(new CachedFilesCheck(manifest?.PackageVersion, 0, [], [], manifest is null ? "the package has no active manifest" : "the package has no cache"));
        }
        var done = new TaskCompletionSource<CachedFilesCheck>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.TrySetResult(CheckCachedFiles(manifest, cache.Store, builtin, cancel));
            }
            catch (OperationCanceledException e)
            {
                done.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Cached files check of " + PackageName,
        };
        thread.Start();
        return done.Task;
    }

    private CachedFilesCheck CheckCachedFiles(PackageManifest manifest, CacheStore store, BuiltinSource? builtin, CancellationToken cancel)
    {
        var damaged = new List<string>();
        var missing = new List<string>();
        var checkedFiles = 0;
        foreach (var bundle in manifest.Bundles)
        {
            cancel.ThrowIfCancellationRequested();
            var path = store.BundlePath(bundle.FileName);
            if (!File.Exists(path))
            {
                if (builtin?.Has(bundle.FileName, bundle.Size) != true)
                {
                    missing.Add(bundle.FileName);
                }
                continue;
            }
            checkedFiles++;
            try
            {
                if (BundleHasher.HashFile(path).Matches(bundle))
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _context.Log.Warning($"The cached bundle '{bundle.FileName}' could not be read to check it: {e.Message}");
                continue;
            }
            // An update may be writing the cache: the damaged file is taken out only while this holds its lock.
            using var held = store.TryLock();
            if (held is null)
            {
                continue;
            }
            try
            {
                store.Distrust(bundle);
                damaged.Add(bundle.FileName);
                _context.Log.Warning($"The cached bundle '{bundle.FileName}' no longer matches the manifest (damaged on disk); it was removed and is downloaded again at the next update.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _context.Log.Warning($"The cached bundle '{bundle.FileName}' is damaged but could not be removed: {e.Message}");
            }
        }
        return new CachedFilesCheck(manifest.PackageVersion, checkedFiles, damaged, missing);
    }
}
