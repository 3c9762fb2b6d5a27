using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Makes and takes back every brick of a match: the own line or versus array each turn (told to the
/// opponent and the play record in their mirrored view), the opponent's bricks from their make-data
/// and snapshots, and the co-op boss.
/// </summary>
public sealed class BrickGenerator : Component
{
    public const int OwnBatch = 10;
    /// <summary>The opponent ring never holds fewer than this.</summary>
    public const int EnemyRingMinimum = 50;
    /// <summary>Key of make-data entries in the play record.</summary>
    public const string MakeBlockRecordKey = PlayDataFormat.MAKE_BLOCK;

    private Factory _BrickFactory = null!;
    private Brick _BrickTemplate = null!;
    private GameObject _BrickParent = null!;
    private List<Brick> _UsingBricks = new();
    private int[] _MakeBrickInfoArray = Array.Empty<int>();
    private int[] _PVP_MakedBrickArray = Array.Empty<int>();
    private Brick?[] _PVP_MakedBrickInstanceArray = Array.Empty<Brick?>();
    private IndexFactory _BrickFactory_Enemy = null!;
    private Brick _BrickTemplate_Enemy = null!;
    private GameObject _BrickParent_Enemy = null!;
    private List<Brick> _UsingBricks_Enemy = new();
    private Brick_Boss _BossBrickTemplate = null!;
    private Brick? _BossBrick;
    private int _MaxBrickCountInLine;
    private int _MaxBrickArrayHeight;
    private int _Co_oPMaxNormalBrickGenerateCount;
    private int _PVP_MaxNormalBrickCount;
    private float _StageCenterYPos;
    private float _VersusBrickTopYPos;
    private float _MoveDownHeight;
    private float _BrickWidth, _BrickHeight, _BrickPadding;
    private int _DoubleShootChance;

    public bool _OnDoubleShootBlock;
    /// <summary>
    /// Size of the opponent ring, set before <see cref="Init"/>. The ring must hold every opponent brick
    /// that can be shown at once, or it would hand out a brick still on the board.
    /// </summary>
    public int _EnemyRingSize = EnemyRingMinimum;

    public Action<Brick, BRICKTYPE>? _InsertActionCaseBrickType;
    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;

    public IReadOnlyList<int> MakeBrickInfoArray => _MakeBrickInfoArray;
    public IReadOnlyList<int> PVP_MakedBrickArray => _PVP_MakedBrickArray;
    public IReadOnlyList<Brick?> PVP_MakedBrickInstanceArray => _PVP_MakedBrickInstanceArray;
    public float MoveDownHeight => _MoveDownHeight;
    public int EnemyRingCapacity => _BrickFactory_Enemy?.Size ?? 0;
    public Brick? BossBrick => _BossBrick;

    public void Init_ReadOnlyDatas(int doubleshootChance, int maxBrickCountInLine, int maxBrickArrayHeight, int Co_oPMaxNormalBrickCount,
        int pvpMaxNormalBrickCount, float stageCenterYPos, float brickwidth, float brickHeight, float brickPadding, float versusBrickTopYPos)
    {
        _DoubleShootChance = doubleshootChance;
        _MaxBrickCountInLine = Math.Max(0, maxBrickCountInLine);
        _MaxBrickArrayHeight = Math.Max(0, maxBrickArrayHeight);
        _Co_oPMaxNormalBrickGenerateCount = Co_oPMaxNormalBrickCount;
        _PVP_MaxNormalBrickCount = pvpMaxNormalBrickCount;
        _StageCenterYPos = stageCenterYPos;
        _BrickWidth = brickwidth;
        _BrickHeight = brickHeight;
        _BrickPadding = brickPadding;
        _VersusBrickTopYPos = versusBrickTopYPos;
        _MoveDownHeight = brickHeight + brickPadding;
    }

    /// <summary>
    /// Ring size that covers the most opponent bricks the rules allow on the board at once: a co-op
    /// line per turn living up to the dead line (one more line is made before the moves are counted),
    /// or the whole versus array.
    /// </summary>
    public static int EnemyRingSizeFor(int maxBrickCountInLine, int maxBrickArrayHeight, int deadLineCount)
    {
        long coop = (long)maxBrickCountInLine * (Math.Max(0, deadLineCount) + 2);
        long versus = (long)maxBrickCountInLine * maxBrickArrayHeight;
        return (int)Math.Clamp(Math.Max(Math.Max(coop, versus), EnemyRingMinimum), EnemyRingMinimum, 1000);
    }

    public void Init(Brick mybrick, Brick enemybrick, GameObject mybrickparent, GameObject enemybrickparent, Brick_Boss bossBrick,
        List<Brick> usingbrick, List<Brick> usingbrick_enemy)
    {
        _BrickTemplate = mybrick;
        _BrickTemplate_Enemy = enemybrick;
        _BrickParent = mybrickparent;
        _BrickParent_Enemy = enemybrickparent;
        _BossBrickTemplate = bossBrick;
        _UsingBricks = usingbrick;
        _UsingBricks_Enemy = usingbrick_enemy;
        _BrickFactory = new Factory(mybrick, mybrickparent, OwnBatch);
        _BrickFactory_Enemy = new IndexFactory(enemybrick, enemybrickparent, Math.Max(EnemyRingMinimum, _EnemyRingSize));
        int cells = _MaxBrickCountInLine * _MaxBrickArrayHeight;
        _PVP_MakedBrickArray = new int[cells];
        _PVP_MakedBrickInstanceArray = new Brick?[cells];
    }

    public void OnGameStarted() { }

    // ---- geometry ----

    public float SlotX(int slot) => _BrickWidth * 0.5f + _BrickPadding * 2 + (_BrickWidth + _BrickPadding) * slot;
    public float Co_oPLineY => _StageCenterYPos - _MoveDownHeight;

    /// <summary>Rows an opponent brick at this height has moved since its line was made (mirrored view).</summary>
    public int LiveTurnsAt(float enemyY) =>
        _MoveDownHeight > 0 ? Math.Max(0, (int)MathF.Round((enemyY - (SceneBuilders.BoardHeight - Co_oPLineY)) / _MoveDownHeight)) : 0;

    public Vector2 CellPosition(int index)
    {
        int row = index / _MaxBrickCountInLine;
        int slot = index % _MaxBrickCountInLine;
        return new Vector2(SlotX(slot), _VersusBrickTopYPos - row * _MoveDownHeight);
    }

    // ---- layouts ----

    /// <summary>Scatters this turn's types over the free slots: items first, then the normal bricks.</summary>
    public void SetTypeMakeBrickLine(int makeCount, int maxMakeCount, int maxArrayLength)
    {
        int a = GameRandom.Range(makeCount - 1, makeCount + 1);
        var line = new RandomLinearArray<int>(maxArrayLength, 0, n => GameRandom.Range(0, n));
        for (int i = 0; i < maxArrayLength; i++)
            if (i < _PVP_MakedBrickArray.Length && _PVP_MakedBrickArray[i] != 0) line.InsertAt(0, i);
        line.Insert((int)BRICKTYPE.BallCountAdd);
        if (!_OnDoubleShootBlock && GameRandom.Range(0, 100) < _DoubleShootChance && line.GetEmptyCount() > 0)
        {
            // the flag only stands for a brick that really is on the board
            line.Insert((int)BRICKTYPE.DoubleShot);
            _OnDoubleShootBlock = true;
        }
        int n = a <= 0 ? 1 : Math.Min(a, maxMakeCount);
        for (int i = 0; i < n; i++) line.Insert((int)BRICKTYPE.Normal);
        _MakeBrickInfoArray = line.GetArray();
    }

    public void OnMakeBrickLine(int nowTurn, int makeNormalBrickCount)
    {
        SetTypeMakeBrickLine(makeNormalBrickCount, _Co_oPMaxNormalBrickGenerateCount, _MaxBrickCountInLine);
        var made = new List<Brick>();
        float y = Co_oPLineY;
        for (int slot = 0; slot < _MakeBrickInfoArray.Length; slot++)
        {
            int type = _MakeBrickInfoArray[slot];
            if (type == 0) continue;
            var brick = (Brick)_BrickFactory.Get();
            brick.UseBlock(new Vector2(SlotX(slot), y), nowTurn, -_MoveDownHeight, (BRICKTYPE)type, true);
            _InsertActionCaseBrickType?.Invoke(brick, (BRICKTYPE)type);
            _UsingBricks.Add(brick);
            made.Add(brick);
        }
        Send_MakeBrickLineData(made, nowTurn, true);
    }

    public void OnMakeBrickArray(int nowTurn, int makeNormalBrickCount)
    {
        DeadBrickCheck();
        int cells = _MaxBrickCountInLine * _MaxBrickArrayHeight;
        SetTypeMakeBrickLine(makeNormalBrickCount, _PVP_MaxNormalBrickCount, cells);
        var made = new List<Brick>();
        for (int i = 0; i < _MakeBrickInfoArray.Length && i < cells; i++)
        {
            int type = _MakeBrickInfoArray[i];
            if (type == 0) continue;
            _PVP_MakedBrickArray[i] = type;
            var brick = (Brick)_BrickFactory.Get();
            brick.UseBlock(CellPosition(i), nowTurn, 0, (BRICKTYPE)type, true);
            _InsertActionCaseBrickType?.Invoke(brick, (BRICKTYPE)type);
            _UsingBricks.Add(brick);
            made.Add(brick);
            _PVP_MakedBrickInstanceArray[i] = brick;
        }
        Send_MakeBrickLineData(made, nowTurn, true);
    }

    /// <summary>Frees the cells of bricks that broke since the last layout.</summary>
    public void DeadBrickCheck()
    {
        for (int i = 0; i < _PVP_MakedBrickInstanceArray.Length; i++)
        {
            var brick = _PVP_MakedBrickInstanceArray[i];
            if (brick == null) continue;
            if (brick.IsDestroyed || brick.GameObject.IsDestroyed)
            {
                _PVP_MakedBrickArray[i] = 0;
                _PVP_MakedBrickInstanceArray[i] = null;
                continue;
            }
            if (brick.GetHP() < 1 || !brick.GameObject.ActiveSelf)
                _PVP_MakedBrickArray[i] = 0;
            if (_PVP_MakedBrickArray[i] == 0)
            {
                if (brick.Destroyed != null) brick.Destroyed.Invoke(brick, true);
                _PVP_MakedBrickInstanceArray[i] = null;
            }
        }
    }

    public void Send_MakeBrickLineData(List<Brick> makebricks, int nowTurn, bool isRevers)
    {
        var data = new BrickMakeDataFormat
        {
            Count = makebricks.Count,
            brickType = new int[makebricks.Count],
            posx = new float[makebricks.Count],
            posy = new float[makebricks.Count],
            hp = nowTurn,
        };
        for (int i = 0; i < makebricks.Count; i++)
        {
            var b = makebricks[i];
            // the reported (rounded) position is what gets mirrored; the mirrored value is rounded again
            var p = b.GetPos();
            data.brickType[i] = b.GetBrickType();
            data.posx[i] = FloatConverter.Func(p.X);
            data.posy[i] = FloatConverter.Func(isRevers ? SceneBuilders.BoardHeight - p.Y : p.Y);
        }
        string json = data.ToJson();
        _SendDataToServer?.Invoke(NetworkIdFormat.MAKE_BLOCK + json);
        _WritePlayData?.Invoke(MakeBlockRecordKey, json);
    }

    // ---- the opponent's side ----

    /// <summary>An opponent brick line as text.</summary>
    public void OnMakeBrickLine_Enemy(string getData)
    {
        if (!BrickMakeDataFormat.TryParse(getData, out var data))
        {
            Log.Warning($"unreadable opponent brick line dropped: {Shorten(getData)}");
            return;
        }
        OnMakeBrickLine_Enemy(data);
    }

    public void OnMakeBrickLine_Enemy(BrickMakeDataFormat data)
    {
        if (data.Count <= 0) return;
        int dropped = 0;
        for (int i = 0; i < data.Count; i++)
        {
            int type = data.brickType[i];
            if (type == 0) continue;
            if (!IsOpponentKind(type) || !IsOnBoard(data.posx[i], data.posy[i]))
            {
                Log.Warning($"opponent brick line entry {i} skipped (type {type}, at {data.posx[i]}, {data.posy[i]})");
                continue;
            }
            var brick = NextEnemyBrick();
            if (brick == null) { dropped++; continue; }
            PlaceEnemy(brick, new Vector2(data.posx[i], data.posy[i]), data.hp, (BRICKTYPE)type);
        }
        if (dropped > 0) Log.Warning($"opponent brick ring full ({EnemyRingCapacity}); {dropped} bricks of the line not shown");
    }

    /// <summary>A snapshot's brick list as text (its "list" wrapper).</summary>
    public void SetBrickSyncData(string data)
    {
        // read first: a broken snapshot must leave the opponent's side as it is
        if (!Serialization<BrickSyncDataFormat>.TryParse(data, out var list))
        {
            Log.Warning($"unreadable opponent brick snapshot dropped: {Shorten(data)}");
            return;
        }
        SetBrickSyncData(list);
    }

    public void SetBrickSyncData(List<BrickSyncDataFormat> list)
    {
        foreach (var b in _UsingBricks_Enemy) b.SetActionRestore();
        _BrickFactory_Enemy.RestoreAll();
        _UsingBricks_Enemy.Clear();
        int skipped = 0, dropped = 0;
        foreach (var rec in list)
        {
            if (!IsOpponentKind(rec.t) || !rec.TryGetPosition(out float x, out float y) || !IsOnBoard(x, y)) { skipped++; continue; }
            var brick = NextEnemyBrick();
            if (brick == null) { dropped++; continue; }
            PlaceEnemy(brick, new Vector2(x, y), rec.h, (BRICKTYPE)rec.t);
        }
        if (skipped > 0) Log.Warning($"opponent brick snapshot: {skipped} unreadable or off-board entries skipped");
        if (dropped > 0) Log.Warning($"opponent brick ring full ({EnemyRingCapacity}); {dropped} snapshot bricks not shown");
    }

    /// <summary>Kinds an opponent may send; its boss is never sent, and one received would count as ours.</summary>
    private static bool IsOpponentKind(int type) =>
        type is (int)BRICKTYPE.Normal or (int)BRICKTYPE.BallCountAdd or (int)BRICKTYPE.DoubleShot or (int)BRICKTYPE.Guard;

    /// <summary>
    /// Opponent bricks always lie on the board; one far off it could not even be reported (its hit
    /// effect position would not round), so such an entry is refused.
    /// </summary>
    private static bool IsOnBoard(float x, float y) =>
        x >= 0 && x <= SceneBuilders.BoardWidth && y >= 0 && y <= SceneBuilders.BoardHeight;

    /// <summary>The next ring item that is not shown; none when every item is on the board.</summary>
    private Brick? NextEnemyBrick()
    {
        int size = _BrickFactory_Enemy.Size;
        var list = _BrickFactory_Enemy.List;
        for (int k = 0; k < size; k++)
        {
            int at = _BrickFactory_Enemy.UsedIndex >= size ? 0 : _BrickFactory_Enemy.UsedIndex;
            bool free = !list[at].GameObject.ActiveSelf;
            var item = (Brick)_BrickFactory_Enemy.Get();
            if (free) return item;
        }
        return null;
    }

    private void PlaceEnemy(Brick brick, Vector2 pos, int hp, BRICKTYPE type)
    {
        brick.SetActionRestore();
        brick.UseBlock(pos, hp, _MoveDownHeight, type, false);
        // a brick rebuilt from a snapshot has lived as many turns as it stands rows past the partner's new line;
        // counted from zero it could never reach the dead line here, and the partner's match would end alone
        brick._LiveTurnCount = LiveTurnsAt(pos.Y);
        _InsertActionCaseBrickType?.Invoke(brick, type);
        _UsingBricks_Enemy.Add(brick);
    }

    // ---- returns and clean-up ----

    public void RestoreBrick(RecycleObject obj, bool ismine)
    {
        if (obj == null || obj.IsDestroyed || obj.GameObject == null || obj.GameObject.IsDestroyed) return;
        if (obj is not Brick brick) return;
        AudioMng.Data(Context)?.PlaySound(brick._MyType == BRICKTYPE.Normal ? SoundId.BrickCrash : SoundId.ItemBrickCrash);
        brick.SetActionRestore();
        if (ismine)
        {
            // a brick already back in the pool must not be listed twice
            if (!_UsingBricks.Remove(brick) && !brick.GameObject.ActiveSelf) return;
            _BrickFactory.Restore(brick);
        }
        else
        {
            _BrickFactory_Enemy.Restore(brick);
            _UsingBricks_Enemy.Remove(brick);
        }
    }

    public void OnBreakDoubleShootBrick() => _OnDoubleShootBlock = false;

    public Brick MakeBossBrick(int bossHP)
    {
        var copy = GameObject.Instantiate(_BossBrickTemplate.GameObject, _BrickParent);
        var boss = copy.GetComponent<Brick_Boss>()!;
        _BossBrick = boss;
        boss.UseBlock(new Vector2(SceneBuilders.BoardWidth / 2, _StageCenterYPos), bossHP, 0, BRICKTYPE.Boss, true);
        _InsertActionCaseBrickType?.Invoke(boss, BRICKTYPE.Boss);
        return boss;
    }

    public void OnGoLobby()
    {
        foreach (var b in _UsingBricks)
        {
            b.SetActionRestore();
            _BrickFactory.Restore(b);
        }
        _UsingBricks.Clear();
        foreach (var b in _UsingBricks_Enemy) b.SetActionRestore();
        _BrickFactory_Enemy.RestoreAll();
        _UsingBricks_Enemy.Clear();
        Array.Clear(_PVP_MakedBrickArray);
        Array.Clear(_PVP_MakedBrickInstanceArray);
        _OnDoubleShootBlock = false;
        _BossBrick = null;
    }

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length <= 80 ? s : s[..80] + "…";
}
