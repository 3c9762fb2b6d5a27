using System.Globalization;
using System.Text;
using BrickDuel.Engine;
using BrickDuel.Protocol;

namespace BrickDuel.Game;

/// <summary>Keeps the player's name in the store, shows it, and hands it to the opponent or the play record.</summary>
public sealed class UserNameMng
{
    /// <summary>Longest name kept, in visible characters; longer input is cut.</summary>
    public const int MaxNameLength = DisplayNames.MaxNameLength;
    /// <summary>Longest name kept, in UTF-8 bytes: one visible character may carry any number of combining marks.</summary>
    public const int MaxNameBytes = DisplayNames.MaxNameBytes;

    public string _UserName;
    public bool _IsFirstChange;
    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;
    public Action<string, bool>? _ChangeUserNameText;

    private Prefs Prefs { get; }

    public UserNameMng(EngineContext context, Action<string, bool> initedUserName, string defaultUserName)
    {
        Prefs = context.Prefs;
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

    /// <summary>The longest start of the text of at most that many UTF-8 bytes, ending on a character boundary.</summary>
    public static string CutToBytes(string text, int maxBytes) => DisplayNames.CutToBytes(text, maxBytes);

    /// <summary>
    /// An opponent's name as it may be shown: no control characters, terminal escape sequences, or
    /// direction and invisible formatting marks (which could reorder or hide the rest of the line), blanks
    /// trimmed, cut to the limits of our own name. The server relays whatever the other side sent.
    /// </summary>
    public static string ForDisplay(string? name) => DisplayNames.Clean(name);
}
