using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Web;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// Sends the queue's events to the events endpoint in batches, oldest first, while the network
/// is reachable. A batch leaves the queue only when the endpoint has answered 2xx; a kill
/// between sending and that answer sends it again with the same ids (and the same
/// Idempotency-Key), so the endpoint can drop the repeat. Without an endpoint nothing is sent.
/// </summary>
public sealed class EventUploader : IDisposable
{
    public const int BatchSize = 50;

    /// <summary>
    /// The most of an answer that is read. Nothing in it is needed, only its status; a longer body
    /// (a proxy's or captive portal's page, an endless one) is no acknowledgement, so the events stay queued.
    /// </summary>
    public const int MaxAnswerBytes = 64 * 1024;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly EventQueue _queue;
    private readonly Uri? _endpoint;
    private readonly HttpClient _http;
    private readonly Func<bool> _reachable;
    private readonly TimeProvider _clock;
    private readonly EngineLog _log;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly ITimer? _retry;
    private volatile Task _last = Task.CompletedTask;

    public EventUploader(EventQueue queue, Uri? endpoint, PluginServices services, TimeSpan? retryPeriod = null)
    {
        _queue = queue;
        _endpoint = endpoint;
        _http = new HttpClient(services.Http, disposeHandler: false);
        _reachable = services.NetworkReachable;
        _clock = services.Clock;
        _log = services.Log;
        if (endpoint is not null)
        {
            var period = retryPeriod ?? TimeSpan.FromMinutes(1);
            _retry = _clock.CreateTimer(_ => Kick(), null, period, period);
        }
    }

    /// <summary>Starts a send in the background; the outcome goes to the log.</summary>
    public Task Kick()
    {
        if (_endpoint is null || _stop.IsCancellationRequested)
        {
            return Task.CompletedTask;
        }
        var run = Task.Run(async () =>
        {
            try
            {
                await SendPendingAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                _log.Error($"Sending app events to {_endpoint} failed: {e.Message}");
            }
        });
        _last = run;
        return run;
    }

    /// <summary>Waits for the send in progress, if any.</summary>
    public Task WhenIdle() => _last;

    /// <summary>Sends batch after batch until the queue is empty, the network is gone or the endpoint fails.</summary>
    public async Task<int> SendPendingAsync(CancellationToken cancel)
    {
        if (_endpoint is null)
        {
            return 0;
        }
        await _sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var sent = 0;
            while (_reachable())
            {
                var batch = _queue.Peek(BatchSize);
                if (batch.Count == 0)
                {
                    break;
                }
                var status = await PostAsync(batch, cancel).ConfigureAwait(false);
                var ids = batch.Select(e => e.Id).ToList();
                if (status is >= 200 and <= 299)
                {
                    _queue.Remove(ids);
                    sent += batch.Count;
                }
                else if (status is >= 400 and <= 499 and not 408 and not 429)
                {
                    _queue.Reject(ids);
                    _log.Error($"The events endpoint {_endpoint} refused {batch.Count} event(s) with {status}; they were moved to '{_queue.RejectedPath}'.");
                }
                else
                {
                    _log.Warning($"The events endpoint {_endpoint} answered {(status == 0 ? "nothing" : status.ToString(CultureInfo.InvariantCulture))}; {_queue.Count} event(s) stay queued and are sent later.");
                    break;
                }
            }
            return sent;
        }
        finally
        {
            _sending.Release();
        }
    }

    public void Dispose()
    {
        _retry?.Dispose();
        _stop.Cancel();
        _http.Dispose();
    }

    /// <summary>The answer's status, or 0 when the endpoint could not be reached.</summary>
    private async Task<int> PostAsync(IReadOnlyList<QueuedEvent> batch, CancellationToken cancel)
    {
        var events = new JsonArray(batch.Select(e => (JsonNode)e.Body.DeepClone()).ToArray());
        var body = new JsonObject { ["events"] = events }.ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", BatchKey(batch));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var timeout = new CancellationTokenSource(RequestTimeout, _clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        try
        {
            // Headers first: the body is read within its bound and the time-out, never buffered whole.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            await BoundedContent.DrainAsync(response.Content, MaxAnswerBytes, linked.Token).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (AnswerTooLongException e)
        {
            _log.Warning($"The events endpoint {_endpoint} answered with a body that is not its answer ({e.Message}); the events stay queued.");
            return 0;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            _log.Warning($"The events endpoint {_endpoint} could not be reached: {e.Message}");
            return 0;
        }
    }

    private static string BatchKey(IReadOnlyList<QueuedEvent> batch) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(string.Join("\n", batch.Select(e => e.Id)))));
}
