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
/// right after loses nothing. The file is shared: two windows on one data folder both read and write
/// it (WAL), waiting a little for each other's writes.
/// Only a file that is not a database, reports corruption or fails its check is moved aside and
/// replaced. A file that stays locked, or any other failure, leaves it untouched: the session then runs
/// on memory alone (one warning says so) and the file keeps what was last committed.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>How long one statement waits for another connection's lock before giving up.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(3);

    private const int SQLITE_BUSY = 5, SQLITE_LOCKED = 6, SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    private SqliteConnection? _db;
    // every value this session has read or written, so a switch to memory mid-session keeps them
    private readonly MemoryStore _memory = new();
    private readonly TimeSpan _busyTimeout;
    public string Path { get; }
    /// <summary>The file could not be used; nothing this session does reaches it.</summary>
    public bool InMemoryOnly => _db == null;

    public SqliteStore(string path, TimeSpan? busyTimeout = null)
    {
        Path = path;
        _busyTimeout = busyTimeout ?? DefaultBusyTimeout;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _db = Open(path, _busyTimeout);
        }
        catch (Exception e) when (IsCorrupt(e))
        {
            MoveAsideAndStartFresh(e);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            GoToMemory(e);
        }
    }

    /// <summary>The store in the data folder.</summary>
    public static SqliteStore InFolder(string dataDir, TimeSpan? busyTimeout = null) =>
        new(System.IO.Path.Combine(dataDir, FileName), busyTimeout);

    private string Folder => System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? Path;

    private static int PrimaryCode(SqliteException e) => e.SqliteErrorCode & 0xFF;

    /// <summary>Not a database, a corruption report, or a failed check: the only reasons to move a file.</summary>
    private static bool IsCorrupt(Exception e) =>
        e is InvalidDataException || e is SqliteException s && PrimaryCode(s) is SQLITE_CORRUPT or SQLITE_NOTADB;

    private static bool IsInUse(Exception e) => e is SqliteException s && PrimaryCode(s) is SQLITE_BUSY or SQLITE_LOCKED;

    private void MoveAsideAndStartFresh(Exception why)
    {
        string aside = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix, overwrite: true);
            Log.Warning($"settings store {Path} is unreadable ({why.Message}); moved aside to {aside}, starting fresh");
            _db = Open(Path, _busyTimeout);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            GoToMemory(e);
        }
    }

    private void GoToMemory(Exception e)
    {
        _db?.Dispose();
        _db = null;
        string what = IsInUse(e)
            ? $"settings folder {Folder} is in use by another window ({FileName} stays locked)"
            : $"settings store {Path} cannot be used ({e.Message})";
        Log.Warning($"{what}; {FileName} is left untouched and this session's settings are kept in memory only");
    }

    private static SqliteConnection Open(string path, TimeSpan busyTimeout)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout={(int)busyTimeout.TotalMilliseconds};");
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

    /// <summary>
    /// Runs one statement on the file. When it fails (a lock held past the wait, a disk error) the
    /// session carries on in memory instead of throwing into the game.
    /// </summary>
    private bool TryDb(Action<SqliteConnection> work)
    {
        if (_db == null) return false;
        try
        {
            work(_db);
            return true;
        }
        catch (SqliteException e)
        {
            GoToMemory(e);
            return false;
        }
    }

    private (object? ival, object? sval, bool found) Read(string key)
    {
        (object?, object?, bool) row = default;
        if (TryDb(db =>
            {
                using var c = db.CreateCommand();
                c.CommandText = "SELECT ival, sval FROM prefs WHERE key = $k;";
                c.Parameters.AddWithValue("$k", key);
                using var r = c.ExecuteReader();
                row = r.Read() ? (r.IsDBNull(0) ? null : r.GetValue(0), r.IsDBNull(1) ? null : r.GetValue(1), true) : (null, null, false);
            }))
        {
            // remember what the file said, for a switch to memory later in the session
            if (!row.Item3) _memory.DeleteKey(key);
            else if (row.Item1 is long l) _memory.SetInt(key, (int)l);
            else if (row.Item2 is string str) _memory.SetString(key, str);
            return row;
        }
        return (null, null, false);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_db == null) return _memory.GetInt(key, defaultValue);
        var (i, _, _) = Read(key);
        if (_db == null) return _memory.GetInt(key, defaultValue);
        return i is long l ? (int)l : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_db == null) return _memory.GetString(key, defaultValue);
        var (_, s, _) = Read(key);
        if (_db == null) return _memory.GetString(key, defaultValue);
        return s as string ?? defaultValue;
    }

    public bool HasKey(string key)
    {
        if (_db == null) return _memory.HasKey(key);
        var (_, _, found) = Read(key);
        return _db == null ? _memory.HasKey(key) : found;
    }

    public void SetInt(string key, int value)
    {
        Write(key, value, null);
        _memory.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        Write(key, null, value);
        _memory.SetString(key, value);
    }

    private void Write(string key, int? i, string? s) => TryDb(db =>
    {
        using var c = db.CreateCommand();
        c.CommandText = "INSERT INTO prefs (key, ival, sval) VALUES ($k, $i, $s) " +
                        "ON CONFLICT(key) DO UPDATE SET ival = excluded.ival, sval = excluded.sval;";
        c.Parameters.AddWithValue("$k", key);
        c.Parameters.AddWithValue("$i", (object?)i ?? DBNull.Value);
        c.Parameters.AddWithValue("$s", (object?)s ?? DBNull.Value);
        c.ExecuteNonQuery();
    });

    public void DeleteKey(string key)
    {
        TryDb(db =>
        {
            using var c = db.CreateCommand();
            c.CommandText = "DELETE FROM prefs WHERE key = $k;";
            c.Parameters.AddWithValue("$k", key);
            c.ExecuteNonQuery();
        });
        _memory.DeleteKey(key);
    }

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }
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
