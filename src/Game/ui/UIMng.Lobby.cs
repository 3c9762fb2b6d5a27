using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>
/// The lobby and the screen states: one-time set-up, safe-area fitting, the lobby's title, counters, name
/// field and match buttons, the search view, and the in-match name pills.
/// </summary>
public sealed partial class UIMng
{
    public const int LobbyCanvasOrder = 10, GameUICanvasOrder = 5, PopupCanvasOrderLobby = 40;

    /// <summary>Views moved into the safe area at start-up (each a group placed by its own anchor point).</summary>
    public List<GameObject> _SafeAreaTarget = new();
    /// <summary>Match-only world pieces; the board itself stays as the lobby's backdrop.</summary>
    public GameObject? _GameScene;
    public GameObject? _GameUI;
    public GameObject? _LobbyScene;
    /// <summary>The lobby's bouncing ball on the board, shown with the lobby.</summary>
    public GameObject? _LobbyDemoBall;
    public GameObject? _MatchButtons;
    public GameObject? _MatchText_Co_oP, _MatchText_Versus;
    public GameObject? _PVEIngameUI, _PVPIngameUI, _PVPGameUI;
    public UIButton? _CollectionButton;
    /// <summary>The lobby's collection button (bound by whoever builds the collection screen).</summary>
    public Action? _OpenCollection;
    public GameObject? _QuitPopup;

    /// <summary>The search view (the scene's "matching objects").</summary>
    public GameObject? _MatchingObjs => _MatchSearch;

    private readonly Dictionary<GameObject, Vector3> _safeAreaOrigins = new();
    /// <summary>The point of a target tested against the safe area, in reference pixels (default: its own position).</summary>
    private readonly Dictionary<GameObject, Vector2> _safeAreaAnchors = new();

    /// <summary>
    /// A safe-area target tested at its anchor: the corner of the screen it hangs from (a bar at the top right
    /// is tested at (1080, 1920), so side insets move it in, never out of the window).
    /// </summary>
    public void AddSafeAreaTarget(GameObject target, Vector2 anchor)
    {
        _SafeAreaTarget.Add(target);
        _safeAreaAnchors[target] = anchor;
    }
    private (int W, int H, SafeArea.Edges E) _fittedFor;
    private bool _setUp, _lobbyShownBefore;

    private partial void BuildLobbyParts(BoardContext ctx)
    {
        var lobbyCanvas = new GameObject("LobbyCanvas", null, ctx.Scene);
        lobbyCanvas.AddComponent<Canvas>().SortingOrder = LobbyCanvasOrder;
        _LobbyScene = BuildLobby(lobbyCanvas);

        var gameCanvas = new GameObject("GameUICanvas", null, ctx.Scene);
        gameCanvas.AddComponent<Canvas>().SortingOrder = GameUICanvasOrder;
        _GameUI = BuildGameUI(gameCanvas);
        _GameScene = new GameObject("GameScene", ctx.Board);
        _ScreenFade = ScreenFade.Build(ctx.Scene, ScreenFadeCanvasOrder);
        BuildRoomParts(ctx);
    }

    public const int ScreenFadeCanvasOrder = 60;
    public ScreenFade? _ScreenFade;

    /// <summary>Called once the board's pieces exist: the lobby ball is the lobby's part on the board.</summary>
    public void BuildLobbyWorld(BoardContext ctx)
    {
        _LobbyDemoBall = ctx.LobbyDemoBall;
    }

    // ---- lobby ----

    private GameObject BuildLobby(GameObject canvas)
    {
        var lobby = new GameObject("LobbyScene", canvas);
        // the board stays visible behind, dimmed
        Deco(lobby, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Background.WithAlpha(0.62f), 0);

        // top bar: wallet at the left, review and options at the right
        var top = new GameObject("TopBar", lobby) { LocalPosition = new Vector3(0, 1835, 0) };
        AddSafeAreaTarget(top, new Vector2(0, 1920));
        var topRight = new GameObject("TopBarRight", lobby) { LocalPosition = new Vector3(0, 1835, 0) };
        AddSafeAreaTarget(topRight, new Vector2(1080, 1920));
        var (goldPill, goldText) = Pill(top, "GoldCounter", new Vector2(185, 0), new Vector2(290, 92), Palette.Both.WithAlpha(0.6f), Palette.TextLight, 46, TextAlign.Left, -52);
        goldText.Text = "0";
        goldText.MaxWidth = 190;
        Coin(goldPill, new Vector2(-100, 0), 64);
        _GoldText = goldText;
        var (ballPill, ballText) = Pill(top, "SuperBallCounter", new Vector2(470, 0), new Vector2(240, 92), Palette.NormalGlow.WithAlpha(0.7f), Palette.TextLight, 46, TextAlign.Left, -32);
        ballText.Text = "0";
        ballText.MaxWidth = 140;
        SuperBall(ballPill, new Vector2(-76, 0), 58);
        _SuperBallText = ballText;
        IconButton(topRight, "ReviewButton", "★", new Vector2(850, 0), Palette.Both, () => _ReviewRequested?.Invoke());
        IconButton(topRight, "OptionButton", "⚙", new Vector2(975, 0), Palette.TextLight, () => SetOptionPopup(true));

        // title and name
        var title = new GameObject("Title", lobby) { LocalPosition = new Vector3(540, 1450, 0) };
        // the two halves meet a little right of centre, where "Brick" is wider than "Duel"
        // the game's name is the same in every language
        var brick = Label(title, "Brick", "Brick", new Vector2(52, 0), 172, Palette.Own, TextAlign.Right);
        brick.OutlineColor = Palette.Background.WithAlpha(0.6f); brick.Localized = false;
        var duel = Label(title, "Duel", "Duel", new Vector2(52, 0), 172, Palette.Enemy, TextAlign.Left);
        duel.OutlineColor = Palette.Background.WithAlpha(0.6f); duel.Localized = false;
        Label(title, "Tagline", "two players · one board", new Vector2(0, -130), 44, Palette.TextDim, bold: false);

        Label(lobby, "NameCaption", "PLAYER NAME", new Vector2(540, 1215), 32, Palette.TextDim);
        var field = SceneBuilders.Panel(lobby, "UserNameField", new Vector2(540, 1130), new Vector2(680, 116), Palette.Panel, 58);
        var fi = Image(field);
        fi.OutlineColor = Palette.PanelEdge; fi.OutlineWidth = 4;
        var input = field.AddComponent<UIInputField>();
        input.CharacterLimit = UserNameMng.MaxNameLength;
        input.Placeholder = "Your name";
        input.TextColor = Palette.TextLight;
        input.PlaceholderColor = Palette.TextDim.WithAlpha(0.7f);
        input.FocusOutline = Palette.Own;
        input.TextView = Label(field, "Text", "", Vector2.Zero, 54, Palette.TextLight, maxWidth: 600);
        input.OnEndEdit = _ => ChangedUserNameText();
        _UserNameField = input;
        StoreNoticeLabel.Build(lobby, new Vector2(540, 1000));

        // the two match buttons in the lower third
        var buttons = new GameObject("MatchButtons", lobby);
        MatchButton(buttons, "VersusButton", "Versus", "Break their paddle first", new Vector2(540, 770), Palette.Enemy, Color.White, GameTypeName._Versus);
        MatchButton(buttons, "CoopButton", "Co-op", "Bring the boss down together", new Vector2(540, 545), Palette.Own, Palette.Background, GameTypeName._Co_oP);
        _MatchButtons = buttons;

        var small = new GameObject("SmallButtons", lobby) { LocalPosition = new Vector3(0, 350, 0) };
        _CollectionButton = GhostButton(small, "CollectionButton", "Collection", new Vector2(140, 0), new Vector2(236, 100), () => _OpenCollection?.Invoke(), 36);
        GhostButton(small, "RanksButton", LadderTexts.RanksButton, new Vector2(406, 0), new Vector2(236, 100), () => SetRanksPopup(true), 36);
        GhostButton(small, "CreditButton", "Credits", new Vector2(672, 0), new Vector2(236, 100), () => SetCreditPopup(true), 36);
        GhostButton(small, "RemoveAdsButton", "Remove ads", new Vector2(938, 0), new Vector2(236, 100), () => SetRemoveAdsPopup(true), 36);
        BuildRatingPill(lobby);
        return lobby;
    }

    private static UIButton IconButton(GameObject parent, string name, string glyph, Vector2 pos, Color glyphColor, Action onClick)
    {
        var b = Button(parent, name, "", pos, new Vector2(104, 104), Palette.Panel.WithAlpha(0.92f), glyphColor, onClick, 60, 52);
        var img = Image(b.GameObject);
        img.OutlineColor = Palette.PanelEdge; img.OutlineWidth = 4;
        Label(b.GameObject, "Glyph", glyph, new Vector2(0, 2), 62, glyphColor);
        return b;
    }

    private void MatchButton(GameObject parent, string name, string title, string caption, Vector2 pos, Color fill, Color text, string type)
    {
        var b = Button(parent, name, "", pos, new Vector2(800, 196), fill, text, () => MatchStart(type), 80, 48);
        Image(b.GameObject).OutlineColor = Color.Lerp(fill, Color.White, 0.35f).WithAlpha(0.8f);
        Image(b.GameObject).OutlineWidth = 5;
        Label(b.GameObject, "Title", title, new Vector2(0, 26), 84, text);
        Label(b.GameObject, "Caption", caption, new Vector2(0, -54), 36, text.WithAlpha(0.82f), bold: false);
    }

    // ---- in match ----

    private GameObject BuildGameUI(GameObject canvas)
    {
        var ui = new GameObject("GameUI", canvas);
        // opponent above their floor line, own name below the own one: the board between stays clear
        var enemyRow = new GameObject("EnemyRow", ui) { LocalPosition = new Vector3(0, 1850, 0) };
        AddSafeAreaTarget(enemyRow, new Vector2(0, 1920));
        var (enemyPill, enemyText) = Pill(enemyRow, "EnemyName", new Vector2(240, 0), new Vector2(420, 72), Palette.Enemy, Palette.Enemy, 38);
        _EnemyNameText = enemyText;
        // names are the players' own words
        enemyText.Localized = false;
        var tagRow = new GameObject("ModeTagRow", ui) { LocalPosition = new Vector3(0, 1850, 0) };
        AddSafeAreaTarget(tagRow, new Vector2(1080, 1920));
        _PVPIngameUI = ModeTag(tagRow, "PVPIngameUI", "VERSUS", Palette.Enemy);
        _PVEIngameUI = ModeTag(tagRow, "PVEIngameUI", "CO-OP", Palette.Own);
        enemyPill.SetActive(false);

        // below the own gauge (which spans 125-141 at the floor line), above the ad strip
        var myRow = new GameObject("MyRow", ui) { LocalPosition = new Vector3(0, 100, 0) };
        AddSafeAreaTarget(myRow, new Vector2(0, 0));
        var (myPill, myText) = Pill(myRow, "MyName", new Vector2(200, 0), new Vector2(340, 40), Palette.Own, Palette.Own, 28);
        _MyNameText = myText;
        myText.Localized = false;
        myText.Text = MyUserName;
        enemyText.Text = EnemyUserName;
        myPill.SetActive(false);
        // the versus part of the in-game display is the hit points written on the paddles
        _PVPGameUI = new GameObject("PVPGameUI", myRow);
        ui.SetActive(false);
        return ui;
    }

    private static GameObject ModeTag(GameObject parent, string name, string text, Color color)
    {
        var tag = Deco(parent, name, new Vector2(920, 0), new Vector2(220, 64), color.WithAlpha(0.16f), 32);
        Image(tag).OutlineColor = color.WithAlpha(0.8f);
        Image(tag).OutlineWidth = 3;
        Label(tag, "Text", text, Vector2.Zero, 32, color);
        tag.SetActive(false);
        return tag;
    }

    // ---- set-up and screen states ----

    protected override void Awake() => Context.UI.AnyClicked += OnAnyButtonClicked;

    protected override void OnDestroy()
    {
        Context.UI.AnyClicked -= OnAnyButtonClicked;
        Context.UI.EscapeUnhandled -= OnEscapeUnhandled;
    }

    private void OnAnyButtonClicked(UIButton _) => UIClickEffectSound();

    /// <summary>One-time set-up when the interface is first activated.</summary>
    protected override void Start()
    {
        if (_setUp) return;
        _setUp = true;
        // a desktop window is not dimmed by the system while it runs; a phone build keeps the screen on here
        ResolutionResponse();
        _GameUI?.SetActive(false);
        _MatchSearch?.SetActive(false);
        _MatchButtons?.SetActive(true);
        ShowLobby(true);
        TellStoreResetOnce();
        Context.UI.EscapeUnhandled += OnEscapeUnhandled;
    }

    /// <summary>Lobby shown (with its bouncing ball) or hidden.</summary>
    private void ShowLobby(bool on)
    {
        _LobbyScene?.SetActive(on);
        if (_LobbyDemoBall != null)
        {
            bool was = _LobbyDemoBall.ActiveSelf;
            _LobbyDemoBall.SetActive(on);
            // back from a match it starts over from the centre (its first launch was made when it was built)
            if (on && !was && _lobbyShownBefore) _LobbyDemoBall.GetComponent<Custom_Ball>()?.ReStart();
        }
        _lobbyShownBefore |= on;
    }

    /// <summary>Moves the safe-area targets inside the safe area (screen pixels, origin lower left).</summary>
    public void ResolutionResponse()
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        var (x, y, sw, sh) = SafeArea.Rect;
        _fittedFor = (w, h, SafeArea.Insets);
        Log.Info($"ScreenSize : {w} , {h}");
        Log.Info($"SafeArea : ({x}, {y}, {sw}, {sh})");
        float right = w - x - sw, topInset = h - y - sh;
        // interface pixels are reference pixels scaled to the screen
        float k = h / ScreenDatas._BasicHeight;
        foreach (var target in _SafeAreaTarget)
        {
            if (!_safeAreaOrigins.TryGetValue(target, out var origin)) _safeAreaOrigins[target] = origin = target.LocalPosition;
            var pos = origin;
            var test = _safeAreaAnchors.TryGetValue(target, out var anchor) ? anchor : new Vector2(origin.X, origin.Y);
            float px = test.X * k, py = test.Y * k;
            if (px < x) pos.X += x / k;
            if (px > x + sw) pos.X -= right / k;
            if (py < y) pos.Y += y / k;
            if (py > y + sh) pos.Y -= topInset / k;
            target.LocalPosition = pos;
        }
    }

    protected override void LateUpdate()
    {
        if (_CollectionButton != null) _CollectionButton.Interactable = _OpenCollection != null;
        // a resized window refits from the original places
        if (_setUp && (_fittedFor.W != Input.ScreenWidth || _fittedFor.H != Input.ScreenHeight || _fittedFor.E != SafeArea.Insets))
            ResolutionResponse();
    }

    /// <summary>Starts searching for a match of the type ("pve" or "pvp").</summary>
    public void MatchStart(string matchType)
    {
        // a button pressed during a match (a stale click, a bot) must not ask for a second one
        if (_IsGameStarted) return;
        NetworkNoticeActedOn();
        // a change the last match's rating brought late belongs to no new match
        HideRatingChange();
        _MatchStart?.Invoke(matchType);
        if (_MatchSearch != null)
        {
            _MatchSearch.SetActive(true);
            _MatchSearch.GetComponent<MatchSearchLabel>()?.Touch();
        }
        if (_MatchTime != null) _MatchTime.Text = "0";
        ShowMatchType(matchType);
    }

    /// <summary>The match type's colours and tags, for a search or a room's match.</summary>
    private void ShowMatchType(string matchType)
    {
        ColourOtherPlayer(matchType == GameTypeName._Co_oP ? PartnerColor : Palette.Enemy);
        if (matchType == GameTypeName._Co_oP)
        {
            _PVEIngameUI?.SetActive(true); _MatchText_Co_oP?.SetActive(true);
            _PVPGameUI?.SetActive(false); _PVPIngameUI?.SetActive(false); _MatchText_Versus?.SetActive(false);
        }
        else if (matchType == GameTypeName._Versus)
        {
            _PVEIngameUI?.SetActive(false); _MatchText_Co_oP?.SetActive(false);
            _PVPGameUI?.SetActive(true); _PVPIngameUI?.SetActive(true); _MatchText_Versus?.SetActive(true);
        }
    }

    /// <summary>The other player's name pill: a partner in co-op, an opponent in versus.</summary>
    private void ColourOtherPlayer(Color c)
    {
        if (_EnemyNameText == null) return;
        _EnemyNameText.Color = c;
        if (_EnemyNameText.GameObject.Parent?.GetComponent<UIImage>() is UIImage pill) pill.OutlineColor = c;
    }

    public void MatchCancel()
    {
        _MatchCancel?.Invoke();
        _MatchSearch?.SetActive(false);
    }

    /// <summary>Going to the background while no match runs cancels the search; coming back does nothing.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !_IsGameStarted) MatchCancel();
    }

    /// <summary>In-match layout: board and in-game interface, lobby and search view hidden, both names shown.</summary>
    private void EnterMatchScreen()
    {
        _ScreenFade?.Play();
        _GameScene?.SetActive(true);
        _GameUI?.SetActive(true);
        _MatchButtons?.SetActive(true);
        ShowLobby(false);
        _QuitPopup?.SetActive(false);
    }

    /// <summary>The board in play outside a match (practice): no lobby, no names.</summary>
    private void EnterBoardOnlyScreen()
    {
        _MatchSearch?.SetActive(false);
        ShowLobby(false);
        _GameScene?.SetActive(true);
    }

    /// <summary>Back in the lobby after the result screen.</summary>
    private void EnterLobbyScreen()
    {
        _ScreenFade?.Play();
        _GameScene?.SetActive(false);
        ShowLobby(true);
        _GameUI?.SetActive(false);
        // the last shot's ball count belongs to the match, not to the lobby
        _HaveBallCount.GameObject.SetActive(false);
    }

    private void OnEscapeUnhandled()
    {
        if (_LobbyScene != null && _LobbyScene.ActiveInHierarchy && !_IsGameStarted) SetQuitPopup(true);
    }

    /// <summary>The name field shows a name as stored (trimmed, capped); an empty one comes back from the name store.</summary>
    private void ShowStoredName(string typed)
    {
        var stored = UserNameMng.Clean(typed);
        if (stored == null) return;
        MyUserName = stored;
        if (_UserNameField != null) _UserNameField.Text = stored;
        if (_MyNameText != null) _MyNameText.Text = stored;
    }

    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1 super ball", "3 super balls": the count and the word that goes with it.</summary>
    public static string Counted(int n, string one, string many) => Count(n) + " " + (n == 1 ? one : many);
}
