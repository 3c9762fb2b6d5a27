using System.Globalization;
using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

public enum Currency { Gold, SuperBall }

public enum BuyResult { Bought, AlreadyOwned, NotEnough, NotForSale }

/// <summary>One item of the collection table as the shop sees it: where it sits, what it costs, what it dresses.</summary>
public sealed record ShopItem(int Tab, int Index, string Id, string TabName, string Name, int Gold, int SuperBall, string Look, LookSlot Slot)
{
    /// <summary>No price in either currency: owned from the start.</summary>
    public bool IsFree => Gold == 0 && SuperBall == 0;
    public int Price(Currency c) => c == Currency.Gold ? Gold : SuperBall;
}

/// <summary>
/// What the player owns of the collection and which ball, trail and brick look they wear. Items are bought
/// with gold or super balls through the wallet (whose own change events redraw the counters); unlocks and
/// choices are kept in the store, encoded like the wallet's entries, and come back after a restart. Free
/// items, and the first item of each look, are owned from the start; the latter is worn until another is chosen.
/// </summary>
public sealed class CollectionShopMng
{
    public readonly List<ShopItem> _Items = new();
    public GoldMng _GoldMng;
    public OwnLooks _OwnLooks;
    private readonly HashSet<string> _owned = new();
    private readonly Dictionary<LookSlot, ShopItem> _defaults = new();
    private readonly Dictionary<LookSlot, ShopItem> _equipped = new();

    public Action<ShopItem>? _ItemUnlocked;
    public Action<ShopItem>? _LookEquipped;
    /// <summary>Anything owned or worn changed: the screen redraws its cells.</summary>
    public Action? _CollectionChanged;

    public static readonly LookSlot[] Slots = { LookSlot.Ball, LookSlot.Trail, LookSlot.Brick };

    private Prefs Prefs { get; }

    public CollectionShopMng(EngineContext context, CollectionTabData data, GoldMng wallet, OwnLooks looks)
    {
        Prefs = context.Prefs;
        _GoldMng = wallet;
        _OwnLooks = looks;
        for (int t = 0; t < data.GetDataCount(); t++)
        {
            var items = data.GetNowSelectedItem(t);
            for (int i = 0; i < items.GetDataCount(); i++)
            {
                string look = items.GetLook(i).Trim();
                var slot = CollectionLooks.SlotOf(look, out bool known);
                if (!known) Log.Warning($"collection item \"{items.GetItemName(i)}\": look \"{look}\" is unknown; it is a keepsake");
                _Items.Add(new ShopItem(t, i, ItemId(data.GetTabName(t), items.GetItemName(i)), data.GetTabName(t), items.GetItemName(i),
                    items.GetGoldPrice(i), items.GetSuperBallPrice(i), known ? look : "", slot));
            }
        }
        foreach (var slot in Slots)
        {
            var of = _Items.Where(x => x.Slot == slot).ToList();
            if (of.Count > 0) _defaults[slot] = of.FirstOrDefault(x => x.IsFree) ?? of[0];
        }
        foreach (var item in _Items)
            if (Prefs.HasKey(OwnedKey(item.Id))) _owned.Add(item.Id);
        foreach (var slot in Slots) LoadEquipped(slot);
    }

    /// <summary>Tab and item name; characters outside printable ASCII are spelled out, as the store's codec keeps only those whole.</summary>
    public static string ItemId(string tab, string item)
    {
        var sb = new StringBuilder();
        foreach (char ch in tab + "/" + item)
            if (ch >= 0x20 && ch < 0x7F && ch != '\\') sb.Append(ch);
            else sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string OwnedKey(string id) => BinaryConvertor.StringToBinaryString("collection/owned/" + id);
    private static string EquippedKey(LookSlot slot) => BinaryConvertor.StringToBinaryString("collection/equipped/" + slot.ToString().ToLowerInvariant());

    public ShopItem? Find(int tab, int index) => _Items.FirstOrDefault(x => x.Tab == tab && x.Index == index);

    public bool IsOwned(ShopItem item) =>
        item.IsFree || _owned.Contains(item.Id) || (item.Slot != LookSlot.None && _defaults.TryGetValue(item.Slot, out var d) && d == item);

    public bool IsEquipped(ShopItem item) => item.Slot != LookSlot.None && _equipped.TryGetValue(item.Slot, out var e) && e == item;

    public ShopItem? Equipped(LookSlot slot) => _equipped.GetValueOrDefault(slot);

    public int Balance(Currency c) => c == Currency.Gold ? _GoldMng._Gold : _GoldMng._SuperBall;

    public bool CanAfford(ShopItem item, Currency c) => item.Price(c) > 0 && Balance(c) >= item.Price(c);

    /// <summary>What the last refused purchase lacked, in the currency it was tried in (0 after any other answer).</summary>
    public int LastShortfall { get; private set; }

    /// <summary>
    /// Buys with one currency; a look bought is worn at once. The owned flag and the balance are read from the
    /// store and the unlock and the price written together, in one store transaction: another window on the same
    /// folder that bought the item or spent the gold first is seen, so nothing is paid twice or below zero.
    /// </summary>
    public BuyResult Buy(ShopItem item, Currency c)
    {
        LastShortfall = 0;
        if (IsOwned(item)) return BuyResult.AlreadyOwned;
        int price = item.Price(c);
        if (price <= 0) return BuyResult.NotForSale;
        bool super = c == Currency.SuperBall;
        _GoldMng.KeepUnreadableEntry(super);
        string ownedKey = OwnedKey(item.Id);
        string one = BinaryConvertor.IntToBinaryString(1);
        var (result, balance) = Prefs.Transact(t =>
        {
            int stored = _GoldMng.StoredIn(t, super);
            if (t.HasKey(ownedKey)) return (BuyResult.AlreadyOwned, stored);
            if (stored < price) return (BuyResult.NotEnough, stored);
            t.SetString(ownedKey, one);
            GoldMng.WriteIn(t, super, stored - price);
            return (BuyResult.Bought, stored - price);
        });
        string currency = super ? "super balls" : "gold";
        switch (result)
        {
            case BuyResult.AlreadyOwned:
                // another window bought it: nothing paid here, the counters show what that window left
                _owned.Add(item.Id);
                _GoldMng.Refresh();
                Log.Info($"collection: {item.Id} is already owned (bought in another window); nothing paid");
                _CollectionChanged?.Invoke();
                return result;
            case BuyResult.NotEnough:
                LastShortfall = price - balance;
                // another window spent it: the counters show what is stored
                if (balance != Balance(c)) _GoldMng.Refresh();
                Log.Info($"collection: {item.Id} costs {Text(price)} {currency}, the store holds {Text(balance)}; nothing paid");
                return result;
        }
        _owned.Add(item.Id);
        _GoldMng.Spent(super, price, balance);
        Log.Info($"collection: unlocked {item.Id} for {Text(price)} {currency}");
        _ItemUnlocked?.Invoke(item);
        if (item.Slot != LookSlot.None) Wear(item);
        _CollectionChanged?.Invoke();
        return BuyResult.Bought;
    }

    /// <summary>Takes the owned flags from the store again (another window on the folder may have bought since).</summary>
    public void RefreshOwned()
    {
        bool changed = false;
        foreach (var item in _Items)
            if (!_owned.Contains(item.Id) && !item.IsFree && Prefs.HasKey(OwnedKey(item.Id))) changed |= _owned.Add(item.Id);
        if (changed) _CollectionChanged?.Invoke();
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Wears an owned look; false for a keepsake or an item not owned.</summary>
    public bool Equip(ShopItem item)
    {
        if (item.Slot == LookSlot.None || !IsOwned(item)) return false;
        if (IsEquipped(item)) return true;
        Wear(item);
        _CollectionChanged?.Invoke();
        return true;
    }

    private void Wear(ShopItem item)
    {
        _equipped[item.Slot] = item;
        Prefs.SetString(EquippedKey(item.Slot), BinaryConvertor.StringToBinaryString(item.Id));
        _OwnLooks.Set(item.Slot, item.Look);
        Log.Info($"collection: wearing {item.Id}");
        _LookEquipped?.Invoke(item);
    }

    /// <summary>The stored choice, if it is still an owned look of that slot; otherwise the slot's default, with one warning.</summary>
    private void LoadEquipped(LookSlot slot)
    {
        if (!_defaults.TryGetValue(slot, out var item)) return;
        string key = EquippedKey(slot);
        if (Prefs.HasKey(key))
        {
            string raw = Prefs.GetString(key);
            var stored = BinaryConvertor.TryBinaryStringToString(raw, out string id, out _)
                ? _Items.FirstOrDefault(x => x.Id == id && x.Slot == slot) : null;
            if (stored != null && IsOwned(stored)) item = stored;
            else Log.Warning($"stored {slot.ToString().ToLowerInvariant()} look is not an owned item of the collection; wearing {item.Id}");
        }
        _equipped[slot] = item;
        _OwnLooks.Set(slot, item.Look);
    }
}
