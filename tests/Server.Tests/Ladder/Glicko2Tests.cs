namespace BrickDuel.Server.Tests;

public sealed class Glicko2Tests
{
    [Fact]
    public void TheWorkedExampleOfThePaperComesOut()
    {
        // a 1500 / 200 player beats 1400 / 30, loses to 1550 / 100 and to 1700 / 300 in one period (tau 0.5)
        var after = Glicko2.Update(new Skill(1500, 200, 0.06),
        [
            new GameResult(new Skill(1400, 30, 0.06), 1),
            new GameResult(new Skill(1550, 100, 0.06), 0),
            new GameResult(new Skill(1700, 300, 0.06), 0),
        ], tau: 0.5);
        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void APeriodWithoutGamesOnlyWidensTheDeviation()
    {
        var after = Glicko2.Update(new Skill(1600, 80, 0.06), []);
        Assert.Equal(1600, after.Rating);
        Assert.Equal(Math.Sqrt(Math.Pow(80 / 173.7178, 2) + 0.06 * 0.06) * 173.7178, after.Deviation, 1e-9);
        Assert.Equal(0.06, after.Volatility);
    }

    [Fact]
    public void AWinRaisesALossLowersAndAHalfWeightedGameMovesLess()
    {
        var a = Skill.New;
        var full = Glicko2.Update(a, [new GameResult(Skill.New, 1)]);
        var half = Glicko2.Update(a, [new GameResult(Skill.New, 1, 0.5)]);
        var lost = Glicko2.Update(a, [new GameResult(Skill.New, 0)]);
        Assert.True(full.Rating > half.Rating && half.Rating > 1500, $"{full.Rating} {half.Rating}");
        Assert.True(lost.Rating < 1500);
        Assert.True(full.Deviation < half.Deviation && half.Deviation < 350);
        // a draw between equals changes no rating
        Assert.Equal(1500, Glicko2.Update(a, [new GameResult(Skill.New, 0.5)]).Rating, 1e-9);
    }

    [Theory]
    // type, reason, first result, second result, winner (1 first, 2 second, 0 none), expected first score (-1: unrated)
    [InlineData("pvp", "results", "win", "lose", 0, 1)]
    [InlineData("pvp", "results", "youlose", "youwin", 0, 0)]
    [InlineData("pvp", "results", "draw", "draw", 0, 0.5)]
    [InlineData("pvp", "results", "win", "win", 0, -1)]          // a dispute changes nothing
    [InlineData("pvp", "results", "draw", "lose", 0, -1)]
    [InlineData("pve", "results", "win", "win", 0, -1)]          // co-op is unrated
    [InlineData("pvp", "quit", null, null, 2, 0)]                // a forfeit, decided by the server
    [InlineData("pvp", "disconnect", "win", null, 1, 1)]
    [InlineData("pvp", "enemydisconnected", null, null, 1, 1)]
    [InlineData("pvp", "shutdown", null, null, 0, -1)]           // nobody's doing
    [InlineData("pvp", "node-lost", null, null, 1, -1)]
    [InlineData("pvp", "redis-lost", null, null, 2, -1)]
    public void OnlyAgreedResultsAndForfeitsAreRated(string type, string reason, string? first, string? second, int winner, double expected)
    {
        var score = Ladder.FirstScore(type == "pvp" ? MatchType.Pvp : MatchType.Pve, reason, first, second, winner == 1, winner == 2);
        Assert.Equal(expected < 0 ? null : expected, score);
    }
}
