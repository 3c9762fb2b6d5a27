using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>
/// What one connection holds on the way in, for the guard's time-outs and the bound on held bytes. Written by
/// the connection's read loop only; read by the guard's sweep.
/// </summary>
internal sealed class ReadWatch(Player player, IClientLink link, long connectedAt)
{
    public readonly Player Player = player;
    public readonly IClientLink Link = link;
    public readonly long ConnectedAt = connectedAt;
    /// <summary>Last time bytes came in, or reading resumed after the server held it back.</summary>
    public long LastProgress = connectedAt;
    /// <summary>Bytes of an unfinished line the server holds for this connection.</summary>
    public long Held;
    /// <summary>A whole line has come in: the hello time-out no longer applies.</summary>
    public volatile bool Spoken;
    /// <summary>The server is not reading this client (its opponent is backed up): silence is not its fault.</summary>
    public volatile bool HeldBack;
    /// <summary>Already being closed by the guard: its bytes no longer count.</summary>
    public bool Shed;
}

/// <summary>
/// The operator's HTTP port: its scrapes and health checks are not game connections and are not refused while
/// the game port is full; they have a small limit of their own, so neither port can take the other's descriptors.
/// </summary>
internal sealed class HttpEndPoint(IPAddress address, int port) : IPEndPoint(address, port);

/// <summary>
/// Keeps what clients can make the server hold within bounds: connections in total and per address (refused
/// at accept), connections that never finish a first line or that sit on half a line, and the total of bytes
/// held in unfinished lines (the biggest holders go first).
/// </summary>
internal sealed class ConnectionGuard
{
    // Refusals are logged at most once per this period; the rest are counted into the next line.
    private static readonly TimeSpan RefusalLogEvery = TimeSpan.FromSeconds(10);

    private readonly GameServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, ReadWatch> _watches = new();
    private int _connections;
    private int _httpConnections;
    private long _heldTotal;
    private int _shedding;
    private long _lastRefusalLog = long.MinValue;
    private int _refusalsUnlogged;
    private string _lastRefusalRule = "";
    // Load since memory was last handed back, and when it fell off (0: it has not).
    private int _peakConnections;
    private long _peakHeld, _peakPending, _calmSince;

    /// <summary>Bytes waiting to be sent to all clients together, for the give-back after a burst; set once at start.</summary>
    public Func<long>? PendingSends { get; set; }

    private readonly ServerMetrics? _metrics;

    public ConnectionGuard(GameServerOptions options, ILogger logger, ServerMetrics? metrics = null)
    {
        _options = options;
        _clock = options.Clock;
        _logger = logger;
        _metrics = metrics;
        metrics?.Observe(this);
    }

    /// <summary>Set once at start, before the first connection.</summary>
    public int MaxConnections { get; set; } = int.MaxValue;

    public long HeldBytes => Interlocked.Read(ref _heldTotal);

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections to the HTTP port now.</summary>
    public int HttpConnections => Volatile.Read(ref _httpConnections);

    /// <summary>Connections the server is not reading now because their opponent is backed up.</summary>
    public int HeldBackCount => _watches.Values.Count(w => w.HeldBack);

    /// <summary>Connections being read now, and how many of them have not finished a first line.</summary>
    public (int Watched, int Unspoken) WatchCounts
    {
        get
        {
            var all = _watches.Values.ToList();
            return (all.Count, all.Count(w => !w.Spoken));
        }
    }

    /// <summary>
    /// Wraps the socket listener: a connection over a limit is closed in the accept loop itself, before the next
    /// is taken, so refusing a flood of them never holds more than one extra descriptor.
    /// </summary>
    public IConnectionListenerFactory Guard(IConnectionListenerFactory inner) => new GuardedListenerFactory(inner, this);

    /// <summary>Connection middleware: counts an admitted connection out when it ends, if the game has not yet.</summary>
    public async Task RunAdmittedAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Release(connection);
        }
    }

    /// <summary>The connection no longer counts against the limits (once; later calls do nothing).</summary>
    public void Release(ConnectionContext connection)
    {
        if (connection.Items.TryGetValue(typeof(ConnectionGuard), out var o) && o is Admission admission
            && Interlocked.Exchange(ref admission.Released, 1) == 0)
        {
            if (admission.Http)
            {
                Interlocked.Decrement(ref _httpConnections);
                return;
            }
            lock (_perAddress)
            {
                _connections--;
                if (admission.Address is { } address && _perAddress.TryGetValue(address, out int n))
                {
                    if (n <= 1) _perAddress.Remove(address); else _perAddress[address] = n - 1;
                }
            }
        }
    }

    private sealed class Admission(IPAddress? address, bool http = false)
    {
        public readonly IPAddress? Address = address;
        public readonly bool Http = http;
        public int Released;
    }

    // True when the connection is admitted (and counted in); a refused one is closed here.
    private async ValueTask<bool> AdmitAsync(ConnectionContext connection, bool http)
    {
        var address = AddressKey(connection.RemoteEndPoint);
        if ((http ? HttpRefusal() : Refusal(address)) is not { } rule)
        {
            connection.Items[typeof(ConnectionGuard)] = new Admission(address, http);
            return true;
        }
        LogRefusal(connection.RemoteEndPoint, rule);
        await connection.DisposeAsync().ConfigureAwait(false);
        return false;
    }

    private sealed class GuardedListenerFactory(IConnectionListenerFactory inner, ConnectionGuard guard) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        {
            var listener = await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
            return new GuardedListener(listener, guard, endpoint is HttpEndPoint);
        }
    }

    private sealed class GuardedListener(IConnectionListener inner, ConnectionGuard guard, bool http) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (connection is null || await guard.AdmitAsync(connection, http).ConfigureAwait(false)) return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    // Counts the connection in and returns null, or names the limit it is over.
    private string? Refusal(IPAddress? address)
    {
        if (Interlocked.Read(ref _heldTotal) >= _options.MaxHeldBytes) return "max-held";
        lock (_perAddress)
        {
            int n = 0;
            bool perAddressFull = address is not null && _options.MaxConnectionsPerIp > 0
                && _perAddress.TryGetValue(address, out n) && n >= _options.MaxConnectionsPerIp;
            // near the limit the longest idle lobby connection makes room; it still holds its place for a
            // moment, so the newcomer may take one more meanwhile
            int over = !perAddressFull && _connections >= MaxConnections - EvictionReserve && LetLobbyIdlerGo() ? 1 : 0;
            if (_connections >= MaxConnections + over) return "max-connections";
            if (perAddressFull) return "max-connections-per-ip";
            _connections++;
            if (address is not null) _perAddress[address] = n + 1;
            return null;
        }
    }

    private string? HttpRefusal()
    {
        if (Interlocked.Increment(ref _httpConnections) <= _options.HttpMaxConnections) return null;
        Interlocked.Decrement(ref _httpConnections);
        return "http-max-connections";
    }

    /// <summary>One IPv4 address, or one IPv6 /64 (what one subscriber usually gets).</summary>
    internal static IPAddress? AddressKey(EndPoint? remote)
    {
        if (remote is not IPEndPoint ip) return null;
        var a = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        if (a.AddressFamily != AddressFamily.InterNetworkV6) return a;
        var bytes = a.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private void LogRefusal(EndPoint? remote, string rule)
    {
        _metrics?.Refused(rule);
        long now = _clock.GetTimestamp();
        int more;
        lock (_perAddress)
        {
            _lastRefusalRule = rule;
            if (_lastRefusalLog != long.MinValue && _clock.GetElapsedTime(_lastRefusalLog, now) < RefusalLogEvery)
            {
                _refusalsUnlogged++;
                return;
            }
            more = _refusalsUnlogged;
            _refusalsUnlogged = 0;
            _lastRefusalLog = now;
        }
        _logger.LogWarning("refuse remote={Remote} rule={Rule} connections={Connections}/{Max} per_ip={PerIp} held={Held} more={More}",
            remote?.ToString() ?? "?", rule, Connections, MaxConnections, _options.MaxConnectionsPerIp, HeldBytes, more);
    }

    public ReadWatch Watch(Player player, IClientLink link)
    {
        var w = new ReadWatch(player, link, _clock.GetTimestamp());
        _watches[player.Id] = w;
        return w;
    }

    public void Unwatch(ReadWatch w)
    {
        _watches.TryRemove(w.Player.Id, out _);
        SetHeld(w, 0);
    }

    /// <summary>Bytes came in: progress, whatever they hold.</summary>
    public void Progress(ReadWatch w) => Volatile.Write(ref w.LastProgress, _clock.GetTimestamp());

    /// <summary>The read loop holds <paramref name="bytes"/> of an unfinished line for this connection.</summary>
    public void SetHeld(ReadWatch w, long bytes)
    {
        long delta;
        lock (w)
        {
            if (w.Shed) bytes = 0;
            delta = bytes - w.Held;
            w.Held = bytes;
        }
        if (delta == 0) return;
        if (Interlocked.Add(ref _heldTotal, delta) > _options.MaxHeldBytes) Shed();
    }

    /// <summary>Over the bound: close the biggest holders of unfinished lines until the total fits again.</summary>
    private void Shed()
    {
        if (Interlocked.Exchange(ref _shedding, 1) == 1) return;
        try
        {
            long limit = _options.MaxHeldBytes;
            // down to nine tenths, so a flood of holders is shed in a few rounds, not one per connection
            long target = limit - limit / 10;
            int count = 0;
            long freed = 0;
            foreach (var w in _watches.Values.Where(w => Volatile.Read(ref w.Held) > 0).OrderByDescending(w => Volatile.Read(ref w.Held)))
            {
                if (Interlocked.Read(ref _heldTotal) <= target) break;
                long held;
                lock (w)
                {
                    if (w.Shed) continue;
                    w.Shed = true;
                    held = w.Held;
                    w.Held = 0;
                }
                Interlocked.Add(ref _heldTotal, -held);
                freed += held;
                count++;
                w.Link.Close($"rule=max-held held {held} bytes of an unfinished line while over {limit / (1024 * 1024)} MiB in all", abort: true);
            }
            if (count > 0)
                _logger.LogWarning("shed connections={Count} bytes={Freed} held={Held} limit={Limit}", count, freed, HeldBytes, limit);
        }
        finally
        {
            Volatile.Write(ref _shedding, 0);
        }
    }

    /// <summary>
    /// Closes connections that never finished a first line, or that sit on half a line, for the hello time-out;
    /// lobby connections idle for the lobby time-out; and players in a match from whom nothing has arrived for the
    /// silent time-out (a link that died without a word).
    /// </summary>
    public void Sweep()
    {
        long now = _clock.GetTimestamp();
        var limit = _options.HelloTimeout;
        var silent = _options.SilentTimeout;
        var lobby = _options.LobbyIdleTimeout;
        bool nearLimit = lobby > TimeSpan.Zero && Connections >= MaxConnections - 2 * EvictionReserve;
        var idlers = nearLimit ? new List<(long Since, ReadWatch Watch)>() : null;
        foreach (var w in _watches.Values)
        {
            if (w.Link.CloseReason is not null || w.HeldBack) continue;
            if (!w.Spoken && _clock.GetElapsedTime(w.ConnectedAt, now) >= limit)
                w.Link.Close($"hello time-out: no whole line in {limit.TotalSeconds:0.#}s", abort: false);
            else if (Volatile.Read(ref w.Held) > 0 && _clock.GetElapsedTime(Volatile.Read(ref w.LastProgress), now) >= limit)
                w.Link.Close($"line time-out: held {Volatile.Read(ref w.Held)} bytes of a line without more for {limit.TotalSeconds:0.#}s", abort: true);
            else if (silent > TimeSpan.Zero && Silence(w, now) is { } quiet && quiet >= silent)
            {
                _logger.LogWarning("drop id={Id} rule=silent nothing for {Seconds:0.0}s in match={Match}", w.Player.Id, quiet.TotalSeconds, w.Player.Match?.Label ?? "-");
                _metrics?.Dropped(MatchHub.Silent);
                w.Link.Close(MatchHub.Silent, abort: true);
            }
            else if (lobby > TimeSpan.Zero && InLobby(w) && Volatile.Read(ref w.Player.LastAsked) is var since)
            {
                var idle = _clock.GetElapsedTime(since, now);
                if (idle >= lobby) w.Link.Close($"lobby idle time-out: no request in {lobby.TotalSeconds:0.#}s", abort: false);
                else if (idlers is not null && idle >= EvictAfter(lobby)) idlers.Add((since, w));
            }
        }
        // the longest idle first, for newcomers near the limit
        Volatile.Write(ref _lobbyIdlers, idlers is null ? null : new ConcurrentQueue<ReadWatch>(idlers.OrderBy(i => i.Since).Select(i => i.Watch)));
        FlushRefusals(now);
        GiveBackAfterBurst(now);
    }

    // How long nothing has come from a player in a match, counted from the pairing at the earliest; null when the
    // rule does not apply: outside a match, or a client that has never sent a keep-alive (one that does not send
    // them can be quiet a long while in a slow turn).
    private TimeSpan? Silence(ReadWatch w, long now) =>
        w.Player is { KeepsAlive: true, Match: { } m }
            ? _clock.GetElapsedTime(Math.Max(Volatile.Read(ref w.LastProgress), m.StartedAt), now)
            : null;

    // Lobby connections idle at least this long may be let go for a newcomer near the limit.
    private static TimeSpan EvictAfter(TimeSpan lobby) => lobby < TimeSpan.FromSeconds(30) ? lobby : TimeSpan.FromSeconds(30);

    // Within this many places of the limit, a newcomer gets the place of the longest idle lobby connection.
    private int EvictionReserve => Math.Max(1, MaxConnections / 100);

    // Spoken, not waiting and in no match: a client in the lobby (or playing a mirror match), which asks nothing now.
    // a room's host waits for its friend as a listed player waits for a stranger
    private static bool InLobby(ReadWatch w) => w.Spoken && w.Player.Match is null && w.Player.WaitNode is null && w.Player.Hosting is null && !w.Player.Gone;

    private ConcurrentQueue<ReadWatch>? _lobbyIdlers;

    // Near the limit: the longest idle lobby connection goes, so the newcomer is not refused.
    private bool LetLobbyIdlerGo()
    {
        if (Volatile.Read(ref _lobbyIdlers) is not { } idlers) return false;
        while (idlers.TryDequeue(out var w))
        {
            if (w.Link.CloseReason is not null || !InLobby(w)) continue;
            w.Link.Close("rule=lobby-evict idle in the lobby, let go for a newcomer near the connection limit", abort: true);
            return true;
        }
        return false;
    }

    // What a burst of connections made the process take (socket buffers, the transport's pinned blocks) stays
    // with it until a collection that compacts and returns it, and an idle server hardly collects at all. So
    // once the load has fallen well below its peak and stayed down a while, collect once, thoroughly.
    private void GiveBackAfterBurst(long now)
    {
        int connections = Connections;
        long held = HeldBytes;
        long pending = PendingSends?.Invoke() ?? 0;
        _peakConnections = Math.Max(_peakConnections, connections);
        _peakHeld = Math.Max(_peakHeld, held);
        _peakPending = Math.Max(_peakPending, pending);
        // a few stalled readers' backlogs weigh as much as a thousand idle connections
        bool burst = _peakConnections >= 1000 || _peakHeld >= 16L * 1024 * 1024 || _peakPending >= 16L * 1024 * 1024;
        bool calm = connections <= _peakConnections / 2 && held <= _peakHeld / 4 && pending <= _peakPending / 4;
        if (!burst || !calm)
        {
            _calmSince = 0;
            return;
        }
        if (_calmSince == 0) _calmSince = now;
        if (_clock.GetElapsedTime(_calmSince, now) < CalmBeforeGiveBack) return;
        long before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _logger.LogInformation("memory peak_connections={Peak} connections={Connections} peak_pending={PeakPending}MB rss_before={Before}MB rss_after={After}MB heap={Heap}MB committed={Committed}MB",
            _peakConnections, connections, _peakPending / 1_000_000, before / 1_000_000, Environment.WorkingSet / 1_000_000,
            GC.GetGCMemoryInfo().HeapSizeBytes / 1_000_000, GC.GetGCMemoryInfo().TotalCommittedBytes / 1_000_000);
        (_peakConnections, _peakHeld, _peakPending, _calmSince) = (connections, held, pending, 0);
    }

    // Long enough for the transport to let go of its idle blocks first.
    private static readonly TimeSpan CalmBeforeGiveBack = TimeSpan.FromSeconds(10);

    // The count of refusals since the last line goes out once the period is over, even if none follow.
    private void FlushRefusals(long now)
    {
        int more;
        string rule;
        lock (_perAddress)
        {
            if (_refusalsUnlogged == 0 || _clock.GetElapsedTime(_lastRefusalLog, now) < RefusalLogEvery) return;
            more = _refusalsUnlogged;
            rule = _lastRefusalRule;
            _refusalsUnlogged = 0;
            _lastRefusalLog = now;
        }
        _logger.LogWarning("refused more={More} last_rule={Rule} connections={Connections}/{Max}", more, rule, Connections, MaxConnections);
    }

    /// <summary>
    /// Connections this process can take: its descriptor limit less what it already uses, the HTTP port's own
    /// limit (<paramref name="httpConnections"/>) and room for what it opens later (Redis, log files, the
    /// runtime's own). Neither port can then run the process out of descriptors: an accept that fails for want
    /// of one is retried at once, without end.
    /// </summary>
    public static (int Max, long DescriptorLimit) DefaultMaxConnections(int httpConnections = 0)
    {
        // what serving a connection loads, loaded now: a lazy load under a flood would need a descriptor too
        _ = new Queue<byte[]>(); // a session's backlog
        long limit = DescriptorLimit() ?? 4096;
        long inUse = DescriptorsInUse() ?? 200;
        long headroom = 64 + limit / 16;
        return ((int)Math.Clamp(limit - inUse - headroom - httpConnections, 16, int.MaxValue), limit);
    }

    private static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, out long n) ? n : null; // "unlimited"
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static long? DescriptorsInUse()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
