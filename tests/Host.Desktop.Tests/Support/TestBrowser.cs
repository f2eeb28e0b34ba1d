using System.Collections.Concurrent;
using System.Net;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>Plays the system browser: follows the sign-in page's redirects to the loopback listener and keeps the page it ends on.</summary>
public sealed class TestBrowser
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true }) { Timeout = TimeSpan.FromSeconds(30) };

    public ConcurrentQueue<(HttpStatusCode Status, string Page)> Pages { get; } = new();

    public async Task Follow(string address)
    {
        using var response = await Client.GetAsync(address);
        Pages.Enqueue((response.StatusCode, await response.Content.ReadAsStringAsync()));
    }

    public static async Task<(HttpStatusCode Status, string Page)> Get(string address)
    {
        using var response = await Client.GetAsync(address);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
