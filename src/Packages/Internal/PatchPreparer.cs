using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Plans the patches of the bundles a manifest needs, before the downloader is made, so its sizes
/// (the size prompt, the progress) are the bytes that will travel. For each missing bundle that
/// has a chunk index and a local seed (an earlier version of the same bundle, any cached file
/// whose index is kept, or its own <c>.partial</c> from an interrupted patch), it takes the index
/// from the cache or fetches it, checks it against the manifest, indexes the seeds (from their
/// kept indexes, or by cutting them) and plans. A bundle that cannot be planned is downloaded
/// whole: nothing here fails the update, each reason is one warning.
/// </summary>
internal sealed class PatchPreparer
{
    /// <summary>Bundles planned at once: cutting seeds is work for the cores, fetching indexes for the network.</summary>
    private const int AtOnce = 4;

    /// <summary>A bundle smaller than this is fetched whole: a patch of it would save little against the index and the requests it costs.</summary>
    public const long SmallestPatched = 32 * 1024;

    private readonly CacheStore _store;
    private readonly IRemoteServices _remote;
    private readonly HttpClient _http;
    private readonly TimeProvider _clock;
    private readonly SynchronizationContext _mainThread;
    private readonly int _timeout;
    private readonly ConcurrentDictionary<string, Lazy<Task<ChunkIndex?>>> _seedIndexes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ChunkParameters, Lazy<Task<(HeldChunks Chunks, List<SeedFile?> Sources, List<ChunkIndex> Indexes)>>> _shared = new();
    private IReadOnlyDictionary<string, ManifestBundle> _known = new Dictionary<string, ManifestBundle>();
    private List<string> _indexedSeeds = [];
    private BuiltinSource? _builtin;

    public PatchPreparer(CacheStore store, IRemoteServices remote, HttpClient http, TimeProvider clock, SynchronizationContext mainThread, int timeoutSeconds)
    {
        _store = store;
        _remote = remote;
        _http = http;
        _clock = clock;
        _mainThread = mainThread;
        _timeout = timeoutSeconds;
    }

    /// <summary>Why bundles are downloaded whole that could have been patched, one line each, for the main thread's log.</summary>
    public ConcurrentQueue<string> Warnings { get; } = new();

    /// <summary>
    /// The patches of <paramref name="missing"/>, by bundle file name. <paramref name="known"/> are
    /// the entries of the manifest the cache held before (by file name): their own indexes can be
    /// fetched for seeds that have none kept. Call it with the cache lock held.
    /// </summary>
    public async Task<Dictionary<string, PreparedPatch>> PrepareAsync(IReadOnlyList<ManifestBundle> missing, IReadOnlyDictionary<string, ManifestBundle>? known, BuiltinSource? builtin, CancellationToken cancel)
    {
        _known = known ?? new Dictionary<string, ManifestBundle>();
        _builtin = builtin;
        var patches = new ConcurrentDictionary<string, PreparedPatch>(StringComparer.Ordinal);
        var candidates = missing.Where(b => b.ChunkIndex is not null && b.Size >= SmallestPatched).ToList();
        if (candidates.Count == 0)
        {
            return [];
        }
        var verified = _store.VerifiedFiles();
        var onDisk = _store.ListBundleFiles();
        var indexed = _store.ListChunkIndexes().ToHashSet(StringComparer.Ordinal);
        // Files this cache verified and still holds at that size: only those can lend chunks.
        var seeds = onDisk.Where(f => f.Key.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal)
                && verified.TryGetValue(f.Key, out var entry) && entry.Size == f.Value)
            .Select(f => f.Key).ToList();
        var earlier = EarlierVersions(seeds);
        _indexedSeeds = seeds.Where(indexed.Contains).ToList();
        var builtinEarlier = builtin is null ? null : EarlierVersions(builtin.Files.Keys.Where(f => f.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal)));
        using var slots = new SemaphoreSlim(AtOnce);
        await Task.WhenAll(candidates.Select(async bundle =>
        {
            await slots.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                var mine = earlier.GetValueOrDefault(bundle.Name)?.Where(s => s != bundle.FileName).Select(s => (s, _store.BundlePath(s))).ToList() ?? [];
                if (mine.Count == 0 && builtinEarlier?.GetValueOrDefault(bundle.Name) is { } shipped)
                {
                    // No earlier version in the cache: the one shipped with the application lends its chunks.
                    mine = shipped.Where(s => s != bundle.FileName).Select(s => (BuiltinKey + s, builtin!.PathOf(s))).ToList();
                }
                var partial = onDisk.ContainsKey(bundle.FileName + CacheStore.PartialExtension);
                if (mine.Count == 0 && !partial && !_indexedSeeds.Any(s => s != bundle.FileName))
                {
                    return;
                }
                if (await PrepareOneAsync(bundle, mine, cancel).ConfigureAwait(false) is { } patch)
                {
                    patches[bundle.FileName] = patch;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageFailureException or HttpRequestException)
            {
                Warnings.Enqueue($"'{bundle.FileName}' will be downloaded whole, it could not be patched: {Failures.From(e).Message}");
            }
            finally
            {
                slots.Release();
            }
        })).ConfigureAwait(false);
        return new Dictionary<string, PreparedPatch>(patches, StringComparer.Ordinal);
    }

    /// <summary>Bundle files by bundle name ("ui_0123456789abcdef.bundle" is a version of "ui"), so each bundle finds its earlier versions at once.</summary>
    private static Dictionary<string, List<string>> EarlierVersions(IEnumerable<string> fileNames) =>
        fileNames.Where(s => s.Length > NameSuffixLength && s[^NameSuffixLength] == '_')
            .GroupBy(s => s[..^NameSuffixLength], StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);

    /// <summary>Marks a seed shipped with the application: nothing of it is kept in the cache's chunks folder.</summary>
    private const string BuiltinKey = "builtin:";

    /// <summary>What follows a bundle's name in its file name: "_", 16 hex digits, ".bundle".</summary>
    private const int NameSuffixLength = 1 + PackageLayout.BundleHashPrefixLength + 7;

    /// <summary>
    /// The chunks of every cached file whose index is kept, cut with these sizes, read once and
    /// shared by every bundle planned: a bundle finds chunks in common with any of them without
    /// reading their indexes again.
    /// </summary>
    private Task<(HeldChunks Chunks, List<SeedFile?> Sources, List<ChunkIndex> Indexes)> SharedAsync(ChunkParameters parameters, CancellationToken cancel) =>
        _shared.GetOrAdd(parameters, _ => new Lazy<Task<(HeldChunks, List<SeedFile?>, List<ChunkIndex>)>>(async () =>
        {
            var chunks = new HeldChunks(parameters);
            var sources = new List<SeedFile?>();
            var indexes = new List<ChunkIndex>();
            foreach (var seed in _indexedSeeds)
            {
                var file = new FileInfo(_store.BundlePath(seed));
                var kept = new FileInfo(_store.ChunkIndexPath(seed));
                if (!file.Exists || !kept.Exists || kept.LastWriteTimeUtc < file.LastWriteTimeUtc)
                {
                    continue;
                }
                try
                {
                    var index = ChunkIndex.Read(await File.ReadAllBytesAsync(kept.FullName, cancel).ConfigureAwait(false), kept.Name);
                    if (index.FileLength == file.Length && chunks.Add(file.FullName, index) >= 0)
                    {
                        sources.Add(SeedFile.Of(file));
                        indexes.Add(index);
                    }
                }
                catch (PackageFormatException)
                {
                    // A damaged kept index lends nothing; the file is cut again when it is a bundle's own earlier version.
                }
            }
            return (chunks, sources, indexes);
        })).Value;

    private async Task<PreparedPatch?> PrepareOneAsync(ManifestBundle bundle, List<(string Name, string Path)> seeds, CancellationToken cancel)
    {
        var (whole, top) = await TargetIndexAsync(bundle, cancel).ConfigureAwait(false);
        if (whole is null && top is null)
        {
            return null;
        }
        var parameters = whole?.Parameters ?? top!.Parameters;
        var cutAtEntries = whole?.CutAtEntries ?? top!.CutAtEntries;
        var shared = await SharedAsync(parameters, cancel).ConfigureAwait(false);
        var seedIndexes = new List<(string Path, SeedFile Stamp, ChunkIndex Index)>();
        foreach (var (seed, path) in seeds)
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                continue;
            }
            var stamp = SeedFile.Of(file);
            if (await SeedIndexAsync(seed, stamp, parameters, cutAtEntries, cancel).ConfigureAwait(false) is { } index)
            {
                seedIndexes.Add((path, stamp, index));
            }
        }
        var target = whole ?? await PagedTargetAsync(bundle, top!, [.. shared.Indexes, .. seedIndexes.Select(s => s.Index)], cancel).ConfigureAwait(false);
        if (target is null)
        {
            return null;
        }
        var held = new HeldChunks(parameters, shared.Chunks);
        var sources = new List<SeedFile?>(shared.Sources);
        var partialPath = _store.PartialPath(bundle.FileName);
        var partialSource = -1;
        var partial = new FileInfo(partialPath);
        if (partial.Exists)
        {
            if (partial.Length > bundle.Size)
            {
                File.Delete(partialPath);
            }
            else
            {
                partialSource = held.AddSource(partialPath);
                sources.Add(null);
                HoldWhatThePartialHolds(partialPath, target, held, partialSource);
            }
        }
        foreach (var (path, stamp, index) in seedIndexes)
        {
            if (held.Add(path, index) >= 0)
            {
                sources.Add(stamp);
            }
        }
        PatchPlan plan;
        using (var seedBytes = new SeedBytes(sources))
        {
            plan = PatchPlanner.Plan(target, held, seedBytes.Read);
        }
        if (!PatchPlanner.IsWorthIt(plan, 0))
        {
            // Fetched whole after all: the partial must then be a clean start of the file for the whole download to resume it.
            if (partialSource >= 0)
            {
                TrimPartialToItsCleanStart(partialPath, plan, partialSource);
            }
            return null;
        }
        return new PreparedPatch(bundle, plan, sources, partialSource);
    }

    /// <summary>
    /// The bundle's index from the cache (the whole list, kept by an earlier attempt), else from the
    /// server, checked against the manifest either way: a whole index of version 1, or the top
    /// table of a paged one, whose pages are found once the seeds are indexed.
    /// </summary>
    private async Task<(ChunkIndex? Whole, ChunkIndexTop? Top)> TargetIndexAsync(ManifestBundle bundle, CancellationToken cancel)
    {
        var entry = bundle.ChunkIndex!;
        var cachedPath = _store.ChunkIndexPath(bundle.FileName);
        if (File.Exists(cachedPath))
        {
            var kept = await File.ReadAllBytesAsync(cachedPath, cancel).ConfigureAwait(false);
            try
            {
                if (Matches(kept, entry))
                {
                    return (ChunkIndex.Read(kept, Path.GetFileName(cachedPath)), null);
                }
                // A paged index is kept whole; its top table, made again from it, is what the manifest vouches for.
                if (!ChunkIndexTop.IsPaged(kept) && ChunkIndex.Read(kept, Path.GetFileName(cachedPath)) is { } whole
                    && whole.FileLength == bundle.Size && Matches(ChunkIndexTop.Of(whole).ToBytes(), entry))
                {
                    return (whole, null);
                }
            }
            catch (PackageFormatException)
            {
                // Fetched again below.
            }
        }
        var name = PackageLayout.ChunkIndexFileName(bundle.FileName, entry.Sha256);
        var (main, fallback) = await AddressesAsync(name).ConfigureAwait(false);
        var bytes = await PackageHttp.GetWithFallbackAsync(_http, _clock, name, main, fallback, _timeout, entry.Size, cancel).ConfigureAwait(false);
        if (!Matches(bytes, entry))
        {
            Warnings.Enqueue($"The chunk index '{name}' does not match the manifest ({bytes.Length} bytes, the manifest lists {entry.Size} and another SHA-256); '{bundle.FileName}' is downloaded whole.");
            return (null, null);
        }
        ChunkIndex? index = null;
        ChunkIndexTop? top = null;
        try
        {
            if (ChunkIndexTop.IsPaged(bytes))
            {
                top = ChunkIndexTop.Read(bytes, name);
            }
            else
            {
                index = ChunkIndex.Read(bytes, name);
            }
        }
        catch (PackageFormatException e)
        {
            Warnings.Enqueue($"{e.Message} '{bundle.FileName}' is downloaded whole.");
            return (null, null);
        }
        var describes = index?.FileLength ?? top!.FileLength;
        if (describes != bundle.Size)
        {
            Warnings.Enqueue($"The chunk index '{name}' describes {describes} bytes and the manifest lists {bundle.Size} for '{bundle.FileName}'; it is downloaded whole.");
            return (null, null);
        }
        if (index is not null)
        {
            _store.SaveChunkIndex(bundle.FileName, bytes);
        }
        return (index, top);
    }

    /// <summary>
    /// The whole index of a paged target: the pages the files held here carry (their chunk lists
    /// cut into pages as the table cuts) are taken from them, the others fetched as byte ranges of
    /// the pages file, neighbours joined; every page is checked against its name. The whole index
    /// is kept, so a resumed patch fetches no page again. Null (with a warning) when the pages
    /// cannot be had.
    /// </summary>
    private async Task<ChunkIndex?> PagedTargetAsync(ManifestBundle bundle, ChunkIndexTop top, IReadOnlyList<ChunkIndex> held, CancellationToken cancel)
    {
        var name = PackageLayout.ChunkPagesFileName(bundle.FileName, bundle.ChunkIndex!.Sha256);
        var entries = top.EntriesHeldIn(held, out var missing);
        try
        {
            if (missing.Count > 0)
            {
                var (url, _) = await AddressesAsync(name).ConfigureAwait(false);
                using var slots = new SemaphoreSlim(PageRangesAtOnce);
                await Task.WhenAll(PageRanges(top, missing).Select(async range =>
                {
                    await slots.WaitAsync(cancel).ConfigureAwait(false);
                    try
                    {
                        await FetchPagesAsync(url, name, range, top.PagesFileBytes, entries, cancel).ConfigureAwait(false);
                    }
                    finally
                    {
                        slots.Release();
                    }
                })).ConfigureAwait(false);
            }
            var index = top.Assemble(entries, name);
            _store.SaveChunkIndex(bundle.FileName, index.ToBytes());
            return index;
        }
        catch (Exception e) when (e is PackageFailureException or HttpRequestException or IOException)
        {
            Warnings.Enqueue($"The chunk pages of '{bundle.FileName}' could not be had: {Failures.From(e).Message} It is downloaded whole.");
            return null;
        }
    }

    /// <summary>Page ranges of one bundle in flight at once.</summary>
    private const int PageRangesAtOnce = 4;

    /// <summary>
    /// Held pages between two fetched ones are fetched along up to this many bytes: about what a
    /// request and its answer's headers cost. Pages are small (a kilobyte or two), so the patch's
    /// own gap of 4 KiB would fetch several held pages to save one request.
    /// </summary>
    private const long PageMergeGapBytes = 512;

    /// <summary>The byte ranges of the pages file holding <paramref name="missing"/> (ascending page numbers), neighbours and small gaps joined.</summary>
    internal static List<ByteRange> PageRanges(ChunkIndexTop top, IReadOnlyList<int> missing)
    {
        var ranges = new List<ByteRange>();
        foreach (var p in missing)
        {
            var page = top.Pages[p];
            if (ranges.Count > 0 && page.PagesOffset - ranges[^1].End <= PageMergeGapBytes
                && page.PagesOffset + page.PagesBytes - ranges[^1].Offset <= PatchPlanner.MaxRangeBytes)
            {
                ranges[^1] = new ByteRange(ranges[^1].Offset, page.PagesOffset + page.PagesBytes - ranges[^1].Offset);
            }
            else
            {
                ranges.Add(new ByteRange(page.PagesOffset, page.PagesBytes));
            }
        }
        return ranges;
    }

    /// <summary>Fetches one range of the pages file into its place; only a 206 answer with exactly that range of a file of that size, and exactly its bytes, is taken.</summary>
    private async Task FetchPagesAsync(string url, string name, ByteRange range, long fileSize, byte[] into, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new RemoteFileException(new PackageFailure(PackageFailureKind.Misconfigured, $"'{PackageHttp.Shorten(url)}', the address of '{name}', is not an http or https address"));
        }
        using var deadline = _timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeout), _clock) : new CancellationTokenSource();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, deadline.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Range = new RangeHeaderValue(range.Offset, range.End - 1);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            var content = response.Content.Headers.ContentRange;
            if (response.StatusCode != HttpStatusCode.PartialContent || content is null || content.From != range.Offset || content.To != range.End - 1
                || (content.Length is { } total && total != fileSize) || response.Content.Headers.ContentLength is { } announced && announced != range.Length)
            {
                throw new RemoteFileException(new PackageFailure(PackageFailureKind.Malformed, string.Create(CultureInfo.InvariantCulture,
                    $"the server answered the byte range {range} of '{name}' with HTTP {(int)response.StatusCode} and {(content is null ? "no Content-Range" : $"the range {content}")}")) { File = name });
            }
            await using var body = await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
            var at = 0;
            var length = (int)range.Length;
            int n;
            while (at < length && (n = await body.ReadAsync(into.AsMemory((int)range.Offset + at, length - at), stop.Token).ConfigureAwait(false)) > 0)
            {
                at += n;
            }
            if (at != length || await body.ReadAsync(new byte[1], stop.Token).ConfigureAwait(false) != 0)
            {
                throw new RemoteFileException(new PackageFailure(PackageFailureKind.Malformed, string.Create(CultureInfo.InvariantCulture,
                    $"the server answered the byte range {range} of '{name}' with other than its {length} bytes")) { File = name });
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new RemoteFileException(new PackageFailure(PackageFailureKind.TimedOut, $"no answer for '{name}' within {_timeout} seconds") { File = name });
        }
    }

    private static bool Matches(byte[] bytes, ManifestChunkIndex entry) =>
        bytes.LongLength == entry.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)) == entry.Sha256;

    private async Task<(string Main, string Fallback)> AddressesAsync(string fileName)
    {
        if (_remote is IConcurrentRemoteServices)
        {
            return (_remote.GetRemoteMainURL(fileName), _remote.GetRemoteFallbackURL(fileName));
        }
        return await MainThreadCalls.CallAsync(_mainThread, () => (_remote.GetRemoteMainURL(fileName), _remote.GetRemoteFallbackURL(fileName))).ConfigureAwait(false);
    }

    /// <summary>
    /// A seed's index: the kept one when it describes the file as it is now (written after the
    /// file's last change, of its length, cut alike); else, when the target was also cut at its
    /// entries (which cutting by content here would miss), the seed's own index from the server;
    /// else one cut from the file. Whatever is found is kept. Several bundles may ask for the same
    /// seed; it is indexed once.
    /// </summary>
    private Task<ChunkIndex?> SeedIndexAsync(string fileName, SeedFile seed, ChunkParameters parameters, bool cutAtEntries, CancellationToken cancel) =>
        _seedIndexes.GetOrAdd(fileName + " " + parameters + " " + cutAtEntries, _ => new Lazy<Task<ChunkIndex?>>(async () =>
        {
            if (fileName.StartsWith(BuiltinKey, StringComparison.Ordinal))
            {
                // A file shipped with the application is cut here each time it lends chunks (nothing is kept for it in the
                // cache), unless its own index, which cutting by content here would miss the entry cuts of, ships beside it.
                return (cutAtEntries ? ShippedIndex(fileName[BuiltinKey.Length..], seed, parameters) : null)
                    ?? ChunkIndexer.IndexFile(seed.Path, parameters, cancel);
            }
            var path = _store.ChunkIndexPath(fileName);
            var kept = new FileInfo(path);
            ChunkIndex? usable = null;
            if (kept.Exists && kept.LastWriteTimeUtc >= seed.LastWriteUtc)
            {
                try
                {
                    var index = ChunkIndex.Read(await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false), kept.Name);
                    if (index.FileLength == seed.Length && index.Parameters == parameters)
                    {
                        usable = index;
                    }
                }
                catch (PackageFormatException)
                {
                    // Found again below.
                }
            }
            if (usable is not null && (usable.CutAtEntries || !cutAtEntries))
            {
                return usable;
            }
            if (cutAtEntries && _known.TryGetValue(fileName, out var entry) && entry.ChunkIndex is not null
                && await ServedIndexAsync(entry, cancel).ConfigureAwait(false) is { } served && served.Index.FileLength == seed.Length && served.Index.Parameters == parameters)
            {
                _store.SaveChunkIndex(fileName, served.Bytes);
                return served.Index;
            }
            if (usable is not null)
            {
                return usable;
            }
            var cut = ChunkIndexer.IndexFile(seed.Path, parameters, cancel);
            _store.SaveChunkIndex(fileName, cut.ToBytes());
            return cut;
        })).Value;

    /// <summary>
    /// The index a built-in bundle file's build wrote beside it (<c>&lt;bundle&gt;_&lt;sha16&gt;_*.chunks</c>, with its pages
    /// when paged), when it describes the file as it is and is cut alike; null otherwise. It is shipped with the
    /// application like the file; a wrong one could only make the patch fail its check and fall back to the whole file.
    /// </summary>
    private ChunkIndex? ShippedIndex(string fileName, SeedFile seed, ChunkParameters parameters)
    {
        var stem = fileName[..^PackageLayout.BundleExtension.Length] + "_";
        foreach (var name in _builtin!.Files.Keys.Where(f => f.StartsWith(stem, StringComparison.Ordinal) && f.EndsWith(PackageLayout.ChunkIndexExtension, StringComparison.Ordinal)))
        {
            try
            {
                var bytes = File.ReadAllBytes(_builtin.PathOf(name));
                var pages = name[..^PackageLayout.ChunkIndexExtension.Length] + PackageLayout.ChunkPagesExtension;
                var index = !ChunkIndexTop.IsPaged(bytes) ? ChunkIndex.Read(bytes, name)
                    : _builtin.Files.ContainsKey(pages) ? ChunkIndexTop.Read(bytes, name).Assemble(File.ReadAllBytes(_builtin.PathOf(pages)), pages) : null;
                if (index is not null && index.FileLength == seed.Length && index.Parameters == parameters && index.CutAtEntries)
                {
                    return index;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageFormatException)
            {
                // The file is cut here instead.
            }
        }
        return null;
    }

    /// <summary>A bundle's index from the server, checked against its manifest entry; null when it cannot be had.</summary>
    private async Task<(ChunkIndex Index, byte[] Bytes)?> ServedIndexAsync(ManifestBundle bundle, CancellationToken cancel)
    {
        var entry = bundle.ChunkIndex!;
        var name = PackageLayout.ChunkIndexFileName(bundle.FileName, entry.Sha256);
        try
        {
            var (main, fallback) = await AddressesAsync(name).ConfigureAwait(false);
            var bytes = await PackageHttp.GetWithFallbackAsync(_http, _clock, name, main, fallback, _timeout, entry.Size, cancel).ConfigureAwait(false);
            if (!Matches(bytes, entry))
            {
                return null;
            }
            if (!ChunkIndexTop.IsPaged(bytes))
            {
                var whole = ChunkIndex.Read(bytes, name);
                return (whole, bytes);
            }
            // No page of it can be had here (the file was cut otherwise), so its pages are fetched whole.
            var top = ChunkIndexTop.Read(bytes, name);
            var pagesName = PackageLayout.ChunkPagesFileName(bundle.FileName, entry.Sha256);
            var (pagesMain, pagesFallback) = await AddressesAsync(pagesName).ConfigureAwait(false);
            var pages = await PackageHttp.GetWithFallbackAsync(_http, _clock, pagesName, pagesMain, pagesFallback, _timeout, top.PagesFileBytes, cancel).ConfigureAwait(false);
            var index = top.Assemble(pages, pagesName);
            return (index, index.ToBytes());
        }
        catch (PackageFailureException)
        {
            // The earlier release may no longer be served: the seed is cut here instead.
            return null;
        }
    }

    /// <summary>Re-derives what an interrupted patch left in the partial: each chunk in place whose bytes hash to its name is held there.</summary>
    private static void HoldWhatThePartialHolds(string partialPath, ChunkIndex target, HeldChunks held, int source)
    {
        using var handle = File.OpenHandle(partialPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var length = RandomAccess.GetLength(handle);
        var buffer = ArrayPool<byte>.Shared.Rent(target.Parameters.MaxSize);
        try
        {
            for (var i = 0; i < target.Count && target.OffsetOf(i + 1) <= length; i++)
            {
                var chunk = buffer.AsSpan(0, target.Lengths[i]);
                if (RandomAccess.Read(handle, chunk, target.OffsetOf(i)) == chunk.Length && ChunkId.Of(chunk) == target.Ids[i])
                {
                    held.AddChunk(source, target.Ids[i], chunk.Length, target.OffsetOf(i));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Cuts the partial back to the chunks it holds in place from its first byte on.</summary>
    private static void TrimPartialToItsCleanStart(string partialPath, PatchPlan plan, int partialSource)
    {
        var target = plan.Target;
        var i = 0;
        while (i < target.Count && plan.Held[i] is { } at && at.Source == partialSource && at.Offset == target.OffsetOf(i))
        {
            i++;
        }
        var clean = target.OffsetOf(i);
        using var handle = File.OpenHandle(partialPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        if (RandomAccess.GetLength(handle) > clean)
        {
            RandomAccess.SetLength(handle, clean);
        }
    }
}
