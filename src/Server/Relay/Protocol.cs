/*
 * Sorts the raw bytes of a client line into a LineKind and holds the byte lines the server writes
 * back. The texts come from the shared protocol constants and are encoded once, when the class is
 * initialized, so Classify compares bytes without decoding. Patterns for incoming lines have no
 * line feed, so Classify must be given a line whose terminator is already cut off. Outgoing lines
 * go through Line, which appends one.
 */
using BrickDuel.Protocol;

namespace BrickDuel.Server;

/// <summary>What a client line asks the server to do.</summary>
internal enum LineKind
{
    /// <summary>
    /// The zero value, and what Classify returns when no pattern matches.
    /// </summary>
    Unknown,
    MatchRequestPve,
    MatchRequestPvp,
    Rating,
    MatchCancel,
    Relay,
    Result,
    EnemyDisconnected,
    Quit,
    /// <summary>"live!!": the debug key's test line, and a client's keep-alive in a match; relayed to nobody.</summary>
    DebugPing,
    Hello,
    Ranks,
    RoomsSpoken,
    RoomCreatePve,
    RoomCreatePvp,
    RoomJoin,
    RoomCancel,
    Rematch,
    RematchNo,
}

public enum MatchType
{
    Pve = 0,
    Pvp = 1,
}

internal static class Protocol
{
    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The feed is added here, so text must not bring its own, or the receiver would see an extra
    /// line.
    /// </summary>
    private static byte[] Line(string text) => Bytes(text + "\n");

    // Relayed ids are matched as prefixes; the client does the same when it dispatches.
    private static readonly byte[][] RelayIds = [.. LineIds.Relayed.Select(Bytes)];
    /// <summary>
    /// Matched whole, unlike the relayed ids: a result with anything after it is not a Result.
    /// </summary>
    private static readonly byte[][] ResultLines = [.. LineIds.Results.Select(Bytes)];
    private static readonly byte[] PveMatch = Bytes(FixedLines.PveMatch);
    private static readonly byte[] PvpMatch = Bytes(FixedLines.PvpMatch);
    private static readonly byte[] MatchCancel = Bytes(FixedLines.MatchCancel);
    private static readonly byte[] EnemyDisconnected = Bytes(LineIds.EnemyDisconnected);
    private static readonly byte[] Quit = Bytes(FixedLines.Quit);
    private static readonly byte[] Live = Bytes(FixedLines.Live);
    private static readonly byte[] Mmr = Bytes(FixedLines.Mmr);
    /// <summary>
    /// A prefix without line feed; its length is where the payload starts, and Classify does not
    /// look at that payload.
    /// </summary>
    public static readonly byte[] Hello = Bytes(LadderLines.Hello);
    private static readonly byte[] Ranks = Bytes(LadderLines.Ranks);
    public static readonly byte[] UserName = Bytes(LineIds.UserName);
    private static readonly byte[] RoomsSpoken = Bytes(RoomLines.Speaks);
    /// <summary>
    /// Mode and command are compared as one text, so a create line with another mode ends up as
    /// Unknown.
    /// </summary>
    private static readonly byte[] RoomCreatePve = Bytes(RoomLines.Create + "pve");
    private static readonly byte[] RoomCreatePvp = Bytes(RoomLines.Create + "pvp");
    public static readonly byte[] RoomJoin = Bytes(RoomLines.Join);
    private static readonly byte[] RoomCancel = Bytes(RoomLines.Cancel);
    private static readonly byte[] Rematch = Bytes(RoomLines.Rematch);
    private static readonly byte[] RematchNo = Bytes(RoomLines.RematchNo);
    public static readonly byte[] Pause = Bytes(LineIds.Pause);
    public static readonly byte[] Resume = Bytes(LineIds.Resume);

    // Lines the server writes. Shared, never mutated; each carries its own line feed.
    public static readonly byte[] PveInit = Line(FixedLines.PveInit);
    public static readonly byte[] PvpInit = Line(FixedLines.PvpInit);
    public static readonly byte[] FirstAttack = Line(FixedLines.FirstAttack);
    public static readonly byte[] WinByDisconnect = Line(LineIds.WinByDisconnect);
    public static readonly byte[] LoseByDisconnect = Line(LineIds.LoseByDisconnect);
    public static readonly byte[] KeepAlive = Line(FixedLines.KeepAlive);

    public static readonly byte[] RoomsOk = Line(RoomLines.Speaks);
    public static readonly byte[] RoomBusy = Line(RoomLines.Busy);
    public static readonly byte[] RoomClosed = Line(RoomLines.Closed);
    public static readonly byte[] RematchAsked = Line(RoomLines.RematchAsked);

    public static byte[] RoomCode(string code) => Line(RoomLines.Code + code);

    public static byte[] RoomNone(string code) => Line(RoomLines.None + code);

    public static byte[] RematchOff(string why) => Line(RoomLines.RematchOff + why);

    /// <summary>
    /// Any value other than Pve takes the Pvp branch, here and in Name; a third match type needs
    /// both changed.
    /// </summary>
    public static byte[] InitLine(MatchType type) => type == MatchType.Pve ? PveInit : PvpInit;

    public static string Name(MatchType type) => type == MatchType.Pve ? "pve" : "pvp";

    /// <summary>
    /// The first match wins, so the order matters: a line that starts with a relayed id is Relay
    /// even if a later pattern fits too. Read rating only when the result is Rating: a tail such as
    /// "12x" leaves 12 in it although the line is refused as a rating.
    /// </summary>
    public static LineKind Classify(ReadOnlySpan<byte> line, out int rating)
    {
        rating = 0;
        foreach (var id in RelayIds)
        {
            if (line.StartsWith(id))
                return LineKind.Relay;
        }

        if (line.SequenceEqual(PveMatch)) return LineKind.MatchRequestPve;
        if (line.SequenceEqual(PvpMatch)) return LineKind.MatchRequestPvp;
        if (line.SequenceEqual(MatchCancel)) return LineKind.MatchCancel;
        foreach (var result in ResultLines)
        {
            if (line.SequenceEqual(result))
                return LineKind.Result;
        }
        if (line.SequenceEqual(EnemyDisconnected)) return LineKind.EnemyDisconnected;
        if (line.SequenceEqual(Quit)) return LineKind.Quit;
        if (line.SequenceEqual(Live)) return LineKind.DebugPing;
        if (line.SequenceEqual(RoomsSpoken)) return LineKind.RoomsSpoken;
        if (line.SequenceEqual(RoomCreatePve)) return LineKind.RoomCreatePve;
        if (line.SequenceEqual(RoomCreatePvp)) return LineKind.RoomCreatePvp;
        if (line.StartsWith(RoomJoin)) return LineKind.RoomJoin;
        if (line.SequenceEqual(RoomCancel)) return LineKind.RoomCancel;
        if (line.SequenceEqual(Rematch)) return LineKind.Rematch;
        if (line.SequenceEqual(RematchNo)) return LineKind.RematchNo;
        // When the tail is not a whole number the line is not rejected here but falls through to
        // the checks below.
        if (line.StartsWith(Mmr) && TryParseInt(line[Mmr.Length..], out rating)) return LineKind.Rating;
        if (line.StartsWith(Hello)) return LineKind.Hello;
        if (line.SequenceEqual(Ranks)) return LineKind.Ranks;
        return LineKind.Unknown;
    }

    /// <summary>
    /// The parser stops at the first byte that is no digit and still succeeds, hence the check on
    /// used: "1500" uses 4 of 4 bytes and passes, "1500a" uses 4 of 5 and fails. A leading minus is
    /// accepted.
    /// </summary>
    private static bool TryParseInt(ReadOnlySpan<byte> digits, out int value) =>
        System.Buffers.Text.Utf8Parser.TryParse(digits, out value, out int used) && used == digits.Length && used > 0;

    /// <summary>A short, printable preview of a line for log output.</summary>
    public static string Preview(ReadOnlySpan<byte> line, int max = 48)
    {
        var sb = new System.Text.StringBuilder();
        // max counts input bytes, not output characters; an escaped byte takes four characters, so
        // the preview can grow past max.
        foreach (byte b in line[..Math.Min(line.Length, max)])
        {
            // The backslash is escaped as well (\x5c), so an escape in the log cannot be confused
            // with the same text sent literally.
            if (b is >= 0x20 and < 0x7f && b != (byte)'\\') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("x2"));
        }
        // A line of exactly max bytes is shown whole and gets no dots.
        if (line.Length > max) sb.Append("...");
        return sb.ToString();
    }
}
