/*
 * Checks how ClientMng.ReadDataFromServer turns one text line into one event. Recording builds a
 * client whose handlers append readable text to a list; the tests feed it lines and compare that
 * list. Some lines must match as a whole, others start with a four-letter id followed directly by
 * their payload, and "endballmove" and "pause" also accept trailing text. Unknown lines are
 * ignored, while a known id with an unreadable payload is dropped with a log entry.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

public class ClientMngTests
{
    /// <summary>Every event of the dispatcher recorded as "event(argument)".</summary>
    private static (ClientMng client, List<string> calls) Recording()
    {
        // The handlers write to this same list after it is returned, so it fills in call order as
        // the test feeds lines.
        var calls = new List<string>();
        // records are written back as text, so each is seen as the line carried it
        var c = new ClientMng
        {
            _GameStart = () => calls.Add("GameStart"),
            _Opponent = new OpponentChannel
            {
                _FirstAttack = () => calls.Add("FirstAttack"),
                _SetEnemyName = s => calls.Add($"SetEnemyName({s})"),
                _MakeBlock_Enemy = b => calls.Add($"MakeBlock({b.ToJson()})"),
                _EndBallMove_Enemy = () => calls.Add("EndBallMove"),
                _FirstBallLanding_Enemy = x => calls.Add($"FirstBallLanding({x.ToString(System.Globalization.CultureInfo.InvariantCulture)})"),
                _ShootBall_Enemy = s => calls.Add($"ShootBall({new ShootBallDataFormat { count = s.Count, angle = s.Angle, posx = s.PosX }.ToJson()})"),
                _SyncUpdate = s => calls.Add($"SyncUpdate({new Ball_BrickSyncDataFormat(s.Balls, s.Bricks).ToJson()})"),
                _BossBrickHit = () => calls.Add("BossBrickHit"),
                _BossHPSync = i => calls.Add($"BossHPSync({i})"),
                _MyPaddleHit = () => calls.Add("MyPaddleHit"),
                _MyPaddleHPSync = i => calls.Add($"MyPaddleHPSync({i})"),
                _Receive_GameEnded = s => calls.Add($"GameEnded({s})"),
                _EnemyPauseGame = () => calls.Add("Pause"),
                _EnemyResumeGame = () => calls.Add("Resume"),
            },
        };
        return (c, calls);
    }

    /// <summary>
    /// The payloads are parsed and written back with ToJson before comparison, so their key order
    /// and number format must be exactly what ToJson produces.
    /// </summary>
    private const string Shot = "{\"count\":3,\"angle\":45,\"posx\":5.4}";
    /// <summary>
    /// Count has to agree with the array lengths; a record with Count 3 and a single brick type is
    /// among the rejected payloads below.
    /// </summary>
    private const string Make = "{\"Count\":1,\"brickType\":[1],\"posx\":[0.9],\"posy\":[10.5],\"hp\":2}";
    /// <summary>
    /// Both lists are JSON text stored as strings inside the outer JSON, which is why their quotes
    /// are escaped twice.
    /// </summary>
    private const string Snap = "{\"balllist\":\"{\\\"list\\\":[]}\",\"bricklist\":\"{\\\"list\\\":[]}\"}";

    /// <summary>
    /// The comparison is with a one-element list, so a second event would fail too. This matters
    /// for "youwindisconnect", which also begins with "youwin" but must be reported only under its
    /// full text.
    /// </summary>
    [Theory]
    [InlineData("pveinit", "GameStart")]
    [InlineData("pvpinit", "GameStart")]
    [InlineData("thefirstattack", "FirstAttack")]
    [InlineData("draw", "GameEnded(draw)")]
    [InlineData("youwin", "GameEnded(youwin)")]
    [InlineData("youlose", "GameEnded(youlose)")]
    [InlineData("youwindisconnect", "GameEnded(youwindisconnect)")]
    [InlineData("youlosedisconnect", "GameEnded(youlosedisconnect)")]
    [InlineData("usnmKim", "SetEnemyName(Kim)")]
    [InlineData("usnm", "SetEnemyName()")]
    [InlineData("mkbl" + Make, "MakeBlock(" + Make + ")")]
    [InlineData("endballmove", "EndBallMove")]
    [InlineData("endballmove trailing", "EndBallMove")]
    [InlineData("fbld3.25", "FirstBallLanding(3.25)")]
    [InlineData("fbld-0.5", "FirstBallLanding(-0.5)")]
    [InlineData("sbdt" + Shot, "ShootBall(" + Shot + ")")]
    [InlineData("bbsu" + Snap, "SyncUpdate(" + Snap + ")")]
    [InlineData("bsht", "BossBrickHit")]
    [InlineData("bhps7", "BossHPSync(7)")]
    [InlineData("bhps-3", "BossHPSync(-3)")]
    [InlineData("emph", "MyPaddleHit")]
    [InlineData("phps0", "MyPaddleHPSync(0)")]
    [InlineData("phps-12", "MyPaddleHPSync(-12)")]
    [InlineData("pause", "Pause")]
    [InlineData("pause while answering the phone", "Pause")]
    [InlineData("resume", "Resume")]
    public void EachLineRaisesItsOneEvent(string line, string expected)
    {
        var (c, calls) = Recording();
        c.ReadDataFromServer(line);
        Assert.Equal(new[] { expected }, calls);
    }

    /// <summary>
    /// Lines are neither trimmed nor matched without regard to case. The empty line and "us" are
    /// shorter than an id and must be passed over without an exception.
    /// </summary>
    [Theory]
    // results and init lines are whole lines; with anything after them they are nothing
    [InlineData("youwin!")]
    [InlineData("drawn")]
    [InlineData("pvpinit2")]
    [InlineData("thefirstattack ")]
    [InlineData(" pause")]
    [InlineData("PAUSE")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("matchcancel")]
    [InlineData("enemydisconnected")]
    [InlineData("live!!")]
    [InlineData("")]
    [InlineData("us")]
    public void Lines_that_match_no_test_are_ignored(string line)
    {
        var (c, calls) = Recording();
        c.ReadDataFromServer(line);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The id is removed wherever it occurs and not only at the front: "usnmBusnmy" loses both
    /// "usnm" parts and leaves "By".
    /// </summary>
    [Fact]
    public void ANameContainingTheIdArrivesWithThoseLettersRemoved()
    {
        var (c, calls) = Recording();
        c.ReadDataFromServer("usnmBusnmy");
        Assert.Equal(new[] { "SetEnemyName(By)" }, calls);
    }

    /// <summary>
    /// Covers a missing number, text, a fraction, a leading space, a value beyond the int range, a
    /// decimal comma, cut-off JSON, a JSON null and a count larger than its array.
    /// </summary>
    [Theory]
    [InlineData("bhps")]
    [InlineData("bhpsseven")]
    [InlineData("bhps7.5")]
    [InlineData("bhps 7")]
    [InlineData("bhps99999999999")]
    [InlineData("phps1,5")]
    [InlineData("mkbl{\"Count\":")]
    [InlineData("mkbl{\"Count\":3,\"brickType\":[1]}")]
    [InlineData("sbdtnull")]
    [InlineData("sbdt")]
    [InlineData("bbsu{\"balllist\":\"broken\"}")]
    [InlineData("fbldx")]
    [InlineData("fbld1,5")]
    public void Malformed_payloads_are_dropped_with_a_log_line_and_later_lines_still_count(string bad)
    {
        var (c, calls) = Recording();
        var log = TestContext.LinesOf(() =>
        {
            c.ReadDataFromServer(bad);
            c.ReadDataFromServer("bhps5");
        });
        // One entry shows both halves of the rule: the bad line raised nothing, and the line after
        // it was still read.
        Assert.Equal(new[] { "BossHPSync(5)" }, calls);
        Assert.Contains(log, l => l.Message.StartsWith("dropped \"" + bad[..4] + "\""));
    }

    /// <summary>
    /// There is nothing to assert: the test passes if no line throws while the handlers are null,
    /// including "sbdt", whose payload is valid.
    /// </summary>
    [Fact]
    public void LinesWithoutABoundHandlerAreSkipped()
    {
        var c = new ClientMng();
        foreach (var line in new[] { "pveinit", "thefirstattack", "youwin", "usnmA", "bsht", "bhps3", "sbdt" + Shot, "pause" })
            c.ReadDataFromServer(line);
    }
}
