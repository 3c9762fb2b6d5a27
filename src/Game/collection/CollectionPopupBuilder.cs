/*
 * Build lays out everything the collection screen needs and returns a CollectionMng whose fields
 * point at it. The popup, mask and row are built under a switched-off object, and
 * CollectionMng.MakePopup later copies them one inside the other: popup under the canvas, mask in
 * the popup's table, row in the mask. The tab title, page buttons and ad button are not copied but
 * moved into the finished popup. BuildOffer is no part of Build: MakePopup calls it and uses its
 * result directly. Several buttons start with an empty click handler, because
 * CollectionPopup.Init, CollectionOffer.Init or MakePopup assigns the real one.
 */
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>The collection screen's scene content: its canvas, the templates it copies and the manager that holds them.</summary>
public static class CollectionPopupBuilder
{
    /// <summary>Above the lobby's popups, under the banner strip and the video.</summary>
    public const int CanvasOrder = 42;
    /// <summary>
    /// Canvas coordinates with y pointing up: the full-screen panels are centred on (540, 960), so
    /// the card sits 40 above the middle.
    /// </summary>
    public static readonly Vector2 CardCentre = new(540, 1000);
    /// <summary>
    /// Around CardCentre this covers x 40 to 1040 and y 300 to 1700. The title, close button and ad
    /// button are placed from its edges, so they follow a change of size.
    /// </summary>
    public static readonly Vector2 CardSize = new(1000, 1400);
    /// <summary>Window centre inside the card.</summary>
    public static readonly Vector2 TablePosition = new(0, 30);
    /// <summary>
    /// Used twice, for the dots through _TabDotsAddPos and for the height of the page buttons, so
    /// that both move together.
    /// </summary>
    public static readonly Vector2 DotsOffset = new(0, -48);
    public static readonly Color Accent = Palette.Both;
    public static readonly Color WindowColor = Color.FromHex("#0E0F22");

    /// <summary>
    /// The manager's Start builds the popup from the fields set here, so all the templates must be
    /// assigned before it runs.
    /// </summary>
    public static CollectionMng Build(Scene scene)
    {
        var canvas = new GameObject("CollectionCanvas", null, scene);
        canvas.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var templates = new GameObject("CollectionTemplates", null, scene);
        // The templates stay hidden through this inactive parent, while MakePopup switches on each
        // copy it makes under the canvas.
        templates.SetActive(false);

        var mng = new GameObject("CollectionMng", null, scene).AddComponent<CollectionMng>();
        mng._PopupParent = canvas;
        mng._PopupTemplate = PopupTemplate(templates);
        mng._GridMaskTemplate = MaskTemplate(templates);
        mng._ScrollGridTabsTemplate = RowTemplate(templates);
        // MakePopup uses this as the local position of the whole popup, not just the table. The
        // moved-in controls keep their world position, so any other value would shift the card
        // away from them.
        mng._TableAddingPosition = Vector2.Zero;
        mng._TabDotsAddPos = DotsOffset;
        InPopupObjects(templates, mng);
        return mng;
    }

    private static CollectionPopup PopupTemplate(GameObject templates)
    {
        var root = new GameObject("CollectionPopup", templates);
        // CollectionPopup.Init hooks this component's OnClose, and CollectionMng.Update takes
        // arrow keys and the wheel only while it is the scene's topmost popup.
        root.AddComponent<UIPopup>();
        var popup = root.AddComponent<CollectionPopup>();
        SceneBuilders.Panel(root, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Dimmer, 0);
        // a press beside the card could close it; this screen closes by its button
        var bg = SceneBuilders.Panel(root, "BackGround", new Vector2(540, 960), new Vector2(1080, 1920), Color.Clear, 0);
        // Needed although CollectionMng calls Init(false, ...), which switches this object off:
        // Init sets its OnClick without a null check.
        popup._BackGround = bg.AddComponent<UIButton>();
        popup._BackGround.ClickSound = false;

        var card = SceneBuilders.Panel(root, "Card", CardCentre, CardSize, Palette.Panel, 48);
        Image(card).OutlineColor = Palette.PanelEdge; Image(card).OutlineWidth = 4;
        Deco(card, "Accent", new Vector2(0, CardSize.Y / 2 - 8), new Vector2(CardSize.X - 140, 8), Accent, 4);
        Label(card, "Title", "Collection", new Vector2(0, CardSize.Y / 2 - 88), 66, Palette.TextLight);

        // Centred at (418, 616) from the card's middle, which leaves 32 to the card's right edge
        // and 34 to its top.
        var close = Button(card, "CloseButton", "", new Vector2(CardSize.X / 2 - 82, CardSize.Y / 2 - 84), new Vector2(100, 100),
            Palette.PanelEdge.WithAlpha(0.7f), Palette.TextLight, () => { }, 48, 50);
        Image(close.GameObject).OutlineColor = Palette.TextDim.WithAlpha(0.45f); Image(close.GameObject).OutlineWidth = 3;
        Label(close.GameObject, "Glyph", "✕", new Vector2(0, 2), 50, Palette.TextLight);
        popup._CloseButton = close;

        // MakePopup puts the mask at this object's origin, so TablePosition alone decides where
        // the window lies in the card.
        var table = new GameObject("Table", card) { LocalPosition = new Vector3(TablePosition, 0) };
        // the window's rim, drawn outside the clip
        Deco(table, "Rim", Vector2.Zero, new Vector2(916, 916), Palette.PanelEdge, 34);
        popup._Table = table;
        return popup;
    }

    private static UIMask MaskTemplate(GameObject templates)
    {
        var o = SceneBuilders.Panel(templates, "GridMask", Vector2.Zero, new Vector2(900, 900), WindowColor, 26);
        Image(o).RaycastTarget = false;
        var mask = o.AddComponent<UIMask>();
        // MakePopup sets the mask and its image to _TabSize again. The rim of 916, 8 wider on each
        // side, and the page buttons' height are fixed for 900 and do not follow _TabSize.
        mask.Size = new Vector2(900, 900);
        return mask;
    }

    private static ScrollGridTabs RowTemplate(GameObject templates)
    {
        var row = new GameObject("ScrollGridTabs", templates);
        var tabs = row.AddComponent<ScrollGridTabs>();
        var empty = SceneBuilders.Panel(row, "EmptySpace", Vector2.Zero, new Vector2(900, 900), Color.Clear, 0);
        empty.AddComponent<UIPointerTrigger>();
        tabs._EmptySpace = Image(empty);
        tabs._TabDotsParent = new GameObject("TabDotsParent", row);

        // This and the item and dot templates hang beside the row, not under it, so copying the
        // row does not bring along stray cells or dots.
        tabs._GridTabTemplate = new GameObject("GridTab", templates).AddComponent<GridLayout>();
        tabs._ItemTemplate = ItemTemplate(templates);
        tabs._TabDots = DotTemplate(templates);
        return tabs;
    }

    private static CollectionItem ItemTemplate(GameObject templates)
    {
        var o = SceneBuilders.Panel(templates, "CollectionItem", Vector2.Zero, new Vector2(250, 250), Color.White, 0);
        o.AddComponent<UIPointerTrigger>();
        // MakePopup and RefreshItems look for this component on each direct child of a tab, so it
        // has to sit on the cell's root object.
        var item = o.AddComponent<CollectionItem>();
        item._CollectionItemImage = Image(o);

        var ph = Deco(o, "Placeholder", Vector2.Zero, new Vector2(250, 250), Palette.Panel, 30);
        Image(ph).OutlineColor = Palette.PanelEdge; Image(ph).OutlineWidth = 4;
        var badge = Deco(ph, "Badge", new Vector2(0, 22), new Vector2(120, 120), Palette.PanelEdge.WithAlpha(0.6f), 60);
        Label(badge, "Glyph", "?", new Vector2(0, 4), 84, Palette.TextDim);
        ph.SetActive(false);
        item._Placeholder = ph;

        var name = Label(o, "Name", "", new Vector2(0, -96), 30, Palette.TextLight, maxWidth: 226);
        name.OutlineColor = Palette.Background.WithAlpha(0.55f);
        item._NameText = name;

        // a locked item's price, at the top of its tile
        var (tag, price) = Pill(o, "PriceTag", new Vector2(0, 92), new Vector2(168, 50), Palette.Both.WithAlpha(0.8f), Palette.TextLight, 30, TextAlign.Center, 16);
        item._GoldIcon = Coin(tag, new Vector2(-50, 0), 32);
        // Both icons are built at the same spot, so they overlap unless one is hidden or moved.
        item._SuperBallIcon = SuperBall(tag, new Vector2(-50, 0), 28);
        item._PriceText = price;
        price.MaxWidth = 110;
        item._SuperBallPriceText = Label(tag, "SuperBallPrice", "", new Vector2(82, 0), 30, Palette.TextLight, maxWidth: 50);
        item._SuperBallPriceText.GameObject.SetActive(false);
        tag.SetActive(false);
        item._PriceTag = tag;

        // the worn look: a mint frame and a badge
        var worn = Deco(o, "Equipped", Vector2.Zero, new Vector2(250, 250), Color.Clear, 30);
        // The fill is clear and only the outline is drawn, so the item's picture stays visible
        // inside the frame.
        Image(worn).OutlineColor = Palette.Own; Image(worn).OutlineWidth = 7;
        var wornBadge = Deco(worn, "Badge", new Vector2(0, 100), new Vector2(150, 46), Palette.Own, 23);
        Label(wornBadge, "Text", "WORN", new Vector2(0, 1), 28, Palette.Background);
        worn.SetActive(false);
        item._EquippedMark = worn;

        var owned = Deco(o, "Owned", new Vector2(86, 86), new Vector2(52, 52), Palette.Own.WithAlpha(0.9f), 26);
        Label(owned, "Tick", "✓", new Vector2(0, 2), 34, Palette.Background);
        owned.SetActive(false);
        item._OwnedMark = owned;
        return item;
    }

    /// <summary>The unlock offer, above the collection's card (made after it, in the same canvas).</summary>
    public static CollectionOffer BuildOffer(GameObject parent)
    {
        // The popup's own title is left empty because CollectionOffer rewrites its own label,
        // "Unlock ...?" or the owned title, on each Refresh.
        var (root, card) = Popup(parent, "CollectionOffer", new Vector2(820, 1000), "", Accent, () => { });
        var offer = root.AddComponent<CollectionOffer>();
        offer._Title = Label(card, "Title", "", new Vector2(0, 400), 56, Palette.TextLight, maxWidth: 720);
        var frame = Deco(card, "Frame", new Vector2(0, 170), new Vector2(290, 290), WindowColor, 40);
        Image(frame).OutlineColor = Palette.PanelEdge; Image(frame).OutlineWidth = 4;
        offer._Picture = Image(Deco(frame, "Picture", Vector2.Zero, new Vector2(250, 250), Color.White, 30));
        offer._Caption = Label(card, "Caption", "", new Vector2(0, -20), 38, Palette.TextLight, bold: false, maxWidth: 720);
        offer._Balance = Label(card, "Balance", "", new Vector2(0, -80), 30, Palette.TextDim, bold: false, maxWidth: 720);

        UIButton Buy(string name, Color fill, Color text, Func<GameObject, GameObject> icon, out UIText amount)
        {
            // Both buttons start at x 0. When an item has two prices, Refresh moves them to -185
            // and 185, which at 330 wide leaves a gap of 40.
            var b = Button(card, name, "", new Vector2(0, -200), new Vector2(330, 120), fill, text, () => { }, 48);
            icon(b.GameObject);
            amount = Label(b.GameObject, "Amount", "", new Vector2(30, 0), 50, text, TextAlign.Center, maxWidth: 190);
            return b;
        }
        offer._BuyGold = Buy("BuyWithGold", Palette.Both, Palette.Background, g => Coin(g, new Vector2(-100, 0), 60), out offer._GoldPrice);
        offer._BuySuperBall = Buy("BuyWithSuperBalls", Palette.NormalGlow, Color.White, g => SuperBall(g, new Vector2(-100, 0), 52), out offer._SuperBallPrice);
        offer._Note = Label(card, "Note", "", new Vector2(0, -295), 32, Palette.Enemy, bold: false, maxWidth: 740);
        offer._Cancel = GhostButton(card, "CancelButton", "Not now", new Vector2(0, -400), new Vector2(340, 100), () => { }, 42);
        // Must come last: Init sets the handlers of the three buttons made above and remembers the
        // cancel label's text, which Refresh puts back after showing an owned item.
        offer.Init();
        return offer;
    }

    private static GameObject DotTemplate(GameObject templates)
    {
        var dot = new GameObject("TabDot", templates);
        Deco(dot, "Dot", Vector2.Zero, new Vector2(18, 18), Palette.TextDim.WithAlpha(0.55f), 9);
        // Slightly larger than the plain dot, 22 against 18, so it covers the dot when shown.
        var on = Deco(dot, "On", Vector2.Zero, new Vector2(22, 22), Palette.Own, 11);
        Image(on).OutlineColor = Palette.Own.WithAlpha(0.35f); Image(on).OutlineWidth = 6;
        return dot;
    }

    /// <summary>The tab's name over the window, page buttons beside the dots and the ad button; moved into the popup when it is built.</summary>
    private static void InPopupObjects(GameObject templates, CollectionMng mng)
    {
        // Laid out in canvas coordinates rather than relative to the card, because MakePopup
        // reparents it with keepWorldPosition.
        var o = new GameObject("InPopupObjects", templates);
        var window = CardCentre + TablePosition;
        mng._TabTitle = Label(o, "TabTitle", "", window + new Vector2(0, 500), 44, Accent, maxWidth: 700);
        // 1030 - 450 - 48 = 532, where 450 is half the window's height of 900.
        float dotsY = window.Y - 450 + DotsOffset.Y;
        mng._PrevButton = PageButton(o, "PrevButton", "‹", new Vector2(window.X - 250, dotsY));
        mng._NextButton = PageButton(o, "NextButton", "›", new Vector2(window.X + 250, dotsY));

        // Centre y is 1000 - 700 + 100 = 400. At 112 high it ends 44 above the card's bottom edge
        // and 40 below the page buttons.
        var ad = Button(o, "AdsButton", "", new Vector2(540, CardCentre.Y - CardSize.Y / 2 + 100), new Vector2(640, 112),
            Palette.Both.WithAlpha(0.14f), Palette.Both, mng.WatchAds, 44, 56);
        Image(ad.GameObject).OutlineColor = Palette.Both; Image(ad.GameObject).OutlineWidth = 4;
        mng._AdsLabel = Label(ad.GameObject, "Label", "", Vector2.Zero, 44, Palette.Both, maxWidth: 580);
        mng._AdsButton = ad;
        mng._InPopupObjects = o;
    }

    private static UIButton PageButton(GameObject parent, string name, string glyph, Vector2 pos)
    {
        var b = Button(parent, name, "", pos, new Vector2(84, 72), Palette.PanelEdge.WithAlpha(0.6f), Palette.TextLight, () => { }, 40, 36);
        Label(b.GameObject, "Glyph", glyph, new Vector2(0, 6), 64, Palette.TextLight);
        return b;
    }
}
