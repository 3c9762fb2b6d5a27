using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The tutorial scene's flow manager and its guide, beside the root.</summary>
public sealed partial class GameMng
{
    /// <summary>Hits the opponent's paddle stands in the tutorial: a beginner breaks it in a few turns.</summary>
    public const int TutorialEnemyPaddleHP = 3;
    /// <summary>Own bricks come only in the first turns and break at one touch, so every aim soon finds a way through.</summary>
    public const int TutorialBrickTurns = 2;

    public TutorialMng? _TutorialMng;
    public TutorialHint? _TutorialHint;

    private partial void TutorialStartUp()
    {
        if (!IsTutorialScene) return;
        // the tutorial needs no server: a missing one is news for the lobby, which connects again
        _UIMng._HoldNetworkNotice = true;
        _TutorialMng = GameObject.AddComponent<TutorialMng>();
        _TutorialMng._GameMng = this;
        _TutorialMng._TutorialStarted += TutorialMatchBound;

        _TutorialHint = GameObject.AddComponent<TutorialHint>();
        _TutorialHint.Build(GameObject.Scene!, UIMng.GameUICanvasOrder + 1, _UIMng, TutorialEnemyPaddleHP);
        _TutorialHint._CanShoot = () => _TouchMng.IsInputOpen;
        _TutorialHint._IsAiming = () => _TouchMng.IsInputOpen && (_TouchMng._MouseDown || _TouchMng._KeyAiming);
        _TutorialHint._ShotWasPlayers = () => _TouchMng.LastShotByPlayer;
        _TutorialHint._Skip = _TutorialMng.Skip;
        ActionAutoSetter.Setting(ref _TouchMng._TouchDragUp, _TutorialHint.OnShot, true);

        // the tutorial scene has no lobby of its own: leaving its result goes to the main scene's
        ActionAutoSetter.Setting(ref _UIMng._GoLobby, _UIMng.GoMainSceneLobby, true);
    }

    /// <summary>
    /// The tutorial's board: soft own bricks in its first turns only. The Skip button takes the place of the
    /// match tag, and a reset tutorial pays its reward only once.
    /// </summary>
    private void TutorialMatchBound()
    {
        _UIMng._PVPIngameUI?.SetActive(false);
        if (ModeManager is not PVPGameMng mode) return;
        mode._MakeBrick -= _BrickMng.OnMakeBrickArray;
        mode._MakeBrick += TutorialBricks;
        if (!TutorialMng.RewardPaidBefore(Prefs)) return;
        mode._GameEnded_Delay -= _GoldMng.GameEnded_Versus;
        mode._GameEnded_Delay += (_, _) => _UIMng.OnRewardPopup(0);
    }

    private void TutorialBricks(int nowTurn, int makeNormalBrickCount)
    {
        if (nowTurn <= TutorialBrickTurns) _BrickMng.OnMakeBrickArray(1, makeNormalBrickCount);
    }
}
