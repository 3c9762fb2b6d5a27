using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Base of balls and bricks: a smoothed glide to a target and the position in the opponent's view.</summary>
public class Object : RecycleObject
{
    public const float LerpFactor = 0.3f;
    public const float ArriveDistance = 0.1f;

    public Vector3 _OriginPos;
    public bool _IsMine;
    public bool _Lerping;
    public Vector3 _LerpTargetPos;

    public virtual void Init(Vector3 pos)
    {
        GameObject.SetActive(true);
        _OriginPos = pos;
        GameObject.LocalPosition = pos;
    }

    public void SetLerp(Vector3 pos)
    {
        _LerpTargetPos = pos;
        _Lerping = true;
    }

    public virtual void ArriveLerpTarget()
    {
        _Lerping = false;
        GameObject.LocalPosition = _LerpTargetPos;
    }

    public void SetLerpZero()
    {
        _Lerping = false;
        _LerpTargetPos = Vector3.Zero;
    }

    public void SetPos(Vector2 pos) => SetPos(pos.X, pos.Y);
    public void SetPos(float x, float y) => GameObject.LocalPosition = new Vector3(x, y, 0);

    public Vector2 GetPos()
    {
        var p = GameObject.LocalPosition;
        return new Vector2(FloatConverter.Func(p.X), FloatConverter.Func(p.Y));
    }

    /// <summary>The position as the opponent sees it: the board mirrored top to bottom.</summary>
    public Vector2 GetOtherPos()
    {
        var p = GameObject.LocalPosition;
        return new Vector2(FloatConverter.Func(p.X), FloatConverter.Func(SceneBuilders.BoardHeight - p.Y));
    }

    // per frame, not per second: the glide slows as it nears the target
    protected override void Update()
    {
        if (!_Lerping) return;
        var p = GameObject.LocalPosition;
        p += LerpFactor * (_LerpTargetPos - p);
        GameObject.LocalPosition = p;
        if (Vector3.Distance(p, _LerpTargetPos) < ArriveDistance) ArriveLerpTarget();
    }
}
