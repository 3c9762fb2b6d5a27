using BrickDuel.Engine;

namespace BrickDuel.Game;

// Designer values come from assets/tuning.json; scene references are filled by the scene builder.
// Fields marked [SceneRef] are not read from the file.

[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRefAttribute : Attribute { }

public sealed class BallDatas
{
    [SceneRef] public GameObject _BallTemplate = null!;
    [SceneRef] public GameObject _BallTemplate_Enemy = null!;
    [SceneRef] public GameObject _BallParent = null!;
    [SceneRef] public GameObject _BallParent_Enemy = null!;
    [SceneRef] public GameObject _BallInitPos = null!;
    [SceneRef] public GameObject _BallInitPos_Enemy = null!;
    [SceneRef] public GameObject _BallInitPos_Versus = null!;
    [SceneRef] public GameObject _BallInitPos_Enemy_Versus = null!;
    public float _BallSpeed;
    public float _MinHorizontalAngle;
    public float _AutoShootAngle;
    public int _DoubleShootAddAngle;
    public float _ShootIntervalTime;
    public int _BallCountMaxInScreen;
}

public sealed class BrickDatas
{
    [SceneRef] public GameObject _BrickTemplate = null!;
    [SceneRef] public GameObject _BrickTemplate_Enemy = null!;
    [SceneRef] public GameObject _BrickParent = null!;
    [SceneRef] public GameObject _BrickParent_Enemy = null!;
    [SceneRef] public GameObject _BossBrickTemplate = null!;
    public int _MaxBrickCountInLine;
    public int _MaxBrickArrayHeight;
    public float _StageCenterYPos;
    public int _DeadLineCount;
    public float _VersusBrickTopYPos;
    public float _BrickWidth;
    public float _BrickHeight;
    public float _BrickPadding;
}

public sealed class Co_oPGameDatas
{
    public int _BossHP;
    public int _TurnReadyTime;
    public float _DataSyncDelayTime;
    public int _NormalBrickGenerateCountMax;
    public float _MakeBrickCountRangeCenterStart;
    public float _MakeBrickCountRangeElevation;
    public float _MakeBrickCountRangeCenterMax;
    public float _GameEndDelayTime;
}

public sealed class VersusGameDatas
{
    public int _EnemyPaddleHP;
    public int _TurnReadyTime;
    public float _DataSyncDelayTime;
    public int _NormalBrickGenerateCountMax;
    public float _MakeBrickCountRangeCenterStart;
    public float _MakeBrickCountRangeElevation;
    public float _MakeBrickCountRangeCenterMax;
    public float _GameEndDelayTime;
    [SceneRef] public GameObject _MyPaddleObject = null!;
    [SceneRef] public GameObject _EnemyPaddleObject = null!;
    [SceneRef] public GameObject[] _OnHitObjects = Array.Empty<GameObject>();
    [SceneRef] public GameObject _EnemyPaddleGauge = null!;
    [SceneRef] public GameObject _MyPaddleGauge = null!;
    [SceneRef] public GameObject _EnemyOnHitPosition = null!;
    [SceneRef] public GameObject _MyOnHitPosition = null!;
}

public sealed class GoldDatas
{
    public int _WatchCollectionTabAdsGetGold;
    public int _AdsViewRewardMultiple;
    public int _Co_oP_WinResult;
    public int _Co_oP_MVPBonus;
    public int _Co_oP_SuperBallChance;
    public int _Co_oP_LoseResult;
    public int _Versus_WinResult;
    public int _Versus_SuperBallChance;
    public int _Versus_LoseResult;
    public int _Versus_DrawResult;
}

public sealed class ItemDatas
{
    public int _DoubleShootGenerateChance;
}

public sealed class PlayerDatas
{
    public string _DefaultUserName = "";
    public int _DefaultGold;
    public int _DefaultSuperBall;
}

public sealed class ScreenDatas
{
    [SceneRef] public Camera _Camera = null!;
    [SceneRef] public GameObject _TouchAngleArrow = null!;
    [SceneRef] public GameObject _BallRayArrow = null!;
    [SceneRef] public GameObject[] _VirtualBall = Array.Empty<GameObject>();
    [SceneRef] public GameObject _DoubleShootArrow = null!;
    public const float _BasicWidth = 1080.0f;
    public const float _BasicHeight = 1920.0f;
}

/// <summary>The eight records of one scene.</summary>
public sealed class TuningSet
{
    public BallDatas Ball = new();
    public BrickDatas Brick = new();
    public Co_oPGameDatas Co_oP = new();
    public VersusGameDatas Versus = new();
    public GoldDatas Gold = new();
    public ItemDatas Item = new();
    public PlayerDatas Player = new();
    public ScreenDatas Screen = new();
}
