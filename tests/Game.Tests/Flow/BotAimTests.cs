using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Flow;

/// <summary>The self-play bot's aim skill: always a legal shot, and the skill moves where the shots go.</summary>
public class BotAimTests
{
    private const float MinAngle = 10f;
    private static readonly Vector2 Launch = new(5.4f, 1.6f);

    // the bottom row full but for the middle slot: the only straight way up is through it
    private static readonly IReadOnlyList<Vector2> WallWithAGap =
        Enumerable.Range(0, 7).Where(c => c != 3).Select(c => new Vector2(0.9f + 1.5f * c, 5.1f)).ToList();

    private static BotPlayer Bot(float skill, int seed = 3)
    {
        var scene = new Scene("aim");
        var bot = new GameObject("Bot", null, scene).AddComponent<BotPlayer>();
        bot.Init(GameTypeName._Versus, seed, 0, MinAngle);
        bot.SetAimSkill(skill);
        bot._OwnBricks = () => WallWithAGap;
        bot._LaunchPos = () => Launch;
        return bot;
    }

    /// <summary>Share of shots whose line from the launch point goes up through the gap (x 4.9 .. 5.9 at the row).</summary>
    private static float ThroughTheGap(BotPlayer bot, int shots = 400)
    {
        int through = 0;
        for (int i = 0; i < shots; i++)
        {
            float a = bot.NextAngle();
            Assert.InRange(a, MinAngle, 180f - MinAngle);
            float x = Launch.X + (5.1f - Launch.Y) / MathF.Tan(a * MathF.PI / 180f);
            if (MathF.Abs(x - 5.4f) < 0.5f) through++;
        }
        return through / (float)shots;
    }

    [Fact]
    public void SkillMovesTheShotsTowardsTheGapAndAwayFromIt()
    {
        float gentle = ThroughTheGap(Bot(-1f)), none = ThroughTheGap(Bot(0f)), skilled = ThroughTheGap(Bot(1f));
        Assert.True(skilled > 0.6f, $"a skilled bot went through the gap with {skilled:P0} of its shots");
        Assert.True(none < 0.25f, $"an unskilled bot went through with {none:P0}");
        Assert.True(gentle < none, $"a gentle bot ({gentle:P0}) went through as often as an unskilled one ({none:P0})");
    }

    [Fact]
    public void WithoutSkillTheSeededShotsStayWhatTheyWere()
    {
        // what the bot drew before it had a skill: seeded runs of the game must not change under it
        var plain = new Random(3);
        var bot = Bot(0f);
        plain.NextDouble();   // SetAimSkill's lane draw
        for (int i = 0; i < 20; i++)
        {
            float m = MinAngle + 1f;
            Assert.Equal(m + (float)plain.NextDouble() * (180f - 2 * m), bot.NextAngle());
        }
    }
}
