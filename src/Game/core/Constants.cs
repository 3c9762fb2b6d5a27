namespace BrickDuel.Game;

public static class GameTypeName
{
    public const string _Co_oP = "pve";
    public const string _Versus = "pvp";
}

/// <summary>Keys of the persistent store.</summary>
public static class PrefsKey
{
    public const string _Gold = "gold";
    public const string _SuperBall = "superball";
    public const string _UserName = "username";
    public const string _UserNameChangedCheck = "usernameischanged";
    public const string _Volume = "volume";
    public const string _Vibration = "vibration";
    public const string _TutorialClear = "tutorialclear";
    /// <summary>Options switch: mirror matches may replay the player's own saved matches (0 off, the default).</summary>
    public const string _PlayOwnMatches = "playownmatches";
}

/// <summary>Collision and ray layers of the board.</summary>
/// <summary>The board's drawing layers, back to front (<see cref="SceneBuilders.SetupLayers"/> names them to the engine).</summary>
public static class SortingLayerNames
{
    public const string Background = "Background", Board = "Board", Default = Engine.SortingLayers.Default, Bricks = "Bricks",
        Balls = "Balls", Effects = "Effects", WorldText = "WorldText", Foreground = "Foreground";

    public static readonly string[] BackToFront = { Background, Board, Default, Bricks, Balls, Effects, WorldText, Foreground };
}

public static class LayerNames
{
    public const string Ray1 = "Ray1";
    public const string Default = "Default";
    /// <summary>The local floor line at the bottom, where own balls land.</summary>
    public const string Paddle = "Paddle";
    /// <summary>The opponent's floor line at the top.</summary>
    public const string EnemyPaddle = "EnemyPaddle";
    /// <summary>Own balls, opponent balls: they never meet each other.</summary>
    public const string Ball = "Ball";
    public const string EnemyBall = "EnemyBall";
    /// <summary>Own bricks and the boss; the opponent's bricks.</summary>
    public const string Brick = "Brick";
    public const string EnemyBrick = "EnemyBrick";
    /// <summary>A boss-shaped collider only opponent balls meet, so they seem to bounce off the boss.</summary>
    public const string BossShadow = "BossShadow";
    /// <summary>Walls and caps around the board.</summary>
    public const string Wall = "Wall";
    /// <summary>The lobby's decorative ball: it meets the walls and caps only, never a brick or a floor line.</summary>
    public const string LobbyBall = "LobbyBall";
}

public enum BRICKTYPE
{
    NULL = 0,
    Normal = 1,
    BallCountAdd = 2,
    DoubleShot = 3,
    Guard = 4,
    Boss = 100,
}

public enum EffectId
{
    SmallBrickHit = 0,
    SmallBrickCrash = 1,
    SpecialBrickHit = 2,
    SpecialBrickCrash = 3,
    BigBrickGaugeDown_Green = 4,
    BigBrickGaugeDown_Pink = 5,
}

public enum SoundId
{
    BrickHit = 0,
    BrickCrash = 1,
    ButtonClick = 2,
    Bgm = 3,
    Win = 4,
    Lose = 5,
    ItemBrickCrash = 6,
    Turn = 7,
}

public enum VibrationType
{
    GetDoubleShootItem = 0,
    ShowResult = 1,
    BrickCarsh = 2,
    BossBrickHit = 3,
}

public enum VibrationTarget
{
    All = 0,
    Android = 1,
    IOS = 2,
}

public enum IngameTextPopupType
{
    MyTurn = 0,
    EnemyTurn = 1,
    SameTurn = 2,
    AttackEnemyPaddle = 3,
    EnemyDisconnected = 4,
    ConnectionLost = 5,
}
