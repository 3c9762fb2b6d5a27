using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

// The node protocol: pairing through the shared queue and the other node's side of a match (IClusterNode).
internal sealed partial class MatchHub
{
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
