using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>The game server running in this process. Start it, read <see cref="Port"/>, dispose it to stop.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly MatchHub _hub;
    private readonly CancellationTokenSource _statusStop = new();
    private readonly Task _statusLoop;
    private readonly Task _stallLoop;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _stopping;
    private RedisCluster? _cluster;
    private IRatingStore? _ratings;
    private TimeSpan _drainTimeout;
    private TimeProvider _clock = TimeProvider.System;
    private ConnectionGuard _guard = null!;
    private Task _guardLoop = Task.CompletedTask;
    private ILogger _logger = null!;

    private GameServerHost(WebApplication app, MatchHub hub, IPEndPoint endPoint, TimeSpan statusInterval, TimeSpan stallTimeout, ILogger logger)
    {
        _app = app;
        _hub = hub;
        EndPoint = endPoint;
        _statusLoop = statusInterval > TimeSpan.Zero ? StatusLoopAsync(statusInterval, logger, _statusStop.Token) : Task.CompletedTask;
        _stallLoop = StallLoopAsync(stallTimeout, _statusStop.Token);
    }

    /// <summary>The bound address, with the real port when 0 was asked for.</summary>
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>The bound port of /healthz and /metrics; null when there is none.</summary>
    public int? HttpPort { get; private init; }

    /// <summary>Why this node should get no new players now ("draining", "redis lost"), or null when it should.</summary>
    public string? Unhealthy() =>
        Volatile.Read(ref _stopping) != 0 || _hub.Draining ? "draining"
        : _cluster is { Online: false } ? "redis lost"
        : null;

    /// <summary>Completes once the server has stopped.</summary>
    public Task Stopped => _stopped.Task;

    public ServerStatus GetStatus() => _hub.Status();

    /// <summary>This node's name in the shared matchmaking; null when it serves alone.</summary>
    public string? NodeId => _cluster?.NodeId;

    /// <summary>The longest send queue of any connection right now, in bytes.</summary>
    public long LargestSendQueue() => _hub.LargestSendQueue();

    /// <summary>Bytes of unfinished lines held for all connections now.</summary>
    internal long HeldBytes() => _guard.HeldBytes;

    /// <summary>Connections admitted past the limits now (a refused one is never counted).</summary>
    internal int AdmittedConnections() => _guard.Connections;

    internal int MaxConnections => _guard.MaxConnections;

    internal int HeldBackReaders() => _guard.HeldBackCount;

    /// <summary>Connections being read, and those of them without a whole first line yet (the hello time-out applies).</summary>
    internal (int Watched, int Unspoken) ReadWatches() => _guard.WatchCounts;

    /// <summary>Claims in the shared queue under way for this node's players now.</summary>
    internal int ClaimsInFlight() => _hub.ClaimsInFlight();

    /// <summary>Completes once the ratings of the matches ended so far are written.</summary>
    internal Task RatingsWritten() => _hub.RatingsWritten();

    /// <summary>Runs the time-out sweep now instead of at its next tick.</summary>
    internal void SweepNow()
    {
        // one sweep at a time: a test's own and the loop's would both find the same time-out
        lock (_sweepGate)
        {
            _guard.Sweep();
            _hub.HonourPauseReports();
            _hub.EndOverdue();
            _hub.SendKeepAlives();
            _hub.Rematch();
            _hub.SweepRooms();
        }
    }

    private readonly object _sweepGate = new();

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.TryParse(options.BindAddress, out var address))
            throw new ArgumentException($"not an IP address: {options.BindAddress}", nameof(options));
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"port out of range: {options.Port}");
        if (options.MaxLineBytes <= 0 || options.SendQueueLimitBytes <= 0 || options.SendQueueMarkBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "limits must be positive");
        if (options.SendQueueLimitBytes < options.SendQueueMarkBytes + options.MaxLineBytes + 1)
            throw new ArgumentOutOfRangeException(nameof(options),
                $"send queue limit {options.SendQueueLimitBytes} must be at least the mark {options.SendQueueMarkBytes} plus one line of {options.MaxLineBytes + 1} bytes");
        if (options.StallTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "stall time-out must be positive");
        if (options.MaxLinesPerSecond < 0 || options.MaxBytesPerSecond < 0 || options.BudgetBurst <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "budgets must be zero (off) or positive, the burst positive");
        if (options.MaxConnections is <= 0 || options.MaxConnectionsPerIp < 0 || options.MaxHeldBytes <= 0 || options.HelloTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "connection limits and the hello time-out must be positive (per address: 0 = off)");
        if (options.ClaimGrace < TimeSpan.Zero || options.SilentTimeout < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "the claim grace and the silent time-out must be zero or positive");
        if (options.HttpMaxConnections <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "http connection limit must be positive");
        var httpAddress = address;
        if (options.HttpBindAddress is { } httpBind && !IPAddress.TryParse(httpBind, out httpAddress))
            throw new ArgumentException($"not an IP address: {httpBind}", nameof(options));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Kestrel's own chatter only when something is wrong.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is thrown to the caller, which says it in one line; the host would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        if (options.LogSink is not null) builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        ConsoleLog? console = null;
        if (options.ConsoleLogFormat is { } format)
        {
            console = new ConsoleLog();
            console.AddTo(builder.Logging, format);
        }
        options.ConfigureLogging?.Invoke(builder.Logging);

        // Signals are the caller's business (the command line handles them); an embedded server must not
        // hijack Ctrl+C of its host process.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton(options);
        var metrics = new ServerMetrics();
        if (console is not null) metrics.Observe(console);
        builder.Services.AddSingleton(metrics);
        RedisCluster? cluster = null;
        IRatingStore? ratings = null;
        // Resolved only once the shared matchmaking (if any) has started, below.
        builder.Services.AddSingleton(sp => new MatchHub(sp.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server"), metrics, options.Clock, cluster)
        {
            ProbeWindow = options.ProbeWindow,
            ClaimGrace = options.ClaimGrace,
            Ratings = ratings,
            // behind a balancer every player has its address: the join allowance per address goes with the connection limit
            JoinsPerAddress = options.MaxConnectionsPerIp > 0,
        });
        builder.Services.AddSingleton(sp => new Lazy<MatchHub>(sp.GetRequiredService<MatchHub>));
        builder.Services.AddSingleton(sp => new ConnectionGuard(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server"), metrics));
        if (options.HttpPort is { } httpPort)
        {
            if (httpPort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"http port out of range: {httpPort}");
            HttpEndpoints.AddServices(builder.Services, metrics.MeterName);
        }

        ListenOptions? listen = null, httpListen = null;
        builder.WebHost.UseKestrelCore();
        // the socket transport, behind the guard that refuses connections over the limits as they are accepted
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<SocketTransportFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp =>
            sp.GetRequiredService<ConnectionGuard>().Guard(sp.GetRequiredService<SocketTransportFactory>()));
        // What the server holds per connection on the way in: a line and some, so a sender that is not being
        // read (its opponent is backed up) waits in its own socket, not in server memory.
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o =>
        {
            o.MaxReadBufferSize = Math.Max(256 * 1024, 2L * options.MaxLineBytes + 4096);
            // Continuations run on the thread that completed the read or flush, not queued to the pool: a
            // relayed line goes out without a thread hop; the work per line is small and never blocks.
            o.UnsafePreferInlineScheduling = true;
            // One receive per read instead of a zero-byte wait and then the read: a 4 KiB block per
            // connection is held while it idles, cheap next to a syscall per line.
            o.WaitForDataBeforeAllocatingBuffer = false;
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // HTTP only (the game port is no HTTP): an idle or slow connection to /healthz or /metrics goes soon
            k.Limits.RequestHeadersTimeout = GameServerOptions.HttpHeadersTimeout;
            k.Limits.KeepAliveTimeout = GameServerOptions.HttpKeepAliveTimeout;
            k.Listen(address, options.Port, lo =>
            {
                var guard = lo.ApplicationServices.GetRequiredService<ConnectionGuard>();
                lo.Use(next => connection => guard.RunAdmittedAsync(connection, next));
                lo.UseConnectionHandler<LineConnectionHandler>();
                listen = lo;
            });
            if (options.HttpPort is { } port)
            {
                k.Listen(new HttpEndPoint(httpAddress!, port), lo =>
                {
                    lo.Protocols = HttpProtocols.Http1;
                    var guard = lo.ApplicationServices.GetRequiredService<ConnectionGuard>();
                    lo.Use(next => connection => guard.RunAdmittedAsync(connection, next));
                    httpListen = lo;
                });
            }
        });

        var app = builder.Build();
        GameServerHost? self = null;
        if (options.HttpPort is not null) HttpEndpoints.Map(app, () => self is null ? "starting" : self.Unhealthy(), () => ratings);
        if (options.RedisEndPoint is { } redis)
        {
            if (options.NodeTtl <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "node ttl must be positive");
            cluster = await RedisCluster.StartAsync(options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server"))
                .ConfigureAwait(false);
        }
        try
        {
            ratings = cluster is not null ? RedisRatingStore.Over(cluster.Multiplexer) : SqliteRatingStore.Open(RatingsFile(options.DataDir));
        }
        catch
        {
            if (cluster is not null) await cluster.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var hub = app.Services.GetRequiredService<MatchHub>();
        cluster?.Serve(hub.Nodes!);
        metrics.Observe(hub);
        // Runs before Kestrel stops: every connection is told to finish its queued lines and close.
        app.Lifetime.ApplicationStopping.Register(hub.Shutdown);
        var guard = app.Services.GetRequiredService<ConnectionGuard>();
        // Counted before the listener opens, so no connection ever finds no limit set.
        int httpShare = options.HttpPort is null ? 0 : options.HttpMaxConnections;
        var (derivedMax, descriptorLimit) = ConnectionGuard.DefaultMaxConnections(httpShare);
        guard.MaxConnections = options.MaxConnections ?? derivedMax;
        guard.PendingSends = hub.PendingSendBytes;
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (ratings is not null) await ratings.DisposeAsync().ConfigureAwait(false);
            if (cluster is not null) await cluster.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            if (ex is IOException && BindFailure(ex, address, httpAddress!, options) is { } why) throw new IOException(why, ex);
            throw;
        }

        // and again with the listener open, which is what the process really holds before clients come
        if (options.MaxConnections is null) (guard.MaxConnections, descriptorLimit) = ConnectionGuard.DefaultMaxConnections(httpShare);
        var endPoint = listen?.IPEndPoint ?? throw new InvalidOperationException("listener not bound");
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server");
        logger.LogInformation("listening endpoint={EndPoint} maxline={MaxLine} sendqueue={Mark}/{SendQueue} stall={Stall}s budget={Lines}lines/s,{KiB}KiB/s",
            endPoint, options.MaxLineBytes, options.SendQueueMarkBytes, options.SendQueueLimitBytes, options.StallTimeout.TotalSeconds,
            options.MaxLinesPerSecond, options.MaxBytesPerSecond / 1024);
        logger.LogInformation("limits max_connections={Max} descriptors={Descriptors} per_ip={PerIp} hello={Hello}s max_held={Held}MiB",
            guard.MaxConnections, descriptorLimit, options.MaxConnectionsPerIp, options.HelloTimeout.TotalSeconds, options.MaxHeldBytes / (1024 * 1024));
        self = new GameServerHost(app, hub, endPoint, options.StatusInterval, options.StallTimeout, logger)
        {
            _cluster = cluster, _ratings = ratings, _drainTimeout = options.DrainTimeout, _clock = options.Clock, HttpPort = httpListen?.IPEndPoint?.Port,
            _guard = guard, _logger = logger,
        };
        self._guardLoop = self.GuardLoopAsync(self._statusStop.Token);
        if (self.HttpPort is { } http)
            logger.LogInformation("http endpoint={Address}:{Port} paths=/healthz,/metrics,/leaderboard,/ max_connections={HttpMax}", httpAddress, http, options.HttpMaxConnections);
        return self;
    }

    /// <summary>The ladder's file in the data folder (made if missing); null without one: the ladder lives in memory.</summary>
    private static string? RatingsFile(string? dataDir)
    {
        if (dataDir is null) return null;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidOperationException($"data folder {dataDir} cannot be made: {ex.Message}", ex);
        }
        return Path.Combine(dataDir, "ratings.db");
    }

    // Kestrel words a failed bind as "Failed to bind to address http://…"; the game port speaks no HTTP.
    private static string? BindFailure(Exception ex, IPAddress address, IPAddress httpAddress, GameServerOptions options)
    {
        if (!ex.Message.StartsWith("Failed to bind", StringComparison.Ordinal)) return null;
        var m = Regex.Match(ex.Message, @":(\d+)(?::|$)");
        bool http = m.Success && int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) == options.HttpPort && options.HttpPort != options.Port;
        string which = http ? $"http port {options.HttpPort}" : $"port {options.Port}";
        if (http) address = httpAddress;
        return ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
            ? $"{which} on {address} is already in use"
            : $"{which} on {address} cannot be listened on: {ex.InnerException?.Message ?? ex.Message}";
    }

    /// <summary>
    /// Graceful drain: at once no new connections or matches, and unhealthy; the matches in play get up to the
    /// drain time (or until <paramref name="cutShort"/>) to end, then the rest end as at a stop and the server stops.
    /// </summary>
    public async Task DrainAsync(TimeSpan? timeout = null, CancellationToken cutShort = default)
    {
        var noMatches = _hub.BeginDrain();
        try
        {
            await noMatches.WaitAsync(timeout ?? _drainTimeout, _clock, cutShort).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            // what is still in play ends with the stop
        }
        // the stop itself always runs to the end: cutting the drain short must not cut the flush and close
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>Graceful stop: no new connections, queued lines flushed, then every connection closed.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopping, 1) != 0)
        {
            await _stopped.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            return;
        }
        try
        {
            _statusStop.Cancel();
            await _statusLoop.ConfigureAwait(false);
            await _stallLoop.ConfigureAwait(false);
            await _guardLoop.ConfigureAwait(false);
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            // the ratings of matches that ended on the way out are written before the store closes
            await _hub.RatingsWritten().ConfigureAwait(false);
            if (_ratings is not null) await _ratings.DisposeAsync().ConfigureAwait(false);
            if (_cluster is not null) await _cluster.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _statusStop.Dispose();
    }

    private async Task StatusLoopAsync(TimeSpan interval, ILogger logger, CancellationToken token)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                var s = _hub.Status();
                logger.LogInformation("status connections={Connections} waiting_pve={WaitingPve} waiting_pvp={WaitingPvp} matches={Matches} relayed={Relayed}",
                    s.Connections, s.WaitingPve, s.WaitingPvp, s.MatchesInPlay, s.LinesRelayed);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task StallLoopAsync(TimeSpan timeout, CancellationToken token)
    {
        // A quarter of the time-out between looks: a stalled reader goes within 1.25 time-outs.
        var every = TimeSpan.FromTicks(Math.Clamp(timeout.Ticks / 4, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromSeconds(1).Ticks));
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                _hub.DropStalled(timeout);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The time-outs are looked at four times a second; they are counted on the options' clock.
    private async Task GuardLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                try
                {
                    SweepNow();
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // one bad look must not end the time-outs for good
                    _logger.LogError(ex, "error in the connection sweep");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
