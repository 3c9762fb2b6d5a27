/*
 * Tests which lines the server passes between the two players of a match and which it swallows.
 * Each test gets its clients already paired or connected from the base class, writes lines or raw
 * bytes, and reads what the other side receives. That nothing was passed on is shown without
 * waiting for a timeout: a sentinel line is sent afterwards and must be the next one read. The
 * ordering test also checks the server's count of relayed lines, and it uses the two helpers at
 * the end to send in odd chunks and to collect a fixed number of lines.
 */
using System.Text;

namespace BrickDuel.Server.Tests;

public sealed class RelayTests : ServerTestBase
{
    /// <summary>
    /// The id at the start decides, and the rest goes through as it came: non-ASCII names, nested
    /// escaped JSON, an id with nothing after it, even "pauseanything". The usnm names here are
    /// ones the server's name cleaning leaves alone.
    /// </summary>
    [Theory]
    [InlineData("usnmPlayer")]
    [InlineData("usnmNämé 名前 😀")]
    [InlineData("usnm")]
    [InlineData("mkbl{\"Count\":2,\"brickType\":[1,0],\"posx\":[0.5,1.5],\"posy\":[18.7,18.7],\"hp\":3}")]
    [InlineData("endballmove")]
    [InlineData("fbld-3.25")]
    [InlineData("sbdt{\"count\":5,\"angle\":61.5,\"posx\":2.1}")]
    [InlineData("bbsu{\"balllist\":\"{\\\"list\\\":[]}\",\"bricklist\":\"{\\\"list\\\":[]}\"}")]
    [InlineData("bsht")]
    [InlineData("bhps-7")]
    [InlineData("emph")]
    [InlineData("phps3")]
    [InlineData("pause")]
    [InlineData("pauseanything")]
    [InlineData("resume")]
    public async Task Relayed_ids_reach_the_opponent_unchanged(string line)
    {
        var (a, b) = await PairAsync();
        await a.SendAsync(line);
        await b.ExpectAsync(line);
        // The same line goes back, so a relay that worked only from first to second player fails
        // here.
        await b.SendAsync(line);
        await a.ExpectAsync(line);
    }

    /// <summary>
    /// Near misses and lines that are not the players' to pass on: "USNMupper" shows that case
    /// counts, " usnmleadingspace" that the id must be at the very start, and "youwindisconnect"
    /// that a player cannot tell the other it has won.
    /// </summary>
    [Theory]
    [InlineData("live!!")]
    [InlineData("helo")]
    [InlineData("pveinit")]
    [InlineData("thefirstattack")]
    [InlineData("youwindisconnect")]
    [InlineData("youwinextra")]
    [InlineData("mmrabc")]
    [InlineData("USNMupper")]
    [InlineData(" usnmleadingspace")]
    [InlineData("enemydisconnected")] // opponent not paused: ignored
    [InlineData("draw")]
    public async Task Lines_that_are_not_relayed_never_reach_the_opponent(string line)
    {
        var (a, b) = await PairAsync();
        await a.SendAsync(line);
        // The sentinel follows the line on the same ordered connection, so a relayed line would be
        // read before it. The call the other way shows that the sender got no answer either.
        await AssertNextIsSentinelAsync(a, b);
        await AssertNextIsSentinelAsync(b, a);
    }

    [Fact]
    public async Task CrLfAndLoneCrEndLinesLikeTheClientDoes()
    {
        var (a, b) = await PairAsync();
        // A name carrying a CR must not smuggle a second line to the opponent.
        await a.SendRawAsync("fbld1.5\r\nusnmEve\ryouwindisconnect\rbhps4\r\rphps2\n"u8.ToArray());
        // The bytes hold five non-empty lines and four arrive: "youwindisconnect" becomes a line
        // of its own and is dropped. The empty line between the two CRs yields nothing.
        await b.ExpectAsync("fbld1.5");
        await b.ExpectAsync("usnmEve");
        await b.ExpectAsync("bhps4");
        await b.ExpectAsync("phps2");
        await AssertNextIsSentinelAsync(a, b);
    }

    [Fact]
    public async Task LinesKeepTheirOrderAndStayInsideTheirOwnMatch()
    {
        // Two matches of different types run side by side, so a line delivered to the wrong one
        // shows up by its sender's letter.
        var (a, b) = await PairAsync("pve");
        var (c, d) = await PairAsync("pvp");
        const int count = 300;
        string[] ids = ["mkbl", "sbdt", "bbsu", "fbld", "bhps", "phps", "usnm"];
        // The id cycles through seven values and the filler through 0 to 49 characters: i = 52
        // from a gives "fblda-52-xx".
        string Line(string who, int i) => $"{ids[i % ids.Length]}{who}-{i}-{new string('x', i % 50)}";

        // All four senders at once; a line split across TCP writes must still arrive whole.
        var send = Task.WhenAll(
            SendAllAsync(a, Enumerable.Range(0, count).Select(i => Line("a", i))),
            SendAllAsync(b, Enumerable.Range(0, count).Select(i => Line("b", i))),
            SendAllAsync(c, Enumerable.Range(0, count).Select(i => Line("c", i))),
            SendAllAsync(d, Enumerable.Range(0, count).Select(i => Line("d", i))));
        // The readers run while the senders are still writing, so no direction has to fit into
        // socket buffers. They are listed by opponent (b, a, d, c), which makes received[0] the
        // lines a sent, received[1] those of b, and so on.
        var received = await Task.WhenAll(ReadAsync(b, count), ReadAsync(a, count), ReadAsync(d, count), ReadAsync(c, count));
        await send;

        // a name arrives cut like every name the server shows
        string Relayed(string line) => line.StartsWith("usnm", StringComparison.Ordinal) ? "usnm" + BrickDuel.Protocol.DisplayNames.Clean(line[4..]) : line;
        Assert.Equal(Enumerable.Range(0, count).Select(i => Relayed(Line("a", i))), received[0]);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Relayed(Line("b", i))), received[1]);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Relayed(Line("c", i))), received[2]);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Relayed(Line("d", i))), received[3]);
        // Each read stops at 300 lines, so a surplus line would go unseen there. The total of 1200
        // rules it out.
        Assert.Equal(4L * count, Server.GetStatus().LinesRelayed);
    }

    [Fact]
    public async Task LinesFromAClientOutsideAnyMatchReachNobody()
    {
        // This pair takes no part in the stray traffic. It is here to notice a line that leaks
        // into a running match.
        var (a, b) = await PairAsync();
        var loner = await ConnectAsync();
        var waiter = await ConnectAsync();
        await waiter.SendAsync("pvematch", "mmr120");
        await WaitForAsync(s => s.WaitingPve == 1, "waiter queued");

        // A mirror match's traffic, a result after it and the debug line, from an idle client and a waiting one.
        string[] stray = ["mkbl{}", "sbdt{}", "bbsu{}", "usnmBot", "endballmove", "pause", "win", "youlose", "live!!", "enemydisconnected"];
        await loner.SendAsync(stray);
        await waiter.SendAsync(stray);
        // Lines of one connection are handled in order: once these requests show, the stray lines are done.
        await loner.SendAsync("pvpmatch");
        await WaitForAsync(s => s.WaitingPvp == 1, "loner queued");
        // The waiter has to leave the pve queue before it can meet the loner in pvp. The loner
        // asked first, which is why it gets "thefirstattack" below.
        await waiter.SendAsync("matchcancel", "pvpmatch");
        await WaitForAsync(s => s.MatchesInPlay == 2, "loner and waiter paired");

        await loner.ExpectAsync("pvpinit");
        await waiter.ExpectAsync("pvpinit");
        await AssertNextIsSentinelAsync(a, b);
        await AssertNextIsSentinelAsync(b, a);
        await loner.ExpectAsync("thefirstattack");
        await AssertNextIsSentinelAsync(loner, waiter);
        // Three relayed lines are the three sentinels: a to b, b to a, loner to waiter. None of
        // the stray lines was counted.
        Assert.Equal(3L, Server.GetStatus().LinesRelayed);
    }

    private static async Task SendAllAsync(TestClient client, IEnumerable<string> lines)
    {
        // Odd-sized chunks so lines straddle reads on the server.
        var bytes = Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));
        // Cuts go by byte count and ignore line ends; Math.Min keeps the last piece inside the
        // array. 2000 bytes go out as 777, 777 and 446.
        for (int i = 0; i < bytes.Length; i += 777)
            await client.SendRawAsync(bytes[i..Math.Min(bytes.Length, i + 777)]);
    }

    private static async Task<List<string>> ReadAsync(TestClient client, int count)
    {
        var lines = new List<string>();
        // A connection that closes early fills the rest of the list with "<closed>", so the
        // comparison fails and shows where the lines stopped.
        for (int i = 0; i < count; i++) lines.Add(await client.ReadLineAsync() ?? "<closed>");
        return lines;
    }
}
