using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class DemoBallTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public DemoBallTests()
    {
        Time.Reset();
        Input.Reset();
        _engine.UseScene(new Scene("demo"));
        SceneBuilders.SetupLayers();
    }

    public void Dispose()
    {
        Input.Reset();
        _engine.Shutdown();
    }

    private static Custom_Ball Make()
    {
        var o = new GameObject("Demo") { Layer = LayerNames.Ball, LocalPosition = new Vector3(5, 5, 0) };
        o.AddComponent<RigidBody2D>();
        o.AddComponent<Collider2D>().Shape = ColliderShape.Circle;
        return o.AddComponent<Custom_Ball>();
    }

    [Fact]
    public void SpeedScalesWithTheScreenHeight()
    {
        Input.SetScreenSize(540, 960);
        var ball = Make();
        Assert.Equal(400f, ball._Speed);
        Assert.Equal(4f, ball._Rigidbody.Velocity.Length(), 3); // 100 reference pixels per board unit
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(180f, 170f)]
    public void AFlatStartIsTurnedAtTheFirstStep(float start, float expected)
    {
        var ball = Make();
        ball.SetVelocity(start);
        _engine.Frame(Time.FixedDeltaTime);
        var v = ball._Rigidbody.Velocity;
        Assert.Equal(expected, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 1);
        Assert.Equal(8f, v.Length(), 3);
    }

    [Fact]
    public void RestartGoesBackToTheOrigin()
    {
        var ball = Make();
        for (int i = 0; i < 10; i++) _engine.Frame(Time.FixedDeltaTime);
        Assert.NotEqual(new Vector3(5, 5, 0), ball.GameObject.LocalPosition);
        ball.ReStart();
        Assert.Equal(new Vector3(5, 5, 0), ball.GameObject.LocalPosition);
        Assert.Equal(8f, ball._Rigidbody.Velocity.Length(), 3);
    }
}
