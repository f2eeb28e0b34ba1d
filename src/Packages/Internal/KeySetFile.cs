using System.Globalization;
using System.Text.Json;
using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Keeps the key set a package took from an announcement in its cache folder, owner-only, written
/// whole or not at all. A stored set is used only when it is sound: readable by its owner alone,
/// well formed, and grown from the baked set of this very build (a new player build that bakes
/// another set starts from that one). Anything else is set aside with a warning and the baked
/// set holds, as on a fresh install.
/// </summary>
internal static class KeySetFile
{
    public const string FileName = "manifest-keys.json";

    private const int MaxBytes = 64 * 1024;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The trust to start from: the stored one when it holds, otherwise <paramref name="baked"/>.</summary>
    public static ManifestTrust Load(string folder, ManifestTrust baked, ICollection<string> warnings)
    {
        var path = PathIn(folder);
        if (!File.Exists(path))
        {
            return baked;
        }
        try
        {
            if (OwnerOnlyAccess.IsOpenToOthers(path, out var mode))
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"other users may change it (mode {Convert.ToString((int)mode & 0x1FF, 8)})"));
            }
            var stored = JsonSerializer.Deserialize(SmallFile.ReadAllBytes(path, MaxBytes, "stored key set"), PackagesJsonContext.Default.StoredKeySet)
                ?? throw new ArgumentException("it is empty");
            if (stored.Format != StoredKeySet.CurrentFormat)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"it has format {stored.Format}, and this release reads {StoredKeySet.CurrentFormat}"));
            }
            if (stored.Root != baked.Root)
            {
                warnings.Add($"The key set stored in '{path}' grew from another build's keys; this build's own keys ({baked.CurrentIds}) are trusted, and the next announcement is stored anew.");
                return baked;
            }
            return ManifestTrust.Stored(stored.Root, stored.Keys, stored.FromRelease, stored.RetiringKeys, stored.AnnouncedIn, stored.AnnouncedBy);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or IOException or UnauthorizedAccessException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            warnings.Add($"The key set stored in '{path}' is not used ({e.Message.TrimEnd('.')}); the keys this build was made with ({baked.CurrentIds}) are trusted, as on a fresh install. Delete the file, or let the next release that announces the keys write it again.");
            return baked;
        }
    }

    public static void Save(string folder, ManifestTrust trust)
    {
        var stored = new StoredKeySet(StoredKeySet.CurrentFormat, trust.Root, trust.Keys, trust.FromRelease, trust.RetiringKeys, trust.AnnouncedIn, trust.AnnouncedBy!);
        AtomicFile.WriteAllBytes(PathIn(folder), JsonSerializer.SerializeToUtf8Bytes(stored, PackagesJsonContext.Default.StoredKeySet), ownerOnly: true);
    }
}
