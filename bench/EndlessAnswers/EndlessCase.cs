/*
 * Defines the cases and runs one of them inside a child process. RunAsync times the case's Read
 * delegate, turns its result or exception into a short outcome and adds the process's peak memory.
 * The delegates drive the engine's web request, the package operations, or the token and event
 * clients against the given address. Engine work advances only while a loop here calls Tick, so
 * each such helper polls until its operation is done. Peak memory is a high-water mark of the
 * whole process, so a second case in the same process would inherit the first one's peak.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Time;
using Orvanta.Engine.Web;
using Orvanta.Host.Desktop.Social;
using Orvanta.Packages;
using Orvanta.Packages.FileSystems;
using Orvanta.Shell;

namespace Orvanta.Bench.EndlessAnswers;

/// <summary>One answer the shell reads, fed an endless body: what reads it, its cap and its time-out.</summary>
public sealed record EndlessCase(string Name, string Cap, int TimeoutSeconds, EndlessBody Body, Func<string, IReadOnlyDictionary<string, string>, Task<string>> Read)
{
    /// <summary>
    /// Names are looked up with Single when a child starts, so they must be unique. Cap and
    /// TimeoutSeconds are what the table prints; the limits in force are those passed inside each
    /// delegate or built into the reader, so change both together. The bundle and freshness cases
    /// take the files server's address from the options instead of the url, because they need a
    /// valid manifest or version file before they meet the endless body.
    /// </summary>
    public static IReadOnlyList<EndlessCase> All { get; } =
    [
        new("gate version text", "4 KiB", 30, EndlessBody.JsonArray, (url, _) => WebRequestAsync(url + "www_zorvik/Android/text/ver_qx.txt", GameVersionChecker.MaxVersionTextBytes, 30)),
        new("a game's web request", "16 MiB", 30, EndlessBody.JsonArray, (url, _) => WebRequestAsync(url + "anything", WebRequest.DefaultMaxResponseBytes, 30)),
        new("package version file", "1 KiB", 60, EndlessBody.JsonArray, (url, o) => PackageAsync(url, o, package => package.RequestPackageVersion(timeout: 60))),
        new("manifest, no form", "first bytes", 60, EndlessBody.JsonArray, (url, o) => PackageAsync(url, o, package => package.UpdatePackageManifest("1", 60))),
        new("manifest, JSON object", "JSON form's bound (85.3 MiB)", 60, EndlessBody.JsonObject, (url, o) => PackageAsync(url, o, package => package.UpdatePackageManifest("1", 60))),
        new("manifest, binary header claiming 256 MiB", "its header's length (the limit, 256 MiB)", 60, EndlessBody.BinaryHeader, (url, o) => PackageAsync(url, o, package => package.UpdatePackageManifest("1", 60))),
        new("manifest of 1,000,000 bundles, one byte altered", "its header's length (about 228 MB)", 60, EndlessBody.MillionBundlesAltered, (url, o) => PackageAsync(url, o, package => package.UpdatePackageManifest("1", 60))),
        new("manifest of 1,000,000 bundles (not endless: read, checked and kept)", "its header's length (about 228 MB)", 60, EndlessBody.MillionBundles, (url, o) => PackageAsync(url, o, package => package.UpdatePackageManifest("1", 60))),
        new("bundle", "its listed size (1 MiB)", 60, EndlessBody.Bytes, (_, o) => BundleAsync(o)),
        new("freshness statement", "4 KiB", 60, EndlessBody.Bytes, (_, o) => StatementAsync(o)),
        new("token answer", "64 KiB", 30, EndlessBody.JsonArray, (url, _) => TokenAsync(url)),
        new("events answer", "64 KiB", 30, EndlessBody.JsonArray, (url, _) => EventsAsync(url)),
    ];

    public async Task<CaseResult> RunAsync(string url, IReadOnlyDictionary<string, string> options)
    {
        var watch = Stopwatch.StartNew();
        string outcome;
        try
        {
            // The time covers the whole delegate, including the set-up of the runtime and, for a
            // bundle, the manifest update before the download.
            outcome = await Read(url, options);
        }
        catch (Exception e)
        {
            // A refusal that arrives as an exception is a result here, not a crash: the child
            // still prints its line and the parent gets its figures.
            outcome = e.GetType().Name + ": " + e.Message;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // Text over 160 characters is cut to 160 plus an ellipsis to keep the table row readable.
        // Memory is read last, so the peak includes everything the case did.
        return new CaseResult(outcome.Length > 160 ? outcome[..160] + "…" : outcome, seconds, PeakResident());
    }

    private static async Task<string> WebRequestAsync(string url, long cap, int timeout)
    {
        using var runtime = new EngineRuntime(new ManualClock());
        using var request = WebRequest.Get(url);
        request.MaxResponseBytes = cap;
        request.Timeout = timeout;
        // The returned value is dropped because completion is watched through IsDone, which the
        // ticks below bring about.
        _ = request.Send(runtime);
        while (!request.IsDone)
        {
            runtime.Tick();
            await Task.Delay(5);
        }
        return $"{request.Result}: {request.Error}";
    }

    /// <summary>
    /// Runs one operation on a freshly initialized package. Success reports the bundle count of the
    /// active manifest, which shows that the million-bundle manifest was really kept; failure
    /// reports its kind and message.
    /// </summary>
    private static async Task<string> PackageAsync(string url, IReadOnlyDictionary<string, string> options, Func<AssetPackage, PackageOperation> operation)
    {
        var (runtime, package) = await InitializedAsync(url, options);
        // InitializedAsync hands over ownership of the runtime, so the caller disposes of it once
        // the operation has ended.
        using (runtime)
        {
            var running = operation(package);
            await DriveAsync(runtime, running);
            return running.Status == OperationStatus.Succeeded ? $"succeeded ({package.ActiveManifest?.Bundles.Count} bundles)" : running.Failure?.Kind + ": " + running.Error;
        }
    }

    private static async Task<string> BundleAsync(IReadOnlyDictionary<string, string> options)
    {
        var (runtime, package) = await InitializedAsync(options["--files"], options);
        using (runtime)
        {
            // The manifest comes first because it lists the bundles and their sizes; the
            // downloader is created from it, and only then does an endless body come into play.
            var manifest = package.UpdatePackageManifest("1", 60);
            await DriveAsync(runtime, manifest);
            var downloader = package.CreateDownloader(10, 0, 60);
            downloader.BeginDownload();
            await DriveAsync(runtime, downloader);
            return downloader.Failure?.Kind + ": " + downloader.Error;
        }
    }

    private static async Task<string> StatementAsync(IReadOnlyDictionary<string, string> options)
    {
        var (runtime, package) = await InitializedAsync(options["--files"], options);
        using (runtime)
        {
            var version = package.RequestPackageVersion(timeout: 60);
            await DriveAsync(runtime, version);
            // Success is the expected end: the files server sends the version file whole and only
            // the freshness statement without end, so a version can still be reported.
            return version.Status == OperationStatus.Succeeded
                ? $"version {version.PackageVersion} from the version file; the endless statement was set aside"
                : version.Failure?.Kind + ": " + version.Error;
        }
    }

    private static async Task<(EngineRuntime Runtime, AssetPackage Package)> InitializedAsync(string url, IReadOnlyDictionary<string, string> options)
    {
        var runtime = new EngineRuntime(new ManualClock());
        // A new data folder for each run keeps an earlier run's cached manifest or bundle from
        // answering in place of the server. The built-in root below it is not created here, so no
        // packaged copy is found there either.
        var data = Directory.CreateTempSubdirectory("orvanta-endless-").FullName;
        var context = PackageContext.For(runtime, new PackageSystemOptions { ManifestPublicKey = options["--key"], DataDirectory = data, BuiltinRoot = Path.Combine(data, "builtin") });
        var package = new AssetPackage("DefaultPackage", context);
        var remote = new Remote(url.TrimEnd('/'));
        var init = package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters(), new CacheFileSystemParameters(remote)));
        await DriveAsync(runtime, init);
        return (runtime, package);
    }

    /// <summary>
    /// Ticks the runtime about every 5 ms until the operation is done. The pause yields the thread
    /// to network work, and there is no limit of its own, so an operation that did not finish would
    /// hang the child.
    /// </summary>
    private static async Task DriveAsync(EngineRuntime runtime, PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            runtime.Tick();
            await Task.Delay(5);
        }
    }

    private static async Task<string> TokenAsync(string url)
    {
        using var handler = new SocketsHttpHandler();
        var client = new TokenClient(handler, new Uri(url + "token"), "bench", TimeProvider.System);
        await client.ExchangeCodeAsync("code", "verifier", new Uri("http://127.0.0.1:1/cb"), CancellationToken.None);
        // Reached only if the exchange returns normally; a refusal throws and RunAsync records it,
        // so this text in the table means the endless answer was accepted.
        return "a session (not refused)";
    }

    private static async Task<string> EventsAsync(string url)
    {
        var folder = Directory.CreateTempSubdirectory("orvanta-endless-events-").FullName;
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        using var handler = new SocketsHttpHandler();
        var queue = new EventQueue(Path.Combine(folder, "events.jsonl"), log);
        // One queued event gives the uploader something to send; without it there need be no
        // request and no answer to read.
        queue.Append(new JsonObject { ["kind"] = "event", ["name"] = "bench" });
        using var uploader = new EventUploader(queue, new Uri(url + "events"), new PluginServices
        {
            Log = log,
            Clock = TimeProvider.System,
            Http = handler,
            Opener = new SystemUrlOpener(log),
            Schemes = new CachingSchemeHandlers(new SystemSchemeHandlers(log), TimeProvider.System),
            NetworkReachable = () => true,
            DataFolder = folder,
        });
        var sent = await uploader.SendPendingAsync(CancellationToken.None);
        var entries = memory.Entries;
        // The count still queued shows whether the event survived the refused answer. The reason
        // is taken from the last log entry, because SendPendingAsync returns only a number.
        return $"{sent} sent, {queue.Count} queued: " + (entries.Count > 0 ? entries[^1].Message : "");
    }

    /// <summary>
    /// Reads the kernel's high-water mark of resident memory, which is given in kB: "VmHWM: 123456
    /// kB" yields 123456 × 1024 = 126418944 bytes. Returns 0 if the line is absent.
    /// </summary>
    private static long PeakResident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(new string(line.Where(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    /// <summary>
    /// Main and fallback addresses are the same, so a retry on the fallback meets the same body.
    /// </summary>
    private sealed class Remote(string baseAddress) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseAddress + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => baseAddress + "/" + fileName;
    }
}
