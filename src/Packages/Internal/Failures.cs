/*
 * Turns a caught exception into a PackageFailure that keeps it as Inner, or returns the failure it
 * already carries. From picks the kind by exception type; for HTTP and socket errors the two
 * KindOf overloads refine it from the error code. CacheBusy goes the other way and builds an
 * exception to throw. No state is kept between calls.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Reads the failure an exception stands for: its own when it carries one, otherwise what its
/// type and error code say (the network, the disk, a cancellation), so no caller has to parse a
/// message to learn what went wrong.
/// </summary>
internal static class Failures
{
    public static PackageFailure From(Exception exception, string? file = null)
    {
        // GetBaseException unwraps nested aggregates while each holds a single exception; one
        // holding several comes back as itself and ends as Unexpected.
        var e = exception is AggregateException aggregate ? aggregate.GetBaseException() : exception;
        // The first matching arm wins, so derived types stand before their base: HttpIOException,
        // FileNotFoundException and DirectoryNotFoundException are all IOExceptions and would
        // otherwise read as DiskError.
        var failure = e switch
        {
            PackageFailureException carried => carried.Failure,
            HttpRequestException http => new PackageFailure(KindOf(http.HttpRequestError, http.InnerException), e.Message) { Inner = e },
            HttpIOException http => new PackageFailure(KindOf(http.HttpRequestError, http.InnerException), e.Message) { Inner = e },
            IOException io when DiskSpace.IsFull(io) => new PackageFailure(PackageFailureKind.DiskFull, e.Message) { Inner = e },
            IOException { InnerException: SocketException socket } => new PackageFailure(KindOf(socket), e.Message) { Inner = e },
            FileNotFoundException or DirectoryNotFoundException => new PackageFailure(PackageFailureKind.FileMissing, e.Message) { Inner = e },
            IOException or UnauthorizedAccessException => new PackageFailure(PackageFailureKind.DiskError, e.Message) { Inner = e },
            OperationCanceledException => new PackageFailure(PackageFailureKind.Cancelled, e.Message) { Inner = e },
            TimeoutException => new PackageFailure(PackageFailureKind.TimedOut, e.Message) { Inner = e },
            _ => new PackageFailure(PackageFailureKind.Unexpected, e.Message) { Inner = e },
        };
        // A file the failure already names is kept; otherwise a copy gets the caller's, leaving
        // the carried failure unchanged.
        return file is not null && failure.File is null ? failure with { File = file } : failure;
    }

    /// <summary>Another update holds the cache: the operation fails until that one ends.</summary>
    public static PackageFailureException CacheBusy(CacheStore store) =>
        new(new PackageFailure(PackageFailureKind.CacheBusy, store.LockHeldMessage) { File = store.Root });

    /// <summary>
    /// The inner exception counts only when the HTTP code matches no arm above: Unknown around an
    /// IOException around a TimedOut socket error gives TimedOut, but ConnectionError around the
    /// same gives NetworkUnreachable.
    /// </summary>
    private static PackageFailureKind KindOf(HttpRequestError error, Exception? inner) => error switch
    {
        HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError
            => PackageFailureKind.NetworkUnreachable,
        HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError
            => PackageFailureKind.ConnectionLost,
        HttpRequestError.ConfigurationLimitExceeded => PackageFailureKind.LimitExceeded,
        _ => inner switch
        {
            SocketException socket => KindOf(socket),
            IOException { InnerException: SocketException socket } => KindOf(socket),
            _ => PackageFailureKind.NetworkUnreachable,
        },
    };

    /// <summary>
    /// Codes for a connection that broke off give ConnectionLost; others, such as
    /// ConnectionRefused, fall to NetworkUnreachable.
    /// </summary>
    private static PackageFailureKind KindOf(SocketException socket) => socket.SocketErrorCode switch
    {
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.Disconnecting => PackageFailureKind.ConnectionLost,
        SocketError.TimedOut => PackageFailureKind.TimedOut,
        _ => PackageFailureKind.NetworkUnreachable,
    };
}
