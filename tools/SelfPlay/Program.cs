/*
 * Command-line entry that turns its arguments into a list of records to make and hands them to
 * SelfPlayRun. Parse reads the flags and rejects combinations that make no sense, and Jobs then
 * expands the options into single numbered records. The exit code is 2 for bad arguments, 1 when
 * writing fails or a record could not be made, and 0 otherwise.
 */
using System.Globalization;
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.SelfPlay;

// Makes the game's replay records by playing it: two bots through the real server in this process, both
// sides' play records exported in the shipped naming (pvpPlayData3.csv beside pvpTurnCountData3.csv).
var parsed = SelfPlayOptions.Parse(args, out string error);
// Errors go to the error stream, so standard output carries only the run's own report.
if (parsed == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SelfPlayOptions.Usage);
    return 2;
}
if (parsed.Help)
{
    Console.WriteLine(SelfPlayOptions.Usage);
    return 0;
}
try
{
    // Awaited inside the try, so that write errors raised anywhere in the run reach the handlers
    // below; other exceptions pass through.
    return await new SelfPlayRun(parsed).RunAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"selfplay: cannot write to {parsed.Out}: {e.Message}");
    return 1;
}
catch (UnauthorizedAccessException e)
{
    Console.Error.WriteLine($"selfplay: cannot write to {parsed.Out}: {e.Message}");
    return 1;
}

namespace BrickDuel.SelfPlay
{
    /// <summary>One record to make: its match type, number, and whether it is the tutorial's.</summary>
    public readonly record struct Job(string Type, int Number, bool Tutorial);

    /// <summary>
    /// Plain fields without checks of their own: Jobs relies on the combinations Parse lets
    /// through.
    /// </summary>
    public sealed class SelfPlayOptions
    {
        public const string Usage =
            "usage: selfplay --all --out DIR                      every shipped record: pve 1-10, pvp 1-10 and the tutorial's pvp 0\n" +
            "       selfplay --selfplay N --type pvp|pve --out DIR [--first K]   N matches, both sides kept: records K .. K+2N-1\n" +
            "       selfplay --tutorial --out DIR                 the tutorial's designed versus record 0\n" +
            "       common: --seed S (default 1)";

        public bool Help;
        public bool All;
        public bool Tutorial;
        /// <summary>
        /// 0 means that --selfplay was not given; Parse accepts only 1 to 50.
        /// </summary>
        public int Matches;
        public string? Type;
        public int First = 1;
        public int Seed = 1;
        public string Out = "";

        public List<Job> Jobs()
        {
            var jobs = new List<Job>();
            // One match gives two records, one per side: first 5 with 2 matches lists 5, 6, 7 and
            // 8.
            void Pairs(string type, int first, int matches)
            {
                for (int i = 0; i < 2 * matches; i++) jobs.Add(new Job(type, first + i, false));
            }
            // Returns early with its own tutorial job, and numbers from 1 whatever --first says.
            if (All)
            {
                // Half the record count, because each match fills two numbers; the count has to be
                // even for the last one to be listed.
                Pairs(GameTypeName._Co_oP, 1, PlayDataReaderMng.ShippedRecordCount / 2);
                Pairs(GameTypeName._Versus, 1, PlayDataReaderMng.ShippedRecordCount / 2);
                jobs.Add(new Job(GameTypeName._Versus, PlayDataReaderMng.TutorialRecord, true));
                return jobs;
            }
            // Type is not null here, as Parse refuses a number of matches without one.
            if (Matches > 0) Pairs(Type!, First, Matches);
            if (Tutorial) jobs.Add(new Job(GameTypeName._Versus, PlayDataReaderMng.TutorialRecord, true));
            return jobs;
        }

        /// <summary>Null with one line naming the bad flag.</summary>
        public static SelfPlayOptions? Parse(string[] args, out string error)
        {
            var o = new SelfPlayOptions();
            error = "";
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Takes the next argument and moves the loop past it. Only a double dash marks a
                // flag, so "--seed -5" reads -5, while "--out --all" leaves --out without a value.
                string? Value()
                {
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                    return null;
                }
                switch (a)
                {
                    // Returns at once, skipping the checks below, so help works without --out.
                    case "-h" or "--help": o.Help = true; return o;
                    case "--all": o.All = true; break;
                    case "--tutorial": o.Tutorial = true; break;
                    case "--selfplay":
                        // The number lands in the field even when it is out of range, but then the
                        // whole object is dropped and null returned.
                        if (!TryInt(Value(), 1, 50, out o.Matches)) { error = "--selfplay: expected a number of matches from 1 to 50"; return null; }
                        break;
                    case "--first":
                        if (!TryInt(Value(), 1, 1000, out o.First)) { error = "--first: expected a record number from 1 to 1000"; return null; }
                        break;
                    case "--seed":
                        if (!TryInt(Value(), int.MinValue, int.MaxValue, out o.Seed)) { error = "--seed: expected a whole number"; return null; }
                        break;
                    case "--type":
                        o.Type = Value()?.Trim().ToLowerInvariant();
                        // A missing value leaves Type null, which matches neither name and so is
                        // reported here as well.
                        if (o.Type is not (GameTypeName._Versus or GameTypeName._Co_oP)) { error = "--type: expected pvp (versus) or pve (co-op)"; return null; }
                        break;
                    case "--out":
                        o.Out = Value() ?? "";
                        if (o.Out.Trim() == "") { error = "--out: expected a folder"; return null; }
                        break;
                    default:
                        error = $"unknown argument \"{a}\"";
                        return null;
                }
            }
            // Checks that concern several flags wait until all are read, so their order on the
            // command line does not matter.
            if (o.Out == "") { error = "--out: the folder to write the records to is missing"; return null; }
            if (o.All && (o.Matches > 0 || o.Tutorial)) { error = "--all already makes every record; leave out --selfplay and --tutorial"; return null; }
            if (o.Matches > 0 && o.Type == null) { error = "--selfplay: say which match type with --type pvp or --type pve"; return null; }
            if (o.Matches == 0 && o.Type != null) { error = "--type: only --selfplay uses it"; return null; }
            if (!o.All && o.Matches == 0 && !o.Tutorial) { error = "nothing to make: give --all, --selfplay N --type T, or --tutorial"; return null; }
            return o;
        }

        /// <summary>
        /// Both limits are included. Missing text fails the parse, and so do decimals and digit
        /// separators, since only a leading sign is allowed.
        /// </summary>
        private static bool TryInt(string? text, int min, int max, out int value) =>
            int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>A match's record of one side, with what it says about the match.</summary>
    public sealed record SideRecord(string Type, string PlayText, int Turns, int PaddleHits, int BossHits, float Skill, string Result);
}
