using System.Reflection;
using System.Text.Json;
using BrickDuel.Engine;

namespace BrickDuel.Game;

public sealed class TuningException : Exception
{
    public TuningException(string message) : base(message) { }
}

/// <summary>
/// The values a designer number may take. A value outside stops loading with a message naming the
/// field, since a bad one (a pool of 0 balls, a dead line at 0) only shows up later as a broken match.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute : Attribute
{
    public readonly double Min, Max;
    /// <summary>The bound itself is not allowed (a speed of exactly 0).</summary>
    public bool MinExclusive { get; set; }
    public bool MaxExclusive { get; set; }

    public InRangeAttribute(double min, double max = double.PositiveInfinity)
    {
        Min = min;
        Max = max;
    }

    public bool Holds(double v) =>
        (MinExclusive ? v > Min : v >= Min) && (MaxExclusive ? v < Max : v <= Max);

    public string Describe()
    {
        string low = MinExclusive ? $"above {Num(Min)}" : $"at least {Num(Min)}";
        if (double.IsPositiveInfinity(Max)) return low;
        if (!MinExclusive && !MaxExclusive) return $"from {Num(Min)} to {Num(Max)}";
        return $"{low} and {(MaxExclusive ? "below" : "at most")} {Num(Max)}";
    }

    private static string Num(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads assets/tuning.json into the records: one object per record, named as the record type,
/// with every designer field present, of the right type and in its range. Anything else is an error naming the field.
/// </summary>
public static class TuningLoader
{
    public const string AssetPath = "tuning.json";

    public static TuningSet LoadAsset()
    {
        var full = Assets.FullPath(AssetPath);
        if (full == null || !File.Exists(full)) throw new TuningException($"tuning file \"{AssetPath}\" not found under {Assets.Root}");
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TuningException($"tuning file \"{AssetPath}\" cannot be read ({e.Message})");
        }
        return Parse(text);
    }

    public static TuningSet Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TuningException($"tuning file is not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TuningException("tuning file must hold one object");
            var set = new TuningSet();
            foreach (var record in new object[] { set.Ball, set.Brick, set.Co_oP, set.Versus, set.Gold, set.Item, set.Player })
                Fill(doc.RootElement, record);
            return set;
        }
    }

    private static void Fill(JsonElement root, object record)
    {
        string name = record.GetType().Name;
        if (!root.TryGetProperty(name, out var obj) || obj.ValueKind != JsonValueKind.Object)
            throw new TuningException($"tuning: record {name} is missing");
        foreach (var f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<SceneRefAttribute>() != null) continue;
            string field = $"{name}.{f.Name}";
            if (!obj.TryGetProperty(f.Name, out var v)) throw new TuningException($"tuning: field {field} is missing");
            var value = Read(v, f.FieldType, field);
            var range = f.GetCustomAttribute<InRangeAttribute>();
            if (range != null && value is int or float && !range.Holds(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)))
                throw new TuningException($"tuning: field {field} must be {range.Describe()}, found {v.GetRawText()}");
            f.SetValue(record, value);
        }
    }

    private static object Read(JsonElement v, Type t, string field)
    {
        if (t == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            throw new TuningException($"tuning: field {field} must be a whole number, found {v.GetRawText()}");
        }
        if (t == typeof(float))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
                throw new TuningException($"tuning: field {field} must be a number, found {v.GetRawText()}");
            // 1e300 is a fine double but infinite as a float
            float f = (float)d;
            if (!float.IsFinite(f)) throw new TuningException($"tuning: field {field} must be a number that fits a float, found {v.GetRawText()}");
            return f;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            throw new TuningException($"tuning: field {field} must be a text, found {v.GetRawText()}");
        }
        throw new TuningException($"tuning: field {field} has a type the file cannot hold");
    }
}
