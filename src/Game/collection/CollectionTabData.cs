using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Every collection tab with its items, loaded from the "TabData" table. Besides loading it edits
/// and writes the table back (the picture tool and table edits use that; the game only loads).
/// </summary>
public sealed class CollectionTabData
{
    public const string DefaultTabName = "New Tab";

    public const string _CSVID = "id";
    public const string _CSVTabName = "tabname";

    public List<string> _TabNames = new();
    public List<CollectionItemData> _ItemList = new();
    /// <summary>Folder the table is written to, ending in a separator (the shipped assets folder).</summary>
    public string _FilePath = Assets.Root + Path.DirectorySeparatorChar;
    public string _FileName = "TabData";

    /// <summary>A copy with its own tabs and items (the screen loads into a copy of its template).</summary>
    public CollectionTabData Copy()
    {
        var copy = new CollectionTabData { _FilePath = _FilePath, _FileName = _FileName };
        copy._TabNames.AddRange(_TabNames);
        foreach (var items in _ItemList) copy._ItemList.Add(items.GetDeepCopyData());
        return copy;
    }

    public void LoadData() => LoadRows(CSVReader.Read(_FileName), _FileName);

    /// <summary>
    /// Groups consecutive rows of one tab name into a tab. No table (the reader has said why) or a table
    /// without rows gives one default tab.
    /// </summary>
    public void LoadRows(List<Dictionary<string, object>>? rows, string tableName = "TabData")
    {
        _TabNames = new List<string>();
        _ItemList = new List<CollectionItemData>();
        if (rows == null)
        {
            AddData(DefaultTabName);
            return;
        }
        if (rows.Count == 0)
        {
            Log.Warning($"collection table {tableName} has a header but no rows; showing one empty tab");
            AddData(DefaultTabName);
            return;
        }
        string current = CollectionItemData.Cell(rows[0], _CSVTabName);
        int start = 0, length = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            string name = CollectionItemData.Cell(rows[i], _CSVTabName);
            if (name != current)
            {
                CloseGroup(rows, current, start, length);
                current = name;
                start = i;
                length = 0;
            }
            length++;
        }
        CloseGroup(rows, current, start, length);
    }

    private void CloseGroup(List<Dictionary<string, object>> rows, string name, int start, int length)
    {
        var items = new CollectionItemData();
        items.LoadData(rows.GetRange(start, length));
        _TabNames.Add(name);
        _ItemList.Add(items);
    }

    public void AddData(string tabName)
    {
        var items = new CollectionItemData();
        items.LoadData(null);
        _TabNames.Add(tabName);
        _ItemList.Add(items);
    }

    public void CopyData(int index)
    {
        _TabNames.Add(_TabNames[index] + " Copy");
        _ItemList.Add(_ItemList[index].GetDeepCopyData());
    }

    /// <summary>The last tab is never removed.</summary>
    public void RemoveData(int index)
    {
        if (_TabNames.Count <= 1) return;
        _TabNames.RemoveAt(index);
        _ItemList.RemoveAt(index);
    }

    public void EditTabName(int index, string editName) => _TabNames[index] = editName;

    /// <summary>The table's text: a header, then one numbered row per item, tab by tab.</summary>
    public StringBuilder GetSaveText()
    {
        var text = new StringBuilder();
        text.Append(_CSVID).Append(',').Append(_CSVTabName).Append(',').Append(CollectionItemData.GetDataTypes()).Append(Environment.NewLine);
        int id = 0;
        for (int t = 0; t < _TabNames.Count; t++)
        {
            var items = _ItemList[t];
            for (int i = 0; i < items.GetDataCount(); i++)
                text.Append(id++).Append(',').Append(_TabNames[t]).Append(',').Append(items.GetSaveDatas(i)).Append(Environment.NewLine);
        }
        return text;
    }

    /// <summary>Writes the table to <see cref="_FilePath"/> + <see cref="_FileName"/> + ".csv"; IO failures go to the caller.</summary>
    public void SaveData() => CSVWriter.Write(_FileName, _FilePath, GetSaveText());

    public CollectionItemData GetNowSelectedItem(int index) => _ItemList[index];
    public int[] GetItemCounts() => _ItemList.Select(i => i.GetDataCount()).ToArray();
    public string GetTabName(int index) => _TabNames[index];
    public string[] GetTabNameArray() => _TabNames.ToArray();
    public string[] GetItemsNameArray(int index) => _ItemList[index].GetItemNameArray();
    public int GetDataCount() => _TabNames.Count;
    public int GetMaxTabIndex() => _TabNames.Count - 1;
}
