using System.Globalization;

namespace BrickDuel.Game;

/// <summary>Two-decimal rounding for every reported position and velocity (through text, as peers expect).</summary>
public static class FloatConverter
{
    public static float Func(float n)
    {
        // out of decimal's range (NaN, infinities, |n| ≥ 7.9e28) there are no decimals left to round
        if (!float.IsFinite(n) || MathF.Abs(n) >= 1e28f) return n;
        // decimal rounding keeps the midpoint rule exact for values that print with two decimals
        var text = Math.Round((decimal)n, 2, MidpointRounding.AwayFromZero).ToString("F2", CultureInfo.InvariantCulture);
        return float.Parse(text, CultureInfo.InvariantCulture);
    }
}
