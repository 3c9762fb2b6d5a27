/*
 * Checks that each number in the shipped tuning file is held to its declared range when
 * TuningLoader parses it. WithValue takes the shipped JSON, swaps a single value and hands the
 * text back, so the rest of the file stays as shipped and the outcome hangs on that value alone.
 * One theory feeds values beyond a limit and expects a TuningException that names the field; the
 * other feeds values at or just inside a limit and reads them back by reflection. A last test
 * looks at the types instead of the file, so that a new int or float field without a range is
 * caught.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class TuningRangeTests
{
    /// <summary>
    /// The value is JSON text: 0 becomes a number, and a string would need its own quotes. The
    /// record has to be in the shipped file, while a field name that is not there would be added as
    /// a new property.
    /// </summary>
    private static string WithValue(string record, string field, string value)
    {
        var root = JsonNode.Parse(File.ReadAllText(Assets.FullPath(TuningLoader.AssetPath)!))!.AsObject();
        // Parsing the value keeps it a JSON number; assigning the C# string itself would write it
        // in quotes and test the wrong error.
        root[record]![field] = JsonNode.Parse(value);
        return root.ToJsonString();
    }

    /// <summary>
    /// Limits that are themselves refused are tried directly, as 0 and 90 for _MinHorizontalAngle;
    /// limits that are allowed are passed by a little, as 19.3 against 19.2. 1e300 is a valid
    /// double but far beyond the float maximum of about 3.4e38, so it has its own message.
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
    [InlineData("BallDatas", "_BallCountMaxInScreen", "0", "must be at least 1")]
    [InlineData("BallDatas", "_BallCountMaxInScreen", "-1", "must be at least 1")]
    [InlineData("BrickDatas", "_MaxBrickCountInLine", "0", "must be at least 1")]
    [InlineData("BrickDatas", "_MaxBrickArrayHeight", "-2", "must be at least 1")]
    [InlineData("BrickDatas", "_DeadLineCount", "0", "must be at least 1, found 0")]
    [InlineData("BrickDatas", "_StageCenterYPos", "19.3", "must be from 0 to 19.2")]
    [InlineData("BrickDatas", "_VersusBrickTopYPos", "-0.1", "must be from 0 to 19.2")]
    [InlineData("BrickDatas", "_BrickHeight", "0", "must be above 0")]
    [InlineData("BrickDatas", "_BrickPadding", "-0.1", "must be at least 0")]
    [InlineData("Co_oPGameDatas", "_BossHP", "0", "must be at least 1")]
    [InlineData("Co_oPGameDatas", "_TurnReadyTime", "0", "must be at least 1")]
    [InlineData("Co_oPGameDatas", "_NormalBrickGenerateCountMax", "-1", "must be at least 0")]
    [InlineData("Co_oPGameDatas", "_MakeBrickCountRangeElevation", "-0.25", "must be at least 0")]
    [InlineData("VersusGameDatas", "_EnemyPaddleHP", "0", "must be at least 1")]
    [InlineData("VersusGameDatas", "_DataSyncDelayTime", "0", "must be above 0")]
    [InlineData("VersusGameDatas", "_GameEndDelayTime", "-1", "must be at least 0")]
    [InlineData("VersusGameDatas", "_MakeBrickCountRangeCenterStart", "-2", "must be at least 0")]
    [InlineData("GoldDatas", "_Co_oP_SuperBallChance", "101", "must be from 0 to 100, found 101")]
    [InlineData("GoldDatas", "_Versus_SuperBallChance", "-1", "must be from 0 to 100")]
    [InlineData("GoldDatas", "_AdsViewRewardMultiple", "0", "must be at least 1")]
    [InlineData("GoldDatas", "_Versus_DrawResult", "-50", "must be at least 0")]
    [InlineData("ItemDatas", "_DoubleShootGenerateChance", "100.5", "must be a whole number")]
    [InlineData("ItemDatas", "_DoubleShootGenerateChance", "101", "must be from 0 to 100")]
    [InlineData("PlayerDatas", "_DefaultGold", "-1", "must be at least 0")]
    [InlineData("PlayerDatas", "_DefaultSuperBall", "-1", "must be at least 0")]
    public void A_value_out_of_range_stops_loading_naming_the_field(string record, string field, string value, string message)
    {
        var e = Assert.Throws<TuningException>(() => TuningLoader.Parse(WithValue(record, field, value)));
        // The space after the field name closes it, so a longer name that merely begins the same
        // way does not match.
        Assert.StartsWith($"tuning: field {record}.{field} ", e.Message);
        // Only part of the message is compared, which lets a row leave out the found value at the
        // end.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Allowed limits are used as they are, such as -90, 19.2 and 100. Where the limit itself is
    /// refused the row stays just inside it: 89.9 for below 90, 0.001 for above 0.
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
    public void ValuesOnTheEdgeOfTheirRangeLoad(string record, string field, string value)
    {
        var set = TuningLoader.Parse(WithValue(record, field, value));
        // The record is found by its type name, since the fields of TuningSet are named
        // differently, such as Ball for BallDatas. Single throws unless exactly one record
        // matches.
        var holder = typeof(TuningSet).GetFields().Select(f => f.GetValue(set)!).Single(r => r.GetType().Name == record);
        var loaded = Convert.ToDouble(holder.GetType().GetField(field)!.GetValue(holder));
        // Both sides are narrowed to float because a float field cannot hold 89.9 exactly, and its
        // widened value would differ from the double 89.9. The invariant culture keeps the point a
        // decimal separator on every machine.
        Assert.Equal((float)double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), (float)loaded);
    }

    [Fact]
    public void EveryDesignerNumberDeclaresItsRange()
    {
        // Only public instance fields of type int or float are looked at, so a number of another
        // type, such as double, is not covered here. What remains is listed as Record.Field, which
        // a failing assert prints.
        var unchecked_ = typeof(TuningSet).GetFields()
            .SelectMany(r => r.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance))
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(float))
            .Where(f => f.GetCustomAttribute<InRangeAttribute>() == null)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(unchecked_);
    }
}
