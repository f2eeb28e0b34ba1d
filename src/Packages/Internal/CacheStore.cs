using System.Globalization;
using System.Text;
using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// The cache folder of one package: verified bundles, downloads in progress, received manifests,
/// the active version, the journal of verified files and the lock file (docs/formats.md).
/// </summary>
internal sealed class CacheStore
{
    public const string PartialExtension = ".partial";

    private readonly object _journalGate = new();
    private Dictionary<string, long>? _verified;

    public CacheStore(string root)
    {
        Root = Path.GetFullPath(root);
        BundlesFolder = Path.Combine(Root, "bundles");
        ManifestsFolder = Path.Combine(Root, "manifests");
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    public string ManifestsFolder { get; }

    private string ActiveVersionPath => Path.Combine(Root, "active.version");

    private string JournalPath => Path.Combine(Root, "verified.journal");

    private string LockPath => Path.Combine(Root, ".lock");

    public void EnsureFolders()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
    }

    public string BundlePath(string fileName) => Path.Combine(BundlesFolder, fileName);

    public string PartialPath(string fileName) => Path.Combine(BundlesFolder, fileName + PartialExtension);

    public string? ReadActiveVersion()
    {
        try
        {
            return File.Exists(ActiveVersionPath) ? File.ReadAllText(ActiveVersionPath).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public byte[]? ReadManifest(string fileName)
    {
        var path = Path.Combine(ManifestsFolder, fileName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The manifest goes in first and the active version after it, so the active version always names a whole manifest.</summary>
    public void SaveActiveManifest(string fileName, byte[] signedBytes, string version)
    {
        EnsureFolders();
        AtomicFile.WriteAllBytes(Path.Combine(ManifestsFolder, fileName), signedBytes);
        AtomicFile.WriteAllText(ActiveVersionPath, version);
    }

    public void SetActiveVersion(string version) => AtomicFile.WriteAllText(ActiveVersionPath, version);

    /// <summary>One directory listing gives every bundle file's size, far cheaper than asking for each file.</summary>
    public Dictionary<string, long> ListBundleFiles()
    {
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        var folder = new DirectoryInfo(BundlesFolder);
        if (!folder.Exists)
        {
            return files;
        }
        foreach (var file in folder.EnumerateFiles())
        {
            files[file.Name] = file.Length;
        }
        return files;
    }

    /// <summary>Verified files by name with the size they were verified at. A torn last line (a crash mid-append) is ignored.</summary>
    public Dictionary<string, long> ReadJournal()
    {
        var entries = new Dictionary<string, long>(StringComparer.Ordinal);
        string text;
        lock (_journalGate)
        {
            try
            {
                text = File.Exists(JournalPath) ? File.ReadAllText(JournalPath, Encoding.UTF8) : "";
            }
            catch (IOException)
            {
                return entries;
            }
        }
        var complete = text.EndsWith('\n') ? text : text[..(text.LastIndexOf('\n') + 1)];
        foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.LastIndexOf(' ');
            if (space > 0 && long.TryParse(line.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                entries[line[..space]] = size;
            }
        }
        return entries;
    }

    /// <summary>The journal as last read or written by this process, read once from disk.</summary>
    public Dictionary<string, long> VerifiedFiles()
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
            return new Dictionary<string, long>(_verified, StringComparer.Ordinal);
        }
    }

    /// <summary>True when the bundle was verified by this cache and is still in place at its size.</summary>
    public bool IsVerifiedInPlace(ManifestBundle bundle)
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
            if (!_verified.TryGetValue(bundle.FileName, out var size) || size != bundle.Size)
            {
                return false;
            }
        }
        var file = new FileInfo(BundlePath(bundle.FileName));
        return file.Exists && file.Length == bundle.Size;
    }

    public void AppendJournal(string fileName, long size)
    {
        var line = Encoding.UTF8.GetBytes(fileName + " " + size.ToString(CultureInfo.InvariantCulture) + "\n");
        lock (_journalGate)
        {
            // A torn line from an earlier crash would swallow this one; start on a fresh line.
            var torn = File.Exists(JournalPath) && new FileInfo(JournalPath).Length > 0 && LastByte() != (byte)'\n';
            using var stream = new FileStream(JournalPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            if (torn)
            {
                stream.WriteByte((byte)'\n');
            }
            stream.Write(line);
            stream.Flush(flushToDisk: true);
            _verified ??= ReadJournal();
            _verified[fileName] = size;
        }
    }

    public void RewriteJournal(IEnumerable<KeyValuePair<string, long>> entries)
    {
        var text = new StringBuilder();
        foreach (var (name, size) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append(name).Append(' ').Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        lock (_journalGate)
        {
            AtomicFile.WriteAllText(JournalPath, text.ToString());
            _verified = null;
        }
    }

    /// <summary>True when the bundle is in place, at its size, and was verified by this cache.</summary>
    public static bool IsVerified(ManifestBundle bundle, Dictionary<string, long> files, Dictionary<string, long> journal) =>
        files.TryGetValue(bundle.FileName, out var size) && size == bundle.Size
        && journal.TryGetValue(bundle.FileName, out var verified) && verified == bundle.Size;

    /// <summary>Takes the cache's lock file, or returns null when another update holds it.</summary>
    public CacheLock? TryLock()
    {
        Directory.CreateDirectory(Root);
        try
        {
            return new CacheLock(new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public string LockHeldMessage => $"Another update of the package cache '{Root}' is running (its lock file '.lock' is held); close the other instance and try again.";

    private byte LastByte()
    {
        using var read = new FileStream(JournalPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        read.Seek(-1, SeekOrigin.End);
        return (byte)read.ReadByte();
    }
}
