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

    /// <summary>
    /// Reads and writes several keys as one step that another window on the same store cannot split: the body
    /// sees what is stored now and its writes land together or not at all. The body may run more than once
    /// (against this session's view and again against the file), so it only reads and writes through the
    /// transaction. Returns what the body returned.
    /// </summary>
    T Transact<T>(Func<StoreTransaction, T> body) => OverlayTransaction.Run(body, ReadCell, Apply);

    /// <summary>The stored int or string, or null: what a default <see cref="Transact{T}"/> reads.</summary>
    private object? ReadCell(string key)
    {
        const string unset = "\u0000unset";
        if (!HasKey(key)) return null;
        string s = GetString(key, unset);
        return s != unset ? s : GetInt(key);
    }

    private void Apply(string key, object? value)
    {
        switch (value)
        {
            case null: DeleteKey(key); break;
            case int i: SetInt(key, i); break;
            default: SetString(key, (string)value); break;
        }
    }

    /// <summary>A short line for the player while changes cannot be saved, else null.</summary>
    string? Notice => null;

    /// <summary>What was found instead of a usable store at start, when this session began on a fresh one.</summary>
    StoreRecovery? Recovery => null;
}

public enum StoreDamage
{
    /// <summary>Pages of the file fail its check or report corruption.</summary>
    Damaged,
    /// <summary>The file is no database (garbage, or cut short inside its header).</summary>
    NotASaveFile,
    /// <summary>The file holds no byte at all.</summary>
    Empty,
}

/// <summary>A store found unusable at start: what was wrong, how many entries were copied into the fresh one, where the old file was kept (null: nowhere).</summary>
public sealed record StoreRecovery(StoreDamage Damage, int Recovered, string? KeptAt);

/// <summary>The keys as one <see cref="IKeyValueStore.Transact{T}"/> sees them: ints, strings, or null for absent.</summary>
public abstract class StoreTransaction
{
    public abstract object? Read(string key);
    /// <summary>An int or a string, or null to delete.</summary>
    public abstract void Write(string key, object? value);

    public int GetInt(string key, int defaultValue = 0) => Read(key) is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Read(key) as string ?? defaultValue;
    public bool HasKey(string key) => Read(key) != null;
    public void SetInt(string key, int value) => Write(key, value);
    public void SetString(string key, string value) => Write(key, value);
    public void DeleteKey(string key) => Write(key, null);
}

/// <summary>Writes kept beside the values they change (null = deleted), read through: a transaction run in memory.</summary>
public sealed class OverlayTransaction(Func<string, object?> read) : StoreTransaction
{
    public readonly Dictionary<string, object?> Writes = new();

    public OverlayTransaction(IReadOnlyDictionary<string, object> under) : this(k => under.GetValueOrDefault(k)) { }

    public override object? Read(string key) => Writes.TryGetValue(key, out var w) ? w : read(key);

    public override void Write(string key, object? value)
    {
        if (value is not (null or int or string)) throw new ArgumentException("a store holds ints and strings", nameof(value));
        Writes[key] = value;
    }

    /// <summary>Runs the body over what <paramref name="read"/> gives and hands its writes to <paramref name="apply"/> only once it returned.</summary>
    public static T Run<T>(Func<StoreTransaction, T> body, Func<string, object?> read, Action<string, object?> apply)
    {
        var t = new OverlayTransaction(read);
        var result = body(t);
        foreach (var (k, v) in t.Writes) apply(k, v);
        return result;
    }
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
    public T Transact<T>(Func<StoreTransaction, T> body) => Store.Transact(body);
    public string? Notice => Store.Notice;
    public StoreRecovery? Recovery => Store.Recovery;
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

    public T Transact<T>(Func<StoreTransaction, T> body) =>
        OverlayTransaction.Run(body, k => _values.GetValueOrDefault(k), (k, v) => { if (v == null) _values.Remove(k); else _values[k] = v; });
}

/// <summary>
/// Where the player's files live: --data-dir, else the application's own folder in the platform's local
/// application data folder ($XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows,
/// Application Support on macOS).
/// </summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir, string appFolderName)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(local, appFolderName);
    }

    /// <summary>Where <see cref="Resolve"/> took the folder from, for a message about it: the flag, or the setting the default follows.</summary>
    public static string Origin(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return "--data-dir";
        if (OperatingSystem.IsWindows()) return "%LOCALAPPDATA%";
        if (OperatingSystem.IsMacOS()) return "the home folder's Application Support";
        // a relative XDG_DATA_HOME is ignored, as the base directory rules say
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return $"XDG_DATA_HOME={xdg}";
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? "the home folder of the user (HOME is not set)" : $"HOME={home}";
    }
}
