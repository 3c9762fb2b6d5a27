using System.Collections.Concurrent;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>The server's view of one connection's outgoing side.</summary>
internal interface IClientLink
{
    string Remote { get; }

    /// <summary>Queues one whole line (ending in LF). Never blocks; a link that can't keep up closes itself.</summary>
    void Send(byte[] line);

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

internal sealed class Player(long id, IClientLink link)
{
    public readonly long Id = id;
    public readonly IClientLink Link = link;
    public int? Rating;                        // "mmr" often arrives just after the pairing
    public LinkedListNode<Player>? WaitNode;   // guarded by the hub gate
    public MatchType WaitingFor;               // valid while WaitNode != null
    public volatile Match? Match;              // written under the hub gate
    public bool Gone;                          // guarded by the hub gate
    public int BadLines;                       // touched only by the connection's read loop
    public bool Quit;                          // touched only by the connection's read loop
    public long LinesIn;
}

internal sealed class Match(long id, MatchType type, Player first, Player second)
{
    public readonly long Id = id;
    public readonly MatchType Type = type;
    public readonly Player First = first;      // got "thefirstattack"
    public readonly Player Second = second;
    public string? FirstResult, SecondResult;  // guarded by lock(this)
    public bool FirstPaused, SecondPaused;     // guarded by lock(this)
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
}

public readonly record struct ServerStatus(int Connections, int WaitingPve, int WaitingPvp, int MatchesInPlay, long LinesRelayed);

/// <summary>
/// Matchmaking and relay. Lock order: the hub gate, then a match. Relaying takes only the match lock,
/// so busy matches don't contend with each other or with matchmaking.
/// </summary>
internal sealed class MatchHub(ILogger logger)
{
    private const int BadLinesLogged = 5;

    private readonly object _gate = new();
    private readonly LinkedList<Player>[] _waiting = [new(), new()];
    private readonly ConcurrentDictionary<long, Player> _players = new();
    private long _nextPlayerId;
    private long _nextMatchId;
    private int _matchesInPlay;
    private long _linesRelayed;
    private bool _shuttingDown;

    public ServerStatus Status()
    {
        lock (_gate)
            return new ServerStatus(_players.Count, _waiting[0].Count, _waiting[1].Count, _matchesInPlay,
                Interlocked.Read(ref _linesRelayed));
    }

    public Player Connect(IClientLink link)
    {
        var player = new Player(Interlocked.Increment(ref _nextPlayerId), link);
        bool refuse;
        lock (_gate)
        {
            refuse = _shuttingDown;
            if (!refuse) _players[player.Id] = player;
        }
        logger.LogInformation("connect id={Id} remote={Remote}", player.Id, link.Remote);
        if (refuse) link.Close("server shutting down", abort: false);
        return player;
    }

    /// <summary>Handles one received line (terminator already stripped). Called by the player's read loop only.</summary>
    public void HandleLine(Player player, ReadOnlySpan<byte> line)
    {
        player.LinesIn++;
        // "quit" is the client's last word; whatever came behind it in the same read is not acted on.
        if (player.Quit) return;
        if (!Utf8.IsValid(line))
        {
            BadLine(player, "invalid utf-8", line);
            return;
        }

        switch (Protocol.Classify(line, out int rating))
        {
            case LineKind.Relay: Relay(player, line); break;
            case LineKind.MatchRequestPve: Request(player, MatchType.Pve); break;
            case LineKind.MatchRequestPvp: Request(player, MatchType.Pvp); break;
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
    }

    /// <summary>The connection is gone; called exactly once per player.</summary>
    public void Disconnected(Player player, string reason)
    {
        Leave(player, "disconnect");
        lock (_gate)
        {
            player.Gone = true;
            _players.TryRemove(player.Id, out _);
        }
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
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var p in _players.Values)
        {
            var blocked = p.Link.Blocked(now);
            if (blocked < timeout || p.Link.CloseReason is not null) continue;
            var opponent = p.Match is { } m ? m.Peer(p).Id.ToString() : "-";
            logger.LogWarning("drop id={Id} rule=stall took nothing for {Seconds:0.0}s opponent={Opponent}", p.Id, blocked.TotalSeconds, opponent);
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

        var copy = new byte[line.Length + 1];
        line.CopyTo(copy);
        copy[^1] = (byte)'\n';
        lock (match)
        {
            if (match.Ended) return;
            if (line.StartsWith("pause"u8)) SetPaused(match, player, true);
            else if (line.StartsWith("resume"u8)) SetPaused(match, player, false);
            match.Peer(player).Link.Send(copy);
        }
        Interlocked.Increment(ref _linesRelayed);
    }

    private static void SetPaused(Match m, Player p, bool paused)
    {
        if (m.IsFirst(p)) m.FirstPaused = paused; else m.SecondPaused = paused;
    }

    private void Request(Player player, MatchType type)
    {
        Match? formed = null;
        lock (_gate)
        {
            if (_shuttingDown || player.Gone) return;
            var current = player.Match;
            if (current is not null)
            {
                lock (current)
                {
                    // A player whose result is in has finished its match; it may look for the next one
                    // even while the opponent is still in its end sequence.
                    if (current.ResultOf(player) is null)
                    {
                        logger.LogWarning("dropped id={Id} why=match-request-during-match match={Match}", player.Id, current.Id);
                        return;
                    }
                    EndLocked(current, "left");
                }
            }

            if (player.WaitNode is not null)
            {
                if (player.WaitingFor == type) return;
                _waiting[(int)player.WaitingFor].Remove(player.WaitNode);
                player.WaitNode = null;
            }

            var list = _waiting[(int)type];
            if (list.First is { } node)
            {
                var opponent = node.Value;
                list.Remove(node);
                opponent.WaitNode = null;
                // The one who waited longer opens the match.
                formed = new Match(++_nextMatchId, type, opponent, player);
                lock (formed)
                {
                    opponent.Match = formed;
                    player.Match = formed;
                    _matchesInPlay++;
                    var init = Protocol.InitLine(type);
                    opponent.Link.Send(init);
                    player.Link.Send(init);
                    opponent.Link.Send(Protocol.FirstAttack);
                }
            }
            else
            {
                player.WaitingFor = type;
                player.WaitNode = list.AddLast(player);
            }
        }

        if (formed is null)
            logger.LogInformation("waiting id={Id} type={Type}", player.Id, Protocol.Name(type));
        else
            logger.LogInformation("pair match={Match} type={Type} first={First} second={Second}",
                formed.Id, Protocol.Name(type), formed.First.Id, formed.Second.Id);
    }

    private void Cancel(Player player)
    {
        lock (_gate)
        {
            // Clients send this right after every match start too, so it leaves formed matches alone.
            if (player.WaitNode is null) return;
            _waiting[(int)player.WaitingFor].Remove(player.WaitNode);
            player.WaitNode = null;
        }
        logger.LogInformation("cancel id={Id}", player.Id);
    }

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
                    logger.LogWarning("dropped id={Id} why=second-result match={Match} result={Result} kept={Kept}", player.Id, match.Id, result, earlier);
                    return;
                }
                if (match.IsFirst(player)) match.FirstResult = result; else match.SecondResult = result;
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
                    logger.LogWarning("dropped id={Id} why=enemydisconnected-but-opponent-not-paused match={Match}", reporter.Id, match.Id);
                    return;
                }
                if (match.ResultOf(reporter) is null) reporter.Link.Send(Protocol.WinByDisconnect);
                if (match.ResultOf(paused) is null) paused.Link.Send(Protocol.LoseByDisconnect);
                EndLocked(match, "enemydisconnected", winner: reporter);
            }
        }
    }

    /// <summary>The player leaves whatever it is in: the waiting list, or its match (the opponent wins).</summary>
    private void Leave(Player player, string reason)
    {
        lock (_gate)
        {
            if (player.WaitNode is not null)
            {
                _waiting[(int)player.WaitingFor].Remove(player.WaitNode);
                player.WaitNode = null;
            }
            var match = player.Match;
            if (match is null) return;
            lock (match)
            {
                if (match.Ended) return;
                var peer = match.Peer(player);
                // Only someone still playing is told; a side that has reported its own result is done.
                // A server shutdown is nobody's win.
                bool stillPlaying = !_shuttingDown && match.ResultOf(player) is null && match.ResultOf(peer) is null;
                if (stillPlaying) peer.Link.Send(Protocol.WinByDisconnect);
                EndLocked(match, _shuttingDown ? "shutdown" : reason, winner: stillPlaying ? peer : null);
            }
        }
    }

    private static string RatingText(Player p) => p.Rating is { } r ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";

    // Caller holds the gate and the match lock.
    private void EndLocked(Match match, string reason, Player? winner = null)
    {
        if (match.Ended) return;
        match.MarkEnded();
        _matchesInPlay--;
        if (ReferenceEquals(match.First.Match, match)) match.First.Match = null;
        if (ReferenceEquals(match.Second.Match, match)) match.Second.Match = null;
        logger.LogInformation("matchend match={Match} type={Type} reason={Reason} first={First} second={Second} result1={FirstResult} result2={SecondResult} winner={Winner} mmr={FirstRating},{SecondRating}",
            match.Id, Protocol.Name(match.Type), reason, match.First.Id, match.Second.Id,
            match.FirstResult ?? "-", match.SecondResult ?? "-", winner?.Id.ToString() ?? "-",
            RatingText(match.First), RatingText(match.Second));
    }
}
