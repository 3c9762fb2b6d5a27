/*
 * Drives the match-request component and the player-name manager without sockets, by putting lists
 * and counters in place of the callbacks they send and report through. The match tests step an
 * engine frame by frame, so game time decides when an unanswered request turns into a mirror
 * match. The name tests need no frames: constructing the manager stands for a scene start, and the
 * preferences outlive it in a shared context. xUnit creates a new class instance per test case, so
 * recorded lines and counters start empty.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

public class MatchMngTests : IDisposable
{
    private readonly GameEngine _engine = new(TestContext.New(seed: 7));
    private readonly MatchMng _match;
    private readonly List<string> _sent = new();
    private readonly List<float> _timer = new();
    private int _mirrorStarts;

    /// <summary>
    /// _IsConnectionOpen stays unset here, and a request then sends its lines at once; the
    /// reconnect test binds it before asking. The frame at the end steps the component once before
    /// a test uses it.
    /// </summary>
    public MatchMngTests()
    {
        var scene = _engine.UseScene("MatchTest");
        _match = new GameObject("Match", null, scene).AddComponent<MatchMng>();
        _match._SendDataToServer = _sent.Add;
        _match._MatchTimerUpdate = _timer.Add;
        _match._MirrorModePlay = () => _mirrorStarts++;
        _engine.Frame(1f / 60f);
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Returns the game seconds stepped, not whether the mirror match began: it also returns at the
    /// cap, so callers check _mirrorStarts. The default of 2000 frames is about 33 s, well past the
    /// longest wait of 11 s.
    /// </summary>
    private float WaitUntilMirror(int maxFrames = 2000)
    {
        int frames = 0;
        while (_mirrorStarts == 0 && frames < maxFrames) { _engine.Frame(1f / 60f); frames++; }
        return frames / 60f;
    }

    /// <summary>
    /// A running request keeps its type: the third call asks for versus, yet no pvpmatch line joins
    /// the list.
    /// </summary>
    [Fact]
    public void AskingTwiceSendsTheRequestAndRatingOnce()
    {
        _match.MatchStart(GameTypeName._Co_oP);
        _match.MatchStart(GameTypeName._Co_oP);
        _match.MatchStart(GameTypeName._Versus);
        Assert.Equal(new[] { "pvematch", "mmr120" }, _sent);
    }

    /// <summary>
    /// With no open connection the request waits, connects, and goes out once the connection opens; lost
    /// before its pairing it is made again once on a fresh connection, never in a loop against a server that
    /// takes connections and drops them. A cancel or the mirror start ends the wait: nothing goes out later.
    /// </summary>
    [Fact]
    public void ARequestWithNoOpenConnectionGoesOutWhenItOpensAndIsMadeAgainOnceAfterALoss()
    {
        bool open = false;
        int connects = 0;
        var connecting = new List<bool>();
        _match._IsConnectionOpen = () => open;
        _match._ConnectForRequest = () => connects++;
        _match._RequestConnectingUpdate = connecting.Add;

        _match.MatchStart(GameTypeName._Versus);
        Assert.Empty(_sent);
        Assert.True(_match.IsRequestPending);
        Assert.Equal(1, connects);
        open = true;
        _match.OnConnectionOpened();
        Assert.Equal(new[] { "pvpmatch", "mmr120" }, _sent);

        // The first loss connects again, and the reopening repeats both lines: 2 + 2 = 4. The
        // second loss moves neither count and reports no new connecting state, so the list stays
        // at one true/false pair for the request and one for its repeat.
        open = false;
        _match.OnConnectionLost();
        Assert.Equal(2, connects);
        open = true;
        _match.OnConnectionOpened();
        Assert.Equal(4, _sent.Count);
        _match.OnConnectionLost();
        _match.OnConnectionOpened();
        Assert.Equal(2, connects);
        Assert.Equal(4, _sent.Count);
        Assert.Equal(new[] { true, false, true, false }, connecting);

        // Ends the versus request, so the co-op one starts afresh and is cancelled while still
        // waiting for a connection. Clearing the list just before the opening means that anything
        // found in it afterwards was sent by the opening.
        _match.MatchCancel();
        open = false;
        _match.MatchStart(GameTypeName._Co_oP);
        _match.MatchCancel();
        _sent.Clear();
        open = true;
        _match.OnConnectionOpened();
        Assert.Empty(_sent);
        Assert.False(_match.IsRequestPending);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void WithoutAnAnswerTheMirrorMatchIsAskedForOnceAfter8To11Seconds(int seed)
    {
        // Seeded before the request because MatchStart sets the limit; the four seeds try the
        // range with different draws.
        _engine.Context.Random.Seed(seed);
        _match.MatchStart(GameTypeName._Co_oP);
        Assert.InRange(_match._MatchTimeMax, 8f, 11f);
        float waited = WaitUntilMirror();
        Assert.Equal(1, _mirrorStarts);
        // A frame is about 0.017 s and the limit can fall inside one, hence the 0.02. A limit of
        // 9.005 s, for example, is passed at frame 541, which is 9.017 s.
        Assert.InRange(waited, 8f - 0.02f, 11f + 0.02f);
        Assert.InRange(_match._MatchElapsedTime, _match._MatchTimeMax, _match._MatchTimeMax + 0.02f);
        // the label counted up every frame until then
        Assert.Equal(_timer.Count, (int)MathF.Round(waited * 60));
        Assert.True(_timer.Zip(_timer.Skip(1)).All(p => p.Second > p.First));

        // nothing binds a game start here; still only one mirror start per request
        for (int i = 0; i < 120; i++) _engine.Frame(1f / 60f);
        Assert.Equal(1, _mirrorStarts);
        Assert.False(_match._IsMatching);
    }

    [Fact]
    public void CancellingAndAskingAgainRestartsTheWaitWithANewLimit()
    {
        _match.MatchStart(GameTypeName._Versus);
        for (int i = 0; i < 120; i++) _engine.Frame(1f / 60f);
        // 120 frames add up to 2 s; 1.9 leaves room for rounding in the summed float steps.
        Assert.True(_match._MatchElapsedTime > 1.9f);
        float firstLimit = _match._MatchTimeMax;

        _match.MatchCancel();
        int reports = _timer.Count;
        _engine.Frame(1f / 60f);
        Assert.Equal(reports, _timer.Count);

        _match.MatchStart(GameTypeName._Versus);
        // No frame runs between the request and this check, so MatchStart itself must reset the
        // elapsed time.
        Assert.Equal(0f, _match._MatchElapsedTime);
        Assert.NotEqual(firstLimit, _match._MatchTimeMax);
        Assert.Equal(new[] { "pvpmatch", "mmr120", "matchcancel", "pvpmatch", "mmr120" }, _sent);
    }

    [Fact]
    public void AGameStartEndsTheWaitWithACancelLineAndTheEndSendsTheResult()
    {
        _match.MatchStart(GameTypeName._Versus);
        _engine.Frame(1f / 60f);
        // Sends the first matchcancel of the list below, though the test has not called
        // MatchCancel yet.
        _match.OnGameStarted();
        Assert.False(_match._IsMatching);
        // 900 frames are 15 s, beyond the 11 s limit, so a wait that was still running would show
        // up as a mirror start.
        WaitUntilMirror(900);
        Assert.Equal(0, _mirrorStarts);
        _match.OnGameEnded("youwin", true);
        _match.MatchCancel(); // idle: still sends
        Assert.Equal(new[] { "pvpmatch", "mmr120", "matchcancel", "youwin", "matchcancel" }, _sent);
    }

    [Fact]
    public void WithoutASenderTheWaitStillRuns()
    {
        // A null sender must not stop the request: its lines go nowhere while the timer runs on to
        // the mirror start.
        _match._SendDataToServer = null;
        _match.MatchStart(GameTypeName._Versus);
        WaitUntilMirror();
        Assert.Equal(1, _mirrorStarts);
        Assert.Empty(_sent);
    }
}

public class UserNameMngTests
{
    private readonly List<(string name, bool changed)> _shown = new();
    private readonly EngineContext _context = TestContext.New();
    private Prefs Prefs => _context.Prefs;

    /// <summary>
    /// The constructor shows the stored or default name at once. Managers made in one test share
    /// _context, so a second Make reads what the first one stored.
    /// </summary>
    private UserNameMng Make(string defaultName = "Player") => new(_context, (n, c) => _shown.Add((n, c)), defaultName);

    [Fact]
    public void FirstLaunchShowsTheDefaultNameAsUnchanged()
    {
        var m = Make();
        Assert.Equal(new[] { ("Player", false) }, _shown);
        Assert.Equal("Player", m.GetUserName());
        Assert.Equal(0, Prefs.GetInt(PrefsKey._UserNameChangedCheck, 0));
    }

    [Fact]
    public void AnEmptySubmissionKeepsTheNameShowsItAgainAndStillStoresTheFlag()
    {
        var m = Make();
        m.SetUserName("");
        Assert.Equal(new[] { ("Player", false), ("Player", true) }, _shown);
        Assert.Equal(1, Prefs.GetInt(PrefsKey._UserNameChangedCheck, 0));
        Assert.Equal("", Prefs.GetString(PrefsKey._UserName, ""));
    }

    [Fact]
    public void ASubmittedNameIsStoredAndShownAtTheNextSceneStart()
    {
        var m = Make();
        m.SetUserName("Mina");
        Assert.Single(_shown); // accepted names are not echoed
        Assert.Equal("Mina", m.GetUserName());

        Make();
        Assert.Equal(("Mina", true), _shown[^1]);
    }

    /// <summary>
    /// Names travel inside a line-based protocol: "Ann\nyouwin" would arrive as a name line
    /// followed by a separate youwin, which is also a result line. A control character at either
    /// end is refused too, not trimmed off, so "Ann\r" does not become "Ann".
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("Ann\nyouwin")]
    [InlineData("Ann\r")]
    [InlineData("\tAnn")]
    [InlineData("A\u0000B")]
    [InlineData("A\u2028B")]
    [InlineData("A\u0085B")]
    public void NamesThatWouldBreakTheLineAreRefusedLikeAnEmptyOne(string bad)
    {
        var m = Make();
        m.SetUserName("Mina");
        m.SetUserName(bad);
        Assert.Equal("Mina", m.GetUserName());
        Assert.Equal(("Mina", true), _shown[^1]);
        Assert.Equal("Mina", Prefs.GetString(PrefsKey._UserName, ""));
    }

    /// <summary>
    /// Length counts whole symbols, not UTF-16 units: each emoji takes two units, so a cut at 16
    /// units would keep just eight of them. The last row shows that a name equal to the usnm line
    /// prefix is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("  Mina  ", "Mina")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("usnm", "usnm")]
    public void NamesAreTrimmedAndCutToSixteenCharacters(string input, string kept)
    {
        var m = Make();
        m.SetUserName(input);
        Assert.Equal(kept, m.GetUserName());
    }

    [Fact]
    public void AStoredNameThatCannotTravelFallsBackToTheDefault()
    {
        // Written straight to the preferences, past the check in SetUserName, so the constructor
        // has to validate what it loads. The changed flag is still passed on as stored, hence true
        // beside the default name.
        Prefs.SetString(PrefsKey._UserName, "bad\nname");
        Prefs.SetInt(PrefsKey._UserNameChangedCheck, 1);
        Make();
        Assert.Equal(("Player", true), _shown[^1]);
    }

    [Fact]
    public void TheNameGoesToTheOpponentAndToThePlayRecord()
    {
        var m = Make();
        m.SetUserName("Mina");
        var sent = new List<string>();
        var written = new List<(string, string)>();
        m._SendDataToServer = sent.Add;
        m._WritePlayData = (k, v) => written.Add((k, v));
        m.SendUserName();
        m.WriteUserName();
        // The same usnm tag is joined to the name in the sent line but is a separate key in the
        // play record.
        Assert.Equal(new[] { "usnmMina" }, sent);
        Assert.Equal(new[] { ("usnm", "Mina") }, written);
    }
}
