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

    /// <summary>How long since the server last sent the client a line.</summary>
    TimeSpan SinceSent(long nowTimestamp);
}

internal sealed class Player(long id, IClientLink link, string? label = null)
{
    public readonly long Id = id;
    public readonly IClientLink Link = link;
    /// <summary>Name in match logs; with several nodes it carries the node, since ids are per node.</summary>
    public readonly string Label = label ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public long WaitTicket;                    // guarded by the hub gate; a new one for every wait, so a stale listing is not honoured
    public int? Rating;                        // "mmr" often arrives just after the pairing
    /// <summary>The ladder id this connection proved it holds; null: it plays unrated.</summary>
    public volatile string? LadderId;
    /// <summary>The rating it is paired by: its ladder rating, a new player's for an unrated one.</summary>
    public double PairRating = Skill.New.Rating;
    /// <summary>Its cleaned name, as the ladder keeps it; null before it said one.</summary>
    public string? Name;                       // touched only by the connection's read loop
    public bool HelloSeen;                     // touched only by the connection's read loop
    public long RanksAt;                       // clock timestamp of the last "ranks" answered; the read loop only
    public long WaitSince;                     // clock timestamp of the current wait; guarded by the hub gate
    public int ListedRating;                   // the rating its current listing carries; guarded by the hub gate
    public int Claiming;                       // claims in flight in the shared queue (Interlocked)
    public long RelistedAt;                    // hub clock, microseconds, of its last look again in the shared queue; the gate
    public LinkedListNode<Player>? WaitNode;   // guarded by the hub gate
    public MatchType WaitingFor;               // valid while WaitNode != null
    public volatile Match? Match;              // written under the hub gate
    public bool Gone;                          // guarded by the hub gate
    public int BadLines;                       // touched only by the connection's read loop
    public bool Quit;                          // touched only by the connection's read loop
    public long LinesIn;
    public long LastAsked;                     // clock timestamp of its last request (or its match's end); for the lobby time-out
    public long LinesRelayed, BytesRelayed;    // written only by the connection's read loop, summed when read
    public int Announced;                      // guarded by lock(this): 1 once its connect line is logged, -1 never to be
    /// <summary>Has sent "live!!": a client that keeps its link alive, so a silence in a match means the link is gone.</summary>
    public volatile bool KeepsAlive;
    /// <summary>A match that ended by its opponent's leave and names this player the winner once it answers.</summary>
    public volatile Match? Owed;               // written under the hub gate
    public double LogCredit;                   // guarded by lock(this): log lines its requests may still cause now
    public long LogCreditAt;                   // guarded by lock(this): clock timestamp of the last charge; 0 before the first
    public bool LogMuted;                      // guarded by lock(this): over the budget, and said so
    public volatile bool SpeaksRooms;          // said "roomsok": room and rematch lines may be sent to it
    public Room? Hosting;                      // guarded by the hub gate: the room this player waits in
    public RematchOffer? Rematch;              // guarded by the hub gate: the last match's rematch, while it may be had
    /// <summary>The match it pressed Rematch for after its own result, before the other side's came in.</summary>
    public Match? EarlyRematch;                // guarded by the hub gate
    public TokenBucket? Joins;                 // touched only by the connection's read loop
    public int JoinsRefused;                   // touched only by the connection's read loop
    /// <summary>The address the join allowance is counted by (an IPv6 /64 as one); null for a player on another node.</summary>
    public System.Net.IPAddress? Address { get; init; }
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
    /// <summary>
    /// The other node has said something for this match. The owner's yes to our offer is the first word; the side
    /// that took an offer waits for the owner's "seated", and a match whose owner never speaks ends as with a lost node.
    /// </summary>
    public volatile bool Heard = owner;
    /// <summary>When the match was formed here, in <see cref="Environment.TickCount64"/> (Redis' expiries run in real time too).</summary>
    public readonly long FormedAt = Environment.TickCount64;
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
    /// <summary>Clock timestamp of the pairing: silence in the match counts from here at the earliest.</summary>
    public long StartedAt;
    /// <summary>Clock timestamp by which the side that has not reported is told the match is over; 0 while no result is in.</summary>
    public long AnswerBy;                      // guarded by lock(this)
    /// <summary>A side that left while its claim waited for the other's own result (or for the other node to decide).</summary>
    public Player? Left;                       // guarded by lock(this)
    public string? LeftReason;                 // guarded by lock(this)
    /// <summary>Play is over, the record waits for the player told it won to answer (see <see cref="Player.Owed"/>).</summary>
    public (MatchEnd End, bool FromRemote)? Pending; // guarded by lock(this)
    public long PendingUntil;                  // guarded by lock(this)
    /// <summary>The room code it was formed from, for the logs; null for a matchmade match.</summary>
    public string? Room;                       // set under the hub gate as it is formed
    /// <summary>The match it is a rematch of, for the logs.</summary>
    public string? RematchOf;                  // set under the hub gate as it is formed
    /// <summary>Between friends (a room's match, or a rematch of one): the ladder leaves it unrated.</summary>
    public bool Private;                       // set under the hub gate as it is formed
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

/// <summary>How a match's result came about: what a rating can trust.</summary>
public enum MatchDecision
{
    /// <summary>Both sides reported, and their results agree (a winner and a loser, or a draw; co-op sides the same end).</summary>
    Agreed,
    /// <summary>The server decided: a side left, fell silent, stayed paused past the limit or reported its own loss; the other won.</summary>
    Forfeit,
    /// <summary>The results conflict, or one side's claim went unbacked: nothing to trust, whoever was told it won.</summary>
    Disputed,
    /// <summary>No result: the server stopped, or both sides were gone before either reported.</summary>
    None,
}

/// <summary>One match's end as it is logged: who played, what each reported, who won and how that was reached.</summary>
internal sealed record MatchEnd(Match Match, string Reason, Player? Winner, MatchDecision Decision)
{
    public static string Name(MatchDecision decision) => decision switch
    {
        MatchDecision.Agreed => "agreed",
        MatchDecision.Forfeit => "forfeit",
        MatchDecision.Disputed => "disputed",
        _ => "none",
    };
}
