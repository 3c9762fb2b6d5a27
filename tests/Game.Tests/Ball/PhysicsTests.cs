/*
 * Drives bodies and colliders directly, without the managers, to pin down what the ball play
 * relies on: which contacts count as real hits, that triggers let balls through, and that fast
 * balls neither leave the board nor get stuck. Box makes a fixed obstacle whose ContactCounter
 * records what it is told, Body makes a bouncing circle, and Step advances the engine. The layers
 * must be set up before either is created. The fixed seed makes the random launch angles of the
 * long run repeatable.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

/// <summary>The physics wrapper as the ball play uses it, in a bare scene with the game's layers.</summary>
public class PhysicsTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;
    private const float R = SceneBuilders.BallRadius;

    public PhysicsTests()
    {
        (_engine, _scene) = TestContext.EngineWithScene("physics", seed: 99);
        SceneBuilders.SetupLayers();
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Each frame is given exactly one fixed time step of 0.02 seconds, so a body at speed 18 moves
    /// 0.36 units per step.
    /// </summary>
    private void Step(int n = 1) { for (int i = 0; i < n; i++) _engine.Frame(Time.FixedDeltaTime); }

    private ContactCounter Box(Vector2 at, Vector2 size, string layer = LayerNames.Brick)
    {
        var o = new GameObject("Box", _scene) { LocalPosition = new Vector3(at, 0), Layer = layer };
        o.AddComponent<Collider2D>().Size = size;
        return o.AddComponent<ContactCounter>();
    }

    private RigidBody2D Body(Vector2 at, Vector2 velocity)
    {
        var o = new GameObject("Body", _scene) { LocalPosition = new Vector3(at, 0), Layer = LayerNames.Ball };
        var rb = o.AddComponent<RigidBody2D>();
        rb.Constraints = BodyConstraints.FreezeRotation;
        var c = o.AddComponent<Collider2D>();
        // Full restitution without friction lets a bounce keep the speed, which the checks on
        // velocity depend on.
        c.Shape = ColliderShape.Circle; c.Radius = R; c.Restitution = 1; c.Friction = 0;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void HeadOnContactIsARealHitAndReflects()
    {
        var box = Box(new Vector2(0, 0), new Vector2(2, 1));
        var rb = Body(new Vector2(0, 2), new Vector2(0, -18));
        // The gap to the top face is under 1.5 units, so the ball touches within five steps and
        // has left again by the tenth.
        Step(10);
        var hit = Assert.Single(box.Seen);
        Assert.True(hit.IsRealHit);
        // Head-on, the whole speed lies along the contact normal; a slanted contact would report
        // less.
        Assert.Equal(18f, hit.RelativeNormalSpeed, 1);
        Assert.True(rb.Velocity.Y > 17f);
    }

    [Theory]
    [InlineData(0f)]     // sliding past inside the contact skin
    [InlineData(0.5f)]   // too slow to be reflected
    public void ASkimIsAContactButNoHit(float towards)
    {
        var box = Box(new Vector2(0, 0), new Vector2(4, 1));
        // just above the top face (y = 0.5), closer than the solver's skin of 0.01
        var rb = Body(new Vector2(-1.5f, 0.5f + R + 0.004f), new Vector2(18, -towards));
        // 25 steps carry the ball about 9 units to the right, well past the end of the box at x =
        // 2.
        Step(25);
        Assert.NotEmpty(box.Seen);
        Assert.All(box.Seen, c => Assert.False(c.IsRealHit));
        Assert.Equal(0, box.RealHits);
        Assert.True(rb.GameObject.Position.X > 3f); // still on its way, not bounced back
    }

    [Fact]
    public void TriggersAreNeverHits()
    {
        var o = new GameObject("Trigger", _scene) { Layer = LayerNames.Brick };
        var c = o.AddComponent<Collider2D>();
        c.Size = new Vector2(2, 1);
        c.IsTrigger = true;
        var counter = o.AddComponent<ContactCounter>();
        var rb = Body(new Vector2(0, 2), new Vector2(0, -18));
        // 15 steps cover 5.4 units, enough to get from y = 2 to below the box only if nothing
        // stops the ball.
        Step(15);
        Assert.NotEmpty(counter.Seen);
        Assert.Equal(0, counter.RealHits);
        Assert.True(rb.GameObject.Position.Y < -0.5f); // passed through
    }

    [Fact]
    public void CollidersTakeSettingsMadeAfterTheyWereAdded()
    {
        // a wide wall whose size is set after AddComponent: the ball must bounce at its face, not at a 1×1 box
        Box(new Vector2(0, 0), new Vector2(20, 1), LayerNames.Default);
        // x = 7 is outside a 1×1 box at the origin but inside the 20 wide one, so a bounce proves
        // that the later size was used.
        var rb = Body(new Vector2(7, 3), new Vector2(0, -18));
        Step(20);
        Assert.True(rb.Velocity.Y > 0);
        Assert.True(rb.GameObject.Position.Y > 0.5f + R - 0.02f);
    }

    [Theory]
    [InlineData(18f)]
    [InlineData(40f)]
    public void LongBouncingRunNeverTunnelsNorStalls(float speed)
    {
        const float w = SceneBuilders.BoardWidth, h = SceneBuilders.BoardHeight;
        // The walls are 1 thick and centred half a unit outside, which puts their inner faces on
        // the board's edges. The extra 2 units of length close the corners.
        Box(new Vector2(-0.5f, h / 2), new Vector2(1, h + 2), LayerNames.Default);
        Box(new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2), LayerNames.Default);
        Box(new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1), LayerNames.Default);
        Box(new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1), LayerNames.Default);
        var bricks = new List<(Vector2 c, Vector2 half)>();
        var counters = new List<ContactCounter>();
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 7; col++)
            {
                // Bricks of 1.4 by 0.8 at this spacing leave gaps of 0.1 between columns and 0.6
                // between rows. The lowest edge is at y = 3.6, above the balls' start.
                var at = new Vector2(0.9f + 1.5f * col, 4f + 1.4f * row);
                counters.Add(Box(at, new Vector2(1.4f, 0.8f)));
                bricks.Add((at, new Vector2(0.7f, 0.4f)));
            }
        var holder = new GameObject("Balls", _scene);
        var balls = new List<Game.Ball>();
        for (int i = 0; i < 40; i++)
        {
            var o = new GameObject("B", holder) { Layer = LayerNames.Ball };
            o.AddComponent<RigidBody2D>().IsKinematic = true;
            var c = o.AddComponent<Collider2D>();
            c.Shape = ColliderShape.Circle; c.Radius = R;
            var ball = o.AddComponent<Game.Ball>();
            ball.Init(new Vector2(0.5f + 0.25f * i, 1.6f), speed, 10, true);
            ball.SetVelocity(_engine.Context.Random.Range(15f, 165f));
            balls.Add(ball);
        }
        var last = balls.Select(b => b.GameObject.Position).ToArray();
        var path = new float[balls.Count];
        for (int step = 1; step <= 3000; step++)
        {
            Step();
            for (int i = 0; i < balls.Count; i++)
            {
                var b = balls[i];
                var p = b.GameObject.Position;
                // The way is summed step by step, because a bouncing ball can end close to where
                // it began and still have moved at full speed.
                path[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                Assert.InRange(p.X, R - 0.03f, w - R + 0.03f);
                Assert.InRange(p.Y, R - 0.03f, h - R + 0.03f);
                foreach (var (c, half) in bricks)
                {
                    // Distance from the ball's centre to the nearest point of the brick, zero if
                    // the centre is inside. A ball level with the brick and 0.9 to the right of
                    // its centre gives (0.2, 0).
                    var d = Vector2.Max(Vector2.Abs(new Vector2(p.X, p.Y) - c) - half, Vector2.Zero);
                    Assert.True(d.Length() > R - 0.05f, $"ball inside a brick at {p} (step {step})");
                }
                Assert.True(b.GetCanMove());
            }
            // Judged in windows of 50 steps, so a ball that sticks late is not covered by its
            // earlier way. The margin of 20 percent allows for steps with a bounce, where the
            // straight distance is shorter than the path.
            if (step % 50 == 0)
            {
                for (int i = 0; i < balls.Count; i++)
                {
                    // 50 steps at full speed travel speed units; a crawling or stuck ball travels far less
                    Assert.True(path[i] > 0.8f * speed, $"ball {i} crawled {path[i]} units near {last[i]}");
                    path[i] = 0;
                }
            }
        }
        // Shows that the balls did reach the bricks; otherwise the checks against them would prove
        // nothing.
        Assert.True(counters.Sum(c => c.RealHits) > 100);
    }
}
