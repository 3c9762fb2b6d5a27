using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Testing;

/// <summary>Compiled into each test project (and the server bench) that needs a port of its own.</summary>
internal static class LoopbackPort
{
    /// <summary>
    /// A loopback port the system just handed out and nothing listens on now: for a child process to take,
    /// never a fixed number another run may hold. Not for a connection meant to be refused: once let go, the
    /// next listener anywhere on the machine may be handed it (use <see cref="Closed"/>).
    /// </summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A loopback port that refuses connections for as long as this process runs: a socket holds it bound and
    /// never listens, so the system hands it to no other listener and to no outgoing connection, here or in any
    /// other process (a port merely found free may be taken by another test's server, and the client meant to
    /// find none reaches it).
    /// </summary>
    public static int Closed() => ((IPEndPoint)Held.Value.LocalEndPoint!).Port;

    private static readonly Lazy<Socket> Held = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });
}
