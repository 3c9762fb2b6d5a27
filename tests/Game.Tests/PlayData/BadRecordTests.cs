/*
 * Gives the replay reader broken, missing or odd records and checks that the match starts
 * regardless. Rec builds play text line by line, and Ship registers it with its turn count as a
 * numbered record, which has to happen before Start picks one. An unfit record gives way to a
 * readable one, or to the built-in opponent when none is left, and a warning tells why. PlayTurn
 * then runs a turn, and the rig's lists collect what the replay hands to the game. A second class
 * uses real files in a temporary folder.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

/// <summary>A record that cannot be replayed costs one warning naming it; the match starts anyway.</summary>
public class BadRecordTests
{
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // case, play text, turn count, what the warning says
        { "count not a number", Rec.Turns(5), "five", "is not a number" },
        { "count past the turn lines", Rec.Turns(5), "7", "exceeds its 5" },
        { "a single turn line", Rec.Turns(1), "1", "leave no turn to replay" },
        { "no turn line at all", Rec.Of(Rec.Bricks(1), Rec.Shot(1)), "2", "leave no turn to replay" },
        { "count leaving no turn", Rec.Turns(5), "1", "leaves no turn to replay" },
        { "a replayed turn without a shot", Rec.Of(Rec.Turn(1), Rec.Bricks(1), Rec.Shot(1), Rec.Turn(2), Rec.Bricks(2), Rec.Turn(3)), "3", "stored turn 1 has no shot" },
        { "only an unreadable shot", Rec.Of(Rec.Turn(1), Rec.Bricks(1), "sbdt{\"count\":2,", Rec.Turn(2)), "2", "stored turn 0 has no shot" },
        { "a shot of no balls", Rec.Of(Rec.Turn(1), Rec.Shot(0), Rec.Turn(2)), "2", "stored turn 0 has no shot" },
        { "a shot waiting 1e30 s", Rec.Of(Rec.Turn(1), "sbdt{\"count\":2,\"angle\":60,\"posx\":5.4,\"time\":1e30}", Rec.Turn(2)), "2", "stored turn 0 has no shot" },
        { "a shot of a billion balls", Rec.Of(Rec.Turn(1), Rec.Shot(1_000_000_000), Rec.Turn(2)), "2", "stored turn 0 has no shot" },
        { "a shot pointing down", Rec.Of(Rec.Turn(1), Rec.Shot(2, angle: -90), Rec.Turn(2)), "2", "stored turn 0 has no shot" },
        { "a record not starting at turn 1", Rec.Of(Rec.Turn(3), Rec.Shot(1), Rec.Turn(4)), "2", "stored turn 0 has no shot" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenRecordGivesWayToTheBuiltInOpponent(string @case, string play, string turnCount, string says)
    {
        foreach (var type in new[] { GameTypeName._Co_oP, GameTypeName._Versus })
        {
            using var rig = new ReplayRig(type);
            rig.Ship(type, 4, play, turnCount);
            rig.Start();
            Assert.True(rig.Starts == 1, @case);
            Assert.Equal("built-in", rig.Reader.ChosenRecord);
            // The record's own warning gives the reason; the next one reports that no record of
            // this type is left.
            Assert.Single(rig.Warnings($"replay {type}PlayData4: "), w => w.Contains(says));
            Assert.Single(rig.Warnings($"no readable {type} record"));
            PlaysOn(rig);
        }
    }

    [Fact]
    public void ABrokenRecordGivesWayToAReadableOne()
    {
        // Eight seeds are tried so that the outcome doesn't hang on one random draw. Record 1
        // claims 9 turns but has 5 turn lines, so record 2 has to win each time.
        for (int seed = 0; seed < 8; seed++)
        {
            using var game = new HeadlessGame(seed: seed);
            using var rig = new ReplayRig(GameTypeName._Versus, game);
            rig.Ship(GameTypeName._Versus, 1, Rec.Turns(5), "9");
            rig.Ship(GameTypeName._Versus, 2, Rec.Turns(3), "3");
            rig.Start();
            Assert.Equal("pvpPlayData2", rig.Reader.ChosenRecord);
            rig.PlayTurn();
            Assert.Equal(new[] { 1 }, rig.BrickTurns());
        }
    }

    [Fact]
    public void MissingRecordsAreNamedInOneLine()
    {
        using var rig = new ReplayRig(GameTypeName._Co_oP);
        for (int n = 1; n <= 10; n++)
            if (n != 3 && n != 8) rig.Ship(GameTypeName._Co_oP, n, Rec.Turns(3), "3");
        // half a pair is no record
        rig.Shipped["PlayData/pveTurnCountData3"] = "3";
        rig.Start();
        Assert.Single(rig.Warnings("shipped pve records 3, 8 missing"));
        Assert.StartsWith("pvePlayData", rig.Reader.ChosenRecord);

        using var none = new ReplayRig(GameTypeName._Co_oP);
        none.Start();
        Assert.Single(none.Warnings("no shipped pve records"));
        Assert.Equal("built-in", none.Reader.ChosenRecord);
        PlaysOn(none);
    }

    [Fact]
    public void UnreadableLinesAreDroppedAndTheRestIsReplayed()
    {
        using var rig = new ReplayRig(GameTypeName._Versus);
        rig.Ship(GameTypeName._Versus, 1, Rec.Of(
            Rec.Turn(1), "mkbl{\"Count\":3}", Rec.Shot(2), "fbld", "fbldleft", PlayDataFormat.PADDLE_HP_SYNC + "many",
            PlayDataFormat.BALL_BRICK_SYNC_UPDATE + "{\"balllist\":\"[\"}", "some line nobody wrote",
            Rec.Turn(2), Rec.Bricks(2), Rec.Shot(1), PlayDataFormat.PADDLE_HP_SYNC + "7", Rec.Turn(3)), "3");
        rig.Start();
        Assert.Equal("pvpPlayData1", rig.Reader.ChosenRecord);
        var dropped = Assert.Single(rig.Warnings("unreadable lines dropped"));
        Assert.Contains("2 (mkbl", dropped);
        Assert.Contains("7 (bbsu", dropped);
        Assert.DoesNotContain("some line", dropped);
        // Losing its mkbl line leaves stored turn 0 without bricks. That costs a warning but not
        // the record, since a turn needs a shot and not bricks.
        Assert.Single(rig.Warnings("turns 0 make no bricks"));
        rig.PlayTurn();
        Assert.Single(rig.Shots);
        Assert.Empty(rig.Syncs);
        Assert.Empty(rig.Landings);
        Assert.Empty(rig.HpSyncs);
        // the mode still hears of the opponent's bricks: an empty line
        Assert.True(BrickMakeDataFormat.TryParse(Assert.Single(rig.Bricks), out var line));
        Assert.Equal(0, line.Count);
    }

    [Theory]
    [InlineData(4, false)] // three stored turns, none reporting
    [InlineData(2, true)]  // reporting, but in its only stored turn, whose count is never handed on
    public void AVersusRecordMustReportThePaddleAfterItsFirstTurn(int turnLines, bool withPaddleHP)
    {
        // a versus match is decided only when the reported hit points arrive
        var record = Rec.Turns(turnLines, paddleHP: withPaddleHP);
        string count = turnLines.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var type in new[] { GameTypeName._Versus, GameTypeName._Co_oP })
        {
            using var rig = new ReplayRig(type);
            rig.Ship(type, 1, record, count);
            rig.Start();
            bool refused = type == GameTypeName._Versus;
            // The same record passes in co-op without this warning, as the rule applies to versus
            // and not to co-op.
            Assert.Equal(refused ? "built-in" : "pvePlayData1", rig.Reader.ChosenRecord);
            Assert.Equal(refused ? 1 : 0, rig.Warnings("could never end").Count);
        }
    }

    [Fact]
    public void ARecordSavedWithWindowsLineEndsStillStartsAtItsFirstTurn()
    {
        using var rig = new ReplayRig(GameTypeName._Co_oP);
        // Both texts end their lines with \r\n; a carriage return left on could spoil the turn
        // lines and the count.
        rig.Ship(GameTypeName._Co_oP, 1, Rec.Turns(3).Replace("\n", "\r\n"), "3\r\n");
        rig.Start();
        Assert.Equal("pvePlayData1", rig.Reader.ChosenRecord);
        for (int i = 0; i < 3; i++) rig.PlayTurn();
        // Three turn lines hold two stored turns, so the third PlayTurn starts over with the
        // first.
        Assert.Equal(new[] { 1, 2, 1 }, rig.BrickTurns());
    }

    [Fact]
    public void AnUnknownMatchTypeStartsWithAnIdleOpponent()
    {
        using var rig = new ReplayRig("solo");
        rig.Start();
        Assert.Equal(1, rig.Starts);
        rig.PlayTurn();
        Assert.Empty(rig.Shots);
        Assert.Single(rig.Warnings("match type \"solo\" has no records"));
    }

    /// <summary>The opponent takes its turns: shots every turn, bricks for the mode, round and round.</summary>
    private static void PlaysOn(ReplayRig rig)
    {
        for (int i = 0; i < 20; i++) rig.PlayTurn();
        // One brick line a turn, whereas a turn may fire more than one shot, hence the looser
        // check on Shots.
        Assert.Equal(20, rig.Bricks.Count);
        Assert.True(rig.Shots.Count >= 20);
        Assert.All(rig.Shots, s => Assert.True(ShootBall_RecordDataFormat.TryParse(s, out var d) && d.count >= 1));
        Assert.All(rig.Bricks, b => Assert.True(BrickMakeDataFormat.TryParse(b, out _)));
        // the built-in versus opponent brings the player's paddle down before its record starts over
        if (rig.Reader._PlayDatas_PVP != null && rig.Reader.ChosenRecord == "built-in")
        {
            // IndexOf gives -1 if 0 is never reported, which the range check below refuses.
            int down = rig.HpSyncs.IndexOf(0);
            // The last stored turn's count isn't handed on, so at one report a turn N stored turns
            // give indices 0 to N - 2.
            Assert.InRange(down, 0, FallbackRecord.StoredTurns - 2);
            // Sorting in descending order changes nothing if the hit points never rise on the way
            // down to 0.
            Assert.Equal(rig.HpSyncs.Take(down + 1).OrderByDescending(v => v), rig.HpSyncs.Take(down + 1));
        }
    }
}

/// <summary>The player's own replay folder holds whatever the file system holds.</summary>
public sealed class OwnReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so the random name gives every case its own
    /// folder, which Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickduel-replays-" + Guid.NewGuid().ToString("N"));

    public OwnReplayFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("huge", "is too large")]
    public void AReplayThatIsNoSaneFileIsPassedOverAndTheMatchStarts(string kind, string says)
    {
        string play = ReplayFolder.PathOf(_dir, ReplayFolder.PlayName(GameTypeName._Versus, 1));
        // The count file is sound, so a refusal can come from the play file alone.
        File.WriteAllText(ReplayFolder.PathOf(_dir, ReplayFolder.TurnCountName(GameTypeName._Versus, 1)), "3");
        switch (kind)
        {
            // Opening a FIFO for reading waits for a writer, so the reader has to check the file's
            // kind first. mkfifo must exist on the machine, or Process.Start throws.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", play).WaitForExit(); break;
            default:
                using (var f = new FileStream(play, FileMode.Create)) f.SetLength(Engine.SafeFile.DefaultMaxBytes + 1);
                break;
        }
        using var rig = new ReplayRig(GameTypeName._Versus);
        rig.Reader._ReplayFolder = _dir;
        rig.Reader._PlayOwnMatches = () => true;
        rig.Start();    // a FIFO would block here for good
        Assert.Equal(1, rig.Starts);
        Assert.Equal("built-in", rig.Reader.ChosenRecord);
        Assert.Single(rig.Warnings(says));
    }

    [Fact]
    public void HitTimesBeyondAnyTurnAreDropped()
    {
        using var rig = new ReplayRig(GameTypeName._Versus);
        // 1e30 fits in a float, so a range check has to catch it, not the number parser. The bad
        // lines are dropped without costing the record.
        rig.Ship(GameTypeName._Versus, 1, Rec.Turns(3, t => new[] { PlayDataFormat.ENEMY_PADDLE_HIT + "1e30", PlayDataFormat.ENEMY_PADDLE_HIT + "0.5" }), "3");
        rig.Start();
        Assert.Equal("pvpPlayData1", rig.Reader.ChosenRecord);
        Assert.Single(rig.Warnings("unreadable lines dropped"), w => w.Contains("emph1e30"));
    }
}
