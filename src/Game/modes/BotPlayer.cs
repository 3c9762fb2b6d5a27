using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Plays for the player: presses the match button, aims at a seeded random upward angle whenever it may
/// shoot, and goes back to the lobby through the reward screen. Stops the game once enough matches were paid.
/// It only sees the delegates the composition root gives it, like every other manager.
/// </summary>
public sealed class BotPlayer : Component
{
    /// <summary>Thinking time before pressing a button or letting go of a shot, seconds.</summary>
    public float _MinThinkTime = 0.4f, _MaxThinkTime = 1.2f;
    /// <summary>How long a press on the lobby button may go unanswered before it is pressed again.</summary>
    public float _RetryTime = 15f;
    public string _MatchType = GameTypeName._Versus;
    public int _MatchesToPlay;
    public float _MinHorizontalAngle = 10f;
    /// <summary>
    /// 0 aims anywhere upward. Towards 1 the bot more often takes a steep shot with a clear line past its own
    /// bricks (or, with none, up its lane near the middle), with less spread; towards -1 it more often shoots
    /// straight into its own bricks.
    /// </summary>
    public float _AimSkill;

    public Func<bool>? _IsInLobby;
    public Action<string>? _PressMatchButton;
    public Func<bool>? _CanShoot;
    public Action<float>? _Shoot;
    public Func<bool>? _CanGoLobby;
    public Action? _PressGoLobby;
    public Action? _Quit;
    /// <summary>On the result card, before going back: true while a rematch is pressed or awaited.</summary>
    public Func<bool>? _Rematch;
    /// <summary>A room press (create or join) is not repeated within <see cref="_RetryTime"/>: a join that failed waits.</summary>
    public bool _RoomPressPause;
    private float _SincePress = -1;

    public int MatchesEnded { get; private set; }
    public int MatchesPaid { get; private set; }
    public string LastResult { get; private set; } = "";
    /// <summary>The result of the match that ended last, heard at once (before it is paid).</summary>
    public string EndedResult => _PendingResult;

    private Random _Random = new(0);
    private float _Wait = -1;
    private float _SinceGoLobby = -1;
    private string _PendingResult = "";
    private string _PendingType = "";

    public void Init(string matchType, int seed, int matchesToPlay, float minHorizontalAngle)
    {
        _MatchType = matchType;
        _Random = new Random(seed);
        _MatchesToPlay = matchesToPlay;
        _MinHorizontalAngle = minHorizontalAngle;
    }

    private float Think() => _MinThinkTime + (float)_Random.NextDouble() * (_MaxThinkTime - _MinThinkTime);

    /// <summary>An upward angle, never flatter than the game allows.</summary>
    public float NextAngle()
    {
        float m = _MinHorizontalAngle + 1f;
        float any = m + (float)_Random.NextDouble() * (180f - 2 * m);
        // an unskilled bot draws exactly what it always drew, so seeded runs stay as they were
        if (_AimSkill == 0) return any;
        float k = MathF.Abs(_AimSkill);
        if (_Random.NextDouble() >= k) return any;
        var lanes = Lanes(m, clear: _AimSkill > 0);
        float aimed;
        if (lanes.Count > 0)
        {
            // the steepest half of the lanes found: a steep ball wastes the fewest bounces
            lanes.Sort((a, b) => MathF.Abs(a - 90f).CompareTo(MathF.Abs(b - 90f)));
            aimed = lanes[_Random.Next(Math.Max(1, (lanes.Count + 1) / 2))];
        }
        else aimed = _Lane;
        float spread = 1f + 12f * (1f - k);
        return Math.Clamp(aimed + spread * Gaussian(), m, 180f - m);
    }

    /// <summary>
    /// Sets the skill (-1 to 1) and picks this bot's fallback lane, a steep angle a little left or right of
    /// straight up. Above 0 the bot looks for shots with a clear line past its own bricks; below 0 it plays
    /// gently and looks for shots straight into them, so few of its balls get through.
    /// </summary>
    public void SetAimSkill(float skill)
    {
        _AimSkill = Math.Clamp(skill, -1f, 1f);
        _Lane = 90f + ((float)_Random.NextDouble() * 2f - 1f) * 14f;
    }

    private float _Lane = 90f;
    /// <summary>Centres of the bot's own bricks (board units) and its launch point, for aimed shots.</summary>
    public Func<IReadOnlyList<Vector2>>? _OwnBricks;
    public Func<Vector2>? _LaunchPos;

    // a brick with the ball's radius around it; the line is followed past the top of the brick array
    private const float HalfW = 0.7f + 0.15f, HalfH = 0.4f + 0.15f, ClearAbove = 9.8f, Step = 0.05f;

    /// <summary>Angles (2 degrees apart) whose straight path, mirrored at the side walls, is clear of (or meets) the own bricks.</summary>
    private List<float> Lanes(float minAngle, bool clear)
    {
        var found = new List<float>();
        var bricks = _OwnBricks?.Invoke();
        if (bricks == null || bricks.Count == 0 || _LaunchPos == null) return found;
        var from = _LaunchPos();
        for (float a = MathF.Ceiling(minAngle); a <= 180f - minAngle; a += 2f)
            if (PathIsClear(from, a, bricks) == clear) found.Add(a);
        return found;
    }

    private static bool PathIsClear(Vector2 from, float angle, IReadOnlyList<Vector2> bricks)
    {
        float rad = angle * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * Step;
        var p = from;
        for (int i = 0; i < 4000 && p.Y < ClearAbove; i++)
        {
            p += d;
            if (p.X < 0.15f || p.X > SceneBuilders.BoardWidth - 0.15f) { d.X = -d.X; p.X = Math.Clamp(p.X, 0.15f, SceneBuilders.BoardWidth - 0.15f); }
            foreach (var b in bricks)
                if (MathF.Abs(p.X - b.X) < HalfW && MathF.Abs(p.Y - b.Y) < HalfH) return false;
        }
        return true;
    }

    private float Gaussian()
    {
        // Box-Muller; 1 - u keeps the logarithm finite
        double u = 1.0 - _Random.NextDouble(), v = _Random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_SinceGoLobby >= 0) _SinceGoLobby += dt;

        if (_CanShoot?.Invoke() == true) { Countdown(dt, () => _Shoot?.Invoke(NextAngle())); return; }
        if (_SincePress >= 0) _SincePress += dt;
        if (_CanGoLobby?.Invoke() == true)
        {
            if (!(_MatchesToPlay > 0 && MatchesPaid >= _MatchesToPlay) && _Rematch?.Invoke() == true) return;
            if (_SinceGoLobby >= 0 && _SinceGoLobby < _RetryTime) return;  // the video is playing
            Countdown(dt, () => { _SinceGoLobby = 0; _PressGoLobby?.Invoke(); });
            return;
        }
        if (_IsInLobby?.Invoke() == true)
        {
            _SinceGoLobby = -1;
            if (_MatchesToPlay > 0 && MatchesPaid >= _MatchesToPlay) { _Quit?.Invoke(); return; }
            if (_RoomPressPause && _SincePress >= 0 && _SincePress < _RetryTime) return;
            Countdown(dt, () => { _SincePress = 0; _PressMatchButton?.Invoke(_MatchType); });
            return;
        }
        _Wait = -1;
    }

    /// <summary>Acts once the thinking time has run out, then starts a new one.</summary>
    private void Countdown(float dt, Action act)
    {
        if (_Wait < 0) _Wait = Think();
        _Wait -= dt;
        if (_Wait > 0) return;
        _Wait = -1;
        act();
    }

    /// <summary>The match's immediate end: the result the mode decided.</summary>
    public void OnMatchEnded(string result, bool isMVP)
    {
        MatchesEnded++;
        _PendingResult = result;
    }

    public void OnMatchType(string matchType) => _PendingType = matchType;

    /// <summary>The wallet paid the match.</summary>
    public void OnRewardPaid(int gold)
    {
        MatchesPaid++;
        LastResult = _PendingResult;
        Log.Info($"bot: match {MatchesPaid} ended: type {_PendingType}, {GameTypeMng.OutcomeWords(_PendingType, _PendingResult)} (wire result {_PendingResult}), gold paid {gold.ToString(CultureInfo.InvariantCulture)}");
    }
}
