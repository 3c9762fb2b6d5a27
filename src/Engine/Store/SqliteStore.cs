using Microsoft.Data.Sqlite;

namespace BrickDuel.Engine;

/// <summary>
/// SQLite-backed store, shared by every window on one data folder (WAL).
/// All file work runs on one writer thread. A change is committed before it returns whenever the file
/// takes it within <see cref="FrameWait"/>; one the file cannot take now (locked by another program,
/// read-only, a disk error) stays queued in order and is written as soon as the file takes it again,
/// so the frame never waits on another program's lock and nothing this session changed is dropped.
/// Reads come from the file when it answers, else from what was last read, always with this session's
/// queued changes on top. <see cref="ChangeString"/> reads, changes and writes in one transaction, so two
/// windows paying gold into one store add up.
/// A file that is not a database, reports corruption or fails its check is moved aside and replaced,
/// after the entries that can still be read were copied into the fresh store.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>How long the writer waits for another connection's lock before trying again later.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(3);
    /// <summary>How long a caller waits for its change to reach the file before going on without it.</summary>
    public static readonly TimeSpan FrameWait = TimeSpan.FromMilliseconds(100);
    /// <summary>Pause between attempts while the file cannot be written.</summary>
    public static readonly TimeSpan DefaultRetryInterval = TimeSpan.FromSeconds(1);

    public const string HeldUpNotice = "Saving paused: the save file can't be written. Your progress is kept.";

    private const int SQLITE_BUSY = 5, SQLITE_LOCKED = 6, SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    private abstract class Request
    {
        public bool Done;
    }

    /// <summary>
    /// A queued write: one key set (an int, a string, or null to delete), or a transaction over any keys. The body
    /// runs against this session's view for reads while it waits, and against the file when it is written.
    /// </summary>
    private sealed class Op(string? key, Func<StoreTransaction, object?> body) : Request
    {
        /// <summary>The one key a plain write or change touches; null: a transaction, any key.</summary>
        public readonly string? Key = key;
        public readonly Func<StoreTransaction, object?> Body = body;
        public object? Result;
        /// <summary>What the body gave against this session's view when it was queued.</summary>
        public object? Expected;
        /// <summary>What the body wrote in the file, by key, once committed.</summary>
        public Dictionary<string, object?> Writes = new();

        public static Op Set(string key, object? value) => new(key, t => { t.Write(key, value); return value; });

        public static Op Change(string key, string defaultValue, Func<string, string> change) =>
            new(key, t =>
            {
                var v = change(t.Read(key) as string ?? defaultValue);
                t.Write(key, v);
                return v;
            });

        public bool Touches(string key) => Key == null || Key == key;
    }

    /// <summary>The file inside the writer's open transaction: reads see the writes before them.</summary>
    private sealed class FileTransaction(SqliteConnection db) : StoreTransaction
    {
        public readonly Dictionary<string, object?> Writes = new();

        public override object? Read(string key) => Select(db, key);

        public override void Write(string key, object? value)
        {
            if (value is not (null or int or string)) throw new ArgumentException("a store holds ints and strings", nameof(value));
            SqliteStore.Write(db, key, value);
            Writes[key] = value;
        }
    }

    private sealed class ReadRequest(string key) : Request
    {
        public readonly string Key = key;
    }

    // guards everything below it, never held during file work
    private readonly object _mem = new();
    private readonly Dictionary<string, object> _known = new();
    private readonly List<Op> _pending = new();
    private readonly List<ReadRequest> _reads = new();
    private bool _heldUp;
    private bool _stopping;
    // the writer has stopped and its wake-up signal is gone
    private bool _closed;

    // the writer thread's alone once it runs
    private SqliteConnection? _db;
    private readonly Thread _writer;
    private readonly AutoResetEvent _wake = new(false);
    private readonly TimeSpan _busyTimeout, _retryInterval, _frameWait;

    public string Path { get; }

    /// <summary>Changes of this session are waiting in memory because the file could not take them.</summary>
    public bool InMemoryOnly { get { lock (_mem) return _heldUp || _pending.Count > 0; } }

    public int WaitingChanges { get { lock (_mem) return _pending.Count; } }

    public string? Notice { get { lock (_mem) return _heldUp ? HeldUpNotice : null; } }

    /// <summary>The file found at start was damaged, not a database or empty, and this session began on a fresh one.</summary>
    public StoreRecovery? Recovery { get; private set; }

    /// <param name="frameWait">How long a caller waits for the writer (default <see cref="FrameWait"/>); a tool
    /// or test that must see what the file answers, however loaded the machine, waits longer.</param>
    public SqliteStore(string path, TimeSpan? busyTimeout = null, TimeSpan? retryInterval = null, TimeSpan? frameWait = null)
    {
        Path = path;
        _busyTimeout = busyTimeout ?? DefaultBusyTimeout;
        _retryInterval = retryInterval ?? DefaultRetryInterval;
        _frameWait = frameWait ?? FrameWait;
        bool existed = File.Exists(path);
        try
        {
            Directory.CreateDirectory(Folder);
            LetSidecarsFollowTheFile();
            if (existed) KeepAnEmptyFile();
            _db = OpenWritable(path, _busyTimeout, check: true);
            LoadAll(_db);
            if (IsReadOnly(_db)) HoldUp($"settings store {Path} is read-only", null);
        }
        catch (Exception e) when (IsCorrupt(e))
        {
            SalvageAndStartFresh(e);
        }
        catch (Exception e) when (IsFileTrouble(e))
        {
            ReadWhatCanBeRead(e);
            // a file this session made and could not even begin (a full disk) is not left behind, or the next
            // start would take the empty file for a lost save
            if (!existed) RemoveIfEmpty();
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs-writer" };
        _writer.Start();
    }

    /// <summary>The store in the data folder.</summary>
    public static SqliteStore InFolder(string dataDir, TimeSpan? busyTimeout = null, TimeSpan? retryInterval = null, TimeSpan? frameWait = null) =>
        new(System.IO.Path.Combine(dataDir, FileName), busyTimeout, retryInterval, frameWait);

    private string Folder => System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? Path;

    private static int PrimaryCode(SqliteException e) => e.SqliteErrorCode & 0xFF;

    /// <summary>Not a database, a corruption report, or a failed check: the only reasons to move a file.</summary>
    private static bool IsCorrupt(Exception e) =>
        e is InvalidDataException || e is SqliteException s && PrimaryCode(s) is SQLITE_CORRUPT or SQLITE_NOTADB;

    private static bool IsInUse(Exception e) => e is SqliteException s && PrimaryCode(s) is SQLITE_BUSY or SQLITE_LOCKED;

    private static bool IsFileTrouble(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private static bool IsReadOnly(SqliteConnection db) => SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1;

    // ---- opening ----

    private static SqliteConnection Connect(string dataSource, TimeSpan busyTimeout, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout={(int)busyTimeout.TotalMilliseconds};");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenWritable(string path, TimeSpan busyTimeout, bool check)
    {
        var db = Connect(path, busyTimeout, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=FULL;");
            if (check)
            {
                using var c = db.CreateCommand();
                // the full check: the quick one does not compare the index with the rows, and a damaged index
                // makes look-ups miss rows that are there (then written again as a second row for the key)
                c.CommandText = "PRAGMA integrity_check;";
                var r = c.ExecuteScalar() as string;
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

    private static object? Cell(SqliteDataReader r)
    {
        if (!r.IsDBNull(1) && r.GetValue(1) is long l) return (int)l;
        if (!r.IsDBNull(2) && r.GetValue(2) is string s) return s;
        return null;
    }

    private void LoadAll(SqliteConnection db)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, ival, sval FROM prefs;";
        var rows = new Dictionary<string, object>();
        using (var r = c.ExecuteReader())
            while (r.Read())
                if (!r.IsDBNull(0) && Cell(r) is { } v) rows[r.GetString(0)] = v;
        lock (_mem)
        {
            _known.Clear();
            foreach (var (k, v) in rows) _known[k] = v;
        }
    }

    /// <summary>
    /// Locked or unwritable at start: the entries are read as far as the file lets (read-only, else the
    /// last saved state as it lies on disk), and the session's changes wait for the file.
    /// </summary>
    private void ReadWhatCanBeRead(Exception why)
    {
        string read = "nothing could be read from it";
        foreach (var source in new[] { Path, new Uri(System.IO.Path.GetFullPath(Path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var db = Connect(source, TimeSpan.FromMilliseconds(200), SqliteOpenMode.ReadOnly);
                LoadAll(db);
                int n;
                lock (_mem) n = _known.Count;
                read = $"its {n} entries were read";
                break;
            }
            catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
            {
            }
        }
        string what = IsInUse(why)
            ? $"settings folder {Folder} is in use by another window ({FileName} stays locked)"
            : $"settings store {Path} cannot be written ({why.Message})";
        HoldUp(what, read);
    }

    /// <summary>
    /// Copies every row that still reads, with the index bypassed and from both ends of the table. A key found in
    /// two rows (written again after a damaged index missed it) keeps its later row, the one written last.
    /// </summary>
    private static Dictionary<string, object> Salvage(string path)
    {
        var rows = new Dictionary<string, object>();
        if (!File.Exists(path)) return rows;
        foreach (var order in new[] { "DESC", "ASC" })
        {
            try
            {
                using var db = Connect(path, TimeSpan.FromMilliseconds(200), SqliteOpenMode.ReadOnly);
                using var c = db.CreateCommand();
                c.CommandText = $"SELECT key, ival, sval FROM prefs NOT INDEXED ORDER BY rowid {order};";
                using var r = c.ExecuteReader();
                while (r.Read())
                    if (!r.IsDBNull(0) && r.GetValue(0) is string k && Cell(r) is { } v) rows.TryAdd(k, v);
            }
            catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
            {
                // a damaged page ends this pass; the other direction may reach the rows behind it
            }
        }
        return rows;
    }

    private void SalvageAndStartFresh(Exception why)
    {
        SqliteConnection.ClearAllPools();
        var rows = Salvage(Path);
        string aside = AsidePath();
        bool moved = false;
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix, overwrite: true);
            moved = true;
            _db = OpenWritable(Path, _busyTimeout, check: false);
        }
        catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
        {
            _db?.Dispose();
            _db = null;
            HoldUp($"settings store {Path} is unreadable ({why.Message}) and could not be replaced ({e.Message})", null);
        }
        // the player is told once the old file is out of the way; one still in place is only waited on
        if (moved) Recovery = new StoreRecovery(why is SqliteException se && PrimaryCode(se) == SQLITE_NOTADB ? StoreDamage.NotASaveFile : StoreDamage.Damaged, rows.Count, aside);
        // the rows go in as this session's first changes, so they are kept even if the fresh file balks
        lock (_mem)
            foreach (var (k, v) in rows)
            {
                _pending.Add(Op.Set(k, v));
                _known[k] = v;
            }
        if (_db != null) Flush();
        Log.Warning($"settings store {Path} is unreadable ({why.Message}); {rows.Count} entries recovered into a fresh store, " +
                    $"the damaged file moved aside to {aside}");
    }

    private string AsidePath() => $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";

    private static bool IsEmptyFile(string path)
    {
        var f = new FileInfo(path);
        return f.Exists && f.Length == 0;
    }

    /// <summary>
    /// SQLite opens a 0-byte file as a new, empty database, so a save cut to nothing would pass for a first
    /// launch. It is told like a damaged one: a copy is kept beside it (a copy, since another window may be
    /// opening the same file this moment) and the player is told the save was reset.
    /// </summary>
    private void KeepAnEmptyFile()
    {
        var wal = Path + "-wal";
        if (!IsEmptyFile(Path) || File.Exists(wal) && !IsEmptyFile(wal)) return;
        string aside = AsidePath();
        try
        {
            File.Copy(Path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings store {Path} is empty (0 bytes) and no copy could be kept ({e.Message}); starting with a fresh store");
            Recovery = new StoreRecovery(StoreDamage.Empty, 0, null);
            return;
        }
        Log.Warning($"settings store {Path} is empty (0 bytes); starting with a fresh store, a copy of the empty file kept at {aside}");
        Recovery = new StoreRecovery(StoreDamage.Empty, 0, aside);
    }

    private void RemoveIfEmpty()
    {
        try
        {
            foreach (var suffix in new[] { "-wal", "-shm", "" })
                if (IsEmptyFile(Path + suffix)) File.Delete(Path + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// SQLite creates the -wal and -shm files with the database file's mode, so a store opened while its file
    /// was read-only leaves read-only ones behind, and they keep the file read-only after it was made writable
    /// again. A file that can be written again gets its own write permission back on them.
    /// </summary>
    private void LetSidecarsFollowTheFile()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode writable = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        try
        {
            if (!File.Exists(Path)) return;
            var mode = File.GetUnixFileMode(Path);
            if ((mode & UnixFileMode.UserWrite) == 0) return;
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                var side = Path + suffix;
                if (!File.Exists(side)) continue;
                var sideMode = File.GetUnixFileMode(side);
                if ((sideMode & UnixFileMode.UserWrite) == 0) File.SetUnixFileMode(side, sideMode | (mode & writable));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another user's files: opening says what is wrong
        }
    }

    // ---- the writer thread ----

    private void HoldUp(string what, string? read)
    {
        lock (_mem)
        {
            if (_heldUp) return;
            _heldUp = true;
        }
        Log.Warning($"{what}{(read == null ? "" : "; " + read)}; this session's changes are kept and saved once it can be written");
    }

    private void WriterLoop()
    {
        while (true)
        {
            bool heldUp;
            lock (_mem) heldUp = _heldUp;
            _wake.WaitOne(heldUp ? _retryInterval : Timeout.InfiniteTimeSpan);
            bool stopping;
            lock (_mem) stopping = _stopping;
            Work();
            if (stopping) break;
        }
    }

    private void Work()
    {
        if (_db == null)
        {
            LetSidecarsFollowTheFile();
            bool existed = File.Exists(Path);
            try { _db = OpenWritable(Path, _busyTimeout, check: false); }
            catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
            {
                if (!existed) RemoveIfEmpty();
                AnswerReads(null);
                return;
            }
        }
        AnswerReads(_db);
        Flush();
    }

    private void AnswerReads(SqliteConnection? db)
    {
        List<ReadRequest> reads;
        lock (_mem)
        {
            reads = _reads.ToList();
            _reads.Clear();
        }
        if (reads.Count == 0) return;
        var fresh = new Dictionary<string, object?>();
        if (db != null)
        {
            try
            {
                foreach (var key in reads.Select(r => r.Key).Distinct()) fresh[key] = Select(db, key);
            }
            catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
            {
                // the caller takes what was read last
            }
        }
        lock (_mem)
        {
            foreach (var (k, v) in fresh)
            {
                if (v == null) _known.Remove(k);
                else _known[k] = v;
            }
            foreach (var r in reads) r.Done = true;
            Monitor.PulseAll(_mem);
        }
    }

    private static object? Select(SqliteConnection db, string key)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, ival, sval FROM prefs WHERE key = $k;";
        c.Parameters.AddWithValue("$k", key);
        using var r = c.ExecuteReader();
        return r.Read() ? Cell(r) : null;
    }

    /// <summary>Writes every queued change in one transaction; on failure they stay queued for the next try.</summary>
    private void Flush()
    {
        var db = _db!;
        List<Op> batch;
        lock (_mem) batch = _pending.ToList();
        bool wasHeldUp;
        lock (_mem) wasHeldUp = _heldUp;
        if (batch.Count == 0 && !wasHeldUp) return;
        try
        {
            if (IsReadOnly(db)) throw new SqliteException("attempt to write a readonly database", 8);
            Exec(db, "BEGIN IMMEDIATE;");
            try
            {
                lock (_mem) batch = _pending.ToList();   // what came in while the lock was awaited goes too
                foreach (var op in batch) RunAtFile(db, op);
                Exec(db, "COMMIT;");
            }
            catch
            {
                try { Exec(db, "ROLLBACK;"); } catch (SqliteException) { }
                throw;
            }
        }
        catch (Exception e) when (IsFileTrouble(e) || IsCorrupt(e))
        {
            // a fresh connection next time sees a file that became writable
            db.Dispose();
            _db = null;
            HoldUp(IsInUse(e)
                ? $"settings folder {Folder} is in use by another window ({FileName} stays locked)"
                : $"settings store {Path} cannot be written ({e.Message})", null);
            return;
        }
        lock (_mem)
        {
            foreach (var op in batch)
            {
                foreach (var (k, v) in op.Writes)
                    if (v == null) _known.Remove(k);
                    else _known[k] = v!;
                op.Done = true;
            }
            _pending.RemoveRange(0, batch.Count);
            _heldUp = false;
            Monitor.PulseAll(_mem);
        }
        if (wasHeldUp) Log.Info($"settings store {Path} can be written again; {batch.Count} waiting changes saved");
    }

    /// <summary>
    /// One queued change inside the batch's transaction. A body that throws at the file (it did not in memory)
    /// leaves nothing of its own behind and is dropped with a line; the rest of the batch is written.
    /// </summary>
    private static void RunAtFile(SqliteConnection db, Op op)
    {
        if (op.Key != null)
        {
            var plain = new FileTransaction(db);
            op.Result = op.Body(plain);
            op.Writes = plain.Writes;
            return;
        }
        Exec(db, "SAVEPOINT op;");
        var t = new FileTransaction(db);
        try
        {
            op.Result = op.Body(t);
            op.Writes = t.Writes;
        }
        catch (Exception e) when (e is not SqliteException)
        {
            Exec(db, "ROLLBACK TO op;");
            op.Result = op.Expected;
            op.Writes = new();
            Log.Error($"a store transaction failed at the file and was dropped: {e.Message}");
        }
        Exec(db, "RELEASE op;");
    }

    private static void Write(SqliteConnection db, string key, object? value)
    {
        using var c = db.CreateCommand();
        if (value == null)
        {
            c.CommandText = "DELETE FROM prefs WHERE key = $k;";
        }
        else
        {
            c.CommandText = "INSERT INTO prefs (key, ival, sval) VALUES ($k, $i, $s) " +
                            "ON CONFLICT(key) DO UPDATE SET ival = excluded.ival, sval = excluded.sval;";
            c.Parameters.AddWithValue("$i", value is int i ? i : DBNull.Value);
            c.Parameters.AddWithValue("$s", value is string s ? s : DBNull.Value);
        }
        c.Parameters.AddWithValue("$k", key);
        c.ExecuteNonQuery();
    }

    // ---- the caller's side ----

    /// <summary>Waits up to the frame wait for the writer; false when it is busy with the file.</summary>
    private bool Await(Request r, TimeSpan? wait = null)
    {
        Wake();
        var until = DateTime.UtcNow + (wait ?? _frameWait);
        lock (_mem)
        {
            while (!r.Done)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_mem, left)) return r.Done;
            }
            return true;
        }
    }

    /// <summary>The stored value with this session's waiting changes on top, refreshed from the file when it answers in time.</summary>
    private object? Current(string key)
    {
        var read = new ReadRequest(key);
        bool heldUp;
        lock (_mem)
        {
            heldUp = _heldUp;
            _reads.Add(read);
        }
        // a file that cannot be written is asked in the background; the frame takes what was read last
        if (heldUp) Wake();
        else Await(read);
        lock (_mem) return CurrentLocked(key);
    }

    private object? CurrentLocked(string key)
    {
        var view = new OverlayTransaction(_known);
        foreach (var op in _pending)
            if (op.Touches(key)) op.Body(view);
        return view.Read(key);
    }

    /// <summary>Runs the body over what this session knows, with every waiting change on top.</summary>
    private object? ExpectedLocked(Func<StoreTransaction, object?> body)
    {
        var view = new OverlayTransaction(_known);
        foreach (var op in _pending) op.Body(view);
        return body(view);
    }

    private void Queue(string key, object? value)
    {
        var op = Op.Set(key, value);
        lock (_mem) _pending.Add(op);
        Await(op);
    }

    public int GetInt(string key, int defaultValue = 0) => Current(key) is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => Current(key) as string ?? defaultValue;

    public bool HasKey(string key) => Current(key) != null;

    public void SetInt(string key, int value) => Queue(key, value);

    public void SetString(string key, string value) => Queue(key, value);

    public void DeleteKey(string key) => Queue(key, null);

    public string ChangeString(string key, string defaultValue, Func<string, string> change) =>
        (string)Run(Op.Change(key, defaultValue, change))!;

    public T Transact<T>(Func<StoreTransaction, T> body) => (T)Run(new Op(null, t => body(t)))!;

    /// <summary>
    /// What the file gave, when it took the change in time; else what it will give as far as this session knows
    /// (the change stays queued and runs again against the file once it can be written).
    /// </summary>
    private object? Run(Op op)
    {
        bool heldUp;
        lock (_mem)
        {
            op.Expected = ExpectedLocked(op.Body);
            _pending.Add(op);
            heldUp = _heldUp;
        }
        // A transaction decides on what another window may have changed this moment (a purchase: is it owned,
        // is there enough), so while the file answers its answer is awaited through another window's short
        // write; this session's view is the answer only once the file is known not to take changes.
        var wait = op.Key == null && !heldUp ? _busyTimeout + _frameWait : _frameWait;
        return Await(op, wait) ? op.Result : op.Expected;
    }

    /// <summary>Rouses the writer; after <see cref="Dispose"/> there is none, and a late change just stays in this session's view.</summary>
    private void Wake()
    {
        lock (_mem)
        {
            if (!_closed) _wake.Set();
        }
    }

    /// <summary>Stops the writer after one last attempt at what is waiting; says so when changes could not be saved.</summary>
    public void Dispose()
    {
        lock (_mem)
        {
            if (_stopping) return;
            _stopping = true;
        }
        _wake.Set();
        _writer.Join();
        lock (_mem)
        {
            _closed = true;
            _wake.Dispose();
        }
        _db?.Dispose();
        _db = null;
        int left = WaitingChanges;
        if (left > 0) Log.Warning($"settings store {Path}: {left} changes of this session could not be saved");
    }
}
