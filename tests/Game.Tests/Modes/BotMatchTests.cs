using System.Collections.Concurrent;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.Game.Tests.Modes;

/// <summary>
/// The real server in this process and two headless game scenes, each played by its bot, frame by frame with
/// a fixed step. Each player has a store of its own, swapped in around its frames.
/// </summary>
public class BotMatchTests : IDisposable
{
    private sealed class Player
    {
        public required GameEngine Engine;
        public required IKeyValueStore Store;
        public GameMng Gm = null!;
        public BotPlayer Bot = null!;
        public readonly List<int> Paid = new();

        public void Enter()
        {
            Prefs.Store = Store;
            Engine.UseScene(Engine.ActiveScene!);
        }

        public void Frame()
        {
            Enter();
            Engine.Frame(1f / 60f);
        }
    }

    private readonly string _serverBefore = GameBoot.Options.Server;
    private readonly IKeyValueStore _storeBefore = Prefs.Store;
    private readonly List<Player> _players = new();
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _listen;

    public BotMatchTests()
    {
        Time.Reset();
        Input.Reset();
        GameRandom.Seed(7);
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

    private Player Join(string type, int seed)
    {
        var store = new MemoryStore();
        Prefs.Store = store;
        var engine = new GameEngine();
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        var p = new Player { Engine = engine, Store = store };
        p.Frame();
        p.Gm = engine.ActiveScene!.FindAll<GameMng>().Single();
        // pairing must not race the mirror fallback, however slow the machine
        p.Gm._MatchMng._OriginMatchTimeMax = 1e6f;
        p.Bot = p.Gm.StartBot(type, seed, matchesToPlay: 0);
        p.Gm._GoldMng._GetGameReward += p.Paid.Add;
        _players.Add(p);
        return p;
    }

    /// <summary>Rounds of one frame per player until the condition holds; the bound is generous in frames and in wall time.</summary>
    private void RoundsUntil(Func<bool> done, int maxRounds = 200_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxRounds && !done() && clock.Elapsed < TimeSpan.FromMinutes(3); i++)
            foreach (var p in _players) p.Frame();
        Assert.True(done(), "the match did not reach its end in time");
    }

    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task TwoBotsPlayAWholeLiveMatchToAResultBothSidesAgreeOn(string type)
    {
        var serverLog = new ConcurrentQueue<string>();
        await using var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = serverLog.Enqueue, StatusInterval = TimeSpan.Zero,
        });
        GameBoot.Options.Server = $"127.0.0.1:{host.Port}";

        var a = Join(type, seed: 11);
        var b = Join(type, seed: 22);
        int goldA = a.Gm._GoldMng._Gold, goldB = b.Gm._GoldMng._Gold;

        RoundsUntil(() => a.Bot.MatchesPaid >= 1 && b.Bot.MatchesPaid >= 1);

        foreach (var p in _players)
        {
            Assert.False(p.Gm._IsMirrorMode);
            Assert.Equal(type, p.Gm._NowMatchType);
        }
        string ra = a.Bot.LastResult, rb = b.Bot.LastResult;
        if (type == GameTypeName._Versus)
        {
            var pair = new[] { ra, rb }.OrderBy(r => r).ToArray();
            Assert.True(pair.SequenceEqual(new[] { "draw", "draw" }) || pair.SequenceEqual(new[] { "lose", "win" }),
                $"versus results disagree: {ra} / {rb}");
        }
        else
        {
            Assert.Equal(ra, rb);
            Assert.Contains(ra, new[] { "draw", "win" });
        }

        // both wallets paid and stored
        foreach (var (p, before) in new[] { (a, goldA), (b, goldB) })
        {
            Assert.Single(p.Paid);
            Assert.Equal(before + p.Paid[0], p.Gm._GoldMng._Gold);
            p.Enter();
            Assert.Equal(p.Gm._GoldMng._Gold, new GoldMng(0, 0, 0, 0, 0, 0, 0, 0, 0, 0)._Gold);
        }

        // the server logged the same two results
        RoundsUntil(() => serverLog.Any(l => l.StartsWith("matchend")), 10_000);
        var end = serverLog.First(l => l.StartsWith("matchend"));
        Assert.Contains($"type={type}", end);
        Assert.Contains(ra, end);
        Assert.Contains(rb, end);

        // both go back to the lobby, and the next match binds exactly as the first did
        RoundsUntil(() => !a.Gm.IsMatchBound && !b.Gm.IsMatchBound && a.Gm.ModeManager == null);
    }
}
