using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>A bare scene holding one connection manager, driven frame by frame.</summary>
internal sealed class NetRig : IDisposable
{
    public readonly GameEngine Engine = new(TestContext.New());
    public readonly Scene Scene;
    public readonly NetworkMng Net;
    public readonly List<string> Received = new();
    public readonly List<string> Log = new();
    public int PopupEvents, ConnectedEvents;
    private readonly Action<LogLevel, string> _listen;
    private readonly BrickDuel.Engine.Log.Scope _logScope;

    public NetRig(int port)
    {
        _listen = (_, m) => { lock (Log) Log.Add(m); };
        Engine.Context.Logged += _listen;
        // what the test body calls directly logs to this rig too
        _logScope = BrickDuel.Engine.Log.For(Engine.Context);
        Scene = Engine.UseScene("NetRig");
        Net = new GameObject("Network", null, Scene).AddComponent<NetworkMng>();
        Net._Host = "127.0.0.1";
        Net._Port = port;
        Net.GetData += Received.Add;
        Net._ConnectedStateUpdate += on => { if (on) PopupEvents++; else ConnectedEvents++; };
    }

    /// <summary>One frame; a connect attempt it started is let finish before the next (the attempt itself runs off the frame).</summary>
    public void Frame()
    {
        Engine.Frame(1f / 60f);
        WaitFor(() => !Net.IsConnecting);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>The component starts in the first frame; its series starts an attempt in the next and takes the connection in the one after.</summary>
    public void StartAndConnect() => Frames(3);

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Context.Logged -= _listen;
        _logScope.Dispose();
    }

    /// <summary>Bound on every wait for a socket or a thread: generous, it is only reached when something is broken.</summary>
    public const int PatienceMs = 30_000;

    /// <summary>Real-time wait for the reader thread; the game side is still stepped only by Frame.</summary>
    public static void WaitFor(Func<bool> condition, int ms = PatienceMs)
    {
        if (!SpinWait.SpinUntil(condition, ms)) throw new TimeoutException("condition not reached in time");
    }

    /// <summary>A loopback port nothing listens on, and nothing else is handed while this process runs.</summary>
    public static int ClosedPort() => LoopbackPort.Closed();
}

/// <summary>A loopback listener standing in for the server: accepts one client, reads and writes raw text.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;
    private StreamReader? _reader;
    public int Port { get; }

    public LoopbackPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public void Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(NetRig.PatienceMs)) throw new TimeoutException("no client connected");
        _client = task.Result;
        _reader = new StreamReader(_client.GetStream(), new UTF8Encoding(false));
        _helloPending = true;
    }

    // every connection opens with the rating line, so a quiet lobby still counts as having said hello
    private bool _helloPending;

    /// <summary>Writes the text in one go, line endings included as given.</summary>
    public void WriteRaw(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        _client!.GetStream().Write(bytes);
        _client.GetStream().Flush();
    }

    public string? ReadLine(int ms = NetRig.PatienceMs)
    {
        ReadHello(ms);
        var task = _reader!.ReadLineAsync();
        if (!task.Wait(ms)) throw new TimeoutException("no line from the client");
        return task.Result;
    }

    private void ReadHello(int ms)
    {
        if (!_helloPending) return;
        _helloPending = false;
        Assert.Equal("mmr120", ReadLine(ms));
        Assert.Equal("roomsok", ReadLine(ms));
    }

    /// <summary>Every line until the client closes.</summary>
    public List<string> ReadToEnd()
    {
        var lines = new List<string>();
        for (var l = ReadLine(); l != null; l = ReadLine()) lines.Add(l);
        return lines;
    }

    public void DropClient()
    {
        // what the client said first is read, so the close is a plain end of stream, not a reset that may
        // discard lines the client has not read yet
        if (_client != null) ReadHello(NetRig.PatienceMs);
        _client?.Close();
        _client = null;
    }

    public void StopListening() => _listener.Stop();

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
