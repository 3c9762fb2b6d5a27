/*
 * Checks the wallet that holds gold and super balls: what a finished match pays, when it reads and
 * writes its store, which events it raises, and how it copes with unreadable or shared data. Most
 * tests build a wallet with Make, call it, then compare three records: the events it raised, the
 * log lines of its context, and the encoded text left in the store. Make attaches its handlers
 * after construction, so event lists hold only what later calls raise. The default store is in
 * memory and wrapped to record its writes. The last two tests use stores on a temporary folder
 * instead, to show that totals hold between wallets with separate stores.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Economy;

/// <summary>A store that counts what is written to it.</summary>
internal sealed class RecordingStore : IKeyValueStore
{
    /// <summary>
    /// Tests seed and inspect through this inner store, so their own writes stay out of
    /// WrittenKeys.
    /// </summary>
    public readonly MemoryStore Inner = new();
    /// <summary>
    /// Keys in call order, repeats included, so an equality check on the list also proves that no
    /// further write took place.
    /// </summary>
    public readonly List<string> WrittenKeys = new();
    public int GetInt(string key, int d = 0) => Inner.GetInt(key, d);
    public string GetString(string key, string d = "") => Inner.GetString(key, d);
    public bool HasKey(string key) => Inner.HasKey(key);
    public void SetInt(string key, int value) { WrittenKeys.Add(key); Inner.SetInt(key, value); }
    public void SetString(string key, string value) { WrittenKeys.Add(key); Inner.SetString(key, value); }
    /// <summary>
    /// A delete counts as a write too, so an empty WrittenKeys also means that nothing was removed.
    /// </summary>
    public void DeleteKey(string key) { WrittenKeys.Add(key); Inner.DeleteKey(key); }
}

/// <summary>
/// xUnit builds a new instance for each test case, so the store, log and event lists start empty
/// every time.
/// </summary>
public class GoldMngTests : IDisposable
{
    /// <summary>
    /// Counters are stored under encoded names, so the tests have to encode the plain name in the
    /// same way to find an entry.
    /// </summary>
    private static readonly string GoldKey = BinaryConvertor.StringToBinaryString("gold");
    private static readonly string SuperBallKey = BinaryConvertor.StringToBinaryString("superball");

    private readonly RecordingStore _store = new();
    private readonly List<string> _log = new();
    /// <summary>Every event, in raise order.</summary>
    private readonly List<string> _events = new();
    /// <summary>This test's lines only: other tests log in parallel.</summary>
    private readonly EngineContext _context;
    private readonly Log.Scope _logScope;

    public GoldMngTests()
    {
        _context = TestContext.New(_store);
        _context.Logged += (level, m) => _log.Add($"{level} {m}");
        // Opened last because it needs the finished context; Dispose closes it after each test
        // case.
        _logScope = Log.For(_context);
    }

    public void Dispose() => _logScope.Dispose();

    // rewards: co-op win 100, MVP bonus 50, co-op loss 10; versus win 80, loss 20, draw 40
    private GoldMng Make(int defaultGold = 0, int defaultSuperBall = 0, int chance = 0, IKeyValueStore? store = null)
    {
        // The one chance value goes in twice, for co-op and for versus. A store passed in gets a
        // context of its own, so that wallet's lines do not reach _log, and StoredGold and
        // StoredSuperBall do not read its data.
        var g = new GoldMng(store == null ? _context : TestContext.New(store), defaultGold, defaultSuperBall, 100, 50, chance, 10, 80, chance, 20, 40);
        // All four handlers append to one list, which lets a test check the order between
        // different events and not just within one kind.
        g._UpdateGoldAndSuperBallText += (gold, sb) => _events.Add($"text {gold} {sb}");
        g._IsMvp += () => _events.Add("mvp");
        g._GetSuperBall += () => _events.Add("superball");
        g._GetGameReward += r => _events.Add($"reward {r}");
        return g;
    }

    /// <summary>
    /// Decodes what was persisted, independently of the wallet's own _Gold, so a total that changed
    /// in memory but was not written shows up.
    /// </summary>
    private int StoredGold => BinaryConvertor.BinaryStringToInt(_store.Inner.GetString(GoldKey));
    private int StoredSuperBall => BinaryConvertor.BinaryStringToInt(_store.Inner.GetString(SuperBallKey));

    /// <summary>
    /// In co-op only the result "draw" pays the win reward, and a super ball also needs the MVP
    /// flag. The event order shows the super ball being added before the gold: "text 0 1" still has
    /// the old gold, and "text 150 1" follows once 100 + 50 is paid. Results match by exact case,
    /// so "Win" in versus pays 0.
    /// </summary>
    public static TheoryData<string, string, bool, int, int, int, string[]> Rewards => new()
    {
        // type, result, MVP, super-ball chance, gold paid, super balls paid, events after the match
        { "pve", "draw", false, 100, 100, 0, new[] { "reward 100", "text 100 0" } },
        { "pve", "draw", true, 0, 150, 0, new[] { "mvp", "reward 150", "text 150 0" } },
        { "pve", "draw", true, 100, 150, 1, new[] { "mvp", "text 0 1", "superball", "reward 150", "text 150 1" } },
        { "pve", "youwin", true, 100, 10, 0, new[] { "reward 10", "text 10 0" } },   // partner left: a loss
        { "pve", "win", false, 100, 10, 0, new[] { "reward 10", "text 10 0" } },
        { "pve", "lose", true, 100, 10, 0, new[] { "reward 10", "text 10 0" } },
        { "pve", "youlose", false, 0, 10, 0, new[] { "reward 10", "text 10 0" } },
        { "pve", "", false, 0, 10, 0, new[] { "reward 10", "text 10 0" } },
        { "pvp", "win", false, 0, 80, 0, new[] { "reward 80", "text 80 0" } },
        { "pvp", "win", false, 100, 80, 1, new[] { "text 0 1", "superball", "reward 80", "text 80 1" } },
        { "pvp", "youwin", true, 100, 80, 1, new[] { "text 0 1", "superball", "reward 80", "text 80 1" } },
        { "pvp", "lose", false, 100, 20, 0, new[] { "reward 20", "text 20 0" } },
        { "pvp", "youlose", false, 100, 20, 0, new[] { "reward 20", "text 20 0" } },
        { "pvp", "draw", true, 100, 40, 0, new[] { "reward 40", "text 40 0" } },     // MVP means nothing in versus
        { "pvp", "banana", false, 100, 0, 0, new[] { "reward 0", "text 0 0" } },
        { "pvp", "Win", false, 100, 0, 0, new[] { "reward 0", "text 0 0" } },
        { "pvp", "", false, 100, 0, 0, new[] { "reward 0", "text 0 0" } },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void AFinishedMatchPaysByTypeAndResult(string type, string result, bool mvp, int chance,
        int gold, int superBalls, string[] events)
    {
        var g = Make(chance: chance);
        if (type == GameTypeName._Co_oP) g.GameEnded_Co_oP(result, mvp);
        else g.GameEnded_Versus(result, mvp);
        Assert.Equal(events, _events);
        Assert.Equal(gold, g._Gold);
        Assert.Equal(superBalls, g._SuperBall);
        Assert.Equal(gold, StoredGold);
        // Holds for the rows that pay 0 as well: the wallet still goes through AddGold and logs
        // it.
        Assert.Contains($"Info AddGold : {gold}", _log);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 200)]
    [InlineData(250, 200)]
    public void AChanceOf0NeverPaysASuperBallAnd100OrMoreAlwaysDoes(int chance, int expected)
    {
        var g = Make(chance: chance);
        // Each round has two draws, one per match type, so a certain chance gives 100 × 2 = 200. A
        // chance of 250 gives 200 as well, since a draw pays one ball at most.
        for (int i = 0; i < 100; i++)
        {
            g.GameEnded_Co_oP("draw", true);
            g.GameEnded_Versus("win", false);
        }
        Assert.Equal(expected, g._SuperBall);
    }

    [Theory]
    [InlineData(49, 1)]
    [InlineData(50, 0)]
    [InlineData(0, 1)]
    [InlineData(99, 0)]
    public void TheSuperBallIsPaidWhenTheDrawFrom0To99IsBelowTheChance(int drawn, int paid)
    {
        var g = Make(chance: 50);
        var asked = new List<(int, int)>();
        // Replaces the random source with a fixed result and notes the range asked for. With a
        // chance of 50, a draw of 49 pays and 50 does not, so the comparison is strict.
        g._RandomRange = (min, max) => { asked.Add((min, max)); return drawn; };
        g.GameEnded_Versus("win", false);
        g.GameEnded_Co_oP("draw", false);   // not MVP: no draw at all
        // Exactly one request: the versus win drew, and the co-op match without MVP did not.
        Assert.Equal(new[] { (0, 100) }, asked);
        Assert.Equal(paid, g._SuperBall);
    }

    [Fact]
    public void FirstStartShowsTheDefaultsAndWritesNothingUntilTheFirstChange()
    {
        var g = Make(defaultGold: 100, defaultSuperBall: 3);
        g.Init();
        Assert.Equal(new[] { "text 100 3" }, _events);
        Assert.Empty(_store.WrittenKeys);
        Assert.Contains("Info GetGold : 100", _log);
        Assert.Contains("Info GetSuperBall : 3", _log);

        g.AddSuperBall(2);
        // Only the changed counter is written; the default gold of 100 stays out of the store.
        Assert.Equal(new[] { SuperBallKey }, _store.WrittenKeys);
        Assert.Equal(5, StoredSuperBall);
        Assert.False(_store.HasKey("gold") || _store.HasKey("superball"));
    }

    [Fact]
    public void StoredKeysAreTheEncodedNames()
    {
        // Both lengths fit 8 characters per letter plus a fixed 44: 4 × 8 + 44 = 76 and 9 × 8 + 44
        // = 116. If the encoding changed, counters already saved would no longer be found under
        // their keys.
        Assert.Equal(76, GoldKey.Length);
        Assert.Equal(116, SuperBallKey.Length);
        var g = Make();
        g.SetGold(1);
        g.SetSuperBall(1);
        Assert.Equal(new[] { GoldKey, SuperBallKey }, _store.WrittenKeys);
    }

    [Fact]
    public void EachChangeWritesTheNewTotalAnnouncesBothCountersAndLogsTheArgument()
    {
        // The stored 20 must win over the default of 999, so adding 50 gives 70.
        _store.Inner.SetString(GoldKey, BinaryConvertor.IntToBinaryString(20));
        var g = Make(defaultGold: 999);
        g.AddGold(50);
        Assert.Equal(70, g._Gold);
        Assert.Equal(BinaryConvertor.IntToBinaryString(70), _store.Inner.GetString(GoldKey));
        g.SetGold(-5);           // no bounds
        g.AddSuperBall(4);
        g.SetSuperBall(2);
        Assert.Equal(new[] { "text 70 0", "text -5 0", "text -5 4", "text -5 2" }, _events);
        Assert.Equal((-5, 2), (StoredGold, StoredSuperBall));
        // The two Get lines come from construction, as Init is not called here. AddGold logs its
        // argument 50, not the new total 70.
        Assert.Equal(new[] { "Info GetGold : 20", "Info GetSuperBall : 0", "Info AddGold : 50", "Info SetGold : -5",
            "Info AddSuperBall : 4", "Info SetSuperBall : 2" }, _log);
    }

    [Fact]
    public void SumsWrapAs32BitInts()
    {
        var g = Make(defaultGold: int.MaxValue);
        g.AddGold(1);
        Assert.Equal(int.MinValue, g._Gold);
        // The lowest int, minus sign included, must also survive encoding and decoding.
        Assert.Equal(int.MinValue, StoredGold);
    }

    /// <summary>
    /// Different ways to be unreadable: no head and tail around the text, a character other than 0
    /// or 1 between them, text that is not a number, and a number beyond the int range.
    /// </summary>
    public static TheoryData<string> BadEntries => new()
    {
        "",
        "70",
        new string('1', 43),
        BinaryConvertor._HeadKey + "0011011x" + BinaryConvertor._TailKey,
        BinaryConvertor._HeadKey + "11101001" + BinaryConvertor._TailKey,
        BinaryConvertor.StringToBinaryString("seventy"),
        BinaryConvertor.StringToBinaryString("99999999999"),
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AStoredEntryThatDoesNotDecodeGivesOneWarningAndTheDefaultAndIsKeptUnderABackupKey(string bad)
    {
        _store.Inner.SetString(GoldKey, bad);
        _store.Inner.SetString(SuperBallKey, BinaryConvertor.IntToBinaryString(6));
        var g = Make(defaultGold: 100);
        g.Init();
        g.SetSuperBall(7);
        Assert.Equal((100, 7), (g._Gold, g._SuperBall));
        // Single fails on a second warning, so construction and Init together may report the bad
        // entry only once.
        var warning = Assert.Single(_log, l => l.StartsWith("Warning"));
        Assert.Contains("gold", warning);
        Assert.Contains("default 100", warning);
        Assert.Equal(bad, _store.Inner.GetString(GoldKey));   // untouched while only super balls change

        Assert.Contains("gold.unreadable", warning);

        g.AddGold(1);
        Assert.Equal(101, StoredGold);
        // the raw text is not lost with the overwrite, and is kept once however often it is met
        Assert.Equal(bad, _store.Inner.GetString(GoldMng.BackupKey("gold")));
        g.Refresh();
        Assert.False(_store.Inner.HasKey(GoldMng.BackupKey("gold", 2)));
    }

    [Fact]
    public void ASecondUnreadableValueGetsABackupOfItsOwn()
    {
        _store.Inner.SetString(GoldKey, "first bad");
        // The unreadable text counts as the default, so 100 + 5 is written over it once the text
        // has been backed up.
        Make(defaultGold: 100).AddGold(5);
        _store.Inner.SetString(GoldKey, "second bad");
        Make(defaultGold: 100).AddGold(5);
        Assert.Equal("first bad", _store.Inner.GetString(GoldMng.BackupKey("gold")));
        Assert.Equal("second bad", _store.Inner.GetString(GoldMng.BackupKey("gold", 2)));
        // 105 and not 110: the second wallet met unreadable text again and restarted from the
        // default.
        Assert.Equal(105, StoredGold);
    }

    [Fact]
    public void TwoWalletsOnOneDataFolderKeepBothWindowsPay()
    {
        // A fresh GUID keeps simultaneous runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "brickduel-wallet-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var storeA = TestContext.SharedStore(dir);
            using var storeB = TestContext.SharedStore(dir);
            Make(defaultGold: 100, store: storeA).SetGold(420);
            var a = Make(defaultGold: 100, store: storeA);
            var b = Make(defaultGold: 100, store: storeB);
            // Both wallets now hold 420 in memory. Four payments of 110 must end at 420 + 440 =
            // 860; if each wallet wrote its own running total, the result would be 420 + 220 =
            // 640.
            Assert.Equal((420, 420), (a._Gold, b._Gold));
            // both windows play and are paid 220 each, one after the other
            foreach (var wallet in new[] { a, b, a, b }) wallet.AddGold(110);
            // Stores may still have changes waiting, so the totals are read only after both have
            // drained. The 30 seconds bound the wait; on a timeout the assertions below decide.
            var until = DateTime.UtcNow.AddSeconds(30);
            while ((storeA.WaitingChanges > 0 || storeB.WaitingChanges > 0) && DateTime.UtcNow < until) Thread.Sleep(10);
            b.Refresh();
            Assert.Equal(860, b._Gold);
            a.Refresh();                          // back in a's lobby
            Assert.Equal(860, a._Gold);
            Assert.Contains("text 860 0", _events);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open, which would block the
            // folder's deletion on Windows. Both stores are already disposed here, as their using
            // scope ends with the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void CountersSurviveIntoANewWalletOnAStoreThatWasNeverClosed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brickduel-wallet-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not a using declaration: this store has to stay open until the second wallet has
            // read the folder, and is disposed after the assertion.
            var first = TestContext.SharedStore(dir);
            var g = Make(defaultGold: 10, store: first);
            g.AddGold(25);
            g.AddSuperBall(2);
            // as if the process were killed here: the first store is neither flushed nor closed
            using var second = SqliteStore.InFolder(dir);
            // The default is 10 again, so lost changes would show as (10, 0) instead of (35, 2).
            var again = Make(defaultGold: 10, store: second);
            Assert.Equal((35, 2), (again._Gold, again._SuperBall));
            first.Dispose();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
