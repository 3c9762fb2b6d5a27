using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Composition root of a game scene: creates every manager in a fixed order, hands each its tuning
/// values and binds their events. Managers never look each other up; every cross call is bound here.
/// </summary>
public sealed partial class GameMng : Component
{
    // tuning records (set by the scene)
    public TuningSet Tuning = null!;
    public BallDatas _BallDatas = null!;
    public BrickDatas _BrickDatas = null!;
    public ItemDatas _ItemDatas = null!;
    public Co_oPGameDatas _Co_oPGameDatas = null!;
    public VersusGameDatas _VersusGameData = null!;
    public GoldDatas _GoldDatas = null!;
    public ScreenDatas _ScreenDatas = null!;
    public PlayerDatas _PlayerDatas = null!;
    public UIMng _UIMng = null!;
    public bool IsTutorialScene;

    // managers made at start-up
    public ScreenMng _ScreenMng = null!;

    public Action? _GameStart;
    public Action<string, bool>? _GameEnd;
    public string _NowMatchType = "";
    public bool _IsMirrorMode;
    public bool _IsTutorial;

    /// <summary>True once the start-up sequence has run.</summary>
    public bool IsStarted { get; private set; }

    public void AssignRecords()
    {
        _BallDatas = Tuning.Ball;
        _BrickDatas = Tuning.Brick;
        _ItemDatas = Tuning.Item;
        _Co_oPGameDatas = Tuning.Co_oP;
        _VersusGameData = Tuning.Versus;
        _GoldDatas = Tuning.Gold;
        _ScreenDatas = Tuning.Screen;
        _PlayerDatas = Tuning.Player;
    }

    protected override void Awake()
    {
        Time.RunInBackground = true;
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        // 1. the interface first, so it is ready before anything reports to it
        _UIMng.GameObject.SetActive(true);
        StartNetwork();           // 2–4
        StartPlayManagers();      // 5–7
        // 8.
        _ScreenMng = new ScreenMng(_ScreenDatas._Camera);
        StartRecordAndAim();      // 9–12
        StartPlayerServices();    // 13–15
        StartReview();            // 16
        BaseBinding(true);
        InitBricks();             // 17: after the base binding, see BrickMng.Init
        InitWallet();             // 18
        // 19.
        AudioMng.Data?.Init(_UIMng.SetVolumeButtonImage);
        VibrationMng.Data?.Init(_UIMng.SetVibrationButtonImage);
        AfterStartUp();
        // 20.
        Log.Info("BindEnd");
        IsStarted = true;
    }

    // Each subsystem adds its managers at its place in the start-up order.
    partial void StartNetwork();
    partial void StartPlayManagers();
    partial void StartRecordAndAim();
    partial void StartPlayerServices();
    partial void StartReview();
    partial void InitBricks();
    partial void InitWallet();
    partial void AfterStartUp();

    /// <summary>The permanent binding, rows in table order so each event's handlers run as listed.</summary>
    public void BaseBinding(bool isBind)
    {
        BaseRows(isBind);
    }

    partial void BaseRows(bool isBind);

    public void MatchStart(string matchType)
    {
        _NowMatchType = matchType;
        _IsMirrorMode = false;
    }

    public void SetMirrorPlayMode()
    {
        _IsMirrorMode = true;
        GameStart_SetMode_GameType();
    }

    public void GameStart_SetMode_GameType()
    {
        if (_NowMatchType == GameTypeName._Co_oP)
        {
            if (_IsMirrorMode) GameBind_PVE_Mirror(true); else GameBind_PVE_Multi(true);
        }
        else if (_NowMatchType == GameTypeName._Versus)
        {
            if (_IsMirrorMode) GameBind_PVP_Mirror(true); else GameBind_PVP_Multi(true);
        }
        _GameStart?.Invoke();
    }

    public void GameEnded(string result, bool isMVP)
    {
        if (_NowMatchType == GameTypeName._Co_oP)
        {
            if (_IsMirrorMode) GameBind_PVE_Mirror(false); else GameBind_PVE_Multi(false);
        }
        else if (_NowMatchType == GameTypeName._Versus)
        {
            if (_IsMirrorMode) GameBind_PVP_Mirror(false); else GameBind_PVP_Multi(false);
        }
    }

    // The four match bindings arrive with the mode managers.
    public void GameBind_PVE_Mirror(bool isBind) => ModeBinding(GameTypeName._Co_oP, mirror: true, isBind);
    public void GameBind_PVE_Multi(bool isBind) => ModeBinding(GameTypeName._Co_oP, mirror: false, isBind);
    public void GameBind_PVP_Mirror(bool isBind) => ModeBinding(GameTypeName._Versus, mirror: true, isBind);
    public void GameBind_PVP_Multi(bool isBind) => ModeBinding(GameTypeName._Versus, mirror: false, isBind);

    partial void ModeBinding(string matchType, bool mirror, bool isBind);
}
