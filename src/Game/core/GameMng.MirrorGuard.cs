using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// A mirror match hears no server opponent. The server may pair us while the mirror match is starting
/// (our cancel crossed the pairing on the wire); that live match is left at once, so each side ends up
/// in exactly one match: ours against the replay, and the other player's, which the server ends as won.
/// </summary>
public sealed partial class GameMng
{
    /// <summary>The dispatcher's opponent handlers, set aside while a mirror match is bound.</summary>
    private ClientMng? _MutedOpponent;

    /// <summary>Live matches left because they were paired while a mirror match had started.</summary>
    public int LiveMatchesLeft { get; private set; }

    private partial void MirrorOpponentGuard(bool mirror, bool isBind);

    private partial void MirrorOpponentGuard(bool mirror, bool isBind)
    {
        if (!mirror) return;
        if (isBind) MuteOpponent(); else UnmuteOpponent();
    }

    private void MuteOpponent()
    {
        if (_MutedOpponent != null) return;
        var c = _ClientMng;
        // kept in a spare dispatcher of their own, so putting them back keeps their order
        _MutedOpponent = new ClientMng
        {
            _FirstAttack = c._FirstAttack, _SetEnemyName = c._SetEnemyName, _MakeBlock_Enemy = c._MakeBlock_Enemy,
            _EndBallMove_Enemy = c._EndBallMove_Enemy, _FirstBallLanding_Enemy = c._FirstBallLanding_Enemy,
            _ShootBall_Enemy = c._ShootBall_Enemy, _SyncUpdate = c._SyncUpdate, _BossBrickHit = c._BossBrickHit,
            _BossHPSync = c._BossHPSync, _MyPaddleHit = c._MyPaddleHit, _MyPaddleHPSync = c._MyPaddleHPSync,
            _Receive_GameEnded = c._Receive_GameEnded, _EnemyPauseGame = c._EnemyPauseGame, _EnemyResumeGame = c._EnemyResumeGame,
        };
        c._FirstAttack = null; c._SetEnemyName = null; c._MakeBlock_Enemy = null; c._EndBallMove_Enemy = null;
        c._FirstBallLanding_Enemy = null; c._ShootBall_Enemy = null; c._SyncUpdate = null; c._BossBrickHit = null;
        c._BossHPSync = null; c._MyPaddleHit = null; c._MyPaddleHPSync = null; c._Receive_GameEnded = null;
        c._EnemyPauseGame = null; c._EnemyResumeGame = null;
        // after base row 6, which refuses the second start
        ActionAutoSetter.Setting(ref c._GameStart, LeavePairedLiveMatch, true);
    }

    private void UnmuteOpponent()
    {
        var m = _MutedOpponent;
        if (m == null) return;
        _MutedOpponent = null;
        var c = _ClientMng;
        ActionAutoSetter.Setting(ref c._GameStart, LeavePairedLiveMatch, false);
        // anything bound meanwhile goes after what was there before
        c._FirstAttack = m._FirstAttack + c._FirstAttack;
        c._SetEnemyName = m._SetEnemyName + c._SetEnemyName;
        c._MakeBlock_Enemy = m._MakeBlock_Enemy + c._MakeBlock_Enemy;
        c._EndBallMove_Enemy = m._EndBallMove_Enemy + c._EndBallMove_Enemy;
        c._FirstBallLanding_Enemy = m._FirstBallLanding_Enemy + c._FirstBallLanding_Enemy;
        c._ShootBall_Enemy = m._ShootBall_Enemy + c._ShootBall_Enemy;
        c._SyncUpdate = m._SyncUpdate + c._SyncUpdate;
        c._BossBrickHit = m._BossBrickHit + c._BossBrickHit;
        c._BossHPSync = m._BossHPSync + c._BossHPSync;
        c._MyPaddleHit = m._MyPaddleHit + c._MyPaddleHit;
        c._MyPaddleHPSync = m._MyPaddleHPSync + c._MyPaddleHPSync;
        c._Receive_GameEnded = m._Receive_GameEnded + c._Receive_GameEnded;
        c._EnemyPauseGame = m._EnemyPauseGame + c._EnemyPauseGame;
        c._EnemyResumeGame = m._EnemyResumeGame + c._EnemyResumeGame;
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
