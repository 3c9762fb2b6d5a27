using System.Diagnostics;
using System.Globalization;
using System.Text;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Collection;

/// <summary>
/// Several game windows on one data folder buy from the collection at once, each in a process of its own
/// (tools/ShopWindow: the game's store, wallet and shop without the window). Whatever the interleaving, every
/// item is paid once at most and the balance never goes below zero.
/// </summary>
public sealed class ShopWindowsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickduel-windows").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string TablePath => Path.Combine(_dir, "TabData.csv");
    private string Go => Path.Combine(_dir, "go");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Three looks and twenty badges of rising prices (the badges sit on three pages).</summary>
    private static string Table()
    {
        var sb = new StringBuilder("id,tabname,itemname,itemspritepath,gold,superball,look\n");
        sb.Append("0,Balls,Mint,p,,,ball:mint\n1,Balls,Rose,p,150,,ball:rose\n2,Balls,Sun,p,300,3,ball:sun\n3,Balls,Violet,p,200,,ball:violet\n");
        for (int i = 0; i < 20; i++) sb.Append(CultureInfo.InvariantCulture, $"{4 + i},Badges{i / 8},Badge{i},p,{40 + 10 * i},1,\n");
        return sb.ToString();
    }

    private static string[] Badges(int seed)
    {
        var order = Enumerable.Range(0, 20).Select(i => $"Badges{i / 8}/Badge{i}:{(i % 5 == 0 ? "superball" : "gold")}").ToArray();
        new Random(seed).Shuffle(order);
        return order;
    }

    public static TheoryData<string, int, int, string[][]> Races => new()
    {
        // case, gold, super balls, what each window buys
        { "both buy the same item", 300, 0, [["Balls/Rose:gold"], ["Balls/Rose:gold"]] },
        { "two items that together cost more than the balance", 300, 0, [["Balls/Sun:gold"], ["Balls/Violet:gold"]] },
        { "one item in gold, the same in super balls", 300, 3, [["Balls/Sun:gold"], ["Balls/Sun:superball"]] },
        { "three windows, every badge in its own order", 2500, 2, [Badges(1), Badges(2), Badges(3)] },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void WindowsBuyingAtOnceNeverPayTwiceOrGoBelowZero(string name, int gold, int superBalls, string[][] windows)
    {
        File.WriteAllText(TablePath, Table());
        using (var store = SqliteStore.InFolder(Data))
        {
            var wallet = Wallet(new EngineContext(store));
            wallet.SetGold(gold);
            wallet.SetSuperBall(superBalls);
        }
        var processes = windows.Select(Start).ToList();
        File.WriteAllText(Go, "");
        var lines = processes.SelectMany(Finish).ToList();

        using var after = SqliteStore.InFolder(Data);
        var context = new EngineContext(after);
        var finalWallet = Wallet(context);
        var shop = Shop(context, finalWallet);
        // "Bought Tab/Name:currency …"
        var paid = lines.Where(l => l.StartsWith("Bought ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1])
            .Select(order => (id: order[..order.LastIndexOf(':')], super: order.EndsWith(":superball", StringComparison.Ordinal)))
            .Select(p => (p.super, item: shop._Items.Single(i => i.Id == p.id)))
            .ToList();
        var bought = paid.Select(p => p.item.Id).ToList();
        Assert.True(bought.Count == bought.Distinct().Count(), $"{name}: an item was bought twice:\n{string.Join('\n', lines)}");
        // the store's unlocks are exactly what the windows were told they bought
        var owned = shop._Items.Where(i => !i.IsFree && i.Name != "Mint" && shop.IsOwned(i)).Select(i => i.Id).ToHashSet();
        Assert.True(owned.SetEquals(bought), $"{name}: owned {string.Join(", ", owned)}; bought {string.Join(", ", bought)}");
        // and the money went exactly for them, in the currency each was paid in
        Assert.Equal(gold - paid.Where(p => !p.super).Sum(p => p.item.Gold), finalWallet._Gold);
        Assert.Equal(superBalls - paid.Where(p => p.super).Sum(p => p.item.SuperBall), finalWallet._SuperBall);
        Assert.True(finalWallet._Gold >= 0 && finalWallet._SuperBall >= 0, name);
        Assert.NotEmpty(bought);
        // every refusal says why: the item was bought elsewhere, or how much was missing against the stored balance
        Assert.All(lines, l => Assert.Matches("^(Bought|AlreadyOwned|NotEnough) ", l));
    }

    private static GoldMng Wallet(EngineContext context) => new(context, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    private CollectionShopMng Shop(EngineContext context, GoldMng wallet)
    {
        var data = new CollectionTabData();
        data.LoadRows(CSVReader.Parse(File.ReadAllText(TablePath)));
        return new CollectionShopMng(context, data, wallet, new OwnLooks());
    }

    private Process Start(string[] items)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // windows that wait for the file however long the others' writes take on a loaded disk: with the game's
        // few seconds a purchase starved of the lock goes by what its window knew, which the file later corrects
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BrickDuel.ShopWindow.dll"), "--wait-ms", "30000", Data, TablePath, Go }.Concat(items))
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static IEnumerable<string> Finish(Process p)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // a bound for a hung window, far above the second or so a run takes
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("a shop window did not finish");
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"shop window exited {p.ExitCode}: {stderr.Result}");
            return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }
}
