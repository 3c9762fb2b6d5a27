/*
 * Checks the limits that TuningLoader.Parse puts on the designers' numbers. The first two tests
 * take the game's own tuning asset, replace a single field through WithValue and expect the load
 * either to fail with a message naming that field or to keep the value. The last two walk the
 * records of TuningSet by reflection and require range attributes on their fields, so a new number
 * cannot slip in without limits.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class TuningRangeTests
{
    /// <summary>
    /// Returns the tuning asset's JSON with one field replaced. The value is parsed as a JSON
    /// literal, so 1e300 or 100.5 reaches the loader as a number and not as a string.
    /// </summary>
    private static string WithValue(string record, string field, string value)
    {
        var root = JsonNode.Parse(File.ReadAllText(Assets.FullPath(TuningLoader.AssetPath)!))!.AsObject();
        // Setting a key that does not exist adds it instead of failing, so the field names in the
        // rows must match the asset's spelling exactly.
        root[record]![field] = JsonNode.Parse(value);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row breaks one limit, often by a small step: 1001 where 1000 is the maximum, or 90
    /// where the angle must stay below 90. 1e300 fits a double but not a float, so it gets a
    /// message of its own, and 100.5 is refused for a whole-number field before any range applies.
    /// </summary>
    [Theory]
    [InlineData("BallDatas", "_BallSpeed", "0", "must be above 0, found 0")]
    [InlineData("BallDatas", "_BallSpeed", "-18", "must be above 0")]
    [InlineData("BallDatas", "_BallSpeed", "1e300", "must be a number that fits a float, found 1e300")]
    [InlineData("BrickDatas", "_BrickWidth", "-1e300", "must be a number that fits a float")]
    [InlineData("BallDatas", "_MinHorizontalAngle", "0", "must be above 0 and below 90")]   // a flat ball never lands
    [InlineData("BallDatas", "_MinHorizontalAngle", "90", "must be above 0 and below 90")]
    [InlineData("BallDatas", "_AutoShootAngle", "180", "must be above 0 and below 180")]
    [InlineData("BallDatas", "_DoubleShootAddAngle", "91", "must be from -90 to 90")]
    [InlineData("BallDatas", "_ShootIntervalTime", "-0.01", "must be at least 0")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "0", "must be from 1 to 1000")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "-1", "must be from 1 to 1000")]
    [InlineData("BrickDatas", "_MaxBrickCountInLine", "0", "must be from 1 to 20")]
    [InlineData("BrickDatas", "_MaxBrickArrayHeight", "-2", "must be from 1 to 24")]
    [InlineData("BrickDatas", "_DeadLineCount", "0", "must be from 1 to 24, found 0")]
    [InlineData("BrickDatas", "_StageCenterYPos", "19.3", "must be from 0 to 19.2")]
    [InlineData("BrickDatas", "_VersusBrickTopYPos", "-0.1", "must be from 0 to 19.2")]
    [InlineData("BrickDatas", "_BrickHeight", "0", "must be above 0")]
    [InlineData("BrickDatas", "_BrickPadding", "-0.1", "must be from 0 to 10.8")]
    [InlineData("Co_oPGameDatas", "_BossHP", "0", "must be from 1 to 1000000")]
    [InlineData("Co_oPGameDatas", "_TurnReadyTime", "0", "must be from 1 to 600")]
    [InlineData("Co_oPGameDatas", "_NormalBrickGenerateCountMax", "-1", "must be from 0 to 400")]
    [InlineData("Co_oPGameDatas", "_MakeBrickCountRangeElevation", "-0.25", "must be from 0 to 400")]
    [InlineData("VersusGameDatas", "_EnemyPaddleHP", "0", "must be from 1 to 1000000")]
    [InlineData("VersusGameDatas", "_DataSyncDelayTime", "0", "must be above 0")]
    [InlineData("VersusGameDatas", "_GameEndDelayTime", "-1", "must be at least 0")]
    [InlineData("VersusGameDatas", "_MakeBrickCountRangeCenterStart", "-2", "must be from 0 to 400")]
    [InlineData("GoldDatas", "_Co_oP_SuperBallChance", "101", "must be from 0 to 100, found 101")]
    [InlineData("GoldDatas", "_Versus_SuperBallChance", "-1", "must be from 0 to 100")]
    [InlineData("GoldDatas", "_AdsViewRewardMultiple", "0", "must be from 1 to 100")]
    [InlineData("GoldDatas", "_Versus_DrawResult", "-50", "must be from 0 to 1000000")]
    [InlineData("ItemDatas", "_DoubleShootGenerateChance", "100.5", "must be a whole number")]
    [InlineData("ItemDatas", "_DoubleShootGenerateChance", "101", "must be from 0 to 100")]
    [InlineData("PlayerDatas", "_DefaultGold", "-1", "must be from 0 to 1000000000")]
    [InlineData("PlayerDatas", "_DefaultSuperBall", "-1", "must be from 0 to 1000000000")]
    // past the upper bound of a count or size: what the game could not hold (a pool of two billion balls, a brick wider than the board)
    [InlineData("BallDatas", "_BallCountMaxInScreen", "2000000000", "must be from 1 to 1000, found 2000000000")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "1001", "must be from 1 to 1000")]
    [InlineData("BrickDatas", "_MaxBrickCountInLine", "21", "must be from 1 to 20")]
    [InlineData("BrickDatas", "_BrickWidth", "10.9", "must be above 0 and at most 10.8")]
    [InlineData("BrickDatas", "_BrickHeight", "1e30", "must be above 0 and at most 19.2")]
    [InlineData("Co_oPGameDatas", "_MakeBrickCountRangeCenterMax", "400.5", "must be from 0 to 400")]
    [InlineData("VersusGameDatas", "_TurnReadyTime", "601", "must be from 1 to 600")]
    [InlineData("VersusGameDatas", "_EnemyPaddleHP", "2147483647", "must be from 1 to 1000000")]
    [InlineData("GoldDatas", "_AdsViewRewardMultiple", "101", "must be from 1 to 100")]
    [InlineData("GoldDatas", "_Co_oP_MVPBonus", "1000001", "must be from 0 to 1000000")]
    [InlineData("PlayerDatas", "_DefaultGold", "2147483647", "must be from 0 to 1000000000")]
    public void A_value_out_of_range_stops_loading_naming_the_field(string record, string field, string value, string message)
    {
        var e = Assert.Throws<TuningException>(() => TuningLoader.Parse(WithValue(record, field, value)));
        // The space after the field name makes the match end there, so a longer name with the same
        // beginning does not pass.
        Assert.StartsWith($"tuning: field {record}.{field} ", e.Message);
        // Only part of the message is compared, so a row may leave out the "found" ending.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Inclusive limits are tested at the limit itself: 1 and 1000 balls load, while 0 and 1001 are
    /// refused above. Exclusive ones are tested just inside, such as 0.001 for above 0 and 89.9 for
    /// below 90. 3.4e38 lies just under the largest float.
    /// </summary>
    [Theory]
    [InlineData("BallDatas", "_BallSpeed", "3.4e38")]
    [InlineData("BallDatas", "_BallSpeed", "0.001")]
    [InlineData("BallDatas", "_MinHorizontalAngle", "89.9")]
    [InlineData("BallDatas", "_DoubleShootAddAngle", "-90")]
    [InlineData("BallDatas", "_ShootIntervalTime", "0")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "1")]
    [InlineData("BrickDatas", "_DeadLineCount", "1")]
    [InlineData("BrickDatas", "_StageCenterYPos", "19.2")]
    [InlineData("BrickDatas", "_BrickPadding", "0")]
    [InlineData("Co_oPGameDatas", "_GameEndDelayTime", "0")]
    [InlineData("GoldDatas", "_Co_oP_SuperBallChance", "0")]
    [InlineData("GoldDatas", "_Versus_SuperBallChance", "100")]
    [InlineData("PlayerDatas", "_DefaultGold", "0")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "1000")]
    [InlineData("BrickDatas", "_BrickWidth", "10.8")]
    [InlineData("BrickDatas", "_DeadLineCount", "24")]
    [InlineData("GoldDatas", "_Versus_WinResult", "1000000")]
    [InlineData("PlayerDatas", "_DefaultSuperBall", "1000000000")]
    public void ValuesOnTheEdgeOfTheirRangeLoad(string record, string field, string value)
    {
        var set = TuningLoader.Parse(WithValue(record, field, value));
        // The record name serves both as the JSON key and as the class name of the loaded record.
        // Single fails if no record, or more than one, has that class.
        var holder = typeof(TuningSet).GetFields().Select(f => f.GetValue(set)!).Single(r => r.GetType().Name == record);
        var loaded = Convert.ToDouble(holder.GetType().GetField(field)!.GetValue(holder));
        // Both sides are narrowed to float, since 10.8 stored as a float and widened again is no
        // longer the double 10.8. The invariant culture keeps the point a decimal separator on
        // every machine.
        Assert.Equal((float)double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), (float)loaded);
    }

    [Fact]
    public void EveryDesignerNumberDeclaresItsRange()
    {
        // Goes two levels deep: the fields of TuningSet are the records, and their public int and
        // float fields are the numbers. Fields of other types are not looked at.
        var unchecked_ = typeof(TuningSet).GetFields()
            .SelectMany(r => r.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance))
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(float))
            .Where(f => f.GetCustomAttribute<InRangeAttribute>() == null)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        // The collection holds Record.Field names, so a failure shows which fields lack the
        // attribute.
        Assert.Empty(unchecked_);
    }

    [Fact]
    public void EveryCountAndSizeHasAnUpperBound()
    {
        // every whole number is a count (balls, bricks, rows, hit points, gold, seconds, percent); the float sizes and brick counts too
        string[] floatCountsAndSizes = ["_BrickWidth", "_BrickHeight", "_BrickPadding", "_StageCenterYPos", "_VersusBrickTopYPos",
            "_MakeBrickCountRangeCenterStart", "_MakeBrickCountRangeElevation", "_MakeBrickCountRangeCenterMax"];
        // A field with no attribute counts as unbounded, as does one whose Max is infinite. Other
        // floats, such as speeds, may go without an upper limit. Float fields are picked by name
        // in whichever record they occur, so a new float size is covered only once its name is in
        // the list.
        var unbounded = typeof(TuningSet).GetFields()
            .SelectMany(r => r.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance))
            .Where(f => f.FieldType == typeof(int) || floatCountsAndSizes.Contains(f.Name))
            .Where(f => f.GetCustomAttribute<InRangeAttribute>() is not { } r || double.IsPositiveInfinity(r.Max))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(unbounded);
    }
}
