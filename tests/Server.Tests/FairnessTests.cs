using System.Text;

namespace BrickDuel.Server.Tests;

/// <summary>A fast uplink must not beat a slower downlink: the flooder is slowed or dropped, never the reader.</summary>
public sealed class FairnessTests : ServerTestBase
{
    private const int LineBytes = 1024;

    private int _linesPerSecond;
    private long _bytesPerSecond;

    protected override void Configure(GameServerOptions options)
    {
        options.MaxLinesPerSecond = _linesPerSecond;
        options.MaxBytesPerSecond = _bytesPerSecond;
        options.BudgetBurst = TimeSpan.FromSeconds(1);
    }

    private async Task RestartAsync(int linesPerSecond, long bytesPerSecond)
    {
        await Server.DisposeAsync();
        (_linesPerSecond, _bytesPerSecond) = (linesPerSecond, bytesPerSecond);
        await InitializeAsync();
    }

    private static string FloodLine(int i) => $"bbsu{i:D8}".PadRight(LineBytes - 1, 'f');

    /// <summary>Writes numbered 1 KiB lines as fast as TCP takes them until told to stop or cut off.</summary>
    private static async Task<int> FloodAsync(TestClient c, int lines, CancellationToken stop)
    {
        int sent = 0;
        try
        {
            while (sent < lines && !stop.IsCancellationRequested)
            {
                var chunk = new StringBuilder();
                for (int k = 0; k < 16 && sent < lines; k++, sent++) chunk.Append(FloodLine(sent)).Append('\n');
                await c.SendRawAsync(Encoding.ASCII.GetBytes(chunk.ToString()));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // dropped by the server
        }
        return sent;
    }

    [Theory]
    [InlineData("no budget: the flooder is slowed to the reader's pace")]
    [InlineData("tight budget: the flooder is dropped")]
    public async Task AFlooderAgainstASteadyReaderNeverWins(string setting)
    {
        bool budget = setting.StartsWith("tight", StringComparison.Ordinal);
        // 64 KiB/s with a second's burst: a real client's snapshots fit many times over, this flood does not
        await RestartAsync(0, budget ? 64 * 1024 : 0);
        var flooder = await ConnectAsync();
        // a small receive window stands in for the slower downlink: the system cannot soak up the flood for it
        var reader = await ConnectAsync(receiveBuffer: 16 * 1024);
        await PairAsync("pvp", flooder, reader);
        const int total = 4000;  // 4 MiB: four times the old drop-the-reader limit
        using var stop = new CancellationTokenSource();
        var flood = FloodAsync(flooder, total, stop.Token);

        // The reader takes about 1.6 MB/s at most, far less than loopback carries.
        long largestQueue = 0;
        int got = 0;
        string? last = null;
        while (got < total)
        {
            last = await reader.ReadLineAsync();
            if (last != FloodLine(got)) break;
            got++;
            if (got % 16 == 0)
            {
                largestQueue = Math.Max(largestQueue, Server.LargestSendQueue());
                await Task.Delay(10); // the reader's pace, not a wait for anything
            }
        }

        if (budget)
        {
            Assert.Equal("youwindisconnect", last);
            var (f, r) = await PairIdsAsync();
            Assert.Contains(Log, l => l.StartsWith($"drop id={f} rule=flood over 64 KiB/s opponent={r}", StringComparison.Ordinal));
            Assert.DoesNotContain("youwindisconnect", await flooder.ReadToCloseAsync());
        }
        else
        {
            Assert.Equal(total, got);
            Assert.Equal(total, await flood);
            await AssertNextIsSentinelAsync(flooder, reader);
            await AssertNextIsSentinelAsync(reader, flooder);
            Assert.Equal(1, Server.GetStatus().MatchesInPlay);
            Assert.DoesNotContain(Log, l => l.StartsWith("drop ", StringComparison.Ordinal) || l.StartsWith("disconnect ", StringComparison.Ordinal));
        }
        // what waits for the reader stays at the mark (one line above it at most), and without a budget the
        // flood did reach it: the reader really was the slower side
        long mark = new GameServerOptions().SendQueueMarkBytes;
        Assert.True(largestQueue <= mark + LineBytes, $"queue reached {largestQueue} bytes");
        if (!budget) Assert.True(largestQueue >= mark / 2, $"queue only reached {largestQueue} bytes");
        stop.Cancel();
    }

    [Fact]
    public async Task APacedMatchIsUntouchedByAFloodingClientElsewhere()
    {
        await RestartAsync(200, 64 * 1024);
        var (a, b) = await PairAsync("pve");
        var vandal = await ConnectAsync();
        using var stop = new CancellationTokenSource();
        // outside any match: every line is dropped, and the flood itself is what gets it cut off
        var flood = FloodAsync(vandal, 100_000, stop.Token);

        // a game's pace on the paced pair: a shot and a hit-point line a turn, 50 turns a second
        for (int turn = 0; turn < 50; turn++)
        {
            var line = $"sbdt{{\"count\":{turn},\"angle\":61.5,\"posx\":2.1}}";
            await a.SendAsync(line);
            await b.ExpectAsync(line);
            await b.SendAsync("phps" + turn);
            await a.ExpectAsync("phps" + turn);
            await Task.Delay(20);
        }
        await WaitForLogAsync("drop ");
        await flood;
        Assert.Empty(await vandal.ReadToCloseAsync());

        Assert.Single(Log, l => l.StartsWith("drop ", StringComparison.Ordinal));
        var (first, second) = await PairIdsAsync();
        Assert.Contains(Log, l => l.StartsWith("drop id=", StringComparison.Ordinal) && l.Contains(" rule=flood over ", StringComparison.Ordinal)
            && l.EndsWith(" opponent=-", StringComparison.Ordinal) && !l.StartsWith($"drop id={first} ", StringComparison.Ordinal)
            && !l.StartsWith($"drop id={second} ", StringComparison.Ordinal));
        await AssertNextIsSentinelAsync(a, b);
        await WaitForAsync(s => s is { Connections: 2, MatchesInPlay: 1 }, "only the vandal gone");
    }
}

public sealed class StallTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options)
    {
        options.StallTimeout = TimeSpan.FromMilliseconds(500);
        options.MaxLinesPerSecond = 0;
        options.MaxBytesPerSecond = 0;
    }

    [Fact]
    public async Task AReaderThatTakesNothingIsDroppedAfterTheStallTimeOutAndItsOpponentWins()
    {
        var (sleeper, talker) = await PairAsync("pve");
        var (c, d) = await PairAsync("pvp");
        var snapshot = Encoding.ASCII.GetBytes("bbsu" + new string('s', 60 * 1024) + "\n");

        // The sleeper reads nothing. The talker is slowed by backpressure until the sleeper is given up on.
        var gaveUp = talker.ReadLineAsync();
        var send = Task.Run(async () =>
        {
            try
            {
                for (int i = 0; i < 4000 && !gaveUp.IsCompleted; i++) await talker.SendRawAsync(snapshot);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or TimeoutException)
            {
            }
        });
        // other matches keep relaying while the talker is held back
        while (!gaveUp.IsCompleted) await AssertNextIsSentinelAsync(c, d);
        Assert.Equal("youwindisconnect", await gaveUp);
        await send;
        await talker.SendAsync("youwin"); // as the game answers it
        var (s, t) = await PairIdsAsync();
        Assert.Contains(Log, l => l.StartsWith($"drop id={s} rule=stall took nothing for ", StringComparison.Ordinal) && l.EndsWith($" opponent={t}", StringComparison.Ordinal));
        // the opponent is told before the server is done with the dropped connection and logs it gone
        Assert.StartsWith($"disconnect id={s} reason=stalled reader", await WaitForLogAsync($"disconnect id={s} "));
        Assert.Contains($"winner={t}", await WaitForLogAsync("matchend match=1 "));
        Assert.True(Server.LargestSendQueue() <= new GameServerOptions().SendQueueMarkBytes + 64 * 1024);

        await AssertNextIsSentinelAsync(c, d);
        await AssertNextIsSentinelAsync(d, c);
    }
}

/// <summary>The flood budget charges the time the server read a client, not the time it held it back.</summary>
public sealed class HeldBackSenderTests : ServerTestBase
{
    private const int KiB = 1024;
    private static readonly TimeSpan Stall = TimeSpan.FromMinutes(10);

    protected override void Configure(GameServerOptions options)
    {
        options.Clock = Clock;
        options.MaxLinesPerSecond = 0;
        options.MaxBytesPerSecond = 64 * KiB;
        options.BudgetBurst = TimeSpan.FromSeconds(1);
        options.MaxLineBytes = 4 * KiB;
        options.SendQueueMarkBytes = 16 * KiB;
        options.SendQueueLimitBytes = 64 * KiB;
        options.StallTimeout = Stall;
    }

    private static string Line(int i) => $"bbsu{i:D8}".PadRight(KiB - 1, 'q');

    private static byte[] Lines(int from, int count) =>
        Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(from, count).Select(i => Line(i) + "\n")));

    [Theory]
    [InlineData("the reader takes its lines again")]
    [InlineData("the reader is dropped for stalling")]
    public async Task ASenderUnderBudgetHeldBack25SecondsIsNoFlooderWhenReadingResumes(string then)
    {
        var sender = await ConnectAsync();
        var reader = await ConnectAsync(receiveBuffer: 16 * KiB);
        await PairAsync("pvp", sender, reader);

        // 48 KiB a (fake) second, under the 64 KiB/s budget, each second read by the server before the next,
        // until the reader, which takes nothing, is backed up and the sender no longer read; then 25 seconds
        // at 8 KiB/s held back: what it sends waits in its socket, far more than the burst
        int sent = 0;
        for (int heldSeconds = 0; heldSeconds < 25;)
        {
            Assert.True(sent < 200_000, "the reader never backed up");
            if (Server.HeldBackReaders() > 0)
            {
                await sender.SendRawAsync(Lines(sent, 8));
                sent += 8;
                heldSeconds++;
            }
            else
            {
                await sender.SendRawAsync(Lines(sent, 48));
                sent += 48;
                await WaitForAsync(s => s.LinesRelayed >= sent || Server.HeldBackReaders() > 0, "the second's lines read");
            }
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        if (then.Contains("takes", StringComparison.Ordinal))
        {
            for (int i = 0; i < sent; i++) Assert.Equal(Line(i), await reader.ReadLineAsync());
            await AssertNextIsSentinelAsync(sender, reader);
            await AssertNextIsSentinelAsync(reader, sender);
            Assert.Equal(1, Server.GetStatus().MatchesInPlay);
        }
        else
        {
            // the reader, which never reads, ends up taking nothing at all: from then on it has stalled
            var told = sender.ReadLineAsync();
            while (!told.IsCompleted)
            {
                Assert.True(sent < 200_000, "the reader never stalled");
                if (Server.HeldBackReaders() > 0)
                {
                    Clock.Advance(Stall);
                }
                else
                {
                    // the system took more for the reader: fill it up, at the budget's pace
                    await sender.SendRawAsync(Lines(sent, 48));
                    sent += 48;
                    await WaitForAsync(s => s.LinesRelayed >= sent || Server.HeldBackReaders() > 0 || told.IsCompleted, "the second's lines read");
                    Clock.Advance(TimeSpan.FromSeconds(1));
                }
                await Task.WhenAny(told, Task.Delay(50));
            }
            Assert.Equal("youwindisconnect", await told);
            await WaitForLogAsync("drop id=");
            // its backlog is read, goes nowhere, and the winner plays on
            await sender.SendAsync("pvematch");
            await WaitForAsync(s => s is { WaitingPve: 1, Connections: 1 }, "the winner waiting for its next match");
            Assert.Contains(Log, l => l.StartsWith("drop id=", StringComparison.Ordinal) && l.Contains(" rule=stall ", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(Log, l => l.Contains("rule=flood", StringComparison.Ordinal));
    }
}
