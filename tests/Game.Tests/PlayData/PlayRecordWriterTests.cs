/*
 * Checks the record a match leaves behind, both as text in memory and as files in the replay
 * folder. The first tests drive real ball and brick managers through RecordedMatch, whose events
 * feed the writer, and then read the text back line by line. The later ones call the writer
 * directly in its required order: game type, match start, lines, match end. They cover which
 * matches are saved, how many are kept and what a failed save does.
 */
using System.Globalization;
using System.Text;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Game.Tests.Ball;

namespace BrickDuel.Game.Tests.PlayData;

public class PlayRecordWriterTests
{
    /// <summary>
    /// The keys a line may start with; the tests cut values off at four characters, so a key must
    /// stay four letters long.
    /// </summary>
    private static readonly string[] Keys =
    {
        PlayDataFormat.TURN, PlayDataFormat.MAKE_BLOCK, PlayDataFormat.SHOOT_BALL, PlayDataFormat.FIRST_BALL_LANDING,
        PlayDataFormat.BALL_BRICK_SYNC_UPDATE, PlayDataFormat.BOSS_HIT, PlayDataFormat.ENEMY_PADDLE_HIT,
        PlayDataFormat.PADDLE_HP_SYNC, NetworkIdFormat.USER_NAME,
    };

    /// <summary>
    /// Single throws when no key or more than one key fits, so an unknown line fails the test.
    /// </summary>
    private static string KeyOf(string line) => Keys.Single(k => line.StartsWith(k, StringComparison.Ordinal));

    private static List<string> Lines(PlayDataWriterMng writer)
    {
        var text = writer.GetPlayData();
        // The final line break is checked and then cut, otherwise Split would add an empty last
        // entry that KeyOf cannot match.
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n').ToList();
    }

    /// <summary>A match's writers: the real ball and brick managers, and the mode's turn step as the mode does it.</summary>
    private sealed class RecordedMatch : IDisposable
    {
        public readonly BallRig Rig = new();
        public readonly PlayDataWriterMng Writer = new() { _ReplayFolder = null };
        private int _turn;

        public RecordedMatch()
        {
            Writer.OnGameTypeChange(GameTypeName._Co_oP);
            // The match must be started before the managers write, since lines that arrive earlier
            // are dropped.
            Writer.OnGameStarted();
            Rig.Balls._WritePlayData += Writer.WritePlayData;
            Bricks.OnChangedGameType(GameTypeName._Co_oP);
            Bricks._Generator._WritePlayData = Writer.WritePlayData;
        }

        public BrickMng Bricks => Rig.Root._BrickMng;

        /// <summary>The mode readying a turn: the snapshot of the turn just played (not before the first), the turn, its line.</summary>
        public void NextTurn()
        {
            // The snapshot describes the turn just played, so it has to be written before the turn
            // number moves on and before new bricks change the field.
            if (_turn > 0)
                Writer.WritePlayData(PlayDataFormat.BALL_BRICK_SYNC_UPDATE,
                    new Ball_BrickSyncDataFormat(Rig.Balls.GetBallSyncDatas(), Bricks.GetBrickSyncData()).ToJson());
            _turn++;
            Writer.WritePlayData(PlayDataFormat.TURN, _turn.ToString(CultureInfo.InvariantCulture));
            Bricks.OnMakeBrickLine(_turn, 2);
        }

        public void ShootAndLand(float angle, float aimTime)
        {
            // Counted before the shot, so the wait ends on a landing this shot caused and not on
            // an earlier one.
            int landings = Rig.Landings;
            Rig.Balls.Shoot(angle, aimTime);
            Assert.True(Rig.RunUntil(() => Rig.Landings > landings, 6000));
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void ThreeTurnsGiveThreeTurnLinesAndASnapshotBeforeEachLaterOne()
    {
        using var match = new RecordedMatch();
        for (int t = 0; t < 3; t++)
        {
            match.NextTurn();
            match.ShootAndLand(70 + 10 * t, 1.5f);
        }
        var lines = Lines(match.Writer);
        string[] turn = { "turn", "mkbl", "sbdt", "fbld" };
        // Four lines for turn 1 and five for turns 2 and 3, each led by its snapshot: 14 lines in
        // all.
        Assert.Equal(turn.Concat(turn.Prepend("bbsu")).Concat(turn.Prepend("bbsu")), lines.Select(KeyOf));
        Assert.Equal(new[] { "turn1", "turn2", "turn3" }, lines.Where(l => KeyOf(l) == "turn"));
        Assert.Equal(3, match.Writer._NowGameTurn);
    }

    [Fact]
    public void ADoubleShotWritesTwoShotsDifferingOnlyInAngle()
    {
        using var match = new RecordedMatch();
        match.NextTurn();
        match.Rig.Balls.Item_GetAddingBallCount();
        match.Rig.Balls.AllBallRanding(true);
        match.Rig.Balls.Item_GetDoubleShoot();
        match.ShootAndLand(60, 2.25f);

        var shots = Lines(match.Writer).Where(l => KeyOf(l) == "sbdt")
            .Select(l => { Assert.True(ShootBall_RecordDataFormat.TryParse(l[4..], out var s)); return s; }).ToList();
        Assert.Equal(2, shots.Count);
        // Both shots share count 2, position 5.4 and aiming time 2.25; only the angle differs, 60
        // for the first and 70 for the second.
        Assert.All(shots, s => Assert.Equal((2, 5.4f, 2.25f), (s.count, s.posx, s.time)));
        Assert.Equal(new[] { 60f, 70f }, shots.Select(s => s.angle));
        // The two volleys share one landing line.
        Assert.Single(Lines(match.Writer), l => KeyOf(l) == "fbld");
    }

    [Fact]
    public void EachMatchStartsAnEmptyRecordAndNothingIsKeptBeforeTheFirst()
    {
        var writer = new PlayDataWriterMng { _ReplayFolder = null };
        // No match has started yet, so this line must leave neither text nor a turn count.
        writer.WritePlayData(PlayDataFormat.TURN, "1");
        Assert.Equal("", writer.GetPlayData());
        Assert.Equal(0, writer._NowGameTurn);

        writer.OnGameStarted();
        writer.WritePlayData(NetworkIdFormat.USER_NAME, "Mina");
        writer.WritePlayData(PlayDataFormat.TURN, "1");
        writer.WritePlayData(PlayDataFormat.FIRST_BALL_LANDING, "3.5");
        writer.WritePlayData(PlayDataFormat.TURN, "2");
        // A line is key, value and line break with nothing between key and value.
        Assert.Equal("usnmMina\nturn1\nfbld3.5\nturn2\n", writer.GetPlayData());
        Assert.Equal(2, writer._NowGameTurn);

        writer.OnGameStarted();
        Assert.Equal("", writer.GetPlayData());
        Assert.Equal(0, writer._NowGameTurn);
    }

    [Fact]
    public void AFinishedMatchIsSavedAsAReplayPairAndOnlyTheNewestAreKept()
    {
        var folder = Directory.CreateTempSubdirectory("brickduel-replays").FullName;
        try
        {
            var writer = new PlayDataWriterMng { _ReplayFolder = folder };
            writer.OnGameTypeChange(GameTypeName._Versus);

            // a match that never closed a turn has nothing to replay
            writer.OnGameStarted();
            // A single turn line opens a turn that no second one closes, so the match holds zero
            // stored turns and no file appears.
            writer.WritePlayData(PlayDataFormat.TURN, "1");
            writer.OnGameEnded("lose", false);
            Assert.Empty(Directory.GetFiles(folder));

            // Three matches more than the folder keeps, so numbers 1 to 3 are pushed out and 4 to
            // Kept + 3 remain.
            for (int m = 1; m <= ReplayFolder.Kept + 3; m++)
            {
                writer.OnGameStarted();
                writer.WritePlayData(PlayDataFormat.TURN, "1");
                writer.WritePlayData(PlayDataFormat.SHOOT_BALL, "{\"count\":" + m + "}");
                writer.WritePlayData(PlayDataFormat.TURN, "2");
                writer.WritePlayData(PlayDataFormat.SHOOT_BALL, "{\"count\":1}");
                // A versus record is refused without paddle hit points after its first turn, so
                // the second turn carries them.
                writer.WritePlayData(PlayDataFormat.PADDLE_HP_SYNC, "9");
                writer.WritePlayData(PlayDataFormat.TURN, "3");
                writer.OnGameEnded("win", false);
                writer.OnGameEnded("win", false); // told twice, saved once
                // A second save from the repeated call would have moved the number to m + 1.
                Assert.Equal(m, writer.LastSavedNumber);
            }
            Assert.Equal(Enumerable.Range(4, ReplayFolder.Kept), ReplayFolder.Numbers(folder, GameTypeName._Versus));
            // Two files per match: the play record and its turn count.
            Assert.Equal(2 * ReplayFolder.Kept, Directory.GetFiles(folder).Length);

            var play = File.ReadAllBytes(Path.Combine(folder, "pvpPlayData_23.csv"));
            // The file opens with the three-byte UTF-8 mark, which is skipped below because
            // GetString would keep it as a character.
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, play[..3]);
            // a live match's record gets a name line in front, so its replay shows a bot name
            Assert.Equal("usnm\nturn1\nsbdt{\"count\":23}\nturn2\nsbdt{\"count\":1}\nphps9\nturn3\n\n", Encoding.UTF8.GetString(play[3..]));
            // The count file holds the number of turn lines, 3 here, although only two turns can
            // be replayed.
            Assert.Equal("3", File.ReadAllText(Path.Combine(folder, "pvpTurnCountData_23.csv")).Trim());
            // The name line goes into the file alone; the record in memory stays as it was
            // written.
            Assert.DoesNotContain("usnm", writer.GetPlayData());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void AReplayThatCannotBeSavedCostsOneWarning()
    {
        // Not used directly by the writer's calls, but its LogLines catch the warning.
        using var game = new HeadlessGame();
        var blocker = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            var writer = new PlayDataWriterMng { _ReplayFolder = blocker };
            writer.OnGameTypeChange(GameTypeName._Co_oP);
            writer.OnGameStarted();
            writer.WritePlayData(PlayDataFormat.TURN, "1");
            writer.WritePlayData(PlayDataFormat.SHOOT_BALL, "{\"count\":1}");
            writer.WritePlayData(PlayDataFormat.TURN, "2");
            writer.OnGameEnded("draw", true);
            // The failed save must not throw out of OnGameEnded, and the number stays 0 as if no
            // match had been saved.
            Assert.Equal(0, writer.LastSavedNumber);
            Assert.Single(game.LogLines, l => l.StartsWith("play record not saved"));
        }
        finally { File.Delete(blocker); }
    }
}
