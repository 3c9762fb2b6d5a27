using BrickDuel.Engine;
using BrickDuel.Protocol;

namespace BrickDuel.Game;

public enum RoomState
{
    None,
    /// <summary>Asked the server for a room; no code yet.</summary>
    Creating,
    /// <summary>The room is open: its code is shown while the friend is awaited.</summary>
    Hosting,
    /// <summary>Asked to join a code; no answer yet.</summary>
    Joining,
}

/// <summary>What the room card shows: the state, the code, the match type and the last error (empty for none).</summary>
public readonly record struct RoomStatus(RoomState State, string Code, string Type, string Error);

/// <summary>What the result card's Rematch button shows.</summary>
public readonly record struct RematchStatus(bool Offered, bool Pressed, bool TheyAsked, float SecondsLeft, string Off);

/// <summary>
/// Private rooms and rematches on the client: opens or joins a room by code and waits for the friend (never a
/// mirror match), and after a live match's result offers the same opponent again for a while. A server that
/// never answers its lines is an older one: the wait ends after <see cref="AnswerBound"/> with a notice.
/// </summary>
public sealed class RoomMng : Component
{
    /// <summary>Seconds a room or join request may go unanswered before the server is taken for one without rooms.</summary>
    public const float AnswerBound = 5f;
    /// <summary>Seconds a server that has rooms may take (a join across nodes waits for the host's node).</summary>
    public const float SlowAnswerBound = 15f;
    /// <summary>Seconds the Rematch button is offered on the result card.</summary>
    public const float RematchSeconds = 20f;

    public Action<string>? _SendDataToServer;
    public Func<bool>? _IsConnected;
    /// <summary>A room opened: its code (the headless host logs it).</summary>
    public Action<string>? _RoomOpened;

    private RoomState _state;
    private string _code = "", _type = "", _error = "";
    private float _waited;
    private double _askedWall;
    private bool _serverHasRooms;

    // rematch
    private bool _rematchEligible, _rematchOffered, _rematchPressed, _theyAsked;
    private float _rematchLeft;
    private string _rematchOff = "";

    public RoomStatus Status => new(_state, _code, _type, _error);

    public RematchStatus Rematch => new(_rematchOffered, _rematchPressed, _theyAsked, _rematchLeft, _rematchOff);

    /// <summary>True while a live match from a room or a rematch may start: a pairing then is ours.</summary>
    public bool IsWaiting => _pairing || _state != RoomState.None || (_rematchPressed && _rematchOff.Length == 0);

    private bool _pairing;

    /// <summary>The awaited pairing has arrived and is starting: leaving the result card now declines nothing.</summary>
    public void PairingArrived()
    {
        if (!IsWaiting) return;
        _pairing = true;
        CloseRematch(decline: false);
    }

    public bool ServerHasRooms => _serverHasRooms;

    public void CreateRoom(string type)
    {
        if (_state != RoomState.None) return;
        if (!Connected()) return;
        _type = type;
        _code = "";
        Ask(RoomState.Creating, RoomLines.Create + type);
    }

    /// <summary>A typed or pasted code: any case, spaces ignored.</summary>
    public void JoinRoom(string typed)
    {
        if (_state != RoomState.None) return;
        var code = RoomLines.Normalize(typed);
        if (code == null)
        {
            _error = string.IsNullOrWhiteSpace(typed) ? RoomTexts.TypeACode : RoomTexts.NotACode;
            return;
        }
        if (!Connected()) return;
        _code = code;
        _type = "";
        Ask(RoomState.Joining, RoomLines.Join + code);
    }

    private bool Connected()
    {
        if (_IsConnected?.Invoke() != false) return true;
        _error = RoomTexts.NoConnection;
        return false;
    }

    private void Ask(RoomState state, string line)
    {
        _error = "";
        _state = state;
        _waited = 0;
        _askedWall = Context.Options.WallSeconds();
        _SendDataToServer?.Invoke(line);
    }

    /// <summary>The host closes its room, or the player gives up waiting for an answer.</summary>
    public void CancelRoom()
    {
        if (_state is RoomState.Creating or RoomState.Hosting) _SendDataToServer?.Invoke(RoomLines.Cancel);
        _state = RoomState.None;
        _code = "";
        _error = "";
    }

    /// <summary>The card was closed: the last error goes with it.</summary>
    public void ClearError() => _error = "";

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_state is RoomState.Creating or RoomState.Joining)
        {
            _waited += dt;
            float bound = _serverHasRooms ? SlowAnswerBound : AnswerBound;
            // both game time and the wall clock: frames stepped faster than real time are no slow server
            if (Math.Min(_waited, Context.Options.WallSeconds() - _askedWall) >= bound)
            {
                Log.Info($"room: no answer from the server in {bound:0} s");
                Fail(_serverHasRooms ? RoomTexts.NoAnswer : RoomTexts.NoRooms);
            }
        }
        if (_rematchOffered && _rematchOff.Length == 0 && !_preview)
        {
            _rematchLeft = Math.Max(0, _rematchLeft - dt);
            // once pressed, the server's word ends it: its window outlasts this one, and the other's press may be on its way
            if (_rematchLeft <= 0 && !_rematchPressed) _rematchOff = RoomTexts.RematchExpired;
        }
    }

    private void Fail(string error)
    {
        _state = RoomState.None;
        _error = error;
        _code = "";
    }

    /// <summary>A server line; true when it was one of ours.</summary>
    public bool ReadLine(string line)
    {
        if (line == RoomLines.Speaks) { _serverHasRooms = true; return true; }
        if (line.StartsWith(RoomLines.Code, StringComparison.Ordinal))
        {
            // hosting already: the answer to a create that was given up came first, and the server keeps
            // only the host's latest room
            if (_state is not (RoomState.Creating or RoomState.Hosting)) return true;
            var code = RoomLines.Normalize(line[RoomLines.Code.Length..]);
            if (code == null) { Fail(RoomTexts.NoAnswer); return true; }
            _serverHasRooms = true;
            _state = RoomState.Hosting;
            _code = code;
            Log.Info($"room code: {code}");
            _RoomOpened?.Invoke(code);
            return true;
        }
        if (line.StartsWith(RoomLines.None, StringComparison.Ordinal))
        {
            _serverHasRooms = true;
            if (_state == RoomState.Joining) Fail(RoomTexts.NoRoom(_code));
            return true;
        }
        if (line == RoomLines.Busy)
        {
            if (_state == RoomState.Joining) Fail(RoomTexts.TooManyTries);
            return true;
        }
        if (line == RoomLines.Closed)
        {
            if (_state == RoomState.Hosting) { _code = ""; Fail(RoomTexts.RoomClosed); }
            return true;
        }
        if (line == RoomLines.RematchAsked)
        {
            if (_rematchOffered && _rematchOff.Length == 0) _theyAsked = true;
            return true;
        }
        if (line.StartsWith(RoomLines.RematchOff, StringComparison.Ordinal))
        {
            if (!_rematchOffered || _rematchOff.Length > 0) return true;
            _rematchOff = line[RoomLines.RematchOff.Length..] switch
            {
                RoomLines.OffLeft => RoomTexts.RematchLeft,
                RoomLines.OffDeclined => RoomTexts.RematchDeclined,
                _ => RoomTexts.RematchExpired,
            };
            return true;
        }
        return false;
    }

    /// <summary>The connection is gone or back: a room or a pending request dies with the old one.</summary>
    public void OnConnected(bool connected)
    {
        if (connected) return;
        _serverHasRooms = false;
        if (_state != RoomState.None) Fail(RoomTexts.ConnectionLost);
        if (_rematchOffered && _rematchOff.Length == 0) _rematchOff = RoomTexts.RematchLeft;
    }

    /// <summary>The room's or the rematch's match was formed: nothing is awaited any more.</summary>
    public void MatchFormed()
    {
        _pairing = false;
        _state = RoomState.None;
        _code = "";
        _error = "";
        CloseRematch(decline: false);
    }

    /// <summary>The screen gallery's picture of a state, without a server.</summary>
    public void Preview(RoomStatus status) => (_state, _code, _type, _error) = (status.State, status.Code, status.Type, status.Error);

    /// <summary>The screen gallery's picture of an offer: it stays as given.</summary>
    public void PreviewRematch(RematchStatus status)
    {
        (_rematchOffered, _rematchPressed, _theyAsked, _rematchLeft, _rematchOff) = (status.Offered, status.Pressed, status.TheyAsked, status.SecondsLeft, status.Off);
        _serverHasRooms = true;
        _preview = true;
    }

    private bool _preview;

    // ---- rematch ----

    /// <summary>A live match ended with its own result (won, lost, drawn): a rematch may be offered on its result card.</summary>
    public void OnLiveMatchEnded(string result, bool isMVP)
    {
        CloseRematch(decline: false);
        // only a match both sides played out: a leave, a time-out or a lost link leaves nobody to play again
        _rematchEligible = result is NetworkIdFormat.SEND_WIN or NetworkIdFormat.SEND_LOSE or NetworkIdFormat.DRAW;
    }

    /// <summary>The result card is up: the Rematch button shows, if the server has rematches, for <see cref="RematchSeconds"/>.</summary>
    public void OfferRematch()
    {
        if (_preview) return;
        if (!_rematchEligible || !_serverHasRooms) return;
        _rematchEligible = false;
        _rematchOffered = true;
        _rematchPressed = _theyAsked = false;
        _rematchOff = "";
        _rematchLeft = RematchSeconds;
    }

    public void PressRematch()
    {
        if (!_rematchOffered || _rematchPressed || _rematchOff.Length > 0) return;
        _rematchPressed = true;
        _SendDataToServer?.Invoke(RoomLines.Rematch);
    }

    /// <summary>The player leaves the result card: a rematch still open is declined.</summary>
    public void LeaveResult() => CloseRematch(decline: true);

    private void CloseRematch(bool decline)
    {
        if (decline && _rematchOffered && _rematchOff.Length == 0) _SendDataToServer?.Invoke(RoomLines.RematchNo);
        _rematchEligible = false;
        _rematchOffered = _rematchPressed = _theyAsked = false;
        _rematchOff = "";
        _rematchLeft = 0;
    }
}
