using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BrickDuel.Engine.Physics;

/// <summary>Named collision layers (up to 31) and the matrix of which layers meet.</summary>
public static class PhysicsLayers
{
    private static readonly List<string> Names = new() { "Default" };
    private static readonly HashSet<(int, int)> Ignored = new();

    public static int IndexOf(string name)
    {
        int i = Names.IndexOf(name);
        if (i >= 0) return i;
        if (Names.Count >= 31) throw new InvalidOperationException("too many physics layers");
        Names.Add(name);
        return Names.Count - 1;
    }

    public static string NameOf(int index) => index >= 0 && index < Names.Count ? Names[index] : "Default";

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << IndexOf(n);
        return m;
    }

    public static void SetCollision(string a, string b, bool collide)
    {
        int ia = IndexOf(a), ib = IndexOf(b);
        var key = ia < ib ? (ia, ib) : (ib, ia);
        if (collide) Ignored.Remove(key); else Ignored.Add(key);
    }

    public static bool Collides(int a, int b) => !Ignored.Contains(a < b ? (a, b) : (b, a));

    /// <summary>Layers this layer meets, as a category mask.</summary>
    internal static Category CollidesWith(int layer)
    {
        int m = 0;
        for (int i = 0; i < 31; i++) if (Collides(layer, i)) m |= 1 << i;
        return (Category)m;
    }

    /// <summary>Forget every layer and rule (tests).</summary>
    public static void Reset()
    {
        Names.Clear();
        Names.Add("Default");
        Ignored.Clear();
    }
}

public struct RaycastHit2D
{
    public Collider2D? Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public readonly bool Hit => Collider != null;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

/// <summary>
/// The scene's 2D physics: zero gravity, fixed steps from the engine clock. Body changes asked for
/// while the solver is inside a contact callback are queued and applied right after the step.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly World World;
    private readonly List<Action> _afterStep = new();
    public int StepCount { get; private set; }

    public PhysicsWorld()
    {
        World = new World(AVec.Zero);
    }

    public bool IsLocked => World.IsLocked;

    /// <summary>Runs now, or right after the step when the world is locked.</summary>
    public void Defer(Action a)
    {
        if (World.IsLocked) _afterStep.Add(a); else a();
    }

    /// <summary>Time spent inside the solver's steps, all worlds together, in stopwatch ticks (benchmarks read it).</summary>
    public static long SolverTicks;

    public void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        StepCount++;
        for (int i = 0; i < _afterStep.Count; i++) _afterStep[i]();
        _afterStep.Clear();
        for (var b = 0; b < World.BodyList.Count; b++)
            if (World.BodyList[b].Tag is RigidBody2D rb) rb.SyncFromBody();
    }

    /// <summary>First collider hit along the ray within distance, on the layers of the mask.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var best = new RaycastHit2D();
        if (direction.LengthSquared() < 1e-12f || distance <= 0) return best;
        var dir = Vector2.Normalize(direction);
        var p1 = new AVec(origin.X, origin.Y);
        var end = origin + dir * distance;
        float bestFraction = float.MaxValue;
        World.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider2D col || !col.IsActiveAndEnabled) return -1;
            if ((layerMask & (1 << col.LayerIndex)) == 0) return -1;
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = new RaycastHit2D
                {
                    Collider = col,
                    Point = new Vector2(point.X, point.Y),
                    Normal = new Vector2(normal.X, normal.Y),
                    Distance = fraction * distance,
                };
            }
            return fraction;
        }, p1, new AVec(end.X, end.Y));
        return best;
    }

    internal void Clear()
    {
        _afterStep.Clear();
        World.Clear();
    }
}
