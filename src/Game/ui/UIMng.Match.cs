using System.Collections;
using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Interface pieces of a match: shoot timer, paddle hit points, result and reward popups, the way back to the lobby.</summary>
public sealed partial class UIMng
{
    public bool _IsGameStarted;
    public float _ElapsedTurnReadyTime;
    public float _TurnReadyTimeMax;
    public bool _ShootTimerOn;

    public GameObject? _ShootTimeRimitUI;
    public UIImage? _ShootTimeRimitUICircleGrey;
    public TextRenderer? _PVP_EnemyPaddleHP;
    public TextRenderer? _PVP_MyPaddleHP;
    public GameObject? _PVE_GameClearPopup, _PVE_GameFailPopup;
    public GameObject? _PVP_GameWinPopup, _PVP_GameLosePopup, _PVP_GameDrawPopup;
    public GameObject? _GameRewardPopup;
    public UIText? _GameRewardGoldText;
    public GameObject? _GetSuperBallIcon, _IsMvpIcon;
    public GameObject? _GoLobbyButton;
    public UIText? _GoldText, _SuperBallText;
    public UIText? _Log;

    /// <summary>Shows the rewarded video and calls back whether it was watched to the end.</summary>
    public Action<Action<bool>>? _ClickedGoLobbyButton;
    public Action? _WatchCollectionTabAds;
    public Action? _WatchResultGoldMultipleAds;

    /// <summary>Where the next shot leaves from, in board units (the timer ring sits around it).</summary>
    private Vector2 _ShootPos = SceneBuilders.OwnBallInit;
    private Coroutine? _GoLobbyDelay;
    private const float GoLobbyButtonDelay = 1f;

    partial void BuildMatchParts(BoardContext ctx)
    {
        BuildShootTimer(ctx.Canvas);
        var v = ctx.Tuning.Versus;
        _PVP_MyPaddleHP = PaddleText(v._MyPaddleObject, Color.White);
        _PVP_EnemyPaddleHP = PaddleText(v._EnemyPaddleObject, Color.White);

        var top = new GameObject("ResultCanvas", null, ctx.Scene);
        top.AddComponent<Canvas>().SortingOrder = PopupCanvasOrder - 10;
        _PVE_GameClearPopup = ResultCard(top, "PVE_GameClearPopup", "Boss down!", "You cleared it together", Palette.Own);
        _PVE_GameFailPopup = ResultCard(top, "PVE_GameFailPopup", "The line broke", "The bricks reached the line", Palette.Enemy);
        _PVP_GameWinPopup = ResultCard(top, "PVP_GameWinPopup", "Victory", "Their paddle gave way", Palette.Own);
        _PVP_GameLosePopup = ResultCard(top, "PVP_GameLosePopup", "Defeat", "Your paddle gave way", Palette.Enemy);
        _PVP_GameDrawPopup = ResultCard(top, "PVP_GameDrawPopup", "Draw", "Both paddles fell at once", Palette.Both);
        BuildRewardPopup(top);
    }

    private void BuildShootTimer(GameObject canvas)
    {
        var root = new GameObject("ShootTimeRimitUI", canvas);
        var back = SceneBuilders.Panel(root, "Ring", Vector2.Zero, new Vector2(96, 96), Palette.TextLight.WithAlpha(0.12f), 48);
        back.GetComponent<UIImage>()!.RaycastTarget = false;
        var fill = SceneBuilders.Panel(root, "CircleGrey", Vector2.Zero, new Vector2(96, 96), Palette.Own.WithAlpha(0.55f), 48);
        var img = fill.GetComponent<UIImage>()!;
        img.RadialFill = true; img.FillAmount = 0; img.RaycastTarget = false;
        var hole = SceneBuilders.Panel(root, "Hole", Vector2.Zero, new Vector2(70, 70), Palette.Background.WithAlpha(0.85f), 35);
        hole.GetComponent<UIImage>()!.RaycastTarget = false;
        _ShootTimeRimitUI = root;
        _ShootTimeRimitUICircleGrey = img;
        root.SetActive(false);
    }

    private static TextRenderer? PaddleText(GameObject? paddle, Color color)
    {
        if (paddle == null) return null;
        // at the paddle's right end: the shot timer ring sits on the launch point, most often mid-board
        var o = new GameObject("HP", paddle) { LocalPosition = new Vector3(SceneBuilders.BoardWidth / 2 - 0.6f, 0, 0) };
        var t = o.AddComponent<TextRenderer>();
        t.Text = ""; t.FontSize = 0.34f; t.Color = color; t.SortingLayer = "WorldText"; t.Bold = true;
        t.OutlineColor = Color.FromHex("#0B0C1ACC");
        return t;
    }

    /// <summary>A large result card over the dimmed board; its dimmer keeps presses off the board.</summary>
    private static GameObject ResultCard(GameObject parent, string name, string title, string caption, Color accent)
    {
        var root = new GameObject(name, parent);
        SceneBuilders.Panel(root, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Dimmer, 0);
        var card = UIWidgets.Deco(root, "Card", new Vector2(540, 1400), new Vector2(900, 380), Palette.Panel.WithAlpha(0.97f), 48);
        var ci = card.GetComponent<UIImage>()!;
        ci.OutlineColor = accent; ci.OutlineWidth = 6;
        UIWidgets.Deco(card, "Glow", new Vector2(0, 120), new Vector2(560, 10), accent.WithAlpha(0.8f), 5);
        var t = UIWidgets.Label(card, "Title", title, new Vector2(0, 10), 136, accent, maxWidth: 820);
        t.OutlineColor = Palette.Background.WithAlpha(0.7f);
        UIWidgets.Label(card, "Caption", caption, new Vector2(0, -118), 42, Palette.TextDim, bold: false, maxWidth: 820);
        root.SetActive(false);
        return root;
    }

    /// <summary>The reward factor of the video button (the tuning's multiple), handed in at start-up.</summary>
    public int _RewardMultiple = 3;
    /// <summary>Shows a rewarded video for the reward card's multiplier button (bound to the advertisement service).</summary>
    public Action<Action<bool>>? _ShowRewardedVideo;
    public UIButton? _MultipleGoldButton;
    private int _lastReward;

    private void BuildRewardPopup(GameObject parent)
    {
        var root = new GameObject("GameRewardPopup", parent);
        var popup = root.AddComponent<UIPopup>();
        popup.OnConfirm = () => { if (CanGoLobby) GoLobby(); };
        var card = SceneBuilders.Panel(root, "Card", new Vector2(540, 740), new Vector2(860, 760), Palette.Panel, 48);
        var ci = card.GetComponent<UIImage>()!;
        ci.OutlineColor = Palette.Both.WithAlpha(0.8f); ci.OutlineWidth = 5;
        UIWidgets.Label(card, "Title", "REWARD", new Vector2(0, 300), 40, Palette.TextDim);
        UIWidgets.Coin(card, new Vector2(-170, 190), 110);
        var gold = UIWidgets.Label(card, "Gold", "+0", new Vector2(-90, 190), 120, Palette.Both, TextAlign.Left, maxWidth: 420);
        gold.OutlineColor = Palette.Background.WithAlpha(0.6f);
        _GameRewardGoldText = gold;
        UIWidgets.Label(card, "GoldCaption", "gold", new Vector2(0, 100), 34, Palette.TextDim, bold: false);

        _IsMvpIcon = Badge(card, "IsMvpIcon", "★  MVP", new Vector2(-190, 10), Palette.Own);
        _GetSuperBallIcon = Badge(card, "GetSuperBallIcon", "+1 super ball", new Vector2(170, 10), Palette.NormalGlow);
        UIWidgets.SuperBall(_GetSuperBallIcon, new Vector2(-120, 0), 40);
        _GetSuperBallIcon.Find("Label")!.LocalPosition = new Vector3(22, 0, 0);

        _MultipleGoldButton = UIWidgets.Button(card, "MultipleGoldButton", "", new Vector2(0, -125), new Vector2(560, 110), Palette.Both.WithAlpha(0.14f), Palette.Both, WatchForMultipleGold, 44, 55);
        var mi = _MultipleGoldButton.GameObject.GetComponent<UIImage>()!;
        mi.OutlineColor = Palette.Both; mi.OutlineWidth = 4;
        _MultipleLabel = UIWidgets.Label(_MultipleGoldButton.GameObject, "Label", "▶  ×3 with a video", Vector2.Zero, 44, Palette.Both, maxWidth: 500);

        var b = UIWidgets.Button(card, "GoLobbyButton", "Lobby", new Vector2(0, -275), new Vector2(400, 120), Palette.Own, Palette.Background, GoLobby, 54, 60);
        _GoLobbyButton = b.GameObject;
        _GameRewardPopup = root;
        root.SetActive(false);
    }

    private UIText? _MultipleLabel;

    /// <summary>The reward card's video button: a watched video pays the rest of the factor once.</summary>
    private void WatchForMultipleGold()
    {
        void Done(bool completed)
        {
            if (!completed) return;
            GetMultipleResultGold();
            _MultipleGoldButton?.GameObject.SetActive(false);
            if (_GameRewardGoldText != null) _GameRewardGoldText.Text = "+" + Count(_lastReward * Math.Max(1, _RewardMultiple));
        }
        if (_ShowRewardedVideo != null) _ShowRewardedVideo(Done);
        else Done(true);
    }

    private static GameObject Badge(GameObject parent, string name, string text, Vector2 pos, Color color)
    {
        var o = UIWidgets.Deco(parent, name, pos, new Vector2(320, 80), color.WithAlpha(0.18f), 40);
        var img = o.GetComponent<UIImage>()!;
        img.OutlineColor = color; img.OutlineWidth = 3;
        UIWidgets.Label(o, "Label", text, Vector2.Zero, 38, Color.Lerp(color, Color.White, 0.35f), maxWidth: 220);
        o.SetActive(false);
        return o;
    }

    public void OnGameStarted()
    {
        _IsGameStarted = true;
        _MatchSearch?.SetActive(false);
        EnterMatchScreen();
        _MyNameText?.GameObject.Parent?.SetActive(true);
        _EnemyNameText?.GameObject.Parent?.SetActive(true);
    }

    public void SetShootTimer(float turnTime)
    {
        if (_ShootTimeRimitUICircleGrey != null) _ShootTimeRimitUICircleGrey.FillAmount = 0;
        if (_ShootTimeRimitUI != null)
        {
            _ShootTimeRimitUI.LocalPosition = new Vector3(_ShootPos * 100f, 0);
            _ShootTimeRimitUI.SetActive(true);
        }
        _TurnReadyTimeMax = turnTime;
        _ElapsedTurnReadyTime = 0;
        _ShootTimerOn = true;
    }

    partial void HideShootTimer() => _ShootTimeRimitUI?.SetActive(false);

    partial void ShootPositionMoved(Vector2 shootPos)
    {
        _ShootPos = shootPos;
        if (_ShootTimeRimitUI != null) _ShootTimeRimitUI.LocalPosition = new Vector3(shootPos * 100f, 0);
    }

    protected override void Update()
    {
        if (!_ShootTimerOn) return;
        _ElapsedTurnReadyTime += Time.SmoothDeltaTime;
        if (_ShootTimeRimitUICircleGrey != null && _TurnReadyTimeMax > 0)
            _ShootTimeRimitUICircleGrey.FillAmount = _ElapsedTurnReadyTime / _TurnReadyTimeMax;
        if (_ElapsedTurnReadyTime >= _TurnReadyTimeMax) _ShootTimerOn = false;
    }

    public void EnemyPaddleHPTextUpdate(int enemyHP)
    {
        if (_PVP_EnemyPaddleHP != null) _PVP_EnemyPaddleHP.Text = Math.Max(enemyHP, 0).ToString(CultureInfo.InvariantCulture);
    }

    public void MyPaddleHPTextUpdate(int myHP)
    {
        if (_PVP_MyPaddleHP != null) _PVP_MyPaddleHP.Text = Math.Max(myHP, 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnGameEnded_PVE(string result, bool isMVP)
    {
        bool cleared = result == NetworkIdFormat.DRAW;
        AudioMng.Data?.PlaySound(cleared ? SoundId.Win : SoundId.Lose);
        _PVE_GameClearPopup?.SetActive(cleared);
        _PVE_GameFailPopup?.SetActive(!cleared);
        _ShootTimerOn = false;
        HideShootTimer();
    }

    public void OnGameEnded_PVP(string result, bool isMVP)
    {
        bool win = result is NetworkIdFormat.SEND_WIN or NetworkIdFormat.RECEIVE_WIN;
        bool lose = result is NetworkIdFormat.SEND_LOSE or NetworkIdFormat.RECEIVE_LOSE or NetworkLines.ConnectionLost;
        if (win) AudioMng.Data?.PlaySound(SoundId.Win);
        else if (lose) AudioMng.Data?.PlaySound(SoundId.Lose);
        _PVP_GameWinPopup?.SetActive(win);
        _PVP_GameLosePopup?.SetActive(lose);
        _PVP_GameDrawPopup?.SetActive(!win && !lose);
        _ShootTimerOn = false;
        HideShootTimer();
    }

    public void SetGoldAndSuperBallText(int gold, int superBall)
    {
        if (_GoldText != null) _GoldText.Text = gold.ToString(CultureInfo.InvariantCulture);
        if (_SuperBallText != null) _SuperBallText.Text = superBall.ToString(CultureInfo.InvariantCulture);
    }

    public void IsMVP() => _IsMvpIcon?.SetActive(true);

    public void GetSuperBall() => _GetSuperBallIcon?.SetActive(true);

    public void OnRewardPopup(int getGold)
    {
        VibrationMng.Data?.Play(VibrationType.ShowResult, VibrationTarget.All);
        _GameRewardPopup?.SetActive(true);
        _lastReward = getGold;
        if (_GameRewardGoldText != null) _GameRewardGoldText.Text = "+" + getGold.ToString(CultureInfo.InvariantCulture);
        // the video doubles nothing when there is nothing to multiply
        _MultipleGoldButton?.GameObject.SetActive(getGold > 0 && _RewardMultiple > 1);
        if (_MultipleLabel != null) _MultipleLabel.Text = $"▶  ×{Count(_RewardMultiple)} with a video";
        _GoLobbyButton?.SetActive(false);
        StopCoroutine(_GoLobbyDelay);
        _GoLobbyDelay = StartCoroutine(ShowGoLobbyButton());
    }

    private IEnumerator ShowGoLobbyButton()
    {
        yield return new WaitForSeconds(GoLobbyButtonDelay);
        _GoLobbyButton?.SetActive(true);
    }

    /// <summary>True once the reward popup's way back to the lobby can be pressed.</summary>
    public bool CanGoLobby => _GameRewardPopup != null && _GameRewardPopup.ActiveSelf && _GoLobbyButton != null && _GoLobbyButton.ActiveSelf;

    /// <summary>Leaves the result screen through the rewarded video; without a video service, straight away.</summary>
    public void GoLobby()
    {
        if (_ClickedGoLobbyButton != null) _ClickedGoLobbyButton(BeforeGoLobby);
        else BeforeGoLobby(true);
    }

    public void BeforeGoLobby(bool completed)
    {
        if (!completed) return;
        _IsGameStarted = false;
        foreach (var popup in new[] { _PVE_GameClearPopup, _PVE_GameFailPopup, _PVP_GameWinPopup, _PVP_GameLosePopup, _PVP_GameDrawPopup, _GameRewardPopup })
            popup?.SetActive(false);
        _EnemyNameText?.GameObject.Parent?.SetActive(false);
        _MyNameText?.GameObject.Parent?.SetActive(false);
        _GetSuperBallIcon?.SetActive(false);
        _IsMvpIcon?.SetActive(false);
        _ShootTimerOn = false;
        HideShootTimer();
        // a co-op match that ended near the line leaves its warning on; the lobby has no line
        SetBrickWarningAnimation(false);
        EnterLobbyScreen();
        _GoLobby?.Invoke();
    }

    public void GetMultipleResultGold() => _WatchResultGoldMultipleAds?.Invoke();

    public void GetCollectionTabAdsGold() => _WatchCollectionTabAds?.Invoke();

    public void LogOutput(string log)
    {
        if (_Log == null) return;
        _Log.Text += log;
        LayOutLog();
    }
}
