/*
 * Runs the co-op and versus mode managers without a server: two of them share one scene, and what
 * one side does is handed to the other through a frame-counted relay. A test builds a ModePair,
 * starts the match with TheFirstAttack, then calls Frame or Frames, which delivers due messages,
 * steps the engine and plays a simple shooter for both sides. Events raised by the managers
 * collect in each Side's lists, which the assertions read. Lines sent to the server are only
 * recorded, so a test that needs hits or hit points to reach the partner must first subscribe its
 * own forwarding.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Modes;

/// <summary>
/// Two mode managers of one match type in a bare scene, wired back to back the way the server relays a live
/// match: one side's new line reaches the other as make-data, its landed volley as "endballmove".
/// Frames run with a fixed step; a volley lands a fixed number of frames after its shot.
/// </summary>
/// <summary>Messages between two sides, each handed over a fixed number of frames after it was sent, in order.</summary>
internal sealed class FrameRelay
{
    /// <summary>Frames a message takes (0: at once, as on loopback).</summary>
    public int Latency;
    /// <summary>
    /// Counts calls to Tick, so a message sent between two frames is timed from the last tick.
    /// </summary>
    private int _frame;
    /// <summary>
    /// Kept in send order and walked in that order, so messages that fall due together arrive as
    /// they were sent.
    /// </summary>
    private readonly List<(int Due, Action Deliver)> _inFlight = new();

    public void Send(Action deliver)
    {
        // Without latency the receiver runs inside the sender's call, so its reaction is finished
        // before Send returns.
        if (Latency <= 0) deliver();
        else _inFlight.Add((_frame + Latency, deliver));
    }

    /// <summary>A new frame: the messages due by now are handed over.</summary>
    public void Tick()
    {
        _frame++;
        // Due messages are copied out and removed before any is delivered, because a delivery may
        // call Send and add to _inFlight, which would break an enumeration of the list itself.
        // With a latency of 25, a message sent at frame 10 is handed over in the tick that reaches
        // 35.
        var due = _inFlight.Where(m => m.Due <= _frame).ToList();
        _inFlight.RemoveAll(m => m.Due <= _frame);
        foreach (var m in due) m.Deliver();
    }
}

/// <summary>
/// Owns the engine and both sides; disposing it shuts the engine down, so tests hold it in a using.
/// After construction both modes have had OnGameStarted, but the first attack is left to the test.
/// </summary>
internal sealed class ModePair : IDisposable
{
    /// <summary>
    /// One player: the manager under test, a record of what it raised, and the small state of the
    /// simulated shooter.
    /// </summary>
    public sealed class Side
    {
        public required GameTypeMng Mode;
        public Side Other = null!;
        public readonly List<IngameTextPopupType> Banners = new();
        public readonly List<string> Sent = new();
        public readonly List<(string Key, string Value)> Written = new();
        public readonly List<(string Result, bool Mvp)> RightAway = new(), Delayed = new();
        /// <summary>
        /// Set by the opening event and used up by the shooter in Frame, so several openings before
        /// that give a single volley.
        /// </summary>
        public bool CanShoot;
        /// <summary>
        /// Frames until the own volley lands: -1 before the first shot, 40 right after a shot, 0
        /// once landed. Tests read a value above zero as "in the air".
        /// </summary>
        public int LandIn = -1;
        public int ShotsFired;
        /// <summary>The turn of each volley fired, and of each opening of the shot.</summary>
        public readonly List<int> ShotTurns = new(), Openings = new();
        /// <summary>
        /// The turn count at the end of the first frame seen outside the guide turns, or -1 until
        /// then.
        /// </summary>
        public int TurnAtSimultaneous = -1;
    }

    private readonly FrameRelay _relay = new();
    /// <summary>Frames a relayed message takes to reach the other side (0: at once, as on loopback).</summary>
    public int Latency { get => _relay.Latency; init => _relay.Latency = value; }
    /// <summary>
    /// Lets a test send extra lines through the same queue, so they share the delay and order of
    /// the brick and landing messages.
    /// </summary>
    public void Relay(Action deliver) => _relay.Send(deliver);

    /// <summary>
    /// Two thirds of a second at the fixed step. The snapshot test needs this to be longer than one
    /// sync period and shorter than two.
    /// </summary>
    public const int FramesInFlight = 40;
    public readonly GameEngine Engine = new(TestContext.New());
    public readonly Scene Scene;
    public readonly Side A, B;

    /// <summary>
    /// hp is the paddles' hit points in versus and the boss's in co-op; endDelay is the time in
    /// seconds from _GameEnded_RightAway to _GameEnded_Delay.
    /// </summary>
    public ModePair(bool coop, int hp = 100, float endDelay = 2f)
    {
        Scene = Engine.UseScene("Modes");
        A = Make(coop, hp, endDelay);
        B = Make(coop, hp, endDelay);
        // The sides are linked before either match starts, because the handlers wired in Make
        // follow Other as soon as a relayed event fires.
        A.Other = B;
        B.Other = A;
        A.Mode.OnGameStarted();
        B.Mode.OnGameStarted();
    }

    private Side Make(bool coop, int hp, float endDelay)
    {
        var obj = new GameObject("Mode", null, Scene);
        GameTypeMng mode;
        if (coop)
        {
            var pve = obj.AddComponent<PVEGameMng>();
            pve.Init(hp, 10, 0.5f, 2, 0.25f, 6, endDelay);
            mode = pve;
        }
        else
        {
            var pvp = obj.AddComponent<PVPGameMng>();
            pvp.Init(hp, 10, 0.5f, 2, 0.25f, 6, null, null, Array.Empty<GameObject>(), null, null, null, null, endDelay);
            mode = pvp;
        }
        var s = new Side { Mode = mode };
        mode._IngameTextPopup += (t, _) => s.Banners.Add(t);
        mode._SendDataToServer += s.Sent.Add;
        mode._WritePlayData += (k, v) => s.Written.Add((k, v));
        // Only the arrival of the partner's line matters to the turn order, so an empty record is
        // sent and the real brick arguments are ignored.
        mode._MakeBrick += (_, _) => Relay(() => s.Other.Mode.OnEnemyMakedBrick(new BrickMakeDataFormat()));
        // The turn is noted when the event fires, while ShotTurns is filled later in Frame, so
        // comparing the two lists shows openings that led to no shot.
        mode._SetCanShoot += _ => { s.CanShoot = true; s.Openings.Add(s.Mode._TurnCount); };
        // A snapshot holds one fixed ball and no bricks, so tests can check when it goes out but
        // not real positions.
        mode._GetBallSyncData += () => new List<BallSyncDataFormat> { new(0, 1, 2, 3, 4) };
        mode._GetBrickSyncData += () => new List<BrickSyncDataFormat>();
        mode._GameEnded_RightAway += (r, m) => s.RightAway.Add((r, m));
        mode._GameEnded_Delay += (r, m) => s.Delayed.Add((r, m));
        return s;
    }

    /// <summary>
    /// The order is fixed: due messages, one engine step, then A before B. Without latency, A's
    /// landing therefore reaches B before B's shooter is looked at in the same frame.
    /// </summary>
    public void Frame()
    {
        _relay.Tick();
        Engine.Frame(1f / 60f);
        foreach (var s in new[] { A, B })
        {
            if (s.TurnAtSimultaneous < 0 && !s.Mode._IsGuideTurn) s.TurnAtSimultaneous = s.Mode._TurnCount;
            if (s.CanShoot)
            {
                // Cleared before NowTurnStarted, so an opening raised from inside that call would
                // be kept for the next frame.
                s.CanShoot = false;
                s.ShotsFired++;
                s.ShotTurns.Add(s.Mode._TurnCount);
                s.Mode.NowTurnStarted(90, 0.5f);
                s.LandIn = FramesInFlight;
            }
            else if (s.LandIn > 0 && --s.LandIn == 0)
            {
                // The countdown starts in the frame after the shot, so a volley fired in frame 2
                // lands in frame 42. The own side handles its landing before the partner is told.
                s.Mode.OnEndBallMove();
                var other = s.Other.Mode;
                Relay(other.OnEndBallMove_Enemy);
            }
        }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void Dispose() => Engine.Shutdown();
}

public class ModeTests
{
    /// <summary>
    /// TheFirstAttack is called on the concrete type; a manager that is neither mode would fail at
    /// the cast.
    /// </summary>
    private static void FirstAttack(GameTypeMng m)
    {
        if (m is PVEGameMng e) e.TheFirstAttack(); else ((PVPGameMng)m).TheFirstAttack();
    }

    /// <summary>
    /// Only A is told to attack; B has to follow through the relayed messages alone. Turns 1 and 2
    /// each show one banner for the own volley and one for the partner's, which gives four banners
    /// before the first SameTurn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GuideTurnsAlternateThenBothSidesPlayFromTurnThree(bool coop)
    {
        using var pair = new ModePair(coop);
        FirstAttack(pair.A.Mode);
        pair.Frames(60 * 30);

        var expected = new[] { IngameTextPopupType.MyTurn, IngameTextPopupType.EnemyTurn, IngameTextPopupType.MyTurn, IngameTextPopupType.EnemyTurn, IngameTextPopupType.SameTurn };
        Assert.Equal(expected, pair.A.Banners.Take(5));
        // every later turn is cued again, once per turn
        int sameTurns = pair.A.Banners.Count(b => b == IngameTextPopupType.SameTurn);
        // Two guide turns carry no SameTurn cue, so about _TurnCount - 2 are expected. One either
        // way is allowed because the run stops at an arbitrary point of a turn: at turn 10, 7 to 9
        // cues pass.
        Assert.InRange(sameTurns, pair.A.Mode._TurnCount - 3, pair.A.Mode._TurnCount - 1);
        Assert.Equal(3, pair.A.TurnAtSimultaneous);
        Assert.Equal(3, pair.B.TurnAtSimultaneous);
        // from then on both count the same turns
        Assert.True(pair.A.Mode._TurnCount > 5);
        // One side may already have entered the next turn when the run stops, so a difference of
        // one is accepted.
        Assert.InRange(pair.A.Mode._TurnCount - pair.B.Mode._TurnCount, -1, 1);
    }

    /// <summary>
    /// Steps through the opening by frame counts: 2 to get A's volley up, 40 to land it, 35 into
    /// the partner's part of the turn, then one more second so that turn 2 gets written.
    /// </summary>
    [Fact]
    public void SnapshotsGoOutWhileTheOwnBallsMoveAndTheTurnsSnapshotIsWrittenBeforeTheNextTurn()
    {
        using var pair = new ModePair(coop: false);
        ((PVPGameMng)pair.A.Mode).TheFirstAttack();
        pair.Frames(2);
        Assert.True(pair.A.LandIn > 0);   // the first volley is in the air
        pair.Frames(ModePair.FramesInFlight);

        // 40 frames of flight at 1/60 s with a 0.5 s period: one snapshot, and none after the landing
        var snaps = pair.A.Sent.Where(l => l.StartsWith("bbsu")).ToList();
        Assert.Single(snaps);
        Assert.StartsWith("bbsu{\"balllist\":", snaps[0]);
        int sentAtLanding = pair.A.Sent.Count(l => l.StartsWith("bbsu"));
        Assert.False(pair.A.Mode._IsSync);
        pair.Frames(ModePair.FramesInFlight - 5);   // the partner's volley is in the air now
        Assert.True(pair.B.LandIn > 0);
        // The count has not grown since the landing, so the partner's flight makes this side send
        // no snapshot.
        Assert.Equal(sentAtLanding, pair.A.Sent.Count(l => l.StartsWith("bbsu")));
        pair.Frames(60);

        // the record: turn 1, then the snapshot of turn 1 ahead of turn 2
        var keys = pair.A.Written.Select(w => w.Key == "turn" ? "turn" + w.Value : w.Key).ToList();
        Assert.Equal("turn1", keys[0]);
        // IndexOf gives -1 when turn 2 was not written, so the check for a positive index covers
        // that case and also guards the keys[turn2 - 1] lookup.
        int turn2 = keys.IndexOf("turn2");
        Assert.True(turn2 > 0);
        Assert.Equal("bbsu", keys[turn2 - 1]);
        Assert.Single(keys.Take(turn2), k => k == "bbsu");
    }

    /// <summary>
    /// Columns are the enemy paddle's hit points, the own ones, and the result for the own side. It
    /// stays null while both are above zero; after that the higher count wins and equal counts
    /// draw, also below zero: with -3 against an own -1 the result is "win".
    /// </summary>
    public static TheoryData<int, int, string?> Decisions => new()
    {
        { 3, 2, null },
        { 3, 0, "lose" },
        { 1, -2, "lose" },
        { 0, 4, "win" },
        { -1, 1, "win" },
        { -1, -1, "draw" },
        { 0, 0, "draw" },
        { -3, -1, "win" },
        { -1, -3, "lose" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheVersusDecisionTable(int enemyPaddle, int myPaddle, string? result) =>
        Assert.Equal(result, PVPGameMng.Decide(enemyPaddle, myPaddle));

    [Fact]
    public void AReceivedSyncDecidesOnceAndTheDelayedEndFollowsAfterItsTime()
    {
        using var pair = new ModePair(coop: false, hp: 2, endDelay: 1f);
        var a = (PVPGameMng)pair.A.Mode;
        a.EnemyPaddleHit();
        a.EnemyPaddleHit();
        a.EnemyPaddleHit();
        // Hit points are not held at zero: 2 less three hits is -1. The decision needs this, since
        // it compares how far each side has fallen.
        Assert.Equal(-1, a.EnemyPaddleHP);
        Assert.Equal(new[] { "emph", "emph", "emph" }, pair.A.Sent);

        a.Receive_MyPaddleHPSync(0);          // both down, own higher: a win
        // Decided afresh, -1 against -5 would be "lose", so a second entry in RightAway would show
        // that the result had been worked out again.
        a.Receive_MyPaddleHPSync(-5);         // a second sync after the result changes nothing
        Assert.Equal(new[] { ("win", false) }, pair.A.RightAway);
        Assert.False(a._IsGameStarted);
        // The delay of 1 s is 60 frames; the checks at 59 and 61 leave one frame of room on each
        // side.
        pair.Frames(59);
        Assert.Empty(pair.A.Delayed);
        pair.Frames(2);
        Assert.Equal(new[] { ("win", false) }, pair.A.Delayed);
    }

    /// <summary>
    /// Each manager counts its own hits and the partner's, so both arrive at 4 - 2 - 2 = 0. Each
    /// side dealt two, and that tie is reported as "draw" with the MVP flag set on both.
    /// </summary>
    [Fact]
    public void CoopClearsAtTheEndOfTheFirstSimultaneousTurnAndEqualDamageMakesBothMvp()
    {
        using var pair = new ModePair(coop: true, hp: 4);
        var a = (PVEGameMng)pair.A.Mode;
        var b = (PVEGameMng)pair.B.Mode;
        // every hit is relayed to the partner as "bsht"
        a._SendDataToServer += l => { if (l == "bsht") b.Receive_BossBrickHit(); else if (l.StartsWith("bhps")) b.Receive_BossHPSync(int.Parse(l[4..])); };
        // The partner is called directly and not through Relay, so its count changes while the
        // line is being sent. For "bhps" the text after the four-letter id is parsed as the hit
        // points.
        b._SendDataToServer += l => { if (l == "bsht") a.Receive_BossBrickHit(); else if (l.StartsWith("bhps")) a.Receive_BossHPSync(int.Parse(l[4..])); };
        a.TheFirstAttack();
        pair.Frames(5);
        a.BossBrickHit(); a.BossBrickHit();
        b.BossBrickHit(); b.BossBrickHit();
        Assert.Equal(0, a.BossHP);
        Assert.True(a._IsGuideTurn);
        pair.Frames(30);
        Assert.Empty(pair.A.RightAway);      // out of hit points in a guide turn: the match goes on

        pair.Frames(60 * 30);
        Assert.Equal(new[] { ("draw", true) }, pair.A.RightAway);
        Assert.Equal(new[] { ("draw", true) }, pair.B.RightAway);
        Assert.Equal(new[] { ("draw", true) }, pair.A.Delayed);
        Assert.Contains(pair.A.Written, w => w.Key == "bsht");
    }

    [Fact]
    public void ADeadLineReportedByManyBricksInOneFrameFailsTheMatchOnce()
    {
        using var pair = new ModePair(coop: true);
        var a = (PVEGameMng)pair.A.Mode;
        a.TheFirstAttack();
        for (int i = 0; i < 7; i++) a.BrickArriveAtDeadLine();
        a.Receive_GameEnded("youwindisconnect");   // a later end line does not end it again
        // Three seconds outlast the default end delay of 2 s, so the delayed event has had time to
        // fire, and to fire twice if the end were not guarded.
        pair.Frames(60 * 3);
        // In co-op the result string alone does not tell a clear from a failure: this dead line
        // gives "win", while the clear in the test above gives "draw".
        Assert.Equal(new[] { ("win", true) }, pair.A.RightAway);
        Assert.Single(pair.A.Delayed);
    }

    /// <summary>
    /// The two disconnect lines end the match and are reported without their "disconnect" suffix. A
    /// plain result line from the server leaves the match running in both modes.
    /// </summary>
    [Theory]
    [InlineData("youwindisconnect", "youwin")]
    [InlineData("youlosedisconnect", "youlose")]
    [InlineData("youwin", null)]
    [InlineData("youlose", null)]
    [InlineData("draw", null)]
    public void OnlyTheDisconnectLinesEndAMatchFromTheServer(string line, string? result)
    {
        foreach (bool coop in new[] { false, true })
        {
            using var pair = new ModePair(coop);
            if (pair.A.Mode is PVEGameMng e) e.Receive_GameEnded(line); else ((PVPGameMng)pair.A.Mode).Receive_GameEnded(line);
            Assert.Equal(result == null ? Array.Empty<string>() : new[] { result }, pair.A.RightAway.Select(r => r.Result));
            if (result != null) Assert.Contains(IngameTextPopupType.EnemyDisconnected, pair.A.Banners);
        }
    }

    /// <summary>
    /// The two stretches of 14 s add up to 28 s without a report, because the second pause restarts
    /// the count. Two more seconds make 16 and pass the limit, and another 30 s add no second
    /// report.
    /// </summary>
    [Fact]
    public void AnOpponentPausedFifteenSecondsIsReportedOncePerPause()
    {
        using var pair = new ModePair(coop: false);
        var a = pair.A.Mode;
        a.EnemyPauseGame();
        pair.Frames(60 * 14);
        a.EnemyPauseGame();                    // a second pause starts the time again
        pair.Frames(60 * 14);
        Assert.DoesNotContain("enemydisconnected", pair.A.Sent);
        pair.Frames(60 * 2);
        pair.Frames(60 * 30);
        Assert.Single(pair.A.Sent, "enemydisconnected");
        a.EnemyResumeGame();                   // too late to matter
        Assert.False(a.IsEnemyPaused);
    }

    [Fact]
    public void PauseAndResumeGoOutOnlyWhileTheMatchRuns()
    {
        using var pair = new ModePair(coop: false);
        pair.Engine.SetApplicationPaused(true);
        pair.Engine.SetApplicationPaused(false);
        Assert.Equal(new[] { "pause", "resume" }, pair.A.Sent);
        pair.A.Mode._IsGameStarted = false;
        // The application was resumed just before, so this is a real change of state, and the
        // missing line is due to _IsGameStarted alone.
        pair.Engine.SetApplicationPaused(true);
        Assert.Equal(new[] { "pause", "resume" }, pair.A.Sent);
    }

    [Fact]
    public void TheTutorialsFirstTurnWaitsForItsBannerAndAnyOtherForTheNextFrame()
    {
        using (var pair = new ModePair(coop: false))
        {
            var a = (PVPGameMng)pair.A.Mode;
            a.TheFirstAttack();
            Assert.Equal(0, a._TurnCount);
            pair.Frame();
            Assert.Equal(1, a._TurnCount);
        }
        using (var pair = new ModePair(coop: false))
        {
            var b = (PVPGameMng)pair.B.Mode;
            b.SetIsTutorial();
            b.TheFirstAttack();
            Assert.Equal(new[] { IngameTextPopupType.AttackEnemyPaddle }, pair.B.Banners);
            // 60 * 7 / 2 is 210 frames, the 3.5 s the banner takes. After 208 the turn has not
            // begun; after 211 it has.
            pair.Frames(60 * 7 / 2 - 2);
            Assert.Equal(0, b._TurnCount);
            pair.Frames(3);
            Assert.Equal(1, b._TurnCount);
            Assert.Equal(IngameTextPopupType.MyTurn, pair.B.Banners[^1]);
        }
    }

    /// <summary>
    /// 2.9 becomes 2 where rounding would give 3, and -1.7 becomes -1 where a floor would give -2.
    /// </summary>
    [Fact]
    public void TheBrickCountCentreIsCutTowardZero()
    {
        using var pair = new ModePair(coop: false);
        var made = new List<int>();
        var a = pair.A.Mode;
        a._MakeBrick += (_, c) => made.Add(c);
        a._MakeBrickCountRangeCenter = 2.9f;
        a.NextTurnReadying();
        a._MakeBrickCountRangeCenter = -1.7f;
        a.NextTurnReadying();
        Assert.Equal(new[] { 2, -1 }, made);
    }

    /// <summary>
    /// The latencies cover delivery inside the sender's call, a delay shorter than the 40 frames of
    /// flight, and one longer than it, so the partner's lines arrive before, during or after the
    /// own volley.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 25)]
    [InlineData(false, 55)]
    [InlineData(true, 0)]
    [InlineData(true, 25)]
    [InlineData(true, 55)]
    public void EveryTurnOpensItsShotOnceWhateverOrderTheLinesArriveIn(bool coop, int latencyFrames)
    {
        // The initialiser runs after the constructor, so anything relayed during OnGameStarted
        // still goes without delay.
        using var pair = new ModePair(coop) { Latency = latencyFrames };
        FirstAttack(pair.A.Mode);
        pair.Frames(60 * 90);

        foreach (var s in new[] { pair.A, pair.B })
        {
            // Needed because the sequence check below would also pass for a match that stalled
            // early or fired nothing.
            Assert.True(s.ShotTurns.Count > 8, $"only {s.ShotTurns.Count} volleys");
            // one volley per turn, turn after turn
            Assert.Equal(Enumerable.Range(1, s.ShotTurns.Count), s.ShotTurns);
            // Repeats are dropped from both lists, so this compares which turns were opened and
            // shot, and in what order.
            Assert.Equal(s.ShotTurns.Distinct(), s.Openings.Distinct());
            Assert.Equal(3, s.TurnAtSimultaneous);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void AVersusKnockOutInTheGuideTurnsEndsTheMatchOnBothSides(int latencyFrames)
    {
        using var pair = new ModePair(coop: false, hp: 1) { Latency = latencyFrames };
        var a = (PVPGameMng)pair.A.Mode;
        var b = (PVPGameMng)pair.B.Mode;
        // "phps" carries the receiver's own hit points as counted by the attacker. It goes through
        // Relay to keep its place among the other delayed messages. Here A sends 0, and B decides
        // "lose" from its own 0 against A's 1.
        a._SendDataToServer += l => { if (l.StartsWith("phps")) pair.Relay(() => b.Receive_MyPaddleHPSync(int.Parse(l[4..]))); };
        b._SendDataToServer += l => { if (l.StartsWith("phps")) pair.Relay(() => a.Receive_MyPaddleHPSync(int.Parse(l[4..]))); };
        a.TheFirstAttack();
        pair.Frames(5);
        Assert.True(pair.A.LandIn > 0);
        a.EnemyPaddleHit();          // A's first guide volley takes B's last hit point
        pair.Frames(60 * 20);

        Assert.Equal(new[] { ("win", false) }, pair.A.RightAway);
        Assert.Equal(new[] { ("lose", false) }, pair.B.RightAway);
        Assert.Equal(new[] { ("win", false) }, pair.A.Delayed);
        Assert.Equal(new[] { 1 }, pair.A.ShotTurns);
        Assert.Contains("phps0", pair.A.Sent);
    }

    /// <summary>
    /// With a handler on _SetCanShoot_Enemy the knock-out is not settled when the volley lands: 45
    /// frames later there is still no result. The received count of 1 against the enemy's 0 then
    /// decides "win" at once, without another frame.
    /// </summary>
    [Fact]
    public void AgainstAReplayTheGuideKnockOutWaitsForTheReplayedCount()
    {
        using var pair = new ModePair(coop: false, hp: 1);
        var a = (PVPGameMng)pair.A.Mode;
        a._SetCanShoot_Enemy += _ => { };   // the replayed opponent takes its turns (mirror mode)
        a.TheFirstAttack();
        pair.Frames(5);
        a.EnemyPaddleHit();
        pair.Frames(ModePair.FramesInFlight + 5);
        Assert.Empty(pair.A.RightAway);
        a.Receive_MyPaddleHPSync(1);
        Assert.Equal(new[] { ("win", false) }, pair.A.RightAway);
    }

    [Fact]
    public void ADeadLineReachedWhileTheBricksMoveOpensNoShot()
    {
        using var pair = new ModePair(coop: true);
        // the second player's first move of both lines comes as it switches to simultaneous play, right before
        // the shot of its turn 3 would open
        var b = (PVEGameMng)pair.B.Mode;
        bool moved = false, openedAfterEnd = false;
        // Reports the dead line from inside the manager's own move step, so the match ends while
        // that step is still running.
        b._BrickMoveDown += () => { moved = true; b.BrickArriveAtDeadLine(); };
        // The |= keeps a single late opening on record, whatever openings follow it.
        b._SetCanShoot += _ => openedAfterEnd |= b.IsResultDecided;
        ((PVEGameMng)pair.A.Mode).TheFirstAttack();
        pair.Frames(60 * 60);

        Assert.True(moved);
        Assert.Equal(new[] { ("win", true) }, pair.B.RightAway);
        Assert.False(openedAfterEnd);
        // The turn was already counted when the match ended, so the count is 3 although only turns
        // 1 and 2 were opened.
        Assert.Equal(3, b._TurnCount);
        Assert.Equal(new[] { 1, 2 }, pair.B.Openings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALostConnectionEndsALiveMatchOnceAsALossAndNothingOpensAfterIt(bool coop)
    {
        using var pair = new ModePair(coop, endDelay: 1f);
        FirstAttack(pair.A.Mode);
        pair.Frames(10);
        var a = pair.A.Mode;
        int opened = pair.A.Openings.Count;
        // Only the first call may have an effect. The second loss and the disconnect line try to
        // end the match again, and the two partner messages are ones that normally move the turn
        // on.
        a.OnConnectionLost();
        a.OnConnectionLost();
        a.Receive_GameEnded("youwindisconnect");
        a.OnEndBallMove_Enemy();
        a.OnEnemyMakedBrick(new BrickMakeDataFormat());
        pair.Frames(60 * 5);

        Assert.Equal(new[] { "connectionlost" }, pair.A.RightAway.Select(r => r.Result));
        Assert.Equal(new[] { "connectionlost" }, pair.A.Delayed.Select(r => r.Result));
        Assert.Equal(IngameTextPopupType.ConnectionLost, pair.A.Banners[^1]);
        Assert.Equal(opened, pair.A.Openings.Count);
    }
}
