/*
 * Runs single balls in a headless main scene and checks where they end up: mirrored coordinates,
 * the glide to the gathering point, and the crossing of the other side's line. Each test builds
 * its own rig, acts on a ball or fires through the ball manager, then steps frames until a
 * condition holds. Extremes of height are sampled during the flight, because the end state alone
 * can't show how far a ball went.
 */
using System.Numerics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class BallBodyTests
{
    [Fact]
    public void PositionInTheOpponentsViewIsMirroredAndRounded()
    {
        using var rig = new BallRig();
        var ball = rig.OwnBalls.First();
        ball.SetPos(3.456f, 2.0f);
        // Only y is mirrored: 2.0 becomes 19.2 - 2.0 = 17.2, while x 3.456 is just rounded to
        // 3.46.
        Assert.Equal(new Vector2(3.46f, 17.2f), ball.GetOtherPos());
        Assert.Equal(new Vector2(3.46f, 2f), ball.GetPos());
    }

    [Theory]
    [InlineData(true, false)]   // a gathered own ball is hidden
    [InlineData(false, true)]   // a gathered opponent ball stays on show
    public void ArrivingAtTheGatheringPoint(bool mine, bool shownAfter)
    {
        using var rig = new BallRig();
        var ball = (mine ? rig.OwnBalls : rig.EnemyBalls).Last();
        ball.Init(new Vector2(2, mine ? 1.6f : 17.6f), 18f, 10f, mine);
        var target = new Vector3(7, mine ? 1.6f : 17.6f, 0);
        ball.SetLerp(target);
        Assert.True(rig.RunUntil(() => !ball._Lerping, 120));
        Assert.Equal(shownAfter, ball.GameObject.ActiveSelf);
        Assert.Equal(target, ball.GameObject.LocalPosition);
    }

    [Theory]
    [InlineData(GameTypeName._Co_oP, 0)]
    [InlineData(GameTypeName._Versus, 1)]
    public void AnOwnBallMeetingTheOpponentsLineFliesOnAndHitsThePaddleOnlyInVersus(string type, int hits)
    {
        using var rig = new BallRig(type);
        int paddleHits = 0;
        rig.Balls._HitEnemyPaddle += () => paddleHits++;
        float top = 0;
        rig.Balls.Shoot(90f, 0f); // straight up the empty board to the opponent's floor line and back
        Assert.True(rig.RunUntil(() =>
        {
            foreach (var b in rig.Balls.UsingBalls) top = MathF.Max(top, b.GameObject.LocalPosition.Y);
            return rig.Landings > 0;
        }));
        // Without this, the co-op case would also pass for a ball that turned back early, since it
        // expects zero hits.
        Assert.True(top > 17f);
        Assert.Equal(hits, paddleHits);
        Assert.Equal(SceneBuilders.OwnLaunchY, rig.Balls.FirstLandingBallPos.Y, 3);
    }

    [Fact]
    public void AnOpponentBallMeetingTheOwnLineFliesOnAndLandsOnItsOwn()
    {
        using var rig = new BallRig();
        rig.Balls.Shoot_Enemy(new OpponentShot(1, 90, 5)); // straight down in this view
        var ball = rig.EnemyBalls.First();
        float bottom = float.MaxValue;
        Assert.True(rig.RunUntil(() =>
        {
            bottom = MathF.Min(bottom, ball.GameObject.LocalPosition.Y);
            return rig.Balls.ReturnBallCount_Enemy > 0;
        }));
        // Launched near 17.6, the ball must come down to the own line before it returns, yet the
        // own count stays zero.
        Assert.True(bottom < 2f);
        Assert.Equal(0, rig.Balls.ReturnBallCount);
        Assert.Equal(SceneBuilders.EnemyLaunchY, ball.GameObject.LocalPosition.Y, 3);
    }
}
