using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Time;
using Orvanta.Engine.Web;

namespace Orvanta.Packages;

/// <summary>
/// What packages, their operations and their downloaders work with, handed in by whoever creates
/// them: the two clocks, the log, the runner that advances operations once a frame, the main
/// thread's context that callbacks and main-thread calls go through, where callback errors go,
/// the HTTP handler and the options. <see cref="PackageSystem"/> makes one from its engine runtime.
/// </summary>
public sealed class PackageContext : IDisposable
{
    private readonly Lazy<HttpClient> _http;

    /// <param name="clock">The stepped frame clock: progress reports once a frame or per interval.</param>
    /// <param name="log">Where warnings of the update go.</param>
    /// <param name="operations">The runner that advances the operations once a frame.</param>
    /// <param name="mainThread">The main thread's context: callbacks and main-thread calls go through it.</param>
    /// <param name="reportError">Where exceptions out of callbacks go.</param>
    /// <param name="options">The package system's settings.</param>
    /// <param name="httpHandler">The HTTP handler; a pooled one of the package system's own by default.</param>
    /// <param name="wallClock">The wall clock: time-outs of fetches and download deadlines, time stamps; the system's by default.</param>
    public PackageContext(IClock clock, EngineLog log, OperationRunner operations, SynchronizationContext mainThread,
        Action<Exception> reportError, PackageSystemOptions options, HttpMessageHandler? httpHandler = null, TimeProvider? wallClock = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        WallClock = wallClock ?? TimeProvider.System;
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Operations = operations ?? throw new ArgumentNullException(nameof(operations));
        MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        ReportError = reportError ?? throw new ArgumentNullException(nameof(reportError));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        // Transfers set their own deadlines, so the client itself never times out. It is made at its
        // first use: a start from a complete cache needs none, and making one costs that start time.
        _http = new Lazy<HttpClient>(() => new HttpClient(httpHandler ?? DefaultHandler(), disposeHandler: httpHandler is null) { Timeout = Timeout.InfiniteTimeSpan });
        SynchronousTransfers = httpHandler is null;
    }

    /// <summary>
    /// Whether bundle transfers may use the client's blocking calls: the package system's own
    /// handler answers them; a handler handed in may answer only the asynchronous ones.
    /// </summary>
    internal bool SynchronousTransfers { get; }

    /// <summary>The stepped frame clock: what happens per frame (progress reports) reads it.</summary>
    public IClock Clock { get; }

    /// <summary>The wall clock: fetch time-outs, download deadlines and time stamps read it.</summary>
    public TimeProvider WallClock { get; }

    public EngineLog Log { get; }

    public OperationRunner Operations { get; }

    public SynchronizationContext MainThread { get; }

    public Action<Exception> ReportError { get; }

    public PackageSystemOptions Options { get; }

    public HttpClient Http => _http.Value;

    /// <summary>Called on the main thread when a download moves on, so the window draws at its full rate while someone watches it.</summary>
    public Action? NoteActivity { get; init; }

    /// <summary>The context of a running engine: its two clocks, log, operations and main thread.</summary>
    public static PackageContext For(EngineRuntime runtime, PackageSystemOptions options, HttpMessageHandler? httpHandler = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new PackageContext(runtime.Clock, runtime.Log, runtime.Operations, runtime.SyncContext, runtime.ReportError, options, httpHandler, runtime.WallClock)
        {
            NoteActivity = runtime.Pacing.NoteActivity,
        };
    }

    /// <summary>Releases the HTTP client, if one was made; transfers still running on it fail.</summary>
    public void Dispose()
    {
        if (_http.IsValueCreated)
        {
            _http.Value.Dispose();
        }
    }

    /// <summary>Content comes from the configured content server only: a redirect to another host is not followed.</summary>
    private static SameHostRedirects DefaultHandler() => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 32,
        AllowAutoRedirect = false,
        // Content needs no cookies and no trace headers; each would cost every request a look-up.
        UseCookies = false,
        ActivityHeadersPropagator = null,
        // An answer dropped before its end closes its connection at once instead of being read out:
        // a blocking read that a deadline stops (by disposing the answer) must not meet a second reader.
        MaxResponseDrainSize = 0,
        ConnectCallback = ConnectAsync,
    });

    /// <summary>Marks a request that is read with blocking calls on a thread of its own.</summary>
    internal static readonly HttpRequestOptionsKey<bool> Blocking = new("Orvanta.Blocking");

    /// <summary>
    /// Connects as the handler would, but a connection made for a blocking request is made with a
    /// blocking connect and stays a blocking socket: its reads then wait in the kernel, which wakes
    /// the reading thread itself, instead of through the runtime's event thread.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (context.InitialRequestMessage.Options.TryGetValue(Blocking, out var blocking) && blocking)
            {
                // On a thread of its own: the pool connects from its worker threads, and a connect can take seconds.
                using (cancel.Register(static s => ((Socket)s!).Dispose(), socket))
                {
                    await Task.Factory.StartNew(() => socket.Connect(context.DnsEndPoint), cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
                }
            }
            else
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
