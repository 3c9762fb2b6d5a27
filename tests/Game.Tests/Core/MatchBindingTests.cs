/*
 * Pins down which handlers a match attaches to the long-lived managers' delegates, in what order,
 * and that the end of the match takes exactly those away. Each test starts a fresh HeadlessGame,
 * runs two frames and drives matches through its GameMng root. Names turns a delegate's invocation
 * list into readable strings, and Shared collects these lists so that the state before, during and
 * after a match can be compared. An ordinary match takes two calls, MatchStart with a type and
 * then SetMirrorPlayMode or GameStart_SetMode_GameType, and ends when the mode's _GameEnded_Delay
 * is raised.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class MatchBindingTests
{
    /// <summary>
    /// A delegate whose last handler was removed is null, so null counts as 0.
    /// </summary>
    private static int HandlerCount(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// With no live start, 720 frames are enough for the wait to fall back to a mirror match, as
    /// the mid-match test below relies on. Here the live start comes first, so the same 720 frames
    /// must raise no fallback.
    /// </summary>
    [Fact]
    public void ALiveStartEndsTheWaitSoNoMirrorMatchFollows()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        root._UIMng._MatchStart!.Invoke(GameTypeName._Versus);
        Assert.True(root._MatchMng._IsMatching);
        root.GameStart_SetMode_GameType();   // what the server's init line does
        Assert.False(root._MatchMng._IsMatching);
        int mirrors = 0;
        root._MatchMng._MirrorModePlay += () => mirrors++;
        game.Frames(60 * 12);
        Assert.Equal(0, mirrors);
        Assert.False(root._IsMirrorMode);
    }

    /// <summary>"Receiver.Method" per handler, in list order.</summary>
    private static string[] Names(Delegate? d) =>
        d?.GetInvocationList().Select(h => $"{h.Target?.GetType().Name}.{h.Method.Name}").ToArray() ?? Array.Empty<string>();

    /// <summary>The shared events of the long-lived managers, with their handlers by name.</summary>
    private static Dictionary<string, string[]> Shared(GameMng r) => new()
    {
        ["GameMng._GameStart"] = Names(r._GameStart),
        ["UIMng._MatchStart"] = Names(r._UIMng._MatchStart),
        ["TouchMng._TouchDragUp"] = Names(r._TouchMng._TouchDragUp),
        ["BrickMng._Item_GetDoubleShoot"] = Names(r._BrickMng._Item_GetDoubleShoot),
        ["BrickMng._SpecialBrickHit"] = Names(r._BrickMng._SpecialBrickHit),
        ["BrickMng._BrickArriveAtDeadLine"] = Names(r._BrickMng._BrickArriveAtDeadLine),
        ["BallMng._AllBallRanding"] = Names(r._BallMng._AllBallRanding),
        ["BallMng._AllBallRanding_Enemy"] = Names(r._BallMng._AllBallRanding_Enemy),
        ["BallMng._HitEnemyPaddle"] = Names(r._BallMng._HitEnemyPaddle),
        ["ClientMng._FirstAttack"] = Names(r._ClientMng._Opponent._FirstAttack),
        ["ClientMng._Receive_GameEnded"] = Names(r._ClientMng._Opponent._Receive_GameEnded),
        ["ClientMng._EnemyPauseGame"] = Names(r._ClientMng._Opponent._EnemyPauseGame),
        ["PlayDataReaderMng._GameStart"] = Names(r._PlayDataReaderMng._Opponent._FirstAttack),
        ["PlayDataReaderMng._MyPaddleHPSync"] = Names(r._PlayDataReaderMng._Opponent._MyPaddleHPSync),
        ["GoldMng._GetGameReward"] = Names(r._GoldMng._GetGameReward),
    };

    /// <summary>
    /// Heads the expected list in all four rows, ahead of the mode's own handler.
    /// </summary>
    private static readonly string[] BaseGameStart = { "PlayDataWriterMng.OnGameStarted" };

    /// <summary>
    /// Comes right after the mode's own handler in all four rows. The lists are compared as
    /// sequences, so a change in binding order fails the test even if the same handlers are bound.
    /// </summary>
    private static readonly string[] SharedStart =
    {
        "UIMng.OnGameStarted", "TouchMng.OnGameStarted", "BallMng.OnGameStarted", "BrickMng.OnGameStarted",
        "MatchMng.OnGameStarted", "BallRaycast.OnGameStarted",
    };

    /// <summary>
    /// Type, mirror or not, and the full _GameStart list expected during the match. A live versus
    /// match has 1 + 1 + 6 + 1 = 9 handlers and ends with SendUserName; a mirror one has 10, ending
    /// with WriteUserName and then the replay reader's start.
    /// </summary>
    public static TheoryData<string, bool, string[]> GameStartRows => new()
    {
        { "pve", true, BaseGameStart.Append("PVEGameMng.OnGameStarted").Concat(SharedStart).Append("UserNameMng.WriteUserName").Append("PlayDataReaderMng.OnGameStarted").ToArray() },
        { "pve", false, BaseGameStart.Append("PVEGameMng.OnGameStarted").Concat(SharedStart).Append("UserNameMng.SendUserName").ToArray() },
        { "pvp", true, BaseGameStart.Append("PVPGameMng.OnGameStarted").Concat(SharedStart).Append("UserNameMng.WriteUserName").Append("PlayDataReaderMng.OnGameStarted").ToArray() },
        { "pvp", false, BaseGameStart.Append("PVPGameMng.OnGameStarted").Concat(SharedStart).Append("UserNameMng.SendUserName").ToArray() },
    };

    [Theory]
    [MemberData(nameof(GameStartRows))]
    public void EachBindingPutsItsRowsInOrderAndTakesExactlyThemAwayAgain(string type, bool mirror, string[] gameStart)
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var before = Shared(root);

        // The second match runs on the same game, so a handler left over from the first would
        // appear twice in its lists.
        for (int match = 0; match < 2; match++)
        {
            root.MatchStart(type);
            // This second step picks the opponent: the replay reader for a mirror match, the live
            // dispatcher otherwise. The expectations below branch on the same flag.
            if (mirror) root.SetMirrorPlayMode(); else root.GameStart_SetMode_GameType();
            var during = Shared(root);
            // Held in a local because the mode is inspected again after the match has ended.
            var mode = root.ModeManager!;
            string m = mode.GetType().Name;

            Assert.Equal(gameStart, during["GameMng._GameStart"]);
            Assert.Equal(new[] { "BallMng.Shoot", "BallRaycast.OnEndRaycast", "UIMng.SetOffUIAtBallMove", $"{m}.NowTurnStarted" }, during["TouchMng._TouchDragUp"]);
            // the line generator's own handler stays last, after the base rows
            Assert.Equal(new[] { "BallMng.Item_GetDoubleShoot", "BallRaycast.OnGetDoubleShoot", "BrickGenerator.OnBreakDoubleShootBrick" }, during["BrickMng._Item_GetDoubleShoot"]);
            Assert.Equal(new[] { $"{m}.OnEndBallMove" }, during["BallMng._AllBallRanding"]);
            // the replayed balls' landing is the replayed opponent's volley end
            Assert.Equal(mirror ? new[] { "PlayDataReaderMng.OpponentVolleyLanded" } : Array.Empty<string>(), during["BallMng._AllBallRanding_Enemy"]);
            // Read directly from the opponent channel in use, because Shared has no entry for this
            // event.
            Assert.Equal(new[] { $"{m}.OnEndBallMove_Enemy" }, Names((mirror ? root._PlayDataReaderMng._Opponent : root._ClientMng._Opponent)._EndBallMove_Enemy));
            // The first attack is heard from one source only: the dispatcher's list is empty in a
            // mirror match, and the replay reader's is empty in a live one.
            Assert.Equal(mirror ? Array.Empty<string>() : new[] { $"{m}.TheFirstAttack" }, during["ClientMng._FirstAttack"]);
            Assert.Equal(mirror ? new[] { $"{m}.TheFirstAttack" } : Array.Empty<string>(), during["PlayDataReaderMng._GameStart"]);
            Assert.Equal(mirror ? Array.Empty<string>() : new[] { $"{m}.Receive_GameEnded" }, during["ClientMng._Receive_GameEnded"]);
            Assert.Equal(mirror ? Array.Empty<string>() : new[] { $"{m}.EnemyPauseGame" }, during["ClientMng._EnemyPauseGame"]);
            bool coop = type == GameTypeName._Co_oP;
            // Boss hits and bricks at the dead line matter to co-op only, paddle hits to versus
            // only; the other mode must leave those events without a handler.
            Assert.Equal(coop ? new[] { "PVEGameMng.BossBrickHit" } : Array.Empty<string>(), during["BrickMng._SpecialBrickHit"]);
            Assert.Equal(coop ? new[] { "PVEGameMng.BrickArriveAtDeadLine" } : Array.Empty<string>(), during["BrickMng._BrickArriveAtDeadLine"]);
            Assert.Equal(coop ? Array.Empty<string>() : new[] { "PVPGameMng.EnemyPaddleHit" }, during["BallMng._HitEnemyPaddle"]);
            // Needs both versus and a replay, so just one of the four rows expects a handler here.
            Assert.Equal(!coop && mirror ? new[] { "PVPGameMng.Receive_MyPaddleHPSync" } : Array.Empty<string>(), during["PlayDataReaderMng._MyPaddleHPSync"]);
            Assert.Equal(before["UIMng._MatchStart"], during["UIMng._MatchStart"]);
            // The expected names are filtered by what was bound before the match, so a receiver
            // that is absent in this setup is not demanded. The match itself must add nothing
            // here.
            Assert.Equal(new[] { "AdsMng.SetEndedGameRewardGold", "UIMng.OnRewardPopup" }.Where(n => before["GoldMng._GetGameReward"].Contains(n)), during["GoldMng._GetGameReward"]);

            // mode events: the delayed end runs the result screen, the wallet, then the root
            var delayed = Names(mode._GameEnded_Delay);
            Assert.Equal(coop ? new[] { "UIMng.OnGameEnded_PVE", "GoldMng.GameEnded_Co_oP", "GameMng.GameEnded" }
                              : new[] { "UIMng.OnGameEnded_PVP", "GoldMng.GameEnded_Versus", "GameMng.GameEnded" }, delayed);
            // A live match has one sender to the server; a mirror match has none.
            Assert.Equal(mirror ? 0 : 1, Names(mode._SendDataToServer).Length);

            // the end, raised the way the mode raises it
            mode._GameEnded_Delay!("lose", false);
            // GameMng.GameEnded is the last handler of the delayed end checked above, so the match
            // is already unbound when the raise returns.
            Assert.False(root.IsMatchBound);
            Assert.True(mode.IsDestroyed);
            var after = Shared(root);
            // SequenceEqual also compares order, so the handlers from before the match must be
            // back in their old places, not merely present.
            foreach (var (evt, handlers) in before) Assert.True(handlers.SequenceEqual(after[evt]), $"{evt} after match {match + 1}: {string.Join(", ", after[evt])}");
        }
    }

    [Fact]
    public void AMatchStartMidMatchChangesNothingAndTheEndUnbindsWhatWasBound()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var before = Shared(root);
        var sent = new List<string>();
        // Records the outgoing matchmaking lines so that the test can tell whether a start asked
        // the server for a match.
        root._MatchMng._SendDataToServer = sent.Add;

        root._UIMng._MatchStart!(GameTypeName._Co_oP);
        Assert.True(game.RunUntil(() => root.IsMatchBound, 60 * 12));   // the mirror fallback
        Assert.True(root._IsMirrorMode);
        // Drops whatever the first start sent, so the check below sees only lines caused by the
        // mid-match one.
        sent.Clear();

        root._UIMng._MatchStart!(GameTypeName._Versus);                 // mid-match
        Assert.Equal(GameTypeName._Co_oP, root._NowMatchType);
        Assert.True(root._IsMirrorMode);
        Assert.DoesNotContain(sent, l => l.EndsWith(NetworkLines.MatchSuffix));
        root.GameStart_SetMode_GameType();                               // a late server start on top
        // The late start is refused with a log line, and the running match keeps its bindings.
        Assert.Contains("GameStart ignored: a match is already in play", game.LogLines);

        // The co-op match must be unbound by its own rows although versus was requested in
        // between. Had that request changed the type, the end would look for the wrong handlers.
        root.ModeManager!._GameEnded_Delay!("win", false);
        var after = Shared(root);
        foreach (var (evt, handlers) in before) Assert.True(handlers.SequenceEqual(after[evt]), $"{evt}: {string.Join(", ", after[evt])}");
    }

    /// <summary>
    /// The end callback given to TutorialGameStart has to run before the handlers that the match
    /// binds, and the tutorial must leave matchmaking without a sender.
    /// </summary>
    [Fact]
    public void TheTutorialsEndHandlerRunsFirstAndMatchmakingSendsNothing()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var order = new List<string>();
        root.TutorialGameStart((r, mvp) => order.Add("tutorial " + r));
        var pvp = Assert.IsType<PVPGameMng>(root.ModeManager);
        Assert.True(pvp.IsTutorial);
        Assert.True(root._IsMirrorMode);
        Assert.Null(root._MatchMng._SendDataToServer);
        // Added after binding, so it sits behind GameMng.GameEnded. A raise walks the list as it
        // was when it began, so this handler still runs although the root unbinds the match during
        // that raise.
        pvp._GameEnded_Delay += (r, mvp) => order.Add("after the root");
        pvp._GameEnded_Delay!("lose", false);
        // the tutorial hears it before the result screen; the raise finishes after the root unbound the match
        Assert.Equal(new[] { "tutorial lose", "after the root" }, order);
        Assert.False(root.IsMatchBound);
    }

    [Fact]
    public void AnUnknownMatchTypeBindsNothing()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        // The baseline is a count taken from the running game rather than zero, since managers may
        // already listen outside a match.
        int before = HandlerCount(root._GameStart);
        root.MatchStart("solo");
        // Without a known type there is no mode to bind, so this start must leave the root unbound
        // and add no handler.
        root.GameStart_SetMode_GameType();
        Assert.False(root.IsMatchBound);
        Assert.Equal(before, HandlerCount(root._GameStart));
        root.GameEnded("lose", false);   // unbinding it does nothing either
        Assert.Equal(before, HandlerCount(root._GameStart));
    }
}
