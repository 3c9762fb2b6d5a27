/*
 * Makes the records by playing bot against bot through a server started in this same process.
 * RunAsync starts the server, points the game at it and works through the jobs: MakePairs plays
 * matches until its numbers are filled, and MakeTutorial stages a scripted record. Either way a
 * record is first written to a staging folder, then read back by Check with the game's own reader,
 * and only then copied to the output by Keep. The two sides of a match share process-wide state,
 * so they are stepped in turn on one thread.
 */
using System.Diagnostics;
using System.Globalization;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Server;

namespace BrickDuel.SelfPlay;

/// <summary>
/// Plays the matches the jobs need and keeps each side's record that a mirror match can replay. The records
/// of one match type come in pairs (both sides of a match); a side the replay would refuse is played again.
/// </summary>
public sealed class SelfPlayRun
{
    /// <summary>
    /// Each frame advances the game by this much however long it really took, so matches run as
    /// fast as the machine allows.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>Game time one match may take before it is given up (per side).</summary>
    private const float MatchGameSecondsMax = 30 * 60;
    /// <summary>
    /// Real time for one match, both sides together; it ends a match that the game-time limit would
    /// end too late on a slow machine.
    /// </summary>
    private static readonly TimeSpan MatchWallMax = TimeSpan.FromMinutes(5);

    private readonly SelfPlayOptions _o;
    private readonly List<string> _warnings = new();
    /// <summary>
    /// The process id keeps runs at the same time out of each other's files.
    /// </summary>
    private readonly string _staging = Path.Combine(Path.GetTempPath(), "brickduel-selfplay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    private readonly List<string> _summary = new();
    private Progress _bar = null!;
    /// <summary>
    /// Counts matches over all types and tries and feeds every seed, so a match's play depends on
    /// how many came before it.
    /// </summary>
    private int _matchIndex;
    private int _stagedCount;

    public SelfPlayRun(SelfPlayOptions options) => _o = options;

    public async Task<int> RunAsync()
    {
        // Keeps the game's log lines from breaking up the progress bar; warnings and errors are
        // collected and summed up at the end.
        Log.ToConsole = false;
        // The server runs in this process too, so a line may come from another thread; hence the
        // lock here and at the report.
        Log.Written += (level, line) => { if (level != LogLevel.Info) lock (_warnings) _warnings.Add(line); };
        var jobs = _o.Jobs();
        Directory.CreateDirectory(_o.Out);
        Directory.CreateDirectory(_staging);
        _bar = new Progress(jobs.Count);

        // Port 0 lets the system choose a free port. The address with the real port has to be in
        // the boot options before any engine starts a match.
        await using var host = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", LogSink = _ => { }, StatusInterval = TimeSpan.Zero,
        });
        GameBoot.Options.Server = $"127.0.0.1:{host.Port}";

        var clock = Stopwatch.StartNew();
        bool ok = true;
        try
        {
            foreach (var group in jobs.Where(j => !j.Tutorial).GroupBy(j => j.Type))
                ok &= MakePairs(group.Key, group.Select(j => j.Number).ToList());
            if (jobs.Any(j => j.Tutorial)) ok &= MakeTutorial();
        }
        finally
        {
            _bar.Finish();
            // Leftover staging files do no harm to the records, so a failed delete must not fail
            // the run.
            try { Directory.Delete(_staging, recursive: true); } catch (IOException) { }
        }

        Console.WriteLine("| record | turns | paddle / boss hits | aim skill | result |");
        Console.WriteLine("|---|---:|---:|---:|---|");
        foreach (var line in _summary) Console.WriteLine(line);
        Console.WriteLine($"{_summary.Count} of {jobs.Count} records written to {_o.Out} in {clock.Elapsed.TotalSeconds:F0} s ({_matchIndex} matches)");
        lock (_warnings)
        {
            if (_warnings.Count > 0)
            {
                Console.WriteLine($"{_warnings.Count} warnings from the game, the first:");
                foreach (var w in _warnings.Take(5)) Console.WriteLine("  " + w);
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>Both sides of each match become records, until every number is filled.</summary>
    private bool MakePairs(string type, List<int> numbers)
    {
        var open = new Queue<int>(numbers);
        // Ten numbers need 5 matches when every side is good; the limit of 24 leaves room for
        // dropped sides and still ends the loop.
        int tries = 0, maxTries = numbers.Count * 2 + 4;
        while (open.Count > 0 && tries++ < maxTries)
        {
            // Read before PlayMatch raises the index, so every try, repeated ones included, gets
            // aim skills of its own that depend only on the seed and that index.
            var skills = new Random(_o.Seed * 7919 + _matchIndex);
            float a = skills.NextSingle(), b = skills.NextSingle();
            var sides = PlayMatch(type, a, b);
            foreach (var side in sides)
            {
                // With one number left, the second good side of a match is not used.
                if (open.Count == 0) break;
                if (!Check(side, out string why))
                {
                    // A refused side takes no number. The next good side fills it, so after a drop
                    // neighbouring numbers may come from different matches.
                    _bar.Note($"{type} side dropped: {why}");
                    continue;
                }
                Keep(side, open.Dequeue());
            }
        }
        if (open.Count == 0) return true;
        Console.Error.WriteLine($"selfplay: {type} records {string.Join(", ", open)} not made: the matches gave no replayable record in {maxTries} tries");
        return false;
    }

    /// <summary>
    /// The tutorial's record is written by design (<see cref="TutorialScript"/>): an opponent that never
    /// reaches the player's paddle, so the tutorial ends when the player breaks the opponent's.
    /// </summary>
    private bool MakeTutorial()
    {
        // The length of the script follows the opponent's paddle strength in the versus tuning, so
        // the record has to be made again when that value changes.
        var (text, turns) = TutorialScript.Build(TuningLoader.LoadAsset().Versus._EnemyPaddleHP);
        string folder = Path.Combine(_staging, (_stagedCount++).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var bom = new System.Text.UTF8Encoding(true);
        // The names must match what Check reads and Keep copies: type, kind and 0, whatever number
        // the record gets later.
        File.WriteAllText(Path.Combine(folder, GameTypeName._Versus + "PlayData0.csv"), text, bom);
        File.WriteAllText(Path.Combine(folder, GameTypeName._Versus + "TurnCountData0.csv"), turns.ToString(CultureInfo.InvariantCulture), bom);
        // No bot aimed here, so the skill is -1 and the hit counts are 0 in the summary.
        var staged = new Staged(new SideRecord(GameTypeName._Versus, text, turns, 0, 0, -1f, "scripted"), folder, PlayDataReaderMng.TutorialRecord);
        if (!Check(staged, out string why))
        {
            Console.Error.WriteLine($"selfplay: the tutorial record was not made: the reader refused it ({why})");
            return false;
        }
        Keep(staged, PlayDataReaderMng.TutorialRecord);
        return true;
    }

    private sealed record Staged(SideRecord Record, string Folder, int Number);

    /// <summary>
    /// One player's complete game: engine, settings store and bot. Captured stays null until that
    /// player's match has ended.
    /// </summary>
    private sealed class Side
    {
        public required GameEngine Engine;
        public required IKeyValueStore Store;
        public required GameMng Gm;
        public required BotPlayer Bot;
        public required float Skill;
        public Staged? Captured;
        public long Frames;

        public void Frame()
        {
            // The settings store and the current scene are global, so each side must put its own
            // in place before its frame or it would run on the other's.
            Prefs.Store = Store;
            Engine.UseScene(Engine.ActiveScene!);
            Engine.Frame(Dt);
            Frames++;
        }
    }

    /// <summary>One live match, both sides' records staged the moment each side's match ends.</summary>
    private List<Staged> PlayMatch(string type, float skillA, float skillB)
    {
        int m = _matchIndex++;
        // Clock and random numbers start afresh before the engines are built, so nothing carries
        // over from the match before.
        Time.Reset();
        GameRandom.Seed(_o.Seed * 131 + m);
        var sides = new List<Side>();
        foreach (var skill in new[] { skillA, skillB })
        {
            var store = new MemoryStore();
            // Has to be set before the engine is built and the scene loaded, which would otherwise
            // use the other side's settings.
            Prefs.Store = store;
            var engine = new GameEngine();
            SceneBuilders.RegisterAll(engine);
            engine.LoadSceneNow(SceneNames.Main);
            engine.Frame(Dt);
            var gm = engine.ActiveScene!.FindAll<GameMng>().Single();
            // pairing must win over the mirror fallback, however slow the machine
            gm._MatchMng._OriginMatchTimeMax = 1e6f;
            gm._PlayDataWriterMng._ReplayFolder = null;
            // sides.Count is 0 for the first side and 1 for the second, so no two bots of a run
            // share a seed: seed 1 and match index 3 give 1006 and 1007.
            var bot = gm.StartBot(type, _o.Seed * 1000 + m * 2 + sides.Count, 0);
            bot.SetAimSkill(skill);
            sides.Add(new Side { Engine = engine, Store = store, Gm = gm, Bot = bot, Skill = skill });
        }

        var wall = Stopwatch.StartNew();
        string label = $"{type} match {m + 1}, aim {skillA:0.00} / {skillB:0.00}";
        try
        {
            // Runs until both sides are captured or a limit is reached; 30 minutes of game time
            // are 108,000 frames per side.
            while (sides.Any(s => s.Captured == null) && wall.Elapsed < MatchWallMax
                   && sides.All(s => s.Frames * Dt < MatchGameSecondsMax))
            {
                foreach (var s in sides)
                {
                    s.Frame();
                    // Captured once, in the very frame that ends the match, before the side can
                    // play on. A finished side is still stepped, because the other may not have
                    // ended yet.
                    if (s.Captured == null && s.Bot.MatchesEnded >= 1) s.Captured = Capture(s, type);
                }
                if (sides[0].Frames % 30 == 0)
                    _bar.Draw($"{label}: {sides[0].Frames * Dt:0} s played, turn {sides[0].Gm._PlayDataWriterMng._NowGameTurn}");
            }
        }
        finally
        {
            // Runs after an exception too, and each engine is shut down with its own scene
            // current.
            foreach (var s in sides) { s.Engine.UseScene(s.Engine.ActiveScene!); s.Engine.Shutdown(); }
        }
        if (sides.Any(s => s.Captured == null)) _bar.Note($"{label} did not end in time; its finished sides are kept");
        // May hold two, one or no records; MakePairs copes with each.
        return sides.Where(s => s.Captured != null).Select(s => s.Captured!).ToList();
    }

    /// <summary>Writes the side's record, as the game would ship it, into a staging folder of its own.</summary>
    private Staged Capture(Side s, string type)
    {
        var writer = s.Gm._PlayDataWriterMng;
        string text = writer.GetPlayData();
        // Each event is a line that starts with its kind, so counting prefixes gives the hits for
        // the summary.
        var lines = text.Split('\n');
        var record = new SideRecord(type, text, writer._NowGameTurn,
            lines.Count(l => l.StartsWith(PlayDataFormat.ENEMY_PADDLE_HIT, StringComparison.Ordinal)),
            lines.Count(l => l.StartsWith(PlayDataFormat.BOSS_HIT, StringComparison.Ordinal)),
            s.Skill, s.Bot.EndedResult);
        string folder = Path.Combine(_staging, (_stagedCount++).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        writer._FilePath = folder + Path.DirectorySeparatorChar;
        // staged as record 0: the reader's tutorial lookup finds exactly this one
        writer.ExportAsAsset(PlayDataReaderMng.TutorialRecord);
        return new Staged(record, folder, PlayDataReaderMng.TutorialRecord);
    }

    /// <summary>Reads the staged record back the way a mirror match will, through the game's own reader.</summary>
    private bool Check(Staged s, out string why)
    {
        var problems = new List<string>();
        void Listen(LogLevel level, string line) { if (level != LogLevel.Info) problems.Add(line); }
        // A new reader in a scene of its own, so no state from a match or an earlier check affects
        // the result. Its asset hooks look only in this record's staging folder.
        var reader = new GameObject("RecordCheck", null, new Scene("RecordCheck")).AddComponent<PlayDataReaderMng>();
        reader._ReplayFolder = null;
        reader._FilePath = "";
        reader._AssetExists = name => File.Exists(Path.Combine(s.Folder, name + ".csv"));
        reader._LoadAsset = name => File.ReadAllText(Path.Combine(s.Folder, name + ".csv"));
        reader.SetIsTutorial();
        reader.OnGameTypeChange(s.Record.Type);
        // Attached for this one call, so the reason given is about this record. The event is
        // static, so without the finally each check would leave a listener behind.
        Log.Written += Listen;
        try { reader.OnGameStarted(); }
        finally { Log.Written -= Listen; }
        // The reader's choice decides, not the absence of warnings; the first warning serves only
        // as the reason for a refusal.
        bool ok = reader.ChosenRecord == s.Record.Type + "PlayData0";
        why = ok ? "" : problems.FirstOrDefault() ?? "the reader did not take it";
        return ok;
    }

    private void Keep(Staged s, int number)
    {
        string type = s.Record.Type;
        string n = number.ToString(CultureInfo.InvariantCulture);
        // A record is two files that belong together, renumbered from 0 by the copy. Existing
        // records with that number are replaced.
        foreach (var kind in new[] { "PlayData", "TurnCountData" })
            File.Copy(Path.Combine(s.Folder, type + kind + "0.csv"), Path.Combine(_o.Out, type + kind + n + ".csv"), overwrite: true);
        var r = s.Record;
        // Versus records count hits on the opponent's paddle, co-op records hits on the boss.
        int hits = type == GameTypeName._Versus ? r.PaddleHits : r.BossHits;
        _summary.Add($"| {type}PlayData{n} | {r.Turns} | {hits} | {r.Skill:0.00} | {r.Result} |");
        _bar.Done($"{type}PlayData{n}: {r.Turns} turns, {hits} hits, aim {r.Skill:0.00}, {r.Result}");
    }
}

/// <summary>A one-line progress bar on a terminal; plain lines when the output goes to a file.</summary>
public sealed class Progress
{
    private const int Width = 30;
    private readonly int _total;
    private int _done;
    private readonly bool _terminal = !Console.IsOutputRedirected;
    private readonly Stopwatch _sinceDraw = Stopwatch.StartNew();
    /// <summary>
    /// Lets the next Draw through whatever the timer says: at the start, and after a note has wiped
    /// the bar.
    /// </summary>
    private bool _force = true;
    private int _lastLength;

    /// <summary>
    /// At least 1, because Draw divides by it.
    /// </summary>
    public Progress(int total) => _total = Math.Max(1, total);

    public void Draw(string status)
    {
        // At most one redraw in 100 ms, and none at all when the output is redirected.
        if (!_terminal || (!_force && _sinceDraw.ElapsedMilliseconds < 100)) return;
        _force = false;
        _sinceDraw.Restart();
        // Multiplied before dividing, as whole numbers would round 3 / 20 to 0; 3 of 20 fills 4 of
        // the 30 places.
        int filled = _done * Width / _total;
        string line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {_done}/{_total}  {status}";
        // One column short of the window, so the line does not wrap and the carriage return still
        // reaches its start.
        int width = Console.WindowWidth > 10 ? Console.WindowWidth - 1 : 100;
        if (line.Length > width) line = line[..width];
        // Padding to the last length wipes what a longer line left behind.
        Console.Write("\r" + line.PadRight(_lastLength));
        _lastLength = line.Length;
    }

    /// <summary>A line that stays above the bar.</summary>
    public void Note(string text)
    {
        // The bar has to go first, or the text would be written onto the end of it.
        Clear();
        Console.WriteLine(text);
        _force = true;
    }

    public void Done(string text)
    {
        _done++;
        Note($"  [{_done}/{_total}] {text}");
    }

    public void Finish() => Clear();

    private void Clear()
    {
        // A length of 0 means no bar is on screen, so repeated calls print nothing.
        if (!_terminal || _lastLength == 0) return;
        Console.Write("\r" + new string(' ', _lastLength) + "\r");
        _lastLength = 0;
    }
}
