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
    protected Task WaitForAsync(Func<ServerStatus, bool> condition, string what) =>
        Until.TrueAsync(() => condition(Server.GetStatus()),
            () => $"timed out waiting for {what}; status {Server.GetStatus()}; log:\n{string.Join("\n", Log.TakeLast(12))}", everyMs: 5);

    protected Task<string> WaitForLogAsync(string prefix) =>
        Until.FoundAsync(() => Log.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)), $"no log line starting with '{prefix}'", everyMs: 5);

    /// <summary>Queues a then b for the match type; returns (first attacker, other), both past their opening lines.</summary>
    protected async Task<(TestClient First, TestClient Second)> PairAsync(string type = "pvp", TestClient? a = null, TestClient? b = null)
    {
        a ??= await ConnectAsync();
        b ??= await ConnectAsync();
        await PairSequenceAsync(a, b, type, () => WaitForAsync(s => Waiting(s, type) >= 1, "first player waiting"));
        return (a, b);
    }

    /// <summary>
    /// The pairing as clients go through it: a asks and is seen waiting, then b asks; both hear the init line, a
    /// the first attack, and both send the cancel every client sends at match start, which must leave the match alone.
    /// </summary>
    internal static async Task PairSequenceAsync(TestClient a, TestClient b, string type, Func<Task> firstWaiting, string secondMmr = "mmr120")
    {
        await a.SendAsync(type + "match", "mmr120");
        await firstWaiting();
        await b.SendAsync(type + "match", secondMmr);
        await a.ExpectAsync(type + "init");
        await b.ExpectAsync(type + "init");
        await a.ExpectAsync("thefirstattack");
        await a.SendAsync("matchcancel");
        await b.SendAsync("matchcancel");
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
