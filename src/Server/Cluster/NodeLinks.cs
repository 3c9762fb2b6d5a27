using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>
/// Direct TCP links between nodes for the messages of the matches they share, so a line takes one hop instead
/// of two through Redis. Each node listens on its link address (advertised in Redis next to its heartbeat) and
/// opens a few links of its own to each node it shares matches with, for what it sends (a match keeps to one of
/// them, so its messages stay in order while the others' are read and handed on in parallel); what arrives on a link
/// is handed to the same checks as a message from the Redis inbox. A node that cannot reach another keeps
/// sending to it through Redis.
/// </summary>
/// <remarks>
/// A frame is a 4-byte big-endian length and one node message, exactly as it would be published. With a cluster
/// secret a link opens with a handshake in frames too: the listening side sends a nonce, the opener answers with
/// its own, both runs' names and an HMAC of the secret over them, and the listening side proves the secret back;
/// then every message is sealed for that one connection (see <see cref="NodeMessages"/>). Whoever cannot prove the
/// secret is refused before any message of theirs is read.
/// </remarks>
internal sealed class NodeLinks : IAsyncDisposable
{
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    private const int LinksPerNode = 4;
    // Probes after this much idle time; a link with nothing acknowledged for it plus four probe intervals (9 s)
    // is down: within the time an offer waits for its answer, so an offer it swallowed is sent again through
    // Redis in time, yet longer than the retransmission back-off a lossy stretch leaves behind (at 2 s, 6 s in
    // all, links that had come through 5 % loss broke seconds after it healed).
    private static readonly TimeSpan LinkKeepAlive = TimeSpan.FromSeconds(5);

    private readonly Socket _listener;
    private readonly Action<byte[]> _dispatch;
    private readonly Action<OutLink> _lost;
    private readonly ILogger _logger;
    private readonly int _maxFrame;
    private readonly LinkSealing? _sealing;
    // by "instance#n", n < LinksPerNode
    private readonly ConcurrentDictionary<string, OutLink> _out = new();
    private readonly ConcurrentDictionary<string, long> _failedAt = new();
    private readonly ConcurrentDictionary<Socket, byte> _in = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    private NodeLinks(Socket listener, string address, Action<byte[]> dispatch, Action<OutLink> lost, ILogger logger, int maxFrame, LinkSealing? sealing)
    {
        _sealing = sealing;
        _listener = listener;
        Address = address;
        _dispatch = dispatch;
        _lost = lost;
        _logger = logger;
        _maxFrame = maxFrame;
        _accepting = AcceptLoopAsync();
    }

    /// <summary>"ip:port" the other nodes connect to.</summary>
    public string Address { get; }

    /// <summary>
    /// Listens on <paramref name="endPoint"/> (port 0: any free one, advertised as taken). With
    /// <paramref name="sealing"/> (a cluster secret) links are opened with the handshake and their frames sealed.
    /// </summary>
    public static NodeLinks Listen(IPEndPoint endPoint, Action<byte[]> dispatch, Action<OutLink> lost, ILogger logger, int maxFrame, LinkSealing? sealing = null)
    {
        var listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(endPoint);
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        return new NodeLinks(listener, bound.ToString(), dispatch, lost, logger, maxFrame, sealing);
    }

    private static string Slot(string instance, long matchId) => instance + "#" + (int)((ulong)matchId % LinksPerNode);

    /// <summary>The link a match with a node run takes, when it is up; null means: send through Redis.</summary>
    public OutLink? Ready(string instance, long matchId) => _out.TryGetValue(Slot(instance, matchId), out var link) && link.Up ? link : null;

    /// <summary>Whether any link to the node run is open or opening.</summary>
    public bool Has(string instance) => _out.ContainsKey(instance + "#0");

    /// <summary>Opens the links to a node run at <paramref name="address"/> unless they are open or opening, or a try failed lately.</summary>
    public void Open(string instance, string address)
    {
        if (_stop.IsCancellationRequested) return;
        if (_failedAt.TryGetValue(instance, out long at) && Environment.TickCount64 - at < RetryAfter.TotalMilliseconds) return;
        for (int n = 0; n < LinksPerNode; n++)
        {
            var link = new OutLink(instance, this);
            if (_out.TryAdd(instance + "#" + n, link)) _ = link.ConnectAsync(address, n);
            else link.Dispose();
        }
    }

    private void Failed(OutLink link, string why, bool wasUp)
    {
        foreach (var (slot, l) in _out)
            if (ReferenceEquals(l, link)) _out.TryRemove(new KeyValuePair<string, OutLink>(slot, l));
        _failedAt[link.Instance] = Environment.TickCount64;
        if (_stop.IsCancellationRequested) return;
        if (wasUp)
        {
            _logger.LogWarning("node link lost node={Node} why={Why}", NodeRun.NodeOf(link.Instance), why);
            _lost(link);
        }
        else _logger.LogInformation("node link to node={Node} not opened ({Why}); its lines go through redis", NodeRun.NodeOf(link.Instance), why);
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
                // A thread of its own, as the Redis client reads on one: the socket threads that carry the
                // players' lines never wait behind a burst of another node's messages.
                new Thread(() => ReadLoop(socket)) { IsBackground = true, Name = "node-link-in" }.Start();
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private void ReadLoop(Socket socket)
    {
        _in[socket] = 0;
        string why = "closed";
        string remote = "-";
        try
        {
            remote = socket.RemoteEndPoint?.ToString() ?? "-";
            socket.NoDelay = true;
            LineConnectionHandler.ProbeWhenSilent(socket, LinkKeepAlive);
            // many frames to a read: one receive call per burst, not two per message
            using var stream = new BufferedStream(new NetworkStream(socket, ownsSocket: false), 256 * 1024);
            var head = new byte[4];
            LinkSession? session = null;
            if (_sealing is { } sealing && !Greet(socket, stream, sealing, remote, out session)) return;
            while (!_stop.IsCancellationRequested)
            {
                if (!Fill(stream, head)) break;
                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                if (length <= 0 || length > _maxFrame)
                {
                    why = $"frame of {length} bytes (limit {_maxFrame})";
                    _logger.LogWarning("node link from {Remote} closed: {Why}", remote, why);
                    break;
                }
                var message = new byte[length];
                if (!Fill(stream, message)) break;
                if (session is not null)
                {
                    if (_sealing!.Messages.OpenFromLink(session, _sealing.Instance, message, _sealing.SenderOf, out var dropped) is not { } opened)
                    {
                        _sealing.Dropped(dropped!, message);
                        continue;
                    }
                    message = opened;
                }
                // the same checks as a message from the Redis inbox: only the matched node's game lines get through
                _dispatch(message);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _in.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    // The listening side of the handshake, within the connect time-out: false (the link refused, and said why) unless
    // the opener proves the secret and means this run.
    private bool Greet(Socket socket, Stream stream, LinkSealing sealing, string remote, out LinkSession? session)
    {
        session = null;
        string why;
        socket.ReceiveTimeout = (int)ConnectTimeout.TotalMilliseconds;
        try
        {
            var challenge = NodeMessages.LinkChallenge();
            socket.Send(Frame(challenge));
            var hello = ReadHandshake(stream, out why);
            if (hello is not null)
            {
                session = sealing.Messages.CheckLinkHello(challenge, hello, sealing.Instance, sealing.ValidRun, out var accept, out var bad);
                if (session is not null)
                {
                    socket.Send(Frame(accept));
                    socket.ReceiveTimeout = 0;
                    return true;
                }
                why = bad!;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            why = (ex.InnerException ?? ex) is SocketException { SocketErrorCode: SocketError.TimedOut }
                ? $"no handshake within {ConnectTimeout.TotalSeconds:0}s"
                : "closed during the handshake";
        }
        _logger.LogWarning("node link from {Remote} refused: {Why}", remote, why);
        return false;
    }

    private static byte[]? ReadHandshake(Stream stream, out string why)
    {
        why = "closed during the handshake";
        var head = new byte[4];
        if (!Fill(stream, head)) return null;
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length <= 0 || length > NodeMessages.HandshakeMaxBytes)
        {
            why = $"handshake frame of {length} bytes (limit {NodeMessages.HandshakeMaxBytes})";
            return null;
        }
        var frame = new byte[length];
        return Fill(stream, frame) ? frame : null;
    }

    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private static bool Fill(Stream stream, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = stream.Read(buffer, got, buffer.Length - got);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Dispose();
        await _accepting.ConfigureAwait(false);
        foreach (var link in _out.Values) link.Dispose();
        foreach (var s in _in.Keys) s.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// This node's link to one node run, for what it sends there. Messages are written in the order they are
    /// given: by the thread that gives one while nothing waits and the socket takes it whole (the player's line
    /// then leaves on the thread that read it, with no hand-over), else by the link's writer thread, several to
    /// a write, until nothing waits again. One writes at a time, so seals are made in the order they are sent.
    /// </summary>
    internal sealed class OutLink(string instance, NodeLinks owner) : IDisposable
    {
        private const int FrameHead = 4;
        [ThreadStatic] private static byte[]? t_frame;

        private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly object _gate = new();
        private readonly Queue<byte[]> _waiting = new();     // guarded by _gate
        private readonly SemaphoreSlim _wake = new(0);
        // Whoever writes (a sender, or the writer thread it handed over to) holds this; guarded by _gate.
        private bool _busy;
        // What a sender's write left unsent, or its error: the writer thread's to finish (held by _busy).
        private ArraySegment<byte> _rest;
        private SocketError _error = SocketError.Success;
        private bool _closed;                                 // guarded by _gate
        private volatile bool _up;
        private int _failed;
        // with a cluster secret: the connection the handshake opened, which seals what is written on it
        private LinkSession? _session;

        public string Instance { get; } = instance;

        public bool Up => _up;

        /// <summary>False once the link is down: what was given before may not have arrived.</summary>
        public bool Send(byte[] message)
        {
            if (!_up) return false;
            lock (_gate)
            {
                if (_closed) return false;
                if (_busy)
                {
                    _waiting.Enqueue(message);
                    return true;
                }
                _busy = true;
            }
            if (_session is { } session) message = owner._sealing!.Messages.SealForLink(session, message);
            int length = FrameHead + message.Length;
            var frame = t_frame is { } f && f.Length >= length ? f : t_frame = new byte[Math.Max(length, 16 * 1024)];
            BinaryPrimitives.WriteInt32BigEndian(frame, message.Length);
            message.CopyTo(frame, FrameHead);
            int sent;
            SocketError error;
            try
            {
                sent = _socket.Send(frame, 0, length, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return false; // closed meanwhile
            }
            if (error is SocketError.Success or SocketError.WouldBlock)
            {
                if (sent == length)
                {
                    lock (_gate)
                    {
                        if (_waiting.Count == 0)
                        {
                            _busy = false;
                            return true;
                        }
                    }
                }
                else _rest = new ArraySegment<byte>(frame.AsSpan(sent, length - sent).ToArray());
            }
            else _error = error;
            // the socket is full, broken, or others queued meanwhile: the writer thread takes over from here
            _wake.Release();
            return true;
        }

        public async Task ConnectAsync(string address, int n)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(owner._stop.Token);
                timeout.CancelAfter(ConnectTimeout);
                await _socket.ConnectAsync(IPEndPoint.Parse(address), timeout.Token).ConfigureAwait(false);
                LineConnectionHandler.ProbeWhenSilent(_socket, LinkKeepAlive);
                if (owner._sealing is { } sealing && await HandshakeAsync(sealing, timeout.Token).ConfigureAwait(false) is { } refused)
                {
                    Fail(refused);
                    return;
                }
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or FormatException or ObjectDisposedException or IOException)
            {
                Fail(ex is OperationCanceledException ? "connect timed out" : ex.Message);
                return;
            }
            // a sender's thread must never wait in a send: a full socket hands the rest to the writer
            _socket.Blocking = false;
            _up = true;
            if (n == 0) owner._logger.LogInformation("node link up node={Node} address={Address} links={Links}", NodeRun.NodeOf(Instance), address, LinksPerNode);
            new Thread(WriteLoop) { IsBackground = true, Name = "node-link-out" }.Start();
            _ = WatchAsync();
        }

        // The opener's side: null once both have proved the secret, else why not.
        private async Task<string?> HandshakeAsync(LinkSealing sealing, CancellationToken token)
        {
            using var stream = new NetworkStream(_socket, ownsSocket: false);
            var challenge = await ReadFrameAsync(stream, token).ConfigureAwait(false);
            if (challenge is null) return "refused by the other node";
            var hello = sealing.Messages.LinkHello(challenge, sealing.Instance, Instance, out var nonce);
            await stream.WriteAsync(Frame(hello), token).ConfigureAwait(false);
            var accept = await ReadFrameAsync(stream, token).ConfigureAwait(false);
            if (accept is null) return "refused by the other node";
            _session = sealing.Messages.CheckLinkAccept(challenge, nonce, sealing.Instance, Instance, accept);
            return _session is null ? "the other node did not prove the cluster secret" : null;
        }

        private static async Task<byte[]?> ReadFrameAsync(NetworkStream stream, CancellationToken token)
        {
            var head = new byte[4];
            try
            {
                await stream.ReadExactlyAsync(head, token).ConfigureAwait(false);
                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                if (length <= 0 || length > NodeMessages.HandshakeMaxBytes) return null;
                var frame = new byte[length];
                await stream.ReadExactlyAsync(frame, token).ConfigureAwait(false);
                return frame;
            }
            catch (EndOfStreamException)
            {
                return null;
            }
        }

        // The other node never writes here, so a read ends only when the link does. Without it a link that died
        // idle (its keep-alive unanswered through a partition, or closed over there) looked up until its next
        // write, and the first match given to it after the partition healed was lost with it.
        private async Task WatchAsync()
        {
            var one = new byte[1];
            string why;
            try
            {
                int n = await _socket.ReceiveAsync(one, SocketFlags.None, owner._stop.Token).ConfigureAwait(false);
                why = n == 0 ? "closed by the other node" : "the other node wrote on a link it only reads";
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                why = ex.Message;
            }
            Fail(why);
        }

        // On a thread of its own (see ReadLoop), woken by a sender that handed over: finishes what it left,
        // then packs whatever waits into writes, until nothing does.
        private void WriteLoop()
        {
            var buffer = new byte[64 * 1024];
            var batch = new List<byte[]>();
            try
            {
                while (true)
                {
                    _wake.Wait();
                    if (_error != SocketError.Success) throw new SocketException((int)_error);
                    if (_rest.Count > 0)
                    {
                        SendAll(_rest.Array!, _rest.Offset, _rest.Count);
                        _rest = default;
                    }
                    while (true)
                    {
                        batch.Clear();
                        lock (_gate)
                        {
                            if (_closed) return;
                            if (_waiting.Count == 0)
                            {
                                _busy = false;
                                break;
                            }
                            for (int bytes = 0; bytes < buffer.Length && _waiting.TryDequeue(out var m); bytes += FrameHead + m.Length) batch.Add(m);
                        }
                        int used = 0;
                        foreach (var waiting in batch)
                        {
                            var m = _session is { } session ? owner._sealing!.Messages.SealForLink(session, waiting) : waiting;
                            int need = FrameHead + m.Length;
                            if (need > buffer.Length - used)
                            {
                                if (used > 0) SendAll(buffer, 0, used);
                                used = 0;
                                if (need > buffer.Length) buffer = new byte[need];
                            }
                            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(used), m.Length);
                            m.CopyTo(buffer, used + FrameHead);
                            used += need;
                        }
                        SendAll(buffer, 0, used);
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                Fail(ex.Message);
            }
        }

        private void SendAll(byte[] bytes, int offset, int count)
        {
            while (count > 0)
            {
                int n = _socket.Send(bytes, offset, count, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    // the keep-alive and the unacknowledged-data bound end a link that never drains
                    _socket.Poll(TimeSpan.FromSeconds(1), SelectMode.SelectWrite);
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                offset += n;
                count -= n;
            }
        }

        private void Fail(string why)
        {
            if (Interlocked.Exchange(ref _failed, 1) == 1) return;
            bool wasUp = _up;
            Close();
            owner.Failed(this, why, wasUp);
        }

        private void Close()
        {
            _up = false;
            lock (_gate)
            {
                _closed = true;
                _waiting.Clear();
            }
            _wake.Release();
            _socket.Dispose();
        }

        public void Dispose()
        {
            Interlocked.Exchange(ref _failed, 1);
            Close();
        }
    }
}
