using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

// The node protocol: the other node's side of a match (IClusterNode); pairing through the shared queue is in Matchmaker.cs.
internal sealed partial class MatchHub
{
    // Caller holds the gate: the other node took our offer, its waiter opens the match, this player plays second.
    Match IMatchTable.JoinAsSecond(Player player, MatchType type, ClaimedEntry f, int? rating)
    {
        Unwait(player);
        var proxy = new Player(f.Player, Cluster!.LinkTo(f.Instance, f.MatchId), $"{f.Node}.{f.Player}") { Rating = rating };
        var m = new Match(f.MatchId, type, proxy, player, remote: new RemoteSide(f.Instance, proxy, owner: true));
        lock (m)
        {
            player.Match = m;
            _matchesInPlay++;
            _remote[m.Id] = m;
            player.Link.Send(Protocol.InitLine(type));
        }
        return m;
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
    public void PairLocalWaiters() => Matchmaker.PairWaiters();

    /// <summary>Who waits here now, each to be listed again in the shared queue; the read loop does not wait for this.</summary>
    public List<Func<Task>> Relistings() => Matchmaker.Relistings();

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
                    // the side whose node goes is the leaver (see TellStayer)
                    var winner = TellStayer(match, tellOther ? match.Peer(r.Proxy) : r.Proxy);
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
}
