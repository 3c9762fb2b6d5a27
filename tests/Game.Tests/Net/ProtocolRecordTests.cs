/*
 * Pins the wire text of the match records: key names and order, the form of numbers, and what
 * becomes of missing, unknown or unreadable input. The usual path is to fill a record, compare its
 * JSON with literal text, then read it back through TryParse on the same type. Snapshots go one
 * level deeper, since their two lists travel as JSON text inside JSON strings. The closing test
 * compares NetJson's output with a reflection-based serializer that copies its settings into two
 * static option fields.
 */
using System.Globalization;
using System.Text.Json;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

public class ProtocolRecordTests
{
    /// <summary>
    /// EnumerateObject yields properties in text order, so comparing the returned list checks the
    /// order of the keys as well as their names. ToList has to run before the return disposes the
    /// document, because a lazy query read afterwards would throw.
    /// </summary>
    private static List<string> Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>A culture that writes 1,5 — what a player's machine may be set to.</summary>
    private static CultureInfo CommaCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a culture-bound parse would not fail on "2.5" but
        // read it as 25, so a forgotten culture shows up as a wrong value.
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    /// <summary>
    /// Runs f synchronously with the thread's culture swapped. The finally block restores it even
    /// when f throws, so the comma culture can't leak into other tests on that thread.
    /// </summary>
    private static T UnderCulture<T>(CultureInfo culture, Func<T> f)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return f(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void KeysAreWrittenInDeclarationOrderAndNothingElse()
    {
        // The records are left at their defaults, so this also shows that zero and empty values
        // are still written instead of being skipped.
        Assert.Equal(new[] { "count", "angle", "posx" }, Keys(new ShootBallDataFormat().ToJson()));
        Assert.Equal(new[] { "count", "angle", "posx", "time" }, Keys(new ShootBall_RecordDataFormat().ToJson()));
        Assert.Equal(new[] { "Count", "brickType", "posx", "posy", "hp" }, Keys(new BrickMakeDataFormat().ToJson()));
        Assert.Equal(new[] { "i", "px", "py", "vx", "vy" }, Keys(NetJson.Write(new BallSyncDataFormat())));
        Assert.Equal(new[] { "px", "py", "h", "t" }, Keys(NetJson.Write(new BrickSyncDataFormat())));
        Assert.Equal(new[] { "list" }, Keys(new Serialization<BrickSyncDataFormat>().ToJson()));
        Assert.Equal(new[] { "balllist", "bricklist" }, Keys(new Ball_BrickSyncDataFormat().ToJson()));
    }

    [Fact]
    public void ShotAndRecordShotRoundTrip()
    {
        var shot = new ShootBallDataFormat { count = 12, angle = -37.25f, posx = 5.4f };
        // 5.4f is written as 5.4, the shortest text that reads back to the same float, which is
        // why the exact comparison after parsing holds.
        Assert.Equal("{\"count\":12,\"angle\":-37.25,\"posx\":5.4}", shot.ToJson());
        Assert.True(ShootBallDataFormat.TryParse(shot.ToJson(), out var back));
        Assert.Equal((12, -37.25f, 5.4f), (back.count, back.angle, back.posx));

        var rec = new ShootBall_RecordDataFormat { count = 3, angle = 120.5f, posx = 0.9f, time = 2.75f };
        Assert.True(ShootBall_RecordDataFormat.TryParse(rec.ToJson(), out var r));
        Assert.Equal((3, 120.5f, 0.9f, 2.75f), (r.count, r.angle, r.posx, r.time));
    }

    [Fact]
    public void BrickLineRoundTrips()
    {
        var make = new BrickMakeDataFormat
        {
            Count = 2, brickType = new[] { 1, 3 }, posx = new[] { 0.9f, 2.4f }, posy = new[] { 10.5f, 10.5f }, hp = 7,
        };
        Assert.Equal("{\"Count\":2,\"brickType\":[1,3],\"posx\":[0.9,2.4],\"posy\":[10.5,10.5],\"hp\":7}", make.ToJson());
        Assert.True(BrickMakeDataFormat.TryParse(make.ToJson(), out var back));
        Assert.Equal(2, back.Count);
        Assert.Equal(new[] { 1, 3 }, back.brickType);
        Assert.Equal(new[] { 0.9f, 2.4f }, back.posx);
        Assert.Equal(new[] { 10.5f, 10.5f }, back.posy);
        Assert.Equal(7, back.hp);
    }

    [Fact]
    public void MissingKeysReadAsDefaultsAndUnknownKeysAreIgnored()
    {
        Assert.True(ShootBallDataFormat.TryParse("{\"angle\":30,\"speed\":99,\"extra\":{\"a\":[1]}}", out var s));
        Assert.Equal((0, 30f, 0f), (s.count, s.angle, s.posx));

        Assert.True(BrickMakeDataFormat.TryParse("{\"hp\":4}", out var m));
        Assert.Equal(0, m.Count);
        // A missing array comes back empty, not null, and its length of 0 agrees with the missing
        // Count, so the line is still valid.
        Assert.Empty(m.brickType);
        Assert.Empty(m.posx);
        Assert.Equal(4, m.hp);

        Assert.True(Serialization<BallSyncDataFormat>.TryParse("{\"list\":[{\"i\":2}]}", out var balls));
        Assert.Equal(("", ""), (balls[0].px, balls[0].vy));

        Assert.True(Ball_BrickSyncDataFormat.TryParse("{}", out var snap));
        Assert.Equal(("", ""), (snap.balllist, snap.bricklist));
    }

    [Fact]
    public void KeysAreMatchedExactly()
    {
        // "count" is the shot's key, "Count" the brick line's; neither reads the other
        Assert.True(BrickMakeDataFormat.TryParse("{\"count\":3}", out var m));
        Assert.Equal(0, m.Count);
        Assert.True(ShootBallDataFormat.TryParse("{\"Count\":3}", out var s));
        Assert.Equal(0, s.count);
    }

    /// <summary>
    /// The refused texts are those with no JSON object at all, an object cut short, a value of the
    /// wrong kind (a word, a fraction or null for the whole number count), and an angle that isn't
    /// a finite number token. 1e40 is valid JSON but beyond float's limit of about 3.4e38, and a
    /// quoted "1.5" is refused although its text is numeric.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"count\":")]
    [InlineData("{\"count\":\"three\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"count\":null}")]
    [InlineData("not json")]
    [InlineData("{\"angle\":1e40}")]
    [InlineData("{\"angle\":\"NaN\"}")]
    [InlineData("{\"angle\":\"1.5\"}")]
    public void Unreadable_shots_are_refused(string text)
    {
        Assert.False(ShootBallDataFormat.TryParse(text, out var s));
        Assert.NotNull(s);
    }

    /// <summary>
    /// In order: two bricks but one type; posx missing, so its length 0 disagrees with Count 1; a
    /// negative Count; a position that overflows float.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\":2,\"brickType\":[1],\"posx\":[1,2],\"posy\":[1,2],\"hp\":1}")]
    [InlineData("{\"Count\":1,\"brickType\":[1],\"posy\":[1],\"hp\":1}")]
    [InlineData("{\"Count\":-1}")]
    [InlineData("{\"Count\":1,\"brickType\":[1],\"posx\":[1e40],\"posy\":[1],\"hp\":1}")]
    public void Brick_lines_that_cannot_be_placed_are_refused(string text)
    {
        Assert.False(BrickMakeDataFormat.TryParse(text, out _));
    }

    [Fact]
    public void NumbersAreWrittenAndReadWithAPointUnderACommaCulture()
    {
        var comma = CommaCulture();
        Assert.Equal("1,5", 1.5f.ToString(comma)); // the culture really is a comma one

        var json = UnderCulture(comma, () => new ShootBallDataFormat { count = 1, angle = 1.5f, posx = -0.25f }.ToJson());
        Assert.Equal("{\"count\":1,\"angle\":1.5,\"posx\":-0.25}", json);

        var text = UnderCulture(comma, () => NetPayload.FloatText(3.14159f));
        Assert.Equal("3.14", text);

        var ok = UnderCulture(comma, () => NetPayload.TryParseFloat("2.5", out var f) && f == 2.5f);
        Assert.True(ok);

        // 1.005f is stored as about 1.004999995, so rounding the exact stored value would give
        // "1". The expected "1.01" holds the writer to the decimal value as it is written here.
        var ball = UnderCulture(comma, () => new BallSyncDataFormat(0, 1.005f, 17.6f, -3.3333f, 0.5f));
        Assert.Equal(("1.01", "17.6", "-3.33", "0.5"), (ball.px, ball.py, ball.vx, ball.vy));
    }

    /// <summary>
    /// 0.125 is exact in binary and so a true tie: it goes away from zero to 0.13, where
    /// round-half-to-even would give 0.12. Trailing zeros are dropped, so 2 is not written as 2.00.
    /// </summary>
    [Theory]
    [InlineData(1.25f, "1.25")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(2f, "2")]
    [InlineData(0.125f, "0.13")]
    [InlineData(-0.125f, "-0.13")]
    [InlineData(19.2f, "19.2")]
    public void FloatTextIsRoundedToTwoDecimals(float value, string text)
    {
        Assert.Equal(text, NetPayload.FloatText(value));
    }

    /// <summary>
    /// A parser that allows group separators would take "1,5" as 15, and .NET's float parser
    /// accepts "NaN" and "Infinity" by itself, so both kinds need refusing explicitly.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void FloatTextThatIsNotAPointNumberIsRefused(string text)
    {
        Assert.False(NetPayload.TryParseFloat(text, out _));
    }

    [Fact]
    public void SnapshotHoldsEachListAsEscapedJsonText()
    {
        var balls = new[] { new BallSyncDataFormat(0, 1.5f, 2.25f, 3f, -4f), new BallSyncDataFormat(3, 5.4f, 9.6f, 0f, 0f) };
        var bricks = new[] { new BrickSyncDataFormat(0.9f, 10.5f, 12, (int)BRICKTYPE.Normal) };
        var snap = new Ball_BrickSyncDataFormat(balls, bricks);
        var json = snap.ToJson();

        // i, h and t are numbers while positions and velocities are text, so "1.5" is a quoted
        // value inside a string that is itself quoted. Its quotes appear as \" in the JSON and
        // become plain once the outer string is read.
        Assert.Equal(
            "{\"balllist\":\"{\\\"list\\\":[{\\\"i\\\":0,\\\"px\\\":\\\"1.5\\\",\\\"py\\\":\\\"2.25\\\",\\\"vx\\\":\\\"3\\\",\\\"vy\\\":\\\"-4\\\"}," +
            "{\\\"i\\\":3,\\\"px\\\":\\\"5.4\\\",\\\"py\\\":\\\"9.6\\\",\\\"vx\\\":\\\"0\\\",\\\"vy\\\":\\\"0\\\"}]}\"," +
            "\"bricklist\":\"{\\\"list\\\":[{\\\"px\\\":\\\"0.9\\\",\\\"py\\\":\\\"10.5\\\",\\\"h\\\":12,\\\"t\\\":1}]}\"}",
            json);

        // the outer strings are complete wrapper objects of their own
        using (var doc = JsonDocument.Parse(json))
        {
            var inner = doc.RootElement.GetProperty("balllist").GetString()!;
            Assert.Equal(new[] { "list" }, Keys(inner));
        }

        // TryParseLists undoes both levels in one call. The floats compare exactly because each
        // sample has at most two decimals; a longer value would come back rounded.
        Assert.True(Ball_BrickSyncDataFormat.TryParseLists(json, out var b, out var k));
        Assert.Equal(new[] { 0, 3 }, b.Select(x => x.i));
        Assert.True(b[0].TryGetValues(out var px, out var py, out var vx, out var vy));
        Assert.Equal((1.5f, 2.25f, 3f, -4f), (px, py, vx, vy));
        var brick = Assert.Single(k);
        Assert.True(brick.TryGetPosition(out var bx, out var by));
        Assert.Equal((0.9f, 10.5f, 12, 1), (bx, by, brick.h, brick.t));
    }

    [Fact]
    public void ASnapshotWithoutMovingBallsCarriesAnEmptyList()
    {
        var snap = new Ball_BrickSyncDataFormat(null, new List<BrickSyncDataFormat>());
        Assert.Equal("{\"list\":[]}", snap.balllist);
        Assert.Equal("{\"list\":[]}", snap.bricklist);
        Assert.Equal("{\"list\":[]}", new Serialization<BallSyncDataFormat> { list = null! }.ToJson());
        Assert.True(Ball_BrickSyncDataFormat.TryParseLists(snap.ToJson(), out var b, out var k));
        Assert.Empty(b);
        Assert.Empty(k);
    }

    /// <summary>
    /// The first inner text isn't JSON, the second holds a null entry, and the third has an object
    /// where a string is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"balllist\":\"not json\",\"bricklist\":\"{\\\"list\\\":[]}\"}")]
    [InlineData("{\"balllist\":\"{\\\"list\\\":[null]}\",\"bricklist\":\"\"}")]
    [InlineData("{\"balllist\":{\"list\":[]},\"bricklist\":\"\"}")]
    public void Snapshots_with_unreadable_inner_lists_are_refused(string text)
    {
        Assert.False(Ball_BrickSyncDataFormat.TryParseLists(text, out var b, out var k));
        Assert.Empty(b);
        Assert.Empty(k);
    }

    [Fact]
    public void ANonFiniteValueIsWrittenWithoutFailingAndRefusedByTheReader()
    {
        // JSON has no NaN or infinity number, and System.Text.Json throws on them by default. Here
        // they are written as quoted names, which the reader then refuses like other quoted
        // numbers.
        var json = new ShootBallDataFormat { count = 1, angle = float.NaN, posx = float.PositiveInfinity }.ToJson();
        Assert.Equal("{\"count\":1,\"angle\":\"NaN\",\"posx\":\"Infinity\"}", json);
        Assert.False(ShootBallDataFormat.TryParse(json, out _));
    }

    [Fact]
    public void TextValuesWithQuotesAndLineBreaksStayOnOneLine()
    {
        var s = new BrickSyncDataFormat { px = "a\"b\nc" };
        var json = NetJson.Write(s);
        Assert.DoesNotContain('\n', json);
        Assert.Contains("a\\\"b\\nc", json);
        Assert.True(NetJson.TryRead<BrickSyncDataFormat>(json, out var back));
        Assert.Equal("a\"b\nc", back.px);
    }

    // One sample of every wire record, with the awkward values: non-finite floats, quotes and line breaks, empty lists.
    public static TheoryData<object> Samples() => new()
    {
        new ShootBallDataFormat { count = 12, angle = -37.25f, posx = float.NaN },
        new ShootBall_RecordDataFormat { count = 3, angle = 120.5f, posx = 0.9f, time = float.NegativeInfinity },
        new BrickMakeDataFormat { Count = 2, brickType = [1, 3], posx = [0.9f, 2.4f], posy = [10.5f, 1e-7f], hp = 7 },
        new BallSyncDataFormat(4, 1.005f, 17.6f, -3.3333f, 0.5f),
        new BrickSyncDataFormat { px = "a\"b\nc\u2028", py = "<&>", h = -1, t = 2 },
        new Serialization<BallSyncDataFormat>([new BallSyncDataFormat(0, 1, 2, 3, 4), new BallSyncDataFormat(1, 0, 0, 0, 0)]),
        new Serialization<BrickSyncDataFormat>(),
        new Ball_BrickSyncDataFormat([new BallSyncDataFormat(0, 1.5f, 2.25f, 3f, -4f)], [new BrickSyncDataFormat(0.9f, 10.5f, 12, 1)]),
    };

    // The same settings through reflection: what the records were written with before the generated metadata.
    private static readonly JsonSerializerOptions ReflectionWrite =
        new(NetJson.WriteOptions) { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
    /// <summary>
    /// Static fields are initialized in text order, so this has to stay below ReflectionWrite;
    /// above it, ReflectionWrite would still be null and the class would fail to initialize.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectionRead =
        new(NetJson.Options) { TypeInfoResolver = ReflectionWrite.TypeInfoResolver };

    [Theory]
    [MemberData(nameof(Samples))]
    public void GeneratedJsonMatchesTheReflectionForm(object record)
    {
        var reflection = ReflectionWrite;
        var type = record.GetType();
        // The sample's type is known at run time, so the generic Write is closed over it by
        // reflection. Lookup by name alone throws if Write has more than one public overload.
        var generated = (string)typeof(NetJson).GetMethod(nameof(NetJson.Write))!.MakeGenericMethod(type).Invoke(null, [record])!;
        Assert.Equal(JsonSerializer.Serialize(record, type, reflection), generated);

        // and it reads back through both into records that write the same text again
        var finite = generated.Replace("\"NaN\"", "0").Replace("\"-Infinity\"", "0");
        // The reader refuses quoted NaN and -Infinity, hence the zeros put in before parsing.
        var viaReflection = JsonSerializer.Deserialize(finite, type, ReflectionRead)!;
        var viaGenerated = JsonSerializer.Deserialize(finite, type, NetJson.Options)!;
        Assert.Equal(JsonSerializer.Serialize(viaReflection, type, reflection), JsonSerializer.Serialize(viaGenerated, type, NetJson.WriteOptions));
    }
}
