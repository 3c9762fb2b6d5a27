/*
 * Checks how a match ends when a player drops, quits, queues again or is reported as gone, and
 * what each side is told. Tests pair two clients, play out one ending, then check the lines
 * received and the matchend log entry. Most then pair the survivors again or pass a sentinel line
 * between them; as the next line read must be the expected one, that also shows nothing stray was
 * sent. Pause times come from Clock, so a step that starts or stops a pause has to reach the
 * server before the clock is advanced.
 */
namespace BrickDuel.Server.Tests;

public sealed class MatchEndTests : ServerTestBase
{
    [Theory]
    [InlineData("drop")]
    [InlineData("quit")]
    public async Task AClientThatLeavesMidMatchHandsTheOpponentTheWin(string how)
    {
        var (a, b) = await PairAsync();
        // A drop cuts the connection without a word, while quit is a line the server reads. The
        // "pvematch" sent behind quit would queue the leaver again if it were still read.
        if (how == "drop") a.Drop();
        else await a.SendAsync("quit", "pvematch", "bsht"); // nothing after quit counts

        await b.ExpectAsync("youwindisconnect");
        if (how == "quit") Assert.Empty(await a.ReadToCloseAsync()); // the server closes after quit
        await WaitForAsync(s => s.MatchesInPlay == 0 && s.Connections == 1, "match and connection gone");
        Assert.Contains(how == "drop" ? "reason=disconnect" : "reason=quit", await WaitForLogAsync("matchend "));

        // The winner keeps its connection and can play again.
        var (first, _) = await PairAsync("pve", b);
        Assert.Same(b, first);
    }

    protected override void Configure(GameServerOptions options) => options.Clock = Clock;

    /// <summary>
    /// Before and after add up to the 15 second limit in each case. With 14.9 and 0.1 the report is
    /// a tenth early, so it is held, and the match ends only once the clock has moved the rest.
    /// </summary>
    [Theory]
    [InlineData("reported after the limit", 15.0, 0.0)]
    [InlineData("reported early, honoured once the limit is reached", 0.0, 15.0)]
    [InlineData("reported a tenth before the limit", 14.9, 0.1)]
    public async Task EnemydisconnectedEndsTheMatchForBothOnceTheOpponentHasBeenPausedTheLimit(string when, double before, double after)
    {
        var (a, b) = await PairAsync();
        await b.SendAsync("pause");
        // Seeing the pause relayed proves that the server has handled it. Advancing earlier could
        // date the pause after the jump and leave it short of the limit.
        await a.ExpectAsync("pause");
        Clock.Advance(TimeSpan.FromSeconds(before));
        await a.SendAsync("enemydisconnected");
        if (after > 0)
        {
            // not yet: the match goes on, both ways
            await AssertNextIsSentinelAsync(a, b);
            await AssertNextIsSentinelAsync(b, a);
            Assert.Equal(1, Server.GetStatus().MatchesInPlay);
            Assert.Contains(Log, l => l.StartsWith("held id=", StringComparison.Ordinal) && l.Contains("why=enemydisconnected-before-pause-limit", StringComparison.Ordinal));
            Clock.Advance(TimeSpan.FromSeconds(after));
        }

        await a.ExpectAsync("youwindisconnect");
        await b.ExpectAsync("youlosedisconnect");
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over: " + when);
        Assert.Contains("reason=enemydisconnected", await WaitForLogAsync("matchend "));

        // Relays stop with the match; both can queue again on the same connections.
        await b.SendAsync("resume");
        var (first, second) = await PairAsync("pvp", b, a);
        await AssertNextIsSentinelAsync(first, second);
    }

    /// <summary>
    /// Each case lets the full limit pass and makes the report, but at no point has the opponent
    /// been paused that long. A time since the last pause is therefore not enough; resume has to
    /// clear it, along with a report already held.
    /// </summary>
    [Theory]
    [InlineData("resumed before the report")]
    [InlineData("resumed after an early report")]
    [InlineData("never paused")]
    public async Task EnemydisconnectedIsIgnoredUnlessTheOpponentStaysPaused(string how)
    {
        var (a, b) = await PairAsync();
        if (how == "resumed before the report")
        {
            await b.SendAsync("pause", "resume");
            await a.ExpectAsync("pause");
            await a.ExpectAsync("resume");
            Clock.Advance(GameServerOptions.EnemyPauseLimit);
            await a.SendAsync("enemydisconnected");
        }
        else if (how == "resumed after an early report")
        {
            await b.SendAsync("pause");
            await a.ExpectAsync("pause");
            await a.SendAsync("enemydisconnected");
            // The sentinel travels behind the report on the same connection, so its arrival means
            // the report was handled while the opponent was still paused. Otherwise the resume
            // could overtake it and the case would test nothing new.
            await AssertNextIsSentinelAsync(a, b);
            await b.SendAsync("resume");
            await a.ExpectAsync("resume");
            Clock.Advance(GameServerOptions.EnemyPauseLimit);
        }
        else
        {
            Clock.Advance(GameServerOptions.EnemyPauseLimit);
            await a.SendAsync("enemydisconnected");
        }
        Server.SweepNow(); // what honours an early report
        // An ended match would put "youwindisconnect" or "youlosedisconnect" ahead of these
        // sentinels.
        await AssertNextIsSentinelAsync(a, b);
        await AssertNextIsSentinelAsync(b, a);
        Assert.Equal(1, Server.GetStatus().MatchesInPlay);
    }

    // The leaver reported its result; the stayer has not. In versus the leaver's own result decides (a
    // reported win stands, anything else is a forfeit); in co-op the partner left.
    [Theory]
    [InlineData("pvp", "win", "drop", "youlosedisconnect", true)]
    [InlineData("pvp", "win", "quit", "youlosedisconnect", true)]
    [InlineData("pvp", "win", "pvpmatch", "youlosedisconnect", true)]
    [InlineData("pvp", "youwin", "drop", "youlosedisconnect", true)]
    [InlineData("pvp", "lose", "drop", "youwindisconnect", false)]
    [InlineData("pvp", "lose", "pvpmatch", "youwindisconnect", false)]
    [InlineData("pvp", "youlose", "quit", "youwindisconnect", false)]
    [InlineData("pvp", "draw", "pvematch", "youwindisconnect", false)]
    [InlineData("pve", "win", "drop", "youwindisconnect", false)]
    [InlineData("pve", "draw", "pvematch", "youwindisconnect", false)]
    public async Task APlayerWhoseOpponentLeavesAfterReportingIsToldWhatThatResultMeans(string type, string result, string leave, string told, bool leaverWins)
    {
        // The first client reports and leaves, the second only listens. For example, pvp, win,
        // quit gives the second "youlosedisconnect" and logs result1=win result2=- with the first
        // as winner; in pve the same win still leaves the second as winner.
        var (a, b) = await PairAsync(type);
        // someone for the leaver to be paired with at once
        var other = await ConnectAsync();
        // When the leaver does not queue again, the third player waits in pvp. That keeps it out
        // of the pve pairing at the end, which would otherwise match it with the stayer. The first
        // three letters name both the queue and the init line.
        string again = leave is "pvpmatch" or "pvematch" ? leave : "pvpmatch";
        await other.SendAsync(again, "mmr120");
        await WaitForAsync(s => Waiting(s, again[..3]) == 1, "another player waiting");

        await a.SendAsync(result);
        if (leave == "drop")
        {
            await AssertNextIsSentinelAsync(a, b); // the result is in before the reset can discard it
            a.Drop();
        }
        else
        {
            await a.SendAsync(leave);
        }

        await b.ExpectAsync(told);
        var end = await WaitForLogAsync("matchend match=1 ");
        var (first, second) = await PairIdsAsync();
        Assert.Contains($"result1={result} result2=- winner={(leaverWins ? first : second)}", end);
        // Queueing again while in a match counts as leaving it, so both match commands log
        // reason=left.
        Assert.Contains(leave switch { "drop" => "reason=disconnect", "quit" => "reason=quit", _ => "reason=left" }, end);
        if (leave.EndsWith("match", StringComparison.Ordinal))
        {
            // The leaver's next line is the init of its new match, so it is told nothing about the
            // one it left.
            await a.ExpectAsync(again[..3] + "init");
            await other.ExpectAsync(again[..3] + "init");
        }

        // b's lines go nowhere now; it can play again
        await b.SendAsync("bsht");
        var (x, y) = await PairAsync("pve", b);
        await AssertNextIsSentinelAsync(x, y);
    }

    [Fact]
    public async Task LeavingAfterBothResultsAreInTellsTheOpponentNothing()
    {
        var (a, b) = await PairAsync();
        await a.SendAsync("win");
        await b.SendAsync("lose");
        // Both results have to be processed before the drop, or it would count as leaving a
        // running match and the opponent would be told of a win.
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over by results");
        a.Drop();
        await WaitForAsync(s => s.Connections == 1, "a gone");

        // b's next line is the init of its next match, not a "youwindisconnect".
        var (first, _) = await PairAsync("pve", b);
        Assert.Same(b, first);
        Assert.Contains("reason=results", await WaitForLogAsync("matchend match=1 "));
    }
}
