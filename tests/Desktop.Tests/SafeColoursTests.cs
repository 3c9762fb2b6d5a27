using BrickDuel.Desktop.Render;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Desktop.Tests;

/// <summary>The colour-blind safe palette turns the sides' hues apart, with their shades, and leaves the rest.</summary>
public class SafeColoursTests
{
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = max == c.R ? 60f * (((c.G - c.B) / d) % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
        return h < 0 ? h + 360f : h;
    }

    public static TheoryData<string, float> Turned => new()
    {
        { "own", 202f },
        { "enemy", 24f },
        { "gold", 56f },
        { "partner", 322f },
    };

    private static Color Named(string name) => name switch
    {
        "own" => Palette.Own,
        "enemy" => Palette.Enemy,
        "gold" => Palette.Both,
        _ => UIMng.PartnerColor,
    };

    [Theory]
    [MemberData(nameof(Turned))]
    public void EachSideTurnsToItsSafeHueKeepingAlphaAndShades(string name, float hue)
    {
        var c = Named(name);
        var mapped = SafeColours.Map(c.WithAlpha(0.4f));
        Assert.Equal(hue, Hue(mapped), 0);
        Assert.Equal(0.4f, mapped.A, 3);
        // a darker shade of the same colour turns with it
        Assert.Equal(hue, Hue(SafeColours.Map(c.Scaled(0.7f))), 0);
    }

    [Fact]
    public void TheSafeSideColoursAreFarApartAndGreysStay()
    {
        float own = Hue(SafeColours.Map(Palette.Own)), enemy = Hue(SafeColours.Map(Palette.Enemy));
        Assert.True(MathF.Abs(own - enemy) > 150f);
        foreach (var c in new[] { Palette.TextLight, Palette.TextDim, Palette.Background, Color.White, Color.Black })
            Assert.Equal(c, SafeColours.Map(c));
    }
}

/// <summary>The player's text size: small words grow, large ones stay, and a grown label keeps inside its panel.</summary>
public class TextSizeTests
{
    [Theory]
    [InlineData(1.0f, 30f, 0f, 30f, 0f)]
    [InlineData(1.5f, 30f, 0f, 45f, 760f)]
    [InlineData(1.5f, 50f, 0f, 64f, 760f)]
    [InlineData(1.5f, 120f, 0f, 120f, 760f)]
    // a label's own limit wins over the panel's
    [InlineData(1.25f, 40f, 300f, 50f, 300f)]
    public void SmallWordsGrowWithinThePanelTheySitOn(float scale, float size, float maxWidth, float grown, float limit)
    {
        var engine = new GameEngine(new EngineContext());
        engine.Context.TextScale = scale;
        var scene = new Scene("t", engine.Context);
        var panel = new GameObject("Panel", null, scene);
        panel.AddComponent<UIImage>().Size = new System.Numerics.Vector2(800, 100);
        var label = new GameObject("Label", panel).AddComponent<UIText>();
        label.FontSize = size;
        label.MaxWidth = maxWidth;
        Assert.Equal((grown, limit), TextGrowth.Grown(label));
    }
}

/// <summary>A pad's stick: a drifting pad at rest does not turn the aim, a full lean turns it at full speed.</summary>
public class PadStickTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TheDeadZoneIsTakenOutAndTheRestRescaled(float lean, float aim)
    {
        Assert.Equal(aim, BrickDuel.Desktop.Host.PadStick.DeadZoned(lean), 3);
    }
}
