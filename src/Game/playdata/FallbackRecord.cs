using System.Globalization;
using System.Text;

namespace BrickDuel.Game;

/// <summary>
/// The opponent of last resort: a short record made in code, used when no replay of the match type can be
/// read, so a mirror match always has someone to play against. It makes no bricks of its own and fires
/// growing volleys from where its last one landed. In versus it reaches the player's paddle once a turn
/// and reports the paddle's hit points, so a player who never hits back still loses before the record
/// starts over: a versus match is decided only when those hit points arrive.
/// </summary>
internal static class FallbackRecord
{
    private static readonly float[] Angles = { 60, 115, 75, 130, 50, 100, 70, 120, 85, 55, 125, 95 };
    private static readonly float[] Landings = { 3.1f, 7.2f, 4.6f, 8.3f, 2.4f, 6.0f, 5.1f, 3.8f, 7.7f, 2.9f, 6.6f, 4.2f };
    private static readonly float[] AimTimes = { 1.2f, 0.9f, 1.6f, 1.1f, 1.4f, 0.8f, 1.3f, 1.0f, 1.5f, 0.9f, 1.2f, 1.1f };

    public static int StoredTurns => Angles.Length;

    /// <summary>The play text and the turn-count text of the record for a match type.</summary>
    /// <param name="paddleHP">the player's paddle hit points at the start of a versus match</param>
    public static (string play, string turnCount) For(string gameType, int paddleHP)
    {
        var text = new StringBuilder();
        Line(text, NetworkIdFormat.USER_NAME, "");
        float posx = SceneBuilders.BoardWidth / 2;
        int hp = paddleHP;
        for (int k = 0; k < StoredTurns; k++)
        {
            Line(text, PlayDataFormat.TURN, Int(k + 1));
            Line(text, PlayDataFormat.MAKE_BLOCK, new BrickMakeDataFormat { hp = k + 1 }.ToJson());
            var shot = new ShootBall_RecordDataFormat { count = k + 1, angle = Angles[k], posx = posx, time = AimTimes[k] };
            Line(text, PlayDataFormat.SHOOT_BALL, shot.ToJson());
            Line(text, PlayDataFormat.FIRST_BALL_LANDING, NetPayload.FloatText(Landings[k]));
            if (gameType == GameTypeName._Co_oP)
            {
                // a partner that chips at the boss a little every turn
                for (int h = 0; h < Math.Min(k + 1, 3); h++)
                    Line(text, PlayDataFormat.BOSS_HIT, NetPayload.FloatText(AimTimes[k] + 1.5f + 0.4f * h));
            }
            else
            {
                if (k > 0 && hp > 0)
                {
                    Line(text, PlayDataFormat.ENEMY_PADDLE_HIT, NetPayload.FloatText(AimTimes[k] + 2.5f));
                    hp--;
                }
                Line(text, PlayDataFormat.PADDLE_HP_SYNC, Int(hp));
            }
            posx = Landings[k];
        }
        Line(text, PlayDataFormat.TURN, Int(StoredTurns + 1));
        return (text.ToString(), Int(StoredTurns + 1));
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Line(StringBuilder text, string key, string data) => text.Append(key).Append(data).Append('\n');
}
