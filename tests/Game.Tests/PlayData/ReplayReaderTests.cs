/*
 * Checks how the replay reader turns a recorded match into the opponent's turns. Each test ships
 * fixture text built by Rec into a ReplayRig, starts a match and plays turns through MakeBrick,
 * TurnStart and ReadyNextTurn, in that order, then compares the events the rig captured. Fixture
 * bricks carry their turn number as hit points, which is how a test sees which stored turn was
 * replayed. The last test reads the game's own record assets instead of fixtures.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

public class ReplayReaderTests
{
    [Theory]
    [InlineData(GameTypeName._Co_oP)]
    [InlineData(GameTypeName._Versus)]
    public void FiveTurnLinesStoreFourTurnsReplayedRoundAndRound(string type)
    {
        using var rig = new ReplayRig(type);
        // The last turn line only closes the turn before it, hence four stored turns from five
        // lines. The blank and the line break around the 5 check that the count is read despite
        // white space.
        rig.Ship(type, 1, Rec.Turns(5, k => new[] { Rec.Landing(k) }), " 5\n");
        rig.Start();
        Assert.Equal(1, rig.Starts);
        Assert.Equal(4, rig.Reader._NowDataTurnMax);

        // Nine turns go twice round the four stored ones and one further, so the wrap is crossed
        // two times.
        for (int i = 0; i < 9; i++) rig.PlayTurn();
        Assert.Equal(new[] { 1, 2, 3, 4, 1, 2, 3, 4, 1 }, rig.BrickTurns());
        // turn k fired k balls: the shots follow the same turns as the bricks
        Assert.Equal(rig.BrickTurns(), rig.Shots.Select(s => ShootBall_RecordDataFormat.TryParse(s, out var d) ? d.count : -1));
    }

    [Fact]
    public void VersusPaddleHitPointsStartAtTheThirdTurnAndSkipOnceAfterTheWrap()
    {
        using var rig = new ReplayRig(GameTypeName._Versus);
        // stored turn 2 has no hit-point line: it must leave the player's paddle alone
        string[] hp = { "91", "92", "", "94" };
        // The default count of 10 is switched off with paddleHP: false, so the values in hp are
        // the only ones in the record.
        rig.Ship(GameTypeName._Versus, 1,
            Rec.Turns(5, k => hp[k - 1] == "" ? Array.Empty<string>() : new[] { PlayDataFormat.PADDLE_HP_SYNC + hp[k - 1] }, paddleHP: false), "5");
        rig.Start();

        var perTurn = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Played by hand instead of with PlayTurn, because the syncs are collected between
            // MakeBrick and TurnStart: the count has to arrive with the bricks.
            int before = rig.HpSyncs.Count;
            rig.Reader.MakeBrick(i + 1, 2);
            perTurn.Add(string.Join(",", rig.HpSyncs.Skip(before)));
            rig.Reader.TurnStart(10f);
            rig.Reader.ReadyNextTurn(false);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 1, 2, 3, 4 }, rig.BrickTurns());
        // Each turn delivers the count stored with the turn before it. Turn 3 gives 92 from stored
        // turn 2, turn 4 gives nothing because that line is missing, and turn 5, back at the first
        // stored turn, gives 94 from the fourth. Turns 2 and 6 would give 91 but are skipped, so
        // 91 never appears.
        Assert.Equal(new[] { "", "", "92", "", "94", "", "92", "" }, perTurn);
    }

    [Fact]
    public void CoopInheritsTheLastLandingWhileVersusLeavesItToTheFirstBallDown()
    {
        // Only the first and third stored turns have a landing; the second and fourth are the gaps
        // in which the modes differ.
        string[][] landings = { new[] { Rec.Landing(2.5f) }, Array.Empty<string>(), new[] { Rec.Landing(7.25f) }, Array.Empty<string>() };
        var record = Rec.Turns(5, k => landings[k - 1]);

        using (var coop = new ReplayRig(GameTypeName._Co_oP))
        {
            coop.Ship(GameTypeName._Co_oP, 1, record, "5");
            coop.Start();
            for (int i = 0; i < 4; i++) coop.PlayTurn();
            // Each gap repeats the landing before it: 2.5 fills turn 2 and 7.25 fills turn 4.
            Assert.Equal(new[] { "2.5", "2.5", "7.25", "7.25" }, coop.Landings);
            Assert.Empty(coop.Warnings("no landing point"));
        }

        using var versus = new ReplayRig(GameTypeName._Versus);
        versus.Ship(GameTypeName._Versus, 1, record, "5");
        versus.Start();
        for (int i = 0; i < 4; i++) versus.PlayTurn();
        Assert.Equal(new[] { "2.5", "7.25" }, versus.Landings);
        // The warning counts stored turns from 0, so "1, 3" are the second and fourth turns. Both
        // share one warning.
        Assert.Single(versus.Warnings("turns 1, 3 have no landing point"));
    }

    [Theory]
    [InlineData(GameTypeName._Co_oP, PlayDataFormat.BOSS_HIT)]
    [InlineData(GameTypeName._Versus, PlayDataFormat.ENEMY_PADDLE_HIT)]
    public void HitTimesRaiseTheirEventsAtTheirTimes(string type, string hitKey)
    {
        using var rig = new ReplayRig(type);
        // the other mode's hit line and an unreadable time are not replayed
        string otherKey = hitKey == PlayDataFormat.BOSS_HIT ? PlayDataFormat.ENEMY_PADDLE_HIT : PlayDataFormat.BOSS_HIT;
        // Of the four lines only 0.5 and 2 may fire. The other mode's 0.2 would show up in the
        // wrong counter, and "soon" is dropped with the warning checked below.
        rig.Ship(type, 1, Rec.Turns(3, _ => new[] { hitKey + "0.5", otherKey + "0.2", hitKey + "2", hitKey + "soon" }), "3");
        rig.Start();
        Assert.Equal(type + "PlayData1", rig.Reader.ChosenRecord);
        Assert.Single(rig.Warnings("unreadable lines dropped"));
        // A delegate rather than a number, because the counter has to be read afresh in every
        // frame.
        Func<int> hits = type == GameTypeName._Co_oP ? () => rig.BossHits : () => rig.PaddleHits;

        rig.Reader.MakeBrick(1, 2);
        rig.Reader.TurnStart(10f);
        var firedAt = new List<int>();
        for (int frame = 1; frame <= 180; frame++)
        {
            int before = hits();
            rig.Game.Frames(1);
            // Adds the frame once for each hit raised in it, so a hit that fired twice would make
            // the list too long.
            for (int h = before; h < hits(); h++) firedAt.Add(frame);
        }
        // 60 frames a second: 0.5 s is frame 30, 2 s is frame 120; one frame of slack for where the wait begins
        Assert.Equal(2, firedAt.Count);
        Assert.InRange(firedAt[0], 30, 31);
        Assert.InRange(firedAt[1], 120, 121);
        Assert.Equal(0, type == GameTypeName._Co_oP ? rig.PaddleHits : rig.BossHits);
    }

    [Fact]
    public void AHitStillPendingWhenTheNextMatchStartsIsDropped()
    {
        using var rig = new ReplayRig(GameTypeName._Versus);
        rig.Ship(GameTypeName._Versus, 1, Rec.Turns(3, _ => new[] { PlayDataFormat.ENEMY_PADDLE_HIT + "1" }), "3");
        rig.Start();
        Assert.Equal("pvpPlayData1", rig.Reader.ChosenRecord);
        rig.Reader.MakeBrick(1, 2);
        rig.Reader.TurnStart(10f);
        // The hit is due after 1 s, at frame 60, so the second match starts at half that time.
        rig.Game.Frames(30);
        rig.Start();
        // Runs well past the old hit's time. The second match never calls TurnStart, so any hit
        // counted here could only come from the first.
        rig.Game.Frames(120);
        Assert.Equal(0, rig.PaddleHits);
    }

    [Fact]
    public void OnlyARecordWithANameLineNamesTheOpponentAndNeverWithTheRecordedName()
    {
        using var named = new ReplayRig(GameTypeName._Versus, null, "Bot A", "Bot B");
        named.Ship(GameTypeName._Versus, 1, Rec.Turns(3, named: true), "3");
        named.Start();
        var name = Assert.Single(named.Names);
        // Rec writes "Recorded Name" into the name line; the name raised has to come from the bot
        // table instead.
        Assert.Contains(name, new[] { "Bot A", "Bot B" });

        using var anonymous = new ReplayRig(GameTypeName._Versus);
        anonymous.Ship(GameTypeName._Versus, 1, Rec.Turns(3), "3");
        anonymous.Start();
        // The rig still has its default bot name to offer, so an empty list shows that the missing
        // name line decides.
        Assert.Empty(anonymous.Names);
    }

    [Fact]
    public void TheTutorialAlwaysReplaysRecordZero()
    {
        using var rig = new ReplayRig(GameTypeName._Versus);
        for (int n = 0; n <= 10; n++) rig.Ship(GameTypeName._Versus, n, Rec.Turns(3), "3");
        // Must precede the starts, since the record is chosen when a match starts. Records 1 to 10
        // are shipped too, so record 0 is not picked for want of others.
        rig.Reader.SetIsTutorial();
        for (int i = 0; i < 5; i++)
        {
            rig.Start();
            Assert.Equal("pvpPlayData0", rig.Reader.ChosenRecord);
        }
    }

    /// <summary>
    /// A paddle count goes below 0 at a knock-out (each ball past the paddle takes one), and the game records
    /// it so. Every shipped versus record that ends in a knock-out delivers it to a mirror match, and the
    /// check a finished match passes before it is kept takes such a record whole.
    /// </summary>
    [Fact]
    public void EveryShippedVersusRecordThatEndsInAKnockOutDeliversIt()
    {
        var knockOuts = new List<int>();
        for (int n = 1; n <= PlayDataReaderMng.ShippedRecordCount; n++)
        {
            string play = AssetText.Load($"PlayData/pvpPlayData{n}")!, count = AssetText.Load($"PlayData/pvpTurnCountData{n}")!;
            var counts = play.Split('\n').Where(l => l.StartsWith(PlayDataFormat.PADDLE_HP_SYNC, StringComparison.Ordinal))
                .Select(l => int.Parse(l[PlayDataFormat.PADDLE_HP_SYNC.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Only records whose last paddle count is 0 or less end in a knock-out; the rest have
            // nothing to check here.
            if (counts.Count == 0 || counts[^1] > 0) continue;
            knockOuts.Add(n);

            // Refusal gives the reason as text, and an empty text means that the record is
            // accepted.
            Assert.Equal("", PlayDataReaderMng.Refusal(GameTypeName._Versus, play, count));
            // A new rig for each record, with only that record shipped, leaves the random pick no
            // other choice.
            using var rig = new ReplayRig(GameTypeName._Versus);
            rig.Ship(GameTypeName._Versus, n, play, count);
            rig.Start();
            Assert.Equal($"pvpPlayData{n}", rig.Reader.ChosenRecord);
            // Plays on until the final count has been delivered. The limit of 20 turns ends the
            // loop if it never is, and the next assertion then reports it.
            for (int t = 0; t < 20 && !rig.HpSyncs.Contains(counts[^1]); t++) rig.PlayTurn();
            Assert.Contains(counts[^1], rig.HpSyncs);
            Assert.Empty(rig.Warnings("unreadable lines dropped"));
        }
        // records 1, 3, 5 and 9 end below 0, record 8 at 0
        Assert.True(knockOuts.Count(n => n != 8) >= 4, string.Join(",", knockOuts));
    }
}
