using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickduel-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);

    public StoreTests() => Log.ToConsole = false;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void AbsentKeysGiveTheDefault()
    {
        using var s = new SqliteStore(DbPath);
        Assert.Equal(1, s.GetInt("volume", 1));
        Assert.Equal("Player", s.GetString("username", "Player"));
        Assert.False(s.HasKey("volume"));
    }

    [Fact]
    public void ValuesSurviveAReopen()
    {
        using (var s = new SqliteStore(DbPath))
        {
            s.SetInt("volume", 0);
            s.SetInt("volume", 1);   // overwrite keeps the last value
            s.SetInt("neg", -42);
            s.SetString("username", "Zoë's \"name\"; DROP TABLE prefs;--");
        }
        using var again = new SqliteStore(DbPath);
        Assert.Equal(1, again.GetInt("volume", 7));
        Assert.Equal(-42, again.GetInt("neg"));
        Assert.Equal("Zoë's \"name\"; DROP TABLE prefs;--", again.GetString("username"));
    }

    [Fact]
    public void ASetIsOnDiskBeforeItReturns()
    {
        // a second connection sees the value while the first is still open: nothing waits in memory
        using var writer = new SqliteStore(DbPath);
        writer.SetString("gold", "abc");
        using var reader = new SqliteStore(DbPath);
        Assert.Equal("abc", reader.GetString("gold"));
    }

    [Fact]
    public void AnIntKeyReadAsStringGivesTheDefault()
    {
        using var s = new SqliteStore(DbPath);
        s.SetInt("k", 5);
        Assert.Equal("none", s.GetString("k", "none"));
        s.SetString("k", "five");
        Assert.Equal(9, s.GetInt("k", 9));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    public void ACorruptFileIsMovedAsideAndAFreshStoreUsed(string kind)
    {
        Directory.CreateDirectory(_dir);
        if (kind == "garbage") File.WriteAllText(DbPath, "this is not a database at all, just text that goes on and on");
        else
        {
            using (var s = new SqliteStore(DbPath)) s.SetInt("a", 1);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(_dir, "prefs.db-*")) File.Delete(f);
            var bytes = File.ReadAllBytes(DbPath);
            File.WriteAllBytes(DbPath, bytes[..20]);
        }
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Written += Listen;
        try
        {
            using var fresh = new SqliteStore(DbPath);
            Assert.False(fresh.InMemoryOnly);
            fresh.SetInt("volume", 0);
            Assert.Equal(0, fresh.GetInt("volume", 1));
        }
        finally { Log.Written -= Listen; }
        Assert.Contains(warnings, w => w.Contains("moved aside"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".corrupt-"));
    }

    private static readonly TimeSpan ShortWait = TimeSpan.FromMilliseconds(200);

    private List<string> _warnings = new();

    private T Warned<T>(Func<T> act)
    {
        _warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) _warnings.Add(m); }
        Log.Written += Listen;
        try { return act(); }
        finally { Log.Written -= Listen; }
    }

    private bool AnythingMovedAside => Directory.GetFiles(_dir).Any(f => f.Contains(".corrupt-"));

    /// <summary>A raw connection, as another window or tool would hold the file.</summary>
    private SqliteConnectionHolder Hold(string how) => new(DbPath, how);

    internal sealed class SqliteConnectionHolder : IDisposable
    {
        private readonly Microsoft.Data.Sqlite.SqliteConnection _c;
        public SqliteConnectionHolder(string path, string how)
        {
            _c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=2");
            _c.Open();
            foreach (var sql in how.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                using var cmd = _c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        public void Dispose() => _c.Dispose();
    }

    [Fact]
    public void TwoStoresOnOneFolderBothReadAndWrite()
    {
        using var first = SqliteStore.InFolder(_dir);
        using var second = SqliteStore.InFolder(_dir);
        first.SetString("username", "one");
        second.SetInt("volume", 0);
        Assert.Equal("one", second.GetString("username"));
        Assert.Equal(0, first.GetInt("volume", 1));
        second.SetString("username", "two");
        Assert.Equal("two", first.GetString("username"));
        Assert.False(first.InMemoryOnly || second.InMemoryOnly);
    }

    [Fact]
    public void AnotherWindowsUnfinishedWriteDoesNotStopReadingOrOpening()
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("gold", 5);
        using var holder = Hold("BEGIN IMMEDIATE; INSERT INTO prefs (key, ival) VALUES ('pending', 1)");
        var store = Warned(() => new SqliteStore(DbPath, ShortWait));
        using (store)
        {
            Assert.False(store.InMemoryOnly);
            Assert.Equal(5, store.GetInt("gold"));
            Assert.False(store.HasKey("pending"));
        }
        Assert.Empty(_warnings);
    }

    // journal_mode is set before the lock, so each holder meets the file in the mode it was left in
    [Theory]
    [InlineData("PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET ival = 6; COMMIT")]  // WAL, kept exclusive
    [InlineData("PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE; UPDATE prefs SET ival = 6")]
    public void AFileLockedByAnotherConnectionIsNeverMovedAside(string how)
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("gold", 5);
        var holder = Hold(how);
        var store = Warned(() => new SqliteStore(DbPath, ShortWait));
        using (store)
        {
            Assert.True(store.InMemoryOnly);
            var line = Assert.Single(_warnings);
            Assert.Contains(_dir, line);
            Assert.Contains("in use", line);
            Assert.False(AnythingMovedAside);
            store.SetInt("gold", 99);           // the session goes on in memory
            Assert.Equal(99, store.GetInt("gold"));
        }
        holder.Dispose();
        using var after = new SqliteStore(DbPath);
        Assert.False(after.InMemoryOnly);
        Assert.True(after.GetInt("gold") is 5 or 6);   // the holder's own value or the old one, never the session's
    }

    [Fact]
    public void ALockThatOutlastsTheWaitMidSessionKeepsTheSessionGoingInMemory()
    {
        using var store = new SqliteStore(DbPath, ShortWait);
        store.SetString("username", "kept");
        store.SetInt("gold", 5);
        // another window starts a write and does not finish it
        using (Hold("BEGIN IMMEDIATE; UPDATE prefs SET ival = 6 WHERE key = 'gold'"))
        {
            Warned(() => { store.SetInt("gold", 7); return 0; });
            Assert.True(store.InMemoryOnly);
            Assert.Single(_warnings);
            Assert.Equal(7, store.GetInt("gold"));
            Assert.Equal("kept", store.GetString("username"));   // what was read or written before is still there
        }
        Assert.False(AnythingMovedAside);
        using var after = new SqliteStore(DbPath);
        Assert.Equal(5, after.GetInt("gold"));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedAtAllIsLeftAloneAndTheSessionRunsInMemory()
    {
        Directory.CreateDirectory(DbPath);   // a folder where the file should be
        var store = Warned(() => new SqliteStore(DbPath, ShortWait));
        using (store)
        {
            Assert.True(store.InMemoryOnly);
            Assert.Contains(DbPath, Assert.Single(_warnings));
            store.SetInt("volume", 0);
            Assert.Equal(0, store.GetInt("volume", 1));
        }
        Assert.True(Directory.Exists(DbPath));
        Assert.False(AnythingMovedAside);
    }

    [Fact]
    public void DataFolderFollowsOverrideThenXdg()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/brickduel", DataFolder.Resolve(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/is/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "brickduel"), DataFolder.Resolve(null));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
