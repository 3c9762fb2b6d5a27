/*
 * Checks which bricks are laid out for the player, and how the opponent's bricks are built from
 * messages. Own layouts go through the brick manager to the generator, which picks types, places
 * bricks and sends the mirrored result. Opponent bricks arrive as a new line or as a snapshot that
 * replaces the whole side, and are taken from a ring of reusable objects. The double-shot flag,
 * the versus cell arrays and that ring outlive a turn, so many tests make several layouts in a
 * row.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Brick;

/// <summary>
/// Covers the player's own side: type selection, positions, outgoing data and clean-up. In co-op a
/// line is added below the boss each turn, while versus fills the free cells of a fixed array of 7
/// by 5.
/// </summary>
public class BrickLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void CountZeroOrBelowMakesExactlyOneNormalBrick(int centre)
    {
        using var rig = new BrickRig(doubleShotChance: 0);
        for (int i = 0; i < 12; i++)  // both draws of a (centre − 1 and centre) come up
        {
            // For a centre of 0 the drawn count is −1 or 0, and for −3 it is −4 or −3; each is
            // raised to one normal brick.
            rig.Gen.SetTypeMakeBrickLine(centre, 6, 7);
            Assert.Equal(1, BrickRig.CountType(rig.Gen.MakeBrickInfoArray, BRICKTYPE.Normal));
            Assert.Equal(1, BrickRig.CountType(rig.Gen.MakeBrickInfoArray, BRICKTYPE.BallCountAdd));
            Assert.Equal(0, BrickRig.CountType(rig.Gen.MakeBrickInfoArray, BRICKTYPE.DoubleShot));
        }
    }

    [Fact]
    public void WhenSlotsRunShortTheNormalBricksAreLeftOut()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Gen.SetTypeMakeBrickLine(9, 6, 7);
        var line = rig.Gen.MakeBrickInfoArray;
        Assert.Equal(1, BrickRig.CountType(line, BRICKTYPE.BallCountAdd));
        Assert.Equal(1, BrickRig.CountType(line, BRICKTYPE.DoubleShot));
        // Nine normal bricks are asked for in seven slots. The two item bricks take theirs first,
        // which leaves 7 − 2 = 5.
        Assert.Equal(5, BrickRig.CountType(line, BRICKTYPE.Normal));
        Assert.True(rig.Gen._OnDoubleShootBlock);
    }

    [Fact]
    public void ADoubleShotThatFindsNoFreeSlotLeavesTheFlagDown()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Gen.SetTypeMakeBrickLine(3, 6, 1);   // the ball-count-add brick takes the only slot
        Assert.Equal(new[] { (int)BRICKTYPE.BallCountAdd }, rig.Gen.MakeBrickInfoArray);
        // The flag may only go up when a brick was really placed. If it went up here, no brick
        // could ever break to lower it, and double shots would stay blocked.
        Assert.False(rig.Gen._OnDoubleShootBlock);
        // The same generator with room to spare now places the brick, which shows that the failed
        // attempt left nothing behind.
        rig.Gen.SetTypeMakeBrickLine(3, 6, 7);
        Assert.Equal(1, BrickRig.CountType(rig.Gen.MakeBrickInfoArray, BRICKTYPE.DoubleShot));
    }

    [Fact]
    public void NoSecondDoubleShotBrickWhileOneStandsAndAnotherAfterItBreaks()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnMakeBrickLine(1, 2);
        Assert.Equal(1, rig.OwnOfType(BRICKTYPE.DoubleShot));
        // The chance is 100, so only the raised flag can keep these two lines from bringing
        // another double-shot brick.
        rig.Mng.OnMakeBrickLine(2, 2);
        rig.Mng.OnMakeBrickLine(3, 2);
        Assert.Equal(1, rig.OwnOfType(BRICKTYPE.DoubleShot));

        // Breaking the standing brick lowers the flag, and the very next line may hold one again.
        BrickRig.Break(rig.Own.Single(b => b._MyType == BRICKTYPE.DoubleShot));
        Assert.False(rig.Gen._OnDoubleShootBlock);
        rig.Mng.OnMakeBrickLine(4, 2);
        Assert.Equal(1, rig.OwnOfType(BRICKTYPE.DoubleShot));
    }

    [Fact]
    public void OpponentDoubleShotBricksDoNotTouchTheFlag()
    {
        using var rig = new BrickRig(doubleShotChance: 0);
        // Type 3 is the double-shot brick. As an opponent brick it must neither raise the flag
        // when built nor change it when broken.
        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 1, brickType = new[] { 3 }, posx = new[] { 0.9f }, posy = new[] { 10.5f }, hp = 1 }.ToJson());
        BrickRig.Break(rig.Enemy.Single());
        Assert.False(rig.Gen._OnDoubleShootBlock);
        Assert.Empty(rig.Enemy);
    }

    [Fact]
    public void CoopLineSitsOneStepBelowTheBossWithTheTurnAsHitPoints()
    {
        using var rig = new BrickRig();
        rig.Mng.OnMakeBrickLine(4, 3);
        Assert.NotEmpty(rig.Own);
        foreach (var b in rig.Own)
        {
            // The boss stands at 9.6 and a step is 0.9, so the new line is at 9.6 − 0.9 = 8.7.
            Assert.Equal(8.7f, b.GameObject.LocalPosition.Y, 3);
            // Own bricks move towards lower y, hence the minus sign; opponent bricks carry the
            // same step with a plus.
            Assert.Equal(-0.9f, b._MoveDownHeight, 4);
            Assert.True(b._IsMine);
            // Normal bricks take the turn number, here 4, as hit points. Item bricks break at the
            // first hit whatever the turn.
            Assert.Equal(b._MyType == BRICKTYPE.Normal ? 4 : 1, b.GetHP());
            // slot x = 0.9 + 1.5 c
            float c = (b.GameObject.LocalPosition.X - 0.9f) / 1.5f;
            Assert.Equal(MathF.Round(c), c, 3);
        }
    }

    [Theory]
    [InlineData(9.6f, 10.5f)]
    [InlineData(9.3f, 10.8f)]  // a line made at y 8.4
    [InlineData(9.305f, 10.79f)]  // y 8.405 is reported as 8.41 and that is what gets mirrored
    public void MakeDataIsMirroredSentAndWritten(float stageCentre, float sentY)
    {
        using var rig = new BrickRig();
        var bd = rig.Root._BrickDatas;
        // Only the stage centre differs from the scene's own settings. The line lands 0.9 below
        // it, and mirroring turns y into 19.2 − y: 8.7 becomes 10.5 and 8.4 becomes 10.8.
        rig.Gen.Init_ReadOnlyDatas(0, bd._MaxBrickCountInLine, bd._MaxBrickArrayHeight, 6, 20, stageCentre, bd._BrickWidth, bd._BrickHeight, bd._BrickPadding, bd._VersusBrickTopYPos);
        rig.Mng.OnMakeBrickLine(2, 2);

        var line = Assert.Single(rig.Sent);
        Assert.StartsWith(NetworkIdFormat.MAKE_BLOCK + "{", line);
        var (key, json) = Assert.Single(rig.Written);
        Assert.Equal("mkbl", key);
        // The written record holds the same JSON as the message, without the leading message id.
        Assert.Equal(line[NetworkIdFormat.MAKE_BLOCK.Length..], json);
        Assert.True(BrickMakeDataFormat.TryParse(json, out var data));
        Assert.Equal(rig.Own.Count, data.Count);
        Assert.Equal(2, data.hp);
        // In the third case y is rounded before it is mirrored: 8.405 becomes 8.41, and 19.2 −
        // 8.41 = 10.79.
        Assert.All(data.posy, y => Assert.Equal(sentY, y, 3));
        Assert.Equal(rig.Own.Select(b => b.GetBrickType()), data.brickType);
        // Only y is mirrored; x goes out as it is, rounded the same way.
        Assert.Equal(rig.Own.Select(b => FloatConverter.Func(b.GameObject.LocalPosition.X)), data.posx);
    }

    [Fact]
    public void AFullVersusArrayGetsNothingButStillSendsCountZero()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Mng.OnChangedGameType(GameTypeName._Versus);
        // Forty bricks per turn are more than the array can take, so three turns fill all 35
        // cells.
        for (int turn = 1; turn <= 3; turn++) rig.Mng.OnMakeBrickArray(turn, 40);
        Assert.Equal(35, rig.Own.Count);
        Assert.All(rig.Gen.PVP_MakedBrickArray, t => Assert.NotEqual(0, t));

        // The messages of the filling turns are dropped, so that Single below finds only the one
        // from turn 4.
        rig.Sent.Clear();
        rig.Mng.OnMakeBrickArray(4, 40);
        Assert.Equal(35, rig.Own.Count);
        Assert.True(BrickMakeDataFormat.TryParse(rig.Sent.Single()[NetworkIdFormat.MAKE_BLOCK.Length..], out var data));
        // The message is sent even with nothing placed, with a count of zero and empty arrays.
        Assert.Equal(0, data.Count);
        Assert.Empty(data.brickType);
    }

    [Fact]
    public void VersusCellOfABrokenBrickIsFreedOnlyAtTheNextLayout()
    {
        using var rig = new BrickRig(doubleShotChance: 0);
        rig.Mng.OnChangedGameType(GameTypeName._Versus);
        for (int turn = 1; turn <= 3; turn++) rig.Mng.OnMakeBrickArray(turn, 40);
        Assert.Equal(35, rig.Own.Count);
        var victim = rig.Own.First(b => b._MyType == BRICKTYPE.Normal);
        // The type array and the instance array share their indexes, so the brick's place in one
        // gives its cell in the other.
        int cell = Array.IndexOf(rig.Gen.PVP_MakedBrickInstanceArray.ToArray(), victim);
        var at = BrickRig.Pos(victim);

        BrickRig.Break(victim);
        Assert.False(victim.GameObject.ActiveSelf);
        // The cell keeps its type after the brick has gone, so it cannot be filled again before
        // the next layout clears it.
        Assert.NotEqual(0, rig.Gen.PVP_MakedBrickArray[cell]);   // still held during the turn it broke in

        rig.Mng.OnMakeBrickArray(4, 40);
        // Earlier layouts used turns 1 to 3, so 4 hit points mark the brick made now. With one
        // free cell it can only stand where the broken one stood.
        var placed = Assert.Single(rig.Own, b => b.GetOriginHP() == 4);
        Assert.Equal(at, BrickRig.Pos(placed));
        Assert.Same(placed, rig.Gen.PVP_MakedBrickInstanceArray[cell]);
    }

    [Fact]
    public void VersusBricksStandInTheArrayAndNeverMove()
    {
        using var rig = new BrickRig();
        rig.Mng.OnMakeBrickArray(1, 3);
        // Five rows, each 0.9 below the one before, starting at 8.7.
        var ys = new[] { 8.7f, 7.8f, 6.9f, 6.0f, 5.1f };
        foreach (var b in rig.Own)
        {
            Assert.Equal(0f, b._MoveDownHeight);
            Assert.Contains(ys, y => MathF.Abs(y - b.GameObject.LocalPosition.Y) < 1e-3f);
        }
    }

    [Fact]
    public void LobbyCleanUpEmptiesBothSidesAndAllowsADoubleShotAgain()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        // Starting a co-op game creates the boss, so the clean-up has own bricks, opponent bricks
        // and a boss to remove.
        rig.Mng.OnGameStarted();
        rig.Mng.OnMakeBrickLine(1, 3);
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 10.5f, 3, 1), (2.4f, 10.5f, 3, 1)));
        var boss = rig.Mng._SpecialBrick!;
        Assert.True(rig.Gen._OnDoubleShootBlock);

        rig.Mng.OnGoLobby();
        Assert.Empty(rig.Own);
        Assert.Empty(rig.Enemy);
        Assert.Null(rig.Mng._SpecialBrick);
        Assert.True(boss.GameObject.IsDestroyed);
        Assert.False(rig.Gen._OnDoubleShootBlock);
        // Searching the scene as well as the lists catches a brick that was dropped from its list
        // but is still shown.
        Assert.DoesNotContain(rig.Game.Scene.FindAll<Game.Brick>(), b => b.GameObject.ActiveInHierarchy && !b.IsDestroyed);
        Assert.All(rig.Gen.PVP_MakedBrickArray, t => Assert.Equal(0, t));

        // A fresh line with a double-shot brick proves that the lowered flag really takes effect.
        rig.Mng.OnMakeBrickLine(1, 3);
        Assert.Equal(1, rig.OwnOfType(BRICKTYPE.DoubleShot));
    }
}

/// <summary>
/// Covers the opponent's side, built from lines and snapshots received as JSON. Coordinates arrive
/// already mirrored and are used as given, while entries that are malformed, of an unsuitable type
/// or off the board are skipped one by one.
/// </summary>
public class OpponentBrickTests
{
    [Fact]
    public void MakeDataBuildsTheOpponentsBricksWhereTheySaySkippingEmptyEntries()
    {
        using var rig = new BrickRig();
        // The middle entry has type 0, an empty slot. It must be skipped without shifting the
        // positions of the entries after it.
        var data = new BrickMakeDataFormat { Count = 3, brickType = new[] { 1, 0, 2 }, posx = new[] { 0.9f, 2.4f, 3.9f }, posy = new[] { 10.5f, 10.5f, 10.5f }, hp = 5 };
        rig.Mng.OnMakeBrickLine_Enemy(data.ToJson());

        Assert.Equal(2, rig.Enemy.Count);
        Assert.Equal(new Vector2(0.9f, 10.5f), BrickRig.Pos(rig.Enemy[0]));
        Assert.Equal(new Vector2(3.9f, 10.5f), BrickRig.Pos(rig.Enemy[1]));
        Assert.Equal(5, rig.Enemy[0].GetHP());
        Assert.Equal(1, rig.Enemy[1].GetHP());           // an item brick
        Assert.All(rig.Enemy, b =>
        {
            Assert.False(b._IsMine);
            // The opponent's bricks advance towards higher y, the mirror image of the player's
            // −0.9.
            Assert.Equal(0.9f, b._MoveDownHeight, 4);
            Assert.Equal(LayerNames.EnemyBrick, b.GameObject.Layer);
        });
        Assert.Empty(rig.Own);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Count\":3,\"brickType\":[1],\"posx\":[1],\"posy\":[1],\"hp\":1}")]
    [InlineData("{\"Count\":0,\"brickType\":[],\"posx\":[],\"posy\":[],\"hp\":1}")]
    public void BrokenOrEmptyMakeDataMakesNothing(string json)
    {
        using var rig = new BrickRig();
        // The inputs are text that is not JSON, a count of 3 with arrays of one entry, and a valid
        // line with nothing in it. None may throw or leave a brick behind.
        rig.Mng.OnMakeBrickLine_Enemy(json);
        Assert.Empty(rig.Enemy);
    }

    [Fact]
    public void SnapshotRebuildsTheSideAndAnEmptyOneEmptiesIt()
    {
        using var rig = new BrickRig();
        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 1, brickType = new[] { 1 }, posx = new[] { 0.9f }, posy = new[] { 10.5f }, hp = 1 }.ToJson());
        var old = rig.Enemy.Single();
        // The old brick has moved once, so a count carried over into the rebuilt bricks would
        // spoil the live counts checked below.
        old.MoveDown();

        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((2.4f, 12.3f, 7, 1), (3.9f, 11.4f, 1, 3)));
        Assert.Equal(2, rig.Enemy.Count);
        Assert.Equal(new Vector2(2.4f, 12.3f), BrickRig.Pos(rig.Enemy[0]));
        Assert.Equal(7, rig.Enemy[0].GetHP());
        Assert.Equal(BRICKTYPE.DoubleShot, rig.Enemy[1]._MyType);
        // rows past the partner's new line at 10.5, so they reach the dead line when the partner's own do
        Assert.Equal(new[] { 2, 1 }, rig.Enemy.Select(b => b.GetLiveCount()));
        // The scene count shows that the replaced brick is hidden and not merely missing from the
        // list.
        Assert.Equal(2, rig.Game.Scene.FindAll<Game.Brick>().Count(b => !b._IsMine && b.GameObject.ActiveInHierarchy && b.GameObject.Layer == LayerNames.EnemyBrick));

        // A null list is the empty snapshot. It counts as a valid message and clears the side,
        // unlike unreadable text, which changes nothing.
        rig.Mng.SetBrickSyncData(Serialization<BrickSyncDataFormat>.ToJson(null));
        Assert.Empty(rig.Enemy);
        Assert.DoesNotContain(rig.Game.Scene.FindAll<Game.Brick>(), b => b.GameObject.Layer == LayerNames.EnemyBrick && b.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void RebuiltBricksCarryOnlyTheHandlersOfTheirNewKind()
    {
        using var rig = new BrickRig();
        int rewards = 0;
        rig.Mng._BallCountAdd += () => rewards++;
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 12f, 1, 2)));
        // Building the same item brick twice would double its handlers if the first set were not
        // removed on rebuild.
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 12f, 1, 2)));
        var b = rig.Enemy.Single();
        Assert.Equal(3, b.Destroyed!.GetInvocationList().Length);  // ball-count-add, crash, return — and nothing twice
        BrickRig.Break(b);
        // The brick has the ball-count-add handler, yet an opponent brick pays no reward.
        Assert.Equal(0, rewards);
        Assert.Empty(rig.Enemy);
    }

    [Fact]
    public void UnreadableSnapshotLeavesTheSideAsItIs()
    {
        using var rig = new BrickRig();
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 12f, 3, 1)));
        // The JSON breaks off in the middle. Parsing has to fail before the old side is cleared,
        // otherwise the brick from the first snapshot would be lost.
        rig.Mng.SetBrickSyncData("{\"list\":[{\"px\":");
        Assert.Single(rig.Enemy);
        Assert.Contains(rig.Game.LogLines, l => l.Contains("unreadable opponent brick snapshot"));
    }

    [Fact]
    public void SnapshotEntriesThatCannotBeOpponentBricksAreSkipped()
    {
        using var rig = new BrickRig();
        int bossHits = 0;
        rig.Mng._SpecialBrickHit += () => bossHits++;
        // Of the four entries, the first has the boss type 100, the second an x that is no number
        // and the third the empty type 0. Only the last can become a brick.
        var json = "{\"list\":[{\"px\":\"1\",\"py\":\"12\",\"h\":5,\"t\":100},{\"px\":\"x\",\"py\":\"12\",\"h\":5,\"t\":1},{\"px\":\"2.4\",\"py\":\"12\",\"h\":5,\"t\":0},{\"px\":\"3.9\",\"py\":\"12\",\"h\":5,\"t\":1}]}";
        rig.Mng.SetBrickSyncData(json);
        var b = Assert.Single(rig.Enemy);
        Assert.Equal(new Vector2(3.9f, 12f), BrickRig.Pos(b));
        Assert.Equal(0, bossHits);
    }

    [Theory]
    [InlineData(1e30f, 12f)]
    [InlineData(-0.5f, 12f)]
    [InlineData(3.9f, 19.5f)]
    public void OpponentBricksOffTheBoardAreRefusedAndTheRestStay(float x, float y)
    {
        using var rig = new BrickRig();
        // The round-trip format and invariant culture keep the exact value and a decimal point on
        // machines with other regional settings.
        string X(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        // The bad entry comes first, so the good one is kept only if the loop skips an entry
        // instead of giving up.
        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 2, brickType = new[] { 1, 1 }, posx = new[] { x, 0.9f }, posy = new[] { y, 10.5f }, hp = 3 }.ToJson());
        Assert.Equal(new Vector2(0.9f, 10.5f), BrickRig.Pos(Assert.Single(rig.Enemy)));
        Assert.Contains(rig.Game.LogLines, l => l.Contains("opponent brick line entry 0 skipped"));

        // The same bad position now comes by snapshot. The brick at 0.9 from the line message is
        // replaced, so only the one at 2.4 remains.
        rig.Mng.SetBrickSyncData($"{{\"list\":[{{\"px\":\"{X(x)}\",\"py\":\"{X(y)}\",\"h\":5,\"t\":1}},{{\"px\":\"2.4\",\"py\":\"12\",\"h\":5,\"t\":1}}]}}");
        var kept = Assert.Single(rig.Enemy);
        Assert.Equal(new Vector2(2.4f, 12f), BrickRig.Pos(kept));
        Assert.Contains(rig.Game.LogLines, l => l.Contains("off-board entries skipped"));
        kept.Hit();   // its hit effect is placed at its reported position
        Assert.Equal(4, kept.GetHP());
    }

    [Theory]
    [InlineData(7, 5, 8, 70)]
    [InlineData(7, 5, 3, 50)]
    [InlineData(7, 9, 3, 63)]
    [InlineData(10, 8, 12, 140)]
    public void OpponentRingIsSizedForTheMostBricksTheRulesAllow(int line, int rows, int deadLine, int expected)
    {
        // The expected sizes fit the largest of line × rows, line × (dead line + 2) and a minimum
        // of 50: 7 × 10 = 70, 7 × 9 = 63 and 10 × 14 = 140, while 7 × 5 = 35 is raised to 50.
        Assert.Equal(expected, BrickGenerator.EnemyRingSizeFor(line, rows, deadLine));
    }

    [Fact]
    public void AFullRingNeverHandsOutABrickThatIsStillShown()
    {
        using var rig = new BrickRig();
        int size = rig.Gen.EnemyRingCapacity;
        Assert.Equal(BrickGenerator.EnemyRingSizeFor(7, 5, 8), size);
        // Seven bricks per row and rows 0.9 apart keep all 70 on the board, the last row at 10.5 +
        // 9 × 0.9 = 18.6. The hit points 1 to 70 give each brick a mark of its own.
        var all = Enumerable.Range(0, size).Select(i => (0.9f + 1.5f * (i % 7), 10.5f + 0.9f * (i / 7), i + 1, 1)).ToArray();
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson(all));
        Assert.Equal(size, rig.Enemy.Distinct().Count());

        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 2, brickType = new[] { 1, 1 }, posx = new[] { 0.9f, 2.4f }, posy = new[] { 10.5f, 10.5f }, hp = 99 }.ToJson());
        Assert.Equal(size, rig.Enemy.Count);
        Assert.DoesNotContain(rig.Enemy, b => b.GetHP() == 99);
        // The unbroken run of hit points proves that no shown brick was overwritten by the refused
        // line.
        Assert.Equal(Enumerable.Range(1, size), rig.Enemy.Select(b => b.GetHP()));
        Assert.Contains(rig.Game.LogLines, l => l.Contains("ring full"));

        // once one breaks, its item is the one reused
        var broken = rig.Enemy[10];
        BrickRig.Break(broken);
        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 1, brickType = new[] { 1 }, posx = new[] { 0.9f }, posy = new[] { 10.5f }, hp = 99 }.ToJson());
        // Only the broken brick's object is free, so the new brick must be that same object, now
        // added at the end of the list.
        Assert.Same(broken, rig.Enemy[^1]);
        Assert.Equal(size, rig.Enemy.Distinct().Count());
    }
}
