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
        var request = Run(WebRequest.Get($"http://127.0.0.1:{RawTcpServer.FreePort()}/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOut()
    {
        using var server = new RawTcpServer(async (stream, stop) =>
        {
            await RawTcpServer.ReadHeadAsync(stream);
            await Task.Delay(Timeout.Infinite, stop);
        });

        var request = Run(WebRequest.Get(server.Url), timeout: 1);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void AbortedRequestEndsAsAConnectionError()
    {
        using var server = new RawTcpServer(async (stream, stop) =>
        {
            await RawTcpServer.ReadHeadAsync(stream);
            await Task.Delay(Timeout.Infinite, stop);
        });
        var request = WebRequest.Get(server.Url).Send();

        request.Abort();
        _engine.TickUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void BodyCutShortIsADataProcessingError()
    {
        using var server = new RawTcpServer(async (stream, _) =>
        {
            await RawTcpServer.ReadHeadAsync(stream);
            await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly part of it");
            stream.Close();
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
        var head = "";
        using var server = new RawTcpServer(async (stream, _) =>
        {
            head = await RawTcpServer.ReadHeadAsync(stream);
            await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        });
        var request = WebRequest.Get(server.Url);
        request.UseExpectContinue = useExpectContinue;

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(useExpectContinue, head.Contains("Expect: 100-continue", StringComparison.OrdinalIgnoreCase));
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
        var completedOn = 0;
        var resumedOn = 0;
        var request = WebRequest.Get(server.Url);
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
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

    /// <summary>What a hostile server sends after its headers, given the request stream.</summary>
    private static async Task SendHostileBody(System.Net.Sockets.NetworkStream stream, HostileBody kind, CancellationToken stop)
    {
        await RawTcpServer.ReadHeadAsync(stream);
        switch (kind)
        {
            case HostileBody.CompressionBomb:
                // 64 MB of zeros in well under a megabyte of gzip.
                using (var packed = new MemoryStream())
                {
                    using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                    {
                        var zeros = new byte[1 << 20];
                        for (var i = 0; i < 64; i++)
                        {
                            gzip.Write(zeros);
                        }
                    }
                    await RawTcpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\n\r\n");
                    await stream.WriteAsync(packed.ToArray(), stop);
                }
                break;
            case HostileBody.EndlessChunks:
                await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                var chunk = System.Text.Encoding.ASCII.GetBytes("4000\r\n" + new string('9', 0x4000) + "\r\n");
                while (!stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, stop);
                }
                break;
            case HostileBody.AnnouncedTooLong:
                await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 5000000000\r\n\r\n1.0.0");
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
        using var server = new RawTcpServer((stream, stop) => SendHostileBody(stream, kind, stop));
        var request = WebRequest.Get(server.Url);
        request.MaxResponseBytes = 4096;

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("4096 bytes this request takes", request.Error);
        Assert.Equal("", request.Text);
    }

    private WebRequest Run(WebRequest request, int timeout = 0)
    {
        request.Timeout = timeout;
        request.Send();
        _engine.TickUntil(() => request.IsDone);
        return request;
    }
}
