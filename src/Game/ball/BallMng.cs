/*
 * Runs the ball volleys of both sides of the board. Init comes first because it builds the two
 * ring pools; OnGameStarted then resets the match state. Shoot hides the local pool and starts
 * ShootSequence, which launches one ball per step. Landing balls report to ReturnBall, and once
 * enough are counted Update calls AllBallRanding, which moves the launch point and readies the
 * next volley. The opponent's balls have their own counters and are driven by shots, landing
 * points and snapshots handed in; Update ends that side by count just for recorded shots.
 */
using System.Collections;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Owns both sides' balls: fires the local volleys (and the double shot), counts them back, fixes the
/// gathering point; fires, gathers and re-places the opponent's balls from shot lines, records and snapshots.
/// </summary>
public sealed class BallMng : Component
{
    private IndexFactory _BallFactory = null!, _BallFactory_Enemy = null!;
    private GameObject _BallTemplate = null!, _BallTemplate_Enemy = null!, _BallParent = null!, _BallParent_Enemy = null!;
    private GameObject _BallInitPos_CooP = null!, _BallInitPos_Enemy_CooP = null!, _BallInitPos_Versus = null!, _BallInitPos_Enemy_Versus = null!;
    private GameObject _BallInitPos = null!, _BallInitPos_Enemy = null!;
    private Ball? _HeadBall, _HeadBall_Enemy;
    /// <summary>
    /// Local balls in launch order, each added when it starts to fly. The index in this list is the
    /// ball number written into snapshots.
    /// </summary>
    private readonly List<Ball> _UsingBalls = new();
    private bool _IsShooting;
    private string _NowGameType = "";
    private int _CanShootBallCount = 1;
    private float _ShootDelay;
    private float _BallSpeed;
    private float _MinHorizontalAngle;
    /// <summary>
    /// Extra balls picked up during a volley. They wait here until AllBallRanding, so the volley in
    /// flight keeps its size.
    /// </summary>
    private int _Item_AddingBallCount;
    private bool _Item_GetDoubleShoot;
    private int _DoubleShootAddAngle;
    /// <summary>
    /// Turns true once a ball of the current volley has landed, so later balls glide to that point
    /// instead of setting a new one.
    /// </summary>
    private bool _IsFirstLanding;
    /// <summary>
    /// Launch point of the current volley. The first landing sets _FirstLandingBallPos while other
    /// balls may still be waiting to launch, so the two stay apart until AllBallRanding copies one
    /// into the other.
    /// </summary>
    private Vector2 _FirstShootBallPos;
    private Vector2 _FirstLandingBallPos;
    /// <summary>
    /// Balls of the volley that are home. It goes negative at the start of a double shot, so
    /// readers must not take it for a plain count.
    /// </summary>
    private int _ReturnBallCount;
    private Vector2 _FirstShootBallPos_Enemy, _FirstLandingBallPos_Enemy;
    private int _ReturnBallCount_Enemy;
    /// <summary>
    /// Sum of the ball counts of the recorded shots not yet finished; 0 means no recorded volley is
    /// running.
    /// </summary>
    private int _ReturnBallCount_Enemy_Max_Record;
    private bool _IsRecordShoot_Enemy;
    /// <summary>
    /// True once the opponent's own landing point has arrived for this volley; it then outranks the
    /// landing point simulated here.
    /// </summary>
    private bool _IsGetReturnBallPos_Enemy;

    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;
    public Action<int, Vector2>? _SetCanShootBallCount;
    public Action? _AllBallRanding;
    public Action? _AllBallRanding_Enemy;
    public Action? _HitEnemyPaddle;

    // read-only views for the interface, practice board and tests
    public int CanShootBallCount => _CanShootBallCount;
    public int ReturnBallCount => _ReturnBallCount;
    public int ReturnBallCount_Enemy => _ReturnBallCount_Enemy;
    public bool IsShooting => _IsShooting;
    public bool ItemDoubleShootPending => _Item_GetDoubleShoot;
    public int ItemAddingBallCount => _Item_AddingBallCount;
    public string NowGameType => _NowGameType;
    public Vector2 FirstLandingBallPos => _FirstLandingBallPos;
    public Vector2 FirstShootBallPos_Enemy => _FirstShootBallPos_Enemy;
    public Vector2 FirstLandingBallPos_Enemy => _FirstLandingBallPos_Enemy;
    public IReadOnlyList<Ball> UsingBalls => _UsingBalls;
    public Ball? HeadBall => _HeadBall;
    public Ball? HeadBall_Enemy => _HeadBall_Enemy;
    public IndexFactory OwnPool => _BallFactory;
    public IndexFactory EnemyPool => _BallFactory_Enemy;

    /// <summary>
    /// Must run before the other methods, since the pools and anchors are null until then. The
    /// co-op anchors are the default until OnGameStarted picks by game type.
    /// </summary>
    public void Init(BallDatas ballDatas)
    {
        _BallTemplate = ballDatas._BallTemplate;
        _BallTemplate_Enemy = ballDatas._BallTemplate_Enemy;
        _BallParent = ballDatas._BallParent;
        _BallParent_Enemy = ballDatas._BallParent_Enemy;
        _BallInitPos_CooP = ballDatas._BallInitPos;
        _BallInitPos_Enemy_CooP = ballDatas._BallInitPos_Enemy;
        _BallInitPos_Versus = ballDatas._BallInitPos_Versus;
        _BallInitPos_Enemy_Versus = ballDatas._BallInitPos_Enemy_Versus;
        _BallInitPos = _BallInitPos_CooP;
        _BallInitPos_Enemy = _BallInitPos_Enemy_CooP;
        _BallSpeed = ballDatas._BallSpeed;
        _MinHorizontalAngle = ballDatas._MinHorizontalAngle;
        _DoubleShootAddAngle = ballDatas._DoubleShootAddAngle;
        _ShootDelay = ballDatas._ShootIntervalTime;
        // One size serves both pools, and a configured 0 or less becomes 1, because each side
        // needs at least its head ball.
        int size = Math.Max(1, ballDatas._BallCountMaxInScreen);
        _BallFactory = new IndexFactory(_BallTemplate.GetComponent<Ball>()!, _BallParent, size);
        _BallFactory_Enemy = new IndexFactory(_BallTemplate_Enemy.GetComponent<Ball>()!, _BallParent_Enemy, size);
        _FirstShootBallPos = _FirstLandingBallPos = Local(_BallInitPos);
        _FirstShootBallPos_Enemy = _FirstLandingBallPos_Enemy = Local(_BallInitPos_Enemy);
    }

    private static Vector2 Local(GameObject anchor) => new(anchor.LocalPosition.X, anchor.LocalPosition.Y);

    /// <summary>
    /// Stores the type and nothing else. Anchors are chosen in OnGameStarted and callbacks at each
    /// launch, so the type has to be set before the match starts.
    /// </summary>
    public void OnChangedGameType(string type) => _NowGameType = type;

    public void OnGameStarted()
    {
        // Launches still waiting from an earlier match would otherwise fire into this one.
        StopAllCoroutines();
        // Cleared before AllBallRanding(true) below, which adds this number to the ball count; a
        // leftover 2 would start the match with 3 balls instead of 1.
        _Item_AddingBallCount = 0;
        _Item_GetDoubleShoot = false;
        _IsShooting = false;
        _ReturnBallCount = 0;
        _IsRecordShoot_Enemy = false;
        _IsGetReturnBallPos_Enemy = false;
        _ReturnBallCount_Enemy = 0;
        _ReturnBallCount_Enemy_Max_Record = 0;
        _CanShootBallCount = 1;
        if (_NowGameType == GameTypeName._Co_oP) { _BallInitPos = _BallInitPos_CooP; _BallInitPos_Enemy = _BallInitPos_Enemy_CooP; }
        else if (_NowGameType == GameTypeName._Versus) { _BallInitPos = _BallInitPos_Versus; _BallInitPos_Enemy = _BallInitPos_Enemy_Versus; }
        // Both landing points must be set before the two calls below, which copy them into the
        // launch points and place the head balls there.
        _FirstLandingBallPos = Local(_BallInitPos);
        _FirstLandingBallPos_Enemy = Local(_BallInitPos_Enemy);
        _IsFirstLanding = false;
        AllBallRanding(true);
        AllBallRanding_Enemy(true);
        _SetCanShootBallCount?.Invoke(_CanShootBallCount, Local(_BallInitPos));
    }

    protected override void Update()
    {
        // _IsShooting stays true after the volley, so what stops this from firing again next frame
        // is AllBallRanding setting the count back to 0, below the minimum of 1 ball.
        if (_IsShooting && _ReturnBallCount >= _CanShootBallCount) AllBallRanding(false);
        // The test for a maximum above 0 matters between shots, when both numbers are 0 and 0 >= 0
        // would end a volley each frame.
        if (_IsRecordShoot_Enemy && _ReturnBallCount_Enemy_Max_Record > 0 && _ReturnBallCount_Enemy >= _ReturnBallCount_Enemy_Max_Record)
            AllBallRanding_Enemy(false);
    }

    // ---- local volleys ----

    public void Shoot(float angle, float elapsedTime)
    {
        // Reset before any ball is taken, because Take may add to the count, and before the double
        // shot, which subtracts from it.
        _ReturnBallCount = 0;
        _IsShooting = true;
        _IsFirstLanding = false;
        RestoreAll(_BallFactory);
        StartCoroutine(ShootSequence(0, angle, 0f));
        // Clearing after the start loses no ball: ShootSequence adds its first ball only after its
        // first wait.
        _UsingBalls.Clear();
        SendShot(angle, elapsedTime);
        if (_Item_GetDoubleShoot) Item_UseDoubleShoot(angle, elapsedTime);
    }

    public void Item_UseDoubleShoot(float angle, float elapsedTime)
    {
        _Item_GetDoubleShoot = false;
        // Makes Update wait for both volleys. With 5 balls the count starts at -5, so it takes 10
        // returns to reach 5.
        _ReturnBallCount -= _CanShootBallCount;
        // With an offset of 10, a shot at 120 gets a second one at 110, one at 60 gets 70, and
        // exactly 90 gives 80.
        float second = SecondAngle(angle, _DoubleShootAddAngle);
        SendShot(second, elapsedTime);
        StartCoroutine(ShootSequence(0, second, 0f));
    }

    /// <summary>The second volley leans back towards the middle: −offset from 90° up, +offset below.</summary>
    public static float SecondAngle(float angle, int addAngle) => angle >= 90 ? angle - addAngle : angle + addAngle;

    private void SendShot(float angle, float elapsedTime)
    {
        // Only x is sent, as the receiving side takes the height from its own anchor. A double
        // shot sends two such messages, each with the full count of one volley.
        var shot = new ShootBallDataFormat { count = _CanShootBallCount, angle = angle, posx = _FirstShootBallPos.X };
        _SendDataToServer?.Invoke(NetworkIdFormat.SHOOT_BALL + shot.ToJson());
        var record = new ShootBall_RecordDataFormat { count = _CanShootBallCount, angle = angle, posx = _FirstShootBallPos.X, time = elapsedTime };
        _WritePlayData?.Invoke(PlayDataFormat.SHOOT_BALL, record.ToJson());
    }

    private IEnumerator ShootSequence(int n, float angle, float wait)
    {
        // Each step launches one ball and starts the next step, with no wait for ball 0 and
        // _ShootDelay for the others. Ball 3 thus leaves about three delays after the first.
        if (n >= _CanShootBallCount) yield break;
        var ball = Take(_BallFactory, mine: true);
        ball.Init(_FirstShootBallPos, _BallSpeed, _MinHorizontalAngle, true);
        yield return new WaitForSeconds(wait);
        ball.SetVelocity(angle);
        // Attached after the launch, so a ball still waiting at the launch point is not yet owed
        // to the count and Take would not count it.
        InsertActionCaseGameType(ball, true);
        _UsingBalls.Add(ball);
        StartCoroutine(ShootSequence(n + 1, angle, _ShootDelay));
    }

    /// <summary>
    /// Next ball of a ring pool, stopped and without a glide. A ball still owed to a shot (the ring ran round
    /// onto a ball in flight) is counted back first, so every launched ball is counted exactly once.
    /// </summary>
    private Ball Take(IndexFactory pool, bool mine)
    {
        var ball = (Ball)pool.Get();
        if (ball._ReturnBall != null)
        {
            RestoreBallActions(ball);
            if (mine) _ReturnBallCount++; else _ReturnBallCount_Enemy++;
        }
        // Ends a glide left from the last landing; Object.Update would otherwise keep pulling the
        // ball towards the old gathering point.
        ball.SetLerpZero();
        if (ball.GetCanMove()) ball.LandingBall_Enemy();
        return ball;
    }

    private void InsertActionCaseGameType(Ball ball, bool isMine)
    {
        // Take or RestoreAll has already emptied the callbacks, so += leaves a single handler and
        // a landing counts once. Under any other game type nothing is attached and the ball is not
        // counted.
        if (_NowGameType == GameTypeName._Co_oP)
        {
            if (isMine) ball._ReturnBall += ReturnBall; else ball._ReturnBall += ReturnBall_Enemy;
        }
        else if (_NowGameType == GameTypeName._Versus)
        {
            if (isMine) ball._HitEnemyPaddle_PVP += HitEnemyPaddle_PVP;
            ball._ReturnBall = isMine ? ReturnBall : ReturnBall_Enemy;
        }
    }

    public void Item_GetAddingBallCount() => _Item_AddingBallCount += 1;
    /// <summary>
    /// A flag, not a counter: two pickups before the next Shoot still give one extra volley.
    /// </summary>
    public void Item_GetDoubleShoot() => _Item_GetDoubleShoot = true;

    public void ReturnBall(Ball ball)
    {
        if (_IsFirstLanding) ball.SetLerp(new Vector3(_FirstLandingBallPos, 0));
        else
        {
            _IsFirstLanding = true;
            // This point gathers the rest of the volley and becomes the next launch point; it is
            // also sent so the opponent's copy gathers at the same x.
            _FirstLandingBallPos = ball.GetPos();
            string x = NetPayload.FloatText(_FirstLandingBallPos.X);
            _SendDataToServer?.Invoke(NetworkIdFormat.FIRST_BALL_LANDING + x);
            _WritePlayData?.Invoke(PlayDataFormat.FIRST_BALL_LANDING, x);
        }
        RestoreBallActions(ball);
        _ReturnBallCount += 1;
    }

    public void ReturnBall_Enemy(Ball ball)
    {
        // The simulated landing of the first ball is used only while no landing point has come
        // from the opponent; otherwise this ball glides to the known point like the later ones.
        if (_ReturnBallCount_Enemy != 0 || _IsGetReturnBallPos_Enemy) ball.SetLerp(new Vector3(_FirstLandingBallPos_Enemy, 0));
        else _FirstLandingBallPos_Enemy = ball.GetPos();
        RestoreBallActions(ball);
        _ReturnBallCount_Enemy += 1;
    }

    public void HitEnemyPaddle_PVP() => _HitEnemyPaddle?.Invoke();

    public void RestoreBallActions(Ball ball)
    {
        // A null _ReturnBall is how Take recognises a ball that owes no return, so clearing it
        // also takes the ball out of the count.
        ball._ReturnBall = null;
        ball._HitEnemyPaddle_PVP = null;
    }

    public void AllBallRanding(bool onGameStart)
    {
        if (!onGameStart)
        {
            // Raised before the counters change, so a listener still reads the finished volley's
            // numbers.
            _AllBallRanding?.Invoke();
            _SendDataToServer?.Invoke(NetworkIdFormat.END_BALL_MOVE);
        }
        _ReturnBallCount = 0;
        // A volley of 5 with 2 pickups makes the next one 7. Nothing here caps it at the pool
        // size; Take handles the ring running round.
        _CanShootBallCount += _Item_AddingBallCount;
        _Item_AddingBallCount = 0;
        _FirstShootBallPos = _FirstLandingBallPos;
        var head = Take(_BallFactory, mine: true);
        head.Init(new Vector3(_FirstShootBallPos, 0));
        _HeadBall = head;
        _SetCanShootBallCount?.Invoke(_CanShootBallCount, _FirstShootBallPos);
    }

    // ---- the opponent ----

    public void AllBallRanding_Enemy(bool onGameStart)
    {
        EndEnemyLaunches();
        _ReturnBallCount_Enemy = 0;
        _ReturnBallCount_Enemy_Max_Record = 0;
        // If no landing point was set during this volley, the previous one is used again.
        _FirstShootBallPos_Enemy = _FirstLandingBallPos_Enemy;
        var target = new Vector3(_FirstShootBallPos_Enemy, 0);
        foreach (var item in _BallFactory_Enemy.List)
        {
            var ball = (Ball)item;
            // a ball still flying here when the opponent's movement ended is done too: it must not be
            // counted back for the next shot
            RestoreBallActions(ball);
            ball.LandingBall_Enemy();
            ball.SetLerp(target);
        }
        _BallFactory_Enemy.IndexReset();
        var head = (Ball)_BallFactory_Enemy.Get();
        head.Init(target);
        _HeadBall_Enemy = head;
        // Raised last, unlike on the local side, so a listener sees the opponent's balls already
        // reset for the next volley.
        if (!onGameStart) _AllBallRanding_Enemy?.Invoke();
    }

    public void Shoot_Enemy(OpponentShot shot)
    {
        if (!UsableShot(shot, "shot", out int count)) return;
        _IsGetReturnBallPos_Enemy = false;
        _ReturnBallCount_Enemy = 0;
        // The height comes from this board's anchor for the opponent; only x is taken from the
        // shot.
        _FirstShootBallPos_Enemy = new Vector2(shot.PosX, _BallInitPos_Enemy.LocalPosition.Y);
        RestoreAll(_BallFactory_Enemy);
        // This side sees the board mirrored top to bottom, so the angle changes sign and x stays:
        // a shot at 60 upwards flies at -60, downwards, here.
        StartCoroutine(ShootSequence_Enemy(0, -shot.Angle, 0f, count, _EnemyVolleysOver));
    }

    public void Shoot_RecordEnemy(OpponentShot shot)
    {
        if (!UsableShot(shot, "recorded shot", out int count)) return;
        _IsRecordShoot_Enemy = true;
        _IsGetReturnBallPos_Enemy = false;
        Log.Info("EnemyBallShootCount : " + shot.Count);
        // The second record of a double shot arrives while the first is in flight. Hiding the pool
        // then would remove those balls, so it happens only for the first record, and the counts
        // add up: 5, then 10.
        if (_ReturnBallCount_Enemy_Max_Record == 0) RestoreAll(_BallFactory_Enemy);
        _ReturnBallCount_Enemy_Max_Record += count;
        _FirstShootBallPos_Enemy = new Vector2(shot.PosX, _BallInitPos_Enemy.LocalPosition.Y);
        // The recorded time is the wait before the first ball; a negative one becomes 0.
        StartCoroutine(ShootSequence_Enemy(0, -shot.Angle, Math.Max(0f, shot.Time), count, _EnemyVolleysOver));
    }

    /// <summary>
    /// Rejects a shot this board cannot fire (its text was read where it arrived). A count past the pool is cut
    /// to it.
    /// </summary>
    private bool UsableShot(OpponentShot shot, string what, out int count)
    {
        count = 0;
        string? reason = null;
        // The finite test has to come before the range test, because NaN is neither below 0 nor
        // above the width and would pass as a launch point. A count of 0 is accepted and launches
        // nothing.
        if (shot.Count < 0) reason = "negative count";
        else if (!float.IsFinite(shot.Angle) || !float.IsFinite(shot.PosX) || !float.IsFinite(shot.Time)) reason = "bad number";
        else if (shot.PosX < 0 || shot.PosX > SceneBuilders.BoardWidth) reason = "launch point off the board";
        if (reason != null)
        {
            Log.Warning($"opponent {what} rejected ({reason}): {shot}");
            return false;
        }
        count = shot.Count;
        if (count > _BallFactory_Enemy.Size)
        {
            Log.Warning($"opponent {what} of {count} balls cut to the {_BallFactory_Enemy.Size} balls there are");
            count = _BallFactory_Enemy.Size;
        }
        return true;
    }

    /// <summary>
    /// Keeps a long message from filling the log: 500 characters become the first 120 and an
    /// ellipsis.
    /// </summary>
    private static string Clip(string? s) => s == null ? "(null)" : s.Length > 120 ? s[..120] + "…" : s;

    /// <summary>
    /// Counts the opponent's volleys that are over. A launch still pending from an older one is dropped: its
    /// lines can all arrive within a few frames (a late or bunched link), and balls launched after them
    /// would break copies of the opponent's bricks that its last snapshot had already settled.
    /// </summary>
    private int _EnemyVolleysOver;

    /// <summary>The opponent's balls are all home (its landing snapshot, or its volley end): nothing more of that volley launches here.</summary>
    private void EndEnemyLaunches() => _EnemyVolleysOver++;

    private IEnumerator ShootSequence_Enemy(int n, float angle, float wait, int ballCount, int volley)
    {
        // The volley number was fixed when the shot began, so a mismatch means that volley has
        // ended. It is checked here before a ball is taken and again after the wait, during which
        // the end may arrive.
        if (n >= ballCount || volley != _EnemyVolleysOver) yield break;
        var ball = Take(_BallFactory_Enemy, mine: false);
        ball.Init(_FirstShootBallPos_Enemy, _BallSpeed, _MinHorizontalAngle, false);
        yield return new WaitForSeconds(wait);
        if (volley != _EnemyVolleysOver) yield break;
        // A snapshot applied during the wait may have set this ball gliding to the landing point,
        // which would work against its launch.
        ball.SetLerpZero();
        ball.SetVelocity(angle);
        InsertActionCaseGameType(ball, false);
        StartCoroutine(ShootSequence_Enemy(n + 1, angle, _ShootDelay, ballCount, volley));
    }

    /// <summary>The opponent's landing point as text.</summary>
    public void OnSetFirstLandingPos_Enemy(string data)
    {
        if (!NetPayload.TryParseFloat(data, out float x))
        {
            Log.Warning($"opponent landing point rejected: {Clip(data)}");
            return;
        }
        OnSetFirstLandingPos_Enemy(x);
    }

    public void OnSetFirstLandingPos_Enemy(float x)
    {
        if (x < 0 || x > SceneBuilders.BoardWidth)
        {
            Log.Warning($"opponent landing point rejected: {x.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        // A ball already gliding keeps its old target until something calls SetLerp on it again.
        _FirstLandingBallPos_Enemy = new Vector2(x, _BallInitPos_Enemy.LocalPosition.Y);
        _IsGetReturnBallPos_Enemy = true;
    }

    // ---- snapshots ----

    public List<BallSyncDataFormat> GetBallSyncDatas()
    {
        var list = new List<BallSyncDataFormat>();
        for (int i = 0; i < _UsingBalls.Count; i++)
        {
            var ball = _UsingBalls[i];
            // Landed balls are left out without renumbering the rest: if ball 0 is home, the list
            // may start at 1. The receiver uses the number as a position in its enemy pool.
            if (!ball.GetCanMove()) continue;
            var p = ball.GetOtherPos();
            var v = ball.GetOtherVelocity();
            list.Add(new BallSyncDataFormat(i, p.X, p.Y, v.X, v.Y));
        }
        return list;
    }

    /// <summary>A snapshot's ball list as text (its "list" wrapper).</summary>
    public void SetBallSyncData(string data)
    {
        if (!Serialization<BallSyncDataFormat>.TryParse(data, out var entries)) { RejectSnapshot("unreadable", data); return; }
        SetBallSyncData(entries);
    }

    public void SetBallSyncData(List<BallSyncDataFormat> entries)
    {
        // check the whole message first: a rejected snapshot must not move a single ball
        string data() => Serialization<BallSyncDataFormat>.ToJson(entries);
        var parsed = new (int i, Vector2 p, Vector2 v)[entries.Count];
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            if (e.i < 0 || e.i >= _BallFactory_Enemy.Size) { RejectSnapshot($"ball index {e.i} out of range", data()); return; }
            if (!e.TryGetValues(out float px, out float py, out float vx, out float vy)) { RejectSnapshot($"ball {e.i} has no numbers", data()); return; }
            if (px < 0 || px > SceneBuilders.BoardWidth || py < 0 || py > SceneBuilders.BoardHeight) { RejectSnapshot($"ball {e.i} off the board", data()); return; }
            parsed[k] = (e.i, new Vector2(px, py), new Vector2(vx, vy));
        }

        // First every ball is stopped, then the listed ones are set moving again, so a ball
        // missing from the snapshot counts as landed. If some have already returned here, the
        // visible ones glide to the landing point.
        foreach (var item in _BallFactory_Enemy.List)
        {
            var ball = (Ball)item;
            ball.LandingBall_Enemy();
            if (_ReturnBallCount_Enemy > 0 && ball.GameObject.ActiveSelf) ball.SetLerp(new Vector3(_FirstLandingBallPos_Enemy, 0));
        }
        // no ball in flight on the other side: the volley is home, its last launches must not start here
        if (parsed.Length == 0) EndEnemyLaunches();
        float stopY = _BallInitPos_Enemy.LocalPosition.Y;
        foreach (var (i, p, v) in parsed)
        {
            var ball = (Ball)_BallFactory_Enemy.List[i];
            // Must follow the loop above, which may just have given this ball a glide.
            ball.SetLerpZero();
            ball.GameObject.SetActive(true);
            ball._Trail?.SetActive(false); // no streak across the jump
            // a ball this side has not launched yet still needs the flight settings
            ball._Speed = _BallSpeed;
            ball._MinHorizontalAngle = _MinHorizontalAngle;
            ball._IsMine = false;
            ball.SetPos(p);
            ball.StopYPos = stopY;
            ball.SetVelocity(v);
        }
    }

    private static void RejectSnapshot(string reason, string data) =>
        Log.Warning($"opponent ball snapshot rejected ({reason}): {Clip(data)}");

    /// <summary>
    /// During a volley this is still the point it was launched from, even after the first ball has
    /// landed elsewhere.
    /// </summary>
    public Vector2 GetFirstShootBallPos() => _FirstShootBallPos;

    public void OnGoLobby()
    {
        // volleys still being fired would otherwise go on launching into the lobby
        StopAllCoroutines();
        RestoreAll(_BallFactory);
        RestoreAll(_BallFactory_Enemy);
        _UsingBalls.Clear();
        _IsShooting = false;
        _IsRecordShoot_Enemy = false;
    }

    /// <summary>Hides every ball of a pool for a new shot; their old shot is over, so they report nothing more.</summary>
    private void RestoreAll(IndexFactory pool)
    {
        // Clears the callbacks without counting the balls as returned, unlike Take, so a caller
        // that starts a new shot needs a fresh count.
        foreach (var item in pool.List) RestoreBallActions((Ball)item);
        pool.RestoreAll();
    }
}
