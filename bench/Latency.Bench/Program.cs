using System.Globalization;
using BrickDuel.Game;
using BrickDuel.Game.Tests;

// Bot matches through the delaying proxy at several latencies: do both sides agree, does every turn have
// exactly one volley per side, and how long was the longest frame (wall clock)?
// Latency is game time: frames are stepped at 1/60 s as fast as they go and the proxy holds each chunk
// for its latency in game seconds, plus a jitter of up to half of it, in order.
BrickDuel.Engine.Log.ToConsole = false;
int matches = 10;
int[] latencies = { 0, 50, 150, 300, 500 };
string? onlyType = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--matches" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) matches = n;
    else if (args[i] == "--latency" && i + 1 < args.Length && int.TryParse(args[++i], out int l) && l >= 0) latencies = new[] { l };
    else if (args[i] == "--type" && i + 1 < args.Length && args[++i] is GameTypeName._Versus or GameTypeName._Co_oP) onlyType = args[i];
    else
    {
        Console.Error.WriteLine($"latency bench: bad argument \"{args[i]}\" (use --matches N, --latency MS, --type pvp|pve)");
        return 2;
    }
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{matches} bot matches per latency ({(onlyType == null ? "versus and co-op in turn" : onlyType)}), jitter up to half the latency");
Console.WriteLine();
Console.WriteLine("| each way | matches | results agree | volleys per turn | turns per match | longest frame |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
foreach (int ms in latencies)
{
    int played = 0, agree = 0, turns = 0, minVolleys = int.MaxValue, maxVolleys = 0;
    double longest = 0;
    for (int m = 0; m < matches; m++)
    {
        string type = onlyType ?? (m % 2 == 0 ? GameTypeName._Versus : GameTypeName._Co_oP);
        await using var live = await LivePlayers.StartAsync(seed: 100 + m, latency: ms / 1000.0, jitter: ms / 2000.0);
        var a = live.Join();
        var b = live.Join();
        // from the lobby on: the scene's start-up frame is not the network's doing
        a.LongestFrameMs = b.LongestFrameMs = 0;
        a.Bot = a.Gm.StartBot(type, 1000 + m, matchesToPlay: 0);
        b.Bot = b.Gm.StartBot(type, 2000 + m, matchesToPlay: 0);
        try { live.Until(() => a.Bot.MatchesPaid >= 1 && b.Bot.MatchesPaid >= 1, "match end"); }
        catch (TimeoutException e) { Console.Error.WriteLine($"{ms} ms, match {m + 1} ({type}) hung: {e.Message}"); continue; }
        played++;
        if (Agree(type, a.Bot.LastResult, b.Bot.LastResult)) agree++;
        else Console.Error.WriteLine($"{ms} ms, match {m + 1} ({type}) disagrees: a={a.Bot.LastResult} b={b.Bot.LastResult}");
        foreach (var p in new[] { a, b })
        {
            var perTurn = p.Volleys.Where(v => v.Match == 1).GroupBy(v => v.Turn).Select(g => g.Select(v => v.Frame).Distinct().Count()).ToList();
            turns += perTurn.Count;
            if (perTurn.Count > 0) { minVolleys = Math.Min(minVolleys, perTurn.Min()); maxVolleys = Math.Max(maxVolleys, perTurn.Max()); }
            longest = Math.Max(longest, p.LongestFrameMs);
        }
    }
    string volleys = minVolleys == maxVolleys ? $"{maxVolleys}" : $"{minVolleys}–{maxVolleys}";
    Console.WriteLine($"| {ms} ms | {played}/{matches} | {agree}/{played} | {volleys} | {(played > 0 ? turns / (2.0 * played) : 0).ToString("0.0", inv)} | {longest.ToString("0.0", inv)} ms |");
}
return 0;

static bool Agree(string type, string a, string b)
{
    if (type == GameTypeName._Co_oP) return a == b && (a == "draw" || a == "win");
    return (a == "draw" && b == "draw") || (a == "win" && b == "lose") || (a == "lose" && b == "win");
}
