/*
 * Follows whole volleys from the shot to the end of movement, checking ball counts, outgoing lines
 * and recorded play data. The rig's landing counter rises once per finished volley, not once per
 * ball, so tests wait on it and then compare totals. Ball-count items collected earlier take
 * effect only when a volley ends, which is why several tests call the end of movement by hand
 * before shooting.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class VolleyTests
{
    [Fact]
    public void OneBallVolleyLandsGathersAndEndsTheMovementOnce()
    {
        using var rig = new BallRig();
        rig.Balls.Shoot(60f, 1.5f);
        var ball = rig.OwnBalls.First();
        Assert.True(ball.GameObject.ActiveSelf);
        Assert.False(ball.GetCanMove()); // placed, not yet launched
        Assert.Equal(new Vector2(5.4f, 1.6f), ball.GetPos());
        rig.Frames(1);
        Assert.True(ball.GetCanMove());
        Assert.Single(rig.Balls.UsingBalls);

        Assert.True(rig.RunUntil(() => rig.Landings > 0));
        Assert.Equal(1, rig.Landings);
        var landing = rig.Balls.FirstLandingBallPos;
        Assert.Equal(1.6f, landing.Y, 3);
        Assert.Equal(landing, rig.Balls.GetFirstShootBallPos());
        // Extra frames give a repeated end event time to show up before the count is checked
        // again.
        rig.Frames(30);
        Assert.Equal(1, rig.Landings);

        // the landed ball rests where it touched down; the next head ball waits there too
        Assert.Equal(landing, ball.GetPos());
        Assert.Equal(landing, rig.Balls.HeadBall!.GetPos());
        // Order matters here: shot, first landing, end of movement. The recorded shot also carries
        // the time passed to Shoot, 1.5, which the sent line lacks.
        Assert.Equal(new[] { "sbdt{\"count\":1,\"angle\":60,\"posx\":5.4}", "fbld" + NetPayload.FloatText(landing.X), "endballmove" }, rig.Sent);
        Assert.Equal(("sbdt", "{\"count\":1,\"angle\":60,\"posx\":5.4,\"time\":1.5}"), rig.Written[0]);
        Assert.Equal(("fbld", NetPayload.FloatText(landing.X)), rig.Written[1]);
    }

    [Fact]
    public void DoubleShotOfThreeNeedsSixLandings()
    {
        using var rig = new BallRig();
        rig.Balls.Item_GetAddingBallCount();
        rig.Balls.Item_GetAddingBallCount();
        // Ending a movement banks the two items: 1 starting ball + 2 = 3.
        rig.Balls.AllBallRanding(true);
        Assert.Equal(3, rig.Balls.CanShootBallCount);
        rig.Balls.Item_GetDoubleShoot();

        // Starting at -1 tells an end event that never came from one raised with no ball moving.
        int movingAtEnd = -1, fbld = 0;
        rig.Balls._AllBallRanding += () => movingAtEnd = rig.Balls.UsingBalls.Count(b => b.GetCanMove());
        rig.Balls._SendDataToServer += l => { if (l.StartsWith("fbld")) fbld++; };
        rig.Balls.Shoot(60f, 2f);
        Assert.False(rig.Balls.ItemDoubleShootPending);

        Assert.True(rig.RunUntil(() => rig.Landings > 0));
        Assert.Equal(6, rig.Balls.UsingBalls.Count);
        Assert.Equal(0, movingAtEnd);
        Assert.Equal(1, fbld);
        var shots = rig.Sent.Where(l => l.StartsWith("sbdt")).ToList();
        // The second volley leaves 10 degrees further on, 60 + 10 = 70, with the same count and
        // start.
        Assert.Equal(new[] { "sbdt{\"count\":3,\"angle\":60,\"posx\":5.4}", "sbdt{\"count\":3,\"angle\":70,\"posx\":5.4}" }, shots);
        Assert.Equal(2, rig.Written.Count(w => w.key == "sbdt"));
        // the next volley is a single one again
        Assert.Equal(3, rig.Balls.CanShootBallCount);
    }

    [Fact]
    public void DoubleShotStraightUpSendsTheSecondVolleyAtNinetyMinusTheOffset()
    {
        using var rig = new BallRig();
        rig.Balls.Item_GetDoubleShoot();
        rig.Balls.Shoot(90f, 0f);
        // From 90 the offset is subtracted instead, giving 80.
        Assert.Contains("sbdt{\"count\":1,\"angle\":80,\"posx\":5.4}", rig.Sent);
    }

    [Fact]
    public void BallCountItemsGrowTheNextVolleyNotTheCurrentOne()
    {
        using var rig = new BallRig();
        var counts = new List<int>();
        rig.Balls._SetCanShootBallCount += (c, _) => counts.Add(c);
        rig.Balls.Shoot(75f, 0f);
        rig.Frames(5);
        rig.Balls.Item_GetAddingBallCount();
        rig.Balls.Item_GetAddingBallCount();
        Assert.True(rig.RunUntil(() => rig.Landings > 0));
        Assert.Single(rig.Balls.UsingBalls);
        Assert.Equal(3, rig.Balls.CanShootBallCount);
        // Two items picked up in flight give one notification with the final count, not one for
        // each.
        Assert.Equal(new[] { 3 }, counts);

        rig.Balls.Shoot(75f, 0f);
        Assert.True(rig.RunUntil(() => rig.Landings > 1));
        Assert.Equal(3, rig.Balls.UsingBalls.Count);
        // The start x is left out of the match because this volley begins wherever the first one
        // landed.
        Assert.Contains(rig.Sent, l => l.StartsWith("sbdt{\"count\":3,\"angle\":75,"));
    }

    [Fact]
    public void GoingToTheLobbyDuringAVolleyHidesEveryBallAndStopsTheVolley()
    {
        using var rig = new BallRig();
        for (int i = 0; i < 4; i++) rig.Balls.Item_GetAddingBallCount();
        rig.Balls.AllBallRanding(true);
        rig.Balls.Shoot(80f, 0f);
        rig.Frames(8); // a few balls out, the rest still waiting
        rig.Balls.Shoot_Enemy(new OpponentShot(2, 60, 3));
        rig.Frames(2);
        rig.Balls.OnGoLobby();
        Assert.Empty(rig.Balls.UsingBalls);
        // Long enough for a launch still pending from either side to reveal itself.
        rig.Frames(60);
        Assert.All(rig.OwnBalls, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.All(rig.EnemyBalls, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Empty(rig.Balls.UsingBalls);
        Assert.Equal(0, rig.Landings);
    }

    [Fact]
    public void AVolleyLargerThanThePoolStillEndsWithEveryBallCountedOnce()
    {
        using var rig = new BallRig();
        int size = rig.Balls.OwnPool.Size;
        // With the starting ball this asks for size + 5 balls, five more than the pool holds.
        for (int i = 0; i < size + 4; i++) rig.Balls.Item_GetAddingBallCount();
        rig.Balls.AllBallRanding(true);
        rig.Balls.Shoot(70f, 0f);
        // The frame limit is twice the default, as a volley this large takes longer to launch and
        // return.
        Assert.True(rig.RunUntil(() => rig.Landings > 0, 6000));
        Assert.Equal(1, rig.Landings);
    }
}
