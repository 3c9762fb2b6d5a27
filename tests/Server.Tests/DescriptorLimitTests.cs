using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace BrickDuel.Server.Tests;

/// <summary>
/// The real server in a process of its own with few descriptors: more idle connections than it has descriptors
/// must cost refusals and closed connections, never the process, and a new player still gets a match.
/// </summary>
public sealed class DescriptorLimitTests
{
    /// <summary>
    /// Must stay well below Idlers, or nothing would be refused, and above 116, or the range check
    /// on the server's own limit would have no valid value.
    /// </summary>
    private const int DescriptorLimit = 256;
    private const int Idlers = 400;

    [Theory]
    [InlineData("")]
    [InlineData("pvpma")]
    public async Task MoreIdleConnectionsThanDescriptorsLeaveTheServerUpAndNewPlayersPlaying(string idleBytes)
    {
        var (server, output) = StartUnderLimit(DescriptorLimit);
        var idlers = new List<TcpClient>();
        try
        {
            int port = await PortAsync(output, "listening");
            var limits = await UntilAsync(() => output.FirstOrDefault(l => l.Contains(" limits max_connections=", StringComparison.Ordinal)), "limits line");
            int max = int.Parse(Regex.Match(limits, @"max_connections=(\d+)").Groups[1].Value);
            Assert.Contains($"descriptors={DescriptorLimit} ", limits);
            Assert.InRange(max, 16, DescriptorLimit - 100);

            for (int i = 0; i < Idlers; i += 50)
            {
                await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
                {
                    var c = new TcpClient();
                    lock (idlers) idlers.Add(c);
                    await c.ConnectAsync(System.Net.IPAddress.Loopback, port).WaitAsync(TestClient.Guard);
                    if (idleBytes.Length > 0)
                    {
                        try
                        {
                            await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes(idleBytes)).AsTask().WaitAsync(TestClient.Guard);
                        }
                        catch (IOException)
                        {
                            // refused before its bytes went
                        }
                    }
                }));
            }
            await UntilAsync(() => output.FirstOrDefault(l => l.Contains(" refuse remote=", StringComparison.Ordinal) && l.Contains(" rule=max-connections ", StringComparison.Ordinal)), "a refusal");

            // every idler is refused or, after the hello time, closed
            await Task.WhenAll(idlers.Select(async c =>
            {
                var buf = new byte[16];
                try
                {
                    Assert.Equal(0, await c.GetStream().ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(60)));
                }
                catch (IOException)
                {
                    // reset: closed as well
                }
            }));
            Assert.False(server.HasExited, "server died: " + string.Join("\n", output.TakeLast(20)));
            // and the server has let go of every one it admitted
            await UntilAsync(() => output.Count(l => l.Contains(" connect id=", StringComparison.Ordinal)) == output.Count(l => l.Contains(" disconnect id=", StringComparison.Ordinal)) ? "" : null, "all admitted idlers gone");

            // a new pair connects and plays
            var a = await TestClient.ConnectAsync(port);
            await a.SendAsync("pvpmatch", "mmr120");
            await UntilAsync(() => output.FirstOrDefault(l => l.Contains(" waiting id=", StringComparison.Ordinal)), "the first player waiting");
            var b = await TestClient.ConnectAsync(port);
            await b.SendAsync("pvpmatch", "mmr120");
            await a.ExpectAsync("pvpinit");
            await b.ExpectAsync("pvpinit");
            await a.ExpectAsync("thefirstattack");
            await a.SendAsync("bsht");
            await b.ExpectAsync("bsht");
            await b.SendAsync("phps3");
            await a.ExpectAsync("phps3");

            Assert.False(server.HasExited);
            var all = string.Join("\n", output);
            Assert.DoesNotContain("Unhandled exception", all);
            Assert.DoesNotContain("Out of memory", all);
            Assert.DoesNotContain("failed to accept", all);
            // hundreds refused, a few lines about it
            Assert.InRange(output.Count(l => l.Contains(" refuse", StringComparison.Ordinal)), 1, 12);
            await a.DisposeAsync();
            await b.DisposeAsync();
        }
        finally
        {
            foreach (var c in idlers) c.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }

    /// <summary>
    /// Both ports flooded at once under a 1500-descriptor limit: the HTTP port takes its few connections and
    /// refuses the rest at accept, so the game port still admits and pairs, and /healthz answers once the flood ends.
    /// </summary>
    [Fact]
    public async Task FloodsOfBothPortsUnderADescriptorLimitLeavePairingAndHealthWorking()
    {
        const int limit = 1500, flood = 1400;
        var (server, output) = StartUnderLimit(limit, "--http-port", "0");
        var idlers = new List<TcpClient>();
        var gameIdlers = new List<TcpClient>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            int port = await PortAsync(output, "listening");
            int httpPort = await PortAsync(output, "http");

            // idle connections to both ports together, more than the process has descriptors
            for (int i = 0; i < flood; i += 50)
            {
                await Task.WhenAll(Enumerable.Range(0, 100).Select(async k =>
                {
                    var c = new TcpClient();
                    lock (idlers)
                    {
                        idlers.Add(c);
                        if (k % 2 == 0) gameIdlers.Add(c);
                    }
                    try
                    {
                        await c.ConnectAsync(System.Net.IPAddress.Loopback, k % 2 == 0 ? port : httpPort).WaitAsync(TestClient.Guard);
                    }
                    catch (SocketException)
                    {
                        // refused while the backlog was full: refused as well
                    }
                }));
            }
            await UntilAsync(() => output.FirstOrDefault(l => l.Contains(" rule=http-max-connections ", StringComparison.Ordinal)), "an http refusal");
            Assert.False(server.HasExited, "server died: " + string.Join("\n", output.TakeLast(20)));

            // the game idlers go at their hello time-out while the http flood is still held: a new pair plays
            await Task.WhenAll(gameIdlers.Where(c => c.Connected).Select(async c =>
            {
                try
                {
                    Assert.Equal(0, await c.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(60)));
                }
                catch (IOException)
                {
                    // reset: closed as well
                }
            }));
            await using (var a = await TestClient.ConnectAsync(port))
            await using (var b = await TestClient.ConnectAsync(port))
            {
                await a.SendAsync("pvematch", "mmr120");
                await UntilAsync(() => output.FirstOrDefault(l => l.Contains(" waiting id=", StringComparison.Ordinal)), "the first player waiting", output);
                await b.SendAsync("pvematch", "mmr120");
                await a.ExpectAsync("pveinit");
                await b.ExpectAsync("pveinit");
                await a.ExpectAsync("thefirstattack");
                await a.SendAsync("bsht");
                await b.ExpectAsync("bsht");
            }

            // the flood stops; its idle HTTP connections are still open, and go at the header time-out
            var health = await UntilAsync(async () =>
            {
                try
                {
                    using var r = await http.GetAsync($"http://127.0.0.1:{httpPort}/healthz");
                    return r.IsSuccessStatusCode ? await r.Content.ReadAsStringAsync() : null;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    return null;
                }
            }, "/healthz answering");
            Assert.Equal("ok\n", health);

            Assert.False(server.HasExited);
            var all = string.Join("\n", output);
            Assert.DoesNotContain("Unhandled exception", all);
            Assert.DoesNotContain("Out of memory", all);
            Assert.DoesNotContain("stderr:", all);
        }
        finally
        {
            foreach (var c in idlers) c.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }

    /// <summary>
    /// The server in a process of its own under a descriptor limit, with a short hello time and no per-address
    /// cap; its output and error lines (marked "stderr: ") kept in one queue.
    /// </summary>
    private static (Process Server, ConcurrentQueue<string> Output) StartUnderLimit(int descriptors, params string[] flags)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", $"ulimit -n {descriptors} && exec dotnet \"$0\" \"$@\"", dll,
                     "--port", "0", "--bind", "127.0.0.1", "--status-interval", "0", "--hello-seconds", "2", "--max-connections-per-ip", "0" }.Concat(flags))
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var output = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data is { } l) output.Enqueue(l); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } l) output.Enqueue("stderr: " + l); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return (server, output);
    }

    /// <summary>The port of the server's "listening" or "http" endpoint line.</summary>
    private static async Task<int> PortAsync(ConcurrentQueue<string> output, string endpoint)
    {
        var pattern = endpoint + @" endpoint=127\.0\.0\.1:(\d+)";
        var line = await UntilAsync(() => output.Select(l => Regex.Match(l, pattern)).FirstOrDefault(m => m.Success), endpoint + " line");
        return int.Parse(line.Groups[1].Value);
    }

    private static Task<T> UntilAsync<T>(Func<Task<T?>> probe, string what) where T : class =>
        Until.FoundAsync(probe, $"timed out waiting for {what}", TimeSpan.FromSeconds(60), everyMs: 100);

    private static Task<T> UntilAsync<T>(Func<T?> probe, string what, IEnumerable<string>? output = null) where T : class =>
        Until.FoundAsync(probe, () => $"timed out waiting for {what}; output ends:\n{string.Join("\n", output?.TakeLast(12) ?? [])}",
            TimeSpan.FromSeconds(60), everyMs: 20);
}
