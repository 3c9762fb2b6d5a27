using System.Net.Sockets;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Live;

/// <summary>
/// A match request never falls through while a server answers, and a link that stays open but carries
/// nothing never freezes a live match: the real server behind the delaying proxy, fixed frames.
/// </summary>
public class RequestAndSilenceTests
{
    /// <summary>Connects for real once the gate opens; until then the attempt hangs as over a slow link.</summary>
    private static Func<string, int, CancellationToken, Task<TcpClient>> Gated(Task gate) => async (host, port, token) =>
    {
        await gate.WaitAsync(token).ConfigureAwait(false);
        var client = new TcpClient { NoDelay = true };
        try { await client.ConnectAsync(host, port, token).ConfigureAwait(false); }
        catch { client.Dispose(); throw; }
        return client;
    };

    /// <summary>The first <paramref name="failures"/> attempts are refused at once, the rest connect.</summary>
    private static Func<string, int, CancellationToken, Task<TcpClient>> FailingFirst(int failures)
    {
        int tries = 0;
        return (host, port, token) => Interlocked.Increment(ref tries) <= failures
            ? Task.FromException<TcpClient>(new SocketException((int)SocketError.ConnectionRefused))
            : Gated(Task.CompletedTask)(host, port, token);
    }

    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task TwoPlayersWhoAskWhileTheirConnectionsAreStillOpeningArePairedLive(string type)
    {
        await using var live = await LivePlayers.StartAsync(seed: 41, latency: 0.1, jitter: 0.05);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = live.Join(connected: false, connect: Gated(gate.Task));
        var b = live.Join(connected: false, connect: Gated(gate.Task));
        foreach (var p in live.Players) p.Frame();
        // the quick player: the button is pressed before the connection is open
        a.Gm._UIMng._MatchStart!(type);
        b.Gm._UIMng._MatchStart!(type);
        foreach (var p in live.Players) p.Frame();
        foreach (var p in live.Players)
        {
            Assert.True(p.Gm._MatchMng.IsRequestPending);
            Assert.Equal(UIMng.SearchConnectingLine, p.Gm._UIMng.MatchHintText);
        }
        Assert.Equal(0, live.ServerLines("waiting "));

        gate.SetResult();
        live.Until(() => a.Gm.IsMatchBound && b.Gm.IsMatchBound, "both paired");
        foreach (var p in live.Players)
        {
            Assert.False(p.Gm._IsMirrorMode);
            Assert.False(p.Gm._MatchMng.IsRequestPending);
            Assert.Equal(UIMng.SearchHintLine, p.Gm._UIMng.MatchHintText);
        }
        // the pair line is written once the match is formed, which the players may hear first
        live.Await(() => live.ServerLines("pair ") >= 1, "the pair line");
        Assert.Equal(1, live.ServerLines("pair "));
    }

    [Fact]
    public async Task AfterAFailedFirstConnectAMatchButtonConnectsAgainWithoutAnotherPopup()
    {
        await using var live = await LivePlayers.StartAsync(seed: 42, latency: 0.05, jitter: 0.02);
        var a = live.Join(connected: false, connect: FailingFirst(NetworkMng.MaxTriesPerSeries));
        var b = live.Join();
        int popups = 0;
        a.Gm._NetworkMng._ConnectedStateUpdate += shown => { if (shown) popups++; };
        live.Until(() => popups == 1 && !a.Gm._NetworkMng.IsOpening, "A's first series failed", a);
        Assert.False(a.Gm._NetworkMng.IsConnectionOpen);
        // nothing reconnects on its own after a failed first series: the press does
        for (int i = 0; i < 120; i++) a.Frame();
        Assert.Equal(NetworkMng.MaxTriesPerSeries, a.Gm._NetworkMng.TotalConnectAttempts);

        a.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        b.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        live.Until(() => a.Gm.IsMatchBound && b.Gm.IsMatchBound, "both paired");
        Assert.False(a.Gm._IsMirrorMode);
        Assert.Equal(1, popups);
    }

    /// <summary>
    /// Servers close lobby connections that stay idle. That is no alarm: no popup, no reconnecting on a timer
    /// (which would keep the idle connection for good); the next request connects again and pairs live.
    /// (A connection lost soon after it opened is retried on the timer, as the lost-server test shows.)
    /// </summary>
    [Fact]
    public async Task ALobbyConnectionTheServerClosedRaisesNoAlarmAndTheNextRequestPairsLive()
    {
        await using var live = await LivePlayers.StartAsync(seed: 43, latency: 0.05, jitter: 0.02);
        var a = live.Join();
        var b = live.Join();
        int popups = 0, attempts = a.Gm._NetworkMng.TotalConnectAttempts;
        a.Gm._NetworkMng._ConnectedStateUpdate += shown => { if (shown) popups++; };
        live.Await(() => live.ServerLines("connect ") == 2, "both connections logged");
        int connects = live.ServerLines("connect ");

        // an established lobby connection: a minute in the lobby
        for (int i = 0; i < 60 * (int)NetworkMng.EstablishedSeconds + 60; i++) a.Frame();
        live.LinkOf(a).Cut();
        live.Until(() => !a.Gm._NetworkMng._Connected, "A saw the close", a);
        for (int i = 0; i < 60 * 15; i++) a.Frame();
        Assert.Equal(0, popups);
        Assert.Equal(attempts, a.Gm._NetworkMng.TotalConnectAttempts);
        Assert.False(a.Gm._UIMng.IsNetworkErrorPopupShown);

        a.Gm._UIMng._MatchStart!(GameTypeName._Co_oP);
        b.Gm._UIMng._MatchStart!(GameTypeName._Co_oP);
        live.Until(() => a.Gm.IsMatchBound && b.Gm.IsMatchBound, "both paired");
        Assert.False(a.Gm._IsMirrorMode);
        Assert.Equal(connects + 1, live.ServerLines("connect "));
        Assert.Equal(0, popups);
    }

    /// <summary>
    /// A proxy that keeps both sockets open and passes nothing (a dead Wi-Fi, a stuck middlebox): each side,
    /// once it waits for the other, shows "Waiting for …" after 3 s with the seconds, and at 20 s ends the
    /// match as for a lost connection instead of freezing.
    /// </summary>
    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task ALinkThatCarriesNothingShowsTheWaitAndEndsTheMatchAsLost(string type)
    {
        await using var live = await LivePlayers.StartAsync(seed: 44, latency: 0.05, jitter: 0.02);
        var a = live.Join();
        var b = live.Join();
        a.Bot = a.Gm.StartBot(type, 51, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(type, 52, matchesToPlay: 0);
        live.Until(() => a.Gm.ModeManager is { _TurnCount: >= 2 } && b.Gm.IsMatchBound, "the match got going");
        var notices = new Dictionary<LivePlayers.Player, string>();
        foreach (var p in live.Players)
        {
            var pl = p;
            pl.Gm.ModeManager!._OpponentWaitUpdate += s => { if (s >= 0 && !notices.ContainsKey(pl)) notices[pl] = pl.Gm._UIMng.OpponentWaitText; };
        }

        foreach (var l in live.Proxy!.Links) l.Silent = true;
        live.SilentBoundsOnGameTime();
        double stalledAt = live.GameSeconds;
        live.Until(() => a.Results.Count == 1 && b.Results.Count == 1, "both sides ended");
        double took = live.GameSeconds - stalledAt;
        foreach (var p in live.Players)
        {
            Assert.Equal(new[] { NetworkLines.ConnectionLost }, p.Results);
            Assert.True(notices.TryGetValue(p, out var notice), live.Describe());
            Assert.StartsWith("Waiting for ", notice);
        }
        // at most a volley on top of the bound: a side in its own volley is not yet waiting
        Assert.InRange(took, GameTypeMng.SilentSeconds, GameTypeMng.SilentSeconds + 60);
        Assert.Contains(live.Log, l => l.StartsWith("nothing from the server for ", StringComparison.Ordinal));
    }
}
