using System.Net;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Time;

namespace Orvanta.Packages;

/// <summary>
/// What packages, their operations and their downloaders work with, handed in by whoever creates
/// them: the clock, the log, the runner that advances operations once a frame, the main thread's
/// context that callbacks and main-thread calls go through, where callback errors go, the HTTP
/// handler and the options. <see cref="AssetPackages"/> makes one from the current engine runtime.
/// </summary>
public sealed class PackageContext
{
    private readonly Lazy<HttpClient> _http;

    public PackageContext(IClock clock, EngineLog log, OperationRunner operations, SynchronizationContext mainThread,
        Action<Exception> reportError, PackageSystemOptions options, HttpMessageHandler? httpHandler = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Operations = operations ?? throw new ArgumentNullException(nameof(operations));
        MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        ReportError = reportError ?? throw new ArgumentNullException(nameof(reportError));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        // Transfers set their own deadlines, so the client itself never times out. It is made at its
        // first use: a start from a complete cache needs none, and making one costs that start time.
        _http = new Lazy<HttpClient>(() => new HttpClient(httpHandler ?? DefaultHandler(), disposeHandler: httpHandler is null) { Timeout = Timeout.InfiniteTimeSpan });
    }

    public IClock Clock { get; }

    public EngineLog Log { get; }

    public OperationRunner Operations { get; }

    public SynchronizationContext MainThread { get; }

    public Action<Exception> ReportError { get; }

    public PackageSystemOptions Options { get; }

    public HttpClient Http => _http.Value;

    /// <summary>The context of a running engine: its clock, log, operations and main thread.</summary>
    public static PackageContext For(EngineRuntime runtime, PackageSystemOptions options, HttpMessageHandler? httpHandler = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new PackageContext(runtime.Clock, runtime.Log, runtime.Operations, runtime.SyncContext, runtime.ReportError, options, httpHandler);
    }

    private static SocketsHttpHandler DefaultHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 32,
    };
}
