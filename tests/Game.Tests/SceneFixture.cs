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
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.Frame(dt);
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
