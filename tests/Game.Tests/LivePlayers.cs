using System.Collections.Concurrent;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.Game.Tests;

/// <summary>
/// The real server in this process and headless main scenes as its clients, directly or through a delaying
/// proxy that runs on game time. Each player is an engine with a context of its own (store, clock, random
/// source, options), so nothing is swapped between their frames; frames have a fixed step, and waits are
/// bounded in frames and wall time. No test framework in here: the latency
/// bench plays its matches with it too.
/// </summary>
internal sealed class LivePlayers : IAsyncDisposable
{
    public sealed class Player
    {
        public required GameEngine Engine;
        public required IKeyValueStore Store;
        public required GameMng Gm;
        public BotPlayer? Bot;
        /// <summary>Each match's immediate result, and the gold each match paid.</summary>
        public readonly List<string> Results = new();
        public readonly List<int> Paid = new();
        public int MatchesBound;
        /// <summary>Every volley sent: the match (1 = first), its turn on this side and the frame it left in.</summary>
        public readonly List<(int Match, int Turn, int Frame)> Volleys = new();
        public int Frames;
        public double LongestFrameMs;

        public void Frame()
        {
            bool bound = Gm.IsMatchBound;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.Frame(1f / 60f);
            LongestFrameMs = Math.Max(LongestFrameMs, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Frames++;
            if (bound || !Gm.IsMatchBound) return;
            MatchesBound++;
            Gm.ModeManager!._GameEnded_RightAway += (r, _) => Results.Add(r);
        }
    }

    /// <summary>
    /// One connect attempt's bound for test and bench players. A connect time-out counts the wait for
    /// a pool thread too, which a machine running the suite in parallel can exceed: the attempt then fails
    /// although the server accepted it, leaving a stray connection (or, series after series, an offline
    /// scene). A quarter of the usual 30 s patience keeps a series of four attempts inside one wait.
    /// </summary>
    public const int ConnectTimeoutMs = 7_500;

    private readonly GameServerHost _host;
    /// <summary>Between the players and the server when a latency was given.</summary>
    public readonly DelayProxy? Proxy;
    private long _rounds;
    /// <summary>Game time of the rounds stepped so far, seconds: the proxy's clock.</summary>
    public double GameSeconds => Interlocked.Read(ref _rounds) / 60.0;
    private readonly Action<LogLevel, string> _listen;
    private readonly string _server;
    private readonly int _seed;
    public readonly List<Player> Players = new();
    public readonly List<string> Log = new();
    public readonly ConcurrentQueue<string> ServerLog;

    private LivePlayers(GameServerHost host, ConcurrentQueue<string> serverLog, double latency, double jitter, int seed)
    {
        _host = host;
        ServerLog = serverLog;
        _seed = seed;
        _listen = (_, m) => { lock (Log) Log.Add(m); };
        int port = host.Port;
        if (latency >= 0)
        {
            Proxy = new DelayProxy(host.Port, () => GameSeconds, seed).Delay(latency, jitter);
            port = Proxy.Port;
        }
        _server = $"127.0.0.1:{port}";
    }

    /// <summary>
    /// The server (its options changed by <paramref name="server"/>, if given), and with a latency (seconds each way,
    /// plus up to the jitter) the proxy in front of it.
    /// </summary>
    public static async Task<LivePlayers> StartAsync(int seed, double latency = -1, double jitter = 0, Action<GameServerOptions>? server = null)
    {
        var serverLog = new ConcurrentQueue<string>();
        var options = new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = serverLog.Enqueue, StatusInterval = TimeSpan.Zero,
        };
        server?.Invoke(options);
        var host = await GameServerHost.StartAsync(options);
        return new LivePlayers(host, serverLog, latency, jitter, seed);
    }

    /// <summary>
    /// A fresh player in the lobby; its mirror fall-back is out of reach, so pairing never races it by accident.
    /// Unless told not to, it is connected before it returns.
    /// </summary>
    public Player Join(bool connected = true, Func<string, int, CancellationToken, Task<System.Net.Sockets.TcpClient>>? connect = null)
    {
        var store = new MemoryStore();
        var context = new EngineContext(store);
        var options = new GameOptions { Server = _server, ConnectTimeoutMs = ConnectTimeoutMs };
        context.Set(options);
        context.Random.Seed(_seed + Players.Count);
        context.Logged += _listen;
        var engine = new GameEngine(context);
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        var gm = engine.ActiveScene!.FindAll<GameMng>().Single();
        var p = new Player { Engine = engine, Store = store, Gm = gm };
        p.Frame();
        // the first attempt starts a frame after the managers exist
        if (connect != null) gm._NetworkMng._ConnectAttempt = connect;
        gm._BallMng._SendDataToServer += line =>
        {
            if (line.StartsWith(NetworkIdFormat.SHOOT_BALL, StringComparison.Ordinal) && gm.ModeManager is { } mode)
                p.Volleys.Add((p.MatchesBound, mode._TurnCount, p.Frames));
        };
        gm._MatchMng._OriginMatchTimeMax = 1e6f;
        gm._GoldMng._GetGameReward += p.Paid.Add;
        if (!connected)
        {
            Players.Add(p);
            return p;
        }
        // connected before its first request, as most tests want; the attempt runs off the frame
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!gm._NetworkMng.IsConnectionOpen && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            p.Frame();
            SpinWait.SpinUntil(() => !gm._NetworkMng.IsConnecting, 30_000);
        }
        if (!gm._NetworkMng.IsConnectionOpen) throw new TimeoutException("the player did not connect");
        Players.Add(p);
        return p;
    }

    /// <summary>
    /// From now on the players' silent-link bounds run on the rounds' game time (tests of those bounds), their
    /// wall clock going on from where it is. Until then it is the real one: rounds run faster than real time,
    /// and on game time alone a line the proxy's thread hands on late on a loaded machine looks like a dead link.
    /// </summary>
    public void SilentBoundsOnGameTime()
    {
        double wallAt = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency, gameAt = GameSeconds;
        foreach (var p in Players) p.Gm.Context.Options.WallSeconds = () => wallAt + (GameSeconds - gameAt);
    }

    /// <summary>Rounds of one frame per player (all, or the given ones) until the condition holds.</summary>
    public void Until(Func<bool> done, string what, params Player[] who)
    {
        var players = who.Length > 0 ? who : Players.ToArray();
        Rounds(done, what, () => players);
    }

    /// <summary>
    /// Rounds until every bot has been paid for its first match; a player whose bot has takes no more frames.
    /// A bot left running goes on to its next request, and a request that reaches the server before the
    /// opponent's result ends the match as left rather than by results; on game time, which of the two comes
    /// first depends on how fast the socket threads run beside the frames.
    /// </summary>
    public void UntilEachPaid(string what) =>
        Rounds(() => Players.All(p => p.Bot!.MatchesPaid >= 1), what, () => Players.Where(p => p.Bot!.MatchesPaid < 1));

    private void Rounds(Func<bool> done, string what, Func<IEnumerable<Player>> framed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200_000 && !done() && clock.Elapsed < TimeSpan.FromMinutes(3); i++)
        {
            foreach (var p in framed()) p.Frame();
            Interlocked.Increment(ref _rounds);
        }
        if (!done()) throw new TimeoutException($"{what}\n{Describe()}");
    }

    /// <summary>
    /// Waits for the server or the proxy with no player framed; the proxy's clock still runs, a round a
    /// millisecond, so a line it holds is let through.
    /// </summary>
    public void Await(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            Interlocked.Increment(ref _rounds);
            Thread.Sleep(1);
        }
        if (!done()) throw new TimeoutException($"{what}\n{Describe()}");
    }

    /// <summary>Where each player stands, for the message of a wait that ran out.</summary>
    public string Describe() => string.Join("\n", Players.Select((p, i) =>
    {
        var m = p.Gm.ModeManager;
        string mode = m == null ? "no match" :
            $"turn {m._TurnCount} guide {m._IsGuideTurn} ({m._ElapsedGuideTurn}/{m._EnemyGuideTurn}) made {m._BrickMaked}/{m._BrickMaked_Enemy} landed {m._EndBallMove}/{m._EndBallMove_Enemy} running {m._IsGameStarted}";
        return $"player {i}: {mode}; results [{string.Join(",", p.Results)}]; volleys at turns [{string.Join(" ", p.Volleys.Select(v => v.Turn))}]; " +
               $"connection open {p.Gm._NetworkMng.IsConnectionOpen}, {p.Gm._NetworkMng._StringQueue.Count} lines queued; can shoot {p.Gm._TouchMng.IsInputOpen}";
    }).Append("server: " + string.Join(" | ", ServerLog.TakeLast(8))));

    /// <summary>The proxy's connection of this player (by its local port).</summary>
    public DelayProxy.Link LinkOf(Player p)
    {
        int port = ((System.Net.IPEndPoint)p.Gm._NetworkMng._Client!.Client.LocalEndPoint!).Port;
        return Proxy!.Links.Single(l => l.ClientPort == port && !l.Closed);
    }

    public bool LogContains(string part)
    {
        lock (Log) return Log.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    public int ServerLines(string start) => ServerLog.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players) p.Engine.Shutdown();
        Proxy?.Dispose();
        await _host.DisposeAsync();
    }
}
