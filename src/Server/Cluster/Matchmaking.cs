namespace BrickDuel.Server;

/// <summary>A waiting entry taken from the shared queue: <see cref="Instance"/> is "node:token" of the waiter's node run.</summary>
internal readonly record struct ClaimedEntry(string Instance, long Player, long Ticket, long MatchId, double Score, string Member)
{
    public string Node => NodeRun.NodeOf(Instance);
}

/// <summary>What a versus claim pairs by: the claimer's rating, now on the node's clock, and whether it is a relisting.</summary>
internal readonly record struct WaitSkill(int Rating, long NowMicros, bool Relist);

internal static class NodeRun
{
    /// <summary>The node id of a "node:token" run.</summary>
    public static string NodeOf(string instance) => instance[..instance.IndexOf(':')];
}

/// <summary>A link whose sends are paced by credit the receiving side gives back (a player on another node).</summary>
internal interface ICreditedLink : IClientLink
{
    void Acked(long bytes);
}

/// <summary>
/// The matchmaking a node shares with others, as the hub uses it: a queue of waiting players and the
/// channel to the other nodes' players. Absent on a node that serves alone, which pairs its own waiters.
/// </summary>
internal interface ISharedMatchmaking
{
    string NodeId { get; }

    /// <summary>"node:token" of this run.</summary>
    string Instance { get; }

    /// <summary>False while the shared queue is out of reach: the node then pairs its own waiting players.</summary>
    bool Online { get; }

    /// <summary>Bytes delivered to a player before the sending node is told it may send that much more.</summary>
    long AckEvery { get; }

    /// <summary>True for the failures that mean the shared queue is out of reach, not a fault of this node.</summary>
    bool IsOutage(Exception ex);

    /// <summary>
    /// The entry the player pairs with, taken out of the queue (co-op: the longest waiting; versus: the nearest
    /// rating the window allows); or null after listing this player. A relisting only looks again for a player
    /// still listed, and keeps its place.
    /// </summary>
    Task<ClaimedEntry?> ClaimAsync(MatchType type, long player, long ticket, WaitSkill skill);

    /// <summary>Returns an entry taken for a claimer that left meanwhile, in its old place.</summary>
    void PutBack(MatchType type, ClaimedEntry entry);

    void Unlist(MatchType type, long player, long ticket, int rating);

    /// <summary>
    /// Asks the waiter's node to start the match, naming our player's ladder id (null: unrated);
    /// <paramref name="join"/> seats our player on its yes, given the waiter's rating line and ladder id. Null:
    /// refused or unanswered; false: our player could not join.
    /// </summary>
    Task<bool?> OfferAsync(ClaimedEntry entry, MatchType type, long player, string? ladderId, Func<int?, string?, bool> join);

    /// <summary>The outgoing side of a player on another node run.</summary>
    ICreditedLink LinkTo(string instance, long matchId);

    void SendResult(string instance, long matchId, string result);

    void SendAck(string instance, long matchId, long bytes);

    void SendEnd(string instance, long matchId, string reason, string winner, MatchDecision decision);

    /// <summary>Our player left a match with a player of that node run, which has not reported: that node decides the end.</summary>
    void SendLeft(string instance, long matchId, string reason);

    /// <summary>A match shared with another node has ended here: what that node still sends for it is dropped quietly.</summary>
    void Ended(long matchId, string instance);
}

/// <summary>
/// What the shared matchmaking hands to the node it serves: the other nodes' messages for the matches it holds,
/// their offers for its waiters, and the ends its own state forces (a node lost, Redis lost and back).
/// </summary>
internal interface IClusterNode
{
    /// <summary>"node:token" of the other side of a match this node holds with another node; null when none.</summary>
    string? PeerOf(long matchId);

    /// <summary>Another node claimed our waiting player (its own with the ladder id given); false when ours is no longer there.</summary>
    bool TakeOffer(long matchId, MatchType type, long waiterId, long ticket, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept);

    /// <summary>A joiner on another node brings the code of our player's room; false when that room is no longer open.</summary>
    bool TakeRoomJoin(long matchId, string code, long hostId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept);

    /// <summary>The other node's player of a match that ended pressed Rematch ("press") or will not have one (why).</summary>
    void RemoteRematch(long oldMatchId, string fromInstance, string what);

    /// <summary>The other node asks to open the rematch of that old match, our player first; false when it can't.</summary>
    bool TakeRematch(long matchId, long oldMatchId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept);

    /// <summary>A line the other node's player sent to ours (LF included).</summary>
    void RemoteLine(long matchId, byte[] line);

    void RemoteAck(long matchId, long bytes);

    void RemoteResult(long matchId, string result);

    void RemoteEnd(long matchId, string reason, string winner, MatchDecision decision);

    /// <summary>The other node's player left the match; ours has not reported.</summary>
    void RemoteLeft(long matchId, string reason);

    /// <summary>The other node has spoken for the match.</summary>
    void Heard(long matchId);

    /// <summary>Ends the shared matches formed longer than <paramref name="after"/> ago whose other node has never spoken; returns (run, match id) of each.</summary>
    List<(string Instance, long MatchId)> EndUnheard(TimeSpan after);

    /// <summary>The node runs this node shares matches with.</summary>
    IEnumerable<string> RemoteNodes();

    /// <summary>
    /// Ends the shared matches with the runs <paramref name="which"/> picks; returns (run, match id) of each. With
    /// <paramref name="forfeit"/> this node is the one cut off: its players lose, as the other nodes rule.
    /// </summary>
    List<(string Instance, long MatchId)> EndRemoteMatches(Func<string, bool> which, string reason, bool tellOther, bool forfeit = false, IReadOnlySet<long>? only = null);

    /// <summary>Pairs whoever waits on this node among themselves: the shared queue is out of reach.</summary>
    void PairLocalWaiters();

    /// <summary>One relisting per player waiting here, for the shared queue that came back.</summary>
    List<Func<Task>> Relistings();
}

/// <summary>A room as the shared registry holds it: the host's node run, the host and the match type.</summary>
internal readonly record struct RoomEntry(string Instance, long Host, MatchType Type)
{
    public string Node => NodeRun.NodeOf(Instance);
}

/// <summary>
/// Room codes several nodes share: a code is taken in one place, so it is unique across the cluster, and a
/// joiner on one node finds a host on another.
/// </summary>
internal interface IRoomRegistry
{
    /// <summary>Takes the code for this node's host; false when another room has it.</summary>
    Task<bool> ReserveAsync(string code, long host, MatchType type, TimeSpan lifetime);

    /// <summary>Gives the code up, if this node's host still holds it.</summary>
    void Release(string code, long host);

    /// <summary>Takes the room out of the registry for a joiner; null when no live node's host holds the code.</summary>
    Task<RoomEntry?> TakeAsync(string code);

    /// <summary>Asks the host's node to start the room's match with our joiner, who plays second (null: no answer, false: ours could not).</summary>
    Task<bool?> OfferRoomJoinAsync(RoomEntry room, string code, long matchId, long joiner, string? ladderId, Func<int?, string?, bool> join);

    /// <summary>Tells the other node of a match that ended what our player does about a rematch: "press", or why not.</summary>
    void SendRematch(string instance, long oldMatchId, string what);

    /// <summary>Both pressed: asks the other node to open the rematch with its player first; ours joins as second.</summary>
    Task<bool?> OfferRematchAsync(string instance, long matchId, long oldMatchId, long player, string? ladderId, Func<int?, string?, bool> join);
}
