using System.Numerics;

namespace BrickDuel.Engine;

/// <summary>The shared random source; tests seed it for repeatable runs.</summary>
public static class GameRandom
{
    [ThreadStatic] private static Random? _random;
    private static int? _seed;

    private static Random R => _random ??= _seed is int s ? new Random(s) : new Random();

    public static void Seed(int seed) { _seed = seed; _random = new Random(seed); }

    /// <summary>Whole number in [min, max); max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; widen by one ulp-sized step so max is reachable
        double t = R.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + Math.Min(1.0, t) * (max - min));
    }

    public static Vector2 InsideUnitCircle()
    {
        float a = (float)(R.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt((float)R.NextDouble());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
