namespace BrickDuel.Game;

/// <summary>
/// Keys of the play record. A record line is the key directly followed by its data. Apart from "turn" and
/// "1" the texts are the server's message ids, so one key serves on the wire and in the record.
/// </summary>
public static class PlayDataFormat
{
    public const string TURN = "turn";
    /// <summary>What follows "turn" on the first turn's line.</summary>
    public const string FIRST_TURN = "1";
    public const string MAKE_BLOCK = NetworkIdFormat.MAKE_BLOCK;
    public const string END_BALL_MOVE = NetworkIdFormat.END_BALL_MOVE;
    public const string FIRST_BALL_LANDING = NetworkIdFormat.FIRST_BALL_LANDING;
    public const string SHOOT_BALL = NetworkIdFormat.SHOOT_BALL;
    public const string BALL_BRICK_SYNC_UPDATE = NetworkIdFormat.BALL_BRICK_SYNC_UPDATE;
    public const string BOSS_HIT = NetworkIdFormat.BOSS_HIT;
    public const string BOSS_HP_SYNC = NetworkIdFormat.BOSS_HP_SYNC;
    public const string ENEMY_PADDLE_HIT = NetworkIdFormat.ENEMY_PADDLE_HIT;
    public const string PADDLE_HP_SYNC = NetworkIdFormat.PADDLE_HP_SYNC;
    public const string SEND_WIN = NetworkIdFormat.SEND_WIN;
    public const string SEND_LOSE = NetworkIdFormat.SEND_LOSE;
    public const string RECEIVE_WIN = NetworkIdFormat.RECEIVE_WIN;
    public const string RECEIVE_LOSE = NetworkIdFormat.RECEIVE_LOSE;
    public const string DRAW = NetworkIdFormat.DRAW;
}
