using System.CommandLine;
using BrickDuel.Desktop.Sounds;
using BrickDuel.Desktop.Host;

namespace BrickDuel.Desktop;

public static class Program
{
    public const string DefaultServer = "127.0.0.1:9541";

    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the player's store, log and window size", HelpName = "DIR" };
        var server = new Option<string>("--server")
        {
            Description = "Game server to connect to",
            HelpName = "host:port",
            DefaultValueFactory = _ => DefaultServer,
        };
        server.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!IsHostPort(v)) r.AddError($"--server: expected host:port with a port 1-65535, got \"{v}\"");
        });
        var headless = new Option<bool>("--headless") { Description = "No window or sound; fixed 1/60 s frames as fast as possible" };
        var frames = new Option<long?>("--frames") { Description = "Exit after this many frames", HelpName = "N" };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<long?>() is long n && n < 1) r.AddError("--frames: must be at least 1");
        });
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last drawn frame as PNG at exit (needs the window, e.g. under xvfb-run)",
            HelpName = "FILE",
        };
        var practice = new Option<bool>("--practice") { Description = "Main board only, no opponent" };
        var demoShapes = new Option<bool>("--demo-shapes") { Hidden = true, Description = "Draw a sample scene instead of the game" };
        var makeSounds = new Option<string?>("--make-sounds") { Hidden = true, Description = "Write the synthesised sound clips to DIR and exit", HelpName = "DIR" };

        var root = new RootCommand("BrickDuel: a turn-based two-player ball-shooting brick game")
        {
            dataDir, server, headless, frames, screenshot, practice, demoShapes, makeSounds,
        };
        root.SetAction(parsed =>
        {
            if (parsed.GetValue(makeSounds) is string soundDir)
            {
                SoundSynth.WriteAll(soundDir);
                return 0;
            }
            var settings = new HostSettings(parsed.GetValue(dataDir), parsed.GetValue(frames), parsed.GetValue(screenshot));
            var launcher = parsed.GetValue(demoShapes)
                ? DemoShapes.Launcher()
                : Launch.Game(settings.DataDir, parsed.GetValue(server) ?? DefaultServer, parsed.GetValue(practice));
            return parsed.GetValue(headless) ? HeadlessHost.Run(settings, launcher) : WindowHost.Run(settings, launcher);
        });
        return root.Parse(args).Invoke();
    }

    public static bool IsHostPort(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || colon == value.Length - 1) return false;
        return int.TryParse(value[(colon + 1)..], System.Globalization.NumberStyles.None, null, out int port) && port is >= 1 and <= 65535;
    }
}
