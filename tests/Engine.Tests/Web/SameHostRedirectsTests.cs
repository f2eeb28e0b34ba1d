/*
 * Runs a client built on SameHostRedirects against two local servers and checks that a redirect is
 * followed within the host asked and stopped when it leads elsewhere. Each case picks either the
 * blocking Send or SendAsync, so both paths through the handler must give the same outcome.
 */
using System.Net;
using Orvanta.Engine.Web;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Web;

/// <summary>The blocking form of a request (the package downloader's) keeps to the host asked exactly as the asynchronous form does.</summary>
public sealed class SameHostRedirectsTests
{
    public static TheoryData<string, bool, bool> Cases => new()
    {
        { "blocking, within the host", true, true },
        { "blocking, to another host", true, false },
        { "asynchronous, within the host", false, true },
        { "asynchronous, to another host", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ARedirectIsFollowedOnlyWithinTheHostAskedInEitherForm(string what, bool blocking, bool sameHost)
    {
        _ = what;
        using var other = new LoopbackHttpServer(e => e.RespondAsync(200, "elsewhere"), IPAddress.Parse("127.0.0.2"));
        using var server = new LoopbackHttpServer(async e =>
        {
            if (e.Path == "/moved.txt")
            {
                await e.RespondAsync(200, "moved");
                return;
            }
            await e.RedirectAsync(sameHost ? "/moved.txt" : other.Url + "moved.txt");
        });
        // The inner handler must not follow redirects itself; otherwise it would answer with the
        // final page and SameHostRedirects would have no 302 to judge.
        using var client = new HttpClient(new SameHostRedirects(new SocketsHttpHandler { AllowAutoRedirect = false }));
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "ver.txt");

        using var response = blocking ? client.Send(request) : await client.SendAsync(request);

        if (sameHost)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("moved", await response.Content.ReadAsStringAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.Found, response.StatusCode);
            Assert.Contains("is not followed", response.ReasonPhrase);
            // The count shows that the other host was not even contacted, which the 302 alone
            // would not prove.
            Assert.Equal(0, other.RequestCount);
        }
    }
}
