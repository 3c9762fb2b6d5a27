using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BrickDuel.Engine.Physics;

/// <summary>
/// Named collision layers (up to 31) and the matrix of which layers meet: configuration shared by every
/// engine of the process. Changes publish a new copy, so engines stepping on other threads always read a
/// whole matrix.
/// </summary>
public static class PhysicsLayers
{
    private static readonly object Gate = new();
    private static volatile string[] _names = { "Default" };
    private static volatile HashSet<(int, int)> _ignored = new();

    public static int IndexOf(string name)
    {
        int i = Array.IndexOf(_names, name);
        if (i >= 0) return i;
        lock (Gate)
        {
            var names = _names;
            i = Array.IndexOf(names, name);
            if (i >= 0) return i;
            if (names.Length >= 31) throw new InvalidOperationException("too many physics layers");
            _names = [.. names, name];
            return names.Length;
        }
    }

    public static string NameOf(int index)
    {
        var names = _names;
        return index >= 0 && index < names.Length ? names[index] : "Default";
    }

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
        lock (Gate)
        {
            if (_ignored.Contains(key) != collide) return;
            var set = new HashSet<(int, int)>(_ignored);
            if (collide) set.Remove(key); else set.Add(key);
            _ignored = set;
        }
    }

    public static bool Collides(int a, int b) => !_ignored.Contains(a < b ? (a, b) : (b, a));

    /// <summary>Layers this layer meets, as a category mask.</summary>
    internal static Category CollidesWith(int layer)
    {
        var ignored = _ignored;
        int m = 0;
        for (int i = 0; i < 31; i++) if (!ignored.Contains(layer < i ? (layer, i) : (i, layer))) m |= 1 << i;
        return (Category)m;
    }

    /// <summary>Forget every layer and rule (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _names = new[] { "Default" };
            _ignored = new HashSet<(int, int)>();
        }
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
    public static long SolverTicks => Interlocked.Read(ref _solverTicks);
    // engines on other threads (parallel tests, a match of two) step their worlds at the same time
    private static long _solverTicks;

    public void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt);
        Interlocked.Add(ref _solverTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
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
