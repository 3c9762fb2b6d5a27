using System.Collections;
using System.Reflection;

namespace BrickDuel.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (on attach/instantiate), OnEnable/OnDisable
/// (with active-in-hierarchy), Start (before its first frame step), Update (per frame),
/// FixedUpdate (per 0.02 s physics step), OnApplicationPause, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _awoken, _started, _enabledState;
    private readonly List<Coroutine> _coroutines = new();

    public GameObject GameObject { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }
    /// <summary>Component switch of its own, beside the object's active flag.</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>The engine context of this component's scene.</summary>
    public EngineContext Context => GameObject.Context;
    /// <summary>This engine's clock, input, store, random source and safe area.</summary>
    protected Time Time => Context.Time;
    protected Input Input => Context.Input;
    protected Prefs Prefs => Context.Prefs;
    protected GameRandom GameRandom => Context.Random;
    protected SafeArea SafeArea => Context.SafeArea;

    public bool IsActiveAndEnabled => !IsDestroyed && Enabled && GameObject != null && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTransformChanged() { }

    /// <summary>After a template copy: deep-copy mutable state the copy must not share.</summary>
    protected virtual void OnCloned() { }

    public void SetEnabled(bool value)
    {
        if (Enabled == value) return;
        Enabled = value;
        if (GameObject != null && GameObject.ActiveInHierarchy) { if (value) InternalEnable(); else InternalDisable(); }
    }

    internal bool NeedsStart => !_started;

    /// <summary>Enabled and active all the way up, as last told by the enable and disable passes (no walk up the tree).</summary>
    internal bool IsLive => _enabledState;

    internal void InternalAwake()
    {
        if (_awoken) return;
        _awoken = true;
        GameObject.Scene?.Register(this);
        Awake();
    }

    internal void InternalEnable()
    {
        if (_enabledState || IsDestroyed || !Enabled) return;
        _enabledState = true;
        if (!_started) GameObject.Scene?.QueueStart(this);
        OnEnable();
    }

    internal void InternalDisable()
    {
        if (!_enabledState) return;
        _enabledState = false;
        StopAllCoroutines();
        OnDisable();
    }

    internal void InternalStart()
    {
        if (_started) return;
        _started = true;
        Start();
    }

    internal void InternalDestroy()
    {
        if (IsDestroyed) return;
        StopAllCoroutines();
        IsDestroyed = true;
        GameObject?.Scene?.NoteDestroyed();
        OnDestroy();
    }

    /// <summary>Removes just this component, at once for steps and at frame end for memory.</summary>
    public static void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.InternalDisable();
        c.InternalDestroy();
        c.GameObject?.RemoveComponent(c);
    }

    // ---- timed sequences ----

    /// <summary>Runs a sequence on the main thread; its first part runs right away.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!IsActiveAndEnabled) { co.Finished = true; return co; }
        _coroutines.Add(co);
        co.Advance();
        if (co.Finished) _coroutines.Remove(co);
        else GameObject.Scene?.Schedule(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null || co.Finished) return;
        co.Finished = true;
        _coroutines.Remove(co);
    }

    public void StopAllCoroutines()
    {
        foreach (var c in _coroutines) c.Finished = true;
        _coroutines.Clear();
    }

    internal void CoroutineEnded(Coroutine co) => _coroutines.Remove(co);
    public int RunningCoroutineCount => _coroutines.Count;

    // ---- template copies ----

    internal Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy._awoken = false;
        copy._started = false;
        copy._enabledState = false;
        copy.IsDestroyed = false;
        typeof(Component).GetField(nameof(_coroutines), BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(copy, new List<Coroutine>());
        return copy;
    }

    internal void RemapReferences(Dictionary<object, object> map)
    {
        for (var t = GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(this);
                if (v == null) continue;
                if (v is Delegate) { f.SetValue(this, null); continue; }  // a copy starts with no listeners
                if (v is GameObject || v is Component)
                {
                    if (map.TryGetValue(v, out var m)) f.SetValue(this, m);
                }
                else if (v is Array arr)
                {
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                    {
                        var e = na.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) na.SetValue(me, i);
                    }
                    f.SetValue(this, na);
                }
                else if (v is System.Collections.IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
                {
                    // lists are state of their own in each copy
                    var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                    f.SetValue(this, nl);
                }
            }
        }
        OnCloned();
    }
}
