using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The items of one collection tab: names, picture paths, prices and the look each dresses, all lists
/// always the same length. Tables from before the prices (four columns) load with free items and no looks.
/// </summary>
public sealed class CollectionItemData
{
    public const string DefaultItemName = "New Collection Item";
    /// <summary>The picture path of an item that has none yet.</summary>
    public const string NoPicture = "null";

    public const string _CSVItemName = "itemname";
    public const string _CSVItemSpritePath = "itemspritepath";
    public const string _CSVGoldPrice = "gold";
    public const string _CSVSuperBallPrice = "superball";
    public const string _CSVLook = "look";
    /// <summary>A price cell that does not read: the item is shown but not for sale.</summary>
    public const int NotForSale = -1;

    public List<string> _ItemName = new();
    public List<string> _SpritePath = new();
    /// <summary>Price in gold and in super balls: 0 for none in that currency, <see cref="NotForSale"/> for a broken cell.</summary>
    public List<int> _GoldPrice = new();
    public List<int> _SuperBallPrice = new();
    /// <summary>The look an item dresses when equipped ("ball:mint"), or "" for a keepsake.</summary>
    public List<string> _Look = new();

    /// <summary>Appends the rows' items in order; no rows gives one default item.</summary>
    public void LoadData(IReadOnlyList<Dictionary<string, object>>? rows)
    {
        if (rows == null)
        {
            AddData(DefaultItemName, NoPicture);
            return;
        }
        foreach (var row in rows)
        {
            string name = Cell(row, _CSVItemName);
            AddData(name, Cell(row, _CSVItemSpritePath), Price(row, _CSVGoldPrice, name), Price(row, _CSVSuperBallPrice, name), Cell(row, _CSVLook));
        }
    }

    /// <summary>An empty or missing cell is no price; anything but a whole number of 0 or more is one warning.</summary>
    private static int Price(Dictionary<string, object> row, string column, string itemName)
    {
        if (!row.TryGetValue(column, out var v)) return 0;
        if (v is int n && n >= 0) return n;
        string text = Cell(row, column);
        if (text.Trim().Length == 0) return 0;
        Log.Warning($"collection item \"{itemName}\": {column} price \"{text}\" is not a whole number of 0 or more; it is not for sale");
        return NotForSale;
    }

    /// <summary>A cell as text: the reader turns cells that look like numbers into numbers; a short row has no cell at all.</summary>
    internal static string Cell(Dictionary<string, object> row, string column) =>
        row.TryGetValue(column, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    public void AddData(string itemName, string spritePath) => AddData(itemName, spritePath, 0, 0, "");

    public void AddData(string itemName, string spritePath, int goldPrice, int superBallPrice, string look)
    {
        _ItemName.Add(itemName);
        _SpritePath.Add(spritePath);
        _GoldPrice.Add(goldPrice);
        _SuperBallPrice.Add(superBallPrice);
        _Look.Add(look);
    }

    public CollectionItemData GetDeepCopyData()
    {
        var copy = new CollectionItemData();
        copy._ItemName.AddRange(_ItemName);
        copy._SpritePath.AddRange(_SpritePath);
        copy._GoldPrice.AddRange(_GoldPrice);
        copy._SuperBallPrice.AddRange(_SuperBallPrice);
        copy._Look.AddRange(_Look);
        return copy;
    }

    public string GetItemName(int index) => _ItemName[index];
    public string GetSpriteFilePath(int index) => _SpritePath[index];
    public int GetGoldPrice(int index) => _GoldPrice[index];
    public int GetSuperBallPrice(int index) => _SuperBallPrice[index];
    public string GetLook(int index) => _Look[index];
    public int GetDataCount() => _ItemName.Count;
    public string[] GetItemNameArray() => _ItemName.ToArray();
    public int GetMaxTabIndex() => _ItemName.Count - 1;

    public void CopyData(int index) => AddData(_ItemName[index], _SpritePath[index], _GoldPrice[index], _SuperBallPrice[index], _Look[index]);

    /// <summary>A tab never loses its last item.</summary>
    public void RemoveData(int index)
    {
        if (_ItemName.Count <= 1) return;
        _ItemName.RemoveAt(index);
        _SpritePath.RemoveAt(index);
        _GoldPrice.RemoveAt(index);
        _SuperBallPrice.RemoveAt(index);
        _Look.RemoveAt(index);
    }

    public void EditItemName(int index, string editName) => _ItemName[index] = editName;
    public void EditItemSpritePath(int index, string spritePath) => _SpritePath[index] = spritePath;

    public void EditPrices(int index, int goldPrice, int superBallPrice)
    {
        _GoldPrice[index] = goldPrice;
        _SuperBallPrice[index] = superBallPrice;
    }

    public void EditLook(int index, string look) => _Look[index] = look;

    public static string GetDataTypes() => _CSVItemName + "," + _CSVItemSpritePath + "," + _CSVGoldPrice + "," + _CSVSuperBallPrice + "," + _CSVLook;

    /// <summary>No price is an empty cell, so a free item reads as free in the table.</summary>
    public string GetSaveDatas(int index) => _ItemName[index] + "," + _SpritePath[index] + "," + PriceText(_GoldPrice[index]) + ","
        + PriceText(_SuperBallPrice[index]) + "," + _Look[index];

    private static string PriceText(int price) => price == 0 ? "" : price.ToString(CultureInfo.InvariantCulture);
}
