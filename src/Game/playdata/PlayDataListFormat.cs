/*
 * Holds a replay record once parsed, in one shape for co-op and one for versus. PlayDataReaderMng
 * creates it with the turn count minus 1, calls Add at each turn line that closes a turn, and
 * keeps it only if the record passes its checks. Replay then reads the lists by stored turn,
 * counted from 0, so one index must mean the same turn in all of them.
 */
namespace BrickDuel.Game;

/// <summary>A parsed co-op record: parallel per-turn lists, one entry per stored turn.</summary>
public sealed class PlayDataListFormat_PVE
{
    public List<List<string>> _MakeBlockDataList = new();
    public List<List<string>> _ShootBallDataList = new();
    public List<List<string>> _SyncUpdateDataList = new();
    /// <summary>
    /// Empty until a landing is read; a later turn without one repeats the previous value.
    /// </summary>
    public List<string> _BallFirstLandingPos = new();
    public List<List<string>> _PVE_BossHitDataList = new();
    /// <summary>
    /// Replay wraps here, not at _Count: turn count 3 with five turn lines gives 2, yet four
    /// entries.
    /// </summary>
    public int _MaxTurn;
    public int _Count;

    public PlayDataListFormat_PVE(int maxTurn) => _MaxTurn = maxTurn;

    /// <summary>Stores copies, so the parser may go on reusing its working lists.</summary>
    public void Add(List<string> makeBlockData, List<string> shootBallData, List<string> SyncUpdateData, string firstlandingPos, List<string> BossHitData)
    {
        _MakeBlockDataList.Add(new List<string>(makeBlockData));
        _ShootBallDataList.Add(new List<string>(shootBallData));
        _SyncUpdateDataList.Add(new List<string>(SyncUpdateData));
        _BallFirstLandingPos.Add(firstlandingPos);
        _PVE_BossHitDataList.Add(new List<string>(BossHitData));
        _Count += 1;
    }
}

/// <summary>A parsed versus record: as the co-op one, with paddle hits and the recorded paddle hit points.</summary>
public sealed class PlayDataListFormat_PVP
{
    public List<List<string>> _MakeBlockDataList = new();
    public List<List<string>> _ShootBallDataList = new();
    public List<List<string>> _SyncUpdateDataList = new();
    public List<string> _BallFirstLandingPos = new();
    public List<List<string>> _PVP_MyPaddleHitDataList = new();
    /// <summary>
    /// Empty where no readable value came; entry 0 is not handed on in replay.
    /// </summary>
    public List<string> _MyPaddleHpSyncData = new();
    public int _MaxTurn;
    public int _Count;

    public PlayDataListFormat_PVP(int maxTurn) => _MaxTurn = maxTurn;

    /// <summary>
    /// Lists are copied because the parser clears its own right after this call.
    /// </summary>
    public void Add(List<string> makeBlockData, List<string> shootBallData, List<string> SyncUpdateData, string firstlandingPos, List<string> MyPaddleHitData, string MyPaddleHpSyncData)
    {
        _MakeBlockDataList.Add(new List<string>(makeBlockData));
        _ShootBallDataList.Add(new List<string>(shootBallData));
        _SyncUpdateDataList.Add(new List<string>(SyncUpdateData));
        _BallFirstLandingPos.Add(firstlandingPos);
        _PVP_MyPaddleHitDataList.Add(new List<string>(MyPaddleHitData));
        _MyPaddleHpSyncData.Add(MyPaddleHpSyncData);
        _Count += 1;
    }
}
