using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// A mirror match hears no server opponent. The server may pair us while the mirror match is starting
/// (our cancel crossed the pairing on the wire); that live match is left at once, so each side ends up
/// in exactly one match: ours against the replay, and the other player's, which the server ends as won.
/// </summary>
public sealed partial class GameMng
{
    /// <summary>The dispatcher's own opponent channel, set aside while a mirror match is bound.</summary>
    private OpponentChannel? _MutedOpponent;

    /// <summary>Live matches left because they were paired while a mirror match had started.</summary>
    public int LiveMatchesLeft { get; private set; }

    private partial void MirrorOpponentGuard(bool mirror, bool isBind);

    private partial void MirrorOpponentGuard(bool mirror, bool isBind)
    {
        if (!mirror) return;
        if (isBind) MuteOpponent(); else UnmuteOpponent();
    }

    /// <summary>The dispatcher raises into a channel nobody hears; its own, with every handler in order, waits aside.</summary>
    private void MuteOpponent()
    {
        if (_MutedOpponent != null) return;
        _MutedOpponent = _ClientMng._Opponent;
        _ClientMng._Opponent = new OpponentChannel();
        // after base row 6, which refuses the second start
        ActionAutoSetter.Setting(ref _ClientMng._GameStart, LeavePairedLiveMatch, true);
    }

    private void UnmuteOpponent()
    {
        var m = _MutedOpponent;
        if (m == null) return;
        _MutedOpponent = null;
        ActionAutoSetter.Setting(ref _ClientMng._GameStart, LeavePairedLiveMatch, false);
        // anything bound meanwhile goes after what was there before
        m.Append(_ClientMng._Opponent);
        _ClientMng._Opponent = m;
    }

    /// <summary>
    /// The server's init line arrived during a mirror match. The cancel sent at its start reached the server
    /// after the pairing, so for the server a live match runs. A cancel cannot end a formed match; leaving the
    /// connection does: the other player is told it won. We then connect afresh, outside any match, so the
    /// next request after this mirror match is a normal one; lines of the left match still queued are dropped.
    /// </summary>
    private void LeavePairedLiveMatch()
    {
        if (!IsMatchBound || !_BoundMirror) return;
        LiveMatchesLeft++;
        Log.Info("paired while the mirror match was starting: leaving the live match");
        _NetworkMng.LeaveAndReconnect();
    }
}
