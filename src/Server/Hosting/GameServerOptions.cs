using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

public sealed class GameServerOptions
{
    public const int DefaultPort = 9541;

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="GameServerHost.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to listen on.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>HTTP port of /healthz and /metrics; null: none. 0 picks a free one (see <see cref="GameServerHost.HttpPort"/>).</summary>
    public int? HttpPort { get; set; }

    /// <summary>
    /// Folder of the ladder's file (ratings.db) on a node that serves alone; null keeps the ladder in memory. A
    /// cluster keeps it in Redis.
    /// </summary>
    public string? DataDir { get; set; }

    /// <summary>Address of the HTTP port; null: the game's <see cref="BindAddress"/>.</summary>
    public string? HttpBindAddress { get; set; }

    /// <summary>Connections to the HTTP port at once; more are refused at accept. Scrapes and health checks need a few.</summary>
    public int HttpMaxConnections { get; set; } = 64;

    /// <summary>Time an HTTP connection gets to send a request's headers.</summary>
    public static readonly TimeSpan HttpHeadersTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Time an HTTP connection may stay open between requests, and before its first.</summary>
    public static readonly TimeSpan HttpKeepAliveTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a drain lets the matches in play finish before the rest are ended.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Period of the one-line status log; zero or negative turns it off.</summary>
    public TimeSpan StatusInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A line longer than this (terminator excluded) closes its connection.</summary>
    public int MaxLineBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Bytes waiting to be sent to a client above which the server stops reading from whoever feeds it (its
    /// opponent), so a fast sender is slowed to what the receiver takes instead of overrunning it.
    /// </summary>
    public long SendQueueMarkBytes { get; set; } = 256 * 1024;

    /// <summary>Memory backstop per connection: a queue this long drops the client. Must leave room for a line above the mark.</summary>
    public long SendQueueLimitBytes { get; set; } = 1024 * 1024;

    /// <summary>A client that takes nothing of its waiting lines for this long is dropped as a stalled reader.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Lines a second one client may send on average (0 = no limit); a faster one is dropped as a flood.</summary>
    public int MaxLinesPerSecond { get; set; } = 2000;

    /// <summary>Bytes a second one client may send on average (0 = no limit); a faster one is dropped as a flood.</summary>
    public long MaxBytesPerSecond { get; set; } = 512 * 1024;

    /// <summary>How far ahead of the per-second budgets a client may run (a volley's burst of lines).</summary>
    public TimeSpan BudgetBurst { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Idle time before the system starts probing a silent connection. Clients send no keep-alive, so a peer
    /// that vanished without a FIN or reset (lost network) is only found this way; without it its opponent
    /// would wait for "youwindisconnect" forever. Zero or negative turns probing off.
    /// </summary>
    public TimeSpan KeepAliveIdle { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Unanswered probes, one every quarter of <see cref="KeepAliveIdle"/>, before the connection counts as dead.</summary>
    public const int KeepAliveProbes = 4;

    /// <summary>Connections served at once; more are refused at accept. Null: derived from the process's descriptor limit.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>Connections served at once from one address (an IPv6 /64 counts as one); 0 = no limit.</summary>
    public int MaxConnectionsPerIp { get; set; } = 200;

    /// <summary>
    /// A connection that has not finished a first line this long after connecting is closed, and so is one that
    /// holds part of a line and sends nothing more of it for this long (a time the server reads it).
    /// </summary>
    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A connection in the lobby (neither waiting nor in a match) that has asked for nothing this long is closed;
    /// the client connects again when its player next asks for a match. Near the connection limit the longest
    /// idle of them is let go to make room for a newcomer. Zero turns both off.
    /// </summary>
    public TimeSpan LobbyIdleTimeout { get; set; } = TimeSpan.FromSeconds(300);

    /// <summary>Bound on the bytes of unfinished lines held for all connections together; over it new connections are refused and the biggest holders dropped.</summary>
    public long MaxHeldBytes { get; set; } = 128L * 1024 * 1024;

    /// <summary>How long a client must have been paused before its opponent's "enemydisconnected" counts: the game's own limit.</summary>
    public static readonly TimeSpan EnemyPauseLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long the side still playing has to report its own result once the other has reported (counted again from
    /// the reporter's leave, if it leaves): a claim it has not backed by then decides nothing, and it is told it won.
    /// </summary>
    public TimeSpan ClaimGrace { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A player in a match from whom nothing has arrived this long counts as gone (reason "silent"), once it has shown
    /// it keeps the link alive (a client that sends "live!!" when it has sent nothing for a while). Zero: off.
    /// </summary>
    public TimeSpan SilentTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>A client in a match that the server has sent nothing this long gets "alive".</summary>
    public static readonly TimeSpan KeepAliveEvery = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A player told it won because its opponent left answers with its own result line at once; one that has not
    /// within this (or whose connection ends first) was gone too, and nobody is named the winner.
    /// </summary>
    public static readonly TimeSpan AnswerWindow = TimeSpan.FromSeconds(10);

    /// <summary>Time source of the time-outs, the pause limit, the stall rule and the traffic budgets.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// "host:port" of a Redis shared by several nodes (or a whole StackExchange.Redis configuration string):
    /// matchmaking then spans them all. Null: this process serves alone.
    /// </summary>
    public string? RedisEndPoint { get; set; }

    /// <summary>Password for Redis (overrides one in <see cref="RedisEndPoint"/>); never logged.</summary>
    public string? RedisPassword { get; set; }

    /// <summary>File whose content (trailing line end dropped) is the Redis password.</summary>
    public string? RedisPasswordFile { get; set; }

    /// <summary>The Redis password came on the process's command line, where any user of the machine sees it (ps): warned of at start.</summary>
    public bool RedisPasswordInArguments { get; set; }

    /// <summary>Redis ACL user name; the default user when null.</summary>
    public string? RedisUser { get; set; }

    /// <summary>Talk to Redis over TLS.</summary>
    public bool RedisTls { get; set; }

    /// <summary>PEM file of a CA to trust for Redis' certificate (a private CA); implies TLS.</summary>
    public string? RedisTlsCaFile { get; set; }

    /// <summary>
    /// Shared by every node of one Redis: each message between nodes is sealed with it (HMAC), so one that can
    /// read Redis but has not the secret cannot make a node act. Null: messages go unsealed.
    /// </summary>
    public byte[]? ClusterSecret { get; set; }

    /// <summary>Expiry of a node's heartbeat in Redis: a node silent this long counts as dead (its opponents win).</summary>
    public TimeSpan NodeTtl { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>Name of this node in Redis and in match logs; a random one when null.</summary>
    public string? NodeId { get; set; }

    /// <summary>
    /// Address this node takes direct links from other nodes on (port 0: any free port), advertised in Redis; the
    /// lines of matches shared with a node it has a link to skip Redis. Null: every line goes through Redis.
    /// </summary>
    public System.Net.IPEndPoint? NodeLink { get; set; }

    /// <summary>
    /// A connection that sends no line and closes within this is taken for a load balancer's health probe and
    /// logged at debug only; any other gets its connect line once it sends a line or outlives this.
    /// </summary>
    public TimeSpan ProbeWindow { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long stopping waits for connections to flush before cutting them.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Receives every log message of the server as plain text (e.g. "pair match=1 type=pve first=1 second=2 ...").</summary>
    public Action<string>? LogSink { get; set; }

    /// <summary>Extra logger provider (console, test output, ...).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>
    /// Log to stdout as "text" or "json" through a bounded queue that drops (and counts) what a stdout that is
    /// not read cannot take, instead of waiting for it; null: no console log.
    /// </summary>
    public string? ConsoleLogFormat { get; set; }

    /// <summary>Further logging setup.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;
}
