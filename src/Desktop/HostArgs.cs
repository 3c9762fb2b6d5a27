using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Desktop;

/// <summary>Insets of the safe area from the edges of the game area, in its pixels.</summary>
public readonly record struct SafeAreaInsets(int Top, int Bottom, int Left, int Right);

/// <summary>The practice board's aim display without a pointer: its angle in degrees, and whether it is a double shot.</summary>
public readonly record struct DemoAim(float Angle, bool Twice);

/// <summary>
/// The rules of the flag values, as the options of <see cref="HostCommandLine"/> read them. Each check returns
/// the value, or a one-line message naming the flag; nothing here throws on bad input.
/// </summary>
public static class HostArgs
{
    public const int MaxConnectTimeoutMs = 60_000;
    public const double MaxSpeed = 1000;

    public static bool TryLong(string flag, string? text, long min, out long value, out string error)
    {
        error = "";
        if (long.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min)
            return true;
        error = $"{flag}: expected a whole number of at least {min}, got \"{text}\"";
        return false;
    }

    public static bool TryInt(string flag, string? text, int min, int max, out int value, out string error)
    {
        error = "";
        if (int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        error = max == int.MaxValue
            ? $"{flag}: expected a whole number of at least {min}, got \"{text}\""
            : $"{flag}: expected a whole number from {min} to {max}, got \"{text}\"";
        return false;
    }

    public static bool TrySpeed(string? text, out double value, out string error)
    {
        error = "";
        if (double.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value) && value > 0 && value <= MaxSpeed)
            return true;
        error = $"--speed: expected a number above 0 and at most {MaxSpeed} (1 = real time), got \"{text}\"";
        return false;
    }

    /// <summary>"ANGLE" or "ANGLE,double": the aim display's angle in degrees (finite, within one turn either way), optionally as a double shot.</summary>
    public static bool TryDemoAim(string? text, out float angle, out bool twice, out string error)
    {
        var parts = (text ?? "").Split(',');
        twice = parts.Length == 2 && parts[1].Trim() == "double";
        error = "";
        if ((parts.Length == 1 || twice)
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out angle)
            && float.IsFinite(angle) && MathF.Abs(angle) <= 360)
            return true;
        angle = 0;
        twice = false;
        error = $"--demo-aim: expected an angle in degrees, optionally followed by \",double\" (e.g. 60 or 60,double), got \"{text}\"";
        return false;
    }

    public static bool TryBot(string? text, out string value, out string error)
    {
        value = text?.Trim().ToLowerInvariant() ?? "";
        error = "";
        if (value is "pvp" or "pve") return true;
        error = $"--bot: expected pvp (versus) or pve (co-op), got \"{text}\"";
        return false;
    }

    /// <summary>"create", or a room code (any case, spaces ignored).</summary>
    public static bool TryRoom(string? text, out string value, out string error)
    {
        error = "";
        value = text?.Trim() ?? "";
        if (value.Equals("create", StringComparison.OrdinalIgnoreCase)) { value = "create"; return true; }
        if (BrickDuel.Protocol.RoomLines.Normalize(value) is { } code) { value = code; return true; }
        error = $"--room: expected create or a code of 6 letters and digits (no 0, O, 1, I or L), got \"{text}\"";
        return false;
    }

    /// <summary>A language the game speaks, by its two-letter code.</summary>
    public static bool TryLang(string? text, out string value, out string error)
    {
        value = text?.Trim().ToLowerInvariant() ?? "";
        error = "";
        if (Game.Languages.IsKnown(value)) return true;
        error = $"--lang: expected {string.Join(" or ", Game.Languages.All.Select(l => $"{l.Code} ({l.Name})"))}, got \"{text}\"";
        return false;
    }

    /// <summary>"top,bottom,left,right", whole non-negative pixels.</summary>
    public static bool TrySafeArea(string? text, out SafeAreaInsets value, out string error)
    {
        value = default;
        error = $"--safe-area: expected top,bottom,left,right in whole pixels (e.g. 80,0,0,0), got \"{text}\"";
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4) return false;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n[i]) || n[i] > 4096) return false;
        value = new SafeAreaInsets(n[0], n[1], n[2], n[3]);
        error = "";
        return true;
    }

    /// <summary>
    /// "host:port" with an IPv4 address or a host name, or "[v6]:port". A bare IPv6 address is refused
    /// with a hint, since its last group cannot be told from a port.
    /// </summary>
    public static bool TryServer(string? text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        var s = text?.Trim() ?? "";
        string portText;
        if (s.StartsWith('['))
        {
            int close = s.IndexOf(']');
            if (close < 0 || close + 1 >= s.Length || s[close + 1] != ':')
                return Fail(out error, text, "expected [IPv6 address]:port");
            host = s[1..close];
            portText = s[(close + 2)..];
            if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetworkV6)
                return Fail(out error, text, $"\"{host}\" inside brackets is no IPv6 address");
        }
        else
        {
            int colon = s.LastIndexOf(':');
            if (colon < 0) return Fail(out error, text, "expected host:port");
            if (s.IndexOf(':') != colon)
                return Fail(out error, text, "an IPv6 address needs brackets, e.g. [::1]:9541");
            host = s[..colon];
            portText = s[(colon + 1)..];
            if (host.Length == 0) return Fail(out error, text, "the host is missing");
            if (!IsHostName(host) && !IPAddress.TryParse(host, out _))
                return Fail(out error, text, $"\"{host}\" is neither an IPv4 address nor a host name");
        }
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
            return Fail(out error, text, "the port must be 1-65535");
        return true;
    }

    /// <summary>Letters, digits and hyphens in dot-separated labels of 1-63 characters (RFC 1123).</summary>
    public static bool IsHostName(string host)
    {
        if (host.Length is 0 or > 253) return false;
        foreach (var label in host.TrimEnd('.').Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (var c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        // all-digit labels are an IPv4 address or nothing: "1.2.3" is not a name
        return !host.TrimEnd('.').Split('.').All(l => l.All(char.IsAsciiDigit));
    }

    private static bool Fail(out string error, string? text, string why)
    {
        error = $"--server: {why}, got \"{text}\"";
        return false;
    }

    /// <summary>
    /// The data folder can be made and read. One that can be read but not written (a read-only folder or disk) is
    /// taken, with <paramref name="readOnly"/> set: the game reads what is there and keeps its changes until the
    /// folder takes them. Otherwise a line naming the folder and where its path came from (<paramref name="origin"/>:
    /// "--data-dir", or the setting the default follows).
    /// </summary>
    public static bool TryDataDir(string dir, string origin, out string error, out bool readOnly)
    {
        error = "";
        readOnly = false;
        string named = origin == "--data-dir" ? $"--data-dir {dir}" : $"data folder {dir} (from {origin}; choose another with --data-dir DIR)";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{named}: the folder cannot be created ({e.Message})";
            return false;
        }
        try
        {
            using (Directory.EnumerateFileSystemEntries(dir).GetEnumerator()) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{named}: the folder cannot be read ({e.Message})";
            return false;
        }
        try
        {
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            readOnly = true;
        }
        return true;
    }
}
