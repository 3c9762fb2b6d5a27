using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class OpponentBallTests
{
    /// <summary>
    /// A well-formed snapshot without entries, which is an order to stop and not an error.
    /// </summary>
    private const string Empty = "{\"list\":[]}";

    [Fact]
    public void OpponentVolleyFlysMirroredAndLandsOnTheTopLine()
    {
        using var rig = new BallRig();
        rig.Balls.Shoot_Enemy(new OpponentShot(2, 60, 3));
        var first = rig.EnemyBalls.First();
        Assert.Equal(new Vector2(3, 17.6f), first.GetPos());
        rig.Frames(1);
        var v = first._Rigidbody.Velocity;
        Assert.Equal(-60f, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 1);
        Assert.True(rig.RunUntil(() => rig.Balls.ReturnBallCount_Enemy == 2));
        // the first to land fixed the opponent's gathering point on its launch line
        Assert.Equal(17.6f, rig.Balls.FirstLandingBallPos_Enemy.Y, 3);
        Assert.Equal(0, rig.Landings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptySnapshotStopsEveryOpponentBallAndGathersOnlyAfterAReturn(bool oneBack)
    {
        using var rig = new BallRig();
        rig.Balls.Shoot_Enemy(new OpponentShot(3, 70, 5));
        rig.Frames(30);
        var shown = rig.EnemyBalls.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(3, shown.Count(b => b.GetCanMove()));
        if (oneBack)
        {
            rig.Balls.OnSetFirstLandingPos_Enemy("2.5");
            rig.Balls.ReturnBall_Enemy(shown[0]);
        }
        rig.Balls.SetBallSyncData(Empty);
        Assert.All(rig.EnemyBalls, b => Assert.False(b.GetCanMove()));
        Assert.All(shown, b => Assert.Equal(oneBack, b._Lerping));
        if (oneBack) Assert.All(shown, b => Assert.Equal(new Vector3(2.5f, 17.6f, 0), b._LerpTargetPos));
    }

    /// <summary>
    /// Over a late or bunched link the opponent's shot, its last snapshot and its volley end can arrive a few
    /// frames apart, while the copy of its volley is still launching here. What the opponent says is home
    /// stays home: balls launched after it would break copies of the opponent's bricks that its last
    /// snapshot had settled, and in co-op one side then reached the dead line alone. A snapshot that still
    /// lists a ball in flight is no end: the rest of the volley launches.
    /// </summary>
    [Theory]
    [InlineData("landing snapshot", 0)]
    [InlineData("volley end", 0)]
    [InlineData("snapshot with a ball in flight", 10)]
    public void NothingOfAnOpponentVolleyLaunchesAfterItsEnd(string what, int movingAfter)
    {
        using var rig = new BallRig();
        rig.Balls.Shoot_Enemy(new OpponentShot(10, 70, 5));
        rig.Frames(2);
        Assert.InRange(rig.EnemyBalls.Count(b => b.GetCanMove()), 1, 3);
        switch (what)
        {
            case "landing snapshot": rig.Balls.SetBallSyncData(Empty); break;
            case "volley end": rig.Balls.AllBallRanding_Enemy(false); break;
            default: rig.Balls.SetBallSyncData("{\"list\":[{\"i\":0,\"px\":\"5\",\"py\":\"15\",\"vx\":\"6\",\"vy\":\"-17\"}]}"); break;
        }
        var seenMoving = new HashSet<Game.Ball>();
        for (int f = 0; f < 60; f++)
        {
            rig.Frames(1);
            seenMoving.UnionWith(rig.EnemyBalls.Where(b => b.GetCanMove()));
        }
        Assert.Equal(movingAfter, seenMoving.Count);
    }

    [Fact]
    public void OwnSnapshotReplaysOnTheOpponentsBoardMirrored()
    {
        using var rig = new BallRig();
        rig.Balls.Shoot(50f, 0f);
        rig.Frames(20);
        var own = rig.Balls.UsingBalls[0];
        var list = rig.Balls.GetBallSyncDatas();
        var e = Assert.Single(list);
        Assert.Equal(0, e.i);
        Assert.Equal(NetPayload.FloatText(SceneBuilders.BoardHeight - own.GameObject.LocalPosition.Y), e.py);

        // what the opponent receives drives its copy of our ball: mirrored back into its view
        rig.Balls.SetBallSyncData(Serialization<BallSyncDataFormat>.ToJson(list));
        // Index 0 in the message selects the first opponent ball. It was never shot on this board,
        // so the snapshot alone has to show it and set it moving.
        var copy = rig.EnemyBalls.First();
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.True(copy.GetCanMove());
        Assert.Equal(own.GetOtherPos(), copy.GetPos());
        Assert.Equal(own.GetOtherVelocity(), copy.GetVelocity());
        rig.Frames(5);
        Assert.Equal(rig.Root._BallDatas._BallSpeed, copy._Rigidbody.Velocity.Length(), 2); // never launched here, still at speed
    }

    /// <summary>
    /// At speed 18 an angle of 30 gives 18 · cos 30 = 15.59 across and 18 · sin 30 = 9 up, sent as
    /// "15.59" and "-9".
    /// </summary>
    [Theory]
    [InlineData(90f, "0", "-18")]
    [InlineData(30f, "15.59", "-9")]
    public void ASnapshotCarriesTheVelocityInTheOpponentsView(float angle, string vx, string vy)
    {
        using var rig = new BallRig();
        rig.Balls.Shoot(angle, 0f);
        rig.Frames(3);
        var e = Assert.Single(rig.Balls.GetBallSyncDatas());
        // x unchanged, y negated: the opponent sees our ball coming down at it
        Assert.Equal(vx, e.vx);
        Assert.Equal(vy, e.vy);
    }

    [Fact]
    public void SnapshotLeavesOutLandedBallsButKeepsTheirIndices()
    {
        using var rig = new BallRig();
        // The added ball and the end of the turn make the next volley two balls, so one is still
        // flying after the other has landed.
        rig.Balls.Item_GetAddingBallCount();
        rig.Balls.AllBallRanding(true);
        rig.Balls.Shoot(80f, 0f);
        rig.Frames(20);
        rig.Balls.UsingBalls[0].LandingBall();
        var e = Assert.Single(rig.Balls.GetBallSyncDatas());
        // The receiver finds its ball by this index. Counting only the balls in flight would give
        // 0 here and move the wrong one.
        Assert.Equal(1, e.i);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "shot", "{\"count\":2,\"angle\":" },
        { "shot", "not json" },
        { "shot", "{\"count\":2,\"angle\":\"x\",\"posx\":3}" },
        { "shot", "{\"count\":-1,\"angle\":60,\"posx\":3}" },
        { "shot", "{\"count\":2,\"angle\":60,\"posx\":99}" },
        // the replay reader drops an unreadable recorded shot as it loads the record (BadRecordTests)
        { "record", "{\"count\":-2,\"angle\":60,\"posx\":3,\"time\":1}" },
        { "record", "{\"count\":2,\"angle\":60,\"posx\":-0.5,\"time\":1}" },
        { "landing", "abc" },
        { "landing", "" },
        { "landing", "NaN" },
        { "snapshot", "{\"list\":[{\"i\":0,\"px\":\"1\",\"py\":\"2\",\"vx\":\"3\",\"vy\":\"4\"},{\"i\":999,\"px\":\"1\",\"py\":\"2\",\"vx\":\"3\",\"vy\":\"4\"}]}" },
        { "snapshot", "{\"list\":[{\"i\":0,\"px\":\"one\",\"py\":\"2\",\"vx\":\"3\",\"vy\":\"4\"}]}" },
        { "snapshot", "{\"list\":[null]}" },
        { "snapshot", "{\"list\":[{\"i\":0,\"px\":\"1e30\",\"py\":\"2\",\"vx\":\"3\",\"vy\":\"4\"}]}" },
        { "snapshot", "{\"list\":[{\"i\":0,\"px\":\"3\",\"py\":\"-4\",\"vx\":\"3\",\"vy\":\"4\"}]}" },
        { "snapshot", "[1,2" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedOpponentTextIsLoggedAndChangesNoBall(string kind, string text)
    {
        using var rig = new BallRig();
        rig.Balls.Shoot_Enemy(new OpponentShot(2, 70, 5));
        rig.Frames(10);
        var before = rig.EnemyBalls.Select(b => (b.GameObject.ActiveSelf, b.GetCanMove(), b.GameObject.LocalPosition, b._Rigidbody.Velocity)).ToList();
        var landingBefore = rig.Balls.FirstLandingBallPos_Enemy;
        int logs = rig.Game.LogLines.Count;
        switch (kind)
        {
            case "shot":
                // read where it arrives, as in a match
                var dispatcher = new ClientMng();
                dispatcher._Opponent._ShootBall_Enemy += rig.Balls.Shoot_Enemy;
                dispatcher.ReadDataFromServer(NetworkIdFormat.SHOOT_BALL + text);
                break;
            case "record":
                Assert.True(ShootBall_RecordDataFormat.TryParseShot(text, out var recorded));
                rig.Balls.Shoot_RecordEnemy(recorded);
                break;
            case "landing": rig.Balls.OnSetFirstLandingPos_Enemy(text); break;
            default: rig.Balls.SetBallSyncData(text); break;
        }
        var after = rig.EnemyBalls.Select(b => (b.GameObject.ActiveSelf, b.GetCanMove(), b.GameObject.LocalPosition, b._Rigidbody.Velocity)).ToList();
        Assert.Equal(before, after);
        Assert.Equal(landingBefore, rig.Balls.FirstLandingBallPos_Enemy);
        Assert.Contains(rig.Game.LogLines.Skip(logs), l => l.Contains("rejected") || l.Contains("line with an unreadable payload"));
    }

    [Theory]
    [InlineData(GameTypeName._Co_oP)]
    [InlineData(GameTypeName._Versus)]
    public void BallsGatheredInFlightAreNotCountedForTheNextOpponentShot(string type)
    {
        using var rig = new BallRig(type);
        rig.Balls.Shoot_Enemy(new OpponentShot(3, 70, 5));
        rig.Frames(30);
        Assert.Equal(0, rig.Balls.ReturnBallCount_Enemy);
        // the opponent's end of movement came before its balls were down on this board
        rig.Balls.AllBallRanding_Enemy(false);
        rig.Frames(30);

        rig.Balls.Shoot_Enemy(new OpponentShot(3, 60, 4));
        Assert.Equal(0, rig.Balls.ReturnBallCount_Enemy);
        Assert.True(rig.RunUntil(() => rig.Balls.ReturnBallCount_Enemy == 1));
        // the first ball down fixes the gathering point where it landed
        var first = rig.EnemyBalls.Single(b => b.GameObject.ActiveSelf && !b.GetCanMove());
        Assert.False(first._Lerping);
        Assert.Equal(first.GetPos(), rig.Balls.FirstLandingBallPos_Enemy);
        Assert.NotEqual(5.4f, rig.Balls.FirstLandingBallPos_Enemy.X);
    }

    [Fact]
    public void RecordedDoubleShotEndsWhenBothVolleysAreBack()
    {
        using var rig = new BallRig();
        int ends = 0;
        rig.Balls._AllBallRanding_Enemy += () => ends++;
        rig.Balls.Shoot_RecordEnemy(new OpponentShot(2, 60, 5, 0.1f));
        rig.Balls.Shoot_RecordEnemy(new OpponentShot(2, 70, 5, 0.1f));
        Assert.Contains("EnemyBallShootCount : 2", rig.Game.LogLines);
        Assert.True(rig.RunUntil(() => ends > 0));
        rig.Frames(10);
        Assert.Equal(1, ends);
        Assert.Equal(4, rig.EnemyBalls.Count(b => b.GameObject.ActiveSelf)); // gathered, still shown
        Assert.All(rig.EnemyBalls, b => Assert.False(b.GetCanMove()));
    }
}
