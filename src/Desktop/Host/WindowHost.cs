using BrickDuel.Desktop.Sounds;
using BrickDuel.Desktop.Render;
using BrickDuel.Desktop.View;
using BrickDuel.Engine;
using Raylib_cs;

namespace BrickDuel.Desktop.Host;

/// <summary>What the command line asks of a run, beside the game's own options.</summary>
/// <param name="FixedStep">The window's frames advance the game by the target frame time, not the measured one.</param>
internal sealed record HostSettings(string? DataDir, long? Frames, string? Screenshot, double? Speed = null, SafeArea.Edges Insets = default,
    bool FixedStep = false);

/// <summary>Starts and stops one game engine (the real game, or a demo scene) on the context the host made.</summary>
internal sealed record Launcher(Func<EngineContext, GameEngine> Start, Action<GameEngine> Stop);

/// <summary>The desktop window: frame loop, letterboxed drawing, input, sound and the remembered size.</summary>
internal static class WindowHost
{
    public const string Title = "BrickDuel";

    public static int Run(HostSettings settings, Launcher launcher)
    {
        var dataDir = Launch.DataFolderOf(settings.DataDir);
        var size = WindowSettings.Load(dataDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(size.Width, size.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("no window could be opened (no display?); try --headless, or run under xvfb-run");
            return 1;
        }
        // a size shrunk to fit this screen is not the player's choice: it is remembered only once resized
        var fitted = FitToMonitor(size);
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);  // Escape belongs to the game
        // the game area is fitted inside the safe part of the window (below), so the game itself sees no insets
        var context = new EngineContext();
        var time = context.Time;
        int fps = time.TargetFrameRate;
        Raylib.SetTargetFPS(fps);
        Rlgl.DisableBackfaceCulling();          // fans are built in either winding

        var audio = new RaylibAudio();
        var haptics = new DesktopHaptics(Raylib.GetTime);
        context.Audio.Backend = audio;
        context.Haptics.Backend = haptics;
        context.Set<IClipboard>(new RaylibClipboard());
        var renderer = new SceneRenderer();
        var feed = new InputFeed();

        var remembered = fitted == null ? new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : size;
        GameEngine? engine = null;
        int exitCode = 0;
        try
        {
            engine = launcher.Start(context);
            bool paused = false;
            long frame = 0;
            while (true)
            {
                bool closing = Raylib.WindowShouldClose();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

                bool minimised = Raylib.IsWindowMinimized();
                if (minimised != paused) { paused = minimised; engine.SetApplicationPaused(minimised); }

                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                if (!minimised && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen()
                    && sw >= WindowSettings.MinWidth && sh >= WindowSettings.MinHeight
                    && (fitted == null || Math.Abs(fitted.Width - sw) > 4 || Math.Abs(fitted.Height - sh) > 4))
                {
                    remembered = new WindowSettings(sw, sh);
                    fitted = null;
                }

                // No HiDPI framebuffer is asked for, so drawing units are framebuffer pixels; the mouse
                // comes in screen units and is scaled to match, which keeps clicks on the drawn spot.
                int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
                var dpi = DpiScale.From(sw, sh, rw, rh);
                var vp = Viewport.Fit(rw, rh, settings.Insets);
                if (!closing)
                {
                    context.Input.SetScreenSize(vp.Width, vp.Height);
                    feed.Feed(context, vp, dpi);
                    // a slow frame on a loaded machine would move a screenshot run's game time past the screen it is for
                    engine.Frame(settings.FixedStep ? 1f / fps : Raylib.GetFrameTime());
                    audio.Update();
                    if (engine.QuitRequested) closing = true;
                }
                frame++;
                bool last = closing || (settings.Frames is long n && frame >= n);

                if (time.TargetFrameRate != fps) { fps = time.TargetFrameRate; Raylib.SetTargetFPS(fps); }

                Raylib.BeginDrawing();
                renderer.Draw(engine.ActiveScene, vp.Shifted(haptics.Offset(vp.Height / 960f)), rh);
                if (last && settings.Screenshot != null) SaveScreenshot(settings.Screenshot);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        catch (Exception e)
        {
            Log.Error(Describe(e));
            exitCode = 1;
        }
        finally
        {
            if (engine != null)
            {
                try { launcher.Stop(engine); }
                catch (Exception e) { Log.Error($"shutdown failed: {e.Message}"); exitCode = 1; }
            }
            remembered.Save(dataDir);
            context.Audio.Backend = null;
            context.Haptics.Backend = null;
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>A broken asset is its own message; anything else is a fault worth its stack trace.</summary>
    public static string Describe(Exception e) => e is Game.TuningException ? e.Message : $"the game stopped: {e}";

    /// <summary>A remembered size from a bigger screen is shrunk (keeping its shape) to fit this one; returns the size set.</summary>
    private static WindowSettings? FitToMonitor(WindowSettings size)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return null;
        float f = MathF.Min(1f, MathF.Min(mw * 0.98f / size.Width, mh * 0.96f / size.Height));
        if (f >= 1f) return null;
        int w = Math.Max(WindowSettings.MinWidth, (int)(size.Width * f));
        int h = Math.Max(WindowSettings.MinHeight, (int)(size.Height * f));
        Raylib.SetWindowSize(w, h);
        var mp = Raylib.GetMonitorPosition(mon);
        Raylib.SetWindowPosition((int)mp.X + (mw - w) / 2, (int)mp.Y + (mh - h) / 2);
        return new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Reads back the frame just drawn (before the buffers swap) and writes it as PNG.</summary>
    private static void SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot not saved: {e.Message}");
            return;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) Log.Warning($"screenshot {path}: the file is written as PNG whatever its name");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) ok = Raylib.ExportImage(image, path);
        else
        {
            var tmp = path + ".tmp.png";
            ok = Raylib.ExportImage(image, tmp);
            if (ok) File.Move(tmp, path, overwrite: true);
        }
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot saved to {path}");
        else Log.Warning($"screenshot {path} could not be written");
    }
}

/// <summary>The window's clipboard through Raylib.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
