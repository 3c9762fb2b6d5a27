using System.Globalization;
using System.Text.RegularExpressions;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Comma-separated tables from text assets. A row maps column names to cell values, each a whole
/// number, a float or a text. Commas inside double quotes do not split a cell.
/// </summary>
public static class CSVReader
{
    /// <summary>A comma followed by an even number of double quotes up to the end of the line.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
    public const string LINE_SPLIT_RE = "\\r\\n|\\n\\r|\\n|\\r";
    public static readonly char[] TRIM_CHARS = { '"' };

    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(1);
    private static readonly Regex Cells = new(SPLIT_RE, RegexOptions.None, MatchLimit);
    private static readonly Regex Lines = new(LINE_SPLIT_RE, RegexOptions.None, MatchLimit);

    /// <summary>The table of the text asset <paramref name="file"/>; null, with a warning, when it cannot be read.</summary>
    public static List<Dictionary<string, object>>? Read(string file)
    {
        try
        {
            var text = AssetText.Load(file);
            if (text != null) return Parse(text);
        }
        catch (Exception e) when (e is RegexMatchTimeoutException or IOException or UnauthorizedAccessException)
        {
            // reported below like a missing table
        }
        Log.Warning("CSV " + file + " File Empty");
        return null;
    }

    public static List<Dictionary<string, object>> Parse(string text)
    {
        var table = new List<Dictionary<string, object>>();
        var lines = Lines.Split(text);
        if (lines.Length < 2) return table;
        var header = Cells.Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = Cells.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var row = new Dictionary<string, object>();
            for (int j = 0; j < header.Length && j < values.Length; j++)
                row[header[j]] = Value(values[j]);
            table.Add(row);
        }
        return table;
    }

    private static object Value(string cell)
    {
        string value = cell.TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", "");
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        // "NaN" or "Infinity" stay text: a table never means them as numbers
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        return value;
    }
}
