using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Ball play: the ball manager, touch input, the aim ray and the practice board.</summary>
public sealed partial class GameMng
{
    public BallMng _BallMng = null!;
    public TouchMng _TouchMng = null!;
    public BallRaycast _BallRaycast = null!;
    public PracticeMng? _PracticeMng;

    private partial void Step6to7_Balls()
    {
        // 6.
        _BallMng = GameObject.AddComponent<BallMng>();
        _BallMng.Init(_BallDatas);
        // 7.
        _TouchMng = GameObject.AddComponent<TouchMng>();
        _TouchMng.Init(_ScreenDatas._TouchAngleArrow, _BallDatas._MinHorizontalAngle, _BallDatas._AutoShootAngle);
    }

    private partial void Step12_Aim()
    {
        _BallRaycast = new BallRaycast(_ScreenDatas._BallRayArrow, _ScreenDatas._VirtualBall, _ScreenDatas._DoubleShootArrow, _BallDatas._DoubleShootAddAngle);
    }

    private partial void AfterStartUp()
    {
        if (Context.Options.Practice && !IsTutorialScene) StartPractice();
        else StartBotFromOptions();
        if (Context.Options.Show is string screen && !IsTutorialScene) GameObject.AddComponent<ScreenGalleryShow>().Screen = screen;
    }

    /// <summary>The practice board: no opponent, no server traffic from the balls, the shot reopened after each landing.</summary>
    public void StartPractice()
    {
        if (_PracticeMng != null) return;
        // nobody is on the other end: the ball manager's lines would only queue up for a server
        ActionAutoSetter.Setting(ref _BallMng._SendDataToServer, _NetworkMng.SendDataToServer, false);
        // the brick lines too: the generator kept its own copy of the sender at start-up
        ActionAutoSetter.Setting(ref _BrickMng._SendDataToServer, _NetworkMng.SendDataToServer, false);
        _BrickMng._Generator._SendDataToServer = null;
        // and a missing server is no news on a board that never uses one
        ActionAutoSetter.Setting(ref _NetworkMng._ConnectedStateUpdate, _UIMng.SetNetworkErrorPopup, false);
        _BallDatas._BallParent_Enemy.SetActive(false);
        _PracticeMng = GameObject.AddComponent<PracticeMng>();
        _PracticeMng.Init(_Co_oPGameDatas._TurnReadyTime);
        PracticeBinding(_PracticeMng, true);
        DemoAim(_PracticeMng);
    }

    /// <summary>The host's demo aim (screenshots of a headless host): the aim display on the practice board without a pointer.</summary>
    private void DemoAim(PracticeMng p)
    {
        var options = Context.Options;
        if (options.DemoAimAngle is not float angle) return;
        p._DemoAimAngle = angle;
        if (options.DemoAimDouble) p._DemoAimStart += _BallRaycast.OnGetDoubleShoot;
        p._DemoAimStart += _BallRaycast.OnTouchStarted;
        p._DemoAim += _BallRaycast.OnUpdateRaycast;
    }

    private void PracticeBinding(PracticeMng p, bool isBind)
    {
        ActionAutoSetter.Setting(ref p._ChangedGameType, _BallMng.OnChangedGameType, isBind);
        ActionAutoSetter.Setting(ref p._PracticeStart, _BallMng.OnGameStarted, isBind);
        ActionAutoSetter.Setting(ref p._PracticeStart, _TouchMng.OnGameStarted, isBind);
        ActionAutoSetter.Setting(ref p._PracticeStart, _BallRaycast.OnGameStarted, isBind);
        ActionAutoSetter.Setting(ref p._TurnReady, _UIMng.SetOnUIAtBallMoveEnd, isBind);
        ActionAutoSetter.Setting(ref p._SetCanShoot, _TouchMng.TurnEnded, isBind);
        ActionAutoSetter.Setting(ref _BallMng._AllBallRanding, p.OnEndBallMove, isBind);
        PracticeBinding_Bricks(p, isBind);
    }

    /// <summary>The bricks part binds its managers to the practice board here.</summary>
    private partial void PracticeBinding_Bricks(PracticeMng practice, bool isBind);
}
