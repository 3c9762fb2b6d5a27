using System.Diagnostics;
using System.Globalization;
using BrickDuel.Engine;
using BrickDuel.Game;
using Microsoft.Data.Sqlite;

// What the store's start-up check costs: the quick check, the full integrity check (which also compares the
// index with the rows) and a whole open of the store, on a player's store of realistic size and on far bigger
// ones. Run: dotnet run -c Release --project bench/Store.Bench [-- --runs N]
int runs = 200;
// Stops one short of the end because a value must follow the switch: a lone --runs in last place
// leaves 200.
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
Log.ToConsole = false;

var dir = Directory.CreateTempSubdirectory("brickduel-store-bench").FullName;
try
{
    Console.WriteLine($"median of {runs} runs each, {Environment.ProcessorCount} cores");
    Console.WriteLine("| store | rows | file | quick_check | integrity_check | open the store |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|");
    foreach (var (name, copies) in new[] { ("a player's (every item owned)", 1), ("10×", 10), ("100×", 100) })
    {
        var path = Path.Combine(dir, $"prefs-{copies}.db");
        int rows = Fill(path, copies);
        SqliteConnection.ClearAllPools();
        double quick = Median(runs, () => Pragma(path, "quick_check"));
        double full = Median(runs, () => Pragma(path, "integrity_check"));
        double open = Median(runs, () => new SqliteStore(path).Dispose());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {rows} | {new FileInfo(path).Length / 1024} KiB | {quick:0.000} ms | {full:0.000} ms | {open:0.000} ms |"));
    }
}
finally
{
    // A pooled connection can keep its database file open, and Windows refuses to delete an open
    // file, so this comes before the delete.
    SqliteConnection.ClearAllPools();
    Directory.Delete(dir, true);
}

// the keys the game writes: name, switches, wallet, every collection item owned, the worn looks
static int Fill(string path, int copies)
{
    using var store = new SqliteStore(path);
    var table = new CollectionTabData();
    table.LoadData();
    string[] switches = [PrefsKey._TutorialClear, PrefsKey._UserNameChangedCheck, PrefsKey._Volume, PrefsKey._Vibration, PrefsKey._PlayOwnMatches];
    string[] slots = ["ball", "trail", "brick"];
    int rows = 0;
    for (int c = 0; c < copies; c++)
    {
        // The first copy keeps the plain keys; later ones get a suffix such as #1, so no copy
        // overwrites another's rows.
        string tag = c == 0 ? "" : "#" + c.ToString(CultureInfo.InvariantCulture);
        store.SetString(PrefsKey._UserName + tag, "A player's name");
        foreach (var k in switches)
            store.SetInt(k + tag, 1);
        store.SetString(BinaryConvertor.StringToBinaryString(PrefsKey._Gold + tag), BinaryConvertor.IntToBinaryString(123456));
        store.SetString(BinaryConvertor.StringToBinaryString(PrefsKey._SuperBall + tag), BinaryConvertor.IntToBinaryString(42));
        // One name, five switches and two wallet entries.
        rows += 8;
        for (int t = 0; t < table.GetDataCount(); t++)
        {
            var items = table.GetNowSelectedItem(t);
            for (int i = 0; i < items.GetDataCount(); i++, rows++)
                store.SetString(BinaryConvertor.StringToBinaryString("collection/owned/" + CollectionShopMng.ItemId(table.GetTabName(t), items.GetItemName(i)) + tag),
                    BinaryConvertor.IntToBinaryString(1));
        }
        foreach (var slot in slots.Select(s => s + tag))
            store.SetString(BinaryConvertor.StringToBinaryString("collection/equipped/" + slot), BinaryConvertor.StringToBinaryString("Balls/Mint"));
        rows += 3;
    }
    return rows;
}

static void Pragma(string path, string check)
{
    // Without pooling each run pays for a real open and starts with an empty page cache of its
    // own.
    using var db = new SqliteConnection($"Data Source={path};Pooling=False");
    db.Open();
    using var c = db.CreateCommand();
    c.CommandText = $"PRAGMA {check};";
    // SQLite answers with the single row "ok" when it finds nothing wrong; any other first row
    // stops the benchmark.
    if (c.ExecuteScalar() as string != "ok") throw new InvalidOperationException(check + " failed");
}

static double Median(int runs, Action once)
{
    // Ten untimed runs keep JIT compilation and first file reads out of the samples.
    for (int i = 0; i < 10; i++) once();
    var times = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        long start = Stopwatch.GetTimestamp();
        once();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    // With 200 runs this is index 100, the 101st smallest time. Needs at least one run, since an
    // empty array has no element 0.
    return times[runs / 2];
}
