/*
 * Keeps the window's size between runs as a small JSON object. WindowHost calls Load before it
 * opens the window and Save while shutting down, both with the same data folder. Malformed JSON or
 * a refused file access ends in a logged warning, not a stopped game.
 */
using System.Text.Json;
using BrickDuel.Engine;

namespace BrickDuel.Desktop.Host;

/// <summary>The remembered window size, kept in window.json in the data folder.</summary>
public sealed record WindowSettings(int Width, int Height)
{
    public const string FileName = "window.json";
    /// <summary>
    /// Load's bounds are inclusive: 180×320 is accepted, 179×320 gives Default.
    /// </summary>
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;
    public static readonly WindowSettings Default = new(540, 960);

    /// <summary>The stored size, or the default with a warning when the file is broken.</summary>
    public static WindowSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // The kind checks must come first: TryGetProperty throws on a non-object and
            // TryGetInt32 on a non-number, with an InvalidOperationException the catch below lets
            // through. A fraction such as 540.5 just returns false.
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int width)
                && root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int height)
                && width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide)
                return new WindowSettings(width, height);
            Log.Warning($"{path}: no usable width/height, using {Default.Width}×{Default.Height}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} unreadable ({e.Message}), using {Default.Width}×{Default.Height}");
        }
        return Default;
    }

    public void Save(string dataDir)
    {
        try
        {
            // WriteAllText does not create missing folders; an existing one is left as it is.
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, FileName), $"{{\"width\": {Width}, \"height\": {Height}}}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window size not saved: {e.Message}");
        }
    }
}
