/*
 * Drives the real main scene in a headless game and checks how the interface manager reacts to
 * match events, clicks, keys and pauses, and how the ad, review and social services behave around
 * it. Most interface tests call the manager as the game would, in the order match start, game
 * started, game ended, reward, back to the lobby, since what a popup or button does depends on how
 * far that sequence has come. Time passes only through Frames and RunUntil, so anything that
 * counts, fades or waits needs frames before it can be checked. The second class tests the advert
 * payouts on their own and reads the log lines of whole games for the rest.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>The interface manager in the real main scene, driven with fixed frames.</summary>
public sealed class UIMngTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly UIMng _ui;
    private readonly GameMng _gm;

    public UIMngTests()
    {
        // The scene is stepped before its managers are looked up, so the tests meet an interface
        // that has already run its first frames.
        _game.Frames(2);
        _ui = _game.Find<UIMng>();
        _gm = _game.Find<GameMng>();
    }

    private Input Input => _game.Input;
    private SafeArea SafeArea => _game.Context.SafeArea;

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(9.99f, "9")]
    [InlineData(10.0f, "10")]
    [InlineData(0.4f, "0")]
    [InlineData(1.7f, "1")]
    public void TheSearchTimeIsCutToWholeSeconds(float elapsed, string shown)
    {
        // The time is cut, not rounded: 9.99 shows 9 and 1.7 shows 1. The singular word goes by
        // the number shown, so 1.7 takes it, while 0 takes the plural.
        _ui.SetMatchTimer(elapsed);
        Assert.Equal(shown, _ui._MatchTime!.Text);
        Assert.Equal(shown == "1" ? UIMng.SecondWord : UIMng.SecondsWord, _ui._MatchSeconds!.Text);
    }

    /// <summary>
    /// The edges read top, bottom, left, right. A target inside an inset moves by the whole inset
    /// and not just to its border: with 50 at the right, 1070 lies beyond 1030 and goes to 1020.
    /// With 40 at the bottom and 60 at the left, (30, 20) becomes (90, 60).
    /// </summary>
    public static TheoryData<SafeArea.Edges, Vector3, Vector3> SafeAreaCases => new()
    {
        // the whole screen is safe: nothing moves
        { new SafeArea.Edges(0, 0, 0, 0), new Vector3(500, 1900, 0), new Vector3(500, 1900, 0) },
        // a notch of 80 at the top: a target above 1920 − 80 moves down by 80 …
        { new SafeArea.Edges(80, 0, 0, 0), new Vector3(500, 1900, 0), new Vector3(500, 1820, 0) },
        // … one below it stays
        { new SafeArea.Edges(80, 0, 0, 0), new Vector3(500, 1800, 0), new Vector3(500, 1800, 0) },
        // insets at the left and the bottom push right and up, on both axes at once
        { new SafeArea.Edges(0, 40, 60, 0), new Vector3(30, 20, 0), new Vector3(90, 60, 0) },
        { new SafeArea.Edges(0, 0, 0, 50), new Vector3(1070, 900, 0), new Vector3(1020, 900, 0) },
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void SafeAreaTargetsMoveInsideTheSafeArea(SafeArea.Edges insets, Vector3 at, Vector3 expected)
    {
        var target = new GameObject("Target", _ui.Canvas) { LocalPosition = at };
        // Replaces the scene's own list, so the fit works on this one target, whose original place
        // is known.
        _ui._SafeAreaTarget = new List<GameObject> { target };
        SafeArea.Insets = insets;
        _ui.ResolutionResponse();
        Assert.Equal(expected, target.LocalPosition);
        // fitting again starts from the original place, it does not move twice
        _ui.ResolutionResponse();
        Assert.Equal(expected, target.LocalPosition);
    }

    [Fact]
    public void AnEmptySafeAreaListMovesNothing()
    {
        _ui._SafeAreaTarget = new List<GameObject>();
        SafeArea.Insets = new SafeArea.Edges(100, 100, 100, 100);
        // There is nothing to compare: the call returning without an exception is what is tested.
        _ui.ResolutionResponse();
    }

    [Fact]
    public void TheBallCountSitsUpAndRightOfTheBallWithABlankBeforeTheX()
    {
        _ui.SetHaveBallCount(3, new Vector2(1.5f, 2.0f));
        Assert.Equal(new Vector3(180, 230, 0), _ui._HaveBallCount.GameObject.LocalPosition);
        Assert.Equal(" x3", _ui._HaveBallCount.Text);
    }

    [Theory]
    [InlineData(9.8f, -UIMng.DangerWordX)]
    [InlineData(1.2f, UIMng.DangerWordX)]
    public void DangerTakesTheSideAwayFromTheBallCount(float ballX, float wordX)
    {
        // The sign is opposite to the ball's side: a ball at 9.8, far right, sends the word to the
        // negative X, and one at 1.2 to the positive.
        _ui.SetHaveBallCount(3, new Vector2(ballX, 1.5f));
        Assert.Equal(wordX, _ui._BrickWarningAnimation!.Find("Label")!.LocalPosition.X);
    }

    /// <summary>
    /// Collects clip names in playing order. The handler is removed even if the action throws, so
    /// sounds played by setup or later steps do not mix in.
    /// </summary>
    private List<string> Sounds(Action act)
    {
        var played = new List<string>();
        void On(AudioClip c, float _) => played.Add(c.Name);
        _game.Context.Audio.OneShotPlayed += On;
        try { act(); }
        finally { _game.Context.Audio.OneShotPlayed -= On; }
        return played;
    }

    [Theory]
    [InlineData("win", "win", "Win")]
    [InlineData("youwin", "win", "Win")]
    [InlineData("lose", "lose", "Lose")]
    [InlineData("youlose", "lose", "Lose")]
    [InlineData("draw", null, "Draw")]
    [InlineData("anything", null, "Draw")]
    public void VersusResultShowsOnePopupAndItsSound(string result, string? sound, string popup)
    {
        // A result that is none of the win or lose words falls to the draw popup and plays
        // nothing, so the expected list is then empty. The three checks below also prove that the
        // other two popups stay hidden.
        var played = Sounds(() => _ui.OnGameEnded_PVP(result, false));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, played);
        Assert.Equal(popup == "Win", _ui._PVP_GameWinPopup!.ActiveSelf);
        Assert.Equal(popup == "Lose", _ui._PVP_GameLosePopup!.ActiveSelf);
        Assert.Equal(popup == "Draw", _ui._PVP_GameDrawPopup!.ActiveSelf);
    }

    [Theory]
    [InlineData("draw", true)]
    [InlineData("youwin", false)]
    [InlineData("lose", false)]
    public void CoopResultIsAClearOnlyWhenTheBossFell(string result, bool cleared)
    {
        // In co-op the word for success is "draw"; even "youwin" counts as a fail. The second
        // argument is true in every case, so being the best player does not turn a fail into a
        // clear.
        var played = Sounds(() => _ui.OnGameEnded_PVE(result, true));
        Assert.Equal(new[] { cleared ? "win" : "lose" }, played);
        Assert.Equal(cleared, _ui._PVE_GameClearPopup!.ActiveSelf);
        Assert.Equal(!cleared, _ui._PVE_GameFailPopup!.ActiveSelf);
    }

    /// <summary>
    /// Searched anew at each use; Single throws if the scene holds no such view or more than one.
    /// </summary>
    private RewardedVideoView Video => _game.Scene.FindAll<RewardedVideoView>().Single();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GoLobbyAppearsAfterASecondAndLeadsBackWhetherOrNotTheVideoIsWatched(bool closeEarly)
    {
        // Taken before the match so that the end can show the wallet unchanged: the reward below
        // is only handed to the popup, not paid in.
        int gold = _gm._GoldMng._Gold;
        _ui.MatchStart(GameTypeName._Versus);
        _ui.OnGameStarted();
        _ui.OnGameEnded_PVP("win", true);
        // Both badges are switched on so that their being off in the lobby proves a reset and not
        // just a default.
        _ui.IsMVP();
        _ui.GetSuperBall();
        _ui.OnRewardPopup(40);
        // the gold counts up from nothing to the reward
        Assert.Equal("+0", _ui._GameRewardGoldText!.Text);
        Assert.False(_ui._GoLobbyButton!.ActiveSelf);
        // Half a second at 60 frames a second: the button must still be hidden, then appear within
        // the next 60 frames.
        _game.Frames(30);
        Assert.False(_ui._GoLobbyButton.ActiveSelf);
        Assert.True(_game.RunUntil(() => _ui._GoLobbyButton.ActiveSelf, 60));
        Assert.Equal("+40", _ui._GameRewardGoldText.Text);

        int lobbies = 0;
        // Counts instead of setting a flag, so a return reported twice, once by the close button
        // and once by the video's end, would show.
        _ui._GoLobby += () => lobbies++;
        _ui._GoLobbyButton.GetComponent<UIButton>()!.Click();
        Assert.True(Video.IsPlaying);
        // Without the early close the video has to run out by itself within the 600 frames below.
        if (closeEarly) Video.GameObject.Find("CloseButton")!.GetComponent<UIButton>()!.Click();
        Assert.True(_game.RunUntil(() => lobbies > 0, 600));
        Assert.Equal(1, lobbies);
        Assert.False(Video.IsPlaying);
        // the video pays nothing on the way out, watched or not
        Assert.Equal(gold, _gm._GoldMng._Gold);
        // The way back has to undo the whole match view: result, reward and badges go, the lobby
        // replaces the game view, and the started flag falls so that a new search is possible.
        Assert.False(_ui._GameRewardPopup!.ActiveSelf);
        Assert.False(_ui._PVP_GameWinPopup!.ActiveSelf);
        Assert.False(_ui._IsMvpIcon!.ActiveSelf);
        Assert.False(_ui._GetSuperBallIcon!.ActiveSelf);
        Assert.True(_ui._LobbyScene!.ActiveSelf);
        Assert.False(_ui._GameUI!.ActiveSelf);
        Assert.False(_ui._HaveBallCount.GameObject.ActiveSelf);
        Assert.False(_ui._IsGameStarted);
    }

    [Fact]
    public void TheNoConnectionPopupKeepsOffResultsStaysClosedAndGoesWhenConnected()
    {
        // connected again: the popup goes by itself
        _ui.SetNetworkErrorPopup(true);
        Assert.True(_ui.IsNetworkErrorPopupShown);
        _ui.SetNetworkErrorPopup(false);
        Assert.False(_ui.IsNetworkErrorPopupShown);

        // closed by the player: later failures leave it closed until the player acts (a match request)
        _ui.SetNetworkErrorPopup(true);
        _ui.CloseNetworkErrorPopup();
        _ui.SetNetworkErrorPopup(true);
        Assert.False(_ui.IsNetworkErrorPopupShown);

        // a failure during a match or over its result waits for the lobby
        _ui.MatchStart(GameTypeName._Versus);
        _ui.OnGameStarted();
        _ui.SetNetworkErrorPopup(true);
        Assert.False(_ui.IsNetworkErrorPopupShown);
        _ui.OnGameEnded_PVP(NetworkLines.ConnectionLost, false);
        _ui.SetNetworkErrorPopup(true);
        Assert.False(_ui.IsNetworkErrorPopupShown);
        // Entering the lobby is what shows the failure that was held back.
        _ui.BeforeGoLobby(true);
        Assert.True(_ui.IsNetworkErrorPopupShown);
    }

    [Fact]
    public void ABrokenLinkHeldBackDuringAMatchIsForgottenOnceConnectedAgain()
    {
        _ui.MatchStart(GameTypeName._Co_oP);
        _ui.OnGameStarted();
        _ui.SetNetworkErrorPopup(true);
        // Being connected again has to clear the held failure as well as the visible popup;
        // otherwise the lobby would report a link that already works.
        _ui.SetNetworkErrorPopup(false);
        _ui.BeforeGoLobby(true);
        Assert.False(_ui.IsNetworkErrorPopupShown);
    }

    [Theory]
    [InlineData(true, 40, 760f, -275f)]
    [InlineData(false, 40, 650f, -220f)]
    [InlineData(false, 0, 500f, -145f)]
    public void TheRewardCardClosesUpAroundWhatItShows(bool mvp, int gold, float height, float lobbyY)
    {
        // The heights show what each row takes: the gold adds 150 to the bare 500, and the badge
        // row another 110. The button keeps 105 above the card's lower edge, as in 760 / 2 - 105 =
        // 275 below the centre. A new row has to move both numbers.
        _ui.MatchStart(GameTypeName._Co_oP);
        _ui.OnGameStarted();
        _ui.OnGameEnded_PVE("draw", mvp);
        if (mvp) _ui.IsMVP();
        _ui.OnRewardPopup(gold);
        var card = _ui._GameRewardPopup!.Find("Card")!;
        Assert.Equal(height, card.GetComponent<UIImage>()!.Size.Y);
        Assert.Equal(lobbyY, _ui._GoLobbyButton!.LocalPosition.Y);
        // everything stays inside the card
        foreach (var part in card.Children.Where(c => c.ActiveSelf))
            Assert.InRange(part.LocalPosition.Y, -height / 2, height / 2);
    }

    /// <summary>
    /// Whatever the reward card holds, it stays below the result card over it, and its badges share their row:
    /// a lone badge in the middle, a pair side by side without touching.
    /// </summary>
    [Theory]
    [InlineData("draw", true, true, 130)]
    [InlineData("draw", true, false, 130)]
    [InlineData("draw", false, true, 100)]
    [InlineData("win", false, false, 20)]
    [InlineData("win", false, false, 0)]
    public void TheRewardCardKeepsBelowTheResultCardAndCentresALoneBadge(string result, bool mvp, bool superBall, int gold)
    {
        _ui.MatchStart(GameTypeName._Co_oP);
        _ui.OnGameStarted();
        _ui.OnGameEnded_PVE(result, mvp);
        if (mvp) _ui.IsMVP();
        if (superBall) _ui.GetSuperBall();
        _ui.OnRewardPopup(gold);
        // Only "draw" opens the clear popup, so the other result used here, "win", is looked for
        // on the fail popup.
        var resultCard = (result == "draw" ? _ui._PVE_GameClearPopup : _ui._PVE_GameFailPopup)!.Find("Card")!;
        var rewardCard = _ui._GameRewardPopup!.Find("Card")!;
        // Positions are centres and Y grows upwards, so the lower edge is the centre less half the
        // height. The size is used as it is, which holds while the cards are drawn at scale 1.
        float resultBottom = resultCard.Position.Y - resultCard.GetComponent<UIImage>()!.Size.Y / 2;
        float rewardTop = rewardCard.Position.Y + rewardCard.GetComponent<UIImage>()!.Size.Y / 2;
        Assert.True(rewardTop < resultBottom, $"the reward card reaches {rewardTop}, the result card comes down to {resultBottom}");
        var mvpBadge = _ui._IsMvpIcon!;
        var ballBadge = _ui._GetSuperBallIcon!;
        // Centres one badge width apart just touch without overlapping, given that both badges are
        // equally wide. A lone badge has to sit at 0, the middle of the row.
        if (mvp && superBall)
            Assert.True(ballBadge.LocalPosition.X - mvpBadge.LocalPosition.X >= mvpBadge.GetComponent<UIImage>()!.Size.X, "the two badges overlap");
        else if (mvp) Assert.Equal(0f, mvpBadge.LocalPosition.X);
        else if (superBall) Assert.Equal(0f, ballBadge.LocalPosition.X);
    }

    [Fact]
    public void TheLobbyShowsNeitherTheDeadLineWarningNorASecondMatchSearchDuringAMatch()
    {
        int requests = 0;
        // Subscribed before the first request, so that one is counted and the stale one can be
        // told from it.
        _ui._MatchStart += _ => requests++;
        _ui.MatchStart(GameTypeName._Co_oP);
        _ui.OnGameStarted();
        _ui.MatchStart(GameTypeName._Versus);       // a stale click on the hidden button
        Assert.Equal(1, requests);
        _ui.SetBrickWarningAnimation(true);          // the line was near when the match ended
        _ui.OnGameEnded_PVE("win", false);
        // Nothing has switched the warning off since it was set, so the way to the lobby must do
        // it. It also lifts the block on searching, which the second request then shows.
        _ui.BeforeGoLobby(true);
        Assert.False(_ui._BrickWarningAnimation!.ActiveSelf);
        _ui.MatchStart(GameTypeName._Versus);
        Assert.Equal(2, requests);
    }

    [Fact]
    public void TheVideoButtonPaysTheRestOfTheFactorOnceTheVideoRanOut()
    {
        int gold = _gm._GoldMng._Gold;
        // Raising the event shows the reward without adding it to the wallet, so the gold measured
        // below comes from the video alone. With a factor of 3, for example, 40 would bring 80
        // more into the wallet and the card would show +120.
        _gm._GoldMng._GetGameReward?.Invoke(40);  // as the wallet reports a match reward
        Assert.True(_ui._MultipleGoldButton!.GameObject.ActiveInHierarchy);
        _ui._MultipleGoldButton.Click();
        Assert.True(_game.RunUntil(() => !Video.IsPlaying, 600));
        Assert.Equal(gold + 40 * (_gm._GoldDatas._AdsViewRewardMultiple - 1), _gm._GoldMng._Gold);
        Assert.False(_ui._MultipleGoldButton.GameObject.ActiveSelf);
        string total = "+" + (40 * _gm._GoldDatas._AdsViewRewardMultiple);
        // The number counts up to the new total, so it is awaited, and the text reached so far is
        // the failure message.
        Assert.True(_game.RunUntil(() => _ui._GameRewardGoldText!.Text == total, 120), _ui._GameRewardGoldText!.Text);
    }

    [Fact]
    public void BackgroundingWhileSearchingCancelsAndDuringAMatchDoesNot()
    {
        int cancels = 0;
        _ui._MatchCancel += () => cancels++;
        _ui.MatchStart(GameTypeName._Co_oP);
        _game.Frames(5);
        Assert.True(_gm._MatchMng._IsMatching);
        Assert.True(_ui._MatchingObjs!.ActiveSelf);
        Assert.True(_ui._MatchText_Co_oP!.ActiveSelf);
        Assert.False(_ui._MatchText_Versus!.ActiveSelf);
        // Going to the background cancels at once, without a frame in between; coming back must
        // not cancel a second time.
        _game.Engine.SetApplicationPaused(true);
        Assert.Equal(1, cancels);
        Assert.False(_gm._MatchMng._IsMatching);
        Assert.False(_ui._MatchingObjs.ActiveSelf);
        _game.Engine.SetApplicationPaused(false);
        Assert.Equal(1, cancels);

        // Once the game has started there is no search left to cancel, so a pause and return leave
        // the count at 1.
        _ui.OnGameStarted();
        _game.Engine.SetApplicationPaused(true);
        _game.Engine.SetApplicationPaused(false);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void TheSearchViewCancelButtonStopsTheSearch()
    {
        _ui.MatchStart(GameTypeName._Versus);
        _game.Frames(3);
        _ui._MatchingObjs!.Find("CancelButton")!.GetComponent<UIButton>()!.Click();
        Assert.False(_gm._MatchMng._IsMatching);
        Assert.False(_ui._MatchingObjs.ActiveSelf);
    }

    [Fact]
    public void TheNameFieldShowsTheNameAsStored()
    {
        var field = _ui._UserNameField!;
        var box = field.GameObject.Position;
        // The field's position is in reference pixels, 1920 high, while the pointer takes screen
        // pixels, hence the scaling. Press and release each get a frame of their own, so that the
        // interface sees them one after the other.
        Input.PressPointer(new Vector2(box.X, box.Y) * (Input.ScreenHeight / 1920f));
        _game.Frames(1);
        Input.ReleasePointer(new Vector2(box.X, box.Y) * (Input.ScreenHeight / 1920f));
        _game.Frames(1);
        Assert.True(field.IsFocused);
        // The outer blanks have to be trimmed and the inner one kept, both in the store and in
        // what is shown.
        foreach (var c in "  Mina North  ") Input.TypeChar(c);
        _game.Frames(1);
        // a space typed into the field is text, never the network's debug line
        Assert.True(_game.Context.UI.TextFieldFocused);
        Input.PressKey(Key.Enter);
        _game.Frames(1);
        Assert.Equal("Mina North", _gm._UserNameMng.GetUserName());
        Assert.Equal("Mina North", field.Text);
        Assert.Equal("Mina North", _ui._MyNameText!.Text);

        // blanks only: the store keeps the old name and the field shows it again
        field.Text = "    ";
        // Called directly, as no key press follows the text set from code.
        _ui.ChangedUserNameText();
        Assert.Equal("Mina North", field.Text);
    }

    [Fact]
    public void EscapeInTheLobbyAsksBeforeQuitting()
    {
        Input.PressKey(Key.Escape);
        _game.Frames(1);
        Assert.True(_ui._QuitPopup!.ActiveSelf);
        Input.PressKey(Key.Escape);
        _game.Frames(1);
        Assert.False(_ui._QuitPopup.ActiveSelf);
        Assert.False(_game.Engine.QuitRequested);
        // With a popup open, Escape closes that one and does not go on to ask about quitting; it
        // takes one step per press.
        _ui.SetOptionPopup(true);
        Input.PressKey(Key.Escape);
        _game.Frames(1);
        Assert.False(_ui._OptionPopup!.ActiveSelf);
        Assert.False(_ui._QuitPopup.ActiveSelf);
    }

    [Fact]
    public void TheSoundSwitchGreysItsRowWhileOff()
    {
        _ui.ChangeVolumeActive();
        Assert.True(_ui._VolumeButtonGrey!.ActiveSelf);
        _ui.ChangeVolumeActive();
        Assert.False(_ui._VolumeButtonGrey.ActiveSelf);
        // The value 7 is neither 0 nor 1, so the row must not be lit just because a stored value
        // is not zero.
        _ui.SetVolumeButtonImage(7);
        Assert.True(_ui._VolumeButtonGrey.ActiveSelf);
        _ui.ChangeVibrationState();
        Assert.True(_ui._VibrationButtonGrey!.ActiveSelf);
    }

    [Fact]
    public void AButtonClickPlaysTheClickSound()
    {
        var played = Sounds(() => _ui._LobbyScene!.Find("CreditButton")!.GetComponent<UIButton>()!.Click());
        // Comparing the whole list also proves that the click sounded once and that opening the
        // popup added no sound.
        Assert.Equal(new[] { "button_click" }, played);
        Assert.True(_ui._CreditPopup!.ActiveSelf);
    }
}

public sealed class StoreServicesTests
{
    /// <summary>
    /// Counts banner requests and shows no video; since onDone is never called, the gold seen in
    /// these tests is reported by AdsMng without waiting for a video.
    /// </summary>
    private sealed class NoAds : IAdService
    {
        public int Banners;
        public void Initialize(AdSettings settings) { }
        public void ShowBanner() => Banners++;
        public void ShowRewardedVideo(Action<bool> onDone) { }
    }

    [Theory]
    [InlineData(3, 40, 80)]
    [InlineData(2, 40, 40)]
    [InlineData(1, 40, 0)]
    public void TheResultButtonPaysTheRewardTimesTheFactorLessOne(int factor, int reward, int paid)
    {
        // The match itself has already paid the reward once, so the button adds only the rest: 40
        // with a factor of 3 gives 40 * (3 - 1) = 80. A factor of 1 still reports a payment, of 0.
        var ads = new AdsMng(factor, 50, new NoAds());
        var pays = new List<int>();
        ads._AddGold += pays.Add;
        ads.WatchResultGoldMultipleAds();
        ads.SetEndedGameRewardGold(reward);
        ads.WatchResultGoldMultipleAds();
        ads.WatchCollectionTabAds();
        // before any match it pays 0; every press pays again
        Assert.Equal(new[] { 0, paid, 50 }, pays);
    }

    [Fact]
    public void TheLastMatchRewardIsTheOneMultipliedAndTheBannerIsAskedForOnce()
    {
        var service = new NoAds();
        var ads = new AdsMng(3, 50, service);
        int paid = 0;
        ads._AddGold += g => paid = g;
        ads.SetEndedGameRewardGold(40);
        // The later reward replaces the earlier one and is not added to it: 10 * (3 - 1) = 20,
        // where a sum would give 100.
        ads.SetEndedGameRewardGold(10);
        ads.WatchResultGoldMultipleAds();
        Assert.Equal(20, paid);
        Assert.Equal(1, service.Banners);
    }

    [Fact]
    public void EachEngineReportsItsStartOnceAndANewSceneDoesNotReportItAgain()
    {
        using var a = new HeadlessGame();
        using var b = new HeadlessGame();
        a.Frames(2);
        b.Frames(2);
        // Locks the list while counting, as a line added during the enumeration would make it
        // throw.
        int Count(HeadlessGame g, string line) { lock (g.LogLines) return g.LogLines.Count(l => l == line); }
        // two engines in one process are two runs: neither takes the other's start
        foreach (var g in new[] { a, b })
            Assert.Equal((1, 1), (Count(g, "Social : service initialised"), Count(g, "Social : app activated")));
        Assert.NotSame(a.Context.Services.Social, b.Context.Services.Social);
        // A new scene in the same engine is not a new start, so the count has to stay at 1.
        a.Engine.LoadSceneNow(SceneNames.Main);
        a.Frames(2);
        Assert.Equal(1, Count(a, "Social : app activated"));
    }

    [Fact]
    public void TwoReviewRequestsRunTwoSequencesAndTheSocialServiceReportsEachForegroundReturn()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var gm = game.Find<GameMng>();
        int Count(string line) { lock (game.LogLines) return game.LogLines.Count(l => l == line); }
        // Both requests come before any frame runs, so the second cannot rely on the first having
        // finished; each must log its own start and end.
        gm.ShowReviewPopup();
        gm.ShowReviewPopup();
        game.Frames(3);
        Assert.Equal(2, Count("Review : CallReviewPopupCor"));
        var dialog = game.Scene.Find("ReviewDialog")!;
        Assert.True(dialog.ActiveSelf);
        dialog.Find("Star5")!.GetComponent<UIButton>()!.Click();
        game.Frames(2);
        // the rating is thanked for before the dialog goes
        var row = dialog.Find("Card")!.GetComponent<StarRow>()!;
        Assert.Equal(5, row.Chosen);
        Assert.True(row.Thanks!.GameObject.ActiveSelf);
        Assert.Equal(0, Count("Review : EndCallReviewPoppupCor"));
        // The thanks time turned into frames at 60 a second, with 5 to spare for the dialog to
        // close and both sequences to end.
        game.Frames((int)(StarRow.ThanksSeconds * 60) + 5);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(2, Count("Review : EndCallReviewPoppupCor"));
        Assert.Null(gm._InAppReviewMng._playReviewInfo);

        // The start has already logged this line, so the return is measured as a difference. Only
        // the return adds one, not the pause.
        int before = Count("Social : app activated");
        game.Engine.SetApplicationPaused(true);
        Assert.Equal(before, Count("Social : app activated"));
        game.Engine.SetApplicationPaused(false);
        Assert.Equal(before + 1, Count("Social : app activated"));
    }
}
