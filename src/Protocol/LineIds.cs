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

/// <summary>
/// Private rooms and rematches. The server sends these only to a client that said <see cref="Speaks"/> or asked
/// with one of them first, so an older client never meets them; an older server drops them as unknown.
/// </summary>
public static class RoomLines
{
    /// <summary>A client's word, right after its rating line, that it understands the lines below; a server with rooms answers the same.</summary>
    public const string Speaks = "roomsok";
    /// <summary>Followed by the match type ("roomcreatepvp"): open a room and answer its code.</summary>
    public const string Create = "roomcreate";
    /// <summary>Followed by a code: join that room.</summary>
    public const string Join = "roomjoin";
    /// <summary>The host closes its room.</summary>
    public const string Cancel = "roomcancel";
    /// <summary>Server: followed by the code of the room just opened.</summary>
    public const string Code = "roomcode";
    /// <summary>Server: followed by the code asked for; no open room has it.</summary>
    public const string None = "roomnone";
    /// <summary>Server: too many joins from this connection or address; try again later.</summary>
    public const string Busy = "roombusy";
    /// <summary>Server: the room was open too long and is closed.</summary>
    public const string Closed = "roomclosed";

    /// <summary>After a match's result: play the same opponent again.</summary>
    public const string Rematch = "rematch";
    /// <summary>No rematch (the player left the result screen).</summary>
    public const string RematchNo = "rematchno";
    /// <summary>Server: the opponent pressed Rematch.</summary>
    public const string RematchAsked = "rematchasked";
    /// <summary>Server: followed by why there is no rematch: <see cref="OffLeft"/>, <see cref="OffDeclined"/> or <see cref="OffExpired"/>.</summary>
    public const string RematchOff = "rematchoff";
    public const string OffLeft = "left";
    public const string OffDeclined = "declined";
    public const string OffExpired = "expired";

    /// <summary>Room codes: no 0/O, no 1/I/L, so a code read aloud or from a screen is typed right.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 6;

    /// <summary>A typed or pasted code as the server takes it: spaces and dashes dropped, upper case; null when it can't be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null) return null;
        var sb = new System.Text.StringBuilder(CodeLength);
        foreach (char c in typed)
        {
            if (char.IsWhiteSpace(c) || c == '-') continue;
            char u = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(u, StringComparison.Ordinal) < 0 || sb.Length == CodeLength) return null;
            sb.Append(u);
        }
        return sb.Length == CodeLength ? sb.ToString() : null;
    }
}
