/*
 * Plays private rooms and rematches from the clients' side and checks the lines each one hears,
 * the server's status and its log. OpenAsync opens a room, MeetAsync adds a friend to it and
 * leaves both in a running match, and ReportAsync sends the results that end one. Separate
 * connections have no order between them, so a test waits for a log line, a status or a reply
 * before another client acts on it. Time is the test's own clock: a deadline passes by advancing
 * it, and rooms and rematch offers lapse in the SweepNow call that follows. The last class repeats
 * the join limit with the connection cap per address switched off.
 */
using System.Net;

namespace BrickDuel.Server.Tests;

/// <summary>Private rooms by code and rematches on one node.</summary>
public sealed class RoomTests : ServerTestBase
{
    /// <summary>
    /// With the test's clock in place, minutes pass at once and only when a test says so.
    /// </summary>
    protected override void Configure(GameServerOptions options) => options.Clock = Clock;

    /// <summary>
    /// Takes the code out of a "roomcode" line. A code must equal its own normalized form, so what
    /// the host reads out is already what the server looks up. Null, a closed connection, fails
    /// first.
    /// </summary>
    private static string CodeOf(string? line)
    {
        Assert.NotNull(line);
        Assert.StartsWith("roomcode", line, StringComparison.Ordinal);
        var code = line["roomcode".Length..];
        Assert.Equal(code, BrickDuel.Protocol.RoomLines.Normalize(code));
        return code;
    }

    /// <summary>
    /// "roomsok" is answered before the room code, so the two replies have to be read in this
    /// order.
    /// </summary>
    private async Task<(TestClient Host, string Code)> OpenAsync(string type = "pvp")
    {
        var host = await ConnectAsync();
        await host.SendAsync("mmr120", "roomsok", "roomcreate" + type);
        await host.ExpectAsync("roomsok");
        return (host, CodeOf(await host.ReadLineAsync()));
    }

    /// <summary>Host and friend meet by code; returns (host, friend), both past their opening lines.</summary>
    private async Task<(TestClient Host, TestClient Friend, string Code)> MeetAsync(string type = "pvp")
    {
        var (host, code) = await OpenAsync(type);
        var friend = await ConnectAsync();
        await friend.SendAsync("mmr120", "roomsok", "roomjoin" + code);
        await friend.ExpectAsync("roomsok");
        await host.ExpectAsync(type + "init");
        await friend.ExpectAsync(type + "init");
        // Only the host is told to attack first. The friend gets no such line, which tests that
        // read the friend's next line rely on.
        await host.ExpectAsync("thefirstattack");
        // A matchcancel that arrives once the match is running must not undo it: callers go on to
        // relay, report results and ask for a rematch.
        await host.SendAsync("matchcancel");
        await friend.SendAsync("matchcancel");
        return (host, friend, code);
    }

    [Theory]
    [InlineData("pve")]
    [InlineData("pvp")]
    public async Task TwoClientsPairByCodeWhileStrangersWaitAndNeverMeetThem(string type)
    {
        // The stranger queues for the same type before the room opens. Without it, a host or
        // friend that slipped into the open queue would go unnoticed.
        var stranger = await ConnectAsync();
        await stranger.SendAsync(type + "match", "mmr120");
        await WaitForAsync(s => Waiting(s, type) == 1, "a stranger waiting");

        var (host, friend, code) = await MeetAsync(type);
        // the host opened the match and the friend plays second: the host's next line is the friend's
        await AssertNextIsSentinelAsync(friend, host, "usnmFriend");
        await AssertNextIsSentinelAsync(host, friend, "usnmHost");
        // The stranger is still waiting after the room pair has met and talked.
        Assert.Equal(1, Waiting(Server.GetStatus(), type));
        Assert.Contains($"code={code}", await WaitForLogAsync("room open "));
        Assert.Contains($"code={code}", await WaitForLogAsync("room join "));
        // This is the only pair so far, so the first "pair " line is the room's.
        Assert.EndsWith($"room={code}", await WaitForLogAsync("pair "));

        // the stranger pairs with the next stranger, never with the room pair
        var other = await ConnectAsync();
        await other.SendAsync(type + "match", "mmr120");
        await stranger.ExpectAsync(type + "init");
        await other.ExpectAsync(type + "init");
        // The room's match and the strangers' match.
        Assert.Equal(2, Server.GetStatus().MatchesInPlay);
    }

    [Fact]
    public async Task ATypedCodeIsTakenInAnyCaseWithSpacesAndAHostNeverMeetsAStranger()
    {
        var (host, code) = await OpenAsync();
        var stranger = await ConnectAsync();
        await stranger.SendAsync("pvpmatch");
        await WaitForAsync(s => s.WaitingPvp == 1, "a stranger waiting");
        // An open room and a waiting player of the same type make no match.
        Assert.Equal(0, Server.GetStatus().MatchesInPlay);
        var friend = await ConnectAsync();
        // For a code ABCDEF this sends "roomjoin abc DEF": a space after the id, one half in lower
        // case and a space in the middle.
        await friend.SendAsync($"roomjoin {code[..3].ToLowerInvariant()} {code[3..]}");
        await host.ExpectAsync("pvpinit");
        await friend.ExpectAsync("pvpinit");
    }

    /// <summary>
    /// Each name selects the arm of the switch below that makes the code useless in its own way. A
    /// name without an arm would join a live room and fail on the missing "roomnone".
    /// </summary>
    public static TheoryData<string> DeadCodes => ["wrong", "cancelled", "expired", "host gone", "joined", "malformed"];

    [Theory]
    [MemberData(nameof(DeadCodes))]
    public async Task AJoinOfADeadCodeIsToldNoRoomAndChangesNothing(string how)
    {
        var (host, code) = await OpenAsync();
        string asked = code;
        switch (how)
        {
            case "wrong":
                // The code is the server's choice, so the wrong one is swapped for another in case
                // the room happens to have it.
                asked = code == "222222" ? "333333" : "222222";
                break;
            case "cancelled":
                // The cancel and the later join come from different connections, so the log line
                // has to be seen before the join is sent.
                await host.SendAsync("roomcancel");
                Assert.Contains("reason=cancel", await WaitForLogAsync("room close "));
                break;
            case "expired":
                // Exactly ten minutes is enough to expire a room; the test after this one stops
                // just short of it.
                Clock.Advance(TimeSpan.FromMinutes(10));
                Server.SweepNow();
                await host.ExpectAsync("roomclosed");
                Assert.Contains($"code={code}", await WaitForLogAsync("room expired "));
                break;
            case "host gone":
                host.Drop();
                await WaitForAsync(s => s.Connections == 0, "the host gone");
                break;
            case "joined":
                // A code is good for one friend: once the first is in, the next to use it finds no
                // room.
                var first = await ConnectAsync();
                await first.SendAsync("roomjoin" + code);
                await first.ExpectAsync("pvpinit");
                break;
            case "malformed":
                asked = "O0I1L!";
                break;
        }
        var late = await ConnectAsync();
        await late.SendAsync("roomjoin" + asked);
        // The reply repeats the code that was asked for, but only if it could be one. "O0I1L!"
        // gets the bare "roomnone".
        await late.ExpectAsync(how == "malformed" ? "roomnone" : "roomnone" + asked);
        // the late one is left where it was: free to ask for a match
        var other = await ConnectAsync();
        // The late client is alone in the queue before the other asks, so the "pvpinit" it hears
        // comes from an ordinary pairing.
        await late.SendAsync("pvpmatch");
        await WaitForAsync(s => s.WaitingPvp == 1, "the late one waiting");
        await other.SendAsync("pvpmatch");
        await late.ExpectAsync("pvpinit");
    }

    [Fact]
    public async Task ARoomDoesNotExpireEarlyAndAHostThatAsksForAMatchClosesIt()
    {
        var (host, code) = await OpenAsync();
        // 9.9 minutes is 9 min 54 s. The sweep has to leave the room open, so that the "room close
        // " line below is the work of the host's own pvpmatch.
        Clock.Advance(TimeSpan.FromMinutes(9.9));
        Server.SweepNow();
        await host.SendAsync("pvpmatch");
        Assert.Contains($"code={code}", await WaitForLogAsync("room close "));
        Assert.DoesNotContain(Log, l => l.StartsWith("room expired ", StringComparison.Ordinal));
        var late = await ConnectAsync();
        await late.SendAsync("roomjoin" + code);
        await late.ExpectAsync("roomnone" + code);
    }

    [Fact]
    public async Task JoinsAreLimitedPerConnectionAndPerAddress()
    {
        var loopback = IPAddress.Loopback;
        var scanner = await ConnectAsync(from: loopback);
        for (int i = 0; i < MatchHub.JoinBurstPerConnection; i++)
        {
            // Five 2s and one character of the alphabet make a different six-character code each
            // time. This needs a burst no larger than the alphabet. No room is open, so each join
            // is answered and uses up one of the allowance.
            await scanner.SendAsync("roomjoin22222" + BrickDuel.Protocol.RoomLines.Alphabet[i]);
            Assert.StartsWith("roomnone", await scanner.ReadLineAsync());
        }
        await scanner.SendAsync("roomjoin222222", "roomjoin222223");
        await scanner.ExpectAsync("roombusy");
        await scanner.ExpectAsync("roombusy");
        // Two joins were refused, but the limit is logged once.
        Assert.Single(Log, l => l.StartsWith("room join-limited ", StringComparison.Ordinal));

        // new connections from the same address share one allowance
        int left = MatchHub.JoinBurstPerAddress - MatchHub.JoinBurstPerConnection;
        while (left > 0)
        {
            var c = await ConnectAsync(from: loopback);
            for (int i = 0; i < Math.Min(left, MatchHub.JoinBurstPerConnection); i++)
            {
                await c.SendAsync("roomjoin333333");
                await c.ExpectAsync("roomnone333333");
            }
            left -= MatchHub.JoinBurstPerConnection;
        }
        // This connection has not joined before, so "roombusy" can only come from the address's
        // allowance.
        var last = await ConnectAsync(from: loopback);
        await last.SendAsync("roomjoin333333");
        await last.ExpectAsync("roombusy");

        // the allowance comes back slowly
        Clock.Advance(MatchHub.JoinRefillPerConnection);
        await scanner.SendAsync("roomjoin222224");
        await scanner.ExpectAsync("roomnone222224");

        // a real friend from another address is not held up by the scanner
        var (_, code) = await OpenAsync();
        // Another loopback address stands for another player's machine and has an allowance of its
        // own.
        var friend = await ConnectAsync(from: IPAddress.Parse("127.0.0.2"));
        await friend.SendAsync("roomjoin" + code);
        await friend.ExpectAsync("pvpinit");
    }

    /// <summary>
    /// The server may read these two reports in either order, so callers wait for the end of the
    /// match before they go on.
    /// </summary>
    private static async Task ReportAsync(TestClient a, string ra, TestClient b, string rb)
    {
        await a.SendAsync(ra);
        await b.SendAsync(rb);
    }

    [Theory]
    [InlineData("pvp", "room")]
    [InlineData("pve", "room")]
    [InlineData("pvp", "matchmade")]
    public async Task BothPressingRematchStartsANewMatchWhoseFirstAttackAlternates(string type, string how)
    {
        TestClient first, second;
        if (how == "room") (first, second, _) = await MeetAsync(type);
        else
        {
            // Clients paired by the queue have not been through the room helpers, so they say
            // "roomsok" themselves; a client that does not is offered no rematch.
            var a = await ConnectAsync();
            var b = await ConnectAsync();
            await a.SendAsync("roomsok");
            await b.SendAsync("roomsok");
            await a.ExpectAsync("roomsok");
            await b.ExpectAsync("roomsok");
            (first, second) = await PairAsync(type, a, b);
        }
        await ReportAsync(first, type == "pvp" ? "win" : "draw", second, type == "pvp" ? "lose" : "draw");
        await WaitForLogAsync("matchend ");

        // The first press only asks: the opponent hears "rematchasked", and the match starts with
        // the second press.
        await second.SendAsync("rematch");
        await first.ExpectAsync("rematchasked");
        await first.SendAsync("rematch");
        await first.ExpectAsync(type + "init");
        await second.ExpectAsync(type + "init");
        // who played second opens this one
        await second.ExpectAsync("thefirstattack");
        // The first player's next line is the sentinel, so it was not told to attack first as
        // well.
        await AssertNextIsSentinelAsync(second, first, "usnmAgain");
        await WaitForLogAsync("pair match=2 ");
        // Match numbers start at 1 on each test's server, so 2 is the rematch. The space after the
        // number keeps 20 and up from matching.
        Assert.Contains("rematch=1", Log.Single(l => l.StartsWith("pair match=2 ", StringComparison.Ordinal)));

        // and after that one the first attack goes back
        await ReportAsync(first, "draw", second, "draw");
        // Waits on the status because the log still holds "matchend " from the first match, and
        // waiting for that line would return at once.
        await WaitForAsync(s => s.MatchesInPlay == 0, "the rematch over");
        await first.SendAsync("rematch");
        await second.ExpectAsync("rematchasked");
        await second.SendAsync("rematch");
        await first.ExpectAsync(type + "init");
        await second.ExpectAsync(type + "init");
        // First, second, first: the opening attack changes sides with each rematch.
        await first.ExpectAsync("thefirstattack");
    }

    /// <summary>
    /// What the other side does, and the reason the waiting host then hears. Only an explicit
    /// "rematchno" counts as declined; asking for another match or opening a room counts as
    /// leaving, like a lost connection.
    /// </summary>
    public static TheoryData<string, string> NoRematch => new()
    {
        { "declined", "rematchoffdeclined" },
        { "gone", "rematchoffleft" },
        { "quit", "rematchoffleft" },
        { "asks for a match", "rematchoffleft" },
        { "opens a room", "rematchoffleft" },
        { "expired", "rematchoffexpired" },
    };

    [Theory]
    [MemberData(nameof(NoRematch))]
    public async Task ARematchTheOtherWillNotHaveIsToldWhyAndCannotStartLater(string how, string told)
    {
        var (host, friend, _) = await MeetAsync();
        await ReportAsync(host, "win", friend, "lose");
        await WaitForLogAsync("matchend ");
        await host.SendAsync("rematch");
        await friend.ExpectAsync("rematchasked");
        switch (how)
        {
            case "declined": await friend.SendAsync("rematchno"); break;
            case "gone": friend.Drop(); break;
            case "quit": await friend.SendAsync("quit"); break;
            case "asks for a match": await friend.SendAsync("pvpmatch"); break;
            case "opens a room": await friend.SendAsync("roomcreatepvp"); break;
            case "expired":
                Clock.Advance(MatchHub.RematchWindow);
                Server.SweepNow();
                break;
        }
        await host.ExpectAsync(told);
        // When the offer runs out it ends for both sides. In the other cases the friend ended it
        // itself.
        if (how == "expired") await friend.ExpectAsync(told);
        // Only in these two cases has the friend neither left nor asked for something else, so it
        // can still press. It hears "rematchoffexpired" even where it had declined.
        if (how is "declined" or "expired")
        {
            // a late press starts nothing
            await friend.SendAsync("rematch");
            await friend.ExpectAsync("rematchoffexpired");
            Assert.Equal(0, Server.GetStatus().MatchesInPlay);
        }
    }

    [Theory]
    [InlineData("reports its own")]
    [InlineData("leaves")]
    public async Task APressBeforeTheOtherSidesResultCountsOnceTheMatchEndsByResults(string how)
    {
        var (host, friend, _) = await MeetAsync();
        // the host has lost and presses at once; the friend's win is still on its way (the server answers the
        // last line, so the press has been read before the win)
        await host.SendAsync("lose", "rematch", "roomsok");
        await host.ExpectAsync("roomsok");
        if (how == "leaves")
        {
            // no rematch to wait for: the host, done already, hears only that
            await friend.SendAsync("quit");
            // This must be the very next line, so a "youwindisconnect" ahead of it would fail the
            // test.
            await host.ExpectAsync("rematchoffleft");
            return;
        }
        await friend.SendAsync("win");
        // The host's early press was kept. It reaches the friend only now that the friend's own
        // result is in and the match is over.
        await friend.ExpectAsync("rematchasked");
        await friend.SendAsync("rematch");
        await host.ExpectAsync("pvpinit");
        await friend.ExpectAsync("pvpinit");
        await WaitForLogAsync("pair match=2 ");
        Assert.Contains("rematch=1", Log.Single(l => l.StartsWith("pair match=2 ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AnOldClientNeverHearsOfRoomsOrRematchesAndItsNextMatchIsUnchanged()
    {
        // an old client says no "roomsok"; the new one opposite it presses Rematch in vain
        var (oldClient, newClient) = await PairAsync("pvp");
        await newClient.SendAsync("roomsok");
        await newClient.ExpectAsync("roomsok");
        await ReportAsync(oldClient, "win", newClient, "lose");
        await WaitForLogAsync("matchend ");
        await newClient.SendAsync("rematch");
        // The answer comes at once, with no clock advance: against an opponent that never said
        // "roomsok" there is no offer to wait for.
        await newClient.ExpectAsync("rematchoffexpired");
        var third = await ConnectAsync();
        await oldClient.SendAsync("pvpmatch");
        await WaitForAsync(s => s.WaitingPvp == 1, "the old client waiting");
        await third.SendAsync("pvpmatch");
        // nothing of rooms came before its next match
        await oldClient.ExpectAsync("pvpinit");
    }

    [Fact]
    public async Task ALineThisServerDoesNotKnowIsDroppedOnceLoggedAndTheConnectionGoesOn()
    {
        // what an older server does with the room lines, and this one with lines of a newer client
        var a = await ConnectAsync();
        await a.SendAsync("roomfuturething", "mmr120");
        Assert.Contains("why=unknown line", await WaitForLogAsync("dropped "));
        var (first, _) = await PairAsync("pvp", a);
        // a queued first, so it comes back as the first player, which shows that its connection is
        // still served after the unknown line.
        Assert.Same(a, first);
    }
}

/// <summary>Behind a balancer every player has the balancer's address: only the allowance per connection holds.</summary>
public sealed class RoomJoinsBehindABalancerTests : ServerTestBase
{
    /// <summary>
    /// The join allowance per address depends on this setting too: with 0 it must not apply.
    /// </summary>
    protected override void Configure(GameServerOptions options) => options.MaxConnectionsPerIp = 0;

    [Fact]
    public async Task ManyPlayersFromOneAddressAreNotHeldUpByEachOthersJoins()
    {
        // Goes on until the joins together exceed the address's allowance, while each client stays
        // within its own. If the limits were 10 and 30, c would run from 0 to 3 and make 40 joins,
        // all of them answered.
        for (int c = 0; c * MatchHub.JoinBurstPerConnection <= MatchHub.JoinBurstPerAddress; c++)
        {
            var client = await ConnectAsync();
            for (int i = 0; i < MatchHub.JoinBurstPerConnection; i++)
            {
                await client.SendAsync("roomjoin444444");
                await client.ExpectAsync("roomnone444444");
            }
        }
    }
}
