using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace BrickDuel.Server.Tests;

/// <summary>A log output that does not keep up (stdout nobody reads) costs log lines, never the relay.</summary>
public sealed class LogOutputTests
{
    /// <summary>An output whose writes wait until it is opened, as a pipe nobody reads does.</summary>
    private sealed class StuckOutput : Stream
    {
        private readonly ManualResetEventSlim _open = new();
        private readonly MemoryStream _taken = new();

        public void Open() => _open.Set();

        public string Text
        {
            get
            {
                lock (_taken) return Encoding.UTF8.GetString(_taken.ToArray());
            }
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            _open.Wait();
            lock (_taken) _taken.Write(buffer, offset, count);
        }

        public override void Flush() => _open.Wait();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public async Task AFullQueueDropsAndCountsLinesWithoutWaitingAndSaysSoOnceItMoves()
    {
        var output = new StuckOutput();
        using var log = new ConsoleLog(output, queueLength: 100);
        // none of these may wait for the stuck output
        await Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++) log.Write($"line {i}\n");
        }).WaitAsync(TestClient.Guard);
        Assert.InRange(log.Dropped, 1, 1000 - 100);

        output.Open();
        // the count goes out by itself once the output moves, before the next line
        await UntilAsync(() => output.Text.Contains("dropped ", StringComparison.Ordinal), "the dropped line", () => output.Text);
        log.Write("after\n");
        await UntilAsync(() => output.Text.Contains("after\n", StringComparison.Ordinal), "the line after", () => output.Text);
        var lines = output.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // each run of drops is said once, where it happened; together they count every one
        var notes = lines.Where(l => l.StartsWith("dropped ", StringComparison.Ordinal)).ToList();
        Assert.All(notes, n => Assert.Matches(@"^dropped \d+ log lines$", n));
        Assert.Equal(log.Dropped, notes.Sum(n => long.Parse(n.Split(' ')[1])));
        // what went out is what was kept, in order, and kept plus dropped is everything
        var kept = lines.Where(l => l.StartsWith("line ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToList();
        Assert.Equal(kept.Order(), kept);
        Assert.Equal(1000, kept.Count + log.Dropped);
        Assert.Equal("after", lines[^1]);
    }

    /// <summary>
    /// The real server with its stdout a pipe nobody reads after start: clients make it log as fast as they may
    /// (requests and cancels, connections that come and go), and a match still pairs and relays both ways.
    /// </summary>
    [Fact]
    public async Task AServerWhoseStdoutNobodyReadsStillPairsAndRelays()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll"), "--bind", "127.0.0.1", "--port", "0", "--http-port", "0", "--status-interval", "0" })
            start.ArgumentList.Add(a);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("BRICKDUEL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(key);
        using var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var flooders = new List<TestClient>();
        using var http = new HttpClient { Timeout = TestClient.Guard };
        try
        {
            // read until the ports are known, then never again: the pipe fills and stays full
            int port = 0, httpPort = 0;
            while (port == 0 || httpPort == 0)
            {
                var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("server ended");
                if (Regex.Match(line, @"listening endpoint=127\.0\.0\.1:(\d+)") is { Success: true } m) port = int.Parse(m.Groups[1].Value);
                if (Regex.Match(line, @"http endpoint=127\.0\.0\.1:(\d+)") is { Success: true } h) httpPort = int.Parse(h.Groups[1].Value);
            }

            async Task<long> MetricAsync(string pattern)
            {
                var text = await http.GetStringAsync($"http://127.0.0.1:{httpPort}/metrics");
                return Regex.Match(text, "^" + pattern + @" (\d+)", RegexOptions.Multiline) is { Success: true } d ? long.Parse(d.Groups[1].Value) : 0;
            }
            Task<long> DroppedAsync() => MetricAsync(@"brickduel_log_dropped_total(?:\{[^}]*\})?");

            // requests and cancels inside the flood budget, from clients that stay
            for (int i = 0; i < 20; i++)
            {
                var c = await TestClient.ConnectAsync(port);
                flooders.Add(c);
                await c.SendAsync([.. Enumerable.Range(0, 500).SelectMany(_ => new[] { "pvpmatch", "matchcancel" })]);
            }
            // and connections that say one line and go, until the log has had to drop
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (await DroppedAsync() == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the log never had to drop a line");
                await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
                {
                    await using var c = await TestClient.ConnectAsync(port);
                    await c.SendAsync("mmr100");
                }));
            }

            // a control match pairs and relays with the log stuck
            await using var first = await TestClient.ConnectAsync(port);
            await using var second = await TestClient.ConnectAsync(port);
            await first.SendAsync("pvematch", "mmr120");
            await Until.TrueAsync(async () => await MetricAsync(@"brickduel_waiting\{[^}]*type=""pve""[^}]*\}") == 1, "the first player never waited",
                TimeSpan.FromSeconds(60), everyMs: 20);
            await second.SendAsync("pvematch", "mmr120");
            var one = await first.ReadLineAsync();
            var two = await second.ReadLineAsync();
            Assert.Equal("pveinit", one);
            Assert.Equal("pveinit", two);
            await first.ExpectAsync("thefirstattack");
            for (int i = 0; i < 50; i++)
            {
                await first.SendAsync($"bsht{i}");
                await second.ExpectAsync($"bsht{i}");
                await second.SendAsync($"fbld{i}");
                await first.ExpectAsync($"fbld{i}");
            }
            Assert.False(server.HasExited);

            // read again: the count of what was dropped is said, and the flooders' requests were cut short
            foreach (var c in flooders) await c.DisposeAsync();
            flooders.Clear();
            var seen = new StringBuilder();
            var readDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!seen.ToString().Contains(" dropped ", StringComparison.Ordinal) || !Regex.IsMatch(seen.ToString(), @" log lines\n"))
            {
                Assert.True(DateTime.UtcNow < readDeadline, "no dropped line");
                var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line is null) break;
                if (line.Contains(" quiet id=", StringComparison.Ordinal) || line.Contains(" log lines", StringComparison.Ordinal)) seen.Append(line).Append('\n');
            }
            Assert.Matches(@"warn: BrickDuel\.Server\[0\] dropped \d+ log lines", seen.ToString());
        }
        finally
        {
            foreach (var c in flooders) await c.DisposeAsync();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    private static Task UntilAsync(Func<bool> condition, string what, Func<string> context) =>
        Until.TrueAsync(condition, () => $"timed out waiting for {what}: {context()}", TimeSpan.FromSeconds(60));
}

/// <summary>The log lines a client's own requests cause come from a budget per connection.</summary>
public sealed class RequestLogBudgetTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options) => options.Clock = Clock;

    [Fact]
    public async Task RequestsBeyondTheBurstAreNotLoggedAndSaidOnceAndTheBudgetRefills()
    {
        var c = await ConnectAsync();
        await c.SendAsync([.. Enumerable.Range(0, 100).SelectMany(_ => new[] { "pvpmatch", "matchcancel" })]);
        // a sentinel behind them: every request has been handled once another client sees it waiting
        await c.SendAsync("pvematch");
        await WaitForAsync(s => s.WaitingPve == 1, "the last request handled");
        int Count(string start) => Log.Count(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.Equal(20, Count("waiting id=") + Count("cancel id="));
        Assert.Equal(1, Count("quiet id="));

        // the budget refills with time, and a later overrun is said again
        Clock.Advance(TimeSpan.FromSeconds(30));
        await c.SendAsync([.. Enumerable.Range(0, 20).SelectMany(_ => new[] { "matchcancel", "pvematch" })]);
        await c.SendAsync("matchcancel");
        await WaitForAsync(s => s.WaitingPve == 0, "the last cancel handled");
        Assert.Equal(30, Count("waiting id=") + Count("cancel id="));
        Assert.Equal(2, Count("quiet id="));
        // what the requests do is not cut short: the player still pairs
        var d = await ConnectAsync();
        await c.SendAsync("pvpmatch");
        await WaitForAsync(s => s.WaitingPvp == 1, "waiting again");
        await d.SendAsync("pvpmatch");
        await c.ExpectAsync("pvpinit");
        await d.ExpectAsync("pvpinit");
    }
}
