using System.Numerics;

namespace BrickDuel.Engine;

/// <summary>One engine's random source; tests seed it for repeatable runs.</summary>
public sealed class GameRandom
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>Whole number in [min, max); max ≤ min gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; widen by one ulp-sized step so max is reachable
        double t = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + Math.Min(1.0, t) * (max - min));
    }

    public Vector2 InsideUnitCircle()
    {
        float a = (float)(_random.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt((float)_random.NextDouble());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
