using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Desktop.Host;

/// <summary>No motor on a desktop: a plain vibration is logged, a heavy impact shakes the drawn game area briefly.</summary>
internal sealed class DesktopHaptics : IHapticsBackend
{
    public const float ShakeSeconds = 0.15f, ShakePixels = 6f;
    private readonly Func<double> _clock;
    private double _shakeStart = double.NegativeInfinity;

    public DesktopHaptics(Func<double> clock) => _clock = clock;

    public void Vibrate() => Log.Info("vibrate");

    public void HeavyImpact() => _shakeStart = _clock();

    /// <summary>Offset of the drawn game area right now, in window units; zero when not shaking.</summary>
    public Vector2 Offset(float windowScale = 1f)
    {
        double t = _clock() - _shakeStart;
        if (t < 0 || t >= ShakeSeconds) return Vector2.Zero;
        float k = 1f - (float)(t / ShakeSeconds);
        float a = ShakePixels * windowScale * k;
        return new Vector2(MathF.Sin((float)t * 97f) * a, MathF.Cos((float)t * 71f + 0.7f) * a);
    }
}
