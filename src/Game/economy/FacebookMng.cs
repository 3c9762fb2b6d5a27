using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Starts the social service and reports each application start and each return to the foreground.
/// Every scene has one, but only the first of its engine's run reports the start.
/// </summary>
public sealed class FacebookMng : Component
{
    public ISocialService _Service = null!;

    protected override void Awake()
    {
        var services = Context.Services;
        _Service = services.Social;
        if (services.StartReported) return;
        services.StartReported = true;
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
}
