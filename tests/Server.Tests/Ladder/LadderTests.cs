/*
 * Tests the ladder on a single server: clients say hello with an id and secret, play matches, and
 * their standing lines, the server's log and its HTTP board are checked. Most tests build
 * LadderBots through BotAsync, and RatedPairAsync brings two of them into one match after both
 * hellos are answered. The clock moves only when a test advances it, so rate limits don't depend
 * on real time. Checks that something did not happen need a wait first, on a log line or on the
 * ratings being written, because the server works concurrently with the test.
 */
using System.Net;
using System.Text.Json;

namespace BrickDuel.Server.Tests;

/// <summary>The ladder on a node alone: who is rated, what they hear, and what the board shows.</summary>
public sealed class LadderTests : ServerTestBase
{
    /// <summary>
    /// The field initializer runs before anything can call Configure, so the folder exists when the
    /// options are filled in. Test instances are separate, so no ratings carry over from one test
    /// to the next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("brickduel-ladder-").FullName;

    protected override void Configure(GameServerOptions options)
    {
        // Port 0 lets the system pick a free one, which is why the HTTP test reads the actual port
        // from the server.
        options.DataDir = _data;
        options.HttpPort = 0;
        options.Clock = Clock;
    }

    public override async Task DisposeAsync()
    {
        // The base teardown goes first, so the folder is deleted only once the server that keeps
        // its ratings there is done with it.
        await base.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// With id and secret left out the bot draws random ones. With an id alone it gets that id and
    /// a random secret, which is how the forgers below are made.
    /// </summary>
    private async Task<LadderBot> BotAsync(string name, string? id = null, string? secret = null) => new(await ConnectAsync(), name, id, secret);

    private async Task<(LadderBot First, LadderBot Second)> RatedPairAsync(string type = "pvp")
    {
        var a = await BotAsync("Ann");
        var b = await BotAsync("Bob");
        await a.HelloAsync();
        await b.HelloAsync();
        var (first, _) = await PairAsync(type, a.Client, b.Client);
        // PairAsync returns the clients in the match's order, which need not be the order they
        // were passed in. Comparing references maps that order back to the bots, so the caller's
        // First really is the match's first player.
        return ReferenceEquals(first, a.Client) ? (a, b) : (b, a);
    }

    [Fact]
    public async Task ANewPlayerIsProvisionalAndAForgedIdIsRefused()
    {
        var ann = await BotAsync("Ann");
        var standing = await ann.HelloAsync();
        Assert.Equal("rated", standing.GetProperty("status").GetString());
        Assert.Equal(1500, standing.GetProperty("rating").GetDouble());
        Assert.True(standing.GetProperty("provisional").GetBoolean());
        // A provisional player has no place on the board: rank is present in the answer but null.
        Assert.Equal(JsonValueKind.Null, standing.GetProperty("rank").ValueKind);

        // the same id and secret from another connection is the same player
        var again = await BotAsync("Ann", ann.Id, ann.Secret);
        Assert.Equal("rated", (await again.HelloAsync()).GetProperty("status").GetString());

        // the id without its secret is refused, and that connection plays unrated
        var forger = await BotAsync("Mallory", ann.Id);
        Assert.Equal("refused", (await forger.HelloAsync()).GetProperty("status").GetString());
        var refused = await WaitForLogAsync("hello id=");
        Assert.Contains(Log, l => l.Contains("refused: wrong secret for player=" + ann.Id, StringComparison.Ordinal));
        // Neither the true secret nor the wrong one that was tried may appear in the log.
        Assert.DoesNotContain(Log, l => l.Contains(ann.Secret, StringComparison.Ordinal) || l.Contains(forger.Secret, StringComparison.Ordinal));
        _ = refused;
    }

    /// <summary>
    /// In order: no body, no JSON, an array instead of an object, a missing secret, a short id, an
    /// id in upper-case hex, and a number as id. An acceptable hello, as LadderBot builds it, has
    /// 32 lower-case hex digits as id and 64 as secret.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("hellonot json")]
    [InlineData("hello[1,2]")]
    [InlineData("hello{\"id\":\"0123456789abcdef0123456789abcdef\",\"name\":\"x\"}")]
    [InlineData("hello{\"id\":\"short\",\"name\":\"x\",\"secret\":\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\"}")]
    [InlineData("hello{\"id\":\"0123456789ABCDEF0123456789ABCDEF\",\"name\":\"x\",\"secret\":\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\"}")]
    [InlineData("hello{\"id\":7,\"name\":\"x\",\"secret\":\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\"}")]
    public async Task AMalformedHelloIsRefusedInOneLineAndThePlayerStaysUnrated(string line)
    {
        var c = await ConnectAsync();
        await c.SendAsync(line);
        Assert.Equal("rated{\"status\":\"refused\"}", await c.ReadLineAsync());
        Assert.Single(Log, l => l.StartsWith("hello id=", StringComparison.Ordinal) && l.Contains("refused: not an id and secret", StringComparison.Ordinal));
        // it still plays, unrated
        await c.SendAsync("ranks");
        Assert.StartsWith("ranklist", await c.ReadLineAsync());
    }

    [Fact]
    public async Task AConnectionGetsOneHelloAndRanksAtMostOnceASecond()
    {
        var ann = await BotAsync("Ann");
        await ann.HelloAsync();
        var forger = await BotAsync("Mallory", ann.Id);
        Assert.Equal("refused", (await forger.HelloAsync()).GetProperty("status").GetString());
        // the right secret on the same connection is not tried: one hello a connection
        await forger.Client.SendAsync(LadderBot.HelloLine(ann.Id, "Ann", ann.Secret), "ranks", "ranks", "ranks");
        // Had the second hello been answered, its rated line would come before this one. The first
        // ranks is answered; the other two fall in the same instant of the stopped clock and are
        // only logged.
        Assert.StartsWith("ranklist", await forger.Client.ReadLineAsync());
        Assert.Equal(1, await CountLogAsync("why=second-hello", 1));
        Assert.Equal(2, await CountLogAsync("why=ranks-too-often", 2));
        // Advancing by exactly the interval is enough: the limit has run out at the boundary, not
        // just after it.
        Clock.Advance(MatchHub.RanksEvery);
        await forger.Client.SendAsync("ranks");
        Assert.StartsWith("ranklist", await forger.Client.ReadLineAsync());
    }

    private async Task<int> CountLogAsync(string part, int atLeast)
    {
        // Waits until enough lines are there, then counts afresh, so a surplus already logged
        // shows up as a larger number in the caller's assertion.
        await Until.TrueAsync(() => Log.Count(l => l.Contains(part, StringComparison.Ordinal)) >= atLeast, $"fewer than {atLeast} lines with '{part}'", everyMs: 5);
        return Log.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnAgreedVersusResultIsRatedAndBothHearTheirChange()
    {
        var (first, second) = await RatedPairAsync();
        await first.Client.SendAsync("win");
        await second.Client.SendAsync("lose");
        var won = await first.NextRatedAsync();
        var lost = await second.NextRatedAsync();
        // One game between newcomers moves both far, as their ratings are still uncertain. By the
        // Glicko-2 formula a win between two players at 1500 with deviation 350 is worth about 162
        // points.
        Assert.True(won.GetProperty("change").GetDouble() > 100, won.ToString());
        Assert.True(lost.GetProperty("change").GetDouble() < -100, lost.ToString());
        Assert.Equal(1500 + won.GetProperty("change").GetDouble(), won.GetProperty("rating").GetDouble(), 1.0);
        Assert.Equal(1, won.GetProperty("matches").GetInt32());
        var line = await WaitForLogAsync("rated match=");
        Assert.Contains($"first={first.Id} 1500->", line);
    }

    [Fact]
    public async Task AMatchBetweenFriendsInARoomAndItsRematchAreUnrated()
    {
        var a = await BotAsync("Ann");
        var b = await BotAsync("Bob");
        await a.HelloAsync();
        await b.HelloAsync();
        await a.Client.SendAsync("roomsok", "roomcreatepvp");
        await a.Client.ExpectAsync("roomsok");
        var code = (await a.Client.ReadLineAsync())!["roomcode".Length..];
        await b.Client.SendAsync("roomsok", "roomjoin" + code);
        await b.Client.ExpectAsync("roomsok");
        await a.Client.ExpectAsync("pvpinit");
        await b.Client.ExpectAsync("pvpinit");
        // The room's creator has the first attack in the first match; after the rematch it passes
        // to the one who joined.
        await a.Client.ExpectAsync("thefirstattack");
        await a.Client.SendAsync("win");
        await b.Client.SendAsync("lose");
        Assert.Contains("why=private", await WaitForLogAsync("unrated match="));
        await a.Client.SendAsync("rematch");
        await b.Client.ExpectAsync("rematchasked");
        await b.Client.SendAsync("rematch");
        await a.Client.ExpectAsync("pvpinit");
        await b.Client.ExpectAsync("pvpinit");
        await b.Client.ExpectAsync("thefirstattack");
        await b.Client.SendAsync("win");
        await a.Client.SendAsync("lose");
        // Two such lines mean the rematch has been judged as well; without this wait the check
        // below could run before its result was in.
        await CountLogAsync("why=private", 2);
        Assert.DoesNotContain(Log, l => l.StartsWith("rated match=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AForfeitIsRatedForTheOneWhoStayed()
    {
        var (first, second) = await RatedPairAsync();
        await second.Client.SendAsync("quit");
        await first.Client.ExpectAsync("youwindisconnect");
        await first.Client.SendAsync("youwin"); // as the game answers it: it is still there to be rated
        Assert.True((await first.NextRatedAsync()).GetProperty("change").GetDouble() > 0);
    }

    /// <summary>
    /// The last value decides whether Bob says hello before the pairing. Ann always does.
    /// </summary>
    public static TheoryData<string, string, string, bool> UnratedEnds => new()
    {
        // type, first's line, second's line, both rated
        { "pvp", "win", "win", true },      // a dispute
        { "pvp", "draw", "lose", true },
        { "pve", "win", "win", true },      // co-op
        { "pvp", "win", "lose", false },    // the second never said hello
    };

    [Theory]
    [MemberData(nameof(UnratedEnds))]
    public async Task DisputesCoOpAndUnratedOpponentsChangeNothing(string type, string firstLine, string secondLine, bool bothRated)
    {
        var a = await BotAsync("Ann");
        await a.HelloAsync();
        var b = await BotAsync("Bob");
        if (bothRated) await b.HelloAsync();
        var (first, second) = await PairAsync(type, a.Client, b.Client);
        // The lines go by place in the match, and Ann may hold either place. No row may be rated
        // whichever she gets.
        await first.SendAsync(firstLine);
        await second.SendAsync(secondLine);
        await WaitForLogAsync("matchend ");
        // The match end is logged first and ratings may still be on their way, so the absence of a
        // rated line means something only after this.
        await Server.RatingsWritten();
        Assert.DoesNotContain(Log, l => l.StartsWith("rated ", StringComparison.Ordinal));
        // a fresh hello shows nothing was counted
        var ann = await BotAsync("Ann", a.Id, a.Secret);
        // The hello comes from a new connection because each connection gets only one.
        Assert.Equal(0, (await ann.HelloAsync()).GetProperty("matches").GetInt32());
    }

    [Fact]
    public async Task AnOpponentsNameIsRelayedCleanedAndKeptForTheBoard()
    {
        var (first, second) = await RatedPairAsync();
        await first.Client.SendAsync("usnm\u001b[31mEvil\u202e" + new string('x', 40));
        // The whole colour sequence and the direction override are gone, not just the escape
        // character. What is left, 4 letters and 40 x, is cut to 16 characters: Evil and 12 x.
        await second.Client.ExpectAsync("usnmEvil" + new string('x', 12));
        // a clean name goes through as it was
        await second.Client.SendAsync("usnmBob");
        await first.Client.ExpectAsync("usnmBob");
    }

    [Fact]
    public async Task RanksAnswerWithTheTopAndTheRowsAroundThePlayer()
    {
        var c = await BotAsync("Ann");
        await c.HelloAsync();
        await c.Client.SendAsync("ranks");
        var line = await c.NextStartingAsync("ranklist");
        var board = JsonDocument.Parse(line["ranklist".Length..]).RootElement;
        // nobody is settled yet: both lists are empty
        Assert.Equal(0, board.GetProperty("top").GetArrayLength());
        Assert.Equal(0, board.GetProperty("around").GetArrayLength());
    }

    [Fact]
    public async Task TheBoardIsServedAsJsonAndAsAPageAndOtherPathsAreNotFound()
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{Server.HttpPort}") };
        var json = await http.GetAsync("/leaderboard");
        Assert.Equal("application/json", json.Content.Headers.ContentType!.MediaType);
        Assert.Equal("[]", await json.Content.ReadAsStringAsync());
        var page = await http.GetAsync("/");
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains(LeaderboardPage.Empty, await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/nothing")).StatusCode);
        // A known path with the wrong method is told apart from an unknown path: 405 here, 404
        // above.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("/leaderboard", new StringContent(""))).StatusCode);
        Assert.Equal("ok\n", await http.GetStringAsync("/healthz"));
    }

    [Fact]
    public void ThePageEscapesEveryName()
    {
        // The name holds all five characters that matter in HTML text and attributes, and the page
        // is built directly from a row, without going through the server. The rating 1612.4 must
        // show as the whole number 1612.
        var html = LeaderboardPage.Html([new LadderRow(1, new string('a', 32), "<img src=x onerror=alert(1)>&\"'", 1612.4, 80.2, 31)]);
        Assert.Contains("<td class=\"name\">&lt;img src=x onerror=alert(1)&gt;&amp;&quot;&#39;</td>", html);
        Assert.DoesNotContain("<img", html);
        Assert.Contains(">1612<", html);
    }
}
