using System.Text.Json;

namespace BrickDuel.Server.Tests;

/// <summary>
/// Bots of different strength play a series of versus matches through real servers; the ladder must end with
/// the stronger ranked above, on a node alone (SQLite) and across two nodes sharing Redis.
/// </summary>
public sealed class LadderSeriesTests() : LadderNodesTest("brickduel-series-")
{
    private GameServerOptions Options(string? redis, string? node) => new()
    {
        BindAddress = "127.0.0.1", Port = 0, HttpPort = 0, StatusInterval = TimeSpan.Zero, LogSink = Log.Enqueue, Clock = Clock,
        DataDir = Data, RedisEndPoint = redis, NodeId = node,
        // the clock jumps a day a round while the bots stay connected: no lobby time-out
        LobbyIdleTimeout = TimeSpan.Zero,
    };

    // Bradley-Terry strengths: the strong beats the weak 16 times in 17, the middle one and the weak are beaten 4 in 5
    private static readonly (string Name, double Strength)[] Bots = [("\u001b[1mWeak", 1), ("Middle", 4), ("Strong", 16)];
    private const int Rounds = 30;

    [Fact]
    public async Task TheStrongerBotRanksAboveOnANodeAlone()
    {
        Nodes.Add(await GameServerHost.StartAsync(Options(null, null)));
        var node = Nodes[0];
        await PlaySeriesAsync(_ => node, waiter => WaitUntilAsync(() => Task.FromResult(node.GetStatus().WaitingPvp >= 1)));
    }

    [Fact]
    public async Task TheStrongerBotRanksAboveAcrossTwoNodesSharingRedis()
    {
        var redis = await StartRedisAsync();
        Nodes.Add(await GameServerHost.StartAsync(Options(redis, "n1")));
        Nodes.Add(await GameServerHost.StartAsync(Options(redis, "n2")));
        var db = Probe!.GetDatabase();
        // Weak and Strong on node 1, Middle on node 2: matches on one node and across both
        await PlaySeriesAsync(i => Nodes[i % 2], _ => WaitUntilAsync(async () => await db.SortedSetLengthAsync("brickduel:wait:pvp") >= 1));
        // both nodes show the same board
        Assert.Equal(await BoardAsync(Nodes[0]), await BoardAsync(Nodes[1]));
    }

    private async Task PlaySeriesAsync(Func<int, GameServerHost> nodeOf, Func<int, Task> waitListed)
    {
        var bots = new List<LadderBot>();
        for (int i = 0; i < Bots.Length; i++)
        {
            var bot = new LadderBot(await ConnectAsync(nodeOf(i).Port), Bots[i].Name);
            await bot.HelloAsync();
            bots.Add(bot);
        }
        var random = new Random(27);
        int[][] pairs = [[0, 1], [1, 2], [2, 0]];
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var p in pairs)
            {
                var (a, b) = (bots[p[0]], bots[p[1]]);
                await a.Client.SendAsync("pvpmatch");
                await waitListed(p[0]);
                // ratings far apart pair once the window has widened over the gap
                Clock.Advance(TimeSpan.FromSeconds(15));
                await b.Client.SendAsync("pvpmatch");
                await a.NextStartingAsync("pvpinit");
                await b.NextStartingAsync("pvpinit");
                double sa = Bots[p[0]].Strength, sb = Bots[p[1]].Strength;
                bool aWins = random.NextDouble() < sa / (sa + sb);
                await a.Client.SendAsync(aWins ? "win" : "lose");
                await b.Client.SendAsync(aWins ? "lose" : "win");
                await a.NextRatedAsync();
                await b.NextRatedAsync();
            }
            // a round a day: the pairs' repeats within a day count less, across days fully
            Clock.Advance(TimeSpan.FromHours(25));
        }

        var board = await BoardAsync(nodeOf(0));
        Assert.Equal(["Strong", "Middle", "Weak"], board.Select(r => r.Name));
        Assert.Equal([1, 2, 3], board.Select(r => r.Rank));
        Assert.True(board[0].Rating > board[1].Rating + 50 && board[1].Rating > board[2].Rating + 50, string.Join(" ", board));
        Assert.All(board, r => Assert.Equal(2 * Rounds, r.Matches));
        // each bot's own standing agrees with the board
        for (int i = 0; i < bots.Count; i++)
        {
            var again = new LadderBot(await ConnectAsync(nodeOf(i).Port), "again", bots[i].Id, bots[i].Secret);
            var standing = await again.HelloAsync();
            Assert.Equal(3 - i, standing.GetProperty("rank").GetInt32());
            Assert.False(standing.GetProperty("provisional").GetBoolean());
        }
    }

    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    private sealed record Row(int Rank, string Name, double Rating, double Deviation, int Matches);

    private static async Task<List<Row>> BoardAsync(GameServerHost node)
    {
        using var http = new HttpClient();
        var json = await http.GetStringAsync($"http://127.0.0.1:{node.HttpPort}/leaderboard");
        return JsonSerializer.Deserialize<List<Row>>(json, Web)!;
    }

    private static Task WaitUntilAsync(Func<Task<bool>> condition) =>
        Until.TrueAsync(condition, "timed out waiting for the first bot to be listed", TimeSpan.FromSeconds(30), everyMs: 5);
}
