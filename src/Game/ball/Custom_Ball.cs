using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>
/// Decorative lobby ball: bounces on its own at constant speed with the match balls' minimum angle.
/// Its speed is in reference pixels per second, as the interface measures; physics gets board units.
/// </summary>
public sealed class Custom_Ball : Component
{
    public const float PixelsPerUnit = 100f;

    public RigidBody2D _Rigidbody = null!;
    public float _Speed = 800;
    public float _Magnitude;
    public float _MinArrowAngle = 10;
    public Vector2 _OriginPos;

    protected override void Awake()
    {
        _Rigidbody = GameObject.GetComponent<RigidBody2D>()!;
        _OriginPos = new Vector2(GameObject.LocalPosition.X, GameObject.LocalPosition.Y);
        _Speed *= Input.ScreenHeight / ScreenDatas._BasicHeight;
        SetVelocity(GameRandom.Range(0, 360));
    }

    private float UnitsPerSecond => _Speed / PixelsPerUnit;

    public void SetVelocity(float angle)
    {
        _Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        _Rigidbody.IsKinematic = false;
        _Rigidbody.Velocity = Ball.Direction(angle) * UnitsPerSecond;
        _Magnitude = _Rigidbody.Velocity.Length();
    }

    public void SpeedReset() => _Rigidbody.Velocity = Ball.WithSpeed(_Rigidbody.Velocity, UnitsPerSecond);

    public void HorizontalAngleCheck() => _Rigidbody.Velocity = Ball.AwayFromHorizontal(_Rigidbody.Velocity, _MinArrowAngle, UnitsPerSecond);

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
