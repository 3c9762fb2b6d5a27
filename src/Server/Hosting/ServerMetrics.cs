using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace BrickDuel.Server;

/// <summary>
/// What an operator watches, as instruments of one <see cref="Meter"/>: read by the /metrics endpoint, and
/// by any other listener. The counts the hub keeps anyway are observed when read, so the relay path pays
/// nothing for them; only the latency histogram records per line, and only while someone listens.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string BaseName = "BrickDuel.Server";
    private static int s_instances;

    private static readonly double[] LatencyBuckets =
        [0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    private readonly Counter<long> _matchesEnded;
    private readonly Counter<long> _drops;
    private readonly Counter<long> _refused;
    private readonly Histogram<double> _relayLatency;

    public ServerMetrics()
    {
        // Listeners pick meters by name, process-wide: a second server in one process (tests, tools) gets a
        // name of its own so each one's endpoint shows only its own figures.
        int n = Interlocked.Increment(ref s_instances);
        MeterName = n == 1 ? BaseName : $"{BaseName}.{n}";
        Meter = new Meter(MeterName);
        _matchesEnded = Meter.CreateCounter<long>("brickduel.matches.ended", "{match}", "Matches ended, by reason (results, disconnect, quit, enemydisconnected, shutdown, ...)");
        _drops = Meter.CreateCounter<long>("brickduel.drops", "{connection}", "Clients dropped by a rule (flood, stall, send-queue, max-held)");
        _refused = Meter.CreateCounter<long>("brickduel.connections.refused", "{connection}", "Connections refused at accept, by limit (max-connections, max-connections-per-ip, max-held)");
        _relayLatency = Meter.CreateHistogram("brickduel.relay.latency", "s",
            "Time from the server taking a relayed line to handing it to the opponent's connection", tags: null,
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });
    }

    public string MeterName { get; }

    public Meter Meter { get; }

    /// <summary>Adds the instruments that read the hub's own counts when a listener collects.</summary>
    public void Observe(MatchHub hub)
    {
        Meter.CreateObservableGauge("brickduel.connections", () => hub.Status().Connections, "{connection}", "Open client connections");
        Meter.CreateObservableGauge("brickduel.waiting", () =>
        {
            var s = hub.Status();
            return new[]
            {
                new Measurement<int>(s.WaitingPve, new KeyValuePair<string, object?>("type", "pve")),
                new Measurement<int>(s.WaitingPvp, new KeyValuePair<string, object?>("type", "pvp")),
            };
        }, "{player}", "Players waiting for a match, by match type");
        Meter.CreateObservableGauge("brickduel.matches.in_play", () => hub.Status().MatchesInPlay, "{match}", "Matches in play");
        Meter.CreateObservableCounter("brickduel.relayed.lines", () => hub.Status().LinesRelayed, "{line}", "Lines relayed to an opponent");
        Meter.CreateObservableCounter("brickduel.relayed.bytes", hub.BytesRelayed, "By", "Bytes relayed to an opponent, line ends included");
        Meter.CreateObservableGauge("brickduel.draining", () => hub.Draining ? 1 : 0, null, "1 while the server finishes its matches before stopping");
        Meter.CreateObservableGauge("brickduel.redis.up", () => hub.Cluster is { } c
            ? [new Measurement<int>(c.Online ? 1 : 0)]
            : Array.Empty<Measurement<int>>(), null, "1 while the shared matchmaking in Redis is reachable; absent on a node that serves alone");
    }

    /// <summary>Adds the instruments that read the connection guard's counts.</summary>
    public void Observe(ConnectionGuard guard)
    {
        Meter.CreateObservableGauge("brickduel.held.bytes", () => guard.HeldBytes, "By", "Bytes of unfinished lines held for all connections");
        Meter.CreateObservableGauge("brickduel.connections.max", () => guard.MaxConnections, "{connection}", "Connections served at once before more are refused");
    }

    /// <summary>Adds the count of log lines the console did not take.</summary>
    public void Observe(ConsoleLog log) =>
        Meter.CreateObservableCounter("brickduel.log.dropped", () => log.Dropped, "{line}", "Log lines dropped because stdout did not take them fast enough");

    public void Refused(string rule) => _refused.Add(1, new KeyValuePair<string, object?>("rule", rule));

    public void MatchEnded(string reason) => _matchesEnded.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Dropped(string rule) => _drops.Add(1, new KeyValuePair<string, object?>("rule", rule));

    /// <summary>A timestamp to pass to <see cref="Relayed"/>, or 0 when nobody listens (then nothing is measured).</summary>
    public long RelayStart() => _relayLatency.Enabled ? Stopwatch.GetTimestamp() : 0;

    public void Relayed(long startTimestamp)
    {
        if (startTimestamp != 0) _relayLatency.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }

    public void Dispose() => Meter.Dispose();
}
