/*
 * Runs the lobby's Custom_Ball in a bare scene, without the managers of the game. The constructor
 * registers the layers before Make puts a ball on one of them. The ball has its speed of 8 as soon
 * as the component is added, while a too flat direction is corrected only when a step runs.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class DemoBallTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;
    private Input Input => _engine.Context.Input;

    public DemoBallTests()
    {
        (_engine, _scene) = TestContext.EngineWithScene("demo");
        SceneBuilders.SetupLayers();
    }

    public void Dispose()
    {
        _engine.Shutdown();
    }

    private Custom_Ball Make()
    {
        var o = new GameObject("Demo", _scene) { Layer = LayerNames.LobbyBall, LocalPosition = new Vector3(5, 5, 0) };
        o.AddComponent<RigidBody2D>();
        o.AddComponent<Collider2D>().Shape = ColliderShape.Circle;
        // Added last, since tests read its _Rigidbody straight afterwards with no frame between,
        // so the body has to exist by then.
        return o.AddComponent<Custom_Ball>();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void SpeedIsInBoardUnitsWhateverTheWindow(int w, int h)
    {
        // the board scales with the window already; a second scaling made it half speed in a small window
        Input.SetScreenSize(w, h);
        // Made after the screen size is set, so that a scaling by window size at the start would
        // show in the speed.
        var ball = Make();
        Assert.Equal(8f, ball._Rigidbody.Velocity.Length(), 3);
    }

    [Fact]
    public void TheLobbyBallMeetsOnlyWallsAndCaps()
    {
        // The layer name is passed as the failure message, which tells which pair collides.
        foreach (var layer in new[] { LayerNames.Brick, LayerNames.EnemyBrick, LayerNames.Paddle, LayerNames.EnemyPaddle,
                     LayerNames.Ball, LayerNames.EnemyBall, LayerNames.BossShadow, LayerNames.Ray1 })
            Assert.False(PhysicsLayers.Collides(PhysicsLayers.IndexOf(LayerNames.LobbyBall), PhysicsLayers.IndexOf(layer)), layer);
        Assert.True(PhysicsLayers.Collides(PhysicsLayers.IndexOf(LayerNames.LobbyBall), PhysicsLayers.IndexOf(LayerNames.Default)));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(180f, 170f)]
    public void AFlatStartIsTurnedAtTheFirstStep(float start, float expected)
    {
        var ball = Make();
        ball.SetVelocity(start);
        // One step is enough to turn 0 to 10 or 180 to 170, and the turn must keep the length of
        // the velocity.
        _engine.Frame(Time.FixedDeltaTime);
        var v = ball._Rigidbody.Velocity;
        Assert.Equal(expected, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 1);
        Assert.Equal(8f, v.Length(), 3);
    }

    [Fact]
    public void RestartGoesBackToTheOrigin()
    {
        var ball = Make();
        // The ball has to leave its origin first, or the check after ReStart would pass without
        // anything being reset.
        for (int i = 0; i < 10; i++) _engine.Frame(Time.FixedDeltaTime);
        Assert.NotEqual(new Vector3(5, 5, 0), ball.GameObject.LocalPosition);
        ball.ReStart();
        Assert.Equal(new Vector3(5, 5, 0), ball.GameObject.LocalPosition);
        Assert.Equal(8f, ball._Rigidbody.Velocity.Length(), 3);
    }
}
