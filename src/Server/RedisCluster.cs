using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace BrickDuel.Server;

/// <summary>
/// One node's part in a matchmaking shared over Redis. Waiting players are listed per match type in a sorted
/// set ordered by the time they started waiting; a Lua script takes the longest waiting entry and removes it
/// in one step, so no entry is ever handed to two claimers. A player paired with one on another node talks
/// to it through that node's pub/sub inbox. Every node keeps a heartbeat key with an expiry: a node whose key
/// is gone is dead, its waiting entries are swept and its matches end in a win for the survivors.
/// </summary>
internal sealed class RedisCluster : IAsyncDisposable
{
    public readonly record struct Claimed(string Node, long Player, long Ticket, long MatchId, double Score, string Member);

    private const string Prefix = "brickduel:";

    // KEYS[1] wait list, KEYS[2] match counter; ARGV[1] own entry, ARGV[2] heartbeat key prefix.
    private const string ClaimScript = """
        redis.call('ZREM', KEYS[1], ARGV[1])
        while true do
          local head = redis.call('ZRANGE', KEYS[1], 0, 0, 'WITHSCORES')
          if #head == 0 then
            local t = redis.call('TIME')
            redis.call('ZADD', KEYS[1], tonumber(t[1]) * 1000000 + tonumber(t[2]), ARGV[1])
            return false
          end
          redis.call('ZREM', KEYS[1], head[1])
          local node = string.match(head[1], '^([^:]+):')
          if node and redis.call('EXISTS', ARGV[2] .. node) == 1 then
            return {head[1], head[2], redis.call('INCR', KEYS[2])}
          end
        end
        """;

    // KEYS wait lists; ARGV[1] heartbeat key prefix, ARGV[2] a node whose entries go regardless ("" for none).
    private const string SweepScript = """
        local removed = 0
        for _, key in ipairs(KEYS) do
          for _, m in ipairs(redis.call('ZRANGE', key, 0, -1)) do
            local node = string.match(m, '^([^:]+):')
            if node == nil or node == ARGV[2] or redis.call('EXISTS', ARGV[1] .. node) == 0 then
              redis.call('ZREM', key, m)
              removed = removed + 1
            end
          end
        end
        return removed
        """;

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    private readonly ISubscriber _sub;
    private readonly MatchHub _hub;
    private readonly ILogger _logger;
    private readonly TimeSpan _ttl;
    private readonly long _mark;
    private readonly ConcurrentDictionary<long, (TaskCompletionSource<bool?> Answer, Func<int?, bool> Join)> _offers = new();
    private readonly List<(string Node, long Match)> _owed = [];
    private readonly CancellationTokenSource _stop = new();
    private Task _heartbeat = Task.CompletedTask;
    private volatile bool _online = true;
    private int _rejoining;

    private RedisCluster(ConnectionMultiplexer mux, MatchHub hub, GameServerOptions options, ILogger logger, string nodeId)
    {
        _mux = mux;
        _db = mux.GetDatabase();
        _sub = mux.GetSubscriber();
        _hub = hub;
        _logger = logger;
        _ttl = options.NodeTtl;
        _mark = options.SendQueueMarkBytes;
        NodeId = nodeId;
    }

    public string NodeId { get; }

    /// <summary>False while Redis is out of reach: the node then pairs its own waiting players.</summary>
    public bool Online => _online;

    /// <summary>Bytes delivered to a player before the sending node is told it may send that much more.</summary>
    public long AckEvery => Math.Max(1, _mark / 4);

    public static bool IsRedisFailure(Exception ex) => ex is RedisException or TimeoutException or ObjectDisposedException;

    private static RedisKey WaitKey(MatchType t) => Prefix + "wait:" + Protocol.Name(t);

    private static readonly RedisKey[] WaitKeys = [WaitKey(MatchType.Pve), WaitKey(MatchType.Pvp)];

    private static RedisKey NodeKey(string node) => Prefix + "node:" + node;

    private static RedisChannel Inbox(string node) => RedisChannel.Literal(Prefix + "to:" + node);

    private string Member(long player, long ticket) => $"{NodeId}:{player}:{ticket}";

    /// <summary>Connects, announces the node and starts its heartbeat; throws when Redis cannot be reached.</summary>
    public static async Task<RedisCluster> StartAsync(MatchHub hub, GameServerOptions options, ILogger logger)
    {
        var config = ConfigurationOptions.Parse(options.RedisEndPoint!);
        config.AbortOnConnectFail = true;
        config.ConnectRetry = 1;
        config.ConnectTimeout = 3000;
        config.AsyncTimeout = 3000;
        config.SyncTimeout = 3000;
        var nodeId = options.NodeId ?? Guid.NewGuid().ToString("N")[..8];
        if (nodeId.Length == 0 || nodeId.Contains(':') || nodeId.Any(char.IsWhiteSpace))
            throw new ArgumentException($"node id '{nodeId}' must be non-empty without ':' or spaces");
        config.ClientName = "brickduel-" + nodeId;
        ConnectionMultiplexer mux;
        try
        {
            mux = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        }
        catch (RedisConnectionException ex)
        {
            throw new InvalidOperationException($"redis at {options.RedisEndPoint} unreachable: {ex.Message.Split('\n')[0]}", ex);
        }
        var cluster = new RedisCluster(mux, hub, options, logger, nodeId);
        await cluster._db.StringSetAsync(NodeKey(nodeId), "1", cluster._ttl).ConfigureAwait(false);
        var inbox = await cluster._sub.SubscribeAsync(Inbox(nodeId)).ConfigureAwait(false);
        inbox.OnMessage(cluster.OnMessage);
        mux.ConnectionFailed += cluster.OnConnectionFailed;
        mux.ConnectionRestored += cluster.OnConnectionRestored;
        cluster._heartbeat = cluster.HeartbeatLoopAsync(cluster._stop.Token);
        logger.LogInformation("redis endpoint={EndPoint} node={Node} ttl={Ttl}s", options.RedisEndPoint, nodeId, cluster._ttl.TotalSeconds);
        return cluster;
    }

    // ---- matchmaking ----

    /// <summary>The longest waiting entry of the type, taken out of the list; or null after listing this player.</summary>
    public async Task<Claimed?> ClaimAsync(MatchType type, long player, long ticket)
    {
        var result = await _db.ScriptEvaluateAsync(ClaimScript, [WaitKey(type), Prefix + "matchid"],
            [Member(player, ticket), Prefix + "node:"]).ConfigureAwait(false);
        if (result.IsNull) return null;
        var parts = (RedisResult[])result!;
        var member = (string)parts[0]!;
        var fields = member.Split(':');
        return new Claimed(fields[0], long.Parse(fields[1], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture),
            (long)parts[2], double.Parse((string)parts[1]!, CultureInfo.InvariantCulture), member);
    }

    /// <summary>Returns an entry taken for a claimer that left meanwhile, in its old place.</summary>
    public void PutBack(MatchType type, Claimed c) => Try(() => _db.SortedSetAdd(WaitKey(type), c.Member, c.Score, SortedSetWhen.NotExists, CommandFlags.FireAndForget));

    public void Unlist(MatchType type, long player, long ticket)
    {
        if (_online) Try(() => _db.SortedSetRemove(WaitKey(type), Member(player, ticket), CommandFlags.FireAndForget));
    }

    /// <summary>
    /// Asks the waiter's node to start the match. On its yes, <paramref name="join"/> (given the waiter's
    /// rating) seats our player before any later message of that node is handled, so none of the waiter's
    /// lines can come before the match exists here. Null: refused or unanswered; false: our player could not
    /// join and the waiter was told it won.
    /// </summary>
    public async Task<bool?> OfferAsync(Claimed c, MatchType type, long player, Func<int?, bool> join)
    {
        var answer = new TaskCompletionSource<bool?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _offers[c.MatchId] = (answer, join);
        Publish(c.Node, $"P{c.MatchId} {Protocol.Name(type)} {c.Player} {c.Ticket} {NodeId} {player}");
        try
        {
            return await answer.Task.WaitAsync(_ttl * 2).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _logger.LogWarning("offer match={Match} node={Node} unanswered", c.MatchId, c.Node);
            return null;
        }
        finally
        {
            _offers.TryRemove(c.MatchId, out _);
        }
    }

    /// <summary>The other node formed a match this node could not take up: its player wins at once.</summary>
    public void Abandon(string node, long matchId)
    {
        Publish(node, Concat($"L{matchId} ", Protocol.WinByDisconnect));
        SendEnd(node, matchId, "abandoned", "-");
    }

    // ---- match traffic ----

    public IClientLink LinkTo(string node, long matchId) => new RemoteLink(this, node, matchId, _mark);

    public void SendLine(string node, long matchId, byte[] line) => Publish(node, Concat($"L{matchId} ", line));

    public void SendResult(string node, long matchId, string result) => Publish(node, $"R{matchId} {result}");

    public void SendAck(string node, long matchId, long bytes) => Publish(node, $"A{matchId} {bytes}");

    public void SendEnd(string node, long matchId, string reason, string winner) => Publish(node, $"X{matchId} {reason} {winner}");

    private static byte[] Concat(string head, byte[] tail)
    {
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + tail.Length];
        int n = Encoding.ASCII.GetBytes(head, bytes);
        tail.CopyTo(bytes, n);
        return bytes;
    }

    private void Publish(string node, string message) => Publish(node, Encoding.UTF8.GetBytes(message));

    private void Publish(string node, byte[] message) => Try(() => _sub.Publish(Inbox(node), message, CommandFlags.FireAndForget));

    private void Try(Action redisCall)
    {
        try
        {
            redisCall();
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            _logger.LogDebug("redis call dropped: {Reason}", ex.Message);
        }
    }

    // Messages of one inbox arrive in publish order and are handled one at a time.
    private void OnMessage(ChannelMessage message)
    {
        try
        {
            Dispatch((byte[])message.Message!);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "redis message not handled");
        }
    }

    private void Dispatch(byte[] m)
    {
        int space = Array.IndexOf(m, (byte)' ');
        var idText = Encoding.ASCII.GetString(m, 1, (space < 0 ? m.Length : space) - 1);
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
        {
            _logger.LogWarning("redis message dropped: no match id in {Preview}", Protocol.Preview(m));
            return;
        }
        if (m[0] == 'L')
        {
            _hub.RemoteLine(id, m[(space + 1)..]);
            return;
        }
        var f = space < 0 ? [] : Encoding.UTF8.GetString(m, space + 1, m.Length - space - 1).Split(' ');
        switch ((char)m[0])
        {
            case 'A': _hub.RemoteAck(id, long.Parse(f[0], CultureInfo.InvariantCulture)); break;
            case 'R': _hub.RemoteResult(id, f[0]); break;
            case 'X': _hub.RemoteEnd(id, f[0], f[1]); break;
            case 'P':
                var type = f[0] == "pve" ? MatchType.Pve : MatchType.Pvp;
                var (waiter, ticket, from, fromPlayer) = (long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture), f[3],
                    long.Parse(f[4], CultureInfo.InvariantCulture));
                if (_hub.TakeOffer(id, type, waiter, ticket, from, fromPlayer, out var rating))
                    Publish(from, $"K{id} {(rating is { } r ? r.ToString(CultureInfo.InvariantCulture) : "-")} {NodeId}");
                else
                    Publish(from, $"N{id}");
                break;
            case 'K':
                int? taken = int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
                if (!_offers.TryRemove(id, out var offer))
                {
                    // Too late: this node gave up waiting. The waiter there is in a match with nobody.
                    _logger.LogWarning("offer match={Match} accepted after it was given up", id);
                    Abandon(f[1], id);
                    break;
                }
                bool joined = offer.Join(taken);
                if (!joined) Abandon(f[1], id);
                offer.Answer.TrySetResult(joined);
                break;
            case 'N':
                if (_offers.TryRemove(id, out var refused)) refused.Answer.TrySetResult(null);
                break;
            default:
                _logger.LogWarning("redis message dropped: unknown kind {Preview}", Protocol.Preview(m));
                break;
        }
    }

    // ---- liveness ----

    private async Task HeartbeatLoopAsync(CancellationToken token)
    {
        var every = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(50).Ticks, _ttl.Ticks / 3));
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                if (!_online) continue;
                try
                {
                    await _db.StringSetAsync(NodeKey(NodeId), "1", _ttl).ConfigureAwait(false);
                    foreach (var node in _hub.RemoteNodes().ToList())
                    {
                        if (await _db.KeyExistsAsync(NodeKey(node)).ConfigureAwait(false)) continue;
                        var ended = _hub.EndRemoteMatches(n => n == node, "node-lost", tellOther: false);
                        _logger.LogWarning("node-lost node={Node} matches={Count}", node, ended.Count);
                    }
                    await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", ""]).ConfigureAwait(false);
                }
                catch (Exception ex) when (IsRedisFailure(ex))
                {
                    _logger.LogDebug("heartbeat failed: {Reason}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e)
    {
        if (_stop.IsCancellationRequested || !_online) return;
        _online = false;
        _logger.LogWarning("redis lost endpoint={EndPoint} failure={Failure}; waiting players are paired on this node until it is back", e.EndPoint, e.FailureType);
        foreach (var id in _offers.Keys)
            if (_offers.TryRemove(id, out var offer)) offer.Answer.TrySetResult(null);
        var ended = _hub.EndRemoteMatches(_ => true, "redis-lost", tellOther: false);
        lock (_owed) _owed.AddRange(ended.Select(m => (m.Remote!.Node, m.Id)));
        _hub.PairLocalWaiters();
    }

    private void OnConnectionRestored(object? sender, ConnectionFailedEventArgs e)
    {
        if (_stop.IsCancellationRequested || _online || e.ConnectionType != ConnectionType.Interactive) return;
        if (Interlocked.Exchange(ref _rejoining, 1) == 1) return;
        _ = Task.Run(RejoinAsync);
    }

    private async Task RejoinAsync()
    {
        try
        {
            await _db.StringSetAsync(NodeKey(NodeId), "1", _ttl).ConfigureAwait(false);
            // Entries listed before the loss may belong to players that left meanwhile.
            await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", NodeId]).ConfigureAwait(false);
            List<(string Node, long Match)> owed;
            lock (_owed)
            {
                owed = [.. _owed];
                _owed.Clear();
            }
            // The other side of a match ended here may not have noticed the loss.
            foreach (var (node, match) in owed) Abandon(node, match);
            _online = true;
            var waiters = _hub.Waiters();
            _logger.LogInformation("redis back node={Node} waiting={Waiting}", NodeId, waiters.Count);
            foreach (var (p, type, ticket) in waiters) await _hub.Relist(p, type, ticket).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            _logger.LogWarning("redis rejoin failed: {Reason}", ex.Message);
        }
        finally
        {
            Volatile.Write(ref _rejoining, 0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _heartbeat.ConfigureAwait(false);
        try
        {
            if (_mux.IsConnected)
            {
                await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", NodeId]).ConfigureAwait(false);
                await _db.KeyDeleteAsync(NodeKey(NodeId)).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
        }
        await _mux.CloseAsync(allowCommandsToComplete: true).ConfigureAwait(false);
        await _mux.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}

/// <summary>The outgoing side of a player on another node: lines go to its node, paced by that node's acknowledgements.</summary>
internal sealed class RemoteLink(RedisCluster cluster, string node, long matchId, long markBytes) : IClientLink
{
    private long _inFlight;
    private TaskCompletionSource? _room;

    public string Remote => "node:" + node;

    public string? CloseReason => null;

    public long PendingBytes => Interlocked.Read(ref _inFlight);

    public bool HasRoom => !cluster.Online || Interlocked.Read(ref _inFlight) < markBytes;

    public void Send(ReadOnlySpan<byte> line)
    {
        Interlocked.Add(ref _inFlight, line.Length);
        cluster.SendLine(node, matchId, line.ToArray());
    }

    public void SendLine(ReadOnlySpan<byte> body)
    {
        var line = new byte[body.Length + 1];
        body.CopyTo(line);
        line[^1] = (byte)'\n';
        Interlocked.Add(ref _inFlight, line.Length);
        cluster.SendLine(node, matchId, line);
    }

    public void Acked(long bytes)
    {
        if (Interlocked.Add(ref _inFlight, -bytes) <= markBytes / 2) Wake();
    }

    public Task WhenRoomAsync()
    {
        if (HasRoom) return Task.CompletedTask;
        TaskCompletionSource tcs;
        lock (this) tcs = _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.MemoryBarrier();
        if (HasRoom) Wake();
        return tcs.Task;
    }

    private void Wake()
    {
        TaskCompletionSource? tcs;
        lock (this)
        {
            tcs = _room;
            _room = null;
        }
        tcs?.TrySetResult();
    }

    // The other node's own stall rule covers its player.
    public TimeSpan Blocked(long nowTimestamp) => TimeSpan.Zero;

    public void Close(string reason, bool abort)
    {
    }
}
