using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 (port 0, reported in <see cref="Port"/>) in front of a server that
/// passes the answers on at a fixed rate in all, so a loopback download lasts long enough to be
/// interrupted at a chosen moment. Requests pass unthrottled.
/// </summary>
public sealed class ThrottlingProxy : IDisposable
{
    private const int ChunkBytes = 16 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _targetPort;
    private readonly long _bytesPerSecond;
    private readonly object _bucketGate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _allowance;
    private double _last;

    public ThrottlingProxy(int targetPort, long bytesPerSecond)
    {
        _targetPort = targetPort;
        _bytesPerSecond = bytesPerSecond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient { ReceiveBufferSize = 64 * 1024 })
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                var toServer = client.GetStream().CopyToAsync(upstream.GetStream(), _stop.Token);
                var toClient = ThrottledCopyAsync(upstream.GetStream(), client.GetStream());
                await Task.WhenAny(toServer, toClient);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    private async Task ThrottledCopyAsync(Stream from, Stream to)
    {
        var buffer = new byte[ChunkBytes];
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            await TakeAsync(n);
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    /// <summary>One token bucket for every connection, so the rate is the download's, however many files run at once.</summary>
    private async Task TakeAsync(int bytes)
    {
        while (true)
        {
            double wait;
            lock (_bucketGate)
            {
                var now = _clock.Elapsed.TotalSeconds;
                _allowance = Math.Min(_bytesPerSecond / 10.0, _allowance + (now - _last) * _bytesPerSecond);
                _last = now;
                if (_allowance >= bytes)
                {
                    _allowance -= bytes;
                    return;
                }
                wait = (bytes - _allowance) / _bytesPerSecond;
            }
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0.001, wait)), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
