using System.Text.RegularExpressions;

namespace BrickDuel.Engine;

/// <summary>
/// The words one language shows for the interface's texts. The game writes its texts in its source
/// language; a table maps each to this language's words. An entry with holes ("{0} more gold needed")
/// also covers the texts made from it ("20 more gold needed"): what fills a hole is kept as it is,
/// unless it is itself a text of the table (an item's name).
/// A text with no entry is shown as written. The host draws every text through its context's table,
/// so a change of language shows on the next frame.
/// </summary>
public sealed partial class TextTable
{
    /// <summary>Distinct texts remembered with their words; a counter or a timer makes new ones every second.</summary>
    public const int CacheLimit = 4096;

    private readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
    private readonly List<(Regex Match, string Words)> _patterns = new();
    private readonly Dictionary<string, string?> _cache = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>The source language itself: every text as written.</summary>
    public static readonly TextTable Source = new("en", new Dictionary<string, string>());

    public string Language { get; }
    public IReadOnlyDictionary<string, string> Entries { get; }

    public TextTable(string language, IReadOnlyDictionary<string, string> entries)
    {
        Language = language;
        Entries = entries;
        foreach (var (text, words) in entries)
        {
            if (!Hole().IsMatch(text)) { _exact[text] = words; continue; }
            // "{0} more gold needed" → ^(?<h0>.+?) more gold needed$
            var pattern = Hole().Replace(Regex.Escape(text).Replace("\\{", "{", StringComparison.Ordinal), m => $"(?<h{m.Groups[1].Value}>.+?)");
            _patterns.Add((new Regex("^" + pattern + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant), words));
        }
        // the longest written part first: "{0} gold" must not take "{0} more gold needed"
        _patterns.Sort((a, b) => b.Match.ToString().Length.CompareTo(a.Match.ToString().Length));
    }

    [GeneratedRegex(@"\{(\d)\}")]
    private static partial Regex Hole();

    /// <summary>The words shown for a text: its entry's, or the text itself when there is none.</summary>
    public string Resolve(string text) => TryResolve(text, out var words) ? words : text;

    /// <summary>Whether an entry covers the text, and the words it shows.</summary>
    public bool TryResolve(string text, out string words)
    {
        words = text;
        if (text.Length == 0 || ReferenceEquals(this, Source)) return false;
        if (_exact.TryGetValue(text, out var exact)) { words = exact; return true; }
        string? found;
        lock (_lock)
        {
            if (!_cache.TryGetValue(text, out found))
            {
                found = Match(text);
                if (_cache.Count >= CacheLimit) _cache.Clear();
                _cache[text] = found;
            }
        }
        if (found == null) return false;
        words = found;
        return true;
    }

    private string? Match(string text)
    {
        foreach (var (match, template) in _patterns)
        {
            var m = match.Match(text);
            if (!m.Success) continue;
            // a hole filled with one of the table's own words (an item's name) shows in this language too
            return Hole().Replace(template, h => m.Groups["h" + h.Groups[1].Value] is { Success: true } g
                ? (_exact.TryGetValue(g.Value, out var inner) ? inner : g.Value) : h.Value);
        }
        return null;
    }

    /// <summary>The holes of an entry's text, in order of appearance ("{0}", "{1}").</summary>
    public static IEnumerable<string> HolesOf(string text) => Hole().Matches(text).Select(m => m.Value);
}
