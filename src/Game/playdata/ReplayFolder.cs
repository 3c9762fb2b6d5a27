using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BrickDuel.Game;

/// <summary>
/// The player's own finished matches, kept as replay pairs in the data folder
/// (replays/pvpPlayData_7.csv beside replays/pvpTurnCountData_7.csv) so mirror matches can replay them.
/// Only the newest <see cref="Kept"/> per match type stay.
/// </summary>
public static class ReplayFolder
{
    public const int Kept = 20;

    /// <summary>replays/ under the data folder; null before the game has one (tests, tools).</summary>
    public static string? Default => string.IsNullOrEmpty(GameBoot.DataDir) ? null : Path.Combine(GameBoot.DataDir, "replays");

    public static string PlayName(string gameType, int number) => gameType + "PlayData_" + number.ToString(CultureInfo.InvariantCulture);
    public static string TurnCountName(string gameType, int number) => gameType + "TurnCountData_" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Numbers of the complete pairs of a type, oldest first.</summary>
    public static List<int> Numbers(string? folder, string gameType)
    {
        var play = new HashSet<int>();
        var count = new HashSet<int>();
        foreach (var (kind, n) in Files(folder, gameType)) (kind == "PlayData" ? play : count).Add(n);
        play.IntersectWith(count);
        var list = play.ToList();
        list.Sort();
        return list;
    }

    /// <summary>
    /// Saves a pair under the next number and drops the oldest beyond <see cref="Kept"/>; returns the number.
    /// The play text goes first, so a pair cut short by a crash has no turn count and is never offered.
    /// </summary>
    public static int Save(string folder, string gameType, StringBuilder playData, int turnCount)
    {
        Directory.CreateDirectory(folder);
        int next = 1;
        foreach (var (_, n) in Files(folder, gameType)) next = Math.Max(next, n + 1);
        string dir = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        CSVWriter.Write(PlayName(gameType, next), dir, playData);
        CSVWriter.Write(TurnCountName(gameType, next), dir, new StringBuilder(turnCount.ToString(CultureInfo.InvariantCulture)));
        Prune(folder, gameType);
        return next;
    }

    /// <summary>Keeps the newest numbers; half pairs below them go too.</summary>
    private static void Prune(string folder, string gameType)
    {
        var numbers = Files(folder, gameType).Select(f => f.number).Distinct().OrderByDescending(n => n).ToList();
        foreach (int n in numbers.Skip(Kept))
        {
            File.Delete(PathOf(folder, PlayName(gameType, n)));
            File.Delete(PathOf(folder, TurnCountName(gameType, n)));
        }
    }

    public static string PathOf(string folder, string name) => Path.Combine(folder, name + ".csv");

    private static IEnumerable<(string kind, int number)> Files(string? folder, string gameType)
    {
        if (folder == null || !Directory.Exists(folder)) yield break;
        var name = new Regex("^" + Regex.Escape(gameType) + "(PlayData|TurnCountData)_([0-9]{1,9})\\.csv$");
        string[] paths;
        try { paths = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder offers no own replays; the shipped ones still play
            Engine.Log.Warning($"replay folder {folder} cannot be listed ({e.Message})");
            yield break;
        }
        foreach (var path in paths)
        {
            var m = name.Match(Path.GetFileName(path));
            if (m.Success) yield return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
    }
}
