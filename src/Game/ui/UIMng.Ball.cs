using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

public sealed partial class UIMng
{
    /// <summary>Ball count beside the head ball (" x3").</summary>
    public UIText _HaveBallCount = null!;
    /// <summary>Width kept free right of the ball for the count (" x123" at its size).</summary>
    private const float BallCountRoom = 110f;

    private partial void BuildBallParts(BoardContext ctx)
    {
        var o = SceneBuilders.Text(ctx.Canvas, "HaveBallCount", " x1", Vector2.Zero, 38, Palette.TextLight, TextAlign.Left);
        _HaveBallCount = o.GetComponent<UIText>()!;
        _HaveBallCount.OutlineColor = Palette.Background.WithAlpha(0.8f);
        // "x3" is a count, the same in every language
        _HaveBallCount.Localized = false;
        o.SetActive(false);
    }

    /// <summary>Board units × 100 are interface pixels; the label sits up and right of the ball.</summary>
    public void SetHaveBallCount(int count, Vector2 shootPos)
    {
        _HaveBallCount.Text = " x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // near the right wall the count goes to the ball's left, so it is never cut off
        bool flip = shootPos.X * 100f + 30 + BallCountRoom > ScreenDatas._BasicWidth;
        _HaveBallCount.Align = flip ? TextAlign.Right : TextAlign.Left;
        _HaveBallCount.GameObject.LocalPosition = new Vector3(shootPos * 100f + new Vector2(flip ? -30 : 30, 30), 0);
        PlaceDangerWord(shootPos.X * 100f);
        ShootPositionMoved(shootPos);
    }

    /// <summary>The shoot timer follows the launch point.</summary>
    private partial void ShootPositionMoved(Vector2 shootPos);

    /// <summary>On the shot: the ball count and the shoot timer go; the timer keeps counting unseen.</summary>
    public void SetOffUIAtBallMove(float angle, float turnTime)
    {
        _HaveBallCount.GameObject.SetActive(false);
        HideShootTimer();
    }

    /// <summary>Shows the ball count again when the next turn's bricks are made (arguments not read).</summary>
    public void SetOnUIAtBallMoveEnd(int nowTurn, int makeNormalBrickCount)
    {
        // the practice board plays without a match start: the lobby gives way once its first turn is ready
        if (!_IsGameStarted && _LobbyScene != null && _LobbyScene.ActiveSelf) EnterBoardOnlyScreen();
        _HaveBallCount.GameObject.SetActive(true);
    }

    /// <summary>The shoot timer belongs to the interface's own part; it hides it here.</summary>
    private partial void HideShootTimer();
}
