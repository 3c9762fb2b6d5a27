using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests;

/// <summary>A headless game: real scenes, real physics, an in-memory store and a seeded random source.</summary>
public sealed class HeadlessGame : IDisposable
{
    public readonly GameEngine Engine;
    public readonly List<string> LogLines = new();
    private readonly Action<LogLevel, string> _listener;

    public HeadlessGame(string scene = SceneNames.Main, int seed = 1234, IKeyValueStore? store = null)
    {
        Time.Reset();
        Input.Reset();
        SafeArea.Insets = default;
        GameRandom.Seed(seed);
        Prefs.Store = store ?? new MemoryStore();
        Log.ToConsole = false;
        _listener = (_, line) => { lock (LogLines) LogLines.Add(line); };
        Log.Written += _listener;
        Engine = new GameEngine();
        SceneBuilders.RegisterAll(Engine);
        Engine.LoadSceneNow(scene);
    }

    public Scene Scene => Engine.ActiveScene!;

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
        Log.Written -= _listener;
        Engine.Shutdown();
    }
}
