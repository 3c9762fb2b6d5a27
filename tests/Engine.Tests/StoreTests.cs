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
            fresh.SetInt("volume", 0);
            Assert.Equal(0, fresh.GetInt("volume", 1));
        }
        finally { Log.Written -= Listen; }
        Assert.Contains(warnings, w => w.Contains("moved aside"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".corrupt-"));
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
