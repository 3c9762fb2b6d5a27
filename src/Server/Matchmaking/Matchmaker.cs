using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>
/// What a matchmaker and the node protocol may do to the hub: its waiting lists and its matches, formed and
/// ended. Called with the gate held, but for <see cref="Gate"/>, <see cref="LogPair"/>, <see cref="Shared"/>,
/// <see cref="SharedMatches"/> and <see cref="NotePause"/> (that one under the match lock).
/// </summary>
internal interface IMatchTable
{
    object Gate { get; }

    /// <summary>False while the node shuts down or drains: no new matches.</summary>
    bool Open { get; }

    /// <summary>The players waiting here for the type, the longest waiting first.</summary>
    LinkedList<Player> WaitingFor(MatchType type);

    /// <summary>Lists the player as waiting for the type, with a new ticket.</summary>
    void List(Player player, MatchType type);

    Player? Find(long id);

    bool StillWaiting(Player player, MatchType type, long ticket);

    /// <summary>Opens a match on this node; the waiter plays first. <paramref name="sharedId"/>: the id the shared queue gave it.</summary>
    Match Form(Player waiter, Player player, MatchType type, long? sharedId);

    /// <summary>Takes the player off the waiting lists, here and in the shared queue.</summary>
    void Unwait(Player player);

    /// <summary>Our player's side of a match shared with another node: it is in play from now on. The match lock is held too.</summary>
    void Seat(Match match, Player local);

    /// <summary>A match in play that this node shares with another; null when none has the id.</summary>
    Match? Shared(long matchId);

    IEnumerable<Match> SharedMatches { get; }

    /// <summary>A "pause" or "resume" among the lines the player sends starts or ends its pause.</summary>
    void NotePause(Match match, Player player, ReadOnlySpan<byte> line);

    /// <summary>The match lock is held too. <paramref name="fromRemote"/>: the other node has ended it already.</summary>
    void End(Match match, string reason, Player? winner, MatchDecision decision, bool fromRemote);

    /// <summary>The match lock is held too. The other node's player has reported (its result is set): it ends the match with ours, or starts our grace.</summary>
    void ResultIn(Match match);

    /// <summary>The match lock is held too. The player (the other node's, here) has left the match, as a player here would.</summary>
    void Left(Match match, Player leaver, string reason);

    /// <summary>The match lock is held too. The leaver's node is gone, or this one stops: the match ends now.</summary>
    void Forsaken(Match match, Player leaver, string reason, bool fromRemote);

    /// <summary>The match lock is held too. This node is cut off from the other's: our player forfeits, and the match ends now.</summary>
    void CutOff(Match match, string reason);

    void LogPair(Match match);

    /// <summary>Whether a log line the player's own request causes may be written (a budget per connection).</summary>
    bool MayLog(Player player);

    /// <summary>How long the player has waited in its current listing, on the hub's clock.</summary>
    TimeSpan WaitedFor(Player player);

    /// <summary>Now on the hub's clock, in microseconds since the Unix epoch: the shared queue's wait times.</summary>
    long NowMicros { get; }

    /// <summary>Closes the player's room if it has the code and returns it, for a joiner on another node; null otherwise.</summary>
    Room? TakeRoom(Player host, string code);

    /// <summary>Not under the gate: the other node's word on a rematch of a match that ended.</summary>
    void RemoteRematch(long oldMatchId, string fromInstance, string what);

    /// <summary>Not under the gate: the other node opens the rematch with our player first.</summary>
    bool TakeRematch(long matchId, long oldMatchId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept);
}

/// <summary>
/// Versus players are paired by rating: with the nearest among the waiters whose gap the window allows. The
/// window starts at ±100 and widens 50 a second with the longer wait of the two. Two alone in the queue pair
/// whatever their gap once one of them has waited <see cref="LoneGrace"/>: waiting longer brings nobody nearer
/// unless someone else comes, and the client gives up on a live match after 8 s. Co-op pairs in arrival order.
/// </summary>
internal static class SkillWindow
{
    public const double Start = 100;
    public const double WidenPerSecond = 50;
    public static readonly TimeSpan LoneGrace = TimeSpan.FromSeconds(1);

    /// <summary>A claim in the shared queue looks at this many of the longest waiting entries.</summary>
    public const int ClaimLooksAt = 256;

    /// <summary>A waiter on a cluster node looks again in the shared queue at most this often (the window widens 50 in it).</summary>
    public static readonly TimeSpan RelistEvery = TimeSpan.FromSeconds(1);

    public static bool Allows(double gap, TimeSpan longerWait) => Math.Abs(gap) <= Start + WidenPerSecond * Math.Max(0, longerWait.TotalSeconds);

    /// <summary>The waiter the player pairs with now, or null when it is to wait (the gate is held).</summary>
    public static Player? Pick(IMatchTable table, Player player, MatchType type, IEnumerable<Player> waiters)
    {
        var list = waiters.Where(w => !ReferenceEquals(w, player)).ToList();
        if (list.Count == 0) return null;
        if (type != MatchType.Pvp) return list[0];
        var mine = table.WaitedFor(player);
        var near = list
            .Select(w => (w, gap: Math.Abs(w.PairRating - player.PairRating), wait: table.WaitedFor(w)))
            .Where(c => Allows(c.gap, c.wait > mine ? c.wait : mine))
            .OrderBy(c => c.gap).ThenByDescending(c => c.wait)
            .Select(c => c.w).FirstOrDefault();
        if (near is not null || list.Count > 1) return near;
        var other = list[0];
        var longer = table.WaitedFor(other) > mine ? table.WaitedFor(other) : mine;
        return longer >= LoneGrace ? other : null;
    }
}

/// <summary>How a player who asks for a match finds its opponent: here, or through the queue nodes share.</summary>
internal interface IMatchmaker
{
    /// <summary>The node id player and match labels carry, since ids are per node; null on a node that serves alone.</summary>
    string? NodeId { get; }

    /// <summary>
    /// The gate is held and the player waits for nothing. Returns the match formed at once; otherwise the player is
    /// listed, and <paramref name="later"/> is the pairing over the network to run once the gate is released.
    /// </summary>
    Match? Ask(Player player, MatchType type, out Func<Task>? later);

    /// <summary>The gate is held; the player's listing here has just ended (paired, cancelled, left).</summary>
    void Unlisted(Player player);

    /// <summary>Pairs whoever waits on this node among themselves.</summary>
    void PairWaiters();

    /// <summary>One relisting per player waiting here, for the shared queue that came back.</summary>
    List<Func<Task>> Relistings();

    /// <summary>Called once a second: pairs the waiters whose windows now allow it, or returns the claims that look again.</summary>
    List<Func<Task>> Rematches();
}

/// <summary>A node that serves alone: the longest waiting player of the type is the opponent.</summary>
internal sealed class LocalMatchmaker(IMatchTable table) : IMatchmaker
{
    public string? NodeId => null;

    public Match? Ask(Player player, MatchType type, out Func<Task>? later)
    {
        later = null;
        if (SkillWindow.Pick(table, player, type, table.WaitingFor(type)) is { } waiter) return table.Form(waiter, player, type, null);
        table.List(player, type);
        return null;
    }

    public void Unlisted(Player player)
    {
    }

    /// <summary>
    /// Pairs whoever the rules now allow among the waiters here: co-op the longest waiting two, versus the closest
    /// ratings whose window has widened enough (any two once only two are left).
    /// </summary>
    public void PairWaiters()
    {
        var formed = new List<Match>();
        lock (table.Gate)
        {
            if (!table.Open) return;
            var pve = table.WaitingFor(MatchType.Pve);
            while (pve.Count >= 2) formed.Add(table.Form(pve.First!.Value, pve.First.Next!.Value, MatchType.Pve, null));
            PairVersusLocked(formed);
        }
        foreach (var m in formed) table.LogPair(m);
    }

    // Longest waiting first, each with its nearest rating among those left, when the window allows (it is the
    // longer waiter's, whose wait is the longest left); two left alone pair after the grace. Sorted by rating
    // once, so a long queue costs about a look at each neighbour, not every waiter against every other.
    private void PairVersusLocked(List<Match> formed)
    {
        var list = table.WaitingFor(MatchType.Pvp);
        if (list.Count < 2) return;
        var waiters = list.ToList();
        var byRating = waiters.OrderBy(p => p.PairRating).ToList();
        var place = new Dictionary<Player, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < byRating.Count; i++) place[byRating[i]] = i;
        var paired = new HashSet<Player>(ReferenceEqualityComparer.Instance);
        int left = waiters.Count;
        foreach (var w in waiters)
        {
            if (left < 2) break;
            if (paired.Contains(w)) continue;
            var wait = table.WaitedFor(w);
            var best = Nearest(byRating, place[w], paired);
            if (best is not null && !SkillWindow.Allows(best.PairRating - w.PairRating, wait)) best = null;
            if (best is null && left == 2 && wait >= SkillWindow.LoneGrace) best = waiters.First(p => !ReferenceEquals(p, w) && !paired.Contains(p));
            if (best is null) continue;
            paired.Add(w);
            paired.Add(best);
            left -= 2;
            formed.Add(table.Form(w, best, MatchType.Pvp, null));
        }
    }

    // The unpaired waiter of the nearest rating on either side of index i; a tie goes to the one waiting longer.
    private Player? Nearest(List<Player> byRating, int i, HashSet<Player> paired)
    {
        int lo = i - 1, hi = i + 1;
        while (lo >= 0 && paired.Contains(byRating[lo])) lo--;
        while (hi < byRating.Count && paired.Contains(byRating[hi])) hi++;
        Player? below = lo >= 0 ? byRating[lo] : null, above = hi < byRating.Count ? byRating[hi] : null;
        if (below is null || above is null) return below ?? above;
        double me = byRating[i].PairRating, gapBelow = me - below.PairRating, gapAbove = above.PairRating - me;
        if (gapBelow != gapAbove) return gapBelow < gapAbove ? below : above;
        return table.WaitedFor(below) >= table.WaitedFor(above) ? below : above;
    }

    public List<Func<Task>> Relistings() => [];

    public List<Func<Task>> Rematches()
    {
        PairWaiters();
        return [];
    }
}

/// <summary>
/// A cluster node: the shared queue pairs, across nodes. The hub's lists keep the players waiting here for a
/// fall-back to this node alone while the queue is out of reach.
/// </summary>
internal sealed class SharedMatchmaker(ISharedMatchmaking cluster, IMatchTable table, ILogger logger) : IMatchmaker
{
    private readonly LocalMatchmaker _alone = new(table);

    public string? NodeId => cluster.NodeId;

    public Match? Ask(Player player, MatchType type, out Func<Task>? later)
    {
        if (!cluster.Online) return _alone.Ask(player, type, out later);
        table.List(player, type);
        // the claim below is its first look: the next is a whole period later, whenever the sweeps run
        player.RelistedAt = table.NowMicros;
        long ticket = player.WaitTicket;
        later = () => ClaimAsync(player, type, ticket);
        return null;
    }

    public void Unlisted(Player player) => cluster.Unlist(player.WaitingFor, player.Id, player.WaitTicket, player.ListedRating);

    public void PairWaiters() => _alone.PairWaiters();

    public List<Func<Task>> Relistings()
    {
        lock (table.Gate)
            return [.. new[] { MatchType.Pve, MatchType.Pvp }.SelectMany(table.WaitingFor).Select(p => (p, p.WaitingFor, p.WaitTicket))
                .Select(w => (Func<Task>)(() => ClaimAsync(w.p, w.WaitingFor, w.WaitTicket)))];
    }

    /// <summary>Versus waiters here look again, in place, for a rating their widened window now reaches.</summary>
    public List<Func<Task>> Rematches()
    {
        if (!cluster.Online)
        {
            _alone.PairWaiters();
            return [];
        }
        long now = table.NowMicros, every = (long)(SkillWindow.RelistEvery.TotalMilliseconds * 1000);
        var due = new List<(Player, long)>();
        lock (table.Gate)
            foreach (var p in table.WaitingFor(MatchType.Pvp))
            {
                if (Volatile.Read(ref p.Claiming) != 0 || now - p.RelistedAt < every) continue;
                p.RelistedAt = now;
                due.Add((p, p.WaitTicket));
            }
        return [.. due.Select(w => (Func<Task>)(() => ClaimAsync(w.Item1, MatchType.Pvp, w.Item2, relist: true)))];
    }

    /// <summary>Takes the entry of the shared queue the player pairs with, or lists the player there.</summary>
    private async Task ClaimAsync(Player player, MatchType type, long ticket, bool relist = false)
    {
        Interlocked.Increment(ref player.Claiming);
        try
        {
            await ClaimLoopAsync(player, type, ticket, relist).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref player.Claiming);
        }
    }

    private async Task ClaimLoopAsync(Player player, MatchType type, long ticket, bool relist)
    {
        while (true)
        {
            ClaimedEntry? found;
            int rating;
            lock (table.Gate)
            {
                if (relist && !table.StillWaiting(player, type, ticket)) return;
                rating = player.ListedRating;
            }
            try
            {
                found = await cluster.ClaimAsync(type, player.Id, ticket, new WaitSkill(rating, table.NowMicros, relist)).ConfigureAwait(false);
            }
            catch (Exception ex) when (cluster.IsOutage(ex))
            {
                logger.LogWarning("claim id={Id} failed: {Reason}; pairing on this node", player.Id, ex.Message);
                PairWaiters();
                return;
            }
            if (found is not { } f)
            {
                if (!relist && table.MayLog(player)) logger.LogInformation("waiting id={Id} type={Type}", player.Id, Protocol.Name(type));
                return;
            }
            // our own entry is out of the queue now: should this pairing fail, the next claim lists us afresh
            relist = false;

            if (f.Instance == cluster.Instance)
            {
                Match? formed = null;
                bool gone = false;
                lock (table.Gate)
                {
                    if (!table.StillWaiting(player, type, ticket)) gone = true;
                    else if (table.Find(f.Player) is { } waiter && table.StillWaiting(waiter, type, f.Ticket))
                        formed = table.Form(waiter, player, type, f.MatchId);
                }
                if (formed is not null) { table.LogPair(formed); return; }
                if (gone) { cluster.PutBack(type, f); return; }
                continue;
            }

            lock (table.Gate)
            {
                if (!table.StillWaiting(player, type, ticket)) { cluster.PutBack(type, f); return; }
            }
            var answer = await cluster.OfferAsync(f, type, player.Id, player.LadderId,
                (rating, ladderId) => JoinAsSecond(player, type, ticket, f, rating, ladderId)).ConfigureAwait(false);
            if (answer is null) continue;
            return;
        }
    }

    /// <summary>The other node took our offer: its waiter opens the match, this player plays second.</summary>
    private bool JoinAsSecond(Player player, MatchType type, long ticket, ClaimedEntry f, int? rating, string? ladderId)
    {
        Match m;
        lock (table.Gate)
        {
            if (!table.Open || !table.StillWaiting(player, type, ticket)) return false;
            table.Unwait(player);
            var proxy = new Player(f.Player, cluster.LinkTo(f.Instance, f.MatchId), $"{f.Node}.{f.Player}") { Rating = rating, LadderId = ladderId };
            m = new Match(f.MatchId, type, proxy, player, remote: new RemoteSide(f.Instance, proxy, owner: true));
            lock (m)
            {
                table.Seat(m, player);
                player.Link.Send(Protocol.InitLine(type));
            }
        }
        table.LogPair(m);
        return true;
    }
}
