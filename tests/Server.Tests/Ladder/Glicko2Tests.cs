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
    // type, how the server decided the end, winner (1 first, 2 second, 0 none), expected first score (-1: unrated)
    [InlineData("pvp", "agreed", 1, 1)]       // win and lose
    [InlineData("pvp", "agreed", 2, 0)]
    [InlineData("pvp", "agreed", 0, 0.5)]     // draw and draw
    [InlineData("pvp", "disputed", 0, -1)]    // a dispute changes nothing
    [InlineData("pvp", "disputed", 2, -1)]    // nor a claim nobody backed, whoever was told it won
    [InlineData("pve", "agreed", 0, -1)]      // co-op is unrated
    [InlineData("pvp", "forfeit", 2, 0)]      // decided by the server
    [InlineData("pvp", "forfeit", 1, 1)]
    [InlineData("pvp", "none", 0, -1)]        // nobody's doing: a shutdown, both gone
    [InlineData("pvp", "none", 1, -1)]        // a node or Redis lost, though its stayer was told it won
    public void OnlyAgreedResultsAndForfeitsAreRated(string type, string decision, int winner, double expected)
    {
        var how = Enum.GetValues<MatchDecision>().Single(d => MatchEnd.Name(d) == decision);
        var score = Ladder.FirstScore(type == "pvp" ? MatchType.Pvp : MatchType.Pve, how, winner == 1, winner == 2);
        Assert.Equal(expected < 0 ? null : expected, score);
    }
}
