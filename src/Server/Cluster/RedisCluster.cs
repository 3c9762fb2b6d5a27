using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace BrickDuel.Server;

/// <summary>
/// One node's part in a matchmaking shared over Redis. Waiting players are listed per match type in a sorted
/// set ordered by the time they started waiting; a Lua script takes the longest waiting entry and removes it
/// in one step, so no entry is ever handed to two claimers. A player paired with one on another node talks
/// to it through that node's pub/sub inbox. Every node keeps a heartbeat key with an expiry holding the token
/// of its current run: a node whose key is gone or holds another token is dead (or was restarted), its
/// waiting entries are swept and its matches end in a win for the survivors.
/// </summary>
internal sealed partial class RedisCluster : ISharedMatchmaking, IRoomRegistry, IAsyncDisposable
{
    [System.Text.RegularExpressions.GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}$")]
    private static partial System.Text.RegularExpressions.Regex EndWord();

    private const string Prefix = "brickduel:";

    private const int ClaimAttempts = 3;
    private const int DropsLoggedPerWindow = 5;
    private static readonly TimeSpan DropLogWindow = TimeSpan.FromSeconds(10);

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    private readonly ISubscriber _sub;
    private volatile IClusterNode? _node;
    private readonly ILogger _logger;
    private readonly TimeSpan _ttl;
    private readonly long _mark;
    private readonly NodeMessages _messages;
    private readonly string _where;
    private readonly ConcurrentDictionary<long, Offer> _offers = new();
    // With direct links: the link each shared match's messages from us take, fixed by its first one (an offer or
    // its answer), so they never overtake each other on two paths; null pins a match to Redis, as does no entry.
    private NodeLinks? _links;
    private readonly ConcurrentDictionary<long, NodeLinks.OutLink?> _paths = new();
    // Offers of ours not answered yet, as sent: one that went on a link that broke is sent again through Redis.
    private readonly ConcurrentDictionary<long, (string Instance, byte[] Message)> _unanswered = new();
    // Matches ended here and offers given up, by id: late messages for them are expected and dropped quietly.
    private readonly ConcurrentDictionary<long, (string Instance, long At)> _recent = new();
    private readonly ConcurrentDictionary<string, MatchType> _unsettled = new();
    // Entries our claims took whose offers went unanswered: the waiter over there may never have heard of the
    // offer, so its entry goes back (in its place) before any claim of ours looks again.
    private readonly ConcurrentQueue<(MatchType Type, ClaimedEntry Entry)> _putBacks = new();
    private readonly List<(string Instance, long Match)> _owed = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly object _dropGate = new();
    private long _dropWindowStart = long.MinValue;
    private int _dropsInWindow, _dropsUnlogged;
    private Task _heartbeat = Task.CompletedTask;
    // When our heartbeat key was last refreshed: once that is an expiry ago, the other nodes may count us lost.
    private long _lastBeat = Environment.TickCount64;
    private volatile bool _online = true;
    private volatile bool _superseded;
    private int _rejoining;

    private sealed record Offer(string Instance, TaskCompletionSource<bool?> Answer, Func<int?, string?, bool> Join);

    private RedisCluster(ConnectionMultiplexer mux, GameServerOptions options, ILogger logger, string nodeId, string where)
    {
        _mux = mux;
        _db = mux.GetDatabase();
        _sub = mux.GetSubscriber();
        _logger = logger;
        _ttl = options.NodeTtl;
        _mark = options.SendQueueMarkBytes;
        _messages = new NodeMessages(options.ClusterSecret, options.MaxLineBytes);
        _where = where;
        NodeId = nodeId;
        Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Instance = NodeId + ":" + Token;
    }

    public string NodeId { get; }

    /// <summary>The connection to Redis, which the ladder shares.</summary>
    internal ConnectionMultiplexer Multiplexer => _mux;

    /// <summary>New for every start of the node: tells a restarted node from the run that held its id before.</summary>
    public string Token { get; }

    /// <summary>"node:token": the address of this run's inbox and the sender named in its messages.</summary>
    public string Instance { get; }

    /// <summary>False while Redis is out of reach: the node then pairs its own waiting players.</summary>
    public bool Online => _online;

    /// <summary>Bytes delivered to a player before the sending node is told it may send that much more.</summary>
    public long AckEvery => Math.Max(1, _mark / 4);

    public static bool IsRedisFailure(Exception ex) => ex is RedisException or TimeoutException or ObjectDisposedException;

    public bool IsOutage(Exception ex) => IsRedisFailure(ex);

    private static string NodeOf(string instance) => NodeRun.NodeOf(instance);

    /// <summary>
    /// Starts handing the other nodes' messages to the node this run serves. Until then an offer is refused and
    /// the rest is dropped: this node holds no match and no waiter yet.
    /// </summary>
    public void Serve(IClusterNode node)
    {
        if (Interlocked.CompareExchange(ref _node, node, null) is not null) throw new InvalidOperationException("the node is served already");
    }

    private static RedisKey WaitKey(MatchType t) => Prefix + "wait:" + Protocol.Name(t);

    private static readonly RedisKey[] WaitKeys = [WaitKey(MatchType.Pve), WaitKey(MatchType.Pvp)];

    private static RedisKey NodeKey(string node) => Prefix + "node:" + node;

    // Where a node run takes direct links: "ip:port".
    private static RedisKey LinkKey(string instance) => Prefix + "link:" + instance;

    private static RedisKey ClaimKey(string claimId) => Prefix + "claim:" + claimId;

    private static RedisChannel Inbox(string instance) => RedisChannel.Literal(Prefix + "to:" + instance);

    // A versus entry carries its rating, for the other nodes' claims.
    private string Member(MatchType type, long player, long ticket, int rating) =>
        type == MatchType.Pvp ? $"{Instance}:{player}:{ticket}:{rating}" : $"{Instance}:{player}:{ticket}";

    private long ClaimKeepMs => (long)Math.Max(60_000, 10 * _ttl.TotalMilliseconds);

    private long RecentTicks => Math.Max(TimeSpan.FromSeconds(30).Ticks, 5 * _ttl.Ticks);

    /// <summary>Connects, takes the node id and starts the heartbeat; throws when Redis cannot be reached or the id is in use.</summary>
    public static async Task<RedisCluster> StartAsync(GameServerOptions options, ILogger logger)
    {
        var nodeId = options.NodeId ?? Guid.NewGuid().ToString("N")[..8];
        if (nodeId.Length == 0 || nodeId.Contains(':') || nodeId.Any(char.IsWhiteSpace))
            throw new ArgumentException($"node id '{nodeId}' must be non-empty without ':' or spaces");
        var settings = RedisSettings.From(options);
        var config = settings.Config;
        config.ClientName = "brickduel-" + nodeId;
        ConnectionMultiplexer mux;
        try
        {
            mux = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        }
        catch (RedisConnectionException ex)
        {
            if (ex.FailureType == ConnectionFailureType.AuthenticationFailure)
                throw new InvalidOperationException($"redis at {settings.Where} refused the user name or password: {settings.Mask((ex.InnerException ?? ex).Message.Split('\n')[0])}", ex);
            throw new InvalidOperationException($"redis at {settings.Where} unreachable: {settings.Mask(ex.Message.Split('\n')[0])}", ex);
        }
        var cluster = new RedisCluster(mux, options, logger, nodeId, settings.Where);
        try
        {
            await cluster.TakeNodeIdAsync().ConfigureAwait(false);
            await cluster._db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", ""]).ConfigureAwait(false);
            var inbox = await cluster._sub.SubscribeAsync(Inbox(cluster.Instance)).ConfigureAwait(false);
            inbox.OnMessage(cluster.OnMessage);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            await mux.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException($"redis at {settings.Where} refused the node: {settings.Mask(ex.Message.Split('\n')[0])}", ex);
        }
        catch
        {
            await mux.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (options.NodeLink is { } link)
        {
            try
            {
                // with a secret, a link proves it in its handshake and numbers its sealed messages on its own
                var sealing = cluster._messages.Sealed
                    ? new LinkSealing(cluster._messages, cluster.Instance, SenderOf, run => ValidInstance(Encoding.ASCII.GetBytes(run)), cluster.Dropped)
                    : null;
                // a frame holds one node message: a line of the longest size, its head and its seal
                cluster._links = NodeLinks.Listen(link, cluster.OnLinkMessage, cluster.OnLinkLost, logger, options.MaxLineBytes + 1024, sealing);
            }
            catch (SocketException ex)
            {
                await mux.DisposeAsync().ConfigureAwait(false);
                throw new InvalidOperationException($"node link address {link} cannot be listened on: {ex.Message}", ex);
            }
            await cluster.AdvertiseLinkAsync().ConfigureAwait(false);
            logger.LogInformation("node link listening address={Address}", cluster._links.Address);
        }
        mux.ConnectionFailed += cluster.OnConnectionFailed;
        mux.ConnectionRestored += cluster.OnConnectionRestored;
        cluster._heartbeat = cluster.HeartbeatLoopAsync(cluster._stop.Token);
        logger.LogInformation("redis endpoint={EndPoint} node={Node} instance={Token} ttl={Ttl}s", settings.Where, nodeId, cluster.Token, cluster._ttl.TotalSeconds);
        if (options.RedisPasswordInArguments)
            logger.LogWarning("redis password given on the command line, where ps shows it to every user of the machine: give it with --redis-password-file or BRICKDUEL_REDIS_PASSWORD");
        return cluster;
    }

    /// <summary>
    /// Claims the heartbeat key for this run. A key whose run still listens on Redis is waited on: a live node
    /// refreshes it (the id is refused), one cut off from Redis lets it lapse within its expiry.
    /// </summary>
    private async Task TakeNodeIdAsync()
    {
        var key = NodeKey(NodeId);
        var poll = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(20).Ticks, _ttl.Ticks / 10));
        RedisValue holder = RedisValue.Null;
        TimeSpan last = TimeSpan.MaxValue;
        while (!await _db.StringSetAsync(key, Token, _ttl, When.NotExists).ConfigureAwait(false))
        {
            var held = await _db.StringGetWithExpiryAsync(key).ConfigureAwait(false);
            if (held.Value.IsNull) continue;
            // Redis drops a dead connection's subscriptions at once: a run nobody listens for has died (kill -9,
            // crash) and its id is taken over now; its opponents' nodes see the new token and end its matches.
            var listeners = await _db.ExecuteAsync("PUBSUB", "NUMSUB", Prefix + "to:" + NodeId + ":" + (string?)held.Value).ConfigureAwait(false);
            if ((long)((RedisResult[])listeners!)[1] == 0)
            {
                if ((long)await _db.ScriptEvaluateAsync(TakeOverScript, [key], [held.Value, Token, (long)_ttl.TotalMilliseconds]).ConfigureAwait(false) == 1)
                {
                    _logger.LogWarning("node id {Node} taken over from run {Old}, which is gone", NodeId, (string?)held.Value);
                    return;
                }
                continue;
            }
            // Without a refresh the time left only shrinks; a longer one means the holder beat meanwhile.
            if (held.Expiry is not { } left || (!holder.IsNull && (held.Value != holder || left > last)))
                throw new InvalidOperationException($"node id '{NodeId}' is in use by a live node on redis at {_where}; give this one another --node-id");
            if (holder.IsNull)
                _logger.LogInformation("node id {Node} was held by run {Token}; waiting up to {Seconds:0.0}s for its heartbeat to lapse", NodeId, (string?)held.Value, left.TotalSeconds);
            holder = held.Value;
            last = left;
            await Task.Delay(left < poll ? left + TimeSpan.FromMilliseconds(1) : poll).ConfigureAwait(false);
        }
    }

    // ---- matchmaking ----

    /// <summary>
    /// The longest waiting entry of the type, taken out of the list; or null after listing this player. A call
    /// that timed out is asked again under the same claim id, so a late run of it is not lost; when Redis stays
    /// silent the claim is settled by the heartbeat once it answers again (see <see cref="SettleClaimsAsync"/>).
    /// </summary>
    public async Task<ClaimedEntry?> ClaimAsync(MatchType type, long player, long ticket, WaitSkill skill)
    {
        // cut off, this node pairs its own: a claim now could take a waiter its offer cannot reach
        if (!_online) throw new RedisException("redis lost");
        var claimId = Token + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        for (int attempt = 1; ; attempt++)
        {
            RedisResult result;
            try
            {
                var own = Member(type, player, ticket, skill.Rating);
                result = type == MatchType.Pvp
                    ? await _db.ScriptEvaluateAsync(SkillClaimScript, [WaitKey(type), ClaimKey(claimId)],
                        [own, Prefix + "node:", ClaimKeepMs, skill.Rating, skill.NowMicros, SkillWindow.Start, SkillWindow.WidenPerSecond, skill.Relist ? "1" : "0",
                         (long)(SkillWindow.LoneGrace.TotalMilliseconds * 1000), SkillWindow.ClaimLooksAt]).ConfigureAwait(false)
                    : await _db.ScriptEvaluateAsync(ClaimScript, [WaitKey(type), ClaimKey(claimId)],
                        [own, Prefix + "node:", ClaimKeepMs]).ConfigureAwait(false);
            }
            catch (Exception ex) when (IsRedisFailure(ex))
            {
                if (ex is RedisTimeoutException && attempt < ClaimAttempts && _online && !_superseded)
                {
                    _logger.LogWarning("claim id={Id} attempt={Attempt} timed out; asking again", player, attempt);
                    continue;
                }
                _unsettled[claimId] = type;
                throw;
            }
            if (result.IsNull) return null;
            var parts = (RedisResult[])result!;
            var member = (string)parts[0]!;
            var fields = member.Split(':');
            return new ClaimedEntry(fields[0] + ":" + fields[1], long.Parse(fields[2], CultureInfo.InvariantCulture),
                long.Parse(fields[3], CultureInfo.InvariantCulture), NewMatchId(),
                double.Parse((string)parts[1]!, CultureInfo.InvariantCulture), member);
        }
    }

    // Random, not counted in Redis: a Redis restart without persistence must not hand out an id again.
    private static long NewMatchId() => Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>Puts back what claims given up on took, so the players they took are listed again.</summary>
    private async Task SettleClaimsAsync()
    {
        foreach (var (claimId, type) in _unsettled)
        {
            var back = (long)await _db.ScriptEvaluateAsync(ReleaseScript, [ClaimKey(claimId), WaitKey(type)], [ClaimKeepMs]).ConfigureAwait(false);
            _unsettled.TryRemove(claimId, out _);
            if (back == 1) _logger.LogInformation("claim {Claim} settled: the entry it took is listed again", claimId);
        }
    }

    private async Task PutBackUnansweredAsync(MatchType type, ClaimedEntry c)
    {
        _putBacks.Enqueue((type, c));
        if (_online) await PutBackUnansweredAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Lists again, in their old places, the waiters our unanswered offers were for. One whose node took the offer
    /// after all is in that match there: its entry then only costs the next claimer a refusal.
    /// </summary>
    private async Task PutBackUnansweredAsync()
    {
        while (_putBacks.TryPeek(out var p))
        {
            try
            {
                await _db.SortedSetAddAsync(WaitKey(p.Type), p.Entry.Member, p.Entry.Score, SortedSetWhen.NotExists).ConfigureAwait(false);
            }
            catch (Exception ex) when (IsRedisFailure(ex))
            {
                _logger.LogDebug("put back of waiter id={Id} node={Node} failed: {Reason}", p.Entry.Player, p.Entry.Node, ex.Message);
                return; // the heartbeat tries again
            }
            if (!_putBacks.TryDequeue(out var done)) return;
            _logger.LogInformation("offer match={Match} unanswered: waiter id={Id} of node={Node} listed again", done.Entry.MatchId, done.Entry.Player, done.Entry.Node);
        }
    }

    /// <summary>Returns an entry taken for a claimer that left meanwhile, in its old place.</summary>
    public void PutBack(MatchType type, ClaimedEntry c) => Try(() => _db.SortedSetAdd(WaitKey(type), c.Member, c.Score, SortedSetWhen.NotExists, CommandFlags.FireAndForget));

    public void Unlist(MatchType type, long player, long ticket, int rating)
    {
        if (_online) Try(() => _db.SortedSetRemove(WaitKey(type), Member(type, player, ticket, rating), CommandFlags.FireAndForget));
    }

    /// <summary>
    /// Asks the waiter's node to start the match. On its yes, <paramref name="join"/> (given the waiter's
    /// rating) seats our player before any later message of that node is handled, so none of the waiter's
    /// lines can come before the match exists here. Null: refused or unanswered; false: our player could not
    /// join and the waiter was told it won.
    /// </summary>
    public Task<bool?> OfferAsync(ClaimedEntry c, MatchType type, long player, string? ladderId, Func<int?, string?, bool> join) =>
        OfferAsync(c.Instance, c.MatchId, 'P', $"{Protocol.Name(type)} {c.Player} {c.Ticket} {player} {ladderId ?? "-"}", join,
            unanswered: () => PutBackUnansweredAsync(type, c));

    /// <param name="unanswered">Run when no answer came (timed out, or Redis lost meanwhile) before null is returned.</param>
    private async Task<bool?> OfferAsync(string instance, long matchId, char kind, string body, Func<int?, string?, bool> join, Func<Task>? unanswered = null)
    {
        var answer = new TaskCompletionSource<bool?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _offers[matchId] = new Offer(instance, answer, join);
        if (_online)
        {
            LinkWhenUseful(instance);
            var offer = Encoding.UTF8.GetBytes(Head(kind, matchId) + body);
            _unanswered[matchId] = (instance, offer);
            Publish(instance, offer);
        }
        else answer.TrySetCanceled(); // cut off before it went out: nothing can come back
        bool? joined = null;
        try
        {
            return joined = await answer.Task.WaitAsync(_ttl * 2).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            _logger.LogWarning("offer match={Match} node={Node} unanswered{Why}", matchId, NodeOf(instance), ex is TimeoutException ? "" : ": redis lost");
            // a yes that comes after all is answered with the end, as for an offer that timed out
            Ended(matchId, instance);
            if (unanswered is not null) await unanswered().ConfigureAwait(false);
            return null;
        }
        finally
        {
            _offers.TryRemove(matchId, out _);
            _unanswered.TryRemove(matchId, out _);
            if (joined != true) _paths.TryRemove(matchId, out _);
        }
    }

    /// <summary>
    /// The other node's player in a match this node has ended without it: told it won (the match could not be
    /// taken up, or this node left), or with <paramref name="verdict"/> that it lost (its node was found lost).
    /// </summary>
    public void Abandon(string instance, long matchId, string reason = "abandoned", byte[]? verdict = null)
    {
        SendLine(instance, matchId, verdict ?? Protocol.WinByDisconnect);
        SendEnd(instance, matchId, reason, "-", MatchDecision.None);
    }

    // ---- match traffic ----

    public ICreditedLink LinkTo(string instance, long matchId) => new RemoteLink(this, instance, matchId, _mark);

    public void SendLine(string instance, long matchId, byte[] line) => Publish(instance, Concat(Head('L', matchId), line));

    /// <summary>What a game line of the match is sent behind (<see cref="SendMessage"/>).</summary>
    public byte[] LineHead(long matchId) => Encoding.ASCII.GetBytes(Head('L', matchId));

    /// <summary>A whole message made by the caller: <see cref="LineHead"/> and a game line.</summary>
    public void SendMessage(string instance, byte[] message) => Publish(instance, message);

    public void SendResult(string instance, long matchId, string result) => Publish(instance, 'R', matchId, result);

    public void SendAck(string instance, long matchId, long bytes) => Publish(instance, 'A', matchId, bytes.ToString(CultureInfo.InvariantCulture));

    public void SendEnd(string instance, long matchId, string reason, string winner, MatchDecision decision) =>
        Publish(instance, 'X', matchId, $"{reason} {winner} {MatchEnd.Name(decision)}");

    public void SendLeft(string instance, long matchId, string reason) => Publish(instance, 'Q', matchId, reason);

    /// <summary>The hub ended a match shared with another node: what that node still sends for it is dropped quietly.</summary>
    public void Ended(long matchId, string instance) => _recent[matchId] = (instance, DateTime.UtcNow.Ticks);

    // Every message names its sender, so the receiver can tell it is the node the match was made with.
    private string Head(char kind, long matchId) => string.Create(CultureInfo.InvariantCulture, $"{kind}{matchId} {Instance} ");

    private static byte[] Concat(string head, byte[] tail)
    {
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + tail.Length];
        int n = Encoding.ASCII.GetBytes(head, bytes);
        tail.CopyTo(bytes, n);
        return bytes;
    }

    private void Publish(string instance, char kind, long matchId, string rest) => Publish(instance, Encoding.UTF8.GetBytes(Head(kind, matchId) + rest));

    private void Publish(string instance, byte[] message)
    {
        if (_links is not null && Direct(instance, message) is { } link)
        {
            // A link that went down under a match may have lost what came before: the loss ends its matches
            // (OnLinkLost), and nothing of theirs may take the other path meanwhile. The link seals on its own.
            link.Send(message);
            return;
        }
        _messages.Send(instance, message, m => Try(() => _sub.Publish(Inbox(instance), m, CommandFlags.FireAndForget)));
    }

    // The link this message goes by: an offer (matchmade, a room's join, a rematch) or its yes takes the link to
    // that run if it is up, and the rest of the match follows it; null for Redis.
    private NodeLinks.OutLink? Direct(string instance, byte[] message)
    {
        int idEnd = Array.IndexOf(message, (byte)' ');
        if (idEnd < 2 || !long.TryParse(message.AsSpan(1, idEnd - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
        if (_paths.TryGetValue(id, out var fixedPath)) return fixedPath;
        if (message[0] is not ((byte)'P' or (byte)'J' or (byte)'W' or (byte)'K')) return null;
        var up = _links!.Ready(instance, id);
        _paths[id] = up;
        return up;
    }

    /// <summary>Starts a direct link to a node run we are about to share a match with, unless one is open or cannot be.</summary>
    private string LinkWhenUseful(string instance)
    {
        if (_links is not { } links || links.Has(instance)) return instance;
        _ = Task.Run(async () =>
        {
            try
            {
                if ((string?)await _db.StringGetAsync(LinkKey(instance)).ConfigureAwait(false) is { } address) links.Open(instance, address);
            }
            catch (Exception ex) when (IsRedisFailure(ex))
            {
            }
        });
        return instance;
    }

    private Task<bool> AdvertiseLinkAsync() => _db.StringSetAsync(LinkKey(Instance), _links!.Address, _ttl);

    // Opened already: with a secret the link checked its seal and number.
    private void OnLinkMessage(byte[] message)
    {
        try
        {
            Dispatch(message, direct: true);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "node link message not handled");
        }
    }

    /// <summary>
    /// Our link to a node run broke: what we sent on it may be lost, so the matches on it end. A run that is gone
    /// (its heartbeat key changed, or nobody listens on its inbox: killed) is lost as the heartbeat would find it;
    /// one still alive hears through Redis that its player won, as a cut-off side forfeits.
    /// </summary>
    private void OnLinkLost(NodeLinks.OutLink link)
    {
        var ids = _paths.Where(p => ReferenceEquals(p.Value, link)).Select(p => p.Key).ToHashSet();
        if (ids.Count == 0 || _node is not { } node) return;
        // an offer lost with the link would leave the waiter over there unpaired and out of the queue
        foreach (var id in ids.ToList())
        {
            if (!_unanswered.TryGetValue(id, out var offer)) continue;
            _paths[id] = null;
            ids.Remove(id);
            Publish(offer.Instance, offer.Message);
        }
        _ = Task.Run(async () =>
        {
            var instance = link.Instance;
            bool gone = false;
            try
            {
                var holds = await _db.StringGetAsync(NodeKey(NodeOf(instance))).ConfigureAwait(false);
                var listeners = await _db.ExecuteAsync("PUBSUB", "NUMSUB", Prefix + "to:" + instance).ConfigureAwait(false);
                gone = holds != instance[(NodeOf(instance).Length + 1)..] || (long)((RedisResult[])listeners!)[1] == 0;
            }
            catch (Exception ex) when (IsRedisFailure(ex))
            {
            }
            // Until they have ended, what the hub still sends for them goes nowhere rather than through Redis,
            // where it could arrive ahead of what the link lost; the end itself goes through Redis.
            var ended = node.EndRemoteMatches(n => n == instance, gone ? "node-lost" : "link-lost", tellOther: false, forfeit: !gone, only: ids);
            foreach (var id in ids) _paths.TryRemove(id, out _);
            foreach (var (_, id) in ended)
                Abandon(instance, id, gone ? "node-lost" : "link-lost", gone ? Protocol.LoseByDisconnect : null);
            if (ended.Count > 0)
                _logger.LogWarning("node link matches ended node={Node} matches={Count} why={Why}", NodeOf(instance), ended.Count, gone ? "node gone" : "link lost");
        });
    }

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
            var received = (byte[])message.Message!;
            if (_messages.Open(Instance, received, SenderOf, out var why) is { } m) Dispatch(m, direct: false);
            else Dropped(why!, received);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "redis message not handled");
        }
    }

    /// <summary>
    /// Anyone with access to Redis can publish to the inbox: only a game line (or a result, credit or end) of a
    /// match this node holds, from the node run it was made with, gets through; the rest is dropped and logged.
    /// </summary>
    private void Dispatch(byte[] m, bool direct)
    {
        int idEnd = Array.IndexOf(m, (byte)' ');
        int senderEnd = idEnd < 0 ? -1 : Array.IndexOf(m, (byte)' ', idEnd + 1);
        if (senderEnd < 0) senderEnd = m.Length;
        if (idEnd < 2 || !long.TryParse(m.AsSpan(1, idEnd - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || !ValidInstance(m.AsSpan(idEnd + 1, senderEnd - idEnd - 1)))
        {
            Dropped("malformed", m);
            return;
        }
        var sender = m.AsSpan(idEnd + 1, senderEnd - idEnd - 1);
        var body = senderEnd < m.Length ? m.AsSpan(senderEnd + 1) : [];
        char kind = (char)m[0];
        switch (kind)
        {
            case 'P': TakeOffer(id, Encoding.ASCII.GetString(sender), body, m, direct); return;
            case 'J': TakeRoomJoin(id, Encoding.ASCII.GetString(sender), body, m, direct); return;
            case 'M': RematchWord(id, Encoding.ASCII.GetString(sender), body, m); return;
            case 'W': TakeRematch(id, Encoding.ASCII.GetString(sender), body, m, direct); return;
            case 'K' or 'N': Answer(kind, id, Encoding.ASCII.GetString(sender), body, m); return;
            case 'L' or 'A' or 'R' or 'X' or 'Q' or 'S': break;
            default: Dropped("unknown-kind", m); return;
        }

        var node = _node;
        if (node?.PeerOf(id) is not { } peer)
        {
            if (_recent.TryGetValue(id, out var ended) && Ascii.Equals(sender, ended.Instance))
                _logger.LogDebug("redis message for ended match={Match} dropped", id);
            else
                Dropped("no-such-match", m);
            return;
        }
        if (!Ascii.Equals(sender, peer))
        {
            Dropped("not-from-the-matched-node", m);
            return;
        }
        node.Heard(id);
        switch (kind)
        {
            case 'S':
                return;
            case 'L':
                if (_messages.GameLine(body) is not { } line) { Dropped("not-a-game-line", m); return; }
                node.RemoteLine(id, line);
                return;
            case 'A':
                if (!long.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes) || bytes <= 0) { Dropped("bad-credit", m); return; }
                node.RemoteAck(id, bytes);
                return;
            case 'R':
                if (Protocol.Classify(body, out _) != LineKind.Result) { Dropped("not-a-result", m); return; }
                node.RemoteResult(id, Encoding.ASCII.GetString(body));
                return;
            case 'Q':
                if (!IsReason(body)) { Dropped("bad-leave", m); return; }
                node.RemoteLeft(id, Encoding.ASCII.GetString(body));
                return;
            default:
                var f = Encoding.UTF8.GetString(body).Split(' ');
                // the reason and the winner go into log lines: a plain word and a player label, nothing else
                if (f.Length != 3 || !EndWord().IsMatch(f[0]) || !EndWord().IsMatch(f[1]) || DecisionNamed(f[2]) is not { } decision) { Dropped("bad-end", m); return; }
                node.RemoteEnd(id, f[0], f[1], decision);
                return;
        }
    }

    // A leave's reason as the hub names them ("quit", "disconnect", "left", "silent"): a short lower-case word.
    private static bool IsReason(ReadOnlySpan<byte> s)
    {
        if (s.IsEmpty || s.Length > 32) return false;
        foreach (byte b in s)
            if (b is not ((>= (byte)'a' and <= (byte)'z') or (byte)'-')) return false;
        return true;
    }

    private static MatchDecision? DecisionNamed(string name) =>
        Enum.GetValues<MatchDecision>().Cast<MatchDecision?>().FirstOrDefault(o => MatchEnd.Name(o!.Value) == name);

    // "kind id sender ...": the sending run, or null when the message has none
    private static string? SenderOf(byte[] m)
    {
        int idEnd = Array.IndexOf(m, (byte)' ');
        if (idEnd < 0) return null;
        int senderEnd = Array.IndexOf(m, (byte)' ', idEnd + 1);
        if (senderEnd < 0) senderEnd = m.Length;
        var sender = m.AsSpan(idEnd + 1, senderEnd - idEnd - 1);
        return ValidInstance(sender) ? Encoding.ASCII.GetString(sender) : null;
    }

    // "node:token", printable and without blanks (both go into log lines)
    private static bool ValidInstance(ReadOnlySpan<byte> s)
    {
        int colon = s.IndexOf((byte)':');
        return colon > 0 && colon < s.Length - 1 && s[(colon + 1)..].IndexOf((byte)':') < 0 && !s.ContainsAnyExceptInRange((byte)0x21, (byte)0x7e);
    }

    private void TakeOffer(long id, string sender, ReadOnlySpan<byte> body, byte[] m, bool direct)
    {
        // a fifth field, the claimer's ladder id, comes from nodes that rate
        var f = Encoding.UTF8.GetString(body).Split(' ');
        if (f.Length is not (4 or 5) || f[0] is not ("pve" or "pvp")
            || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long waiter)
            || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticket)
            || !long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long fromPlayer))
        {
            Dropped("bad-offer", m);
            return;
        }
        if (_node is not { } node)
        {
            Publish(sender, 'N', id, "");
            return;
        }
        if (node.PeerOf(id) is not null || _recent.ContainsKey(id))
        {
            Dropped("offer-for-a-known-match", m);
            return;
        }
        var type = f[0] == "pve" ? MatchType.Pve : MatchType.Pvp;
        string? fromLadder = f.Length == 5 && Ladder.IsValidId(f[4]) ? f[4] : null;
        // An offer that came through Redis is answered there, and the match's lines from here follow: the other
        // node's link to us may be the one that failed.
        if (!direct && _links is not null) _paths[id] = null;
        if (!node.TakeOffer(id, type, waiter, ticket, sender, fromPlayer, fromLadder,
                (rating, ladderId) => Publish(LinkWhenUseful(sender), 'K', id, (rating is { } r ? r.ToString(CultureInfo.InvariantCulture) : "-") + " " + (ladderId ?? "-"))))
        {
            _paths.TryRemove(id, out _);
            Publish(sender, 'N', id, "");
        }
    }

    private void Answer(char kind, long id, string sender, ReadOnlySpan<byte> body, byte[] m)
    {
        if (!_offers.TryGetValue(id, out var offer) || offer.Instance != sender)
        {
            if (kind == 'K' && _recent.TryGetValue(id, out var given) && given.Instance == sender)
            {
                // Too late: this node gave up waiting. The waiter there is in a match with nobody.
                _logger.LogWarning("offer match={Match} accepted after it was given up", id);
                Abandon(sender, id);
            }
            else Dropped("no-such-offer", m);
            return;
        }
        if (!_offers.TryRemove(id, out _)) return;
        if (kind == 'N')
        {
            offer.Answer.TrySetResult(null);
            return;
        }
        // "rating ladder-id"; a node that does not rate sends the rating alone
        int space = body.IndexOf((byte)' ');
        var ratingText = space < 0 ? body : body[..space];
        var ladderText = space < 0 ? "" : Encoding.ASCII.GetString(body[(space + 1)..]);
        int? taken = int.TryParse(ratingText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
        bool joined = offer.Join(taken, Ladder.IsValidId(ladderText) ? ladderText : null);
        // the node that took our offer holds its player in the match until it hears from us
        if (joined) Publish(sender, 'S', id, "");
        else Abandon(sender, id);
        offer.Answer.TrySetResult(joined);
    }

    private void Dropped(string why, byte[] m)
    {
        lock (_dropGate)
        {
            long now = Environment.TickCount64;
            if (now - _dropWindowStart >= (long)DropLogWindow.TotalMilliseconds)
            {
                if (_dropsUnlogged > 0)
                    _logger.LogWarning("redis inbox dropped {Count} more messages without logging them", _dropsUnlogged);
                _dropWindowStart = now;
                _dropsInWindow = 0;
                _dropsUnlogged = 0;
            }
            if (++_dropsInWindow <= DropsLoggedPerWindow)
                _logger.LogWarning("redis inbox dropped why={Why} message={Preview}", why, Protocol.Preview(m));
            else
                _dropsUnlogged++;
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
                if (!_online)
                {
                    // A cut the connection itself outlived brings no restore event: come back from here too.
                    if (!_superseded && _mux.IsConnected && Interlocked.Exchange(ref _rejoining, 1) == 0) _ = Task.Run(() => RejoinAsync(quiet: true), CancellationToken.None);
                    continue;
                }
                try
                {
                    var other = await _db.ScriptEvaluateAsync(HeartbeatScript, [NodeKey(NodeId)], [Token, (long)_ttl.TotalMilliseconds]).ConfigureAwait(false);
                    if (!other.IsNull)
                    {
                        Superseded((string)other!);
                        continue;
                    }
                    Volatile.Write(ref _lastBeat, Environment.TickCount64);
                    if (_links is not null) await AdvertiseLinkAsync().ConfigureAwait(false);
                    foreach (var instance in _node?.RemoteNodes().ToList() ?? [])
                    {
                        var node = NodeOf(instance);
                        var now = await _db.StringGetAsync(NodeKey(node)).ConfigureAwait(false);
                        if (now == instance[(node.Length + 1)..]) continue;
                        var ended = _node!.EndRemoteMatches(n => n == instance, "node-lost", tellOther: false);
                        // Should that run still be alive (stopped, or cut off), its players lost: ours won.
                        foreach (var (_, id) in ended) Abandon(instance, id, "node-lost", Protocol.LoseByDisconnect);
                        _logger.LogWarning("node-lost node={Node} matches={Count} why={Why}", node, ended.Count, now.IsNull ? "heartbeat-expired" : "restarted");
                    }
                    if (_node?.EndUnheard(_ttl * 2) is { Count: > 0 } unheard)
                    {
                        foreach (var (instance, id) in unheard) Abandon(instance, id, "node-lost");
                        _logger.LogWarning("node-lost matches={Count} why=never-heard nodes={Nodes}", unheard.Count, string.Join(",", unheard.Select(u => NodeOf(u.Instance)).Distinct()));
                    }
                    await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", ""]).ConfigureAwait(false);
                    if (!_unsettled.IsEmpty) await SettleClaimsAsync().ConfigureAwait(false);
                    if (!_putBacks.IsEmpty) await PutBackUnansweredAsync().ConfigureAwait(false);
                    long old = DateTime.UtcNow.Ticks - RecentTicks;
                    foreach (var (id, e) in _recent)
                        if (e.At < old && _recent.TryRemove(id, out _)) _paths.TryRemove(id, out _);
                }
                catch (Exception ex) when (IsRedisFailure(ex))
                {
                    _logger.LogDebug("heartbeat failed: {Reason}", ex.Message);
                    // The connection may look alive for long after packets stop (a partition): once our key can
                    // have expired, the other nodes end our shared matches, so we stop acting as one of them.
                    long silent = Environment.TickCount64 - Volatile.Read(ref _lastBeat);
                    if (_online && !_stop.IsCancellationRequested && silent >= (long)_ttl.TotalMilliseconds)
                    {
                        _logger.LogWarning("redis lost endpoint={EndPoint} failure=heartbeat not refreshed for {Seconds:0.0}s; waiting players are paired on this node until it is back", _where, silent / 1000.0);
                        GoOffline("redis-lost", owe: true);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Our heartbeat lapsed and a new run took the id: this one must not act as that node any more.
    private void Superseded(string other)
    {
        _superseded = true;
        _logger.LogError("node id {Node} is now held by run {Other}; this run {Token} leaves the shared matchmaking and pairs its own players", NodeId, other, Token);
        GoOffline("superseded", owe: false);
    }

    private void GoOffline(string reason, bool owe)
    {
        _online = false;
        foreach (var id in _offers.Keys)
            if (_offers.TryRemove(id, out var offer)) offer.Answer.TrySetCanceled();
        var node = _node;
        if (node is null) return;
        var ended = node.EndRemoteMatches(_ => true, reason, tellOther: false, forfeit: true);
        if (owe) lock (_owed) _owed.AddRange(ended);
        else foreach (var (instance, id) in ended) Abandon(instance, id, reason);
        node.PairLocalWaiters();
    }

    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e)
    {
        if (_stop.IsCancellationRequested || !_online) return;
        _logger.LogWarning("redis lost endpoint={EndPoint} failure={Failure}; waiting players are paired on this node until it is back", e.EndPoint, e.FailureType);
        GoOffline("redis-lost", owe: true);
    }

    private void OnConnectionRestored(object? sender, ConnectionFailedEventArgs e)
    {
        if (_stop.IsCancellationRequested || _online || _superseded || e.ConnectionType != ConnectionType.Interactive) return;
        if (Interlocked.Exchange(ref _rejoining, 1) == 1) return;
        _ = Task.Run(() => RejoinAsync(quiet: false));
    }

    // quiet: tried again every heartbeat while the cut lasts, so a failure is not worth a warning each time
    private async Task RejoinAsync(bool quiet)
    {
        try
        {
            var other = await _db.ScriptEvaluateAsync(HeartbeatScript, [NodeKey(NodeId)], [Token, (long)_ttl.TotalMilliseconds]).ConfigureAwait(false);
            if (!other.IsNull)
            {
                Superseded((string)other!);
                return;
            }
            Volatile.Write(ref _lastBeat, Environment.TickCount64);
            // Entries listed before the loss may belong to players that left meanwhile.
            await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", NodeId]).ConfigureAwait(false);
            List<(string Instance, long Match)> owed;
            lock (_owed)
            {
                owed = [.. _owed];
                _owed.Clear();
            }
            // The other side of a match ended here may not have noticed the loss.
            foreach (var (instance, match) in owed) Abandon(instance, match);
            // before our own waiters look again, so they can find those
            await PutBackUnansweredAsync().ConfigureAwait(false);
            _online = true;
            var relistings = _node?.Relistings() ?? [];
            _logger.LogInformation("redis back node={Node} waiting={Waiting}", NodeId, relistings.Count);
            foreach (var relist in relistings) await relist().ConfigureAwait(false);
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
            _logger.Log(quiet ? LogLevel.Debug : LogLevel.Warning, "redis rejoin failed: {Reason}", ex.Message);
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
            if (_mux.IsConnected && !_superseded)
            {
                await _db.ScriptEvaluateAsync(SweepScript, WaitKeys, [Prefix + "node:", NodeId]).ConfigureAwait(false);
                // Only our own run's key: a newer run of this id keeps its own.
                await _db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end",
                    [NodeKey(NodeId)], [Token]).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (IsRedisFailure(ex))
        {
        }
        if (_links is not null) await _links.DisposeAsync().ConfigureAwait(false);
        await _mux.CloseAsync(allowCommandsToComplete: true).ConfigureAwait(false);
        await _mux.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
