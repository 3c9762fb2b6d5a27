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

    private partial void BuildMatchParts(BoardContext ctx)
    {
        BuildShootTimer(ctx.Canvas);
        BuildLastShotNotice(ctx.Canvas);
        var v = ctx.Tuning.Versus;
        _PVP_MyPaddleHP = PaddleText(v._MyPaddleObject, Palette.Own);
        _PVP_EnemyPaddleHP = PaddleText(v._EnemyPaddleObject, Palette.Enemy);
        _MyPaddleGauge = v._MyPaddleGauge;
        _MyPaddleObject = v._MyPaddleObject;
        _EnemyPaddleObject = v._EnemyPaddleObject;
        _FloatCanvas = ctx.Canvas;

        var top = new GameObject("ResultCanvas", null, ctx.Scene);
        top.AddComponent<Canvas>().SortingOrder = PopupCanvasOrder - 10;
        _PVE_GameClearPopup = ResultCard(top, "PVE_GameClearPopup", "Boss down!", "You cleared it together", Palette.Own);
        _PVE_GameFailPopup = ResultCard(top, "PVE_GameFailPopup", "The line broke", "The bricks reached the line", Palette.Enemy);
        _PVP_GameWinPopup = ResultCard(top, "PVP_GameWinPopup", "Victory", "Their paddle gave way", Palette.Own);
        _PVP_GameLosePopup = ResultCard(top, "PVP_GameLosePopup", "Defeat", "Your paddle gave way", Palette.Enemy);
        _PVP_GameDrawPopup = ResultCard(top, "PVP_GameDrawPopup", "Draw", "Both paddles fell at once", Palette.Both);
        BuildRewardPopup(top);
        BuildRatingChip(top);
    }

    private void BuildShootTimer(GameObject canvas)
    {
        // rings only: the ball sits in the clear centre and stays in sight while it may be shot
        var root = new GameObject("ShootTimeRimitUI", canvas);
        var pulse = UIWidgets.Deco(root, "ReadyPulse", Vector2.Zero, new Vector2(84, 84), Color.Clear, 42);
        UIWidgets.Image(pulse).OutlineColor = Palette.Own;
        UIWidgets.Image(pulse).OutlineWidth = 5;
        var halo = UIWidgets.Deco(root, "ReadyHalo", Vector2.Zero, new Vector2(62, 62), Palette.Own.WithAlpha(0.22f), 31);
        var back = UIWidgets.Deco(root, "Ring", Vector2.Zero, new Vector2(104, 104), Color.Clear, 52);
        UIWidgets.Image(back).OutlineColor = Palette.TextLight.WithAlpha(0.16f);
        UIWidgets.Image(back).OutlineWidth = 9;
        var fill = UIWidgets.Deco(root, "CircleGrey", Vector2.Zero, new Vector2(104, 104), Palette.Own.WithAlpha(0.85f), 52);
        var img = fill.GetComponent<UIImage>()!;
        img.RadialFill = true; img.FillAmount = 0; img.RingWidth = 9;
        root.AddComponent<ShotReadyPulse>().Init(UIWidgets.Image(pulse), UIWidgets.Image(halo));
        _ShootTimeRimitUI = root;
        _ShootTimeRimitUICircleGrey = img;
        root.SetActive(false);
    }

    /// <summary>
    /// The paddle's hit points on a dark plate at its right end, drawn above the gauge and its white hit
    /// flash, so the number reads whatever is under it.
    /// </summary>
    private static TextRenderer? PaddleText(GameObject? paddle, Color edge)
    {
        if (paddle == null) return null;
        var o = new GameObject("HP", paddle) { LocalPosition = new Vector3(SceneBuilders.BoardWidth / 2 - 0.55f, 0, 0) };
        var plate = SceneBuilders.Shape(o, "Plate", ShapeKind.RoundedRect, Vector2.Zero, new Vector2(0.78f, 0.46f), Palette.Panel, "WorldText", -1, 0.23f);
        var pr = plate.GetComponent<SpriteRenderer>()!;
        pr.GlowColor = edge.WithAlpha(0.9f); pr.GlowSize = 0.05f;
        var t = o.AddComponent<TextRenderer>();
        t.Text = ""; t.FontSize = 0.32f; t.Color = Color.White; t.SortingLayer = "WorldText"; t.Bold = true;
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
        _RewardCard = card;
        _RewardCardLayout = card.Children.Select(c => (c, c.LocalPosition)).ToList();
        root.SetActive(false);
    }

    private GameObject? _RewardCard;
    private List<(GameObject Part, Vector3 At)> _RewardCardLayout = new();
    public const float RewardCardHeight = 760f, RewardBadgeRow = 110f, RewardVideoRow = 150f;

    /// <summary>
    /// The reward card closes up around what it has to show: without badges their row's room goes, without
    /// the video button its own; the card shrinks and its parts move towards the middle, so no empty band is
    /// left inside it.
    /// </summary>
    private void LayOutRewardCard()
    {
        if (_RewardCard == null) return;
        bool badges = (_IsMvpIcon?.ActiveSelf ?? false) || (_GetSuperBallIcon?.ActiveSelf ?? false);
        bool video = _MultipleGoldButton?.GameObject.ActiveSelf ?? false;
        float badgeCut = badges ? 0 : RewardBadgeRow, videoCut = video ? 0 : RewardVideoRow;
        float cut = badgeCut + videoCut;
        UIWidgets.Image(_RewardCard).Size = new Vector2(860, RewardCardHeight - cut);
        foreach (var (part, at) in _RewardCardLayout)
        {
            // above the badge row: down by half the cut; below the video button: up by the other half
            float y = at.Y > 10 ? -cut / 2 : at.Y < -200 ? cut / 2 : at.Y < 10 ? cut / 2 - videoCut : 0;
            part.LocalPosition = at + new Vector3(0, y, 0);
        }
        // one badge alone stands in the middle of its row, not at its side of a pair
        bool mvp = _IsMvpIcon?.ActiveSelf ?? false, ball = _GetSuperBallIcon?.ActiveSelf ?? false;
        foreach (var badge in new[] { _IsMvpIcon, _GetSuperBallIcon })
            if (badge != null && mvp != ball) badge.LocalPosition = badge.LocalPosition with { X = 0 };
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
            if (_GameRewardGoldText != null) CountUp.Show(_GameRewardGoldText, _lastReward * Math.Max(1, _RewardMultiple), "+");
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
        _resultShown = false;
        _LastShotNotice?.SetActive(false);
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

    private partial void HideShootTimer() => _ShootTimeRimitUI?.SetActive(false);

    private partial void ShootPositionMoved(Vector2 shootPos)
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

    private GameObject? _MyPaddleGauge, _MyPaddleObject, _EnemyPaddleObject, _FloatCanvas;
    /// <summary>Counts shown last and at the match's start (-1 before a match shows any).</summary>
    private int _shownEnemyHP = -1, _shownMyHP = -1, _originMyHP = -1;
    /// <summary>Raised once when the opponent's paddle count reaches 0 (the break moment; the result follows the turn).</summary>
    public Action? _EnemyPaddleBroken;

    public void EnemyPaddleHPTextUpdate(int enemyHP)
    {
        if (_PVP_EnemyPaddleHP != null) _PVP_EnemyPaddleHP.Text = Math.Max(enemyHP, 0).ToString(CultureInfo.InvariantCulture);
        bool start = !_IsGameStarted;
        int before = _shownEnemyHP;
        _shownEnemyHP = enemyHP;
        if (start || before < 0 || enemyHP == before) return;
        PaddleFloat(_EnemyPaddleObject, Change(before, enemyHP), Palette.Enemy, -0.7f);
        // the paddle gives way the moment it is out of points, not when the turn's counts are compared
        if (before > 0 && enemyHP <= 0) PaddleBreakMoment(_EnemyPaddleObject, Palette.Enemy, -1.2f);
    }

    /// <summary>
    /// The own count changes by the opponent's hits, and in mirror play also by the recorded count that
    /// replaces it: either way the change is shown on the paddle (a floating number, the gauge, sparks), so a
    /// jump from the record reads as hits taken or as a heal.
    /// </summary>
    public void MyPaddleHPTextUpdate(int myHP)
    {
        if (_PVP_MyPaddleHP != null) _PVP_MyPaddleHP.Text = Math.Max(myHP, 0).ToString(CultureInfo.InvariantCulture);
        bool start = !_IsGameStarted;
        int before = _shownMyHP;
        _shownMyHP = myHP;
        if (start) _originMyHP = Math.Max(myHP, 1);
        if (_MyPaddleGauge != null && _originMyHP > 0)
            _MyPaddleGauge.LocalScale = new Vector3(Math.Clamp(myHP, 0, _originMyHP) / (float)_originMyHP, 1, 0);
        if (start || before < 0 || myHP == before) return;
        int delta = Change(before, myHP);
        PaddleFloat(_MyPaddleObject, delta, delta > 0 ? Palette.Own : Palette.Enemy, 0.7f, delta > 0 ? " heal" : delta < -1 ? " hits" : "");
        // hits the record brings beyond the one the hit itself played get their sparks here
        if (delta < -1 && EffectMng.Data(Context) is EffectMng effects && _MyPaddleObject?.Parent != null)
        {
            var at = new Vector2(_MyPaddleObject.LocalPosition.X, _MyPaddleObject.LocalPosition.Y);
            for (int i = 0; i < Math.Min(-delta, 5); i++)
                effects.PlayEffect(EffectId.BigBrickGaugeDown_Green, _MyPaddleObject.Parent, at + new Vector2(-2f + i, 0), true);
        }
        if (before > 0 && myHP <= 0) PaddleBreakMoment(_MyPaddleObject, Palette.Own, 1.2f);
    }

    /// <summary>The change between two counts, held within int: a peer's counts may be anything an int holds.</summary>
    public static int Change(int before, int now) => (int)Math.Clamp((long)now - before, -int.MaxValue, int.MaxValue);

    /// <summary>"-1" (or "+2 heal") rising from the paddle's plate and fading.</summary>
    private void PaddleFloat(GameObject? paddle, int delta, Color color, float rise, string word = "")
    {
        if (paddle == null || _FloatCanvas == null) return;
        // ends just left of the count's plate and grows leftwards, so a longer word ("golpes") stays on the board
        var world = paddle.Position + new Vector3(SceneBuilders.BoardWidth / 2 - 1.1f, 0, 0);
        string text = (delta > 0 ? "+" : "−") + Count(Math.Abs(delta)) + word;
        var f = FloatingText.Spawn(_FloatCanvas, new Vector2(world.X, world.Y) * 100f, new Vector2(0, rise * 100f), text, 54, color);
        if (f.GameObject.GetComponent<UIText>() is UIText t) t.Align = TextAlign.Right;
    }

    /// <summary>The break: a burst on the paddle and a big word over it, at once.</summary>
    private void PaddleBreakMoment(GameObject? paddle, Color color, float rise)
    {
        if (paddle == null || _FloatCanvas == null) return;
        // inside the board, clear of the bar beside the paddle, and saying whose it was
        bool theirs = paddle == _EnemyPaddleObject;
        if (EffectMng.Data(Context) is EffectMng effects && paddle.Parent != null)
        {
            // the burst flies into the board only: the name pill and the tag beyond the paddle stay readable
            var inward = new Vector2(0, theirs ? -1 : 1);
            var at = new Vector2(paddle.LocalPosition.X, paddle.LocalPosition.Y) + inward * BreakBurstInset;
            for (int i = -2; i <= 2; i++)
                effects.PlayEffect(EffectId.SpecialBrickCrash, paddle.Parent, at + new Vector2(i * 2f, 0), true, null, inward);
        }
        float y = paddle.Position.Y * 100f + (theirs ? -BrokenWordInset : BrokenWordInset);
        FloatingText.Spawn(_FloatCanvas, new Vector2(540, y), new Vector2(0, rise * 100f), theirs ? TheirPaddleBrokenWord : YourPaddleBrokenWord, 72, color, 1.6f);
        AudioMng.Data(Context)?.PlaySound(SoundId.BrickCrash);
        if (theirs) _EnemyPaddleBroken?.Invoke();
        // the match goes on until both volleys of the turn land: say what is left to each side
        if (!_resultShown) ShowLastShotNotice(theirs ? WaitingForLastShotLine : LastShotLine, theirs ? Palette.TextLight : Palette.Both);
    }

    public const float BrokenWordInset = 170f;
    /// <summary>How far into the board (board units) a broken paddle's burst starts.</summary>
    public const float BreakBurstInset = 0.3f;
    public const string TheirPaddleBrokenWord = "THEIR PADDLE BROKEN!";
    public const string YourPaddleBrokenWord = "YOUR PADDLE BROKEN!";
    public const string LastShotLine = "Last shot: break theirs for a draw";
    public const string WaitingForLastShotLine = "Waiting for their last shot";

    /// <summary>The pill between the two halves while a knocked-out match plays its last volleys.</summary>
    public GameObject? _LastShotNotice;
    private UIText? _LastShotText;
    private bool _resultShown;

    private void BuildLastShotNotice(GameObject canvas)
    {
        var (pill, text) = UIWidgets.Pill(canvas, "LastShotNotice", new Vector2(540, 960), new Vector2(820, 86), Palette.Both, Palette.TextLight, 40);
        UIWidgets.Image(pill).RaycastTarget = false;
        _LastShotNotice = pill;
        _LastShotText = text;
        pill.SetActive(false);
    }

    private void ShowLastShotNotice(string line, Color color)
    {
        if (_LastShotNotice == null || _LastShotText == null) return;
        // the side still to shoot keeps its own words when the other paddle breaks too
        if (_LastShotNotice.ActiveSelf && _LastShotText.Text == LastShotLine) return;
        _LastShotText.Text = line;
        _LastShotText.Color = color;
        _LastShotNotice.SetActive(true);
    }

    public string? LastShotNotice => _LastShotNotice != null && _LastShotNotice.ActiveSelf ? _LastShotText?.Text : null;

    /// <summary>The boss count as the match shows it; its fall is marked the moment it reaches 0.</summary>
    public void BossHPUpdate(int bossHP)
    {
        int before = _shownBossHP;
        _shownBossHP = bossHP;
        if (!_IsGameStarted || before <= 0 || bossHP > 0 || _FloatCanvas == null) return;
        if (EffectMng.Data(Context) is EffectMng effects && _GameScene?.Parent != null)
            for (int i = -1; i <= 1; i++)
                effects.PlayEffect(EffectId.SpecialBrickCrash, _GameScene.Parent, new Vector2(5.4f + i * 1.2f, 9.6f), true);
        FloatingText.Spawn(_FloatCanvas, new Vector2(540, 1080), new Vector2(0, 90), "BOSS DOWN!", 110, Palette.Own, 1.6f);
        AudioMng.Data(Context)?.PlaySound(SoundId.BrickCrash);
    }

    private int _shownBossHP = -1;

    /// <summary>
    /// What each result says happened, by match type and result text; versus tells a broken paddle from
    /// both paddles breaking by the last counts shown.
    /// </summary>
    public static (string Title, string Caption) ResultText(string gameType, string result, int myHP = 1, int enemyHP = 0)
    {
        bool bothBroke = myHP <= 0 && enemyHP <= 0;
        if (result == NetworkLines.ConnectionLost) return ("Connection lost", "The match ended when the server could not be reached");
        if (gameType == GameTypeName._Co_oP)
            return result switch
            {
                NetworkIdFormat.DRAW => ("Boss down!", "You brought it down together"),
                NetworkIdFormat.RECEIVE_WIN => ("Partner left", "Your partner left the match"),
                NetworkIdFormat.RECEIVE_LOSE => ("Match lost", "You were away too long and the match went on without you"),
                _ => ("The line broke", "The bricks reached the line"),
            };
        return result switch
        {
            NetworkIdFormat.SEND_WIN => ("Victory", bothBroke ? "Both paddles broke; yours held out longer" : "You broke their paddle"),
            NetworkIdFormat.SEND_LOSE => ("Defeat", bothBroke ? "Both paddles broke; theirs held out longer" : "Your paddle broke"),
            NetworkIdFormat.RECEIVE_WIN => ("Victory", "Your opponent left the match"),
            NetworkIdFormat.RECEIVE_LOSE => ("Defeat", "You were away too long and the match was given up"),
            _ => ("Draw", "Both paddles broke at once"),
        };
    }

    private static void SetResultCard(GameObject? card, (string Title, string Caption) text)
    {
        if (card?.Find("Card") is not GameObject c) return;
        if (c.Find("Title")?.GetComponent<UIText>() is UIText t) t.Text = text.Title;
        if (c.Find("Caption")?.GetComponent<UIText>() is UIText cap) cap.Text = text.Caption;
    }

    /// <summary>What the match leaves on the board under the result: the shot's display goes.</summary>
    private void ClearShotDisplay()
    {
        _resultShown = true;
        _LastShotNotice?.SetActive(false);
        _ShootTimerOn = false;
        HideShootTimer();
        _HaveBallCount.GameObject.SetActive(false);
    }

    public void OnGameEnded_PVE(string result, bool isMVP)
    {
        bool cleared = result == NetworkIdFormat.DRAW;
        AudioMng.Data(Context)?.PlaySound(cleared ? SoundId.Win : SoundId.Lose);
        SetResultCard(cleared ? _PVE_GameClearPopup : _PVE_GameFailPopup, ResultText(GameTypeName._Co_oP, result));
        _PVE_GameClearPopup?.SetActive(cleared);
        _PVE_GameFailPopup?.SetActive(!cleared);
        ClearShotDisplay();
    }

    public void OnGameEnded_PVP(string result, bool isMVP)
    {
        bool win = result is NetworkIdFormat.SEND_WIN or NetworkIdFormat.RECEIVE_WIN;
        bool lose = result is NetworkIdFormat.SEND_LOSE or NetworkIdFormat.RECEIVE_LOSE or NetworkLines.ConnectionLost;
        if (win) AudioMng.Data(Context)?.PlaySound(SoundId.Win);
        else if (lose) AudioMng.Data(Context)?.PlaySound(SoundId.Lose);
        var card = win ? _PVP_GameWinPopup : lose ? _PVP_GameLosePopup : _PVP_GameDrawPopup;
        var text = ResultText(GameTypeName._Versus, result, _shownMyHP, _shownEnemyHP);
        SetResultCard(card, text);
        _PVP_GameWinPopup?.SetActive(win);
        _PVP_GameLosePopup?.SetActive(lose);
        _PVP_GameDrawPopup?.SetActive(!win && !lose);
        ShowRatingChange();
        ClearShotDisplay();
    }

    public void SetGoldAndSuperBallText(int gold, int superBall)
    {
        // the wallet counts up to what it holds now (a hidden lobby carries on counting when it is back)
        if (_GoldText != null) CountUp.Show(_GoldText, gold);
        if (_SuperBallText != null) CountUp.Show(_SuperBallText, superBall);
    }

    public void IsMVP()
    {
        _IsMvpIcon?.SetActive(true);
        LayOutRewardCard();
    }

    public void GetSuperBall()
    {
        _GetSuperBallIcon?.SetActive(true);
        LayOutRewardCard();
    }

    public void OnRewardPopup(int getGold)
    {
        VibrationMng.Data(Context)?.Play(VibrationType.ShowResult, VibrationTarget.All);
        _GameRewardPopup?.SetActive(true);
        _lastReward = getGold;
        if (_GameRewardGoldText != null) CountUp.Show(_GameRewardGoldText, getGold, "+", fromZero: true);
        // the video doubles nothing when there is nothing to multiply
        _MultipleGoldButton?.GameObject.SetActive(getGold > 0 && _RewardMultiple > 1);
        LayOutRewardCard();
        if (_MultipleLabel != null) _MultipleLabel.Text = $"▶  ×{Count(_RewardMultiple)} with a video";
        _GoLobbyButton?.SetActive(false);
        _ResultCardShown?.Invoke();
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

    /// <summary>
    /// The video on the way out pays nothing of its own, so a video closed early still leads to the lobby:
    /// a player who skips it is not left on the result card.
    /// </summary>
    public void BeforeGoLobby(bool completed)
    {
        _IsGameStarted = false;
        foreach (var popup in new[] { _PVE_GameClearPopup, _PVE_GameFailPopup, _PVP_GameWinPopup, _PVP_GameLosePopup, _PVP_GameDrawPopup, _GameRewardPopup })
            popup?.SetActive(false);
        _EnemyNameText?.GameObject.Parent?.SetActive(false);
        _MyNameText?.GameObject.Parent?.SetActive(false);
        _GetSuperBallIcon?.SetActive(false);
        _IsMvpIcon?.SetActive(false);
        HideRatingChange();
        _ShootTimerOn = false;
        HideShootTimer();
        _shownEnemyHP = _shownMyHP = _originMyHP = _shownBossHP = -1;
        // a co-op match that ended near the line leaves its warning on; the lobby has no line
        SetBrickWarningAnimation(false);
        EnterLobbyScreen();
        _GoLobby?.Invoke();
        ShowHeldNetworkNotice();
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

/// <summary>"Your shot": a ring that swells out from the ball and fades, and a soft glow that breathes under it.</summary>
public sealed class ShotReadyPulse : Component
{
    public const float Period = 1.1f;
    private UIImage? _ring, _halo;
    private float _t;

    public void Init(UIImage ring, UIImage halo) { _ring = ring; _halo = halo; }

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        if (_ring == null || _halo == null) return;
        if (Context.ReducedMotion)
        {
            // a steady ring and glow instead of the swell
            _ring.GameObject.LocalScale = new Vector3(1.3f, 1.3f, 1);
            _ring.OutlineColor = Palette.Own.WithAlpha(0.7f);
            _halo.Color = Palette.Own.WithAlpha(0.25f);
            return;
        }
        _t += Time.DeltaTime;
        float p = (_t % Period) / Period;
        _ring.GameObject.LocalScale = new Vector3(0.7f + 0.9f * p, 0.7f + 0.9f * p, 1);
        _ring.OutlineColor = Palette.Own.WithAlpha(0.85f * (1 - p));
        float b = 0.5f + 0.5f * MathF.Cos(_t * MathF.PI * 2 / Period);
        _halo.Color = Palette.Own.WithAlpha(0.12f + 0.2f * b);
        _halo.GameObject.LocalScale = new Vector3(1 + 0.15f * b, 1 + 0.15f * b, 1);
    }
}
