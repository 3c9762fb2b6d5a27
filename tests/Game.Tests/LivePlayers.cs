using System.Collections.Concurrent;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.Game.Tests;

/// <summary>
/// The real server in this process and headless main scenes as its clients. Each player has a store of its
/// own, swapped in around its frames; frames have a fixed step, and waits are bounded in frames and wall time.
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

        public void Enter()
        {
            Prefs.Store = Store;
            Engine.UseScene(Engine.ActiveScene!);
        }

        public void Frame()
        {
            Enter();
            bool bound = Gm.IsMatchBound;
            Engine.Frame(1f / 60f);
            if (bound || !Gm.IsMatchBound) return;
            MatchesBound++;
            Gm.ModeManager!._GameEnded_RightAway += (r, _) => Results.Add(r);
        }
    }

    private readonly GameServerHost _host;
    private readonly string _serverBefore = GameBoot.Options.Server;
    private readonly IKeyValueStore _storeBefore = Prefs.Store;
    private readonly Action<LogLevel, string> _listen;
    public readonly List<Player> Players = new();
    public readonly List<string> Log = new();
    public readonly ConcurrentQueue<string> ServerLog;

    private LivePlayers(GameServerHost host, ConcurrentQueue<string> serverLog)
    {
        _host = host;
        ServerLog = serverLog;
        _listen = (_, m) => { lock (Log) Log.Add(m); };
        Engine.Log.Written += _listen;
        GameBoot.Options.Server = $"127.0.0.1:{host.Port}";
    }

    public static async Task<LivePlayers> StartAsync(int seed)
    {
        Time.Reset();
        Input.Reset();
        GameRandom.Seed(seed);
        Engine.Log.ToConsole = false;
        var serverLog = new ConcurrentQueue<string>();
        var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = serverLog.Enqueue, StatusInterval = TimeSpan.Zero,
        });
        return new LivePlayers(host, serverLog);
    }

    /// <summary>A fresh player in the lobby; its mirror fall-back is out of reach, so pairing never races it by accident.</summary>
    public Player Join()
    {
        var store = new MemoryStore();
        Prefs.Store = store;
        var engine = new GameEngine();
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        var gm = engine.ActiveScene!.FindAll<GameMng>().Single();
        var p = new Player { Engine = engine, Store = store, Gm = gm };
        p.Frame();
        gm._MatchMng._OriginMatchTimeMax = 1e6f;
        gm._GoldMng._GetGameReward += p.Paid.Add;
        Players.Add(p);
        return p;
    }

    /// <summary>Rounds of one frame per player (all, or the given ones) until the condition holds.</summary>
    public void Until(Func<bool> done, string what, params Player[] who)
    {
        var players = who.Length > 0 ? who : Players.ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200_000 && !done() && clock.Elapsed < TimeSpan.FromMinutes(3); i++)
            foreach (var p in players) p.Frame();
        Assert.True(done(), what);
    }

    public int ServerLines(string start) => ServerLog.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players) { p.Enter(); p.Engine.Shutdown(); }
        Engine.Log.Written -= _listen;
        GameBoot.Options.Server = _serverBefore;
        Prefs.Store = _storeBefore;
        await _host.DisposeAsync();
    }
}
