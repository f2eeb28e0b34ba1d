using System.Globalization;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Takes the key set an active manifest announces, once it verified: from then on the package's
    /// verifier trusts the new set (and the retiring one only below the set's first release), and
    /// the set is stored beside the cache so the next start trusts it too. Returns what to log: a
    /// taken set as information, a set not taken as a warning saying why; nothing when the
    /// manifest announces nothing new.
    /// </summary>
    private static (string? Taken, string? Refused) TakeAnnouncedKeys(ManifestVerifier verifier, PackageManifest manifest, byte[] file, string fileName, CacheStore? store)
    {
        if (manifest.KeySet is not { } announced)
        {
            return (null, null);
        }
        var signer = ManifestVerifier.SignerOf(file, fileName);
        var next = verifier.Trust.After(announced, signer, manifest.Release, file, out var ignored);
        if (next is null)
        {
            return (null, ignored is null ? null : $"The key set announced by '{fileName}' is not taken: {ignored}.");
        }
        verifier.Trust = next;
        var taken = string.Create(CultureInfo.InvariantCulture,
            $"The package '{manifest.PackageName}' trusts the manifest keys {next.CurrentIds} from release {next.FromRelease} on, as release {manifest.Release} ('{fileName}', signed with {signer}) announced.");
        if (store is null)
        {
            return (taken + " Without a cache it is kept for this run only.", null);
        }
        try
        {
            KeySetFile.Save(store.Root, next);
            return (taken, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (taken, $"The key set announced by '{fileName}' could not be stored ({e.Message}); it is trusted for this run and stored at the next start.");
        }
    }
}
