/*
 * Sends requests over HTTP to the server shared through ServerFixture and checks signatures, byte
 * ranges, path handling and logging. Links come from TestLinks, which computes the hash
 * independently of the server, and most requests go through the fixture's HttpClient. Paths that a
 * client would rewrite go through RawHttp instead. The server, its files and its log are shared by
 * the tests in this class, so a test must not change content and must look for its own log lines
 * rather than count them.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orvanta.Tools.Tests.Serve;

public sealed class SignedContentTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public SignedContentTests(ServerFixture fixture)
    {
        _fixture = fixture;
    }

    private HttpClient Client => _fixture.Client;

    [Fact]
    public async Task ValidLinkServesTheFile()
    {
        using var response = await Client.GetAsync(TestLinks.Sign(ServerFixture.TextPath));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("hello from the content root\n", await response.Content.ReadAsStringAsync());
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // Announcing byte ranges on a plain 200 tells a client that it may resume a broken
        // download.
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task BundleIsServedAsBytes()
    {
        using var response = await Client.GetAsync(TestLinks.Sign(ServerFixture.BundlePath));

        Assert.Equal(_fixture.Bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
    }

    public static TheoryData<string, string, string> RefusedLinks
    {
        get
        {
            // The rows are built from the clock when the property is read, not from fixed stamps,
            // since the server compares links with the real time.
            var now = DateTimeOffset.UtcNow;
            var good = TestLinks.Sign(ServerFixture.TextPath, now);
            var query = good[(good.IndexOf('?') + 1)..];
            return new TheoryData<string, string, string>
            {
                { "no query at all", ServerFixture.TextPath, "missing auth_key" },
                { "empty auth_key", ServerFixture.TextPath + "?auth_key=", "missing auth_key" },
                { "three parts", ServerFixture.TextPath + "?auth_key=1700000000-abc-0", "malformed auth_key" },
                { "letters in the time stamp", ServerFixture.TextPath + "?auth_key=17x0000000-abc-0-" + new string('a', 32), "malformed auth_key" },
                { "short hash", ServerFixture.TextPath + "?auth_key=1700000000-abc-0-abc", "malformed auth_key" },
                { "upper-case hash", good[..^32] + good[^32..].ToUpperInvariant(), "malformed auth_key" },
                { "expired link", TestLinks.Sign(ServerFixture.TextPath, now.AddSeconds(-1801 - 5)), "expired auth_key" },
                { "link from the far future", TestLinks.Sign(ServerFixture.TextPath, now.AddHours(2)), "auth_key time stamp is in the future" },
                { "signed with another key", TestLinks.Sign(ServerFixture.TextPath, now, "AnotherKey000000000000000000000x"), "wrong signature" },
                { "signed for another file", ServerFixture.BundlePath + "?" + query, "wrong signature" },
                { "signed without the leading slash", ServerFixture.TextPath + TestLinks.Sign(ServerFixture.TextPath[1..], now)[(ServerFixture.TextPath.Length - 1)..], "wrong signature" },
                { "tampered random value", good.Replace("-0123456789abcdef", "-1123456789abcdef", StringComparison.Ordinal), "wrong signature" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public async Task BadLinksAreForbiddenWithAShortReason(string name, string link, string reason)
    {
        _ = name;
        using var response = await Client.GetAsync(link);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The body must be the reason and nothing more, so it cannot give away the expected hash
        // or the path on disk.
        Assert.Equal(reason, body.Trim());
        Assert.DoesNotContain(TestLinks.Key, body);
    }

    [Fact]
    public async Task UnsignedRequestForAMissingFileIsForbiddenNotNotFound()
    {
        // The signature is judged before the disk is looked at; a 404 here would let a caller
        // without a key find out which files exist.
        using var response = await Client.GetAsync("/TEST/nothing-here.bundle");

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    /// <summary>
    /// Only the first path is truly absent. The fixture creates the other three, two folders and a
    /// dot file, and they must look just as missing.
    /// </summary>
    [Theory]
    [InlineData("/TEST/nothing-here.bundle")]
    [InlineData("/TEST/Android/empty")]
    [InlineData("/TEST/Android")]
    [InlineData("/TEST/.hidden")]
    public async Task SignedRequestForNoFileIsNotFoundAndListsNothing(string path)
    {
        using var response = await Client.GetAsync(TestLinks.Sign(path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The folder /TEST/Android holds a child named "empty", so that word in the reply would
        // mean a folder listing.
        Assert.DoesNotContain("empty", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row gives the header, the expected start and length, and the Content-Range. Both ends
    /// of a range are inclusive, so 100-199 is 100 bytes, and -16 means the last 16: 10000 - 16 =
    /// 9984.
    /// </summary>
    public static TheoryData<string, string, long, long, string> Ranges => new()
    {
        { "a middle slice", "bytes=100-199", 100, 100, "bytes 100-199/10000" },
        { "from an offset to the end", "bytes=9990-", 9990, 10, "bytes 9990-9999/10000" },
        { "the last bytes", "bytes=-16", 9984, 16, "bytes 9984-9999/10000" },
        { "an end past the file is cut to it", "bytes=9000-20000", 9000, 1000, "bytes 9000-9999/10000" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task RangeRequestGetsPartialContent(string name, string range, long start, long length, string contentRange)
    {
        _ = name;
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        // Sends the header text as written, without the client parsing it first.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(_fixture.Bundle.AsSpan((int)start, (int)length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RangePastTheEndIsNotSatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        // The last valid offset is 9999, so 10000 is the first one that cannot be served. The
        // reply then gives only the total size, which lets a client correct itself.
        request.Headers.Range = new RangeHeaderValue(10_000, null);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */10000", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task RangeWithAStaleIfRangeGetsTheWholeFile()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        request.Headers.Range = new RangeHeaderValue(100, 199);
        // If-Range asks for the slice only if the file is still the one the client knows. With
        // another tag the server must send all of it, or the client would join pieces of two
        // versions.
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(10_000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task RangeWithTheCurrentEntityTagIsHonoured()
    {
        // HEAD fetches the entity tag without the body, and its Content-Length must still be the
        // full file size.
        using var head = new HttpRequestMessage(HttpMethod.Head, TestLinks.Sign(ServerFixture.BundlePath));
        using var first = await Client.SendAsync(head);
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        request.Headers.Range = new RangeHeaderValue(5000, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(first.Headers.ETag!);

        using var response = await Client.SendAsync(request);

        Assert.Equal(10_000, first.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(5000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// Each target tries to step out of the root or to name a file in an unusual spelling. The
    /// encoded-slash and current-segment rows lead to a file that exists, so they would return its
    /// text if the server tidied the path first.
    /// </summary>
    public static TheoryData<string, string> EscapingTargets => new()
    {
        { "parent segment", "/TEST/../../etc/passwd" },
        { "encoded parent segment", "/TEST/%2e%2e/%2e%2e/etc/passwd" },
        { "encoded slash", "/TEST%2fAndroid%2fMORVA%2fV1.0.0%2fnotes.txt" },
        { "encoded back slash", "/TEST%5c..%5cnotes.txt" },
        { "back slash", "/TEST\\..\\notes.txt" },
        { "absolute path", "//etc/passwd" },
        { "current segment", "/TEST/./Android/MORVA/V1.0.0/notes.txt" },
        { "drive letter", "/C:/Windows/win.ini" },
    };

    [Theory]
    [MemberData(nameof(EscapingTargets))]
    public async Task PathsThatCouldLeaveTheRootAreRefusedEvenWhenSigned(string name, string target)
    {
        _ = name;
        // HttpClient would resolve the dot segments before sending, so the target is written to
        // the socket unchanged.
        var (status, body) = await RawHttp.GetAsync(_fixture.Server.Address, TestLinks.Sign(target));

        // Which check refuses a target is left open, so any status from 400 to 404 will do. The
        // two body checks look for the password file's first entry and for the served text.
        Assert.InRange(status, 400, 404);
        Assert.DoesNotContain("root:", body);
        Assert.DoesNotContain("hello from the content root", body);
    }

    [Fact]
    public async Task GateVersionTextIsServedUnsignedWhateverTheTimeQuery()
    {
        // No auth_key is sent: this one path is answered without a signature, and its time value
        // is not checked.
        using var response = await Client.GetAsync(ContentServerPaths.GateVersion + "?time=638000000000000000");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("1.0.3", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task EveryRequestGetsOneLogLineWithoutTheSignature()
    {
        var link = TestLinks.Sign(ServerFixture.TextPath);
        using (await Client.GetAsync(link))
        {
        }
        using (await Client.GetAsync(ContentServerPaths.GateVersion + "?time=42"))
        {
        }

        // A line may reach the log after the client already has its response, so the test waits
        // for it. The text file is 28 bytes including its line break.
        var content = await _fixture.Log.WaitForLineAsync(line => line.StartsWith($"GET {ServerFixture.TextPath} 200 28 B ", StringComparison.Ordinal));
        // The time query is kept in the log, while the content line above shows its path without
        // the query that carries the signature.
        var gate = await _fixture.Log.WaitForLineAsync(line => line.StartsWith("GET /www_zorvik/Android/text/ver_qx.txt?time=42 200 5 B ", StringComparison.Ordinal));

        Assert.EndsWith(" ms", content);
        Assert.EndsWith(" ms", gate);
        Assert.DoesNotContain("auth_key=", _fixture.Log.ToString());
        Assert.DoesNotContain(TestLinks.Key, _fixture.Log.ToString());
    }

    [Fact]
    public async Task OnlyGetAndHeadAreServed()
    {
        // The link is correctly signed, so the refusal can only come from the method.
        using var response = await Client.PostAsync(TestLinks.Sign(ServerFixture.TextPath), new StringContent("x"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
