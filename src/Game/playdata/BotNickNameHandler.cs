using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Names shown for the replayed opponent, read from the "nickname" table (columns count and name).</summary>
public sealed class BotNickNameHandler
{
    /// <summary>Used when the table gives no names at all, so the opponent is never nameless.</summary>
    public static readonly string[] FallbackNames = { "Brickling", "Bouncer", "Corner Pocket" };

    public List<string> _NameList = new();
    public string _FileName = "nickname";
    public int _Count;

    public BotNickNameHandler() => Load(CSVReader.Read(_FileName));

    /// <summary>From a table already read (tests, tools).</summary>
    public BotNickNameHandler(List<Dictionary<string, object>>? table) => Load(table);

    private void Load(List<Dictionary<string, object>>? table)
    {
        // a missing table has been reported by the reader already
        if (table == null) return;
        var names = new List<string>();
        foreach (var row in table)
            if (row.TryGetValue("name", out var cell) && Text(cell) is { Length: > 0 } name) names.Add(name);

        int count = table.Count > 0 && table[0].TryGetValue("count", out var c) && c is int n ? n : -1;
        if (count < 0 || count > names.Count)
        {
            Log.Warning(count < 0
                ? $"{_FileName}: the first count cell is no whole number; all {names.Count} names are used"
                : $"{_FileName}: count {count} but only {names.Count} names; those are used");
            count = names.Count;
        }
        if (count == 0) Log.Warning($"{_FileName}: no names; the opponent gets a built-in name");
        _NameList.AddRange(names.Take(count));
        _Count = _NameList.Count;
    }

    private static string Text(object cell) =>
        (cell is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : cell.ToString() ?? "").Trim();

    public string GetRandomBotName(GameRandom random) =>
        _Count > 0 ? _NameList[random.Range(0, _Count)] : FallbackNames[random.Range(0, FallbackNames.Length)];
}
