/*
 * Drives a server through test clients to check who gets paired with whom, how a client stops
 * being eligible, and when it may queue again. Each test connects clients or takes a matched
 * couple from PairAsync, sends protocol lines, then reads the replies, the status or the log. The
 * server handles each connection on its own schedule, so a test waits for a status before a step
 * that depends on it. AssertNextIsSentinelAsync sends a line from its first client that must be
 * the very next one its second receives, so a stray line queued earlier fails the test.
 */
namespace BrickDuel.Server.Tests;

public sealed class MatchmakingTests : ServerTestBase
{
    [Theory]
    [InlineData("pve")]
    [InlineData("pvp")]
    public async Task TwoWaitingClientsGetInitFirstAndExactlyOneGetsTheFirstAttack(string type)
    {
        var a = await ConnectAsync();
        var b = await ConnectAsync();
        await a.SendAsync(type + "match", "mmr120");
        // Fixes the order: a must be on the list before b asks, because the client that waited is
        // the one expected to get the first attack below.
        await WaitForAsync(s => Waiting(s, type) == 1, "a waiting");
        await b.SendAsync(type + "match", "mmr135");

        await a.ExpectAsync(type + "init");
        await b.ExpectAsync(type + "init");
        // Whoever did not get the first attack must see the opponent's relayed line next, not a late first attack.
        var aSecond = await a.ReadLineAsync();
        Assert.Equal("thefirstattack", aSecond);
        await AssertNextIsSentinelAsync(a, b, "usnmAlice");

        Assert.Contains($"type={type}", await WaitForLogAsync("pair "));
        Assert.Equal(new ServerStatus(2, 0, 0, 1, 1), Server.GetStatus());

        // The rating may arrive after the pairing; it is still kept with the match.
        await a.SendAsync("draw");
        await b.SendAsync("draw");
        // Ratings stand in pairing order, a's 120 before b's 135. The match ends only on b's draw,
        // which follows its mmr line on the same connection, so the rating is in by then.
        Assert.Contains("mmr=120,135", await WaitForLogAsync("matchend "));
    }

    [Fact]
    public async Task DifferentMatchTypesAreNeverPaired()
    {
        var a = await ConnectAsync();
        var b = await ConnectAsync();
        await a.SendAsync("pvematch", "mmr120");
        await b.SendAsync("pvpmatch", "mmr120");
        await WaitForAsync(s => s.WaitingPve == 1 && s.WaitingPvp == 1, "both waiting");
        Assert.Equal(0, Server.GetStatus().MatchesInPlay);

        // Switching type moves the client to the other list and pairs it there.
        await a.SendAsync("pvpmatch");
        await a.ExpectAsync("pvpinit");
        await b.ExpectAsync("pvpinit");
        Assert.Equal(0, Server.GetStatus().WaitingPve);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("drop")]
    [InlineData("quit")]
    public async Task AClientThatLeavesTheWaitingListIsNeverPaired(string how)
    {
        var leaver = await ConnectAsync();
        await leaver.SendAsync("pvematch", "mmr120");
        await WaitForAsync(s => s.WaitingPve == 1, "leaver waiting");
        switch (how)
        {
            case "cancel": await leaver.SendAsync("matchcancel"); break;
            case "drop": leaver.Drop(); break;
            case "quit": await leaver.SendAsync("quit"); break;
        }
        // Without this wait the leaver could still be listed and be paired with one of the next
        // two clients.
        await WaitForAsync(s => s.WaitingPve == 0, "waiting list empty");

        var (b, c) = await PairAsync("pve");
        await AssertNextIsSentinelAsync(b, c);

        if (how == "cancel")
        {
            // Nothing was queued for the cancelled client meanwhile: its first line comes from its next match.
            var d = await ConnectAsync();
            var (first, _) = await PairAsync("pve", leaver, d);
            Assert.Same(leaver, first);
        }
    }

    [Fact]
    public async Task MatchcancelAndRepeatedRequestsDuringAMatchLeaveItUntouched()
    {
        var (a, b) = await PairAsync("pve"); // sends matchcancel from both sides
        await a.SendAsync("matchcancel", "pvematch", "pvpmatch", "mmr120");
        // Lines of one connection are handled in order, so once this one arrives the four before
        // it have been dealt with, and none was passed on to b.
        await AssertNextIsSentinelAsync(a, b);
        await AssertNextIsSentinelAsync(b, a, "bhps12");
        Assert.Equal(new ServerStatus(2, 0, 0, 1, 2), Server.GetStatus());
    }

    [Fact]
    public async Task BothClientsCanQueueAgainOnTheSameConnectionAfterAMatch()
    {
        var (a, b) = await PairAsync("pvp");
        await a.SendAsync("win");
        await b.SendAsync("lose");
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over");
        Assert.Contains("result1=win result2=lose", await WaitForLogAsync("matchend "));

        // Roles are swapped: b queues first this time, so it comes back as first.
        var (first, second) = await PairAsync("pve", b, a);
        Assert.Same(b, first);
        await AssertNextIsSentinelAsync(second, first);
    }

    [Fact]
    public async Task AClientWhoseResultIsInMayQueueWhileTheOpponentIsStillFinishing()
    {
        var (a, b) = await PairAsync("pvp");
        await a.SendAsync("win");
        var c = await ConnectAsync();
        await PairAsync("pvp", a, c);

        // b's late lines reach nobody (a plays c now); its result, within the grace, backs a's win.
        await b.SendAsync("bbsu{}", "lose");
        // The new match of a and c stays in play, so the count settles at 1, not 0.
        await WaitForAsync(s => s.MatchesInPlay == 1, "old match gone");
        await AssertNextIsSentinelAsync(c, a);
        await AssertNextIsSentinelAsync(a, c);
        var end = await WaitForLogAsync("matchend ");
        Assert.Contains("reason=results ", end);
        Assert.Contains("result1=win result2=lose winner=", end);
        Assert.Contains(" decision=agreed ", end);
    }
}
