using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BrickDuel.Server.Tests;

/// <summary>A raw TCP client speaking the line protocol, with guard time-outs on every read.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(15);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly byte[] _buffer = new byte[1 << 16];
    private readonly MemoryStream _pending = new();

    private TestClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    /// <param name="receiveBuffer">A small one stands in for a slow link: the system cannot soak up what the client does not read.</param>
    /// <param name="from">Local address to connect from (any of 127.0.0.0/8 on Linux), to stand for another address.</param>
    public static async Task<TestClient> ConnectAsync(int port, int receiveBuffer = 0, IPAddress? from = null)
    {
        var tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        tcp.NoDelay = true;
        if (receiveBuffer > 0) tcp.ReceiveBufferSize = receiveBuffer;
        await tcp.ConnectAsync(IPAddress.Loopback, port).WaitAsync(Guard);
        return new TestClient(tcp);
    }

    public Task SendAsync(params string[] lines) => SendRawAsync(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));

    public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes).AsTask().WaitAsync(Guard);

    /// <summary>
    /// The server's keep-alive ("alive", sent while a match is quiet) is skipped by reads, as a game client ignores
    /// it; tests of the keep-alive itself turn this off.
    /// </summary>
    public bool SkipsKeepAlives { get; set; } = true;

    /// <summary>The client's own port, to tell its packets apart.</summary>
    public int LocalPort => ((IPEndPoint)_tcp.Client.LocalEndPoint!).Port;

    /// <summary>Next LF-terminated line, or null once the server closed the connection.</summary>
    /// <param name="guard">How long to wait at most (default <see cref="Guard"/>).</param>
    public async Task<string?> ReadLineAsync(TimeSpan? guard = null)
    {
        while (true)
        {
            var data = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
            int lf = data.IndexOf((byte)'\n');
            if (lf >= 0)
            {
                var line = Encoding.UTF8.GetString(data[..lf]);
                var rest = data[(lf + 1)..].ToArray();
                _pending.SetLength(0);
                _pending.Write(rest);
                if (SkipsKeepAlives && line == BrickDuel.Protocol.FixedLines.KeepAlive) continue;
                return line;
            }

            int n;
            try
            {
                n = await _stream.ReadAsync(_buffer).AsTask().WaitAsync(guard ?? Guard);
            }
            catch (IOException)
            {
                n = 0; // reset by the server counts as closed
            }
            if (n == 0)
            {
                Assert.True(_pending.Length == 0, $"connection closed after a partial line of {_pending.Length} bytes");
                return null;
            }
            _pending.Write(_buffer, 0, n);
        }
    }

    public async Task ExpectAsync(string expected) => Assert.Equal(expected, await ReadLineAsync());

    /// <summary>Reads until the server closes; returns what arrived before.</summary>
    public async Task<List<string>> ReadToCloseAsync()
    {
        var lines = new List<string>();
        while (await ReadLineAsync() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>Closes with a reset (no linger), as a crashed or killed client does.</summary>
    public void Drop() => _tcp.Client.Close(0);

    /// <summary>Ends the sending side only; the client can still read.</summary>
    public void HalfClose() => _tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
