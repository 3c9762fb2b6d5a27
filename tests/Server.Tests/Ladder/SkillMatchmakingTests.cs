using Microsoft.Data.Sqlite;

namespace BrickDuel.Server.Tests;

/// <summary>Versus players pair by rating, on a node alone and through the queue nodes share; the clock is the test's.</summary>
public sealed class SkillMatchmakingTests() : LadderNodesTest("brickduel-skill-")
{
    private Func<string, double, Task> _setRating = null!;

    private async Task StartAloneAsync()
    {
        Nodes.Add(await GameServerHost.StartAsync(new GameServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, StatusInterval = TimeSpan.Zero, LogSink = Log.Enqueue, Clock = Clock, DataDir = Data,
        }));
        _setRating = async (id, rating) =>
        {
            await using var db = new SqliteConnection($"Data Source={Path.Combine(Data, "ratings.db")};Pooling=false");
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET rating = $r WHERE id = $id";
            cmd.Parameters.AddWithValue("$r", rating);
            cmd.Parameters.AddWithValue("$id", id);
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        };
    }

    private async Task StartClusterAsync()
    {
        var redis = await StartRedisAsync();
        foreach (var node in new[] { "n1", "n2" })
            Nodes.Add(await GameServerHost.StartAsync(new GameServerOptions
            {
                BindAddress = "127.0.0.1", Port = 0, StatusInterval = TimeSpan.Zero, LogSink = Log.Enqueue, Clock = Clock,
                RedisEndPoint = redis, NodeId = node,
            }));
        var db = Probe!.GetDatabase();
        _setRating = async (id, rating) => await db.HashSetAsync("brickduel:ladder:player:" + id, "r", rating.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A player of the given rating on the given node, introduced and asking for a versus match.</summary>
    private async Task<LadderBot> WaiterAsync(string name, double rating, int node = 0)
    {
        var bot = new LadderBot(await ConnectAsync(Nodes[node].Port), name);
        // registered by a first hello, given its rating, then back as that player
        await bot.HelloAsync();
        await _setRating(bot.Id, rating);
        var again = new LadderBot(await ConnectAsync(Nodes[node].Port), name, bot.Id, bot.Secret);
        Assert.Equal(rating, (await again.HelloAsync()).GetProperty("rating").GetDouble());
        await again.Client.SendAsync("pvpmatch");
        return again;
    }

    private async Task ListedAsync(int count)
    {
        await Until.TrueAsync(Listed, () => $"timed out waiting for {count} listed; log:\n{string.Join("\n", Log.TakeLast(10))}", everyMs: 5);

        async Task<bool> Listed() => Probe is null
            ? Nodes[0].GetStatus().WaitingPvp == count
            : await Probe.GetDatabase().SortedSetLengthAsync("brickduel:wait:pvp") == count
              && !Log.Any(l => l.Contains("claim", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
    }

    private int Pairs() => Log.Count(l => l.StartsWith("pair ", StringComparison.Ordinal));

    private async Task PairedAsync(LadderBot a, LadderBot b)
    {
        try
        {
            await a.NextStartingAsync("pvpinit");
            await b.NextStartingAsync("pvpinit");
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{a.Name} and {b.Name} were not paired; log:\n{string.Join("\n", Log.TakeLast(20))}");
        }
    }

    // Each node looks again at once; on a node of a cluster that is a claim per waiter in Redis, waited for
    // here, since a waiter whose claim is still under way is passed over at the next look.
    private async Task SweepAsync()
    {
        await NoClaimsAsync();
        foreach (var n in Nodes) n.SweepNow();
        await NoClaimsAsync();
    }

    private async Task NoClaimsAsync()
    {
        await Until.TrueAsync(() => !Nodes.Any(n => n.ClaimsInFlight() > 0), "claims still under way", everyMs: 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewcomerPairsWithTheNearestRatingNotTheLongestWaiting(bool cluster)
    {
        if (cluster) await StartClusterAsync(); else await StartAloneAsync();
        var low = await WaiterAsync("Low", 1500);
        await ListedAsync(1);
        // far from the only waiter, who has not waited: both wait
        var high = await WaiterAsync("High", 2000, cluster ? 1 : 0);
        await ListedAsync(2);
        Assert.Equal(0, Pairs());
        var near = await WaiterAsync("Near", 1960);
        await PairedAsync(high, near);
        await ListedAsync(1);
        // and the next one near the first waiter takes it
        var mid = await WaiterAsync("Mid", 1540, cluster ? 1 : 0);
        await PairedAsync(low, mid);
        // the pair line is written once the match is formed, which the players may hear first
        await Until.TrueAsync(() => Pairs() >= 2, "no second pair line", everyMs: 5);
        Assert.Equal(2, Pairs());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheWindowWidensWithWaitingAndTwoLeftAlonePairAfterTheGrace(bool cluster)
    {
        if (cluster) await StartClusterAsync(); else await StartAloneAsync();
        var a = await WaiterAsync("A", 1500);
        await ListedAsync(1);
        var b = await WaiterAsync("B", 1800, cluster ? 1 : 0);
        await ListedAsync(2);
        var c = await WaiterAsync("C", 2400);
        await ListedAsync(3);
        // after 3 s the window is ±250: A and B (300 apart) still wait
        Clock.Advance(TimeSpan.FromSeconds(3));
        await SweepAsync();
        await ListedAsync(3);
        Assert.Equal(0, Pairs());
        // after 4.5 s it is ±325
        Clock.Advance(TimeSpan.FromSeconds(1.5));
        await SweepAsync();
        await PairedAsync(a, b);
        await ListedAsync(1);
        // C waits alone; with a far newcomer, the two alone pair once the grace is over
        var d = await WaiterAsync("D", 1000, cluster ? 1 : 0);
        await PairedAsync(c, d);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AsTheWindowWidensEachWaiterPairsWithItsNearestAllowedRating(bool cluster)
    {
        if (cluster) await StartClusterAsync(); else await StartAloneAsync();
        // 110, 130 and 120 apart: nobody within ±100 on arrival
        var bots = new List<LadderBot>();
        foreach (var (name, rating, i) in new[] { ("A", 1500, 0), ("B", 1610, 1), ("C", 1740, 2), ("D", 1860, 3) })
        {
            bots.Add(await WaiterAsync(name, rating, cluster ? i % 2 : 0));
            await ListedAsync(bots.Count);
        }
        // at half a second the window is ±125: A with B, C with D; B and C (130 apart) never. A cluster node's
        // waiters look again a second after listing, when it is ±150: each still pairs with its nearest
        Clock.Advance(TimeSpan.FromSeconds(cluster ? 1 : 0.5));
        await SweepAsync();
        await PairedAsync(bots[0], bots[1]);
        await PairedAsync(bots[2], bots[3]);
        await ListedAsync(0);
    }
}
