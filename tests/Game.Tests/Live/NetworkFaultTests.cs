using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Live;

/// <summary>What a live match does when the network misbehaves, with the real server behind the delaying proxy.</summary>
public class NetworkFaultTests
{
    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task ALostServerEndsTheLiveMatchAsConnectionLostAndTheReconnectCarriesNothingOfIt(string type)
    {
        await using var live = await LivePlayers.StartAsync(seed: 3, latency: 0.05, jitter: 0.05);
        var a = live.Join();
        var b = live.Join();
        a.Bot = a.Gm.StartBot(type, 31, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(type, 32, matchesToPlay: 0);
        int goldBefore = a.Gm._GoldMng._Gold;
        live.Until(() => a.Gm.ModeManager is { _TurnCount: >= 2 } && b.Gm.IsMatchBound, "the match got going");
        a.Bot._IsInLobby = () => false;   // A stays in the lobby afterwards
        b.Bot._IsInLobby = () => false;

        // A's server goes away and stays out of reach
        live.Proxy!.RefuseNew = true;
        live.LinkOf(a).Cut();
        live.Until(() => a.Results.Count == 1 && b.Results.Count == 1, "both sides ended");
        Assert.Equal(new[] { NetworkLines.ConnectionLost }, a.Results);
        Assert.Equal(new[] { NetworkIdFormat.RECEIVE_WIN }, b.Results);
        Assert.Contains("connection to the server lost", live.Log);

        // then the lobby, paid as a loss; nothing the player owned is gone
        live.Until(() => a.Bot.MatchesPaid == 1 && !a.Gm.IsMatchBound, "A back in the lobby");
        var gold = a.Gm._GoldDatas;
        Assert.Equal(new[] { type == GameTypeName._Versus ? gold._Versus_LoseResult : gold._Co_oP_LoseResult }, a.Paid);
        Assert.True(a.Gm._GoldMng._Gold >= goldBefore);
        Assert.DoesNotContain(live.ServerLog, l => l.Contains(NetworkLines.ConnectionLost));

        // the server comes back: A reconnects outside any match and says nothing of the old one
        live.Proxy.RefuseNew = false;
        int connects = live.ServerLines("connect ");
        live.Until(() => live.ServerLines("connect ") > connects && a.Gm._NetworkMng.IsConnectionOpen, "A reconnected");
        for (int i = 0; i < 120; i++) a.Frame();
        Assert.False(a.Gm.IsMatchBound);
        Assert.Equal(1, a.MatchesBound);
    }

    [Fact]
    public async Task APairingThatArrivesAfterCancelIsRefusedAndTheOtherPlayerIsToldItWon()
    {
        await using var live = await LivePlayers.StartAsync(seed: 4, latency: 0);
        live.Proxy!.Down = 1.0;   // what the server says takes a second to arrive
        var a = live.Join();
        var b = live.Join();
        a.Enter();
        a.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        live.Until(() => live.ServerLines("waiting ") == 1, "A waits");
        b.Enter();
        b.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        live.Until(() => live.ServerLines("pair ") == 1, "the server paired them");
        // A cancels before the pairing reaches it
        a.Enter();
        a.Gm._UIMng._MatchCancel!();
        Assert.False(a.Gm._MatchMng._IsMatching);

        live.Until(() => b.Results.Count == 1, "B heard that A left");
        Assert.Equal(new[] { NetworkIdFormat.RECEIVE_WIN }, b.Results);
        live.Until(() => live.ServerLines("matchend ") == 1 && a.Gm._NetworkMng.IsConnectionOpen, "A connected afresh");
        Assert.Contains(live.ServerLog, l => l.StartsWith("matchend ") && l.Contains("reason=quit"));
        Assert.Contains("pairing arrived after the request was cancelled: leaving it", live.Log);
        for (int i = 0; i < 120; i++) a.Frame();
        Assert.Equal(0, a.MatchesBound);
        Assert.False(a.Gm.IsMatchBound);
    }
}
