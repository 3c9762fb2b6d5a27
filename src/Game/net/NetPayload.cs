using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrickDuel.Game;

/// <summary>
/// Payload text forms. Numbers always use the invariant form (point as decimal separator) so peers with
/// different language settings read each other.
/// </summary>
public static class NetPayload
{
    /// <summary>Float text of a position or velocity: rounded to two decimals, point separator.</summary>
    public static string FloatText(float value) => FloatConverter.Func(value).ToString(CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    public static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>The one JSON setup for wire and play-record records: public fields, keys in declaration order.</summary>
public static class NetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // keys are matched exactly: "Count" and "count" are different keys in different records
        PropertyNameCaseInsensitive = false,
        // quotes of the embedded snapshot texts become \" rather than \u0022; control characters stay escaped,
        // so a record never breaks its line
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads one JSON object; false for empty text, non-objects and anything unreadable.</summary>
    public static bool TryRead<T>(string? text, out T value) where T : class, new()
    {
        value = new T();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var read = JsonSerializer.Deserialize<T>(text, Options);
            if (read == null) return false;
            value = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
