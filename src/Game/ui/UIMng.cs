using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The interface of the game scene. Each subsystem adds the handlers it needs in its own part
/// of this class; this part holds the layout root and the sound and vibration switches.
/// </summary>
public sealed partial class UIMng : Component
{
    public GameObject Canvas = null!;
    public int VolumeState = 1;
    public bool VibrationState = true;
    /// <summary>The grey overlay on the sound button, shown while sound is off.</summary>
    public GameObject? VolumeOffOverlay;
    public GameObject? VibrationOffOverlay;

    /// <summary>Lays out the interface objects under the canvas (called by the scene builder).</summary>
    public void Build(BoardContext ctx)
    {
        Canvas = ctx.Canvas;
        BuildNetParts(ctx);
        BuildBallParts(ctx);
        BuildBrickParts(ctx);
        BuildMatchParts(ctx);
        BuildLobbyParts(ctx);
        BuildPopupParts(ctx);
    }

    private partial void BuildNetParts(BoardContext ctx);
    private partial void BuildBallParts(BoardContext ctx);
    private partial void BuildBrickParts(BoardContext ctx);
    private partial void BuildMatchParts(BoardContext ctx);
    private partial void BuildLobbyParts(BoardContext ctx);
    private partial void BuildPopupParts(BoardContext ctx);

    /// <summary>The lobby's match button hands the match type here.</summary>
    public Action<string>? _MatchStart;
    public Action? _MatchCancel;
    public Action? _GoLobby;

    public void SetVolumeButtonImage(int volume)
    {
        VolumeState = volume;
        VolumeOffOverlay?.SetActive(volume != 1);
    }

    public void SetVibrationButtonImage(bool on)
    {
        VibrationState = on;
        VibrationOffOverlay?.SetActive(!on);
    }
}
