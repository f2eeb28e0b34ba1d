/*
 * Drives WebRequest against local servers and checks how each ending is reported: the result kind,
 * the status code, the error text and the body. A request becomes done only through engine ticks,
 * so most tests go through Run, which sends and then ticks until IsDone. Tests that need control
 * between sending and completion call Send and TickUntil themselves. Handlers that would wait
 * forever hang on a cancellation source, which the test cancels or disposes once the request has
 * ended.
 */
using Microsoft.Extensions.Time.Testing;
using Orvanta.Tests.Shared;
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Web;

namespace Orvanta.Engine.Tests.Web;

public sealed class WebRequestTests
{
    private readonly TestEngine _engine = new();

    [Fact]
    public void SuccessGivesTheBodyAsText()
    {
        using var server = LoopbackHttpServer.Answering(200, "Grüße ✓ version=3");

        var request = Run(WebRequest.Get(server.Url + "version.txt"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("Grüße ✓ version=3", request.Text);
        Assert.Null(request.Error);
    }

    /// <summary>
    /// The error is worded like a status line, so 404 gives "HTTP/1.1 404 Not Found", and the body
    /// stays readable in Text although the request failed.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(503, "Service Unavailable")]
    public void ErrorStatusIsAProtocolErrorThatKeepsTheBody(int status, string reason)
    {
        using var server = LoopbackHttpServer.Answering(status, "no such package");

        var request = Run(WebRequest.Get(server.Url + "missing"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal("no such package", request.Text);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var down = new RefusingPort();

        var request = Run(WebRequest.Get(down.Url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOutWhenTheRuntimesWallClockPassesTheTimeOut()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        // This test needs an engine on the fake clock, so it sends through that engine's runtime
        // explicitly and leaves _engine alone.
        var engine = new TestEngine(clock);
        using var never = new CancellationTokenSource();
        var arrived = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ =>
        {
            arrived.TrySetResult();
            return Task.Delay(Timeout.Infinite, never.Token);
        });
        var request = WebRequest.Get(server.Url);
        request.Timeout = 30;

        request.Send(engine.Runtime);
        // The request has to reach the server before the clock moves, so that the time runs out
        // while waiting for an answer and not while connecting.
        engine.TickUntil(() => arrived.Task.IsCompleted);
        // After 29 of the 30 seconds a tick must leave the request running; one more second brings
        // the total to 30, and the following ticks end it.
        clock.Advance(TimeSpan.FromSeconds(29));
        engine.Runtime.Tick();
        Assert.False(request.IsDone);
        clock.Advance(TimeSpan.FromSeconds(1));
        engine.TickUntil(() => request.IsDone);
        never.Cancel();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void AbortedRequestEndsAsAConnectionError()
    {
        using var never = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(_ => Task.Delay(Timeout.Infinite, never.Token));
        var request = WebRequest.Get(server.Url).Send();

        request.Abort();
        _engine.TickUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void BodyCutShortIsADataProcessingError()
    {
        using var server = new LoopbackHttpServer(async exchange =>
        {
            // The header promises 100 bytes but the text has 15, so the answer ends 85 bytes
            // early: a status has arrived, yet the body cannot be completed.
            exchange.ContentLength = 100;
            await exchange.WriteAsync("only part of it"u8.ToArray());
        });

        var request = Run(WebRequest.Get(server.Url));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ExpectContinueHeaderFollowsTheSwitch(bool useExpectContinue)
    {
        string? expect = null;
        using var server = new LoopbackHttpServer(exchange =>
        {
            expect = exchange.Header("Expect");
            return exchange.RespondAsync(200, "ok");
        });
        var request = WebRequest.Get(server.Url);
        request.UseExpectContinue = useExpectContinue;

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(useExpectContinue, string.Equals(expect, "100-continue", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public void NonWebAddressIsAConnectionError(string url)
    {
        var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void CompletionAndAwaitRunOnTheMainThread()
    {
        using var server = LoopbackHttpServer.Answering(200, "ok");
        var mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so a callback or continuation that never ran leaves
        // zero and fails the comparison below.
        var completedOn = 0;
        var resumedOn = 0;
        var request = WebRequest.Get(server.Url);
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Flow runs at once up to its await, which sends the request. The part after the await
        // needs the ticks below, so waiting for flow gives both the event and the resumption their
        // chance to run.
        var flow = Flow();

        _engine.TickUntil(() => flow.IsCompleted);

        Assert.True(request.IsDone);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(mainThread, resumedOn);

        async Task Flow()
        {
            await request.Send();
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void RequestIsDoneOnlyAfterAFrameHasSeenIt()
    {
        using var server = LoopbackHttpServer.Answering(200, "ok");

        var request = WebRequest.Get(server.Url).Send();

        // Even an answer that has already arrived must not show before a tick, so this check does
        // not depend on how fast the server is.
        Assert.False(request.IsDone);
        _engine.TickUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    public enum HostileBody
    {
        CompressionBomb,
        EndlessChunks,
        AnnouncedTooLong,
    }

    /// <summary>What a hostile server sends after the request.</summary>
    private static async Task SendHostileBody(LoopbackExchange exchange, HostileBody kind, CancellationToken stop)
    {
        switch (kind)
        {
            case HostileBody.CompressionBomb:
                // 64 MB of zeros in well under a megabyte of gzip.
                using (var packed = new MemoryStream())
                {
                    // Closing the gzip stream writes its last data and trailer, so it has to be
                    // disposed before packed is read; leaveOpen keeps packed usable afterwards.
                    using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                    {
                        var zeros = new byte[1 << 20];
                        for (var i = 0; i < 64; i++)
                        {
                            gzip.Write(zeros);
                        }
                    }
                    exchange.ResponseHeaders["Content-Encoding"] = "gzip";
                    exchange.ContentLength = packed.Length;
                    await exchange.WriteAsync(packed.ToArray());
                }
                break;
            case HostileBody.EndlessChunks:
                exchange.ResponseHeaders["Transfer-Encoding"] = "chunked";
                // A chunk opens with its size in hexadecimal: 4000 is 16,384, the number of nines
                // that follow. One chunk is already four times the 4096 bytes the test allows, and
                // the closing zero-size chunk is never sent.
                var chunk = System.Text.Encoding.ASCII.GetBytes("4000\r\n" + new string('9', 0x4000) + "\r\n");
                while (!stop.IsCancellationRequested)
                {
                    await exchange.WriteAsync(chunk);
                }
                break;
            case HostileBody.AnnouncedTooLong:
                // The announced length is above both the limit and what an int can hold, while
                // five bytes are sent and then nothing. A reader that waited for more than 4096
                // bytes to arrive would hang here, so the refusal has to come from the header.
                exchange.ContentLength = 5000000000;
                await exchange.WriteAsync("1.0.0"u8.ToArray());
                await Task.Delay(Timeout.Infinite, stop);
                break;
        }
    }

    [Theory]
    [InlineData(HostileBody.CompressionBomb)]
    [InlineData(HostileBody.EndlessChunks)]
    [InlineData(HostileBody.AnnouncedTooLong)]
    public void ABodyLongerThanTheRequestTakesEndsItAsADataProcessingError(HostileBody kind)
    {
        using var stop = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(exchange => SendHostileBody(exchange, kind, stop.Token));
        var request = WebRequest.Get(server.Url);
        request.MaxResponseBytes = 4096;

        Run(request);
        // The endless and the stalled handler watch this token, so it is cancelled only after the
        // request has ended; cancelling earlier could end the answer for another reason than its
        // length.
        stop.Cancel();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("4096 bytes an answer of this kind can be", request.Error);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// The columns are the case's name, the host redirected to, the expected status and a piece of
    /// the expected error; a null error means the redirect must be followed. The error piece stops
    /// before the port, which is known only once the server runs.
    /// </summary>
    public static TheoryData<string, string, int, string?> Redirects => new()
    {
        { "to another path of the same host", "127.0.0.1", 200, null },
        { "to another host", "127.0.0.2", 302, "a redirect to http://127.0.0.2:" },
    };

    /// <summary>The gate's text comes from the configured host only: a redirect elsewhere is not followed and says so.</summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void ARedirectIsFollowedOnlyWithinTheHostAsked(string what, string targetHost, int status, string? error)
    {
        _ = what;
        using var elsewhere = LoopbackHttpServer.Answering(200, "9.9.9");
        using var other = new LoopbackHttpServer(e => e.RespondAsync(200, "9.9.9"), System.Net.IPAddress.Parse("127.0.0.2"));
        var target = targetHost == "127.0.0.1" ? elsewhere : other;
        using var server = new LoopbackHttpServer(async e =>
        {
            if (e.Path == "/moved.txt")
            {
                await e.RespondAsync(200, "1.0.0");
                return;
            }
            await e.RedirectAsync(targetHost == "127.0.0.1" ? "/moved.txt" : target.Url + "ver.txt");
        });

        var request = Run(WebRequest.Get(server.Url + "ver.txt"));

        Assert.Equal(status, request.ResponseCode);
        if (error is null)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("1.0.0", request.Text);
        }
        else
        {
            Assert.Equal(WebRequestResult.ProtocolError, request.Result);
            Assert.Contains(error, request.Error);
            Assert.Contains("is not followed", request.Error);
            Assert.Equal(0, other.RequestCount);
        }
    }

    /// <summary>
    /// Sends the request and ticks the engine until it is done, so callers can assert on it
    /// straight away. It overwrites Timeout with its own argument, so a limit set on the request
    /// beforehand is lost.
    /// </summary>
    private WebRequest Run(WebRequest request, int timeout = 0)
    {
        request.Timeout = timeout;
        request.Send();
        _engine.TickUntil(() => request.IsDone);
        return request;
    }
}
