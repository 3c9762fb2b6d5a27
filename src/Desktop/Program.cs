/*
 * Turns the command line into a running game and its outcome into an exit code. Option values are
 * checked one after another, and their errors are gathered in a list that is printed before
 * anything starts. Once the list is empty, the log opens in the data folder, the display and the
 * assets are checked, and a headless or window host runs the launcher. That order matters, because
 * each step relies on the ones before it. Help, version and sound writing leave early, before the
 * log is opened.
 */
using System.CommandLine;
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

    /// <summary>
    /// Returns 0 after writing sounds, ExitBadFlag or ExitBadAsset when a check refuses to start,
    /// and otherwise the code of the host or of the library's help and version actions.
    /// </summary>
    public static int Main(string[] args)
    {
        // every value is read as text and checked here, so a bad one is one line, never a stack trace
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the player's store, log and window size", HelpName = "DIR" };
        var server = new Option<string?>("--server") { Description = $"Game server: host:port or [IPv6]:port (default {DefaultServer})", HelpName = "host:port" };
        // The 300 here is only help text. Without the flag, options.ConnectTimeoutMs is left as
        // GameOptions sets it, so the two must be kept in step by hand.
        var connectTimeout = new Option<string?>("--connect-timeout") { Description = "Time-out of one connect attempt (default 300)", HelpName = "MS" };
        var headless = new Option<bool>("--headless") { Description = "No window or sound; fixed 1/60 s frames as fast as possible" };
        var frames = new Option<string?>("--frames") { Description = "Exit after this many frames", HelpName = "N" };
        var speed = new Option<string?>("--speed") { Description = "Headless: run game time X times the wall clock (1 = real time)", HelpName = "X" };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last drawn frame as PNG at exit (needs the window, e.g. under xvfb-run)",
            HelpName = "FILE",
        };
        var safeArea = new Option<string?>("--safe-area") { Description = "Inset the safe area (a phone's notch) by these pixels", HelpName = "top,bottom,left,right" };
        var practice = new Option<bool>("--practice") { Description = "Main board only, no opponent" };
        var dev = new Option<bool>("--dev") { Description = "Show the developer-only buttons (developer log, Reset tutorial)" };
        var bot = new Option<string?>("--bot") { Description = "A bot plays for the player, match after match: pvp or pve", HelpName = "pvp|pve" };
        var seed = new Option<string?>("--seed") { Description = "Seed of the bot's aim", HelpName = "N" };
        var matches = new Option<string?>("--matches") { Description = "With --bot: quit with exit code 0 after this many paid matches", HelpName = "N" };
        // Hidden only keeps an option out of the help; it is still parsed like the others.
        var demoShapes = new Option<bool>("--demo-shapes") { Hidden = true, Description = "Draw a sample scene instead of the game" };
        var makeSounds = new Option<string?>("--make-sounds") { Hidden = true, Description = "Write the synthesised sound clips to DIR and exit", HelpName = "DIR" };

        var root = new RootCommand("BrickDuel: a turn-based two-player ball-shooting brick game")
        {
            dataDir, server, connectTimeout, headless, frames, speed, screenshot, safeArea, practice, dev, bot, seed, matches, demoShapes, makeSounds,
        };
        // Parsing runs nothing by itself; the values are pulled out below with GetValue.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Refuse(e.Message);
            return ExitBadFlag;
        }
        // help and version are the library's own actions
        if (args.Any(a => a is "-h" or "--help" or "-?" or "/?" or "--version")) return parsed.Invoke();

        // Handled before the other values are checked, so a bad --server or --speed next to it
        // goes unreported.
        if (parsed.GetValue(makeSounds) is string soundDir)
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

        // Gathered rather than returned at once, so one run reports several bad values together.
        var errors = new List<string>();
        var options = new Game.GameOptions { Practice = parsed.GetValue(practice), Dev = parsed.GetValue(dev) };
        string E(string message) { errors.Add(message); return message; }

        var serverText = parsed.GetValue(server) ?? DefaultServer;
        // Host and port are discarded because only the validity counts here; the options keep the
        // trimmed text.
        if (HostArgs.TryServer(serverText, out _, out _, out var err)) options.Server = serverText.Trim();
        else E(err);
        if (parsed.GetValue(connectTimeout) is string ct)
        {
            if (HostArgs.TryInt("--connect-timeout", ct, 1, HostArgs.MaxConnectTimeoutMs, out int ms, out err)) options.ConnectTimeoutMs = ms;
            else E(err);
        }
        // Stays null when --frames is absent or refused.
        long? frameLimit = null;
        if (parsed.GetValue(frames) is string ft)
        {
            if (HostArgs.TryLong("--frames", ft, 1, out long n, out err)) frameLimit = n;
            else E(err);
        }
        double? speedFactor = null;
        bool isHeadless = parsed.GetValue(headless);
        if (parsed.GetValue(speed) is string st)
        {
            // The number is checked before the mode, so a malformed value gives one error, not
            // two. A valid --speed 2 without --headless is still refused. With no --speed the
            // factor stays null and a headless run is not paced.
            if (!HostArgs.TrySpeed(st, out double x, out err)) E(err);
            else if (!isHeadless) E("--speed: only headless runs are paced; add --headless (a window always runs in real time)");
            else speedFactor = x;
        }
        if (parsed.GetValue(safeArea) is string sa)
        {
            // Goes into shared static state instead of the options. The order is top, bottom,
            // left, right, so 40,20,0,0 insets the top by 40 and the bottom by 20.
            if (HostArgs.TrySafeArea(sa, out var insets, out err)) SafeArea.Insets = new SafeArea.Edges(insets.Top, insets.Bottom, insets.Left, insets.Right);
            else E(err);
        }
        if (parsed.GetValue(bot) is string bt)
        {
            if (HostArgs.TryBot(bt, out var mode, out err)) options.Bot = mode;
            else E(err);
        }
        if (parsed.GetValue(seed) is string sd)
        {
            if (HostArgs.TryInt("--seed", sd, int.MinValue, int.MaxValue, out int s, out err)) options.BotSeed = s;
            else E(err);
        }
        if (parsed.GetValue(matches) is string mt)
        {
            // Must come after --bot is handled, since it reads options.Bot. A null Bot can also
            // mean that --bot was given but refused; an error starting with "--bot" then
            // suppresses the second complaint. BotMatches may be set in that case, but the error
            // list already stops the start.
            if (!HostArgs.TryInt("--matches", mt, 1, int.MaxValue, out int m, out err)) E(err);
            else if (options.Bot == null && !errors.Any(x => x.StartsWith("--bot"))) E("--matches: only a bot run counts matches; add --bot pvp or --bot pve");
            else options.BotMatches = m;
        }

        var dirText = parsed.GetValue(dataDir);
        // an empty value would quietly mean the real profile's folder
        if (dirText != null && string.IsNullOrWhiteSpace(dirText)) E($"--data-dir: expected a folder, got \"{dirText}\"");
        var dir = DataFolder.Resolve(dirText);
        // The folder is tried only when no other error was found, so a run that is refused anyway
        // never gets this far.
        if (errors.Count == 0 && !HostArgs.TryDataDir(dir, out err)) E(err);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Refuse(e);
            return ExitBadFlag;
        }
        options.DataDir = dir;

        // open the log before the window and the sound device, so their warnings reach the file too
        Log.OpenFile(Path.Combine(dir, "brickduel.log"));
        // The demo scene skips the asset check below, so it can start with a broken tuning file.
        bool demo = parsed.GetValue(demoShapes);
        // the window library takes the process down without a display: say so before it starts
        if (!isHeadless && DisplayProbe.Problem() is string noDisplay)
        {
            // The log is already open at this point, so each early return from here on has to
            // close it.
            Refuse(noDisplay);
            Log.CloseFile();
            return ExitBadFlag;
        }
        if (!demo && Launch.CheckAssets() is string assetError)
        {
            // Refuse writes to the error stream only. Console output of the log is then switched
            // off around Log.Error, so the same message reaches the file without being shown
            // twice.
            Refuse(assetError);
            Log.ToConsole = false;  // the line above is the one the player sees
            Log.Error(assetError);
            Log.ToConsole = true;
            Log.CloseFile();
            return ExitBadAsset;
        }

        var settings = new HostSettings(dir, frameLimit, parsed.GetValue(screenshot), speedFactor);
        var launcher = demo ? DemoShapes.Launcher() : Launch.Game(options);
        // Both hosts take the same settings and launcher, and the log stays open until the chosen
        // one returns.
        int code = isHeadless ? HeadlessHost.Run(settings, launcher) : WindowHost.Run(settings, launcher);
        Log.CloseFile();
        return code;
    }

    /// <summary>One line on the error stream, named after the program.</summary>
    public static void Refuse(string message) => Console.Error.WriteLine($"brickduel: {message}");
}
