using BrickDuel.Engine;

namespace BrickDuel.Game;

// Designer values come from assets/tuning.json; scene references are filled by the scene builder.
// Fields marked [SceneRef] are not read from the file; [InRange] gives the values a number may take
// and the loader refuses any other.

[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRefAttribute : Attribute { }

public sealed class BallDatas
{
    // Upper bounds of the counts and sizes: what the game can hold (pools are made at start-up, a size must fit the
    // board, and sums of hit points and gold stay far inside an int).
    /// <summary>Balls of one side in flight at once: the pool of each side is made this big at start.</summary>
    public const int MaxBalls = 1000;
    [SceneRef] public GameObject _BallTemplate = null!;
    [SceneRef] public GameObject _BallTemplate_Enemy = null!;
    [SceneRef] public GameObject _BallParent = null!;
    [SceneRef] public GameObject _BallParent_Enemy = null!;
    [SceneRef] public GameObject _BallInitPos = null!;
    [SceneRef] public GameObject _BallInitPos_Enemy = null!;
    [SceneRef] public GameObject _BallInitPos_Versus = null!;
    [SceneRef] public GameObject _BallInitPos_Enemy_Versus = null!;
    [InRange(0, MinExclusive = true)] public float _BallSpeed;
    [InRange(0, 90, MinExclusive = true, MaxExclusive = true)] public float _MinHorizontalAngle;
    [InRange(0, 180, MinExclusive = true, MaxExclusive = true)] public float _AutoShootAngle;
    [InRange(-90, 90)] public int _DoubleShootAddAngle;
    [InRange(0)] public float _ShootIntervalTime;
    [InRange(1, MaxBalls)] public int _BallCountMaxInScreen;
}

public sealed class BrickDatas
{
    public const int MaxBricksInLine = 20;
    /// <summary>Rows of bricks: a brick row is 0.8 high on a board of 19.2.</summary>
    public const int MaxBrickRows = 24;
    [SceneRef] public GameObject _BrickTemplate = null!;
    [SceneRef] public GameObject _BrickTemplate_Enemy = null!;
    [SceneRef] public GameObject _BrickParent = null!;
    [SceneRef] public GameObject _BrickParent_Enemy = null!;
    [SceneRef] public GameObject _BossBrickTemplate = null!;
    [InRange(1, MaxBricksInLine)] public int _MaxBrickCountInLine;
    [InRange(1, MaxBrickRows)] public int _MaxBrickArrayHeight;
    [InRange(0, SceneBuilders.BoardHeight)] public float _StageCenterYPos;
    [InRange(1, MaxBrickRows)] public int _DeadLineCount;
    [InRange(0, SceneBuilders.BoardHeight)] public float _VersusBrickTopYPos;
    [InRange(0, SceneBuilders.BoardWidth, MinExclusive = true)] public float _BrickWidth;
    [InRange(0, SceneBuilders.BoardHeight, MinExclusive = true)] public float _BrickHeight;
    [InRange(0, SceneBuilders.BoardWidth)] public float _BrickPadding;
}

/// <summary>The turn, sync and brick-row values both match modes have; each mode's record names them the same.</summary>
public abstract class MatchGameDatas
{
    public const int MaxTurnSeconds = 600;
    /// <summary>Bricks one turn makes: a whole array of the largest size (20 × 20).</summary>
    public const int MaxBricks = 400;
    public const int MaxHitPoints = 1_000_000;
    [InRange(1, MaxTurnSeconds)] public int _TurnReadyTime;
    [InRange(0, MinExclusive = true)] public float _DataSyncDelayTime;
    [InRange(0, MaxBricks)] public int _NormalBrickGenerateCountMax;
    [InRange(0, MaxBricks)] public float _MakeBrickCountRangeCenterStart;
    [InRange(0, MaxBricks)] public float _MakeBrickCountRangeElevation;
    [InRange(0, MaxBricks)] public float _MakeBrickCountRangeCenterMax;
    [InRange(0)] public float _GameEndDelayTime;
}

public sealed class Co_oPGameDatas : MatchGameDatas
{
    [InRange(1, MaxHitPoints)] public int _BossHP;
}

public sealed class VersusGameDatas : MatchGameDatas
{
    [InRange(1, MaxHitPoints)] public int _EnemyPaddleHP;
    [SceneRef] public GameObject _MyPaddleObject = null!;
    [SceneRef] public GameObject _EnemyPaddleObject = null!;
    /// <summary>
    /// Filled by AddPaddleParts with two entries, the normal state first and the hit state second.
    /// </summary>
    [SceneRef] public GameObject[] _OnHitObjects = Array.Empty<GameObject>();
    [SceneRef] public GameObject _EnemyPaddleGauge = null!;
    [SceneRef] public GameObject _MyPaddleGauge = null!;
    [SceneRef] public GameObject _EnemyOnHitPosition = null!;
    [SceneRef] public GameObject _MyOnHitPosition = null!;
}

public sealed class GoldDatas
{
    /// <summary>One payout; times the ad multiple it stays far below the int limit.</summary>
    public const int MaxReward = 1_000_000;
    public const int MaxRewardMultiple = 100;
    [InRange(0, MaxReward)] public int _WatchCollectionTabAdsGetGold;
    [InRange(1, MaxRewardMultiple)] public int _AdsViewRewardMultiple;
    [InRange(0, MaxReward)] public int _Co_oP_WinResult;
    [InRange(0, MaxReward)] public int _Co_oP_MVPBonus;
    [InRange(0, 100)] public int _Co_oP_SuperBallChance;
    [InRange(0, MaxReward)] public int _Co_oP_LoseResult;
    [InRange(0, MaxReward)] public int _Versus_WinResult;
    [InRange(0, 100)] public int _Versus_SuperBallChance;
    [InRange(0, MaxReward)] public int _Versus_LoseResult;
    [InRange(0, MaxReward)] public int _Versus_DrawResult;
}

public sealed class ItemDatas
{
    [InRange(0, 100)] public int _DoubleShootGenerateChance;
}

public sealed class PlayerDatas
{
    public const int MaxStartingCounter = 1_000_000_000;
    public string _DefaultUserName = "";
    [InRange(0, MaxStartingCounter)] public int _DefaultGold;
    [InRange(0, MaxStartingCounter)] public int _DefaultSuperBall;
}

public sealed class ScreenDatas
{
    [SceneRef] public Camera _Camera = null!;
    [SceneRef] public GameObject _TouchAngleArrow = null!;
    [SceneRef] public GameObject _BallRayArrow = null!;
    [SceneRef] public GameObject[] _VirtualBall = Array.Empty<GameObject>();
    [SceneRef] public GameObject _DoubleShootArrow = null!;
    /// <summary>
    /// Constants are static, so the loader's search for instance fields does not see them and the
    /// file cannot change them.
    /// </summary>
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
    /// <summary>
    /// Missing from the list of records the loader fills, so the file needs no ScreenDatas object;
    /// its fields are scene references that come from code.
    /// </summary>
    public ScreenDatas Screen = new();
}
