using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Keeps the player's name in the store, shows it, and hands it to the opponent or the play record.</summary>
public sealed class UserNameMng
{
    /// <summary>Longest name kept, in visible characters; longer input is cut.</summary>
    public const int MaxNameLength = 16;
    /// <summary>Longest name kept, in UTF-8 bytes: one visible character may carry any number of combining marks.</summary>
    public const int MaxNameBytes = 64;

    public string _UserName;
    public bool _IsFirstChange;
    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;
    public Action<string, bool>? _ChangeUserNameText;

    public UserNameMng(Action<string, bool> initedUserName, string defaultUserName)
    {
        _IsFirstChange = Prefs.GetInt(PrefsKey._UserNameChangedCheck, 0) != 0;
        var fallback = Clean(defaultUserName) ?? "Player";
        var stored = Prefs.GetString(PrefsKey._UserName, "");
        // a stored name that could not travel in one line (edited store, older build) falls back to the default
        _UserName = string.IsNullOrEmpty(stored) ? fallback : Clean(stored) ?? fallback;
        _ChangeUserNameText = initedUserName;
        initedUserName?.Invoke(_UserName, _IsFirstChange);
    }

    public void SetUserName(string name)
    {
        if (!_IsFirstChange)
        {
            Prefs.SetInt(PrefsKey._UserNameChangedCheck, 1);
            _IsFirstChange = true;
        }
        var clean = Clean(name);
        if (clean != null)
        {
            _UserName = clean;
            Prefs.SetString(PrefsKey._UserName, clean);
        }
        else
        {
            _ChangeUserNameText?.Invoke(_UserName, _IsFirstChange);
        }
    }

    public void SendUserName() => _SendDataToServer?.Invoke(NetworkIdFormat.USER_NAME + _UserName);

    public void WriteUserName() => _WritePlayData?.Invoke(NetworkIdFormat.USER_NAME, _UserName);

    public string GetUserName() => _UserName;

    /// <summary>
    /// The name as kept: surrounding blanks trimmed, cut to <see cref="MaxNameLength"/> characters; null when
    /// nothing visible is left or it holds a line break or another control character, which would break the line.
    /// </summary>
    public static string? Clean(string? name)
    {
        if (name == null) return null;
        foreach (var c in name)
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat == UnicodeCategory.LineSeparator || cat == UnicodeCategory.ParagraphSeparator) return null;
        }
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return null;
        var info = new StringInfo(trimmed);
        if (info.LengthInTextElements > MaxNameLength) trimmed = info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
        trimmed = CutToBytes(trimmed, MaxNameBytes).TrimEnd();
        return trimmed.Length == 0 ? null : trimmed;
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

    /// <summary>
    /// An opponent's name as it may be shown: no control characters, terminal escape sequences, or
    /// direction and invisible formatting marks (which could reorder or hide the rest of the line), blanks
    /// trimmed, cut to the limits of our own name. The server relays whatever the other side sent.
    /// </summary>
    public static string ForDisplay(string? name)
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

    // CSI (ESC [ … final byte), OSC (ESC ] … BEL or ESC \) and two-character escapes
    private static readonly Regex AnsiEscape = new(
        @"\x1B\[[0-?]*[ -/]*[@-~]|\x9B[0-?]*[ -/]*[@-~]|\x1B\][^\x07\x1B]*(\x07|\x1B\\)?|\x1B[@-Z\\-_]",
        RegexOptions.CultureInvariant);
}
