using System.Collections.Concurrent;

namespace BrickDuel.Server.Tests;

/// <summary>Each test class instance (one per test) gets its own server on an ephemeral loopback port.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    private readonly List<TestClient> _clients = [];

    protected GameServerHost Server { get; private set; } = null!;

    protected ConcurrentQueue<string> Log { get; } = new();

    /// <summary>For tests that set it as the server's clock in <see cref="Configure"/>.</summary>
    protected ManualClock Clock { get; } = new();

    protected virtual void Configure(GameServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        var options = new GameServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            StatusInterval = TimeSpan.Zero,
            LogSink = Log.Enqueue,
        };
        Configure(options);
        Server = await GameServerHost.StartAsync(options);
    }

    public virtual async Task DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        await Server.DisposeAsync();
    }

    protected async Task<TestClient> ConnectAsync(int receiveBuffer = 0, System.Net.IPAddress? from = null)
    {
        var c = await TestClient.ConnectAsync(Server.Port, receiveBuffer, from);
        _clients.Add(c);
        return c;
    }

    /// <summary>Waits (guarded) until the server's state satisfies the condition; a barrier between connections.</summary>
    protected async Task WaitForAsync(Func<ServerStatus, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TestClient.Guard;
        while (!condition(Server.GetStatus()))
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; status {Server.GetStatus()}; log:\n{string.Join("\n", Log.TakeLast(12))}");
            await Task.Delay(5);
        }
    }

    protected async Task<string> WaitForLogAsync(string prefix)
    {
        var deadline = DateTime.UtcNow + TestClient.Guard;
        while (true)
        {
            var hit = Log.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (hit is not null) return hit;
            Assert.True(DateTime.UtcNow < deadline, $"no log line starting with '{prefix}'");
            await Task.Delay(5);
        }
    }

    /// <summary>Queues a then b for the match type; returns (first attacker, other), both past their opening lines.</summary>
    protected async Task<(TestClient First, TestClient Second)> PairAsync(string type = "pvp", TestClient? a = null, TestClient? b = null)
    {
        a ??= await ConnectAsync();
        b ??= await ConnectAsync();
        await a.SendAsync(type + "match", "mmr120");
        await WaitForAsync(s => Waiting(s, type) >= 1, "first player waiting");
        await b.SendAsync(type + "match", "mmr120");
        await a.ExpectAsync(type + "init");
        await b.ExpectAsync(type + "init");
        await a.ExpectAsync("thefirstattack");
        // Both send the cancel every client sends at match start; it must leave the match alone.
        await a.SendAsync("matchcancel");
        await b.SendAsync("matchcancel");
        return (a, b);
    }

    /// <summary>Server ids of the first match's players (connections are numbered in accept order, not connect order).</summary>
    protected async Task<(long First, long Second)> PairIdsAsync()
    {
        var m = System.Text.RegularExpressions.Regex.Match(await WaitForLogAsync("pair match=1 "), @"first=(\d+) second=(\d+)");
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }

    protected static int Waiting(ServerStatus s, string type) => type == "pve" ? s.WaitingPve : s.WaitingPvp;

    /// <summary>Proves nothing else is queued for <paramref name="to"/>: the sentinel must be its very next line.</summary>
    protected static async Task AssertNextIsSentinelAsync(TestClient from, TestClient to, string sentinel = "bsht")
    {
        await from.SendAsync(sentinel);
        await to.ExpectAsync(sentinel);
    }
}
