using System.Collections.Concurrent;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.Game.Tests.Net;

/// <summary>The real server in this process and two game scenes stepped alternately, frame by frame.</summary>
public class LiveMatchTests : IDisposable
{
    private sealed class Player
    {
        public required GameEngine Engine;
        public GameMng Gm = null!;
        public int GameStarts, FirstAttacks;
        public readonly List<int> PaddleSync = new();
        public readonly List<OpponentShot> Shots = new();
        public int QueuedLines => Gm._NetworkMng._StringQueue.Count;
    }

    private const int PatienceMs = NetRig.PatienceMs;

    private readonly List<Player> _players = new();

    public void Dispose()
    {
        foreach (var p in _players) p.Engine.Shutdown();
    }

    private Player Join(int port)
    {
        var options = TestContext.Options();
        options.Server = $"127.0.0.1:{port}";
        var engine = new GameEngine(TestContext.New(seed: 5, options: options));
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        var p = new Player { Engine = engine };
        _players.Add(p);
        return p;
    }

    private void Round()
    {
        foreach (var p in _players) p.Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Steps both scenes until the condition holds. Only use it for what frames bring about (a connect
    /// attempt, a queued line handed on); waiting for the network is <see cref="WaitFor"/>, which lets no
    /// game time pass, so a slow machine can never run into the mirror-mode fallback.
    /// </summary>
    private void RoundsUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < PatienceMs) Round();
        Assert.True(done(), $"condition not reached within {PatienceMs} ms of frames");
    }

    private static void WaitFor(Func<bool> condition) => NetRig.WaitFor(condition, PatienceMs);

    [Fact]
    public async Task TwoScenesAskingForTheSameMatchTypeArePairedAndRelayLinesInOrder()
    {
        var serverLog = new ConcurrentQueue<string>();
        await using var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = serverLog.Enqueue, StatusInterval = TimeSpan.Zero,
        });

        var a = Join(host.Port);
        var b = Join(host.Port);
        Round();
        foreach (var p in _players)
        {
            p.Gm = p.Engine.ActiveScene!.FindAll<GameMng>().Single();
            Assert.True(p.Gm.IsStarted);
            var me = p;
            p.Gm._GameStart += () => me.GameStarts++;
            p.Gm._ClientMng._Opponent._FirstAttack += () => me.FirstAttacks++;
            p.Gm._ClientMng._Opponent._MyPaddleHPSync += me.PaddleSync.Add;
            p.Gm._ClientMng._Opponent._ShootBall_Enemy += me.Shots.Add;
        }
        // connected, and the server's answer to each hello handed on, so the queues below hold the match's lines only
        RoundsUntil(() => a.Gm._NetworkMng._Connected && b.Gm._NetworkMng._Connected
            && a.Gm._LadderMng.Standing is not null && b.Gm._LadderMng.Standing is not null);

        // the lobby's versus button in both games
        a.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        b.Gm._UIMng._MatchStart!(GameTypeName._Versus);

        // both init lines and the one first-attack line are queued before any frame hands them on
        WaitFor(() => a.QueuedLines + b.QueuedLines >= 3);
        RoundsUntil(() => a.GameStarts == 1 && b.GameStarts == 1);
        Round();
        Round();

        foreach (var p in _players)
        {
            Assert.Equal(1, p.GameStarts);
            Assert.False(p.Gm._IsMirrorMode);
            Assert.Equal(GameTypeName._Versus, p.Gm._NowMatchType);
        }
        Assert.Equal(1, a.FirstAttacks + b.FirstAttacks);

        // a burst from one side reaches the other one line per frame, in order
        a.Gm._UserNameMng._UserName = "Alice";
        a.Gm._UserNameMng.SendUserName();
        for (int hp = 10; hp >= 1; hp--) a.Gm._NetworkMng.SendDataToServer(NetworkIdFormat.PADDLE_HP_SYNC + hp);
        var shot = new ShootBallDataFormat { count = 4, angle = 63.5f, posx = 2.1f }.ToJson();
        a.Gm._NetworkMng.SendDataToServer(NetworkIdFormat.SHOOT_BALL + shot);
        WaitFor(() => b.QueuedLines >= 12);
        // a line of a's own turn may have slipped in ahead of the burst, so wait for the shot, not a count
        RoundsUntil(() => b.Shots.Count > 0);

        Assert.Equal("Alice", b.Gm._UIMng.EnemyUserName);
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), b.PaddleSync);
        Assert.Equal(new[] { new OpponentShot(4, 63.5f, 2.1f) }, b.Shots);
        Assert.Empty(a.PaddleSync);

        // and back the other way
        b.Gm._NetworkMng.SendDataToServer(NetworkIdFormat.PADDLE_HP_SYNC + "-1");
        WaitFor(() => a.QueuedLines >= 1);
        RoundsUntil(() => a.PaddleSync.Count > 0);
        Assert.Equal(new[] { -1 }, a.PaddleSync);

        Assert.Contains(serverLog, l => l.StartsWith("pair match=") && l.Contains("type=pvp"));
    }
}
