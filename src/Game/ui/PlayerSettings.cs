using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The settings a player changes in Options and finds again next time: sound and music volume, text size,
/// reduced motion and the colour-blind safe palette (the language is kept by <see cref="Languages"/>).
/// The old sound switch stays what it was: on/off over both volumes.
/// </summary>
public static class PlayerSettings
{
    public const string SoundVolumeKey = "soundvolume", MusicVolumeKey = "musicvolume";
    public const string TextSizeKey = "textsize", ReducedMotionKey = "reducedmotion", ColourBlindKey = "colourblind";
    public const int VolumeStep = 10;
    public static readonly int[] TextSizes = { 100, 125, 150 };

    public static int SoundVolume(Prefs prefs) => Math.Clamp(prefs.GetInt(SoundVolumeKey, 100), 0, 100);
    public static int MusicVolume(Prefs prefs) => Math.Clamp(prefs.GetInt(MusicVolumeKey, 100), 0, 100);

    /// <summary>The stored text size in percent; anything but a offered size reads as 100.</summary>
    public static int TextSize(Prefs prefs) => TextSizes.Contains(prefs.GetInt(TextSizeKey, 100)) ? prefs.GetInt(TextSizeKey, 100) : 100;

    public static bool ReducedMotion(Prefs prefs) => prefs.GetInt(ReducedMotionKey, 0) == 1;
    public static bool ColourBlind(Prefs prefs) => prefs.GetInt(ColourBlindKey, 0) == 1;

    /// <summary>Puts the stored settings on the context (at start and after each change).</summary>
    public static void Apply(EngineContext context)
    {
        var prefs = context.Prefs;
        context.TextScale = TextSize(prefs) / 100f;
        context.ReducedMotion = ReducedMotion(prefs);
        context.ColourBlindSafe = ColourBlind(prefs);
        AudioMng.Data(context)?.VolumeUpdate();
    }

    /// <summary>A volume a step up or down, kept within 0–100.</summary>
    public static int StepVolume(Prefs prefs, string key, int direction)
    {
        int now = Math.Clamp(prefs.GetInt(key, 100), 0, 100);
        int next = Math.Clamp(now + Math.Sign(direction) * VolumeStep, 0, 100);
        prefs.SetInt(key, next);
        return next;
    }

    /// <summary>The next offered text size after the stored one (100 → 125 → 150 → 100).</summary>
    public static int NextTextSize(Prefs prefs)
    {
        int i = Array.IndexOf(TextSizes, TextSize(prefs));
        int next = TextSizes[(i + 1) % TextSizes.Length];
        prefs.SetInt(TextSizeKey, next);
        return next;
    }

    public static bool Toggle(Prefs prefs, string key)
    {
        bool on = prefs.GetInt(key, 0) != 1;
        prefs.SetInt(key, on ? 1 : 0);
        return on;
    }

    public static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";
}
