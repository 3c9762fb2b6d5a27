using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BrickDuel.Engine;
using BrickDuel.Protocol;

namespace BrickDuel.Game;

/// <summary>Where the player stands on the server's ladder; <see cref="Refused"/>: the server did not take its id.</summary>
public sealed record LadderStanding(bool Refused, int Rating, int Deviation, bool Provisional, int? Rank, int Matches, int? Change);

/// <summary>One row of the ranks card.</summary>
public sealed record RankRow(int Rank, string Name, int Rating, int Matches, bool You);

/// <summary>The ranks card's rows: the top of the board and the rows around the player.</summary>
public sealed record RankBoard(IReadOnlyList<RankRow> Top, IReadOnlyList<RankRow> Around);

/// <summary>
/// The player's ladder identity and standing: a random id and secret made at first launch and kept in the store
/// (never shown or logged), the hello that proves them after every connect, and the standing and board the
/// server sends back.
/// </summary>
public sealed class LadderMng
{
    /// <summary>Store key of "id:secret", one value so two windows starting at once agree on both.</summary>
    public const string IdentityKey = "ladderidentity";

    public Action<string>? _SendDataToServer;
    /// <summary>The name to introduce the player with.</summary>
    public Func<string>? _UserName;
    public Action<LadderStanding>? _StandingChanged;
    public Action<RankBoard>? _RanksArrived;

    private readonly string _id;
    private readonly string _secret;

    public LadderMng(Prefs prefs)
    {
        var identity = prefs.ChangeString(IdentityKey, "", stored =>
        {
            if (Parse(stored) is not null) return stored;
            if (stored.Length > 0) Log.Warning("the stored ladder identity is unreadable; a new one is made");
            return Hex(16) + ":" + Hex(32);
        });
        (_id, _secret) = Parse(identity) ?? (Hex(16), Hex(32));
    }

    /// <summary>The player's ladder id (not secret: the board and the server's logs name it).</summary>
    public string Id => _id;

    /// <summary>The last standing the server sent on this run; null before any.</summary>
    public LadderStanding? Standing { get; private set; }

    private static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private static (string, string)? Parse(string stored)
    {
        int colon = stored.IndexOf(':');
        if (colon != 32 || stored.Length != 32 + 1 + 64) return null;
        var (id, secret) = (stored[..32], stored[33..]);
        return id.All(char.IsAsciiHexDigitLower) && secret.All(char.IsAsciiHexDigitLower) ? (id, secret) : null;
    }

    /// <summary>Introduces the player on a fresh connection; the secret goes last, past what a cut log preview shows.</summary>
    public void SayHello()
    {
        var name = UserNameMng.Clean(_UserName?.Invoke()) ?? "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", _id);
            w.WriteString("name", name);
            w.WriteString("secret", _secret);
            w.WriteEndObject();
        }
        _SendDataToServer?.Invoke(LadderLines.Hello + Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void AskRanks() => _SendDataToServer?.Invoke(LadderLines.Ranks);

    /// <summary>A "rated" payload; one that does not read is dropped with a line.</summary>
    public void OnRated(string payload)
    {
        if (ReadStanding(payload) is not { } standing)
        {
            Log.Info($"dropped \"{LadderLines.Rated}\" line with an unreadable payload: {NetworkMng.Preview(payload)}");
            return;
        }
        Standing = standing;
        _StandingChanged?.Invoke(standing);
    }

    public void OnRankList(string payload)
    {
        if (ReadBoard(payload) is not { } board)
        {
            Log.Info($"dropped \"{LadderLines.RankList}\" line with an unreadable payload: {NetworkMng.Preview(payload)}");
            return;
        }
        _RanksArrived?.Invoke(board);
    }

    public static LadderStanding? ReadStanding(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("status", out var status)) return null;
            if (status.ValueKind == JsonValueKind.String && status.GetString() == "refused") return new LadderStanding(true, 0, 0, true, null, 0, null);
            if (status.ValueKind != JsonValueKind.String || status.GetString() != "rated") return null;
            if (Number(o, "rating") is not { } rating || Number(o, "deviation") is not { } deviation || Number(o, "matches") is not { } matches
                || !o.TryGetProperty("provisional", out var p) || p.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return null;
            return new LadderStanding(false, rating, deviation, p.GetBoolean(), Number(o, "rank"), matches, Number(o, "change"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static RankBoard? ReadBoard(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || Rows(o, "top") is not { } top || Rows(o, "around") is not { } around) return null;
            return new RankBoard(top, around);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static List<RankRow>? Rows(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var rows = new List<RankRow>();
        foreach (var r in list.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object || Number(r, "rank") is not { } rank || Number(r, "rating") is not { } rating
                || Number(r, "matches") is not { } matches || !r.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return null;
            bool you = r.TryGetProperty("you", out var y) && y.ValueKind == JsonValueKind.True;
            // the server cleans names, but what is shown here is cleaned here
            rows.Add(new RankRow(rank, UserNameMng.ForDisplay(n.GetString()), rating, matches, you));
        }
        return rows;
    }

    // A whole number (rounded from a JSON number), or null when absent, null or not a number in range.
    private static int? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) < 1e9
            ? (int)Math.Round(d, MidpointRounding.AwayFromZero) : null;

    /// <summary>What the lobby shows: "1532 · #41", "1532" before a rank, "?" while provisional.</summary>
    public static string LobbyText(LadderStanding s) =>
        s.Refused ? LadderTexts.Unrated
        : s.Provisional ? LadderTexts.Provisional
        : s.Rank is { } rank ? string.Create(CultureInfo.InvariantCulture, $"{s.Rating} · #{rank}")
        : s.Rating.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rating change as a result shows it: "+14", "−9", "±0".</summary>
    public static string ChangeText(int change) =>
        change > 0 ? "+" + change.ToString(CultureInfo.InvariantCulture)
        : change < 0 ? "−" + (-change).ToString(CultureInfo.InvariantCulture)
        : "±0";
}

/// <summary>The ladder's player-visible texts, in one place.</summary>
public static class LadderTexts
{
    public const string Provisional = "?";
    public const string Unrated = "unrated";
    public const string LobbyCaption = "RATING";
    public const string RanksButton = "Ranks";
    public const string RanksTitle = "Ranks";
    public const string Loading = "Loading the ranks…";
    public const string Offline = "The ranks need the game server.";
    public const string Empty = "Nobody is ranked yet.";
    public const string ProvisionalNote = "Your rank shows after a few more versus matches.";
    public const string RefusedNote = "The server did not take this player's id: matches are unrated.";
    /// <summary>The player's own row on the ranks card.</summary>
    public const string YouFormat = "{0} (you)";
    public const string ColumnRank = "#";
    public const string ColumnName = "Player";
    public const string ColumnRating = "Rating";
    public const string ColumnMatches = "Games";
    public const string Close = "Close";
    public const string ChangeCaption = "rating";
}
