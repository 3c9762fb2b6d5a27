using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>
/// One ball: constant speed, never closer to the horizontal than the minimum angle, rests on its side's
/// floor line. Reports its landing and, in versus, its touches of the opponent's floor line.
/// </summary>
public class Ball : Object, ICollisionListener
{
    public RigidBody2D _Rigidbody = null!;
    public SpriteRenderer? _Image;
    public GameObject? _Trail;
    public float _Speed;
    public float _Magnitude;
    public bool _CanMove;
    public float _StopYPos;
    public float _MinHorizontalAngle;
    public Action<Ball>? _ReturnBall;
    public Action? _HitEnemyPaddle_PVP;
    /// <summary>The player's equipped looks; set on the own template only, so only own balls wear them.</summary>
    public OwnLooks? _OwnLooks;

    public float StopYPos { get => _StopYPos; set => _StopYPos = value; }

    protected override void Awake()
    {
        _Rigidbody = GameObject.GetComponent<RigidBody2D>()!;
    }

    public void Init(Vector2 pos, float speed, float minHorizontalangle, bool ismine)
    {
        base.Init(new Vector3(pos, 0));
        _CanMove = false;
        _Speed = speed;
        _IsMine = ismine;
        _StopYPos = pos.Y;
        _MinHorizontalAngle = minHorizontalangle;
        _Trail?.SetActive(false);
        _OwnLooks?.ApplyTo(this);
    }

    /// <summary>Placed without a shot (the head ball at the launch point): dressed all the same.</summary>
    public override void Init(Vector3 pos)
    {
        base.Init(pos);
        _OwnLooks?.ApplyTo(this);
    }

    public void SetCanMove()
    {
        _Rigidbody.Constraints = BodyConstraints.None;
        _Rigidbody.Constraints = BodyConstraints.FreezeRotation;
        _Rigidbody.IsKinematic = false;
        _CanMove = true;
    }

    public void SetVelocity(float angle)
    {
        SetCanMove();
        _Rigidbody.Velocity = Direction(angle) * _Speed;
        _Magnitude = _Rigidbody.Velocity.Length();
    }

    public void SetVelocity(Vector2 v)
    {
        SetCanMove();
        _Rigidbody.Velocity = v;
        _Magnitude = _Rigidbody.Velocity.Length();
    }

    public void SpeedReset() => _Rigidbody.Velocity = WithSpeed(_Rigidbody.Velocity, _Speed);

    public void HorizontalAngleCheck() => _Rigidbody.Velocity = AwayFromHorizontal(_Rigidbody.Velocity, _MinHorizontalAngle, _Speed);

    /// <summary>Same direction, given speed.</summary>
    public static Vector2 WithSpeed(Vector2 v, float speed)
    {
        float t = MathF.Atan2(v.Y, v.X);
        return new Vector2(MathF.Cos(t), MathF.Sin(t)) * speed;
    }

    /// <summary>The near-horizontal correction: direction kept at least m degrees off the horizontal, given speed.</summary>
    public static Vector2 AwayFromHorizontal(Vector2 v, float m, float speed)
    {
        float theta = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        return Direction(CorrectHorizontal(theta, m)) * speed;
    }

    /// <summary>Unit vector at an angle in degrees; exact on the axes, so 180° is not a hair below the horizontal.</summary>
    public static Vector2 Direction(float degrees) => new(float.CosPi(degrees / 180f), float.SinPi(degrees / 180f));

    /// <summary>Turns a direction (degrees, −180…180) that runs too close to the horizontal to m away from it.</summary>
    public static float CorrectHorizontal(float theta, float m)
    {
        if (theta >= 0 && theta < m) return m;
        if (theta > 180 - m) return 180 - m;
        if (theta > -m && theta < 0) return -m;
        if (theta < -180 + m) return -180 + m;
        return theta;
    }

    public void LandingBall_Enemy()
    {
        _CanMove = false;
        _Rigidbody.Velocity = Vector2.Zero;
        _Rigidbody.Constraints = BodyConstraints.FreezeAll;
        _Rigidbody.IsKinematic = true;
        var p = GameObject.LocalPosition;
        GameObject.LocalPosition = new Vector3(p.X, _StopYPos, 0);
    }

    public void LandingBall()
    {
        LandingBall_Enemy();
        _CanMove = false;
    }

    public override void ArriveLerpTarget()
    {
        base.ArriveLerpTarget();
        // a gathered opponent ball stays on show as the opponent's head ball
        if (_IsMine) GameObject.SetActive(false);
    }

    public bool GetCanMove() => _CanMove;

    public Vector2 GetVelocity()
    {
        var v = _Rigidbody.Velocity;
        return new Vector2(FloatConverter.Func(v.X), FloatConverter.Func(v.Y));
    }

    public Vector2 GetOtherVelocity()
    {
        var v = _Rigidbody.Velocity;
        return new Vector2(FloatConverter.Func(v.X), FloatConverter.Func(-v.Y));
    }

    protected override void FixedUpdate()
    {
        if (_CanMove)
        {
            if (_IsMine)
            {
                float len = _Rigidbody.Velocity.Length();
                if (len < _Magnitude || len > _Magnitude) SpeedReset();
            }
            HorizontalAngleCheck();
        }
        _Trail?.SetActive(_CanMove);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (!_CanMove) return;
        switch (collision.OtherLayer)
        {
            // a ball on its launch line already overlaps its floor line: only a ball coming at a line meets it
            case LayerNames.Paddle when collision.RelativeNormalSpeed <= 0:
            case LayerNames.EnemyPaddle when collision.RelativeNormalSpeed <= 0:
                return;
            case LayerNames.Paddle:
                if (!_IsMine) return;
                LandingBall();
                _ReturnBall?.Invoke(this);
                break;
            case LayerNames.EnemyPaddle:
                if (_IsMine) { _HitEnemyPaddle_PVP?.Invoke(); return; }
                LandingBall_Enemy();
                _ReturnBall?.Invoke(this);
                break;
            case LayerNames.Default:
                VibrationMng.Data?.Play(VibrationType.BrickCarsh, VibrationTarget.IOS);
                break;
        }
    }
}
