using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>
/// The node protocol, as the shared matchmaking serves it to a node: the other node's side of the matches this
/// node shares, its offers for our waiters, and the ends a lost node or a lost Redis forces. It forms and ends
/// matches only through the hub's <see cref="IMatchTable"/>; lock order as there, the gate then a match.
/// </summary>
internal sealed class RemoteMatches(ISharedMatchmaking cluster, IMatchTable table, IMatchmaker matchmaker, ILogger logger) : IClusterNode
{
    /// <summary>Another node claimed our waiting player for a match; false when that player is no longer there.</summary>
    /// <remarks>
    /// <paramref name="accept"/> (given the waiter's rating) answers the other node before the waiter hears of the
    /// match: a line the waiter sends at once must not reach that node ahead of the answer that seats its player.
    /// </remarks>
    public bool TakeOffer(long matchId, MatchType type, long waiterId, long ticket, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept)
    {
        lock (table.Gate)
        {
            if (!table.Open || table.Find(waiterId) is not { } waiter || !table.StillWaiting(waiter, type, ticket)) return false;
            table.Unwait(waiter);
            SeatFirst(matchId, type, waiter, fromInstance, fromPlayer, fromLadderId, accept, room: null);
            return true;
        }
    }

    /// <summary>A joiner on another node brought the code of our player's room: the host opens the match.</summary>
    public bool TakeRoomJoin(long matchId, string code, long hostId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept)
    {
        lock (table.Gate)
        {
            if (!table.Open || table.Find(hostId) is not { } host || table.TakeRoom(host, code) is not { } room) return false;
            SeatFirst(matchId, room.Type, host, fromInstance, fromPlayer, fromLadderId, accept, code);
            return true;
        }
    }

    public void RemoteRematch(long oldMatchId, string fromInstance, string what) => table.RemoteRematch(oldMatchId, fromInstance, what);

    public bool TakeRematch(long matchId, long oldMatchId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept) =>
        table.TakeRematch(matchId, oldMatchId, fromInstance, fromPlayer, fromLadderId, accept);

    /// <summary>Caller holds the gate. Our player opens a match with the other node's player.</summary>
    public void SeatFirst(long matchId, MatchType type, Player local, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept, string? room, string? rematchOf = null, bool isPrivate = false)
    {
        var proxy = new Player(fromPlayer, cluster.LinkTo(fromInstance, matchId), $"{NodeRun.NodeOf(fromInstance)}.{fromPlayer}") { LadderId = fromLadderId };
        var m = new Match(matchId, type, local, proxy, remote: new RemoteSide(fromInstance, proxy, owner: false)) { Room = room, RematchOf = rematchOf, Private = isPrivate || room is not null };
        lock (m)
        {
            table.Seat(m, local);
            accept(local.Rating, local.LadderId);
            local.Link.Send(Protocol.InitLine(type));
            local.Link.Send(Protocol.FirstAttack);
        }
        logger.LogDebug("joined match={Match} id={Id} opponent={Opponent}", matchId, local.Id, proxy.Label);
    }

    /// <summary>Pairs whoever waits on this node among themselves: the shared queue is out of reach.</summary>
    public void PairLocalWaiters() => matchmaker.PairWaiters();

    /// <summary>Who waits here now, each to be listed again in the shared queue; the read loop does not wait for this.</summary>
    public List<Func<Task>> Relistings() => matchmaker.Relistings();

    /// <summary>A line the other node's player sent to ours (LF included).</summary>
    public void RemoteLine(long matchId, byte[] line)
    {
        if (table.Shared(matchId) is not { } match) return;
        var r = match.Remote!;
        Player local;
        lock (match)
        {
            // our player has left it (and may be in its next match): nobody takes the line
            if (match.Ended || match.Left is not null) return;
            table.NotePause(match, r.Proxy, line);
            local = match.Peer(r.Proxy);
            local.Link.Send(line);
        }
        // Credit goes back once our player has room: the sender may then send that much more.
        long pending = Interlocked.Add(ref r.AckPending, line.Length);
        if (pending >= cluster.AckEvery) AckWhenRoom(match, r, local);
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
        if (bytes > 0 && !match.Ended) cluster.SendAck(r.Instance, match.Id, bytes);
    }

    public void RemoteAck(long matchId, long bytes)
    {
        if (table.Shared(matchId) is { } m && m.Remote!.Proxy.Link is ICreditedLink link) link.Acked(bytes);
    }

    public void RemoteResult(long matchId, string result)
    {
        if (table.Shared(matchId) is not { } match) return;
        lock (table.Gate)
        {
            lock (match)
            {
                var proxy = match.Remote!.Proxy;
                if (match.Ended || match.ResultOf(proxy) is not null) return;
                if (match.IsFirst(proxy)) match.FirstResult = result; else match.SecondResult = result;
                table.ResultIn(match);
            }
        }
    }

    /// <summary>The other node ended the match; what its player was owed has already come as lines.</summary>
    public void RemoteEnd(long matchId, string reason, string winner, MatchDecision decision)
    {
        if (table.Shared(matchId) is not { } match) return;
        lock (table.Gate)
        {
            lock (match)
            {
                var won = match.First.Label == winner ? match.First : match.Second.Label == winner ? match.Second : null;
                table.End(match, reason, won, decision, fromRemote: true);
            }
        }
    }

    /// <summary>The other node's player left the match: ours is told and the end decided here, as for a leave on this node.</summary>
    public void RemoteLeft(long matchId, string reason)
    {
        if (table.Shared(matchId) is not { } match) return;
        lock (table.Gate)
        {
            lock (match)
                table.Left(match, match.Remote!.Proxy, reason);
        }
    }

    /// <summary>Our player reported its result: the other node keeps it too.</summary>
    public void Reported(Match match, string result) => cluster.SendResult(match.Remote!.Instance, match.Id, result);

    /// <summary>Our player left a match whose other side has not reported: the other node decides how it ends.</summary>
    public void Left(Match match, string reason) => cluster.SendLeft(match.Remote!.Instance, match.Id, reason);

    /// <summary>Play is over here: what the other node still sends for the match is dropped quietly.</summary>
    public void Closed(Match match) => cluster.Ended(match.Id, match.Remote!.Instance);

    /// <summary>A shared match's end is recorded here; true when this node logs it.</summary>
    public bool Ended(MatchEnd end, bool fromRemote)
    {
        var match = end.Match;
        var r = match.Remote!;
        cluster.Ended(match.Id, r.Instance);
        if (!fromRemote) cluster.SendEnd(r.Instance, match.Id, end.Reason, end.Winner?.Label ?? "-", end.Decision);
        return r.LogsEnd;
    }

    /// <summary>
    /// Ends the matches shared with the node runs that <paramref name="which"/> picks: the local player wins if
    /// still playing. With <paramref name="tellOther"/> the other node hears it too (its player wins instead).
    /// With <paramref name="forfeit"/> this node is the one cut off from the others, which end these matches as
    /// won for their players: ours are told they lost, so a partition never makes two winners.
    /// </summary>
    public List<(string Instance, long MatchId)> EndRemoteMatches(Func<string, bool> which, string reason, bool tellOther, bool forfeit = false, IReadOnlySet<long>? only = null) =>
        EndWhere(m => which(m.Remote!.Instance) && (only is null || only.Contains(m.Id)), reason, tellOther, forfeit);

    private List<(string Instance, long MatchId)> EndWhere(Func<Match, bool> which, string reason, bool tellOther, bool forfeit = false)
    {
        var ended = new List<(string, long)>();
        lock (table.Gate)
        {
            foreach (var match in table.SharedMatches)
            {
                var r = match.Remote!;
                if (!which(match)) continue;
                lock (match)
                {
                    if (match.Ended) continue;
                    // the side whose node goes is the leaver; a node cut off from the other forfeits instead
                    if (!tellOther) r.LogsEnd = true;
                    if (forfeit) table.CutOff(match, reason);
                    else table.Forsaken(match, tellOther ? match.Peer(r.Proxy) : r.Proxy, reason, fromRemote: !tellOther);
                    ended.Add((r.Instance, match.Id));
                }
            }
        }
        return ended;
    }

    public void Heard(long matchId)
    {
        if (table.Shared(matchId) is { } m) m.Remote!.Heard = true;
    }

    /// <summary>
    /// A match seated on another node's offer whose node never confirmed it (an offer forged with the Redis
    /// credentials, or a node that died between its offer and our yes): our player wins, as when a node is lost.
    /// </summary>
    public List<(string Instance, long MatchId)> EndUnheard(TimeSpan after)
    {
        long before = Environment.TickCount64 - (long)after.TotalMilliseconds;
        var silent = table.SharedMatches.Where(m => !m.Remote!.Heard && m.Remote.FormedAt <= before).Select(m => m.Id).ToHashSet();
        return silent.Count == 0 ? [] : EndWhere(m => silent.Contains(m.Id) && !m.Remote!.Heard, "node-lost", tellOther: false);
    }

    /// <summary>The node runs ("node:token") this node shares matches with.</summary>
    public IEnumerable<string> RemoteNodes() => table.SharedMatches.Select(m => m.Remote!.Instance).Distinct();

    public string? PeerOf(long matchId) => table.Shared(matchId)?.Remote!.Instance;
}
