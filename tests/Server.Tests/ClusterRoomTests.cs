/*
 * Checks that a room opened on one server node can be joined, cancelled or abandoned with the
 * right effect on another node that shares its Redis. Setup starts Redis, a connection of the
 * tests' own and two nodes; the tests then act as players through text clients. The helpers build
 * on each other: one connects a client, the next opens a room with it, the last plays a whole
 * match across the nodes so that a rematch can follow. Outcomes are read in three places: the
 * lines clients receive, the room's key in Redis, and the nodes' logs.
 */
using System.Collections.Concurrent;
using StackExchange.Redis;

namespace BrickDuel.Server.Tests;

/// <summary>Rooms on two nodes sharing one Redis: a code is one across the nodes, and a friend on the other node meets the host.</summary>
public sealed class ClusterRoomTests : IAsyncLifetime
{
    private RedisServer _redis = null!;
    private ConnectionMultiplexer _probe = null!;
    private readonly List<TestClient> _clients = [];
    private readonly List<GameServerHost> _nodes = [];
    /// <summary>
    /// One log per node. Nodes enqueue while a test polls, and a concurrent queue can be enumerated
    /// during that.
    /// </summary>
    private readonly ConcurrentQueue<string> _log1 = new(), _log2 = new();

    public async Task InitializeAsync()
    {
        // Redis comes first because the probe and both nodes need its endpoint.
        _redis = await RedisServer.StartAsync();
        _probe = await ConnectionMultiplexer.ConnectAsync(_redis.EndPoint + ",abortConnect=false");
        _nodes.Add(await StartNodeAsync("r1", _log1));
        _nodes.Add(await StartNodeAsync("r2", _log2));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; clients read the real one from the node's Port.
    /// </summary>
    private Task<GameServerHost> StartNodeAsync(string id, ConcurrentQueue<string> log) =>
        GameServerHost.StartAsync(new GameServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, StatusInterval = TimeSpan.Zero, LogSink = log.Enqueue,
            RedisEndPoint = _redis.EndPoint, NodeId = id,
        });

    public async Task DisposeAsync()
    {
        // Reverse of the start order: clients go before their nodes, and Redis goes last because
        // the nodes and the probe still use it.
        foreach (var c in _clients) await c.DisposeAsync();
        foreach (var n in _nodes) await n.DisposeAsync();
        await _probe.DisposeAsync();
        await _redis.DisposeAsync();
    }

    private async Task<TestClient> ConnectAsync(GameServerHost node)
    {
        var c = await TestClient.ConnectAsync(node.Port);
        _clients.Add(c);
        await c.SendAsync("mmr120", "roomsok");
        // Waiting for the answer shows the node has handled the greeting before any room command
        // is sent.
        await c.ExpectAsync("roomsok");
        return c;
    }

    private async Task<(TestClient Host, string Code)> OpenAsync(GameServerHost node, string type = "pvp")
    {
        var host = await ConnectAsync(node);
        await host.SendAsync("roomcreate" + type);
        var line = await host.ReadLineAsync();
        Assert.StartsWith("roomcode", line);
        // The code is whatever follows the prefix, so "roomcodeX7" would give "X7".
        return (host, line!["roomcode".Length..]);
    }

    private Task<bool> KeyExistsAsync(string code) => _probe.GetDatabase().KeyExistsAsync("brickduel:room:" + code);

    [Theory]
    [InlineData("pve")]
    [InlineData("pvp")]
    public async Task AFriendOnTheOtherNodeMeetsTheHostWhoOpensTheMatchAndTheCodeIsGoneAfter(string type)
    {
        var (host, code) = await OpenAsync(_nodes[0], type);
        // Without this check, the later one that the key is gone would also pass if it had never
        // been written.
        Assert.True(await KeyExistsAsync(code));
        var friend = await ConnectAsync(_nodes[1]);
        await friend.SendAsync("roomjoin" + code);
        await host.ExpectAsync(type + "init");
        await friend.ExpectAsync(type + "init");
        await host.ExpectAsync("thefirstattack");
        await host.SendAsync("usnmHost");
        await friend.ExpectAsync("usnmHost");
        await friend.SendAsync("usnmFriend");
        await host.ExpectAsync("usnmFriend");
        // The key is checked once, without polling, so the logged pairing has to be awaited first.
        await LoggedAsync(_log2, l => l.StartsWith("pair ", StringComparison.Ordinal) && l.EndsWith("room=" + code, StringComparison.Ordinal), "the room's pairing");
        Assert.False(await KeyExistsAsync(code));

        // a second friend with the same code finds nothing, on either node
        foreach (var node in _nodes)
        {
            var late = await ConnectAsync(node);
            await late.SendAsync("roomjoin" + code);
            await late.ExpectAsync("roomnone" + code);
        }
    }

    [Fact]
    public async Task ACancelledRoomOrOneWhoseHostLeftIsNoRoomOnTheOtherNode()
    {
        var (host, code) = await OpenAsync(_nodes[0]);
        await host.SendAsync("roomcancel");
        // Taken before the first wait, so the second wait gets only what remains: if 2 seconds
        // have gone by, it has the bound less 2.
        var deadline = DateTime.UtcNow + Until.Bound;
        await Until.TrueAsync(async () => !await KeyExistsAsync(code), "the code was not released");
        var (host2, code2) = await OpenAsync(_nodes[0]);
        // The connection ends with no roomcancel, so the node has to release the code on its own.
        host2.Drop();
        await Until.TrueAsync(async () => !await KeyExistsAsync(code2), "the code of a host gone was not released", deadline - DateTime.UtcNow);
        var friend = await ConnectAsync(_nodes[1]);
        foreach (var c in new[] { code, code2 })
        {
            await friend.SendAsync("roomjoin" + c);
            await friend.ExpectAsync("roomnone" + c);
        }
    }

    private async Task<(TestClient Host, TestClient Friend)> MeetAcrossAsync()
    {
        var (host, code) = await OpenAsync(_nodes[0]);
        var friend = await ConnectAsync(_nodes[1]);
        await friend.SendAsync("roomjoin" + code);
        await host.ExpectAsync("pvpinit");
        await friend.ExpectAsync("pvpinit");
        await host.ExpectAsync("thefirstattack");
        await host.SendAsync("win");
        await friend.SendAsync("lose");
        // Both nodes must count zero matches, as each keeps its own count and a rematch follows a
        // finished match.
        await Until.TrueAsync(() => !_nodes.Any(n => n.GetStatus().MatchesInPlay > 0), "the match did not end on both nodes");
        return (host, friend);
    }

    [Theory]
    [InlineData("host first")]
    [InlineData("friend first")]
    public async Task ARematchAcrossNodesStartsWithTheFirstAttackToTheOtherSide(string order)
    {
        var (host, friend) = await MeetAcrossAsync();
        // Only the asking order varies; the first attack goes to the friend in both cases, since
        // the host had it in the first match.
        var (early, late) = order == "host first" ? (host, friend) : (friend, host);
        await early.SendAsync("rematch");
        await late.ExpectAsync("rematchasked");
        await late.SendAsync("rematch");
        await host.ExpectAsync("pvpinit");
        await friend.ExpectAsync("pvpinit");
        await friend.ExpectAsync("thefirstattack");
        await friend.SendAsync("usnmAgain");
        await host.ExpectAsync("usnmAgain");
        // Concat is lazy, so each poll reads both queues afresh and sees lines added since.
        await LoggedAsync(_log1.Concat(_log2), l => l.StartsWith("pair ", StringComparison.Ordinal) && l.Contains("rematch=", StringComparison.Ordinal), "the rematch's pairing");
    }

    // The node that asked logs a pairing once the other's yes is in: a moment after the lines went out.
    private static Task LoggedAsync(IEnumerable<string> log, Func<string, bool> line, string what) =>
        Until.TrueAsync(() => log.Any(line), what + " was not logged");

    [Theory]
    [InlineData("declined", "rematchoffdeclined")]
    [InlineData("gone", "rematchoffleft")]
    public async Task ARematchTheOtherNodesPlayerWillNotHaveIsToldWhy(string how, string told)
    {
        var (host, friend) = await MeetAcrossAsync();
        await host.SendAsync("rematch");
        // The friend must have the offer before answering or dropping, or the test would not cover
        // a pending rematch.
        await friend.ExpectAsync("rematchasked");
        if (how == "declined") await friend.SendAsync("rematchno");
        else friend.Drop();
        await host.ExpectAsync(told);
    }
}
