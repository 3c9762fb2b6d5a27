using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

// Results and the ends of matches: who won, who is told, the matchend line.
internal sealed partial class MatchHub
{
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
                    if (MayLog(player)) logger.LogWarning("dropped id={Id} why=second-result match={Match} result={Result} kept={Kept}", player.Id, match.Label, result, earlier);
                    return;
                }
                if (match.IsFirst(player)) match.FirstResult = result; else match.SecondResult = result;
                if (match.Remote is not null) Nodes!.Reported(match, result);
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

    // Caller holds the gate and the match lock. A server shutdown is nobody's win.
    private void EndLeftLocked(Match match, Player leaver, string reason)
    {
        if (match.Ended) return;
        var winner = _shuttingDown ? null : TellStayer(match, leaver);
        EndLocked(match, _shuttingDown ? "shutdown" : reason, winner);
    }

    // Caller holds the match lock. Whoever stays and has not reported its own result is still in its match:
    // it is told how it ended, or it would wait for ever. A versus leaver that reported its win keeps it (at
    // high latency the stayer's own loss may not have arrived yet); any other leave is a forfeit, and in
    // co-op the partner left. A side that has reported is done. Returns the winner to log, if it decides one.
    internal static Player? TellStayer(Match match, Player leaver)
    {
        var stays = match.Peer(leaver);
        if (match.ResultOf(stays) is not null) return null;
        bool leaverWon = match.Type == MatchType.Pvp && Claim(match.ResultOf(leaver)) == 1;
        stays.Link.Send(leaverWon ? Protocol.LoseByDisconnect : Protocol.WinByDisconnect);
        return leaverWon ? leaver : stays;
    }

    private static int? Claim(string? result) => Ladder.Claim(result);

    /// <summary>The winner the two sides' versus results agree on (or a lone result names); null for co-op or a dispute.</summary>
    private static Player? DecidedBy(Match m)
    {
        if (m.Type != MatchType.Pvp) return null;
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
        // back in the lobby: its idle time starts now
        long now = _clock.GetTimestamp();
        foreach (var p in new[] { match.First, match.Second })
        {
            if (!ReferenceEquals(p.Match, match)) continue;
            p.Match = null;
            Volatile.Write(ref p.LastAsked, now);
        }
        RateEnd(match, reason, winner);
        if (match.Remote is not null)
        {
            _remote.TryRemove(match.Id, out _);
            if (!Nodes!.Ended(match, reason, winner, fromRemote)) return;
        }
        logger.LogInformation("matchend match={Match} type={Type} reason={Reason} first={First} second={Second} result1={FirstResult} result2={SecondResult} winner={Winner} mmr={FirstRating},{SecondRating} outcome={Outcome}",
            match.Label, Protocol.Name(match.Type), reason, match.First.Label, match.Second.Label,
            match.FirstResult ?? "-", match.SecondResult ?? "-", winner?.Label ?? "-",
            RatingText(match.First), RatingText(match.Second), Outcome(match, winner));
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
