using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The networking managers: connection, dispatcher, matchmaking and the player name.</summary>
public sealed partial class GameMng
{
    public NetworkMng _NetworkMng = null!;
    public ClientMng _ClientMng = null!;
    public MatchMng _MatchMng = null!;
    public UserNameMng _UserNameMng = null!;
    public LadderMng _LadderMng = null!;

    private partial void Step2to4_Network()
    {
        // 2. starts connecting at its own first step
        _NetworkMng = GameObject.AddComponent<NetworkMng>();
        // 3.
        _ClientMng = new ClientMng();
        // 4.
        _MatchMng = GameObject.AddComponent<MatchMng>();
        _LadderMng = new LadderMng(Prefs);
        _RoomMng = GameObject.AddComponent<RoomMng>();
    }

    private partial void Step13_UserName()
    {
        _UserNameMng = new UserNameMng(Context, _UIMng.InitedUserName, _PlayerDatas._DefaultUserName);
    }

    /// <summary>Base rows whose handlers are networking or root operations, in table order.</summary>
    private partial void NetRows(bool isBind)
    {
        // 1
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectedStateUpdate, _UIMng.SetNetworkErrorPopup, isBind);
        // 2
        ActionAutoSetter.Setting(ref _NetworkMng.GetData, _ClientMng.ReadDataFromServer, isBind);
        // 3
        ActionAutoSetter.Setting(ref _MatchMng._SendDataToServer, _NetworkMng.SendDataToServer, isBind);
        // 4
        ActionAutoSetter.Setting(ref _MatchMng._MirrorModePlay, SetMirrorPlayMode, isBind);
        // 5
        ActionAutoSetter.Setting(ref _MatchMng._MatchTimerUpdate, _UIMng.SetMatchTimer, isBind);
        // 6
        ActionAutoSetter.Setting(ref _ClientMng._GameStart, GameStart_SetMode_GameType, isBind);
        // 8
        ActionAutoSetter.Setting(ref _UserNameMng._SendDataToServer, _NetworkMng.SendDataToServer, isBind);
        // 16
        ActionAutoSetter.Setting(ref _ClientMng._Opponent._SetEnemyName, _UIMng.SetEnemyUserName, isBind);
        // 24: before the root's own row 25, so the request goes out before the match type is taken
        ActionAutoSetter.Setting(ref _UIMng._MatchStart, _MatchMng.MatchStart, isBind);
        // 28
        ActionAutoSetter.Setting(ref _UIMng._MatchCancel, _MatchMng.MatchCancel, isBind);
        // 32
        ActionAutoSetter.Setting(ref _UIMng._UserNameChanged, _UserNameMng.SetUserName, isBind);
        // a pairing that crossed a cancel is refused
        _ClientMng._CanStartLiveMatch = isBind ? () => _MatchMng.IsWaitingForMatch() || _RoomMng.IsWaiting || IsMatchBound : null;
        ActionAutoSetter.Setting(ref _ClientMng._RefuseLiveMatch, _NetworkMng.LeaveAndReconnect, isBind);
        // the error popup's retry button
        ActionAutoSetter.Setting(ref _UIMng._RetryConnect, _NetworkMng.RetryConnect, isBind);
        // the ladder: introduce the player on every connect, its standing and board to the interface
        ActionAutoSetter.Setting(ref _LadderMng._SendDataToServer, _NetworkMng.SendDataToServer, isBind);
        ActionAutoSetter.Setting(ref _LadderMng._UserName, _UserNameMng.GetUserName, isBind);
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectionOpened, _LadderMng.SayHello, isBind);
        ActionAutoSetter.Setting(ref _ClientMng._Rated, _LadderMng.OnRated, isBind);
        ActionAutoSetter.Setting(ref _ClientMng._RankList, _LadderMng.OnRankList, isBind);
        ActionAutoSetter.Setting(ref _LadderMng._StandingChanged, _UIMng.SetLadderStanding, isBind);
        ActionAutoSetter.Setting(ref _LadderMng._RanksArrived, _UIMng.SetRanks, isBind);
        ActionAutoSetter.Setting(ref _UIMng._AskRanks, _LadderMng.AskRanks, isBind);
        // a request made with no open connection connects and goes out once it opens, within the same wait
        _MatchMng._IsConnectionOpen = isBind ? () => _NetworkMng._Connected && _NetworkMng.IsConnectionOpen : null;
        ActionAutoSetter.Setting(ref _MatchMng._ConnectForRequest, _NetworkMng.ConnectForRequest, isBind);
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectionOpened, _MatchMng.OnConnectionOpened, isBind);
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectionLost, _MatchMng.OnConnectionLost, isBind);
        ActionAutoSetter.Setting(ref _MatchMng._RequestConnectingUpdate, _UIMng.SetMatchConnecting, isBind);
        // a lobby the server closed reconnects at the next request; keep-alives only while a live match is in play
        _NetworkMng._KeepsConnection = isBind ? () => IsMatchBound || _MatchMng._IsMatching || _RoomMng.IsWaiting : null;
        _NetworkMng._InLiveMatch = isBind ? () => IsMatchBound && !_BoundMirror : null;
        RoomRows(isBind);
    }
}
