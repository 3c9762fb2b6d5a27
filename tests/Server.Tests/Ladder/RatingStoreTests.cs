/*
 * Holds the behaviour both ladder stores must share as tests in an abstract base, which each
 * concrete class runs against its own backend. A subclass supplies OpenAsync, to open a store over
 * the current test's data, and RawAsync, to read back what was kept. The test framework builds a
 * new instance per test, so each test starts with an empty SQLite directory or a newly started
 * Redis server. InitializeAsync sets Store before the test body and DisposeAsync closes it before
 * the backend goes away. Players must be entered before their matches are recorded.
 */
using System.Text;
using StackExchange.Redis;

namespace BrickDuel.Server.Tests;

/// <summary>What every ladder store must do, run over SQLite and over a real Redis alike.</summary>
public abstract class RatingStoreContract : IAsyncLifetime
{
    protected IRatingStore Store { get; private set; } = null!;

    /// <summary>A second store over the same data, as a second node (or a restarted one) sees it.</summary>
    protected abstract Task<IRatingStore> OpenAsync();

    /// <summary>Every byte the store keeps, to look for what must not be there.</summary>
    protected abstract Task<byte[]> RawAsync();

    public virtual async Task InitializeAsync() => Store = await OpenAsync();

    public virtual async Task DisposeAsync() => await Store.DisposeAsync();

    /// <summary>
    /// Gives 32 lowercase hex digits, padded with zeros: Id(1) ends in "01" and Id(99) in "63".
    /// </summary>
    protected static string Id(int n) => n.ToString("x32");

    /// <summary>
    /// A fixed start time, so the rule about repeats within a day never depends on when the tests
    /// run.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    private async Task<string> EnterAsync(int n, string? name = null)
    {
        await Store.EnterAsync(Id(n), name ?? $"p{n}", Credential.For("secret" + n));
        return Id(n);
    }

    [Fact]
    public async Task ANewIdIsRegisteredOnceAndKeepsItsFirstCredential()
    {
        // The secret is plain ASCII, so decoding the raw bytes as Latin-1, one character per byte,
        // finds it wherever it might lie in binary data.
        var secret = new string('a', 64);
        var first = await Store.EnterAsync(Id(1), "Ann", Credential.For(secret));
        Assert.Equal(Skill.New, first.Skill);
        Assert.Equal(0, first.Matches);
        Assert.True(first.Credential.Matches(secret));
        // a forger's entry with another secret finds the stored credential, which its secret does not match
        var again = await Store.EnterAsync(Id(1), "Forger", Credential.For(new string('b', 64)));
        // Entering a known id returns the stored player and ignores the name and credential passed
        // in; only RenameAsync changes the name, as the last step shows.
        Assert.Equal("Ann", again.Name);
        Assert.True(again.Credential.Matches(secret));
        Assert.False(again.Credential.Matches(new string('b', 64)));
        // only a salted hash is kept, never the secret
        Assert.DoesNotContain(secret, Encoding.Latin1.GetString(await RawAsync()));
        await Store.RenameAsync(Id(1), "Annie");
        Assert.Equal("Annie", (await Store.EnterAsync(Id(1), "x", Credential.For(secret))).Name);
    }

    [Fact]
    public async Task AMatchIsRatedOnceAndBothSidesMove()
    {
        var a = await EnterAsync(1);
        var b = await EnterAsync(2);
        // The result is given from the first player's side: 1 is a win for a, 0 would be a win for
        // b.
        var rating = await Store.RecordAsync("m1", a, b, 1, Noon);
        Assert.NotNull(rating);
        var r = rating.Value;
        Assert.Equal(Skill.New, r.FirstBefore);
        Assert.True(r.FirstAfter.Rating > 1500 && r.SecondAfter.Rating < 1500);
        // the other node of a shared match asks again: the same answer, nothing counted twice
        Assert.Equal(r, await Store.RecordAsync("m1", a, b, 1, Noon));
        // The repeated call left the count at 1. The rank is null because a single match does not
        // yet put a player on the board.
        Assert.Equal(new Standing(r.FirstAfter, 1, null), await Store.StandingAsync(a));
        // An opponent who was never entered makes the whole match unrated, and the attempt does
        // not register that id.
        Assert.Null(await Store.RecordAsync("m2", a, Id(99), 1, Noon));
        Assert.Null(await Store.StandingAsync(Id(99)));
    }

    [Fact]
    public async Task RepeatedMatchesOfOnePairWithinADayCountLessEachTime()
    {
        var a = await EnterAsync(1);
        var b = await EnterAsync(2);
        var gains = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var r = (await Store.RecordAsync($"m{i}", a, b, 1, Noon.AddHours(i)))!.Value;
            gains.Add(r.FirstAfter.Rating - r.FirstBefore.Rating);
            // what the store does is the ladder's rule for the i-th repeat
            Assert.Equal(Ladder.Rate(r.FirstBefore, r.SecondBefore, 1, i).First, r.FirstAfter);
        }
        Assert.True(gains[0] > gains[1] && gains[1] > gains[2], string.Join(" ", gains));
        // a day after the first ones they count fully again
        var later = (await Store.RecordAsync("m9", b, a, 1, Noon.AddHours(2).AddDays(1).AddMinutes(1)))!.Value;
        // The earlier matches were at 12:00, 13:00 and 14:00, and this one is at 14:01 the next
        // day, so all three are more than a day old and the repeat number is 0. The sides are
        // swapped here, so First is b.
        Assert.Equal(Ladder.Rate(later.FirstBefore, later.SecondBefore, 1, 0).First, later.FirstAfter);
    }

    [Fact]
    public async Task TheBoardListsSettledPlayersByRatingWithRanksAndRowsAround()
    {
        // players 1..6, a day a round: each beats every higher-numbered one three rounds in four
        for (int n = 1; n <= 6; n++) await EnterAsync(n, n == 3 ? "<b>Bold</b>" : null);
        await EnterAsync(7);   // never plays: provisional
        int key = 0;
        for (int round = 0; round < 8; round++)
            for (int i = 1; i <= 6; i++)
                for (int j = i + 1; j <= 6; j++)
                    await Store.RecordAsync($"k{key++}", Id(i), Id(j), round % 4 == 3 ? 0 : 1, Noon.AddDays(round));
        // A limit of 100 is more than the players there are, so this is the whole board; player 7
        // must be missing from it.
        var top = await Store.TopAsync(100);
        Assert.Equal([1, 2, 3, 4, 5, 6], top.Select(r => r.Rank));
        Assert.Equal(Enumerable.Range(1, 6).Select(Id), top.Select(r => r.Id));
        Assert.All(top, r => Assert.True(r.Deviation < Ladder.ListedBelowDeviation, $"{r.Deviation}"));
        Assert.Equal("<b>Bold</b>", top[2].Name);
        // Five opponents over eight rounds make 40 matches.
        Assert.Equal(40, top[0].Matches);
        Assert.Equal([1, 2], (await Store.TopAsync(2)).Select(r => r.Rank));
        Assert.Equal(4, (await Store.StandingAsync(Id(4)))!.Value.Rank);
        // A player who was entered but is not listed has a standing without a rank, unlike an
        // unknown id, which has no standing at all.
        Assert.Null((await Store.StandingAsync(Id(7)))!.Value.Rank);
        // Two rows on each side of rank 4 give ranks 2 to 6. At the top the range is cut off, not
        // shifted, so rank 1 gets three rows, and an unlisted player gets none.
        Assert.Equal([2, 3, 4, 5, 6], (await Store.AroundAsync(Id(4), 2)).Select(r => r.Rank));
        Assert.Equal([1, 2, 3], (await Store.AroundAsync(Id(1), 2)).Select(r => r.Rank));
        Assert.Empty(await Store.AroundAsync(Id(7), 2));
        // another node (or a restart) sees the same board
        await using var other = await OpenAsync();
        Assert.Equal(top, await other.TopAsync(100));
    }

    [Fact]
    public async Task MatchesEndingAtOnceOnTwoStoresLoseNoUpdate()
    {
        var hub = await EnterAsync(1);
        for (int n = 2; n <= 9; n++) await EnterAsync(n);
        await using var other = await OpenAsync();
        // player 1 wins 16 matches against 8 opponents at once, half through each store
        var tasks = Enumerable.Range(0, 16).Select(i => Task.Run(() =>
            (i % 2 == 0 ? Store : other).RecordAsync($"c{i}", hub, Id(2 + i % 8), 1, Noon.AddMinutes(i)))).ToArray();
        await Task.WhenAll(tasks);
        var standing = (await Store.StandingAsync(hub))!.Value;
        Assert.Equal(16, standing.Matches);
        // Opponent 2 + i % 8 comes up for i and i + 8, so each one plays twice.
        Assert.All(Enumerable.Range(2, 8), n => Assert.Equal(2, Store.StandingAsync(Id(n)).Result!.Value.Matches));
        // each write saw the one before it: the rating chain has no gaps
        var befores = tasks.Select(t => t.Result!.Value.FirstBefore.Rating).Order().ToList();
        // The hub wins every match, so its rating only rises and sorting restores the order of the
        // writes.
        var afters = tasks.Select(t => t.Result!.Value.FirstAfter.Rating).Order().ToList();
        // Each rating after a match must be the rating before the next: befores 1500, x1, x2 go
        // with afters x1, x2, x3. Two writes starting from the same rating would repeat a value in
        // befores and break the match.
        Assert.Equal(befores.Skip(1), afters.SkipLast(1));
        Assert.Equal(standing.Skill.Rating, afters[^1]);
    }
}

public sealed class SqliteRatingStoreTests : RatingStoreContract
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickduel-ratings-").FullName;

    /// <summary>
    /// This hides System.IO.File inside the class, which is why the test below spells out the full
    /// name.
    /// </summary>
    private string File => Path.Combine(_dir, "ratings.db");

    protected override Task<IRatingStore> OpenAsync() => Task.FromResult<IRatingStore>(SqliteRatingStore.Open(File));

    /// <summary>
    /// Reads every file in the directory, not just ratings.db, because SQLite may keep recent
    /// writes in a file beside it.
    /// </summary>
    protected override Task<byte[]> RawAsync() =>
        Task.FromResult(Directory.GetFiles(_dir).SelectMany(f =>
        {
            // The store is still open while this runs, so the sharing flags must allow its
            // handles.
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }).ToArray());

    /// <summary>
    /// The store is closed first, so that its files are no longer in use when the directory is
    /// deleted.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task AFileThatIsNotADatabaseIsRefusedInOneLine()
    {
        // A separate file, so the store already open on ratings.db is not touched.
        var bad = Path.Combine(_dir, "bad.db");
        await System.IO.File.WriteAllTextAsync(bad, new string('x', 8192));
        var ex = Assert.Throws<InvalidOperationException>(() => SqliteRatingStore.Open(bad));
        Assert.StartsWith($"ratings file {bad} cannot be used: ", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }
}

public sealed class RedisRatingStoreTests : RatingStoreContract
{
    private RedisServer _redis = null!;

    /// <summary>
    /// The server must run first, since the base method calls OpenAsync, which needs its end point.
    /// DisposeAsync goes the other way round.
    /// </summary>
    public override async Task InitializeAsync()
    {
        _redis = await RedisServer.StartAsync();
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _redis.DisposeAsync();
    }

    protected override async Task<IRatingStore> OpenAsync() => await RedisRatingStore.ConnectAsync(_redis.EndPoint);

    protected override async Task<byte[]> RawAsync()
    {
        await using var mux = await ConnectionMultiplexer.ConnectAsync(_redis.EndPoint + ",allowAdmin=true");
        var db = mux.GetDatabase();
        var bytes = new List<byte>();
        // Goes through every key on the server, which belongs to this test alone. What is gathered
        // is hash values, strings and sorted-set members; key names, hash field names and scores
        // are not, and a key of another type adds nothing.
        foreach (var key in mux.GetServer(_redis.EndPoint).Keys(pattern: "*"))
        {
            // the values as stored (a dump may compress them)
            switch (await db.KeyTypeAsync(key))
            {
                case RedisType.Hash: foreach (var e in await db.HashGetAllAsync(key)) bytes.AddRange((byte[])e.Value!); break;
                case RedisType.String: bytes.AddRange((byte[])(await db.StringGetAsync(key))!); break;
                case RedisType.SortedSet: foreach (var m in await db.SortedSetRangeByRankAsync(key)) bytes.AddRange((byte[])m!); break;
            }
        }
        return [.. bytes];
    }
}
