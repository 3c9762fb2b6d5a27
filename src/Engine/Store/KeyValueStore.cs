using Microsoft.Data.Sqlite;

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
}

/// <summary>The store the game uses; the host opens the real one, tests may swap in their own.</summary>
public static class Prefs
{
    public static IKeyValueStore Store { get; set; } = new MemoryStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}

public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int d = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public string GetString(string key, string d = "") => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
}

/// <summary>
/// SQLite-backed store. Every set is committed with a synchronous write before it returns, so a crash
/// right after loses nothing. A file that will not open or fails its check is moved aside and replaced.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";
    private SqliteConnection _db;
    public string Path { get; }

    public SqliteStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            _db = Open(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Warning($"settings store {path} is unreadable ({e.Message}); moved aside to {aside}, starting fresh");
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            _db = Open(path);
        }
    }

    /// <summary>The store in the data folder.</summary>
    public static SqliteStore InFolder(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    private static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=FULL;");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") throw new InvalidDataException($"integrity check said {r}");
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, ival INTEGER, sval TEXT);");
            // a readable row proves the table is usable
            using var probe = db.CreateCommand();
            probe.CommandText = "SELECT COUNT(*) FROM prefs;";
            probe.ExecuteScalar();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private object? Read(string key, string column)
    {
        using var c = _db.CreateCommand();
        c.CommandText = $"SELECT {column} FROM prefs WHERE key = $k;";
        c.Parameters.AddWithValue("$k", key);
        var v = c.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Read(key, "ival");
        return v is long l ? (int)l : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") => Read(key, "sval") as string ?? defaultValue;

    public bool HasKey(string key)
    {
        using var c = _db.CreateCommand();
        c.CommandText = "SELECT 1 FROM prefs WHERE key = $k;";
        c.Parameters.AddWithValue("$k", key);
        return c.ExecuteScalar() != null;
    }

    public void SetInt(string key, int value) => Write(key, value, null);
    public void SetString(string key, string value) => Write(key, null, value);

    private void Write(string key, int? i, string? s)
    {
        using var c = _db.CreateCommand();
        c.CommandText = "INSERT INTO prefs (key, ival, sval) VALUES ($k, $i, $s) " +
                        "ON CONFLICT(key) DO UPDATE SET ival = excluded.ival, sval = excluded.sval;";
        c.Parameters.AddWithValue("$k", key);
        c.Parameters.AddWithValue("$i", (object?)i ?? DBNull.Value);
        c.Parameters.AddWithValue("$s", (object?)s ?? DBNull.Value);
        c.ExecuteNonQuery();
    }

    public void DeleteKey(string key)
    {
        using var c = _db.CreateCommand();
        c.CommandText = "DELETE FROM prefs WHERE key = $k;";
        c.Parameters.AddWithValue("$k", key);
        c.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}

/// <summary>Where the player's files live: --data-dir, else $XDG_DATA_HOME/brickduel, else ~/.local/share/brickduel.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "brickduel");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "brickduel");
    }
}
