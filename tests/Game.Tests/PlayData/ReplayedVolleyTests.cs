/*
 * Runs recorded shots through the real ball manager to check when volleys leave, when a turn
 * counts as finished, and that a match saved by the writer replays shot for shot. MirrorRig joins
 * a BallRig and a ReplayRig in one game: the reader's shots and landings go to the ball manager,
 * and the end of the opponent's volley goes back to the reader, which moves on to the next stored
 * turn. Tests start a turn with TurnStart and measure game time from the value it returns.
 */
using System.Globalization;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Game.Tests.Ball;

namespace BrickDuel.Game.Tests.PlayData;

/// <summary>The replay driving the real ball manager, as in a mirror match.</summary>
public class ReplayedVolleyTests
{
    /// <summary>Reader and ball manager bound as the match binding does; the opponent's volley end answered by the replay.</summary>
    private sealed class MirrorRig : IDisposable
    {
        public readonly BallRig Balls = new();
        public readonly ReplayRig Replay;
        public readonly List<float> EndsAt = new();

        /// <summary>Replays the given record as shipped record 1, or else whatever the folder of own replays holds.</summary>
        public MirrorRig(string? record, string turnCount = "", string? ownReplays = null)
        {
            // The replay rig borrows the ball rig's game, so both run on one scene and one clock.
            // It does not own that game, which is why Dispose only has to dispose Balls.
            Replay = new ReplayRig(GameTypeName._Co_oP, Balls.Game);
            Replay.Reader._Opponent._ShootBall_Enemy += Balls.Balls.Shoot_RecordEnemy;
            Replay.Reader._Opponent._FirstBallLanding_Enemy += Balls.Balls.OnSetFirstLandingPos_Enemy;
            // Subscribed ahead of the next handler, so the time is noted before the reader moves
            // on.
            Balls.Balls._AllBallRanding_Enemy += () => EndsAt.Add(Time.TimeSinceLevelLoad);
            Balls.Balls._AllBallRanding_Enemy += () => Replay.Reader.ReadyNextTurn(false);
            Replay.Reader._ReplayFolder = ownReplays;
            // Own matches are offered only when a folder is given. With a null record nothing is
            // shipped either, so the saved match is the only one that can be chosen.
            Replay.Reader._PlayOwnMatches = () => ownReplays != null;
            if (record != null) Replay.Ship(GameTypeName._Co_oP, 1, record, turnCount);
            // Comes last, because starting chooses the record and already raises events such as
            // the opponent's name; the folder, the switch and the handlers must be in place by
            // then.
            Replay.Start();
        }

        private Time Time => Balls.Game.Time;
        /// <summary>
        /// Ball alone would mean the namespace BrickDuel.Game.Tests.Ball here, hence the Game
        /// prefix. The list is a copy taken at the time of the call.
        /// </summary>
        public List<Game.Ball> Enemy => Balls.EnemyBalls.ToList();

        public float TurnStart()
        {
            Replay.Reader.MakeBrick(1, 2);
            Replay.Reader.TurnStart(10f);
            return Time.TimeSinceLevelLoad;
        }

        /// <summary>Frames until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>.</summary>
        public void RunTo(float from, float seconds) => Balls.RunUntil(() => Time.TimeSinceLevelLoad - from >= seconds - 1e-4f, 2000);

        public void Dispose() => Balls.Dispose();
    }

    [Fact]
    public void ARecordedShotWaitsItsRecordedTimeAndEachVolleyOfADoubleShotItsOwn()
    {
        using var rig = new MirrorRig(Rec.Of(Rec.Turn(1), Rec.Shot(1, 80, 5, time: 0.5f), Rec.Shot(1, 100, 5, time: 1.5f), Rec.Turn(2)), "2");
        float start = rig.TurnStart();
        // Both balls exist as soon as the turn starts, one for each recorded shot and in recorded
        // order; until its time comes a ball is there but cannot move.
        var (first, second) = (rig.Enemy[0], rig.Enemy[1]);

        rig.RunTo(start, 0.4f);
        Assert.False(first.GetCanMove());
        rig.RunTo(start, 0.6f);
        Assert.True(first.GetCanMove());
        // The second shot's 1.5 s count from the start of the turn, not from the first shot, which
        // would make it 2 s. The checks at 1.4 s and 1.6 s below hold it to that.
        Assert.False(second.GetCanMove());
        rig.RunTo(start, 1.4f);
        Assert.False(second.GetCanMove());
        rig.RunTo(start, 1.6f);
        Assert.True(second.GetCanMove());
    }

    [Fact]
    public void ARecordedDoubleShotEndsOnlyWhenBothVolleysAreBack()
    {
        // the first volley is long back before the second one even leaves
        using var rig = new MirrorRig(Rec.Of(Rec.Turn(1), Rec.Shot(2, 80, 5, time: 0.1f), Rec.Shot(2, 80, 5, time: 5f), Rec.Turn(2)), "2");
        float start = rig.TurnStart();
        rig.RunTo(start, 4.9f);
        // At 4.9 s both balls of the first volley are back, yet the turn must not end while the
        // second volley is still waiting to leave.
        Assert.Equal(2, rig.Balls.Balls.ReturnBallCount_Enemy);
        Assert.Empty(rig.EndsAt);

        Assert.True(rig.Balls.RunUntil(() => rig.EndsAt.Count > 0, 1200));
        Assert.True(rig.EndsAt[0] - start > 5f);
        // Another second of play, to catch an end that is reported once for each volley.
        rig.Balls.Frames(60);
        Assert.Single(rig.EndsAt);
        Assert.Equal(0, rig.Replay.Reader._NowTurn); // one stored turn: round to it again
    }

    [Fact]
    public void ARecordWrittenByAMatchReplaysTheSameShots()
    {
        var folder = Directory.CreateTempSubdirectory("brickduel-replays").FullName;
        try
        {
            // the player's match, recorded
            var recorded = new List<List<string>>();
            // The recording game is closed before the replaying one is built; only the saved
            // folder and the recorded texts pass between them.
            using (var own = new BallRig())
            {
                var writer = new PlayDataWriterMng { _ReplayFolder = folder };
                writer.OnGameTypeChange(GameTypeName._Co_oP);
                writer.OnGameStarted();
                own.Balls._WritePlayData += writer.WritePlayData;
                // Keeps the shot texts by turn as they are written, for the comparison at the end.
                // It adds to the newest list, so each turn has to add its list before shooting.
                own.Balls._WritePlayData += (k, v) => { if (k == PlayDataFormat.SHOOT_BALL) recorded[^1].Add(v); };
                float[] angles = { 65, 110, 80 };
                for (int t = 0; t < angles.Length; t++)
                {
                    writer.WritePlayData(PlayDataFormat.TURN, (t + 1).ToString(CultureInfo.InvariantCulture));
                    recorded.Add(new List<string>());
                    // The second turn becomes a double shot, so the record also holds a turn with
                    // two shot lines.
                    if (t == 1) own.Balls.Item_GetDoubleShoot();
                    int landings = own.Landings;
                    own.Balls.Shoot(angles[t], 0.75f + t);
                    // Waits for the volley to land before the next turn line is written; otherwise
                    // later events of this volley would be recorded under the next turn.
                    Assert.True(own.RunUntil(() => own.Landings > landings, 6000));
                }
                // Closes the third turn. Without a fourth turn line the reader would store only
                // two turns.
                writer.WritePlayData(PlayDataFormat.TURN, "4");
                writer.OnGameEnded("draw", false);
                Assert.Equal(1, writer.LastSavedNumber);
            }

            // the same match as a later mirror opponent
            using var rig = new MirrorRig(null, ownReplays: folder);
            Assert.Equal("own pvePlayData_1", rig.Replay.Reader.ChosenRecord);
            // A name is raised only for a record with a name line, so the saved record must
            // contain one.
            Assert.Single(rig.Replay.Names);

            var replayed = new List<List<string>>();
            for (int t = 0; t < 3; t++)
            {
                int before = rig.Replay.Shots.Count;
                int ends = rig.EndsAt.Count;
                float start = rig.TurnStart();
                // The shots are raised while the turn starts, so they can be collected before any
                // frame runs.
                replayed.Add(rig.Replay.Shots.Skip(before).ToList());
                Assert.True(ShootBall_RecordDataFormat.TryParse(replayed[^1][0], out var shot));
                // fired mirrored, after its own aiming time
                rig.RunTo(start, shot.time + 0.1f);
                var v = rig.Enemy[0]._Rigidbody.Velocity;
                // Mirrored means that the sign of the angle is turned: a shot recorded at 65°
                // leaves at -65°. The velocity is read 0.1 s after launch, because a bounce would
                // change the direction.
                Assert.Equal(-shot.angle, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 1);
                // The end of the volley is what makes the reader step to the next stored turn, so
                // the loop must wait for it.
                Assert.True(rig.Balls.RunUntil(() => rig.EndsAt.Count > ends, 6000));
            }
            // Compares the shot texts themselves, so count, angle, position and time must all
            // survive saving and loading unchanged.
            Assert.Equal(recorded, replayed);
            Assert.Equal(2, replayed[1].Count);
        }
        finally { Directory.Delete(folder, true); }
    }
}
