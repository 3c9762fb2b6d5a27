using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Turns a drag into an aim angle and fires when the pointer is lifted or the shot time runs out.
/// The drag is measured from the launch point, not from where the pointer went down.
/// </summary>
public sealed class TouchMng : Component
{
    public const float PixelsPerUnit = 100f;

    public Vector2 _MouseDownPos;
    public Vector2 _MouseNowPos;
    public bool _MouseDown;
    public float _Angle;
    public float _MinHorizontalAngle;
    public GameObject? _AngleArrow;
    public float _AutoShootAngle;
    public bool _IsGameStarted;
    /// <summary>True while the input is closed (shot fired, or the turn not opened yet).</summary>
    public bool _IsTurnStarted = true;
    public float _ElapsedTurnReadyTime;
    public float _TurnReadyTimeMax;

    public Action? _TouchStarted;
    public Action<float>? _TouchDragging;
    public Action<float, float>? _TouchDragUp;
    public Func<Vector2>? _GetBallLandingPos;

    public bool IsInputOpen => _IsGameStarted && !_IsTurnStarted;

    public void Init(GameObject angleArrow, float minHorizontalAngle, float autoShootAngle)
    {
        _AngleArrow = angleArrow;
        _MinHorizontalAngle = minHorizontalAngle;
        _AutoShootAngle = autoShootAngle;
    }

    public void OnGameStarted()
    {
        _IsGameStarted = true;
        _IsTurnStarted = true;
        _ElapsedTurnReadyTime = 0;
        _TurnReadyTimeMax = 100;
        CancelDrag();
    }

    public void TurnEnded(float turnTime)
    {
        _IsTurnStarted = false;
        _ElapsedTurnReadyTime = 0;
        _TurnReadyTimeMax = turnTime;
        // a drag left over from an ended match must not carry into the new turn
        CancelDrag();
    }

    public void OnGameEnded(string isWin, bool isMVP)
    {
        _IsGameStarted = false;
        CancelDrag();
    }

    private void CancelDrag()
    {
        _MouseDown = false;
        _AngleArrow?.SetActive(false);
    }

    protected override void Update()
    {
        if (!_IsGameStarted || _IsTurnStarted) return;
        _ElapsedTurnReadyTime += Time.SmoothDeltaTime;
        _MouseNowPos = Input.ReferencePointer(ScreenDatas._BasicWidth, ScreenDatas._BasicHeight);

        // a press on a button or popup belongs to the interface: it neither aims nor fires
        bool pressOnUI = Input.PointerPressedThisFrame && !_MouseDown && GameObject.Scene is Scene scene
            && UIEventSystem.IsOverUI(scene, Input.ReferencePointer());
        if (Input.PointerPressedThisFrame && !pressOnUI)
        {
            if (!_MouseDown)
            {
                _MouseDown = true;
                var launch = _GetBallLandingPos?.Invoke() ?? Vector2.Zero;
                _MouseDownPos = launch * PixelsPerUnit;
                if (_AngleArrow != null)
                {
                    _AngleArrow.LocalPosition = new Vector3(_MouseDownPos / PixelsPerUnit, 0);
                    _AngleArrow.LocalScale = new Vector3(0, 1, 1);
                    _AngleArrow.SetActive(true);
                }
                _TouchStarted?.Invoke();
            }
            // a click shorter than a frame comes as press and release together: aim there and fire,
            // or the drag would hang on with the pointer already up
            if (_MouseDown && Input.PointerReleasedThisFrame && !Input.PointerHeld) Drag();
        }
        else if (_MouseDown) Drag();

        if (!_IsTurnStarted && _ElapsedTurnReadyTime >= _TurnReadyTimeMax)
            MouseUp(_MouseDown ? _Angle : _AutoShootAngle);
    }

    /// <summary>Aims from the launch point at the pointer; fires when the pointer went up.</summary>
    private void Drag()
    {
        var d = _MouseNowPos - _MouseDownPos;
        float theta = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        _Angle = CorrectAim(theta, _MinHorizontalAngle);
        if (_AngleArrow != null)
        {
            _AngleArrow.LocalRotationZ = _Angle;
            _AngleArrow.LocalScale = new Vector3(d.Length() / PixelsPerUnit, 1, 1);
        }
        _TouchDragging?.Invoke(_Angle);
        if (Input.PointerReleasedThisFrame) MouseUp(_Angle);
    }

    /// <summary>Every shot goes up, at least m above the horizontal; a drag below the ball snaps to the nearer limit.</summary>
    public static float CorrectAim(float theta, float m)
    {
        if (theta >= 0 && theta < m) return m;
        if (theta > -90 && theta < 0) return m;
        if (theta > 180 - m) return 180 - m;
        if (theta <= -90) return 180 - m;
        return theta;
    }

    public void MouseUp(float angle)
    {
        _AngleArrow?.SetActive(false);
        _TouchDragUp?.Invoke(angle, _ElapsedTurnReadyTime);
        _MouseDown = false;
        _IsTurnStarted = true;
    }
}
