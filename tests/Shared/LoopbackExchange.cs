using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Tests.Shared;

/// <summary>One request to a <see cref="LoopbackHttpServer"/> and the answer being written to it.</summary>
public sealed class LoopbackExchange
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private bool _headSent;
    private bool _closed;

    internal LoopbackExchange(TcpClient client, NetworkStream stream, string method, string rawUrl, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        _client = client;
        _stream = stream;
        Method = method;
        RawUrl = rawUrl;
        Headers = headers;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The request target as sent: path and query.</summary>
    public string RawUrl { get; }

    /// <summary>The path without the query, unescaped.</summary>
    public string Path => Uri.UnescapeDataString(RawUrl.Split('?', 2)[0]);

    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>The query's fields, decoded ("+" is a space); a field given twice keeps its last value.</summary>
    public IReadOnlyDictionary<string, string> Query => Fields(RawUrl.Split('?', 2) is [_, var query] ? query : "");

    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The fields of a form body (application/x-www-form-urlencoded), decoded as the query is.</summary>
    public IReadOnlyDictionary<string, string> Form() => Fields(BodyText);

    public int StatusCode { get; set; } = 200;

    /// <summary>The announced body length; null ends the body when the connection closes.</summary>
    public long? ContentLength { get; set; }

    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Writes body bytes, sending the status line and headers first.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        await SendHeadAsync().ConfigureAwait(false);
        await _stream.WriteAsync(bytes).ConfigureAwait(false);
        await _stream.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>A whole answer: status, length and body.</summary>
    public async Task RespondAsync(int status, ReadOnlyMemory<byte> body, string contentType = "application/octet-stream")
    {
        StatusCode = status;
        ContentLength = body.Length;
        ResponseHeaders.TryAdd("Content-Type", contentType);
        await WriteAsync(body).ConfigureAwait(false);
    }

    public Task RespondAsync(int status, string text) => RespondAsync(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>Sends the client on to another address (302 Found, no body).</summary>
    public async Task RedirectAsync(string location)
    {
        StatusCode = 302;
        ContentLength = 0;
        ResponseHeaders["Location"] = location;
        await SendHeadAsync().ConfigureAwait(false);
    }

    /// <summary>Ends the answer; a head not yet sent goes out with an empty body.</summary>
    public async Task CloseAsync()
    {
        if (_closed)
        {
            return;
        }
        if (!_headSent)
        {
            ContentLength ??= 0;
            await SendHeadAsync().ConfigureAwait(false);
        }
        _closed = true;
        _client.Client.Shutdown(SocketShutdown.Send);
    }

    /// <summary>Cuts the connection at once (a reset), whatever was announced.</summary>
    public void Abort()
    {
        _closed = true;
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Client.Close();
    }

    private async Task SendHeadAsync()
    {
        if (_headSent)
        {
            return;
        }
        _headSent = true;
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {StatusCode} {Reason(StatusCode)}\r\n");
        foreach (var (name, value) in ResponseHeaders)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }
        if (ContentLength is { } length)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
    }

    private static Dictionary<string, string> Fields(string encoded)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in encoded.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = pair.Split('=', 2) is [var n, var v] ? (n, v) : (pair, "");
            fields[Decode(name)] = Decode(value);
        }
        return fields;
    }

    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));

    /// <summary>The standard reason phrase: the status name with its words apart ("NotFound" is "Not Found").</summary>
    private static string Reason(int status) => Enum.IsDefined(typeof(HttpStatusCode), status)
        ? System.Text.RegularExpressions.Regex.Replace(((HttpStatusCode)status).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
        : "Status";
}
