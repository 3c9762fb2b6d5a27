using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Our own stand-in for the social service: a log line per start and return to the foreground.</summary>
public sealed class StandInSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onDone)
    {
        IsInitialized = true;
        Log.Info("Social : service initialised");
        onDone();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social : app activated");
    }
}
