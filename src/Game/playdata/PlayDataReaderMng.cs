using System.Collections;
using System.Globalization;
using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The mirror-mode opponent: loads a recorded match of the match type, splits it into turns and feeds
/// the opponent's side turn by turn with the same kinds of events a live opponent causes. The stored
/// turns are replayed in order and from the start again for as long as the match lasts.
/// </summary>
public sealed class PlayDataReaderMng : Component
{
    /// <summary>Shipped records 1 to 10 per match type; record 0 is the tutorial's (versus).</summary>
    public const int ShippedRecordCount = 10;
    public const int TutorialRecord = 0;

    public string _GameType = "";
    public StringBuilder _StreamReader_PlayData = new();
    public StringBuilder _StreamReader_TurnCountData = new();

    /// <summary>
    /// The replayed opponent, raised as a live one is. Its volley end is raised when the ball manager has
    /// landed the replayed balls (<see cref="OpponentVolleyLanded"/>); the boss's hit points and the result are
    /// bindable and never raised, since a mirror match ends by the local rules alone; it never pauses.
    /// </summary>
    public readonly OpponentChannel _Opponent = new();
    public Action<string>? _Log;

    // the turn being parsed
    public List<string> _MakeBlockDataList = new();
    public List<string> _ShootBallDataList = new();
    public List<string> _SyncUpdateDataList = new();
    public string _FirstBallLandingPosData = "";
    public List<string> _PVE_BossHitDataList = new();
    public List<string> _PVP_MyPaddleHitDataList = new();
    public string _MyPaddleHpSyncData = "";

    public PlayDataListFormat_PVE? _PlayDatas_PVE;
    public PlayDataListFormat_PVP? _PlayDatas_PVP;
    /// <summary>Stored turn to replay next.</summary>
    public int _NowTurn;
    /// <summary>Stored turns: the turn count minus 1.</summary>
    public int _NowDataTurnMax;
    public bool _IsTutorial;
    public string _FilePath = "PlayData/";
    public BotNickNameHandler? _BotNickNameHandler;
    /// <summary>The player's paddle hit points, for the built-in versus opponent's reports (the tuning value).</summary>
    public int _FallbackPaddleHP = 10;

    /// <summary>The player's own saved matches, offered beside the shipped records when the player asks for them; null offers none.</summary>
    public string? _ReplayFolder;
    /// <summary>The Options switch "Play against my own matches" (off unless the player turns it on).</summary>
    public Func<bool> _PlayOwnMatches = () => false;

    /// <summary>The stored switch: 1 lets own matches join, anything else (and nothing stored) leaves them out.</summary>
    public static bool OwnMatchesSwitch(Prefs prefs) => prefs.GetInt(PrefsKey._PlayOwnMatches, 0) == 1;

    public static void SetOwnMatchesSwitch(Prefs prefs, bool on) => prefs.SetInt(PrefsKey._PlayOwnMatches, on ? 1 : 0);

    protected override void Awake()
    {
        _ReplayFolder = ReplayFolder.Of(Context);
        _PlayOwnMatches = () => OwnMatchesSwitch(Prefs);
    }
    /// <summary>Where shipped records come from (the game's text assets; tests put fixtures here).</summary>
    public Func<string, bool> _AssetExists = AssetText.Exists;
    public Func<string, string?> _LoadAsset = AssetText.Load;

    /// <summary>Which record the current match replays ("pvpPlayData4", "own pvpPlayData_2", "built-in").</summary>
    public string ChosenRecord { get; private set; } = "";

    // What the game itself can record; a value beyond these comes from a damaged or made-up file and would
    // stall the replay (a volley that waits 1e30 s, a billion balls).
    /// <summary>Latest shot in a turn: well past any turn time the game gives.</summary>
    public const float MaxShotSeconds = 60;
    /// <summary>Latest hit after the turn start.</summary>
    public const float MaxHitSeconds = 600;
    public const int MaxShotBalls = 1000;
    /// <summary>A paddle count either way: a knock-out leaves it below 0 (each ball past the paddle takes one).</summary>
    public const int MaxPaddleHP = 100_000;
    /// <summary>Line numbers named in one warning; the rest are counted.</summary>
    public const int MaxNamedLines = 10;

    private static readonly string EmptyBrickLine = new BrickMakeDataFormat().ToJson();

    private readonly record struct Candidate(string Label, Func<string?> Play, Func<string?> TurnCount);

    public void Init(BotNickNameHandler botnameHandler) => _BotNickNameHandler = botnameHandler;

    public void OnGameTypeChange(string gameType) => _GameType = gameType;

    public void SetIsTutorial() => _IsTutorial = true;

    // ---- match start ----

    public void OnGameStarted()
    {
        // hits still pending from the last match must not land in this one
        StopAllCoroutines();
        _PlayDatas_PVE = null;
        _PlayDatas_PVP = null;
        _NowTurn = 0;
        ChosenRecord = "";
        if (_GameType != GameTypeName._Co_oP && _GameType != GameTypeName._Versus)
        {
            Log.Warning($"replay: match type \"{_GameType}\" has no records; the opponent stays idle");
            _Opponent._FirstAttack?.Invoke();
            return;
        }

        bool named = false;
        var candidates = Candidates();
        while (candidates.Count > 0 && ChosenRecord == "")
        {
            int i = GameRandom.Range(0, candidates.Count);
            var c = candidates[i];
            candidates.RemoveAt(i);
            Log.Info("EnemyIsBot : " + c.Label);
            if (TryUse(c.Label, c.Play(), c.TurnCount(), out named)) ChosenRecord = c.Label;
        }
        if (ChosenRecord == "")
        {
            Log.Warning($"replay: no readable {_GameType} record; the built-in opponent plays");
            var (play, count) = FallbackRecord.For(_GameType, _FallbackPaddleHP);
            TryUse("built-in", play, count, out named);
            ChosenRecord = "built-in";
        }
        if (named)
        {
            string name = _BotNickNameHandler?.GetRandomBotName(GameRandom) ?? BotNickNameHandler.FallbackNames[0];
            Log.Info("EnemyName : " + name);
            _Opponent._SetEnemyName?.Invoke(name);
        }
        _Opponent._FirstAttack?.Invoke();
    }

    /// <summary>
    /// Records to choose from, each equally likely: the tutorial's own record, or the shipped records 1 to 10
    /// of the type that exist, joined by the player's own saved matches of the type only while the Options
    /// switch is on. A record the parser refuses is passed over, so the pick is uniform among playable ones.
    /// </summary>
    private List<Candidate> Candidates()
    {
        var list = new List<Candidate>();
        string type = _GameType;
        if (_IsTutorial)
        {
            AddShipped(list, type, TutorialRecord);
            if (list.Count == 0) Log.Warning($"replay: tutorial record {AssetName(type, "PlayData", TutorialRecord)} missing");
            return list;
        }
        var missing = new List<int>();
        for (int n = 1; n <= ShippedRecordCount; n++)
            if (!AddShipped(list, type, n)) missing.Add(n);
        if (missing.Count == ShippedRecordCount)
            Log.Warning($"replay: no shipped {type} records under {_FilePath}");
        else if (missing.Count > 0)
            Log.Warning($"replay: shipped {type} records {string.Join(", ", missing)} missing under {_FilePath}");
        var folder = _ReplayFolder;
        if (folder != null && _PlayOwnMatches())
        {
            foreach (int n in ReplayFolder.Numbers(folder, type))
            {
                string play = ReplayFolder.PathOf(folder, ReplayFolder.PlayName(type, n));
                string count = ReplayFolder.PathOf(folder, ReplayFolder.TurnCountName(type, n));
                list.Add(new Candidate("own " + ReplayFolder.PlayName(type, n), () => ReadFile(play), () => ReadFile(count)));
            }
        }
        return list;
    }

    private bool AddShipped(List<Candidate> list, string type, int n)
    {
        string play = AssetName(type, "PlayData", n), count = AssetName(type, "TurnCountData", n);
        if (!_AssetExists(play) || !_AssetExists(count)) return false;
        list.Add(new Candidate(type + "PlayData" + n.ToString(CultureInfo.InvariantCulture), () => _LoadAsset(play), () => _LoadAsset(count)));
        return true;
    }

    private string AssetName(string type, string kind, int n) => _FilePath + type + kind + n.ToString(CultureInfo.InvariantCulture);

    private static string? ReadFile(string path)
    {
        var text = SafeFile.ReadText(path, out var problem);
        if (text == null) Log.Warning($"replay file {path} {problem}");
        return text;
    }

    /// <summary>Loads and parses one record; false, with one warning naming it, when it cannot be replayed.</summary>
    private bool TryUse(string label, string? play, string? turnCount, out bool named)
    {
        string problem = Check(label, play, turnCount, out named);
        if (problem == "") return true;
        Log.Warning($"replay {label}: {problem}; another record is tried");
        return false;
    }

    /// <summary>
    /// What makes a record unplayable in a mirror match of <paramref name="gameType"/>, or "" when this reader
    /// would replay it; the writer asks before it keeps a finished match.
    /// </summary>
    public static string Refusal(string gameType, string play, string turnCount)
    {
        if (gameType != GameTypeName._Co_oP && gameType != GameTypeName._Versus) return $"match type \"{gameType}\" has no replays";
        var probe = new PlayDataReaderMng { _GameType = gameType };
        return probe.Check("check", play, turnCount, out _);
    }

    /// <summary>Loads and parses one record; what makes it unplayable, or "" with the record in place.</summary>
    private string Check(string label, string? play, string? turnCount, out bool named)
    {
        named = false;
        if (play == null || turnCount == null) return $"{(play == null ? "play text" : "turn count")} unreadable";
        Copy(play, _StreamReader_PlayData);
        Copy(turnCount, _StreamReader_TurnCountData);

        string problem = "";
        int turnLines = CountTurnLines(_StreamReader_PlayData.ToString());
        string countText = _StreamReader_TurnCountData.ToString().Trim();
        if (!int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            problem = $"turn count \"{Clip(countText)}\" is not a number";
        else if (turnLines < 2) problem = $"{turnLines} \"turn\" lines leave no turn to replay";
        else if (n < 2) problem = $"turn count {n} leaves no turn to replay";
        else if (n > turnLines) problem = $"turn count {n} exceeds its {turnLines} \"turn\" lines";
        else
        {
            _NowTurn = 0;
            _NowDataTurnMax = n - 1;
            problem = Parse(label, out named);
        }
        if (problem == "") return "";
        _PlayDatas_PVE = null;
        _PlayDatas_PVP = null;
        named = false;
        return problem;
    }

    private static void Copy(string text, StringBuilder buffer)
    {
        buffer.Clear();
        foreach (var piece in text.Split('\n')) buffer.Append(piece).Append('\n');
    }

    private static int CountTurnLines(string text)
    {
        int n = 0;
        foreach (var line in text.Split('\n')) if (line.StartsWith(PlayDataFormat.TURN, StringComparison.Ordinal)) n++;
        return n;
    }

    // ---- parsing ----

    /// <summary>
    /// Fills the record of the match type. Every "turn" line after the first closes the turn before it;
    /// lines before the first and after the last "turn" line are not stored. Lines whose data would not
    /// read are dropped. Returns what makes the record unplayable, or "".
    /// </summary>
    private string Parse(string label, out bool named)
    {
        named = false;
        bool coop = _GameType == GameTypeName._Co_oP;
        var pve = coop ? new PlayDataListFormat_PVE(_NowDataTurnMax) : null;
        var pvp = coop ? null : new PlayDataListFormat_PVP(_NowDataTurnMax);
        _MakeBlockDataList.Clear();
        _ShootBallDataList.Clear();
        _SyncUpdateDataList.Clear();
        _FirstBallLandingPosData = "";
        _PVE_BossHitDataList.Clear();
        _PVP_MyPaddleHitDataList.Clear();
        _MyPaddleHpSyncData = "";

        var dropped = new List<string>();
        var noBricks = new List<int>();
        var noLanding = new List<int>();
        var lines = _StreamReader_PlayData.ToString().Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l];
            if (Is(line, PlayDataFormat.TURN, out string value))
            {
                // a carriage return left by an editor does not make turn 1 a later turn
                if (value.Trim() != PlayDataFormat.FIRST_TURN)
                {
                    int stored = coop ? pve!._Count : pvp!._Count;
                    if (_MakeBlockDataList.Count == 0)
                    {
                        // the mode waits for the opponent's bricks each turn: an empty line lets it go on
                        _MakeBlockDataList.Add(EmptyBrickLine);
                        if (stored < _NowDataTurnMax) noBricks.Add(stored);
                    }
                    if (_FirstBallLandingPosData == "" && stored < _NowDataTurnMax) noLanding.Add(stored);
                    if (coop) pve!.Add(_MakeBlockDataList, _ShootBallDataList, _SyncUpdateDataList, _FirstBallLandingPosData, _PVE_BossHitDataList);
                    else pvp!.Add(_MakeBlockDataList, _ShootBallDataList, _SyncUpdateDataList, _FirstBallLandingPosData, _PVP_MyPaddleHitDataList, _MyPaddleHpSyncData);
                }
                _MakeBlockDataList.Clear();
                _ShootBallDataList.Clear();
                _SyncUpdateDataList.Clear();
                _PVE_BossHitDataList.Clear();
                _PVP_MyPaddleHitDataList.Clear();
                if (!coop)
                {
                    // a co-op turn without a landing line keeps the last one
                    _FirstBallLandingPosData = "";
                    _MyPaddleHpSyncData = "";
                }
            }
            else if (Is(line, NetworkIdFormat.USER_NAME, out _)) named = true; // the recorded name is never shown
            else if (Is(line, PlayDataFormat.MAKE_BLOCK, out value)) Take(value, BrickMakeDataFormat.TryParse(value, out _), _MakeBlockDataList);
            else if (Is(line, PlayDataFormat.SHOOT_BALL, out value)) Take(value, UsableShot(value), _ShootBallDataList);
            else if (Is(line, PlayDataFormat.BALL_BRICK_SYNC_UPDATE, out value))
                Take(value, Ball_BrickSyncDataFormat.TryParseLists(value, out _, out _), _SyncUpdateDataList);
            else if (Is(line, PlayDataFormat.FIRST_BALL_LANDING, out value))
            {
                if (NetPayload.TryParseFloat(value, out float x) && OnBoard(x)) _FirstBallLandingPosData = value;
                else Drop();
            }
            else if (coop && Is(line, PlayDataFormat.BOSS_HIT, out value)) Take(value, HitTime(value, out _), _PVE_BossHitDataList);
            else if (!coop && Is(line, PlayDataFormat.ENEMY_PADDLE_HIT, out value)) Take(value, HitTime(value, out _), _PVP_MyPaddleHitDataList);
            else if (!coop && Is(line, PlayDataFormat.PADDLE_HP_SYNC, out value))
            {
                if (NetPayload.TryParseInt(value.Trim(), out int hp) && hp >= -MaxPaddleHP && hp <= MaxPaddleHP) _MyPaddleHpSyncData = value;
                else Drop();
            }

            void Take(string data, bool ok, List<string> into)
            {
                if (ok) into.Add(data); else Drop();
            }
            void Drop() => dropped.Add($"{l + 1} ({Clip(line, 24)})");
        }

        if (dropped.Count > 0)
            Log.Warning($"replay {label}: unreadable lines dropped: {string.Join(", ", dropped.Take(MaxNamedLines))}" +
                        (dropped.Count > MaxNamedLines ? $" and {dropped.Count - MaxNamedLines} more" : ""));
        if (noBricks.Count > 0) Log.Warning($"replay {label}: turns {string.Join(", ", noBricks)} make no bricks");
        if (noLanding.Count > 0)
            Log.Warning($"replay {label}: turns {string.Join(", ", noLanding)} have no landing point; the first replayed ball to land sets it");

        var shots = coop ? pve!._ShootBallDataList : pvp!._ShootBallDataList;
        for (int t = 0; t < _NowDataTurnMax; t++)
        {
            // without a shot the replayed volley never ends and the match would wait for ever
            if (shots[t].Count == 0) return $"stored turn {t} has no shot";
        }
        // a versus match is decided only when the opponent's count of our paddle arrives, and the replay
        // hands on the counts of stored turns 1 and later
        if (pvp != null && !pvp._MyPaddleHpSyncData.Take(_NowDataTurnMax).Skip(1).Any(v => v != ""))
            return "no paddle hit points after its first turn, so a match against it could never end";
        _PlayDatas_PVE = pve;
        _PlayDatas_PVP = pvp;
        return "";
    }

    private static bool Is(string line, string key, out string value)
    {
        bool match = line.StartsWith(key, StringComparison.Ordinal);
        value = match ? line.Substring(key.Length) : "";
        return match;
    }

    /// <summary>A shot the ball manager can fire and count back: readable, at least one ball, on the board.</summary>
    private static bool UsableShot(string value) =>
        ShootBall_RecordDataFormat.TryParse(value, out var shot) && shot.count >= 1 && shot.count <= MaxShotBalls
        && shot.time >= 0 && shot.time <= MaxShotSeconds && shot.angle >= 0 && shot.angle <= 180 && OnBoard(shot.posx);

    private static bool OnBoard(float x) => x >= 0 && x <= SceneBuilders.BoardWidth;

    private static bool HitTime(string value, out float seconds) =>
        NetPayload.TryParseFloat(value, out seconds) && seconds >= 0 && seconds <= MaxHitSeconds;

    private static string Clip(string s, int max = 40) => s.Length > max ? s[..max] + "…" : s;

    // ---- replaying ----

    /// <summary>The opponent's turn is being prepared: its brick line (and, in versus, the recorded paddle hit points).</summary>
    public void MakeBrick(int nowTurn, int normalBrickCount)
    {
        if (_PlayDatas_PVE is { } pve)
        {
            if (_NowTurn < pve._Count) RaiseBricks(pve._MakeBlockDataList[_NowTurn]);
        }
        else if (_PlayDatas_PVP is { } pvp)
        {
            // the value recorded at the end of the turn before the one just replayed
            if (_NowTurn >= 2 && _NowTurn - 1 < pvp._Count
                && NetPayload.TryParseInt(pvp._MyPaddleHpSyncData[_NowTurn - 1].Trim(), out int hp))
                _Opponent._MyPaddleHPSync?.Invoke(hp);
            if (_NowTurn >= _NowDataTurnMax) _NowTurn = 0;
            if (_NowTurn < pvp._Count) RaiseBricks(pvp._MakeBlockDataList[_NowTurn]);
        }
    }

    /// <summary>The opponent may shoot: its volleys (each waits its own recorded time), landing point and hits.</summary>
    public void TurnStart(float time)
    {
        List<string> shots, hits;
        string landing;
        bool boss;
        if (_PlayDatas_PVE is { } pve && _NowTurn < pve._Count)
        {
            shots = pve._ShootBallDataList[_NowTurn];
            landing = pve._BallFirstLandingPos[_NowTurn];
            hits = pve._PVE_BossHitDataList[_NowTurn];
            boss = true;
        }
        else if (_PlayDatas_PVP is { } pvp && _NowTurn < pvp._Count)
        {
            shots = pvp._ShootBallDataList[_NowTurn];
            landing = pvp._BallFirstLandingPos[_NowTurn];
            hits = pvp._PVP_MyPaddleHitDataList[_NowTurn];
            boss = false;
        }
        else return;

        Raise(_Opponent._ShootBall_Enemy, shots, ShootBall_RecordDataFormat.TryParseShot);
        if (landing != "" && NetPayload.TryParseFloat(landing, out float x)) _Opponent._FirstBallLanding_Enemy?.Invoke(x);
        foreach (var hit in hits)
            if (HitTime(hit, out float seconds)) StartCoroutine(HitAfter(seconds, boss));
    }

    /// <summary>Hits are replayed at their recorded times, wherever the replayed balls go.</summary>
    private IEnumerator HitAfter(float seconds, bool boss)
    {
        yield return new WaitForSeconds(seconds);
        if (boss) _Opponent._BossBrickHit?.Invoke();
        else _Opponent._MyPaddleHit?.Invoke();
    }

    /// <summary>The replayed volley is back: the turn-end snapshot, then on to the next stored turn.</summary>
    public void ReadyNextTurn(bool onGameStart)
    {
        if (_PlayDatas_PVE is { } pve)
        {
            if (_NowTurn < pve._Count) RaiseSnapshot(pve._SyncUpdateDataList[_NowTurn]);
            _NowTurn = _NowTurn + 1 < _NowDataTurnMax ? _NowTurn + 1 : 0;
        }
        else if (_PlayDatas_PVP is { } pvp)
        {
            if (_NowTurn < pvp._Count) RaiseSnapshot(pvp._SyncUpdateDataList[_NowTurn]);
            // the wrap to the first turn waits for the next brick line, after the paddle hit points
            _NowTurn += 1;
        }
    }

    /// <summary>The ball manager has landed the replayed volley: the opponent's volley end, as a live one sends it.</summary>
    public void OpponentVolleyLanded() => _Opponent._EndBallMove_Enemy?.Invoke();

    // the turn's lines were checked when the record was read; each is read into its record for the handlers
    private void RaiseSnapshot(List<string> payloads) => Raise(_Opponent._SyncUpdate, payloads, Ball_BrickSyncDataFormat.TryParseSnapshot);
    private void RaiseBricks(List<string> payloads) => Raise(_Opponent._MakeBlock_Enemy, payloads, BrickMakeDataFormat.TryParse);

    private delegate bool Parser<T>(string? text, out T value);

    private static void Raise<T>(Action<T>? action, List<string> payloads, Parser<T> parse)
    {
        if (action == null) return;
        foreach (var p in payloads)
            if (parse(p, out var value)) action(value);
    }
}
