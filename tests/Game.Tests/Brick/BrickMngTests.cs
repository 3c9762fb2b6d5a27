/*
 * Exercises the brick manager through BrickRig: own rows come from OnMakeBrickLine, opponent
 * bricks from SetBrickSyncData, and hits or downward moves are then applied by hand. Results are
 * read from the Own and Enemy lists, the effect pools, the sent data and counters hooked to the
 * manager's callbacks. The boss tests set the game type before OnGameStarted, because the type in
 * force at the start decides whether a boss is made. One test uses a whole HeadlessGame instead,
 * to check that match start, opponent rows and the return to the lobby reach the manager.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Brick;

public class BrickHandlerTests
{
    [Theory]
    [InlineData(BRICKTYPE.BallCountAdd)]
    [InlineData(BRICKTYPE.DoubleShot)]
    public void BreakingAnOwnItemBrickRewardsThenCrashesThenReturnsToThePool(BRICKTYPE kind)
    {
        // The chance of 100 gives the row its double shot brick, which Single below needs to find
        // exactly once.
        using var rig = new BrickRig(doubleShotChance: 100);
        rig.Mng.OnMakeBrickLine(3, 2);
        var item = rig.Own.Single(b => b._MyType == kind);
        var crash = rig.Effects(EffectId.SmallBrickCrash);
        var order = new List<string>();
        // Both flags start at the opposite of the expected value, so a Reward that never runs
        // cannot pass the asserts.
        bool inPlayAtReward = false, crashedAtReward = true;
        void Reward()
        {
            order.Add("reward");
            inPlayAtReward = item.GameObject.ActiveSelf && rig.Own.Contains(item);
            crashedAtReward = crash.UsingEffects.Count > 0;
        }
        // A multicast delegate calls its handlers in list order. For the double shot the probe is
        // therefore put in front of the handler already bound, so it sees the state before that
        // handler has run.
        if (kind == BRICKTYPE.BallCountAdd) rig.Mng._BallCountAdd += Reward;
        else rig.Mng._Item_GetDoubleShoot = Reward + rig.Mng._Item_GetDoubleShoot;

        // One hit breaks an item brick, although the row was made with 3, the hit points a normal
        // brick would get.
        item.Hit();
        Assert.Equal(new[] { "reward" }, order);
        Assert.True(inPlayAtReward);
        Assert.False(crashedAtReward);
        Assert.Single(crash.UsingEffects);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.DoesNotContain(item, rig.Own);
        // A handler left on a pooled brick would still be there at its next use and run a second
        // time beside the new one.
        Assert.Null(item.Destroyed);
        if (kind == BRICKTYPE.DoubleShot) Assert.False(rig.Gen._OnDoubleShootBlock);
    }

    [Fact]
    public void BreakingTheOpponentsItemBricksGivesNothing()
    {
        using var rig = new BrickRig();
        int balls = 0, doubles = 0;
        rig.Mng._BallCountAdd += () => balls++;
        rig.Mng._Item_GetDoubleShoot += () => doubles++;
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 12f, 1, 2), (2.4f, 12f, 1, 3)));
        // Breaking a brick takes it out of rig.Enemy, so the loop walks a copy; changing the list
        // during its own foreach would throw.
        foreach (var b in rig.Enemy.ToArray()) BrickRig.Break(b);
        Assert.Equal(0, balls);
        Assert.Equal(0, doubles);
        Assert.Empty(rig.Enemy);
        Assert.Equal(2, rig.Effects(EffectId.SmallBrickCrash).UsingEffects.Count);  // the crash shows for both sides
    }

    [Fact]
    public void EveryContactPlaysTheHitEffectBeforeTheHitPointGoes()
    {
        using var rig = new BrickRig();
        rig.Mng.OnMakeBrickLine(3, 0);
        // With 0 as its second argument the row holds one Normal brick, so Single finds it.
        var b = rig.Own.Single(x => x._MyType == BRICKTYPE.Normal);
        var hits = rig.Effects(EffectId.SmallBrickHit);
        int hpSeen = -1;
        // The handler reads the hit points while the hit is under way: 3 inside the callback, 2
        // once Hit has returned. The start value of -1 shows up if it is never called.
        b._HitBrick += (_, _) => hpSeen = b.GetHP();
        b.Hit();
        Assert.Equal(3, hpSeen);
        Assert.Equal(2, b.GetHP());
        var spark = Assert.Single(hits.UsingEffects);
        // Local positions can be compared directly because brick and spark hang under the same
        // parent, as the next assert confirms.
        Assert.Equal(b.GetPos(), new Vector2(spark.GameObject.LocalPosition.X, spark.GameObject.LocalPosition.Y));
        Assert.Same(rig.Mng._MyBrickParent, spark.GameObject.Parent);
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void TheDeadLineIsReachedAtEightMoves(int moves, bool reached)
    {
        // Seven and eight moves sit on either side of the limit. Passing true moves the own side,
        // and each move adds one to the brick's live count.
        using var rig = new BrickRig();
        int arrived = 0;
        rig.Mng._BrickArriveAtDeadLine += () => arrived++;
        rig.Mng.OnMakeBrickLine(1, 0);
        var b = rig.Own[0];
        for (int i = 0; i < moves; i++) rig.Mng.OnBlockMoveDown_OnlyOnePlayer(true);
        Assert.Equal(moves, b.GetLiveCount());
        Assert.Equal(reached ? 1 : 0, arrived);  // the line's two bricks report it once
    }

    [Theory]
    [InlineData(10.5f, 8)]    // the partner's new line: eight moves to go
    [InlineData(16.8f, 1)]    // seven rows down already: the next move reaches it
    [InlineData(13.2f, 5)]
    public void OpponentBricksCountTowardsTheDeadLineFromWhereTheSnapshotPutsThem(float y, int moves)
    {
        using var rig = new BrickRig();
        int arrived = 0;
        rig.Mng._BrickArriveAtDeadLine += () => arrived++;
        // The moves left follow from y, which grows by 0.9 a row from 10.5. At 16.8 the brick is
        // 6.3 / 0.9 = 7 rows down, leaving 8 - 7 = 1 move; at 13.2 it is 3 rows down, leaving 5.
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, y, 3, 1)));
        for (int i = 0; i < moves - 1; i++) rig.Mng.OnBlockMoveDown();
        // Checking just before the last move proves that the line is not reported early.
        Assert.Equal(0, arrived);
        rig.Mng.OnBlockMoveDown();
        Assert.Equal(1, arrived);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void TheWarningComesTwoMovesBeforeTheDeadLine(int moves, bool warned)
    {
        using var rig = new BrickRig();
        var seen = new List<bool>();
        // The callback reports once for an own row being made, not for a move. The first row gives
        // false; the second tells whether the earlier row has already made six of its eight moves.
        // The exact two-entry list also shows that the moves and the snapshot add nothing.
        rig.Mng._BrickArriveAtDeadLineFront += seen.Add;
        rig.Mng.OnMakeBrickLine(1, 0);
        for (int i = 0; i < moves; i++) rig.Mng.OnBlockMoveDown();
        // opponent bricks never raise it
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 3f, 3, 1)));
        for (int i = 0; i < 7; i++) rig.Mng.OnBlockMoveDown_OnlyOnePlayer(false);
        rig.Mng.OnMakeBrickLine(2, 0);
        Assert.Equal(new[] { false, warned }, seen);
    }

    [Fact]
    public void OwnSnapshotHoldsActiveOwnBricksMirroredAndNothingElse()
    {
        using var rig = new BrickRig();
        // Co-op puts a boss in play, so the last assert can show that the snapshot leaves it out.
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        rig.Mng.OnMakeBrickLine(4, 3);
        rig.Mng.SetBrickSyncData(BrickRig.SnapshotJson((0.9f, 12f, 3, 1)));
        rig.Own[0].GameObject.SetActive(false);   // shown no longer, still listed

        var snap = rig.Mng.GetBrickSyncData();
        var shown = rig.Own.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(shown.Count, snap.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            // An own new row appears in the snapshot at y 10.5, the height at which the other
            // player sees a fresh opponent row. Coordinates travel as text, x stays as it is, and
            // entries keep the order of the own list.
            Assert.Equal("10.5", snap[i].py);
            Assert.Equal(NetPayload.FloatText(shown[i].GameObject.LocalPosition.X), snap[i].px);
            Assert.Equal(shown[i].GetHP(), snap[i].h);
            Assert.Equal(shown[i].GetBrickType(), snap[i].t);
        }
        Assert.DoesNotContain(snap, s => s.t == (int)BRICKTYPE.Boss);
    }

    [Fact]
    public void TheSendersAreTheOnesBoundBeforeInit()
    {
        using var rig = new BrickRig();
        var late = new List<string>();
        // The rig has already initialised the manager, so replacing the delegate now must not
        // redirect the row: it still goes to rig.Sent.
        rig.Mng._SendDataToServer = late.Add;
        rig.Mng.OnMakeBrickLine(1, 1);
        Assert.Single(rig.Sent);
        Assert.Empty(late);
    }

    [Fact]
    public void SceneBrickManagerSendsThroughTheBaseBinding()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        Assert.NotNull(root._BrickMng._Generator._SendDataToServer);
        root._UIMng._MatchStart!("pvp");
        Assert.Equal(GameTypeName._Versus, root._BrickMng._NowGameType);
        // The arrays run in parallel and Count tells how many entries to use, here one brick.
        root._ClientMng._Opponent._MakeBlock_Enemy!(new BrickMakeDataFormat { Count = 1, brickType = new[] { 1 }, posx = new[] { 0.9f }, posy = new[] { 10.5f }, hp = 1 });
        Assert.Single(root._BrickMng._UsingBricks_Enemy);
        root._UIMng._GoLobby!();
        Assert.Empty(root._BrickMng._UsingBricks_Enemy);
    }
}

public class BossBrickManagerTests
{
    [Fact]
    public void CoopStartMakesTheBossInTheMiddleVersusMakesNone()
    {
        using var rig = new BrickRig();
        // The same manager starts a versus game first and a co-op game second, so only the game
        // type can explain the difference in the result.
        rig.Mng.OnChangedGameType(GameTypeName._Versus);
        rig.Mng.OnGameStarted();
        Assert.Null(rig.Mng._SpecialBrick);

        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        var boss = Assert.IsType<Brick_Boss>(rig.Mng._SpecialBrick);
        Assert.Equal(new Vector2(5.4f, 9.6f), BrickRig.Pos(boss));
        Assert.Equal(rig.Root._Co_oPGameDatas._BossHP, boss.GetHP());
        Assert.Same(rig.Mng._MyBrickParent, boss.GameObject.Parent);
        // The boss is held in _SpecialBrick alone, apart from the list of ordinary own bricks.
        Assert.DoesNotContain(boss, rig.Own);
    }

    [Fact]
    public void HittingTheBossCountsAndNeverPoolsIt()
    {
        using var rig = new BrickRig();
        int hits = 0;
        rig.Mng._SpecialBrickHit += () => hits++;
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        var boss = rig.Mng._SpecialBrick!;
        boss.SetHP(2);
        // Four hits on 2 hit points end at -2: the boss neither stops at zero nor disappears
        // there. It is hidden through CrashSpecialBrick, as the next test shows.
        for (int i = 0; i < 4; i++) boss.Hit();
        Assert.Equal(4, hits);
        Assert.Equal(4, rig.Effects(EffectId.SpecialBrickHit).UsingEffects.Count);
        Assert.True(boss.GameObject.ActiveSelf);
        Assert.Equal(-2, boss.GetHP());
    }

    [Fact]
    public void HitPointSyncSetsTheBossAndShowsTheHitCrashHidesIt()
    {
        using var rig = new BrickRig();
        rig.Mng.SpecialBrickHPSync(5);   // no boss: nothing happens
        Assert.Empty(rig.Effects(EffectId.SpecialBrickHit).UsingEffects);

        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        var boss = (Brick_Boss)rig.Mng._SpecialBrick!;
        // A sync sets the value outright, and also plays the hit effect and raises OnHitUpdate as
        // if the boss had been struck.
        rig.Mng.SpecialBrickHPSync(40);
        Assert.Equal(40, boss.GetHP());
        Assert.Single(rig.Effects(EffectId.SpecialBrickHit).UsingEffects);
        Assert.True(boss.OnHitUpdate);

        rig.Mng.CrashSpecialBrick();
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.Single(rig.Effects(EffectId.SpecialBrickCrash).UsingEffects);
    }

    [Fact]
    public void OnlyOwnBallsMeetTheBossAndOnlyOpponentBallsItsShadow()
    {
        using var rig = new BrickRig();
        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        rig.Mng.OnGameStarted();
        var boss = rig.Mng._SpecialBrick!;
        var shadow = boss.GameObject.Find("BossShadow")!;
        Assert.Equal(LayerNames.Brick, boss.GameObject.Layer);
        Assert.Equal(LayerNames.BossShadow, shadow.Layer);
        // Without a Brick component the shadow offers opponent balls something to collide with but
        // no hit points to take.
        Assert.Null(shadow.GetComponent<Game.Brick>());
        // Layers are looked up by name and then tested in pairs. Both crossings are checked as
        // well as both matches, since a ball that met boss and shadow would pass the positive
        // asserts alone.
        int brick = Engine.Physics.PhysicsLayers.IndexOf(LayerNames.Brick), sh = Engine.Physics.PhysicsLayers.IndexOf(LayerNames.BossShadow);
        int ball = Engine.Physics.PhysicsLayers.IndexOf(LayerNames.Ball), enemy = Engine.Physics.PhysicsLayers.IndexOf(LayerNames.EnemyBall);
        Assert.True(Engine.Physics.PhysicsLayers.Collides(ball, brick));
        Assert.False(Engine.Physics.PhysicsLayers.Collides(enemy, brick));
        Assert.True(Engine.Physics.PhysicsLayers.Collides(enemy, sh));
        Assert.False(Engine.Physics.PhysicsLayers.Collides(ball, sh));
    }
}
