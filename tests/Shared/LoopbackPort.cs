using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Testing;

/// <summary>Compiled into each test project (and the server bench) that needs a port of its own.</summary>
internal static class LoopbackPort
{
    /// <summary>
    /// A loopback port the system just handed out and nothing listens on now: for a child process to take
    /// (or, left alone, for a connection to be refused on), never a fixed number another run may hold.
    /// </summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
