using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Private rooms and rematches: the start of a match the room manager waited for (its rows are in the base binding).</summary>
public sealed partial class GameMng
{
    public RoomMng _RoomMng = null!;
    private bool _roomFromOptionsDone;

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
