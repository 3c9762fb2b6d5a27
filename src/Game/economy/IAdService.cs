namespace BrickDuel.Game;

/// <summary>What the game needs of an advertising service; a real one can replace the stand-in behind it.</summary>
public interface IAdService
{
    void Initialize(AdSettings settings);
    /// <summary>A full-width banner along the bottom; shown when available, nothing is returned.</summary>
    void ShowBanner();
    /// <summary>Calls back true only when the video was watched to the end; it may not call back at all.</summary>
    void ShowRewardedVideo(Action<bool> onDone);
}
