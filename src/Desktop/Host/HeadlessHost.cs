using BrickDuel.Engine;

namespace BrickDuel.Desktop.Host;

/// <summary>
/// Runs the game without a window or sound: fixed 1/60 s frames, as fast as they go. Nothing here may
/// touch Raylib, so the native library is never loaded.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(HostSettings settings, Launcher launcher)
    {
        if (settings.Screenshot != null)
            Log.Warning("--screenshot needs a window; headless runs draw nothing (run windowed, e.g. under xvfb-run)");
        Audio.Backend = null;
        Haptics.Backend = new DesktopHaptics(() => 0);
        Input.SetScreenSize(1080, 1920);
        GameEngine? engine = null;
        try
        {
            engine = launcher.Start();
            for (long frame = 0; settings.Frames is not long n || frame < n; frame++)
            {
                if (engine.QuitRequested) break;
                engine.Frame(FrameSeconds);
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
        finally
        {
            if (engine != null) launcher.Stop(engine);
            Haptics.Backend = null;
        }
    }
}
