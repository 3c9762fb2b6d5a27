using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Turns each server line into one event call. Whole-line messages (init, first attack, results) are matched
/// exactly; the others by their id at the start of the line. A payload that does not read is dropped here,
/// so handlers only ever see well-formed ones; one that has a record is handed on as that record.
/// </summary>
public sealed class ClientMng
{
    public Action? _GameStart;
    /// <summary>The live opponent's lines. A mirror match swaps in a channel nobody hears, so they reach no handler.</summary>
    public OpponentChannel _Opponent = new();
    /// <summary>Query: may a live match start now (we asked and still wait, or a match is in play)?</summary>
    public Func<bool>? _CanStartLiveMatch;
    /// <summary>A pairing's match type, heard before the start (a room's or rematch's match takes its type from it).</summary>
    public Action<string>? _LiveInit;
    /// <summary>A room or rematch line; true when it was one.</summary>
    public Func<string, bool>? _RoomLine;
    /// <summary>A pairing nobody waits for any more (it crossed a cancel): leave it.</summary>
    public Action? _RefuseLiveMatch;
    /// <summary>The ladder's lines: the player's standing, and the board it asked for (their JSON payloads).</summary>
    public Action<string>? _Rated;
    public Action<string>? _RankList;
    /// <summary>A line the opponent itself sent (a relayed id) arrived, before it is dispatched.</summary>
    public Action? _OpponentLine;

    private static readonly string[] Results =
    {
        NetworkIdFormat.DRAW, NetworkIdFormat.RECEIVE_WIN, NetworkIdFormat.RECEIVE_LOSE,
        NetworkIdFormat.RECEIVE_DISCONNECT_WIN, NetworkIdFormat.RECEIVE_DISCONNECT_LOSE,
    };

    public void ReadDataFromServer(string getdata)
    {
        if (string.IsNullOrEmpty(getdata)) return;

        if (getdata == NetworkLines.PveInit || getdata == NetworkLines.PvpInit)
        {
            _LiveInit?.Invoke(getdata == NetworkLines.PveInit ? GameTypeName._Co_oP : GameTypeName._Versus);
            StartOrRefuse();
            return;
        }
        if (_RoomLine?.Invoke(getdata) == true) return;
        var o = _Opponent;
        if (getdata == NetworkLines.FirstAttack) { o._FirstAttack?.Invoke(); return; }
        if (Array.IndexOf(Results, getdata) >= 0) { o._Receive_GameEnded?.Invoke(getdata); return; }
        // the server's sign of life, and any other line this game does not know, fall through to nothing
        if (_OpponentLine != null && IsRelayed(getdata)) _OpponentLine();

        if (Is(getdata, NetworkIdFormat.USER_NAME)) o._SetEnemyName?.Invoke(Payload(getdata, NetworkIdFormat.USER_NAME));
        else if (Is(getdata, NetworkIdFormat.MAKE_BLOCK))
            Record<BrickMakeDataFormat>(getdata, NetworkIdFormat.MAKE_BLOCK, BrickMakeDataFormat.TryParse, o._MakeBlock_Enemy);
        else if (Is(getdata, NetworkIdFormat.END_BALL_MOVE)) o._EndBallMove_Enemy?.Invoke();
        else if (Is(getdata, NetworkIdFormat.FIRST_BALL_LANDING))
            Record<float>(getdata, NetworkIdFormat.FIRST_BALL_LANDING, NetPayload.TryParseFloat, o._FirstBallLanding_Enemy);
        else if (Is(getdata, NetworkIdFormat.SHOOT_BALL))
            Record<OpponentShot>(getdata, NetworkIdFormat.SHOOT_BALL, ShootBallDataFormat.TryParseShot, o._ShootBall_Enemy);
        else if (Is(getdata, NetworkIdFormat.BALL_BRICK_SYNC_UPDATE))
            Record<BallBrickSnapshot>(getdata, NetworkIdFormat.BALL_BRICK_SYNC_UPDATE, Ball_BrickSyncDataFormat.TryParseSnapshot, o._SyncUpdate);
        else if (Is(getdata, NetworkIdFormat.BOSS_HIT)) o._BossBrickHit?.Invoke();
        else if (Is(getdata, NetworkIdFormat.BOSS_HP_SYNC)) Int(getdata, NetworkIdFormat.BOSS_HP_SYNC, o._BossHPSync);
        else if (Is(getdata, NetworkIdFormat.ENEMY_PADDLE_HIT)) o._MyPaddleHit?.Invoke();
        else if (Is(getdata, NetworkIdFormat.PADDLE_HP_SYNC)) Int(getdata, NetworkIdFormat.PADDLE_HP_SYNC, o._MyPaddleHPSync);
        else if (Is(getdata, NetworkIdFormat.PAUSE)) o._EnemyPauseGame?.Invoke();
        else if (Is(getdata, NetworkIdFormat.RESUME)) o._EnemyResumeGame?.Invoke();
        else if (Is(getdata, Protocol.LadderLines.RankList)) _RankList?.Invoke(getdata[Protocol.LadderLines.RankList.Length..]);
        else if (Is(getdata, Protocol.LadderLines.Rated)) _Rated?.Invoke(getdata[Protocol.LadderLines.Rated.Length..]);
    }

    private void StartOrRefuse()
    {
        if (_CanStartLiveMatch != null && !_CanStartLiveMatch())
        {
            Log.Info("pairing arrived after the request was cancelled: leaving it");
            _RefuseLiveMatch?.Invoke();
            return;
        }
        _GameStart?.Invoke();
    }

    private static bool Is(string line, string id) => line.StartsWith(id, StringComparison.Ordinal);

    private static bool IsRelayed(string line)
    {
        foreach (var id in BrickDuel.Protocol.LineIds.Relayed)
            if (Is(line, id)) return true;
        return false;
    }

    /// <summary>The line with every occurrence of the id taken out, as peers build it.</summary>
    private static string Payload(string line, string id) => line.Replace(id, "", StringComparison.Ordinal);

    private delegate bool Parser<T>(string? text, out T value);

    /// <summary>The payload read once into its record (or number), which the handlers share.</summary>
    private static void Record<T>(string line, string id, Parser<T> parse, Action<T>? handler)
    {
        if (handler == null) return;
        var payload = Payload(line, id);
        if (!parse(payload, out var value))
        {
            Log.Info($"dropped \"{id}\" line with an unreadable payload: {NetworkMng.Preview(payload)}");
            return;
        }
        handler(value);
    }

    private static void Int(string line, string id, Action<int>? handler)
    {
        if (handler == null) return;
        var payload = Payload(line, id);
        if (!NetPayload.TryParseInt(payload, out int value))
        {
            Log.Info($"dropped \"{id}\" line whose payload is not a whole number: {NetworkMng.Preview(payload)}");
            return;
        }
        handler(value);
    }
}
