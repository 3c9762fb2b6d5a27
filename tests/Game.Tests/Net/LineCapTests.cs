using System.Text;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>The server cuts a connection (and so the match) on a line over its cap; the game must stay far below it.</summary>
public class LineCapTests
{
    private static TuningSet Shipped() => TuningLoader.Parse(File.ReadAllText(Assets.FullPath(TuningLoader.AssetPath)!));

    // The widest value text a board position or velocity rounds to: sign, two digits, point, two decimals.
    private const float WidestPosition = -19.19f;
    private const float WidestVelocity = -17.99f;

    /// <summary>
    /// A snapshot with every ball of the pool in flight and every brick both board layouts can hold at once
    /// (a full co-op stack and the whole versus array), each value as wide as its text gets.
    /// </summary>
    private static string LargestSnapshot(TuningSet t)
    {
        var balls = Enumerable.Range(0, t.Ball._BallCountMaxInScreen)
            .Select(i => new BallSyncDataFormat(i, WidestPosition, WidestPosition, WidestVelocity, WidestVelocity));
        int coop = t.Brick._MaxBrickCountInLine * (t.Brick._DeadLineCount + 2);
        int versus = t.Brick._MaxBrickCountInLine * t.Brick._MaxBrickArrayHeight;
        Assert.True(BrickGenerator.EnemyRingSizeFor(t.Brick._MaxBrickCountInLine, t.Brick._MaxBrickArrayHeight, t.Brick._DeadLineCount) <= coop + versus);
        var bricks = Enumerable.Range(0, coop + versus)
            .Select(_ => new BrickSyncDataFormat(WidestPosition, WidestPosition, int.MinValue, (int)BRICKTYPE.Boss));
        return NetworkIdFormat.BALL_BRICK_SYNC_UPDATE + new Ball_BrickSyncDataFormat(balls, bricks).ToJson();
    }

    private static string LargestBrickLine(TuningSet t)
    {
        int n = t.Brick._MaxBrickCountInLine * Math.Max(t.Brick._MaxBrickArrayHeight, t.Brick._DeadLineCount + 2);
        var make = new BrickMakeDataFormat
        {
            Count = n,
            brickType = Enumerable.Repeat((int)BRICKTYPE.Boss, n).ToArray(),
            posx = Enumerable.Repeat(WidestPosition, n).ToArray(),
            posy = Enumerable.Repeat(WidestPosition, n).ToArray(),
            hp = int.MinValue,
        };
        return NetworkIdFormat.MAKE_BLOCK + make.ToJson();
    }

    // The longest name the name field keeps: every text element a long joined emoji sequence.
    private static string LongestNameLine()
    {
        var name = UserNameMng.Clean(string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", UserNameMng.MaxNameLength + 4)))!;
        return NetworkIdFormat.USER_NAME + name;
    }

    [Fact]
    public void TheLargestLinesTheGameSendsStayWellUnderTheServerCap()
    {
        var t = Shipped();
        var snapshot = LargestSnapshot(t);
        Assert.True(Ball_BrickSyncDataFormat.TryParseLists(snapshot[4..], out var balls, out var bricks));
        Assert.Equal(t.Ball._BallCountMaxInScreen, balls.Count);
        Assert.Equal("-19.19", balls[^1].px);

        foreach (var (what, line) in new[] { ("snapshot", snapshot), ("brick line", LargestBrickLine(t)), ("name", LongestNameLine()) })
        {
            int bytes = Encoding.UTF8.GetByteCount(line);
            // half the cap leaves room for the pool or the board to grow before anyone has to look again
            Assert.True(bytes <= NetworkMng.MaxLineBytes / 2, $"{what}: {bytes} bytes against a cap of {NetworkMng.MaxLineBytes}");
        }
    }

    [Fact]
    public void TheClientCapMatchesTheServerDefault()
    {
        Assert.Equal(NetworkMng.MaxLineBytes, new BrickDuel.Server.GameServerOptions().MaxLineBytes);
    }

    [Theory]
    [InlineData(0, "x", true)]          // exactly at the cap
    [InlineData(1, "x", false)]         // one byte over
    [InlineData(-1, "é", false)]        // under the cap in characters, over it in bytes
    public void A_line_over_the_cap_is_refused_with_a_log_line_and_the_connection_carries_on(int overBy, string fill, bool sent)
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        Assert.True(rig.Net._Connected);
        peer.Accept();

        int fillBytes = Encoding.UTF8.GetByteCount(fill);
        int count = (NetworkMng.MaxLineBytes - 4 + Math.Max(0, overBy)) / fillBytes + (overBy < 0 ? 1 : 0);
        var line = "bbsu" + string.Concat(Enumerable.Repeat(fill, count));
        Assert.Equal(sent, Encoding.UTF8.GetByteCount(line) <= NetworkMng.MaxLineBytes);

        rig.Net.SendDataToServer(line);
        rig.Net.SendDataToServer("bsht");

        if (sent) Assert.Equal(line, peer.ReadLine());
        Assert.Equal("bsht", peer.ReadLine());
        Assert.True(rig.Net.IsConnectionOpen);
        Assert.Equal(sent ? 0 : 1, rig.Log.Count(l => l.Contains("over the server's limit")));
    }
}
