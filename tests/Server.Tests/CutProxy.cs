using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Server.Tests;

/// <summary>
/// A TCP proxy between one node and Redis that can cut that node off at an exact point: armed with some bytes,
/// the first chunk the node sends that holds them never reaches Redis, and from then every connection is closed
/// and new ones are refused until <see cref="Heal"/>. The other nodes keep their own connections.
/// </summary>
public sealed class CutProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly object _gate = new();
    private byte[]? _tripwire;
    private volatile bool _cut;

    public CutProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string EndPoint => $"127.0.0.1:{Port}";

    /// <summary>True once the tripwire went off, until healed.</summary>
    public bool IsCut => _cut;

    /// <summary>Cuts the node off as soon as it sends <paramref name="bytes"/> (they are lost with the cut).</summary>
    public void CutWhenSent(byte[] bytes)
    {
        lock (_gate) _tripwire = bytes;
    }

    public void Heal() => _cut = false;

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_cut)
            {
                client.Dispose();
                continue;
            }
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target);
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }
            _open[client] = 0;
            _open[server] = 0;
            _ = PumpAsync(client, server, watch: true);
            _ = PumpAsync(server, client, watch: false);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to, bool watch)
    {
        var buffer = new byte[64 * 1024];
        // the end of the previous chunk, so bytes split across two reads are still seen
        var tail = Array.Empty<byte>();
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer);
                if (n == 0 || _cut) break;
                if (watch && Trips(ref tail, buffer.AsSpan(0, n)))
                {
                    _cut = true;
                    CloseAll();
                    break;
                }
                await output.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Close(from);
        Close(to);
    }

    private bool Trips(ref byte[] tail, ReadOnlySpan<byte> chunk)
    {
        byte[]? wire;
        lock (_gate) wire = _tripwire;
        if (wire is null) return false;
        var seen = new byte[tail.Length + chunk.Length];
        tail.CopyTo(seen, 0);
        chunk.CopyTo(seen.AsSpan(tail.Length));
        if (seen.AsSpan().IndexOf(wire) >= 0)
        {
            lock (_gate) _tripwire = null;
            return true;
        }
        tail = seen[Math.Max(0, seen.Length - wire.Length + 1)..];
        return false;
    }

    private void CloseAll()
    {
        foreach (var c in _open.Keys) Close(c);
    }

    private void Close(TcpClient c)
    {
        _open.TryRemove(c, out _);
        try
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Dispose();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        CloseAll();
    }
}
