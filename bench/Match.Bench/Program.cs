using System.Diagnostics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;
using BrickDuel.Server;

// Whole live matches, bot against bot, through the real server in this process: two headless game engines,
// each on an engine context of its own, stepped alternately with fixed 1/60 s frames, as fast as they go. Reports game seconds played per wall
// second, frames per second, and how much of the frame time the physics solver takes.
int matches = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
string[] types = args.Length > 1 ? args[1..] : new[] { GameTypeName._Versus, GameTypeName._Co_oP };
Log.ToConsole = false;
Console.WriteLine("| type | seed | result | game s | wall s | game s / wall s | frames/s | solver share | our share |");
Console.WriteLine("|---|---:|---|---:|---:|---:|---:|---:|---:|");
// one untimed match of each type first, so the figures are of compiled code, not of the first calls
foreach (var type in types) await Run(type, 99, print: false);
foreach (var type in types)
    for (int m = 0; m < matches; m++)
        await Run(type, 100 + m);

static async Task Run(string type, int seed, bool print = true)
{
    await using var host = await GameServerHost.StartAsync(new GameServerOptions
    {
        Port = 0, BindAddress = "127.0.0.1", LogSink = _ => { }, StatusInterval = TimeSpan.Zero,
    });
    var players = new List<(GameEngine Engine, GameMng Gm, BotPlayer Bot)>();
    for (int i = 0; i < 2; i++)
    {
        var context = new EngineContext(new MemoryStore());
        context.Set(new GameOptions { Server = $"127.0.0.1:{host.Port}" });
        context.Random.Seed(seed + i);
        var engine = new GameEngine(context);
        SceneBuilders.RegisterAll(engine);
        engine.LoadSceneNow(SceneNames.Main);
        engine.Frame(1f / 60f);
        var gm = engine.ActiveScene!.FindAll<GameMng>().Single();
        gm._MatchMng._OriginMatchTimeMax = 1e6f;
        // connected before the bot's first request, which would be dropped otherwise (and the pair never formed)
        var connecting = Stopwatch.StartNew();
        while (!gm._NetworkMng.IsConnectionOpen && connecting.Elapsed < TimeSpan.FromSeconds(30))
        {
            engine.Frame(1f / 60f);
            SpinWait.SpinUntil(() => !gm._NetworkMng.IsConnecting, 30_000);
        }
        var bot = gm.StartBot(type, seed * 10 + i, 0);
        players.Add((engine, gm, bot));
    }

    long frames = 0;
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    int gcBefore = GC.CollectionCount(0);
    long frameTicks = 0;
    long solverBefore = PhysicsWorld.SolverTicks;
    var wall = Stopwatch.StartNew();
    float gameStart = -1;
    while (players.Any(p => p.Bot.MatchesPaid == 0) && wall.Elapsed < TimeSpan.FromMinutes(5))
    {
        foreach (var p in players)
        {
            long f0 = Stopwatch.GetTimestamp();
            p.Engine.Frame(1f / 60f);
            frameTicks += Stopwatch.GetTimestamp() - f0;
            frames++;
            if (gameStart < 0 && p.Gm.IsMatchBound) gameStart = frames / 2f / 60f;
        }
    }
    wall.Stop();
    double solver = (PhysicsWorld.SolverTicks - solverBefore) / (double)Stopwatch.Frequency;
    double gameSeconds = frames / 2.0 / 60.0;
    double wallSeconds = wall.Elapsed.TotalSeconds;
    string result = string.Join("/", players.Select(p => p.Bot.LastResult));
    if (print) Console.WriteLine($"| {type} | {seed} | {result} | {gameSeconds:F0} | {wallSeconds:F2} | {gameSeconds / wallSeconds:F0} | {frames / wallSeconds:F0} | {solver / wallSeconds:P0} | {1 - solver / wallSeconds:P0} |");
    if (Environment.GetEnvironmentVariable("BENCH_DETAIL") != null)
        Console.WriteLine($"  frames {frames}, in Frame {frameTicks / (double)Stopwatch.Frequency:F2} s, allocated {(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / 1e6:F0} MB, gen0 {GC.CollectionCount(0) - gcBefore}");
    foreach (var p in players) p.Engine.Shutdown();
}
