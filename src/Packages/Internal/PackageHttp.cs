using System.Globalization;
using System.Net;
using Orvanta.Engine.IO;

namespace Orvanta.Packages.Internal;

/// <summary>The fetch of small files (version, manifest) with a fallback address, through the client of the package's context.</summary>
internal static class PackageHttp
{
    /// <summary>Fetches a file from the main address, then from the fallback address when that fails; the error names both failures.</summary>
    public static Task<byte[]> GetWithFallbackAsync(HttpClient client, TimeProvider clock, string fileName, string mainUrl, string fallbackUrl, int timeoutSeconds, long maxBytes, CancellationToken cancel, AnswerBound? bound = null) =>
        WithFallbackAsync(fileName, mainUrl, fallbackUrl, url => GetAsync(client, clock, url, timeoutSeconds, maxBytes, cancel, bound));

    /// <summary>Runs a fetch against the main address, then against the fallback address when that fails; the error names both failures.</summary>
    public static async Task<T> WithFallbackAsync<T>(string fileName, string mainUrl, string fallbackUrl, Func<string, Task<T>> fetch)
    {
        PackageFailure main;
        try
        {
            return await fetch(mainUrl).ConfigureAwait(false);
        }
        catch (RemoteFileException e)
        {
            main = e.Failure;
        }
        try
        {
            return await fetch(fallbackUrl).ConfigureAwait(false);
        }
        catch (RemoteFileException e)
        {
            var fallback = e.Failure;
            // A server that answered shows the network works, so its answer is the better account of the two.
            var told = IsNetwork(main) && !IsNetwork(fallback) ? fallback : main;
            throw new RemoteFileException(told.Retold(main.Message == fallback.Message
                ? $"'{fileName}' could not be fetched: {fallback.Message}"
                : $"'{fileName}' could not be fetched: {main.Message}; from the fallback server: {fallback.Message}") with { File = fileName });
        }
    }

    /// <summary>Fetches a file from one address; the error names the file.</summary>
    public static Task<byte[]> GetNamedAsync(HttpClient client, TimeProvider clock, string fileName, string url, int timeoutSeconds, long maxBytes, CancellationToken cancel, AnswerBound? bound = null) =>
        NamedAsync(fileName, url, u => GetAsync(client, clock, u, timeoutSeconds, maxBytes, cancel, bound));

    /// <summary>Runs a fetch against one address; the error names the file.</summary>
    public static async Task<T> NamedAsync<T>(string fileName, string url, Func<string, Task<T>> fetch)
    {
        try
        {
            return await fetch(url).ConfigureAwait(false);
        }
        catch (RemoteFileException e)
        {
            throw new RemoteFileException(e.Failure.Retold($"'{fileName}' could not be fetched: {e.Message}") with { File = fileName });
        }
    }

    private static bool IsNetwork(PackageFailure failure) =>
        failure.Kind is PackageFailureKind.NetworkUnreachable or PackageFailureKind.ConnectionLost or PackageFailureKind.TimedOut;

    /// <summary>
    /// Fetches a whole file into memory. <paramref name="maxBytes"/> is the most the file can
    /// legitimately be; a longer answer (announced or sent) fails at once, so a hostile or broken
    /// server cannot make the process hold more. Bodies are never decompressed. The time-out runs
    /// on <paramref name="clock"/>, the wall clock of the package's context.
    /// </summary>
    public static async Task<byte[]> GetAsync(HttpClient client, TimeProvider clock, string url, int timeoutSeconds, long maxBytes, CancellationToken cancel, AnswerBound? bound = null)
    {
        // Kept in chunks, not one growing buffer: an answer refused at its bound never held twice its size.
        using var pieces = new ByteChunks();
        await ReceiveAsync(client, clock, url, timeoutSeconds, maxBytes, bound, pieces.Append, cancel).ConfigureAwait(false);
        return pieces.ToArray();
    }

    /// <summary>
    /// Fetches a file and hands its bytes to <paramref name="received"/> as they arrive, under the
    /// same bounds as <see cref="GetAsync"/>: the caller keeps them where it likes (a file, say), so
    /// an answer as long as its bound never has to fit in memory. Returns the bytes received.
    /// </summary>
    public static async Task<long> ReceiveAsync(HttpClient client, TimeProvider clock, string url, int timeoutSeconds, long maxBytes, AnswerBound? bound, BytesReceived received, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new RemoteFileException(new PackageFailure(PackageFailureKind.Misconfigured, $"'{Shorten(url)}' is not an http or https address"));
        }
        using var deadline = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), clock) : new CancellationTokenSource();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel, deadline.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new RemoteFileException(new PackageFailure(PackageFailureKind.HttpStatus, $"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}")
                {
                    HttpStatus = (int)response.StatusCode,
                });
            }
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
            {
                throw new RemoteFileException(new PackageFailure(PackageFailureKind.LimitExceeded, $"the server announced {announced} bytes, more than the {maxBytes} a file of this kind can be")
                {
                    Expected = Invariant(maxBytes),
                    Actual = Invariant(announced),
                });
            }
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var head = new byte[Math.Min(HeadBytes, maxBytes)];
            var headLength = 0;
            var decided = bound is null;
            var limit = maxBytes;
            // Once the answer's head has bounded it, a refusal names that bound in the same words,
            // whichever read passes it: how the bytes were cut into reads is the network's business.
            var limitOf = "a file of this kind";
            long total = 0;
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (total + n > limit)
                {
                    throw new RemoteFileException(new PackageFailure(PackageFailureKind.LimitExceeded, $"the server sent more than the {limit} bytes {limitOf} can be")
                    {
                        Expected = Invariant(limit),
                        Actual = Invariant(total + n),
                    });
                }
                received(buffer.AsSpan(0, n));
                total += n;
                if (!decided)
                {
                    var taken = Math.Min(n, head.Length - headLength);
                    buffer.AsSpan(0, taken).CopyTo(head.AsSpan(headLength));
                    headLength += taken;
                    if (bound!(head.AsSpan(0, headLength)) is { } most)
                    {
                        decided = true;
                        if (most < limit)
                        {
                            limit = most;
                            limitOf = "this file";
                        }
                        if (total > limit)
                        {
                            throw new RemoteFileException(new PackageFailure(PackageFailureKind.LimitExceeded, $"the server sent more than the {limit} bytes {limitOf} can be")
                            {
                                Expected = Invariant(limit),
                                Actual = Invariant(total),
                            });
                        }
                    }
                }
            }
            return total;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new RemoteFileException(new PackageFailure(PackageFailureKind.TimedOut, $"no answer within {timeoutSeconds} seconds"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new RemoteFileException(Failures.From(e));
        }
    }

    /// <summary>How many of an answer's first bytes its <see cref="AnswerBound"/> may look at.</summary>
    private const int HeadBytes = 2048;

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Addresses may carry signatures; only their path part goes into messages.</summary>
    public static string Shorten(string url)
    {
        var query = url.IndexOf('?');
        return query < 0 ? url : url[..query] + "?…";
    }
}
