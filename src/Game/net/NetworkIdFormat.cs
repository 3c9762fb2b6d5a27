namespace BrickDuel.Game;

/// <summary>Line ids of the server protocol. A line is the id directly followed by its payload.</summary>
public static class NetworkIdFormat
{
    public const string USER_NAME = "usnm";
    public const string MAKE_BLOCK = "mkbl";
    public const string END_BALL_MOVE = "endballmove";
    public const string FIRST_BALL_LANDING = "fbld";
    public const string SHOOT_BALL = "sbdt";
    public const string BALL_BRICK_SYNC_UPDATE = "bbsu";
    public const string BOSS_HIT = "bsht";
    public const string BOSS_HP_SYNC = "bhps";
    public const string ENEMY_PADDLE_HIT = "emph";
    public const string PADDLE_HP_SYNC = "phps";
    public const string SEND_WIN = "win";
    public const string SEND_LOSE = "lose";
    public const string RECEIVE_WIN = "youwin";
    public const string RECEIVE_LOSE = "youlose";
    public const string RECEIVE_DISCONNECT_WIN = "youwindisconnect";
    public const string RECEIVE_DISCONNECT_LOSE = "youlosedisconnect";
    public const string DRAW = "draw";
    public const string PAUSE = "pause";
    public const string RESUME = "resume";
    public const string SEND_ENEMY_DISCONNECTED = "enemydisconnected";
}

/// <summary>Fixed lines that are not message ids.</summary>
public static class NetworkLines
{
    /// <summary>Appended to the match type name to ask for a match ("pvematch").</summary>
    public const string MatchSuffix = "match";
    public const string Mmr = "mmr";
    public const string MatchCancel = "matchcancel";
    public const string PveInit = "pveinit";
    public const string PvpInit = "pvpinit";
    public const string FirstAttack = "thefirstattack";
    public const string Live = "live!!";
    public const string Quit = "quit";
    /// <summary>
    /// The result of a live match whose connection to the server was lost. It stays in this game (the server
    /// cannot be told): shown and paid as a loss, in both match types.
    /// </summary>
    public const string ConnectionLost = "connectionlost";
}
