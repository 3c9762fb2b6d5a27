using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Live;

/// <summary>
/// The real server, two bot-played game scenes and the delaying proxy between them, on game time: frames
/// run at a fixed step as fast as they go, and a line is held for its latency in game seconds.
/// </summary>
public class LatencyTests
{
    /// <summary>One volley per turn on each side (a double shot's two lines leave in one frame), turn after turn.</summary>
    internal static void AssertOneVolleyPerTurn(LivePlayers.Player p, int match)
    {
        var turns = p.Volleys.Where(v => v.Match == match).GroupBy(v => v.Turn).OrderBy(g => g.Key).ToList();
        Assert.NotEmpty(turns);
        Assert.Equal(Enumerable.Range(1, turns.Count), turns.Select(g => g.Key));
        foreach (var g in turns)
        {
            Assert.InRange(g.Count(), 1, 2);
            Assert.Single(g.Select(v => v.Frame).Distinct());
        }
    }

    /// <summary>The two sides' results of one match agree; a disagreement says where both stood and what the server and games logged.</summary>
    internal static void AssertResultsAgree(string type, string ra, string rb, LivePlayers? live = null)
    {
        bool agree = type == GameTypeName._Versus
            ? new[] { ra, rb }.OrderBy(r => r).ToArray() is var pair && (pair.SequenceEqual(new[] { "draw", "draw" }) || pair.SequenceEqual(new[] { "lose", "win" }))
            : ra == rb && ra is "draw" or "win";
        Assert.True(agree, $"{type} results disagree: {ra} / {rb}" + (live == null ? "" : "\n" + Story(live)));
    }

    /// <summary>Where the players stand, the server's lines and the games' lines about ends and silences.</summary>
    private static string Story(LivePlayers live)
    {
        string[] game;
        lock (live.Log)
            game = live.Log.Where(l => l.Contains("match ended", StringComparison.Ordinal) || l.Contains("partner", StringComparison.Ordinal)
                || l.Contains("nothing from", StringComparison.Ordinal) || l.Contains("connection", StringComparison.Ordinal)).TakeLast(20).ToArray();
        return $"{live.Describe()}\nserver:\n{string.Join("\n", live.ServerLog.TakeLast(20))}\ngames:\n{string.Join("\n", game)}";
    }

    [Theory]
    [InlineData("pvp", 1)]
    [InlineData("pvp", 2)]
    [InlineData("pve", 1)]
    [InlineData("pve", 2)]
    public async Task BotsPlayWholeMatchesAtHalfASecondEachWayWithOneVolleyPerTurnAndAgreeingResults(string type, int seed)
    {
        await using var live = await LivePlayers.StartAsync(seed, latency: 0.3, jitter: 0.2);
        var a = live.Join();
        var b = live.Join();
        a.Bot = a.Gm.StartBot(type, seed * 10 + 1, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(type, seed * 10 + 2, matchesToPlay: 0);

        live.UntilEachPaid("the match did not reach its end");

        Assert.False(a.Gm._IsMirrorMode || b.Gm._IsMirrorMode);
        AssertResultsAgree(type, a.Bot.LastResult, b.Bot.LastResult, live);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(1, p.MatchesBound);
            AssertOneVolleyPerTurn(p, 1);
        }
        // both sides played the same turns (the side that ended first may be one turn behind)
        Assert.InRange(a.Volleys.Max(v => v.Turn) - b.Volleys.Max(v => v.Turn), -1, 1);
        live.Await(() => live.ServerLines("matchend") > 0, "no matchend line");
        Assert.Contains("reason=results", live.ServerLog.First(l => l.StartsWith("matchend")));
    }
}
