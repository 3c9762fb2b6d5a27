using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.PlayData;

/// <summary>
/// A replay reader in a headless main scene, fed from fixture records instead of the game's assets, with
/// everything it raises captured. It stands in for the mode manager by calling the three pacing operations.
/// </summary>
public sealed class ReplayRig : IDisposable
{
    public readonly HeadlessGame Game;
    private readonly bool _ownsGame;
    public readonly PlayDataReaderMng Reader;
    /// <summary>Shipped text assets by stripped name ("PlayData/pvpPlayData3").</summary>
    public readonly Dictionary<string, string> Shipped = new();
    public readonly List<string> Bricks = new(), Shots = new(), Landings = new(), Syncs = new(), Names = new();
    public readonly List<int> HpSyncs = new();
    public int Starts, BossHits, PaddleHits;

    public ReplayRig(string gameType, HeadlessGame? game = null, params string[] botNames)
    {
        _ownsGame = game == null;
        Game = game ?? new HeadlessGame();
        Game.Frames(1);
        Reader = new GameObject("Replay", null, Game.Scene).AddComponent<PlayDataReaderMng>();
        Reader._ReplayFolder = null;
        Reader._AssetExists = Shipped.ContainsKey;
        Reader._LoadAsset = name => Shipped.TryGetValue(name, out var t) ? t : null;
        Reader.Init(new BotNickNameHandler(NameTable(botNames.Length > 0 ? botNames : new[] { "Test Bot" })));
        Reader.OnGameTypeChange(gameType);
        Reader._Opponent._FirstAttack += () => Starts++;
        Reader._Opponent._SetEnemyName += Names.Add;
        // records are kept as text, as the record file holds them
        Reader._Opponent._MakeBlock_Enemy += b => Bricks.Add(b.ToJson());
        Reader._Opponent._ShootBall_Enemy += s => Shots.Add(new ShootBall_RecordDataFormat { count = s.Count, angle = s.Angle, posx = s.PosX, time = s.Time }.ToJson());
        Reader._Opponent._FirstBallLanding_Enemy += x => Landings.Add(x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Reader._Opponent._SyncUpdate += s => Syncs.Add(new Ball_BrickSyncDataFormat(s.Balls, s.Bricks).ToJson());
        Reader._Opponent._BossBrickHit += () => BossHits++;
        Reader._Opponent._MyPaddleHit += () => PaddleHits++;
        Reader._Opponent._MyPaddleHPSync += HpSyncs.Add;
    }

    public static List<Dictionary<string, object>> NameTable(params string[] names) =>
        names.Select(n => new Dictionary<string, object> { ["count"] = names.Length, ["name"] = n }).ToList();

    public void Ship(string type, int number, string play, string turnCount)
    {
        Shipped[$"PlayData/{type}PlayData{number}"] = play;
        Shipped[$"PlayData/{type}TurnCountData{number}"] = turnCount;
    }

    public void Start() => Reader.OnGameStarted();

    /// <summary>One opponent turn in the order the mode asks for it; the volley's end is reported at once.</summary>
    public void PlayTurn()
    {
        Reader.MakeBrick(1, 2);
        Reader.TurnStart(10f);
        Reader.ReadyNextTurn(false);
    }

    /// <summary>The hit points of the brick lines raised so far: the fixtures number their turns that way.</summary>
    public List<int> BrickTurns() =>
        Bricks.Select(b => BrickMakeDataFormat.TryParse(b, out var d) ? d.hp : -1).ToList();

    public List<string> Warnings(string containing) => Game.LogLines.Where(l => l.Contains(containing)).ToList();

    public void Dispose()
    {
        if (_ownsGame) Game.Dispose();
    }
}

/// <summary>Fixture records in the record line format.</summary>
public static class Rec
{
    public static string Of(params string[] lines) => string.Join("\n", lines) + "\n";
    public static string Turn(int n) => PlayDataFormat.TURN + n;
    /// <summary>A brick line whose hit points name the turn it belongs to.</summary>
    public static string Bricks(int turn) => PlayDataFormat.MAKE_BLOCK + new BrickMakeDataFormat { hp = turn }.ToJson();
    public static string Shot(int count, float angle = 60, float posx = 5.4f, float time = 0.5f) =>
        PlayDataFormat.SHOOT_BALL + new ShootBall_RecordDataFormat { count = count, angle = angle, posx = posx, time = time }.ToJson();
    public static string Landing(float x) => PlayDataFormat.FIRST_BALL_LANDING + NetPayload.FloatText(x);

    /// <summary>
    /// Turn lines 1 to <paramref name="turnLines"/>; turn k makes brick line k and fires k balls, followed
    /// by whatever <paramref name="extra"/> gives for it. Unless told otherwise each turn ends with the
    /// paddle hit points a versus record needs (co-op ignores them).
    /// </summary>
    public static string Turns(int turnLines, Func<int, IEnumerable<string>>? extra = null, bool named = false, bool paddleHP = true)
    {
        var lines = new List<string>();
        if (named) lines.Add(NetworkIdFormat.USER_NAME + "Recorded Name");
        for (int k = 1; k <= turnLines; k++)
        {
            lines.Add(Turn(k));
            if (k == turnLines) break;
            lines.Add(Bricks(k));
            lines.Add(Shot(k));
            if (extra != null) lines.AddRange(extra(k));
            if (paddleHP) lines.Add(PlayDataFormat.PADDLE_HP_SYNC + "10");
        }
        return Of(lines.ToArray());
    }
}
