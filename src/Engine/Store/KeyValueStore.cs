namespace BrickDuel.Engine;

/// <summary>Persistent ints and strings with get-with-default and set.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Reads the stored text (or the default), changes it and stores the result as one step that another
    /// window on the same store cannot split; returns the result.
    /// </summary>
    string ChangeString(string key, string defaultValue, Func<string, string> change)
    {
        var value = change(GetString(key, defaultValue));
        SetString(key, value);
        return value;
    }

    /// <summary>A short line for the player while changes cannot be saved, else null.</summary>
    string? Notice => null;
}

/// <summary>The store one engine uses; the host opens the real one and hands it in.</summary>
public sealed class Prefs
{
    public IKeyValueStore Store { get; set; }

    public Prefs(IKeyValueStore? store = null) => Store = store ?? new MemoryStore();

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public bool HasKey(string key) => Store.HasKey(key);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public string ChangeString(string key, string defaultValue, Func<string, string> change) =>
        Store.ChangeString(key, defaultValue, change);
    public string? Notice => Store.Notice;
}

public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
}

/// <summary>
/// Where the player's files live: --data-dir, else "brickduel" in the platform's local application data
/// folder ($XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows, Application Support on macOS).
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "brickduel";

    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(local, AppFolderName);
    }
}
