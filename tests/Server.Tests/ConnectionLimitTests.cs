using System.Net;
using System.Text;

namespace BrickDuel.Server.Tests;

/// <summary>What a client can make the server hold: connections, silence, half lines, held bytes.</summary>
public sealed class ConnectionLimitTests : ServerTestBase
{
    private static readonly TimeSpan Hello = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Four places in all but two per address let the first test trip each rule on its own. Port 0
    /// takes a free port, read back later through Server.HttpPort.
    /// </summary>
    protected override void Configure(GameServerOptions options)
    {
        options.Clock = Clock;
        options.MaxConnections = 4;
        options.MaxConnectionsPerIp = 2;
        options.HelloTimeout = Hello;
        options.MaxHeldBytes = 100 * 1024;
        options.HttpPort = 0;
    }

    private static IPAddress From(int last) => new([127, 0, 0, (byte)last]);

    /// <summary>
    /// Null means the connection ended without a line; a refusal that sent any text first would
    /// fail here.
    /// </summary>
    private async Task AssertRefusedAsync(TestClient c) => Assert.Null(await c.ReadLineAsync());

    [Fact]
    public async Task ConnectionsOverTheTotalOrPerAddressLimitAreRefusedAtAcceptWithOneLogLine()
    {
        var a1 = await ConnectAsync(from: From(1));
        var a2 = await ConnectAsync(from: From(1));
        await WaitForAsync(s => s.Connections == 2, "two from one address");
        await AssertRefusedAsync(await ConnectAsync(from: From(1)));
        Assert.Contains(Log, l => l.StartsWith("refuse remote=127.0.0.1:", StringComparison.Ordinal) && l.Contains(" rule=max-connections-per-ip ", StringComparison.Ordinal));

        await ConnectAsync(from: From(2));
        await ConnectAsync(from: From(3));
        await WaitForAsync(s => s.Connections == 4, "four in all");
        for (int i = 0; i < 20; i++) await AssertRefusedAsync(await ConnectAsync(from: From(10 + i)));

        // 21 refusals, one line; the rest are counted into the next line once its period is over
        Assert.Single(Log, l => l.StartsWith("refuse", StringComparison.Ordinal));
        Clock.Advance(TimeSpan.FromSeconds(10));
        Server.SweepNow();
        Assert.Contains(Log, l => l.StartsWith("refused more=20 last_rule=max-connections connections=4/4", StringComparison.Ordinal));
        Assert.Equal(4, Server.GetStatus().Connections);

        // the operator's port is no game connection: it answers while the game port is full, and counts nothing
        using (var http = new HttpClient { Timeout = TestClient.Guard })
        {
            for (int i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{Server.HttpPort}/healthz")).StatusCode);
            var metrics = await http.GetStringAsync($"http://127.0.0.1:{Server.HttpPort}/metrics");
            Assert.Matches(@"(?m)^brickduel_connections_refused_total\{[^}]*rule=""max-connections""[^}]*\} 20$", metrics);
            Assert.Matches(@"(?m)^brickduel_connections_refused_total\{[^}]*rule=""max-connections-per-ip""[^}]*\} 1$", metrics);
        }
        Assert.Equal(4, Server.AdmittedConnections());

        // the admitted ones are served as ever, and a freed place takes the next player
        await a2.DisposeAsync();
        await WaitForAsync(s => s.Connections == 3, "a2 gone");
        await WaitForAsync(_ => Server.AdmittedConnections() == 3, "a2's place freed");
        var c = await ConnectAsync(from: From(1));
        var (first, second) = await PairAsync("pvp", a1, c);
        await AssertNextIsSentinelAsync(first, second);
        await AssertNextIsSentinelAsync(second, first);
    }

    [Theory]
    [InlineData("", "hello time-out")]
    [InlineData("pvpma", "hello time-out")]
    [InlineData("pvematch\nbbsu{\"balllist\":", "line time-out")]
    public async Task AConnectionThatSitsWithoutAWholeLineIsClosedAfterTheHelloTime(string sent, string reason)
    {
        int idlerHeld = sent.Length - (sent.LastIndexOf('\n') + 1);
        var idler = await ConnectAsync(from: From(1));
        if (sent.Length > 0) await idler.SendRawAsync(Encoding.ASCII.GetBytes(sent));
        // one that has spoken and then idles stays, and so does one whose half line keeps growing
        var talker = await ConnectAsync(from: From(2));
        await talker.SendAsync("mmr120");
        var slow = await ConnectAsync(from: From(3));
        await slow.SendRawAsync("mmr120\nbbsu"u8.ToArray());
        // the server has read the others' first lines, and watches the idler, before its clock moves
        int unspoken = sent.Contains('\n') ? 0 : 1;
        await WaitForAsync(s => s.Connections == 3 && Server.HeldBytes() == idlerHeld + 4 && Server.ReadWatches() == (3, unspoken), "all three in");
        if (sent.Contains('\n')) await WaitForAsync(s => s.WaitingPve == 1, "idler waiting");

        Clock.Advance(Hello / 2);
        await slow.SendRawAsync("{\"ball"u8.ToArray());
        await WaitForAsync(_ => Server.HeldBytes() == idlerHeld + 10, "slow's bytes in");
        Server.SweepNow();
        Clock.Advance(Hello / 2);
        Server.SweepNow();

        Assert.Null(await idler.ReadLineAsync());
        await WaitForAsync(s => s is { Connections: 2, WaitingPve: 0 }, "idler gone, its waiting entry too");
        Assert.Contains($"reason={reason}", await WaitForLogAsync("disconnect id="));

        await slow.SendRawAsync("list\":[]}\n"u8.ToArray());
        await talker.SendAsync("pvpmatch");
        await slow.SendAsync("pvpmatch");
        await talker.ExpectAsync("pvpinit");
        await slow.ExpectAsync("pvpinit");
    }

    [Fact]
    public async Task OverTheHeldBytesBoundTheBiggestHolderOfAHalfLineIsDroppedFirst()
    {
        var big = await ConnectAsync(from: From(1));
        var mid = await ConnectAsync(from: From(2));
        var small = await ConnectAsync(from: From(3));
        static byte[] Half(int n) => Encoding.ASCII.GetBytes("bbsu" + new string('h', n - 4));
        // 60 + 30 KiB stays under the bound of 100; the last 20 make 110. Dropping any one of the
        // three would get back under it, so the 50 KiB left shows that the biggest went, not the
        // newest.
        await big.SendRawAsync(Half(60 * 1024));
        await WaitForAsync(_ => Server.HeldBytes() == 60 * 1024, "big held");
        await mid.SendRawAsync(Half(30 * 1024));
        await WaitForAsync(_ => Server.HeldBytes() == 90 * 1024, "mid held");
        await small.SendRawAsync(Half(20 * 1024));

        Assert.Null(await big.ReadLineAsync());
        await WaitForAsync(_ => Server.HeldBytes() == 50 * 1024, "only mid and small held");
        Assert.StartsWith("shed connections=1 bytes=61440 ", await WaitForLogAsync("shed "));
        Assert.Contains("reason=rule=max-held held 61440 bytes", await WaitForLogAsync("disconnect id="));

        // the others finish their lines and play on
        await mid.SendAsync("", "pvpmatch");
        await small.SendAsync("", "pvpmatch");
        await mid.ExpectAsync("pvpinit");
        await small.ExpectAsync("pvpinit");
        await WaitForAsync(_ => Server.HeldBytes() == 0, "nothing held");
    }
}

/// <summary>Connections in the lobby (neither waiting nor in a match) that ask for nothing are let go.</summary>
public sealed class LobbyIdleTests : ServerTestBase
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(300);

    protected override void Configure(GameServerOptions options)
    {
        options.Clock = Clock;
        options.LobbyIdleTimeout = Idle;
        options.MaxConnections = 6;
        options.MaxConnectionsPerIp = 0;
    }

    private int _made;

    // a client as the game opens one: its rating line, then nothing
    private async Task<TestClient> InLobbyAsync()
    {
        var c = await ConnectAsync();
        await c.SendAsync("mmr100");
        await WaitForLogAsync($"connect id={++_made} ");
        return c;
    }

    [Fact]
    public async Task AnIdleLobbyConnectionIsClosedButNotAWaiterOrAPlayerAndAMatchEndRestartsTheTime()
    {
        var idle = await InLobbyAsync();
        var pinging = await InLobbyAsync();
        var waiter = await InLobbyAsync();
        await waiter.SendAsync("pvematch");
        var (first, second) = await PairAsync("pvp");
        await WaitForAsync(s => s.WaitingPve == 1 && s.MatchesInPlay == 1, "one waiting, one match");

        Clock.Advance(Idle - TimeSpan.FromSeconds(1));
        // a keep-alive is no request
        await pinging.SendAsync("live!!");
        Server.SweepNow();
        Clock.Advance(TimeSpan.FromSeconds(1));
        Server.SweepNow();
        Assert.Null(await idle.ReadLineAsync());
        Assert.Null(await pinging.ReadLineAsync());
        await WaitForAsync(_ => Log.Count(l => l.Contains("reason=lobby idle time-out: no request in 300s", StringComparison.Ordinal)) == 2, "the time-outs logged");
        await WaitForAsync(s => s.Connections == 3, "the two idlers gone");

        // the match ends: its players are in the lobby from then on, their time counted from the end
        await first.SendAsync("win");
        await second.SendAsync("lose");
        await WaitForAsync(s => s.MatchesInPlay == 0, "the match over");
        Clock.Advance(Idle - TimeSpan.FromSeconds(1));
        Server.SweepNow();
        await waiter.SendAsync("matchcancel");
        await WaitForAsync(s => s.WaitingPve == 0, "the waiter cancelled");
        Assert.Equal(3, Server.GetStatus().Connections);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Server.SweepNow();
        Assert.Null(await first.ReadLineAsync());
        Assert.Null(await second.ReadLineAsync());
        // the cancel was a request: its time starts again
        await WaitForAsync(s => s.Connections == 1, "the players gone, the waiter kept");
    }

    [Fact]
    public async Task NearTheLimitTheLongestIdleLobbyConnectionMakesRoomForANewcomer()
    {
        var oldest = await InLobbyAsync();
        Clock.Advance(TimeSpan.FromSeconds(10));
        var others = new List<TestClient>();
        for (int i = 0; i < 5; i++) others.Add(await InLobbyAsync());
        await WaitForAsync(s => s.Connections == 6, "the server full");
        Clock.Advance(TimeSpan.FromSeconds(30));
        Server.SweepNow();

        // the newcomer is served; the one idle longest went for it, the others stay
        var newcomer = await ConnectAsync();
        Assert.Null(await oldest.ReadLineAsync());
        await WaitForAsync(_ => Log.Any(l => l.Contains("reason=rule=lobby-evict", StringComparison.Ordinal)), "the eviction logged");
        await newcomer.SendAsync("pvematch");
        await others[0].SendAsync("pvematch");
        await newcomer.ExpectAsync("pveinit");
        await others[0].ExpectAsync("pveinit");
        Assert.Equal(6, Server.GetStatus().Connections);
    }
}

/// <summary>What a burst made the process take is given back once the load has fallen, whatever the burst was.</summary>
public sealed class GiveBackTests
{
    public static TheoryData<long, long, bool> Bursts => new()
    {
        // held bytes and bytes waiting to be sent at the peak; whether that is a burst to give back after
        { 16L << 20, 0, true },
        // a hundred stalled pairs: few connections, their backlogs the weight
        { 0, 100L << 20, true },
        { 8L << 20, 8L << 20, false },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void OnceTheLoadHasStayedDownTheMemoryIsCollectedOnce(long held, long pending, bool burst)
    {
        var clock = new ManualClock();
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var logs = new SinkLoggerProvider(log.Enqueue);
        var guard = new ConnectionGuard(new GameServerOptions { Clock = clock }, logs.CreateLogger("test"));
        long waiting = pending;
        guard.PendingSends = () => waiting;
        var holder = guard.Watch(new Player(1, new NoLink()), new NoLink());
        guard.SetHeld(holder, held);
        guard.Sweep();

        // the load falls; a collection comes once it has stayed down 10 s, and only once
        guard.SetHeld(holder, 0);
        waiting = pending / 10;
        guard.Sweep();
        clock.Advance(TimeSpan.FromSeconds(9));
        guard.Sweep();
        Assert.DoesNotContain(log, l => l.StartsWith("memory ", StringComparison.Ordinal));
        clock.Advance(TimeSpan.FromSeconds(1));
        guard.Sweep();
        Assert.Equal(burst ? 1 : 0, log.Count(l => l.StartsWith("memory ", StringComparison.Ordinal)));
        clock.Advance(TimeSpan.FromSeconds(60));
        guard.Sweep();
        Assert.Equal(burst ? 1 : 0, log.Count(l => l.StartsWith("memory ", StringComparison.Ordinal)));
    }

    private sealed class NoLink : IClientLink
    {
        public string Remote => "-";
        public long PendingBytes => 0;
        public string? CloseReason => null;
        public bool HasRoom => true;
        public void Send(ReadOnlySpan<byte> line) { }
        public void SendLine(ReadOnlySpan<byte> body) { }
        public void Close(string reason, bool abort) { }
        public Task WhenRoomAsync() => Task.CompletedTask;
        public TimeSpan Blocked(long nowTimestamp) => TimeSpan.Zero;
        public TimeSpan SinceSent(long nowTimestamp) => TimeSpan.Zero;
    }
}
