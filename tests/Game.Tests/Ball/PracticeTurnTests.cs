/*
 * Runs practice mode in a headless game with the real scene, input and physics, and checks that
 * turns follow each other unaided. One test plays a dragged shot from press to landing and on into
 * turn two; the other leaves the pointer alone so that the turn timer does the shooting. Both
 * count finished volleys through _AllBallRanding, hooked before StartPractice so that no end is
 * missed.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class PracticeTurnTests
{
    [Fact]
    public void AFullLocalTurnRunsByItselfWithRealPhysics()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var board = game.Scene.Find("Board")!;
        // Pointer pixels are world units times 100, so this centre (6.9, 9) is the point (690,
        // 900) where the drag is released.
        var obstacle = BallRig.Obstacle(board, new Vector2(6.9f, 9f), new Vector2(1.4f, 0.8f), LayerNames.Brick);
        int ends = 0;
        root._BallMng._AllBallRanding += () => ends++;
        root.StartPractice();
        var practice = root._PracticeMng!;

        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen, 10));
        Assert.Equal(1, practice._NowTurn);
        var head = root._BallMng.HeadBall!;
        Assert.Equal(new Vector2(5.4f, 1.6f), head.GetPos());
        Assert.True(root._UIMng._HaveBallCount.GameObject.ActiveSelf);
        Assert.Equal(" x1", root._UIMng._HaveBallCount.Text);

        // aim at the obstacle: from the ball (540, 160) towards (690, 900)
        game.Input.PressPointer(new Vector2(200, 600));
        // Each pointer change gets its own frame, so press, drag and release are seen as separate
        // steps.
        game.Frames(1);
        game.Input.SetPointer(new Vector2(690, 900));
        game.Frames(1);
        Assert.True(root._ScreenDatas._VirtualBall[0].ActiveSelf);
        game.Input.ReleasePointer(new Vector2(690, 900));
        game.Frames(1);
        Assert.False(root._TouchMng.IsInputOpen);
        Assert.False(root._UIMng._HaveBallCount.GameObject.ActiveSelf);

        Assert.True(game.RunUntil(() => ends > 0, 1200));
        Assert.True(obstacle.RealHits >= 1);
        var landing = root._BallMng.FirstLandingBallPos;
        Assert.Equal(SceneBuilders.OwnLaunchY, landing.Y, 3);

        // the next turn opens at the landing point
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen, 60));
        Assert.Equal(2, practice._NowTurn);
        Assert.Equal(landing, root._BallMng.GetFirstShootBallPos());
        Assert.Equal(landing, root._BallMng.HeadBall!.GetPos());
        Assert.True(root._UIMng._HaveBallCount.GameObject.ActiveSelf);
        // The label sits 30 pixels right of and above the ball: a landing at (4, 1.6) would put it
        // at (430, 190).
        Assert.Equal(new Vector3(landing * 100 + new Vector2(30, 30), 0), root._UIMng._HaveBallCount.GameObject.LocalPosition);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void WithoutTouchesPracticeKeepsShootingAtTheAutoAngle()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        int ends = 0;
        root._BallMng._AllBallRanding += () => ends++;
        root.StartPractice();
        // The short turn time lets two timed shots fit within the run limit.
        root._PracticeMng!._TurnTime = 0.3f;
        Assert.True(game.RunUntil(() => ends >= 2, 2400));
        Assert.True(root._PracticeMng._NowTurn >= 2);
    }
}
