using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Flow;

/// <summary>
/// The server pairs a player whose mirror match has just begun (its cancel crossed the pairing). The real
/// server runs in this process; each client is a headless game scene with a store of its own, stepped with
/// a fixed frame.
/// </summary>
public class PairingRaceTests
{
    [Fact]
    public async Task APairingThatArrivesDuringTheMirrorStartIsLeftAndEachSidePlaysOneMatch()
    {
        await using var live = await LivePlayers.StartAsync(seed: 5);
        var a = live.Join();
        var b = live.Join();
        a.Gm._UserNameMng.SetUserName("MirrorSide");
        b.Gm._UserNameMng.SetUserName("PairedPlayer");
        void Until(Func<bool> done, string what, params LivePlayers.Player[] who) => live.Until(done, what, who);
        int ServerLines(string start) => live.ServerLines(start);
        // connected, and the server's answer to each hello read (it would otherwise sit in A's queue below)
        Until(() => a.Gm._NetworkMng.IsConnectionOpen && b.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") == 2
                && a.Gm._LadderMng.Standing is not null && b.Gm._LadderMng.Standing is not null,
            "both clients connected", a, b);

        a.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        Until(() => ServerLines("waiting ") == 1, "the first request waits", a, b);

        // the pairing forms while A does not read: its init line and B's first lines wait in A's queue
        b.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        Until(() => b.Gm.IsMatchBound && a.Gm._NetworkMng._StringQueue.Count >= 3, "B's live match started and its lines reached A", b);
        // the pair line is written once the match is formed, which the players may hear first
        live.Await(() => ServerLines("pair ") >= 1, "the pair line");
        Assert.Equal(1, ServerLines("pair "));

        // A's wait runs out before it has read a line: the mirror match starts, then the init line is read
        a.Gm._MatchMng._MatchTimeMax = 0;
        a.Frame();
        Assert.True(a.Gm.IsMatchBound);
        Assert.True(a.Gm._IsMirrorMode);
        string botName = a.Gm._UIMng.EnemyUserName;

        // A's mirror match is framed only as far as its side needs: the waits for the server and B run on the
        // machine's time, and an idle A framed through them all would lose to the replay on a slow machine
        Until(() => a.Gm.LiveMatchesLeft == 1, "A left the live match", a);
        Until(() => b.Results.Count == 1, "B heard that A left", b);
        Assert.Equal(NetworkIdFormat.RECEIVE_WIN, b.Results.Single());
        Until(() => !b.Gm.IsMatchBound, "B's match ended", b);
        live.Await(() => ServerLines("matchend ") == 1 && ServerLines("disconnect ") >= 1, "the server ended the live match and let A's connection go");
        // each frame of A waits out a connect attempt under way, as a player joins
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(a.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") == 3) && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            a.Frame();
            SpinWait.SpinUntil(() => !a.Gm._NetworkMng.IsConnecting, 30_000);
            if (a.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") < 3) live.Await(() => ServerLines("connect ") == 3, "A's fresh connection logged");
        }
        Assert.True(a.Gm._NetworkMng.IsConnectionOpen && ServerLines("connect ") == 3, "A came back on a fresh connection\n" + live.Describe());
        Assert.Contains(live.ServerLog, l => l.StartsWith("matchend ") && l.Contains("reason=quit"));

        // A plays on against the replay; nothing of B reached it
        for (int i = 0; i < 60 * 5; i++) a.Frame();
        Assert.Equal(1, a.MatchesBound);
        Assert.Equal(1, b.MatchesBound);
        Assert.True(a.Gm.IsMatchBound && a.Gm._IsMirrorMode);
        Assert.Single(a.Engine.ActiveScene!.FindAll<GameTypeMng>());
        Assert.Equal(botName, a.Gm._UIMng.EnemyUserName);
        Assert.NotEqual("PairedPlayer", a.Gm._UIMng.EnemyUserName);
        Assert.Empty(a.Results);
        Assert.Contains("GameStart ignored: a match is already in play", live.Log);

        // after its mirror match, A's handlers of the opponent are back, in their order
        a.Gm.ModeManager!._GameEnded_Delay!("lose", false);
        Assert.False(a.Gm.IsMatchBound);
        Assert.Equal(new[] { "UIMng.SetEnemyUserName" }, Names(a.Gm._ClientMng._Opponent._SetEnemyName));
        Assert.Equal(new[] { "BrickMng.OnMakeBrickLine_Enemy" }, Names(a.Gm._ClientMng._Opponent._MakeBlock_Enemy));
        Assert.Equal(new[] { "BallMng.Shoot_Enemy" }, Names(a.Gm._ClientMng._Opponent._ShootBall_Enemy));
        Assert.Equal(new[] { "GameMng.GameStart_SetMode_GameType", "RoomMng.MatchFormed" }, Names(a.Gm._ClientMng._GameStart));
    }

    private static string[] Names(Delegate? d) =>
        d?.GetInvocationList().Select(h => $"{h.Target?.GetType().Name}.{h.Method.Name}").ToArray() ?? Array.Empty<string>();
}
