using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The tutorial scene's flow: starts its one match (versus against the tutorial's recording) once the
/// scene's root has bound everything, and marks the tutorial cleared when that match ends, whatever the result.
/// </summary>
public sealed class TutorialMng : Component
{
    /// <summary>1 once the tutorial's match has paid its reward; a reset tutorial pays nothing again. 0 or absent: never paid.</summary>
    public const string RewardPaidKey = "tutorialrewarded";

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

    /// <summary>The reward of the tutorial's match was paid before (a reset tutorial played again).</summary>
    public static bool RewardPaidBefore => Prefs.GetInt(RewardPaidKey, 0) == 1;

    /// <summary>There is no failing the tutorial: any end clears it.</summary>
    public void GameEnded(string result, bool mvp)
    {
        Log.Info("TutorialClearSave");
        Prefs.SetInt(PrefsKey._TutorialClear, 1);
        // the match's reward is paid (or withheld) by the handlers after this one
        Prefs.SetInt(RewardPaidKey, 1);
    }

    /// <summary>Skipping counts as done but pays nothing; the lobby comes next.</summary>
    public void Skip()
    {
        Log.Info("TutorialSkipped");
        Prefs.SetInt(PrefsKey._TutorialClear, 1);
        // an explicit "not paid", so a later reset does not take this clear for a paid one
        if (Prefs.GetInt(RewardPaidKey, -1) < 0) Prefs.SetInt(RewardPaidKey, 0);
        GameEngine.Load(SceneNames.Main);
    }

    /// <summary>
    /// Forgetting the tutorial keeps its reward paid: a player who cleared it before this flag existed
    /// (cleared, no flag) has been paid too.
    /// </summary>
    public static void ForgetClear()
    {
        if (Prefs.GetInt(PrefsKey._TutorialClear, 0) != 0 && Prefs.GetInt(RewardPaidKey, -1) < 0) Prefs.SetInt(RewardPaidKey, 1);
        Prefs.SetInt(PrefsKey._TutorialClear, 0);
    }
}
