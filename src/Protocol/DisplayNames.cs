using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BrickDuel.Protocol;

/// <summary>
/// How a player's name may be shown, on either side of the wire: the client cleans an opponent's name with it,
/// the server every name it keeps or shows (a client may send anything).
/// </summary>
public static class DisplayNames
{
    /// <summary>Longest name kept, in visible characters; longer input is cut.</summary>
    public const int MaxNameLength = 16;
    /// <summary>Longest name kept, in UTF-8 bytes: one visible character may carry any number of combining marks.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>
    /// The name with no control characters, terminal escape sequences, or direction and invisible formatting marks
    /// (which could reorder or hide the rest of a line), blanks trimmed, cut to the limits above; "" when nothing is left.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        // an escape sequence goes whole, so no "[31m" is left behind
        var text = AnsiEscape.Replace(name, "");
        var sb = new StringBuilder(Math.Min(text.Length, 256));
        foreach (var rune in text.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
            {
                // joiners inside emoji are format characters too, and harmless
                if (rune.Value is 0x200C or 0x200D) sb.Append(rune.ToString());
                continue;
            }
            sb.Append(rune.ToString());
            if (sb.Length > 4 * MaxNameBytes) break;   // far more than can survive the cut below
        }
        var trimmed = sb.ToString().Trim();
        if (trimmed.Length == 0) return "";
        var info = new StringInfo(trimmed);
        if (info.LengthInTextElements > MaxNameLength) trimmed = info.SubstringByTextElements(0, MaxNameLength);
        return CutToBytes(trimmed, MaxNameBytes).Trim();
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> of at most <paramref name="maxBytes"/> UTF-8 bytes that ends
    /// on a character boundary; a character whose marks do not all fit keeps as many of them as fit.
    /// </summary>
    public static string CutToBytes(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var sb = new StringBuilder();
        int bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int n = rune.Utf8SequenceLength;
            if (bytes + n > maxBytes) break;
            sb.Append(rune.ToString());
            bytes += n;
        }
        return sb.ToString();
    }

    // CSI (ESC [ … final byte), OSC (ESC ] … BEL or ESC \) and two-character escapes
    private static readonly Regex AnsiEscape = new(
        @"\x1B\[[0-?]*[ -/]*[@-~]|\x9B[0-?]*[ -/]*[@-~]|\x1B\][^\x07\x1B]*(\x07|\x1B\\)?|\x1B[@-Z\\-_]",
        RegexOptions.CultureInvariant);
}
