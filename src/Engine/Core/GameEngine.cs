namespace BrickDuel.Engine;

/// <summary>
/// The frame loop and scene switching. A host (window or headless) calls <see cref="Frame"/> once per frame
/// with the elapsed real time; everything in the game runs inside that call on the calling thread.
/// </summary>
public sealed class GameEngine
{
    /// <summary>At most this many physics steps per frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pendingScene;
    private float _fixedAccumulator;
    private bool _paused;

    /// <summary>This engine's clock, store, input and the rest, shared by its scenes.</summary>
    public EngineContext Context { get; }
    public Scene? ActiveScene { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    public GameEngine(EngineContext? context = null)
    {
        Context = context ?? new EngineContext();
        if (Context.Engine != null) throw new InvalidOperationException("the context already has an engine");
        Context.Engine = this;
    }

    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Switches scene at the end of the current frame (or at once when no frame is running).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Warning($"unknown scene \"{name}\""); return; }
        _pendingScene = name;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Builds the scene right away (start-up, tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        using var _ = Log.For(Context);
        _pendingScene = null;
        ActiveScene?.Unload();
        var scene = new Scene(name, Context);
        ActiveScene = scene;
        Context.CurrentScene = scene;
        Context.Time.SceneLoaded();
        _fixedAccumulator = 0;
        _builders[name](scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Uses an already built scene (tests that lay out their own objects).</summary>
    public void UseScene(Scene scene)
    {
        if (scene.Context != Context) throw new ArgumentException("the scene belongs to another engine context", nameof(scene));
        ActiveScene = scene;
        Context.CurrentScene = scene;
    }

    /// <summary>An empty scene of this engine, played from now on (tests that lay out their own objects).</summary>
    public Scene UseScene(string name)
    {
        var scene = new Scene(name, Context);
        UseScene(scene);
        return scene;
    }

    public void Frame(float realDt)
    {
        var scene = ActiveScene;
        if (scene == null) { if (_pendingScene != null) LoadSceneNow(_pendingScene); return; }
        using var _ = Log.For(Context);
        var time = Context.Time;
        time.BeginFrame(realDt);
        scene.RunStarts();

        _fixedAccumulator += time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            FixedStep(scene, time);
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= Time.FixedDeltaTime) _fixedAccumulator = 0;

        scene.RunUpdates();
        scene.TickCoroutines(time.DeltaTime);
        scene.RunLateUpdates();
        scene.RunStarts();
        scene.FlushRemovals();
        Context.Input.EndFrame();

        if (_pendingScene != null) LoadSceneNow(_pendingScene);
    }

    private static void FixedStep(Scene scene, Time time)
    {
        time.InFixedStep = true;
        scene.RunFixedUpdates();
        scene.Physics.Step(Time.FixedDeltaTime);
        time.InFixedStep = false;
    }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused || ActiveScene == null) return;
        using var _ = Log.For(Context);
        _paused = paused;
        foreach (var c in ActiveScene.FindAll<Component>().ToArray())
            if (c.IsActiveAndEnabled) c.OnApplicationPause(paused);
    }

    public void Shutdown()
    {
        using var _ = Log.For(Context);
        ActiveScene?.Unload();
        ActiveScene = null;
        Context.CurrentScene = null;
    }
}
