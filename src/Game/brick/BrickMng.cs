/*
 * Runs the brick side of a match by joining a BrickGenerator, which pools and places bricks, to
 * the callbacks the rest of the game binds here. Both objects work on the same two brick lists,
 * and for each brick it places the generator calls back into InsertActionCaseBrickType to get the
 * handlers bound. A ball contact then runs through the brick's _HitBrick, and at zero hit points
 * its Destroyed chain gives the reward, shows the crash and returns the brick to the pool. Init
 * must come first, with _SendDataToServer and _WritePlayData already bound, and the game type must
 * be set before OnGameStarted.
 */
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The one brick object the rest of the game talks to: configures the line generator, forwards the
/// mode's brick requests, gives every placed brick the handlers of its kind, watches the dead line
/// and makes and applies the brick part of the snapshots.
/// </summary>
public sealed class BrickMng : Component
{
    public BrickGenerator _Generator = null!;
    public Brick? _SpecialBrick;
    /// <summary>
    /// Handed to the generator by reference: it adds a brick when placing it and removes it in
    /// RestoreBrick. The boss is not listed, so row moves and snapshots pass it by.
    /// </summary>
    public readonly List<Brick> _UsingBricks = new();
    public readonly List<Brick> _UsingBricks_Enemy = new();
    public string _NowGameType = "";
    public int _DeadLineCount;
    public int _Co_oPBossHp;
    public GameObject _MyBrickParent = null!;
    public GameObject _EnemyBrickParent = null!;

    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;
    public Action? _BallCountAdd;
    public Action? _Item_GetDoubleShoot;
    public Action? _SpecialBrickHit;
    public Action? _BrickArriveAtDeadLine;
    public Action<bool>? _BrickArriveAtDeadLineFront;

    // one delegate per handler, so a brick's lists hold the same entries every time
    private Action<Brick, BRICKTYPE> _HitBrickHandler = null!;
    private Action<Brick, BRICKTYPE> _HitSpecialBrickHandler = null!;
    private Action<int> _DeadLineHandler = null!;
    private Action<RecycleObject, bool> _CrashHandler = null!, _BallCountAddHandler = null!, _DoubleShootHandler = null!, _RestoreHandler = null!;

    public void Init(BrickDatas brickDatas, ItemDatas itemDatas, Co_oPGameDatas co_OPGameDatas, VersusGameDatas versusGameDatas)
    {
        _Generator = GameObject.AddComponent<BrickGenerator>();
        // The line and array sizes must be in place before the generator's Init, which multiplies
        // them to size its versus cell arrays.
        _Generator.Init_ReadOnlyDatas(itemDatas._DoubleShootGenerateChance, brickDatas._MaxBrickCountInLine, brickDatas._MaxBrickArrayHeight,
            co_OPGameDatas._NormalBrickGenerateCountMax, versusGameDatas._NormalBrickGenerateCountMax, brickDatas._StageCenterYPos,
            brickDatas._BrickWidth, brickDatas._BrickHeight, brickDatas._BrickPadding, brickDatas._VersusBrickTopYPos);
        // Read once, when the generator's Init builds the ring. With 6 bricks per line, 8 rows and
        // a dead line count of 8, co-op needs 6 × (8 + 2) = 60 and versus 48, so the ring gets 60.
        _Generator._EnemyRingSize = BrickGenerator.EnemyRingSizeFor(brickDatas._MaxBrickCountInLine, brickDatas._MaxBrickArrayHeight, brickDatas._DeadLineCount);
        _Generator.Init(Part<Brick>(brickDatas._BrickTemplate), Part<Brick>(brickDatas._BrickTemplate_Enemy), brickDatas._BrickParent,
            brickDatas._BrickParent_Enemy, Part<Brick_Boss>(brickDatas._BossBrickTemplate), _UsingBricks, _UsingBricks_Enemy);
        // the generator keeps the senders bound so far; later changes here do not reach it
        _Generator._SendDataToServer = _SendDataToServer;
        _Generator._WritePlayData = _WritePlayData;
        _Co_oPBossHp = co_OPGameDatas._BossHP;
        _DeadLineCount = brickDatas._DeadLineCount;
        _MyBrickParent = brickDatas._BrickParent;
        _EnemyBrickParent = brickDatas._BrickParent_Enemy;
        // Comes after the generator exists, because some of the delegates are bound to its
        // methods.
        BindFunc();
    }

    /// <summary>
    /// Fails during Init with the template's name, rather than later when a brick is first needed.
    /// </summary>
    private static T Part<T>(GameObject template) where T : Component =>
        template.GetComponent<T>() ?? throw new InvalidOperationException($"template {template.Name} has no {typeof(T).Name}");

    private void BindFunc()
    {
        _HitBrickHandler = HitBrick;
        _HitSpecialBrickHandler = HitSpecialBrick;
        _DeadLineHandler = BrickArriveAtDeadLine;
        _CrashHandler = CrashBrick;
        _BallCountAddHandler = BallCountAdd;
        _DoubleShootHandler = Item_GetDoubleShoot;
        _RestoreHandler = _Generator.RestoreBrick;
        ActionAutoSetter.Setting(ref _Generator._InsertActionCaseBrickType, InsertActionCaseBrickType, true);
        // Collecting an own double-shot brick also clears the generator's flag, which otherwise
        // keeps further lines from holding another one.
        ActionAutoSetter.Setting(ref _Item_GetDoubleShoot, _Generator.OnBreakDoubleShootBrick, true);
    }

    public void OnChangedGameType(string type) => _NowGameType = type;

    public void OnGameStarted()
    {
        if (_NowGameType != GameTypeName._Co_oP) return;
        if (_SpecialBrick != null && !_SpecialBrick.GameObject.IsDestroyed)
        {
            // a match started again without the lobby in between: never leave two bosses
            GameObject.Destroy(_SpecialBrick.GameObject);
        }
        _SpecialBrick = _Generator.MakeBossBrick(_Co_oPBossHp);
    }

    public void OnMakeBrickLine(int nowTurn, int makeNormalBrickCount)
    {
        _Generator.OnMakeBrickLine(nowTurn, makeNormalBrickCount);
        // Asked after the new line is placed and sent on every call, false included, so a listener
        // can also end its warning.
        _BrickArriveAtDeadLineFront?.Invoke(CheckBrickArriveAtDeadLineFront());
    }

    public void OnMakeBrickArray(int nowTurn, int makeNormalBrickCount) => _Generator.OnMakeBrickArray(nowTurn, makeNormalBrickCount);

    public void OnMakeBrickLine_Enemy(string data) => _Generator.OnMakeBrickLine_Enemy(data);
    public void OnMakeBrickLine_Enemy(BrickMakeDataFormat data) => _Generator.OnMakeBrickLine_Enemy(data);

    public void OnBlockMoveDown()
    {
        // a brick that reaches the dead line may end the match and clear the lists mid-walk
        foreach (var b in _UsingBricks.ToArray()) b.MoveDown();
        foreach (var b in _UsingBricks_Enemy.ToArray()) b.MoveDown();
    }

    public void OnBlockMoveDown_OnlyOnePlayer(bool mine)
    {
        foreach (var b in (mine ? _UsingBricks : _UsingBricks_Enemy).ToArray()) b.MoveDown();
    }

    /// <summary>
    /// Lists the whole own side, not changes: the receiver takes back every opponent brick before
    /// placing these, so an empty list clears its board.
    /// </summary>
    public List<BrickSyncDataFormat> GetBrickSyncData()
    {
        var list = new List<BrickSyncDataFormat>(_UsingBricks.Count);
        foreach (var b in _UsingBricks)
        {
            if (!b.GameObject.ActiveSelf) continue;
            var p = b.GetOtherPos();
            list.Add(new BrickSyncDataFormat(p.X, p.Y, b.GetHP(), b.GetBrickType()));
        }
        return list;
    }

    public void SetBrickSyncData(string data) => _Generator.SetBrickSyncData(data);
    public void SetBrickSyncData(List<BrickSyncDataFormat> list) => _Generator.SetBrickSyncData(list);

    public void SpecialBrickHPSync(int specialHP)
    {
        if (_SpecialBrick == null || _SpecialBrick.GameObject.IsDestroyed) return;
        _SpecialBrick.SetHP(specialHP);
        // Called directly for the spark and vibration only. Going through Hit would take off
        // another hit point and raise _SpecialBrickHit for a value that was merely synced.
        HitBrick(_SpecialBrick, BRICKTYPE.Boss);
    }

    public void CrashSpecialBrick()
    {
        if (_SpecialBrick == null || _SpecialBrick.GameObject.IsDestroyed) return;
        EffectMng.Data(Context)?.PlayEffect(EffectId.SpecialBrickCrash, _MyBrickParent, _SpecialBrick.GetPos(), true);
        // Only hidden here; the reference stays until OnGoLobby or the next co-op start destroys
        // the object.
        _SpecialBrick.GameObject.SetActive(false);
    }

    public void OnGoLobby()
    {
        if (_SpecialBrick != null)
        {
            EffectMng.Data(Context)?.RestoreEffect(EffectId.BigBrickGaugeDown_Pink);
            if (!_SpecialBrick.GameObject.IsDestroyed) GameObject.Destroy(_SpecialBrick.GameObject);
            _SpecialBrick = null;
        }
        _Generator.OnGoLobby();
    }

    // ---- per-kind handlers ----

    public void InsertActionCaseBrickType(Brick brick, BRICKTYPE type)
    {
        ActionAutoSetter.Setting(ref brick._HitBrick, _HitBrickHandler, true);
        ActionAutoSetter.Setting(ref brick._CheckArriveAtDeadLine, _DeadLineHandler, true);
        switch (type)
        {
            case BRICKTYPE.BallCountAdd:
                ActionAutoSetter.Setting(ref brick.Destroyed, _BallCountAddHandler, true);
                brick.SetIsItemBlock();
                break;
            case BRICKTYPE.DoubleShot:
                ActionAutoSetter.Setting(ref brick.Destroyed, _DoubleShootHandler, true);
                brick.SetIsItemBlock();
                break;
            case BRICKTYPE.Boss:
                ActionAutoSetter.Setting(ref brick._HitBrick, _HitSpecialBrickHandler, true);
                // Leaves before the crash and restore handlers, since the boss is a separate
                // instance and must not enter the brick pool.
                return;
        }
        ActionAutoSetter.Setting(ref brick.Destroyed, _CrashHandler, true);
        // Bound last, because RestoreBrick clears the callbacks and pools the brick, while the
        // crash effect still needs its position and colour.
        ActionAutoSetter.Setting(ref brick.Destroyed, _RestoreHandler, true);
    }

    public void HitBrick(Brick brick, BRICKTYPE brickType)
    {
        bool boss = brickType == BRICKTYPE.Boss;
        EffectMng.Data(Context)?.PlayEffect(boss ? EffectId.SpecialBrickHit : EffectId.SmallBrickHit, _MyBrickParent, brick.GetPos(), true, brick.SparkColor);
        VibrationMng.Data(Context)?.Play(boss ? VibrationType.BossBrickHit : VibrationType.BrickCarsh, VibrationTarget.All);
    }

    /// <summary>
    /// Starts at a value no frame has, so a report in frame 0 still goes out.
    /// </summary>
    private long _DeadLineReportedFrame = -1;

    /// <summary>A whole line reaches the dead line together: the report goes out once a frame, not once a brick.</summary>
    public void BrickArriveAtDeadLine(int liveCount)
    {
        // With a dead line count of 8, a brick's 7th move is ignored and its 8th reports, as does
        // each later one. Own and opponent bricks share the frame check.
        if (liveCount < _DeadLineCount || _DeadLineReportedFrame == Time.FrameCount) return;
        _DeadLineReportedFrame = Time.FrameCount;
        _BrickArriveAtDeadLine?.Invoke();
    }

    /// <summary>
    /// Hit raises this before it takes the hit point off, so a listener reading the boss's hit
    /// points sees the value before the hit.
    /// </summary>
    public void HitSpecialBrick(Brick brick, BRICKTYPE brickType) => _SpecialBrickHit?.Invoke();

    public void CrashBrick(RecycleObject brick, bool isMine)
    {
        if (brick is not Brick b) return;
        EffectMng.Data(Context)?.PlayEffect(EffectId.SmallBrickCrash, _MyBrickParent, b.GetPos(), true, b.SparkColor);
    }

    public void BallCountAdd(RecycleObject obj, bool isMine)
    {
        if (isMine) _BallCountAdd?.Invoke();
    }

    public void Item_GetDoubleShoot(RecycleObject obj, bool isMine)
    {
        // An opponent's item brick must stop here, or it would clear the flag while an own
        // double-shot brick is still on the board.
        if (!isMine) return;
        _Item_GetDoubleShoot?.Invoke();
        VibrationMng.Data(Context)?.Play(VibrationType.GetDoubleShootItem, VibrationTarget.All);
    }

    /// <summary>Takes back own bricks that moved past the dead line (the practice board plays on).</summary>
    public void RemoveBricksPastDeadLine()
    {
        // Walks a copy, since RestoreBrick removes from the list.
        foreach (var b in _UsingBricks.ToArray())
        {
            // With a dead line count of 8, a brick at 8 moves stays and one at 9 goes.
            if (b.GetLiveCount() <= _DeadLineCount) continue;
            CrashBrick(b, true);
            // no reward for it, but the double-shot brick is off the board: later lines may place one again
            if (b._MyType == BRICKTYPE.DoubleShot) _Generator.OnBreakDoubleShootBrick();
            // Called directly instead of through Destroyed, which would run the item handlers and
            // pay out.
            _Generator.RestoreBrick(b, true);
        }
    }

    /// <summary>Whether any own brick is within two moves of the dead line.</summary>
    public bool CheckBrickArriveAtDeadLineFront()
    {
        foreach (var b in _UsingBricks)
            if (b.GetLiveCount() >= _DeadLineCount - 2) return true;
        return false;
    }
}
