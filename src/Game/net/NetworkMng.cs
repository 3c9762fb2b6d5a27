using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The single connection to the game server: connects at start, retries a failed connect a few frames in a
/// row, checks the link every frame and reconnects after a drop, reads lines on a thread of its own and hands
/// them to the main thread one per frame. Sends go out at once or not at all.
/// </summary>
public sealed class NetworkMng : Component
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 9541;
    public const int MaxTriesPerSeries = 4;
    /// <summary>A server that stops reading must not freeze the game on a send.</summary>
    public const int SendTimeoutMs = 2000;
    /// <summary>The server's line cap (terminator excluded); a longer line would cost the connection and the match.</summary>
    public const int MaxLineBytes = 64 * 1024;

    public bool _Connected;
    public bool _NetworkInit;
    public StringQueue _StringQueue = new();
    public NetworkStream? _NetworkStream;
    public StreamReader? _ReaderStream;
    public StreamWriter? _WriterStream;
    public TcpClient? _Client;
    public Thread? _ReadMngThread;
    public int _ConnectTryCount;
    public float _NetworkCheckElapsedTime;
    public float _NetworkCheckDelay = 10f;
    public Action<string>? GetData;
    public Action<bool>? _ConnectedStateUpdate;
    public int _Port = DefaultPort;
    public string _Host = DefaultHost;
    public int _ConnectTimeoutMs = 300;

    private ReadMng? _readMng;
    private bool _writeFailed;
    private Coroutine? _drain;
    private Coroutine? _series;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Attempts made so far by this manager (diagnostics and tests).</summary>
    public int TotalConnectAttempts { get; private set; }

    /// <summary>The link may carry lines: connected, no read or write failed, the server has not closed it.</summary>
    public bool IsConnectionOpen =>
        _Client != null && !_writeFailed && _readMng != null && (!_readMng.HasEnded || _readMng.StopRequested);

    protected override void Awake()
    {
        var options = GameBoot.Options;
        (_Host, _Port) = ParseServer(options.Server);
        _ConnectTimeoutMs = options.ConnectTimeoutMs > 0 ? options.ConnectTimeoutMs : 300;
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
    public void ConnectNetwork() => _series = StartCoroutine(ConnectSeries());

    private IEnumerator ConnectSeries()
    {
        while (true)
        {
            yield return null;
            _ConnectTryCount++;
            if (TryConnect(out string error))
            {
                _Connected = true;
                _NetworkInit = true;
                Reading(_StringQueue);
                yield break;
            }
            Log.Warning($"connect to {_Host}:{_Port} failed (attempt {_ConnectTryCount}): {error}");
            _Connected = false;
            if (_ConnectTryCount >= MaxTriesPerSeries)
            {
                _ConnectTryCount = 0;
                _ConnectedStateUpdate?.Invoke(true);
                yield break;
            }
        }
    }

    /// <summary>The popup's retry: a fresh series unless the link is already up.</summary>
    public void RetryConnect()
    {
        if (IsDestroyed || (_Connected && IsConnectionOpen) || (_series != null && !_series.Finished)) return;
        _Connected = false;
        _ConnectTryCount = 0;
        _NetworkCheckElapsedTime = _NetworkCheckDelay;
        ConnectNetwork();
    }

    private bool TryConnect(out string error)
    {
        error = "";
        TotalConnectAttempts++;
        CloseConnection();
        var client = new TcpClient { NoDelay = true };
        try
        {
            // the attempt blocks the frame, so it gets a short limit of its own
            var task = client.ConnectAsync(_Host, _Port);
            if (!task.Wait(_ConnectTimeoutMs))
            {
                task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                throw new TimeoutException($"no answer within {_ConnectTimeoutMs} ms");
            }
            client.SendTimeout = SendTimeoutMs;
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Utf8, detectEncodingFromByteOrderMarks: true);
            var writer = new StreamWriter(stream, Utf8) { AutoFlush = false, NewLine = "\n" };
            Log.Info($"Connected : {client.Client.RemoteEndPoint}");

            _Client = client;
            _NetworkStream = stream;
            _ReaderStream = reader;
            _WriterStream = writer;
            _writeFailed = false;
            _readMng = new ReadMng(this, _StringQueue, reader);
            _ReadMngThread = new Thread(_readMng.Reading) { IsBackground = true, Name = "server line reader" };
            _ReadMngThread.Start();
            return true;
        }
        catch (Exception e)
        {
            client.Dispose();
            error = (e is AggregateException a ? a.GetBaseException() : e).Message;
            return false;
        }
    }

    protected override void Update()
    {
        // a space typed into the name field is text, not the debug line
        if (Input.GetKeyDown(Key.Space) && !UIEventSystem.TextFieldFocused) SendDataToServer(NetworkLines.Live);
        if (!_NetworkInit) return;
        _NetworkCheckElapsedTime -= Time.SmoothDeltaTime;
        if (!IsConnectionOpen && _NetworkCheckElapsedTime <= 0)
        {
            _Connected = false;
            _ConnectTryCount = 0;
            _NetworkCheckElapsedTime = _NetworkCheckDelay;
            Log.Warning("connection to the server lost, reconnecting");
            ConnectNetwork();
        }
    }

    /// <summary>Writes one line now; dropped silently while not connected.</summary>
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
        try
        {
            _WriterStream.Write(str);
            _WriterStream.Write('\n');
            _WriterStream.Flush();
        }
        catch (Exception e)
        {
            _writeFailed = true;
            Log.Warning($"send to the server failed: {e.Message}");
            return;
        }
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
        _drain = StartCoroutine(Drain(stringqueue));
    }

    private IEnumerator Drain(StringQueue queue)
    {
        if (!_Connected) yield break;
        yield return null;
        while (true)
        {
            // the frame's line goes out first; a drop noticed earlier this frame still lets it through
            if (!queue.IsEmpty())
            {
                var line = queue.getData();
                if (line.Length > 0) Deliver(line);
            }
            if (!_Connected) yield break;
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

    private void CloseConnection()
    {
        if (_Client == null) return;
        _readMng?.Stop();
        try { _Client.Close(); }
        catch (Exception) { /* closing a broken socket */ }
        var thread = _ReadMngThread;
        if (thread != null && thread != Thread.CurrentThread) thread.Join(200);
        _Client = null;
        _NetworkStream = null;
        _ReaderStream = null;
        _WriterStream = null;
        _ReadMngThread = null;
        _readMng = null;
    }

    protected override void OnDestroy()
    {
        _Connected = false;
        CloseConnection();
    }
}
