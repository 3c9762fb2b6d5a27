using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The per-match binding: a new mode manager for the match type, the rows bound at match start and removed
/// at match end (table A), and the mode manager's own events (table B), which go with it.
/// </summary>
public sealed partial class GameMng
{
    /// <summary>The match now bound: its type, way of play and mode manager; unbinding uses these, never the fields a later start may have changed.</summary>
    private string? _BoundMatchType;
    /// <summary>
    /// Means something only while IsMatchBound is true: unbinding leaves the last value here, and
    /// both the unbind check and LeavePairedLiveMatch test IsMatchBound before reading it.
    /// </summary>
    private bool _BoundMirror;
    private GameTypeMng? _BoundMode;

    /// <summary>A match binding is in force (from its start until GameEnded unbinds it).</summary>
    public bool IsMatchBound => _BoundMatchType != null;
    /// <summary>
    /// Null between matches, because unbinding clears it.
    /// </summary>
    public GameTypeMng? ModeManager => _BoundMode;

    private partial void ModeBinding(string matchType, bool mirror, bool isBind)
    {
        if (isBind)
        {
            if (IsMatchBound) return;
            _BoundMatchType = matchType;
            _BoundMirror = mirror;
            _BoundMode = CreateMode(matchType);
        }
        else
        {
            if (!IsMatchBound || _BoundMatchType != matchType || _BoundMirror != mirror) return;
        }
        var mode = _BoundMode!;
        // the channel the match plays against; the other one stays unbound
        var opponent = mirror ? _PlayDataReaderMng._Opponent : _ClientMng._Opponent;
        TableA(mode, opponent, mirror, isBind);
        MirrorOpponentGuard(mirror, isBind);
        if (!isBind)
        {
            // its own events go with it; the raise that got us here walks its list as it began
            Destroy(mode);
            _BoundMatchType = null;
            _BoundMode = null;
            return;
        }
        if (matchType == GameTypeName._Versus && mirror && _IsTutorial)
        {
            var pvp = (PVPGameMng)mode;
            pvp.SetIsTutorial(TutorialEnemyPaddleHP);
            // the tutorial's end handler runs before every other
            if (_GameEnd != null) pvp._GameEnded_Delay += _GameEnd;
        }
        TableB(mode, matchType == GameTypeName._Co_oP, mirror);
        BindBotToMode(mode);
    }

    /// <summary>
    /// Any type other than "pve" gives a versus manager, in line with TableB, where everything that
    /// is not co-op takes the versus rows. A new match type needs a branch here and a look at each
    /// of those choices.
    /// </summary>
    private GameTypeMng CreateMode(string matchType)
    {
        if (matchType == GameTypeName._Co_oP)
        {
            var c = _Co_oPGameDatas;
            var pve = GameObject.AddComponent<PVEGameMng>();
            pve.Init(c._BossHP, c._TurnReadyTime, c._DataSyncDelayTime, c._MakeBrickCountRangeCenterStart,
                c._MakeBrickCountRangeElevation, c._MakeBrickCountRangeCenterMax, c._GameEndDelayTime);
            return pve;
        }
        var v = _VersusGameData;
        var pvp = GameObject.AddComponent<PVPGameMng>();
        pvp.Init(v._EnemyPaddleHP, v._TurnReadyTime, v._DataSyncDelayTime, v._MakeBrickCountRangeCenterStart,
            v._MakeBrickCountRangeElevation, v._MakeBrickCountRangeCenterMax, v._MyPaddleObject, v._EnemyPaddleObject,
            v._OnHitObjects, v._EnemyPaddleGauge, v._EnemyOnHitPosition, v._MyPaddleGauge, v._MyOnHitPosition, v._GameEndDelayTime);
        return pvp;
    }

    /// <summary>Table A, in row order; a row exists only in the bindings its marks give.</summary>
    private void TableA(GameTypeMng mode, OpponentChannel opponent, bool mirror, bool b)
    {
        bool live = !mirror;
        var pve = mode as PVEGameMng;
        var pvp = mode as PVPGameMng;
        ActionAutoSetter.Setting(ref _GameStart, mode.OnGameStarted, b);                                    // 1
        ActionAutoSetter.Setting(ref _GameStart, _UIMng.OnGameStarted, b);                                  // 2
        ActionAutoSetter.Setting(ref _GameStart, _TouchMng.OnGameStarted, b);                               // 3
        ActionAutoSetter.Setting(ref _GameStart, _BallMng.OnGameStarted, b);                                // 4
        ActionAutoSetter.Setting(ref _GameStart, _BrickMng.OnGameStarted, b);                               // 5
        ActionAutoSetter.Setting(ref _GameStart, _MatchMng.OnGameStarted, b);                               // 6
        ActionAutoSetter.Setting(ref _GameStart, _BallRaycast.OnGameStarted, b);                            // 7
        if (mirror) ActionAutoSetter.Setting(ref _GameStart, _UserNameMng.WriteUserName, b);                // 8
        if (live) ActionAutoSetter.Setting(ref _GameStart, _UserNameMng.SendUserName, b);                   // 9
        if (mirror) ActionAutoSetter.Setting(ref _GameStart, _PlayDataReaderMng.OnGameStarted, b);          // 10

        // rows 11 to 28 come in pairs, one row per channel: the replay's (mirror) or the dispatcher's (live)
        Action firstAttack = pve != null ? pve.TheFirstAttack : pvp!.TheFirstAttack;
        ActionAutoSetter.Setting(ref opponent._FirstAttack, firstAttack, b);                                // 11, 12
        ActionAutoSetter.Setting(ref opponent._MakeBlock_Enemy, mode.OnEnemyMakedBrick, b);                 // 13, 14
        // a replayed volley ends when the ball manager has landed the replayed balls
        if (mirror) ActionAutoSetter.Setting(ref _BallMng._AllBallRanding_Enemy, _PlayDataReaderMng.OpponentVolleyLanded, b);
        ActionAutoSetter.Setting(ref opponent._EndBallMove_Enemy, mode.OnEndBallMove_Enemy, b);             // 15, 16
        ActionAutoSetter.Setting(ref opponent._SyncUpdate, mode.ReceiveSyncBallAndBrickData, b);            // 17, 18
        if (pve != null)
        {
            ActionAutoSetter.Setting(ref opponent._BossBrickHit, pve.Receive_BossBrickHit, b);              // 19, 20
            ActionAutoSetter.Setting(ref opponent._BossHPSync, pve.Receive_BossHPSync, b);                  // 21, 22
        }
        if (pvp != null)
        {
            ActionAutoSetter.Setting(ref opponent._MyPaddleHit, pvp.Receive_MyPaddleHit, b);                // 23, 24
            ActionAutoSetter.Setting(ref opponent._MyPaddleHPSync, pvp.Receive_MyPaddleHPSync, b);          // 25, 26
        }
        ActionAutoSetter.Setting(ref opponent._Receive_GameEnded, mode.Receive_GameEnded, b);               // 27, 28
        if (live) ActionAutoSetter.Setting(ref opponent._EnemyPauseGame, mode.EnemyPauseGame, b);           // 29
        if (live) ActionAutoSetter.Setting(ref opponent._EnemyResumeGame, mode.EnemyResumeGame, b);         // 30
        ActionAutoSetter.Setting(ref _BallMng._AllBallRanding, mode.OnEndBallMove, b);                      // 31
        if (pvp != null) ActionAutoSetter.Setting(ref _BallMng._HitEnemyPaddle, pvp.EnemyPaddleHit, b);     // 32
        if (pve != null)
        {
            ActionAutoSetter.Setting(ref _BrickMng._SpecialBrickHit, pve.BossBrickHit, b);                  // 33
            ActionAutoSetter.Setting(ref _BrickMng._BrickArriveAtDeadLine, pve.BrickArriveAtDeadLine, b);   // 34
            ActionAutoSetter.Setting(ref _BrickMng._BrickArriveAtDeadLineFront, pve.IsBrickLineWarning, b); // 35
        }
        ActionAutoSetter.Setting(ref _TouchMng._TouchDragUp, mode.NowTurnStarted, b);                       // 36
        // a live match whose server connection is lost ends instead of waiting for ever
        if (live) ActionAutoSetter.Setting(ref _NetworkMng._ConnectionLost, mode.OnConnectionLost, b);
        // and so does one whose link carries nothing, or whose co-op partner ended alone
        if (live) ActionAutoSetter.Setting(ref _ClientMng._OpponentLine, mode.OnOpponentLine, b);
    }

    /// <summary>Table B: the new mode manager's events, added once after its creation.</summary>
    private void TableB(GameTypeMng mode, bool coop, bool mirror)
    {
        bool live = !mirror;
        var pve = mode as PVEGameMng;
        var pvp = mode as PVPGameMng;
        var reader = _PlayDataReaderMng;
        mode._IngameTextPopup += _UIMng.SetIngameTextPopup;                                       // 1
        if (pve != null) pve._BrickMoveDown_Tutorial += _BrickMng.OnBlockMoveDown_OnlyOnePlayer;  // 2
        if (live) mode._SendDataToServer += _NetworkMng.SendDataToServer;                          // 3
        if (live)
        {
            mode._SecondsSinceServerLine = () => _NetworkMng.SecondsSinceReceived;
            mode._OpponentWaitUpdate += _UIMng.SetOpponentWaitNotice;
            mode._LinkSilent += _NetworkMng.DropSilentConnection;
        }
        mode._WritePlayData += _PlayDataWriterMng.WritePlayData;                                   // 4
        if (coop) mode._MakeBrick += _BrickMng.OnMakeBrickLine;                                    // 5
        else mode._MakeBrick += _BrickMng.OnMakeBrickArray;                                        // 6
        mode._MakeBrick += _UIMng.SetOnUIAtBallMoveEnd;                                            // 7
        if (mirror) mode._MakeBrick_Enemy += reader.MakeBrick;                                     // 8
        // the opponent's volley end is answered by the replay readying its next turn, or by gathering the live balls
        if (mirror) mode._EndBallMoveAction_Enemy += reader.ReadyNextTurn;                         // 9
        else mode._EndBallMoveAction_Enemy += _BallMng.AllBallRanding_Enemy;                       // 10
        mode._SetCanShoot += _TouchMng.TurnEnded;                                                  // 11
        mode._SetCanShoot += _UIMng.SetShootTimer;                                                 // 12
        if (mirror) mode._SetCanShoot_Enemy += reader.TurnStart;                                   // 13
        if (pve != null) pve._BrickMoveDown += _BrickMng.OnBlockMoveDown;                          // 14
        mode._GetBallSyncData += _BallMng.GetBallSyncDatas;                                        // 15
        mode._GetBrickSyncData += _BrickMng.GetBrickSyncData;                                      // 16
        mode._SetBallSyncData += _BallMng.SetBallSyncData;                                         // 17
        mode._SetBrickSyncData += _BrickMng.SetBrickSyncData;                                      // 18
        if (pve != null)
        {
            pve._BossHPTextUpdate += _BrickMng.SpecialBrickHPSync;                                 // 19
            pve._BrickLineWarning += _UIMng.SetBrickWarningAnimation;                              // 20
            pve._BossCrash += _BrickMng.CrashSpecialBrick;                                         // 21
            pve._BossHPShown += _UIMng.BossHPUpdate;
        }
        if (pvp != null)
        {
            pvp._EnemyPaddleHPTextUpdate += _UIMng.EnemyPaddleHPTextUpdate;                        // 22
            pvp._MyPaddleHPTextUpdate += _UIMng.MyPaddleHPTextUpdate;                              // 23
        }
        if (coop) mode._GameEnded_Delay += _UIMng.OnGameEnded_PVE;                                 // 24
        else mode._GameEnded_Delay += _UIMng.OnGameEnded_PVP;                                      // 25
        mode._GameEnded_RightAway += _TouchMng.OnGameEnded;                                        // 26
        // a match that ends mid-drag also takes the aim line and ghost balls away
        mode._GameEnded_RightAway += _BallRaycast.OnGameEnded;
        mode._GameEnded_RightAway += _MatchMng.OnGameEnded;                                        // 27
        if (live) mode._GameEnded_RightAway += _RoomMng.OnLiveMatchEnded;
        mode._GameEnded_RightAway += _PlayDataWriterMng.OnGameEnded;                               // 28
        if (coop) mode._GameEnded_Delay += _GoldMng.GameEnded_Co_oP;                               // 29
        else mode._GameEnded_Delay += _GoldMng.GameEnded_Versus;                                   // 30
        mode._GameEnded_Delay += GameEnded;                                                        // 31
    }

    /// <summary>
    /// A second game start while a match is bound (a server start arriving after the mirror fallback
    /// began) would bind the match twice; it is ignored.
    /// </summary>
    private bool RefuseSecondStart()
    {
        // True tells the caller to drop the start. ModeBinding would ignore the second bind by
        // itself, but it returns nothing, so a caller could not tell and might go on to raise the
        // start events again.
        if (!IsMatchBound) return false;
        Log.Info("GameStart ignored: a match is already in play");
        return true;
    }
}
