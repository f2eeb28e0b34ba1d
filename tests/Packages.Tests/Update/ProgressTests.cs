/*
 * Checks that a download reports its bytes while a file is still arriving, and that the reports
 * come on the thread that ticks the runtime. The test publishes one large bundle, fetches it
 * through an HTTP handler that holds back the second half of the body, and ticks frames by hand
 * until a report shows bytes. Only then does it open the gate and drive the download to its end.
 * The handler and the stream it puts into the response share one semaphore, which is how the
 * test's release reaches a read that is waiting.
 */
using System.Diagnostics;
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

public sealed class ProgressTests : IDisposable
{
    private const int BundleBytes = 1_000_000;
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void BytesAreReportedOnTheMainThreadWhileTheFirstFileIsStillArriving()
    {
        _bed.Publish("1", w => w.AddAsset("big", "Assets/Data/big.bin", AssetType.RawBytes, Enumerable.Range(0, BundleBytes).Select(i => (byte)(i * 7)).ToArray()));
        using var gate = new HalfwayGate();
        var package = new AssetPackage(PackageTestBed.Name, PackageContext.For(_bed.Runtime, _bed.Options, gate));
        var init = _bed.Drive(package.Initialize(new InitializeParameters(new BuiltinFileSystemParameters(), new CacheFileSystemParameters(_bed.Remote))));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        var downloader = package.CreateDownloader(10, 1, 60);
        var reports = new List<(int Count, long Bytes, int Thread)>();
        downloader.ProgressChanged = (count, _, bytes, _) => reports.Add((count, bytes, Environment.CurrentManagedThreadId));
        downloader.BeginDownload();

        // Frames run while the server holds the rest of the file back; no report may wait for the file to finish.
        var deadline = Stopwatch.StartNew();
        // Ends at the first report with bytes or after 20 seconds of real time, so a downloader
        // that reports only finished files fails the assertion below instead of hanging the test.
        while (!reports.Any(r => r.Bytes > 0) && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            _bed.Clock.Advance(1.0 / 60);
            _bed.Runtime.Tick();
            Thread.Yield();
        }
        // Copied before the gate opens, because the callback goes on adding to the list while the
        // rest arrives.
        var during = reports.ToList();
        gate.Release();
        _bed.Drive(downloader);

        Assert.Contains(during, r => r.Count == 0 && r.Bytes > 0 && r.Bytes < downloader.TotalDownloadBytes);
        Assert.All(reports, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal((1, downloader.TotalDownloadBytes), (reports[^1].Count, reports[^1].Bytes));
    }

    /// <summary>Passes requests through, but holds back the second half of every bundle's body until released.</summary>
    private sealed class HalfwayGate() : DelegatingHandler(new SocketsHttpHandler())
    {
        private readonly SemaphoreSlim _released = new(0);

        /// <summary>
        /// One call must serve every later wait, hence the huge count. It leaves room for the
        /// release in Dispose as well: 2 × 1,073,741,823 = 2,147,483,646, one below the semaphore's
        /// limit.
        /// </summary>
        public void Release() => _released.Release(int.MaxValue / 2);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (request.RequestUri!.AbsolutePath.EndsWith(".bundle", StringComparison.Ordinal))
            {
                var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken);
                // The headers go with the content that is replaced next. HeldStream cannot seek,
                // so StreamContent finds no length by itself and a Content-Length reaches the
                // downloader only through this copy.
                var headers = response.Content.Headers.ToList();
                response.Content = new StreamContent(new HeldStream(bytes, _released));
                foreach (var (name, values) in headers)
                {
                    response.Content.Headers.TryAddWithoutValidation(name, values);
                }
            }
            return response;
        }

        protected override void Dispose(bool disposing)
        {
            // Lets a read that is still waiting go on when the test ends early, before its own
            // release.
            _released.Release(int.MaxValue / 2);
            base.Dispose(disposing);
        }
    }

    private sealed class HeldStream(byte[] bytes, SemaphoreSlim released) : Stream
    {
        private int _position;
        private bool _waited;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => bytes.Length;

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_position >= bytes.Length / 2 && !_waited)
            {
                await released.WaitAsync(cancellationToken);
                _waited = true;
            }
            var limit = _waited ? bytes.Length : bytes.Length / 2;
            // For 1,000 bytes, reads stop at 500, the next one waits, and then the limit is 1,000.
            // Before the wait the position is below the half, so a non-empty buffer gets zero
            // bytes, the sign for end of stream, only at the true end.
            var n = Math.Min(buffer.Length, limit - _position);
            bytes.AsMemory(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
