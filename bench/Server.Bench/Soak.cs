// Soak runs: the real server in a process of its own, attacked from loopback while a control match plays.
//   idle    - as many connections as the server takes, sending nothing: held count, memory per connection.
//   partial - connections each sitting on 60 KB of a line: the held-bytes bound, and memory given back after.
//   flood   - clients outside any match sending as fast as they can.
//   churn   - connections opened and dropped in a loop.
//   unread  - the server's stdout not read at all (a pipe nobody drains), while clients make it log as fast as
//             they may: requests and cancels inside the flood budget, and connections that say a line and go.
// Every phase is bounded in time and talks to 127.0.0.0/8 only.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

internal static class Soak
{
    public static async Task<int> RunAsync(string[] args)
    {
        string[] attacks = ["idle", "partial", "flood", "churn", "unread"];
        int idle = 15000, partial = 4000;
        var seconds = TimeSpan.FromSeconds(10);
        string gc = "";
        args = [.. args.Where(a => a != "--soak")];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--attacks": attacks = args[i + 1].Split(','); break;
                case "--idle": idle = int.Parse(args[i + 1]); break;
                case "--partial": partial = int.Parse(args[i + 1]); break;
                case "--seconds": seconds = TimeSpan.FromSeconds(double.Parse(args[i + 1])); break;
                case "--gc": gc = args[i + 1]; break; // e.g. "gcServer=1,GCConserveMemory=5"
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        Console.WriteLine($"# soak: attacks={string.Join(",", attacks)} idle={idle} partial={partial} seconds={seconds.TotalSeconds} gc={(gc == "" ? "as built" : gc)} cores={Environment.ProcessorCount}");
        Console.WriteLine("| attack | connections held | refused | RSS before | RSS peak | RSS 10 s after | RSS 30 s after | per connection | control p50 | control p99 | control max |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var attack in attacks)
        {
            await using var server = await ServerProcess.StartAsync(gc, readOutput: attack != "unread");
            Console.WriteLine(await RunOneAsync(attack, server, idle, partial, seconds));
        }
        return 0;
    }

    private static async Task<string> RunOneAsync(string attack, ServerProcess server, int idle, int partial, TimeSpan seconds)
    {
        await using var control = await Control.StartAsync(server.Port);
        await Task.Delay(TimeSpan.FromSeconds(2)); // settle, and the control's first lines
        long before = server.Rss();
        var attackers = new List<Socket>();
        int refused = 0;
        using var stop = new CancellationTokenSource(seconds);
        control.Measure();
        var peak = before;
        switch (attack)
        {
            case "idle":
            case "partial":
                var payload = attack == "partial" ? Encoding.ASCII.GetBytes("bbsu" + new string('p', 60_000 - 4)) : [];
                int n = attack == "idle" ? idle : partial;
                for (int i = 0; i < n; i += 200)
                {
                    var batch = await Task.WhenAll(Enumerable.Range(i, Math.Min(200, n - i)).Select(k => OpenAsync(server.Port, k, payload)));
                    attackers.AddRange(batch.OfType<Socket>());
                }
                // what the server kept: a refused or shed one reads its end at once
                await Task.Delay(TimeSpan.FromSeconds(2));
                foreach (var s in attackers.ToArray())
                {
                    if (s.Poll(0, SelectMode.SelectRead) && s.Available == 0) { attackers.Remove(s); s.Dispose(); refused++; }
                }
                refused += n - attackers.Count - refused;
                peak = Math.Max(peak, server.Rss());
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                peak = Math.Max(peak, server.Rss());
                break;
            case "flood":
                var line = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("bbsu" + new string('f', 1495) + "\n", 40)));
                await Task.WhenAll(Enumerable.Range(0, 8).Select(async k =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        using var s = await OpenAsync(server.Port, k, []) ?? throw new InvalidOperationException("flooder refused");
                        try { while (!stop.IsCancellationRequested) await s.SendAsync(line, SocketFlags.None, stop.Token); }
                        catch (Exception e) when (e is SocketException or OperationCanceledException) { refused++; }
                    }
                }));
                peak = Math.Max(peak, server.Rss());
                break;
            case "unread":
                // 20 clients asking and cancelling at 1,800 lines a second each (the budget is 2,000), 4 churning
                var asks = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("pvpmatch\nmatchcancel\n", 90)));
                var say = Encoding.ASCII.GetBytes("mmr120\n");
                await Task.WhenAll(Enumerable.Range(0, 24).Select(async k =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        using var s = await OpenAsync(server.Port, k, k < 20 ? [] : say);
                        if (s is null) { refused++; continue; }
                        if (k >= 20) { s.Close(0); continue; }
                        try
                        {
                            while (!stop.IsCancellationRequested)
                            {
                                await s.SendAsync(asks, SocketFlags.None, stop.Token);
                                await Task.Delay(100, stop.Token);
                            }
                        }
                        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
                    }
                }));
                peak = Math.Max(peak, server.Rss());
                break;
            case "churn":
                var hello = Encoding.ASCII.GetBytes("pvpmatch\nmmr120\n");
                await Task.WhenAll(Enumerable.Range(0, 16).Select(async k =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        using var s = await OpenAsync(server.Port, k, k % 2 == 0 ? hello : []);
                        if (s is null) { refused++; continue; }
                        s.Close(0);
                    }
                }));
                peak = Math.Max(peak, server.Rss());
                break;
        }
        var (p50, p99, max) = control.Result();
        int held = attackers.Count;
        foreach (var s in attackers) s.Dispose();
        await Task.Delay(TimeSpan.FromSeconds(10));
        long after10 = server.Rss();
        await Task.Delay(TimeSpan.FromSeconds(20));
        long after30 = server.Rss();
        string per = held > 0 ? $"{(peak - before) / (double)held / 1024:0.0} KiB" : "-";
        return $"| {attack} | {held:N0} | {refused:N0} | {Mb(before)} | {Mb(peak)} | {Mb(after10)} | {Mb(after30)} | {per} | {p50} | {p99} | {max} |";
    }

    private static string Mb(long bytes) => $"{bytes / 1e6:0} MB";

    // Spread over many loopback source addresses, as an attack from many hosts would be.
    private static async Task<Socket?> OpenAsync(int port, int k, byte[] payload)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Puts 150 clients on each address and moves through 250 addresses, so 37,500 values
            // of k pass before one repeats. k = 14,999 gives 127.0.100.150. Port 0 lets the system
            // choose the source port.
            s.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + k / 150 % 250), (byte)(1 + k % 150)]), 0));
            await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            if (payload.Length > 0) await s.SendAsync(payload, SocketFlags.None);
            return s;
        }
        catch (SocketException)
        {
            // A failed bind, connect or send ends here alike, and the caller sees only null. A
            // socket that is returned belongs to the caller, who must dispose it.
            s.Dispose();
            return null;
        }
    }

    /// <summary>One versus match, each side sending a timestamped 1500-byte line ten times a second.</summary>
    private sealed class Control : IAsyncDisposable
    {
        private readonly Socket[] _sides;
        /// <summary>
        /// Shared by all four loops; cancelling it is how DisposeAsync ends them.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Task> _loops = [];
        /// <summary>
        /// Milliseconds, added by both receive loops and cleared or copied by the caller, so each
        /// use takes the lock on this list.
        /// </summary>
        private readonly List<double> _latencies = [];
        private volatile bool _measuring;

        private Control(Socket[] sides) => _sides = sides;

        public static async Task<Control> StartAsync(int port)
        {
            // NoDelay keeps the system from holding back small writes, which would show up as
            // latency the server did not cause.
            var a = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await a.ConnectAsync(IPAddress.Loopback, port);
            await a.SendAsync("pvpmatch\nmmr120\n"u8.ToArray(), SocketFlags.None);
            // Gives the first side's request time to arrive before the second side connects.
            await Task.Delay(200);
            var b = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await b.ConnectAsync(IPAddress.Loopback, port);
            await b.SendAsync("pvpmatch\nmmr120\n"u8.ToArray(), SocketFlags.None);
            var c = new Control([a, b]);
            foreach (var s in c._sides)
            {
                c._loops.Add(c.SendLoopAsync(s));
                c._loops.Add(c.ReceiveLoopAsync(s));
            }
            return c;
        }

        public void Measure()
        {
            // Cleared before the flag goes up, so no sample of the new period is wiped.
            lock (_latencies) _latencies.Clear();
            _measuring = true;
        }

        public (string P50, string P99, string Max) Result()
        {
            _measuring = false;
            double[] l;
            // Sorts into a copy, so a receive loop that passed its check just before the flag fell
            // can still add without disturbing the figures.
            lock (_latencies) l = [.. _latencies.Order()];
            if (l.Length == 0) return ("-", "-", "-");
            string Ms(double v) => $"{v:0.00} ms";
            // Picks by position in the sorted list: 200 samples give index 100 for p50, 198 for
            // p99 and 199 for the maximum. The Min keeps the p99 index within the list.
            return (Ms(l[l.Length / 2]), Ms(l[Math.Min(l.Length - 1, (int)(l.Length * 0.99))]), Ms(l[^1]));
        }

        private async Task SendLoopAsync(Socket s)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    // The prefix and 19 zero-padded digits fill 23 characters; padding to 1499
                    // plus the newline makes 1500 bytes. The fixed width lets ReceiveLoopAsync cut
                    // the number out by position.
                    var line = Encoding.ASCII.GetBytes($"bbsu{Stopwatch.GetTimestamp():D19}".PadRight(1499, 'c') + "\n");
                    await s.SendAsync(line, SocketFlags.None, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        }

        private async Task ReceiveLoopAsync(Socket s)
        {
            var buf = new byte[1 << 16];
            // Bytes of a line not yet finished, kept between receives because TCP may split or
            // join lines anywhere.
            var pending = new List<byte>();
            try
            {
                while (true)
                {
                    int n = await s.ReceiveAsync(buf, SocketFlags.None, _stop.Token);
                    if (n == 0) return;
                    // Taken once, before any parsing, so lines that arrive together share one
                    // arrival time and the bench's own work is left out.
                    long now = Stopwatch.GetTimestamp();
                    pending.AddRange(buf.AsSpan(0, n));
                    int lf;
                    while ((lf = pending.IndexOf((byte)'\n')) >= 0)
                    {
                        var text = Encoding.ASCII.GetString([.. pending.GetRange(0, lf)]);
                        pending.RemoveRange(0, lf + 1);
                        if (_measuring && text.StartsWith("bbsu", StringComparison.Ordinal) && long.TryParse(text.AsSpan(4, 19), out long sent))
                            lock (_latencies) _latencies.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelled before the sockets go, so that waiting loops end through the cancellation
            // they catch; only then are they awaited.
            _stop.Cancel();
            foreach (var s in _sides) s.Dispose();
            await Task.WhenAll(_loops);
        }
    }

    /// <summary>The server's own dll, beside this bench's, started with the machine's descriptor limit.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port) => (_process, Port) = (process, port);

        public int Port { get; }

        /// <summary>
        /// Resident memory in bytes. The kernel reports kB, so 204800 becomes 209,715,200, which Mb
        /// shows as 210 MB. Returns 0 if the status has no VmRSS line.
        /// </summary>
        public long Rss()
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            return 0;
        }

        /// <param name="readOutput">False: its stdout is a pipe nobody reads, which fills and stays full.</param>
        public static async Task<ServerProcess> StartAsync(string gc, bool readOutput = true)
        {
            int port = LoopbackPort.Free();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll"), "--bind", "127.0.0.1", "--port", port.ToString(), "--status-interval", "0" })
                start.ArgumentList.Add(a);
            foreach (var kv in gc.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var (k, v) = (kv.Split('=')[0], kv.Split('=')[1]);
                start.Environment["DOTNET_" + k] = v;
            }
            var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start the server");
            p.OutputDataReceived += (_, e) => { if (e.Data is { } d && (d.Contains("warn:") || d.Contains("fail:") || d.Contains(" limits ") || d.Contains(" memory "))) Console.Error.WriteLine("server: " + d); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) Console.Error.WriteLine("server! " + d); };
            if (readOutput) p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            await Loopback.WaitListeningAsync(port, p, TimeSpan.FromSeconds(30));
            await Task.Delay(500);
            return new ServerProcess(p, port);
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited) _process.Kill();
            // Kill only asks for the end; waiting makes sure the process is gone before its handle
            // is disposed.
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }
}
