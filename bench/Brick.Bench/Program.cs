/*
 * Times the brick code in two blocks, each on a freshly booted engine that it shuts down itself.
 * The first feeds single operations to Measure: line layout, array layout and applying a snapshot
 * built by Snapshot. The second fills the board with bricks and 300 balls and times whole frames.
 * Report prints each result and collects it in results, which is written to disk at the very end.
 */
using System.Diagnostics;
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

// Brick side costs: one turn's layout, applying an opponent snapshot, and a busy board's frame.
// Run: dotnet run -c Release --project bench/Brick.Bench

static (GameEngine engine, GameMng root) Boot()
{
    // Turned off before the engine exists, so console writes do not end up in the timings.
    Log.ToConsole = false;
    var engine = new GameEngine(new EngineContext(new MemoryStore()));
    // A fixed seed makes the engine's random draws start alike in both blocks.
    engine.Context.Random.Seed(7);
    SceneBuilders.RegisterAll(engine);
    engine.LoadSceneNow(SceneNames.Main);
    engine.Frame(1 / 60f);
    engine.Frame(1 / 60f);
    var root = engine.ActiveScene!.FindAll<GameMng>().First();
    // no server here: the connection attempts would only add blocking waits to the frames
    Component.Destroy(root._NetworkMng);
    return (engine, root);
}

// Returns microseconds per call. The stopwatch runs only around once, so between can clean up at
// no cost to the figure. Up to 200 untimed rounds come first and they advance any captured counter
// too: with 5000 iterations the first timed turn is 201.
static double Measure(int iterations, Action once, Action? between = null)
{
    for (int i = 0; i < Math.Min(200, iterations); i++) { once(); between?.Invoke(); }
    var sw = new Stopwatch();
    for (int i = 0; i < iterations; i++)
    {
        sw.Start();
        once();
        sw.Stop();
        between?.Invoke();
    }
    return sw.Elapsed.TotalMilliseconds * 1000 / iterations;
}

static string Snapshot(int count)
{
    var list = new List<BrickSyncDataFormat>();
    // Seven columns and nine rows, after which positions repeat: i = 8 gives x 2.4 and y 11.4, and
    // i = 63 lands on the spot of i = 0.
    for (int i = 0; i < count; i++) list.Add(new BrickSyncDataFormat(0.9f + 1.5f * (i % 7), 10.5f + 0.9f * (i / 7 % 9), i + 1, 1 + i % 3));
    return Serialization<BrickSyncDataFormat>.ToJson(list);
}

var results = new List<string>();
void Report(string line) { Console.WriteLine(line); results.Add(line); }

{
    var (engine, root) = Boot();
    var bricks = root._BrickMng;
    bricks.OnChangedGameType(GameTypeName._Co_oP);
    int turn = 0;
    // OnGoLobby runs after every ninth turn, outside the stopwatch.
    double coop = Measure(5000, () => bricks.OnMakeBrickLine(++turn, 6), () => { if (turn % 9 == 0) bricks.OnGoLobby(); });
    Report($"co-op line layout (7 slots, make-data built and sent): {coop:F1} µs per turn");
    bricks.OnGoLobby();
    bricks.OnChangedGameType(GameTypeName._Versus);
    turn = 0;
    double versus = Measure(5000, () => bricks.OnMakeBrickArray(++turn, 20), () => { if (turn % 3 == 0) bricks.OnGoLobby(); });
    Report($"versus array layout (35 cells, dead brick check, make-data): {versus:F1} µs per turn");
    bricks.OnGoLobby();

    Report($"opponent ring size from the tuning: {bricks._Generator.EnemyRingCapacity}");
    foreach (int n in new[] { 50, 70, 100 })
    {
        string json = Snapshot(n);
        double t = Measure(3000, () => bricks.SetBrickSyncData(json));
        // With a ring of 70, a snapshot of 100 would be noted as 30 beyond it.
        string note = n > bricks._Generator.EnemyRingCapacity ? $" ({n - bricks._Generator.EnemyRingCapacity} beyond the ring are dropped with a warning)" : "";
        Report($"apply opponent snapshot of {n} bricks (parse + rebuild): {t:F1} µs{note}");
    }
    engine.Shutdown();
}

{
    var (engine, root) = Boot();
    var bricks = root._BrickMng;
    bricks.OnChangedGameType(GameTypeName._Co_oP);
    bricks.OnGameStarted();
    // 70 own bricks: ten lines of seven, moved into place; 70 opponent bricks from one snapshot
    var bd = root._BrickDatas;
    for (int t = 1; t <= 10; t++)
    {
        bricks.OnMakeBrickLine(t, 20);
        bricks.OnBlockMoveDown_OnlyOnePlayer(true);
    }
    // Loops over a copy, so the live collection is not being enumerated while the bricks change.
    foreach (var b in bricks._UsingBricks.ToArray()) b.SetHP(100000);  // nothing breaks during the run
    var enemy = new List<BrickSyncDataFormat>();
    for (int i = 0; i < 70; i++) enemy.Add(new BrickSyncDataFormat(0.9f + 1.5f * (i % 7), 10.5f + 0.9f * (i / 7 % 7), 100000, 1));
    bricks.SetBrickSyncData(Serialization<BrickSyncDataFormat>.ToJson(enemy));
    for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);

    // 300 balls, half a side each, kept flying: a landed ball is sent off again
    var balls = new List<Ball>();
    var bt = root._BallDatas;
    for (int i = 0; i < 300; i++)
    {
        bool mine = i % 2 == 0;
        var copy = GameObject.Instantiate(mine ? bt._BallTemplate : bt._BallTemplate_Enemy, mine ? bt._BallParent : bt._BallParent_Enemy);
        var ball = copy.GetComponent<Ball>()!;
        balls.Add(ball);
    }
    void Launch(Ball ball, int i)
    {
        bool mine = ball._IsMine || i % 2 == 0;
        // The index spreads the launches: x stays from 1 to below 9.8 and the angle from 30 to 149
        // degrees, negated for the opponent's side. For i = 10 that is x 4.7 and 100 degrees.
        ball.Init(new Vector2(1 + (i * 0.37f) % 8.8f, mine ? SceneBuilders.OwnLaunchY : SceneBuilders.EnemyLaunchY), bt._BallSpeed, bt._MinHorizontalAngle, mine);
        ball.SetVelocity(mine ? 30 + (i * 7) % 120 : -(30 + (i * 7) % 120));
    }
    for (int i = 0; i < balls.Count; i++) Launch(balls[i], i);
    for (int i = 0; i < 120; i++) engine.Frame(1 / 60f);

    int frames = 1200;
    var sw = new Stopwatch();
    var per = new List<double>(frames);
    for (int f = 0; f < frames; f++)
    {
        // Relaunching happens before the timestamp is taken, so only the frame itself is timed.
        // Adding f varies the launch spot from frame to frame.
        for (int i = 0; i < balls.Count; i++) if (!balls[i].GetCanMove()) Launch(balls[i], i + f);
        long t0 = Stopwatch.GetTimestamp();
        engine.Frame(1 / 60f);
        per.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    // The figures below index into the sorted list: of 1200 frames, entry 600 is the median, 1140
    // the p95 and the last one the maximum.
    per.Sort();
    var fx = EffectMng.Data(engine.Context)!;
    int playing = Enum.GetValues<EffectId>().Sum(id => fx.Get(id)?.UsingEffects.Count ?? 0);
    int own = bricks._UsingBricks.Count(b => b.GameObject.ActiveSelf), opp = bricks._UsingBricks_Enemy.Count;
    Report($"busy board frame ({own} own + {opp} opponent bricks, boss, 300 balls, {playing} effects playing at the end): " +
           $"mean {per.Average():F2} ms, median {per[frames / 2]:F2} ms, p95 {per[(int)(frames * 0.95)]:F2} ms, max {per[^1]:F2} ms");
    engine.Shutdown();
}

// Replaces the results of the previous run, next to the binaries.
File.WriteAllLines(Path.Combine(AppContext.BaseDirectory, "last-run.txt"), results);
