using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The tutorial scene's flow manager and its hints, beside the root.</summary>
public sealed partial class GameMng
{
    public TutorialMng? _TutorialMng;
    public TutorialHint? _TutorialHint;

    partial void TutorialStartUp()
    {
        if (!IsTutorialScene) return;
        _TutorialMng = GameObject.AddComponent<TutorialMng>();
        _TutorialMng._GameMng = this;

        _TutorialHint = GameObject.AddComponent<TutorialHint>();
        _TutorialHint.Build(GameObject.Scene!, UIMng.GameUICanvasOrder + 1);
        _TutorialHint._CanShoot = () => _TouchMng.IsInputOpen;
        _TouchMng._TouchDragUp = ActionAutoSetter.Setting(_TouchMng._TouchDragUp, _TutorialHint.OnShot, true);

        // the tutorial scene has no lobby of its own: leaving its result goes to the main scene's
        _UIMng._GoLobby = ActionAutoSetter.Setting(_UIMng._GoLobby, _UIMng.GoMainSceneLobby, true);
    }
}
