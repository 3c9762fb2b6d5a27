/*
 * Tests the shipped load balancer settings end to end, with haproxy, two server processes and
 * Redis all running on loopback. Setup starts Redis, then the nodes that need its address, reads
 * their ports from their log, writes those into a copy of the config and waits until haproxy
 * accepts connections. The single test then pairs players through the balancer, drains one node
 * and cuts off a client, following events through the nodes' output and haproxy's log. It needs
 * haproxy installed, and root for the packet rules.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace BrickDuel.Server.Tests;

/// <summary>
/// The shipped deploy/haproxy.cfg, run by a real haproxy in front of two real nodes sharing a Redis, with only
/// its addresses (and the connection cap, which this machine's descriptor limit cannot take) substituted.
/// </summary>
public sealed class BalancerTests : IAsyncLifetime
{
    private readonly List<ServerProcess> _nodes = [];
    private readonly ConcurrentQueue<string> _haproxyLog = new();
    /// <summary>
    /// Each client opened through the balancer is kept here so that DisposeAsync can close it, even
    /// when a test fails halfway.
    /// </summary>
    private readonly List<TestClient> _clients = [];
    private RedisServer _redis = null!;
    private Process? _haproxy;
    private string? _config;
    private int _port;
    private readonly (int Game, int Http)[] _ports = new (int, int)[2];

    public async Task InitializeAsync()
    {
        _redis = await RedisServer.StartAsync();
        foreach (var (id, i) in new[] { ("a", 0), ("b", 1) })
        {
            // Port 0 lets the system choose free ports, so the real ones are known only from the
            // two log lines awaited below.
            var node = ServerProcess.Start(["--bind", "127.0.0.1", "--port", "0", "--http-port", "0", "--redis", _redis.EndPoint, "--node-id", id,
                "--max-connections-per-ip", "0", "--status-interval", "0", "--drain-seconds", "300"]);
            _nodes.Add(node);
            _ports[i] = (Port(await node.WaitForOutputAsync(l => l.Contains(" listening endpoint=", StringComparison.Ordinal), "the listening line")),
                Port(await node.WaitForOutputAsync(l => l.Contains(" http endpoint=", StringComparison.Ordinal), "the http line")));
        }

        _port = LoopbackPort.Free();
        var shipped = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "deploy", "haproxy.cfg"));
        var config = Substitute(shipped, "bind :9541", $"bind 127.0.0.1:{_port}");
        // Players go to the game port, while the added "port" sends the health checks to the HTTP
        // port, where /healthz answers. Each node has its own pair, as both share one address
        // here.
        config = Substitute(config, "server a node-a:9541", $"server a 127.0.0.1:{_ports[0].Game} port {_ports[0].Http}");
        config = Substitute(config, "server b node-b:9541", $"server b 127.0.0.1:{_ports[1].Game} port {_ports[1].Http}");
        config = Substitute(config, "maxconn 100000", "maxconn 4000");
        _config = Path.Combine(_redis.Dir, "haproxy.cfg");
        await File.WriteAllTextAsync(_config, config);

        var exe = new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("haproxy is not installed: this test runs the shipped balancer (apt-get install haproxy; .ci/run installs it)");
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The -db option keeps haproxy in the foreground, so the process held here is the one that
        // serves and the one to kill at the end.
        foreach (var a in new[] { "-db", "-f", _config }) start.ArgumentList.Add(a);
        _haproxy = Process.Start(start)!;
        // Both streams are read all the time: a full pipe would block haproxy, and the test later
        // looks in this log for the node being taken out.
        _haproxy.ErrorDataReceived += (_, e) => { if (e.Data is { } l) _haproxyLog.Enqueue(l); };
        _haproxy.OutputDataReceived += (_, e) => { if (e.Data is { } l) _haproxyLog.Enqueue(l); };
        _haproxy.BeginErrorReadLine();
        _haproxy.BeginOutputReadLine();
        await UntilAsync(async () =>
        {
            // A rejected config ends haproxy at once; this reports its own output instead of a
            // bare time-out.
            Assert.False(_haproxy.HasExited, "haproxy exited: " + string.Join("\n", _haproxyLog));
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, _port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }, "haproxy listening");
    }

    public async Task DisposeAsync()
    {
        // Taken down in the reverse order of the start, so that nothing loses what it depends on
        // while still running. Setup may have failed before haproxy was started, hence the null
        // checks.
        foreach (var c in _clients) await c.DisposeAsync();
        if (_haproxy is { HasExited: false }) _haproxy.Kill();
        if (_haproxy is not null) await _haproxy.WaitForExitAsync();
        _haproxy?.Dispose();
        foreach (var n in _nodes) await n.DisposeAsync();
        await _redis.DisposeAsync();
    }

    private static string Substitute(string text, string from, string to)
    {
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded config would run with its shipped addresses.
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"deploy/haproxy.cfg no longer has '{from}'");
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a match the group is empty and int.Parse throws, so a line of another form stops the
    /// setup.
    /// </summary>
    private static int Port(string line) => int.Parse(Regex.Match(line, @"endpoint=127\.0\.0\.1:(\d+)").Groups[1].Value);

    private async Task<TestClient> ThroughBalancerAsync()
    {
        var c = await TestClient.ConnectAsync(_port);
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// Counts the connect lines since the node started, so callers compare it with an earlier
    /// count.
    /// </summary>
    private int Connects(int node) => _nodes[node].Output.Count(l => l.Contains(" connect id=", StringComparison.Ordinal));

    private async Task<(TestClient First, TestClient Second)> PairAsync(string type)
    {
        var a = await ThroughBalancerAsync();
        var b = await ThroughBalancerAsync();
        // The balancer may put the first player on either node, so the waiting lines of both are
        // summed. The second player asks only once that sum has grown, which makes the first the
        // one who waits and who is then given the first attack.
        int waitingBefore = _nodes.Sum(n => n.Output.Count(l => l.Contains(" waiting id=", StringComparison.Ordinal)));
        await a.SendAsync(type + "match", "mmr120");
        await UntilAsync(() => Task.FromResult(_nodes.Sum(n => n.Output.Count(l => l.Contains(" waiting id=", StringComparison.Ordinal))) > waitingBefore), "the first player waiting");
        await b.SendAsync(type + "match", "mmr120");
        await a.ExpectAsync(type + "init");
        await b.ExpectAsync(type + "init");
        await a.ExpectAsync("thefirstattack");
        return (a, b);
    }

    [Fact]
    public async Task PlayersPairThroughTheBalancerADrainingNodeGetsNoNewOnesAndAVanishedClientIsNoticed()
    {
        // two players pair and play through it (on one node or across the two)
        var (a, b) = await PairAsync("pvp");
        await a.SendAsync("bsht");
        await b.ExpectAsync("bsht");
        await b.SendAsync("phps3");
        await a.ExpectAsync("phps3");

        // node a drains: its /healthz turns 503, the balancer takes it out, and newcomers all reach b
        _nodes[0].Terminate();
        await _nodes[0].WaitForOutputAsync(l => l.Contains(" drain matches=", StringComparison.Ordinal), "the drain line");
        await UntilAsync(() => Task.FromResult(_haproxyLog.Any(l => l.Contains("Server nodes/a is DOWN", StringComparison.Ordinal))), "node a taken out");
        // Counted only after haproxy has reported node a down, so any later growth comes from the
        // next pair.
        int onA = Connects(0), onB = Connects(1);
        var (c, d) = await PairAsync("pve");
        // Waiting for both newcomers on b first gives the check on a its meaning: by then both
        // connections have been placed.
        await UntilAsync(() => Task.FromResult(Connects(1) >= onB + 2), "the newcomers on node b");
        Assert.Equal(onA, Connects(0));
        await c.SendAsync("bsht");
        await d.ExpectAsync("bsht");

        // c's network vanishes (no FIN, no reset): the balancer's keep-alive probes find it and d is told it won
        int local = c.LocalPort;
        // Client and balancer share one machine, so packets of both directions arrive on the
        // loopback interface and one INPUT rule is needed for each. The client's own port limits
        // the loss to this one connection.
        string[] rules =
        [
            $"-s 127.0.0.1 -d 127.0.0.1 -p tcp --sport {local} --dport {_port} -j DROP",
            $"-s 127.0.0.1 -d 127.0.0.1 -p tcp --sport {_port} --dport {local} -j DROP",
        ];
        try
        {
            // Inserted at the head of the chain, so that an accepting rule already there cannot
            // let the packets through first.
            foreach (var r in rules) Iptables("-I INPUT -i lo " + r);
            // the probes take about 40 s; without them the balancer would hold c for its 1 h client time-out
            string? told = null;
            try
            {
                told = await d.ReadLineAsync(TimeSpan.FromSeconds(150));
            }
            catch (TimeoutException)
            {
                Assert.Fail("the opponent was not told within 150 s: the balancer did not notice the vanished client");
            }
            Assert.Equal("youwindisconnect", told);
        }
        finally
        {
            // Deletes by the same rule text. It may fail because an insertion above may not have
            // succeeded, and a failure here would hide the real one.
            foreach (var r in rules) Iptables("-D INPUT -i lo " + r, mayFail: true);
        }
    }

    private static void Iptables(string args, bool mayFail = false)
    {
        var start = new ProcessStartInfo("iptables") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Makes iptables wait for its lock instead of failing when another process holds it.
        start.ArgumentList.Add("-w");
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting for the exit; the other way round, a full error pipe
        // could block both sides.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (!mayFail) Assert.True(p.ExitCode == 0, $"iptables {args} failed (the test drops packets on loopback, which needs root): {err}");
    }

    /// <summary>
    /// Polls every 50 ms for up to 60 s, so a condition should be cheap and may be evaluated many
    /// times.
    /// </summary>
    private static Task UntilAsync(Func<Task<bool>> condition, string what) =>
        Until.TrueAsync(condition, $"timed out waiting for {what}", TimeSpan.FromSeconds(60), everyMs: 50);
}
