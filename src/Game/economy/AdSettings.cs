using System.Text.Json;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The advertising account's unit ids, kept in assets/ads.json (they belong to the account, not the code).</summary>
public sealed class AdSettings
{
    public const string AssetPath = "ads.json";
    public string BannerUnitId = "";
    public string InterstitialUnitId = "";
    public string RewardedUnitId = "";
    /// <summary>Length of the stand-in's rewarded video, seconds.</summary>
    public float RewardedVideoSeconds = 3f;

    /// <summary>The settings file, or empty ids with one warning when it is missing or unreadable.</summary>
    public static AdSettings Load()
    {
        var s = new AdSettings();
        var full = Assets.FullPath(AssetPath);
        if (full == null || !File.Exists(full)) { Log.Warning($"{AssetPath} not found under {Assets.Root}; ads run without unit ids"); return s; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full));
            var r = doc.RootElement;
            string Str(string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            s.BannerUnitId = Str(nameof(BannerUnitId));
            s.InterstitialUnitId = Str(nameof(InterstitialUnitId));
            s.RewardedUnitId = Str(nameof(RewardedUnitId));
            if (r.TryGetProperty(nameof(RewardedVideoSeconds), out var sec) && sec.TryGetDouble(out double d) && d is > 0 and <= 60)
                s.RewardedVideoSeconds = (float)d;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{AssetPath} unreadable ({e.Message}); ads run without unit ids");
        }
        return s;
    }
}
