using System.Collections.Concurrent;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>The server's view of one connection's outgoing side.</summary>
internal interface IClientLink
{
    string Remote { get; }

    /// <summary>Sends one whole line (ending in LF). Never blocks; a link that can't keep up closes itself.</summary>
    void Send(ReadOnlySpan<byte> line);

    /// <summary>Sends a line given without its LF (a relayed line as it was read).</summary>
    void SendLine(ReadOnlySpan<byte> body);

    /// <summary>Ends the connection. Must not call back into the hub synchronously.</summary>
    void Close(string reason, bool abort);

    /// <summary>Bytes queued for the client and not yet handed to its socket.</summary>
    long PendingBytes { get; }

    /// <summary>Set once the server has started closing the link.</summary>
    string? CloseReason { get; }

    /// <summary>False while the lines queued for this client are over its mark: whoever feeds it should stop reading.</summary>
    bool HasRoom { get; }

    /// <summary>Completes once <see cref="HasRoom"/> holds again, or the link is gone.</summary>
    Task WhenRoomAsync();

    /// <summary>How long the client has taken nothing while lines were waiting for it.</summary>
    TimeSpan Blocked(long nowTimestamp);
}

internal sealed class Player(long id, IClientLink link, string? label = null)
{
    public readonly long Id = id;
    public readonly IClientLink Link = link;
    /// <summary>Name in match logs; with several nodes it carries the node, since ids are per node.</summary>
    public readonly string Label = label ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public long WaitTicket;                    // guarded by the hub gate; a new one for every wait, so a stale listing is not honoured
    public int? Rating;                        // "mmr" often arrives just after the pairing
    public LinkedListNode<Player>? WaitNode;   // guarded by the hub gate
    public MatchType WaitingFor;               // valid while WaitNode != null
    public volatile Match? Match;              // written under the hub gate
    public bool Gone;                          // guarded by the hub gate
    public int BadLines;                       // touched only by the connection's read loop
    public bool Quit;                          // touched only by the connection's read loop
    public long LinesIn;
    public long LinesRelayed, BytesRelayed;    // written only by the connection's read loop, summed when read
    public int Announced;                      // guarded by lock(this): 1 once its connect line is logged, -1 never to be
}

/// <summary>The other node's side of a match whose players are on two nodes.</summary>
internal sealed class RemoteSide(string instance, Player proxy, bool owner)
{
    /// <summary>"node:token" of the other node's run: where its messages go and who they must come from.</summary>
    public readonly string Instance = instance;
    public readonly string Node = NodeRun.NodeOf(instance);
    /// <summary>Stands in for the other node's player; its link sends through that node.</summary>
    public readonly Player Proxy = proxy;
    /// <summary>The node that formed the match logs its end; the other only when the owner is gone.</summary>
    public bool LogsEnd = owner;
    public long AckPending;                    // bytes delivered here not yet acknowledged to the sender
    public int AckScheduled;
}

internal sealed class Match(long id, MatchType type, Player first, Player second, string? label = null, RemoteSide? remote = null)
{
    public readonly long Id = id;
    public readonly string Label = label ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public readonly RemoteSide? Remote = remote;
    public readonly MatchType Type = type;
    public readonly Player First = first;      // got "thefirstattack"
    public readonly Player Second = second;
    public string? FirstResult, SecondResult;  // guarded by lock(this)
    public bool FirstPaused, SecondPaused;     // guarded by lock(this)
    public long FirstPausedAt, SecondPausedAt; // clock timestamps of the pauses; guarded by lock(this)
    /// <summary>Reported "enemydisconnected" before the opponent had been paused the limit: honoured once it has.</summary>
    public Player? PauseReport;                // guarded by lock(this)
    public bool Ended;                         // guarded by lock(this)
    private readonly TaskCompletionSource _over = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the match has ended.</summary>
    public Task Over => _over.Task;

    public void MarkEnded()
    {
        Ended = true;
        _over.TrySetResult();
    }

    public Player Peer(Player p) => ReferenceEquals(p, First) ? Second : First;
    public bool IsFirst(Player p) => ReferenceEquals(p, First);
    public string? ResultOf(Player p) => IsFirst(p) ? FirstResult : SecondResult;
    public bool IsPaused(Player p) => IsFirst(p) ? FirstPaused : SecondPaused;
    public long PausedAt(Player p) => IsFirst(p) ? FirstPausedAt : SecondPausedAt;
}

public readonly record struct ServerStatus(int Connections, int WaitingPve, int WaitingPvp, int MatchesInPlay, long LinesRelayed);

/// <summary>
/// Matchmaking and relay. Lock order: the hub gate, then a match. Relaying takes only the match lock,
/// so busy matches don't contend with each other or with matchmaking.
/// </summary>
internal sealed class MatchHub(ILogger logger, ServerMetrics? metrics = null, TimeProvider? clock = null, ISharedMatchmaking? shared = null)
    : IClusterNode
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

    /// <summary>The shared matchmaking of several nodes; null when this node serves alone.</summary>
    public ISharedMatchmaking? Cluster => shared;

    public ServerMetrics? Metrics => metrics;

    /// <summary>
    /// A connection that sends nothing and closes within this is a load balancer's health probe: it is logged
    /// at debug only, instead of a connect and a disconnect line per probe.
    /// </summary>
    public TimeSpan ProbeWindow { get; init; } = TimeSpan.FromSeconds(1);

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
            foreach (var p in idle) Unwait(p);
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
        var player = new Player(id, link, Cluster is { } c ? $"{c.NodeId}.{id}" : null);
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

        switch (Protocol.Classify(line, out int rating))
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
            case LineKind.DebugPing: logger.LogDebug("ping id={Id}", player.Id); break;
            default: BadLine(player, "unknown line", line); break;
        }
        return null;
    }

    /// <summary>The connection is gone; called exactly once per player.</summary>
    public void Disconnected(Player player, string reason)
    {
        Leave(player, "disconnect");
        lock (_gate)
        {
            player.Gone = true;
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

    /// <summary>Stops taking lines and closes every connection after its queued lines went out.</summary>
    public void Shutdown()
    {
        Player[] all;
        lock (_gate)
        {
            _shuttingDown = true;
            all = [.. _players.Values];
        }
        logger.LogInformation("shutdown connections={Count}", all.Length);
        // A player on another node stays connected: for it the opponent is gone, as when a node dies.
        EndRemoteMatches(_ => true, "shutdown", tellOther: true);
        foreach (var p in all) p.Link.Close("server shutting down", abort: false);
    }

    /// <summary>
    /// What the player's read loop must wait for before it reads on: its opponent's queue getting back under
    /// the mark, or the match ending. Null when it may read on now.
    /// </summary>
    public Task? PeerBackedUp(Player player)
    {
        var match = player.Match;
        if (match is null || match.Ended) return null;
        var peer = match.Peer(player).Link;
        if (peer.HasRoom) return null;
        return Task.WhenAny(peer.WhenRoomAsync(), match.Over);
    }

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

        long start = metrics?.RelayStart() ?? 0;
        lock (match)
        {
            if (match.Ended) return;
            if (line.StartsWith(Protocol.Pause)) SetPaused(match, player, true);
            else if (line.StartsWith(Protocol.Resume)) SetPaused(match, player, false);
            // Counted per player, not in one shared counter every core would fight over; before the send,
            // which may hand the line to the opponent at once.
            Volatile.Write(ref player.LinesRelayed, player.LinesRelayed + 1);
            Volatile.Write(ref player.BytesRelayed, player.BytesRelayed + line.Length + 1);
            match.Peer(player).Link.SendLine(line);
        }
        metrics?.Relayed(start);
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
        Match? formed = null;
        bool claim = false;
        lock (_gate)
        {
            if (_shuttingDown || _draining || player.Gone) return null;
            var current = player.Match;
            if (current is not null)
            {
                lock (current)
                {
                    // A player whose result is in has finished its match; it may look for the next one
                    // even while the opponent is still in its end sequence.
                    if (current.ResultOf(player) is null)
                    {
                        logger.LogWarning("dropped id={Id} why=match-request-during-match match={Match}", player.Id, current.Label);
                        return null;
                    }
                    EndLeftLocked(current, player, "left");
                }
            }

            if (player.WaitNode is not null)
            {
                if (player.WaitingFor == type) return null;
                Unwait(player);
            }

            var list = _waiting[(int)type];
            if (Cluster is { Online: true })
            {
                // The shared queue pairs; the local list only keeps the player for a fall-back to this node alone.
                player.WaitingFor = type;
                player.WaitNode = list.AddLast(player);
                player.WaitTicket++;
                claim = true;
            }
            else if (list.First is { } node)
            {
                formed = FormLocked(node.Value, player, type, null);
            }
            else
            {
                player.WaitingFor = type;
                player.WaitNode = list.AddLast(player);
                player.WaitTicket++;
            }
        }

        if (claim) return ClaimAsync(player, type, player.WaitTicket);
        if (formed is null) logger.LogInformation("waiting id={Id} type={Type}", player.Id, Protocol.Name(type));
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
            : new Match(++_nextMatchId, type, waiter, player, Cluster is null ? null : $"{Cluster.NodeId}.{_nextMatchId}");
        lock (formed)
        {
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

    private void LogPair(Match m) =>
        logger.LogInformation("pair match={Match} type={Type} first={First} second={Second}",
            m.Label, Protocol.Name(m.Type), m.First.Label, m.Second.Label);

    // Caller holds the gate.
    private void Unwait(Player player)
    {
        if (player.WaitNode is null) return;
        _waiting[(int)player.WaitingFor].Remove(player.WaitNode);
        player.WaitNode = null;
        if (Cluster is { } c) c.Unlist(player.WaitingFor, player.Id, player.WaitTicket);
        player.WaitTicket++;
    }

    private bool StillWaiting(Player p, MatchType type, long ticket) =>
        !p.Gone && p.WaitNode is not null && p.WaitingFor == type && p.WaitTicket == ticket;

    /// <summary>Takes the longest waiting entry of the shared queue, or lists the player there.</summary>
    private async Task ClaimAsync(Player player, MatchType type, long ticket)
    {
        var cluster = Cluster!;
        while (true)
        {
            ClaimedEntry? found;
            try
            {
                found = await cluster.ClaimAsync(type, player.Id, ticket).ConfigureAwait(false);
            }
            catch (Exception ex) when (cluster.IsOutage(ex))
            {
                logger.LogWarning("claim id={Id} failed: {Reason}; pairing on this node", player.Id, ex.Message);
                PairLocalWaiters();
                return;
            }
            if (found is not { } f)
            {
                logger.LogInformation("waiting id={Id} type={Type}", player.Id, Protocol.Name(type));
                return;
            }

            if (f.Instance == cluster.Instance)
            {
                Match? formed = null;
                bool gone = false;
                lock (_gate)
                {
                    if (!StillWaiting(player, type, ticket)) gone = true;
                    else if (_players.TryGetValue(f.Player, out var waiter) && StillWaiting(waiter, type, f.Ticket))
                        formed = FormLocked(waiter, player, type, f.MatchId);
                }
                if (formed is not null) { LogPair(formed); return; }
                if (gone) { cluster.PutBack(type, f); return; }
                continue;
            }

            lock (_gate)
            {
                if (!StillWaiting(player, type, ticket)) { cluster.PutBack(type, f); return; }
            }
            var answer = await cluster.OfferAsync(f, type, player.Id, rating => JoinAsSecond(player, type, ticket, f, rating)).ConfigureAwait(false);
            if (answer is null) continue;
            return;
        }
    }

    /// <summary>The other node took our offer: its waiter opens the match, this player plays second.</summary>
    private bool JoinAsSecond(Player player, MatchType type, long ticket, ClaimedEntry f, int? rating)
    {
        var cluster = Cluster!;
        Match m;
        lock (_gate)
        {
            if (_shuttingDown || _draining || !StillWaiting(player, type, ticket)) return false;
            Unwait(player);
            var proxy = new Player(f.Player, cluster.LinkTo(f.Instance, f.MatchId), $"{f.Node}.{f.Player}") { Rating = rating };
            m = new Match(f.MatchId, type, proxy, player, remote: new RemoteSide(f.Instance, proxy, owner: true));
            lock (m)
            {
                player.Match = m;
                _matchesInPlay++;
                _remote[m.Id] = m;
                player.Link.Send(Protocol.InitLine(type));
            }
        }
        LogPair(m);
        return true;
    }

    /// <summary>Another node claimed our waiting player for a match; false when that player is no longer there.</summary>
    /// <remarks>
    /// <paramref name="accept"/> (given the waiter's rating) answers the other node before the waiter hears of the
    /// match: a line the waiter sends at once must not reach that node ahead of the answer that seats its player.
    /// </remarks>
    public bool TakeOffer(long matchId, MatchType type, long waiterId, long ticket, string fromInstance, long fromPlayer, Action<int?> accept)
    {
        var cluster = Cluster!;
        lock (_gate)
        {
            if (_shuttingDown || _draining || !_players.TryGetValue(waiterId, out var waiter) || !StillWaiting(waiter, type, ticket)) return false;
            Unwait(waiter);
            var proxy = new Player(fromPlayer, cluster.LinkTo(fromInstance, matchId), $"{NodeRun.NodeOf(fromInstance)}.{fromPlayer}");
            var m = new Match(matchId, type, waiter, proxy, remote: new RemoteSide(fromInstance, proxy, owner: false));
            lock (m)
            {
                waiter.Match = m;
                _matchesInPlay++;
                _remote[m.Id] = m;
                accept(waiter.Rating);
                waiter.Link.Send(Protocol.InitLine(type));
                waiter.Link.Send(Protocol.FirstAttack);
            }
            logger.LogDebug("joined match={Match} id={Id} opponent={Opponent}", matchId, waiter.Id, proxy.Label);
            return true;
        }
    }

    /// <summary>Pairs whoever waits on this node among themselves: the shared queue is out of reach.</summary>
    public void PairLocalWaiters()
    {
        var formed = new List<Match>();
        lock (_gate)
        {
            if (_shuttingDown || _draining) return;
            foreach (var type in new[] { MatchType.Pve, MatchType.Pvp })
            {
                var list = _waiting[(int)type];
                while (list.Count >= 2)
                    formed.Add(FormLocked(list.First!.Value, list.First.Next!.Value, type, null));
            }
        }
        foreach (var m in formed) LogPair(m);
    }

    /// <summary>Who waits here now, each to be listed again in the shared queue; the read loop does not wait for this.</summary>
    public List<Func<Task>> Relistings()
    {
        lock (_gate)
            return [.. _waiting.SelectMany(l => l).Select(p => (p, p.WaitingFor, p.WaitTicket))
                .Select(w => (Func<Task>)(() => ClaimAsync(w.p, w.WaitingFor, w.WaitTicket)))];
    }

    private void Cancel(Player player)
    {
        lock (_gate)
        {
            // Clients send this right after every match start too, so it leaves formed matches alone.
            if (player.WaitNode is null) return;
            Unwait(player);
        }
        logger.LogInformation("cancel id={Id}", player.Id);
    }

    // ---- results and ends ----

    private void Result(Player player, string result)
    {
        lock (_gate)
        {
            var match = player.Match;
            if (match is null)
            {
                logger.LogDebug("dropped id={Id} why=result-outside-match result={Result}", player.Id, result);
                return;
            }
            lock (match)
            {
                if (match.ResultOf(player) is { } earlier)
                {
                    logger.LogWarning("dropped id={Id} why=second-result match={Match} result={Result} kept={Kept}", player.Id, match.Label, result, earlier);
                    return;
                }
                if (match.IsFirst(player)) match.FirstResult = result; else match.SecondResult = result;
                if (match.Remote is { } r) Cluster?.SendResult(r.Instance, match.Id, result);
                if (match.FirstResult is not null && match.SecondResult is not null)
                    EndLocked(match, "results");
            }
        }
    }

    private void EnemyDisconnected(Player reporter)
    {
        lock (_gate)
        {
            var match = reporter.Match;
            if (match is null) return;
            lock (match)
            {
                var paused = match.Peer(reporter);
                // Clients report this only after the opponent paused and stayed away; anything else would
                // let a client award itself a win.
                if (!match.IsPaused(paused))
                {
                    logger.LogWarning("dropped id={Id} why=enemydisconnected-but-opponent-not-paused match={Match}", reporter.Id, match.Label);
                    return;
                }
                var pausedFor = _clock.GetElapsedTime(match.PausedAt(paused));
                if (pausedFor < GameServerOptions.EnemyPauseLimit)
                {
                    // The client counts the pause from when it saw it, so an early report is a fast clock or a
                    // cheat: it counts once the opponent has really stayed away the limit, unless it resumes.
                    match.PauseReport = reporter;
                    logger.LogWarning("held id={Id} why=enemydisconnected-before-pause-limit paused={Paused:0.0}s match={Match}",
                        reporter.Id, pausedFor.TotalSeconds, match.Label);
                    return;
                }
                EndPausedLocked(match, reporter);
            }
        }
    }

    // Caller holds the gate and the match lock; the reporter's opponent has been paused for the limit.
    private void EndPausedLocked(Match match, Player reporter)
    {
        var paused = match.Peer(reporter);
        if (match.ResultOf(reporter) is null) reporter.Link.Send(Protocol.WinByDisconnect);
        if (match.ResultOf(paused) is null) paused.Link.Send(Protocol.LoseByDisconnect);
        EndLocked(match, "enemydisconnected", winner: reporter);
    }

    /// <summary>Ends the matches whose early "enemydisconnected" has become true: the opponent stayed paused the limit.</summary>
    public void HonourPauseReports()
    {
        foreach (var p in _players.Values)
        {
            if (p.Match is not { PauseReport: not null } match || !ReferenceEquals(match.PauseReport, p)) continue;
            lock (_gate)
            {
                lock (match)
                {
                    if (match.Ended || !ReferenceEquals(match.PauseReport, p)) continue;
                    var paused = match.Peer(p);
                    if (!match.IsPaused(paused)) { match.PauseReport = null; continue; }
                    if (_clock.GetElapsedTime(match.PausedAt(paused)) >= GameServerOptions.EnemyPauseLimit)
                        EndPausedLocked(match, p);
                }
            }
        }
    }

    /// <summary>The player leaves whatever it is in: the waiting list, or its match (the opponent wins).</summary>
    private void Leave(Player player, string reason)
    {
        lock (_gate)
        {
            Unwait(player);
            var match = player.Match;
            if (match is null) return;
            lock (match)
                EndLeftLocked(match, player, reason);
        }
    }

    // Caller holds the gate and the match lock. Whoever stays and has not reported its own result is still
    // in its match, whatever the leaver reported: it is told it won, or it would wait for ever. A side that
    // has reported is done. A server shutdown is nobody's win.
    private void EndLeftLocked(Match match, Player leaver, string reason)
    {
        if (match.Ended) return;
        var peer = match.Peer(leaver);
        bool tell = !_shuttingDown && match.ResultOf(peer) is null;
        if (tell) peer.Link.Send(Protocol.WinByDisconnect);
        EndLocked(match, _shuttingDown ? "shutdown" : reason, winner: tell ? peer : null);
    }

    // ---- the other node's side of a match ----

    /// <summary>A line the other node's player sent to ours (LF included).</summary>
    public void RemoteLine(long matchId, byte[] line)
    {
        if (!_remote.TryGetValue(matchId, out var match)) return;
        var r = match.Remote!;
        Player local;
        lock (match)
        {
            if (match.Ended) return;
            var span = line.AsSpan();
            if (span.StartsWith(Protocol.Pause)) SetPaused(match, r.Proxy, true);
            else if (span.StartsWith(Protocol.Resume)) SetPaused(match, r.Proxy, false);
            local = match.Peer(r.Proxy);
            local.Link.Send(line);
        }
        // Credit goes back once our player has room: the sender may then send that much more.
        long pending = Interlocked.Add(ref r.AckPending, line.Length);
        if (pending >= Cluster!.AckEvery) AckWhenRoom(match, r, local);
    }

    private void AckWhenRoom(Match match, RemoteSide r, Player local)
    {
        if (Interlocked.Exchange(ref r.AckScheduled, 1) == 1) return;
        var room = local.Link.WhenRoomAsync();
        if (room.IsCompleted) SendAck(match, r);
        else _ = room.ContinueWith(_ => SendAck(match, r), TaskScheduler.Default);
    }

    private void SendAck(Match match, RemoteSide r)
    {
        Volatile.Write(ref r.AckScheduled, 0);
        long bytes = Interlocked.Exchange(ref r.AckPending, 0);
        if (bytes > 0 && !match.Ended) Cluster!.SendAck(r.Instance, match.Id, bytes);
    }

    public void RemoteAck(long matchId, long bytes)
    {
        if (_remote.TryGetValue(matchId, out var m) && m.Remote!.Proxy.Link is ICreditedLink link) link.Acked(bytes);
    }

    public void RemoteResult(long matchId, string result)
    {
        if (!_remote.TryGetValue(matchId, out var match)) return;
        lock (_gate)
        {
            lock (match)
            {
                var proxy = match.Remote!.Proxy;
                if (match.Ended || match.ResultOf(proxy) is not null) return;
                if (match.IsFirst(proxy)) match.FirstResult = result; else match.SecondResult = result;
                if (match.FirstResult is not null && match.SecondResult is not null)
                    EndLocked(match, "results", fromRemote: true);
            }
        }
    }

    /// <summary>The other node ended the match; what its player was owed has already come as lines.</summary>
    public void RemoteEnd(long matchId, string reason, string winner)
    {
        if (!_remote.TryGetValue(matchId, out var match)) return;
        lock (_gate)
        {
            lock (match)
            {
                var won = match.First.Label == winner ? match.First : match.Second.Label == winner ? match.Second : null;
                EndLocked(match, reason, won, fromRemote: true);
            }
        }
    }

    /// <summary>
    /// Ends the matches shared with the node runs that <paramref name="which"/> picks: the local player wins if
    /// still playing. With <paramref name="tellOther"/> the other node hears it too (its player wins as well).
    /// </summary>
    public List<(string Instance, long MatchId)> EndRemoteMatches(Func<string, bool> which, string reason, bool tellOther)
    {
        var ended = new List<(string, long)>();
        lock (_gate)
        {
            foreach (var match in _remote.Values)
            {
                var r = match.Remote!;
                if (!which(r.Instance)) continue;
                lock (match)
                {
                    if (match.Ended) continue;
                    var local = match.Peer(r.Proxy);
                    // the side that stays is told unless it has reported its own result (see EndLeftLocked)
                    var stays = tellOther ? r.Proxy : local;
                    Player? winner = null;
                    if (match.ResultOf(stays) is null) { stays.Link.Send(Protocol.WinByDisconnect); winner = stays; }
                    if (!tellOther) r.LogsEnd = true;
                    EndLocked(match, reason, winner, fromRemote: !tellOther);
                    ended.Add((r.Instance, match.Id));
                }
            }
        }
        return ended;
    }

    /// <summary>The node runs ("node:token") this node shares matches with.</summary>
    public IEnumerable<string> RemoteNodes() => _remote.Values.Select(m => m.Remote!.Instance).Distinct();

    public string? PeerOf(long matchId) => _remote.TryGetValue(matchId, out var m) ? m.Remote!.Instance : null;

    /// <summary>The winner the two sides' versus results agree on (or a lone result names); null for co-op or a dispute.</summary>
    private static Player? DecidedBy(Match m)
    {
        if (m.Type != MatchType.Pvp) return null;
        static int? Claim(string? result) => result switch
        {
            "win" or "youwin" => 1,
            "lose" or "youlose" => -1,
            "draw" => 0,
            _ => null,
        };
        return (Claim(m.FirstResult), Claim(m.SecondResult)) switch
        {
            (1, -1 or null) or (null, -1) => m.First,
            (-1 or null, 1) or (-1, null) => m.Second,
            _ => null,
        };
    }

    private static string RatingText(Player p) => p.Rating is { } r ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";

    // Caller holds the gate and the match lock.
    private void EndLocked(Match match, string reason, Player? winner = null, bool fromRemote = false)
    {
        if (match.Ended) return;
        match.MarkEnded();
        if (--_matchesInPlay == 0 && _draining) _noMatches.TrySetResult();
        metrics?.MatchEnded(reason);
        winner ??= DecidedBy(match);
        if (ReferenceEquals(match.First.Match, match)) match.First.Match = null;
        if (ReferenceEquals(match.Second.Match, match)) match.Second.Match = null;
        if (match.Remote is { } r)
        {
            _remote.TryRemove(match.Id, out _);
            Cluster?.Ended(match.Id, r.Instance);
            if (!fromRemote) Cluster?.SendEnd(r.Instance, match.Id, reason, winner?.Label ?? "-");
            if (!r.LogsEnd) return;
        }
        logger.LogInformation("matchend match={Match} type={Type} reason={Reason} first={First} second={Second} result1={FirstResult} result2={SecondResult} winner={Winner} mmr={FirstRating},{SecondRating}",
            match.Label, Protocol.Name(match.Type), reason, match.First.Label, match.Second.Label,
            match.FirstResult ?? "-", match.SecondResult ?? "-", winner?.Label ?? "-",
            RatingText(match.First), RatingText(match.Second));
    }
}
