using System.Collections.Concurrent;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.Game.Tests.Flow;

/// <summary>
/// The server pairs a player whose mirror match has just begun (its cancel crossed the pairing). The real
/// server runs in this process; each client is a headless game scene with a store of its own, stepped with
/// a fixed frame.
/// </summary>
public class PairingRaceTests : IDisposable
{
    private sealed class Player
    {
        public required GameEngine Engine;
        public required IKeyValueStore Store;
        public GameMng Gm = null!;
        public readonly List<string> Results = new();
        public int MatchesBound;

        public void Enter()
        {
            Prefs.Store = Store;
            Engine.UseScene(Engine.ActiveScene!);
        }

        public void Frame()
        {
            Enter();
            bool bound = Gm != null && Gm.IsMatchBound;
            Engine.Frame(1f / 60f);
            if (Gm != null && !bound && Gm.IsMatchBound)
            {
                MatchesBound++;
                Gm.ModeManager!._GameEnded_RightAway += (r, _) => Results.Add(r);
            }
        }
    }

    private readonly string _serverBefore = GameBoot.Options.Server;
    private readonly IKeyValueStore _storeBefore = Prefs.Store;
    private readonly List<Player> _players = new();
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _listen;
    private readonly ConcurrentQueue<string> _serverLog = new();

    public PairingRaceTests()
    {
        Time.Reset();
        Input.Reset();
        GameRandom.Seed(5);
        Log.ToConsole = false;
        _listen = (_, m) => { lock (_log) _log.Add(m); };
        Log.Written += _listen;
    }

    public void Dispose()
    {
        foreach (var p in _players) { p.Enter(); p.Engine.Shutdown(); }
        Log.Written -= _listen;
        GameBoot.Options.Server = _serverBefore;
        Prefs.Store = _storeBefore;
    }

    private Player Join(string name)
    {
        var store = new MemoryStore();
        Prefs.Store = store;
        var engine = new GameEngine();
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        var p = new Player { Engine = engine, Store = store };
        p.Frame();
        p.Gm = engine.ActiveScene!.FindAll<GameMng>().Single();
        // the mirror start is made by hand below, at the moment of the race
        p.Gm._MatchMng._OriginMatchTimeMax = 1e6f;
        p.Gm._UserNameMng.SetUserName(name);
        _players.Add(p);
        return p;
    }

    /// <summary>Frames of the given players until the condition holds; generous bounds in frames and wall time.</summary>
    private static void Until(Func<bool> done, string what, params Player[] who)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 60 * 600 && !done() && clock.Elapsed < TimeSpan.FromMinutes(2); i++)
            foreach (var p in who) p.Frame();
        Assert.True(done(), what);
    }

    private int ServerLines(string start) => _serverLog.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public async Task APairingThatArrivesDuringTheMirrorStartIsLeftAndEachSidePlaysOneMatch()
    {
        await using var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = _serverLog.Enqueue, StatusInterval = TimeSpan.Zero,
        });
        GameBoot.Options.Server = $"127.0.0.1:{host.Port}";
        var a = Join("MirrorSide");
        var b = Join("PairedPlayer");
        Until(() => a.Gm._NetworkMng.IsConnectionOpen && b.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") == 2,
            "both clients connected", a, b);

        a.Enter();
        a.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        Until(() => ServerLines("waiting ") == 1, "the first request waits", a, b);

        // the pairing forms while A does not read: its init line and B's first lines wait in A's queue
        b.Enter();
        b.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        Until(() => b.Gm.IsMatchBound && a.Gm._NetworkMng._StringQueue.Count >= 3, "B's live match started and its lines reached A", b);
        Assert.True(ServerLines("pair ") == 1);

        // A's wait runs out before it has read a line: the mirror match starts, then the init line is read
        a.Gm._MatchMng._MatchTimeMax = 0;
        a.Frame();
        Assert.True(a.Gm.IsMatchBound);
        Assert.True(a.Gm._IsMirrorMode);
        string botName = a.Gm._UIMng.EnemyUserName;

        Until(() => b.Results.Count == 1 && a.Gm.LiveMatchesLeft == 1, "B heard that A left", a, b);
        Assert.Equal(NetworkIdFormat.RECEIVE_WIN, b.Results.Single());
        Until(() => !b.Gm.IsMatchBound, "B's match ended", a, b);
        Until(() => ServerLines("matchend ") == 1 && a.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") == 3,
            "the server ended the live match and A came back on a fresh connection", a, b);
        Assert.Contains(_serverLog, l => l.StartsWith("matchend ") && l.Contains("reason=quit"));

        // A plays on against the replay; nothing of B reached it
        for (int i = 0; i < 60 * 5; i++) a.Frame();
        Assert.Equal(1, a.MatchesBound);
        Assert.Equal(1, b.MatchesBound);
        Assert.True(a.Gm.IsMatchBound && a.Gm._IsMirrorMode);
        Assert.Single(a.Engine.ActiveScene!.FindAll<GameTypeMng>());
        Assert.Equal(botName, a.Gm._UIMng.EnemyUserName);
        Assert.NotEqual("PairedPlayer", a.Gm._UIMng.EnemyUserName);
        Assert.Empty(a.Results);
        Assert.Contains("GameStart ignored: a match is already in play", _log);

        // after its mirror match, A's handlers of the opponent are back, in their order
        a.Gm.ModeManager!._GameEnded_Delay!("lose", false);
        Assert.False(a.Gm.IsMatchBound);
        Assert.Equal(new[] { "UIMng.SetEnemyUserName" }, Names(a.Gm._ClientMng._SetEnemyName));
        Assert.Equal(new[] { "BrickMng.OnMakeBrickLine_Enemy" }, Names(a.Gm._ClientMng._MakeBlock_Enemy));
        Assert.Equal(new[] { "BallMng.Shoot_Enemy" }, Names(a.Gm._ClientMng._ShootBall_Enemy));
        Assert.Equal(new[] { "GameMng.GameStart_SetMode_GameType" }, Names(a.Gm._ClientMng._GameStart));
    }

    private static string[] Names(Delegate? d) =>
        d?.GetInvocationList().Select(h => $"{h.Target?.GetType().Name}.{h.Method.Name}").ToArray() ?? Array.Empty<string>();
}
