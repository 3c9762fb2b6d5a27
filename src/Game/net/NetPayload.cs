using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
    /// <summary>Reading: strict numbers, so a peer's NaN or infinity never reaches the board.</summary>
    public static readonly JsonSerializerOptions Options = Make(JsonNumberHandling.Strict);

    /// <summary>Writing never throws on a non-finite float: it goes out as a named literal that readers refuse.</summary>
    internal static readonly JsonSerializerOptions WriteOptions = Make(JsonNumberHandling.AllowNamedFloatingPointLiterals);

    private static JsonSerializerOptions Make(JsonNumberHandling numbers) => new()
    {
        IncludeFields = true,
        // keys are matched exactly: "Count" and "count" are different keys in different records
        PropertyNameCaseInsensitive = false,
        // quotes of the embedded snapshot texts become \" rather than \u0022; control characters stay escaped,
        // so a record never breaks its line
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = numbers,
        // generated metadata: no reflection on the snapshot path, and nothing a trimmed build loses
        TypeInfoResolver = NetJsonContext.Default,
    };

    /// <summary>Out-of-range numbers read as infinities; records holding one are refused.</summary>
    public static bool Finite(params float[] values)
    {
        foreach (var v in values) if (!float.IsFinite(v)) return false;
        return true;
    }

    /// <summary>Failure with a fresh default record, for one-line TryParse bodies.</summary>
    public static bool Refuse<T>(out T value) where T : new()
    {
        value = new T();
        return false;
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>(WriteOptions));

    // A record missing from NetJsonContext fails here (NotSupportedException) in every test that writes or reads it.
    private static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>Reads one JSON object; false for empty text, non-objects and anything unreadable.</summary>
    public static bool TryRead<T>(string? text, out T value) where T : class, new()
    {
        value = new T();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var read = JsonSerializer.Deserialize(text, TypeInfo<T>(Options));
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

/// <summary>The wire records, for source-generated JSON; <see cref="NetJson"/> adds the encoder and number rules.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, WriteIndented = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ShootBallDataFormat))]
[JsonSerializable(typeof(ShootBall_RecordDataFormat))]
[JsonSerializable(typeof(BrickMakeDataFormat))]
[JsonSerializable(typeof(BallSyncDataFormat))]
[JsonSerializable(typeof(BrickSyncDataFormat))]
[JsonSerializable(typeof(Serialization<BallSyncDataFormat>))]
[JsonSerializable(typeof(Serialization<BrickSyncDataFormat>))]
[JsonSerializable(typeof(Ball_BrickSyncDataFormat))]
internal sealed partial class NetJsonContext : JsonSerializerContext;
