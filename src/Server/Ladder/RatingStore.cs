using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BrickDuel.Server;

/// <summary>
/// Where the ladder lives: an SQLite file for a node alone, Redis for a cluster. Every change is atomic, so two
/// nodes (or two matches ending at once) never lose an update.
/// </summary>
public interface IRatingStore : IAsyncDisposable
{
    /// <summary>The stored entry of the id; a new id is registered with <paramref name="fresh"/> and a new player's skill.</summary>
    Task<LadderEntry> EnterAsync(string id, string name, Credential fresh);

    Task RenameAsync(string id, string name);

    /// <summary>
    /// Rates a match once: a second call with the same <paramref name="matchKey"/> (the other node of a shared
    /// match) returns what the first one did. Null when either player is not in the store.
    /// </summary>
    Task<MatchRating?> RecordAsync(string matchKey, string firstId, string secondId, double firstScore, DateTimeOffset at);

    /// <summary>Null when the id is not in the store.</summary>
    Task<Standing?> StandingAsync(string id);

    /// <summary>The best <paramref name="count"/> listed players, rank 1 first.</summary>
    Task<IReadOnlyList<LadderRow>> TopAsync(int count);

    /// <summary>The listed rows from <paramref name="reach"/> above the player to as many below it; empty while it is not listed.</summary>
    Task<IReadOnlyList<LadderRow>> AroundAsync(string id, int reach);
}

/// <summary>The ladder of a node that serves alone, in an SQLite file (or in memory, for an embedded server without a data folder).</summary>
public sealed class SqliteRatingStore : IRatingStore
{
    private readonly SqliteConnection _db;
    private readonly SemaphoreSlim _gate = new(1, 1);

    private SqliteRatingStore(SqliteConnection db) => _db = db;

    /// <summary>Opens (or creates) the file; a null path keeps the ladder in memory.</summary>
    public static SqliteRatingStore Open(string? path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, """
                PRAGMA journal_mode = WAL;
                PRAGMA busy_timeout = 5000;
                CREATE TABLE IF NOT EXISTS players (
                  id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL,
                  rating REAL NOT NULL, deviation REAL NOT NULL, volatility REAL NOT NULL, matches INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS players_rank ON players (rating DESC, id) WHERE deviation < 110;
                CREATE TABLE IF NOT EXISTS pairs (a TEXT NOT NULL, b TEXT NOT NULL, at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS pairs_ab ON pairs (a, b, at);
                CREATE INDEX IF NOT EXISTS pairs_at ON pairs (at);
                CREATE TABLE IF NOT EXISTS rated (key TEXT PRIMARY KEY NOT NULL, at INTEGER NOT NULL, outcome TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS rated_at ON rated (at);
                """);
        }
        catch (SqliteException ex)
        {
            db.Dispose();
            throw new InvalidOperationException($"ratings file {path} cannot be used: {ex.Message}", ex);
        }
        return new SqliteRatingStore(db);
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = Command(db, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx, (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    // One statement at a time on the one connection, on a pool thread: a caller on a socket thread never waits for the disk.
    private async Task<T> Locked<T>(Func<T> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task<LadderEntry> EnterAsync(string id, string name, Credential fresh) => Locked(() =>
    {
        var s = Skill.New;
        Exec(_db, "INSERT OR IGNORE INTO players VALUES ($id, $name, $salt, $hash, $r, $d, $v, 0)", null,
            ("$id", id), ("$name", name), ("$salt", fresh.Salt), ("$hash", fresh.Hash), ("$r", s.Rating), ("$d", s.Deviation), ("$v", s.Volatility));
        return Read(id, null)!;
    });

    private LadderEntry? Read(string id, SqliteTransaction? tx)
    {
        using var cmd = Command(_db, "SELECT name, salt, hash, rating, deviation, volatility, matches FROM players WHERE id = $id", tx, [("$id", id)]);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new LadderEntry(id, r.GetString(0), new Skill(r.GetDouble(3), r.GetDouble(4), r.GetDouble(5)), r.GetInt32(6),
            new Credential((byte[])r[1], (byte[])r[2]));
    }

    public Task RenameAsync(string id, string name) => Locked(() =>
    {
        Exec(_db, "UPDATE players SET name = $name WHERE id = $id", null, ("$id", id), ("$name", name));
        return 0;
    });

    public Task<MatchRating?> RecordAsync(string matchKey, string firstId, string secondId, double firstScore, DateTimeOffset at) => Locked<MatchRating?>(() =>
    {
        using var tx = _db.BeginTransaction();
        long now = at.ToUnixTimeMilliseconds();
        using (var done = Command(_db, "SELECT outcome FROM rated WHERE key = $k", tx, [("$k", matchKey)]))
            if (done.ExecuteScalar() is string outcome) return RatingText.Parse(outcome);
        if (Read(firstId, tx) is not { } first || Read(secondId, tx) is not { } second) return null;
        var (a, b) = string.CompareOrdinal(firstId, secondId) < 0 ? (firstId, secondId) : (secondId, firstId);
        long cutoff = now - (long)Ladder.RepeatWindow.TotalMilliseconds;
        Exec(_db, "DELETE FROM pairs WHERE at <= $cut; DELETE FROM rated WHERE at <= $cut", tx, ("$cut", cutoff));
        int earlier;
        using (var count = Command(_db, "SELECT COUNT(*) FROM pairs WHERE a = $a AND b = $b AND at > $cut", tx, [("$a", a), ("$b", b), ("$cut", cutoff)]))
            earlier = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
        var (fa, sa) = Ladder.Rate(first.Skill, second.Skill, firstScore, earlier);
        foreach (var (id, s) in new[] { (firstId, fa), (secondId, sa) })
            Exec(_db, "UPDATE players SET rating = $r, deviation = $d, volatility = $v, matches = matches + 1 WHERE id = $id", tx,
                ("$id", id), ("$r", s.Rating), ("$d", s.Deviation), ("$v", s.Volatility));
        Exec(_db, "INSERT INTO pairs VALUES ($a, $b, $at)", tx, ("$a", a), ("$b", b), ("$at", now));
        var rating = new MatchRating(first.Skill, fa, second.Skill, sa);
        Exec(_db, "INSERT INTO rated VALUES ($k, $at, $o)", tx, ("$k", matchKey), ("$at", now), ("$o", RatingText.Of(rating)));
        tx.Commit();
        return rating;
    });

    public Task<Standing?> StandingAsync(string id) => Locked<Standing?>(() =>
    {
        if (Read(id, null) is not { } e) return null;
        int? rank = null;
        if (Ladder.IsListed(e.Skill))
        {
            using var cmd = Command(_db, "SELECT COUNT(*) FROM players WHERE deviation < $listed AND (rating > $r OR (rating = $r AND id < $id))", null,
                [("$listed", Ladder.ListedBelowDeviation), ("$r", e.Skill.Rating), ("$id", id)]);
            rank = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) + 1;
        }
        return new Standing(e.Skill, e.Matches, rank);
    });

    public Task<IReadOnlyList<LadderRow>> TopAsync(int count) => Locked<IReadOnlyList<LadderRow>>(() => Rows(0, count));

    public async Task<IReadOnlyList<LadderRow>> AroundAsync(string id, int reach)
    {
        if (await StandingAsync(id).ConfigureAwait(false) is not { Rank: { } rank }) return [];
        int from = Math.Max(0, rank - 1 - reach);
        return await Locked<IReadOnlyList<LadderRow>>(() => Rows(from, rank - 1 + reach + 1 - from)).ConfigureAwait(false);
    }

    private List<LadderRow> Rows(int offset, int count)
    {
        using var cmd = Command(_db, "SELECT id, name, rating, deviation, matches FROM players WHERE deviation < $listed ORDER BY rating DESC, id LIMIT $n OFFSET $o", null,
            [("$listed", Ladder.ListedBelowDeviation), ("$n", count), ("$o", offset)]);
        using var r = cmd.ExecuteReader();
        var rows = new List<LadderRow>();
        while (r.Read()) rows.Add(new LadderRow(offset + rows.Count + 1, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3), r.GetInt32(4)));
        return rows;
    }

    public ValueTask DisposeAsync()
    {
        _db.Dispose();
        _gate.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A rated match as text ("r d v" four times, before and after for each side), as both stores keep it.</summary>
internal static class RatingText
{
    public static string Of(MatchRating m) => string.Join(' ', new[] { m.FirstBefore, m.FirstAfter, m.SecondBefore, m.SecondAfter }
        .SelectMany(s => new[] { s.Rating, s.Deviation, s.Volatility }).Select(x => x.ToString("R", CultureInfo.InvariantCulture)));

    public static MatchRating? Parse(string text)
    {
        var f = text.Split(' ');
        if (f.Length != 12) return null;
        var x = new double[12];
        for (int i = 0; i < 12; i++)
            if (!double.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out x[i])) return null;
        Skill S(int i) => new(x[i], x[i + 1], x[i + 2]);
        return new MatchRating(S(0), S(3), S(6), S(9));
    }
}
