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
    /// <summary>Connect time-out for one attempt, milliseconds.</summary>
    public int ConnectTimeoutMs = 300;
    /// <summary>"pvp" or "pve": a bot plays for the player, match after match (null = the player).</summary>
    public string? Bot;
    /// <summary>Seed of the bot's aim.</summary>
    public int BotSeed;
    /// <summary>The bot stops the game with exit code 0 once this many matches have ended and been paid (0 = never).</summary>
    public int BotMatches;
    /// <summary>Developer-only buttons (the developer log, Reset tutorial) are shown.</summary>
    public bool Dev;
}

public static class SceneNames
{
    public const string Logo = "LogoScene";
    public const string Tutorial = "TutorialScene";
    public const string Main = "MainScene";
}

/// <summary>Opens the player's store and log, registers the scenes and loads the first one.</summary>
public static class GameBoot
{
    public static GameOptions Options { get; private set; } = new();
    public static string DataDir { get; private set; } = "";

    public static GameEngine Start(GameOptions options, bool openStore = true)
    {
        Options = options;
        DataDir = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(DataDir);
        Log.OpenFile(Path.Combine(DataDir, "brickduel.log"));
        if (openStore) Prefs.Store = SqliteStore.InFolder(DataDir);
        var engine = new GameEngine();
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(options.StartScene);
        return engine;
    }

    public static void Stop(GameEngine engine)
    {
        engine.Shutdown();
        if (Prefs.Store is IDisposable d) d.Dispose();
        Log.CloseFile();
    }
}
