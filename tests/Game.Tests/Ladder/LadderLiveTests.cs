/*
 * Plays one versus match between two bot-driven scenes against the live server and follows each
 * ladder standing from the first hello to the rated result. The steps build on each other: both
 * standings must arrive before the bots start, both sides must be paid before their results are
 * compared, and the rating change is waited for last, since it is a separate wait from the result.
 */
using BrickDuel.Game;
using BrickDuel.Game.Tests.Live;

namespace BrickDuel.Game.Tests.Ladder;

/// <summary>Two bot-played scenes introduce themselves to the real server through the delaying proxy and are rated.</summary>
public sealed class LadderLiveTests
{
    [Fact]
    public async Task BotsAreIntroducedOnConnectAndAVersusMatchMovesBothRatings()
    {
        await using var live = await LivePlayers.StartAsync(27, latency: 0.3, jitter: 0.2);
        var a = live.Join();
        var b = live.Join();
        // each connect says hello; the server answers with a new player's standing
        live.Until(() => a.Gm._LadderMng.Standing is not null && b.Gm._LadderMng.Standing is not null, "no standing after connecting");
        Assert.Equal(2, live.ServerLines("hello id="));
        Assert.All(new[] { a, b }, p =>
        {
            // Change is null for a newcomer, and the wait after the match uses exactly that to
            // tell a new rating from this first standing.
            Assert.Equal(new LadderStanding(false, 1500, 350, true, null, 0, null), p.Gm._LadderMng.Standing);
            Assert.Equal("?", p.Gm._UIMng._RatingText!.Text);
        });

        a.Bot = a.Gm.StartBot(GameTypeName._Versus, 271, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(GameTypeName._Versus, 272, matchesToPlay: 0);
        live.UntilEachPaid("the match did not reach its end");
        LatencyTests.AssertResultsAgree(GameTypeName._Versus, a.Bot.LastResult, b.Bot.LastResult, live);
        live.Until(() => a.Gm._LadderMng.Standing!.Change is not null && b.Gm._LadderMng.Standing!.Change is not null, "no rating after the match");

        var (sa, sb) = (a.Gm._LadderMng.Standing!, b.Gm._LadderMng.Standing!);
        Assert.Equal(1, sa.Matches);
        Assert.Equal(1, sb.Matches);
        if (a.Bot.LastResult == "draw") Assert.Equal(0, sa.Change);
        else
        {
            // LastResult is a's own view, so "win" puts sa first, and any other result left after
            // the draw check means b won.
            var (winner, loser) = a.Bot.LastResult == "win" ? (sa, sb) : (sb, sa);
            Assert.True(winner.Change > 0 && loser.Change < 0, $"{winner} / {loser}");
            // This sum holds only because both players began at 1500: a change of 14 must give
            // 1514.
            Assert.Equal(winner.Rating, 1500 + winner.Change);
        }
        // One line covers the whole match, not one per player.
        Assert.Equal(1, live.ServerLines("rated match="));
        // the secret never reached the server's log
        var secret = a.Store.GetString(LadderMng.IdentityKey, "")[33..];
        // The stored identity is a 32-character id, a colon and the secret, so the slice from
        // index 33 is the secret alone.
        Assert.DoesNotContain(live.ServerLog, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
