using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The practice board's bricks: a co-op line each turn below a boss, lines stepping down, the dead line watched.</summary>
public sealed partial class PracticeMng
{
    public float _MakeBrickCountRangeCenter = 2f;
    public float _MakeBrickCountRangeElevation = 0.25f;
    public int _DeadLineArrivals;

    /// <summary>The boss for the practice board.</summary>
    public Action? _BricksStart;
    /// <summary>Makes the turn's own line (turn number = hit points, normal brick count).</summary>
    public Action<int, int>? _MakeBrick;
    /// <summary>Moves the own bricks one step.</summary>
    public Action<bool>? _BrickMoveDown;
    /// <summary>Takes back the bricks that went past the dead line, so the board stays playable.</summary>
    public Action? _ClearPastDeadLine;
    public Action<bool>? _BrickLineWarning;
    public Action<IngameTextPopupType, string>? _IngameTextPopup;

    public void InitBricks(float centreStart, float elevation)
    {
        _MakeBrickCountRangeCenter = centreStart;
        _MakeBrickCountRangeElevation = elevation;
    }

    private partial void OnPracticeStart()
    {
        _DeadLineArrivals = 0;
        _BricksStart?.Invoke();
    }

    private partial void OnTurnReady()
    {
        if (_NowTurn > 1) _MakeBrickCountRangeCenter += _MakeBrickCountRangeElevation;
        // as in co-op: the line is made first, then every own brick steps down, the new line included
        _MakeBrick?.Invoke(_NowTurn, (int)_MakeBrickCountRangeCenter);
        _BrickMoveDown?.Invoke(true);
        _ClearPastDeadLine?.Invoke();
        _IngameTextPopup?.Invoke(IngameTextPopupType.MyTurn, GameTypeName._Co_oP);
    }

    /// <summary>A brick reached the dead line: a match would be lost here; practice goes on.</summary>
    public void BrickArriveAtDeadLine()
    {
        _DeadLineArrivals++;
        Log.Info($"practice: a brick reached the dead line in turn {_NowTurn}");
        _BrickLineWarning?.Invoke(true);
    }

    public void IsBrickLineWarning(bool isWarning) => _BrickLineWarning?.Invoke(isWarning);
}
