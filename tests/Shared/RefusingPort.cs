using System.Net;
using System.Net.Sockets;

namespace Orvanta.Tests.Shared;

/// <summary>
/// A loopback port where nothing listens, for tests of a server that is down. The port is bound
/// (never listened on) for as long as this object lives, so connections are refused and no other
/// process can take the port meanwhile, unlike a port found free and let go.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    public void Dispose() => _socket.Dispose();
}
