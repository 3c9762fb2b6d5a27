using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Interface pieces of the networking side: the network error popup, the search timer and the names.</summary>
public sealed partial class UIMng
{
    /// <summary>Drawn above every other canvas, so the popup covers the whole game.</summary>
    public const int PopupCanvasOrder = 50;
    /// <summary>Longest opponent name shown; the name comes from the other player's game.</summary>
    public const int MaxShownNameLength = 16;

    public GameObject? _NetworkErrorPopup;
    public GameObject? _MatchSearch;
    public UIText? _MatchTime;
    public UIText? _MyNameText;
    public UIText? _EnemyNameText;
    public UIInputField? _UserNameField;

    public Action<string>? _UserNameChanged;
    /// <summary>The error popup's retry button.</summary>
    public Action? _RetryConnect;

    /// <summary>Last names handed in, also while their labels are not built.</summary>
    public string MyUserName { get; private set; } = "";
    public string EnemyUserName { get; private set; } = "";

    private partial void BuildNetParts(BoardContext ctx)
    {
        var top = new GameObject("PopupCanvas", null, ctx.Scene);
        top.AddComponent<Canvas>().SortingOrder = PopupCanvasOrder;
        _MatchSearch = BuildMatchSearch(top);
        _NetworkErrorPopup = BuildNetworkErrorPopup(top);
        _RetryToast = BuildRetryToast(top);
        BuildOpponentWaitNotice(top);
    }

    public const string WaitingForLine = "Waiting for {0}…";
    public const string WaitingSecondsLine = "{0} s without a word";
    /// <summary>The name in the wait notice when the opponent has not given one.</summary>
    public const string UnnamedOpponent = "the other player";
    private static readonly System.Text.CompositeFormat WaitingForFormat = System.Text.CompositeFormat.Parse(WaitingForLine);
    private static readonly System.Text.CompositeFormat WaitingSecondsFormat = System.Text.CompositeFormat.Parse(WaitingSecondsLine);

    public GameObject? _OpponentWaitNotice;
    private UIText? _OpponentWaitText, _OpponentWaitSeconds;

    /// <summary>A card over the top of the board while a live match waits on a server that has gone quiet.</summary>
    private void BuildOpponentWaitNotice(GameObject parent)
    {
        var (pill, text) = UIWidgets.Pill(parent, "OpponentWaitNotice", new Vector2(540, 1240), new Vector2(700, 150), Palette.Both, Palette.TextLight, 40, TextAlign.Center, 36);
        text.GameObject.LocalPosition = new Vector3(30, 24, 0);
        var spin = UIWidgets.Deco(pill, "Spinner", new Vector2(-290, 0), new Vector2(56, 56), Palette.Both, 28);
        UIWidgets.Image(spin).RadialFill = true;
        UIWidgets.Image(spin).FillAmount = 0.3f;
        UIWidgets.Image(spin).RingWidth = 8;
        spin.AddComponent<Spinner>();
        _OpponentWaitText = text;
        _OpponentWaitSeconds = UIWidgets.Label(pill, "Seconds", "", new Vector2(30, -30), 30, Palette.TextDim, bold: false, maxWidth: 560);
        pill.SetActive(false);
        _OpponentWaitNotice = pill;
    }

    /// <summary>Seconds the server has been quiet while we wait for the opponent; below 0 the notice goes.</summary>
    public void SetOpponentWaitNotice(float seconds)
    {
        if (_OpponentWaitNotice == null) return;
        bool show = seconds >= 0;
        if (show)
        {
            string name = EnemyUserName.Length > 0 ? EnemyUserName : UnnamedOpponent;
            _OpponentWaitText!.Text = string.Format(CultureInfo.InvariantCulture, WaitingForFormat, name);
            _OpponentWaitSeconds!.Text = string.Format(CultureInfo.InvariantCulture, WaitingSecondsFormat, (int)seconds);
        }
        if (_OpponentWaitNotice.ActiveSelf != show) _OpponentWaitNotice.SetActive(show);
    }

    public string OpponentWaitText => _OpponentWaitNotice is { ActiveSelf: true } ? _OpponentWaitText!.Text + " / " + _OpponentWaitSeconds!.Text : "";

    /// <summary>Shown while a retried connection is under way, so the button's press has a visible answer.</summary>
    public GameObject? _RetryToast;
    private UIText? _NetworkMessage;
    private bool _retried;
    private Coroutine? _toastTimeout;
    public const float RetryToastSeconds = 6f;

    private static GameObject BuildRetryToast(GameObject parent)
    {
        var (pill, text) = UIWidgets.Pill(parent, "RetryToast", new Vector2(540, 1640), new Vector2(600, 90), Palette.Both, Palette.TextLight, 38, TextAlign.Center, 30);
        text.Text = "Connecting to the server…";
        var spin = UIWidgets.Deco(pill, "Spinner", new Vector2(-250, 0), new Vector2(50, 50), Palette.Both, 25);
        UIWidgets.Image(spin).RadialFill = true;
        UIWidgets.Image(spin).FillAmount = 0.3f;
        UIWidgets.Image(spin).RingWidth = 8;
        spin.AddComponent<Spinner>();
        pill.SetActive(false);
        return pill;
    }

    /// <summary>The retry button: the popup goes, a "connecting" notice stays until the attempt is decided.</summary>
    private void RetryPressed()
    {
        NetworkNoticeActedOn();
        _NetworkErrorPopup?.SetActive(false);
        _retried = true;
        _RetryToast?.SetActive(true);
        StopCoroutine(_toastTimeout);
        _toastTimeout = StartCoroutine(HideToastLater());
        _RetryConnect?.Invoke();
    }

    private System.Collections.IEnumerator HideToastLater()
    {
        yield return new WaitForSeconds(RetryToastSeconds);
        _RetryToast?.SetActive(false);
    }

    /// <summary>The search view: a card over the dimmed lobby with the match type, the seconds, a spinner and Cancel.</summary>
    private GameObject BuildMatchSearch(GameObject parent)
    {
        var root = new GameObject("MatchSearch", parent);
        var popup = root.AddComponent<UIPopup>();
        popup.OnClose = MatchCancel;
        SceneBuilders.Panel(root, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Dimmer, 0);
        var card = SceneBuilders.Panel(root, "Card", new Vector2(540, 1000), new Vector2(820, 700), Palette.Panel, 44);
        var ci = card.GetComponent<UIImage>()!;
        ci.OutlineColor = Palette.PanelEdge; ci.OutlineWidth = 4;
        _MatchText_Versus = UIWidgets.Label(card, "MatchText_Versus", "Finding a versus opponent…", new Vector2(0, 250), 46, Palette.Enemy, maxWidth: 740).GameObject;
        _MatchText_Co_oP = UIWidgets.Label(card, "MatchText_Co_oP", "Finding a co-op partner…", new Vector2(0, 250), 46, Palette.Own, maxWidth: 740).GameObject;
        _MatchText_Co_oP.SetActive(false);

        var ring = UIWidgets.Deco(card, "SpinnerTrack", new Vector2(0, 40), new Vector2(250, 250), Palette.PanelEdge.WithAlpha(0.6f), 125);
        var arc = UIWidgets.Deco(ring, "Spinner", Vector2.Zero, new Vector2(250, 250), Palette.Both, 125);
        var ai = arc.GetComponent<UIImage>()!;
        ai.RadialFill = true; ai.FillAmount = 0.28f;
        arc.AddComponent<Spinner>();
        UIWidgets.Deco(ring, "Hole", Vector2.Zero, new Vector2(206, 206), Palette.Panel, 103);
        _MatchTime = UIWidgets.Label(ring, "MatchTime", "0", new Vector2(0, 14), 80, Palette.TextLight);
        _MatchSeconds = UIWidgets.Label(ring, "Seconds", SecondsWord, new Vector2(0, -48), 28, Palette.TextDim, bold: false);
        _MatchHint = UIWidgets.Label(card, "Hint", SearchHintLine, new Vector2(0, -150), 30, Palette.TextDim, bold: false, maxWidth: 740);
        UIWidgets.GhostButton(card, "CancelButton", "Cancel", new Vector2(0, -260), new Vector2(360, 104), MatchCancel, 46);
        root.AddComponent<MatchSearchLabel>();
        root.SetActive(false);
        return root;
    }

    private GameObject BuildNetworkErrorPopup(GameObject parent)
    {
        var popup = new GameObject("NetworkErrorPopup", parent);
        var modal = popup.AddComponent<UIPopup>();
        modal.OnClose = CloseNetworkErrorPopup;
        modal.OnConfirm = RetryPressed;
        // the dimmer also takes every press, so nothing behind the popup reacts
        SceneBuilders.Panel(popup, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Dimmer, 0);
        var panel = SceneBuilders.Panel(popup, "Panel", new Vector2(540, 960), new Vector2(820, 560), Palette.Panel, 40);
        var pi = panel.GetComponent<UIImage>()!;
        pi.OutlineColor = Palette.PanelEdge; pi.OutlineWidth = 4;

        var badge = SceneBuilders.Panel(panel, "Badge", new Vector2(0, 180), new Vector2(104, 104), Palette.Enemy.WithAlpha(0.18f), 52);
        var bi = badge.GetComponent<UIImage>()!;
        bi.OutlineColor = Palette.Enemy; bi.OutlineWidth = 5; bi.RaycastTarget = false;
        SceneBuilders.Text(badge, "Mark", "!", Vector2.Zero, 68, Palette.Enemy);
        SceneBuilders.Text(panel, "Title", "No connection", new Vector2(0, 72), 62, Palette.TextLight);
        _NetworkMessage = SceneBuilders.Text(panel, "Message", NoServerLine, new Vector2(0, -8), 38, Palette.TextDim).GetComponent<UIText>();
        SceneBuilders.Text(panel, "Message2", "Matches go on against recorded players.", new Vector2(0, -58), 38, Palette.TextDim);

        PopupButton(panel, "RetryButton", "Retry", new Vector2(-190, -180), Palette.Own, Palette.Background, RetryPressed);
        PopupButton(panel, "CloseButton", "Close", new Vector2(190, -180), Palette.PanelEdge, Palette.TextLight, CloseNetworkErrorPopup);
        popup.SetActive(false);
        return popup;
    }

    private static void PopupButton(GameObject parent, string name, string label, Vector2 pos, Color fill, Color text, Action onClick)
    {
        var b = SceneBuilders.Panel(parent, name, pos, new Vector2(330, 116), fill, 32);
        b.AddComponent<UIButton>().OnClick = onClick;
        SceneBuilders.Text(b, "Label", label, Vector2.Zero, 48, text);
    }

    /// <summary>Set in the tutorial scene: the network notice waits for the lobby, which connects again.</summary>
    public bool _HoldNetworkNotice;

    /// <summary>Closed by the player: later failed series leave it closed until the player acts again.</summary>
    private bool _networkNoticeClosed;
    /// <summary>A failed series while a match or its result was on screen: shown once back in the lobby.</summary>
    private bool _networkNoticePending;

    /// <summary>
    /// The connection's report: true after a failed connect series, false once connected. The popup
    /// never covers a match or its result, stays closed once the player closed it, and goes by itself
    /// when the connection is back.
    /// </summary>
    public void SetNetworkErrorPopup(bool value)
    {
        if (!value)
        {
            _networkNoticePending = false;
            _retried = false;
            _RetryToast?.SetActive(false);
            _NetworkErrorPopup?.SetActive(false);
            return;
        }
        if (_HoldNetworkNotice || _networkNoticeClosed) return;
        if (_IsGameStarted) { _networkNoticePending = true; return; }
        _networkNoticePending = false;
        _RetryToast?.SetActive(false);
        if (_NetworkMessage != null) _NetworkMessage.Text = _retried ? StillNoServerLine : NoServerLine;
        _NetworkErrorPopup?.SetActive(true);
    }

    /// <summary>The player closed the popup (its button or Escape).</summary>
    public void CloseNetworkErrorPopup()
    {
        _networkNoticeClosed = true;
        _NetworkErrorPopup?.SetActive(false);
    }

    /// <summary>The player acted (a retry, a match request): the next failure may be told again.</summary>
    private void NetworkNoticeActedOn() => _networkNoticeClosed = false;

    /// <summary>Back in the lobby: a failure held back during the match is told now.</summary>
    private void ShowHeldNetworkNotice()
    {
        if (_networkNoticePending) SetNetworkErrorPopup(true);
    }

    public const string NoServerLine = "The game server can't be reached.";
    public const string SearchHintLine = "No one around? A recorded player steps in.";
    public const string SearchConnectingLine = "Connecting to the server…";

    private UIText? _MatchHint;

    /// <summary>The request waits for the connection to open: the search card says so until it goes out.</summary>
    public void SetMatchConnecting(bool connecting)
    {
        if (_MatchHint != null) _MatchHint.Text = connecting ? SearchConnectingLine : SearchHintLine;
    }

    public string MatchHintText => _MatchHint?.Text ?? "";
    public const string StillNoServerLine = "Tried again: still no game server.";

    public bool IsNetworkErrorPopupShown => _NetworkErrorPopup != null && _NetworkErrorPopup.ActiveSelf;

    /// <summary>The waiting time of a match request, in whole seconds (cut, not rounded).</summary>
    public void SetMatchTimer(float elapsedTime)
    {
        if (_MatchSearch == null) return;
        // a search started without the lobby's button (a bot, a test) shows the same view
        if (!_MatchSearch.ActiveSelf && !_IsGameStarted) _MatchSearch.SetActive(true);
        _MatchSearch.GetComponent<MatchSearchLabel>()?.Touch();
        if (_MatchTime != null) _MatchTime.Text = ((int)elapsedTime).ToString(CultureInfo.InvariantCulture);
        if (_MatchSeconds != null) _MatchSeconds.Text = (int)elapsedTime == 1 ? SecondWord : SecondsWord;
    }

    public const string SecondWord = "second", SecondsWord = "seconds";
    public UIText? _MatchSeconds;

    public void SetEnemyUserName(string enemyname)
    {
        EnemyUserName = ShownName(enemyname);
        if (_EnemyNameText != null) _EnemyNameText.Text = EnemyUserName;
    }

    /// <summary>The name store's report: the field shows the name only once the player has chosen one.</summary>
    public void InitedUserName(string username, bool isChanged)
    {
        MyUserName = username;
        if (_UserNameField != null) _UserNameField.Text = isChanged ? username : "";
        if (_MyNameText != null) _MyNameText.Text = username;
    }

    /// <summary>The name field was edited: the name store takes it, and the field shows it as stored.</summary>
    public void ChangedUserNameText()
    {
        var text = _UserNameField?.Text ?? "";
        _UserNameChanged?.Invoke(text);
        ShowStoredName(text);
    }

    private static string ShownName(string? name) => UserNameMng.ForDisplay(name);
}

/// <summary>Hides the search label once the match timer stops reporting (the wait ended one way or another).</summary>
public sealed class MatchSearchLabel : Component
{
    private long _lastFrame;

    /// <summary>Frames without a report before the view goes (the first report comes a frame after the press).</summary>
    public const int GraceFrames = 30;

    public void Touch() => _lastFrame = Time.FrameCount;

    protected override void OnEnable() => Touch();

    protected override void LateUpdate()
    {
        if (Time.FrameCount - _lastFrame > GraceFrames) GameObject.SetActive(false);
    }
}
