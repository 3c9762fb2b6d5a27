using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The logo scene's router: after the logo has been on screen for a while, a player who has not cleared
/// the tutorial goes to it, everyone else to the lobby.
/// </summary>
public sealed class LogoMng : Component
{
    public const float ShowSeconds = 2.5f;

    /// <summary>Grows from the left over the wait (set by the scene; optional).</summary>
    public UIImage? _LoadingBar;
    public float _LoadingBarWidth;

    private float _Elapsed;

    protected override void Start() => StartCoroutine(LoadScene());

    public IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(ShowSeconds);
        // a practice run asks for the board, not for the tutorial
        if (Prefs.GetInt(PrefsKey._TutorialClear, 0) != 0 || GameBoot.Options.Practice)
        {
            Log.Info("lobby");
            GameEngine.Load(SceneNames.Main);
        }
        else
        {
            Log.Info("tutorial");
            GameEngine.Load(SceneNames.Tutorial);
        }
    }

    protected override void Update()
    {
        if (_LoadingBar == null) return;
        _Elapsed += Time.DeltaTime;
        float w = _LoadingBarWidth * Math.Clamp(_Elapsed / ShowSeconds, 0f, 1f);
        _LoadingBar.Size = new System.Numerics.Vector2(w, _LoadingBar.Size.Y);
        _LoadingBar.GameObject.LocalPosition = new System.Numerics.Vector3((w - _LoadingBarWidth) / 2, _LoadingBar.GameObject.LocalPosition.Y, 0);
    }
}
