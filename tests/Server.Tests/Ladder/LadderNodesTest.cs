using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace BrickDuel.Server.Tests;

/// <summary>
/// What a ladder test over nodes of its own starts: the nodes on the test's clock and one log, a folder for a lone
/// node's ratings, a Redis for nodes that share one, and the clients; all of it gone when the test ends.
/// </summary>
public abstract class LadderNodesTest(string dataPrefix) : IAsyncLifetime
{
    private readonly List<TestClient> _clients = [];

    protected ManualClock Clock { get; } = new();
    protected List<GameServerHost> Nodes { get; } = [];
    protected ConcurrentQueue<string> Log { get; } = new();
    protected string Data { get; } = Directory.CreateTempSubdirectory(dataPrefix).FullName;
    protected RedisServer? Redis { get; private set; }
    protected ConnectionMultiplexer? Probe { get; private set; }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        foreach (var n in Nodes) await n.DisposeAsync();
        if (Probe is not null) await Probe.DisposeAsync();
        if (Redis is not null) await Redis.DisposeAsync();
        // a pooled connection would keep the ratings file open
        SqliteConnection.ClearAllPools();
        Directory.Delete(Data, recursive: true);
    }

    /// <summary>A Redis of the test's own and a connection that looks into it; returns its end point.</summary>
    protected async Task<string> StartRedisAsync()
    {
        Redis = await RedisServer.StartAsync();
        Probe = await ConnectionMultiplexer.ConnectAsync(Redis.EndPoint);
        return Redis.EndPoint;
    }

    protected async Task<TestClient> ConnectAsync(int port)
    {
        var c = await TestClient.ConnectAsync(port);
        _clients.Add(c);
        return c;
    }
}
