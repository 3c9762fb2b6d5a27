using BrickDuel.Protocol;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

// Results and the ends of matches: who won, who is told, how that was reached, the matchend line.
//
// No lone claim decides a match. Once one side has reported, the other has the claim grace to report its own, and
// two results decide together. A versus player that leaves with a win or a draw the other side has not backed gives
// the stayer the grace from its leave: a stayer that reports its loss agrees; silence or any other result is a
// dispute, and the stayer is told it won. A plain leave, or one after reporting a loss, is a forfeit at once. A
// stayer told it won by a forfeit alone is named the winner once it answers (its client reports at once): if it is
// gone too, nobody won.
internal sealed partial class MatchHub
{
    // ---- results and ends ----

    private void Result(Player player, string result)
    {
        lock (_gate)
        {
            // its answer to the win its opponent's leave handed it (told under the gate): it is still here
            if (player.Owed is not null) AnsweredLocked(player, alive: true);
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
                    if (MayLog(player)) logger.LogWarning("dropped id={Id} why=second-result match={Match} result={Result} kept={Kept}", player.Id, match.Label, result, earlier);
                    return;
                }
                if (match.IsFirst(player)) match.FirstResult = result; else match.SecondResult = result;
                if (match.Remote is not null) Nodes!.Reported(match, result);
                ResultInLocked(match, fromRemote: false);
            }
        }
    }

    // Caller holds the gate and the match lock; a side's result has just come in (from the other node: fromRemote,
    // which then ends the match itself as well).
    private void ResultInLocked(Match match, bool fromRemote)
    {
        if (match.FirstResult is not null && match.SecondResult is not null)
        {
            var (decision, winner) = ByResults(match);
            EndLocked(match, "results", winner, decision, fromRemote);
        }
        else if (match.AnswerBy == 0)
        {
            match.AnswerBy = Deadline(ClaimGrace);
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
                if (match.Left is not null) return; // its opponent has gone already; the grace decides
                var paused = match.Peer(reporter);
                // Clients report this only after the opponent paused and stayed away; anything else would
                // let a client award itself a win.
                if (!match.IsPaused(paused))
                {
                    if (MayLog(reporter)) logger.LogWarning("dropped id={Id} why=enemydisconnected-but-opponent-not-paused match={Match}", reporter.Id, match.Label);
                    return;
                }
                var pausedFor = _clock.GetElapsedTime(match.PausedAt(paused));
                if (pausedFor < GameServerOptions.EnemyPauseLimit)
                {
                    // The client counts the pause from when it saw it, so an early report is a fast clock or a
                    // cheat: it counts once the opponent has really stayed away the limit, unless it resumes.
                    match.PauseReport = reporter;
                    if (MayLog(reporter)) logger.LogWarning("held id={Id} why=enemydisconnected-before-pause-limit paused={Paused:0.0}s match={Match}",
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
        EndLocked(match, "enemydisconnected", reporter, MatchDecision.Forfeit);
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
                    // after a leave the other side may be in its next match: the grace decides this one
                    if (match.Ended || match.Left is not null || !ReferenceEquals(match.PauseReport, p)) continue;
                    var paused = match.Peer(p);
                    if (!match.IsPaused(paused)) { match.PauseReport = null; continue; }
                    if (_clock.GetElapsedTime(match.PausedAt(paused)) >= GameServerOptions.EnemyPauseLimit)
                        EndPausedLocked(match, p);
                }
            }
        }
    }

    /// <summary>
    /// What has waited past its time: a side that has not reported within the claim grace is told the match is over,
    /// and a win nobody answered is settled without a winner.
    /// </summary>
    public void EndOverdue()
    {
        long now = _clock.GetTimestamp();
        foreach (var p in _players.Values)
        {
            if (p.Owed is { } owed && now >= Volatile.Read(ref owed.PendingUntil)) Answered(p, alive: false);
            if (p.Match is { } m && Volatile.Read(ref m.AnswerBy) is > 0 and var by && now >= by && m.ResultOf(p) is null) Unanswered(p, m);
        }
    }

    // The claim grace is over and the player has not reported: it is told it won, whatever the other side claimed.
    private void Unanswered(Player player, Match match)
    {
        lock (_gate)
        {
            lock (match)
            {
                if (match.Ended || !ReferenceEquals(player.Match, match) || match.ResultOf(player) is not null
                    || match.AnswerBy == 0 || _clock.GetTimestamp() < match.AnswerBy) return;
                // a paused player cannot report: it has the game's pause limit at least, as any paused player
                if (match.IsPaused(player) && _clock.GetElapsedTime(match.PausedAt(player)) < GameServerOptions.EnemyPauseLimit) return;
                var claim = Claim(match.ResultOf(match.Peer(player)));
                var decision = match.Type == MatchType.Pvp && claim is 1 or 0 ? MatchDecision.Disputed : MatchDecision.Forfeit;
                logger.LogInformation("unanswered match={Match} id={Id} claim={Claim} grace={Grace}s", match.Label, player.Id,
                    match.ResultOf(match.Peer(player)), ClaimGrace.TotalSeconds);
                ForfeitLocked(match, player, match.Left is not null ? match.LeftReason! : "unanswered", decision);
            }
        }
    }

    /// <summary>The player leaves whatever it is in: the waiting list, or its match.</summary>
    private void Leave(Player player, string reason)
    {
        lock (_gate)
        {
            Unwait(player);
            CloseRoomLocked(player, reason);
            EndRematchLocked(player, BrickDuel.Protocol.RoomLines.OffLeft);
            var match = player.Match;
            if (match is null) return;
            lock (match)
                LeftLocked(match, player, reason);
        }
    }

    // Caller holds the gate and the match lock: the player leaves its match (quit, drop, silence, its next match, or
    // the other node says its player did). A server shutdown is nobody's win.
    private void LeftLocked(Match match, Player leaver, string reason)
    {
        if (match.Ended) return;
        if (_shuttingDown)
        {
            EndLocked(match, "shutdown", null, MatchDecision.None);
            return;
        }
        var stays = match.Peer(leaver);
        if (match.Left is not null)
        {
            // the other side went first and waits for this one's word: now nobody is left to win
            EndLocked(match, reason, null, AnyResult(match) ? MatchDecision.Disputed : MatchDecision.None);
            return;
        }
        if (match.ResultOf(stays) is { } done)
        {
            // the stayer is done: its own word and the leave decide
            EndLocked(match, reason, StayerDone(match, stays, done), MatchDecision.Forfeit);
            return;
        }
        if (match.Remote is { } r && ReferenceEquals(stays, r.Proxy))
        {
            // The stayer's node tells it and decides: the stayer's result reaches that node first.
            Detach(match, leaver, reason);
            Nodes!.Left(match, reason);
            return;
        }
        if (match.Type == MatchType.Pvp && Claim(match.ResultOf(leaver)) is 1 or 0)
        {
            Detach(match, leaver, reason);
            match.AnswerBy = Deadline(ClaimGrace);
            logger.LogInformation("grace match={Match} left={Leaver} reason={Reason} claim={Claim} seconds={Seconds}",
                match.Label, leaver.Label, reason, match.ResultOf(leaver), ClaimGrace.TotalSeconds);
            return;
        }
        ForfeitLocked(match, stays, reason, MatchDecision.Forfeit);
    }

    // Caller holds the gate and the match lock. The leaver is out of the match (free to play again); the match waits.
    private void Detach(Match match, Player leaver, string reason)
    {
        match.Left = leaver;
        match.LeftReason = reason;
        if (!ReferenceEquals(leaver.Match, match)) return;
        leaver.Match = null;
        Volatile.Write(ref leaver.LastAsked, _clock.GetTimestamp()); // back in the lobby
    }

    // Versus: a stayer that reported its loss lost; otherwise the leave forfeits. Co-op names nobody.
    private static Player? StayerDone(Match match, Player stays, string result) =>
        match.Type != MatchType.Pvp ? null : Claim(result) == -1 ? match.Peer(stays) : stays;

    // Caller holds the gate and the match lock. The stayer has not reported: it is told it won (in co-op: the partner
    // left). It is named the winner at once when the other side reported its own loss, else once it answers.
    private void ForfeitLocked(Match match, Player stays, string reason, MatchDecision decision)
    {
        stays.Link.Send(Protocol.WinByDisconnect);
        bool conceded = match.Type == MatchType.Pvp && Claim(match.ResultOf(match.Peer(stays))) == -1;
        bool remote = match.Remote is { } r && ReferenceEquals(stays, r.Proxy);
        EndLocked(match, reason, stays, decision, awaitAnswer: !conceded && !remote);
    }

    /// <summary>
    /// Caller holds the gate and the match lock. The leaver's node is gone (or this node stops): the match ends now,
    /// with no grace; a stayer here that was not done is told it won. Nobody's doing, so the end decides nothing.
    /// </summary>
    internal void ForsakenLocked(Match match, Player leaver, string reason, bool fromRemote)
    {
        if (match.Ended) return;
        bool stop = reason == "shutdown";
        bool oursLeft = match.Left is { } gone && !ReferenceEquals(gone, match.Remote?.Proxy);
        if (oursLeft || (stop && match.Left is not null))
        {
            // our player left and the other node decides: it still does, and tells its stayer
            EndLocked(match, reason, null, MatchDecision.None, fromRemote: oursLeft || fromRemote);
            return;
        }
        var stays = match.Peer(leaver);
        if (match.ResultOf(stays) is { } done)
        {
            EndLocked(match, reason, stop ? null : StayerDone(match, stays, done), MatchDecision.None, fromRemote);
            return;
        }
        stays.Link.Send(Protocol.WinByDisconnect);
        bool local = !ReferenceEquals(stays, match.Remote?.Proxy);
        EndLocked(match, reason, stop ? null : stays, MatchDecision.None, fromRemote,
            awaitAnswer: local && Claim(match.ResultOf(leaver)) != -1);
    }

    // The player told it won by its opponent's leave has answered (alive), or its connection ended or the answer
    // window passed first (not alive: it was gone too, and nobody won).
    private void Answered(Player player, bool alive)
    {
        lock (_gate) AnsweredLocked(player, alive);
    }

    // Caller holds the gate.
    private void AnsweredLocked(Player player, bool alive)
    {
        if (player.Owed is not { } match) return;
        player.Owed = null;
        lock (match)
        {
            if (match.Pending is not { } pending) return;
            match.Pending = null;
            var (end, fromRemote) = pending;
            RecordLocked(alive ? end : Unclaimed(end), fromRemote);
        }
    }

    // A win by a leave whose winner was gone too: nobody won; a claim in it stays disputed.
    private static MatchEnd Unclaimed(MatchEnd end) =>
        end with { Winner = null, Decision = end.Decision == MatchDecision.Disputed ? MatchDecision.Disputed : MatchDecision.None };

    // Caller holds the gate and the match lock. This node is cut off from the other's (Redis lost, a broken link):
    // our player forfeits, told it lost unless it is done. Whether the other side won is for its own node to say
    // (it may be cut off too), so only a versus win our player reported is logged here: never two winners.
    internal void CutOffLocked(Match match, string reason)
    {
        if (match.Ended) return;
        var local = match.Peer(match.Remote!.Proxy);
        if (match.ResultOf(local) is null && match.Left is null) local.Link.Send(Protocol.LoseByDisconnect);
        var winner = match.Type == MatchType.Pvp && Claim(match.ResultOf(local)) == 1 ? local : null;
        EndLocked(match, reason, winner, MatchDecision.None, fromRemote: true);
    }

    private static int? Claim(string? result) => Ladder.Claim(result);

    private static bool AnyResult(Match m) => m.FirstResult is not null || m.SecondResult is not null;

    /// <summary>
    /// Both results are in: they agree on a versus winner or a draw, or co-op sides on the same end ("draw" is the
    /// cleared board, anything else a failure); otherwise the match is disputed and names nobody.
    /// </summary>
    private static (MatchDecision, Player?) ByResults(Match m)
    {
        if (m.Type != MatchType.Pvp)
            return ((m.FirstResult == LineIds.Draw) == (m.SecondResult == LineIds.Draw) ? MatchDecision.Agreed : MatchDecision.Disputed, null);
        return (Claim(m.FirstResult), Claim(m.SecondResult)) switch
        {
            (1, -1) => (MatchDecision.Agreed, m.First),
            (-1, 1) => (MatchDecision.Agreed, m.Second),
            (0, 0) => (MatchDecision.Agreed, null),
            _ => (MatchDecision.Disputed, null),
        };
    }

    private long Deadline(TimeSpan after) => _clock.GetTimestamp() + (long)(after.TotalSeconds * _clock.TimestampFrequency);

    private static string RatingText(Player p) => p.Rating is { } r ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";

    // Caller holds the gate and the match lock. Play is over at once: relaying stops and both players are free. With
    // awaitAnswer the winner was told so by the server alone, and the end is recorded once it answers.
    private void EndLocked(Match match, string reason, Player? winner, MatchDecision decision, bool fromRemote = false, bool awaitAnswer = false)
    {
        if (match.Ended) return;
        match.MarkEnded();
        if (--_matchesInPlay == 0 && _draining) _noMatches.TrySetResult();
        metrics?.MatchEnded(reason);
        // back in the lobby: its idle time starts now
        long now = _clock.GetTimestamp();
        foreach (var p in new[] { match.First, match.Second })
        {
            if (!ReferenceEquals(p.Match, match)) continue;
            p.Match = null;
            Volatile.Write(ref p.LastAsked, now);
        }
        if (reason == "results") OfferRematchLocked(match);
        else EarlyRematchOffLocked(match);
        if (match.Remote is not null)
        {
            _remote.TryRemove(match.Id, out _);
            Nodes!.Closed(match);
        }
        var end = new MatchEnd(match, reason, winner, decision);
        if (awaitAnswer && winner is { Gone: true })
        {
            RecordLocked(Unclaimed(end), fromRemote);
            return;
        }
        if (awaitAnswer && winner is not null)
        {
            AnsweredLocked(winner, alive: true); // an earlier win it has not answered: it is still here
            match.Pending = (end, fromRemote);
            match.PendingUntil = Deadline(GameServerOptions.AnswerWindow);
            winner.Owed = match;
            return;
        }
        RecordLocked(end, fromRemote);
    }

    // Caller holds the match lock. The one place a match's end is told to the other node and logged.
    private void RecordLocked(MatchEnd end, bool fromRemote)
    {
        var match = end.Match;
        RateEnd(end);
        if (match.Remote is not null && !Nodes!.Ended(end, fromRemote)) return;
        logger.LogInformation("matchend match={Match} type={Type} reason={Reason} first={First} second={Second} result1={FirstResult} result2={SecondResult} winner={Winner} decision={Decision} mmr={FirstRating},{SecondRating} outcome={Outcome}",
            match.Label, Protocol.Name(match.Type), end.Reason, match.First.Label, match.Second.Label,
            match.FirstResult ?? "-", match.SecondResult ?? "-", end.Winner?.Label ?? "-", MatchEnd.Name(end.Decision),
            RatingText(match.First), RatingText(match.Second), Outcome(match, end.Winner));
    }

    /// <summary>
    /// What the results mean, in one word for the log: the wire's texts stay as they are (a co-op match
    /// lost at the line is reported as "win" by both sides).
    /// </summary>
    internal static string Outcome(Match m, Player? winner)
    {
        string?[] results = { m.FirstResult, m.SecondResult };
        if (m.Type != MatchType.Pvp)
        {
            if (results.Contains("draw")) return "boss-down";
            if (results.Any(r => r is "win" or "lose")) return "line-broke";
            return "none";
        }
        if (winner != null) return ReferenceEquals(winner, m.First) ? "first-won" : "second-won";
        if (results.All(r => r == "draw")) return "draw";
        if (results.Any(r => Claim(r) is not null)) return "disputed";
        return "none";
    }
}
