using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The languages the game speaks: English, the language its texts are written in, and Spanish. The
/// player's choice is stored; without one the system's language decides; the host's --lang wins for its run.
/// </summary>
public static class Languages
{
    public const string English = "en";
    public const string PrefKey = "language";

    private static readonly TextTable SpanishTable = new(Spanish.Code, Spanish.Entries);

    /// <summary>Every language, with its own name for itself (what Options shows).</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> All = new[] { (English, "English"), (Spanish.Code, "Español") };

    public static bool IsKnown(string? code) => code != null && All.Any(l => l.Code == code);

    public static TextTable Table(string code) => code == Spanish.Code ? SpanishTable : TextTable.Source;

    /// <summary>The system's language when the game speaks it, else English. "es_ES.UTF-8", "es-MX" and "es" all read as Spanish.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return English;
        var code = locale.Trim().Split('_', '-', '.', '@', ':')[0].ToLowerInvariant();
        return IsKnown(code) ? code : English;
    }

    /// <summary>
    /// The system's locale: the POSIX variables a desktop sets (the runtime's own culture is the invariant
    /// one, so it cannot tell), else the culture's name.
    /// </summary>
    public static string SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } v && v != "C" && v != "POSIX") return v;
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>The host's flag, else the stored choice, else the system's language.</summary>
    public static string Choose(string? flag, Prefs prefs, string systemLocale)
    {
        if (IsKnown(flag)) return flag!;
        var stored = prefs.GetString(PrefKey);
        return IsKnown(stored) ? stored : FromLocale(systemLocale);
    }

    /// <summary>Puts the language's table on the context: every text shows in it from the next frame.</summary>
    public static void Use(EngineContext context, string code) => context.Texts = Table(code);

    /// <summary>The player chose a language in Options: stored, and shown at once.</summary>
    public static void Pick(EngineContext context, string code)
    {
        if (!IsKnown(code)) return;
        context.Prefs.SetString(PrefKey, code);
        Use(context, code);
    }

    /// <summary>The next language in the list (the Options row steps through them).</summary>
    public static string Next(string code)
    {
        int i = 0;
        for (; i < All.Count; i++) if (All[i].Code == code) break;
        return All[(i + 1) % All.Count].Code;
    }
}
