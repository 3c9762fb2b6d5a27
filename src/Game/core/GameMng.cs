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
        Step2to4_Network();
        Step5_Bricks();
        Step6to7_Balls();
        // 8.
        _ScreenMng = new ScreenMng(_ScreenDatas._Camera);
        Step9to11_PlayRecord();
        Step12_Aim();
        Step13_UserName();
        Step14to16_Services();
        BaseBinding(true);
        // 17: after the base binding, because the brick manager copies its bound senders
        Step17_InitBricks();
        Step18_InitWallet();
        StepCollection();
        // 19.
        AudioMng.Data(Context)?.Init(_UIMng.SetVolumeButtonImage);
        VibrationMng.Data(Context)?.Init(_UIMng.SetVibrationButtonImage);
        AfterStartUp();
        TutorialStartUp();
        // 20.
        Log.Info("BindEnd");
        IsStarted = true;
    }

    // Each subsystem adds its managers at its place in the start-up order. The hooks are private partial
    // methods, so each must have its part: a subsystem file left out fails the build instead of dropping its wiring.
    private partial void Step2to4_Network();
    private partial void Step5_Bricks();
    private partial void Step6to7_Balls();
    private partial void Step9to11_PlayRecord();
    private partial void Step12_Aim();
    private partial void Step13_UserName();
    private partial void Step14to16_Services();
    /// <summary>Steps 15 and 16: the advertisement service and the review prompt (called at the end of step 14).</summary>
    private partial void Step15to16_Ads();
    private partial void Step17_InitBricks();
    private partial void Step18_InitWallet();
    private partial void StepCollection();
    private partial void AfterStartUp();
    private partial void TutorialStartUp();

    public void MatchStart(string matchType)
    {
        // a match start while a match is bound would retarget its end and its unbinding
        if (IsMatchBound) { Log.Info($"MatchStart(\"{matchType}\") ignored: a match is already in play"); return; }
        _NowMatchType = matchType;
        _IsMirrorMode = false;
    }

    public void SetMirrorPlayMode()
    {
        if (IsMatchBound) { Log.Info("mirror start ignored: a match is already in play"); return; }
        _IsMirrorMode = true;
        GameStart_SetMode_GameType();
    }

    public void GameStart_SetMode_GameType()
    {
        if (RefuseSecondStart()) return;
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

    /// <summary>Unbinds exactly the match that was bound, whatever the match fields say by now.</summary>
    public void GameEnded(string result, bool isMVP)
    {
        if (_BoundMatchType == GameTypeName._Co_oP)
        {
            if (_BoundMirror) GameBind_PVE_Mirror(false); else GameBind_PVE_Multi(false);
        }
        else if (_BoundMatchType == GameTypeName._Versus)
        {
            if (_BoundMirror) GameBind_PVP_Mirror(false); else GameBind_PVP_Multi(false);
        }
    }

    /// <summary>The tutorial scene's match: versus against the tutorial's recording; the action hears its end first.</summary>
    public void TutorialGameStart(Action<string, bool> action)
    {
        _IsTutorial = true;
        _MatchMng._SendDataToServer = null;
        ActionAutoSetter.Setting(ref _GameEnd, action, true);
        _PlayDataReaderMng.SetIsTutorial();
        _UIMng._MatchStart?.Invoke(GameTypeName._Versus);
        _IsMirrorMode = true;
        GameStart_SetMode_GameType();
    }

    // The four match bindings arrive with the mode managers.
    public void GameBind_PVE_Mirror(bool isBind) => ModeBinding(GameTypeName._Co_oP, mirror: true, isBind);
    public void GameBind_PVE_Multi(bool isBind) => ModeBinding(GameTypeName._Co_oP, mirror: false, isBind);
    public void GameBind_PVP_Mirror(bool isBind) => ModeBinding(GameTypeName._Versus, mirror: true, isBind);
    public void GameBind_PVP_Multi(bool isBind) => ModeBinding(GameTypeName._Versus, mirror: false, isBind);

    private partial void ModeBinding(string matchType, bool mirror, bool isBind);
}
