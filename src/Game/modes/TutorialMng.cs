using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The tutorial scene's flow: starts its one match (versus against the tutorial's recording) once the
/// scene's root has bound everything, and marks the tutorial cleared when that match ends, whatever the result.
/// </summary>
public sealed class TutorialMng : Component
{
    public GameMng _GameMng = null!;

    /// <summary>Raised right after the tutorial's match has been started.</summary>
    public Action? _TutorialStarted;

    protected override void Start() => StartCoroutine(StartTutorial());

    private IEnumerator StartTutorial()
    {
        // one frame, so the root has created and bound every manager
        yield return null;
        _GameMng.TutorialGameStart(GameEnded);
        _TutorialStarted?.Invoke();
    }

    /// <summary>There is no failing the tutorial: any end clears it.</summary>
    public void GameEnded(string result, bool mvp)
    {
        Log.Info("TutorialClearSave");
        Prefs.SetInt(PrefsKey._TutorialClear, 1);
    }
}
