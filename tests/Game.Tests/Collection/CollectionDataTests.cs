/*
 * Checks the table of collection tabs and their items through its whole life: reading CSV rows,
 * pricing, editing, copying, saving and reading back. Most tests feed CSV text through Load, while
 * LoadData is used where the file itself matters. Tests about warnings create a HeadlessGame first
 * and remember how many log lines it has, so that only lines written afterwards count. The last
 * two look at shipped content: the pictures must load, and own colours must stay apart from the
 * opponent's.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Collection;

public class CollectionDataTests
{
    /// <summary>
    /// Parses text in memory and hands the rows to LoadRows, so these tests need no table on disk.
    /// </summary>
    private static CollectionTabData Load(string csv)
    {
        var data = new CollectionTabData();
        data.LoadRows(CSVReader.Parse(csv));
        return data;
    }

    /// <summary>
    /// Builds a table in the old four-column form. Ids count from 0 and the picture path comes from
    /// the item name, so (\"B\", \"b1\") as the third row becomes 2,B,b1 and a path ending in
    /// b1.png.
    /// </summary>
    private static string Rows(params (string Tab, string Item)[] rows) =>
        "id,tabname,itemname,itemspritepath\n" + string.Concat(rows.Select((r, i) => $"{i},{r.Tab},{r.Item},Assets/Resources/CollectionIcons/{r.Item}.png\n"));

    [Fact]
    public void ConsecutiveRowsOfOneTabNameFormATabAndARepeatedNameLaterStartsAnother()
    {
        // A tab ends where the name changes. The last row therefore opens a third tab, although an
        // A exists already, and 2 is the highest index rather than the count.
        var data = Load(Rows(("A", "a1"), ("A", "a2"), ("B", "b1"), ("A", "a3")));
        Assert.Equal(new[] { "A", "B", "A" }, data.GetTabNameArray());
        Assert.Equal(new[] { 2, 1, 1 }, data.GetItemCounts());
        Assert.Equal(new[] { "a1", "a2" }, data.GetItemsNameArray(0));
        Assert.Equal("a3", data.GetNowSelectedItem(2).GetItemName(0));
        Assert.Equal("Assets/Resources/CollectionIcons/b1.png", data.GetNowSelectedItem(1).GetSpriteFilePath(0));
        Assert.Equal(2, data.GetMaxTabIndex());

        // A single row has no change of name after it, so its tab has to be completed by the end
        // of the rows.
        var one = Load(Rows(("Balls", "Blue")));
        Assert.Equal(1, one.GetDataCount());
        Assert.Equal(new[] { "Blue" }, one.GetItemsNameArray(0));
    }

    [Fact]
    public void CellsTheReaderTookForNumbersComeBackAsTextAndAShortRowHasEmptyCells()
    {
        // The item name 2048 looks like a number to the reader but must come back as text. The
        // second row stops after its name, so its path is read as an empty string instead of
        // failing.
        var data = Load("id,tabname,itemname,itemspritepath\n0,Balls,2048,Assets/Resources/CollectionIcons/x.png\n1,Balls,Short\n");
        Assert.Equal(new[] { "2048", "Short" }, data.GetItemsNameArray(0));
        Assert.Equal("", data.GetNowSelectedItem(0).GetSpriteFilePath(1));
    }

    /// <summary>
    /// The second value is glued straight behind the picture path, so it begins with a comma unless
    /// it is empty. An empty cell means a price of 0, while a cell that is no whole number of zero
    /// or more gives NotForSale. The two currencies are judged separately: a bad gold price leaves
    /// the 3 super balls as they are.
    /// </summary>
    public static TheoryData<string, string, int, int, string, bool> PriceCells => new()
    {
        // case, row after the picture path, gold, super balls, look, warned
        { "the old four columns: free, no look", "", 0, 0, "", false },
        { "empty cells are no price", ",,,", 0, 0, "", false },
        { "a gold price and a look", ",150,,ball:rose", 150, 0, "ball:rose", false },
        { "both currencies", ",600,5,ball:moon", 600, 5, "ball:moon", false },
        { "a quoted number", ",\"40\",,", 40, 0, "", false },
        { "a price that is not a number is not for sale", ",cheap,3,", CollectionItemData.NotForSale, 3, "", true },
        { "a negative price is not for sale", ",-5,,", CollectionItemData.NotForSale, 0, "", true },
        { "a fraction is not for sale", ",,1.5,", 0, CollectionItemData.NotForSale, "", true },
    };

    [Theory]
    [MemberData(nameof(PriceCells))]
    public void PricesAndLooksComeFromTheirColumnsAndABrokenPriceIsOneWarning(string name, string tail, int gold, int superBall, string look, bool warned)
    {
        using var game = new HeadlessGame();
        int before = game.LogLines.Count;
        // An empty tail also selects the old header, so that case has no price columns at all
        // rather than empty ones.
        string header = tail.Length == 0 ? "id,tabname,itemname,itemspritepath" : "id,tabname,itemname,itemspritepath,gold,superball,look";
        var items = Load($"{header}\n0,Balls,Rose,Assets/Resources/CollectionIcons/ball_rose.png{tail}\n").GetNowSelectedItem(0);
        Assert.Equal("Rose", items.GetItemName(0));
        Assert.Equal((gold, superBall, look), (items.GetGoldPrice(0), items.GetSuperBallPrice(0), items.GetLook(0)));
        var warnings = game.LogLines.Skip(before).Where(l => l.Contains("price")).ToList();
        // The warning must quote the item's name, so whoever edits the table can find the row. The
        // case text is passed along as the failure message.
        Assert.True(warned ? warnings.Count == 1 && warnings[0].Contains("\"Rose\"") : warnings.Count == 0, name);
    }

    [Fact]
    public void AMissingTableIsOneWarningAndOneDefaultTab()
    {
        using var game = new HeadlessGame();
        int before = game.LogLines.Count;
        var data = new CollectionTabData { _FileName = "NoSuchCollectionTable" };
        data.LoadData();
        Assert.Equal(new[] { "CSV NoSuchCollectionTable File Empty" }, game.LogLines.Skip(before).Where(l => l.Contains("NoSuchCollectionTable")));
        Assert.Equal(new[] { "New Tab" }, data.GetTabNameArray());
        Assert.Equal("New Collection Item", data.GetNowSelectedItem(0).GetItemName(0));
        // The default path is the four-letter text null, not a null reference, and it is saved in
        // that form too.
        Assert.Equal("null", data.GetNowSelectedItem(0).GetSpriteFilePath(0));
    }

    [Fact]
    public void AHeaderWithoutRowsIsOneWarningAndOneDefaultTab()
    {
        using var game = new HeadlessGame();
        int before = game.LogLines.Count;
        var data = Load("id,tabname,itemname,itemspritepath\n");
        Assert.Single(game.LogLines.Skip(before), l => l.Contains("no rows"));
        Assert.Equal(new[] { "New Tab" }, data.GetTabNameArray());
        // Even without rows the tab holds one item, so code that reads index 0 finds something.
        Assert.Equal(1, data.GetNowSelectedItem(0).GetDataCount());
    }

    [Fact]
    public void EditingACopiedTabLeavesTheOriginalAlone()
    {
        var data = Load(Rows(("Balls", "Blue"), ("Balls", "Red")));
        // The copy is added behind the existing tabs, which is why it is found at index 1.
        data.CopyData(0);
        Assert.Equal("Balls Copy", data.GetTabName(1));
        var copy = data.GetNowSelectedItem(1);
        copy.EditItemName(0, "Green");
        copy.EditItemSpritePath(0, "Assets/Resources/CollectionIcons/green.png");
        // Copying item 1 appends a second Red to the copied tab only, so that tab has three items
        // while the source keeps two.
        copy.CopyData(1);
        Assert.Equal(new[] { "Blue", "Red" }, data.GetItemsNameArray(0));
        Assert.Equal(new[] { "Green", "Red", "Red" }, data.GetItemsNameArray(1));
        Assert.Equal("Assets/Resources/CollectionIcons/Blue.png", data.GetNowSelectedItem(0).GetSpriteFilePath(0));

        // the screen's copy of its template is just as separate
        var screen = data.Copy();
        // Both an item and a tab name are changed, since sharing either list between the two
        // copies would let the change through to the template.
        screen.GetNowSelectedItem(0).EditItemName(0, "Changed");
        screen.EditTabName(0, "Renamed");
        Assert.Equal("Blue", data.GetNowSelectedItem(0).GetItemName(0));
        Assert.Equal("Balls", data.GetTabName(0));
    }

    [Fact]
    public void TheLastItemOfATabAndTheLastTabAreNeverRemoved()
    {
        var data = Load(Rows(("A", "a1"), ("A", "a2"), ("B", "b1")));
        var a = data.GetNowSelectedItem(0);
        a.RemoveData(0);
        Assert.Equal(new[] { "a2" }, a.GetItemNameArray());
        // With one item left the call is ignored without an error.
        a.RemoveData(0);
        Assert.Equal(new[] { "a2" }, a.GetItemNameArray());
        // Names and paths are parallel lists joined by index, so a removal has to shorten both.
        Assert.Equal(a._ItemName.Count, a._SpritePath.Count);

        data.RemoveData(0);
        Assert.Equal(new[] { "B" }, data.GetTabNameArray());
        data.RemoveData(0);
        Assert.Equal(new[] { "B" }, data.GetTabNameArray());

        // A new tab brings a default item with it, which keeps the rule that a tab is never empty.
        data.AddData("C");
        Assert.Equal(new[] { "New Collection Item" }, data.GetItemsNameArray(1));
    }

    [Fact]
    public void SavingWritesAHeaderAndNumberedRowsThatLoadBackTheSame()
    {
        var dir = Directory.CreateTempSubdirectory("tabdata");
        try
        {
            // The directory is given with its trailing separator, so the table is written inside
            // it.
            var data = new CollectionTabData { _FilePath = dir.FullName + Path.DirectorySeparatorChar };
            // The names are cleared so that Balls takes index 0, which the edits below address.
            data._TabNames.Clear();
            data.AddData("Balls");
            data.GetNowSelectedItem(0).EditItemName(0, "Blue");
            data.GetNowSelectedItem(0).EditItemSpritePath(0, "Assets/Resources/CollectionIcons/blue.png");
            data.GetNowSelectedItem(0).AddData("Red", "Assets/Resources/CollectionIcons/red.png", 150, 2, "ball:rose");
            data.AddData("Badges");
            data.EditTabName(1, "Badges");
            data.SaveData();

            var text = File.ReadAllText(Path.Combine(dir.FullName, "TabData.csv"));
            var nl = Environment.NewLine;
            // Ids run on across tabs instead of restarting. Prices of 0 and empty looks are
            // written as empty cells, and one extra line feed follows the last row's line end.
            Assert.Equal("id,tabname,itemname,itemspritepath,gold,superball,look" + nl +
                "0,Balls,Blue,Assets/Resources/CollectionIcons/blue.png,,," + nl +
                "1,Balls,Red,Assets/Resources/CollectionIcons/red.png,150,2,ball:rose" + nl +
                "2,Badges,New Collection Item,null,,," + nl + "\n", text);

            // Reading the saved text back also proves that the extra line feed at the end adds no
            // row and that empty price cells return as the same values.
            var back = new CollectionTabData();
            back.LoadRows(CSVReader.Parse(text));
            Assert.Equal(data.GetTabNameArray(), back.GetTabNameArray());
            for (int t = 0; t < data.GetDataCount(); t++)
            {
                Assert.Equal(data.GetNowSelectedItem(t)._ItemName, back.GetNowSelectedItem(t)._ItemName);
                Assert.Equal(data.GetNowSelectedItem(t)._SpritePath, back.GetNowSelectedItem(t)._SpritePath);
                Assert.Equal(data.GetNowSelectedItem(t)._GoldPrice, back.GetNowSelectedItem(t)._GoldPrice);
                Assert.Equal(data.GetNowSelectedItem(t)._SuperBallPrice, back.GetNowSelectedItem(t)._SuperBallPrice);
                Assert.Equal(data.GetNowSelectedItem(t)._Look, back.GetNowSelectedItem(t)._Look);
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void TheShippedTableHasAFewTabsOfSixToNineItemsWhosePicturesAllDecode()
    {
        using var game = new HeadlessGame();
        int before = game.LogLines.Count;
        var data = new CollectionTabData();
        data.LoadData();
        Assert.InRange(data.GetDataCount(), 3, 6);
        // A name seen twice would mean that a tab's rows are not next to each other and have been
        // split in two.
        Assert.Equal(data.GetDataCount(), data.GetTabNameArray().Distinct().Count());
        Assert.All(data.GetItemCounts(), n => Assert.InRange(n, 6, 9));
        // The same dictionary goes into each Load call, so results are shared across the tabs.
        var known = new Dictionary<string, string?>();
        for (int t = 0; t < data.GetDataCount(); t++)
        {
            var items = data.GetNowSelectedItem(t);
            for (int i = 0; i < items.GetDataCount(); i++)
                Assert.NotNull(CollectionPictures.Load(CollectionPictures.Strip(items.GetSpriteFilePath(i)), items.GetItemName(i), known));
        }
        Assert.DoesNotContain(game.LogLines.Skip(before), l => l.Contains("collection") || l.Contains("TabData"));
    }

    /// <summary>
    /// Gives the hue in degrees from 0 up to 360, or NaN for a grey, whose channels are too close
    /// to have one. The remainder keeps its sign in C#, so a red leaning to blue first comes out
    /// negative: (1, 0, 0.5) gives -30, which becomes 330.
    /// </summary>
    private static float HueOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d < 1e-4f) return float.NaN;
        float h = max == c.R ? 60f * (((c.G - c.B) / d) % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
        return h < 0 ? h + 360f : h;
    }

    /// <summary>An own ball or trail never takes the opponent's pink: it would read as theirs.</summary>
    [Fact]
    public void OwnLooksKeepClearOfTheOpponentsHue()
    {
        float enemy = HueOf(Palette.Enemy);
        // Trails without a colour of their own, and those drawn in bands, have no single hue to
        // compare and are left out.
        var colours = CollectionLooks.Balls.Select(b => (b.Id, b.Color))
            .Concat(CollectionLooks.Trails.Where(t => t.Color is not null && t.Bands is null).Select(t => (t.Id, t.Color!.Value)));
        foreach (var (id, c) in colours)
        {
            float h = HueOf(c);
            // Greys, black and white have no hue and cannot be mistaken for pink.
            if (float.IsNaN(h)) continue;
            // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340 one way
            // but are only 20 apart.
            float apart = MathF.Min(MathF.Abs(h - enemy), 360f - MathF.Abs(h - enemy));
            Assert.True(apart >= 30f, $"{id} is {apart:0}° from the opponent's colour");
        }
    }
}
