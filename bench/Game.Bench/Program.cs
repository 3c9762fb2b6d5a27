/*
 * Measures how long an engine frame takes with a given number of balls in flight, and prints one
 * table row per count. Run builds a fresh scene for each count: four walls, 70 bricks and the
 * balls. It then steps warm-up frames and measured frames of one physics step each. The bricks'
 * BrickHit components all add to one HitCounter, from which the hit rate is worked out.
 */
using System.Diagnostics;
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

// Ball flight cost per frame: the engine frame (ball speed and angle restoration, physics step with
// contacts, transform sync, trails) with N balls in flight over 70 bricks. One physics step per frame.
int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 100, 300, 1000 };
const int Warmup = 300, Measured = 3000;
Log.ToConsole = false;
Console.WriteLine($"| balls | median ms/frame | p99 ms/frame | max ms/frame | brick hits/s |");
Console.WriteLine($"|---:|---:|---:|---:|---:|");
foreach (int n in counts)
{
    var (median, p99, max, hitsPerSecond) = Run(n);
    Console.WriteLine($"| {n} | {median:F3} | {p99:F3} | {max:F3} | {hitsPerSecond:F0} |");
}

static (double median, double p99, double max, double hits) Run(int n)
{
    var engine = new GameEngine();
    engine.Context.Random.Seed(1);
    var scene = engine.UseScene("bench");
    SceneBuilders.SetupLayers();
    const float w = SceneBuilders.BoardWidth, h = SceneBuilders.BoardHeight;
    // walls and caps; the floor lines are plain walls here so every ball stays in flight
    Box(scene, new Vector2(-0.5f, h / 2), new Vector2(1, h + 2), LayerNames.Default);
    // Walls are one unit thick and centred half a unit outside the board, so their inner faces lie
    // exactly on its edges.
    Box(scene, new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2), LayerNames.Default);
    Box(scene, new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1), LayerNames.Default);
    Box(scene, new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1), LayerNames.Default);
    var counter = new HitCounter();
    // Ten rows of seven. Bricks of 1.4 by 0.8 on a pitch of 1.5 by 1.2 leave gaps of 0.1 sideways
    // and 0.4 upwards.
    for (int row = 0; row < 10; row++)
        for (int col = 0; col < 7; col++)
            Box(scene, new Vector2(0.9f + 1.5f * col, 4f + 1.2f * row), new Vector2(1.4f, 0.8f), LayerNames.Brick).AddComponent(new BrickHit(counter));

    var holder = new GameObject("Balls", scene);
    for (int i = 0; i < n; i++)
    {
        var o = new GameObject("Ball", holder) { Layer = LayerNames.Ball };
        var r = o.AddComponent<SpriteRenderer>();
        r.Shape = ShapeKind.Circle;
        var rb = o.AddComponent<RigidBody2D>();
        rb.IsKinematic = true;
        var c = o.AddComponent<Collider2D>();
        c.Shape = ColliderShape.Circle; c.Radius = SceneBuilders.BallRadius;
        var trail = new GameObject("Trail", o);
        trail.AddComponent<TrailRenderer>().Emitting = true;
        var ball = o.AddComponent<Ball>();
        ball._Trail = trail;
        // Balls start in rows of 34: ball 33 sits at x 10.2, ball 34 starts the next row at x 0.3,
        // 0.08 higher.
        ball.Init(new Vector2(0.3f + (i % 34) * 0.3f, 1.6f + (i / 34) * 0.08f), 18f, 10f, true);
        // Angles come from the seeded generator, so a given count starts with the same directions
        // on each run.
        ball.SetVelocity(engine.Context.Random.Range(15f, 165f));
    }

    const float dt = Time.FixedDeltaTime; // exactly one physics step per frame
    for (int i = 0; i < Warmup; i++) engine.Frame(dt);
    var times = new double[Measured];
    var sw = new Stopwatch();
    // Drops the hits of the warm-up, so the rate covers only the measured frames.
    counter.Hits = 0;
    for (int i = 0; i < Measured; i++)
    {
        sw.Restart();
        engine.Frame(dt);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    long hits = counter.Hits;
    engine.Shutdown();
    Array.Sort(times);
    // Sorted times give the median at index 1500 and the p99 at 2970. The hits are divided by game
    // time, 3000 times dt, not by the time the run took.
    return (times[Measured / 2], times[(int)(Measured * 0.99)], times[^1], hits / (Measured * dt));
}

static GameObject Box(Scene scene, Vector2 at, Vector2 size, string layer)
{
    var o = new GameObject("Box", scene) { LocalPosition = new Vector3(at, 0), Layer = layer };
    o.AddComponent<Collider2D>().Size = size;
    return o;
}

sealed class HitCounter { public long Hits, Grazes; }

sealed class BrickHit : Component, ICollisionListener
{
    private readonly HitCounter _counter;
    /// <summary>
    /// Gives the component a counter of its own, so its hits reach no total that Run reads.
    /// </summary>
    public BrickHit() : this(new HitCounter()) { }
    public BrickHit(HitCounter counter) => _counter = counter;
    /// <summary>
    /// Contacts that are not real hits are kept apart in Grazes and stay out of the reported rate.
    /// </summary>
    public void OnCollisionEnter2D(Collision2D collision) { if (collision.IsRealHit) _counter.Hits++; else _counter.Grazes++; }
}
