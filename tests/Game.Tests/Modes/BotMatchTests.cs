using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Modes;

/// <summary>The real server in this process and two headless game scenes, each played by its bot.</summary>
public class BotMatchTests
{
    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task TwoBotsPlayAWholeLiveMatchToAResultBothSidesAgreeOn(string type)
    {
        await using var live = await LivePlayers.StartAsync(seed: 7);
        var a = live.Join();
        var b = live.Join();
        a.Bot = a.Gm.StartBot(type, 11, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(type, 22, matchesToPlay: 0);
        int goldA = a.Gm._GoldMng._Gold, goldB = b.Gm._GoldMng._Gold;

        live.UntilEachPaid("the match did not reach its end in time");

        foreach (var p in live.Players)
        {
            Assert.False(p.Gm._IsMirrorMode);
            Assert.Equal(type, p.Gm._NowMatchType);
        }
        string ra = a.Bot.LastResult, rb = b.Bot.LastResult;
        Live.LatencyTests.AssertResultsAgree(type, ra, rb, live);

        // both wallets paid and stored
        foreach (var (p, before) in new[] { (a, goldA), (b, goldB) })
        {
            Assert.Single(p.Paid);
            Assert.Equal(before + p.Paid[0], p.Gm._GoldMng._Gold);
            Assert.Equal(p.Gm._GoldMng._Gold, new GoldMng(TestContext.New(p.Store), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)._Gold);
        }

        // the server logged the same two results
        live.Await(() => live.ServerLines("matchend") > 0, "no matchend line");
        var end = live.ServerLog.First(l => l.StartsWith("matchend"));
        Assert.Contains($"type={type}", end);
        Assert.Contains(ra, end);
        Assert.Contains(rb, end);

        // both go back to the lobby with no match bound
        live.Until(() => !a.Gm.IsMatchBound && !b.Gm.IsMatchBound && a.Gm.ModeManager == null, "not back in the lobby");
    }
}
