using BrickDuel.Engine.Physics;

namespace BrickDuel.Engine;

/// <summary>The live object tree of one loaded scene, with its physics world and running sequences.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    // per step, only the components whose type has that step: most (renderers, colliders, labels) have none
    private readonly List<Component> _updaters = new(), _fixedUpdaters = new(), _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<GameObject> _removals = new();

    public string Name { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>The engine context this scene belongs to: its clock, store, input and the rest.</summary>
    public EngineContext Context { get; }
    /// <summary>The engine playing this scene (null for one laid out by hand).</summary>
    public GameEngine? Engine => Context.Engine;
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>A scene of its own context (tests and tools that lay out objects by hand).</summary>
    public Scene(string name, PhysicsWorld? physics = null) : this(name, new EngineContext(), physics) { }

    public Scene(string name, EngineContext context, PhysicsWorld? physics = null)
    {
        Name = name;
        Context = context;
        Physics = physics ?? new PhysicsWorld();
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    private bool _anyDestroyed;

    /// <summary>Every canvas of the scene, kept apart: the interface is drawn and hit-tested from them each frame.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    private readonly List<Canvas> _canvases = new();

    internal void Register(Component c)
    {
        _components.Add(c);
        if (c is Canvas canvas) _canvases.Add(canvas);
        var steps = StepsOf(c.GetType());
        if ((steps & Steps.Update) != 0) _updaters.Add(c);
        if ((steps & Steps.Fixed) != 0) _fixedUpdaters.Add(c);
        if ((steps & Steps.Late) != 0) _lateUpdaters.Add(c);
    }

    [Flags]
    private enum Steps { None = 0, Update = 1, Fixed = 2, Late = 4 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Steps> StepCache = new();

    private static Steps StepsOf(Type t) => StepCache.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Has(string name) => type.GetMethod(name, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Has("Update") ? Steps.Update : 0) | (Has("FixedUpdate") ? Steps.Fixed : 0) | (Has("LateUpdate") ? Steps.Late : 0);
    });

    /// <summary>A component became enabled before its first step: it starts at the next start pass.</summary>
    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void NoteDestroyed() => _anyDestroyed = true;

    internal void Schedule(Coroutine co) => _coroutines.Add(co);
    internal void QueueRemoval(GameObject o) => _removals.Add(o);

    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>Every active object, depth first, for drawing.</summary>
    public IEnumerable<GameObject> ActiveObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        // one disabled again before its turn is queued anew when it is next enabled
        foreach (var c in list)
            if (c.IsActiveAndEnabled) c.InternalStart();
    }

    internal void RunUpdates() => Run(_updaters, static c => c.Update());
    internal void RunFixedUpdates() => Run(_fixedUpdaters, static c => c.FixedUpdate());
    internal void RunLateUpdates() => Run(_lateUpdaters, static c => c.LateUpdate());

    private static void Run(List<Component> list, Action<Component> step)
    {
        int n = list.Count;  // components added during the pass wait for the next one
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive && !c.NeedsStart) step(c);
        }
    }

    internal void TickCoroutines(float dt)
    {
        int n = _coroutines.Count;
        for (int i = 0; i < n; i++) _coroutines[i].Tick(dt);
        _coroutines.RemoveAll(c => c.Finished);
    }

    internal void FlushRemovals()
    {
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _components.RemoveAll(c => c.IsDestroyed);
            _canvases.RemoveAll(c => c.IsDestroyed);
            _updaters.RemoveAll(c => c.IsDestroyed);
            _fixedUpdaters.RemoveAll(c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        }
        if (_removals.Count == 0) return;
        var list = _removals.ToArray();
        _removals.Clear();
        foreach (var o in list) o.Detach();
    }

    /// <summary>Discards every object (scene unload).</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToArray()) GameObject.Destroy(r);
        FlushRemovals();
        _coroutines.Clear();
        _pendingStart.Clear();
        Physics.Clear();
    }
}
