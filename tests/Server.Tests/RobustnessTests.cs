using System.Text;

namespace BrickDuel.Server.Tests;

public sealed class RobustnessTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options)
    {
        // These clients send far faster than any game; the budgets have tests of their own.
        options.MaxLinesPerSecond = 0;
        options.MaxBytesPerSecond = 0;
    }

    [Theory]
    [InlineData(64 * 1024, true)]
    [InlineData(64 * 1024 + 1, false)]
    public async Task A_line_over_64_KiB_closes_only_its_own_connection(int length, bool relayed)
    {
        var (a, b) = await PairAsync("pve");
        var (c, d) = await PairAsync("pvp");
        var line = "bbsu" + new string('x', length - 4);
        await a.SendAsync(line);

        if (relayed)
        {
            await b.ExpectAsync(line);
        }
        else
        {
            await b.ExpectAsync("youwindisconnect");
            Assert.Empty(await a.ReadToCloseAsync());
            Assert.Contains(Log, l => l.StartsWith("oversize ", StringComparison.Ordinal));
        }
        await AssertNextIsSentinelAsync(c, d);
        await AssertNextIsSentinelAsync(d, c);
    }

    [Theory]
    [InlineData("half-close")]
    [InlineData("reset mid-line")]
    public async Task AClientThatGoesAwayInAMatchHandsOnWholeLinesOnlyAndLeavesNothingBehind(string how)
    {
        var (a, b) = await PairAsync();
        var waiter = await ConnectAsync();
        await waiter.SendAsync("pvematch", "mmr120");
        await WaitForAsync(s => s.WaitingPve == 1, "waiter queued");

        foreach (var c in new[] { a, waiter })
        {
            await c.SendRawAsync("bsht\nbbsu{\"balllist\":"u8.ToArray());
            if (how == "half-close") c.HalfClose(); else c.Drop();
        }

        var before = new List<string>();
        for (var l = await b.ReadLineAsync(); l != "youwindisconnect"; l = await b.ReadLineAsync()) before.Add(l ?? "<closed>");
        // a reset may beat the last whole line to the server (the system drops what was unread); a half-close
        // never does, and the cut-off fragment never goes anywhere
        if (how == "half-close") Assert.Equal(["bsht"], before);
        else Assert.True(before is [] or ["bsht"], string.Join(" | ", before));
        // a half-closed client still reads: the server closes its side once it is done with it
        if (how == "half-close") Assert.Empty(await a.ReadToCloseAsync());
        await WaitForAsync(s => s is { Connections: 1, WaitingPve: 0, WaitingPvp: 0, MatchesInPlay: 0 }, "only b left, in nothing");

        // b is free again and the next match starts clean
        var (first, second) = await PairAsync("pve", b);
        await AssertNextIsSentinelAsync(first, second);
    }

    [Fact]
    public async Task ManyShortConnectionsLeaveNoWaitingEntryMatchOrConnectionBehind()
    {
        string[] scripts =
        [
            "pvematch\nmmr120\n", "pvpmatch\nmmr120\nbbsu{}\n", "pvematch\nbbsu{\"cut", "pvpmatch\nquit\n",
            "pvematch\nmatchcancel\n", "", "pvpmatch\npvematch\nwin\n",
        ];
        for (int round = 0; round < 4; round++)
        {
            await Task.WhenAll(Enumerable.Range(0, 140).Select(async i =>
            {
                var c = await TestClient.ConnectAsync(Server.Port);
                await c.SendRawAsync(Encoding.ASCII.GetBytes(scripts[i % scripts.Length]));
                switch (i % 3)
                {
                    case 0: c.Drop(); break;
                    case 1: c.HalfClose(); await c.ReadToCloseAsync(); await c.DisposeAsync(); break;
                    default: await c.DisposeAsync(); break;
                }
            }));
        }
        // The clients are done, but the server may not have taken all their connections from the listen queue
        // yet: a late one would pair with the next test client. Connections are admitted in the order they were
        // accepted, so once one made after them all is in, each of them is admitted (and counted) or refused.
        var last = await ConnectAsync();
        await last.SendAsync("mmr120");
        await Until.FoundAsync(() => Log.FirstOrDefault(l => l.StartsWith("connect id=", StringComparison.Ordinal)
            && l.EndsWith($" remote=127.0.0.1:{last.LocalPort}", StringComparison.Ordinal)), "the last connection never came in");
        await WaitForAsync(s => Server.AdmittedConnections() == 1 && s is { Connections: 1, WaitingPve: 0, WaitingPvp: 0, MatchesInPlay: 0 },
            "everything gone but the last connection");

        // and the server still pairs
        var (x, y) = await PairAsync("pvp", last);
        await AssertNextIsSentinelAsync(x, y);
    }

    [Fact]
    public async Task AnEndlessLineWithoutTerminatorIsCutOff()
    {
        var a = await ConnectAsync();
        var chunk = Encoding.ASCII.GetBytes(new string('y', 16 * 1024));
        try
        {
            for (int i = 0; i < 64; i++) await a.SendRawAsync(chunk);
        }
        catch (IOException)
        {
            // the server may reset while we are still writing
        }
        Assert.Empty(await a.ReadToCloseAsync());
        await WaitForAsync(s => s.Connections == 0, "connection dropped");
    }

    [Fact]
    public async Task GarbageBytesAreDroppedAndTheServerKeepsServing()
    {
        var (a, b) = await PairAsync();
        // Invalid UTF-8 behind a relayed id is bad input: dropped, never passed on.
        await a.SendRawAsync([.. "usnm"u8, 0xff, 0xfe, 0xc3, (byte)'\n', .. "bbsu"u8, 0xed, 0xa0, 0x80, (byte)'\n']);
        await AssertNextIsSentinelAsync(a, b);

        var rng = new Random(9541);
        var noise = new byte[2 * 1024 * 1024];
        rng.NextBytes(noise);
        for (int i = 0; i < noise.Length; i += 1000) noise[i] = (byte)'\n'; // keep lines under the limit
        noise[^1] = (byte)'\n';
        var vandals = new List<TestClient>();
        for (int v = 0; v < 4; v++)
        {
            var vandal = await ConnectAsync();
            vandals.Add(vandal);
            await vandal.SendRawAsync([0, 0, 0, .. "pvematch\0\n"u8, .. noise]);
        }
        // A valid request after the noise proves each vandal's connection is still being served.
        foreach (var vandal in vandals) await vandal.SendAsync("pvpmatch");
        await WaitForAsync(s => s.MatchesInPlay == 3, "vandals paired with each other");

        await AssertNextIsSentinelAsync(b, a);
        Assert.Contains(Log, l => l.Contains("why=invalid utf-8", StringComparison.Ordinal));
        Assert.Contains(Log, l => l.Contains("why=too-many-bad-lines", StringComparison.Ordinal));
    }
}

public sealed class OperationsTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options) => options.StatusInterval = TimeSpan.FromMilliseconds(50);

    [Fact]
    public async Task ConnectPairEndDisconnectAndStatusAreLogged()
    {
        var (a, b) = await PairAsync();
        await a.SendAsync("bsht");
        await b.ExpectAsync("bsht");
        await a.SendAsync("draw");
        await b.SendAsync("draw");
        // both results in before the reset, which may throw away what the server has not read yet
        await WaitForAsync(s => s.MatchesInPlay == 0, "match over");
        a.Drop();
        await WaitForAsync(s => s.Connections == 1, "a gone");

        Assert.Matches(@"^connect id=\d+ remote=127\.0\.0\.1:\d+$", await WaitForLogAsync("connect "));
        Assert.Matches(@"^pair match=1 type=pvp first=\d+ second=\d+$", await WaitForLogAsync("pair "));
        Assert.Contains("reason=results", await WaitForLogAsync("matchend "));
        Assert.Contains("result1=draw result2=draw", await WaitForLogAsync("matchend "));
        await WaitForLogAsync("disconnect ");
        var status = await WaitForStatusAsync("connections=1 waiting_pve=0 waiting_pvp=0 matches=0 relayed=1");
        Assert.NotNull(status);
    }

    private Task<string> WaitForStatusAsync(string body) =>
        Until.FoundAsync(() => Log.FirstOrDefault(l => l == "status " + body), $"no status line '{body}'");

    [Fact]
    public async Task StoppingTheServerClosesEveryConnectionAfterWholeLines()
    {
        var (a, b) = await PairAsync();
        var idle = await ConnectAsync();
        var burst = Enumerable.Range(0, 1000).Select(i => $"bbsu{i}-" + new string('z', 300)).ToArray();
        var received = b.ReadToCloseAsync();
        await a.SendAsync(burst);
        await WaitForAsync(s => s.LinesRelayed == burst.Length, "burst taken in");

        await Server.StopAsync();
        // ReadToCloseAsync fails on a partial trailing line, so this checks every delivered line is whole;
        // a shutdown is nobody's win, so no result line may follow the relayed ones.
        Assert.Equal(burst, await received);
        Assert.Empty(await a.ReadToCloseAsync());
        Assert.Empty(await idle.ReadToCloseAsync());
    }
}

public sealed class SilentPeerTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options)
    {
        options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Debug;
        options.KeepAliveIdle = TimeSpan.FromSeconds(12);
    }

    [Fact]
    public async Task EveryConnectionIsProbedWhenSilentSoAVanishedPeerEndsItsMatch()
    {
        // Clients never send a keep-alive; without probes a peer lost without FIN or reset holds its match forever.
        var a = await ConnectAsync();
        await WaitForAsync(s => s.Connections == 1, "connected");
        // and sent data that goes unacknowledged ends it as soon: 12 s idle + 4 probes 3 s apart
        Assert.Equal("keepalive id=1 idle=12s interval=3s probes=4 user_timeout=24s", await WaitForLogAsync("keepalive "));
    }
}
