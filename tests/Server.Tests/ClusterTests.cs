using System.Collections.Concurrent;
using System.Diagnostics;
using StackExchange.Redis;

namespace BrickDuel.Server.Tests;

/// <summary>Two nodes sharing one matchmaking over a real Redis: what one node promises must hold across both.</summary>
public sealed class ClusterTests : IAsyncLifetime
{
    /// <summary>
    /// The nodes' heartbeat expiry, in real time (Redis expires the key): the server's default, so a node whose
    /// beat comes late on a loaded machine is not taken for dead in the middle of a test.
    /// </summary>
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(6);
    /// <summary>The expiry of a node the test kills: its end is seen within this plus a beat of the node that stays (a third of <see cref="Ttl"/>).</summary>
    private static readonly TimeSpan DoomedTtl = TimeSpan.FromSeconds(4);

    private RedisServer _redis = null!;
    private ConnectionMultiplexer _probe = null!;
    private readonly List<TestClient> _clients = [];
    private readonly List<GameServerHost> _nodes = [];
    private readonly ManualClock _clock = new();

    private GameServerHost Node1 => _nodes[0];
    private GameServerHost Node2 => _nodes[1];
    private ConcurrentQueue<string> Log1 { get; } = new();
    private ConcurrentQueue<string> Log2 { get; } = new();

    public async Task InitializeAsync()
    {
        _redis = await RedisServer.StartAsync();
        _probe = await ConnectionMultiplexer.ConnectAsync(_redis.EndPoint + ",abortConnect=false,allowAdmin=true");
        _nodes.Add(await StartNodeAsync("n1", Log1));
        _nodes.Add(await StartNodeAsync("n2", Log2));
    }

    private Task<GameServerHost> StartNodeAsync(string id, ConcurrentQueue<string> log, TimeSpan? ttl = null, byte[]? secret = null, bool link = false, string? redis = null) =>
        GameServerHost.StartAsync(new GameServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, StatusInterval = TimeSpan.Zero, LogSink = log.Enqueue,
            RedisEndPoint = redis ?? _redis.EndPoint, NodeTtl = ttl ?? Ttl, NodeId = id, Clock = _clock, ClusterSecret = secret,
            NodeLink = link ? new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0) : null,
        });

    /// <summary>"node:token" of the node's current run, as its heartbeat key holds it.</summary>
    private async Task<string> InstanceOfAsync(string node) => node + ":" + (string?)await _probe.GetDatabase().StringGetAsync("brickduel:node:" + node);

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        foreach (var n in _nodes) await n.DisposeAsync();
        await _probe.DisposeAsync();
        await _redis.DisposeAsync();
    }

    private async Task<TestClient> ConnectAsync(int port)
    {
        var c = await TestClient.ConnectAsync(port);
        _clients.Add(c);
        return c;
    }

    private Task<long> ListedAsync(string type) => _probe.GetDatabase().SortedSetLengthAsync("brickduel:wait:" + type);

    private static Task UntilAsync(Func<Task<bool>> condition, string what) =>
        Until.TrueAsync(condition, $"timed out waiting for {what}", TimeSpan.FromSeconds(30));

    private static Task UntilAsync(Func<bool> condition, string what) =>
        Until.TrueAsync(condition, $"timed out waiting for {what}", TimeSpan.FromSeconds(30));

    private IEnumerable<string> Ends() => Log1.Concat(Log2).Where(l => l.StartsWith("matchend ", StringComparison.Ordinal));

    /// <summary>a waits on node 1, b asks on node 2 (or the node at <paramref name="port"/>): a opens the match.</summary>
    private async Task<(TestClient A, TestClient B)> PairAcrossAsync(string type = "pvp", int? port = null)
    {
        var a = await ConnectAsync(Node1.Port);
        var b = await ConnectAsync(port ?? Node2.Port);
        await ServerTestBase.PairSequenceAsync(a, b, type, () => UntilAsync(async () => await ListedAsync(type) == 1, "a listed in Redis"), secondMmr: "mmr135");
        return (a, b);
    }

    /// <summary>A versus pair across the third and fourth nodes a test added: a waits on the third, b asks on the fourth.</summary>
    private async Task<(TestClient A, TestClient B)> PairOnAddedNodesAsync(bool byRoom = false)
    {
        var a = await ConnectAsync(_nodes[2].Port);
        var b = await ConnectAsync(_nodes[3].Port);
        if (byRoom)
        {
            await a.SendAsync("roomcreatepvp");
            var code = await a.ReadLineAsync();
            Assert.StartsWith("roomcode", code);
            await b.SendAsync("roomjoin" + code!["roomcode".Length..]);
        }
        else
        {
            await a.SendAsync("pvpmatch");
            await UntilAsync(async () => await ListedAsync("pvp") == 1, "a listed");
            await b.SendAsync("pvpmatch");
        }
        await a.ExpectAsync("pvpinit");
        await b.ExpectAsync("pvpinit");
        await a.ExpectAsync("thefirstattack");
        return (a, b);
    }

    [Theory]
    [InlineData("pve")]
    [InlineData("pvp")]
    public async Task AMatchAcrossNodesRelaysInOrderUnchangedAndItsEndIsLoggedOnceWithBothResults(string type)
    {
        var (a, b) = await PairAcrossAsync(type);
        // b never gets a first attack: its next line is a's relayed one
        await a.SendAsync("usnmNämé 名前 😀");
        await b.ExpectAsync("usnmNämé 名前 😀");
        Assert.Equal(0, await ListedAsync(type));
        Assert.Equal(1, Node1.GetStatus().MatchesInPlay);
        Assert.Equal(1, Node2.GetStatus().MatchesInPlay);

        const int count = 300;
        string Line(string who, int i) => $"bbsu{who}-{i}-{new string('x', i % 50)}";
        var send = Task.WhenAll(
            a.SendAsync([.. Enumerable.Range(0, count).Select(i => Line("a", i))]),
            b.SendAsync([.. Enumerable.Range(0, count).Select(i => Line("b", i))]));
        var toB = ReadAsync(b, count);
        var toA = ReadAsync(a, count);
        await send;
        Assert.Equal(Enumerable.Range(0, count).Select(i => Line("a", i)), await toB);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Line("b", i)), await toA);

        // lines that are not relayed stay on their node
        await b.SendAsync("live!!", "youwindisconnect", "bsht");
        await a.ExpectAsync("bsht");

        await a.SendAsync("win");
        await b.SendAsync("lose");
        await UntilAsync(() => Node1.GetStatus().MatchesInPlay == 0 && Node2.GetStatus().MatchesInPlay == 0, "match over on both nodes");
        await UntilAsync(() => Ends().Any(), "match end logged");
        var end = Assert.Single(Ends());
        // versus results that agree name the winner; co-op sides win or lose together
        Assert.Matches($@"^matchend match=\d+ type={type} reason=results first=n1\.\d+ second=n2\.\d+ result1=win result2=lose winner={(type == "pvp" ? @"n1\.\d+" : "-")} decision=agreed mmr=120,135 outcome={(type == "pvp" ? "first-won" : "line-broke")}$", end);
    }

    // As on one node: the leaver's "win" waits for the stayer's own result; any other leave is a forfeit, and a stayer
    // that turns out to be gone too wins nothing. The stayer's node tells it and decides; the node that formed the
    // match logs the end.
    [Theory]
    [InlineData("drop", null, null, "disconnect", "n1", "forfeit")]
    [InlineData("quit", null, null, "quit", "n1", "forfeit")]
    [InlineData("silent", null, null, "silent", "n1", "forfeit")]
    [InlineData("quit", "lose", null, "quit", "n1", "forfeit")]
    [InlineData("drop", "win", "lose", "results", "n2", "agreed")]
    [InlineData("quit", "win", null, "quit", "n1", "disputed")]
    [InlineData("both drop", null, null, "disconnect", "-", "none")]
    public async Task APlayerWhoLeavesOnOneNodeTellsTheOpponentOnTheOtherHowItEnded(string how, string? result, string? reply, string reason, string winner, string outcome)
    {
        var (a, b) = await PairAcrossAsync();
        await AssertNextAsync(a, b, "bsht");
        if (result is not null)
        {
            await b.SendAsync(result);
            await AssertNextAsync(b, a, "bsht"); // the result is in before the leave
        }
        switch (how)
        {
            case "drop":
                b.Drop();
                break;
            case "quit":
                await b.SendAsync("quit");
                break;
            case "silent":
                await b.SendAsync("live!!");
                await AssertNextAsync(b, a, "bsht");
                _clock.Advance(TimeSpan.FromSeconds(20));
                Node2.SweepNow();
                break;
            default:
                a.Drop();
                b.Drop();
                break;
        }
        if (result == "win")
        {
            await UntilAsync(() => Log1.Any(l => l.StartsWith("grace ", StringComparison.Ordinal)), "node 1 holds the grace");
            if (reply is not null)
            {
                await a.SendAsync(reply);
            }
            else
            {
                _clock.Advance(TimeSpan.FromSeconds(10));
                Node1.SweepNow();
            }
        }
        if (reply is null && how != "both drop")
        {
            await a.ExpectAsync("youwindisconnect");
            await a.SendAsync("youwin"); // as the game answers it
        }

        await UntilAsync(() => Node1.GetStatus().MatchesInPlay == 0 && Node2.GetStatus().MatchesInPlay == 0, "match over on both nodes");
        await UntilAsync(() => Ends().Any(), "match end logged");
        var end = Assert.Single(Ends());
        Assert.Contains($"reason={reason} ", end);
        Assert.Matches(winner == "-" ? "winner=- " : $@"winner={winner}\.\d+ ", end);
        Assert.Contains($" decision={outcome} ", end);

        // the winner can play again, on the same node or across
        if (how != "both drop") await PairAgainAsync(a, Node2.Port);
    }

    [Fact]
    public async Task ALeaverPlayingItsNextMatchHearsNothingMoreOfItsLastOneAcrossNodes()
    {
        var (a, b) = await PairAcrossAsync();
        await b.SendAsync("win");
        await AssertNextAsync(b, a, "bsht");
        var c = await ConnectAsync(Node2.Port);
        await c.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "c listed");
        // b goes on to its next match with its claim made; a, on the other node, has the grace to back it
        await b.SendAsync("pvematch");
        await c.ExpectAsync("pveinit");
        await b.ExpectAsync("pveinit");
        await c.ExpectAsync("thefirstattack");
        await a.SendAsync("bbsu-old", "lose");
        // once the old match's end is in, whatever a sent before it has been through both nodes
        await UntilAsync(() => Ends().Any(l => l.Contains(" decision=agreed ", StringComparison.Ordinal)), "the old match ended as agreed");
        await AssertNextAsync(c, b, "bsht");
        Assert.Matches(@"reason=results .*result1=lose result2=win winner=n2\.\d+ ", Assert.Single(Ends()));
    }

    [Fact]
    public async Task EnemydisconnectedAfterAPauseOnTheOtherNodeEndsTheMatchForBoth()
    {
        var (a, b) = await PairAcrossAsync();
        await a.SendAsync("enemydisconnected"); // b not paused: ignored
        await AssertNextAsync(a, b, "bsht");
        await b.SendAsync("pause");
        await a.ExpectAsync("pause");
        _clock.Advance(GameServerOptions.EnemyPauseLimit);
        await a.SendAsync("enemydisconnected");
        await a.ExpectAsync("youwindisconnect");
        await b.ExpectAsync("youlosedisconnect");
        await UntilAsync(() => Ends().Any(), "match end logged");
        Assert.Contains("reason=enemydisconnected", Assert.Single(Ends()));
    }

    [Fact]
    public async Task PlayersAskingAtOnceOnBothNodesAreEachPairedExactlyOnce()
    {
        const int n = 60;
        var clients = new List<TestClient>();
        for (int i = 0; i < n; i++) clients.Add(await ConnectAsync(i % 2 == 0 ? Node1.Port : Node2.Port));
        await Task.WhenAll(clients.Select(c => c.SendAsync("pvpmatch", "mmr120")));

        // each client: exactly one init, then tells its opponent who it is
        var firsts = new int[n];
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            await c.ExpectAsync("pvpinit");
            await c.SendAsync($"usnm{i}");
        }));
        var opponent = new int[n];
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            var line = await c.ReadLineAsync();
            if (line == "thefirstattack") { firsts[i] = 1; line = await c.ReadLineAsync(); }
            Assert.StartsWith("usnm", line);
            opponent[i] = int.Parse(line![4..]);
        }));
        for (int i = 0; i < n; i++)
        {
            Assert.NotEqual(i, opponent[i]);
            Assert.Equal(i, opponent[opponent[i]]);
            Assert.Equal(1, firsts[i] + firsts[opponent[i]]);
        }
        Assert.Equal(0, await ListedAsync("pvp"));
        Assert.Equal(n / 2, Log1.Concat(Log2).Count(l => l.StartsWith("pair ", StringComparison.Ordinal)));
    }

    // Also while our player holds the grace of a claim the dead node's player left with: that claim decides nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANodeThatDiesHandsItsOpponentsTheWinAndItsWaitingEntriesVanish(bool inGrace)
    {
        await using var doomed = await NodeProcess.StartAsync(_redis.EndPoint, "n3", DoomedTtl);
        var (a, b) = await PairAcrossAsync(port: doomed.Port);
        await AssertNextAsync(a, b, "bsht");
        await ListWaiterAsync(doomed.Port);
        if (inGrace)
        {
            await b.SendAsync("win");
            await AssertNextAsync(b, a, "bsht");
            await b.SendAsync("quit");
            await UntilAsync(() => Log1.Any(l => l.StartsWith("grace ", StringComparison.Ordinal)), "node 1 holds the grace");
        }

        doomed.Kill();
        // within about the heartbeat expiry; the read guard bounds it generously
        await a.ExpectAsync("youwindisconnect");
        await a.SendAsync("youwin");
        await UntilAsync(async () => await ListedAsync("pve") == 0, "the dead node's waiting entry gone");
        await UntilAsync(() => Log1.Any(l => l.StartsWith("matchend ", StringComparison.Ordinal)), "match end logged");
        Assert.Contains(Log1, l => l.StartsWith("node-lost node=n3 matches=1", StringComparison.Ordinal));
        // nobody's doing: whoever is told it won, it is not a result to rate
        Assert.Matches(@"reason=node-lost .*winner=n1\.\d+ decision=none ", Assert.Single(Log1, l => l.StartsWith("matchend ", StringComparison.Ordinal)));

        // and a new player on the live node is not paired with the vanished waiter
        var c = await ConnectAsync(Node2.Port);
        await c.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "c listed, not paired");
    }

    [Fact]
    public async Task WhileRedisIsAwayANodePairsItsOwnWaitingPlayersAndRejoinsWhenItReturns()
    {
        var (x, y) = await PairAcrossAsync();
        var a = await ConnectAsync(Node1.Port);
        await a.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "a listed");

        _redis.Kill();
        await UntilAsync(() => Log1.Any(l => l.StartsWith("redis lost ", StringComparison.Ordinal)), "node 1 notices");
        Assert.Equal("redis lost", Node1.Unhealthy()); // what /healthz answers with 503
        // a match across nodes cannot go on and nobody waits for ever; each node is cut off, so each side
        // forfeits: never two winners of one match
        await x.ExpectAsync("youlosedisconnect");
        await y.ExpectAsync("youlosedisconnect");

        var b = await ConnectAsync(Node1.Port);
        await b.SendAsync("pvematch");
        await a.ExpectAsync("pveinit");
        await b.ExpectAsync("pveinit");
        await a.ExpectAsync("thefirstattack");
        await AssertNextAsync(a, b, "bsht");

        var c = await ConnectAsync(Node1.Port);
        await c.SendAsync("pvpmatch");
        await UntilAsync(() => Node1.GetStatus().WaitingPvp == 1, "c waiting on node 1");

        await _redis.RunAsync();
        await UntilAsync(() => Log1.Any(l => l.StartsWith("redis back node=n1", StringComparison.Ordinal)), "node 1 rejoins");
        Assert.Null(Node1.Unhealthy());
        await UntilAsync(async () => await ListedAsync("pvp") == 1, "c listed again");
        await UntilAsync(() => Log2.Any(l => l.StartsWith("redis back node=n2", StringComparison.Ordinal)), "node 2 rejoins");
        // c, waiting since before, is found by a player on the other node
        var d = await ConnectAsync(Node2.Port);
        await d.SendAsync("pvpmatch");
        await c.ExpectAsync("pvpinit");
        await d.ExpectAsync("pvpinit");
        await c.ExpectAsync("thefirstattack");
        await AssertNextAsync(c, d, "bsht");
        await AssertNextAsync(d, c, "phps3");

        // the Redis that came back is empty, counters and all: no match id is handed out twice
        var ids = Log1.Concat(Log2).Where(l => l.StartsWith("pair ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"match=(\S+)").Groups[1].Value).ToList();
        Assert.True(ids.Count >= 3, string.Join(" ", ids));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public async Task ANodeKilledAndRestartedUnderItsIdEndsTheOldRunsMatchesAndServesAgain()
    {
        // an expiry far longer than the test: only the new run's token can give the old run away
        var ttl = TimeSpan.FromSeconds(60);
        TestClient a;
        await using (var old = await NodeProcess.StartAsync(_redis.EndPoint, "n3", ttl))
        {
            (a, var b) = await PairAcrossAsync(port: old.Port);
            await AssertNextAsync(a, b, "bsht");
            await ListWaiterAsync(old.Port);
            old.Kill();
        }

        await using var restarted = await NodeProcess.StartAsync(_redis.EndPoint, "n3", ttl);
        await a.ExpectAsync("youwindisconnect");
        await UntilAsync(() => Log1.Any(l => l.StartsWith("node-lost node=n3 matches=1 why=restarted", StringComparison.Ordinal)), "node 1 sees the restart");
        Assert.True(restarted.Output.Any(l => l.Contains("node id n3 taken over from run", StringComparison.Ordinal)), string.Join("\n", restarted.Output));
        // the old run's waiting entry is swept; the new run pairs like any node
        await UntilAsync(async () => await ListedAsync("pve") == 0, "the old run's waiting entry gone");
        var c = await PairAgainAsync(a, restarted.Port);
        await AssertNextAsync(a, c, "bsht");
    }

    [Fact]
    public async Task ASecondNodeUnderTheIdOfALiveNodeIsRefusedAndTheLiveOneKeepsIt()
    {
        var before = await InstanceOfAsync("n1");
        var (code, stdout, stderr) = await NodeProcess.RunAsync(null, "--redis", _redis.EndPoint, "--node-id", "n1", "--node-ttl-seconds", "1",
            "--port", "0", "--bind", "127.0.0.1", "--status-interval", "0");
        Assert.Equal(2, code);
        Assert.Equal($"cannot start: node id 'n1' is in use by a live node on redis at {_redis.EndPoint}; give this one another --node-id",
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("listening", stdout);
        Assert.Equal(before, await InstanceOfAsync("n1"));
        var (a, b) = await PairAcrossAsync();
        await AssertNextAsync(b, a, "bsht");
    }

    [Fact]
    public async Task ARunWhoseIdWasTakenOverEndsItsSharedMatchesAndPairsOnlyItsOwnPlayers()
    {
        var (a, b) = await PairAcrossAsync();
        // as if node 1 had been cut off past its expiry and a new run of "n1" had started meanwhile
        await _probe.GetDatabase().StringSetAsync("brickduel:node:n1", "feedfacefeedface", TimeSpan.FromMinutes(1));
        // the run that lost its id forfeits; node 2 sees n1 restarted and its player wins
        await a.ExpectAsync("youlosedisconnect");
        await b.ExpectAsync("youwindisconnect");
        await UntilAsync(() => Log1.Any(l => l.StartsWith("node id n1 is now held by run feedfacefeedface", StringComparison.Ordinal)), "node 1 steps back");
        Assert.Equal("n1:feedfacefeedface", await InstanceOfAsync("n1"));

        var c = await ConnectAsync(Node1.Port);
        var d = await ConnectAsync(Node1.Port);
        await c.SendAsync("pvpmatch");
        await UntilAsync(() => Node1.GetStatus().WaitingPvp == 1, "c waiting on node 1");
        await d.SendAsync("pvpmatch");
        await c.ExpectAsync("pvpinit");
        await d.ExpectAsync("pvpinit");
        Assert.Equal(0, await ListedAsync("pvp"));
    }

    public static TheoryData<string, string> Forged => new()
    {
        // message ({id} the match, {n2} the run it was made with, {x} another run), reason it is dropped
        { "L{id} {n2} pvpmatch\n", "not-a-game-line" },
        { "L{id} {n2} bsht-one\nbsht-two\n", "not-a-game-line" },
        { "L{id} {n2} bsht-unended", "not-a-game-line" },
        { "L{id} {x} bsht-forged\n", "not-from-the-matched-node" },
        { "X{id} {x} results -", "not-from-the-matched-node" },
        { "L{other} {n2} bsht-forged\n", "no-such-match" },
        { "R{id} {n2} whatever", "not-a-result" },
        { "A{id} {n2} -5", "bad-credit" },
        { "K{id} {n2} 120", "no-such-offer" },
        { "P{id} {n2} pvp 1 1 1", "offer-for-a-known-match" },
        { "Z{id} {n2} x", "unknown-kind" },
        { "Q{id} {n2} quit now", "bad-leave" },
        { "X{id} {n2} results -", "bad-end" },
        { "X{id} {n2} results - sure", "bad-end" },
        { "X{id} {n2} results\u001b[2J - agreed", "bad-end" },
        { "L{id} n\u001b]0;9:00112233 bsht-forged\n", "malformed" },
        { "hello", "malformed" },
        { "L{id} n2 bsht-forged\n", "malformed" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task TheInboxTakesOnlyGameLinesOfItsMatchesFromTheNodeTheyWereMadeWith(string message, string why)
    {
        var (a, b) = await PairAcrossAsync();
        await UntilAsync(() => Log2.Any(l => l.StartsWith("pair ", StringComparison.Ordinal)), "pair logged");
        var id = long.Parse(System.Text.RegularExpressions.Regex.Match(Log2.First(l => l.StartsWith("pair ", StringComparison.Ordinal)), @"match=(\d+)").Groups[1].Value);
        var text = message.Replace("{id}", id.ToString()).Replace("{other}", (id ^ 1).ToString())
            .Replace("{n2}", await InstanceOfAsync("n2")).Replace("{x}", "n9:00112233aabbccdd");
        await _probe.GetSubscriber().PublishAsync(RedisChannel.Literal("brickduel:to:" + await InstanceOfAsync("n1")), System.Text.Encoding.UTF8.GetBytes(text));

        // nothing of it reaches the player, the match goes on, and the drop is logged
        await AssertNextAsync(b, a, "bsht");
        await AssertNextAsync(a, b, "phps3");
        Assert.Equal(1, Node1.GetStatus().MatchesInPlay);
        Assert.Contains(Log1, l => l.StartsWith($"redis inbox dropped why={why} ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALineFromAnotherNodeIsHeldToTheLimitsOfALocalOne()
    {
        var (a, b) = await PairAcrossAsync();
        await UntilAsync(() => Log2.Any(l => l.StartsWith("pair ", StringComparison.Ordinal)), "pair logged");
        var id = System.Text.RegularExpressions.Regex.Match(Log2.First(l => l.StartsWith("pair ", StringComparison.Ordinal)), @"match=(\d+)").Groups[1].Value;
        var inbox = RedisChannel.Literal("brickduel:to:" + await InstanceOfAsync("n1"));
        var head = $"L{id} {await InstanceOfAsync("n2")} ";
        // longer than --max-line-bytes: a local one would close its sender, this one is dropped
        await _probe.GetSubscriber().PublishAsync(inbox, System.Text.Encoding.UTF8.GetBytes(head + "bsht" + new string('x', 64 * 1024) + "\n"));
        // a name is cleaned as a local one is
        await _probe.GetSubscriber().PublishAsync(inbox, System.Text.Encoding.UTF8.GetBytes(head + "usnm\u001b[31mEve\u202e\u0007\n"));
        Assert.Equal("usnmEve", await a.ReadLineAsync());
        await AssertNextAsync(b, a, "bsht");
        Assert.Contains(Log1, l => l.StartsWith("redis inbox dropped why=not-a-game-line ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnOfferTheOtherNodeNeverConfirmsEndsAsWithALostNode()
    {
        // a real match across the nodes first: it is confirmed, and plays on past the time the forged one ends
        var (c, d) = await PairAcrossAsync();
        // an offer forged with the Redis credentials, naming a live node that knows nothing of it
        var a = await ConnectAsync(Node1.Port);
        await a.SendAsync("pvematch", "mmr120");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "a listed in Redis");
        var member = ((string?)(await _probe.GetDatabase().SortedSetRangeByRankAsync("brickduel:wait:pve", 0, 0))[0])!.Split(':');
        await _probe.GetSubscriber().PublishAsync(RedisChannel.Literal("brickduel:to:" + await InstanceOfAsync("n1")),
            System.Text.Encoding.UTF8.GetBytes($"P4242 {await InstanceOfAsync("n2")} pve {member[2]} {member[3]} 7"));
        await a.ExpectAsync("pveinit");
        await a.ExpectAsync("thefirstattack");
        // n2 never seats anyone: within about twice the heartbeat expiry a wins, as if n2 were lost
        Assert.Equal("youwindisconnect", await a.ReadLineAsync(TimeSpan.FromSeconds(60)));
        await UntilAsync(() => Log1.Any(l => l.StartsWith("node-lost matches=1 why=never-heard nodes=n2", StringComparison.Ordinal)), "the end logged");
        Assert.Equal(1, Node1.GetStatus().MatchesInPlay);
        await AssertNextAsync(c, d, "bsht");
        await AssertNextAsync(d, c, "phps3");
    }

    [Fact]
    public async Task WithAClusterSecretNodesPlayAcrossAndTakeNothingUnsealedOrReplayed()
    {
        var secret = System.Text.Encoding.UTF8.GetBytes("a secret both nodes share");
        ConcurrentQueue<string> log3 = new(), log4 = new();
        _nodes.Add(await StartNodeAsync("n3", log3, secret: secret));
        _nodes.Add(await StartNodeAsync("n4", log4, secret: secret));
        var (n3, n4) = (_nodes[2], _nodes[3]);
        // what a Redis reader sees of n3's inbox
        var seen = new ConcurrentQueue<byte[]>();
        var inbox = RedisChannel.Literal("brickduel:to:" + await InstanceOfAsync("n3"));
        (await _probe.GetSubscriber().SubscribeAsync(inbox)).OnMessage(m => seen.Enqueue((byte[])m.Message!));

        var a = await ConnectAsync(n3.Port);
        var b = await ConnectAsync(n4.Port);
        await a.SendAsync("pvpmatch", "mmr120");
        await UntilAsync(async () => await ListedAsync("pvp") == 1, "a listed in Redis");
        await b.SendAsync("pvpmatch", "mmr120");
        await a.ExpectAsync("pvpinit");
        await b.ExpectAsync("pvpinit");
        await a.ExpectAsync("thefirstattack");
        await AssertNextAsync(b, a, "bsht");
        await UntilAsync(() => seen.Any(m => System.Text.Encoding.UTF8.GetString(m).Contains("bsht", StringComparison.Ordinal)), "the line seen on Redis");

        // a sealed line played again, and one forged from the right run without the secret, change nothing
        var relayed = seen.First(m => System.Text.Encoding.UTF8.GetString(m).Contains("bsht", StringComparison.Ordinal));
        await _probe.GetSubscriber().PublishAsync(inbox, relayed);
        var id = System.Text.RegularExpressions.Regex.Match(System.Text.Encoding.UTF8.GetString(relayed), @"^L(\d+) ").Groups[1].Value;
        await _probe.GetSubscriber().PublishAsync(inbox, System.Text.Encoding.UTF8.GetBytes($"L{id} {await InstanceOfAsync("n4")} bsht-forged\n"));
        await AssertNextAsync(a, b, "phps3");
        await AssertNextAsync(b, a, "bsht2");
        await UntilAsync(() => log3.Any(l => l.StartsWith("redis inbox dropped why=replayed ", StringComparison.Ordinal)), "the replay dropped");
        await UntilAsync(() => log3.Any(l => l.StartsWith("redis inbox dropped why=bad-seal ", StringComparison.Ordinal)), "the forgery dropped");
        Assert.Equal(1, n3.GetStatus().MatchesInPlay);
    }

    [Fact]
    public async Task ANodeWithoutTheClusterSecretGetsNoLinkToOneWithItNorItsWaiter()
    {
        var log3 = new ConcurrentQueue<string>();
        var log4 = new ConcurrentQueue<string>();
        _nodes.Add(await StartNodeAsync("k1", log3, link: true, secret: System.Text.Encoding.UTF8.GetBytes("a secret only k1 knows")));
        _nodes.Add(await StartNodeAsync("k2", log4, link: true));
        var waiter = await ConnectAsync(_nodes[2].Port);
        await waiter.SendAsync("pvpmatch");
        await UntilAsync(async () => await ListedAsync("pvp") == 1, "the waiter listed");
        // k2 claims the waiter and, sharing a match with k1 from now on, opens its links there
        var claimer = await ConnectAsync(_nodes[3].Port);
        await claimer.SendAsync("pvpmatch");
        await UntilAsync(() => log3.Any(l => l.StartsWith("redis inbox dropped why=bad-seal message=P", StringComparison.Ordinal)), "the unsealed offer dropped");
        await Until.TrueAsync(() => log3.Any(l => l.StartsWith("node link from ", StringComparison.Ordinal) && l.Contains(" refused: ", StringComparison.Ordinal)),
            () => "k2's link refused:\n" + string.Join("\n", log3.Concat(log4)));
        Assert.Equal(0, _nodes[2].GetStatus().MatchesInPlay);
        await waiter.SendAsync("bsht");
        Assert.Equal(1, _nodes[2].GetStatus().WaitingPvp);
    }

    [Fact]
    public async Task AFloodOfJunkOnTheInboxIsLoggedAFewTimesNotOncePerMessage()
    {
        var (a, b) = await PairAcrossAsync();
        var inbox = RedisChannel.Literal("brickduel:to:" + await InstanceOfAsync("n1"));
        for (int i = 0; i < 200; i++) await _probe.GetSubscriber().PublishAsync(inbox, "junk");
        await AssertNextAsync(b, a, "bsht");
        Assert.InRange(Log1.Count(l => l.StartsWith("redis inbox dropped", StringComparison.Ordinal)), 1, 20);
    }

    [Fact]
    public async Task AClaimThatTimesOutWhileRedisIsPausedStillPairsTheWaiterItTook()
    {
        // expiries that outlast the pause: only the claim is late, no node looks dead
        var slow = TimeSpan.FromSeconds(60);
        var log3 = new ConcurrentQueue<string>();
        var log4 = new ConcurrentQueue<string>();
        _nodes.Add(await StartNodeAsync("p1", log3, slow));
        _nodes.Add(await StartNodeAsync("p2", log4, slow));
        var waiter = await ConnectAsync(_nodes[3].Port);
        await waiter.SendAsync("pvpmatch");
        await UntilAsync(async () => await ListedAsync("pvp") == 1, "waiter listed");

        // longer than the 3 s command time-out: the claim script runs only after its caller gave up once
        await _probe.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", "6000", "ALL");
        var claimer = await ConnectAsync(_nodes[2].Port);
        await claimer.SendAsync("pvpmatch");
        await UntilAsync(() => log3.Any(l => l.StartsWith("claim id=", StringComparison.Ordinal)), "the claim timed out");

        await waiter.ExpectAsync("pvpinit");
        await claimer.ExpectAsync("pvpinit");
        await waiter.ExpectAsync("thefirstattack");
        await AssertNextAsync(claimer, waiter, "bsht");
        Assert.Equal(0, await ListedAsync("pvp"));
    }

    [Theory]
    [InlineData("pve")]
    [InlineData("pvp")]
    public async Task AWaiterWhoseOfferWasLostWithTheClaimersRedisIsListedAgainAndPairedOnceItIsBack(string type)
    {
        // the claimer's node reaches Redis through a proxy that cuts it off right after its claim took the waiter
        using var proxy = new CutProxy(_redis.Port);
        var log3 = new ConcurrentQueue<string>();
        var log4 = new ConcurrentQueue<string>();
        _nodes.Add(await StartNodeAsync("c1", log3, redis: proxy.EndPoint));
        _nodes.Add(await StartNodeAsync("c2", log4));
        var waiter = await ConnectAsync(_nodes[3].Port);
        await waiter.SendAsync(type + "match");
        await UntilAsync(async () => await ListedAsync(type) == 1, "the waiter listed");

        // the offer to the waiter's node, and all the claimer's node says after it, never reach Redis
        proxy.CutWhenSent(System.Text.Encoding.ASCII.GetBytes("brickduel:to:" + await InstanceOfAsync("c2")));
        var claimer = await ConnectAsync(_nodes[2].Port);
        await claimer.SendAsync(type + "match");
        await UntilAsync(() => log3.Any(l => l.StartsWith("claim id=", StringComparison.Ordinal) && l.Contains(" failed: ", StringComparison.Ordinal)),
            "the claimer's node cut off and pairing on its own");
        Assert.True(proxy.IsCut);
        Assert.Contains(log3, l => l.StartsWith("offer match=", StringComparison.Ordinal) && l.EndsWith(" unanswered: redis lost", StringComparison.Ordinal));
        Assert.Equal(0, await ListedAsync(type));
        Assert.Equal(0, _nodes[3].GetStatus().MatchesInPlay);

        proxy.Heal();
        await UntilAsync(() => log3.Any(l => l.StartsWith("redis back node=c1", StringComparison.Ordinal)), "the claimer's node back");
        await waiter.ExpectAsync(type + "init");
        await claimer.ExpectAsync(type + "init");
        await waiter.ExpectAsync("thefirstattack");
        await AssertNextAsync(claimer, waiter, "bsht");
        await AssertNextAsync(waiter, claimer, "phps3");
        Assert.Contains(log3, l => l.StartsWith("offer match=", StringComparison.Ordinal) && l.Contains(" unanswered: waiter id=", StringComparison.Ordinal) && l.EndsWith(" of node=c2 listed again", StringComparison.Ordinal));
        Assert.Equal(0, await ListedAsync(type));
    }

    [Fact]
    public async Task ANodeThatCannotRefreshItsHeartbeatForItsExpiryForfeitsItsSharedMatchesAndComesBackByItself()
    {
        // Redis takes no command while every connection stays up, as a partition looks from a node: no
        // connection fails, so only the heartbeat can tell
        var brief = TimeSpan.FromSeconds(1);
        var log3 = new ConcurrentQueue<string>();
        var log4 = new ConcurrentQueue<string>();
        _nodes.Add(await StartNodeAsync("h1", log3, brief));
        _nodes.Add(await StartNodeAsync("h2", log4, brief));
        var (x, y) = await PairOnAddedNodesAsync();

        await _probe.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", "5000", "ALL");
        // each node counts itself cut off, and a cut-off side forfeits: never two winners of one match
        await x.ExpectAsync("youlosedisconnect");
        await y.ExpectAsync("youlosedisconnect");
        Assert.Contains(log3, l => l.StartsWith("redis lost ", StringComparison.Ordinal) && l.Contains("heartbeat not refreshed", StringComparison.Ordinal));

        await UntilAsync(() => log3.Any(l => l.StartsWith("redis back ", StringComparison.Ordinal)), "h1 back in the shared queue");
        await UntilAsync(() => log4.Any(l => l.StartsWith("redis back ", StringComparison.Ordinal)), "h2 back in the shared queue");
        var (c, d) = await PairOnAddedNodesAsync();
        await AssertNextAsync(c, d, "bsht");
    }

    private async Task<long> PublishesAsync()
    {
        var info = (string?)await _probe.GetDatabase().ExecuteAsync("INFO", "commandstats") ?? "";
        var m = System.Text.RegularExpressions.Regex.Match(info, @"cmdstat_publish:calls=(\d+)");
        return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public async Task NodesWithDirectLinksRelayOverThemInOrderAndANodeWithoutOneStillPlaysThroughRedis(bool bothLinked, bool withSecret, bool byRoom)
    {
        var log3 = new ConcurrentQueue<string>();
        var log4 = new ConcurrentQueue<string>();
        var secret = withSecret ? System.Text.Encoding.UTF8.GetBytes("a secret both nodes share") : null;
        _nodes.Add(await StartNodeAsync("l1", log3, link: true, secret: secret));
        _nodes.Add(await StartNodeAsync("l2", log4, link: bothLinked, secret: secret));
        // the first match across asks for the links; it plays through Redis while they open
        var (a, b) = await PairOnAddedNodesAsync();
        await AssertNextAsync(a, b, "bsht");
        if (bothLinked)
        {
            await UntilAsync(() => log3.Any(l => l.StartsWith("node link up node=l2 ", StringComparison.Ordinal)), "l1's link to l2");
            await UntilAsync(() => log4.Any(l => l.StartsWith("node link up node=l1 ", StringComparison.Ordinal)), "l2's link to l1");
        }
        await a.SendAsync("win");
        await b.SendAsync("lose");
        await UntilAsync(() => _nodes[2].GetStatus().MatchesInPlay == 0 && _nodes[3].GetStatus().MatchesInPlay == 0, "first match over");

        var (c, d) = await PairOnAddedNodesAsync(byRoom);
        long before = await PublishesAsync();
        const int count = 200;
        string Line(string who, int i) => $"bbsu{who}-{i}-{new string('x', i % 40)}";
        var send = Task.WhenAll(
            c.SendAsync([.. Enumerable.Range(0, count).Select(i => Line("c", i))]),
            d.SendAsync([.. Enumerable.Range(0, count).Select(i => Line("d", i))]));
        var toD = ReadAsync(d, count);
        var toC = ReadAsync(c, count);
        await send;
        Assert.Equal(Enumerable.Range(0, count).Select(i => Line("c", i)), await toD);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Line("d", i)), await toC);
        long published = await PublishesAsync() - before;
        // linked, no line and no credit of the match went through Redis (a room's match as a matchmade one);
        // unlinked, every line did
        if (bothLinked) Assert.Equal(0, published);
        else Assert.True(published >= count, $"{published} publishes for {count} lines each way");

        await c.SendAsync("win");
        await d.SendAsync("lose");
        await UntilAsync(() => log3.Concat(log4).Count(l => l.StartsWith("matchend ", StringComparison.Ordinal) && l.Contains(" reason=results ", StringComparison.Ordinal)) == 2,
            "both matches ended on their results, each logged once");
        Assert.DoesNotContain(log3.Concat(log4), l => l.Contains("dropped", StringComparison.Ordinal) || l.Contains(" refused", StringComparison.Ordinal));
    }

    /// <summary>A new player of the node at <paramref name="port"/> waits for co-op and <paramref name="a"/> joins it; the new one opens.</summary>
    private async Task<TestClient> PairAgainAsync(TestClient a, int port)
    {
        var c = await ConnectAsync(port);
        await c.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "c listed");
        await a.SendAsync("pvematch");
        await c.ExpectAsync("pveinit");
        await a.ExpectAsync("pveinit");
        await c.ExpectAsync("thefirstattack");
        return c;
    }

    /// <summary>A player of the node at <paramref name="port"/> waiting for co-op, listed in Redis.</summary>
    private async Task ListWaiterAsync(int port)
    {
        var waiter = await ConnectAsync(port);
        await waiter.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "waiter listed");
    }

    [Fact]
    public async Task ADrainingNodeLetsItsWaitingPlayerGoPlaysItsMatchAcrossNodesToTheEndAndRemovesItsKeys()
    {
        var (x, y) = await PairAcrossAsync("pvp");
        var waiter = await ConnectAsync(Node1.Port);
        await waiter.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "the waiter listed");

        var drain = Node1.DrainAsync(TimeSpan.FromMinutes(2));
        Assert.Equal("draining", Node1.Unhealthy());
        // the client has no line that re-queues it: its connection ends, and it comes back through a node
        // that takes players, its listing gone so no other node pairs it with nobody
        Assert.Empty(await waiter.ReadToCloseAsync());
        await UntilAsync(async () => await ListedAsync("pve") == 0, "the waiter's listing removed");
        var other = await ConnectAsync(Node2.Port);
        await other.SendAsync("pvematch");
        await UntilAsync(async () => await ListedAsync("pve") == 1, "a player on the other node waits, unpaired");

        await AssertNextAsync(x, y, "bsht");
        await AssertNextAsync(y, x, "phps2");
        Assert.False(drain.IsCompleted);
        await x.SendAsync("win");
        await y.SendAsync("lose");
        await drain;
        Assert.Contains(" reason=results ", Assert.Single(Ends()));
        Assert.False(await _probe.GetDatabase().KeyExistsAsync("brickduel:node:n1"));
        Assert.True(await _probe.GetDatabase().KeyExistsAsync("brickduel:node:n2"));
    }

    private static async Task AssertNextAsync(TestClient from, TestClient to, string line)
    {
        await from.SendAsync(line);
        await to.ExpectAsync(line);
    }

    private static async Task<List<string>> ReadAsync(TestClient client, int count)
    {
        var lines = new List<string>();
        for (int i = 0; i < count; i++) lines.Add(await client.ReadLineAsync() ?? "<closed>");
        return lines;
    }
}

public sealed class ClusterStartTests
{
    [Fact]
    public async Task ANodeWhoseRedisIsUnreachableSaysSoAndExitsNonZero()
    {
        var (code, stdout, stderr) = await NodeProcess.RunAsync(null, "--redis", $"127.0.0.1:{LoopbackPort.Closed()},password=Hush-4711", "--port", "0", "--bind", "127.0.0.1");
        Assert.Equal(2, code);
        Assert.StartsWith("cannot start: redis at 127.0.0.1:", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr + stdout);
        Assert.DoesNotContain("Hush-4711", stderr + stdout);
    }
}

/// <summary>A node in a process of its own, so it can die for real.</summary>
internal sealed class NodeProcess : IAsyncDisposable
{
    private readonly Process _process;

    private NodeProcess(Process process, int port, ConcurrentQueue<string> output) => (_process, Port, Output) = (process, port, output);

    public int Port { get; }

    /// <summary>Everything it wrote, standard output and error.</summary>
    public ConcurrentQueue<string> Output { get; }

    public static ProcessStartInfo Info(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return start;
    }

    public static ProcessStartInfo Info(params string[] args) => Info(null, args);

    /// <summary>Runs a node that is expected to stop by itself (a refused start); its exit code and output.</summary>
    public static async Task<(int Code, string Stdout, string Stderr)> RunAsync(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var process = Process.Start(Info(env, args))!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return (process.ExitCode, await stdout, await stderr);
    }

    public static async Task<NodeProcess> StartAsync(string redis, string nodeId, TimeSpan ttl, IEnumerable<string>? extra = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var process = Process.Start(Info(env, [.. new[] { "--redis", redis, "--node-id", nodeId, "--node-ttl-seconds", ttl.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--port", "0", "--bind", "127.0.0.1", "--status-interval", "0" }.Concat(extra ?? [])]))!;
        var output = new ConcurrentQueue<string>();
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"listening endpoint=127\.0\.0\.1:(\d+)");
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.Exited += (_, _) => port.TrySetException(new InvalidOperationException("node exited: " + string.Join("\n", output)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new NodeProcess(process, await port.Task.WaitAsync(TimeSpan.FromSeconds(60)), output);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Kills it at once (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}
