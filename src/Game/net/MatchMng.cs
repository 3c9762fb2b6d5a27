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

    /// <summary>Query: whether lines sent now reach the server (unbound: they do).</summary>
    public Func<bool>? _IsConnectionOpen;
    /// <summary>Connects now for a request that found no open connection (a series under way is left to run).</summary>
    public Action? _ConnectForRequest;
    /// <summary>The request waits for the connection to open (true) or has gone out (false): the search view says so.</summary>
    public Action<bool>? _RequestConnectingUpdate;

    /// <summary>The type of a request made while no connection was open; it goes out when one opens, within the same wait.</summary>
    private string? _PendingRequest;
    /// <summary>The type of the request now waiting, sent or not.</summary>
    private string? _RequestedType;
    /// <summary>A request is made again after a loss once per wait: a server that takes connections and drops them is not hammered.</summary>
    private bool _RemadeAfterLoss;
    public bool IsRequestPending => _PendingRequest != null;

    public void MatchStart(string matchType)
    {
        if (_IsMatching) return;
        if (_IsInMatch) { Log.Info("match request ignored: a match is in play"); return; }
        _IsMatching = true;
        _RequestedType = matchType;
        _RemadeAfterLoss = false;
        _MatchElapsedTime = 0;
        _MatchTimeMax = _OriginMatchTimeMax + GameRandom.Range(-2f, 1f);
        if (_IsConnectionOpen?.Invoke() ?? true) SendRequest(matchType);
        else HoldRequest(matchType);
    }

    private void SendRequest(string matchType)
    {
        _PendingRequest = null;
        _RequestConnectingUpdate?.Invoke(false);
        var send = _SendDataToServer;
        if (send == null) return;
        send(matchType + NetworkLines.MatchSuffix);
        send(NetworkLines.Mmr + NetPayload.IntText(_MMR));
    }

    /// <summary>No connection is open (it is still opening, a first connect failed, or the server closed an idle lobby): connect, and send once it opens.</summary>
    private void HoldRequest(string matchType)
    {
        _PendingRequest = matchType;
        Log.Info($"match request {matchType} waits for the connection to open");
        _RequestConnectingUpdate?.Invoke(true);
        _ConnectForRequest?.Invoke();
    }

    /// <summary>A connection opened: a request still waiting goes out now.</summary>
    public void OnConnectionOpened()
    {
        if (_PendingRequest is { } type && _IsMatching && !_IsInMatch) SendRequest(type);
    }

    /// <summary>
    /// The connection was lost while a request waited for its pairing (a server closing an idle lobby as the
    /// request went out, a server restart): the request is made again on a fresh connection.
    /// </summary>
    public void OnConnectionLost()
    {
        if (!_IsMatching || _IsInMatch || _RemadeAfterLoss) return;
        _RemadeAfterLoss = true;
        _PendingRequest ??= _RequestedType;
        if (_PendingRequest != null) HoldRequest(_PendingRequest);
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
        if (_PendingRequest != null) _RequestConnectingUpdate?.Invoke(false);
        _PendingRequest = null;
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
