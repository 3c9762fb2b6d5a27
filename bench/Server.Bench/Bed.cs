// Load clients for the network test bed (.ci/netbed.py): each plays versus matches over and over against
// whoever the server pairs it with, and writes one JSON line per match it saw, for the bed to check.
// A match: both sides send numbered "bbsu" lines every --line-ms; after --match-seconds the side that got
// "thefirstattack" sends an end mark, the other answers "lose" and a last numbered line, and the first then
// reports "win". Every relayed line carries the sender's next number, so a line lost, doubled or overtaken
// shows as a gap. Reading stdin to its end stops new matches; those in play finish (or time out) first.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

/// <summary>
/// Plays the load matches and turns each into a record. RunAsync parses the options, starts the
/// clients side by side and waits for stdin to end before it cancels a shared stop token. A
/// BedClient plays one match at a time on a fresh connection: PlayAsync connects and waits for the
/// pairing, then MatchAsync runs a sending task beside a reading loop. One dictionary travels
/// through these steps, gathers the facts of the match and is written out at the end. The stop
/// token reaches the pairing wait but not MatchAsync, so a match under way plays on until its own
/// outcome or the drain limit.
/// </summary>
internal static class BedClients
{
    /// <summary>
    /// PairSeconds bounds the whole wait for an opponent, SilentSeconds the gap before any one line
    /// within a match, and DrainSeconds the wait for open matches once stdin has ended.
    /// </summary>
    private sealed record Options(int Clients, IPEndPoint[] Servers, string Tag, double MatchSeconds, int LineMs, double SilentSeconds,
        double PairSeconds, double DrainSeconds);

    /// <summary>
    /// Bad options give exit code 2. A drain that runs out of time is reported on stderr but still
    /// gives 0, so the caller must judge by the records.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("bed clients: " + ex.Message);
            return 2;
        }
        using var stop = new CancellationTokenSource();
        // Clients finish on different threads; this lock keeps each JSON record whole on its own
        // line.
        var output = new object();
        void Write(Dictionary<string, object?> record)
        {
            var text = JsonSerializer.Serialize(record);
            lock (output) Console.WriteLine(text);
        }
        // Clients are dealt to the servers in turn: with two servers, clients 0 and 2 go to the
        // first, 1 and 3 to the second. ToArray matters, because Select is lazy and without it no
        // client would start before stdin had ended.
        var clients = Enumerable.Range(0, o.Clients).Select(i => new BedClient($"{o.Tag}{i}", o.Servers[i % o.Servers.Length], o, Write).RunAsync(stop.Token)).ToArray();
        // the bed closes our stdin to stop us
        await Console.In.ReadToEndAsync();
        stop.Cancel();
        var all = Task.WhenAll(clients);
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(o.DrainSeconds))) != all)
            Console.Error.WriteLine($"bed clients: matches still open after {o.DrainSeconds}s of draining");
        lock (output) Console.Out.Flush();
        return 0;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options(4, [], "c", 4, 100, 20, 20, 45);
        for (int i = 0; i < args.Length; i++)
        {
            // Taking a value moves the loop index on, so the next round starts at the following
            // option: for "--line-ms 50" at index 0, V returns index 1 and the loop goes on at 2.
            // Without a value the index stays put, so the message names the option itself.
            string V() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--bed-clients" => o with { Clients = int.Parse(V()) },
                "--servers" => o with { Servers = V().Split(',').Select(IPEndPoint.Parse).ToArray() },
                "--tag" => o with { Tag = V() },
                "--match-seconds" => o with { MatchSeconds = double.Parse(V()) },
                "--line-ms" => o with { LineMs = int.Parse(V()) },
                "--silent-seconds" => o with { SilentSeconds = double.Parse(V()) },
                "--pair-seconds" => o with { PairSeconds = double.Parse(V()) },
                "--drain-seconds" => o with { DrainSeconds = double.Parse(V()) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        // The default server list is empty, and a client picks its server by a remainder over the
        // list's length, which must therefore not be zero.
        if (o.Servers.Length == 0) throw new ArgumentException("--servers is required (ip:port,...)");
        if (o.Clients < 1) throw new ArgumentException("--bed-clients must be at least 1");
        return o;
    }

    private sealed class BedClient(string name, IPEndPoint server, Options o, Action<Dictionary<string, object?>> write)
    {
        /// <summary>
        /// Wall-clock milliseconds since the Unix epoch, so times in records of different processes
        /// can be laid side by side.
        /// </summary>
        private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        public async Task RunAsync(CancellationToken stop)
        {
            // k also counts the tries that fail, so a number that no record carries marks a match
            // that ended in an exception.
            for (int k = 1; !stop.IsCancellationRequested; k++)
            {
                Dictionary<string, object?> record;
                try
                {
                    record = await PlayAsync(k, stop);
                }
                catch (Exception ex)
                {
                    // a fault of this client, not of the server: the bed counts the match as unrecorded
                    Console.Error.WriteLine($"bed clients: {name} match {k}: {ex.GetType().Name}: {ex.Message}");
                    continue;
                }
                write(record);
                // a refused or failed connect is tried again, not at full speed
                if (record["outcome"] is "connect-failed") await Task.Delay(500, CancellationToken.None);
            }
        }

        /// <summary>
        /// Returns the record on every expected ending, with the outcome saying which. Other
        /// exceptions pass to RunAsync, which reports them without a record. The "asked" time is
        /// taken before connecting, so "start" minus "asked" includes the connect.
        /// </summary>
        private async Task<Dictionary<string, object?>> PlayAsync(int k, CancellationToken stop)
        {
            var r = new Dictionary<string, object?> { ["client"] = name, ["k"] = k, ["server"] = server.ToString(), ["asked"] = Now };
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                using var connectTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await socket.ConnectAsync(server, connectTimeout.Token);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                r["outcome"] = "connect-failed";
                return r;
            }
            // The stream does not own the socket; the finally block below closes it on every way
            // out.
            var stream = new NetworkStream(socket, ownsSocket: false);
            var reader = new Lines(stream);
            // The sending task and the reading loop both write to this stream. The gate lets one
            // write finish before the next begins, so lines cannot mix.
            var writeGate = new SemaphoreSlim(1, 1);
            // Gives false on a broken connection instead of throwing, so a caller can choose the
            // outcome. It takes no cancellation, as a write cut short could leave half a line on
            // the wire.
            async Task<bool> SendAsync(string text)
            {
                await writeGate.WaitAsync(CancellationToken.None);
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(text), CancellationToken.None);
                    return true;
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    return false;
                }
                finally
                {
                    writeGate.Release();
                }
            }
            try
            {
                if (!await SendAsync("pvpmatch\nmmr100\n")) return Outcome(r, "conn-lost");
                // the pairing: the init line, then the first attack for one side only
                using (var pairTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    // One limit for the whole wait, not per line: lines before "pvpinit" are
                    // skipped without renewing it. The linked token also fires on stop.
                    pairTimeout.CancelAfter(TimeSpan.FromSeconds(o.PairSeconds));
                    try
                    {
                        while (true)
                        {
                            var line = await reader.ReadAsync(pairTimeout.Token);
                            if (line is null) return Outcome(r, "conn-lost");
                            if (line == "pvpinit") break;
                        }
                    }
                    catch (OperationCanceledException)
                    {
                        // Withdraws the request before the connection closes. As both causes
                        // arrive as the same exception, the stop token tells "stopped" from
                        // "unpaired".
                        await SendAsync("matchcancel\n");
                        return Outcome(r, stop.IsCancellationRequested ? "stopped" : "unpaired");
                    }
                    catch (IOException)
                    {
                        return Outcome(r, "conn-lost");
                    }
                }
                r["start"] = Now;
                return await MatchAsync(r, k, reader, SendAsync);
            }
            finally
            {
                socket.Close(0);
            }
        }

        /// <summary>
        /// Closes a record that ends before the match loop does; returning the same dictionary lets
        /// callers leave in one statement.
        /// </summary>
        private static Dictionary<string, object?> Outcome(Dictionary<string, object?> r, string outcome)
        {
            r["outcome"] = outcome;
            r["end"] = Now;
            return r;
        }

        private async Task<Dictionary<string, object?>> MatchAsync(Dictionary<string, object?> r, int k, Lines reader, Func<string, Task<bool>> send)
        {
            // The first line sent carries 1, which is why expected starts at 1. The pump alone
            // raises sent while it runs; the loop below does so only after awaiting the pump, so
            // no number is used twice.
            long sent = 0, expected = 1, received = 0;
            // The reading loop sets first and the pump reads it. Either side may set marked: the
            // pump when it sends the end mark, the loop when it receives one.
            bool first = false, marked = false;
            string? disorder = null;
            var pad = new string('x', 160);
            if (!await send($"usnm{name}/{k}\n")) return Outcome(r, "conn-lost");
            using var done = new CancellationTokenSource();
            var matchEnd = Stopwatch.StartNew();
            // numbered lines until the end mark goes out or the match is over
            var pump = Task.Run(async () =>
            {
                using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(o.LineMs));
                try
                {
                    while (await timer.WaitForNextTickAsync(done.Token))
                    {
                        if (Volatile.Read(ref marked)) return;
                        // Only the side with the first attack ends the match. With 4 s and a line
                        // every 100 ms, that is at about the 40th tick, so the end mark carries
                        // about number 40.
                        if (first && matchEnd.Elapsed.TotalSeconds >= o.MatchSeconds)
                        {
                            Volatile.Write(ref marked, true);
                            await send($"bbsu{{\"q\":{++sent},\"end\":1}}\n");
                            return;
                        }
                        // A failed send just ends the pump; the reading loop finds the lost
                        // connection by itself and sets the outcome.
                        if (!await send($"bbsu{{\"q\":{++sent},\"p\":\"{pad}\"}}\n")) return;
                    }
                }
                catch (OperationCanceledException)
                {
                }
            });
            string outcome;
            try
            {
                while (true)
                {
                    string? line;
                    // A new timer for every line, so the limit measures silence and not the length
                    // of the match.
                    using (var silence = new CancellationTokenSource(TimeSpan.FromSeconds(o.SilentSeconds)))
                    {
                        try
                        {
                            line = await reader.ReadAsync(silence.Token);
                        }
                        catch (OperationCanceledException)
                        {
                            outcome = "silent";
                            break;
                        }
                        catch (IOException)
                        {
                            outcome = "conn-lost";
                            break;
                        }
                    }
                    if (line is null) { outcome = "conn-lost"; break; }
                    if (line == "thefirstattack") { first = true; r["role"] = "first"; continue; }
                    if (line == "youwindisconnect") { outcome = "won-disconnect"; break; }
                    if (line == "youlosedisconnect") { outcome = "lost-disconnect"; break; }
                    if (line.StartsWith("usnm", StringComparison.Ordinal)) { r["peer"] = line[4..]; continue; }
                    if (!line.StartsWith("bbsu{\"q\":", StringComparison.Ordinal)) continue;
                    // The prefix is 9 characters long, so the number starts at index 9: in
                    // bbsu{"q":17,"p":... the comma is at 11 and "17" is parsed.
                    int comma = line.IndexOfAny([',', '}'], 9);
                    long q = long.Parse(line.AsSpan(9, comma - 9));
                    received++;
                    // Only the first gap is kept. Counting then restarts from the number just
                    // seen, so after "expected 5 got 7" the next line should be 8 and one loss is
                    // not reported again.
                    if (q != expected && disorder is null) disorder = $"expected {expected} got {q}";
                    expected = q + 1;
                    if (line.Contains("\"end\":1", StringComparison.Ordinal))
                    {
                        // the other side ends it: our loss, then the last numbered line that tells it our result is in
                        Volatile.Write(ref marked, true);
                        // The pump notices the mark at its next tick or ends after its current
                        // send. Waiting for it keeps the result and the last numbered line behind
                        // its lines.
                        await pump;
                        await send("lose\n");
                        await send($"bbsu{{\"q\":{++sent},\"bye\":1}}\n");
                        outcome = "lost";
                        r["end"] = Now;
                        // stay a moment for the winner's report, so the match ends on results
                        await Task.Delay(TimeSpan.FromSeconds(2));
                        break;
                    }
                    if (line.Contains("\"bye\":1", StringComparison.Ordinal))
                    {
                        await send("win\n");
                        outcome = "won";
                        break;
                    }
                }
            }
            finally
            {
                // Runs on every way out, so the pump has ended and sent is final before it goes
                // into the record.
                done.Cancel();
                await pump;
            }
            r.TryAdd("role", "second");
            r["sent"] = sent;
            r["received"] = received;
            r["disorder"] = disorder;
            r["outcome"] = outcome;
            // The loser has already stamped its end before its two-second stay; TryAdd leaves that
            // time alone.
            r.TryAdd("end", Now);
            return r;
        }
    }

    /// <summary>Lines of a stream, LF-ended, ASCII.</summary>
    private sealed class Lines(NetworkStream stream)
    {
        private readonly byte[] _buf = new byte[64 * 1024];
        /// <summary>
        /// Bytes from _start up to _end have been received but not yet returned.
        /// </summary>
        private int _start, _end;

        /// <summary>
        /// Gives the next line without its LF, or null once the connection has ended, dropping an
        /// unfinished line. Lines that arrived together stay buffered for later calls, so one
        /// reader must serve the whole connection.
        /// </summary>
        public async Task<string?> ReadAsync(CancellationToken ct)
        {
            while (true)
            {
                int lf = Array.IndexOf(_buf, (byte)'\n', _start, _end - _start);
                if (lf >= 0)
                {
                    var line = Encoding.ASCII.GetString(_buf, _start, lf - _start);
                    _start = lf + 1;
                    return line;
                }
                // No whole line is left here, so the partial one moves to the front and the rest
                // of the buffer is free for the read. A buffer still full after that holds a line
                // of 64 KiB with no end.
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                if (_end == _buf.Length) throw new IOException("line too long");
                int read;
                try
                {
                    read = await stream.ReadAsync(_buf.AsMemory(_end), ct);
                }
                catch (SocketException ex)
                {
                    // Callers catch IOException alone for a lost connection, so socket errors are
                    // turned into that.
                    throw new IOException(ex.Message, ex);
                }
                if (read == 0) return null;
                _end += read;
            }
        }
    }
}
