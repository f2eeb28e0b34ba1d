using System.Net;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Tools.Serve;

/// <summary>
/// Whether a change to "/_gate" or "/_faults" comes from the developer (curl, a test, a script) and
/// not from a web page they happen to have open: any page may send a plain POST to a loopback
/// address. A change must therefore carry the header <see cref="HeaderName"/>, which a page can
/// only send after a preflight this server never grants; a browser's <c>Origin</c>, when there is
/// one, must be this server itself; and the <c>Host</c> must name loopback, so a page whose name
/// was rebound to 127.0.0.1 is refused as well.
/// </summary>
public static class AdminRequestCheck
{
    /// <summary>The header a change must carry (any value, e.g. <c>1</c>).</summary>
    public const string HeaderName = "X-Orvanta-Admin";

    /// <summary>The reason the change is refused, or null when it may go ahead.</summary>
    public static string? Refusal(HttpRequest request)
    {
        var host = request.Host;
        if (!host.HasValue || !IsLoopbackName(host.Host))
        {
            return $"changes are taken only for a loopback host, not '{host.Value}'";
        }
        if (request.Headers.Origin is { Count: > 0 } origins)
        {
            var own = request.Scheme + "://" + host.Value;
            if (origins.Count != 1 || !string.Equals(origins[0], own, StringComparison.OrdinalIgnoreCase))
            {
                return $"a change from the page at '{origins}' is refused; changes are taken from this server's own origin or from no page at all";
            }
        }
        if (string.IsNullOrWhiteSpace(request.Headers[HeaderName]))
        {
            return $"a change needs the header '{HeaderName}: 1' (curl -H '{HeaderName}: 1' ...), so that no web page can make one";
        }
        return null;
    }

    private static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
