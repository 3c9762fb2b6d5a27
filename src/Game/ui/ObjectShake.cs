using System.Collections;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// A short positional jitter of one object. The radius builds up over quick hits and decays
/// between them, so a brick hit in bursts shakes harder than one hit once.
/// </summary>
public sealed class ObjectShake : Component
{
    public GameObject? _ShakeObject;
    public bool _ShakeOn = true;

    private bool _FirstInit;
    private Vector3 _ShakeOriginPos;
    private bool _NowShaking;
    private float _NowShakeAmount;
    private float _ShakeAmountMax;
    private float _ShakeAmountMin;
    private float _ShakeAmount;
    private float _ShakeTime;
    private Coroutine? _Running;

    public float NowShakeAmount => _NowShakeAmount;
    public bool NowShaking => _NowShaking;
    public Vector3 ShakeOriginPos => _ShakeOriginPos;

    /// <summary>Called each time the owner is placed; the rest position is taken only once.</summary>
    public void Init(float max, float min, float amount, float time)
    {
        if (_ShakeObject == null) return;
        if (!_FirstInit)
        {
            _ShakeOriginPos = _ShakeObject.LocalPosition;
            _FirstInit = true;
        }
        StopRunning();
        _NowShaking = false;
        _ShakeObject.LocalPosition = _ShakeOriginPos;
        _NowShakeAmount = _ShakeAmountMin;
        _ShakeAmountMax = max;
        _ShakeAmountMin = min;
        _ShakeAmount = amount;
        _ShakeTime = time;
    }

    public void Shake()
    {
        if (!_ShakeOn || Context.ReducedMotion || _ShakeObject == null || _ShakeObject.IsDestroyed || !_ShakeObject.ActiveInHierarchy) return;
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (!_FirstInit)
        {
            _ShakeOriginPos = _ShakeObject.LocalPosition;
            _FirstInit = true;
        }
        StopRunning();
        _NowShaking = true;
        _NowShakeAmount = MathF.Min(_NowShakeAmount + _ShakeAmount, _ShakeAmountMax);
        _Running = StartCoroutine(Shaking(_NowShakeAmount, _ShakeTime));
    }

    private void StopRunning()
    {
        if (_Running != null) StopCoroutine(_Running);
        _Running = null;
    }

    private IEnumerator Shaking(float radius, float duration)
    {
        var obj = _ShakeObject!;
        float timer = 0;
        while (timer <= duration)
        {
            var d = GameRandom.InsideUnitCircle() * radius;
            obj.LocalPosition = _ShakeOriginPos + new Vector3(d.X, d.Y, 0);
            timer += Time.DeltaTime;
            yield return null;
        }
        obj.LocalPosition = _ShakeOriginPos;
        _NowShaking = false;
        _Running = null;
    }

    protected override void Update()
    {
        if (_NowShaking) return;
        _NowShakeAmount = MathF.Max(_ShakeAmountMin, _NowShakeAmount - Time.SmoothDeltaTime * 0.6f);
    }

    protected override void OnDisable()
    {
        // a brick taken off the board mid-shake must come back at rest
        _Running = null;
        if (_NowShaking && _ShakeObject != null && !_ShakeObject.IsDestroyed) _ShakeObject.LocalPosition = _ShakeOriginPos;
        _NowShaking = false;
    }
}
