using BrickDuel.Desktop.Sounds;
using BrickDuel.Desktop.Host;
using BrickDuel.Engine;

namespace BrickDuel.Desktop;

public static class Program
{
    /// <summary>
    /// Goes through the same check as a typed value and also appears in the help text, so it must
    /// stay in a form HostArgs.TryServer accepts.
    /// </summary>
    public const string DefaultServer = "127.0.0.1:9541";
    /// <summary>Exit codes: a bad flag or folder (or no display for the window), a broken or unreadable asset file.</summary>
    public const int ExitBadFlag = 2, ExitBadAsset = 3;

    public static int Main(string[] args)
    {
        var cli = new HostCommandLine();
        var parsed = cli.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in cli.Errors(parsed)) Refuse(e);
            return ExitBadFlag;
        }
        // help and version are the library's own actions
        if (args.Any(a => a is "-h" or "--help" or "-?" or "/?" or "--version")) return parsed.Invoke();

        if (parsed.GetValue(cli.MakeSounds) is string soundDir)
        {
            if (!Directory.Exists(soundDir))
            {
                Refuse($"--make-sounds {soundDir}: no such folder");
                return ExitBadFlag;
            }
            try
            {
                SoundSynth.WriteAll(soundDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Refuse($"--make-sounds {soundDir}: the clips cannot be written ({e.Message})");
                return ExitBadFlag;
            }
            return 0;
        }

        var options = new Game.GameOptions
        {
            Practice = parsed.GetValue(cli.Practice), Dev = parsed.GetValue(cli.Dev),
            Server = parsed.GetValue(cli.Server) ?? DefaultServer, Bot = parsed.GetValue(cli.Bot),
            Language = parsed.GetValue(cli.Lang), Show = parsed.GetValue(cli.Show),
        };
        if (parsed.GetValue(cli.ConnectTimeout) is int ms) options.ConnectTimeoutMs = ms;
        if (parsed.GetValue(cli.Seed) is int seed) options.BotSeed = seed;
        if (parsed.GetValue(cli.Matches) is int matches) options.BotMatches = matches;
        if (parsed.GetValue(cli.DemoAimAt) is { } aim) (options.DemoAimAngle, options.DemoAimDouble) = (aim.Angle, aim.Twice);
        options.Room = parsed.GetValue(cli.Room);
        options.Rematch = parsed.GetValue(cli.Rematch);
        SafeArea.Edges safeInsets = default;
        if (parsed.GetValue(cli.SafeArea) is { } insets) safeInsets = new SafeArea.Edges(insets.Top, insets.Bottom, insets.Left, insets.Right);
        bool isHeadless = parsed.GetValue(cli.Headless);

        // the folder is made and written only once every flag is fine
        var dir = Launch.DataFolderOf(parsed.GetValue(cli.DataDir));
        if (!HostArgs.TryDataDir(dir, DataFolder.Origin(parsed.GetValue(cli.DataDir)), out var dirError, out bool readOnly))
        {
            Refuse(dirError);
            return ExitBadFlag;
        }
        options.DataDir = dir;

        // open the log before the window and the sound device, so their warnings reach the file too
        Log.OpenFile(Path.Combine(dir, "brickduel.log"));
        if (readOnly)
            Log.Warning($"data folder {dir} cannot be written ({dirError}); what it holds is read, and this session's changes are kept until it can be written");
        bool demo = parsed.GetValue(cli.DemoShapes);
        // the window library takes the process down without a display: say so before it starts
        if (!isHeadless && DisplayProbe.Problem() is string noDisplay)
        {
            Refuse(noDisplay);
            Log.CloseFile();
            return ExitBadFlag;
        }
        if (!demo && Launch.CheckAssets() is string assetError)
        {
            Refuse(assetError);
            Log.Write(LogLevel.Error, assetError, console: false);  // the line above is the one the player sees
            Log.CloseFile();
            return ExitBadAsset;
        }

        var settings = new HostSettings(dir, parsed.GetValue(cli.Frames), parsed.GetValue(cli.Screenshot), parsed.GetValue(cli.Speed), safeInsets,
            parsed.GetValue(cli.FixedStep));
        var launcher = demo ? DemoShapes.Launcher() : Launch.Game(options);
        int code = isHeadless ? HeadlessHost.Run(settings, launcher) : WindowHost.Run(settings, launcher);
        Log.CloseFile();
        return code;
    }

    /// <summary>One line on the error stream, named after the program.</summary>
    public static void Refuse(string message) => Console.Error.WriteLine($"brickduel: {message}");
}
