using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Co-op: both players wear down one shared boss while their own lines advance a row a turn. Cleared when
/// the boss is out of hit points at the end of a simultaneous turn, failed when a brick reaches the dead line.
/// </summary>
public sealed class PVEGameMng : GameTypeMng
{
    private int _OriginBossHP;
    private int _BossHP;
    private int _MyAccumulatedDamage;
    private int _EnemyAccumulatedDamage;

    public Action<int>? _BossHPTextUpdate;
    public Action? _BrickMoveDown;
    public Action<bool>? _BrickMoveDown_Tutorial;
    public Action<bool>? _BrickLineWarning;
    public Action? _BossCrash;

    public int BossHP => _BossHP;
    public int MyAccumulatedDamage => _MyAccumulatedDamage;
    public int EnemyAccumulatedDamage => _EnemyAccumulatedDamage;

    protected override string GameType => GameTypeName._Co_oP;

    public void Init(int bossHP, float turnReadyTime, float syncDelayTime, float makeBrickCountRangeCenterStart,
        float makeBrickCountRangeElevation, float makeBrickCountRangeCenterMax, float gameEndDleayTime)
    {
        _OriginBossHP = bossHP;
        _TurnReadyTimeMax = turnReadyTime;
        _SyncDelayTime = syncDelayTime;
        _MakeBrickCountRangeCenterStart = makeBrickCountRangeCenterStart;
        _MakeBrickCountRangeElevation = makeBrickCountRangeElevation;
        _MakeBrickCountRangeCenterMax = makeBrickCountRangeCenterMax;
        _GameEndDelayTime = gameEndDleayTime;
    }

    public override void OnGameStarted()
    {
        _IsGameStarted = true;
        _MakeBrick += OnMakedBrick;
        _MyAccumulatedDamage = 0;
        _EnemyAccumulatedDamage = 0;
        _ElapsedGuideTurn = 0;
        _EnemyGuideTurn = 0;
        _TurnCount = 0;
        _MakeBrickCountRangeCenter = _MakeBrickCountRangeCenterStart;
        _BossHP = _OriginBossHP;
        _IsGuideTurn = true;
    }

    public override void OnGameEnded(bool isWin) => _MakeBrick -= OnMakedBrick;

    public void TheFirstAttack()
    {
        _ElapsedGuideTurn += 1;
        NextTurnReadying();
        _BrickMoveDown_Tutorial?.Invoke(true);
        _SetCanShoot?.Invoke(_TurnReadyTimeMax);
        Banner(IngameTextPopupType.MyTurn);
    }

    protected override void Update()
    {
        if (!_IsGameStarted) return;
        BaseStep();
        if (_IsGuideTurn) GuideStep(); else SimultaneousStep();
        SyncStep();
    }

    private bool GuideTurnsRemain => _ElapsedGuideTurn < _GuideTurnMax || _EnemyGuideTurn < _GuideTurnMax;

    private void GuideStep()
    {
        int c = BrickCountCentre;
        // G1: the own volley is back; in mirror mode the replayed partner takes its turn
        if (_EndBallMove)
        {
            _EndBallMove = false;
            _MakeBrick_Enemy?.Invoke(_TurnCount, c);
            _SetCanShoot_Enemy?.Invoke(_TurnReadyTimeMax);
        }
        // G2: the partner's volley is back
        if (_EndBallMove_Enemy)
        {
            _EndBallMove_Enemy = false;
            if (GuideTurnsRemain)
            {
                _ElapsedGuideTurn += 1;
                NextTurnReadying();
                _BrickMoveDown_Tutorial?.Invoke(true);
                _SetCanShoot?.Invoke(_TurnReadyTimeMax);
                Banner(IngameTextPopupType.MyTurn);
            }
            else
            {
                _IsGuideTurn = false;
                Banner(IngameTextPopupType.SameTurn);
                _ElapsedGuideTurn += 1;
                NextTurnReadying();
                _SetCanShoot?.Invoke(_TurnReadyTimeMax);
                if (_SetCanShoot_Enemy != null)
                {
                    _MakeBrick_Enemy?.Invoke(_TurnCount, BrickCountCentre);
                    HandOverEnemyTurnEvents();
                }
            }
        }
        // G3: the partner's line arrived
        else if (_BrickMaked_Enemy)
        {
            _BrickMaked_Enemy = false;
            if (GuideTurnsRemain)
            {
                _EnemyGuideTurn += 1;
                _BrickMoveDown_Tutorial?.Invoke(false);
                Banner(IngameTextPopupType.EnemyTurn);
            }
            else
            {
                _IsGuideTurn = false;
                NextTurnReadying();
                _BrickMoveDown_Tutorial?.Invoke(true);
                _SetCanShoot?.Invoke(_TurnReadyTimeMax);
                Banner(IngameTextPopupType.SameTurn);
            }
        }
    }

    private void SimultaneousStep()
    {
        if (_EndBallMove && _EndBallMove_Enemy)
        {
            _MakeBrickCountRangeCenter += _MakeBrickCountRangeElevation;
            BossHPSync();
            if (IsBossBrickDead()) BossCrashed();
            else NextTurnReadying();
        }
        else if (_BrickMaked && _BrickMaked_Enemy)
        {
            _BrickMaked = false;
            _BrickMaked_Enemy = false;
            _BrickMoveDown?.Invoke();
            _SetCanShoot?.Invoke(_TurnReadyTimeMax);
        }
    }

    public void BossBrickHit()
    {
        _BossHP -= 1;
        _MyAccumulatedDamage += 1;
        _SendDataToServer?.Invoke(NetworkIdFormat.BOSS_HIT);
        _WritePlayData?.Invoke(NetworkIdFormat.BOSS_HIT, _ElapsedSyncTotalTime.ToString(CultureInfo.InvariantCulture));
    }

    public void Receive_BossBrickHit()
    {
        _BossHP -= 1;
        _EnemyAccumulatedDamage += 1;
        _BossHPTextUpdate?.Invoke(_BossHP);
    }

    private void BossHPSync() =>
        _SendDataToServer?.Invoke(NetworkIdFormat.BOSS_HP_SYNC + _BossHP.ToString(CultureInfo.InvariantCulture));

    /// <summary>Both sides converge on the lower count; it never goes back up.</summary>
    public void Receive_BossHPSync(int bossHP)
    {
        if (bossHP < _BossHP) _BossHP = bossHP;
        _BossHPTextUpdate?.Invoke(_BossHP);
    }

    public bool IsBossBrickDead() => _BossHP <= 0;

    public bool IsMVP() => _MyAccumulatedDamage >= _EnemyAccumulatedDamage;

    private void BossCrashed()
    {
        _IsGameStarted = false;
        _BossCrash?.Invoke();
        EndMatch(NetworkIdFormat.DRAW, IsMVP);
    }

    public void IsBrickLineWarning(bool isWarning) => _BrickLineWarning?.Invoke(isWarning);

    /// <summary>Any brick at the dead line, own or partner's, fails the match; several in one frame end it once.</summary>
    public void BrickArriveAtDeadLine()
    {
        if (IsResultDecided) return;
        _IsGameStarted = false;
        EndMatch(NetworkIdFormat.SEND_WIN, IsMVP);
    }

    public void Receive_GameEnded(string result)
    {
        string? ending = result switch
        {
            NetworkIdFormat.RECEIVE_DISCONNECT_WIN => NetworkIdFormat.RECEIVE_WIN,
            NetworkIdFormat.RECEIVE_DISCONNECT_LOSE => NetworkIdFormat.RECEIVE_LOSE,
            _ => null,
        };
        if (ending == null || IsResultDecided) return;
        Banner(IngameTextPopupType.EnemyDisconnected);
        EndMatch(ending, IsMVP);
    }
}
