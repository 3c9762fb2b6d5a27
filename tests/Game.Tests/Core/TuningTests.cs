/*
 * Parses the shipped tuning file as it stands, then damaged copies of it and texts that are no
 * tuning file. The good file must give the known values in each record sampled. The damaged ones
 * must end in a TuningException whose message tells which field, record or overall shape is wrong.
 */
using System.Text.Json.Nodes;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class TuningTests
{
    private static string Shipped() => File.ReadAllText(Assets.FullPath(TuningLoader.AssetPath)!);

    [Fact]
    public void TheShippedFileFillsEveryRecord()
    {
        var t = TuningLoader.Parse(Shipped());
        Assert.Equal(18f, t.Ball._BallSpeed);
        Assert.Equal(200, t.Ball._BallCountMaxInScreen);
        Assert.Equal(7, t.Brick._MaxBrickCountInLine);
        Assert.Equal(0.1f, t.Brick._BrickPadding);
        Assert.Equal(100, t.Co_oP._BossHP);
        Assert.Equal(10, t.Versus._EnemyPaddleHP);
        Assert.Equal(30, t.Item._DoubleShootGenerateChance);
        Assert.Equal("Player", t.Player._DefaultUserName);
        // Read from the ScreenDatas type itself and not from the parsed set.
        Assert.Equal(1080f, ScreenDatas._BasicWidth);
    }

    [Theory]
    [InlineData("BallDatas", "_BallSpeed", null, "BallDatas._BallSpeed is missing")]
    [InlineData("VersusGameDatas", "_TurnReadyTime", "10.5", "VersusGameDatas._TurnReadyTime must be a whole number")]
    [InlineData("PlayerDatas", "_DefaultUserName", "3", "PlayerDatas._DefaultUserName must be a text")]
    [InlineData("BrickDatas", "_BrickWidth", "\"wide\"", "BrickDatas._BrickWidth must be a number")]
    public void ABadFieldIsAnErrorNamingIt(string record, string field, string? value, string message)
    {
        var root = JsonNode.Parse(Shipped())!.AsObject();
        var rec = root[record]!.AsObject();
        // A null value here means the property is taken out altogether, which is the missing case
        // and not a JSON null.
        if (value == null) rec.Remove(field); else rec[field] = JsonNode.Parse(value);
        var e = Assert.Throws<TuningException>(() => TuningLoader.Parse(root.ToJsonString()));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The empty object lacks all the records, and the one reported is BallDatas.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[]", "one object")]
    [InlineData("{}", "record BallDatas is missing")]
    public void ABrokenFileIsAClearError(string text, string message)
    {
        var e = Assert.Throws<TuningException>(() => TuningLoader.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
