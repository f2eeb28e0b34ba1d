using System.Net;

namespace Orvanta.Engine.Web;

/// <summary>
/// Follows a server's redirects only within the host it was asked: the shell asks only the hosts
/// its settings name (the gate, the content server), so an answer that sends it to another host
/// (a hijacked server, a captive portal) is not followed. That answer is handed back as it is, a
/// 3xx whose reason says where it pointed, so the caller fails with a message instead of fetching
/// from a host nobody configured. An https request is never sent on over http.
/// </summary>
public sealed class SameHostRedirects : DelegatingHandler
{
    /// <summary>Redirects followed for one request at most.</summary>
    public const int MaxRedirects = 5;

    /// <param name="inner">A handler that does not follow redirects itself (<c>AllowAutoRedirect = false</c>).</param>
    public SameHostRedirects(HttpMessageHandler inner)
        : base(inner)
    {
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        FollowAsync(request, synchronous: false, cancellationToken);

    /// <summary>The blocking form, for callers that read on a thread of their own; it follows redirects alike.</summary>
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        FollowAsync(request, synchronous: true, cancellationToken).GetAwaiter().GetResult();

    // Synchronous, every step completes before it returns, so the task is complete on return.
    private async Task<HttpResponseMessage> FollowAsync(HttpRequestMessage request, bool synchronous, CancellationToken cancellationToken)
    {
        var origin = request.RequestUri ?? throw new InvalidOperationException("A request needs an address.");
        var response = synchronous ? base.Send(request, cancellationToken) : await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (var followed = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; followed++)
        {
            var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            if (!SameOrigin(origin, target) || followed >= MaxRedirects || (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head))
            {
                response.ReasonPhrase = followed >= MaxRedirects
                    ? $"{response.ReasonPhrase} (more than {MaxRedirects} redirects, not followed)"
                    : $"{response.ReasonPhrase} (a redirect to {target.GetLeftPart(UriPartial.Authority)}, another host than the one configured, is not followed)";
                return response;
            }
            response.Dispose();
            // The same request again, at the new address: its headers (a byte range, no-cache) still apply.
            var next = new HttpRequestMessage(request.Method, target) { Version = request.Version, VersionPolicy = request.VersionPolicy };
            foreach (var (name, values) in request.Headers)
            {
                next.Headers.TryAddWithoutValidation(name, values);
            }
            request = next;
            response = synchronous ? base.Send(request, cancellationToken) : await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameOrigin(Uri origin, Uri target) =>
        string.Equals(origin.Host, target.Host, StringComparison.OrdinalIgnoreCase)
        && origin.Port == target.Port
        && (target.Scheme == origin.Scheme || (origin.Scheme == Uri.UriSchemeHttp && target.Scheme == Uri.UriSchemeHttps && target.IsDefaultPort));
}
