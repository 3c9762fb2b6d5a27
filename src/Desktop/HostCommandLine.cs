/*
 * Turns the desktop's command line into typed option values, with refusals worded by this program.
 * The constructor attaches parsers, which read one value, and validators, which mostly check that
 * flags fit together; both report through Refuse. Refuse adds the message to the parse result and
 * also records its text with a rank. Errors uses that record to tell the program's messages from
 * the library's and to sort them. The record is shared state that Parse clears, so Errors must be
 * given the result of the latest Parse.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace BrickDuel.Desktop;

/// <summary>
/// The desktop's flags as typed options. Each value is checked by its option's parser or validator with the
/// <see cref="HostArgs"/> rules, so a bad one is one line naming the flag, never a stack trace or the library's
/// own wording.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>
    /// The shape shared by the value rules, so that a method such as HostArgs.TrySpeed can be
    /// passed as it stands. Func cannot express the out parameters. On false, error holds the line
    /// to show.
    /// </summary>
    private delegate bool TryRead<T>(string text, out T value, out string error);

    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the player's store, log and window size", HelpName = "DIR" };
    /// <summary>
    /// Null when the flag is absent; Program then puts in DefaultServer, which appears here only as
    /// help text.
    /// </summary>
    public readonly Option<string?> Server = new("--server") { Description = $"Game server: host:port or [IPv6]:port (default {Program.DefaultServer})", HelpName = "host:port" };
    /// <summary>
    /// Nullable so that an absent flag differs from a given number: Program overwrites the game
    /// option only when there is a value. The default in the description is text and sets nothing.
    /// </summary>
    public readonly Option<int?> ConnectTimeout = new("--connect-timeout") { Description = "Time-out of one connect attempt (default 5000)", HelpName = "MS" };
    public readonly Option<bool> Headless = new("--headless") { Description = "No window or sound; fixed 1/60 s frames as fast as possible" };
    public readonly Option<long?> Frames = new("--frames") { Description = "Exit after this many frames", HelpName = "N" };
    public readonly Option<double?> Speed = new("--speed") { Description = "Headless: run game time X times the wall clock (1 = real time)", HelpName = "X" };
    public readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Save the last drawn frame as PNG at exit (needs the window, e.g. under xvfb-run)",
        HelpName = "FILE",
    };
    public readonly Option<SafeAreaInsets?> SafeArea = new("--safe-area") { Description = "Inset the safe area (a phone's notch) by these pixels", HelpName = "top,bottom,left,right" };
    public readonly Option<bool> Practice = new("--practice") { Description = "Main board only, no opponent" };
    public readonly Option<bool> Dev = new("--dev") { Description = "Show the developer-only buttons (developer log, Reset tutorial)" };
    public readonly Option<string?> Bot = new("--bot") { Description = "A bot plays for the player, match after match: pvp or pve", HelpName = "pvp|pve" };
    public readonly Option<int?> Seed = new("--seed") { Description = "Seed of the bot's aim", HelpName = "N" };
    public readonly Option<string?> Lang = new("--lang") { Description = "Language of the game for this run: en or es (default: the one chosen in Options, else the system's)", HelpName = "en|es" };
    public readonly Option<int?> Matches = new("--matches") { Description = "With --bot: quit with exit code 0 after this many paid matches", HelpName = "N" };
    public readonly Option<string?> Room = new("--room") { Description = "Open a private room (create) or join one by its code", HelpName = "create|CODE" };
    public readonly Option<bool> Rematch = new("--rematch") { Description = "With --bot: press Rematch after each match" };
    public readonly Option<string?> Show = new("--show") { Hidden = true, Description = "Open a screen of the gallery once the lobby is up (screenshots)", HelpName = "SCREEN" };
    public readonly Option<bool> FixedStep = new("--fixed-step") { Hidden = true, Description = "Window: the game advances one frame time a drawn frame, however long the frame took (screenshots in a known state on a loaded machine)" };
    public readonly Option<DemoAim?> DemoAimAt = new("--demo-aim") { Hidden = true, Description = "With --practice: show the aim display at this angle without a pointer (screenshots)", HelpName = "DEGREES[,double]" };
    public readonly Option<bool> DemoShapes = new("--demo-shapes") { Hidden = true, Description = "Draw a sample scene instead of the game" };
    public readonly Option<string?> MakeSounds = new("--make-sounds") { Hidden = true, Description = "Write the synthesised sound clips to DIR and exit", HelpName = "DIR" };

    /// <summary>
    /// Parse goes through this command, so an option that is not added to it is an unknown flag.
    /// </summary>
    public readonly RootCommand Root;

    // Our own lines come in this order whatever the order of the flags; the library's lines (an unknown flag,
    // a missing value) are told alone, since the rest of the command line may be shifted by them.
    private readonly Option[] _checkOrder;
    /// <summary>
    /// Message text to its option's index in _checkOrder, filled by Refuse during a parse and read
    /// by Errors.
    /// </summary>
    private readonly Dictionary<string, int> _ownErrors = new(StringComparer.Ordinal);

    public HostCommandLine()
    {
        Root = new RootCommand("BrickDuel: a turn-based two-player ball-shooting brick game")
        {
            DataDir, Server, ConnectTimeout, Headless, Frames, Speed, Screenshot, SafeArea, Practice, Dev, Bot, Seed, Matches, Lang, Show, Room, Rematch, FixedStep, DemoAimAt, DemoShapes, MakeSounds,
        };
        // The position is the rank: with both --seed (6) and --server (0) refused, the server line
        // is told first, however they were typed. An option that can refuse belongs in this list,
        // since a missing one would get -1 and sort ahead of the rest.
        _checkOrder = [Server, ConnectTimeout, Frames, Speed, SafeArea, Bot, Seed, Matches, Lang, Show, Room, Rematch, DemoAimAt, DataDir];

        // The host and port are only checked here; the value kept is the trimmed text, which
        // Program hands on whole.
        Server.CustomParser = Read<string?>(Server, (string t, out string? v, out string e) =>
        {
            bool ok = HostArgs.TryServer(t, out _, out _, out e);
            v = t.Trim();
            return ok;
        });
        // Nullable here is the helper method below, not the system type. Zero is refused, and so
        // is anything above 60000.
        ConnectTimeout.CustomParser = Read(ConnectTimeout, Nullable<int>((string t, out int v, out string e) =>
            HostArgs.TryInt("--connect-timeout", t, 1, HostArgs.MaxConnectTimeoutMs, out v, out e)));
        Frames.CustomParser = Read(Frames, Nullable<long>((string t, out long v, out string e) => HostArgs.TryLong("--frames", t, 1, out v, out e)));
        Speed.CustomParser = Read(Speed, Nullable<double>(HostArgs.TrySpeed));
        SafeArea.CustomParser = Read(SafeArea, Nullable<SafeAreaInsets>(HostArgs.TrySafeArea));
        // Keeps the trimmed, lower-case form, so "PvE" is stored as "pve".
        Bot.CustomParser = Read<string?>(Bot, (string t, out string? v, out string e) =>
        {
            bool ok = HostArgs.TryBot(t, out var mode, out e);
            v = mode;
            return ok;
        });
        // The whole int range is allowed, so a negative seed is fine.
        Seed.CustomParser = Read(Seed, Nullable<int>((string t, out int v, out string e) => HostArgs.TryInt("--seed", t, int.MinValue, int.MaxValue, out v, out e)));
        Matches.CustomParser = Read(Matches, Nullable<int>(ReadMatches));
        // Stores the rule's result, not the typed text: "CREATE" becomes "create", and a room code
        // its normalized form.
        Room.CustomParser = Read<string?>(Room, (string t, out string? v, out string e) =>
        {
            bool ok = HostArgs.TryRoom(t, out var room, out e);
            v = room;
            return ok;
        });
        // A refused --bot still has a result, so this line appears only when --bot was not given
        // at all. Rematch has no custom parser, so its value can be asked for directly.
        Rematch.Validators.Add(r =>
        {
            if (r.GetValue(Rematch) && r.GetResult(Bot) is null)
                Refuse(r, Rematch, "--rematch: only a bot presses Rematch by itself; add --bot pvp or --bot pve");
        });
        Show.CustomParser = Read<string?>(Show, (string t, out string? v, out string e) =>
        {
            v = t.Trim();
            bool ok = Game.ScreenGallery.IsKnown(v);
            e = ok ? "" : $"--show: expected one of {Game.ScreenGallery.Names}, got \"{t}\"";
            return ok;
        });
        // "60,double" becomes an angle of 60 with Twice true. The zero angle left by a failed read
        // is dropped by the wrapper, which gives null instead.
        DemoAimAt.CustomParser = Read(DemoAimAt, Nullable<DemoAim>((string t, out DemoAim v, out string e) =>
        {
            bool ok = HostArgs.TryDemoAim(t, out var angle, out var twice, out e);
            v = new DemoAim(angle, twice);
            return ok;
        }));
        Lang.CustomParser = Read<string?>(Lang, (string t, out string? v, out string e) =>
        {
            bool ok = HostArgs.TryLang(t, out var code, out e);
            v = code;
            return ok;
        });

        // Pairs of flags. A validator runs before its option's parser, and an error there skips the parser,
        // so each asks first whether its own value reads: a bad value is told as that, not as the pair.
        Speed.Validators.Add(r =>
        {
            // Applies the parser's own rule to the raw text: "--speed 2" without --headless is
            // refused here, while "--speed abc" is left for the parser to report.
            if (HostArgs.TrySpeed(Text(r), out _, out _) && !r.GetValue(Headless))
                Refuse(r, Speed, "--speed: only headless runs are paced; add --headless (a window always runs in real time)");
        });
        Matches.Validators.Add(r =>
        {
            // a refused --bot is already one line; "add --bot" on top of it would be noise
            if (ReadMatches(Text(r), out _, out _) && r.GetResult(Bot) is null)
                Refuse(r, Matches, "--matches: only a bot run counts matches; add --bot pvp or --bot pve");
        });
        DemoAimAt.Validators.Add(r =>
        {
            if (HostArgs.TryDemoAim(Text(r), out _, out _, out _) && !r.GetValue(Practice))
                Refuse(r, DemoAimAt, "--demo-aim: only the practice board shows it; add --practice");
        });
        // This option has no custom parser, so its value is checked here. Text of spaces alone
        // counts as empty.
        DataDir.Validators.Add(r =>
        {
            // an empty value would quietly mean the real profile's folder
            if (r.GetValueOrDefault<string?>() is { } text && string.IsNullOrWhiteSpace(text))
                Refuse(r, DataDir, $"--data-dir: expected a folder, got \"{text}\"");
        });
    }

    public ParseResult Parse(string[] args)
    {
        // Messages left from an earlier parse would otherwise still count as this one's.
        _ownErrors.Clear();
        return Root.Parse(args);
    }

    /// <summary>The lines to tell the player for a command line that does not parse, in reading order.</summary>
    public IReadOnlyList<string> Errors(ParseResult parsed)
    {
        // A message that Refuse did not record is taken to be the library's.
        var library = parsed.Errors.Select(e => e.Message).Where(m => !_ownErrors.ContainsKey(m)).ToList();
        if (library.Count > 0) return library;
        // Every message left has a recorded rank, so the lookup cannot fail. Distinct tells a
        // repeated refusal once.
        return parsed.Errors.Select(e => e.Message).Distinct().OrderBy(m => _ownErrors[m]).ToList();
    }

    /// <summary>
    /// Shared by the parser and the pair check of --matches, so both accept the same numbers.
    /// </summary>
    private static bool ReadMatches(string text, out int value, out string error) =>
        HostArgs.TryInt("--matches", text, 1, int.MaxValue, out value, out error);

    /// <summary>
    /// Takes a validator's option result or a parser's argument result. A flag without a value
    /// gives an empty string rather than an exception.
    /// </summary>
    private static string Text(SymbolResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Adapts a rule for a plain value to an option whose type is nullable. A failed read gives
    /// null, so the rule's leftover zero cannot pass for a real value.
    /// </summary>
    private static TryRead<T?> Nullable<T>(TryRead<T> read) where T : struct =>
        (string text, out T? value, out string error) =>
        {
            bool ok = read(text, out var v, out error);
            value = ok ? v : null;
            return ok;
        };

    /// <summary>
    /// Builds the parser the library calls for an option. The default returned after a refusal is
    /// only a filler, since Program stops on any parse error before it reads values.
    /// </summary>
    private Func<ArgumentResult, T?> Read<T>(Option option, TryRead<T> read) => r =>
    {
        if (read(Text(r), out var value, out var error)) return value;
        Refuse(r, option, error);
        return default;
    };

    private void Refuse(SymbolResult r, Option option, string message)
    {
        // The recorded text must be exactly the one passed to AddError, as Errors looks it up by
        // that text. Assigning by index lets the same message be refused twice without throwing.
        _ownErrors[message] = Array.IndexOf(_checkOrder, option);
        r.AddError(message);
    }
}
