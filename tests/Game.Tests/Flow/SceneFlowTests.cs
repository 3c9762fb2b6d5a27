using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Flow;

/// <summary>Logo → tutorial on a first launch, logo → lobby once it is cleared, and back through the reset.</summary>
public class SceneFlowTests
{
    private const int FramesPerSecond = 60;

    private static string SceneOf(HeadlessGame g) => g.Engine.ActiveScene!.Name;

    /// <summary>
    /// Null leaves the key out altogether, as on a first launch, while 0 writes it, as the reset
    /// does; the tests need the two states apart even though both route to the tutorial.
    /// </summary>
    private static MemoryStore Store(int? tutorialClear)
    {
        var s = new MemoryStore();
        if (tutorialClear is int v) s.SetInt(PrefsKey._TutorialClear, v);
        return s;
    }

    /// <summary>The logo stays for its wait, then routes by the stored flag.</summary>
    [Theory]
    [InlineData(null, SceneNames.Tutorial, "tutorial")]
    [InlineData(0, SceneNames.Tutorial, "tutorial")]
    [InlineData(1, SceneNames.Main, "lobby")]
    public void TheLogoWaitsItsTimeThenRoutesByTheTutorialFlag(int? stored, string expected, string logLine)
    {
        using var game = new HeadlessGame(SceneNames.Logo, store: Store(stored));
        // Stops six frames short of the wait, and the 12 frames allowed below then reach six past
        // it. For a wait of 2 s that would be 114 frames on the logo and a route by frame 126, so
        // routing too early fails as well as routing too late.
        game.Frames((int)(LogoMng.ShowSeconds * FramesPerSecond) - 6);
        Assert.Equal(SceneNames.Logo, SceneOf(game));
        Assert.DoesNotContain(logLine, game.LogLines);

        Assert.True(game.RunUntil(() => SceneOf(game) != SceneNames.Logo, 12), "the logo did not route within its wait");
        Assert.Equal(expected, SceneOf(game));
        Assert.Contains(logLine, game.LogLines);
    }

    [Fact]
    public void TheTutorialSceneStartsAVersusMirrorMatchOnItsRecordAndSendsNoMatchRequest()
    {
        using var game = new HeadlessGame(SceneNames.Tutorial, store: Store(null));
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));

        Assert.True(root._IsTutorial);
        Assert.True(root._IsMirrorMode);
        Assert.Equal(GameTypeName._Versus, root._NowMatchType);
        Assert.True(Assert.IsType<PVPGameMng>(root.ModeManager).IsTutorial);
        Assert.Equal("pvpPlayData0", root._PlayDataReaderMng.ChosenRecord);
        Assert.Null(root._MatchMng._SendDataToServer);
        Assert.False(root._MatchMng._IsMatching);
        // nothing is cleared by merely starting it
        Assert.Equal(0, game.Prefs.GetInt(PrefsKey._TutorialClear, 0));
    }

    /// <summary>There is no failing the tutorial; leaving its result goes to the main scene's lobby.</summary>
    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("draw")]
    public void AnyEndOfTheTutorialStoresTheFlagAndLeavingGoesToTheLobby(string result)
    {
        var store = Store(null);
        using var game = new HeadlessGame(SceneNames.Tutorial, store: store);
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));

        // Invokes the end-of-match delegate directly, so each result can be tested without playing
        // a match. The flag, the log line and the unbinding are checked with no frame in between:
        // they must be done when the call returns, while the scene is still the tutorial.
        root.ModeManager!._GameEnded_Delay!(result, false);
        Assert.Equal(1, store.GetInt(PrefsKey._TutorialClear, 0));
        Assert.Contains("TutorialClearSave", game.LogLines);
        Assert.False(root.IsMatchBound);
        Assert.Equal(SceneNames.Tutorial, SceneOf(game));

        root._UIMng.BeforeGoLobby(true);   // the reward card's way out, after its video
        // The scene change is checked after one frame, not straight after the call.
        game.Frames(1);
        Assert.Equal(SceneNames.Main, SceneOf(game));
        Assert.False(game.Find<GameMng>().IsTutorialScene);
    }

    [Fact]
    public void TheResetStoresZeroAndTheLogoRoutesToTheTutorialAgain()
    {
        var store = Store(1);
        using var game = new HeadlessGame(SceneNames.Main, store: store);
        game.Frames(2);
        game.Find<UIMng>().Temp_TutorialReset();
        // The fallback is 1, so a key that was merely deleted would fail here; the reset has to
        // write a real 0.
        Assert.Equal(0, store.GetInt(PrefsKey._TutorialClear, 1));
        game.Frames(1);
        Assert.Equal(SceneNames.Logo, SceneOf(game));
        Assert.True(game.RunUntil(() => SceneOf(game) != SceneNames.Logo, (int)(LogoMng.ShowSeconds * FramesPerSecond) + 6));
        Assert.Equal(SceneNames.Tutorial, SceneOf(game));
    }

    /// <summary>
    /// The guide's text follows the touch state, so each step changes that state and runs one frame
    /// before reading the hint.
    /// </summary>
    [Fact]
    public void TheGuideWalksThroughDragLetGoAndHitThenLeavesThePlayerAlone()
    {
        using var game = new HeadlessGame(SceneNames.Tutorial, store: Store(null));
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));
        var hint = root._TutorialHint!;
        Assert.False(hint.IsShown);   // the attack banner and the intro come first
        Assert.True(hint.IsIntroShown);

        // Up to 1,800 frames, 30 s at 60 a second, for the banner and intro to pass and input to
        // open.
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen, 60 * 30));
        game.Frames(1);
        Assert.False(hint.IsIntroShown);
        Assert.Equal(TutorialHint.Hints[0], hint.ShownText);
        root._TouchMng._MouseDown = true;   // a drag under way
        game.Frames(1);
        Assert.Equal(TutorialHint.Hints[1], hint.ShownText);
        root._TouchMng._MouseDown = false;
        // MouseUp takes the shot's angle and stands for letting go; 80 is slightly off straight
        // up, which is 90.
        root._TouchMng.MouseUp(80f);
        game.Frames(1);
        // while the ball flies, and for the second shot: what the balls are for
        Assert.Equal(TutorialHint.Hints[2], hint.ShownText);

        // Input opens again for the second shot, unless the match ends first; in that case there
        // is no further hint to check and the test stops.
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen || !root.IsMatchBound, 60 * 60));
        if (!root.IsMatchBound) return;
        game.Frames(1);
        Assert.Equal(TutorialHint.Hints[2], hint.ShownText);
        root._TouchMng.MouseUp(100f);
        game.Frames(1);
        Assert.False(hint.IsShown);
        // then the player is on their own
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen || !root.IsMatchBound, 60 * 60));
        game.Frames(1);
        Assert.False(hint.IsShown);
    }

    [Fact]
    public void AFirstShotFiredByTheShotTimeLeavesTheGuideAtItsFirstSteps()
    {
        using var game = new HeadlessGame(SceneNames.Tutorial, store: Store(null));
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));
        var hint = root._TutorialHint!;
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen, 60 * 30));
        // the player does nothing: the shot time runs out and fires
        Assert.True(game.RunUntil(() => !root._TouchMng.IsInputOpen, 60 * 60));
        Assert.False(root._TouchMng.LastShotByPlayer);
        Assert.Equal(0, hint.ShotsTaken);
        // the next turn starts the guide over: drag, then let go, not what the balls are for
        Assert.True(game.RunUntil(() => root._TouchMng.IsInputOpen || !root.IsMatchBound, 60 * 60));
        if (!root.IsMatchBound) return;
        game.Frames(1);
        Assert.Equal(TutorialHint.Hints[0], hint.ShownText);
        root._TouchMng._MouseDown = true;
        game.Frames(1);
        Assert.Equal(TutorialHint.Hints[1], hint.ShownText);
    }

    [Fact]
    public void SkipCountsAsDoneButPaysNothing()
    {
        var store = Store(null);
        using var game = new HeadlessGame(SceneNames.Tutorial, store: store);
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));
        int gold = root._GoldMng._Gold;
        root._TutorialHint!._SkipButton!.Click();
        game.Frames(1);
        Assert.Equal(SceneNames.Main, SceneOf(game));
        Assert.Equal(1, store.GetInt(PrefsKey._TutorialClear, 0));
        // Two more frames run in the lobby before the gold is compared, so a reward paid on
        // arrival would show too.
        game.Frames(2);
        Assert.Equal(gold, game.Find<GameMng>()._GoldMng._Gold);
        Assert.Contains("TutorialSkipped", game.LogLines);
    }

    /// <summary>The reward is paid once: a reset tutorial (or one cleared before the flag existed) pays 0 the next time.</summary>
    [Theory]
    [InlineData(false, false, true)]   // first clear: paid
    [InlineData(true, false, false)]   // played through before, then reset: not again
    [InlineData(false, true, false)]   // cleared by an older version (no flag), then reset: not again
    public void TheTutorialRewardIsPaidOnlyOnce(bool paidBefore, bool legacyClear, bool expectPaid)
    {
        var store = Store(legacyClear ? 1 : null);
        if (paidBefore) store.SetInt(TutorialMng.RewardPaidKey, 1);
        if (legacyClear) TutorialMng.ForgetClear(new Prefs(store));
        using var game = new HeadlessGame(SceneNames.Tutorial, store: store);
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsMatchBound, 10));
        int gold = root._GoldMng._Gold;
        root.ModeManager!._GameEnded_Delay!(NetworkIdFormat.SEND_WIN, false);
        Assert.Equal(expectPaid, root._GoldMng._Gold > gold);
        Assert.True(root._UIMng._GameRewardPopup!.ActiveSelf);   // the way out is there either way
        Assert.Equal(1, store.GetInt(TutorialMng.RewardPaidKey, 0));
    }

    [Fact]
    public void NoConnectionNoticeWaitsForTheLobby()
    {
        using var game = new HeadlessGame(SceneNames.Tutorial, store: Store(null));
        var root = game.Find<GameMng>();
        game.Frames(2);
        // Raises the same notice by hand in both scenes, so only the scene decides whether the
        // popup shows.
        root._NetworkMng._ConnectedStateUpdate!(true);   // the connect attempts gave up
        Assert.False(root._UIMng.IsNetworkErrorPopupShown);
        root._UIMng.BeforeGoLobby(true);
        game.Frames(2);
        var lobby = game.Find<GameMng>();
        lobby._NetworkMng._ConnectedStateUpdate!(true);
        Assert.True(lobby._UIMng.IsNetworkErrorPopupShown);
    }

    [Fact]
    public void PracticeOnAFirstLaunchGoesToTheBoardNotTheTutorial()
    {
        var options = TestContext.Options();
        options.Practice = true;
        using var game = new HeadlessGame(SceneNames.Logo, store: Store(null), options: options);
        Assert.True(game.RunUntil(() => SceneOf(game) != SceneNames.Logo, 60 * 5));
        Assert.Equal(SceneNames.Main, SceneOf(game));
        game.Frames(2);
        Assert.NotNull(game.Find<GameMng>()._PracticeMng);
    }

    /// <summary>A bot run on a fresh data folder plays the tutorial to its end and carries on in the lobby.</summary>
    [Fact]
    public void ABotPlaysTheTutorialThroughToTheLobbyWhereItsOwnMatchesBegin()
    {
        var options = TestContext.Options();
        options.Bot = GameTypeName._Versus;
        options.BotMatches = 1;
        var store = Store(null);
        using var game = new HeadlessGame(SceneNames.Logo, store: store, options: options);
        Assert.True(game.RunUntil(() => SceneOf(game) == SceneNames.Tutorial, 60 * 5));
        var tutorialRoot = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => tutorialRoot.IsStarted, 5));
        var tutorialBot = tutorialRoot._BotPlayer!;
        Assert.True(game.RunUntil(() => SceneOf(game) == SceneNames.Main, 60 * 60 * 10), "the bot did not leave the tutorial");
        Assert.Equal(1, store.GetInt(PrefsKey._TutorialClear, 0));
        Assert.Equal(1, tutorialBot.MatchesPaid);
        Assert.False(game.Engine.QuitRequested);   // the tutorial's match is not one of its matches

        // in the lobby the bot asks for its own match
        var root = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => root.IsStarted, 5));
        Assert.NotNull(root._BotPlayer);
        Assert.True(game.RunUntil(() => root._MatchMng._IsMatching || root.IsMatchBound, 60 * 5));
    }
}
