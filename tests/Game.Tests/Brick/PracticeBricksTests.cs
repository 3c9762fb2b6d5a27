/*
 * Runs practice matches in a headless game and checks how turns, brick lines, the dead line and
 * item rewards work together. Most tests start practice through the main scene and advance it by
 * reporting the end of the ball's move, then waiting for the turn number to rise. One test shoots
 * real balls against a loopback server to watch what is sent, and one uses the rig to control the
 * double-shot chance.
 */
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Game.Tests.Net;

namespace BrickDuel.Game.Tests.Brick;

public class PracticeBricksTests
{
    /// <summary>
    /// Hands the game to the caller, who must dispose it; the tests do so with a using declaration
    /// right after the call.
    /// </summary>
    private static (HeadlessGame game, GameMng root, PracticeMng practice) StartPractice()
    {
        var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        root.StartPractice();
        game.Frames(2);
        return (game, root, root._PracticeMng!);
    }

    /// <summary>
    /// The turn is read before the move ends, because the next one begins some frames later.
    /// Without the wait, a second call could end the same turn twice.
    /// </summary>
    private static void NextTurn(HeadlessGame game, PracticeMng p)
    {
        int turn = p._NowTurn;
        p.OnEndBallMove();
        Assert.True(game.RunUntil(() => p._NowTurn == turn + 1, 120));
    }

    [Fact]
    public void PracticeSendsNothingToAServerEvenWhenOneIsThere()
    {
        using var peer = new LoopbackPeer();
        var options = TestContext.Options();
        options.Server = $"127.0.0.1:{peer.Port}";
        using var game = new HeadlessGame(options: options);
        var root = game.Find<GameMng>();
        game.Frames(2);
        // The connection must be up before practice starts; otherwise an empty log would prove
        // nothing about what practice sends.
        peer.Accept();
        Assert.True(game.RunUntil(() => root._NetworkMng._Connected, 600));
        root.StartPractice();
        game.Frames(2);
        var p = root._PracticeMng!;
        for (int turn = 0; turn < 3; turn++)
        {
            root._TouchMng.MouseUp(70);
            // Turns count from 1, so the first pass (turn = 0) waits for turn 2. The limit is 1800
            // frames, 30 s of game time for the balls to come back.
            Assert.True(game.RunUntil(() => p._NowTurn == turn + 2, 60 * 30));
        }
        // everything sent so far arrives ahead of the marker
        root._NetworkMng.SendDataToServer("marker");
        var lines = new List<string>();
        for (var l = peer.ReadLine(30_000); l != "marker"; l = peer.ReadLine(30_000)) lines.Add(l!);
        Assert.DoesNotContain(lines, l => l.StartsWith(NetworkIdFormat.MAKE_BLOCK) || l.StartsWith(NetworkIdFormat.SHOOT_BALL)
                                          || l.StartsWith(NetworkIdFormat.FIRST_BALL_LANDING) || l.StartsWith(NetworkIdFormat.END_BALL_MOVE));
    }

    [Fact]
    public void EachTurnAddsALineBelowTheBossAndMovesTheLinesDown()
    {
        var (game, root, p) = StartPractice();
        using var _ = game;
        var bricks = root._BrickMng;
        Assert.NotNull(bricks._SpecialBrick);
        Assert.Equal(1, p._NowTurn);
        Assert.NotEmpty(bricks._UsingBricks);
        Assert.All(bricks._UsingBricks, b => Assert.Equal(1, b.GetLiveCount()));
        Assert.Same(root._UIMng._IngameTextPopup!._MyTurn, root._UIMng._IngameTextPopup.NowImage);

        int first = bricks._UsingBricks.Count;
        NextTurn(game, p);
        Assert.True(bricks._UsingBricks.Count > first);
        Assert.Contains(bricks._UsingBricks, b => b.GetLiveCount() == 2);
        // The line added in turn 2 has 2 hit points and one move behind it, while the first line
        // has now moved twice.
        Assert.Contains(bricks._UsingBricks, b => b.GetLiveCount() == 1 && b.GetOriginHP() == 2);
    }

    [Fact]
    public void BricksReachingTheDeadLineAreReportedAndLaterCleared()
    {
        var (game, root, p) = StartPractice();
        using var _ = game;
        for (int i = 0; i < 6; i++) NextTurn(game, p);     // the first line has moved 7 times
        Assert.True(root._UIMng._BrickWarningAnimation!.ActiveSelf);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("reached the dead line"));

        // This brings turn 8 and the first line's eighth move, the one that counts as an arrival.
        // One move earlier there was just the warning.
        NextTurn(game, p);
        Assert.Contains(game.LogLines, l => l.Contains("practice: a brick reached the dead line in turn 8"));
        Assert.True(p._DeadLineArrivals > 0);
        NextTurn(game, p);
        NextTurn(game, p);
        // Arrived bricks are not removed at once. Two turns later none may have a live count above
        // _DeadLineCount.
        Assert.All(root._BrickMng._UsingBricks, b => Assert.True(b.GetLiveCount() <= root._BrickDatas._DeadLineCount));
    }

    [Fact]
    public void ADoubleShotBrickTakenBackPastTheDeadLineGivesNothingButFreesTheFlag()
    {
        using var rig = new BrickRig(doubleShotChance: 100);
        int doubles = 0;
        rig.Mng._Item_GetDoubleShoot += () => doubles++;
        rig.Mng.OnMakeBrickLine(1, 1);
        var ds = rig.Own.Single(b => b._MyType == BRICKTYPE.DoubleShot);
        // The bound is inclusive, so the line makes _DeadLineCount + 1 moves and ends past the
        // dead line rather than on it.
        for (int i = 0; i <= rig.Mng._DeadLineCount; i++) rig.Mng.OnBlockMoveDown_OnlyOnePlayer(true);

        rig.Mng.RemoveBricksPastDeadLine();
        Assert.Empty(rig.Own);
        Assert.False(ds.GameObject.ActiveSelf);
        Assert.Equal(0, doubles);
        // The flag marks a double-shot brick on the board. If it stayed set after the removal, the
        // next line could not hold one; the count of 1 below shows that it can.
        Assert.False(rig.Gen._OnDoubleShootBlock);
        rig.Mng.OnMakeBrickLine(2, 1);
        Assert.Equal(1, rig.OwnOfType(BRICKTYPE.DoubleShot));
    }

    [Fact]
    public void ItemBricksGiveTheBallSideItsRewardsOnce()
    {
        var (game, root, p) = StartPractice();
        using var _ = game;
        var bricks = root._BrickMng;
        var add = bricks._UsingBricks.First(b => b._MyType == BRICKTYPE.BallCountAdd);
        BrickRig.Break(add);
        Assert.Equal(1, root._BallMng.ItemAddingBallCount);

        // force a double-shot brick onto the board and break it
        bricks.SetBrickSyncData(BrickRig.SnapshotJson());
        var b = bricks._UsingBricks.First(x => x._MyType == BRICKTYPE.Normal);
        // The order matters: the brick's old reactions go first, then it is placed as its new
        // kind, then that kind's reactions are attached. The flag is set by hand because no line
        // was generated for this brick.
        b.SetActionRestore();
        b.UseBlock(BrickRig.Pos(b), 1, -0.9f, BRICKTYPE.DoubleShot, true);
        bricks.InsertActionCaseBrickType(b, BRICKTYPE.DoubleShot);
        bricks._Generator._OnDoubleShootBlock = true;
        BrickRig.Break(b);
        Assert.True(root._BallMng.ItemDoubleShootPending);
        Assert.False(bricks._Generator._OnDoubleShootBlock);
        // A single subscriber means one broken item brick adds one ball, not several.
        Assert.Single(bricks._BallCountAdd!.GetInvocationList());
    }
}
