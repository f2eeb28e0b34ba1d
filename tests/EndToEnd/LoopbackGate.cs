using System.Net;
using System.Net.Sockets;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// A gate address on loopback. The shell reaches an http gate on port 8080 of its host, so each
/// test takes its own 127.x.y.z; the gate either never answers (a listener that accepts and stays
/// silent) or is not there at all (nothing listens, connections are refused).
/// </summary>
public sealed class LoopbackGate : IDisposable
{
    private static int _next = Random.Shared.Next(2, 200);
    private readonly TcpListener? _listener;
    private readonly List<TcpClient> _held = new();

    private LoopbackGate(IPAddress address, bool listen)
    {
        Address = address;
        if (listen)
        {
            _listener = new TcpListener(address, 8080);
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }
    }

    public IPAddress Address { get; }

    /// <summary>The gate setting: scheme and host, as the launcher's --gate-address takes it.</summary>
    public string Setting => "http://" + Address;

    public static LoopbackGate Silent() => new(NextAddress(), listen: true);

    public static LoopbackGate Unreachable() => new(NextAddress(), listen: false);

    private static IPAddress NextAddress()
    {
        var n = Interlocked.Increment(ref _next);
        return new IPAddress(new byte[] { 127, 77, (byte)(Environment.ProcessId % 250), (byte)(n % 250 + 1) });
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            try
            {
                var client = await _listener!.AcceptTcpClientAsync().ConfigureAwait(false);
                lock (_held)
                {
                    _held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _listener?.Stop();
        lock (_held)
        {
            foreach (var client in _held)
            {
                client.Dispose();
            }
        }
    }
}
