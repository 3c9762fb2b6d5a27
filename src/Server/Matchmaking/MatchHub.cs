using System.Collections.Concurrent;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

public readonly record struct ServerStatus(int Connections, int WaitingPve, int WaitingPvp, int MatchesInPlay, long LinesRelayed);

/// <summary>
/// Connections, the waiting lists and matches a matchmaker (Matchmaker.cs: this node alone, or the shared queue)
/// pairs through, and relay; results and ends are in MatchHub.Results.cs, the other node's side of a match in
/// RemoteMatches.cs. Lock order: the hub gate, then a
/// match. Relaying takes only the match lock, so busy matches don't contend with each other or with matchmaking.
/// </summary>
internal sealed partial class MatchHub(ILogger logger, ServerMetrics? metrics = null, TimeProvider? clock = null, ISharedMatchmaking? shared = null)
    : IMatchTable
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private const int BadLinesLogged = 5;

    private readonly object _gate = new();
    private readonly LinkedList<Player>[] _waiting = [new(), new()];
    private readonly ConcurrentDictionary<long, Player> _players = new();
    private long _nextPlayerId;
    private long _nextMatchId;
    private int _matchesInPlay;
    private long _linesRelayedGone, _bytesRelayedGone;  // of connections that have ended; guarded by the gate
    private bool _shuttingDown;
    private volatile bool _draining;
    private readonly TaskCompletionSource _noMatches = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<long, Match> _remote = new();
    private IMatchmaker? _matchmaker;
    private RemoteMatches? _nodes;

    private IMatchmaker Matchmaker => LazyInitializer.EnsureInitialized(ref _matchmaker,
        () => shared is null ? new LocalMatchmaker(this) : new SharedMatchmaker(shared, this, logger));

    /// <summary>The node protocol the shared matchmaking serves; null when this node serves alone.</summary>
    public RemoteMatches? Nodes => shared is null ? null
        : LazyInitializer.EnsureInitialized(ref _nodes, () => new RemoteMatches(shared, this, Matchmaker, logger));

    /// <summary>The shared matchmaking of several nodes; null when this node serves alone.</summary>
    public ISharedMatchmaking? Cluster => shared;

    public ServerMetrics? Metrics => metrics;

    /// <summary>
    /// A connection that sends nothing and closes within this is a load balancer's health probe: it is logged
    /// at debug only, instead of a connect and a disconnect line per probe.
    /// </summary>
    public TimeSpan ProbeWindow { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a side has to report its own result once the other has reported or left with a claim.</summary>
    public TimeSpan ClaimGrace { get; init; } = TimeSpan.FromSeconds(10);

    // The sums are taken under the gate, which a leaving player's counts move under: a counter never goes back.
    public ServerStatus Status()
    {
        lock (_gate)
            return new ServerStatus(_players.Count, _waiting[0].Count, _waiting[1].Count, _matchesInPlay,
                _linesRelayedGone + _players.Values.Sum(p => Volatile.Read(ref p.LinesRelayed)));
    }

    public long BytesRelayed()
    {
        lock (_gate)
            return _bytesRelayedGone + _players.Values.Sum(p => Volatile.Read(ref p.BytesRelayed));
    }

    /// <summary>True once <see cref="BeginDrain"/> was called: no new players, no new matches.</summary>
    public bool Draining => _draining;

    /// <summary>
    /// Stops taking connections and pairing at once. Players outside a match (waiting or idle) are let go:
    /// their listing is removed and their connection closed, so their clients come back through a node
    /// that takes them. Completes once no match is left in play.
    /// </summary>
    public Task BeginDrain()
    {
        Player[] idle;
        int matches;
        lock (_gate)
        {
            _draining = true;
            idle = [.. _players.Values.Where(p => p.Match is null)];
            foreach (var p in idle)
            {
                Unwait(p);
                AnsweredLocked(p, alive: true); // still here when the server let it go
            }
            matches = _matchesInPlay;
            if (matches == 0) _noMatches.TrySetResult();
        }
        logger.LogInformation("drain matches={Matches} released={Released}", matches, idle.Length);
        foreach (var p in idle) p.Link.Close("server draining", abort: false);
        return _noMatches.Task;
    }

    public Player Connect(IClientLink link)
    {
        long id = Interlocked.Increment(ref _nextPlayerId);
        var player = new Player(id, link, Matchmaker.NodeId is { } node ? $"{node}.{id}" : null)
        {
            LastAsked = _clock.GetTimestamp(),
            Address = System.Net.IPEndPoint.TryParse(link.Remote, out var remote) ? ConnectionGuard.AddressKey(remote) : null,
        };
        bool refuse;
        lock (_gate)
        {
            refuse = _shuttingDown || _draining;
            if (!refuse) _players[player.Id] = player;
        }
        if (refuse)
        {
            lock (player) player.Announced = -1;
            logger.LogDebug("refused id={Id} remote={Remote} reason={Reason}", player.Id, link.Remote, _shuttingDown ? "shutdown" : "draining");
            link.Close(_shuttingDown ? "server shutting down" : "server draining", abort: false);
            return player;
        }
        _ = AnnounceLaterAsync(player);
        return player;
    }

    private async Task AnnounceLaterAsync(Player player)
    {
        await Task.Delay(ProbeWindow).ConfigureAwait(false);
        Announce(player);
    }

    // The connect line, once the connection has sent a line or stayed open past the probe window.
    private void Announce(Player player)
    {
        lock (player)
        {
            if (player.Announced != 0) return;
            player.Announced = 1;
            logger.LogInformation("connect id={Id} remote={Remote}", player.Id, player.Link.Remote);
        }
    }

    /// <summary>
    /// Handles one received line (terminator already stripped). Called by the player's read loop only; a
    /// returned task (matchmaking over the network) must complete before the player's next line is handled.
    /// </summary>
    public Task? HandleLine(Player player, ReadOnlySpan<byte> line)
    {
        if (player.LinesIn++ == 0) Announce(player);
        // "quit" is the client's last word; whatever came behind it in the same read is not acted on.
        if (player.Quit) return null;
        if (!Utf8.IsValid(line))
        {
            BadLine(player, "invalid utf-8", line);
            return null;
        }

        var kind = Protocol.Classify(line, out int rating);
        // what a lobby connection does to stay: ask for something (a keep-alive or a mirror match's lines do not)
        if (kind is LineKind.MatchRequestPve or LineKind.MatchRequestPvp or LineKind.MatchCancel or LineKind.Rating
            or LineKind.RoomCreatePve or LineKind.RoomCreatePvp or LineKind.RoomJoin or LineKind.RoomCancel or LineKind.Rematch)
            Volatile.Write(ref player.LastAsked, _clock.GetTimestamp());
        switch (kind)
        {
            case LineKind.Relay: Relay(player, line); break;
            case LineKind.MatchRequestPve: return Request(player, MatchType.Pve);
            case LineKind.MatchRequestPvp: return Request(player, MatchType.Pvp);
            case LineKind.Rating: player.Rating = rating; break;
            case LineKind.MatchCancel: Cancel(player); break;
            case LineKind.Result: Result(player, System.Text.Encoding.UTF8.GetString(line)); break;
            case LineKind.EnemyDisconnected: EnemyDisconnected(player); break;
            case LineKind.Quit:
                player.Quit = true;
                Leave(player, "quit");
                player.Link.Close("quit", abort: false);
                break;
            case LineKind.DebugPing:
                player.KeepsAlive = true;
                logger.LogDebug("ping id={Id}", player.Id);
                break;
            case LineKind.Hello: return HelloAsync(player, System.Text.Encoding.UTF8.GetString(line[Protocol.Hello.Length..]));
            case LineKind.Ranks: return RanksAsync(player);
            case LineKind.RoomsSpoken:
                // the answer tells a new client this server has rooms; an older one stays silent
                player.SpeaksRooms = true;
                player.Link.Send(Protocol.RoomsOk);
                break;
            case LineKind.RoomCreatePve: return CreateRoom(player, MatchType.Pve);
            case LineKind.RoomCreatePvp: return CreateRoom(player, MatchType.Pvp);
            case LineKind.RoomJoin: return JoinRoom(player, line);
            case LineKind.RoomCancel: CancelRoom(player); break;
            case LineKind.Rematch: return PressRematch(player);
            case LineKind.RematchNo: DeclineRematch(player); break;
            default: BadLine(player, "unknown line", line); break;
        }
        return null;
    }

    /// <summary>The connection is gone; called exactly once per player.</summary>
    public void Disconnected(Player player, string reason)
    {
        Leave(player, reason == Silent ? Silent : "disconnect");
        lock (_gate)
        {
            player.Gone = true;
            // told it won as its opponent left, and gone before it answered: nobody won
            AnsweredLocked(player, alive: false);
            if (_players.TryRemove(player.Id, out _))
            {
                _linesRelayedGone += player.LinesRelayed;
                _bytesRelayedGone += player.BytesRelayed;
            }
        }
        lock (player)
        {
            if (player.Announced < 0) return; // refused at connect, and logged so
            // A probe closes by itself. One the server closed (a time-out, a limit, a drain) is a client that
            // gets its connect line now, however soon it went.
            if (player.Announced == 0 && player.Link.CloseReason is null)
            {
                player.Announced = -1;
                logger.LogDebug("probe id={Id} remote={Remote} reason={Reason} lines={Lines}", player.Id, player.Link.Remote, reason, player.LinesIn);
                return;
            }
        }
        Announce(player);
        logger.LogInformation("disconnect id={Id} reason={Reason} lines={Lines}", player.Id, reason, player.LinesIn);
    }

    /// <summary>The close reason of a player in a match from whom nothing has arrived for the silent time-out.</summary>
    public const string Silent = "silent";

    /// <summary>Sends "alive" to every player in a match that the server has sent nothing for a while.</summary>
    public void SendKeepAlives()
    {
        long now = _clock.GetTimestamp();
        foreach (var p in _players.Values)
        {
            if (p.Match is { Ended: false } && p.Link.SinceSent(now) >= GameServerOptions.KeepAliveEvery)
                p.Link.Send(Protocol.KeepAlive);
        }
    }

    /// <summary>Stops taking lines and closes every connection after its queued lines went out.</summary>
    public void Shutdown()
    {
        Player[] all;
        lock (_gate)
        {
            _shuttingDown = true;
            all = [.. _players.Values];
            foreach (var p in all) AnsweredLocked(p, alive: true); // still here when the server stops
        }
        logger.LogInformation("shutdown connections={Count}", all.Length);
        // A player on another node stays connected: for it the opponent is gone, as when a node dies.
        Nodes?.EndRemoteMatches(_ => true, "shutdown", tellOther: true);
        foreach (var p in all) p.Link.Close("server shutting down", abort: false);
    }

    /// <summary>
    /// What the player's read loop must wait for before it reads on: its opponent's queue getting back under
    /// the mark, or the match ending. Null when it may read on now.
    /// </summary>
    public Task? PeerBackedUp(Player player)
    {
        var match = player.Match;
        if (match is null || match.Ended || match.Left is not null) return null;
        var peer = match.Peer(player).Link;
        if (peer.HasRoom) return null;
        return Task.WhenAny(peer.WhenRoomAsync(), match.Over);
    }

    /// <summary>Bytes waiting to be sent to all clients together.</summary>
    public long PendingSendBytes() => _players.Values.Sum(p => p.Link.PendingBytes);

    public long LargestSendQueue() => _players.Values.Select(p => p.Link.PendingBytes).DefaultIfEmpty(0).Max();

    /// <summary>Drops every client that has taken nothing of its queued lines for the stall time-out.</summary>
    public void DropStalled(TimeSpan timeout)
    {
        long now = _clock.GetTimestamp();
        foreach (var p in _players.Values)
        {
            var blocked = p.Link.Blocked(now);
            if (blocked < timeout || p.Link.CloseReason is not null) continue;
            var opponent = p.Match is { } m ? m.Peer(p).Id.ToString() : "-";
            logger.LogWarning("drop id={Id} rule=stall took nothing for {Seconds:0.0}s opponent={Opponent}", p.Id, blocked.TotalSeconds, opponent);
            metrics?.Dropped("stall");
            p.Link.Close($"stalled reader: took nothing for {blocked.TotalSeconds:0.0}s", abort: true);
        }
    }

    private void BadLine(Player player, string what, ReadOnlySpan<byte> line)
    {
        int n = ++player.BadLines;
        if (n <= BadLinesLogged)
            logger.LogWarning("dropped id={Id} why={Why} bytes={Length} line={Preview}", player.Id, what, line.Length, Protocol.Preview(line));
        else if (n == BadLinesLogged + 1)
            logger.LogWarning("dropped id={Id} why=too-many-bad-lines further bad lines are dropped without logging", player.Id);
    }

    private void Relay(Player player, ReadOnlySpan<byte> line)
    {
        var match = player.Match;
        if (match is null)
        {
            logger.LogDebug("dropped id={Id} why=not-in-match line={Preview}", player.Id, Protocol.Preview(line, 16));
            return;
        }

        if (line.StartsWith(Protocol.UserName) && CleanNameLine(player, line) is { } cleaned) line = cleaned;
        long start = metrics?.RelayStart() ?? 0;
        lock (match)
        {
            // after the opponent's leave nobody takes the lines (it may be in its next match already)
            if (match.Ended || match.Left is not null) return;
            NotePause(match, player, line);
            // Counted per player, not in one shared counter every core would fight over; before the send,
            // which may hand the line to the opponent at once.
            Volatile.Write(ref player.LinesRelayed, player.LinesRelayed + 1);
            Volatile.Write(ref player.BytesRelayed, player.BytesRelayed + line.Length + 1);
            match.Peer(player).Link.SendLine(line);
        }
        metrics?.Relayed(start);
    }

    // Caller holds the match lock; the line is one the player sends to its opponent.
    private void NotePause(Match m, Player p, ReadOnlySpan<byte> line)
    {
        if (line.StartsWith(Protocol.Pause)) SetPaused(m, p, true);
        else if (line.StartsWith(Protocol.Resume)) SetPaused(m, p, false);
    }

    // Caller holds the match lock. A second "pause" does not restart the pause.
    private void SetPaused(Match m, Player p, bool paused)
    {
        if (m.IsPaused(p) == paused) return;
        long at = paused ? _clock.GetTimestamp() : 0;
        if (m.IsFirst(p)) (m.FirstPaused, m.FirstPausedAt) = (paused, at);
        else (m.SecondPaused, m.SecondPausedAt) = (paused, at);
        if (!paused && m.PauseReport is { } r && !ReferenceEquals(r, p)) m.PauseReport = null;
    }

    // ---- matchmaking ----

    private Task? Request(Player player, MatchType type)
    {
        Match? formed;
        Func<Task>? later;
        lock (_gate)
        {
            if (_shuttingDown || _draining || player.Gone) return null;
            if (InUnfinishedMatchLocked(player, "match-request")) return null;
            CloseRoomLocked(player, "match-request");
            EndRematchLocked(player, BrickDuel.Protocol.RoomLines.OffLeft);

            if (player.WaitNode is not null)
            {
                if (player.WaitingFor == type) return null;
                Unwait(player);
            }

            formed = Matchmaker.Ask(player, type, out later);
        }

        if (later is not null) return later();
        if (formed is null) { if (MayLog(player)) logger.LogInformation("waiting id={Id} type={Type}", player.Id, Protocol.Name(type)); }
        else LogPair(formed);
        return null;
    }

    // Caller holds the gate. The one who waited longer opens the match.
    private Match FormLocked(Player waiter, Player player, MatchType type, long? sharedId)
    {
        Unwait(waiter);
        Unwait(player);
        var formed = sharedId is { } id
            ? new Match(id, type, waiter, player)
            : new Match(++_nextMatchId, type, waiter, player, Matchmaker.NodeId is { } node ? $"{node}.{_nextMatchId}" : null);
        lock (formed)
        {
            formed.StartedAt = _clock.GetTimestamp();
            waiter.Match = formed;
            player.Match = formed;
            _matchesInPlay++;
            var init = Protocol.InitLine(type);
            waiter.Link.Send(init);
            player.Link.Send(init);
            waiter.Link.Send(Protocol.FirstAttack);
        }
        return formed;
    }

    void IMatchTable.LogPair(Match m) => LogPair(m);

    private void LogPair(Match m)
    {
        if (m.Room is { } room)
            logger.LogInformation("pair match={Match} type={Type} first={First} second={Second} room={Room}",
                m.Label, Protocol.Name(m.Type), m.First.Label, m.Second.Label, room);
        else if (m.RematchOf is { } old)
            logger.LogInformation("pair match={Match} type={Type} first={First} second={Second} rematch={Rematch}",
                m.Label, Protocol.Name(m.Type), m.First.Label, m.Second.Label, old);
        else
            logger.LogInformation("pair match={Match} type={Type} first={First} second={Second}",
                m.Label, Protocol.Name(m.Type), m.First.Label, m.Second.Label);
    }

    // Caller holds the gate.
    private void Unwait(Player player)
    {
        if (player.WaitNode is null) return;
        _waiting[(int)player.WaitingFor].Remove(player.WaitNode);
        player.WaitNode = null;
        Matchmaker.Unlisted(player);
        player.WaitTicket++;
    }

    object IMatchTable.Gate => _gate;

    bool IMatchTable.Open => !_shuttingDown && !_draining;

    LinkedList<Player> IMatchTable.WaitingFor(MatchType type) => _waiting[(int)type];

    TimeSpan IMatchTable.WaitedFor(Player player) => player.WaitNode is null ? TimeSpan.Zero : _clock.GetElapsedTime(player.WaitSince);

    long IMatchTable.NowMicros => _clock.GetUtcNow().ToUnixTimeMilliseconds() * 1000;

    private long _lastRematch;

    public int ClaimsInFlight() => _players.Values.Sum(p => Volatile.Read(ref p.Claiming));

    /// <summary>At most four times a second on the clock: pairs the versus waiters whose rating windows have widened enough.</summary>
    public void Rematch()
    {
        long now = _clock.GetTimestamp();
        if (_lastRematch != 0 && _clock.GetElapsedTime(_lastRematch, now) < TimeSpan.FromMilliseconds(250)) return;
        _lastRematch = now;
        foreach (var claim in Matchmaker.Rematches()) _ = claim();
    }

    void IMatchTable.List(Player player, MatchType type)
    {
        player.WaitSince = _clock.GetTimestamp();
        player.ListedRating = (int)Math.Round(player.PairRating);
        player.WaitingFor = type;
        player.WaitNode = _waiting[(int)type].AddLast(player);
        player.WaitTicket++;
    }

    Player? IMatchTable.Find(long id) => _players.GetValueOrDefault(id);

    bool IMatchTable.StillWaiting(Player player, MatchType type, long ticket) => StillWaiting(player, type, ticket);

    Match IMatchTable.Form(Player waiter, Player player, MatchType type, long? sharedId) => FormLocked(waiter, player, type, sharedId);

    void IMatchTable.Unwait(Player player) => Unwait(player);

    void IMatchTable.Seat(Match match, Player local)
    {
        match.StartedAt = _clock.GetTimestamp();
        local.Match = match;
        _matchesInPlay++;
        _remote[match.Id] = match;
    }

    Match? IMatchTable.Shared(long matchId) => _remote.GetValueOrDefault(matchId);

    IEnumerable<Match> IMatchTable.SharedMatches => _remote.Values;

    void IMatchTable.NotePause(Match match, Player player, ReadOnlySpan<byte> line) => NotePause(match, player, line);

    void IMatchTable.End(Match match, string reason, Player? winner, MatchDecision decision, bool fromRemote) => EndLocked(match, reason, winner, decision, fromRemote);

    void IMatchTable.ResultIn(Match match) => ResultInLocked(match, fromRemote: true);

    void IMatchTable.Left(Match match, Player leaver, string reason) => LeftLocked(match, leaver, reason);

    void IMatchTable.Forsaken(Match match, Player leaver, string reason, bool fromRemote) => ForsakenLocked(match, leaver, reason, fromRemote);

    void IMatchTable.CutOff(Match match, string reason) => CutOffLocked(match, reason);

    private bool StillWaiting(Player p, MatchType type, long ticket) =>
        !p.Gone && p.WaitNode is not null && p.WaitingFor == type && p.WaitTicket == ticket;

    private void Cancel(Player player)
    {
        lock (_gate)
        {
            // Clients send this right after every match start too, so it leaves formed matches alone.
            if (player.WaitNode is null) return;
            Unwait(player);
        }
        if (MayLog(player)) logger.LogInformation("cancel id={Id}", player.Id);
    }

    // Log lines a client's own requests cause (waiting, cancel, refused requests) come from a budget per
    // connection: a burst, then one every few seconds. Over it they are dropped, said once per overrun.
    private const int RequestLinesBurst = 20;
    private static readonly TimeSpan RequestLineEvery = TimeSpan.FromSeconds(3);

    bool IMatchTable.MayLog(Player player) => MayLog(player);

    private bool MayLog(Player player)
    {
        lock (player)
        {
            long now = _clock.GetTimestamp();
            player.LogCredit = player.LogCreditAt == 0 ? RequestLinesBurst
                : Math.Min(RequestLinesBurst, player.LogCredit + _clock.GetElapsedTime(player.LogCreditAt, now) / RequestLineEvery);
            player.LogCreditAt = now == 0 ? 1 : now;
            if (player.LogCredit >= 1)
            {
                player.LogCredit--;
                player.LogMuted = false;
                return true;
            }
            if (player.LogMuted) return false;
            player.LogMuted = true;
        }
        logger.LogWarning("quiet id={Id} why=too-many-requests the lines its requests cause are not logged for a while", player.Id);
        return false;
    }
}
