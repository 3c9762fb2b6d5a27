using EColor = BrickDuel.Engine.Color;

namespace BrickDuel.Desktop.Render;

/// <summary>
/// The colour-blind safe palette, applied as the frame is drawn: the own mint turns sky blue, the
/// opponent's pink a vermilion orange, gold a clear yellow and the co-op partner's blue a reddish purple
/// (hues told apart without red–green). Greys and the bricks' violet stay. Shades and glows of a colour
/// move with it, since only the hue is turned.
/// </summary>
public static class SafeColours
{
    /// <summary>The dark of the other side's marks (a ball's hole, a bar's line).</summary>
    public static readonly EColor Mark = EColor.FromHex("#0B0C1A");

    private static readonly (float From, float To, float Target)[] Hues =
    {
        (130f, 175f, 202f),   // own mint → sky blue
        (318f, 368f, 24f),    // opponent's pink (wrapping past 0) → vermilion
        (33f, 52f, 56f),      // gold → yellow
        (196f, 216f, 322f),   // partner blue → reddish purple
    };

    public static EColor Map(EColor c)
    {
        var (h, s, v) = ToHsv(c);
        if (s < 0.25f || v < 0.15f) return c;
        foreach (var (from, to, target) in Hues)
        {
            float hh = h < from && to > 360f ? h + 360f : h;
            if (hh >= from && hh <= to) return FromHsv(target, s, v, c.A);
        }
        return c;
    }

    private static (float H, float S, float V) ToHsv(EColor c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min, h = 0;
        if (d > 1e-5f)
        {
            if (max == c.R) h = 60f * (((c.G - c.B) / d) % 6f);
            else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
            else h = 60f * ((c.R - c.G) / d + 4f);
        }
        if (h < 0) h += 360f;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    private static EColor FromHsv(float h, float s, float v, float a)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = (h % 360f) switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new EColor(r + m, g + m, b + m, a);
    }
}
