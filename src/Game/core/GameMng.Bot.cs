using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The bot that plays for the player (host flag), wired like any other manager.</summary>
public sealed partial class GameMng
{
    public BotPlayer? _BotPlayer;

    /// <summary>Starts a bot that plays matches of this type; it stops the game once the given number is paid (0 = never).</summary>
    public BotPlayer StartBot(string matchType, int seed, int matchesToPlay)
    {
        if (_BotPlayer != null) return _BotPlayer;
        var bot = GameObject.AddComponent<BotPlayer>();
        bot.Init(matchType, seed, matchesToPlay, _BallDatas._MinHorizontalAngle);
        bot._IsInLobby = () => !IsMatchBound && !_MatchMng._IsMatching && !_RoomMng.IsWaiting && !_UIMng._IsGameStarted;
        bot._PressMatchButton = PressMatchButton;
        if (Context.Options.Room is { } room)
        {
            // a room instead of the match button: opened (or joined) again after each match it was not rematched
            bool spentSaid = false;
            bot._PressMatchButton = type =>
            {
                // a joined room is gone once its match was played, and the host's next room has a new code:
                // joining the old one again only spends the join allowance
                if (room != "create" && bot.MatchesEnded > 0)
                {
                    if (!spentSaid) Log.Info($"bot: room {room} was played and not rematched; no other code to join");
                    spentSaid = true;
                    return;
                }
                _UIMng.SetRoomPopup(true);
                PressRoom(room, type);
            };
            bot._RoomPressPause = true;
        }
        if (Context.Options.Rematch) bot._Rematch = BotRematch;
        bot._CanShoot = () => _TouchMng.IsInputOpen;
        bot._Shoot = _TouchMng.MouseUp;
        // what an aimed shot looks at: its own bricks and where the volley leaves from
        bot._OwnBricks = () => _BrickMng._UsingBricks.Select(b => new System.Numerics.Vector2(b.GameObject.LocalPosition.X, b.GameObject.LocalPosition.Y)).ToList();
        bot._LaunchPos = _BallMng.GetFirstShootBallPos;
        bot._CanGoLobby = () => _UIMng.CanGoLobby;
        bot._PressGoLobby = _UIMng.GoLobby;
        bot._Quit = () => Context.Engine?.Quit();
        ActionAutoSetter.Setting(ref _UIMng._MatchStart, bot.OnMatchType, true);
        // after the advertisement service and the popup have heard of the reward
        ActionAutoSetter.Setting(ref _GoldMng._GetGameReward, bot.OnRewardPaid, true);
        // a bot watches no error popup
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectedStateUpdate, _UIMng.SetNetworkErrorPopup, false);
        _BotPlayer = bot;
        Log.Info($"bot: plays {matchType} with seed {seed}" + (matchesToPlay > 0 ? $" for {matchesToPlay} matches" : ""));
        return bot;
    }

    /// <summary>On the result card: presses Rematch while it is offered; true while it is pressed and not yet answered.</summary>
    private bool BotRematch()
    {
        var r = _RoomMng.Rematch;
        if (!r.Offered || r.Off.Length > 0) return false;
        if (!r.Pressed)
        {
            Log.Info("bot: presses Rematch");
            _RoomMng.PressRematch();
        }
        return true;
    }

    /// <summary>The lobby's match button.</summary>
    private void PressMatchButton(string matchType) => _UIMng.MatchStart(matchType);

    private void StartBotFromOptions()
    {
        var o = Context.Options;
        if (o.Bot == null) return;
        if (!IsTutorialScene) { StartBot(o.Bot, o.BotSeed, o.BotMatches); return; }
        // the tutorial plays its own match and leaves for the lobby, where the bot's own matches begin;
        // it neither presses the match button here nor counts this match
        var bot = StartBot(o.Bot, o.BotSeed, 0);
        bot._IsInLobby = () => false;
    }

    /// <summary>The bot hears each result the moment its match ends.</summary>
    private void BindBotToMode(GameTypeMng mode)
    {
        if (_BotPlayer != null) mode._GameEnded_RightAway += _BotPlayer.OnMatchEnded;
    }
}
