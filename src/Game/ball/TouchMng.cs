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

    /// <summary>Degrees per second while an aim key is held, and with Shift (fine aim).</summary>
    public const float KeyAimSpeed = 60f, FineAimSpeed = 12f;
    /// <summary>Degrees of one fresh press, and with Shift: a tap moves the aim even within one frame.</summary>
    public const float KeyAimStep = 1f, FineAimStep = 0.25f;
    /// <summary>Length of the aim arrow while aiming by keys or stick, in board units.</summary>
    public const float KeyAimArrowLength = 3f;
    /// <summary>The aim is held by keys or stick rather than by the pointer.</summary>
    public bool _KeyAiming;
    /// <summary>Where the keys start aiming: straight up at first, then the last aim of the match.</summary>
    public float _KeyAngle = 90f;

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
        _KeyAngle = 90f;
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
        _KeyAiming = false;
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
        if (!_MouseDown && KeyAim()) { }
        else if (Input.PointerPressedThisFrame && !pressOnUI)
        {
            _KeyAiming = false;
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
        {
            _timedOut = true;
            MouseUp(_MouseDown || _KeyAiming ? _Angle : _AutoShootAngle);
        }
    }

    /// <summary>
    /// Left/Right or A/D (Shift for fine steps) and a pad's stick turn the aim; Space or Enter (a pad's A)
    /// shoots. The keys wait while the keyboard focus is on a button or a name is typed. True when they acted.
    /// </summary>
    private bool KeyAim()
    {
        var ui = Context.UI;
        if (ui.TextFieldFocused || ui.FocusedButton != null) return false;
        bool fine = Input.ShiftHeld;
        float dir = 0, step = 0;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dir += 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dir -= 1;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) step += 1;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) step -= 1;
        dir -= Input.AimAxis;
        bool shoot = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter);
        if (dir == 0 && step == 0 && !shoot && !_KeyAiming) return false;
        if (!_KeyAiming)
        {
            _KeyAiming = true;
            _Angle = CorrectAim(_KeyAngle, _MinHorizontalAngle);
            var launch = _GetBallLandingPos?.Invoke() ?? Vector2.Zero;
            _MouseDownPos = launch * PixelsPerUnit;
            if (_AngleArrow != null)
            {
                _AngleArrow.LocalPosition = new Vector3(launch, 0);
                _AngleArrow.SetActive(true);
            }
            _TouchStarted?.Invoke();
        }
        float turn = dir * (fine ? FineAimSpeed : KeyAimSpeed) * Time.DeltaTime;
        _Angle = Math.Clamp(_Angle + turn + step * (fine ? FineAimStep : KeyAimStep), _MinHorizontalAngle, 180 - _MinHorizontalAngle);
        _KeyAngle = _Angle;
        if (_AngleArrow != null)
        {
            _AngleArrow.LocalRotationZ = _Angle;
            _AngleArrow.LocalScale = new Vector3(KeyAimArrowLength, 1, 1);
        }
        _TouchDragging?.Invoke(_Angle);
        if (shoot)
        {
            _KeyAiming = false;
            MouseUp(_Angle);
        }
        return true;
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

    /// <summary>The last shot was the player's own (let go, a key, a bot's press), not fired by the shot time running out.</summary>
    public bool LastShotByPlayer { get; private set; }
    private bool _timedOut;

    public void MouseUp(float angle)
    {
        LastShotByPlayer = !_timedOut;
        _timedOut = false;
        _AngleArrow?.SetActive(false);
        _TouchDragUp?.Invoke(angle, _ElapsedTurnReadyTime);
        _MouseDown = false;
        _IsTurnStarted = true;
    }
}
