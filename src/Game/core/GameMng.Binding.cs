using static BrickDuel.Game.ActionAutoSetter;

namespace BrickDuel.Game;

/// <summary>
/// The base binding: one table, made once at start-up. Handlers of one event run in the order their rows are
/// added, so the order here is behaviour. Rows 1 to 52 come in the table's own order; the rows of later features
/// follow, each placed where its event's handlers need it (a comment says so where it matters).
/// </summary>
public sealed partial class GameMng
{
    /// <summary>Adds (true) or removes (false) every row of the base binding.</summary>
    public void BaseBinding(bool b)
    {
        var writer = _PlayDataWriterMng;
        var reader = _PlayDataReaderMng;
        var live = _ClientMng._Opponent;
        var replay = reader._Opponent;

        Setting(ref _NetworkMng._ConnectedStateUpdate, _UIMng.SetNetworkErrorPopup, b);            // 1
        Setting(ref _NetworkMng.GetData, _ClientMng.ReadDataFromServer, b);                         // 2
        Setting(ref _MatchMng._SendDataToServer, _NetworkMng.SendDataToServer, b);                  // 3
        Setting(ref _MatchMng._MirrorModePlay, SetMirrorPlayMode, b);                               // 4
        Setting(ref _MatchMng._MatchTimerUpdate, _UIMng.SetMatchTimer, b);                          // 5
        Setting(ref _ClientMng._GameStart, GameStart_SetMode_GameType, b);                          // 6
        // first on the game start, so the record is reset before anything writes to it
        Setting(ref _GameStart, writer.OnGameStarted, b);                                           // 7
        Setting(ref _UserNameMng._SendDataToServer, _NetworkMng.SendDataToServer, b);               // 8
        Setting(ref _UserNameMng._WritePlayData, writer.WritePlayData, b);                          // 9
        Setting(ref _AdsMng._AddGold, _GoldMng.AddGold, b);                                         // 10
        Setting(ref _GoldMng._UpdateGoldAndSuperBallText, _UIMng.SetGoldAndSuperBallText, b);       // 11
        // the advertisement service hears of a reward before the popup shows it
        Setting(ref _GoldMng._GetGameReward, _AdsMng.SetEndedGameRewardGold, b);                    // 12
        Setting(ref _GoldMng._GetGameReward, _UIMng.OnRewardPopup, b);                              // 13
        Setting(ref _GoldMng._GetSuperBall, _UIMng.GetSuperBall, b);                                // 14
        Setting(ref _GoldMng._IsMvp, _UIMng.IsMVP, b);                                              // 15
        // the opponent's board, from both channels: the dispatcher's (16 to 19) and the replay's (20 to 23)
        Setting(ref live._SetEnemyName, _UIMng.SetEnemyUserName, b);                                // 16
        Setting(ref live._MakeBlock_Enemy, _BrickMng.OnMakeBrickLine_Enemy, b);                     // 17
        Setting(ref live._FirstBallLanding_Enemy, _BallMng.OnSetFirstLandingPos_Enemy, b);          // 18
        Setting(ref live._ShootBall_Enemy, _BallMng.Shoot_Enemy, b);                                // 19
        Setting(ref replay._SetEnemyName, _UIMng.SetEnemyUserName, b);                              // 20
        Setting(ref replay._MakeBlock_Enemy, _BrickMng.OnMakeBrickLine_Enemy, b);                   // 21
        Setting(ref replay._FirstBallLanding_Enemy, _BallMng.OnSetFirstLandingPos_Enemy, b);        // 22
        Setting(ref replay._ShootBall_Enemy, _BallMng.Shoot_RecordEnemy, b);                        // 23
        // the request goes out before the root takes the match type
        Setting(ref _UIMng._MatchStart, _MatchMng.MatchStart, b);                                   // 24
        Setting(ref _UIMng._MatchStart, MatchStart, b);                                             // 25
        Setting(ref _UIMng._MatchStart, _BrickMng.OnChangedGameType, b);                            // 26
        Setting(ref _UIMng._MatchStart, _BallMng.OnChangedGameType, b);                             // 27
        Setting(ref _UIMng._MatchCancel, _MatchMng.MatchCancel, b);                                 // 28
        Setting(ref _UIMng._ClickedGoLobbyButton, _AdsMng.ShowRewardedVideo, b);                    // 29
        // a room's result card is left before the board is cleared
        Setting(ref _UIMng._GoLobby, _RoomMng.LeaveResult, b);
        Setting(ref _UIMng._GoLobby, _BrickMng.OnGoLobby, b);                                       // 30
        Setting(ref _UIMng._GoLobby, _BallMng.OnGoLobby, b);                                        // 31
        Setting(ref _UIMng._UserNameChanged, _UserNameMng.SetUserName, b);                          // 32
        Setting(ref _UIMng._WatchCollectionTabAds, _AdsMng.WatchCollectionTabAds, b);              // 33
        Setting(ref _UIMng._WatchResultGoldMultipleAds, _AdsMng.WatchResultGoldMultipleAds, b);    // 34
        Setting(ref _BallRaycast._GetFirstBallShootPos, _BallMng.GetFirstShootBallPos, b);          // 35
        Setting(ref _TouchMng._TouchStarted, _BallRaycast.OnTouchStarted, b);                       // 36
        Setting(ref _TouchMng._TouchDragging, _BallRaycast.OnUpdateRaycast, b);                     // 37
        Setting(ref _TouchMng._TouchDragUp, _BallMng.Shoot, b);                                     // 38
        Setting(ref _TouchMng._TouchDragUp, _BallRaycast.OnEndRaycast, b);                          // 39
        Setting(ref _TouchMng._TouchDragUp, _UIMng.SetOffUIAtBallMove, b);                          // 40
        Setting(ref _TouchMng._GetBallLandingPos, _BallMng.GetFirstShootBallPos, b);                // 41
        Setting(ref _BallMng._SetCanShootBallCount, _UIMng.SetHaveBallCount, b);                    // 42
        Setting(ref _BrickMng._BallCountAdd, _BallMng.Item_GetAddingBallCount, b);                  // 43
        // step 17 appends the line generator's own handler after these two
        Setting(ref _BrickMng._Item_GetDoubleShoot, _BallMng.Item_GetDoubleShoot, b);               // 44
        Setting(ref _BrickMng._Item_GetDoubleShoot, _BallRaycast.OnGetDoubleShoot, b);              // 45
        Setting(ref _UIMng._MatchStart, writer.OnGameTypeChange, b);                                // 46
        Setting(ref _UIMng._MatchStart, reader.OnGameTypeChange, b);                                // 47
        // the brick manager copies its writer and sender at step 17, which follows this binding
        Setting(ref _BallMng._WritePlayData, writer.WritePlayData, b);                              // 48
        Setting(ref _BrickMng._WritePlayData, writer.WritePlayData, b);                             // 49
        Setting(ref _BallMng._SendDataToServer, _NetworkMng.SendDataToServer, b);                   // 50
        Setting(ref _BrickMng._SendDataToServer, _NetworkMng.SendDataToServer, b);                  // 51
        Setting(ref reader._Log, _UIMng.LogOutput, b);                                              // 52

        // a pairing that crossed a cancel is refused
        _ClientMng._CanStartLiveMatch = b ? () => _MatchMng.IsWaitingForMatch() || _RoomMng.IsWaiting || IsMatchBound : null;
        Setting(ref _ClientMng._RefuseLiveMatch, _NetworkMng.LeaveAndReconnect, b);
        // the error popup's retry button
        Setting(ref _UIMng._RetryConnect, _NetworkMng.RetryConnect, b);
        // the ladder: introduce the player on every connect (before a waiting request goes out), its standing and board to the interface
        Setting(ref _LadderMng._SendDataToServer, _NetworkMng.SendDataToServer, b);
        Setting(ref _LadderMng._UserName, _UserNameMng.GetUserName, b);
        Setting(ref _NetworkMng._ConnectionOpened, _LadderMng.SayHello, b);
        Setting(ref _ClientMng._Rated, _LadderMng.OnRated, b);
        Setting(ref _ClientMng._RankList, _LadderMng.OnRankList, b);
        Setting(ref _LadderMng._StandingChanged, _UIMng.SetLadderStanding, b);
        Setting(ref _LadderMng._RanksArrived, _UIMng.SetRanks, b);
        Setting(ref _UIMng._AskRanks, _LadderMng.AskRanks, b);
        // a request made with no open connection connects and goes out once it opens, within the same wait
        _MatchMng._IsConnectionOpen = b ? () => _NetworkMng._Connected && _NetworkMng.IsConnectionOpen : null;
        Setting(ref _MatchMng._ConnectForRequest, _NetworkMng.ConnectForRequest, b);
        Setting(ref _NetworkMng._ConnectionOpened, _MatchMng.OnConnectionOpened, b);
        Setting(ref _NetworkMng._ConnectionLost, _MatchMng.OnConnectionLost, b);
        Setting(ref _MatchMng._RequestConnectingUpdate, _UIMng.SetMatchConnecting, b);
        // a lobby the server closed reconnects at the next request; keep-alives only while a live match is in play
        _NetworkMng._KeepsConnection = b ? () => IsMatchBound || _MatchMng._IsMatching || _RoomMng.IsWaiting : null;
        _NetworkMng._InLiveMatch = b ? () => IsMatchBound && !_BoundMirror : null;
        // private rooms and rematches (their leave on the result card is above, ahead of row 30)
        _RoomMng._SendDataToServer = b ? _NetworkMng.SendDataToServer : null;
        _RoomMng._IsConnected = b ? () => _NetworkMng._Connected && _NetworkMng.IsConnectionOpen : null;
        _ClientMng._RoomLine = b ? _RoomMng.ReadLine : null;
        Setting(ref _ClientMng._LiveInit, RoomMatchStarting, b);
        // after the root's start (row 6): the pairing was taken as the one awaited, nothing is awaited now
        Setting(ref _ClientMng._GameStart, _RoomMng.MatchFormed, b);
        Setting(ref _NetworkMng._ConnectionChanged, _RoomMng.OnConnected, b);
        Setting(ref _NetworkMng._ConnectionChanged, RoomFromOptions, b);
        _UIMng._RoomStatus = b ? () => _RoomMng.Status : null;
        _UIMng._RematchStatus = b ? () => _RoomMng.Rematch : null;
        Setting(ref _UIMng._CreateRoom, _RoomMng.CreateRoom, b);
        Setting(ref _UIMng._JoinRoom, _RoomMng.JoinRoom, b);
        Setting(ref _UIMng._CancelRoom, _RoomMng.CancelRoom, b);
        Setting(ref _UIMng._ClearRoomError, _RoomMng.ClearError, b);
        Setting(ref _UIMng._PressRematch, _RoomMng.PressRematch, b);
        Setting(ref _UIMng._ResultCardShown, _RoomMng.OfferRematch, b);
        // back in the lobby the counters show what another window on the same store paid meanwhile
        Setting(ref _UIMng._GoLobby, _GoldMng.Refresh, b);
        // the reward card's video button, and the lobby's review button
        Setting(ref _UIMng._ShowRewardedVideo, _AdsMng.ShowRewardedVideo, b);
        Setting(ref _UIMng._ReviewRequested, ShowReviewPopup, b);
        // the versus paddles, shown by the mode at its start, leave with the board
        Setting(ref _UIMng._GoLobby, HideVersusPaddles, b);
    }

    private void HideVersusPaddles()
    {
        _VersusGameData._MyPaddleObject?.SetActive(false);
        _VersusGameData._EnemyPaddleObject?.SetActive(false);
    }
}
