using System.Net;
using System.Net.Http.Headers;
using Orvanta.Engine.Operations;

namespace Orvanta.Engine.Web;

/// <summary>
/// A GET request. The transfer runs on the thread pool through the HTTP client of the runtime it
/// was sent on; the main thread polls <see cref="IsDone"/> (or waits on the operation from a
/// routine). The time-out runs on that runtime's wall clock.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Task? _transfer;
    private volatile bool _finishedOffThread;

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    /// <summary>Seconds before the request is given up; 0 waits as long as the transport does.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// The most body bytes taken, after any decompression; a longer body ends the request as a
    /// data processing error, so a hostile answer (an endless body, a compression bomb) cannot
    /// fill the memory. Callers that know what they fetch set it to what that can be.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>The cap when the caller sets none: far above any text a request of this kind carries.</summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>Sends "Expect: 100-continue". Off suits small GETs to servers that mishandle it.</summary>
    public bool UseExpectContinue { get; set; } = true;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    /// <summary>The body as UTF-8 text; empty until done or when there was none.</summary>
    public string Text { get; private set; } = "";

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>Starts the transfer on the current runtime (<see cref="EngineRuntime.Current"/>), for class-wide code; see <see cref="Send(EngineRuntime)"/>.</summary>
    public WebRequest Send() => Send(EngineRuntime.Current);

    /// <summary>
    /// Starts the transfer with the runtime's HTTP client and registers the request with its
    /// operations; the time-out starts now, on the runtime's wall clock. Sending again changes nothing.
    /// </summary>
    public WebRequest Send(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (_transfer is not null)
        {
            return this;
        }
        var client = WebRequestClient.Of(runtime).Http;
        // Made here, not on the transfer's thread, so the time-out counts from the send on the
        // runtime's clock whenever the thread pool gets to the transfer.
        var timeout = Timeout > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout), runtime.WallClock)
            : new CancellationTokenSource();
        runtime.Operations.Add(this);
        _transfer = Task.Run(() => TransferAsync(client, timeout));
        return this;
    }

    public void Abort() => _cancel.Cancel();

    protected override void Update()
    {
        if (_finishedOffThread)
        {
            Finish();
        }
    }

    private async Task TransferAsync(HttpClient client, CancellationTokenSource deadline)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, deadline.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(WebRequestResult.ConnectionError, $"Cannot resolve destination host: '{Url}' is not an http or https address");
                return;
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.ExpectContinue = UseExpectContinue;
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            HttpResponseMessage response;
            try
            {
                response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Fail(WebRequestResult.ConnectionError, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
                return;
            }
            catch (HttpRequestException e)
            {
                Fail(WebRequestResult.ConnectionError, e.Message);
                return;
            }
            using (response)
            {
                ResponseCode = (long)response.StatusCode;
                try
                {
                    Text = await ReadBoundedTextAsync(response, MaxResponseBytes, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Fail(WebRequestResult.ConnectionError, "Request timeout");
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
                {
                    Fail(WebRequestResult.DataProcessingError, e.Message);
                    return;
                }
                if (!response.IsSuccessStatusCode)
                {
                    Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {ReasonPhrase(response)}");
                    return;
                }
                Result = WebRequestResult.Success;
            }
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            deadline.Dispose();
            _finishedOffThread = true;
        }
    }

    /// <summary>Reads the (decompressed) body, refusing it once it passes <paramref name="maxBytes"/>.</summary>
    private static async Task<string> ReadBoundedTextAsync(HttpResponseMessage response, long maxBytes, CancellationToken token) =>
        new System.Text.UTF8Encoding(false).GetString(await BoundedContent.ReadAsync(response.Content, maxBytes, token).ConfigureAwait(false)).TrimStart('\uFEFF');

    private static string ReasonPhrase(HttpResponseMessage response) =>
        response.ReasonPhrase ?? ((HttpStatusCode)response.StatusCode).ToString();

    private void Fail(WebRequestResult result, string error)
    {
        Error = error;
        Result = result;
    }

    /// <summary>Releases the request; a transfer still running is aborted.</summary>
    public void Dispose() => _cancel.Cancel();
}
