using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Starts the social service and reports each application start and each return to the foreground.
/// The first one made lives for the run: every scene has one, but only the first reports the start.
/// </summary>
public sealed class FacebookMng : Component
{
    private static bool _started;
    public ISocialService _Service = null!;

    protected override void Awake()
    {
        _Service = StoreServices.Social();
        if (_started) return;
        _started = true;
        Activate();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Activate();
    }

    private void Activate()
    {
        if (_Service.IsInitialized) _Service.ActivateApp();
        else _Service.Initialize(_Service.ActivateApp);
    }

    /// <summary>A fresh run as far as the social service knows (tests).</summary>
    public static void ResetForTests() => _started = false;
}
