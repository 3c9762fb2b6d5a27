// Load for servers the bench did not start (.ci/netbench.py runs several of these on the bed's player hosts):
// this process's clients are paired through private rooms, so several load processes pair side by side and
// each match lands exactly where it is placed, whatever else the nodes are doing. Match k's host goes to node
// k mod S; with --split half the joiners of every other run of S matches go to the next node, so half the
// matches are split and every node holds as many players as the next.
// Prints "ready" once every match has started, waits for "go" on stdin, sends --rate lines/s per client for
// --warmup + --duration seconds, writes each measured latency (int64 Stopwatch ticks, little-endian) to
// --samples FILE.split and FILE.local (split matches and the others) and prints one JSON line of what it counted.
// With --prime it only starts its matches and leaves: a match across asks for the direct links, and one that
// starts before they are up plays through Redis to its end, so the bench opens them first.
using System.Diagnostics;
using System.Net;
using System.Text.Json;

internal static class Drive
{
    private sealed record Options(IPEndPoint[] Servers, int Connections, string Split, double Rate, int LineBytes, TimeSpan Warmup,
        TimeSpan Duration, string? Samples, bool Prime);

    public static async Task<int> RunAsync(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("drive: " + ex.Message);
            return 2;
        }
        int n = o.Connections, s = o.Servers.Length;
        var clients = new Bench.Client[n];
        var nodeOf = new int[n];
        // Every node hosts as many matches as the next and holds as many players: in each run of S matches
        // the hosts go round the nodes, and every other run's joiners sit one node further on.
        for (int k = 0; k < n / 2; k++)
        {
            nodeOf[2 * k] = k % s;
            nodeOf[2 * k + 1] = o.Split == "half" && k / s % 2 == 1 ? (k + 1) % s : k % s;
        }
        using var setup = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        async Task PairAsync(int k)
        {
            var host = clients[2 * k] = await Bench.Client.ConnectAsync(2 * k, o.Servers[nodeOf[2 * k]], o.LineBytes);
            await host.SendTextAsync("roomcreatepvp\n");
            var code = await host.ExpectAsync("roomcode", setup.Token);
            var joiner = clients[2 * k + 1] = await Bench.Client.ConnectAsync(2 * k + 1, o.Servers[nodeOf[2 * k + 1]], o.LineBytes);
            await joiner.SendTextAsync($"roomjoin{code}\n");
            await Task.WhenAll(host.HandshakeAsync(setup.Token), joiner.HandshakeAsync(setup.Token));
        }
        try
        {
            // a modest number at once, so no listen backlog overflows
            for (int k = 0; k < n / 2; k += 64)
                await Task.WhenAll(Enumerable.Range(k, Math.Min(64, n / 2 - k)).Select(PairAsync));
        }
        catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException or System.Net.Sockets.SocketException or IOException)
        {
            Console.Error.WriteLine($"drive: pairing failed: {ex.Message}");
            return 1;
        }
        if (o.Prime)
        {
            // only the matches' start was wanted (it opens the links between the nodes): leave
            foreach (var c in clients) c.Close();
            foreach (var c in clients) c.Dispose();
            Console.WriteLine("primed");
            return 0;
        }
        foreach (var c in clients) c.Peer = clients[c.PeerId];
        double split = clients.Count(c => nodeOf[c.Id] != nodeOf[c.PeerId]) / (double)n;
        Console.WriteLine("ready");
        while (await Console.In.ReadLineAsync() is { } line && line != "go")
        {
        }

        var measureFrom = Stopwatch.GetTimestamp() + (long)(o.Warmup.TotalSeconds * Stopwatch.Frequency);
        var measureTo = measureFrom + (long)(o.Duration.TotalSeconds * Stopwatch.Frequency);
        foreach (var c in clients) c.Window(measureFrom, measureTo);
        var receivers = clients.Select(c => c.ReceiveLoopAsync()).ToArray();
        var senders = clients.Select(c => c.PacedAsync(measureTo, o.Rate)).ToArray();
        await Task.WhenAll(senders);
        // let in-flight lines land
        await Task.Delay(TimeSpan.FromSeconds(1));
        foreach (var c in clients) c.Close();
        await Task.WhenAll(receivers);
        foreach (var c in clients) c.Dispose();

        if (o.Samples is { } path)
        {
            // the split matches' lines apart: they are what the cross-node relay is judged by
            bool Split(Bench.Client c) => nodeOf[c.Id] != nodeOf[c.PeerId];
            await WriteSamplesAsync(path + ".split", clients.Where(Split));
            await WriteSamplesAsync(path + ".local", clients.Where(c => !Split(c)));
        }
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["lines"] = clients.Sum(c => c.MeasuredLines),
            ["dropped"] = clients.Count(c => c.Dropped),
            ["split"] = split,
            ["frequency"] = Stopwatch.Frequency,
        }));
        return 0;
    }

    private static Task WriteSamplesAsync(string path, IEnumerable<Bench.Client> clients)
    {
        var lat = clients.SelectMany(c => c.Latencies).ToArray();
        var bytes = new byte[lat.Length * sizeof(long)];
        Buffer.BlockCopy(lat, 0, bytes, 0, bytes.Length);
        return File.WriteAllBytesAsync(path, bytes);
    }

    private static Options Parse(string[] args)
    {
        var o = new Options([], 0, "none", 20, 1500, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10), null, false);
        for (int i = 0; i < args.Length; i++)
        {
            string V() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--drive" => o,
                "--servers" => o with { Servers = V().Split(',').Select(IPEndPoint.Parse).ToArray() },
                "--connections" => o with { Connections = int.Parse(V()) },
                "--split" => o with { Split = V() },
                "--rate" => o with { Rate = double.Parse(V()) },
                "--line-bytes" => o with { LineBytes = int.Parse(V()) },
                "--warmup" => o with { Warmup = TimeSpan.FromSeconds(double.Parse(V())) },
                "--duration" => o with { Duration = TimeSpan.FromSeconds(double.Parse(V())) },
                "--samples" => o with { Samples = V() },
                "--prime" => o with { Prime = true },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        if (o.Servers.Length == 0) throw new ArgumentException("--servers is required (ip:port,...)");
        if (o.Connections < 2 || o.Connections % 2 != 0) throw new ArgumentException("--connections must be even and at least 2");
        if (o.Split is not ("none" or "half")) throw new ArgumentException("--split is none or half");
        if (o.Rate <= 0) throw new ArgumentException("--rate must be above 0");
        return o;
    }
}
