/*
 * Sorts the lines a game client sends into kinds and holds the fixed lines the server writes back.
 * Classify works on raw bytes and compares whole words, so a line must reach it without its line
 * feed. Preview turns raw bytes into log text, and Name gives the match type as the nodes write it
 * to each other.
 */
namespace BrickDuel.Server;

/// <summary>What a client line asks the server to do.</summary>
internal enum LineKind
{
    Unknown,
    MatchRequestPve,
    MatchRequestPvp,
    Rating,
    MatchCancel,
    Relay,
    Result,
    EnemyDisconnected,
    Quit,
    DebugPing,
}

public enum MatchType
{
    Pve = 0,
    Pvp = 1,
}

internal static class Protocol
{
    // Relayed ids are matched as prefixes; the client does the same when it dispatches.
    private static readonly byte[][] RelayIds =
    [
        "usnm"u8.ToArray(), "mkbl"u8.ToArray(), "endballmove"u8.ToArray(), "fbld"u8.ToArray(),
        "sbdt"u8.ToArray(), "bbsu"u8.ToArray(), "bsht"u8.ToArray(), "bhps"u8.ToArray(),
        "emph"u8.ToArray(), "phps"u8.ToArray(), "pause"u8.ToArray(), "resume"u8.ToArray(),
    ];

    // Lines the server writes. Shared, never mutated; each carries its own line feed.
    public static readonly byte[] PveInit = "pveinit\n"u8.ToArray();
    public static readonly byte[] PvpInit = "pvpinit\n"u8.ToArray();
    public static readonly byte[] FirstAttack = "thefirstattack\n"u8.ToArray();
    public static readonly byte[] WinByDisconnect = "youwindisconnect\n"u8.ToArray();
    public static readonly byte[] LoseByDisconnect = "youlosedisconnect\n"u8.ToArray();

    public static byte[] InitLine(MatchType type) => type == MatchType.Pve ? PveInit : PvpInit;

    /// <summary>
    /// Part of the Redis wait list key and of offers between nodes, where the receiver reads
    /// anything but "pve" as Pvp, so all nodes must agree on these words.
    /// </summary>
    public static string Name(MatchType type) => type == MatchType.Pve ? "pve" : "pvp";

    /// <summary>
    /// Relay prefixes are tested first and win over the exact words below. Use rating only when the
    /// result is Rating: "mmr12x" returns Unknown but leaves 12 in it.
    /// </summary>
    public static LineKind Classify(ReadOnlySpan<byte> line, out int rating)
    {
        rating = 0;
        foreach (var id in RelayIds)
        {
            if (line.StartsWith(id))
                return LineKind.Relay;
        }

        if (line.SequenceEqual("pvematch"u8)) return LineKind.MatchRequestPve;
        if (line.SequenceEqual("pvpmatch"u8)) return LineKind.MatchRequestPvp;
        if (line.SequenceEqual("matchcancel"u8)) return LineKind.MatchCancel;
        if (line.SequenceEqual("win"u8) || line.SequenceEqual("lose"u8) || line.SequenceEqual("draw"u8)
            || line.SequenceEqual("youwin"u8) || line.SequenceEqual("youlose"u8))
            return LineKind.Result;
        if (line.SequenceEqual("enemydisconnected"u8)) return LineKind.EnemyDisconnected;
        if (line.SequenceEqual("quit"u8)) return LineKind.Quit;
        if (line.SequenceEqual("live!!"u8)) return LineKind.DebugPing;
        if (line.StartsWith("mmr"u8) && TryParseInt(line[3..], out rating)) return LineKind.Rating;
        return LineKind.Unknown;
    }

    /// <summary>
    /// The parser stops at the first non-digit and still succeeds, so the length check is what
    /// rejects "12x" (2 of 3 bytes used). Empty or overflowing input fails.
    /// </summary>
    private static bool TryParseInt(ReadOnlySpan<byte> digits, out int value) =>
        System.Buffers.Text.Utf8Parser.TryParse(digits, out value, out int used) && used == digits.Length && used > 0;

    /// <summary>A short, printable preview of a line for log output.</summary>
    public static string Preview(ReadOnlySpan<byte> line, int max = 48)
    {
        var sb = new System.Text.StringBuilder();
        foreach (byte b in line[..Math.Min(line.Length, max)])
        {
            // The backslash is escaped too, as \x5c, so an escape in the log can't be confused
            // with text the client sent.
            if (b is >= 0x20 and < 0x7f && b != (byte)'\\') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("x2"));
        }
        // The limit counts input bytes; 48 unprintable ones give 192 characters before the dots.
        if (line.Length > max) sb.Append("...");
        return sb.ToString();
    }
}
