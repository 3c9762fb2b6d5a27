using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>One item picture in a page; reports presses, releases and drags to the scrolling row.</summary>
public sealed class CollectionItem : Component
{
    /// <summary>How far the pointer moves (reference pixels) before a press counts as a drag.</summary>
    public const float DragThreshold = 10f;

    public UIImage _CollectionItemImage = null!;
    /// <summary>Shown instead of the picture when the item has none that loads.</summary>
    public GameObject? _Placeholder;
    public UIText? _NameText;
    /// <summary>The price of a locked item (coin or super ball and the amount), the worn look's frame, a keepsake's mark.</summary>
    public GameObject? _PriceTag, _GoldIcon, _SuperBallIcon, _EquippedMark, _OwnedMark;
    public UIText? _PriceText;
    /// <summary>The second price of an item sold for gold and for super balls (the tag then shows both).</summary>
    public UIText? _SuperBallPriceText;
    /// <summary>A tap on this item (released over it without dragging the pages).</summary>
    public Action? _Tapped;
    public UIImage _Rect = null!;
    public UIPointerTrigger _Trigger = null!;
    public bool _IsDraging;
    public Action? _ClickEvent, _DragStartEvent, _DragEndedEvent;
    private Action? _touchUp;
    private Vector2 _pressAt;
    private bool _dragBegan;

    public void Init(int width, int height, string? picture, string itemName, Action clickEvent, Action dragStartEvent, Action dragEndedEvent, Action touchUp)
    {
        _Rect = GameObject.GetComponent<UIImage>()!;
        _Trigger = GameObject.GetComponent<UIPointerTrigger>() ?? GameObject.AddComponent<UIPointerTrigger>();
        _ClickEvent += clickEvent;
        _DragStartEvent += dragStartEvent;
        _DragEndedEvent += dragEndedEvent;
        _touchUp = touchUp;
        // the grid's cell size places the picture; the picture keeps its own size
        _CollectionItemImage.Picture = picture;
        _CollectionItemImage.Color = picture == null ? Color.Clear : Color.White;
        _Placeholder?.SetActive(picture == null);
        if (_NameText != null) _NameText.Text = itemName;

        _Trigger.PointerDown = Press;
        _Trigger.Drag = Move;
        _Trigger.PointerUp = Release;
    }

    private void Press(Vector2 p)
    {
        _pressAt = p;
        _dragBegan = false;
        _DragStartEvent?.Invoke();
        _IsDraging = true;
    }

    private void Move(Vector2 p)
    {
        if (Vector2.Distance(p, _pressAt) >= DragThreshold) _dragBegan = true;
    }

    /// <summary>Release, then click over the item, then the end of a drag if there was one (the pointer's own order).</summary>
    private void Release(Vector2 p)
    {
        bool tapped = !_dragBegan && _Rect.Contains(p);
        _touchUp?.Invoke();
        if (tapped) _Tapped?.Invoke();
        if (_Rect.Contains(p) && !_IsDraging) _ClickEvent?.Invoke();
        if (_dragBegan)
        {
            _DragEndedEvent?.Invoke();
            _IsDraging = false;
            _dragBegan = false;
        }
    }

    public enum State { Locked, Owned, Equipped, Keepsake }

    /// <summary>Locked items are dimmed and show their price; the worn look is framed; a keepsake owned says so.</summary>
    public void SetState(State state, int gold = 0, int superBall = 0)
    {
        bool locked = state == State.Locked;
        if (_CollectionItemImage.Picture != null) _CollectionItemImage.Color = locked ? new Color(0.5f, 0.5f, 0.58f) : Color.White;
        _EquippedMark?.SetActive(state == State.Equipped);
        _OwnedMark?.SetActive(state == State.Keepsake);
        bool forSale = locked && (gold > 0 || superBall > 0);
        bool both = forSale && gold > 0 && superBall > 0;
        _PriceTag?.SetActive(locked);
        // every price the item has: gold, super balls, or both side by side on a wider tag
        _GoldIcon?.SetActive(forSale && gold > 0);
        _SuperBallIcon?.SetActive(forSale && superBall > 0);
        if (_PriceTag?.GetComponent<UIImage>() is UIImage tag)
        {
            tag.OutlineColor = (forSale && gold <= 0 ? Palette.NormalGlow : Palette.Both).WithAlpha(0.8f);
            tag.Size = new System.Numerics.Vector2(both ? BothPricesWidth : OnePriceWidth, tag.Size.Y);
        }
        Place(_GoldIcon, both ? -94 : -50);
        Place(_SuperBallIcon, both ? 32 : -50);
        if (_PriceText != null)
        {
            _PriceText.Text = !forSale ? "Not for sale" : N(gold > 0 ? gold : superBall);
            _PriceText.GameObject.LocalPosition = new System.Numerics.Vector3(both ? -36 : 16, 0, 0);
            _PriceText.MaxWidth = both ? 76 : 110;
        }
        if (_SuperBallPriceText != null)
        {
            _SuperBallPriceText.GameObject.SetActive(both);
            _SuperBallPriceText.Text = N(superBall);
        }
    }

    public const float OnePriceWidth = 168f, BothPricesWidth = 244f;

    private static string N(int v) => v.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    private static void Place(GameObject? o, float x)
    {
        if (o != null) o.LocalPosition = new System.Numerics.Vector3(x, o.LocalPosition.Y, 0);
    }
}
