using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Asks the server for a live match and waits; when none has formed within a slightly random limit
/// (8 to 11 s) it starts a mirror match instead, so a match always begins.
/// </summary>
public sealed class MatchMng : Component
{
    public float _MatchElapsedTime;
    public float _OriginMatchTimeMax = 10f;
    public float _MatchTimeMax;
    public bool _IsMatching;
    /// <summary>The matchmaking rating every request carries; nothing changes it.</summary>
    public const int DefaultMMR = 120;
    public int _MMR = DefaultMMR;
    public Action<string>? _SendDataToServer;
    public Action? _MirrorModePlay;
    public Action<float>? _MatchTimerUpdate;

    /// <summary>Between a match's start and its end no new request goes out.</summary>
    public bool _IsInMatch;

    public void MatchStart(string matchType)
    {
        if (_IsMatching) return;
        if (_IsInMatch) { Log.Info("match request ignored: a match is in play"); return; }
        var send = _SendDataToServer;
        if (send != null)
        {
            send(matchType + NetworkLines.MatchSuffix);
            send(NetworkLines.Mmr + NetPayload.IntText(_MMR));
        }
        _IsMatching = true;
        _MatchElapsedTime = 0;
        _MatchTimeMax = _OriginMatchTimeMax + GameRandom.Range(-2f, 1f);
    }

    protected override void Update()
    {
        if (!_IsMatching) return;
        _MatchElapsedTime += Time.SmoothDeltaTime;
        _MatchTimerUpdate?.Invoke(_MatchElapsedTime);
        if (_MatchElapsedTime >= _MatchTimeMax)
        {
            // the waiting ends here, not only through the game start, so the mirror start is asked for once
            _IsMatching = false;
            _MirrorModePlay?.Invoke();
        }
    }

    public void MatchCancel()
    {
        _IsMatching = false;
        _SendDataToServer?.Invoke(NetworkLines.MatchCancel);
    }

    /// <summary>Any match start, live or mirror, ends the waiting.</summary>
    public void OnGameStarted()
    {
        MatchCancel();
        _IsInMatch = true;
    }

    public void OnGameEnded(string result, bool isMVP)
    {
        _IsInMatch = false;
        // a lost connection is this game's own result; the server has no word for it
        if (result == NetworkLines.ConnectionLost) return;
        _SendDataToServer?.Invoke(result);
    }

    /// <summary>A live match may start now: we asked and still wait.</summary>
    public bool IsWaitingForMatch() => _IsMatching;
}
