using System.Globalization;
using Microsoft.Win32.SafeHandles;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// The verify-and-commit half of a download: a file whose size, CRC-32 and SHA-256 match the
/// manifest gets its not-yet-durable journal line, is moved to its final name and joins the
/// next durable batch; one that does not match is deleted. A file already whole on disk (verified
/// in place, at its final name, or a complete partial an earlier run left) is finished here
/// without the network.
/// </summary>
internal sealed class BundleCommitter
{
    private readonly CacheStore _store;
    private readonly DurableBatches _durable;

    public BundleCommitter(CacheStore store, DurableBatches durable)
    {
        _store = store;
        _durable = durable;
    }

    /// <summary>
    /// Finishes a file without the network when it is already whole on disk: verified in place, or
    /// a complete partial that checks out. A patch's partial holds chunks in place rather than a
    /// start of the file, so a patch asks without <paramref name="considerPartial"/>.
    /// </summary>
    public async Task<bool> TryFinishFromDiskAsync(ManifestBundle file, bool considerPartial = true)
    {
        var store = _store;
        if (store.IsVerifiedInPlace(file))
        {
            return true;
        }
        var final = new FileInfo(store.BundlePath(file.FileName));
        if (final.Exists && final.Length == file.Size)
        {
            // A file at its final name that the journal does not vouch for with this hash (an older
            // journal line, or another version's content under the same name) is read once, not trusted.
            using var finalHasher = new BundleHasher();
            await finalHasher.AppendFileAsync(final.FullName).ConfigureAwait(false);
            if (finalHasher.Finish().Matches(file))
            {
                store.AppendPending(file);
                _durable.Add(file);
                return true;
            }
            File.Delete(final.FullName);
        }
        var partial = new FileInfo(store.PartialPath(file.FileName));
        if (considerPartial && partial.Exists && partial.Length == file.Size)
        {
            // Left by an earlier run, so nothing was hashed while it was written: this is the one read of it.
            using var hasher = new BundleHasher();
            await hasher.AppendFileAsync(partial.FullName).ConfigureAwait(false);
            return Commit(file, hasher.Finish(), throwOnMismatch: false);
        }
        return false;
    }

    /// <summary>
    /// Commits a file whose digest matches its manifest entry; a mismatch deletes the partial and
    /// throws, or returns false. With <paramref name="unnamed"/> the bytes are in that file, which
    /// is named instead of the partial being moved (a mismatch leaves it to vanish when it is closed).
    /// </summary>
    public bool Commit(ManifestBundle file, BundleDigest digest, bool throwOnMismatch, SafeFileHandle? unnamed = null)
    {
        var store = _store;
        var partialPath = store.PartialPath(file.FileName);
        if (!digest.Matches(file))
        {
            if (unnamed is null)
            {
                File.Delete(partialPath);
            }
            if (!throwOnMismatch)
            {
                return false;
            }
            throw new DownloadAttemptException(Mismatch(file, digest));
        }
        // The line goes in first, then the move: a file at its final name always has a line, durable or to be re-checked.
        store.AppendPending(file);
        store.BundlesFolderChanges.Wait();
        try
        {
            if (unnamed is null)
            {
                PartialFiles.MoveIntoPlace(partialPath, store.BundlePath(file.FileName));
            }
            else
            {
                NameIntoPlace(unnamed, store.BundlePath(file.FileName));
            }
        }
        finally
        {
            store.BundlesFolderChanges.Release();
        }
        _durable.Add(file);
        return true;
    }

    private void NameIntoPlace(SafeFileHandle unnamed, string final)
    {
        try
        {
            PartialFiles.Name(unnamed, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This attempt fails and its retry makes a named partial; so do the later files of the run.
            _store.UnnamedFiles = false;
            throw;
        }
    }

    /// <summary>Which check failed first (size, then CRC-32, then SHA-256), with the value the manifest lists and the one the file has.</summary>
    internal static PackageFailure Mismatch(ManifestBundle file, BundleDigest digest)
    {
        var (kind, what, expected, actual) = digest.Length != file.Size
            ? (PackageFailureKind.SizeMismatch, "size", file.Size.ToString(CultureInfo.InvariantCulture), digest.Length.ToString(CultureInfo.InvariantCulture))
            : digest.Crc32 != file.Crc32
                ? (PackageFailureKind.CrcMismatch, "CRC-32", file.Crc32.ToString("x8", CultureInfo.InvariantCulture), digest.Crc32.ToString("x8", CultureInfo.InvariantCulture))
                : (PackageFailureKind.HashMismatch, "SHA-256", file.Sha256, digest.Sha256);
        return new PackageFailure(kind,
            $"the downloaded file '{file.FileName}' does not match the manifest: its {what} is {actual}, the manifest lists {expected}; it was deleted")
        {
            File = file.FileName,
            Expected = expected,
            Actual = actual,
        };
    }
}
