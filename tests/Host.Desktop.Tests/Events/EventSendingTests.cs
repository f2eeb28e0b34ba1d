/*
 * Exercises the Facebook plug-in's event queue and uploader over real HTTP: what is queued, when
 * it is sent and what remains after a failure. The constructor hands a counting handler to the bed
 * before a plug-in is built, and InitializeAsync then starts the fake endpoint, whose address a
 * test puts in FacebookSettings to switch sending on. Tests log events, await Uploader.WhenIdle so
 * background sending has settled, and compare the queue with what the endpoint received. Another
 * plug-in from the same bed plays a restart, because it finds the events the earlier one left
 * queued.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.Events;

[SuppressMessage("Design", "CA1001", Justification = "The test framework disposes what it owns in DisposeAsync (IAsyncLifetime).")]
public sealed class EventSendingTests : IAsyncLifetime
{
    private readonly PluginBed _bed = new();
    private readonly CountingHandler _counting;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits after the constructor and before the test body.
    /// </summary>
    private FakeEventsEndpoint _endpoint = null!;

    public EventSendingTests()
    {
        _counting = new CountingHandler(new SocketsHttpHandler());
        _bed.Http = _counting;
    }

    public Task InitializeAsync()
    {
        _endpoint = FakeEventsEndpoint.Start();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _bed.Dispose();
        _endpoint.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task WithoutAnEndpointNothingIsSentAndEventsWait()
    {
        var plugin = _bed.Facebook(new FacebookSettings());

        plugin.logEvent("level_up", 3, "{\"level\":\"3\"}");
        // The price is 9.99 held as a float and widened to double.
        plugin.logPurchase(9.9899997711181640625, "USD", "{\"BillingID\":\"gems\"}");
        await plugin.Uploader.WhenIdle();
        Assert.Equal(0, await plugin.FlushEventsAsync());

        Assert.Equal(0, _counting.Requests);
        Assert.Equal(2, plugin.Events.Count);
    }

    [Fact]
    public async Task EventsSurviveAKillAndAreSentOnceWhenTheEndpointAppears()
    {
        var firstRun = _bed.Facebook(new FacebookSettings());
        firstRun.logEvent("tutorial_done", "{}");
        firstRun.logEvent("level_up", 2, "{\"level\":\"2\"}");
        firstRun.logPurchase(4.989999771118164, "EUR", "{\"BillingID\":\"gems.50\"}");
        // Taken before the second run exists and in queue order, so the later comparison checks
        // both identity and order. Peek leaves the events queued.
        var recorded = firstRun.Events.Peek(10).Select(e => e.Id).ToList();

        var secondRun = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });
        // This run logs nothing and calls no flush, so starting up must be enough to send what the
        // earlier run left behind.
        secondRun.initSDK(null, new ListenerProbe().Callback());
        await secondRun.Uploader.WhenIdle();

        Assert.Equal(recorded, _endpoint.Ids);
        Assert.Equal(0, secondRun.Events.Count);
        // Single also proves that the three events shared one request; index 2 is the purchase,
        // logged last.
        var purchase = _endpoint.Batches.Single().Events[2];
        Assert.Equal("purchase", (string)purchase["kind"]!);
        Assert.Equal(4.989999771118164, (double)purchase["amount"]!);
        Assert.Equal("gems.50", (string)purchase["parameters"]!["BillingID"]!);

        // A third start would send a second batch if the removal had not reached the stored queue.
        var thirdRun = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });
        thirdRun.initSDK(null, new ListenerProbe().Callback());
        await thirdRun.Uploader.WhenIdle();

        Assert.Single(_endpoint.Batches);
    }

    [Fact]
    public async Task KillBetweenSendingAndTheAnswerResendsTheSameIdsAndKey()
    {
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });
        // Set before logging, because logging itself starts an upload. The endpoint records the
        // batch while the plug-in sees a failed request.
        _counting.LoseAnswers = true;
        plugin.logEvent("a", "{}");
        plugin.logEvent("b", "{}");
        await plugin.Uploader.WhenIdle();
        await plugin.FlushEventsAsync();
        // The number of attempts depends on timing, so the test asks for at least one.
        var firstBatches = _endpoint.Batches.Count;
        Assert.True(firstBatches >= 1);
        // A lost answer looks the same as a lost request, so neither event may be dropped.
        Assert.Equal(2, plugin.Events.Count);

        _counting.LoseAnswers = false;
        var afterKill = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });
        await afterKill.FlushEventsAsync();

        var batches = _endpoint.Batches.ToList();
        Assert.Equal(0, afterKill.Events.Count);
        Assert.Equal(2, _endpoint.Ids.Distinct().Count());
        // The last batch was sent by the new plug-in, the one before it by the old. An equal key
        // lets an endpoint recognise the repeat, so the key must come out the same across a
        // restart.
        Assert.Equal(batches[^1].Key, batches[^2].Key);
        Assert.Equal(batches[^1].Events.Select(e => (string)e["id"]!), batches[^2].Events.Select(e => (string)e["id"]!));
    }

    [Fact]
    public async Task NothingIsSentWhileTheNetworkIsUnreachable()
    {
        _bed.NetworkUp = false;
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });

        plugin.logEvent("offline", "{}");
        await plugin.Uploader.WhenIdle();

        Assert.Equal(0, _counting.Requests);
        // The same plug-in sends once the flag flips, so reachability must be asked at sending
        // time and not remembered from construction.
        _bed.NetworkUp = true;
        Assert.Equal(1, await plugin.FlushEventsAsync());
        Assert.Single(_endpoint.Ids);
    }

    [Fact]
    public async Task QueuedEventsGoOutWhenTheRetryTimerFires()
    {
        _endpoint.Status = 503;
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });
        plugin.logEvent("later", "{}");
        await plugin.Uploader.WhenIdle();
        Assert.Equal(1, plugin.Events.Count);

        _endpoint.Status = 200;
        // The retry timer runs on the bed's clock. One minute must cover the first retry delay;
        // WhenIdle then waits for the upload the timer started.
        _bed.Clock.Advance(TimeSpan.FromMinutes(1));
        await plugin.Uploader.WhenIdle();

        Assert.Equal(0, plugin.Events.Count);
    }

    /// <summary>
    /// Columns are the status, events still queued and lines in the rejected file. Success empties
    /// the queue; 400 and 422 move the event aside so it can't block later ones; 408, 429 and 5xx
    /// keep it for a retry.
    /// </summary>
    public static TheoryData<int, int, int> Answers => new()
    {
        { 200, 0, 0 },
        { 204, 0, 0 },
        { 400, 0, 1 },
        { 422, 0, 1 },
        { 408, 1, 0 },
        { 429, 1, 0 },
        { 500, 1, 0 },
        { 503, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task EndpointAnswerDecidesWhetherEventsLeaveStayOrMoveAside(int status, int queued, int rejected)
    {
        _endpoint.Status = status;
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });

        plugin.logEvent("e", "{}");
        await plugin.Uploader.WhenIdle();

        Assert.Equal(queued, plugin.Events.Count);
        // The file may not exist when nothing was rejected, which counts as zero lines.
        Assert.Equal(rejected, File.Exists(plugin.Events.RejectedPath) ? File.ReadAllLines(plugin.Events.RejectedPath).Length : 0);
    }

    [Fact]
    public async Task AnEndlessAnswerIsCutOffAtItsBoundAndTheEventsStayQueued()
    {
        using var endless = new EndlessAnswer();
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = endless.Url + "events" });

        plugin.logEvent("captive", "{}");
        await plugin.Uploader.WhenIdle();

        Assert.Equal(1, endless.RequestCount);
        // Its own bound plus what the sockets buffer on the way; far from the whole body.
        Assert.True(endless.Taken < 16 * 1024 * 1024, $"{endless.Taken} bytes taken");
        Assert.Equal(1, plugin.Events.Count);
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("the events stay queued", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ManyEventsGoInBatches()
    {
        // Fills the plug-in's own queue file before the plug-in exists. Logging 120 events through
        // it would start uploads midway and make the batch sizes depend on timing.
        var queue = new EventQueue(Path.Combine(_bed.DataFolder, "social", "facebook", "events.jsonl"), _bed.Log);
        for (var i = 0; i < 120; i++)
        {
            queue.Append(new JsonObject { ["kind"] = "event", ["name"] = $"e{i}" });
        }
        var plugin = _bed.Facebook(new FacebookSettings { EventsEndpoint = _endpoint.Address.AbsoluteUri });

        Assert.Equal(120, await plugin.FlushEventsAsync());

        // One flush runs until the queue is empty, with at most 50 events a request: 50 + 50 + 20
        // = 120.
        Assert.Equal([50, 50, 20], _endpoint.Batches.Select(b => b.Events.Count));
        Assert.Equal(120, _endpoint.Ids.Distinct().Count());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public async Task PriceThatIsNoNumberIsLoggedNotQueued(double price)
    {
        // JSON has no number for NaN or infinity, so such a price must be turned away before it
        // reaches the queue.
        var plugin = _bed.Facebook(new FacebookSettings());

        plugin.logPurchase(price, "USD", "{}");
        await plugin.Uploader.WhenIdle();

        Assert.Equal(0, plugin.Events.Count);
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("not recorded", StringComparison.Ordinal));
    }

    /// <summary>Counts requests and, when told, lets them reach the server but loses the answer, as a kill would.</summary>
    private sealed class CountingHandler : DelegatingHandler
    {
        /// <summary>
        /// Uploads run off the test's thread, hence the interlocked increment and volatile read.
        /// </summary>
        private int _requests;

        public CountingHandler(HttpMessageHandler inner)
            : base(inner)
        {
        }

        public int Requests => Volatile.Read(ref _requests);

        public volatile bool LoseAnswers;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            Interlocked.Increment(ref _requests);
            var response = await base.SendAsync(request, cancel);
            // Checked after the inner handler returns, so the server has already taken the
            // request. The exception is the type HttpClient raises for a broken connection.
            if (LoseAnswers)
            {
                response.Dispose();
                throw new HttpRequestException("The connection was lost before the answer arrived.");
            }
            return response;
        }
    }
}
