using System.CommandLine;
using BrickDuel.Server;
using Microsoft.Extensions.Logging;

var port = new Option<int>("--port") { Description = "TCP port to listen on (0 = any free port)", DefaultValueFactory = _ => GameServerOptions.DefaultPort };
var bind = new Option<string>("--bind") { Description = "IP address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
var statusInterval = new Option<double>("--status-interval") { Description = "Seconds between status log lines (0 = off)", DefaultValueFactory = _ => 30 };
var maxLine = new Option<int>("--max-line-bytes") { Description = "Longest accepted line in bytes", DefaultValueFactory = _ => 64 * 1024 };
var sendQueue = new Option<int>("--send-queue-kib") { Description = "Per-connection send backlog in KiB before a slow client is dropped", DefaultValueFactory = _ => 1024 };
var keepAlive = new Option<double>("--keepalive-seconds") { Description = "Idle seconds before a silent connection is probed for a vanished peer (0 = off)", DefaultValueFactory = _ => 20 };
var verbose = new Option<bool>("--verbose") { Description = "Also log dropped lines of unmatched clients and pings" };

var root = new RootCommand("BrickDuel game server: matchmaking and line relay over TCP")
{
    port, bind, statusInterval, maxLine, sendQueue, keepAlive, verbose,
};

root.SetAction(async (parse, cancel) =>
{
    TimeSpan statusEvery, keepAliveIdle;
    try
    {
        statusEvery = Seconds(parse.GetValue(statusInterval), "--status-interval");
        keepAliveIdle = Seconds(parse.GetValue(keepAlive), "--keepalive-seconds");
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine($"cannot start: {ex.Message}");
        return 2;
    }

    var options = new GameServerOptions
    {
        Port = parse.GetValue(port),
        BindAddress = parse.GetValue(bind) ?? "0.0.0.0",
        StatusInterval = statusEvery,
        MaxLineBytes = parse.GetValue(maxLine),
        SendQueueLimitBytes = parse.GetValue(sendQueue) * 1024L,
        KeepAliveIdle = keepAliveIdle,
        MinimumLogLevel = parse.GetValue(verbose) ? LogLevel.Debug : LogLevel.Information,
        ConfigureLogging = b => b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.UseUtcTimestamp = true;
        }),
    };

    GameServerHost host;
    try
    {
        host = await GameServerHost.StartAsync(options, cancel);
    }
    catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException)
    {
        Console.Error.WriteLine($"cannot start: {ex.Message}");
        return 2;
    }
    await using var _ = host;
    try
    {
        // SIGINT/SIGTERM cancel this token; disposing the host then stops it gracefully.
        await Task.Delay(Timeout.Infinite, cancel);
    }
    catch (OperationCanceledException)
    {
    }
    return 0;
});

// A period given in seconds on the command line; NaN, infinities and out-of-range values are refused.
static TimeSpan Seconds(double value, string option) =>
    double.IsFinite(value) && Math.Abs(value) <= TimeSpan.MaxValue.TotalSeconds / 2
        ? TimeSpan.FromSeconds(value)
        : throw new ArgumentException($"{option} {value} is not a usable number of seconds");

var config = new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(15) };
return await root.Parse(args).InvokeAsync(config);
