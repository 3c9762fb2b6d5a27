/*
 * Checks how a turn's shot is aimed and fired, and what the aim display shows meanwhile. Most
 * tests open input with TurnEnded, feed pointer events frame by frame and collect the shots
 * reported by _TouchDragUp, which come from a release or from the timer. The last two drive the
 * aim line directly, without touch input. Angles are measured from the ball at pixel (540, 160),
 * not from the point where the press began.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class TouchAndAimTests
{
    [Fact]
    public void WithoutATouchTheShotFiresAtTheAutoAngleWhenTimeRunsOut()
    {
        using var rig = new BallRig();
        var shots = new List<(float angle, float time)>();
        rig.Touch._TouchDragUp += (a, t) => shots.Add((a, t));
        rig.Touch.TurnEnded(0.5f);
        // Twenty frames must stay below the 0.5 seconds of the turn, so a shot here would mean the
        // timer fired early.
        rig.Frames(20);
        Assert.Empty(shots);
        Assert.True(rig.RunUntil(() => shots.Count > 0, 60));
        // The extra frames give a second timed shot the chance to show up before Assert.Single
        // counts them.
        rig.Frames(30);
        var shot = Assert.Single(shots);
        Assert.Equal(rig.Root._BallDatas._AutoShootAngle, shot.angle);
        Assert.True(shot.time >= 0.5f);
        Assert.False(rig.Touch.IsInputOpen);
        Assert.True(rig.Balls.IsShooting); // the ball manager fired the volley
    }

    [Fact]
    public void ADragFromTheBallAimsAndFiresOnRelease()
    {
        using var rig = new BallRig();
        var shots = new List<float>();
        rig.Touch._TouchDragUp += (a, _) => shots.Add(a);
        rig.Touch.TurnEnded(10f);
        // the drag is measured from the ball at (540, 160): up and to the right at 45°
        rig.Game.Input.PressPointer(new Vector2(100, 900));
        rig.Frames(1);
        Assert.True(rig.Root._ScreenDatas._BallRayArrow.ActiveSelf);
        // From the ball this is (200, 200) pixels, or (2, 2) units: 45° and a length of 2√2, about
        // 2.83, which the arrow takes as its X scale. The press at (100, 900) plays no part in
        // either number.
        rig.Game.Input.SetPointer(new Vector2(740, 360));
        rig.Frames(1);
        var arrow = rig.Root._ScreenDatas._TouchAngleArrow;
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(45f, arrow.LocalRotationZ, 2);
        Assert.Equal(MathF.Sqrt(2) * 2, arrow.LocalScale.X, 2);
        // the aim line ends at the first obstacle: the right wall at x = 10.8
        var ghost = rig.Root._ScreenDatas._VirtualBall[0];
        Assert.True(ghost.ActiveSelf);
        Assert.Equal(10.8f, ghost.Position.X, 2);
        // The release repeats the last drag position, so the angle fired must equal the one the
        // arrow showed.
        rig.Game.Input.ReleasePointer(new Vector2(740, 360));
        rig.Frames(1);
        Assert.Equal(new[] { 45f }, shots.Select(a => MathF.Round(a, 2)));
        Assert.False(arrow.ActiveSelf);
        Assert.False(ghost.ActiveSelf);
        Assert.False(rig.Root._ScreenDatas._BallRayArrow.ActiveSelf);
    }

    [Fact]
    public void APressHeldFromBeforeTheTurnOpenedIsNoDrag()
    {
        using var rig = new BallRig();
        int started = 0, shots = 0;
        rig.Touch._TouchStarted += () => started++;
        rig.Touch._TouchDragUp += (_, _) => shots++;
        // The press comes before TurnEnded opens the input. Later moves and the release belong to
        // that old press, so they neither start a drag nor use up the turn.
        rig.Game.Input.PressPointer(new Vector2(300, 900));
        rig.Frames(1);
        rig.Touch.TurnEnded(10f);
        rig.Game.Input.SetPointer(new Vector2(800, 1200));
        rig.Frames(5);
        rig.Game.Input.ReleasePointer(new Vector2(800, 1200));
        rig.Frames(1);
        Assert.Equal(0, started);
        Assert.Equal(0, shots);
        // Input still being open shows that the turn is waiting for a fresh press.
        Assert.True(rig.Touch.IsInputOpen);
    }

    [Theory]
    [InlineData(false, 1)] // a click shorter than a frame: press and release together fire at once
    [InlineData(true, 0)]  // released and pressed again in one frame: a new drag is under way
    public void PressAndReleaseInOneFrame(bool pressedAgain, int expectedShots)
    {
        using var rig = new BallRig();
        var shots = new List<float>();
        rig.Touch._TouchDragUp += (a, _) => shots.Add(a);
        rig.Touch.TurnEnded(10f);
        // up and to the right of the ball at (540, 160) at 45°
        var at = new Vector2(940, 560);
        // Both orders deliver two events before a single frame runs, and only their order differs.
        // The last event decides whether the pointer ends up down, so release then press must
        // leave a drag open, while press then release must fire.
        if (pressedAgain) { rig.Game.Input.ReleasePointer(at); rig.Game.Input.PressPointer(at); }
        else { rig.Game.Input.PressPointer(at); rig.Game.Input.ReleasePointer(at); }
        rig.Frames(1);
        Assert.Equal(expectedShots, shots.Count);
        if (expectedShots > 0)
        {
            // The point (940, 560) lies (400, 400) from the ball, which gives 45° although no
            // frame ever saw the pointer held.
            Assert.Equal(45f, shots[0], 2);
            Assert.False(rig.Touch.IsInputOpen);
            Assert.False(rig.Root._ScreenDatas._BallRayArrow.ActiveSelf);
        }
        else Assert.True(rig.Touch._MouseDown);
    }

    [Fact]
    public void ReleasingInTheFrameTheTimeRunsOutFiresOnce()
    {
        using var rig = new BallRig();
        int shots = 0;
        rig.Touch._TouchDragUp += (_, _) => shots++;
        rig.Touch.TurnEnded(0.2f);
        rig.Game.Input.PressPointer(new Vector2(540, 900));
        // The loop that follows stops one frame short of the limit: it steps while the elapsed
        // time plus the next frame would still be under 0.2. The release then falls into the very
        // frame in which the timer runs out.
        rig.Frames(1);
        while (rig.Touch._ElapsedTurnReadyTime + rig.Game.Time.SmoothDeltaTime < 0.2f) rig.Frames(1);
        rig.Game.Input.ReleasePointer(new Vector2(540, 900));
        // Two frames beyond the critical one would reveal a second shot from whichever of the two
        // triggers came later.
        rig.Frames(3);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void PendingDoubleShotDrawsTheSecondLineAtTheOffset()
    {
        using var rig = new BallRig();
        // The item has to be taken before the touch starts and the ray is cast, so that the
        // pending flag is up when the lines are drawn.
        rig.Aim.OnGetDoubleShoot();
        rig.Aim.OnTouchStarted();
        rig.Aim.OnUpdateRaycast(90f);
        var second = rig.Root._ScreenDatas._DoubleShootArrow;
        Assert.True(second.ActiveSelf);
        // At 90° the second line leans 10° to the lower side: 90 − 10 = 80.
        Assert.Equal(80f, second.LocalRotationZ);
        Assert.True(rig.Root._ScreenDatas._VirtualBall[1].ActiveSelf);
        // Ending the aim both hides the second line and uses up the pending double shot.
        rig.Aim.OnEndRaycast(90f, 0f);
        Assert.False(second.ActiveSelf);
        Assert.False(rig.Aim._IsDoubleShoot);
    }

    /// <summary>A bare scene: one "Ray1" target straight ahead at a chosen distance.</summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(29f, true)]
    [InlineData(40f, false)]
    public void GhostBallShowsOnlyForAnObstacleWithinThirtyUnits(float distance, bool shown)
    {
        var (engine, scene) = TestContext.EngineWithScene("aim");
        SceneBuilders.SetupLayers();
        // The engine is shut down even when an assertion throws, so it does not stay running for
        // later tests.
        try
        {
            // The target is 1 unit wide, so its centre is moved out by half of that to put the
            // near face at exactly the given distance: for 10 the centre is at 10.5.
            var target = new GameObject("Target", scene) { LocalPosition = new Vector3(distance + 0.5f, 0, 0) };
            SceneBuilders.RayTarget(target, new Vector2(1, 4));
            var line = new GameObject("Line", scene);
            var second = new GameObject("Second", scene);
            var ghosts = new[] { new GameObject("G0", scene), new GameObject("G1", scene) };
            foreach (var g in ghosts) g.SetActive(false);
            var aim = new BallRaycast(line, ghosts, second, 10) { _GetFirstBallShootPos = () => Vector2.Zero };
            aim.OnTouchStarted();
            aim.OnUpdateRaycast(0f);
            Assert.Equal(shown, ghosts[0].ActiveSelf);
            // With an obstacle in reach the line is scaled to its distance, 10 or 29. At 40
            // nothing counts as hit and the line keeps its starting length.
            Assert.Equal(shown ? distance : BallRaycast.StartLineLength, line.LocalScale.X, 3);
            if (shown) Assert.Equal(distance, ghosts[0].Position.X, 3);
        }
        finally { engine.Shutdown(); }
    }
}
