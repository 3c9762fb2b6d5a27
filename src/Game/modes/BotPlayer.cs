using System.Globalization;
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

    public Func<bool>? _IsInLobby;
    public Action<string>? _PressMatchButton;
    public Func<bool>? _CanShoot;
    public Action<float>? _Shoot;
    public Func<bool>? _CanGoLobby;
    public Action? _PressGoLobby;
    public Action? _Quit;

    public int MatchesEnded { get; private set; }
    public int MatchesPaid { get; private set; }
    public string LastResult { get; private set; } = "";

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
        return m + (float)_Random.NextDouble() * (180f - 2 * m);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_SinceGoLobby >= 0) _SinceGoLobby += dt;

        if (_CanShoot?.Invoke() == true) { Countdown(dt, () => _Shoot?.Invoke(NextAngle())); return; }
        if (_CanGoLobby?.Invoke() == true)
        {
            if (_SinceGoLobby >= 0 && _SinceGoLobby < _RetryTime) return;  // the video is playing
            Countdown(dt, () => { _SinceGoLobby = 0; _PressGoLobby?.Invoke(); });
            return;
        }
        if (_IsInLobby?.Invoke() == true)
        {
            _SinceGoLobby = -1;
            if (_MatchesToPlay > 0 && MatchesPaid >= _MatchesToPlay) { _Quit?.Invoke(); return; }
            Countdown(dt, () => _PressMatchButton?.Invoke(_MatchType));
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
        Log.Info($"bot: match {MatchesPaid} ended: type {_PendingType}, result {_PendingResult}, gold paid {gold.ToString(CultureInfo.InvariantCulture)}");
    }
}
