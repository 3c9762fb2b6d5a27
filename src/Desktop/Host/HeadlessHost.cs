using System.Diagnostics;
using BrickDuel.Engine;

namespace BrickDuel.Desktop.Host;

/// <summary>
/// Runs the game without a window or sound: fixed 1/60 s frames, as fast as they go, or paced so game time
/// runs a set multiple of the wall clock. Nothing here may touch Raylib, so the native library is never loaded.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(HostSettings settings, Launcher launcher)
    {
        if (settings.Screenshot != null)
            Log.Warning("--screenshot needs a window; headless runs draw nothing (run windowed, e.g. under xvfb-run)");
        var context = new EngineContext();
        context.SafeArea.Insets = settings.Insets;
        context.Haptics.Backend = new DesktopHaptics(() => 0);
        context.Input.SetScreenSize(1080, 1920);
        GameEngine? engine = null;
        var clock = Stopwatch.StartNew();
        var pace = settings.Speed is double x ? new FramePace(FrameSeconds, x) : null;
        try
        {
            engine = launcher.Start(context);
            for (long frame = 0; settings.Frames is not long n || frame < n; frame++)
            {
                if (engine.QuitRequested) break;
                if (pace != null)
                {
                    var wait = pace.WaitBefore(frame, clock.Elapsed);
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
                engine.Frame(FrameSeconds);
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Error(WindowHost.Describe(e));
            return 1;
        }
        finally
        {
            if (engine != null)
            {
                try { launcher.Stop(engine); }
                catch (Exception e) { Log.Error($"shutdown failed: {e.Message}"); }
            }
            context.Haptics.Backend = null;
        }
    }
}

/// <summary>Wall-clock schedule of fixed frames: frame k is due at k × step ÷ speed.</summary>
public sealed class FramePace
{
    private readonly double _wallPerFrame;

    public FramePace(float gameStep, double speed) => _wallPerFrame = gameStep / speed;

    /// <summary>How long to sleep before frame <paramref name="frame"/>; zero when behind (no catching up by skipping).</summary>
    public TimeSpan WaitBefore(long frame, TimeSpan elapsed)
    {
        var due = TimeSpan.FromSeconds(frame * _wallPerFrame);
        return due > elapsed ? due - elapsed : TimeSpan.Zero;
    }
}
