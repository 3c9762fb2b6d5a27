namespace BrickDuel.Server.Tests;

public sealed class MatchEndTests : ServerTestBase
{
    [Theory]
    [InlineData("drop")]
    [InlineData("quit")]
    public async Task A_client_that_leaves_mid_match_hands_the_opponent_the_win(string how)
    {
        var (a, b) = await PairAsync();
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

    [Fact]
    public async Task Enemydisconnected_after_the_opponent_paused_ends_the_match_for_both()
    {
        var (a, b) = await PairAsync();
        await b.SendAsync("pause");
        await a.ExpectAsync("pause");
        await a.SendAsync("enemydisconnected");

        await a.ExpectAsync("youwindisconnect");
        await b.ExpectAsync("youlosedisconnect");
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over");
        Assert.Contains("reason=enemydisconnected", await WaitForLogAsync("matchend "));

        // Relays stop with the match; both can queue again on the same connections.
        await b.SendAsync("resume");
        var (first, second) = await PairAsync("pvp", b, a);
        await AssertNextIsSentinelAsync(first, second);
    }

    [Fact]
    public async Task Enemydisconnected_is_ignored_once_the_opponent_resumed()
    {
        var (a, b) = await PairAsync();
        await b.SendAsync("pause", "resume");
        await a.ExpectAsync("pause");
        await a.ExpectAsync("resume");
        await a.SendAsync("enemydisconnected");
        await AssertNextIsSentinelAsync(a, b);
        await AssertNextIsSentinelAsync(b, a);
        Assert.Equal(1, Server.GetStatus().MatchesInPlay);
    }

    [Fact]
    public async Task Leaving_after_reporting_a_result_does_not_hand_the_opponent_a_win()
    {
        var (a, b) = await PairAsync();
        await a.SendAsync("win");
        await AssertNextIsSentinelAsync(a, b); // the result is in before the reset can discard it
        a.Drop();
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over");

        // b's next line is the init of its next match, not a "youwindisconnect".
        var (first, _) = await PairAsync("pve", b);
        Assert.Same(b, first);
    }
}
