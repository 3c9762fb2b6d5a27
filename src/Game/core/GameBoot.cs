using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Settings the host passes in from its command line.</summary>
public sealed class GameOptions
{
    public string? DataDir;
    /// <summary>"host:port" of the game server.</summary>
    public string Server = "127.0.0.1:9541";
    /// <summary>Main scene's board only, input reopened after every landing, no opponent.</summary>
    public bool Practice;
    public string StartScene = SceneNames.Logo;
    /// <summary>
    /// Connect time-out for one attempt, milliseconds. A handshake takes one round trip, a second and more on a
    /// long or mobile link; the attempt runs off the frame thread, so waiting costs no frame.
    /// </summary>
    public const int DefaultConnectTimeoutMs = 5000;
    public int ConnectTimeoutMs = DefaultConnectTimeoutMs;
    /// <summary>"pvp" or "pve": a bot plays for the player, match after match (null = the player).</summary>
    public string? Bot;
    /// <summary>Seed of the bot's aim.</summary>
    public int BotSeed;
    /// <summary>The bot stops the game with exit code 0 once this many matches have ended and been paid (0 = never).</summary>
    public int BotMatches;
    /// <summary>"create" opens a private room at the lobby, a code joins one (null = neither).</summary>
    public string? Room;
    /// <summary>The bot presses Rematch after each match.</summary>
    public bool Rematch;
    /// <summary>Developer-only buttons (the developer log, Reset tutorial) are shown.</summary>
    public bool Dev;
    /// <summary>The language for this run ("en", "es"), over the player's stored choice; null = the stored one or the system's.</summary>
    public string? Language;
    /// <summary>A screen of <see cref="ScreenGallery"/> to open once the lobby is up (screenshots); null = none.</summary>
    public string? Show;
    /// <summary>The practice board shows its aim display at this angle, in degrees, without a pointer (screenshots); null = none.</summary>
    public float? DemoAimAngle;
    /// <summary>With <see cref="DemoAimAngle"/>: the aim is shown as a double shot.</summary>
    public bool DemoAimDouble;
    /// <summary>
    /// Wall-clock seconds. A live link counts as silent only while both game time and this clock pass without
    /// a line: frames stepped faster than real time (tools, tests, --speed) must not turn a short stall of the
    /// machine into a dead link. Tests of the silent rule hand in a clock of their own.
    /// </summary>
    public Func<double> WallSeconds = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}

public static class SceneNames
{
    public const string Logo = "LogoScene";
    public const string Tutorial = "TutorialScene";
    public const string Main = "MainScene";
}

/// <summary>The host's options as the game reads them from its engine context.</summary>
public static class GameContext
{
    extension(EngineContext context)
    {
        /// <summary>The options the host started this engine with (defaults of its own when it gave none).</summary>
        public GameOptions Options => context.GetOrAdd<GameOptions>();
    }
}

/// <summary>Opens the player's store, registers the scenes and loads the first one. The log file is the host's.</summary>
public static class GameBoot
{
    /// <summary>The game's folder in the platform's application data folder, when no --data-dir is given.</summary>
    public const string DataFolderName = "brickduel";

    /// <summary>The folder the player's files live in: the one given, else the game's own.</summary>
    public static string DataFolderOf(string? dataDir) => DataFolder.Resolve(dataDir, DataFolderName);

    /// <summary>A new engine on the context (a fresh one when none is given), with the options and store in it.</summary>
    public static GameEngine Start(GameOptions options, bool openStore = true, EngineContext? context = null)
    {
        context ??= new EngineContext();
        context.Set(options);
        context.DataDir = DataFolderOf(options.DataDir);
        Directory.CreateDirectory(context.DataDir);
        if (openStore) context.Prefs.Store = SqliteStore.InFolder(context.DataDir);
        Languages.Use(context, Languages.Choose(options.Language, context.Prefs, Languages.SystemLocale()));
        PlayerSettings.Apply(context);
        var engine = new GameEngine(context);
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(options.StartScene);
        return engine;
    }

    public static void Stop(GameEngine engine)
    {
        engine.Shutdown();
        if (engine.Context.Prefs.Store is IDisposable d) d.Dispose();
    }
}
