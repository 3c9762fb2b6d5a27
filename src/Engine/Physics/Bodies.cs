using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace BrickDuel.Engine.Physics;

public enum BodyKind { Static, Kinematic, Dynamic }

[Flags]
public enum BodyConstraints { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = 3, FreezeAll = 7 }

/// <summary>
/// What a contact callback is told: the other object, its layer, the contact normal and how fast the
/// two were closing along it when the contact began.
/// </summary>
public readonly struct Collision2D
{
    /// <summary>
    /// Closing speed along the normal at or above which the solver reflects the body (below it a contact
    /// is inelastic: the normal part of the velocity is just removed). The solver's own threshold.
    /// </summary>
    public const float RealHitSpeed = nkast.Aether.Physics2D.Settings.VelocityThreshold;

    public readonly GameObject Other;
    public readonly Collider2D OtherCollider;
    public readonly Collider2D Collider;
    /// <summary>Unit normal pointing from this collider towards the other.</summary>
    public readonly Vector2 Normal;
    /// <summary>
    /// Speed (units/s) at which this body approached the other along <see cref="Normal"/> when the contact
    /// began; positive = closing, about zero = sliding past, negative = already moving apart.
    /// </summary>
    public readonly float RelativeNormalSpeed;
    /// <summary>Both colliders are solid (no trigger).</summary>
    public readonly bool IsSolid;

    public Collision2D(Collider2D self, Collider2D other, Vector2 normal, float relativeNormalSpeed = 0f, bool isSolid = true)
    {
        Collider = self; OtherCollider = other; Other = other.GameObject; Normal = normal;
        RelativeNormalSpeed = relativeNormalSpeed; IsSolid = isSolid;
    }

    public string OtherLayer => Other.Layer;

    /// <summary>
    /// A contact that bounces the body: solid and closing at least at <see cref="RealHitSpeed"/>. Skimming a
    /// face inside the contact skin, touching while moving apart or brushing it too slowly to be reflected
    /// all report a contact but are no hit (whatever counts hits must not count them).
    /// </summary>
    public bool IsRealHit => IsSolid && RelativeNormalSpeed >= RealHitSpeed;
}

/// <summary>Components that want contact callbacks implement this; called inside the physics step.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>A moving body; colliders on the same object attach to it.</summary>
public sealed class RigidBody2D : Component
{
    internal Body? Body;
    private BodyKind _kind = BodyKind.Dynamic;
    private BodyConstraints _constraints;
    private Vector2 _velocity;
    private bool _isBullet = true;

    /// <summary>Continuous collision against other moving bodies too (static ones are always swept).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set { _isBullet = value; Apply(b => b.IsBullet = value); }
    }

    private PhysicsWorld? World => GameObject?.Scene?.Physics;

    public BodyKind BodyType
    {
        get => _kind;
        set { _kind = value; Apply(b => b.BodyType = ToAether(value)); }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Apply(b => b.FixedRotation = (value & BodyConstraints.FreezeRotation) != 0);
            if ((value & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition) Velocity = Vector2.Zero;
        }
    }

    public bool IsKinematic
    {
        get => _kind == BodyKind.Kinematic;
        set => BodyType = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Velocity as the game last set it or the solver last left it.</summary>
    public Vector2 Velocity
    {
        get => Body != null && !Body.World.IsLocked ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set
        {
            var v = value;
            if ((_constraints & BodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((_constraints & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
            _velocity = v;
            if (Body == null) return;
            var w = World;
            // the per-step speed restoration runs outside the solver: set it directly, without allocating
            if (w == null || !w.IsLocked) Body.LinearVelocity = new AVec(v.X, v.Y);
            else w.Defer(() => { if (Body != null) Body.LinearVelocity = new AVec(_velocity.X, _velocity.Y); });
        }
    }

    private void Apply(Action<Body> change)
    {
        if (Body == null) return;
        var w = World;
        if (w == null) change(Body);
        else w.Defer(() => { if (Body != null) change(Body); });
    }

    protected override void OnEnable()
    {
        var w = World;
        if (w == null) return;
        if (Body == null)
        {
            var pos = GameObject.Position;
            Body = w.World.CreateBody(new AVec(pos.X, pos.Y), GameObject.RotationZ * MathF.PI / 180f, ToAether(_kind));
            Body.Tag = this;
            Body.IsBullet = _isBullet;
            Body.IgnoreGravity = true;
            Body.SleepingAllowed = false;
            Body.FixedRotation = (_constraints & BodyConstraints.FreezeRotation) != 0;
            Body.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
            foreach (var c in GameObject.GetComponents<Collider2D>()) c.Rebuild();
        }
        else w.Defer(() => { if (Body != null) { SyncToBody(); Body.Enabled = true; } });
    }

    protected override void OnDisable()
    {
        var w = World;
        if (Body != null && w != null) w.Defer(() => { if (Body != null) Body.Enabled = false; });
    }

    protected override void OnDestroy()
    {
        var w = World;
        var b = Body;
        Body = null;
        if (b != null && w != null) w.Defer(() => { if (b.World != null) w.World.Remove(b); });
    }

    protected internal override void OnTransformChanged()
    {
        if (_syncing || Body == null) return;
        Apply(_ => SyncToBody());
    }

    private bool _syncing;

    private void SyncToBody()
    {
        if (Body == null) return;
        var p = GameObject.Position;
        Body.SetTransform(new AVec(p.X, p.Y), GameObject.RotationZ * MathF.PI / 180f);
    }

    internal void SyncFromBody()
    {
        if (Body == null || !Body.Enabled || _kind == BodyKind.Static) return;
        _velocity = new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        var p = Body.Position;
        var cur = GameObject.Position;
        if (cur.X == p.X && cur.Y == p.Y) return;
        _syncing = true;
        GameObject.Position = new Vector3(p.X, p.Y, cur.Z);
        _syncing = false;
    }

    private static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        BodyKind.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected override void OnCloned() { Body = null; }
}

public enum ColliderShape { Box, Circle }

/// <summary>
/// A collision shape on the object's layer. Without a <see cref="RigidBody2D"/> on the same object it
/// gets a static body of its own. Size and radius are before the object's scale.
/// </summary>
public sealed class Collider2D : Component
{
    private ColliderShape _shape = ColliderShape.Box;
    private Vector2 _size = Vector2.One;
    private float _radius = 0.5f;
    private Vector2 _offset;
    private bool _isTrigger;
    private float _restitution = 1f;
    private float _friction;

    // A collider added to an active object builds its fixture at once; settings made right after
    // AddComponent must reach that fixture, so every change rebuilds (or updates) it.
    public ColliderShape Shape { get => _shape; set { if (_shape == value) return; _shape = value; RebuildIfBuilt(); } }
    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; RebuildIfBuilt(); } }
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; RebuildIfBuilt(); } }
    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; RebuildIfBuilt(); } }
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Change(f => f.IsSensor = value); } }
    public float Restitution { get => _restitution; set { _restitution = value; Change(f => f.Restitution = value); } }
    public float Friction { get => _friction; set { _friction = value; Change(f => f.Friction = value); } }

    private void RebuildIfBuilt()
    {
        if (Fixture != null) Rebuild();
    }

    private void Change(Action<Fixture> apply)
    {
        if (Fixture == null) return;
        var w = World;
        if (w == null) apply(Fixture);
        else w.Defer(() => { if (Fixture != null) apply(Fixture); });
    }

    internal Fixture? Fixture;
    private Body? _ownBody;

    public int LayerIndex => PhysicsLayers.IndexOf(GameObject.Layer);
    private PhysicsWorld? World => GameObject?.Scene?.Physics;

    protected override void OnEnable()
    {
        if (Fixture == null) Rebuild();
        else World?.Defer(() => { var b = Fixture?.Body; if (b != null) { if (_ownBody != null) SyncOwnBody(); b.Enabled = true; } });
    }

    protected override void OnDisable()
    {
        if (_ownBody != null) World?.Defer(() => { if (_ownBody != null) _ownBody.Enabled = false; });
    }

    protected override void OnDestroy()
    {
        var w = World;
        var own = _ownBody;
        var fx = Fixture;
        _ownBody = null;
        Fixture = null;
        if (w == null) return;
        w.Defer(() =>
        {
            if (own != null) { if (own.World != null) w.World.Remove(own); }
            else if (fx?.Body?.World != null) fx.Body.Remove(fx);
        });
    }

    protected internal override void OnTransformChanged()
    {
        if (_ownBody != null) World?.Defer(SyncOwnBody);
    }

    private void SyncOwnBody()
    {
        if (_ownBody == null) return;
        var p = GameObject.Position;
        _ownBody.SetTransform(new AVec(p.X, p.Y), GameObject.RotationZ * MathF.PI / 180f);
    }

    /// <summary>(Re)creates the fixture after a change of shape, size, layer or scale.</summary>
    public void Rebuild()
    {
        var w = World;
        if (w == null || GameObject == null || IsDestroyed) return;
        w.Defer(BuildNow);
    }

    private void BuildNow()
    {
        var w = World;
        if (w == null || IsDestroyed) return;
        var rb = GameObject.GetComponent<RigidBody2D>();
        Body? body = rb?.Body;
        if (rb != null && body == null) return; // the body builds its colliders when it starts
        if (Fixture != null)
        {
            if (_ownBody != null) { w.World.Remove(_ownBody); _ownBody = null; }
            else Fixture.Body?.Remove(Fixture);
            Fixture = null;
        }
        if (body == null)
        {
            var p = GameObject.Position;
            _ownBody = w.World.CreateBody(new AVec(p.X, p.Y), GameObject.RotationZ * MathF.PI / 180f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            _ownBody.Tag = this;
            body = _ownBody;
        }
        var scale = GameObject.LossyScale;
        Shape shape = Shape == ColliderShape.Circle
            ? new CircleShape(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 1f) { Position = new AVec(Offset.X * scale.X, Offset.Y * scale.Y) }
            : new PolygonShape(PolygonTools.CreateRectangle(MathF.Abs(Size.X * scale.X) / 2, MathF.Abs(Size.Y * scale.Y) / 2, new AVec(Offset.X * scale.X, Offset.Y * scale.Y), 0), 1f);
        Fixture = body.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.Restitution = Restitution;
        Fixture.Friction = Friction;
        Fixture.IsSensor = IsTrigger;
        int layer = LayerIndex;
        Fixture.CollisionCategories = (Category)(1 << layer);
        Fixture.CollidesWith = PhysicsLayers.CollidesWith(layer);
        Fixture.OnCollision = OnAetherCollision;
        body.Enabled = GameObject.ActiveInHierarchy && Enabled;
    }

    private bool OnAetherCollision(Fixture sender, Fixture other, Contact contact)
    {
        if (other.Tag is not Collider2D otherCol || IsDestroyed || otherCol.IsDestroyed) return true;
        if (!IsActiveAndEnabled || !otherCol.IsActiveAndEnabled) return false;
        contact.GetWorldManifold(out var normal, out _);
        // the manifold normal points from fixture A to B; report it from this collider outward
        var n = new Vector2(normal.X, normal.Y);
        if (contact.FixtureA != sender) n = -n;
        // velocities are still those from before this step's solve: the approach that decides the bounce
        var va = sender.Body.LinearVelocity;
        var vb = other.Body.LinearVelocity;
        float closing = (va.X - vb.X) * n.X + (va.Y - vb.Y) * n.Y;
        bool solid = !IsTrigger && !otherCol.IsTrigger;
        var hit = new Collision2D(this, otherCol, n, closing, solid);
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // a listener may change the component list (deactivate, add): stop at the first change
            if (i >= comps.Count) break;
            if (comps[i] is ICollisionListener l && comps[i].IsActiveAndEnabled) l.OnCollisionEnter2D(hit);
        }
        return solid;
    }

    protected override void OnCloned() { Fixture = null; _ownBody = null; }
}
