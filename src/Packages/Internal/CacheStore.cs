using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// The cache folder of one package: verified bundles, downloads in progress, received manifests,
/// the active version, the journal of verified files and the lock file (docs/formats.md).
/// </summary>
internal sealed class CacheStore : IDisposable
{
    public const string PartialExtension = ".partial";

    private readonly object _journalGate = new();
    private readonly HashSet<string> _notDurable = new(StringComparer.Ordinal);
    private FileStream? _pending;
    private byte[] _line = [];
    private Dictionary<string, JournalEntry>? _verified;
    private JournalVerdicts? _verdicts;
    private int _unnamedFiles = PartialFiles.UnnamedFilesPossible() ? 1 : 0;

    /// <summary>What the journal's last line for each bundle of a manifest kept as its bytes says of it; dropped at the first change of the journal.</summary>
    private sealed record JournalVerdicts(ManifestImage Image, byte[] States);

    private const byte Vouched = JournalJudge.Vouched;
    private const byte Unhashed = JournalJudge.Unhashed;

    public CacheStore(string root)
    {
        Root = Path.GetFullPath(root);
        BundlesFolder = Path.Combine(Root, "bundles");
        ManifestsFolder = Path.Combine(Root, "manifests");
        ChunksFolder = Path.Combine(Root, "chunks");
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    /// <summary>
    /// Taken while a download makes or renames a file in <see cref="BundlesFolder"/>. The kernel
    /// changes one folder at a time anyway, and every thread waiting there spins on its core: ten
    /// workers on many cores spent most of a small-file download's processor time so, several times
    /// over when the machine was busy. Two at a time keep the folder busy (one changing it, one
    /// next); the others sleep here.
    /// </summary>
    public SemaphoreSlim BundlesFolderChanges { get; } = new(2);

    /// <summary>
    /// Whether small downloads are written to unnamed files and named at their commit
    /// (<see cref="PartialFiles.TryOpenUnnamed"/>). Turned off for good the first time the file
    /// system refuses one or naming one fails; the downloads then make named partials as elsewhere.
    /// </summary>
    public bool UnnamedFiles
    {
        get => Volatile.Read(ref _unnamedFiles) == 1;
        set => Volatile.Write(ref _unnamedFiles, value ? 1 : 0);
    }

    public string ManifestsFolder { get; }

    /// <summary>The chunk indexes of cached bundle files (fetched and checked, or cut here), named after their bundle file.</summary>
    public string ChunksFolder { get; }

    private string ActiveVersionPath => Path.Combine(Root, "active.version");

    private string JournalPath => Path.Combine(Root, "verified.journal");

    private string PendingJournalPath => Path.Combine(Root, "pending.journal");

    private string LockPath => Path.Combine(Root, ".lock");

    public void EnsureFolders()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
    }

    public string BundlePath(string fileName) => Path.Combine(BundlesFolder, fileName);

    public string PartialPath(string fileName) => Path.Combine(BundlesFolder, fileName + PartialExtension);

    public string ChunkIndexPath(string fileName) => Path.Combine(ChunksFolder, fileName + Formats.PackageLayout.ChunkIndexExtension);

    /// <summary>Keeps the chunk index of a bundle file, written whole or not at all.</summary>
    public void SaveChunkIndex(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(ChunksFolder);
        AtomicFile.WriteAllBytes(ChunkIndexPath(fileName), bytes);
    }

    /// <summary>The chunk indexes kept, by the bundle file they describe.</summary>
    public IEnumerable<string> ListChunkIndexes()
    {
        var folder = new DirectoryInfo(ChunksFolder);
        if (!folder.Exists)
        {
            return [];
        }
        var extension = Formats.PackageLayout.ChunkIndexExtension;
        return folder.EnumerateFiles("*" + extension).Select(f => f.Name[..^extension.Length]).ToList();
    }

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
    /// <summary>
    /// The names in <c>bundles/</c> (final and partial files alike), read from the folder once
    /// without asking any file for its size; null when the journal vouches for more than
    /// <paramref name="upTo"/> files, since asking the few files a download needs is then cheaper
    /// than listing them all.
    /// </summary>
    public HashSet<string>? ListBundleNames(int upTo)
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
            if (_verified.Count > upTo)
            {
                return null;
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(BundlesFolder))
        {
            foreach (var path in Directory.EnumerateFiles(BundlesFolder))
            {
                names.Add(Path.GetFileName(path));
            }
        }
        return names;
    }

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

    /// <summary>
    /// Durable verified files by name with the size and SHA-256 they were verified at. A torn last
    /// line (a crash mid-append) is ignored. Lines of <c>pending.journal</c> are not included: their
    /// data may not have reached the disk, so they are trusted only after <see cref="RecheckPending"/>.
    /// </summary>
    public Dictionary<string, JournalEntry> ReadJournal() => ReadEntries(JournalPath);

    private Dictionary<string, JournalEntry> ReadEntries(string path)
    {
        // A line is about a hundred bytes; sizing the table once saves its regrowth on large packages.
        var length = File.Exists(path) ? new FileInfo(path).Length : 0;
        var entries = new Dictionary<string, JournalEntry>((int)Math.Min(length / 96, 1 << 24), StringComparer.Ordinal);
        ReadLines(path, line =>
        {
            if (ParseLine(line) is var (fileName, entry))
            {
                entries[fileName] = entry;
            }
        });
        return entries;
    }

    /// <summary>A whole line of a journal, without its line end; the span is only valid during the call.</summary>
    private delegate void JournalLine(ReadOnlySpan<byte> line);

    /// <summary>Hands every whole line of a journal file to <paramref name="line"/>, in order; what follows the last line end is a torn line and is left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadLines(string path, JournalLine line)
    {
        // Read in pieces rather than whole: the journal of a million bundles is a hundred megabytes.
        const int Piece = 1 << 20;
        lock (_journalGate)
        {
            FileStream stream;
            try
            {
                if (!File.Exists(path))
                {
                    return;
                }
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
            }
            catch (IOException)
            {
                return;
            }
            using (stream)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(Piece);
                try
                {
                    var held = 0;
                    while (true)
                    {
                        if (held == buffer.Length)
                        {
                            // A line longer than the piece: grow it (no journal line is that long, but a damaged one may be).
                            PooledBuffer.Double(ref buffer, held);
                        }
                        int read;
                        try
                        {
                            read = stream.Read(buffer, held, buffer.Length - held);
                        }
                        catch (IOException)
                        {
                            return;
                        }
                        if (read == 0)
                        {
                            // What follows the last line end is a torn line (a crash mid-append): ignored.
                            return;
                        }
                        var complete = buffer.AsSpan(0, held + read);
                        var end = complete.LastIndexOf((byte)'\n') + 1;
                        var lines = complete[..end];
                        while (!lines.IsEmpty)
                        {
                            var lineEnd = lines.IndexOf((byte)'\n');
                            line(lines[..lineEnd]);
                            lines = lines[(lineEnd + 1)..];
                        }
                        complete[end..].CopyTo(buffer);
                        held = complete.Length - end;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
    }

    /// <summary>
    /// "<c>&lt;fileName&gt; &lt;size&gt; &lt;sha256&gt;</c>", or the older "<c>&lt;fileName&gt; &lt;size&gt;</c>"
    /// that carries no hash, in UTF-8. File names may hold spaces, so the fields are taken from the end.
    /// </summary>
    private static (string FileName, JournalEntry Entry)? ParseLine(ReadOnlySpan<byte> line)
    {
        if (!TryParseLine(line, out var fileName, out var size, out var sha256Hex))
        {
            return null;
        }
        if (sha256Hex.IsEmpty)
        {
            return (Encoding.UTF8.GetString(fileName), new JournalEntry(size, null));
        }
        Span<char> hex = stackalloc char[64];
        for (var i = 0; i < 64; i++)
        {
            hex[i] = (char)sha256Hex[i];
        }
        return (Encoding.UTF8.GetString(fileName), new JournalEntry(size, hex));
    }

    /// <summary>A journal line's fields as bytes; <paramref name="sha256Hex"/> is empty on a line without a hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryParseLine(ReadOnlySpan<byte> line, out ReadOnlySpan<byte> fileName, out long size, out ReadOnlySpan<byte> sha256Hex)
    {
        fileName = default;
        sha256Hex = default;
        size = 0;
        var space = line.LastIndexOf((byte)' ');
        if (space <= 0)
        {
            return false;
        }
        var last = line[(space + 1)..];
        if (last.Length == 64 && !last.ContainsAnyExcept(LowerHexBytes))
        {
            var rest = line[..space];
            var sizeSpace = rest.LastIndexOf((byte)' ');
            if (sizeSpace > 0 && TryParseSize(rest[(sizeSpace + 1)..], out size))
            {
                fileName = rest[..sizeSpace];
                sha256Hex = last;
                return true;
            }
        }
        if (TryParseSize(last, out size))
        {
            fileName = line[..space];
            return true;
        }
        return false;
    }

    private static readonly SearchValues<byte> LowerHexBytes = SearchValues.Create("0123456789abcdef"u8);

    private static readonly SearchValues<byte> Digits = SearchValues.Create("0123456789"u8);

    /// <summary>Decimal digits only (no sign, no spaces), as the journal writes sizes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryParseSize(ReadOnlySpan<byte> text, out long size)
    {
        size = 0;
        return !text.IsEmpty && !text.ContainsAnyExcept(Digits) && Utf8Parser.TryParse(text, out size, out var used) && used == text.Length;
    }

    /// <summary>Reads the journal into memory unless it is there, so later questions need no disk; safe to run beside the manifest's reading.</summary>
    public void LoadJournal()
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
        }
    }

    /// <summary>The journal as last read or written by this process, read once from disk.</summary>
    public Dictionary<string, JournalEntry> VerifiedFiles()
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
            return new Dictionary<string, JournalEntry>(_verified, StringComparer.Ordinal);
        }
    }

    /// <summary>True when this cache verified the file with the bundle's own size and SHA-256 and it is still in place at its size.</summary>
    public bool IsVerifiedInPlace(ManifestBundle bundle)
    {
        lock (_journalGate)
        {
            if (_verified is null && JudgedAs(bundle) is { } state)
            {
                if (state != Vouched)
                {
                    return false;
                }
            }
            else
            {
                _verified ??= ReadJournal();
                if (!_verified.TryGetValue(bundle.FileName, out var entry) || !entry.Vouches(bundle))
                {
                    return false;
                }
            }
        }
        var inPlace = new FileInfo(BundlePath(bundle.FileName));
        return inPlace.Exists && inPlace.Length == bundle.Size;
    }

    /// <summary>The verdict on a bundle, when the journal was judged against a manifest that lists this very bundle; null when only the whole journal can tell.</summary>
    private byte? JudgedAs(ManifestBundle bundle)
    {
        if (_verdicts is not { } verdicts)
        {
            return null;
        }
        var i = verdicts.Image.FindBundleFile(bundle.FileName);
        if (i < 0 || verdicts.Image.BundleSize(i) != bundle.Size || !bundle.Digest.TryGetDigest(out var high, out var low)
            || System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(verdicts.Image.BundleSha256(i)) != high
            || System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(verdicts.Image.BundleSha256(i)[16..]) != low)
        {
            return null;
        }
        return verdicts.States[i];
    }

    /// <summary>
    /// Reads the journal once against a manifest kept as its bytes (<see cref="JournalJudge"/>),
    /// keeping for each of its bundles only what the last line naming its file says of it (vouched
    /// for at its size and hash, or not): a journal of a million lines then costs a byte a bundle
    /// instead of a string and an entry a line. Questions the verdicts cannot answer (another manifest's bundles, a change of
    /// the journal) read the whole journal as before. Safe to call once the manifest's rules ran.
    /// </summary>
    public void JudgeJournal(ManifestImage image)
    {
        lock (_journalGate)
        {
            if (_verified is not null)
            {
                return;
            }
            var states = JournalJudge.Judge(JournalPath, image);
            _verdicts = new JournalVerdicts(image, states);
        }
    }

    /// <summary>
    /// Records a verified file in <c>pending.journal</c> without forcing it to disk: the page cache
    /// outlives a killed process, so a restart re-checks the file instead of downloading it, and a
    /// power cut cannot leave this line vouching for data that never reached the disk. This process
    /// trusts the file from now on, since it reads the same page cache.
    /// </summary>
    public void AppendPending(ManifestBundle bundle)
    {
        lock (_journalGate)
        {
            var entry = new JournalEntry(bundle.Size, bundle.Sha256);
            AppendPendingLine(bundle.FileName, entry, bundle.Sha256);
            _verified ??= ReadJournal();
            _verdicts = null;
            _verified[bundle.FileName] = entry;
            _notDurable.Add(bundle.FileName);
        }
    }

    /// <summary>
    /// Takes a file out of the verified set: a bundle that failed its check when it was loaded is
    /// deleted, so the next update fetches it again instead of trusting it at every start.
    /// </summary>
    public void Distrust(ManifestBundle bundle)
    {
        lock (_journalGate)
        {
            _verified ??= ReadJournal();
            _verdicts = null;
            _verified.Remove(bundle.FileName);
            _notDurable.Remove(bundle.FileName);
            File.Delete(BundlePath(bundle.FileName));
        }
    }

    /// <summary>
    /// Forces the bundle files to disk, and only then their lines into <c>verified.journal</c> and
    /// that to disk, so a durable line never names data the disk may not hold. A file no longer in
    /// place at its size is left out.
    /// </summary>
    /// <param name="files">The files to make durable.</param>
    /// <param name="checkInPlace">
    /// Whether to ask each file whether it is still in place at its size first; a run that moved
    /// them into place itself, holding the lock, knows they are (and a file gone after all is found
    /// missing by the next check of the cache, which asks every file the journal vouches for).
    /// </param>
    public void MakeDurable(IReadOnlyCollection<ManifestBundle> files, bool checkInPlace = true)
    {
        if (files.Count == 0)
        {
            return;
        }
        var synced = new List<ManifestBundle>(files.Count);
        foreach (var bundle in files)
        {
            if (!checkInPlace)
            {
                synced.Add(bundle);
                continue;
            }
            var info = new FileInfo(BundlePath(bundle.FileName));
            if (info.Exists && info.Length == bundle.Size)
            {
                synced.Add(bundle);
            }
        }
        // One flush of the whole file system where there is one; file by file elsewhere.
        if (synced.Count > 0 && !FileSystemFlush.TryFlushFileSystemOf(BundlePath(synced[0].FileName)))
        {
            foreach (var bundle in synced)
            {
                // Windows flushes only through a handle with write access; elsewhere a read handle does, and cannot alter the file.
                using var handle = File.OpenHandle(BundlePath(bundle.FileName), FileMode.Open, OperatingSystem.IsWindows() ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite);
                RandomAccess.FlushToDisk(handle);
            }
        }
        lock (_journalGate)
        {
            AppendLines(JournalPath, synced, flushToDisk: true);
            _verified ??= ReadJournal();
            _verdicts = null;
            foreach (var bundle in synced)
            {
                _verified[bundle.FileName] = new JournalEntry(bundle.Size, bundle.Sha256);
                _notDurable.Remove(bundle.FileName);
            }
        }
    }

    /// <summary>Forgets the not-yet-durable lines once every one of them was made durable or re-checked.</summary>
    public void DiscardPending()
    {
        lock (_journalGate)
        {
            ClosePending();
            File.Delete(PendingJournalPath);
        }
    }

    /// <summary>
    /// Settles the lines an earlier run left in <c>pending.journal</c> (it was killed, or the power
    /// went, before their batch was forced to disk): each file still in place at its size is hashed
    /// once against <paramref name="bundles"/>; a match is made durable, a mismatch is deleted so it
    /// downloads again. A line whose file is not in place, or not in these bundles, vouches for
    /// nothing and is dropped (a complete <c>.partial</c> is still finished from disk by the downloader).
    /// Returns the number of files promoted and deleted. Call it with the cache lock held.
    /// </summary>
    public (int Promoted, int Deleted) RecheckPending(IEnumerable<ManifestBundle> bundles)
    {
        if (!File.Exists(PendingJournalPath))
        {
            return (0, 0);
        }
        var pending = ReadEntries(PendingJournalPath);
        var durable = ReadJournal();
        var byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            byName[bundle.FileName] = bundle;
        }
        var promote = new List<ManifestBundle>();
        var deleted = 0;
        foreach (var (fileName, entry) in pending)
        {
            if (!byName.TryGetValue(fileName, out var bundle) || bundle.Size != entry.Size
                || (durable.TryGetValue(fileName, out var known) && known.Vouches(bundle)))
            {
                continue;
            }
            var path = BundlePath(fileName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != entry.Size)
            {
                continue;
            }
            if (BundleHasher.HashFile(path).Matches(bundle))
            {
                promote.Add(bundle);
            }
            else
            {
                File.Delete(path);
                deleted++;
            }
        }
        MakeDurable(promote);
        DiscardPending();
        return (promote.Count, deleted);
    }

    /// <summary>
    /// Files verified by an older release have journal lines without a hash. Those the manifest
    /// names at their size are hashed once here: a match gets its hash recorded, a mismatch is
    /// deleted so it downloads again. Returns the number of files upgraded and deleted. Call it with
    /// the cache lock held.
    /// </summary>
    public (int Upgraded, int Deleted) UpgradeUnhashedLines(IEnumerable<ManifestBundle> bundles)
    {
        lock (_journalGate)
        {
            if (_verified is null && _verdicts is { } verdicts && bundles is ManifestBundleList { Image: var image } && image == verdicts.Image
                && !verdicts.States.AsSpan().Contains(Unhashed))
            {
                return (0, 0);
            }
            // The journal read here is the one every later question of this run is answered from.
            _verified ??= ReadJournal();
            if (!_verified.Values.Any(e => !e.HasHash))
            {
                return (0, 0);
            }
        }
        var journal = ReadJournal();
        var upgraded = 0;
        var deleted = 0;
        foreach (var bundle in bundles)
        {
            if (!journal.TryGetValue(bundle.FileName, out var entry) || entry.HasHash || entry.Size != bundle.Size)
            {
                continue;
            }
            var path = BundlePath(bundle.FileName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != bundle.Size)
            {
                continue;
            }
            if (BundleHasher.HashFile(path).Matches(bundle))
            {
                journal[bundle.FileName] = new JournalEntry(bundle.Size, bundle.Sha256);
                upgraded++;
            }
            else
            {
                journal.Remove(bundle.FileName);
                File.Delete(path);
                deleted++;
            }
        }
        if (upgraded + deleted > 0)
        {
            RewriteJournal(journal);
        }
        return (upgraded, deleted);
    }

    private static void AppendLine(StringBuilder text, string fileName, JournalEntry entry)
    {
        text.Append(fileName).Append(' ').Append(entry.Size.ToString(CultureInfo.InvariantCulture));
        if (entry.HasHash)
        {
            text.Append(' ').Append(entry.Sha256);
        }
        text.Append('\n');
    }

    /// <summary>
    /// Appends one line to <c>pending.journal</c> through a stream kept open for the run: the line
    /// reaches the operating system before the file is moved into place (so it survives a kill),
    /// without the open, tail check and close that a line at a time would cost.
    /// </summary>
    private void AppendPendingLine(string fileName, JournalEntry entry, string sha256)
    {
        if (_pending is null)
        {
            var torn = LineFile.EndsMidLine(PendingJournalPath);
            _pending = new FileStream(PendingJournalPath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
            if (torn)
            {
                _pending.WriteByte((byte)'\n');
            }
        }
        // The same line AppendLine makes, encoded into one buffer the run keeps: a download of thousands of files makes no text per line.
        var most = Encoding.UTF8.GetMaxByteCount(fileName.Length) + 1 + 20 + 1 + 64 + 1;
        if (_line.Length < most)
        {
            _line = new byte[most];
        }
        var line = _line.AsSpan();
        var length = Encoding.UTF8.GetBytes(fileName, line);
        line[length++] = (byte)' ';
        Utf8Formatter.TryFormat(entry.Size, line[length..], out var digits);
        length += digits;
        if (entry.HasHash)
        {
            // A hash the entry accepts is the 64 lower-case hex digits it would write back.
            line[length++] = (byte)' ';
            length += Encoding.ASCII.GetBytes(sha256, line[length..]);
        }
        line[length++] = (byte)'\n';
        _pending.Write(line[..length]);
        _pending.Flush(flushToDisk: false);
    }

    /// <summary>Closes the open pending journal, at the end of a run or before it is deleted.</summary>
    public void ClosePending()
    {
        lock (_journalGate)
        {
            _pending?.Dispose();
            _pending = null;
        }
    }

    /// <summary>Releases the pending journal's stream if a run left it open; the folder and its files stay.</summary>
    public void Dispose() => ClosePending();

    /// <summary>Appends whole lines; a torn line from an earlier crash would swallow the first one, so it starts on a fresh line.</summary>
    private static void AppendLines(string path, List<ManifestBundle> entries, bool flushToDisk)
    {
        if (entries.Count == 0)
        {
            return;
        }
        var text = new StringBuilder();
        foreach (var bundle in entries)
        {
            AppendLine(text, bundle.FileName, new JournalEntry(bundle.Size, bundle.Sha256));
        }
        var torn = LineFile.EndsMidLine(path);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (torn)
        {
            stream.WriteByte((byte)'\n');
        }
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
        stream.Flush(flushToDisk);
    }

    public void RewriteJournal(IEnumerable<KeyValuePair<string, JournalEntry>> entries)
    {
        lock (_journalGate)
        {
            // A line still waiting for its batch to reach the disk stays in pending.journal only; writing it here would vouch for it early.
            var text = new StringBuilder();
            foreach (var (name, entry) in entries.Where(e => !_notDurable.Contains(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                AppendLine(text, name, entry);
            }
            AtomicFile.WriteAllText(JournalPath, text.ToString());
            _verified = null;
            _verdicts = null;
        }
    }

    /// <summary>Bundles in one stretch of the check; fewer than this are checked on the calling thread.</summary>
    private const int CheckStretch = 2048;

    /// <summary>
    /// For each bundle not <paramref name="skip"/>ped, whether this cache verified that very content
    /// (its size and SHA-256) and the file is still in place at its size. Only a file the journal
    /// vouches for is asked for its size: one call into the operating system each, which waits on
    /// nothing but itself, so a large package is checked in stretches across the cores.
    /// </summary>
    public bool[] VerifiedInPlace(IReadOnlyList<ManifestBundle> bundles, bool[]? skip)
    {
        var present = new bool[bundles.Count];
        lock (_journalGate)
        {
            // The journal is read on the stretches' threads while the lock keeps any writer out.
            var journal = _verified ??= ReadJournal();
            var stretches = (bundles.Count + CheckStretch - 1) / CheckStretch;
            if (stretches <= 1)
            {
                CheckStretchInPlace(bundles, journal, skip, present, 0, bundles.Count);
            }
            else
            {
                Parallel.For(0, stretches, stretch =>
                    CheckStretchInPlace(bundles, journal, skip, present, stretch * CheckStretch, Math.Min(bundles.Count, (stretch + 1) * CheckStretch)));
            }
        }
        return present;
    }

    /// <summary>
    /// <see cref="VerifiedInPlace(IReadOnlyList{ManifestBundle}, bool[])"/> of a manifest kept as its
    /// bytes: each file name, size and hash is read where it lies, and the journal is asked by the
    /// name's characters, so no entry object or name string is made for a file the journal does not vouch for.
    /// </summary>
    public bool[] VerifiedInPlace(ManifestImage image, bool[]? skip)
    {
        var present = new bool[image.BundleCount];
        lock (_journalGate)
        {
            var states = _verified is null && _verdicts is { } verdicts && verdicts.Image == image ? verdicts.States : null;
            var journal = states is null ? _verified ??= ReadJournal() : null;
            var stretches = (image.BundleCount + CheckStretch - 1) / CheckStretch;
            if (stretches <= 1)
            {
                CheckStretchInPlace(image, states, journal, skip, present, 0, image.BundleCount);
            }
            else
            {
                Parallel.For(0, stretches, stretch =>
                    CheckStretchInPlace(image, states, journal, skip, present, stretch * CheckStretch, Math.Min(image.BundleCount, (stretch + 1) * CheckStretch)));
            }
        }
        return present;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="states">The journal's verdicts on this image's bundles, or null to ask <paramref name="journal"/>.</param>
    private void CheckStretchInPlace(ManifestImage image, byte[]? states, Dictionary<string, JournalEntry>? journal, bool[]? skip, bool[] present, int from, int to)
    {
        var byName = journal?.GetAlternateLookup<ReadOnlySpan<char>>();
        // The rules keep bundle file names to 200 characters.
        Span<char> chars = stackalloc char[256];
        for (var i = from; i < to; i++)
        {
            if (skip?[i] == true || (states is not null && states[i] != Vouched))
            {
                continue;
            }
            var name = chars[..Encoding.UTF8.GetChars(image.BundleFileName(i), chars)];
            var size = image.BundleSize(i);
            if (byName is { } lookup && (!lookup.TryGetValue(name, out var entry) || !entry.Vouches(size, image.BundleSha256(i))))
            {
                continue;
            }
            var file = new FileInfo(Path.Join(BundlesFolder.AsSpan(), name));
            present[i] = file.Exists && file.Length == size;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckStretchInPlace(IReadOnlyList<ManifestBundle> bundles, Dictionary<string, JournalEntry> journal, bool[]? skip, bool[] present, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var bundle = bundles[i];
            if (skip?[i] == true || !journal.TryGetValue(bundle.FileName, out var entry) || !entry.Vouches(bundle))
            {
                continue;
            }
            var file = new FileInfo(Path.Join(BundlesFolder, bundle.FileName));
            present[i] = file.Exists && file.Length == bundle.Size;
        }
    }

    /// <summary>Takes the cache's lock file, or returns null when another update holds it.</summary>
    public ExclusiveFileLock? TryLock()
    {
        Directory.CreateDirectory(Root);
        return ExclusiveFileLock.TryTake(LockPath);
    }

    public string LockHeldMessage => $"Another update of the package cache '{Root}' is running (its lock file '.lock' is held); close the other instance and try again.";
}
