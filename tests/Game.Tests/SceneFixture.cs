using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests;

/// <summary>A headless game: real scenes, real physics, an in-memory store and a seeded random source.</summary>
public sealed class HeadlessGame : IDisposable
{
    public readonly GameEngine Engine;
    public readonly List<string> LogLines = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly Log.Scope _logScope;

    public HeadlessGame(string scene = SceneNames.Main, int seed = 1234, IKeyValueStore? store = null, GameOptions? options = null)
    {
        var context = TestContext.New(store, seed, options);
        _listener = (_, line) => { lock (LogLines) LogLines.Add(line); };
        context.Logged += _listener;
        // what the test body calls directly logs to this game too
        _logScope = Log.For(context);
        Engine = new GameEngine(context);
        SceneBuilders.RegisterAll(Engine);
        Engine.LoadSceneNow(scene);
    }

    public Scene Scene => Engine.ActiveScene!;
    public EngineContext Context => Engine.Context;
    public Input Input => Context.Input;
    public Prefs Prefs => Context.Prefs;
    public Time Time => Context.Time;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    private Scene? _netScene;
    private NetworkMng[] _nets = Array.Empty<NetworkMng>();

    /// <summary>
    /// One frame; a connect attempt it started is let finish before the next. The attempt runs off the frame,
    /// so without this its answer (and the "no connection" popup) would come after a number of frames that
    /// depends on the machine.
    /// </summary>
    private void Frame(float dt)
    {
        Engine.Frame(dt);
        var scene = Engine.ActiveScene;
        if (scene == null) return;
        if (scene != _netScene) { _netScene = scene; _nets = scene.FindAll<NetworkMng>().ToArray(); }
        foreach (var net in _nets)
            if (!SpinWait.SpinUntil(() => !net.IsConnecting, 30_000)) throw new TimeoutException("a connect attempt never ended");
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame(dt);
        }
        return done();
    }

    public T Find<T>() where T : class => Scene.FindAll<T>().First();

    public void Dispose()
    {
        Engine.Shutdown();
        Context.Logged -= _listener;
        _logScope.Dispose();
    }
}

/// <summary>Engine contexts as the tests make them: their own store, a seeded random source, no reachable server.</summary>
public static class TestContext
{
    /// <summary>Scenes under test never reach a game server that happens to run on this machine.</summary>
    public const string ClosedServer = "127.0.0.1:1";

    public static GameOptions Options() => new() { Server = ClosedServer, ConnectTimeoutMs = LivePlayers.ConnectTimeoutMs };

    /// <summary>
    /// The data folder's store for tests of what several windows see of one file: each caller waits for the
    /// file's answer however loaded the machine (with the frame's short wait a slow writer leaves it what it knew).
    /// </summary>
    public static SqliteStore SharedStore(string dataDir) => SqliteStore.InFolder(dataDir, frameWait: TimeSpan.FromSeconds(30));

    public static EngineContext New(IKeyValueStore? store = null, int seed = 1234, GameOptions? options = null)
    {
        var context = new EngineContext(store);
        context.Random.Seed(seed);
        context.Set(options ?? Options());
        return context;
    }

    /// <summary>The lines the action logs (not those of the tests running beside it).</summary>
    public static List<(LogLevel Level, string Message)> LinesOf(Action act)
    {
        var lines = new List<(LogLevel, string)>();
        var context = new EngineContext();
        context.Logged += (l, m) => { lock (lines) lines.Add((l, m)); };
        using (Log.For(context)) act();
        return lines;
    }

    /// <summary>An engine on a fresh test context, with an empty scene of its own in play.</summary>
    public static (GameEngine Engine, Scene Scene) EngineWithScene(string name, IKeyValueStore? store = null, int seed = 1234)
    {
        var engine = new GameEngine(New(store, seed));
        return (engine, engine.UseScene(name));
    }
}
