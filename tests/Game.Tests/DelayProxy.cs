using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Game.Tests;

/// <summary>
/// A TCP proxy in this process that holds every chunk of bytes for a latency (plus jitter) before passing it
/// on, in order, separately for each direction. Time comes from the given clock (seconds), so a test can run
/// it on game time while frames are stepped as fast as they go. A connection can be cut or stalled.
/// </summary>
public sealed class DelayProxy : IDisposable
{
    public sealed class Link
    {
        internal TcpClient Client = null!, Server = null!;
        /// <summary>While set, nothing is read from either side: the sender's buffers fill as with a peer that stops reading.</summary>
        public volatile bool Stalled;
        /// <summary>While set, what either side sends is read and dropped: both sockets stay open and carry nothing, as a dead Wi-Fi or a stuck middlebox.</summary>
        public volatile bool Silent;
        public volatile bool Closed;
        /// <summary>The client's own port, which tells whose connection this is.</summary>
        public int ClientPort { get; internal set; }

        /// <summary>Ends the connection at once on both sides, as a network that goes away.</summary>
        public void Cut()
        {
            Closed = true;
            foreach (var c in new[] { Client, Server })
            {
                try { c.Client.LingerState = new LingerOption(true, 0); c.Close(); }
                catch (Exception) { /* already gone */ }
            }
        }
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly Func<double> _clock;
    private readonly Random _random;
    private readonly object _randomGate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Link> _links = new();
    private volatile bool _refuse;

    /// <summary>Latency from client to server and back, seconds, each with a uniform jitter on top.</summary>
    public double Up, UpJitter, Down, DownJitter;

    public int Port { get; }
    public IReadOnlyCollection<Link> Links => _links;

    public DelayProxy(int targetPort, Func<double> clock, int seed = 1)
    {
        _target = targetPort;
        _clock = clock;
        _random = new Random(seed);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "proxy accept" }.Start();
    }

    /// <summary>Sets both directions: latency each way and its jitter, seconds.</summary>
    public DelayProxy Delay(double each, double jitter)
    {
        Up = Down = each;
        UpJitter = DownJitter = jitter;
        return this;
    }

    /// <summary>While set, new connections are closed as soon as they arrive (a server out of reach).</summary>
    public bool RefuseNew { get => _refuse; set => _refuse = value; }

    public void CutAll()
    {
        foreach (var l in _links) l.Cut();
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            if (_refuse) { client.Close(); continue; }
            var server = new TcpClient { NoDelay = true };
            try { server.Connect(IPAddress.Loopback, _target); }
            catch (Exception) { client.Close(); server.Dispose(); continue; }
            client.NoDelay = true;
            var link = new Link { Client = client, Server = server, ClientPort = ((IPEndPoint)client.Client.RemoteEndPoint!).Port };
            _links.Enqueue(link);
            Pump(link, client, server, up: true);
            Pump(link, server, client, up: false);
        }
    }

    private double Latency(bool up)
    {
        double basis = up ? Up : Down, jitter = up ? UpJitter : DownJitter;
        lock (_randomGate) return basis + jitter * _random.NextDouble();
    }

    /// <summary>One direction: a reader stamps each chunk with its time to go, a writer sends it then, never before an earlier one.</summary>
    private void Pump(Link link, TcpClient from, TcpClient to, bool up)
    {
        var queue = new BlockingCollection<(double Due, byte[] Bytes)>();
        new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            double last = 0;
            try
            {
                var stream = from.GetStream();
                while (!link.Closed)
                {
                    if (link.Stalled) { Thread.Sleep(1); continue; }
                    int n = stream.Read(buffer, 0, buffer.Length);
                    if (n <= 0) break;
                    // a read under way when the link went silent is dropped too
                    if (link.Silent) continue;
                    // a link keeps its order: jitter never lets a chunk overtake an earlier one
                    last = Math.Max(last, _clock() + Latency(up));
                    queue.Add((last, buffer[..n]));
                }
            }
            catch (Exception) { /* closed */ }
            queue.CompleteAdding();
        }) { IsBackground = true, Name = "proxy read" }.Start();
        new Thread(() =>
        {
            try
            {
                var stream = to.GetStream();
                foreach (var (due, bytes) in queue.GetConsumingEnumerable())
                {
                    while (_clock() < due && !link.Closed && !_stop.IsCancellationRequested) Thread.Sleep(1);
                    if (link.Closed) break;
                    stream.Write(bytes);
                }
                // the far side closed: pass the close on once the data went out
                if (!link.Closed) to.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) { /* closed */ }
        }) { IsBackground = true, Name = "proxy write" }.Start();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        CutAll();
    }
}
