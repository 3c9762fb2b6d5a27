using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Private rooms and rematches: the room manager's rows, and the start of a match it waited for.</summary>
public sealed partial class GameMng
{
    public RoomMng _RoomMng = null!;
    private bool _roomFromOptionsDone;

    private void RoomRows(bool isBind)
    {
        _RoomMng._SendDataToServer = isBind ? _NetworkMng.SendDataToServer : null;
        _RoomMng._IsConnected = isBind ? () => _NetworkMng._Connected && _NetworkMng.IsConnectionOpen : null;
        _ClientMng._RoomLine = isBind ? _RoomMng.ReadLine : null;
        ActionAutoSetter.Setting(ref _ClientMng._LiveInit, RoomMatchStarting, isBind);
        // after the root's start (row 6): the pairing was taken as the one awaited, nothing is awaited now
        ActionAutoSetter.Setting(ref _ClientMng._GameStart, _RoomMng.MatchFormed, isBind);
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectionChanged, _RoomMng.OnConnected, isBind);
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectionChanged, RoomFromOptions, isBind);
        _UIMng._RoomStatus = isBind ? () => _RoomMng.Status : null;
        _UIMng._RematchStatus = isBind ? () => _RoomMng.Rematch : null;
        ActionAutoSetter.Setting(ref _UIMng._CreateRoom, _RoomMng.CreateRoom, isBind);
        ActionAutoSetter.Setting(ref _UIMng._JoinRoom, _RoomMng.JoinRoom, isBind);
        ActionAutoSetter.Setting(ref _UIMng._CancelRoom, _RoomMng.CancelRoom, isBind);
        ActionAutoSetter.Setting(ref _UIMng._ClearRoomError, _RoomMng.ClearError, isBind);
        ActionAutoSetter.Setting(ref _UIMng._PressRematch, _RoomMng.PressRematch, isBind);
        ActionAutoSetter.Setting(ref _UIMng._ResultCardShown, _RoomMng.OfferRematch, isBind);
        ActionAutoSetter.Setting(ref _UIMng._GoLobby, _RoomMng.LeaveResult, isBind);
    }

    /// <summary>
    /// A pairing arrived while a room or a rematch waited for it: it is that match. Its type comes from the init
    /// line; from here on it starts as any live match does.
    /// </summary>
    private void RoomMatchStarting(string matchType)
    {
        if (!_RoomMng.IsWaiting || IsMatchBound || _MatchMng.IsWaitingForMatch()) return;
        _RoomMng.PairingArrived();
        _UIMng.RoomMatchStarting(matchType);
        // every manager takes the match type as from the lobby's button; the matchmaker, whose request this
        // is not, holds the pairing as its match in play and sends nothing
        _MatchMng._IsInMatch = true;
        _UIMng._MatchStart?.Invoke(matchType);
    }

    /// <summary>A room the command line asks for: opened or joined once, as soon as the first connection is up (a bot does its own).</summary>
    private void RoomFromOptions(bool connected)
    {
        var room = Context.Options.Room;
        if (!connected || room == null || _roomFromOptionsDone || IsTutorialScene || Context.Options.Bot != null) return;
        _roomFromOptionsDone = true;
        _UIMng.SetRoomPopup(true);
        PressRoom(room, GameTypeName._Versus);
    }

    /// <summary>"create" opens a room of the type; anything else is a code to join.</summary>
    private void PressRoom(string room, string type)
    {
        if (room == "create") _RoomMng.CreateRoom(type);
        else _RoomMng.JoinRoom(room);
    }
}
