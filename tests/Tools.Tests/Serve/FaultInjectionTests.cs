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

    public void Dispose() => _fixture.Server.Faults = FaultSettings.None;

    private HttpClient Client => _fixture.Client;

    private Task<HttpResponseMessage> GetBundleAsync() => Client.GetAsync(TestLinks.Sign(ServerFixture.BundlePath));

    [Fact]
    public async Task AdminEndpointSwitchesErrorStatusesOnWhileRunning()
    {
        using var set = await Client.PostAsJsonAsync("/_faults", new { errorRate = 1.0, errorStatus = 500, limit = 2 });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        using var first = await GetBundleAsync();
        using var second = await GetBundleAsync();
        using var third = await GetBundleAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, second.StatusCode);
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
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

    [Theory]
    [InlineData("{\"errorRate\": 2}")]
    [InlineData("{\"errorStatus\": 200}")]
    [InlineData("{\"latencyMs\": -1}")]
    [InlineData("not json")]
    [InlineData("{\"latency\": 5}")]
    [InlineData("{\"errorRate\": 1, \"limt\": 2}")]
    public async Task AdminEndpointRefusesBadSettings(string json)
    {
        using var response = await Client.PostAsync("/_faults", new StringContent(json));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(_fixture.Server.Faults.IsActive);
    }

    [Theory]
    [InlineData("{\"latency\": 5}", "unknown fault setting 'latency'")]
    [InlineData("{\"errorRate\": 1, \"limt\": 2}", "unknown fault setting 'limt'")]
    public async Task AdminEndpointNamesAnUnknownKey(string json, string message)
    {
        using var response = await Client.PostAsync("/_faults", new StringContent(json));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheFaultsExampleOfTheDocsIsAcceptedAsWritten()
    {
        var docs = Orvanta.Tests.Shared.RepositoryFiles.Read("docs/packing.md");
        var line = docs.Split('\n').Single(l => l.StartsWith("curl -X POST", StringComparison.Ordinal) && l.Contains("/_faults", StringComparison.Ordinal));
        var json = line[(line.IndexOf("-d '", StringComparison.Ordinal) + 4)..line.LastIndexOf('\'')];

        using var response = await Client.PostAsync("/_faults", new StringContent(json));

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
        Assert.Equal(5000, body.Length);
        Assert.Equal(_fixture.Bundle.AsSpan(0, 5000).ToArray(), body);
    }

    [Fact]
    public async Task CorruptedBodyHasFullLengthAndOneChangedByteAtASeededPlace()
    {
        _fixture.Server.Faults = new FaultSettings { CorruptRate = 1, Seed = 42 };
        using var first = await GetBundleAsync();
        var firstBody = await first.Content.ReadAsByteArrayAsync();
        _fixture.Server.Faults = new FaultSettings { CorruptRate = 1, Seed = 42 };
        using var second = await GetBundleAsync();
        var secondBody = await second.Content.ReadAsByteArrayAsync();

        Assert.Equal(_fixture.Bundle.Length, firstBody.Length);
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
        Assert.Equal(HttpStatusCode.ServiceUnavailable, bundle.StatusCode);
    }

    [Fact]
    public async Task FaultsApplyToRangeRequestsToo()
    {
        _fixture.Server.Faults = new FaultSettings { TruncateRate = 1 };
        using var request = new HttpRequestMessage(HttpMethod.Get, TestLinks.Sign(ServerFixture.BundlePath));
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 999);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(500, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task GateTextCanBeChangedWhileRunning()
    {
        using var set = await Client.PostAsync("/_gate", new StringContent("2.0.0\n"));
        var text = await Client.GetStringAsync(ContentServerPaths.GateVersion);
        _fixture.Server.GateVersionText = "1.0.3";

        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        // The line break curl's data file would carry is taken off: the shell compares the text exactly.
        Assert.Equal("2.0.0", text);
    }
}
