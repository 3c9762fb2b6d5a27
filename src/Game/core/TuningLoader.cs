using System.Reflection;
using System.Text.Json;
using BrickDuel.Engine;

namespace BrickDuel.Game;

public sealed class TuningException : Exception
{
    public TuningException(string message) : base(message) { }
}

/// <summary>
/// Reads assets/tuning.json into the records: one object per record, named as the record type,
/// with every designer field present and of the right type. Anything else is an error naming the field.
/// </summary>
public static class TuningLoader
{
    public const string AssetPath = "tuning.json";

    public static TuningSet LoadAsset()
    {
        var full = Assets.FullPath(AssetPath);
        if (full == null || !File.Exists(full)) throw new TuningException($"tuning file \"{AssetPath}\" not found under {Assets.Root}");
        return Parse(File.ReadAllText(full));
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
            f.SetValue(record, Read(v, f.FieldType, field));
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
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
            throw new TuningException($"tuning: field {field} must be a number, found {v.GetRawText()}");
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            throw new TuningException($"tuning: field {field} must be a text, found {v.GetRawText()}");
        }
        throw new TuningException($"tuning: field {field} has a type the file cannot hold");
    }
}
