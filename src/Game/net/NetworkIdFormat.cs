using BrickDuel.Protocol;

namespace BrickDuel.Game;

/// <summary>The game's names for the line ids of the server protocol (defined in BrickDuel.Protocol).</summary>
public static class NetworkIdFormat
{
    public const string USER_NAME = LineIds.UserName;
    public const string MAKE_BLOCK = LineIds.MakeBlock;
    public const string END_BALL_MOVE = LineIds.EndBallMove;
    public const string FIRST_BALL_LANDING = LineIds.FirstBallLanding;
    public const string SHOOT_BALL = LineIds.ShootBall;
    public const string BALL_BRICK_SYNC_UPDATE = LineIds.BallBrickSyncUpdate;
    public const string BOSS_HIT = LineIds.BossHit;
    public const string BOSS_HP_SYNC = LineIds.BossHpSync;
    public const string ENEMY_PADDLE_HIT = LineIds.EnemyPaddleHit;
    public const string PADDLE_HP_SYNC = LineIds.PaddleHpSync;
    public const string SEND_WIN = LineIds.Win;
    public const string SEND_LOSE = LineIds.Lose;
    public const string RECEIVE_WIN = LineIds.YouWin;
    public const string RECEIVE_LOSE = LineIds.YouLose;
    public const string RECEIVE_DISCONNECT_WIN = LineIds.WinByDisconnect;
    public const string RECEIVE_DISCONNECT_LOSE = LineIds.LoseByDisconnect;
    public const string DRAW = LineIds.Draw;
    public const string PAUSE = LineIds.Pause;
    public const string RESUME = LineIds.Resume;
    public const string SEND_ENEMY_DISCONNECTED = LineIds.EnemyDisconnected;
}

/// <summary>The game's names for the fixed lines that are not message ids.</summary>
public static class NetworkLines
{
    public const string MatchSuffix = FixedLines.MatchSuffix;
    public const string Mmr = FixedLines.Mmr;
    public const string MatchCancel = FixedLines.MatchCancel;
    public const string PveInit = FixedLines.PveInit;
    public const string PvpInit = FixedLines.PvpInit;
    public const string FirstAttack = FixedLines.FirstAttack;
    public const string Live = FixedLines.Live;
    public const string Quit = FixedLines.Quit;
    public const string KeepAlive = FixedLines.KeepAlive;
    /// <summary>
    /// The result of a live match whose connection to the server was lost. It stays in this game (the server
    /// cannot be told): shown and paid as a loss, in both match types.
    /// </summary>
    public const string ConnectionLost = "connectionlost";
}
