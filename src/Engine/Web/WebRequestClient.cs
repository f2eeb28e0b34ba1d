using System.Net;

namespace Orvanta.Engine.Web;

/// <summary>
/// The HTTP client of one runtime's web requests, kept in its services: made at the first
/// request (a start that sends none pays nothing for it) and disposed with the runtime.
/// Requests set their own time-outs on the runtime's wall clock, so the client never times out.
/// </summary>
internal sealed class WebRequestClient : IDisposable
{
    private WebRequestClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
        };
        // The gate's version text comes from the configured gate only.
        Http = new HttpClient(new SameHostRedirects(handler)) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpClient Http { get; }

    public static WebRequestClient Of(EngineRuntime runtime) => runtime.Services.GetOrAdd(() => new WebRequestClient());

    public void Dispose() => Http.Dispose();
}
