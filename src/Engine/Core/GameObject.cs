/*
 * Nodes of the scene tree store only local transform values and their own active flag; world
 * position, rotation and scale and the effective active state are worked out on each read by
 * walking up the parents. Changes to the active state run down the tree and enable or disable
 * components on the way. Destruction has two phases: Destroy marks the tree and queues its top
 * object, then the scene calls Detach when it flushes removals. Instantiate copies in strict
 * order: clone the tree, remap references, awake, enable.
 */
using System.Numerics;

namespace BrickDuel.Engine;

/// <summary>A node of the scene tree: transform, activation and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Sits behind a property because a write must notify components; LocalRotationZ and LocalScale
    /// are plain fields, so writing them calls no OnTransformChanged.
    /// </summary>
    private Vector3 _localPosition;

    public string Name;
    public string Layer = "Default";
    public float LocalRotationZ;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>The scene that owns this object (null only after it was destroyed).</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>The engine context of its scene; kept after the object is destroyed.</summary>
    public EngineContext Context { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>A child of the parent, or a root of the scene (one of the two is needed).</summary>
    public GameObject(string name, GameObject? parent = null, Scene? scene = null)
    {
        Name = name;
        // The parent's scene wins over the scene argument, which counts only when there is no
        // parent or the parent has already been detached.
        Scene = parent?.Scene ?? scene
            ?? throw new InvalidOperationException($"\"{name}\" needs a parent or a scene");
        Context = Scene.Context;
        if (parent != null) SetParentInternal(parent);
        else Scene.AddRoot(this);
    }

    public GameObject(string name, Scene scene) : this(name, null, scene) { }

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// One inactive or destroyed ancestor is enough to make this false, whatever the object's own
    /// flag says.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; TransformChanged(); }
    }

    /// <summary>World position, following parents' position, rotation and scale.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public float RotationZ
    {
        // Degrees, summed up the chain and not wrapped: 270 under a parent at 180 reads 450.
        get => _parent == null ? LocalRotationZ : _parent.RotationZ + LocalRotationZ;
        set => LocalRotationZ = _parent == null ? value : value - _parent.RotationZ;
    }

    public Vector2 LossyScale
    {
        get
        {
            // Scales multiply axis by axis up to the root; rotation between the levels is not
            // taken into account.
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            return _parent == null ? s : s * _parent.LossyScale;
        }
    }

    /// <summary>Direction of the local x axis in world space.</summary>
    public Vector2 Right
    {
        get { float r = RotationZ * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    /// <summary>
    /// Scales, then rotates, then moves. With position (10, 0), rotation 90 and scale 2, local (1,
    /// 0) becomes (2, 0), then (0, 2), then (10, 2). Z is only offset, not scaled.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        float r = RotationZ * MathF.PI / 180f;
        float x = local.X * s.X, y = local.Y * s.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var p = Position;
        return new Vector3(p.X + x * c - y * sn, p.Y + x * sn + y * c, p.Z + local.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: with the same numbers, world (10, 2) gives offset
    /// (0, 2), turned back to (2, 0), divided to (1, 0). An axis with zero scale yields 0 instead
    /// of a division by zero.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        float r = -RotationZ * MathF.PI / 180f;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var s = LossyScale;
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, world.Z - p.Z);
    }

    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        // World position and active state must be read before the links change, since both depend
        // on the old parent.
        var world = Position;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
        if (parent != null) SetParentInternal(parent);
        else Scene?.AddRoot(this);
        // The Position setter already notifies through LocalPosition, so only the other branch has
        // to. Local rotation and scale stay as they are either way.
        if (keepWorldPosition) Position = world;
        else TransformChanged();
        NotifyActiveChange(wasActive);
    }

    private void SetParentInternal(GameObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    /// <summary>
    /// Under an inactive parent only the flag flips; the components hear of it once the parent
    /// becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        NotifyActiveChange(was);
    }

    private void NotifyActiveChange(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool now)
    {
        // Iterates over copies, so a callback may add or remove components or children without
        // breaking the loop.
        foreach (var c in _components.ToArray())
        {
            if (now) c.InternalEnable(); else c.InternalDisable();
        }
        // A child switched off itself was inactive before and stays so; its whole subtree is
        // skipped.
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActive(now);
    }

    internal void TransformChanged()
    {
        // Runs over the live lists, so OnTransformChanged must not add or remove components or
        // children here.
        foreach (var c in _components) c.OnTransformChanged();
        foreach (var child in _children) child.TransformChanged();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        // Awake runs even on an inactive object, and only after the component knows its owner.
        // Enabling waits until the object is active in the hierarchy.
        component.InternalAwake();
        if (ActiveInHierarchy) component.InternalEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children) { var t = ch.GetComponentInChildren<T>(); if (t != null) return t; }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling. The object itself
    /// is not tested, and inactive ones are found too.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (var ch in _children)
        {
            if (ch.Name == name) return ch;
            var d = ch.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Marks the tree destroyed now (no further steps) and frees it at the end of the frame.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Read before marking, because IsDestroyed turns ActiveInHierarchy false and the
        // components would then miss their disable call.
        bool was = obj.ActiveInHierarchy;
        obj.MarkDestroyed(was);
        obj.Scene?.QueueRemoval(obj);
    }

    private void MarkDestroyed(bool wasActive)
    {
        // Children go before their parent's components, and disable before destroy. The passed
        // flag carries the active state from before the destruction began.
        foreach (var ch in _children.ToArray()) ch.MarkDestroyed(wasActive && ch._activeSelf);
        foreach (var c in _components.ToArray())
        {
            if (wasActive) c.InternalDisable();
            c.InternalDestroy();
        }
        IsDestroyed = true;
    }

    internal void Detach()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    /// <summary>Deep copy of a template tree with its components; references inside the tree are remapped.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // A template already detached has no scene, so the context's current one takes the copy;
        // with a parent given, the parent's scene is used.
        var copy = CloneTree(template, parent, map, template.Scene ?? template.Context.CurrentScene);
        var components = new List<Component>();
        CollectComponents(copy, components);
        // Needs the complete map, as a component may refer to one cloned later.
        foreach (var c in components) c.RemapReferences(map);
        // awake/enable only once the whole tree and its references exist
        foreach (var c in components) c.InternalAwake();
        if (copy.ActiveInHierarchy) copy.PropagateActiveFresh();
        return copy;
    }

    private void PropagateActiveFresh()
    {
        foreach (var c in _components) c.InternalEnable();
        foreach (var ch in _children) if (ch._activeSelf) ch.PropagateActiveFresh();
    }

    private static void CollectComponents(GameObject o, List<Component> into)
    {
        into.AddRange(o._components);
        foreach (var ch in o._children) CollectComponents(ch, into);
    }

    private static GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map, Scene? scene)
    {
        var dst = new GameObject(src.Name, parent, parent == null ? scene : null)
        {
            Layer = src.Layer,
            LocalRotationZ = src.LocalRotationZ,
            LocalScale = src.LocalScale,
            _activeSelf = src._activeSelf,
            _localPosition = src._localPosition,
        };
        // Objects and components share one map keyed by identity, so either kind of reference can
        // be remapped.
        map[src] = dst;
        foreach (var c in src._components)
        {
            var cc = c.CloneForInstantiate();
            cc.GameObject = dst;
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src._children) CloneTree(ch, dst, map, scene);
        return dst;
    }

    public override string ToString() => Name;
}
