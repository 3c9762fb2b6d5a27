/*
 * Starts the game server from its command line and environment, and keeps the process alive until
 * it is told to stop. The option objects are declared first and gathered in a root command, whose
 * action is only stored at that point. Control then goes to the end of the top-level code, which
 * merges environment settings into the arguments, parses them, reports a parse error, and at last
 * invokes the action. The action checks ranges and combinations, fills a GameServerOptions, starts
 * the host, waits for a signal and drains. Settings that cannot be used end the process with exit
 * code 2, an ordinary stop with 0.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using BrickDuel.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Socket completions run their continuations on the socket engine's own threads instead of queueing them to
// the thread pool, so a relayed line goes out without a hop. Read once, at the first socket: set it first.
const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
// A value already in the environment stays, even 0, so whoever starts the process can still turn
// this off.
if (Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");

// These declarations fix only the type, the help text and the default. Ranges are checked in the
// action, so a new option needs an entry in the root command below, a check in the action where
// its range matters, and a line where GameServerOptions is filled.
var port = new Option<int>("--port") { Description = "TCP port to listen on (0 = any free port)", DefaultValueFactory = _ => GameServerOptions.DefaultPort };
var bind = new Option<string>("--bind") { Description = "IP address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
var statusInterval = new Option<double>("--status-interval") { Description = "Seconds between status log lines (0 = off)", DefaultValueFactory = _ => 30 };
var maxLine = new Option<int>("--max-line-bytes") { Description = "Longest accepted line in bytes", DefaultValueFactory = _ => 64 * 1024 };
var sendQueue = new Option<int>("--send-queue-kib") { Description = "Per-connection send backlog in KiB that drops a client outright (memory backstop above the mark)", DefaultValueFactory = _ => 1024 };
var sendMark = new Option<int>("--send-queue-mark-kib") { Description = "Per-connection send backlog in KiB above which the opponent is no longer read (backpressure)", DefaultValueFactory = _ => 256 };
var stall = new Option<double>("--stall-seconds") { Description = "Seconds a client may take nothing of its waiting lines before it is dropped as a stalled reader", DefaultValueFactory = _ => 30 };
var maxLines = new Option<int>("--max-lines-per-second") { Description = "Lines a second a client may send on average before it is dropped as a flood (0 = off)", DefaultValueFactory = _ => 2000 };
var maxKib = new Option<int>("--max-kib-per-second") { Description = "KiB a second a client may send on average before it is dropped as a flood (0 = off)", DefaultValueFactory = _ => 512 };
var redis = new Option<string?>("--redis") { Description = "host:port (or a StackExchange.Redis configuration string) of a Redis shared with other nodes: one matchmaking across them all (default: serve alone)" };
var redisPassword = new Option<string?>("--redis-password") { Description = "Password for Redis (default: env BRICKDUEL_REDIS_PASSWORD); never logged" };
var redisPasswordFile = new Option<string?>("--redis-password-file") { Description = "File holding the Redis password (its trailing line end is dropped)" };
var redisUser = new Option<string?>("--redis-user") { Description = "Redis ACL user name (default: the default user)" };
var redisTls = new Option<bool>("--redis-tls") { Description = "Talk to Redis over TLS" };
var redisTlsCa = new Option<string?>("--redis-tls-ca") { Description = "PEM file of the CA that signed Redis' certificate, when it is not one the system trusts (implies --redis-tls)" };
var clusterSecret = new Option<string?>("--cluster-secret") { Description = "File holding a secret shared by every node of the Redis (16 bytes or more): each message between nodes is sealed with it (default: env BRICKDUEL_CLUSTER_SECRET, the secret itself; none: unsealed)" };
var nodeTtl = new Option<double>("--node-ttl-seconds") { Description = "Expiry of this node's heartbeat in Redis; a node silent this long is dead and its opponents win", DefaultValueFactory = _ => 6 };
var nodeLink = new Option<string?>("--node-link") { Description = "ip:port this node takes direct links from other nodes on, advertised to them through Redis (port 0 = any free port); lines of matches across nodes then skip Redis (default: all through Redis)" };
var nodeId = new Option<string?>("--node-id") { Description = "Name of this node in Redis and the logs (default: random)" };
var keepAlive = new Option<double>("--keepalive-seconds") { Description = "Idle seconds before a silent connection is probed for a vanished peer (0 = off)", DefaultValueFactory = _ => 20 };
// The 0 here never reaches the server as a number: the action turns it into null, which stands for
// the derived limit.
var maxConnections = new Option<int>("--max-connections") { Description = "Connections served at once; more are refused at accept (0 = derived from the descriptor limit)", DefaultValueFactory = _ => 0 };
var maxPerIp = new Option<int>("--max-connections-per-ip") { Description = "Connections served at once from one address, an IPv6 /64 counting as one (0 = off)", DefaultValueFactory = _ => 200 };
var hello = new Option<double>("--hello-seconds") { Description = "Seconds a connection may take to finish its first line, or sit on part of a line without sending more", DefaultValueFactory = _ => 60 };
var lobbyIdle = new Option<double>("--lobby-idle-seconds") { Description = "Seconds a connection neither waiting nor in a match may go without a request before it is closed; near --max-connections the longest idle goes for a newcomer (0 = off)", DefaultValueFactory = _ => 300 };
var maxHeld = new Option<int>("--max-held-mib") { Description = "MiB of unfinished lines held for all connections together; over it new connections are refused and the biggest holders dropped", DefaultValueFactory = _ => 128 };
var claimGrace = new Option<double>("--claim-grace-seconds") { Description = "Seconds a player has to report its own result once its opponent has reported, or has left with a claim; unbacked by then, the claim decides nothing", DefaultValueFactory = _ => 10 };
var silentSeconds = new Option<double>("--silent-seconds") { Description = "Seconds without a line from a player in a match (one that sends keep-alives) before it counts as gone (0 = off)", DefaultValueFactory = _ => 20 };
var verbose = new Option<bool>("--verbose") { Description = "Also log dropped lines of unmatched clients and pings" };
// Nullable without a default, so that not given (null, no HTTP port) differs from 0 (any free
// port).
var httpPort = new Option<int?>("--http-port") { Description = "Port of /healthz and /metrics (Prometheus) (default: none; 0 = any free port)" };
var httpBind = new Option<string?>("--http-bind") { Description = "IP address of the HTTP port (default: the --bind address)" };
var httpMax = new Option<int>("--http-max-connections") { Description = "Connections to the HTTP port at once; more are refused at accept", DefaultValueFactory = _ => 64 };
var drainSeconds = new Option<double>("--drain-seconds") { Description = "On SIGTERM/SIGINT, seconds the matches in play get to finish before the rest are ended", DefaultValueFactory = _ => 30 };
var dataDir = new Option<string>("--data-dir") { Description = "Folder of the ladder's ratings file on a node that serves alone (a cluster keeps the ladder in Redis)", DefaultValueFactory = _ => DefaultDataDir() };
var logFormat = new Option<string>("--log-format") { Description = "Log lines as plain text or as one JSON object each", DefaultValueFactory = _ => "text" };
// Any other word becomes a parse error, so it is reported by the check of parsed.Errors at the end
// and the action never runs.
logFormat.AcceptOnlyFromAmong("text", "json");

// Shared between the top-level code and the action: the action captures the variable, not its
// value, and so sees what is assigned further down, as long as that happens before the command is
// invoked.
bool passwordInArguments = false;
var root = new RootCommand("BrickDuel game server: matchmaking and line relay over TCP")
{
    port, bind, statusInterval, maxLine, sendQueue, sendMark, stall, maxLines, maxKib, redis, redisPassword, redisPasswordFile, redisUser, redisTls, redisTlsCa,
    clusterSecret, nodeTtl, nodeId, nodeLink, keepAlive, maxConnections, maxPerIp, hello, lobbyIdle, maxHeld, claimGrace, silentSeconds, verbose, httpPort, httpBind, httpMax, drainSeconds, dataDir, logFormat,
};

root.SetAction(async (parse, cancel) =>
{
    // Declared outside the try because the options and the drain use them later. The catch has to
    // return, or the compiler would not accept them as assigned.
    TimeSpan statusEvery, keepAliveIdle, stallTimeout, ttl, drain, helloTimeout, lobbyIdleTimeout, grace, silent;
    byte[]? secret;
    System.Net.IPEndPoint? link = null;
    // Checks signal a bad value by throwing ArgumentException, which the catch below turns into
    // one line and exit code 2. Nothing has been opened yet, so there is nothing to undo. Keep new
    // checks in here and throw the same type, or the message takes another way out.
    try
    {
        // One rule for every period and count: never negative, and 0 only where it means off (or derived).
        statusEvery = Period(statusInterval, zeroIsOff: true);
        keepAliveIdle = Period(keepAlive, zeroIsOff: true);
        stallTimeout = Period(stall, zeroIsOff: false);
        ttl = Period(nodeTtl, zeroIsOff: false);
        drain = Period(drainSeconds, zeroIsOff: true);
        helloTimeout = Period(hello, zeroIsOff: false);
        lobbyIdleTimeout = Period(lobbyIdle, zeroIsOff: true);
        grace = Period(claimGrace, zeroIsOff: true);
        silent = Period(silentSeconds, zeroIsOff: true);
        foreach (var (count, zero) in new[] { (maxLine, false), (sendQueue, false), (sendMark, false), (maxLines, true), (maxKib, true),
            (maxConnections, true), (maxPerIp, true), (maxHeld, false), (httpMax, false) })
            Count(count, zero);
        // An option that was not given is null, does not match the pattern, and passes.
        foreach (var p in new Option<int?>[] { httpPort })
            if (parse.GetValue(p) is { } n and (< 0 or > 65535)) throw new ArgumentException($"{p.Name} {n} must be a port from 0 to 65535");
        foreach (var (o, value) in new[] { (bind.Name, parse.GetValue(bind)), (httpBind.Name, parse.GetValue(httpBind)) })
            if (value is not null && !System.Net.IPAddress.TryParse(value, out var parsedAddress)) throw new ArgumentException($"{o} {value} is not an IP address");
        if (parse.GetValue(port) is var gamePort and (< 0 or > 65535)) throw new ArgumentException($"--port {gamePort} must be a port from 0 to 65535");
        if (parse.GetValue(httpPort) is { } hp && hp != 0 && hp == parse.GetValue(port)
            && (parse.GetValue(httpBind) is not { } hb || hb == parse.GetValue(bind) || IsAny(hb) || IsAny(parse.GetValue(bind))))
            throw new ArgumentException($"--http-port {hp} is the same port as --port: give the HTTP port one of its own");
        // The backlog may stand right at the mark when one more line of full length arrives, and
        // that must not reach the limit that drops the client. The defaults give 1048576 against
        // 262144 + 65536 + 1 = 327681 and pass; raising only the mark to 1024 gives 1114113 and is
        // refused. Multiplying by 1024L keeps the sum in 64 bits.
        if (parse.GetValue(sendQueue) * 1024L < parse.GetValue(sendMark) * 1024L + parse.GetValue(maxLine) + 1)
            throw new ArgumentException($"--send-queue-kib {parse.GetValue(sendQueue)} must leave room for one line of --max-line-bytes above --send-queue-mark-kib {parse.GetValue(sendMark)}");
        // Without Redis these settings would have no effect, so giving one is refused instead of
        // silently ignored. The list holds options whose null or false tells that they were not
        // given.
        if (parse.GetValue(redis) is null)
            foreach (var (set, name) in new[] { (parse.GetValue(redisPassword) is not null, "--redis-password"), (parse.GetValue(redisPasswordFile) is not null, "--redis-password-file"),
                (parse.GetValue(redisUser) is not null, "--redis-user"), (parse.GetValue(redisTls), "--redis-tls"), (parse.GetValue(redisTlsCa) is not null, "--redis-tls-ca"),
                (parse.GetValue(nodeId) is not null, "--node-id"), (parse.GetValue(clusterSecret) is not null, "--cluster-secret") })
                if (set) throw new ArgumentException($"{name} needs --redis");
        if (parse.GetValue(nodeLink) is { } linkText)
        {
            if (parse.GetValue(redis) is null) throw new ArgumentException("--node-link needs --redis");
            if (!System.Net.IPEndPoint.TryParse(linkText, out link) || !linkText.Contains(':', StringComparison.Ordinal))
                throw new ArgumentException($"--node-link {linkText} is not an ip:port");
            // other nodes connect to what is advertised
            if (link.Address.Equals(System.Net.IPAddress.Any) || link.Address.Equals(System.Net.IPAddress.IPv6Any))
                throw new ArgumentException($"--node-link {linkText} must name an address other nodes can reach, not a wildcard");
        }
        // Inside the try, so that an ArgumentException about the secret is reported like any other
        // bad setting. A node without Redis gets null and the variable is not looked at.
        secret = parse.GetValue(redis) is null ? null : NodeMessages.Secret(parse.GetValue(clusterSecret), Environment.GetEnvironmentVariable("BRICKDUEL_CLUSTER_SECRET"));
        if (string.IsNullOrWhiteSpace(parse.GetValue(dataDir))) throw new ArgumentException("--data-dir must name a folder");
    }
    catch (ArgumentException ex)
    {
        // Written straight to standard error, since the host does not exist yet.
        Console.Error.WriteLine($"cannot start: {ex.Message}");
        return 2;
    }

    // Reads a period option and enforces its lower bound; Seconds has already refused NaN,
    // infinities and huge values. So --drain-seconds 0 gives TimeSpan.Zero, while --stall-seconds
    // 0 throws. The test is on the converted period: 0.00000001 seconds is less than one tick of
    // 100 ns, becomes zero, and is refused where zero is not allowed.
    TimeSpan Period(Option<double> option, bool zeroIsOff)
    {
        double value = parse.GetValue(option);
        var period = Seconds(value, option.Name);
        if (period < TimeSpan.Zero || (!zeroIsOff && period == TimeSpan.Zero))
            throw new ArgumentException($"{option.Name} {value} must be {(zeroIsOff ? "0 (off) or more" : "more than 0")}");
        return period;
    }

    // Only checks the count and returns nothing; the value is read from the parse result again
    // when the options are filled.
    void Count(Option<int> option, bool zeroAllowed)
    {
        int value = parse.GetValue(option);
        if (value < 0 || (!zeroAllowed && value == 0))
            throw new ArgumentException($"{option.Name} {value} must be {(zeroAllowed ? "0 or more" : "more than 0")}");
    }

    // Sizes change unit here: KiB and MiB become bytes in 64-bit arithmetic, so 512 KiB a second
    // is stored as 524288. The password variable is read only when neither the password flag nor
    // the password file is given. The data folder is passed on only without Redis, and is null on
    // a cluster node.
    var options = new GameServerOptions
    {
        Port = parse.GetValue(port),
        BindAddress = parse.GetValue(bind) ?? "0.0.0.0",
        StatusInterval = statusEvery,
        MaxLineBytes = parse.GetValue(maxLine),
        SendQueueLimitBytes = parse.GetValue(sendQueue) * 1024L,
        SendQueueMarkBytes = parse.GetValue(sendMark) * 1024L,
        StallTimeout = stallTimeout,
        MaxLinesPerSecond = parse.GetValue(maxLines),
        MaxBytesPerSecond = parse.GetValue(maxKib) * 1024L,
        KeepAliveIdle = keepAliveIdle,
        MaxConnections = parse.GetValue(maxConnections) is > 0 and var mc ? mc : null,
        MaxConnectionsPerIp = parse.GetValue(maxPerIp),
        HelloTimeout = helloTimeout,
        ClaimGrace = grace,
        SilentTimeout = silent,
        LobbyIdleTimeout = lobbyIdleTimeout,
        MaxHeldBytes = parse.GetValue(maxHeld) * 1024L * 1024,
        RedisEndPoint = parse.GetValue(redis),
        // The flag wins over the variable, and so does a password file.
        RedisPassword = parse.GetValue(redisPassword) ?? (parse.GetValue(redisPasswordFile) is null ? PasswordFromEnvironment() : null),
        RedisPasswordFile = parse.GetValue(redisPasswordFile),
        RedisUser = parse.GetValue(redisUser),
        RedisTls = parse.GetValue(redisTls),
        RedisTlsCaFile = parse.GetValue(redisTlsCa),
        ClusterSecret = secret,
        RedisPasswordInArguments = passwordInArguments,
        NodeTtl = ttl,
        NodeId = parse.GetValue(nodeId),
        NodeLink = link,
        HttpPort = parse.GetValue(httpPort),
        HttpBindAddress = parse.GetValue(httpBind),
        HttpMaxConnections = parse.GetValue(httpMax),
        DrainTimeout = drain,
        DataDir = parse.GetValue(redis) is null ? parse.GetValue(dataDir) : null,
        MinimumLogLevel = parse.GetValue(verbose) ? LogLevel.Debug : LogLevel.Information,
        ConsoleLogFormat = parse.GetValue(logFormat),
    };

    // The first SIGTERM/SIGINT drains; a second one ends what is left at once.
    var stopAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    // Using declarations are disposed in reverse order: the host, then the two signal
    // registrations, then this source. Keep it declared before the registrations, because their
    // handler calls Cancel on it.
    using var cutShort = new CancellationTokenSource();
    int signals = 0;
    void OnSignal(PosixSignalContext context)
    {
        // Tells the runtime not to carry out the signal's default action, which would end the
        // process before the drain could run.
        context.Cancel = true;
        // Both signals share this counter, so SIGINT after SIGTERM counts as the second. The
        // increment is atomic because handlers may run at the same time on different threads, and
        // just one of them sees 1. A third signal cancels again, which does nothing more.
        if (Interlocked.Increment(ref signals) == 1) stopAsked.TrySetResult();
        else cutShort.Cancel();
    }
    // Registered before the host starts: a signal that arrives during start-up completes
    // stopAsked, and the drain follows as soon as the start is done.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

    GameServerHost host;
    try
    {
        host = await GameServerHost.StartAsync(options, cancel);
    }
    catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException)
    {
        // an ArgumentException names its parameter, which means nothing to whoever gave the flag
        var message = ex is ArgumentException { ParamName: { } param } ? ex.Message.Replace($" (Parameter '{param}')", "", StringComparison.Ordinal) : ex.Message;
        Console.Error.WriteLine($"cannot start: {message}");
        return 2;
    }
    // Ties disposal to leaving the action, so the host is disposed after the drain has returned,
    // and also when the drain throws.
    await using var _ = host;
    // The server runs while this waits; only the first signal completes it.
    await stopAsked.Task;
    await host.DrainAsync(drain, cutShort.Token);
    return 0;
});

// Compares the text as given; null, an address that was not given, is no wildcard.
static bool IsAny(string? address) => address is "0.0.0.0" or "::" or "[::]";

// The user's own data folder, so a first start needs nothing set up; beside the working folder when there is none.
static string DefaultDataDir() =>
    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } home
        ? Path.Combine(home, "brickduel-server") : Path.GetFullPath("brickduel-data");

// A variable that is set but empty counts as not set, so the server gets null and not an empty
// password.
static string? PasswordFromEnvironment() => Environment.GetEnvironmentVariable("BRICKDUEL_REDIS_PASSWORD") is { Length: > 0 } p ? p : null;

// A period given in seconds on the command line; NaN, infinities and out-of-range values are refused.
static TimeSpan Seconds(double value, string option) =>
    double.IsFinite(value) && Math.Abs(value) <= TimeSpan.MaxValue.TotalSeconds / 2
        ? TimeSpan.FromSeconds(value)
        : throw new ArgumentException($"{option} {value} is not a usable number of seconds");

// The password's variable has a rule of its own (a password file given as a flag wins over it).
EnvironmentOptions.Describe(root, redisPassword, clusterSecret);
// From here on the code runs before the action above. A null result means the environment's
// settings could not be merged, and envError says why.
if (EnvironmentOptions.Merge(root, args, Environment.GetEnvironmentVariable, out var envError, redisPassword, clusterSecret) is not { } merged)
{
    Console.Error.WriteLine($"cannot start: {envError}");
    return 2;
}
// A password in the process's own arguments (not one a variable put there) is one ps shows.
var asGiven = root.Parse(args);
// Looks at the arguments as typed, because the merged list no longer tells the two sources apart.
// Implicit is true for a result that comes from a default, so only an option really written
// counts. The second half finds a password inside the --redis configuration string. This has to be
// set before the invocation at the end, where the action copies it into the options.
passwordInArguments = asGiven.GetResult(redisPassword) is { Implicit: false }
    || (asGiven.GetResult(redis) is { Implicit: false } && asGiven.GetValue(redis) is { } given && RedisSettings.CarriesPassword(given));
// A flag that is unknown or does not parse is one line naming it and exit code 2, as a bad value is.
var parsed = root.Parse(merged);
// Handled here because invoking a parse result with errors would print the library's own report
// and help instead. Only the first error is shown.
if (parsed.Errors.Count > 0)
{
    var error = parsed.Errors[0];
    // Folds a message of several lines into one: pieces between line ends and tabs are trimmed,
    // empty ones dropped, and the rest joined by single spaces.
    var message = string.Join(' ', error.Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    // The error may hang on the option itself or on its argument, whose parent is then the option.
    // Anything else, such as an unknown word, has no option to name and gives null.
    var flag = error.SymbolResult switch
    {
        System.CommandLine.Parsing.OptionResult o => o.Option.Name,
        System.CommandLine.Parsing.ArgumentResult { Parent: System.CommandLine.Parsing.OptionResult o } => o.Option.Name,
        _ => null,
    };
    // The flag is put in front only when the message does not name it already, so it does not
    // appear twice.
    Console.Error.WriteLine(flag is null || message.Contains(flag, StringComparison.Ordinal) ? $"cannot start: {message}" : $"cannot start: {flag}: {message}");
    return 2;
}
// Signals are handled above: the drain may take longer than any fixed termination time-out.
var config = new InvocationConfiguration { ProcessTerminationTimeout = null };
// Runs the action, and its return value becomes the exit code of the process.
return await parsed.InvokeAsync(config);
