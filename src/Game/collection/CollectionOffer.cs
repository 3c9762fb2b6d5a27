using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The confirm popup over the collection: the item's picture and name, what it dresses, the player's
/// balance and one unlock button per currency it is priced in (greyed, with a note, while it is out of reach).
/// </summary>
public sealed class CollectionOffer : Component
{
    public UIText _Title = null!, _Caption = null!, _Balance = null!, _Note = null!;
    public UIImage _Picture = null!;
    public UIButton _BuyGold = null!, _BuySuperBall = null!, _Cancel = null!;
    public UIText _GoldPrice = null!, _SuperBallPrice = null!;

    /// <summary>
    /// Null while nothing is offered: Close clears it, so a late Refresh or Buy returns at once.
    /// </summary>
    public ShopItem? _Item;
    public CollectionShopMng? _Shop;
    /// <summary>Told the outcome of a press on an unlock button.</summary>
    public Action<ShopItem, BuyResult>? _Bought;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Init()
    {
        _BuyGold.OnClick = () => Buy(Currency.Gold);
        _BuySuperBall.OnClick = () => Buy(Currency.SuperBall);
        _Cancel.OnClick = Close;
        _cancelText = CancelLabel?.Text;
        if (GameObject.GetComponent<UIPopup>() is UIPopup popup)
        {
            popup.OnClose = Close;
            popup.OnConfirm = Close;
        }
    }

    public void Show(ShopItem item, string? picture, CollectionShopMng shop)
    {
        _Item = item;
        _Shop = shop;
        _Picture.Picture = picture;
        _Picture.Color = picture == null ? Palette.PanelEdge : Color.White;
        _Caption.Text = item.Slot switch
        {
            LookSlot.Ball => "A ball look for your side",
            LookSlot.Trail => "A trail behind your balls",
            LookSlot.Brick => "A look for your bricks",
            _ => "A keepsake for your collection",
        };
        GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>Prices against the balance as it is now (the wallet may have changed while open).</summary>
    public void Refresh()
    {
        if (_Item == null || _Shop == null || !IsOpen) return;
        var item = _Item;
        string N(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
        int superBalls = _Shop.Balance(Currency.SuperBall);
        _Balance.Text = $"You have {N(_Shop.Balance(Currency.Gold))} gold and {N(superBalls)} {(superBalls == 1 ? "super ball" : "super balls")}";
        bool owned = _Shop.IsOwned(item);
        _Title.Text = owned ? ShopTexts.OwnedTitle.Replace("{0}", item.Name, StringComparison.Ordinal) : $"Unlock {item.Name}?";
        if (CancelLabel is UIText cancel) cancel.Text = owned ? ShopTexts.Close : _cancelText ?? cancel.Text;
        if (owned)
        {
            // bought in another window while this offer was open: nothing to pay
            _BuyGold.GameObject.SetActive(false);
            _BuySuperBall.GameObject.SetActive(false);
            _Note.Text = ShopTexts.AlreadyYours;
            return;
        }
        bool gold = item.Gold > 0, super = item.SuperBall > 0;
        _BuyGold.GameObject.SetActive(gold);
        _BuySuperBall.GameObject.SetActive(super);
        // one button sits in the middle, two side by side
        _BuyGold.GameObject.LocalPosition = new System.Numerics.Vector3(super ? -185 : 0, _BuyGold.GameObject.LocalPosition.Y, 0);
        _BuySuperBall.GameObject.LocalPosition = new System.Numerics.Vector3(gold ? 185 : 0, _BuySuperBall.GameObject.LocalPosition.Y, 0);
        _GoldPrice.Text = N(item.Gold);
        _SuperBallPrice.Text = N(item.SuperBall);
        _BuyGold.Interactable = _Shop.CanAfford(item, Currency.Gold);
        _BuySuperBall.Interactable = _Shop.CanAfford(item, Currency.SuperBall);
        bool short1 = gold && !_BuyGold.Interactable, short2 = super && !_BuySuperBall.Interactable;
        _Note.Text = !gold && !super ? "This item is not for sale"
            : (short1 && (short2 || !super)) || (short2 && !gold) ? NotEnough(item, gold, super)
            : "";
    }

    private string? _cancelText;
    private UIText? CancelLabel => _Cancel.GameObject.Children.FirstOrDefault(c => c.Name == "Label")?.GetComponent<UIText>();

    private string NotEnough(ShopItem item, bool gold, bool super)
    {
        var shop = _Shop!;
        int goldShort = item.Gold - shop.Balance(Currency.Gold), superShort = item.SuperBall - shop.Balance(Currency.SuperBall);
        string N(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
        string Balls(int v) => v == 1 ? "super ball" : "super balls";
        // how much is missing, in each currency the item can be had for
        if (gold && super) return $"{N(goldShort)} more gold or {N(superShort)} more {Balls(superShort)} needed";
        return gold ? $"{N(goldShort)} more gold needed: play a few matches" : $"{N(superShort)} more {Balls(superShort)} needed";
    }

    private void Buy(Currency c)
    {
        if (_Item == null || _Shop == null) return;
        var item = _Item;
        var result = _Shop.Buy(item, c);
        // a refusal stays open with its answer: already yours, or how much more is needed
        if (result == BuyResult.Bought) Close();
        else Refresh();
        _Bought?.Invoke(item, result);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        _Item = null;
    }
}
