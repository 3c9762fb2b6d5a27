using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BrickDuel.Server.Tests;

/// <summary>What an operator's tools see: health and metrics over HTTP, the drain, the log lines of probes and ends.</summary>
public sealed class HttpEndpointTests : ServerTestBase, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this client serves one case; the timeout
    /// turns a hung request into a failure.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TestClient.Guard };

    public void Dispose() => _http.Dispose();

    protected override void Configure(GameServerOptions options)
    {
        // Zero asks for a free port, and Url reads the one actually taken from Server.HttpPort.
        options.HttpPort = 0;
        // a budget a match's few lines stay far under, and a burst of junk does not
        options.MaxLinesPerSecond = 100;
        options.BudgetBurst = TimeSpan.FromSeconds(1);
    }

    private Uri Url(string path) => new($"http://127.0.0.1:{Server.HttpPort}{path}");

    private async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await _http.GetAsync(Url(path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The exporter caches a scrape for a moment: read again until the figures show, within a bound.</summary>
    private async Task<string> MetricsShowingAsync(params string[] lines)
    {
        string body = "";
        List<string> missing = [];
        return await Until.FoundAsync(async () =>
        {
            var (status, read) = await GetAsync("/metrics");
            Assert.Equal(HttpStatusCode.OK, status);
            body = read;
            // every series carries the meter's name as a label; the figures are what counts here
            var series = body.Split('\n').Select(l => Regex.Replace(l, @"otel_scope_name=""[^""]*"",?", "").Replace("{}", "")).ToList();
            missing = lines.Where(l => !series.Any(b => b.StartsWith(l, StringComparison.Ordinal))).ToList();
            return (missing.Count == 0, body);
        }, () => $"metrics lack {string.Join(", ", missing)}:\n{body}", everyMs: 50);
    }

    [Fact]
    public async Task MetricsCarryTheProcessAndTheRuntime()
    {
        // memory, open descriptors, threads; collections, heap, thread pool: OpenTelemetry's own instrumentation
        var body = await MetricsShowingAsync("process_memory_usage_bytes", "process_unix_file_descriptor_count", "process_thread_count",
            "dotnet_gc_collections_total", "dotnet_gc_last_collection_heap_size_bytes", "dotnet_thread_pool_thread_count", "dotnet_thread_pool_queue_length");
        var descriptors = Regex.Match(body, @"(?m)^process_unix_file_descriptor_count(?:\{[^}]*\})? (\d+)");
        Assert.True(descriptors.Success && long.Parse(descriptors.Groups[1].Value) > 0, body);
    }

    [Fact]
    public async Task HealthAndMetricsAreServedOverHttpDuringAMatchAndTheDrainTurnsHealthOff()
    {
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await GetAsync("/healthz"));
        var (a, b) = await PairAsync("pvp");
        var waiter = await ConnectAsync();
        await waiter.SendAsync("pvematch");
        await WaitForAsync(s => s.WaitingPve == 1, "a pve waiter");
        for (int i = 0; i < 10; i++) await AssertNextIsSentinelAsync(a, b, "bbsu" + i);

        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/healthz")).Status);
        var body = await MetricsShowingAsync(
            "brickduel_connections 3", "brickduel_matches_in_play 1",
            "brickduel_waiting{type=\"pve\"} 1", "brickduel_waiting{type=\"pvp\"} 0",
            "brickduel_relayed_lines_total 10", "brickduel_relayed_bytes_total 60", "brickduel_draining 0",
            // a line's latency is recorded once it is sent, which its opponent may hear first
            "brickduel_relay_latency_seconds_count 10");
        Assert.Contains("# TYPE brickduel_relay_latency_seconds histogram", body);
        Assert.Matches(@"(?m)^brickduel_relay_latency_seconds_count\{[^}]*\} 10$", body);
        Assert.DoesNotContain("brickduel_redis_up", body); // a node alone has no Redis to report
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("/nothing")).Status);

        var vandal = await ConnectAsync();
        await vandal.SendAsync([.. Enumerable.Repeat("live!!", 500)]);
        Assert.Empty(await vandal.ReadToCloseAsync());
        await MetricsShowingAsync("brickduel_drops_total{rule=\"flood\"} 1", "brickduel_connections 3");

        await a.SendAsync("win");
        await b.SendAsync("lose");
        await MetricsShowingAsync("brickduel_matches_ended_total{reason=\"results\"} 1", "brickduel_matches_in_play 0");

        // the load balancer must stop sending players while a match still plays out
        var (c, d) = await PairAsync("pvp");
        var drain = Server.DrainAsync(TimeSpan.FromMinutes(1));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining\n"), await GetAsync("/healthz"));
        await MetricsShowingAsync("brickduel_draining 1", "brickduel_matches_in_play 1");
        await c.SendAsync("win");
        await d.SendAsync("lose");
        await drain;
    }
}

public sealed class DrainTests : ServerTestBase
{
    // the drain's time runs on the server's clock: it runs out when the test says so, after the late client is turned away
    protected override void Configure(GameServerOptions options) => options.Clock = Clock;

    [Theory]
    [InlineData("the match finishes within the drain")]
    [InlineData("the drain time runs out")]
    public async Task ADrainStopsNewPlayersAtOnceAndLetsTheMatchInPlayFinishUpToItsTime(string how)
    {
        bool finish = how.Contains("finishes", StringComparison.Ordinal);
        var (a, b) = await PairAsync("pvp");
        var waiter = await ConnectAsync();
        var idle = await ConnectAsync();
        await waiter.SendAsync("pvematch");
        await idle.SendAsync("live!!");
        await WaitForAsync(s => s is { WaitingPve: 1, Connections: 4 }, "a waiter and an idle client");

        var drain = Server.DrainAsync(finish ? TimeSpan.FromMinutes(2) : TimeSpan.FromSeconds(1));
        // whoever is not in a match is let go at once, to come back through a node that takes players
        Assert.Empty(await waiter.ReadToCloseAsync());
        Assert.Empty(await idle.ReadToCloseAsync());
        Assert.Contains("drain matches=1 released=2", Log);
        var late = await ConnectAsync();
        Assert.Empty(await late.ReadToCloseAsync());

        if (finish)
        {
            // the match plays on to its end; nobody is paired meanwhile
            await AssertNextIsSentinelAsync(a, b);
            await AssertNextIsSentinelAsync(b, a);
            Assert.False(drain.IsCompleted);
            await a.SendAsync("lose");
            await b.SendAsync("win");
            await drain;
            Assert.Contains(" reason=results ", await WaitForLogAsync("matchend "));
            Assert.Empty(await a.ReadToCloseAsync());
            Assert.Empty(await b.ReadToCloseAsync());
        }
        else
        {
            // short of the keep-alive's period, so the players are sent nothing more
            Clock.Advance(TimeSpan.FromSeconds(0.5));
            Assert.False(drain.IsCompleted);
            Clock.Advance(TimeSpan.FromSeconds(0.5));
            await drain;
            Assert.Contains(" reason=shutdown ", await WaitForLogAsync("matchend "));
            // a shutdown is nobody's win
            Assert.Empty(await a.ReadToCloseAsync());
            Assert.Empty(await b.ReadToCloseAsync());
        }
        Assert.True(Server.Stopped.IsCompleted);
    }
}

public sealed class ProbeLogTests : ServerTestBase
{
    protected override void Configure(GameServerOptions options)
    {
        // long enough that only what the connection does decides, never the clock
        options.ProbeWindow = TimeSpan.FromMinutes(5);
        // The probe line is logged at debug level, so a higher minimum would hide it and the wait
        // for it would fail.
        options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Debug;
    }

    [Fact]
    public async Task AConnectionThatClosesWithoutALineIsAProbeLoggedAtDebugAndAClientIsLoggedOnceItSpeaks()
    {
        var probe = await ConnectAsync();
        // The server must have accepted the connection before it is closed, or there may be
        // nothing to log.
        await WaitForAsync(s => s.Connections == 1, "the probe accepted");
        await probe.DisposeAsync();
        var line = await WaitForLogAsync("probe ");
        Assert.Matches(@"^probe id=\d+ remote=127\.0\.0\.1:\d+ reason=.+ lines=0$", line);

        var client = await ConnectAsync();
        await client.SendAsync("pvpmatch");
        var connect = await WaitForLogAsync("connect ");
        await WaitForLogAsync("waiting "); // logged after the connect line, but the test may look before it is
        Assert.True(Log.ToList().IndexOf(connect) < Log.ToList().FindIndex(l => l.StartsWith("waiting ", StringComparison.Ordinal)));
        // The probe has closed by now, yet its end shows only as a probe line, not as a
        // disconnect.
        Assert.DoesNotContain(Log, l => l.StartsWith("disconnect ", StringComparison.Ordinal));
        // The single connect line belongs to the client that spoke; the probe got none.
        Assert.Single(Log, l => l.StartsWith("connect ", StringComparison.Ordinal));
    }
}

public sealed class WinnerTests : ServerTestBase
{
    // the outcome word says what the wire's texts mean: co-op sides report a line broken as "win"
    [Theory]
    [InlineData("pvp", "win", "lose", "first", "first-won")]
    [InlineData("pvp", "lose", "win", "second", "second-won")]
    [InlineData("pvp", "youlose", "youwin", "second", "second-won")]
    [InlineData("pvp", "win", "win", "-", "disputed")]
    [InlineData("pvp", "draw", "draw", "-", "draw")]
    [InlineData("pve", "draw", "draw", "-", "boss-down")]
    [InlineData("pve", "lose", "win", "-", "line-broke")]
    [InlineData("pve", "win", "win", "-", "line-broke")]
    public async Task TheMatchendLineNamesTheWinnerTheResultsDecide(string type, string first, string second, string winner, string outcome)
    {
        var (a, b) = await PairAsync(type);
        await a.SendAsync(first);
        await b.SendAsync(second);
        var end = await WaitForLogAsync("matchend ");
        var (f, s) = await PairIdsAsync();
        var expected = winner switch { "first" => f.ToString(), "second" => s.ToString(), _ => "-" };
        Assert.Contains($" result1={first} result2={second} winner={expected} ", end);
        Assert.EndsWith($" outcome={outcome}", end);
    }
}

/// <summary>The real program: signals, JSON logs and settings from the environment, as a service manager runs it.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task SigtermDrainsAMatchInPlayToItsEndThenExits0AndJsonLogsAndEnvironmentSettingsHold()
    {
        await using var server = ServerProcess.Start(["--bind", "127.0.0.1", "--port", "0", "--status-interval", "0"], new Dictionary<string, string>
        {
            ["BRICKDUEL_LOG_FORMAT"] = "json",
            ["BRICKDUEL_HTTP_PORT"] = "0",
            ["BRICKDUEL_PORT"] = "1", // the flag wins
            ["BRICKDUEL_DRAIN_SECONDS"] = "120",
        });
        // every line is one JSON object; its fields are the message template's
        JsonElement Field(string line, string name) => JsonDocument.Parse(line).RootElement.GetProperty("State").GetProperty(name);
        // Parsing throws on a line that is not JSON, so each line searched is also checked for its
        // format.
        bool Says(string line, string start) => JsonDocument.Parse(line).RootElement.GetProperty("Message").GetString()!.StartsWith(start, StringComparison.Ordinal);
        var listening = await server.WaitForOutputAsync(l => Says(l, "listening "), "the listening line");
        int port = IPEndPoint.Parse(Field(listening, "EndPoint").GetString()!).Port;
        // Port 1 from the environment must lose to the flag's 0, which lets the system pick a free
        // port.
        Assert.NotEqual(1, port);
        var http = await server.WaitForOutputAsync(l => Says(l, "http "), "the http line");
        int httpPort = Field(http, "Port").GetInt32();
        Assert.Equal("Information", JsonDocument.Parse(listening).RootElement.GetProperty("LogLevel").GetString());

        await using var a = await TestClient.ConnectAsync(port);
        await using var b = await TestClient.ConnectAsync(port);
        await a.SendAsync("pvpmatch");
        // With a listed before b asks, a is the one to get the first attack.
        await server.WaitForOutputAsync(l => Says(l, "waiting "), "a waiting");
        await b.SendAsync("pvpmatch");
        await a.ExpectAsync("pvpinit");
        await b.ExpectAsync("pvpinit");
        await a.ExpectAsync("thefirstattack");

        server.Terminate();
        await server.WaitForOutputAsync(l => Says(l, "drain matches=1 "), "the drain line");
        using var client = new HttpClient { Timeout = TestClient.Guard };
        // The HTTP endpoint must keep answering during the drain, so that health can report it.
        using (var health = await client.GetAsync($"http://127.0.0.1:{httpPort}/healthz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        // Lines are still relayed after the signal, until the results end the match.
        await a.SendAsync("bsht");
        await b.ExpectAsync("bsht");
        await a.SendAsync("win");
        await b.SendAsync("lose");

        Assert.Equal(0, await server.WaitForExitAsync());
        // Searched after the exit, when the match has ended; Single also fails if the end was
        // logged twice.
        var end = server.Output.Single(l => Says(l, "matchend "));
        Assert.Equal("results", Field(end, "Reason").GetString());
        Assert.Empty(server.Errors);
    }
}
