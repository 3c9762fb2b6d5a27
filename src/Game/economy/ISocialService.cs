namespace BrickDuel.Game;

/// <summary>The social service: initialise once, then report each start and return to the foreground.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Initialize(Action onDone);
    void ActivateApp();
}
