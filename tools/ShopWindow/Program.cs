using System.Globalization;
using BrickDuel.Engine;
using BrickDuel.Game;

// One game window's collection shop on a data folder, without the window: the tests start several at once on
// one folder to see that purchases from different processes never pay twice or go below zero.
//
//   BrickDuel.ShopWindow [--wait-ms N] DATA_DIR TABLE_CSV GO_FILE ITEM...
//
// ITEM is "Tab/Name:gold" or "Tab/Name:superball". Each process opens the store as the game does, waits until
// GO_FILE exists (so all start buying together), buys the items in order and prints one line per purchase:
// "<result> <ITEM> <gold> <super balls>", the counters as this window shows them afterwards.
// --wait-ms sets how long a purchase waits for the file (another window's lock, its own write) before the
// window goes by what it knows; the game waits a few seconds, which a loaded disk with windows buying at once
// can outlast.
TimeSpan? wait = null;
if (args.Length >= 2 && args[0] == "--wait-ms")
{
    if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms <= 0)
    {
        Console.Error.WriteLine($"--wait-ms {args[1]} is not a positive number of milliseconds");
        return 2;
    }
    wait = TimeSpan.FromMilliseconds(ms);
    args = args[2..];
}
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: BrickDuel.ShopWindow [--wait-ms N] DATA_DIR TABLE_CSV GO_FILE ITEM...");
    return 2;
}
Log.ToConsole = false;
var store = SqliteStore.InFolder(args[0], busyTimeout: wait, frameWait: wait);
var context = new EngineContext(store);
var table = new CollectionTabData();
table.LoadRows(CSVReader.Parse(File.ReadAllText(args[1])));
var wallet = new GoldMng(context, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
var shop = new CollectionShopMng(context, table, wallet, new OwnLooks());

var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
while (!File.Exists(args[2]))
{
    if (DateTime.UtcNow > deadline)
    {
        Console.Error.WriteLine($"{args[2]} never appeared");
        return 1;
    }
    Thread.Sleep(1);
}
foreach (var order in args.Skip(3))
{
    int colon = order.LastIndexOf(':');
    var item = shop._Items.Single(i => i.Id == order[..colon]);
    var result = shop.Buy(item, order[(colon + 1)..] == "superball" ? Currency.SuperBall : Currency.Gold);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result} {order} {wallet._Gold} {wallet._SuperBall}"));
}
store.Dispose();
return 0;
