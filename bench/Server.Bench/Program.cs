// Load harness for the game server: N loopback clients in N/2 matches, each sending snapshot-sized
// "bbsu" lines to its opponent. Two phases per N:
//   paced - every client sends --rate lines/s (a game's snapshot cadence); latency under normal load.
//   flood - every client keeps --window lines in flight to its opponent; the server's throughput ceiling.
// Three set-ups under the same load, each in processes of its own, as deployed (the load generator apart,
// so neither competes with it for threads):
//   raw     - a bare relay that pairs connections in arrival order and copies bytes both ways: the floor.
//   single  - one game server node.
//   cluster - two nodes sharing matchmaking through a redis-server of the bench's own; clients alternate
//             between the nodes, so about half the matches are split across them.
//   linked  - the same with direct node links (--node-link): split matches' lines skip Redis.
// Everything is bounded by time and talks to 127.0.0.1 only. With --soak it runs the attack soaks of Soak.cs.
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

// Picks a role from the arguments: the raw relay, one of three other load programs, or the bench
// itself. The bench calls Bench.RunAsync for each combination of connection count, mode, round and
// set-up; that starts the set-up's processes, drives pairs of Client objects against them and
// returns a Row. Rows are printed as they come, then reduced to medians and compared with the raw
// relay. Sender and receiver of a line live in this one process, so a latency is the difference of
// two readings of the same Stopwatch clock. Clients must be connected, named, given their Peer and
// their time window, in that order, before their loops start.
if (args is ["--serve-raw"])
{
    // The floor in a process of its own: the bench starts this and reads the port from the first line.
    await using var relay = RawRelay.Start();
    Console.WriteLine($"port {relay.Port}");
    // Holds the relay open until the parent closes this process's input.
    await Console.In.ReadToEndAsync();
    return 0;
}

// These three are looked for anywhere in the arguments, in this order, and before
// BenchOptions.Parse, which would throw on their names.
if (args.Contains("--soak")) return await Soak.RunAsync(args);
if (args.Contains("--bed-clients")) return await BedClients.RunAsync(args);
if (args.Contains("--drive")) return await Drive.RunAsync(args);
var opts = BenchOptions.Parse(args);
Console.WriteLine($"# server bench: connections={string.Join(",", opts.Connections)} duration={opts.Duration.TotalSeconds}s warmup={opts.Warmup.TotalSeconds}s " +
                  $"line={opts.LineBytes}B rate={opts.Rate}/s/client window={opts.Window} cores={Environment.ProcessorCount} server={(opts.ServerPort is { } p ? $"external 127.0.0.1:{p}" : "own processes")} budgets={(opts.Budgets ? "on" : "off")} rounds={opts.Rounds}");
var runs = new List<Bench.Row>();
foreach (int n in opts.Connections)
{
    foreach (var mode in opts.Modes)
    {
        // Set-ups take turns round after round, so a busy moment of the machine does not land on one alone.
        for (int round = 0; round < opts.Rounds; round++)
        {
            foreach (var setup in opts.Setups)
            {
                var r = await Bench.RunAsync(n, mode, setup, opts);
                runs.Add(r);
                Console.WriteLine(r.Text);
            }
        }
    }
}
// One row per set-up: the median of its rounds, figure by figure.
var rows = runs.GroupBy(r => (r.Connections, r.Mode, r.Setup)).Select(Bench.Row.Median).ToList();
Console.WriteLine();
Console.WriteLine("| connections | mode | set-up | split matches | lines/s relayed | MB/s | relay CPU (cores) | p50 latency | p99 latency | max latency | dropped clients | p50 / raw | p99 / raw |");
Console.WriteLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows)
{
    // Looks up the floor for the same connection count and mode. Without a raw set-up in the run
    // it is null and the ratios print as "-".
    var raw = rows.FirstOrDefault(x => x.Connections == r.Connections && x.Mode == r.Mode && x.Setup == "raw");
    // A zero means no latency was measured, so it gives "-" too. Otherwise 300 ticks against a
    // floor of 200 print as 1.50×.
    string Ratio(long mine, long floor) => floor > 0 && mine > 0 ? $"{(double)mine / floor:0.00}×" : "-";
    Console.WriteLine($"{r.Text} {Ratio(r.P50Ticks, raw?.P50Ticks ?? 0)} | {Ratio(r.P99Ticks, raw?.P99Ticks ?? 0)} |");
}
return 0;

/// <summary>
/// A ServerPort means a server that is already running on this machine; null lets the bench start
/// its own.
/// </summary>
internal sealed record BenchOptions(int[] Connections, string[] Modes, TimeSpan Duration, TimeSpan Warmup, int LineBytes, double Rate, int Window, int? ServerPort,
    string[] Setups, string RedisServer, bool Budgets, int Rounds)
{
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions([1000, 5000], ["paced"], TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(2), 1500, 20, 4, null,
            ["raw", "single", "cluster"], "redis-server", false, 1);
        // Options come as name and value, hence the step of two. They apply from left to right, so
        // a later one wins: --server-port narrows the set-ups to "single", and a --setups after it
        // replaces that again.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            o = args[i] switch
            {
                "--connections" => o with { Connections = v.Split(',').Select(int.Parse).ToArray() },
                "--modes" => o with { Modes = v.Split(',') },
                "--duration" => o with { Duration = TimeSpan.FromSeconds(double.Parse(v)) },
                "--warmup" => o with { Warmup = TimeSpan.FromSeconds(double.Parse(v)) },
                "--line-bytes" => o with { LineBytes = int.Parse(v) },
                "--rate" => o with { Rate = double.Parse(v) },
                "--window" => o with { Window = int.Parse(v) },
                "--server-port" => o with { ServerPort = int.Parse(v), Setups = ["single"] },
                "--setups" => o with { Setups = v.Split(',') },
                "--redis-server" => o with { RedisServer = v },
                "--budgets" => o with { Budgets = v == "on" },
                "--rounds" => o with { Rounds = Math.Max(1, int.Parse(v)) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        // Clients play in pairs, so an odd count would leave one waiting for an opponent until
        // set-up timed out.
        if (o.Connections.Any(c => c < 2 || c % 2 != 0)) throw new ArgumentException("connection counts must be even and >= 2");
        if (o.Setups.Except(["raw", "single", "cluster", "linked"]).FirstOrDefault() is { } bad) throw new ArgumentException($"unknown set-up {bad}");
        return o;
    }
}

internal static class Bench
{
    // "bbsu{"t":<19 digits>,"s":<7 digits>,"p":"xxxx..."}" - fixed offsets keep encoding and parsing cheap.
    private const int TimeOffset = 9;
    /// <summary>
    /// Skips the 19 digits of the time and the 5 characters of ,"s": after them, which gives 9 + 19
    /// + 5 = 33. Any change to the head built in Client must be matched here.
    /// </summary>
    private const int SenderOffset = TimeOffset + 19 + 5;

    /// <summary>
    /// Latencies are in Stopwatch ticks and turn into milliseconds only in Text; Split is the share
    /// of clients whose opponent sits on another node.
    /// </summary>
    public sealed record Row(int Connections, string Mode, string Setup, double Split, double LinesPerSecond, double MegabytesPerSecond,
        long P50Ticks, long P99Ticks, long MaxTicks, int Dropped, double Cores)
    {
        public string Text =>
            $"| {Connections} | {Mode} | {Setup} | {Split:P0} | {LinesPerSecond:N0} | {MegabytesPerSecond:N1} | {Cores:0.00} | {Ms(P50Ticks)} | {Ms(P99Ticks)} | {Ms(MaxTicks)} | {Dropped} |";

        /// <summary>
        /// Takes each figure's median by itself, so a row may combine figures of different rounds.
        /// With an even count it is the upper of the two middle values: of 4 rounds, the third
        /// smallest. Split and the labels come from the first round.
        /// </summary>
        public static Row Median(IEnumerable<Row> rounds)
        {
            var all = rounds.ToList();
            T Mid<T>(Func<Row, T> f) => all.Select(f).Order().ElementAt(all.Count / 2);
            return all[0] with
            {
                LinesPerSecond = Mid(r => r.LinesPerSecond), MegabytesPerSecond = Mid(r => r.MegabytesPerSecond),
                P50Ticks = Mid(r => r.P50Ticks), P99Ticks = Mid(r => r.P99Ticks), MaxTicks = Mid(r => r.MaxTicks), Dropped = Mid(r => r.Dropped),
                Cores = Mid(r => r.Cores),
            };
        }
    }

    /// <summary>A node in a process of its own, as deployed; flood mode outruns any game on purpose, so budgets are off unless asked for.</summary>
    private static Task<ChildProcess> StartNodeAsync(BenchOptions o, string? redis = null, string? id = null, bool link = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll");
        // Port 0 lets the system choose a free port, which is then read from the node's "listening
        // endpoint=" line.
        var args = new List<string> { dll, "--bind", "127.0.0.1", "--port", "0", "--status-interval", "0" };
        if (!o.Budgets) args.AddRange(["--max-lines-per-second", "0", "--max-kib-per-second", "0"]);
        // every load client comes from 127.0.0.1
        args.AddRange(["--max-connections-per-ip", "0"]);
        if (redis is not null) args.AddRange(["--redis", redis, "--node-id", id!]);
        if (link) args.AddRange(["--node-link", "127.0.0.1:0"]);
        // Takes the text after the last colon up to the next space, so an endpoint ending in
        // ":40123 " gives 40123. Null for other lines keeps the wait going.
        return ChildProcess.StartAsync("dotnet", args, line => line.Contains("listening endpoint=", StringComparison.Ordinal)
            ? int.Parse(line[(line.LastIndexOf(':') + 1)..].Split(' ')[0]) : null);
    }

    /// <summary>
    /// Each process joins hosts as soon as it is up, so if a later one fails to start, the finally
    /// block still stops the earlier ones.
    /// </summary>
    public static async Task<Row> RunAsync(int n, string mode, string setup, BenchOptions o)
    {
        var hosts = new List<IAsyncDisposable>();
        int[] ports;
        string? redisEndPoint = null;
        try
        {
            switch (setup)
            {
                case "raw":
                    // Runs this same program again; "--serve-raw" must be its sole argument to
                    // match the test at the top.
                    var relay = await ChildProcess.StartAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.Bench.dll"), "--serve-raw"],
                        line => line.StartsWith("port ", StringComparison.Ordinal) ? int.Parse(line[5..]) : null);
                    hosts.Add(relay);
                    ports = [relay.Port];
                    break;
                // Nothing is started here, so the bench has no process to measure and relay CPU
                // shows as 0.
                case "single" when o.ServerPort is { } external:
                    ports = [external];
                    break;
                case "single":
                    var node = await StartNodeAsync(o);
                    hosts.Add(node);
                    ports = [node.Port];
                    break;
                // Serves both "cluster" and "linked", which differ just in the link flag. Redis
                // comes first, since the nodes are given its address.
                default:
                    var redis = await RedisProcess.StartAsync(o.RedisServer);
                    hosts.Add(redis);
                    redisEndPoint = redis.EndPoint;
                    var n1 = await StartNodeAsync(o, redis.EndPoint, "b1", setup == "linked");
                    hosts.Add(n1);
                    var n2 = await StartNodeAsync(o, redis.EndPoint, "b2", setup == "linked");
                    hosts.Add(n2);
                    ports = [n1.Port, n2.Port];
                    break;
            }
            // Redis is not a ChildProcess, so the CPU figure adds up the relay or the nodes and
            // leaves Redis out.
            var children = hosts.OfType<ChildProcess>().ToList();
            return await RunAgainstAsync(n, mode, setup, ports, o, redisEndPoint, () => children.Aggregate(TimeSpan.Zero, (t, c) => t + c.Cpu));
        }
        finally
        {
            // Stops in reverse order of starting, so the nodes go before the Redis they use.
            hosts.Reverse();
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }

    /// <summary>
    /// Connects and pairs the clients, lets them send through warm-up and measurement, then closes
    /// them and works out the row. The cpu callback gives the total used so far, so two readings
    /// are subtracted.
    /// </summary>
    private static async Task<Row> RunAgainstAsync(int n, string mode, string setup, int[] ports, BenchOptions o, string? redisEndPoint, Func<TimeSpan> cpu)
    {
        bool raw = setup == "raw";
        var clients = new Client[n];
        // Two nodes: match k is formed on its own, its waiter on node 1 and its asker alternating between the
        // nodes, so exactly half the matches are split across them.
        var nodeOf = new int[n];
        // Even ids wait on node 0. Odd ids go by match number: ids 1 and 5 to node 0, ids 3 and 7
        // to node 1, so matches 0 and 2 stay on one node and 1 and 3 are split.
        for (int id = 0; id < n; id++) nodeOf[id] = ports.Length < 2 || id % 2 == 0 ? 0 : (id / 2) % 2;
        async Task JoinAsync(int id)
        {
            clients[id] = await Client.ConnectAsync(id, ports[nodeOf[id]], o);
            // The raw relay knows no matchmaking, so its clients send their names at once and the
            // relay passes them across. Against a server the name follows later, in
            // HandshakeAsync.
            await clients[id].SendTextAsync(raw ? $"usnm{id}\n" : "pvpmatch\nmmr120\n");
        }
        if (ports.Length < 2)
        {
            // Connect in modest batches so the listen backlog never overflows.
            for (int i = 0; i < n; i += 256)
                await Task.WhenAll(Enumerable.Range(i, Math.Min(256, n - i)).Select(JoinAsync));
        }
        else
        {
            // A connection of the bench's own, used just to watch the nodes' waiting list.
            await using var probe = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redisEndPoint!);
            var db = probe.GetDatabase();
            // One deadline for pairing all the clients, not one per match.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Polls until the list has exactly this length: 1 shows that the waiter is listed, 0
            // that its opponent has taken it.
            async Task UntilListedAsync(long count)
            {
                while (await db.SortedSetLengthAsync("brickduel:wait:pvp") != count)
                {
                    if (DateTime.UtcNow > deadline) throw new TimeoutException("matchmaking did not settle");
                    await Task.Delay(1);
                }
            }
            // One match at a time, so that ids 2k and 2k + 1 meet. Joining several at once could
            // pair clients other than those nodeOf has placed together.
            for (int id = 0; id < n; id += 2)
            {
                await JoinAsync(id);
                await UntilListedAsync(1);
                await JoinAsync(id + 1);
                await UntilListedAsync(0);
            }
        }
        using var setupTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await Task.WhenAll(clients.Select(c => c.HandshakeAsync(setupTimeout.Token)));
        // PeerId comes from the handshake, so this must follow it. It must also come before the
        // receive loops, which return flood credits through Peer.
        foreach (var c in clients) c.Peer = clients[c.PeerId];
        double split = clients.Count(c => nodeOf[c.Id] != nodeOf[c.PeerId]) / (double)n;

        var clock = Stopwatch.StartNew();
        var measureFrom = Stopwatch.GetTimestamp() + (long)(o.Warmup.TotalSeconds * Stopwatch.Frequency);
        var measureTo = measureFrom + (long)(o.Duration.TotalSeconds * Stopwatch.Frequency);
        // The receive loops compare against these bounds, so they are set before any loop starts.
        foreach (var c in clients) c.Window(measureFrom, measureTo);
        // ToArray starts the loops now, receivers ahead of senders, so the first lines already
        // find a reader.
        var receivers = clients.Select(c => c.ReceiveLoopAsync()).ToArray();
        var senders = clients.Select(c => mode == "flood" ? c.FloodAsync(measureTo, o.Window) : c.PacedAsync(measureTo, o.Rate)).ToArray();
        // the relay's own CPU time over the measured window, in cores
        await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), measureFrom));
        // Read at the end of the warm-up, so start-up and warm-up cost stay out of the figure.
        var cpuFrom = cpu();
        await Task.WhenAll(senders);
        // CPU seconds per second of wall time: 15 s of CPU over a 10 s window makes 1.5 cores.
        double cores = (cpu() - cpuFrom).TotalSeconds / Stopwatch.GetElapsedTime(measureFrom).TotalSeconds;
        // Let in-flight lines land, then close everything.
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var c in clients) c.Close();
        // The loops fill Latencies, MeasuredLines and Dropped without a lock, so they must have
        // ended before the sums below.
        await Task.WhenAll(receivers);
        foreach (var c in clients) c.Dispose();

        long lines = clients.Sum(c => c.MeasuredLines);
        var lat = clients.SelectMany(c => c.Latencies).ToArray();
        Array.Sort(lat);
        double secs = o.Duration.TotalSeconds;
        int dropped = clients.Count(c => c.Dropped);
        // Reads a quantile from the sorted ticks: with 200 samples, p50 is index 100. Min keeps
        // the index inside the array, and no samples give 0.
        long At(double q) => lat.Length == 0 ? 0 : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        // MB/s is worked out from the configured line size, not from bytes counted: 20,000 lines/s
        // of 1500 bytes are 30 MB/s.
        return new Row(n, mode, setup, split, lines / secs, lines * (double)o.LineBytes / secs / 1e6, At(0.50), At(0.99), lat.Length == 0 ? 0 : lat[^1], dropped, cores);
    }

    internal static string Ms(long ticks) => $"{ticks * 1000.0 / Stopwatch.Frequency:0.00} ms";

    /// <summary>
    /// One simulated player on one connection. During the load a sending loop and a receiving loop
    /// run side by side, and only the receiving loop touches the read buffer and the latency list.
    /// </summary>
    internal sealed class Client : IDisposable
    {
        private readonly Socket _socket;
        private readonly NetworkStream _stream;
        private readonly byte[] _template;
        private readonly byte[] _buf = new byte[256 * 1024];
        private int _start, _end;
        /// <summary>
        /// Lines this client may still send in flood mode; the opponent's receive loop hands one
        /// back for each line it gets.
        /// </summary>
        private readonly SemaphoreSlim _credits = new(0);
        private long _from, _to;
        /// <summary>
        /// Set by Close while the receive loop may be running on another thread, hence volatile.
        /// </summary>
        private volatile bool _closing;

        private Client(int id, Socket socket, int lineBytes)
        {
            Id = id;
            _socket = socket;
            _stream = new NetworkStream(socket, ownsSocket: true);
            // The time is a run of 19 zeros that each send overwrites in its own copy; the id is
            // fixed for the life of the client.
            var head = $"bbsu{{\"t\":{0:D19},\"s\":{id:D7},\"p\":\"";
            // The 3 are the closing quote, brace and LF, so a line has exactly lineBytes bytes:
            // for 1500, a head of 46 and 1451 of padding. Below 49 the padding is 0 and the line
            // stays at 49.
            int pad = Math.Max(0, lineBytes - head.Length - 3);
            _template = Encoding.ASCII.GetBytes(head + new string('x', pad) + "\"}\n");
        }

        public int Id { get; }
        /// <summary>
        /// Stays at -1 until the opponent's name line has arrived; HandshakeAsync loops on that.
        /// </summary>
        public int PeerId { get; private set; } = -1;
        public Client? Peer { get; set; }
        /// <summary>
        /// Counted by the receiver, so these are lines that got through and not lines sent.
        /// </summary>
        public long MeasuredLines { get; private set; }
        public List<long> Latencies { get; } = new(4096);
        public bool Dropped { get; private set; }

        public static Task<Client> ConnectAsync(int id, int port, BenchOptions o) => ConnectAsync(id, new IPEndPoint(IPAddress.Loopback, port), o.LineBytes);

        public static async Task<Client> ConnectAsync(int id, IPEndPoint server, int lineBytes)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await s.ConnectAsync(server);
            }
            catch
            {
                s.Dispose();
                throw;
            }
            return new Client(id, s, lineBytes);
        }

        /// <summary>Reads lines until one starts with <paramref name="prefix"/>; the rest of it.</summary>
        public async Task<string> ExpectAsync(string prefix, CancellationToken ct)
        {
            while (true)
            {
                var line = await ReadLineAsync(ct) ?? throw new InvalidOperationException($"client {Id} closed waiting for {prefix}");
                // Decoded at once, because the bytes lie in the read buffer and the next read may
                // overwrite them.
                var text = Encoding.ASCII.GetString(line.Span);
                if (text.StartsWith(prefix, StringComparison.Ordinal)) return text[prefix.Length..];
            }
        }

        public async Task SendTextAsync(string text) => await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));

        public void Window(long from, long to) => (_from, _to) = (from, to);

        /// <summary>Init, first attack, then the opponent's name line tells who the opponent is.</summary>
        public async Task HandshakeAsync(CancellationToken ct)
        {
            // Keeps the client from sending its name twice. Against the raw relay no "pvpinit"
            // comes, and the name has already gone out.
            bool named = false;
            while (PeerId < 0)
            {
                var line = await ReadLineAsync(ct) ?? throw new InvalidOperationException($"client {Id} closed during setup");
                var text = Encoding.ASCII.GetString(line.Span);
                if (text == "pvpinit" && !named)
                {
                    named = true;
                    await SendTextAsync($"usnm{Id}\n");
                }
                else if (text.StartsWith("usnm", StringComparison.Ordinal))
                {
                    PeerId = int.Parse(text.AsSpan(4));
                }
            }
        }

        /// <summary>
        /// Sends at a steady pace whether or not earlier lines have arrived; a rate of 20 means one
        /// line every 50 ms. Ends at the given tick or when the connection drops.
        /// </summary>
        public async Task PacedAsync(long until, double rate)
        {
            var period = TimeSpan.FromSeconds(1 / rate);
            // Spread the clients over the period instead of firing them in lockstep.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds));
            using var timer = new PeriodicTimer(period);
            while (Stopwatch.GetTimestamp() < until && !Dropped)
            {
                if (!await SendSnapshotAsync()) return;
                await timer.WaitForNextTickAsync();
            }
        }

        /// <summary>
        /// Keeps at most window lines on their way: each send takes a credit, and the opponent's
        /// receive loop gives it back. With a window of 4, the fifth line waits until one of the
        /// first four has landed.
        /// </summary>
        public async Task FloodAsync(long until, int window)
        {
            _credits.Release(window);
            while (Stopwatch.GetTimestamp() < until && !Dropped)
            {
                if (!await _credits.WaitAsync(TimeSpan.FromSeconds(5))) return; // peer gone
                if (!await SendSnapshotAsync()) return;
            }
        }

        private async Task<bool> SendSnapshotAsync()
        {
            var line = (byte[])_template.Clone();
            // D19 pads with zeros to the full width, so the time always fills the same 19 bytes.
            // It is taken just before the write, so time spent blocked in the write counts as
            // latency.
            Utf8Formatter.TryFormat(Stopwatch.GetTimestamp(), line.AsSpan(TimeOffset, 19), out _, new System.Buffers.StandardFormat('D', 19));
            try
            {
                await _stream.WriteAsync(line);
                return true;
            }
            catch (IOException)
            {
                Dropped = true;
                return false;
            }
        }

        public async Task ReceiveLoopAsync()
        {
            try
            {
                while (await ReadLineAsync(CancellationToken.None) is { } line)
                {
                    var span = line.Span;
                    // Passes over lines that are not snapshots. The length test makes sure that
                    // the slice holding the time lies within the line.
                    if (!span.StartsWith("bbsu"u8) || span.Length < SenderOffset + 7) continue;
                    // Taken before parsing, so the cost of parsing does not enter the latency.
                    long now = Stopwatch.GetTimestamp();
                    bool stamped = Utf8Parser.TryParse(span.Slice(TimeOffset, 19), out long sent, out _);
                    // Credit goes back to the opponent, whose line this was.
                    Peer?._credits.Release();
                    // Judged by when the line was sent: one sent just inside the window still
                    // counts if it lands after the end, and one sent during warm-up does not.
                    if (stamped && sent >= _from && sent < _to)
                    {
                        MeasuredLines++;
                        Latencies.Add(now - sent);
                    }
                }
            }
            catch (Exception) when (_closing)
            {
            }
            catch (IOException)
            {
            }
            // An end that Close did not cause means the other side ended the connection.
            if (!_closing) Dropped = true;
        }

        public void Close()
        {
            // The flag goes up before the socket closes, so the receive loop that this wakes sees
            // a planned end and does not report a drop.
            _closing = true;
            _socket.Close(0);
        }

        /// <summary>After the receive loops ended: nothing reads the stream or releases credits any more.</summary>
        public void Dispose()
        {
            _stream.Dispose();
            _credits.Dispose();
        }

        /// <summary>
        /// Gives the next line as a slice of the read buffer, without its LF, or null at the end of
        /// the stream. The slice holds only until the next call, which may move or overwrite the
        /// bytes. There must be one reader at a time: first the set-up methods, then the receive
        /// loop.
        /// </summary>
        private async Task<ReadOnlyMemory<byte>?> ReadLineAsync(CancellationToken ct)
        {
            while (true)
            {
                int lf = Array.IndexOf(_buf, (byte)'\n', _start, _end - _start);
                if (lf >= 0)
                {
                    var line = new ReadOnlyMemory<byte>(_buf, _start, lf - _start);
                    _start = lf + 1;
                    return line;
                }
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                int read = await _stream.ReadAsync(_buf.AsMemory(_end), ct);
                if (read == 0) return null;
                _end += read;
            }
        }
    }
}

/// <summary>The floor: pairs connections in arrival order and copies bytes both ways, nothing else.</summary>
internal sealed class RawRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task _accepting;
    /// <summary>
    /// Keeps every accepted socket for DisposeAsync, including one still waiting for a partner.
    /// </summary>
    private readonly ConcurrentBag<Socket> _sockets = [];

    private RawRelay()
    {
        _listener.Start(4096);
        _accepting = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public static RawRelay Start() => new();

    private async Task AcceptLoopAsync()
    {
        Socket? waiting = null;
        try
        {
            while (true)
            {
                var s = await _listener.AcceptSocketAsync();
                s.NoDelay = true;
                _sockets.Add(s);
                // The first of two connections is held and the second completes the pair: arrivals
                // 0 and 1 are joined, then 2 and 3.
                if (waiting is null) { waiting = s; continue; }
                // Each direction has a task of its own that nobody awaits; it ends when its
                // sockets close.
                _ = CopyAsync(waiting, s);
                _ = CopyAsync(s, waiting);
                waiting = null;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task CopyAsync(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                // A send may take fewer bytes than offered, so the rest is sent in further rounds.
                for (int sent = 0; sent < n;) sent += await to.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        // Passes the end of the data on to the other side but closes just this direction, so the
        // opposite copy can still finish.
        try { to.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping the listener ends the accept loop. Once that has been awaited no socket can be
        // added, and disposing the sockets then ends the copies.
        _listener.Stop();
        await _accepting;
        foreach (var s in _sockets) s.Dispose();
    }
}

/// <summary>A set-up's process: started, its port read from its output, stopped by closing its input, then killed.</summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ChildProcess(Process process, int port) => (_process, Port) = (process, port);

    public int Port { get; }

    /// <summary>CPU time the process has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            // Process caches its figures; without Refresh a second reading could repeat the first.
            _process.Refresh();
            return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Starts the program and returns once portOf has found a port in a line of its output. An
    /// early exit or 60 seconds without a port ends in an exception.
    /// </summary>
    public static async Task<ChildProcess> StartAsync(string exe, IEnumerable<string> args, Func<string, int?> portOf)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {exe}");
        // Makes the awaiting code resume on its own instead of inside the output callback, which
        // would hold up the reading of further lines.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && portOf(line) is { } found) port.TrySetResult(found);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) Console.Error.WriteLine("child: " + line);
        };
        // Ends the wait early if the process dies first. Once the port is known, TrySetException
        // does nothing, so a later exit is harmless here.
        p.Exited += (_, _) => port.TrySetException(new InvalidOperationException($"{exe} exited with {p.ExitCode} before it listened"));
        p.EnableRaisingEvents = true;
        // Both pipes are read for as long as the process lives; a full pipe would block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new ChildProcess(p, await port.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.StandardInput.Close();
            // SIGTERM would drain a node for up to its drain time; the bench has nothing left to finish.
            _process.Kill(entireProcessTree: true);
        }
        // Kill does not wait, so this makes sure the process has gone before the next one in the
        // list is stopped.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}

/// <summary>A redis-server of the bench's own on a free loopback port, without persistence.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private RedisProcess(Process process, string dir, int port) => (_process, _dir, Port) = (process, dir, port);

    public int Port { get; }

    public string EndPoint => $"127.0.0.1:{Port}";

    public static async Task<RedisProcess> StartAsync(string exe)
    {
        // The port is chosen beforehand and passed in, since Redis's output is not searched for
        // it.
        int port = LoopbackPort.Free();
        var dir = Directory.CreateTempSubdirectory("brickduel-bench-redis-").FullName;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir, "--maxclients", "1000" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {exe}");
        // The output is read and thrown away, so that a full pipe cannot block Redis.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await Loopback.WaitListeningAsync(port, p, TimeSpan.FromSeconds(20));
        return new RedisProcess(p, dir, port);
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        // The process must have ended before its working directory is deleted below. A failed
        // delete is let go, as it would only leave a temporary directory behind.
        _process.WaitForExit();
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

internal static class Loopback
{
    /// <summary>Until the process takes connections on the port (or has exited, or the time is up).</summary>
    public static async Task WaitListeningAsync(int port, Process process, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            // Tries with a new client every 20 ms, as a refused one is not used again. Once the
            // time is up or the process has exited, the filter no longer matches and the
            // SocketException reaches the caller.
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }
}
