/*
 * Runs the line server inside the calling process. StartAsync checks the options, builds a bare
 * web application whose one Kestrel listener passes connections to LineConnectionHandler, starts
 * it, and only then creates the instance, whose constructor launches the periodic status log. The
 * hub is one shared object: the status calls read it, and the application's stopping event shuts
 * it down. StopAsync ends the status loop before the application, and DisposeAsync goes through
 * StopAsync before it releases anything.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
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
    /// <summary>
    /// Asynchronous continuations keep code that awaits Stopped from running inline inside
    /// StopAsync's finally block.
    /// </summary>
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// 0 until the first StopAsync call, then 1 for good; a stopped server cannot be started again.
    /// </summary>
    private int _stopping;

    private GameServerHost(WebApplication app, MatchHub hub, IPEndPoint endPoint, TimeSpan statusInterval, ILogger logger)
    {
        _app = app;
        _hub = hub;
        EndPoint = endPoint;
        // A zero or negative interval turns the status log off; the completed task lets StopAsync
        // await the field either way.
        _statusLoop = statusInterval > TimeSpan.Zero ? StatusLoopAsync(statusInterval, logger, _statusStop.Token) : Task.CompletedTask;
    }

    /// <summary>The bound address, with the real port when 0 was asked for.</summary>
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Completes once the server has stopped.</summary>
    public Task Stopped => _stopped.Task;

    public ServerStatus GetStatus() => _hub.Status();

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Only literal addresses parse; a host name ends in the ArgumentException.
        if (!IPAddress.TryParse(options.BindAddress, out var address))
            throw new ArgumentException($"not an IP address: {options.BindAddress}", nameof(options));
        // 0 passes: the system then picks a free port, which EndPoint reports.
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"port out of range: {options.Port}");
        if (options.MaxLineBytes <= 0 || options.SendQueueLimitBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "limits must be positive");

        // The empty builder brings no server, configuration sources or log providers, so what is
        // needed is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Kestrel's own chatter only when something is wrong.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.LogSink is not null) builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        // Runs after the levels and providers above are set, so the caller can still change them.
        options.ConfigureLogging?.Invoke(builder.Logging);

        // Signals are the caller's business (the command line handles them); an embedded server must not
        // hijack Ctrl+C of its host process.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Also bounds a stop that has no cancellation token, as when DisposeAsync calls StopAsync.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new MatchHub(sp.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server")));

        ListenOptions? listen = null;
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port, lo =>
            {
                lo.UseConnectionHandler<LineConnectionHandler>();
                // Kept because a requested port of 0 is replaced by the real one only on binding;
                // the end point is therefore read after StartAsync returns.
                listen = lo;
            });
        });

        var app = builder.Build();
        var hub = app.Services.GetRequiredService<MatchHub>();
        // Runs before Kestrel stops: every connection is told to finish its queued lines and close.
        app.Lifetime.ApplicationStopping.Register(hub.Shutdown);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var endPoint = listen?.IPEndPoint ?? throw new InvalidOperationException("listener not bound");
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("BrickDuel.Server");
        logger.LogInformation("listening endpoint={EndPoint} maxline={MaxLine} sendqueue={SendQueue}",
            endPoint, options.MaxLineBytes, options.SendQueueLimitBytes);
        return new GameServerHost(app, hub, endPoint, options.StatusInterval, logger);
    }

    /// <summary>Graceful stop: no new connections, queued lines flushed, then every connection closed.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Exchange returns the old value, so just the first caller sees 0 and does the work. Later
        // callers wait for it, and their token cancels that wait, not the stop.
        if (Interlocked.Exchange(ref _stopping, 1) != 0)
        {
            await _stopped.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            return;
        }
        try
        {
            _statusStop.Cancel();
            // The loop swallows its own cancellation, so this await does not throw for it, and no
            // status line is logged once the application begins to stop.
            await _statusLoop.ConfigureAwait(false);
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // Set even when stopping throws, so waiters are released; the exception reaches the
            // first caller alone.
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
            // The first line comes one full interval after the start. Cancelling the token throws
            // out of this wait, which is the loop's normal end.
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

    /// <summary>
    /// Both methods complete at once: startup waits for nothing, and no signal handlers are
    /// installed.
    /// </summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
