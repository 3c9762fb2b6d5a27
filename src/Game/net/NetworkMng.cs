using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The single connection to the game server: connects at start, retries a failed connect a few frames in a
/// row, checks the link every frame and reconnects after a drop, reads lines on a thread of its own and hands
/// them to the main thread one per frame. Connecting and writing run off the frame thread, so the game never
/// waits for the network; the frame only starts an attempt, queues a line, and looks at the outcome.
/// </summary>
public sealed class NetworkMng : Component
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 9541;
    public const int MaxTriesPerSeries = 4;
    /// <summary>A write the server takes nothing of for this long ends the connection.</summary>
    public const int SendTimeoutMs = 15000;
    /// <summary>The server's line cap (terminator excluded), for lines both ways; a longer line would cost the connection and the match.</summary>
    public const int MaxLineBytes = 64 * 1024;
    /// <summary>Lines waiting to go out beyond this mean the server takes nothing: the connection counts as lost.</summary>
    public const long MaxPendingSendBytes = 4L * 1024 * 1024;
    /// <summary>
    /// Lines received and not yet handed on, at most (one goes on per frame; a match queues a few hundred at
    /// its busiest). A server sending more than this faster than the game takes it ends the connection.
    /// </summary>
    public const int MaxQueuedLines = 10_000;
    /// <summary>The same bound in characters of the queued lines.</summary>
    public const long MaxQueuedChars = 8L * 1024 * 1024;
    /// <summary>Once the connection has ended, what it delivered is handed on within this many seconds, however much is queued.</summary>
    public const float LostLinesSeconds = 0.5f;
    /// <summary>In a live match, a line goes out at least this often ("live!!", which every server takes and relays to nobody).</summary>
    public const float KeepAliveSeconds = 2f;
    /// <summary>TCP keep-alive: idle seconds before the first probe, seconds between probes, probes.</summary>
    public const int KeepAliveIdleSeconds = 10, KeepAliveIntervalSeconds = 2, KeepAliveProbes = 4;
    /// <summary>Sent data left unacknowledged this long ends the connection (Linux TCP_USER_TIMEOUT).</summary>
    public const int UserTimeoutMs = 20_000;

    public bool _Connected;
    public bool _NetworkInit;
    public StringQueue _StringQueue = new();
    public NetworkStream? _NetworkStream;
    public LineReader? _ReaderStream;
    public LineWriter? _WriterStream;
    public TcpClient? _Client;
    public Thread? _ReadMngThread;
    public int _ConnectTryCount;
    public float _NetworkCheckElapsedTime;
    public float _NetworkCheckDelay = 10f;
    public Action<string>? GetData;
    public Action<bool>? _ConnectedStateUpdate;
    /// <summary>A connection has just opened (its first line is out): who introduces itself does it now, and a
    /// match request that waited for it goes out; lines sent from now on reach the server.</summary>
    public Action? _ConnectionOpened;
    /// <summary>A connection is up (its first lines sent), or the one in use is gone.</summary>
    public Action<bool>? _ConnectionChanged;
    /// <summary>An open connection was lost (raised once per loss, after its last received lines were handed on).</summary>
    public Action? _ConnectionLost;
    /// <summary>Query: whether a lost connection is taken up again every reconnect period (unbound: always).
    /// A lobby whose connection the server closed waits for the next match request instead.</summary>
    public Func<bool>? _KeepsConnection;
    /// <summary>Query: a live match is in play, so keep-alives go out (never in the lobby, which the server may close when idle).</summary>
    public Func<bool>? _InLiveMatch;
    public int _Port = DefaultPort;
    public string _Host = DefaultHost;
    public int _ConnectTimeoutMs = GameOptions.DefaultConnectTimeoutMs;
    /// <summary>One connect attempt; a test may stand in for the network here.</summary>
    public Func<string, int, CancellationToken, Task<TcpClient>> _ConnectAttempt = OpenAsync;

    private ReadMng? _readMng;
    private Coroutine? _drain;
    private Coroutine? _series;
    private Task<TcpClient>? _attempt;
    private int _droppedLogged;
    private bool _failureLogged;
    private bool _overflowLogged;
    /// <summary>A series started for a match request: its failure shows no popup (the wait ends in a mirror match).</summary>
    private bool _quietSeries;
    private float _sinceSent;
    /// <summary>Whether the last loss is taken up again every reconnect period (false after a lobby loss).</summary>
    private bool _reconnectOnTimer = true;
    /// <summary>Game seconds the current connection has been open.</summary>
    private float _openFor;
    /// <summary>
    /// A lobby connection open this long and then closed is the server letting an idle lobby go: no timer
    /// reconnect. One lost sooner (a balancer with no node behind it takes connections and drops them) is
    /// retried on the timer as any other loss.
    /// </summary>
    public const float EstablishedSeconds = 60f;
    private float _sinceReceived;
    private double _receivedWall;
    private long _receivedSeen;
    private StringQueue? _receivedQueue;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Attempts made so far by this manager (diagnostics and tests).</summary>
    public int TotalConnectAttempts { get; private set; }

    /// <summary>A connect attempt is under way off the frame thread.</summary>
    public bool IsConnecting => _attempt is { IsCompleted: false };

    /// <summary>A connect series is under way: lines sent now are dropped, but the connection may open soon.</summary>
    public bool IsOpening => IsConnecting || (_series != null && !_series.Finished);

    /// <summary>Seconds since the last line arrived from the server (counted from the connection's opening): game time, or the wall clock if less has passed on it.</summary>
    public float SecondsSinceReceived => Math.Min(_sinceReceived, (float)(Context.Options.WallSeconds() - _receivedWall));

    /// <summary>The link may carry lines: connected, no read or write failed, the server has not closed it.</summary>
    public bool IsConnectionOpen =>
        _Client != null && _WriterStream is { Failed: false } && _readMng != null && (!_readMng.HasEnded || _readMng.StopRequested);

    /// <summary>Bytes queued for the server and not yet written.</summary>
    public long PendingSendBytes => _WriterStream?.PendingBytes ?? 0;

    protected override void Awake()
    {
        var options = Context.Options;
        (_Host, _Port) = ParseServer(options.Server);
        _ConnectTimeoutMs = options.ConnectTimeoutMs > 0 ? options.ConnectTimeoutMs : GameOptions.DefaultConnectTimeoutMs;
    }

    protected override void Start()
    {
        _ConnectTryCount = 0;
        ConnectNetwork();
    }

    /// <summary>"host:port" (or "[v6]:port"); anything unreadable gives a warning and the default.</summary>
    public static (string host, int port) ParseServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return (DefaultHost, DefaultPort);
        var s = text.Trim();
        string host;
        string portText;
        if (s.StartsWith('['))
        {
            int close = s.IndexOf(']');
            if (close < 0 || close + 1 >= s.Length || s[close + 1] != ':') return Malformed(text);
            host = s[1..close];
            portText = s[(close + 2)..];
        }
        else
        {
            int colon = s.LastIndexOf(':');
            if (colon <= 0 || s.IndexOf(':') != colon) return Malformed(text);
            host = s[..colon];
            portText = s[(colon + 1)..];
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)
            || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            return Malformed(text);
        return (host, port);
    }

    private static (string, int) Malformed(string text)
    {
        Log.Warning($"server address \"{text}\" is not host:port, using {DefaultHost}:{DefaultPort}");
        return (DefaultHost, DefaultPort);
    }

    /// <summary>Starts one connect series: up to four attempts, one frame apart.</summary>
    public void ConnectNetwork()
    {
        _quietSeries = false;
        _series = StartCoroutine(ConnectSeries());
    }

    /// <summary>
    /// A match request found no open connection: connect now, unless a series is already under way. Its
    /// failure shows no popup; the request's wait ends in a mirror match as always.
    /// </summary>
    public void ConnectForRequest()
    {
        if (IsDestroyed || IsConnectionOpen || IsOpening) return;
        _Connected = false;
        _ConnectTryCount = 0;
        _NetworkCheckElapsedTime = _NetworkCheckDelay;
        ConnectNetwork();
        _quietSeries = true;
    }

    private IEnumerator ConnectSeries()
    {
        yield return null;
        while (true)
        {
            _ConnectTryCount++;
            TotalConnectAttempts++;
            CloseConnection();
            var attempt = StartAttempt();
            // at least a frame per attempt, however fast it fails
            do yield return null; while (!attempt.IsCompleted);
            _attempt = null;
            string error = "";
            if (attempt.IsCompletedSuccessfully && TryInstall(attempt.Result, out error))
            {
                _Connected = true;
                _NetworkInit = true;
                Reading(_StringQueue);
                // a first whole line at once: the server closes connections that stay silent, and a lobby
                // sends nothing until the player asks for a match; the rating line is one it already knows
                SendDataToServer(NetworkLines.Mmr + NetPayload.IntText(MatchMng.DefaultMMR));
                // rooms and rematches: a server that has them answers in kind, an older one drops the line
                SendDataToServer(BrickDuel.Protocol.RoomLines.Speaks);
                // a notice of an earlier failed series is out of date now
                _ConnectedStateUpdate?.Invoke(false);
                _ConnectionOpened?.Invoke();
                _ConnectionChanged?.Invoke(true);
                yield break;
            }
            if (!attempt.IsCompletedSuccessfully) error = Reason(attempt.Exception);
            Log.Warning($"connect to {_Host}:{_Port} failed (attempt {_ConnectTryCount}): {error}");
            _Connected = false;
            if (_ConnectTryCount >= MaxTriesPerSeries)
            {
                _ConnectTryCount = 0;
                if (!_quietSeries) _ConnectedStateUpdate?.Invoke(true);
                yield break;
            }
        }
    }

    private Task<TcpClient> StartAttempt()
    {
        string host = _Host;
        int port = _Port;
        int timeout = _ConnectTimeoutMs;
        var connect = _ConnectAttempt;
        // name look-up and connect both happen on the pool, never on the frame thread
        _attempt = Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(timeout);
            try { return await connect(host, port, limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                throw new TimeoutException($"no answer within {timeout} ms");
            }
        });
        return _attempt;
    }

    private static async Task<TcpClient> OpenAsync(string host, int port, CancellationToken token)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, port, token).ConfigureAwait(false);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    private static string Reason(Exception? e) =>
        e == null ? "unknown" : (e is AggregateException a ? a.GetBaseException() : e).Message;

    /// <summary>The popup's retry: a fresh series unless the link is already up.</summary>
    public void RetryConnect()
    {
        if (IsDestroyed || (_Connected && IsConnectionOpen) || (_series != null && !_series.Finished)) return;
        _Connected = false;
        _ConnectTryCount = 0;
        _NetworkCheckElapsedTime = _NetworkCheckDelay;
        ConnectNetwork();
    }

    /// <summary>
    /// Leaves whatever the server has us in by saying "quit", drops every line still queued from this
    /// connection and connects afresh, outside any match.
    /// </summary>
    public void LeaveAndReconnect()
    {
        SendDataToServer(NetworkLines.Quit);
        _ConnectionChanged?.Invoke(false);
        _StringQueue.Clear();
        RetryConnect();
    }

    /// <summary>Takes a connected client into use: reader thread, writer thread and a fresh line queue.</summary>
    private bool TryInstall(TcpClient client, out string error)
    {
        error = "";
        if (IsDestroyed) { client.Dispose(); error = "closed"; return false; }
        try
        {
            client.SendTimeout = SendTimeoutMs;
            TuneSocket(client.Client);
            var stream = client.GetStream();
            Log.Info($"Connected : {client.Client.RemoteEndPoint}");
            _Client = client;
            _NetworkStream = stream;
            _ReaderStream = new LineReader(stream, MaxLineBytes);
            // a failed write closes the socket, so the reader ends too and the loss is seen as one
            _WriterStream = new LineWriter(stream, MaxPendingSendBytes, () => Abort(client));
            _droppedLogged = 0;
            _failureLogged = false;
            _overflowLogged = false;
            _sinceReceived = 0;
            _receivedWall = Context.Options.WallSeconds();
            _sinceSent = 0;
            _openFor = 0;
            // a new connection never hands on a line of an older one
            _StringQueue = new StringQueue(MaxQueuedLines, MaxQueuedChars);
            _readMng = new ReadMng(this, _StringQueue, _ReaderStream, () => Abort(client));
            _ReadMngThread = new Thread(_readMng.Reading) { IsBackground = true, Name = "server line reader" };
            _ReadMngThread.Start();
            return true;
        }
        catch (Exception e)
        {
            client.Dispose();
            error = e.Message;
            CloseConnection();
            return false;
        }
    }

    // Linux's IPPROTO_TCP and TCP_USER_TIMEOUT; .NET has no name for the option.
    private const int IpProtoTcp = 6, TcpUserTimeout = 18;

    /// <summary>
    /// Keep-alive probes find a peer that vanished while nothing was being sent, and the user time-out one
    /// that vanished while our data went unacknowledged (retransmission alone would take many minutes).
    /// A system without these options still connects.
    /// </summary>
    public static void TuneSocket(Socket socket)
    {
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, KeepAliveIdleSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, KeepAliveIntervalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, KeepAliveProbes);
            if (OperatingSystem.IsLinux()) socket.SetRawSocketOption(IpProtoTcp, TcpUserTimeout, BitConverter.GetBytes(UserTimeoutMs));
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException or ObjectDisposedException)
        {
            Log.Warning($"keep-alive not set on the server connection: {e.Message}");
        }
    }

    /// <summary>
    /// Nothing at all has come from the server for the silent bound while a live match waited: the link is
    /// dead although the socket is open. It is ended here, and the loss is handled as any other.
    /// </summary>
    public void DropSilentConnection()
    {
        if (_Client is not { } client || !IsConnectionOpen) return;
        Log.Warning($"nothing from the server for {SecondsSinceReceived:0} s during a live match: connection dropped");
        Abort(client);
    }

    private static void Abort(TcpClient client)
    {
        try { client.Client.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* already closed */ }
    }

    protected override void Update()
    {
        // a space typed into the name field is text, not the debug line
        if (Input.GetKeyDown(Key.Space) && !Context.UI.TextFieldFocused) SendDataToServer(NetworkLines.Live);
        ReportReaderAndWriter();
        CountSilence();
        if (_InLiveMatch?.Invoke() == true && _sinceSent >= KeepAliveSeconds) SendDataToServer(NetworkLines.Live);
        if (!_NetworkInit) return;
        _NetworkCheckElapsedTime -= Time.SmoothDeltaTime;
        if (IsConnectionOpen || IsConnecting || (_series != null && !_series.Finished)) return;
        if (_Connected)
        {
            // what the lost connection delivered is handed on first: its last lines may end the match themselves
            if (!_StringQueue.IsEmpty()) return;
            _Connected = false;
            // a lobby connection the server closed (it closes idle ones) is no alarm: the next request reconnects
            _reconnectOnTimer = (_KeepsConnection?.Invoke() ?? true) || _openFor < EstablishedSeconds;
            if (_reconnectOnTimer) Log.Warning("connection to the server lost");
            else Log.Info("the server closed the lobby connection; the next match request connects again");
            _ConnectionChanged?.Invoke(false);
            _ConnectionLost?.Invoke();
        }
        if (_NetworkCheckElapsedTime <= 0 && _reconnectOnTimer)
        {
            _ConnectTryCount = 0;
            _NetworkCheckElapsedTime = _NetworkCheckDelay;
            Log.Warning("reconnecting to the server");
            ConnectNetwork();
        }
    }

    /// <summary>Game time since a line last arrived, and since one last went out.</summary>
    private void CountSilence()
    {
        float dt = Time.SmoothDeltaTime;
        _sinceSent += dt;
        _openFor += dt;
        var queue = _StringQueue;
        long added = queue.Added;
        if (queue != _receivedQueue || added != _receivedSeen)
        {
            _sinceReceived = 0;
            _receivedWall = Context.Options.WallSeconds();
        }
        else _sinceReceived += dt;
        _receivedQueue = queue;
        _receivedSeen = added;
    }

    /// <summary>The reader and writer threads do not log; what they met is written here, once each.</summary>
    private void ReportReaderAndWriter()
    {
        if (!_overflowLogged && _readMng is { Overflowed: true })
        {
            _overflowLogged = true;
            // nothing of a server that floods us is handed on: the loss comes at once
            _StringQueue.Clear();
            Log.Warning($"the server sent more than {MaxQueuedLines} lines ({MaxQueuedChars} characters) ahead of the game: connection closed");
        }
        var reader = _ReaderStream;
        if (reader != null)
            while (_droppedLogged < reader.DroppedLines)
            {
                _droppedLogged++;
                Log.Warning($"dropped a server line over {MaxLineBytes} bytes");
            }
        if (!_failureLogged && _WriterStream?.Failure is { } why)
        {
            _failureLogged = true;
            Log.Warning($"send to the server failed: {why}");
        }
    }

    /// <summary>Queues one line for the server; dropped silently while not connected. Never waits for the network.</summary>
    public void SendDataToServer(string str)
    {
        if (str == null || !_Connected || !IsConnectionOpen || _WriterStream == null) return;
        // a line break inside a message would cut it in two on the wire
        if (str.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            Log.Warning("dropped an outgoing message containing a line break");
            return;
        }
        int bytes = Utf8.GetByteCount(str);
        if (bytes > MaxLineBytes)
        {
            Log.Warning($"dropped an outgoing message of {bytes} bytes, over the server's limit of {MaxLineBytes}: \"{Preview(str)}\"");
            return;
        }
        var line = new byte[bytes + 1];
        Utf8.GetBytes(str, line);
        line[bytes] = (byte)'\n';
        if (!_WriterStream.Write(line)) return;
        _sinceSent = 0;
        if (str == NetworkLines.Quit)
        {
            Log.Info("Quit");
            _Connected = false;
            StopReader();
        }
    }

    /// <summary>Starts handing the queue's lines to <see cref="GetData"/>, one per frame.</summary>
    public void Reading(StringQueue stringqueue)
    {
        if (_drain != null) StopCoroutine(_drain);
        _drain = StartCoroutine(Drain(stringqueue, _readMng));
    }

    private IEnumerator Drain(StringQueue queue, ReadMng? reader)
    {
        if (!_Connected) yield break;
        yield return null;
        float endedFor = -1;
        while (true)
        {
            // one line a frame; once the connection has ended, what it left is handed on within a bound, so a
            // long queue never delays the loss by more than that
            int lines = 1;
            if (reader is { HasEnded: true, StopRequested: false } && !queue.IsEmpty())
            {
                endedFor = endedFor < 0 ? 0 : endedFor + Time.SmoothDeltaTime;
                float left = LostLinesSeconds - endedFor;
                lines = left <= Time.SmoothDeltaTime ? queue.Count : Math.Max(1, (int)MathF.Ceiling(queue.Count * Time.SmoothDeltaTime / left));
            }
            // the frame's lines go out first; a drop noticed earlier this frame still lets them through
            for (int i = 0; i < lines && !queue.IsEmpty() && queue == _StringQueue; i++)
            {
                var line = queue.getData();
                if (line.Length > 0) Deliver(line);
            }
            if (!_Connected || queue != _StringQueue) yield break;
            yield return null;
        }
    }

    private void Deliver(string line)
    {
        try
        {
            GetData?.Invoke(line);
        }
        catch (Exception e)
        {
            // one failing handler must not end the delivery of every later line
            Log.Error($"handling server line \"{Preview(line)}\" failed: {e}");
        }
    }

    internal static string Preview(string line) => line.Length <= 40 ? line : line[..40] + "…";

    private void StopReader()
    {
        _readMng?.Stop();
        try { _Client?.Client.Shutdown(SocketShutdown.Receive); }
        catch (Exception) { /* already closed */ }
    }

    /// <summary>
    /// Lets go of the current connection. Its queued lines ("quit" among them) still go out, then it is
    /// closed, all on a pool thread.
    /// </summary>
    private void CloseConnection()
    {
        var client = _Client;
        if (client == null) return;
        var reader = _readMng;
        var writer = _WriterStream;
        var thread = _ReadMngThread;
        reader?.Stop();
        writer?.Complete();
        _Client = null;
        _NetworkStream = null;
        _ReaderStream = null;
        _WriterStream = null;
        _ReadMngThread = null;
        _readMng = null;
        Task.Run(() =>
        {
            writer?.WaitDone(2000);
            try { client.Close(); }
            catch (Exception) { /* closing a broken socket */ }
            thread?.Join(2000);
        });
    }

    protected override void OnDestroy()
    {
        _Connected = false;
        // an attempt still under way closes what it opens
        _attempt?.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        CloseConnection();
    }
}
