namespace BrickDuel.Protocol;

/// <summary>
/// The line ids of the client-server protocol, the one definition the game and the server share. A line is its
/// id directly followed by its payload; relayed ids are matched as prefixes on both sides.
/// </summary>
public static class LineIds
{
    // Relayed to the opponent as they are.
    public const string UserName = "usnm";
    public const string MakeBlock = "mkbl";
    public const string EndBallMove = "endballmove";
    public const string FirstBallLanding = "fbld";
    public const string ShootBall = "sbdt";
    public const string BallBrickSyncUpdate = "bbsu";
    public const string BossHit = "bsht";
    public const string BossHpSync = "bhps";
    public const string EnemyPaddleHit = "emph";
    public const string PaddleHpSync = "phps";
    public const string Pause = "pause";
    public const string Resume = "resume";

    /// <summary>Every relayed id, in the order the server tries them.</summary>
    public static readonly IReadOnlyList<string> Relayed =
    [
        UserName, MakeBlock, EndBallMove, FirstBallLanding, ShootBall, BallBrickSyncUpdate,
        BossHit, BossHpSync, EnemyPaddleHit, PaddleHpSync, Pause, Resume,
    ];

    // A side's own result of its match.
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Draw = "draw";
    public const string YouWin = "youwin";
    public const string YouLose = "youlose";

    /// <summary>Every line the server takes as a result.</summary>
    public static readonly IReadOnlyList<string> Results = [Win, Lose, Draw, YouWin, YouLose];

    /// <summary>A client's claim that its opponent paused and stayed away.</summary>
    public const string EnemyDisconnected = "enemydisconnected";

    // The server's word that the opponent is gone.
    public const string WinByDisconnect = "youwindisconnect";
    public const string LoseByDisconnect = "youlosedisconnect";
}

/// <summary>Fixed lines of matchmaking and the connection, which are not message ids.</summary>
public static class FixedLines
{
    /// <summary>Appended to the match type name to ask for a match ("pvematch").</summary>
    public const string MatchSuffix = "match";
    public const string PveMatch = "pve" + MatchSuffix;
    public const string PvpMatch = "pvp" + MatchSuffix;
    /// <summary>Followed by the rating in digits.</summary>
    public const string Mmr = "mmr";
    public const string MatchCancel = "matchcancel";
    public const string PveInit = "pveinit";
    public const string PvpInit = "pvpinit";
    public const string FirstAttack = "thefirstattack";
    public const string Live = "live!!";
    public const string Quit = "quit";
    /// <summary>The server's sign of life to a client in a match; a client that does not know it ignores it.</summary>
    public const string KeepAlive = "alive";
}

/// <summary>
/// The ladder's lines: a client introduces itself once connected, asks for the board, and hears its rating. A
/// server that does not know them drops them; a client that does not know them ignores them.
/// </summary>
public static class LadderLines
{
    /// <summary>Client to server, followed by a JSON object of "id", "name" and "secret" (last, so a cut preview never shows it).</summary>
    public const string Hello = "hello";
    /// <summary>Client to server: asks for the board (the top and the rows around the player).</summary>
    public const string Ranks = "ranks";
    /// <summary>Server to client, followed by a JSON object: the player's rating, rank and last change, or its refusal.</summary>
    public const string Rated = "rated";
    /// <summary>Server to client, followed by a JSON object: the answer to <see cref="Ranks"/>.</summary>
    public const string RankList = "ranklist";
}
