namespace Orvanta.Tests.Shared;

/// <summary>
/// A server whose every answer is a body with no announced length that does not end: a broken
/// proxy, a captive portal or a hostile server. It counts the bytes the client took (written
/// before the client let go), and stops by itself at <see cref="SafetyLimit"/> so a client that
/// never lets go fails its test instead of filling the machine.
/// </summary>
public sealed class EndlessAnswer : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private long _taken;

    /// <param name="status">The status of every answer.</param>
    /// <param name="contentType">Its content type.</param>
    /// <param name="safetyLimit">The most sent to one request.</param>
    /// <param name="prefix">What the body starts with (a file's header, say); then spaces without end.</param>
    public EndlessAnswer(int status = 200, string contentType = "application/json", long safetyLimit = 512L * 1024 * 1024, byte[]? prefix = null)
    {
        SafetyLimit = safetyLimit;
        _prefix = prefix ?? "["u8.ToArray();
        _server = new LoopbackHttpServer(exchange => AnswerAsync(exchange, status, contentType));
    }

    private readonly byte[] _prefix;

    /// <summary>The most this server sends to one request; a client that takes it all never stopped reading.</summary>
    public long SafetyLimit { get; }

    /// <summary>Bytes of body the clients took, over all requests so far.</summary>
    public long Taken => Interlocked.Read(ref _taken);

    public int RequestCount => _server.RequestCount;

    /// <summary>"http://HOST:PORT/".</summary>
    public string Url => _server.Url;

    private async Task AnswerAsync(LoopbackExchange exchange, int status, string contentType)
    {
        exchange.StatusCode = status;
        exchange.ResponseHeaders["Content-Type"] = contentType;
        // A body that parses as far as it goes: the start of a JSON text (or of a file) that never ends.
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        long sent = 0;
        try
        {
            await exchange.WriteAsync(_prefix).ConfigureAwait(false);
            sent += _prefix.Length;
            Interlocked.Add(ref _taken, _prefix.Length);
            while (sent < SafetyLimit)
            {
                await exchange.WriteAsync(chunk).ConfigureAwait(false);
                sent += chunk.Length;
                Interlocked.Add(ref _taken, chunk.Length);
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // The client let go: what it took is counted.
        }
    }

    public void Dispose() => _server.Dispose();
}
