using System.Globalization;
using System.Text;
using BrickDuel.Game;

namespace BrickDuel.SelfPlay;

/// <summary>
/// The tutorial's opponent, written by design rather than played: every turn it drops a couple of low
/// bricks on its own half and shoots straight down into the one under its launch point, so its ball
/// always bounces back home. It never reaches the player's paddle, and the paddle count it reports is the
/// player's full count, so nothing jumps and a beginner cannot lose.
/// </summary>
public static class TutorialScript
{
    /// <summary>Stored turns; the tutorial ends long before the replay starts over.</summary>
    public const int StoredTurns = 6;
    /// <summary>Its launch column (the board centre) and the wait before its shot.</summary>
    public const float ShotX = 5.4f, ShotDelay = 0.8f;

    // new bricks per turn, in the player's view (the opponent's half is the top one): column x, row y
    private static readonly (float X, float Y)[][] NewBricks =
    {
        new[] { (5.4f, 12.3f), (2.4f, 11.4f), (8.4f, 13.2f) },
        new[] { (5.4f, 13.2f), (3.9f, 12.3f) },
        new[] { (6.9f, 12.3f), (0.9f, 13.2f), (9.9f, 11.4f) },
        new[] { (5.4f, 14.1f), (2.4f, 13.2f) },
        new[] { (8.4f, 11.4f), (3.9f, 14.1f) },
        new[] { (6.9f, 14.1f), (0.9f, 11.4f) },
    };

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record text and its turn count ("turn" lines).</summary>
    public static (string PlayText, int TurnCount) Build(int playerPaddleHP)
    {
        var sb = new StringBuilder();
        var bricks = new List<(float X, float Y, int HP)>();
        sb.Append(NetworkIdFormat.USER_NAME).Append('\n');
        for (int turn = 1; turn <= StoredTurns; turn++)
        {
            sb.Append(PlayDataFormat.TURN).Append(F(turn)).Append('\n');
            var made = NewBricks[turn - 1];
            sb.Append(PlayDataFormat.MAKE_BLOCK).Append("{\"Count\":").Append(made.Length)
              .Append(",\"brickType\":[").Append(string.Join(",", made.Select(_ => (int)BRICKTYPE.Normal)))
              .Append("],\"posx\":[").Append(string.Join(",", made.Select(b => F(b.X))))
              .Append("],\"posy\":[").Append(string.Join(",", made.Select(b => F(b.Y))))
              .Append("],\"hp\":").Append(turn).Append("}\n");
            foreach (var (x, y) in made) bricks.Add((x, y, turn));
            sb.Append(PlayDataFormat.SHOOT_BALL).Append("{\"count\":1,\"angle\":90,\"posx\":").Append(F(ShotX))
              .Append(",\"time\":").Append(F(ShotDelay)).Append("}\n");
            sb.Append(PlayDataFormat.FIRST_BALL_LANDING).Append(F(ShotX)).Append('\n');
            sb.Append(PlayDataFormat.PADDLE_HP_SYNC).Append(playerPaddleHP).Append('\n');
            // the ball meets the brick nearest its launch line in its column and comes straight back
            int hit = bricks.FindIndex(b => b.X == ShotX && b.Y == bricks.Where(o => o.X == ShotX).Max(o => o.Y));
            if (hit >= 0)
            {
                var b = bricks[hit];
                if (b.HP <= 1) bricks.RemoveAt(hit); else bricks[hit] = (b.X, b.Y, b.HP - 1);
            }
            var list = string.Join(",", bricks.Select(b =>
                $"{{\\\"px\\\":\\\"{F(b.X)}\\\",\\\"py\\\":\\\"{F(b.Y)}\\\",\\\"h\\\":{b.HP},\\\"t\\\":{(int)BRICKTYPE.Normal}}}"));
            sb.Append(PlayDataFormat.BALL_BRICK_SYNC_UPDATE).Append("{\"balllist\":\"{\\\"list\\\":[]}\",\"bricklist\":\"{\\\"list\\\":[")
              .Append(list).Append("]}\"}\n");
        }
        // the last "turn" line closes the last stored turn
        sb.Append(PlayDataFormat.TURN).Append(F(StoredTurns + 1)).Append('\n');
        return (sb.ToString(), StoredTurns + 1);
    }
}
