using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>What the match screens say and where they put things, in the real main scene.</summary>
public sealed class MatchScreenTests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly UIMng _ui;

    public MatchScreenTests()
    {
        _game.Frames(2);
        _ui = _game.Find<UIMng>();
    }

    private Input Input => _game.Input;
    private SafeArea SafeArea => _game.Context.SafeArea;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The columns are match type, result, own count, enemy count, title and caption. The counts
    /// matter for a versus "win": 4 to 0 means the enemy paddle broke, while −1 to −3 means both
    /// did and the higher count won. The same result word reads differently by type: in co-op
    /// "draw" is the victory and "win" means the bricks got through.
    /// </summary>
    public static TheoryData<string, string, int, int, string, string> Results => new()
    {
        { "pvp", "win", 4, 0, "Victory", "You broke their paddle" },
        { "pvp", "win", -1, -3, "Victory", "Both paddles broke; yours held out longer" },
        { "pvp", "lose", 0, 2, "Defeat", "Your paddle broke" },
        { "pvp", "youwin", 6, 6, "Victory", "Your opponent left the match" },
        { "pvp", "youlose", 6, 6, "Defeat", "You were away too long and the match was given up" },
        { "pvp", "draw", 0, 0, "Draw", "Both paddles broke at once" },
        { "pvp", NetworkLines.ConnectionLost, 5, 5, "Connection lost", "The match ended when the server could not be reached" },
        { "pve", "draw", 0, 0, "Boss down!", "You brought it down together" },
        { "pve", "win", 0, 0, "The line broke", "The bricks reached the line" },
        { "pve", "youwin", 0, 0, "Partner left", "Your partner left the match" },
        { "pve", NetworkLines.ConnectionLost, 0, 0, "Connection lost", "The match ended when the server could not be reached" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void EachResultSaysWhatHappened(string type, string result, int myHP, int enemyHP, string title, string caption)
    {
        Assert.Equal((title, caption), UIMng.ResultText(type, result, myHP, enemyHP));
    }

    /// <summary>The log says what the wire's result meant: a failed co-op match goes out as "win".</summary>
    [Theory]
    [InlineData("pve", "win", "line broke (failed)")]
    [InlineData("pve", "draw", "boss down (cleared)")]
    [InlineData("pve", "youwin", "partner left")]
    [InlineData("pvp", "win", "won")]
    [InlineData("pvp", "youlose", "lost (away too long)")]
    [InlineData("pvp", "draw", "draw")]
    [InlineData("pvp", NetworkLines.ConnectionLost, "connection lost")]
    public void LogWordsSayWhatAResultMeant(string type, string result, string words)
    {
        Assert.Equal(words, GameTypeMng.OutcomeWords(type, result));
    }

    [Fact]
    public void ADisconnectWinIsNoBrokenPaddleAndAPartnerLeavingIsNoBrokenLine()
    {
        _ui.OnGameEnded_PVP("youwin", false);
        Assert.Equal("Your opponent left the match", Caption(_ui._PVP_GameWinPopup!));
        // In co-op "youwin" lands on the fail card, since the partner's leaving does not clear the
        // boss.
        _ui.OnGameEnded_PVE("youwin", false);
        Assert.Equal("Partner left", Title(_ui._PVE_GameFailPopup!));
        // and the shot's display does not linger under the cards
        Assert.False(_ui._HaveBallCount.GameObject.ActiveSelf);
        Assert.False(_ui._ShootTimeRimitUI!.ActiveSelf);
    }

    /// <summary>
    /// Finds the text by the child names "Card" and "Title", so renaming either object in the scene
    /// breaks these helpers with a null reference.
    /// </summary>
    private static string Title(GameObject card) => card.Find("Card")!.Find("Title")!.GetComponent<UIText>()!.Text;
    private static string Caption(GameObject card) => card.Find("Card")!.Find("Caption")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void CoOpBannersSpeakOfThePartnerAndKeepTheirKinds()
    {
        var pop = _ui._IngameTextPopup!;
        pop.Pop(IngameTextPopupType.EnemyTurn, GameTypeName._Co_oP);
        Assert.Same(pop._PartnerTurn, pop.NowImage);
        pop.Pop(IngameTextPopupType.EnemyDisconnected, GameTypeName._Co_oP);
        Assert.Same(pop._PartnerDisconnected, pop.NowImage);
        // A versus banner after the co-op ones shows that the partner image is chosen on each call
        // and does not stick.
        pop.Pop(IngameTextPopupType.EnemyTurn, GameTypeName._Versus);
        Assert.Same(pop._EnemyTurn, pop.NowImage);
        // every banner's words stay between its arrows
        foreach (var banner in pop.GameObject.Children)
            Assert.Equal(UIMng.BannerTextWidth, banner.Find("Text")!.GetComponent<UIText>()!.MaxWidth);
    }

    [Theory]
    [InlineData(1.5f, TextAlign.Left, 180f)]
    [InlineData(10.2f, TextAlign.Right, 990f)]   // near the right wall it goes to the ball's left
    public void The_ball_count_stays_on_the_board(float x, TextAlign align, float textX)
    {
        // The expected values fit 100 canvas units per board unit and a gap of 30: 1.5 gives 150 +
        // 30 = 180, and 10.2 gives 1020 − 30 = 990 with the text on the other side.
        _ui.SetHaveBallCount(12, new Vector2(x, 2.0f));
        Assert.Equal(align, _ui._HaveBallCount.Align);
        Assert.Equal(textX, _ui._HaveBallCount.GameObject.LocalPosition.X, 2);
    }

    /// <summary>With a notch and side insets the top bar's buttons, counters and the in-match rows all stay in the window.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void SideInsetsKeepEveryCornerControlInsideTheSafeArea(int w, int h)
    {
        Input.SetScreenSize(w, h);
        // The edges are top, bottom, left and right. Size and insets must both be in place before
        // ResolutionResponse, which does the fitting.
        SafeArea.Insets = new SafeArea.Edges(80, 60, 40, 40);
        _ui.ResolutionResponse();
        // For the 960 high window k is 0.5, so a canvas x of 1000 is compared as pixel 500.
        float k = h / 1920f;
        var (sx, sy, sw, sh) = SafeArea.Rect;
        foreach (var name in new[] { "OptionButton", "ReviewButton", "GoldCounter", "SuperBallCounter", "EnemyName", "PVPIngameUI", "MyName" })
        {
            var o = _game.Scene.Find(name)!;
            var img = o.GetComponent<UIImage>()!;
            // Position is taken as the image's centre, so half its size lies on each side. The
            // checks below allow half a pixel for rounding.
            float left = (o.Position.X - img.Size.X / 2) * k, right = (o.Position.X + img.Size.X / 2) * k;
            float top = (o.Position.Y + img.Size.Y / 2) * k;
            Assert.True(left >= sx - 0.5f && right <= sx + sw + 0.5f, $"{name} spans {left:0}..{right:0}, safe {sx}..{sx + sw}");
            // Y grows upwards, so the safe top is the rectangle's bottom plus its height.
            Assert.True(top <= sy + sh + 0.5f, $"{name} reaches {top:0}, safe top {sy + sh}");
        }
    }

    [Fact]
    public void DeveloperButtonsShowOnlyWithTheDevFlag()
    {
        Assert.False(_game.Context.Options.Dev);
        Assert.False(_game.Scene.Find("ResetTutorial")!.ActiveSelf);
        Assert.False(_game.Scene.Find("LogButton")!.ActiveSelf);
        // Options() returns a new object each time, so setting Dev here leaves the first game
        // alone. It is set before the second game is built, because the options enter the context
        // ahead of the scene load.
        var options = TestContext.Options();
        options.Dev = true;
        using var dev = new HeadlessGame(options: options);
        dev.Frames(2);
        Assert.True(dev.Scene.Find("ResetTutorial")!.ActiveSelf);
        Assert.True(dev.Scene.Find("LogButton")!.ActiveSelf);
    }

    /// <summary>A mirror record's count replacing the own one is shown as hits or a heal, and the gauge follows.</summary>
    [Fact]
    public void AReplacedPaddleCountShowsAsHitsOrAHeal()
    {
        _ui.MyPaddleHPTextUpdate(10);     // the match's start
        _ui.OnGameStarted();
        var gauge = _game.Scene.Find("MyPaddle")!.Find("Gauge")!;
        _ui.MyPaddleHPTextUpdate(7);
        Assert.Equal(0.7f, gauge.LocalScale.X, 3);
        Assert.Contains(Floats(), t => t == "−3 hits");
        _ui.MyPaddleHPTextUpdate(9);
        Assert.Equal(0.9f, gauge.LocalScale.X, 3);
        Assert.Contains(Floats(), t => t == "+2 heal");
        _ui.EnemyPaddleHPTextUpdate(10);
        int broken = 0;
        _ui._EnemyPaddleBroken += () => broken++;
        _ui.EnemyPaddleHPTextUpdate(0);
        Assert.Equal(1, broken);
        Assert.Contains(Floats(), t => t == UIMng.TheirPaddleBrokenWord);
        // the floating words go by themselves
        _game.Frames(120);
        Assert.Empty(Floats());
    }

    /// <summary>A peer's paddle counts may be anything an int holds: the change shown is held within int.</summary>
    [Theory]
    [InlineData(int.MaxValue, -1, -int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue, int.MaxValue)]
    [InlineData(10, 7, -3)]
    [InlineData(-3, 2, 5)]
    public void APaddleCountChangeSaturates(int before, int now, int change)
    {
        Assert.Equal(change, UIMng.Change(before, now));
        _ui._IsGameStarted = true;
        _ui.MyPaddleHPTextUpdate(before);
        _ui.EnemyPaddleHPTextUpdate(before);
        // used to throw OverflowException from Math.Abs and skip the line's later handlers
        _ui.MyPaddleHPTextUpdate(now);
        _ui.EnemyPaddleHPTextUpdate(now);
    }

    /// <summary>After a knock-out the match plays out its last volleys: each side is told what is left.</summary>
    [Theory]
    [InlineData(true, false, UIMng.WaitingForLastShotLine)]
    [InlineData(false, true, UIMng.LastShotLine)]
    // theirs breaks after ours: we are still the side whose last shot decides, and keep that line
    [InlineData(true, true, UIMng.LastShotLine)]
    public void AKnockOutTellsEachSideWhatIsLeftUntilTheResult(bool theirsBreaks, bool oursBreaks, string line)
    {
        _ui.MatchStart(GameTypeName._Versus);
        _ui.MyPaddleHPTextUpdate(3);
        _ui.EnemyPaddleHPTextUpdate(3);
        _ui.OnGameStarted();
        Assert.Null(_ui.LastShotNotice);
        if (oursBreaks) _ui.MyPaddleHPTextUpdate(0);
        if (theirsBreaks) _ui.EnemyPaddleHPTextUpdate(0);
        Assert.Equal(line, _ui.LastShotNotice);
        Assert.Contains(Floats(), t => t == (oursBreaks ? UIMng.YourPaddleBrokenWord : UIMng.TheirPaddleBrokenWord));
        // the result takes its place, and the next match starts without it
        _ui.OnGameEnded_PVP(theirsBreaks && !oursBreaks ? "win" : "draw", false);
        Assert.Null(_ui.LastShotNotice);
        _ui.BeforeGoLobby(true);
        _ui.OnGameStarted();
        Assert.Null(_ui.LastShotNotice);
    }

    /// <summary>
    /// Builds a new list from the active scene on each call, so every check sees the words floating
    /// at that moment.
    /// </summary>
    private List<string> Floats() =>
        _game.Scene.FindAll<FloatingText>().Select(f => f.GameObject.GetComponent<UIText>()!.Text).ToList();
}
