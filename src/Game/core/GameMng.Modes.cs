using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The per-match binding: rows bound at match start and removed at match end. The mode managers
/// that drive the turns, and the rows that reach them, are added with the match modes.
/// </summary>
public sealed partial class GameMng
{
    /// <summary>A match binding is in force (from its start until GameEnded unbinds it).</summary>
    public bool IsMatchBound { get; private set; }

    partial void ModeBinding(string matchType, bool mirror, bool isBind)
    {
        if (isBind == IsMatchBound) return;
        IsMatchBound = isBind;
        // table A, in order; rows 1–2 and 10 onwards reach managers that come with the match modes
        _GameStart = ActionAutoSetter.Setting(_GameStart, _TouchMng.OnGameStarted, isBind);     // 3
        _GameStart = ActionAutoSetter.Setting(_GameStart, _BallMng.OnGameStarted, isBind);      // 4
        _GameStart = ActionAutoSetter.Setting(_GameStart, _BrickMng.OnGameStarted, isBind);     // 5
        _GameStart = ActionAutoSetter.Setting(_GameStart, _MatchMng.OnGameStarted, isBind);     // 6
        _GameStart = ActionAutoSetter.Setting(_GameStart, _BallRaycast.OnGameStarted, isBind);  // 7
        if (mirror)
            _GameStart = ActionAutoSetter.Setting(_GameStart, _UserNameMng.WriteUserName, isBind); // 8
        else
            _GameStart = ActionAutoSetter.Setting(_GameStart, _UserNameMng.SendUserName, isBind);  // 9
    }

    /// <summary>
    /// A second game start while a match is bound (a server start arriving after the mirror fallback
    /// began) would bind the match twice; it is ignored.
    /// </summary>
    private bool RefuseSecondStart()
    {
        if (!IsMatchBound) return false;
        Log.Info("GameStart ignored: a match is already in play");
        return true;
    }
}
