/*
 * Sends requests to a running content server and checks how its injected faults and its two admin
 * endpoints, /_faults and /_gate, behave. The class fixture shares one server among the tests, so
 * the fault settings and the gate text outlive a single test. Dispose clears the faults after each
 * test, while a test that changes the gate text puts it back itself. Faults are set either
 * directly on the server or through ChangeAsync, which sends the header the admin endpoints ask
 * for. xUnit runs the tests of one class one after another, so they do not disturb each other's
 * settings.
 */
using System.Net;
using System.Net.Http.Json;
using Orvanta.Tools.Serve;

namespace Orvanta.Tools.Tests.Serve;

public sealed class FaultInjectionTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture _fixture;

    public FaultInjectionTests(ServerFixture fixture)
    {
        _fixture = fixture;
    }

    /// <summary>
    /// Runs after every test, as xUnit creates an instance for each, and so keeps leftover faults
    /// from breaking the next one. The gate text is not reset here.
    /// </summary>
    public void Dispose() => _fixture.Server.Faults = FaultSettings.None;

    private HttpClient Client => _fixture.Client;

    /// <summary>Changes carry the header a web page cannot send without a preflight.</summary>
    private Task<HttpResponseMessage> ChangeAsync(string path, HttpContent content, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.Add(AdminRequestCheck.HeaderName, "1");
        foreach (var (name, value) in headers)
        {
            // Added without validation, so that the value is sent exactly as the test gives it.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return Client.SendAsync(request);
    }

    private Task<HttpResponseMessage> GetBundleAsync() => Client.GetAsync(TestLinks.Sign(ServerFixture.BundlePath));

    [Fact]
    public async Task AdminEndpointSwitchesErrorStatusesOnWhileRunning()
    {
        // A rate of 1.0 hits each request until the limit of 2 is used up, so the third passes.
        using var set = await ChangeAsync("/_faults", JsonContent.Create(new { errorRate = 1.0, errorStatus = 500, limit = 2 }));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        using var first = await GetBundleAsync();
        using var second = await GetBundleAsync();
        using var third = await GetBundleAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, second.StatusCode);
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        // Other tests inject faults on the same server, so this holds in any test order only if
        // new settings start the count afresh.
        Assert.Equal(2, _fixture.Server.FaultsInjected);
    }

    [Fact]
    public async Task AdminEndpointReportsTheSettingsInForce()
    {
        _fixture.Server.Faults = new FaultSettings { DropRate = 0.25, Seed = 9 };

        var status = await Client.GetStringAsync("/_faults");

        Assert.Contains("\"dropRate\": 0.25", status);
        Assert.Contains("\"seed\": 9", status);
    }

    /// <summary>
    /// The rows hold a rate above 1, a status that is no error, a negative delay, text that is not
    /// JSON, and misspelt keys. In the last one a valid rate stands beside a misspelt limit: the
    /// whole request must be refused, or errors would go on without the limit that was meant.
    /// </summary>
    [Theory]
    [InlineData("{\"errorRate\": 2}")]
    [InlineData("{\"errorStatus\": 200}")]
    [InlineData("{\"latencyMs\": -1}")]
    [InlineData("not json")]
    [InlineData("{\"latency\": 5}")]
    [InlineData("{\"errorRate\": 1, \"limt\": 2}")]
    public async Task AdminEndpointRefusesBadSettings(string json)
    {
        using var response = await ChangeAsync("/_faults", new StringContent(json));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(_fixture.Server.Faults.IsActive);
    }

    [Theory]
    [InlineData("{\"latency\": 5}", "unknown fault setting 'latency'")]
    [InlineData("{\"errorRate\": 1, \"limt\": 2}", "unknown fault setting 'limt'")]
    public async Task AdminEndpointNamesAnUnknownKey(string json, string message)
    {
        using var response = await ChangeAsync("/_faults", new StringContent(json));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheFaultsExampleOfTheDocsIsAcceptedAsWritten()
    {
        var docs = Orvanta.Tests.Shared.RepositoryFiles.Read("docs/packing.md");
        // Single makes the test fail if the docs lose this example or gain a second one, as it
        // would no longer be clear which is checked.
        var line = docs.Split('\n').Single(l => l.StartsWith("curl -X POST", StringComparison.Ordinal) && l.Contains("/_faults", StringComparison.Ordinal));
        // Takes what stands between the opening quote after -d and the last quote of the line; 4
        // is the length of "-d '".
        var json = line[(line.IndexOf("-d '", StringComparison.Ordinal) + 4)..line.LastIndexOf('\'')];
        Assert.Contains($"-H '{AdminRequestCheck.HeaderName}: 1'", line);

        using var response = await ChangeAsync("/_faults", new StringContent(json));

        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        var status = await Client.GetStringAsync("/_faults");
        // Keys the example leaves out keep their documented defaults.
        Assert.Contains("\"errorStatus\": 503", status);
        Assert.Contains("\"dropRate\": 0.2", status);
    }

    [Fact]
    public async Task DroppedConnectionEndsTheBodyWithAnError()
    {
        _fixture.Server.Faults = new FaultSettings { DropRate = 1 };

        // The request and the reading of the body are both inside, because the client may notice
        // the broken connection in either of them.
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () =>
        {
            using var response = await GetBundleAsync();
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Fact]
    public async Task TruncatedBodyIsWellFormedButShort()
    {
        _fixture.Server.Faults = new FaultSettings { TruncateRate = 1 };

        using var response = await GetBundleAsync();
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The read ends without an exception, so a client can discover the loss only by comparing
        // the length or a checksum with what it expects.
        Assert.Equal(5000, body.Length);
        Assert.Equal(_fixture.Bundle.AsSpan(0, 5000).ToArray(), body);
    }

    [Fact]
    public async Task CorruptedBodyHasFullLengthAndOneChangedByteAtASeededPlace()
    {
        _fixture.Server.Faults = new FaultSettings { CorruptRate = 1, Seed = 42 };
        using var first = await GetBundleAsync();
        var firstBody = await first.Content.ReadAsByteArrayAsync();
        // Setting equal settings again restarts the seeded sequence. Without this the second
        // request would take the next place in it, not the same one.
        _fixture.Server.Faults = new FaultSettings { CorruptRate = 1, Seed = 42 };
        using var second = await GetBundleAsync();
        var secondBody = await second.Content.ReadAsByteArrayAsync();

        Assert.Equal(_fixture.Bundle.Length, firstBody.Length);
        // Passes only if exactly one index differs: neither an untouched body nor one with two
        // changed bytes gets through.
        Assert.Single(Enumerable.Range(0, firstBody.Length), i => firstBody[i] != _fixture.Bundle[i]);
        Assert.Equal(firstBody, secondBody);
    }

    [Fact]
    public async Task PathFilterKeepsOtherFilesClean()
    {
        _fixture.Server.Faults = new FaultSettings { ErrorRate = 1, PathContains = ".bundle" };

        using var text = await Client.GetAsync(TestLinks.Sign(ServerFixture.TextPath));
        using var bundle = await GetBundleAsync();

        Assert.Equal(HttpStatusCode.OK, text.StatusCode);
        // No error status was set, so this is the default, 503.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, bundle.StatusCode);
    }

    [Fact]
    public async Task FaultsApplyToRangeRequestsToo()
    {
        _fixture.Server.Faults = new FaultSettings { TruncateRate = 1 };
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        // Both ends of a range are included, so 0 to 999 asks for 1000 bytes. The 500 received
        // below are half of that, so the cut is measured on the part asked for and not on the
        // whole file.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 999);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(500, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// A null header or origin is left out of the request. The origin "null" in the last row is
    /// real text, which browsers send for an opaque origin such as a sandboxed frame.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> CrossSiteChanges => new()
    {
        { "a page's plain form post to the gate", "/_gate", null, "http://evil.example", "from the page at 'http://evil.example' is refused" },
        { "a page's plain post without an origin", "/_faults", null, null, "needs the header" },
        { "the header from another page's origin", "/_faults", "1", "http://evil.example", "from the page at 'http://evil.example' is refused" },
        { "the header from an opaque origin", "/_gate", "1", "null", "from the page at 'null' is refused" },
    };

    /// <summary>A web page the developer has open cannot change the gate or inject faults.</summary>
    [Theory]
    [MemberData(nameof(CrossSiteChanges))]
    public async Task AChangeAWebPageCouldSendIsRefused(string what, string path, string? header, string? origin, string reason)
    {
        _ = what;
        // Built by hand, because ChangeAsync would always add the header. The text/plain type is
        // one that a page can post to another site without a preflight.
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(path == "/_gate" ? "9.9.9" : "{\"errorRate\": 1}", System.Text.Encoding.UTF8, "text/plain"),
        };
        if (header is not null)
        {
            request.Headers.Add(AdminRequestCheck.HeaderName, header);
        }
        if (origin is not null)
        {
            request.Headers.TryAddWithoutValidation("Origin", origin);
        }

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // Gate and faults are both checked in each row, whichever of the two the request was aimed
        // at.
        Assert.Equal("1.0.3", await Client.GetStringAsync(ContentServerPaths.GateVersion));
        Assert.False(_fixture.Server.Faults.IsActive);
    }

    [Fact]
    public async Task AChangeForAHostNameThatIsNotLoopbackIsRefusedAsARebindingPageWouldSendIt()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/_gate") { Content = new StringContent("9.9.9") };
        request.Headers.Add(AdminRequestCheck.HeaderName, "1");
        // Host and Origin agree with each other here, so comparing the two would find nothing
        // wrong. The refusal has to come from the host name not being a loopback one.
        request.Headers.Host = "evil.example:" + _fixture.Server.Address.Port;
        request.Headers.TryAddWithoutValidation("Origin", "http://evil.example:" + _fixture.Server.Address.Port);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("1.0.3", await Client.GetStringAsync(ContentServerPaths.GateVersion));
    }

    [Fact]
    public async Task AChangeFromTheServersOwnOriginIsTaken()
    {
        try
        {
            // GetLeftPart gives scheme, host and port without a trailing slash, which is the form
            // of an Origin header.
            using var set = await ChangeAsync("/_gate", new StringContent("2.1.0"), ("Origin", _fixture.Server.Address.GetLeftPart(UriPartial.Authority)));

            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
            Assert.Equal("2.1.0", await Client.GetStringAsync(ContentServerPaths.GateVersion));
        }
        finally
        {
            // Dispose resets only the faults, and other tests expect 1.0.3, so the gate text is
            // restored even when an assertion fails.
            _fixture.Server.GateVersionText = "1.0.3";
        }
    }

    [Fact]
    public async Task GateTextCanBeChangedWhileRunning()
    {
        using var set = await ChangeAsync("/_gate", new StringContent("2.0.0\n"));
        var text = await Client.GetStringAsync(ContentServerPaths.GateVersion);
        // Put back before the assertions, so that a failing one does not leave 2.0.0 behind for
        // the other tests.
        _fixture.Server.GateVersionText = "1.0.3";

        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        // The line break curl's data file would carry is taken off: the shell compares the text exactly.
        Assert.Equal("2.0.0", text);
    }
}
