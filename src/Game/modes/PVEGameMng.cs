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
    /// <summary>The boss count after every change, own hits included (for the display).</summary>
    public Action<int>? _BossHPShown;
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
        if (IsResultDecided) return;
        OpenFirstShot();
        Banner(IngameTextPopupType.MyTurn);
    }

    protected override void Update()
    {
        // nothing runs before the match starts or after it ended, the pause timer included
        if (!_IsGameStarted) return;
        BaseStep();
        TurnSteps();
    }

    protected override void MoveGuideBricks(bool mine) => _BrickMoveDown_Tutorial?.Invoke(mine);

    /// <summary>Both sides converge on the boss count; out of hit points, the boss falls here and nowhere else.</summary>
    protected override bool OnSimultaneousTurnEnded()
    {
        BossHPSync();
        if (!IsBossBrickDead()) return true;
        BossCrashed();
        return false;
    }

    protected override void OnBothLinesMade() => _BrickMoveDown?.Invoke();

    // a partner's brick is a copy: it reaches the dead line here exactly when the original does there only if
    // the copy is what the partner holds at each move, late breaks and the first simultaneous move included
    protected override bool SendsLandingSnapshot => true;
    // a partner whose side ended alone sends nothing more; waiting for it would be for ever
    protected override bool OpponentSilenceEndsMatch => true;
    protected override bool FirstSameTurnWaitsForBothLines => true;

    public void BossBrickHit()
    {
        _BossHP -= 1;
        _MyAccumulatedDamage += 1;
        _BossHPShown?.Invoke(_BossHP);
        _SendDataToServer?.Invoke(NetworkIdFormat.BOSS_HIT);
        _WritePlayData?.Invoke(PlayDataFormat.BOSS_HIT, _ElapsedSyncTotalTime.ToString(CultureInfo.InvariantCulture));
    }

    public void Receive_BossBrickHit()
    {
        _BossHP -= 1;
        _EnemyAccumulatedDamage += 1;
        _BossHPTextUpdate?.Invoke(_BossHP);
        _BossHPShown?.Invoke(_BossHP);
    }

    private void BossHPSync() =>
        _SendDataToServer?.Invoke(NetworkIdFormat.BOSS_HP_SYNC + _BossHP.ToString(CultureInfo.InvariantCulture));

    /// <summary>Both sides converge on the lower count; it never goes back up.</summary>
    public void Receive_BossHPSync(int bossHP)
    {
        if (bossHP < _BossHP) _BossHP = bossHP;
        _BossHPTextUpdate?.Invoke(_BossHP);
        _BossHPShown?.Invoke(_BossHP);
    }

    public bool IsBossBrickDead() => _BossHP <= 0;

    public bool IsMVP() => _MyAccumulatedDamage >= _EnemyAccumulatedDamage;

    protected override bool IsMvpAtEnd() => IsMVP();

    private void BossCrashed()
    {
        _IsGameStarted = false;
        _BossCrash?.Invoke();
        EndMatch(NetworkIdFormat.DRAW);
    }

    public void IsBrickLineWarning(bool isWarning) => _BrickLineWarning?.Invoke(isWarning);

    /// <summary>Any brick at the dead line, own or partner's, fails the match; several in one frame end it once.</summary>
    public void BrickArriveAtDeadLine()
    {
        if (IsResultDecided) return;
        _IsGameStarted = false;
        EndMatch(NetworkIdFormat.SEND_WIN);
    }
}
