using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from meeting each other's files, as xUnit makes a new instance
    /// for each. The folder is not created here: opening a store does that, and tests that put
    /// something at the path first create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickduel-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);

    public void Dispose()
    {
        // Pooled connections keep the file open after their store is disposed, and an open file
        // can stop the folder from being deleted. The pools must be emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void AbsentKeysGiveTheDefault()
    {
        using var s = new SqliteStore(DbPath);
        Assert.Equal(1, s.GetInt("volume", 1));
        Assert.Equal("Player", s.GetString("username", "Player"));
        // Asking with a default must not store that default.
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
            // Quotes and SQL text have to come back unchanged, which holds only if the value
            // travels as data and not as part of a statement.
            s.SetString("username", "Zoë's \"name\"; DROP TABLE prefs;--");
        }
        using var again = new SqliteStore(DbPath);
        Assert.Equal(1, again.GetInt("volume", 7));
        Assert.Equal(-42, again.GetInt("neg"));
        Assert.Equal("Zoë's \"name\"; DROP TABLE prefs;--", again.GetString("username"));
    }

    [Fact]
    public void AStoreUsedAfterItClosedNeitherThrowsNorWrites()
    {
        var s = new SqliteStore(DbPath);
        s.SetInt("gold", 5);
        s.Dispose();
        // a late frame after shutdown: its change stays in this session's view, the file keeps what was saved
        s.SetInt("gold", 9);
        Assert.Equal(9, s.GetInt("gold"));
        Assert.Equal("x", s.ChangeString("name", "", _ => "x"));
        s.Dispose();
        using var again = new SqliteStore(DbPath);
        Assert.Equal((5, false), (again.GetInt("gold"), again.HasKey("name")));
    }

    [Fact]
    public void ASetIsOnDiskBeforeItReturns()
    {
        // a second connection sees the value while the first is still open: nothing waits in memory
        using var writer = new SqliteStore(DbPath, frameWait: Wait.Patient);
        writer.SetString("gold", "abc");
        using var reader = new SqliteStore(DbPath);
        Assert.Equal("abc", reader.GetString("gold"));
    }

    [Fact]
    public void AnIntKeyReadAsStringGivesTheDefault()
    {
        using var s = new SqliteStore(DbPath);
        s.SetInt("k", 5);
        // A key holds one type at a time. Reading it as the other type gives the caller's default,
        // not a conversion, and setting it with the other type replaces the old value, as the next
        // two lines show.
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
        using (var fresh = Warned(() => new SqliteStore(DbPath)))
        {
            Assert.False(fresh.InMemoryOnly);
            fresh.SetInt("volume", 0);
            Assert.Equal(0, fresh.GetInt("volume", 1));
        }
        Assert.Contains(_warnings, w => w.Contains("moved aside"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".corrupt-"));
    }

    [Theory]
    [InlineData("garbage", StoreDamage.NotASaveFile, 0)]
    [InlineData("truncated-header", StoreDamage.NotASaveFile, 0)]
    [InlineData("empty", StoreDamage.Empty, 0)]
    [InlineData("intact", null, 0)]
    public void AFileFoundUnusableAtStartIsToldWithWhereTheOldOneWasKept(string kind, StoreDamage? damage, int recovered)
    {
        Directory.CreateDirectory(_dir);
        if (kind == "intact")
            using (var s = new SqliteStore(DbPath)) s.SetInt("a", 1);
        else if (kind == "garbage") File.WriteAllText(DbPath, "this is not a database at all, just text that goes on and on");
        else if (kind == "empty") File.WriteAllBytes(DbPath, []);
        else
        {
            using (var s = new SqliteStore(DbPath)) s.SetInt("a", 1);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(_dir, "prefs.db-*")) File.Delete(f);
            File.WriteAllBytes(DbPath, File.ReadAllBytes(DbPath)[..20]);
        }
        using var store = Warned(() => new SqliteStore(DbPath));
        if (damage == null)
        {
            Assert.Null(store.Recovery);
            Assert.Empty(_warnings);
            return;
        }
        var r = store.Recovery!;
        Assert.Equal((damage, recovered), (r.Damage, r.Recovered));
        Assert.StartsWith(DbPath + ".corrupt-", r.KeptAt);
        Assert.True(File.Exists(r.KeptAt));
        Assert.Contains(r.KeptAt, Assert.Single(_warnings));
        // the fresh store works and is no longer taken for a damaged one
        store.SetInt("volume", 0);
        store.Dispose();
        using var again = Warned(() => new SqliteStore(DbPath));
        Assert.Null(again.Recovery);
        Assert.Equal(0, again.GetInt("volume", 1));
    }

    /// <summary>
    /// Where the prefs table's ("table") or its primary-key index's ("index") root page lies in the closed file,
    /// once everything written is in the main file, and the page size.
    /// </summary>
    private (long Root, long PageSize) RootPage(string type)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        cmd.ExecuteNonQuery();
        cmd.CommandText = $"SELECT rootpage FROM sqlite_master WHERE tbl_name = 'prefs' AND type = '{type}'";
        long root = (long)cmd.ExecuteScalar()!;
        cmd.CommandText = "PRAGMA page_size";
        return (root, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void ADamagedIndexPageCostsNoEntry()
    {
        using (var s = new SqliteStore(DbPath))
        {
            s.SetString("username", "Alice");
            s.SetString("gold", "1000 encoded");
            s.SetInt("volume", 0);
            s.SetInt("tutorialclear", 1);
        }
        var (page, pageSize) = RootPage("index");
        // four bytes over the primary-key index page's header
        using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
        {
            f.Position = (page - 1) * pageSize;
            f.Write(new byte[] { 0x55, 0x55, 0x55, 0x55 });
        }
        var store = Warned(() => new SqliteStore(DbPath));
        using (store)
        {
            Assert.Equal("Alice", store.GetString("username"));
            Assert.Equal("1000 encoded", store.GetString("gold"));
            Assert.Equal(0, store.GetInt("volume", 1));
            Assert.Equal(1, store.GetInt("tutorialclear"));
            Assert.Null(store.Notice);
        }
        var line = Assert.Single(_warnings);
        Assert.Contains("4 entries recovered", line);
        Assert.True(AnythingMovedAside);
        Assert.Equal("Alice", OnDisk("username"));   // in the fresh file, not only in memory
    }

    // 16 bytes over one key where it lies in a page of the table or of its primary-key index: both pass the quick check
    [Theory]
    [InlineData("index", false)]
    [InlineData("index", true)]   // and an older game wrote the key again, as a second row, before the check found it
    [InlineData("table", false)]
    public void ADamagedPageOfEitherKindLeavesEveryReadableEntryAndOneRowPerKey(string page, bool writtenAgain)
    {
        var entries = new Dictionary<string, object>
        {
            ["username"] = "Alice", ["gold"] = "1000 encoded", ["superball"] = "5 encoded", ["volume"] = 0,
            ["tutorialclear"] = 1, ["vibration"] = 1, ["owned/Balls/Rose"] = "1", ["owned/Balls/Sun"] = "1",
        };
        using (var s = new SqliteStore(DbPath))
            foreach (var (k, v) in entries)
                if (v is int i) s.SetInt(k, i);
                else s.SetString(k, (string)v);
        var (root, pageSize) = RootPage(page);   // eight short rows: the root is the only page
        var bytes = File.ReadAllBytes(DbPath);
        var key = System.Text.Encoding.UTF8.GetBytes("owned/Balls/Rose");
        int at = bytes.AsSpan((int)((root - 1) * pageSize), (int)pageSize).IndexOf(key) + (int)((root - 1) * pageSize);
        Array.Fill(bytes, (byte)'U', at, 16);
        File.WriteAllBytes(DbPath, bytes);
        if (writtenAgain)
            using (var old = Hold("INSERT INTO prefs (key, sval) VALUES ('owned/Balls/Rose', '2') ON CONFLICT(key) DO UPDATE SET sval = excluded.sval"))
                entries["owned/Balls/Rose"] = "2";

        var store = Warned(() => new SqliteStore(DbPath));
        using (store)
        {
            // a key whose own bytes were hit is gone; every other entry is there, looked up through the fresh index
            foreach (var (k, v) in entries)
            {
                if (page == "table" && k == "owned/Balls/Rose") continue;
                Assert.Equal(v, v is int ? store.GetInt(k, -1) : store.GetString(k, "missing"));
            }
            Assert.Null(store.Notice);
        }
        var line = Assert.Single(_warnings);
        Assert.Contains("integrity check said row", line);
        Assert.Contains($"{entries.Count} entries recovered", line);
        Assert.Equal((StoreDamage.Damaged, entries.Count), (store.Recovery!.Damage, store.Recovery.Recovered));
        Assert.True(AnythingMovedAside);
        using var c2 = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        c2.Open();
        using var count = c2.CreateCommand();
        count.CommandText = "SELECT COUNT(*) - COUNT(DISTINCT key) FROM prefs NOT INDEXED";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
        count.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", count.ExecuteScalar());
    }

    private static readonly TimeSpan ShortWait = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Replaced at the start of each Warned call, so it holds the warnings of the latest call only.
    /// What is logged after that call returns is not recorded.
    /// </summary>
    private List<string> _warnings = new();

    private T Warned<T>(Func<T> act)
    {
        // only this test's lines: other tests log in parallel
        var warnings = _warnings = new List<string>();
        var context = new EngineContext();
        context.Logged += (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        using (Log.For(context)) return act();
    }

    private bool AnythingMovedAside => Directory.GetFiles(_dir).Any(f => f.Contains(".corrupt-"));

    /// <summary>A raw connection, as another window or tool would hold the file.</summary>
    private SqliteConnectionHolder Hold(string how) => new(DbPath, how);

    /// <summary>
    /// Holds one unpooled connection whose lock lasts as long as the object, or until Run ends the
    /// transaction.
    /// </summary>
    internal sealed class SqliteConnectionHolder : IDisposable
    {
        private readonly Microsoft.Data.Sqlite.SqliteConnection _c;
        public SqliteConnectionHolder(string path, string how)
        {
            _c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=2");
            _c.Open();
            // The statements run one by one on the same connection, so a BEGIN without a COMMIT
            // leaves its transaction open when the constructor returns. The split is on bare
            // semicolons, so a statement must not contain one inside a literal.
            foreach (var sql in how.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                using var cmd = _c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        public void Run(string sql)
        {
            using var cmd = _c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        /// <summary>
        /// Closing the connection rolls back a transaction that was not committed, which is how
        /// tests make the other window give up its write.
        /// </summary>
        public void Dispose() => _c.Dispose();
    }

    [Fact]
    public void TwoStoresOnOneFolderBothReadAndWrite()
    {
        using var first = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
        using var second = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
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
        // BEGIN IMMEDIATE takes the write lock but lets readers go on. They see the last committed
        // state, so "gold" can be read and "pending" stays invisible.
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

    /// <summary>
    /// The pause between attempts to write. At 50 ms several hundred attempts fit into the time
    /// Eventually allows.
    /// </summary>
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(50);


    /// <summary>What the file holds, read by a connection of its own once no one holds it.</summary>
    private object? OnDisk(string key)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // An entry keeps its number in ival or its text in sval; coalesce takes whichever is not
        // null.
        cmd.CommandText = "SELECT coalesce(ival, sval) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // SQLite returns integers as long. The cast to int lets tests compare with plain literals,
        // since a boxed long 0 does not equal a boxed int 0. For text the query simply runs again,
        // and a missing key gives null.
        return cmd.ExecuteScalar() is long l ? (int)l : cmd.ExecuteScalar();
    }

    // journal_mode is set before the lock, so each holder meets the file in the mode it was left in
    [Theory]
    [InlineData("PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET ival = 6 WHERE key = 'volume'; COMMIT")]  // WAL, kept exclusive
    [InlineData("PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE; UPDATE prefs SET ival = 6 WHERE key = 'volume'")]
    public void AStoreLockedAtStartIsReadAndGetsThisSessionsChangesOnceFree(string how) =>
        ReadWhileRefusedThenSaved(() => Hold(how), "in use");

    // the file itself refuses writes (the immutable flag for the superuser, else its mode); the folder stays writable
    [ReadOnlyFileFact]
    public void AReadOnlyStoreIsReadAndGetsThisSessionsChangesOnceWritable() =>
        ReadWhileRefusedThenSaved(() => new ReadOnlyFile(DbPath), "read-only");

    // a session that ran read-only leaves its -wal and -shm behind; the next one, after the file was made writable, writes again
    [ReadOnlyFileFact]
    public void AStoreMadeWritableBetweenSessionsIsWrittenByTheNext()
    {
        using (var s = new SqliteStore(DbPath)) s.SetString("gold", "1000");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (new ReadOnlyFile(DbPath))
        using (var readOnly = Warned(() => new SqliteStore(DbPath, ShortWait, Retry)))
            Assert.Equal("1000", readOnly.GetString("gold"));
        // the default retry pause: the payout has to reach the file at once, not on a later attempt
        using var next = new SqliteStore(DbPath, frameWait: Wait.Patient);
        Assert.Equal("1140", Warned(() => next.ChangeString("gold", "0", v => Add(v, 140))));
        Assert.Empty(_warnings);
        Assert.Equal(0, next.WaitingChanges);
        Assert.Null(next.Notice);
        Assert.Equal("1140", OnDisk("gold"));
    }

    /// <summary>
    /// A store that holds a player's progress is opened while something keeps it from being written: what it
    /// holds is read, this session's changes wait in memory, and they reach the file once it takes them.
    /// </summary>
    private void ReadWhileRefusedThenSaved(Func<IDisposable> refuse, string says)
    {
        using (var s = new SqliteStore(DbPath))
        {
            s.SetString("username", "Alice");
            s.SetString("gold", "1000");
            s.SetInt("tutorialclear", 1);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var refusal = refuse();
        var store = Warned(() => new SqliteStore(DbPath, ShortWait, Retry));
        using (store)
        {
            // what the file holds, not the defaults of a new player
            Assert.Equal("Alice", store.GetString("username", "Player"));
            Assert.Equal("1000", store.GetString("gold", "100"));
            Assert.Equal(1, store.GetInt("tutorialclear"));
            var line = Assert.Single(_warnings);
            Assert.Contains(_dir, line);
            Assert.Contains(says, line);
            Assert.NotNull(store.Notice);
            Assert.False(AnythingMovedAside);

            store.SetInt("vibration", 0);                  // returns while the file still refuses
            store.ChangeString("name2", "", v => v + "x");
            Assert.Equal("1140", store.ChangeString("gold", "0", v => Add(v, 140)));   // a payout
            Assert.Equal(0, store.GetInt("vibration", 1));
            Assert.Equal("1140", store.GetString("gold"));
            Assert.True(store.InMemoryOnly);
            Assert.Equal(3, store.WaitingChanges);
            Assert.NotNull(store.Notice);

            refusal.Dispose();
            Assert.True(Wait.Eventually(() => store.Notice == null && store.WaitingChanges == 0));
            Assert.Equal(0, OnDisk("vibration"));
            Assert.Equal("x", OnDisk("name2"));
            Assert.Equal("1140", OnDisk("gold"));
            Assert.Equal("Alice", OnDisk("username"));
        }
    }

    private static string Add(string v, int n) => (int.Parse(v) + n).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void ALockTakenMidSessionHoldsChangesInOrderAndWritesThemWhenReleased()
    {
        using var store = new SqliteStore(DbPath, ShortWait, Retry);
        store.SetString("username", "kept");
        store.SetInt("gold", 5);
        // another window starts a write and does not finish it
        var holder = Hold("BEGIN IMMEDIATE; UPDATE prefs SET ival = 6 WHERE key = 'gold'");
        Warned(() =>
        {
            store.SetInt("gold", 7);
            store.SetInt("gold", 8);                       // the later change wins once both are written
            store.SetString("username", "renamed");
            return 0;
        });
        Assert.Equal(8, store.GetInt("gold"));
        Assert.Equal("renamed", store.GetString("username"));
        Assert.True(Wait.Eventually(() => store.Notice != null));
        Assert.False(AnythingMovedAside);

        holder.Dispose();  // the other window gives up its write
        Assert.True(Wait.Eventually(() => store.Notice == null && store.WaitingChanges == 0));
        Assert.Equal(8, OnDisk("gold"));
        Assert.Equal("renamed", OnDisk("username"));
    }

    [Fact]
    public void ChangesFromTwoStoresOnOneFolderAddUp()
    {
        using (var s = new SqliteStore(DbPath)) s.SetString("gold", "420");
        using var first = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
        using var second = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
        Assert.Equal("420", first.GetString("gold"));
        Assert.Equal("420", second.GetString("gold"));
        // both windows read 420 and pay 220 each, in turns
        for (int i = 0; i < 11; i++)
        {
            first.ChangeString("gold", "0", v => Add(v, 20));
            second.ChangeString("gold", "0", v => Add(v, 20));
        }
        // a change that met the other window's write at the file is saved a moment later
        Assert.True(Wait.Eventually(() => first.WaitingChanges == 0 && second.WaitingChanges == 0));
        Assert.Equal("860", OnDisk("gold"));
        Assert.Equal("860", first.GetString("gold"));
        Assert.Equal("860", second.GetString("gold"));
        Assert.Equal("860", OnDisk("gold"));
    }

    [Fact]
    public void AChangeWaitingForALockIsAppliedToWhatTheFileHoldsThen()
    {
        using (var s = new SqliteStore(DbPath)) s.SetString("gold", "100");
        using var store = new SqliteStore(DbPath, ShortWait, Retry);
        Assert.Equal("100", store.GetString("gold"));
        var holder = Hold("BEGIN IMMEDIATE; UPDATE prefs SET sval = '500' WHERE key = 'gold'");
        // paid while the other window writes: this window can only guess
        Assert.Equal("150", store.ChangeString("gold", "0", v => (int.Parse(v) + 50).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Exec(holder, "COMMIT");
        holder.Dispose();
        Assert.True(Wait.Eventually(() => store.WaitingChanges == 0));
        Assert.Equal("550", OnDisk("gold"));     // the other window's 400 and this one's 50
        Assert.Equal("550", store.GetString("gold"));
    }

    /// <summary>Pays <paramref name="price"/> from "gold" for "owned", or refuses: a purchase as one transaction.</summary>
    private static string Purchase(StoreTransaction t, int price)
    {
        if (t.HasKey("owned")) return "already";
        int gold = t.GetInt("gold");
        if (gold < price) return "short " + (price - gold).ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.SetInt("owned", 1);
        t.SetInt("gold", gold - price);
        return "bought";
    }

    [Fact]
    public void ATransactionReadsWhatAnotherWindowStoredAndWritesItsKeysTogether()
    {
        using var first = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
        using var second = SqliteStore.InFolder(_dir, frameWait: Wait.Patient);
        first.SetInt("gold", 300);
        Assert.Equal(300, second.GetInt("gold"));
        Assert.Equal("bought", first.Transact(t => Purchase(t, 200)));
        // the second window's copy still says 300 and not owned: the transaction asks the file
        Assert.Equal("already", second.Transact(t => Purchase(t, 200)));
        second.DeleteKey("owned");
        Assert.Equal("short 100", second.Transact(t => Purchase(t, 200)));
        Assert.Equal((100, (object?)null), (OnDisk("gold"), OnDisk("owned")));

        // a body that throws writes nothing of what it did before
        Assert.Throws<InvalidOperationException>(() => first.Transact<int>(t =>
        {
            t.SetInt("gold", 0);
            throw new InvalidOperationException("changed its mind");
        }));
        Assert.Equal(100, OnDisk("gold"));
        Assert.Equal(100, first.GetInt("gold"));
    }

    [Fact]
    public void ATransactionWaitingForALockRunsAgainstWhatTheFileHoldsThen()
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("gold", 300);
        using var store = new SqliteStore(DbPath, ShortWait, Retry);
        Assert.Equal(300, store.GetInt("gold"));
        // another window buys the item while this one waits for the file
        var holder = Hold("BEGIN IMMEDIATE; INSERT INTO prefs (key, ival) VALUES ('owned', 1); UPDATE prefs SET ival = 100 WHERE key = 'gold'");
        // this window can only go by what it knows
        Assert.Equal("bought", Warned(() => store.Transact(t => Purchase(t, 200))));
        Assert.Equal(100, store.GetInt("gold"));
        Exec(holder, "COMMIT");
        holder.Dispose();
        Assert.True(Wait.Eventually(() => store.WaitingChanges == 0));
        // run again at the file it found the item owned: paid once, by the other window
        Assert.Equal(100, OnDisk("gold"));
        // neither key was written by this window, so only an answered read shows them (a loaded machine may keep
        // the writer from answering within a frame's wait: asked again until it does)
        Assert.True(Wait.Eventually(() => store.GetInt("gold") == 100 && store.GetInt("owned") == 1),
            $"this window never saw the file's gold and item: {store.GetInt("gold")}, {store.GetInt("owned")}");
    }

    private static void Exec(SqliteConnectionHolder h, string sql) => h.Run(sql);

    [Fact]
    public void AStoreThatCannotBeOpenedAtAllIsLeftAloneAndTheSessionRunsInMemory()
    {
        // Failing to open is not the same as damage: the store warns once, leaves the path as it
        // is and keeps values for this session only.
        Directory.CreateDirectory(DbPath);   // a folder where the file should be
        var store = Warned(() => new SqliteStore(DbPath, ShortWait, Retry));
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
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x", "brickduel"));
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/brickduel", DataFolder.Resolve(null, "brickduel"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/is/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "brickduel"), DataFolder.Resolve(null, "brickduel"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
