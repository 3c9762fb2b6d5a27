namespace BrickDuel.Server.Tests;

public sealed class MatchEndTests : ServerTestBase
{
    [Theory]
    [InlineData("drop")]
    [InlineData("quit")]
    public async Task AClientThatLeavesMidMatchHandsTheOpponentTheWin(string how)
    {
        var (a, b) = await PairAsync();
        if (how == "drop") a.Drop();
        else await a.SendAsync("quit", "pvematch", "bsht"); // nothing after quit counts

        await b.ExpectAsync("youwindisconnect");
        await b.SendAsync("youwin"); // as the game answers it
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

    // The leaver reported its result; the stayer has not. A versus win or draw is a claim: the stayer gets the grace
    // to report its own (reply), and only results that agree decide; unbacked, it is told it won and the claim is
    // disputed. A reported loss, or any co-op leave, is a forfeit at once. A stayer told it won answers "youwin".
    [Theory]
    [InlineData("pvp", "win", "drop", "lose", "reason=results result1=win result2=lose winner=leaver decision=agreed")]
    [InlineData("pvp", "youwin", "drop", "youlose", "reason=results result1=youwin result2=youlose winner=leaver decision=agreed")]
    [InlineData("pvp", "win", "pvpmatch", "win", "reason=results result1=win result2=win winner=- decision=disputed")]
    [InlineData("pvp", "win", "quit", null, "reason=quit result1=win result2=- winner=stayer decision=disputed")]
    [InlineData("pvp", "draw", "pvematch", "draw", "reason=results result1=draw result2=draw winner=- decision=agreed")]
    [InlineData("pvp", "draw", "drop", null, "reason=disconnect result1=draw result2=- winner=stayer decision=disputed")]
    [InlineData("pvp", "lose", "drop", null, "reason=disconnect result1=lose result2=- winner=stayer decision=forfeit")]
    [InlineData("pvp", "lose", "pvpmatch", null, "reason=left result1=lose result2=- winner=stayer decision=forfeit")]
    [InlineData("pvp", "youlose", "quit", null, "reason=quit result1=youlose result2=- winner=stayer decision=forfeit")]
    [InlineData("pve", "win", "drop", null, "reason=disconnect result1=win result2=- winner=stayer decision=forfeit")]
    [InlineData("pve", "draw", "pvematch", null, "reason=left result1=draw result2=- winner=stayer decision=forfeit")]
    public async Task NoClaimOfALeaverDecidesTheMatchUnlessTheStayerBacksIt(string type, string result, string leave, string? reply, string ends)
    {
        var (a, b) = await PairAsync(type);
        // someone for the leaver to be paired with at once
        var other = await ConnectAsync();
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

        bool grace = type == "pvp" && result is "win" or "youwin" or "draw";
        if (grace)
        {
            await WaitForLogAsync("grace match=1 ");
            Assert.DoesNotContain(Log, l => l.StartsWith("matchend match=1 ", StringComparison.Ordinal));
            if (reply is not null)
            {
                await b.SendAsync(reply);
            }
            else
            {
                Clock.Advance(TimeSpan.FromSeconds(9.9));
                Server.SweepNow();
                // the sweep would have ended it: not before the grace is over
                Assert.DoesNotContain(Log, l => l.StartsWith("matchend match=1 ", StringComparison.Ordinal));
                Clock.Advance(TimeSpan.FromSeconds(0.1));
                Server.SweepNow();
            }
        }
        if (reply is null)
        {
            await b.ExpectAsync("youwindisconnect");
            await b.SendAsync("youwin");
        }

        var end = await WaitForLogAsync("matchend match=1 ");
        var (first, second) = await PairIdsAsync();
        var reason = ends[..ends.IndexOf(' ')];
        Assert.Contains($"{reason} first={first} second={second} ", end);
        Assert.Contains(ends[(reason.Length + 1)..].Replace("winner=leaver", $"winner={first}").Replace("winner=stayer", $"winner={second}"), end);
        if (leave.EndsWith("match", StringComparison.Ordinal))
        {
            await a.ExpectAsync(again[..3] + "init");
            await other.ExpectAsync(again[..3] + "init");
        }

        // b's lines go nowhere now; it can play again
        await b.SendAsync("bsht");
        var (x, y) = await PairAsync("pve", b);
        await AssertNextIsSentinelAsync(x, y);
    }

    // Both stay, one has reported: the other has the grace to report its own, then it is told the match is over. A
    // versus win or draw nobody backed is disputed; a reported loss, or a co-op partner that has ended, is a forfeit.
    [Theory]
    [InlineData("pvp", "win", "disputed")]
    [InlineData("pvp", "draw", "disputed")]
    [InlineData("pvp", "lose", "forfeit")]
    [InlineData("pve", "win", "forfeit")]
    [InlineData("pve", "draw", "forfeit")]
    public async Task ASideThatDoesNotReportWithinTheGraceOfItsOpponentsResultIsToldTheMatchIsOver(string type, string claim, string outcome)
    {
        var (a, b) = await PairAsync(type);
        await a.SendAsync(claim);
        await AssertNextIsSentinelAsync(a, b); // the claim is in, and b still plays on
        Clock.Advance(TimeSpan.FromSeconds(9.9));
        Server.SweepNow();
        await AssertNextIsSentinelAsync(a, b);
        Clock.Advance(TimeSpan.FromSeconds(0.1));
        Server.SweepNow();

        await b.ExpectAsync("youwindisconnect");
        await b.SendAsync("youwin");
        var end = await WaitForLogAsync("matchend match=1 ");
        var (_, second) = await PairIdsAsync();
        Assert.Contains($"reason=unanswered first=", end);
        Assert.Contains($"result1={claim} result2=- winner={second} decision={outcome} ", end);
        // the claimant hears nothing more of it
        var (first, _) = await PairAsync("pve", a);
        Assert.Same(a, first);
    }

    [Fact]
    public async Task APausedSideHasThePauseLimitAtLeastToReport()
    {
        var (a, b) = await PairAsync();
        await b.SendAsync("pause");
        await a.ExpectAsync("pause");
        Clock.Advance(TimeSpan.FromSeconds(3));
        await a.SendAsync("win");
        await AssertNextIsSentinelAsync(a, b);
        Clock.Advance(TimeSpan.FromSeconds(11.9)); // the grace is over, the pause limit not yet
        Server.SweepNow();
        Assert.DoesNotContain(Log, l => l.StartsWith("matchend ", StringComparison.Ordinal));
        Clock.Advance(TimeSpan.FromSeconds(0.1));
        Server.SweepNow();
        await b.ExpectAsync("youwindisconnect");
        await b.SendAsync("youwin");
        Assert.Contains(" reason=unanswered ", await WaitForLogAsync("matchend match=1 "));
    }

    // The side that has not reported leaves while the other, done, stays: the leave is a forfeit, unless the one
    // that stays had reported its own loss. Nobody is told anything: the stayer is done.
    [Theory]
    [InlineData("pvp", "win", "stayer")]
    [InlineData("pvp", "draw", "stayer")]
    [InlineData("pvp", "lose", "leaver")]
    [InlineData("pve", "draw", "-")]
    public async Task ASideThatLeavesBeforeReportingForfeitsToTheOneThatHas(string type, string claim, string winner)
    {
        var (a, b) = await PairAsync(type);
        await a.SendAsync(claim);
        await AssertNextIsSentinelAsync(a, b);
        await b.SendAsync("quit");
        var end = await WaitForLogAsync("matchend match=1 ");
        var (first, second) = await PairIdsAsync();
        Assert.Contains($"reason=quit first={first} second={second} result1={claim} result2=- winner={winner switch { "stayer" => first.ToString(), "leaver" => second.ToString(), _ => "-" }} decision=forfeit ", end);
        // a is told nothing more: its next line is its next match's
        var (x, _) = await PairAsync("pve", a);
        Assert.Same(a, x);
    }

    // Nobody is named the winner for a forfeit when the stayer turns out to be gone too: both connections end at
    // once, or the stayer told it won ends or stays mute before it answers. A claim the stayer never saw stays disputed.
    [Theory]
    [InlineData(null, "both drop at once", "none")]
    [InlineData(null, "the stayer drops before it answers", "none")]
    [InlineData(null, "the stayer never answers", "none")]
    [InlineData("win", "the stayer of a grace drops", "disputed")]
    public async Task WhenBothSidesAreGoneBeforeEitherCouldWinTheEndNamesNoWinner(string? claim, string how, string outcome)
    {
        var (a, b) = await PairAsync();
        if (claim is not null)
        {
            await a.SendAsync(claim);
            await AssertNextIsSentinelAsync(a, b);
        }
        a.Drop();
        switch (how)
        {
            case "both drop at once":
                b.Drop();
                break;
            case "the stayer drops before it answers":
                await b.ExpectAsync("youwindisconnect");
                b.Drop();
                break;
            case "the stayer never answers":
                await b.ExpectAsync("youwindisconnect");
                // the line can arrive before the server has started the answer window it opens with it
                // (status is read under the same lock): the clock moves on only from a window that is open
                await WaitForAsync(s => s.MatchesInPlay == 0, "the win told and its answer awaited");
                Clock.Advance(GameServerOptions.AnswerWindow);
                Server.SweepNow();
                break;
            default:
                await WaitForLogAsync("grace match=1 ");
                b.Drop();
                break;
        }

        var end = await WaitForLogAsync("matchend match=1 ");
        Assert.Contains($"reason=disconnect ", end);
        Assert.Contains($"result1={claim ?? "-"} result2=- winner=- decision={outcome} ", end);
        await WaitForAsync(s => s.MatchesInPlay == 0, how);
    }

    [Fact]
    public async Task AWinnerStillConnectedWhenTheServerDrainsKeepsItsWin()
    {
        var (a, b) = await PairAsync();
        a.Drop();
        await b.ExpectAsync("youwindisconnect"); // and the drain lets b go before it answers
        var drained = Server.DrainAsync(TimeSpan.FromSeconds(30));
        var (_, second) = await PairIdsAsync();
        Assert.Contains($"winner={second} decision=forfeit ", await WaitForLogAsync("matchend match=1 "));
        await drained;
    }

    // A client that keeps its link alive ("live!!" when it has sent nothing for a while) and then says nothing at all
    // in a match for the silent time-out has lost its link: it counts as gone and its opponent wins.
    [Fact]
    public async Task APlayerSilentInAMatchPastTheBoundCountsAsGone()
    {
        var a = await ConnectAsync();
        var b = await ConnectAsync();
        await a.SendAsync("live!!", "pvpmatch", "mmr120");
        await WaitForAsync(s => s.WaitingPvp == 1, "a waiting");
        Clock.Advance(TimeSpan.FromSeconds(30)); // quiet while it waits: that does not count
        await b.SendAsync("pvpmatch", "mmr120");
        await a.ExpectAsync("pvpinit");
        await b.ExpectAsync("pvpinit");
        await a.ExpectAsync("thefirstattack");
        Server.SweepNow();
        Clock.Advance(TimeSpan.FromSeconds(19.9));
        Server.SweepNow();
        await AssertNextIsSentinelAsync(b, a); // still in; b is silent as long, but has never kept its link alive

        Clock.Advance(TimeSpan.FromSeconds(0.1));
        Server.SweepNow();
        await b.ExpectAsync("youwindisconnect");
        await b.SendAsync("youwin");
        var (ida, idb) = await PairIdsAsync();
        Assert.Contains($"reason=silent first={ida} second={idb} result1=- result2=- winner={idb} decision=forfeit ", await WaitForLogAsync("matchend match=1 "));
        Assert.Contains(Log, l => l.StartsWith($"drop id={ida} rule=silent nothing for 20.0s", StringComparison.Ordinal));
        Assert.StartsWith($"disconnect id={ida} reason=silent ", await WaitForLogAsync($"disconnect id={ida} "));
        Assert.Null(await a.ReadLineAsync()); // closed
    }

    [Theory]
    [InlineData("a keep-alive line")]
    [InlineData("a relayed line")]
    [InlineData("half a line")]
    public async Task AnythingArrivingKeepsAPlayerFromCountingAsSilent(string what)
    {
        var (a, b) = await PairAsync();
        await a.SendAsync("live!!");
        Clock.Advance(TimeSpan.FromSeconds(15));
        if (what == "half a line")
        {
            await a.SendRawAsync("bbsu{"u8.ToArray());
            await WaitForAsync(_ => Server.HeldBytes() > 0, "the part read");
        }
        else
        {
            if (what == "a keep-alive line") await a.SendAsync("live!!");
            await AssertNextIsSentinelAsync(a, b); // in after it
        }
        Clock.Advance(TimeSpan.FromSeconds(15));
        Server.SweepNow();
        Assert.Equal(1, Server.GetStatus().MatchesInPlay);
        if (what == "half a line") await a.SendAsync("}");
        await AssertNextIsSentinelAsync(b, a);
    }

    [Fact]
    public async Task TheServerSendsAliveToAPlayerInAMatchThatItHasSentNothingForTwoSeconds()
    {
        var lobby = await ConnectAsync();
        lobby.SkipsKeepAlives = false;
        await lobby.SendAsync("mmr120");
        var (a, b) = await PairAsync();
        a.SkipsKeepAlives = b.SkipsKeepAlives = false;

        Clock.Advance(TimeSpan.FromSeconds(1.9));
        Server.SweepNow();
        await AssertNextIsSentinelAsync(a, b); // nobody quiet for 2 s yet; b is sent a line now
        Clock.Advance(TimeSpan.FromSeconds(0.1));
        Server.SweepNow();
        await a.ExpectAsync("alive");
        await AssertNextIsSentinelAsync(a, b, "phps1"); // b: 0.1 s since its last line, none
        Clock.Advance(TimeSpan.FromSeconds(2));
        Server.SweepNow();
        await a.ExpectAsync("alive");
        await b.ExpectAsync("alive");

        // the lobby gets none: its next line is its match
        var (x, _) = await PairAsync("pve", lobby);
        Assert.Same(lobby, x);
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

/// <summary>With the silent time-out off, a keep-alive client quiet in a match stays, however long.</summary>
public sealed class SilentRuleOffTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options)
    {
        options.Clock = Clock;
        options.SilentTimeout = TimeSpan.Zero;
    }

    [Fact]
    public async Task ASilentPlayerIsNeverDropped()
    {
        var (a, b) = await PairAsync();
        await a.SendAsync("live!!");
        await AssertNextIsSentinelAsync(a, b);
        Clock.Advance(TimeSpan.FromMinutes(10));
        Server.SweepNow();
        await AssertNextIsSentinelAsync(b, a);
        Assert.DoesNotContain(Log, l => l.Contains("rule=silent", StringComparison.Ordinal));
    }
}
