using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The collection screen: loads the table into a copy of its data template, builds the popup once
/// (pages of item pictures behind a square window, with page dots), then only shows and hides it.
/// </summary>
public sealed class CollectionMng : Component
{
    public GameObject _PopupParent = null!;
    /// <summary>Optional: a button of the same scene that opens the popup (the lobby's comes through the root).</summary>
    public UIButton? _PopupOnButton;
    public GameObject? _InPopupObjects;
    public CollectionTabData _TabDataTemplate = new();
    public CollectionPopup _PopupTemplate = null!;
    public UIMask _GridMaskTemplate = null!;
    public ScrollGridTabs _ScrollGridTabsTemplate = null!;
    public string _ItemButtonWidth = "250";
    public string _ItemButtonHeight = "250";
    public string _ItemButtonPadding = "30";
    public string _TabSize = "900";
    public Vector2 _TableAddingPosition;
    public Vector2 _TabDotsAddPos;

    public CollectionTabData? _TabData;
    public CollectionPopup? _Popup;
    public UIMask? _GridMask;
    public ScrollGridTabs? _ScrollGridTabs;
    public string _PathRemoveText1 = CollectionPictures.PathRemoveText1;
    public string _PathRemoveText2 = CollectionPictures.PathRemoveText2;

    /// <summary>Shows the current tab's name (part of the moved-in content).</summary>
    public UIText? _TabTitle;
    public UIButton? _PrevButton, _NextButton;
    /// <summary>The ad button's reward, shown on it.</summary>
    public UIText? _AdsLabel;
    public int _AdsGold;
    /// <summary>Shows a rewarded video and calls back whether it ran to the end (bound by the root).</summary>
    public Action<Action<bool>>? _ShowRewardedVideo;
    /// <summary>Pays the collection screen's ad gold (bound by the root to the interface's ad request).</summary>
    public Action? _GetAdsGold;

    /// <summary>What is owned and worn (set by the root); without it every item is only shown.</summary>
    public CollectionShopMng? _Shop;
    /// <summary>The unlock offer over the popup, built with it.</summary>
    public CollectionOffer? _Offer;
    private string?[][] _Pictures = Array.Empty<string?[]>();

    private float _wheel;

    protected override void Start()
    {
        MakePopup();
        if (_PopupOnButton != null) _PopupOnButton.OnClick += OnPopup;
        ShowAdsButton();
    }

    /// <summary>Videos that pay the collection gold, per calendar day (the player's local date).</summary>
    public const int AdsGoldPerDay = 3;
    public const string AdsGoldDayKey = "adsgoldday", AdsGoldCountKey = "adsgoldcount";
    public const string AdsGoldLine = "▶  +{0} gold with a video";
    public const string AdsGoldDoneLine = "Video gold: back tomorrow";
    /// <summary>Today's date; tests set their own.</summary>
    public Func<DateTime> _Today = () => DateTime.Now.Date;
    public UIButton? _AdsButton;

    private string TodayKey => _Today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Collection videos paid today, from the store (another day's count is 0).</summary>
    public int AdsGoldPaidToday =>
        Prefs.GetString(AdsGoldDayKey) == TodayKey ? Math.Max(0, Prefs.GetInt(AdsGoldCountKey)) : 0;

    public int AdsGoldLeftToday => Math.Max(0, AdsGoldPerDay - AdsGoldPaidToday);

    private void ShowAdsButton()
    {
        bool left = AdsGoldLeftToday > 0;
        if (_AdsLabel != null)
            _AdsLabel.Text = left ? AdsGoldLine.Replace("{0}", _AdsGold.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : AdsGoldDoneLine;
        if (_AdsButton != null) _AdsButton.Interactable = left;
    }

    private void CountAdsGold()
    {
        int paid = AdsGoldPaidToday + 1;
        Prefs.SetString(AdsGoldDayKey, TodayKey);
        Prefs.SetInt(AdsGoldCountKey, paid);
    }

    public void DefaultSizeSetting()
    {
        _ItemButtonWidth = "250";
        _ItemButtonHeight = "250";
        _ItemButtonPadding = "30";
        _TabSize = "900";
    }

    /// <summary>Builds the popup, hidden, unless it exists.</summary>
    public void MakePopup()
    {
        if (_Popup != null) return;
        if (_TabData == null)
        {
            _TabData = _TabDataTemplate.Copy();
            _TabData.LoadData();
        }
        int tabs = _TabData.GetDataCount();
        var known = new Dictionary<string, string?>();
        var sprites = new string?[tabs][];
        var names = new string[tabs][];
        for (int t = 0; t < tabs; t++)
        {
            var items = _TabData.GetNowSelectedItem(t);
            sprites[t] = new string?[items.GetDataCount()];
            names[t] = items.GetItemNameArray();
            for (int i = 0; i < items.GetDataCount(); i++)
                sprites[t][i] = CollectionPictures.Load(CollectionPictures.Strip(items.GetSpriteFilePath(i), _PathRemoveText1, _PathRemoveText2),
                    items.GetItemName(i), known);
        }
        int width = int.Parse(_ItemButtonWidth, CultureInfo.InvariantCulture);
        int height = int.Parse(_ItemButtonHeight, CultureInfo.InvariantCulture);
        int padding = int.Parse(_ItemButtonPadding, CultureInfo.InvariantCulture);
        int size = int.Parse(_TabSize, CultureInfo.InvariantCulture);

        var popup = GameObject.Instantiate(_PopupTemplate.GameObject, _PopupParent);
        popup.SetActive(true);
        _Popup = popup.GetComponent<CollectionPopup>()!;
        _Popup.Init(false, SetPopupActive);
        popup.LocalPosition = new Vector3(_TableAddingPosition, 0);

        var mask = GameObject.Instantiate(_GridMaskTemplate.GameObject, _Popup._Table);
        mask.SetActive(true);
        mask.LocalPosition = Vector3.Zero;
        _GridMask = mask.GetComponent<UIMask>()!;
        _GridMask.Size = new Vector2(size, size);
        if (mask.GetComponent<UIImage>() is UIImage frame) frame.Size = new Vector2(size, size);

        var row = GameObject.Instantiate(_ScrollGridTabsTemplate.GameObject, mask);
        row.SetActive(true);
        row.LocalPosition = Vector3.Zero;
        _ScrollGridTabs = row.GetComponent<ScrollGridTabs>()!;
        _ScrollGridTabs.Init(tabs, size, _TabData.GetItemCounts(), sprites, names, width, height, padding, _TabDotsAddPos);
        _Pictures = sprites;
        for (int t = 0; t < tabs; t++)
        {
            var cells = _ScrollGridTabs._GridTabs[t].GameObject.Children;
            for (int i = 0; i < cells.Count; i++)
            {
                int tab = t, index = i;
                if (cells[i].GetComponent<CollectionItem>() is CollectionItem cell) cell._Tapped = () => OnItemTapped(tab, index);
            }
        }
        _Offer = CollectionPopupBuilder.BuildOffer(_PopupParent);
        RefreshItems();

        if (_InPopupObjects != null) _InPopupObjects.SetParent(popup, keepWorldPosition: true);
        if (_PrevButton != null) _PrevButton.OnClick = () => _ScrollGridTabs?.SlideTo(_ScrollGridTabs._NowTab - 1);
        if (_NextButton != null) _NextButton.OnClick = () => _ScrollGridTabs?.SlideTo(_ScrollGridTabs._NowTab + 1);
        popup.SetActive(false);
    }

    public void OnPopup()
    {
        // another window on the folder may have bought something since the screen was last open
        _Shop?.RefreshOwned();
        SetPopupActive(true);
    }

    public void SetPopupActive(bool on)
    {
        if (on) MakePopup();
        // a new day may have come since it was last open
        if (on) ShowAdsButton();
        _Popup?.GameObject.SetActive(on);
        if (!on) _Offer?.Close();
        _wheel = 0;
    }

    /// <summary>A tap on an item: an owned look is worn at once, a locked item opens the unlock offer.</summary>
    public void OnItemTapped(int tab, int index)
    {
        if (_Shop?.Find(tab, index) is not ShopItem item || _Offer == null)
        {
            Log.Info("Clicked");
            return;
        }
        if (_Shop.IsOwned(item))
        {
            if (item.Slot != LookSlot.None && !_Shop.IsEquipped(item)) _Shop.Equip(item);
            return;
        }
        _Offer.Show(item, tab < _Pictures.Length && index < _Pictures[tab].Length ? _Pictures[tab][index] : null, _Shop);
    }

    /// <summary>Each cell shows whether it is locked (with its price), owned, or worn.</summary>
    public void RefreshItems()
    {
        if (_ScrollGridTabs == null || _Shop == null) return;
        for (int t = 0; t < _ScrollGridTabs._GridTabs.Length; t++)
        {
            var cells = _ScrollGridTabs._GridTabs[t].GameObject.Children;
            for (int i = 0; i < cells.Count; i++)
            {
                if (cells[i].GetComponent<CollectionItem>() is not CollectionItem cell || _Shop.Find(t, i) is not ShopItem item) continue;
                var state = !_Shop.IsOwned(item) ? CollectionItem.State.Locked
                    : _Shop.IsEquipped(item) ? CollectionItem.State.Equipped
                    : item.Slot == LookSlot.None ? CollectionItem.State.Keepsake : CollectionItem.State.Owned;
                cell.SetState(state, item.Gold, item.SuperBall);
            }
        }
        _Offer?.Refresh();
    }

    /// <summary>Bound to the wallet's change event: an open offer re-checks what the player can afford.</summary>
    public void OnWalletChanged(int gold, int superBall) => _Offer?.Refresh();

    public bool IsOpen => _Popup != null && _Popup.GameObject.ActiveInHierarchy;

    /// <summary>The ad button: a video watched to the end pays the collection gold, a few times a day.</summary>
    public void WatchAds()
    {
        if (AdsGoldLeftToday <= 0) { ShowAdsButton(); return; }
        void Done(bool completed)
        {
            // the day's count is checked again: two videos may have been started before either paid
            if (!completed || AdsGoldLeftToday <= 0) return;
            CountAdsGold();
            _GetAdsGold?.Invoke();
            ShowAdsButton();
        }
        if (_ShowRewardedVideo != null) _ShowRewardedVideo(Done);
        else Done(true);
    }

    protected override void Update()
    {
        if (!IsOpen || _ScrollGridTabs == null || _Popup == null) return;
        var s = _ScrollGridTabs;
        // keys and wheel only for the popup on top (not under the video)
        if (GameObject.Scene is Scene scene && UIPopup.Topmost(scene) == _Popup.GameObject.GetComponent<UIPopup>() && !Context.UI.TextFieldFocused)
        {
            // while the keyboard's focus shows, the arrows move it instead (the page buttons are among its stops)
            bool focusShown = Context.UI.FocusedButton != null;
            if (!focusShown && Input.GetKeyDown(Key.Left)) s.SlideTo(s._NowTab - 1);
            if (!focusShown && Input.GetKeyDown(Key.Right)) s.SlideTo(s._NowTab + 1);
            // one page per notch; a touchpad's small steps add up
            _wheel += Input.ScrollDelta;
            if (MathF.Abs(_wheel) >= 1f)
            {
                s.SlideTo(s._NowTab + (_wheel < 0 ? 1 : -1));
                _wheel = 0;
            }
        }
        if (_TabTitle != null && _TabData != null && s._NowTab < _TabData.GetDataCount())
            _TabTitle.Text = _TabData.GetTabName(s._NowTab);
        if (_PrevButton != null) _PrevButton.Interactable = s._NowTab > 0;
        if (_NextButton != null) _NextButton.Interactable = s._NowTab < s._MaxTabCount - 1;
    }
}
