using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The practice board: the main scene's board without an opponent, the shot reopened after every landing.
/// A bench for tuning speeds, angles and brick layouts by playing.
/// </summary>
public sealed partial class PracticeMng : Component
{
    /// <summary>Pause between the last landing and the next turn, so the gathering glide is seen.</summary>
    public float _TurnReadyDelay = 0.25f;
    public float _TurnTime = 10f;
    public int _NowTurn;
    public bool _IsWaitingLanding;

    /// <summary>The match type of the practice board ("pve"), handed out before the start.</summary>
    public Action<string>? _ChangedGameType;
    /// <summary>The board's managers reset for a fresh match (ball manager, touch input, aim ray).</summary>
    public Action? _PracticeStart;
    /// <summary>A turn's bricks are ready (turn number, normal bricks made).</summary>
    public Action<int, int>? _TurnReady;
    /// <summary>Opens the shot with the turn's time limit.</summary>
    public Action<float>? _SetCanShoot;

    /// <summary>Look-and-feel hook: while the shot is open, hold the aim display at this angle (no input needed).</summary>
    public float? _DemoAimAngle;
    public Action? _DemoAimStart;
    public Action<float>? _DemoAim;
    private bool _demoAimShown;

    public void Init(float turnTime) => _TurnTime = turnTime;

    protected override void Update()
    {
        if (_DemoAimAngle is not float angle || !_IsWaitingLanding) return;
        if (!_demoAimShown) { _demoAimShown = true; _DemoAimStart?.Invoke(); }
        _DemoAim?.Invoke(angle);
    }

    protected override void Start()
    {
        _NowTurn = 0;
        _ChangedGameType?.Invoke(GameTypeName._Co_oP);
        _PracticeStart?.Invoke();
        OnPracticeStart();
        ReadyTurn();
    }

    private void ReadyTurn()
    {
        _NowTurn++;
        OnTurnReady();
        _TurnReady?.Invoke(_NowTurn, 0);
        _IsWaitingLanding = true;
        _SetCanShoot?.Invoke(_TurnTime);
    }

    /// <summary>All own balls are back.</summary>
    public void OnEndBallMove()
    {
        if (!_IsWaitingLanding) return;
        _IsWaitingLanding = false;
        _demoAimShown = false;
        StartCoroutine(NextTurn());
    }

    private System.Collections.IEnumerator NextTurn()
    {
        yield return new WaitForSeconds(_TurnReadyDelay);
        ReadyTurn();
    }

    /// <summary>Once, before the first turn (the bricks part lays out its board here).</summary>
    private partial void OnPracticeStart();
    /// <summary>Before each turn opens (the bricks part adds its lines here).</summary>
    private partial void OnTurnReady();
}
