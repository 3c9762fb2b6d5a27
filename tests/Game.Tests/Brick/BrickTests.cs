/*
 * Checks single bricks and the boss through their public state and events. Each test builds its
 * own rig, places a brick with UseBlock, then hits it, moves it or lets frames run, and reads back
 * hit points, labels, glow and position. Plain bricks are copied from the scene's template, while
 * the boss is the special brick the rig's manager holds once a co-op game has started. Timing is
 * counted in frames, 60 to the second.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Brick;

public class BrickBodyTests
{
    /// <summary>
    /// Copies the template straight into the scene's brick parent, so the rig's manager does not
    /// list the brick and a test sees the brick's own behaviour. A negative step points down the
    /// board.
    /// </summary>
    private static Game.Brick Place(BrickRig rig, BRICKTYPE type, int hp, Vector2? at = null, float step = -0.9f)
    {
        var copy = GameObject.Instantiate(rig.Root._BrickDatas._BrickTemplate, rig.Root._BrickDatas._BrickParent);
        var b = copy.GetComponent<Game.Brick>()!;
        b.UseBlock(at ?? new Vector2(0.9f, 8.4f), hp, step, type, true);
        return b;
    }

    [Fact]
    public void ThreeContactsOnThreeHitPointsRaiseHitThriceAndDestroyedOnceAtZero()
    {
        using var rig = new BrickRig();
        var b = Place(rig, BRICKTYPE.Normal, 3);
        int hits = 0, destroyed = 0;
        string? labelAtBreak = null;
        b._HitBrick += (_, t) => { hits++; Assert.Equal(BRICKTYPE.Normal, t); };
        // The label is read inside the handler, which shows that it already says 0 when Destroyed
        // is raised and not just afterwards.
        b.Destroyed += (o, mine) => { destroyed++; labelAtBreak = b._HpMesh!.Text; Assert.Same(b, o); Assert.True(mine); };
        b.Hit();
        b.Hit();
        Assert.Equal(0, destroyed);
        Assert.Equal("1", b._HpMesh!.Text);
        b.Hit();
        Assert.Equal(3, hits);
        Assert.Equal(1, destroyed);
        Assert.Equal("0", labelAtBreak);
    }

    [Theory]
    [InlineData(BRICKTYPE.BallCountAdd, "+1")]
    [InlineData(BRICKTYPE.DoubleShot, "×2")]
    public void ItemBricksHideTheirHitPointsShowTheirSymbolAndBreakAtOnce(BRICKTYPE type, string symbol)
    {
        using var rig = new BrickRig();
        var b = Place(rig, type, 7);
        // Placed with 7 hit points, the brick drops to 1 here, which is why a single hit breaks it
        // below.
        b.SetIsItemBlock();
        Assert.Equal(1, b.GetHP());
        Assert.False(b._HpMesh!.GameObject.ActiveSelf);
        Assert.True(b._ItemMark!.GameObject.ActiveSelf);
        Assert.Equal(symbol, b._ItemMark.Text);
        int destroyed = 0;
        b.Destroyed += (_, _) => destroyed++;
        b.Hit();
        Assert.Equal(1, destroyed);

        // placed again as a normal brick, it shows its number
        b.UseBlock(new Vector2(0.9f, 8.7f), 4, -0.9f, BRICKTYPE.Normal, true);
        Assert.True(b._HpMesh.GameObject.ActiveSelf);
        Assert.False(b._ItemMark.GameObject.ActiveSelf);
        Assert.Equal("4", b._HpMesh.Text);
    }

    [Fact]
    public void AMoveGlidesOneStepAndCountsTheTurn()
    {
        using var rig = new BrickRig();
        var b = Place(rig, BRICKTYPE.Normal, 2, new Vector2(0.9f, 8.4f));
        var seen = new List<int>();
        b._CheckArriveAtDeadLine += seen.Add;
        b.MoveDown();
        // The target is set at once, 8.4 - 0.9 = 7.5, and the turn is counted and reported in the
        // same call; the position itself follows over the next frames.
        Assert.Equal(7.5f, b._LerpTargetPos.Y, 4);
        Assert.True(b._Lerping);
        Assert.Equal(1, b.GetLiveCount());
        Assert.Equal(new[] { 1 }, seen);
        rig.Game.Frames(30);
        Assert.Equal(7.5f, b.GameObject.LocalPosition.Y, 4);
        Assert.False(b._Lerping);
    }

    [Fact]
    public void ABrickTakenBackMidGlideStaysWhereItIsPlacedNext()
    {
        using var rig = new BrickRig();
        var b = Place(rig, BRICKTYPE.Normal, 2, new Vector2(0.9f, 8.4f));
        b.MoveDown();
        rig.Game.Frames(1);
        // Hidden after one frame, the brick is still between 8.4 and 7.5. The 20 frames after the
        // new placement give a leftover glide time to show: it would pull the brick off (2.4,
        // 8.7).
        b.GameObject.SetActive(false);
        b.UseBlock(new Vector2(2.4f, 8.7f), 3, -0.9f, BRICKTYPE.Normal, true);
        rig.Game.Frames(20);
        Assert.Equal(new Vector2(2.4f, 8.7f), BrickRig.Pos(b));
        Assert.Equal(0, b.GetLiveCount());
    }

    [Theory]
    [InlineData(BRICKTYPE.Normal, 118, 99, 255)]
    [InlineData(BRICKTYPE.BallCountAdd, 82, 255, 0)]
    [InlineData(BRICKTYPE.DoubleShot, 255, 0, 0)]
    public void GlowColourFollowsTheKind(BRICKTYPE type, int r, int g, int bl)
    {
        using var rig = new BrickRig();
        var b = Place(rig, type, 1);
        Assert.Equal(Color.FromBytes(r, g, bl), b._OutterGlow!.Color);
    }

    [Fact]
    public void AGuardBrickReusedKeepsTheGlowOfItsPreviousUse()
    {
        using var rig = new BrickRig();
        var b = Place(rig, BRICKTYPE.DoubleShot, 1);
        b.UseBlock(new Vector2(0.9f, 8.7f), 3, -0.9f, BRICKTYPE.Guard, true);
        // Placing a brick as Guard sets no glow colour, so the red of its double-shot use remains.
        Assert.Equal(Palette.DoubleShotGlow, b._OutterGlow!.Color);
    }

    [Fact]
    public void ABallBouncingOffTheBrickCostsOneHitPoint()
    {
        using var rig = new BrickRig();
        var b = Place(rig, BRICKTYPE.Normal, 5, new Vector2(3.9f, 6f), 0);
        rig.Game.Frames(2);  // the brick's body exists
        // The ball starts 2 units below the brick's centre and rises at 12 units a second, so it
        // meets the brick within a few frames of the 120 allowed. The velocity turning negative
        // marks the bounce, and by then the hit must have been counted: 5 becomes 4.
        var ball = new GameObject("TestBall", rig.Root._BrickDatas._BrickParent) { Layer = LayerNames.Ball, LocalPosition = new Vector3(3.9f, 4f, 0) };
        var body = ball.AddComponent<RigidBody2D>();
        body.Constraints = BodyConstraints.FreezeRotation;
        var c = ball.AddComponent<Collider2D>();
        c.Shape = ColliderShape.Circle; c.Radius = 0.12f;
        body.Velocity = new Vector2(0, 12f);
        Assert.True(rig.Game.RunUntil(() => body.Velocity.Y < 0, 120));
        Assert.Equal(4, b.GetHP());
    }
}

public class BossBrickTests
{
    /// <summary>
    /// The special brick is read after the co-op type is set and the game has started. Placing it
    /// again sets its hit points to hp, which is also the full value the gauge measures against.
    /// </summary>
    private static Brick_Boss MakeBoss(BrickRig rig, int hp)
    {
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        var boss = (Brick_Boss)rig.Mng._SpecialBrick!;
        boss.UseBlock(new Vector2(5.4f, 9.6f), hp, 0, BRICKTYPE.Boss, true);
        return boss;
    }

    [Theory]
    [InlineData(10, 10, 1f)]
    [InlineData(10, 5, 0.5f)]
    [InlineData(10, 0, 0f)]
    [InlineData(10, -3, 0f)]
    public void GaugeShowsTheShareOfHitPointsLeft(int origin, int now, float scale)
    {
        using var rig = new BrickRig();
        var boss = MakeBoss(rig, origin);
        // The scale is the current count over the placed one, 5 / 10 = 0.5, and it is held at 0
        // for counts below zero, so -3 does not turn the gauge inside out.
        boss.SetHP(now);
        Assert.Equal(scale, boss._HPGauge!.LocalScale.X, 4);
    }

    [Fact]
    public void HitFaceStaysHalfASecondAfterTheLastHit()
    {
        using var rig = new BrickRig();
        var boss = MakeBoss(rig, 50);
        var calm = boss._OnHitObject[0];
        var hurt = boss._OnHitObject[1];
        // Two thirds of a second passes first, longer than the hit face lasts, so the test starts
        // from the calm face.
        rig.Game.Frames(40);
        Assert.True(calm.ActiveSelf);
        Assert.False(hurt.ActiveSelf);

        boss.Hit();
        Assert.True(hurt.ActiveSelf);
        Assert.False(calm.ActiveSelf);
        rig.Game.Frames(18);    // 0.3 s
        boss.Hit();
        rig.Game.Frames(27);    // 0.45 s after the second hit, 0.75 s after the first
        Assert.True(hurt.ActiveSelf);
        // Now 33 frames, 0.55 s, after the second hit. Each hit restarts the half second; were it
        // counted from the first hit, the check above at 0.75 s would already find the calm face.
        rig.Game.Frames(6);
        Assert.False(hurt.ActiveSelf);
        Assert.True(calm.ActiveSelf);
    }

    [Fact]
    public void EveryHitAboveZeroShedsAGaugeParticleAndTheLastOneClearsThem()
    {
        using var rig = new BrickRig();
        var boss = MakeBoss(rig, 3);
        var pink = rig.Effects(EffectId.BigBrickGaugeDown_Pink);
        int placing = pink.UsingEffects.Count;   // placing the boss shows one as well
        Assert.True(placing >= 1);
        boss.Hit();
        boss.Hit();
        // The count goes 3, 2, 1, and each of these two hits leaves one more particle playing.
        Assert.Equal(placing + 2, pink.UsingEffects.Count);

        int destroyed = 0;
        boss.Destroyed += (_, _) => destroyed++;
        boss.Hit();   // to 0: no particle, the playing ones go back
        Assert.Empty(pink.UsingEffects);
        Assert.Equal(1, destroyed);
        // The boss stays active at zero, so it can still be hit, and every further hit raises
        // Destroyed again. A handler that must act once has to guard itself.
        Assert.True(boss.GameObject.ActiveSelf);
        boss.Hit();
        Assert.Equal(2, destroyed);
        Assert.Equal(-1, boss.GetHP());
        Assert.Equal("0", boss._HpMesh!.Text);   // the count runs on below zero, the label stops at 0
    }
}
