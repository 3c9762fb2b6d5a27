using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>
/// Decorative lobby ball: bounces on its own at constant speed with the match balls' minimum angle.
/// Its speed is in board units per second: the board already scales with the window, so the ball
/// crosses it in the same time on any screen.
/// </summary>
public sealed class Custom_Ball : Component
{
    public RigidBody2D _Rigidbody = null!;
    /// <summary>Board units per second (800 reference pixels at 100 per unit).</summary>
    public float _Speed = 8;
    public float _Magnitude;
    public float _MinArrowAngle = 10;
    public Vector2 _OriginPos;

    protected override void Awake()
    {
        _Rigidbody = GameObject.GetComponent<RigidBody2D>()!;
        _OriginPos = new Vector2(GameObject.LocalPosition.X, GameObject.LocalPosition.Y);
        SetVelocity(GameRandom.Range(0, 360));
    }

    public void SetVelocity(float angle)
    {
        _Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        _Rigidbody.IsKinematic = false;
        _Rigidbody.Velocity = Ball.Direction(angle) * _Speed;
        _Magnitude = _Rigidbody.Velocity.Length();
    }

    public void SpeedReset() => _Rigidbody.Velocity = Ball.WithSpeed(_Rigidbody.Velocity, _Speed);

    public void HorizontalAngleCheck() => _Rigidbody.Velocity = Ball.AwayFromHorizontal(_Rigidbody.Velocity, _MinArrowAngle, _Speed);

    public void ReStart()
    {
        GameObject.LocalPosition = new Vector3(_OriginPos, GameObject.LocalPosition.Z);
        SetVelocity(GameRandom.Range(0, 360));
    }

    protected override void FixedUpdate()
    {
        float len = _Rigidbody.Velocity.Length();
        if (len < _Magnitude || len > _Magnitude) SpeedReset();
        HorizontalAngleCheck();
    }
}
