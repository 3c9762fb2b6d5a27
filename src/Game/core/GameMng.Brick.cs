namespace BrickDuel.Game;

/// <summary>The brick manager's place in the start-up order, and the practice board's bricks.</summary>
public sealed partial class GameMng
{
    public BrickMng _BrickMng = null!;

    private partial void Step5_Bricks()
    {
        // 5. initialised in step 17, once its senders are bound
        _BrickMng = GameObject.AddComponent<BrickMng>();
    }

    private partial void Step17_InitBricks()
    {
        _BrickMng.Init(_BrickDatas, _ItemDatas, _Co_oPGameDatas, _VersusGameData);
    }

    /// <summary>The practice board's bricks: a boss, a co-op line per turn, the dead line and its warning.</summary>
    private partial void PracticeBinding_Bricks(PracticeMng practice, bool isBind)
    {
        var p = practice;
        if (isBind) p.InitBricks(_Co_oPGameDatas._MakeBrickCountRangeCenterStart, _Co_oPGameDatas._MakeBrickCountRangeElevation);
        ActionAutoSetter.Setting(ref p._ChangedGameType, _BrickMng.OnChangedGameType, isBind);
        ActionAutoSetter.Setting(ref p._BricksStart, _BrickMng.OnGameStarted, isBind);
        ActionAutoSetter.Setting(ref p._ClearPastDeadLine, _BrickMng.RemoveBricksPastDeadLine, isBind);
        ActionAutoSetter.Setting(ref p._MakeBrick, _BrickMng.OnMakeBrickLine, isBind);
        ActionAutoSetter.Setting(ref p._BrickMoveDown, _BrickMng.OnBlockMoveDown_OnlyOnePlayer, isBind);
        ActionAutoSetter.Setting(ref p._BrickLineWarning, _UIMng.SetBrickWarningAnimation, isBind);
        ActionAutoSetter.Setting(ref p._IngameTextPopup, _UIMng.SetIngameTextPopup, isBind);
        ActionAutoSetter.Setting(ref _BrickMng._BrickArriveAtDeadLine, p.BrickArriveAtDeadLine, isBind);
        ActionAutoSetter.Setting(ref _BrickMng._BrickArriveAtDeadLineFront, p.IsBrickLineWarning, isBind);
    }
}
