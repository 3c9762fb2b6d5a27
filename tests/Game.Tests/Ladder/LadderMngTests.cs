/*
 * Checks LadderMng without a scene or a server: an in-memory store stands behind the identity, a
 * list collects what would be sent, and payloads are handed straight to the readers. The identity
 * tests cover creation, reuse, replacement and the hello line built from it. The rest cover the
 * way back, from JSON to a standing or board and on to the lobby text. Input that can't be read
 * gives null, and OnRated then logs it and keeps the standing it had.
 */
using System.Text.Json;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ladder;

/// <summary>The player's ladder identity, the hello that proves it, and what the server's ladder lines say.</summary>
public sealed class LadderMngTests
{
    [Fact]
    public void TheIdentityIsMadeOnceKeptInTheStoreAndSentWithTheSecretLast()
    {
        var prefs = new Prefs(new MemoryStore());
        var first = new LadderMng(prefs);
        // A second manager over the same store must find the first one's identity there; the later
        // check with a fresh store shows that the id is not a constant.
        var again = new LadderMng(prefs);
        Assert.Equal(first.Id, again.Id);
        Assert.Matches("^[0-9a-f]{32}$", first.Id);
        Assert.NotEqual(first.Id, new LadderMng(new Prefs(new MemoryStore())).Id);

        var sent = new List<string>();
        first._SendDataToServer = sent.Add;
        // Outer blanks, quotes and a backslash together show that the name is trimmed and also
        // escaped, so that it survives the JSON round trip.
        first._UserName = () => "  Ann \"Q\" \\ Bo ";
        first.SayHello();
        var line = Assert.Single(sent);
        Assert.StartsWith("hello{\"id\":\"" + first.Id + "\",\"name\":", line);
        // The command word stands directly before the JSON with no separator, so cutting its five
        // letters leaves a parsable object.
        var json = JsonDocument.Parse(line["hello".Length..]).RootElement;
        // EnumerateObject yields properties in document order, so this also pins the secret to the
        // last place.
        Assert.Equal(["id", "name", "secret"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ann \"Q\" \\ Bo", json.GetProperty("name").GetString());
        var secret = json.GetProperty("secret").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", secret);
        Assert.Equal(first.Id + ":" + secret, prefs.GetString(LadderMng.IdentityKey));
    }

    /// <summary>
    /// The cases are text with no colon, a secret that is too short, and an id of the right length
    /// in upper case, which fails because only lower-case hex is accepted.
    /// </summary>
    [Theory]
    [InlineData("nonsense")]
    [InlineData("0123456789abcdef0123456789abcdef:short")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF:0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    public void AnUnreadableStoredIdentityIsReplacedWithOneLine(string stored)
    {
        var prefs = new Prefs(new MemoryStore());
        prefs.SetString(LadderMng.IdentityKey, stored);
        // The constructor reads and replaces the identity, so the log capture has to wrap the
        // construction itself.
        var lines = TestContext.LinesOf(() => _ = new LadderMng(prefs));
        Assert.Single(lines, l => l.Message.Contains("ladder identity is unreadable", StringComparison.Ordinal));
        Assert.Matches("^[0-9a-f]{32}:[0-9a-f]{64}$", prefs.GetString(LadderMng.IdentityKey));
    }

    /// <summary>
    /// Pairs a payload with the standing it must give, where null means the line is dropped. A
    /// fractional rating loses its fraction (1532.4 becomes 1532), a null rank or change is
    /// allowed, and "refused" needs no numbers: they become 0 and provisional is set. A rating sent
    /// as text, an unknown status, a JSON array, broken JSON and an empty payload all give null.
    /// </summary>
    public static TheoryData<string, LadderStanding?> Standings => new()
    {
        { "{\"status\":\"rated\",\"rating\":1532.4,\"deviation\":80,\"provisional\":false,\"rank\":41,\"matches\":27,\"change\":14}",
            new LadderStanding(false, 1532, 80, false, 41, 27, 14) },
        { "{\"status\":\"rated\",\"rating\":1500,\"deviation\":350,\"provisional\":true,\"rank\":null,\"matches\":0,\"change\":null}",
            new LadderStanding(false, 1500, 350, true, null, 0, null) },
        { "{\"status\":\"refused\"}", new LadderStanding(true, 0, 0, true, null, 0, null) },
        { "{\"status\":\"rated\",\"rating\":\"high\",\"deviation\":80,\"provisional\":false,\"matches\":1}", null },
        { "{\"status\":\"rated\",\"rating\":1500,\"deviation\":80,\"matches\":1}", null },
        { "{\"status\":\"maybe\"}", null },
        { "[1,2]", null },
        { "{not json", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void AStandingIsReadOrDropped(string payload, LadderStanding? expected) =>
        Assert.Equal(expected, LadderMng.ReadStanding(payload));

    [Fact]
    public void ABoardIsReadWithNamesCleanedAndABrokenOneDropped()
    {
        // The name starts with a terminal colour sequence, which must go as a whole: removing only
        // the escape character would leave "[31mRed".
        var board = LadderMng.ReadBoard("{\"top\":[{\"rank\":1,\"name\":\"\\u001b[31mRed\",\"rating\":1712,\"deviation\":60,\"matches\":40,\"you\":false}]," +
            "\"around\":[{\"rank\":9,\"name\":\"Me\",\"rating\":1500,\"deviation\":90,\"matches\":12,\"you\":true}]}");
        Assert.NotNull(board);
        Assert.Equal(new RankRow(1, "Red", 1712, 40, false), Assert.Single(board.Top));
        Assert.Equal(new RankRow(9, "Me", 1500, 12, true), Assert.Single(board.Around));
        // One bad part drops the whole board: a missing list, a row with only a rank, a number in
        // place of a list, or text that is not JSON.
        foreach (var broken in new[] { "{\"top\":[]}", "{\"top\":[{\"rank\":1}],\"around\":[]}", "{\"top\":7,\"around\":[]}", "x" })
            Assert.Null(LadderMng.ReadBoard(broken));
    }

    [Fact]
    public void AnUnreadableLineChangesNoStanding()
    {
        var ladder = new LadderMng(new Prefs(new MemoryStore()));
        var seen = new List<LadderStanding>();
        ladder._StandingChanged = seen.Add;
        // A refused standing comes first so that there is a recognisable value for the broken line
        // to leave alone; the callback must have run just this once.
        ladder.OnRated("{\"status\":\"refused\"}");
        var lines = TestContext.LinesOf(() => ladder.OnRated("{broken"));
        Assert.Single(lines, l => l.Message.StartsWith("dropped \"rated\" line", StringComparison.Ordinal));
        Assert.True(Assert.Single(seen).Refused);
        Assert.True(ladder.Standing!.Refused);
    }

    /// <summary>
    /// The rank is added only when there is one, provisional hides the number (1500 shows as "?"),
    /// and refused wins over provisional, as the last case sets both.
    /// </summary>
    [Theory]
    [InlineData(false, 1532, false, 41, "1532 · #41")]
    [InlineData(false, 1532, false, null, "1532")]
    [InlineData(false, 1500, true, null, "?")]
    [InlineData(true, 0, true, null, "unrated")]
    public void TheLobbyShowsRatingAndRankOrAQuestionMarkWhileProvisional(bool refused, int rating, bool provisional, int? rank, string shown) =>
        Assert.Equal(shown, LadderMng.LobbyText(new LadderStanding(refused, rating, 80, provisional, rank, 5, null)));

    /// <summary>
    /// The minus is the typographic sign U+2212, not the keyboard hyphen, so the expected text must
    /// keep that character.
    /// </summary>
    [Theory]
    [InlineData(14, "+14")]
    [InlineData(-9, "−9")]
    [InlineData(0, "±0")]
    public void AChangeIsShownWithItsSign(int change, string shown) => Assert.Equal(shown, LadderMng.ChangeText(change));
}
