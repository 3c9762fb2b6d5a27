using System.Globalization;
using StackExchange.Redis;

namespace BrickDuel.Server;

/// <summary>
/// The ladder of a cluster, in the Redis the nodes share: a hash per player, a sorted set of the listed players
/// by rating, a sorted set per pair of the times they were rated. The rating itself is worked out here and
/// written by a script that checks nothing changed since it was read, so two nodes never lose an update.
/// </summary>
public sealed class RedisRatingStore : IRatingStore
{
    private const string Prefix = "brickduel:ladder:";
    private static readonly RedisKey Board = Prefix + "board";
    private const int Attempts = 50;

    // KEYS[1] the player; ARGV name, salt, hash, rating, deviation, volatility. Registers a new id; returns the stored fields.
    private const string EnterScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then
          redis.call('HSET', KEYS[1], 'name', ARGV[1], 'salt', ARGV[2], 'hash', ARGV[3], 'r', ARGV[4], 'd', ARGV[5], 'v', ARGV[6], 'n', 0, 'ver', 0)
        end
        return redis.call('HMGET', KEYS[1], 'name', 'salt', 'hash', 'r', 'd', 'v', 'n')
        """;

    // KEYS[1] first, [2] second, [3] board, [4] pair, [5] rated key; ARGV[1..2] versions read, [3] pair count read,
    // [4] cutoff ms, [5] now ms, [6..8] first r d v, [9..11] second r d v, [12] listed below, [13] outcome text,
    // [14] first id, [15] second id, [16] keep ms. Returns the stored outcome of a match rated already, 'ok' when
    // written, false when something changed since it was read (read again and retry).
    private const string RecordScript = """
        local done = redis.call('GET', KEYS[5])
        if done then return done end
        redis.call('ZREMRANGEBYSCORE', KEYS[4], '-inf', ARGV[4])
        if redis.call('HGET', KEYS[1], 'ver') ~= ARGV[1] or redis.call('HGET', KEYS[2], 'ver') ~= ARGV[2]
          or redis.call('ZCARD', KEYS[4]) ~= tonumber(ARGV[3]) then return false end
        local sides = {{KEYS[1], 6, ARGV[14]}, {KEYS[2], 9, ARGV[15]}}
        for _, s in ipairs(sides) do
          local i = s[2]
          redis.call('HSET', s[1], 'r', ARGV[i], 'd', ARGV[i + 1], 'v', ARGV[i + 2])
          redis.call('HINCRBY', s[1], 'n', 1)
          redis.call('HINCRBY', s[1], 'ver', 1)
          if tonumber(ARGV[i + 1]) < tonumber(ARGV[12]) then redis.call('ZADD', KEYS[3], ARGV[i], s[3])
          else redis.call('ZREM', KEYS[3], s[3]) end
        end
        redis.call('ZADD', KEYS[4], ARGV[5], ARGV[5] .. ':' .. KEYS[5])
        redis.call('PEXPIRE', KEYS[4], ARGV[16])
        redis.call('SET', KEYS[5], ARGV[13], 'PX', ARGV[16])
        return 'ok'
        """;

    private readonly ConnectionMultiplexer _mux;
    private readonly IDatabase _db;
    private readonly bool _owned;

    private RedisRatingStore(ConnectionMultiplexer mux, bool owned) => (_mux, _db, _owned) = (mux, mux.GetDatabase(), owned);

    /// <summary>Over a connection the caller keeps (the node's own); disposing the store leaves it open.</summary>
    public static RedisRatingStore Over(ConnectionMultiplexer mux) => new(mux, owned: false);

    /// <summary>Over a connection of its own.</summary>
    public static async Task<RedisRatingStore> ConnectAsync(string configuration) =>
        new(await ConnectionMultiplexer.ConnectAsync(configuration).ConfigureAwait(false), owned: true);

    private static RedisKey PlayerKey(string id) => Prefix + "player:" + id;

    private static RedisKey PairKey(string a, string b) => string.CompareOrdinal(a, b) < 0 ? Prefix + "pair:" + a + ":" + b : Prefix + "pair:" + b + ":" + a;

    private static RedisKey RatedKey(string matchKey) => Prefix + "rated:" + matchKey;

    private static string Num(double x) => x.ToString("R", CultureInfo.InvariantCulture);

    private static double Real(RedisValue v) => double.Parse((string)v!, CultureInfo.InvariantCulture);

    public async Task<LadderEntry> EnterAsync(string id, string name, Credential fresh)
    {
        var s = Skill.New;
        var f = (RedisValue[])(await _db.ScriptEvaluateAsync(EnterScript, [PlayerKey(id)],
            [name, fresh.Salt, fresh.Hash, Num(s.Rating), Num(s.Deviation), Num(s.Volatility)]).ConfigureAwait(false))!;
        return new LadderEntry(id, (string)f[0]!, new Skill(Real(f[3]), Real(f[4]), Real(f[5])), (int)f[6], new Credential((byte[])f[1]!, (byte[])f[2]!));
    }

    public Task RenameAsync(string id, string name) =>
        _db.ScriptEvaluateAsync("if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('HSET', KEYS[1], 'name', ARGV[1]) end", [PlayerKey(id)], [name]);

    public async Task<MatchRating?> RecordAsync(string matchKey, string firstId, string secondId, double firstScore, DateTimeOffset at)
    {
        long now = at.ToUnixTimeMilliseconds();
        long keep = (long)Ladder.RepeatWindow.TotalMilliseconds;
        long cutoff = now - keep;
        var pair = PairKey(firstId, secondId);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (await _db.StringGetAsync(RatedKey(matchKey)).ConfigureAwait(false) is { IsNull: false } done) return RatingText.Parse(done!);
            var first = await _db.HashGetAsync(PlayerKey(firstId), ["r", "d", "v", "ver"]).ConfigureAwait(false);
            var second = await _db.HashGetAsync(PlayerKey(secondId), ["r", "d", "v", "ver"]).ConfigureAwait(false);
            if (first[0].IsNull || second[0].IsNull) return null;
            long earlier = await _db.SortedSetLengthAsync(pair, cutoff, double.PositiveInfinity, Exclude.Start).ConfigureAwait(false);
            Skill fb = new(Real(first[0]), Real(first[1]), Real(first[2])), sb = new(Real(second[0]), Real(second[1]), Real(second[2]));
            var (fa, sa) = Ladder.Rate(fb, sb, firstScore, (int)earlier);
            var rating = new MatchRating(fb, fa, sb, sa);
            var result = await _db.ScriptEvaluateAsync(RecordScript, [PlayerKey(firstId), PlayerKey(secondId), Board, pair, RatedKey(matchKey)],
                [first[3], second[3], earlier, cutoff, now, Num(fa.Rating), Num(fa.Deviation), Num(fa.Volatility),
                 Num(sa.Rating), Num(sa.Deviation), Num(sa.Volatility), Num(Ladder.ListedBelowDeviation), RatingText.Of(rating),
                 firstId, secondId, keep]).ConfigureAwait(false);
            if (result.IsNull) continue;
            var text = (string)result!;
            return text == "ok" ? rating : RatingText.Parse(text);
        }
        throw new InvalidOperationException($"rating of match {matchKey} kept changing under {Attempts} attempts");
    }

    public async Task<Standing?> StandingAsync(string id)
    {
        var f = await _db.HashGetAsync(PlayerKey(id), ["r", "d", "v", "n"]).ConfigureAwait(false);
        if (f[0].IsNull) return null;
        var skill = new Skill(Real(f[0]), Real(f[1]), Real(f[2]));
        long? rank = Ladder.IsListed(skill) ? await _db.SortedSetRankAsync(Board, id, Order.Descending).ConfigureAwait(false) : null;
        return new Standing(skill, (int)f[3], rank is { } r ? (int)r + 1 : null);
    }

    public Task<IReadOnlyList<LadderRow>> TopAsync(int count) => RowsAsync(0, count);

    public async Task<IReadOnlyList<LadderRow>> AroundAsync(string id, int reach)
    {
        if (await StandingAsync(id).ConfigureAwait(false) is not { Rank: { } rank }) return [];
        int from = Math.Max(0, rank - 1 - reach);
        return await RowsAsync(from, rank + reach - from).ConfigureAwait(false);
    }

    private async Task<IReadOnlyList<LadderRow>> RowsAsync(int offset, int count)
    {
        if (count <= 0) return [];
        var ids = await _db.SortedSetRangeByRankWithScoresAsync(Board, offset, offset + count - 1, Order.Descending).ConfigureAwait(false);
        var fields = await Task.WhenAll(ids.Select(e => _db.HashGetAsync(PlayerKey((string)e.Element!), ["name", "d", "n"]))).ConfigureAwait(false);
        var rows = new List<LadderRow>(ids.Length);
        for (int i = 0; i < ids.Length; i++)
        {
            if (fields[i][0].IsNull) continue;
            rows.Add(new LadderRow(offset + i + 1, (string)ids[i].Element!, (string)fields[i][0]!, ids[i].Score, Real(fields[i][1]), (int)fields[i][2]));
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        if (_owned) await _mux.DisposeAsync().ConfigureAwait(false);
    }
}
