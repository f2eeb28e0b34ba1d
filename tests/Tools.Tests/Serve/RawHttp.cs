/*
 * Writes a GET request by hand to a TCP socket, reads until the server closes, and cuts the reply
 * into its status number and body.
 */
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Tools.Tests.Serve;

/// <summary>Sends a request line exactly as written, for paths an HTTP client library would normalise first.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(Uri server, string rawTarget)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream after its reply; on a kept-alive
        // connection ReadToEndAsync below would go on waiting.
        var request = Encoding.ASCII.GetBytes($"GET {rawTarget} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        var statusLine = response[..response.IndexOf('\r')];
        // Four is the length of the blank-line marker, so the slice starts at the first body
        // character.
        var body = response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), body);
    }
}
