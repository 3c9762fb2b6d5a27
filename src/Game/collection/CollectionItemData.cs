using System.Globalization;

namespace BrickDuel.Game;

/// <summary>The items of one collection tab: names and picture paths, always the same length.</summary>
public sealed class CollectionItemData
{
    public const string DefaultItemName = "New Collection Item";
    /// <summary>The picture path of an item that has none yet.</summary>
    public const string NoPicture = "null";

    public static string _CSVItemName = "itemname";
    public static string _CSVItemSpritePath = "itemspritepath";

    public List<string> _ItemName = new();
    public List<string> _SpritePath = new();

    /// <summary>Appends the rows' items in order; no rows gives one default item.</summary>
    public void LoadData(IReadOnlyList<Dictionary<string, object>>? rows)
    {
        if (rows == null)
        {
            AddData(DefaultItemName, NoPicture);
            return;
        }
        foreach (var row in rows) AddData(Cell(row, _CSVItemName), Cell(row, _CSVItemSpritePath));
    }

    /// <summary>A cell as text: the reader turns cells that look like numbers into numbers; a short row has no cell at all.</summary>
    internal static string Cell(Dictionary<string, object> row, string column) =>
        row.TryGetValue(column, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    public void AddData(string itemName, string spritePath)
    {
        _ItemName.Add(itemName);
        _SpritePath.Add(spritePath);
    }

    public CollectionItemData GetDeepCopyData()
    {
        var copy = new CollectionItemData();
        copy._ItemName.AddRange(_ItemName);
        copy._SpritePath.AddRange(_SpritePath);
        return copy;
    }

    public string GetItemName(int index) => _ItemName[index];
    public string GetSpriteFilePath(int index) => _SpritePath[index];
    public int GetDataCount() => _ItemName.Count;
    public string[] GetItemNameArray() => _ItemName.ToArray();
    public int GetMaxTabIndex() => _ItemName.Count - 1;

    public void CopyData(int index) => AddData(_ItemName[index], _SpritePath[index]);

    /// <summary>A tab never loses its last item.</summary>
    public void RemoveData(int index)
    {
        if (_ItemName.Count <= 1) return;
        _ItemName.RemoveAt(index);
        _SpritePath.RemoveAt(index);
    }

    public void EditItemName(int index, string editName) => _ItemName[index] = editName;
    public void EditItemSpritePath(int index, string spritePath) => _SpritePath[index] = spritePath;

    public static string GetDataTypes() => _CSVItemName + "," + _CSVItemSpritePath;
    public string GetSaveDatas(int index) => _ItemName[index] + "," + _SpritePath[index];
}
