using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The turn cycle both match types share: turn counter, guide turns, end-of-volley and brick-made flags for
/// both sides, snapshots while the own balls move, and the opponent's pause time-out. Whose turn it is
/// is decided by each mode's frame step.
/// </summary>
public abstract class GameTypeMng : Component
{
    public bool _IsGameStarted;
    public bool _IsGuideTurn;
    public int _ElapsedGuideTurn;
    public int _EnemyGuideTurn;
    public int _GuideTurnMax = 2;
    public bool _BrickMaked;
    public bool _BrickMaked_Enemy;
    public int _TurnCount;
    public float _MakeBrickCountRangeCenter;
    public float _MakeBrickCountRangeCenterStart;
    public float _MakeBrickCountRangeElevation;
    public float _MakeBrickCountRangeCenterMax;
    public float _TurnReadyTimeMax;
    public float _GameEndDelayTime;
    public bool _IsSync;
    public float _SyncElapsedTime;
    public float _SyncDelayTime;
    public bool _EndBallMove;
    public bool _EndBallMove_Enemy;
    public float _ElapsedSyncTotalTime;
    private bool _EnemyPause;
    private float _EnemyPauseElapsedTime;
    private readonly float _EnemyPauseReadyTime = 15f;

    public Action<string>? _SendDataToServer;
    public Action<string, string>? _WritePlayData;
    public Action<int, int>? _MakeBrick;
    public Action<int, int>? _MakeBrick_Enemy;
    public Action<float>? _SetCanShoot;
    public Action<float>? _SetCanShoot_Enemy;
    public Action<bool>? _EndBallMoveAction_Enemy;
    public Action<List<BallSyncDataFormat>>? _SetBallSyncData;
    public Action<List<BrickSyncDataFormat>>? _SetBrickSyncData;
    public Func<List<BallSyncDataFormat>>? _GetBallSyncData;
    public Func<List<BrickSyncDataFormat>>? _GetBrickSyncData;
    public Action<string, bool>? _GameEnded_RightAway;
    public Action<string, bool>? _GameEnded_Delay;
    public Action<IngameTextPopupType, string>? _IngameTextPopup;

    // ---- a live opponent that goes quiet ----

    /// <summary>Seconds of nothing at all from the server, while we wait for the opponent, before the wait is shown.</summary>
    public const float WaitNoticeSeconds = 3f;
    /// <summary>
    /// Seconds of nothing at all from the server, while we wait, before the match ends as for a lost
    /// connection; above the 15 s pause limit, so a paused opponent is settled by its own rule first. The
    /// same bound ends a co-op match whose partner sends nothing of the match while we wait for it although
    /// the server is heard from (its side ended alone): the partner is counted as gone.
    /// </summary>
    public const float SilentSeconds = 20f;
    /// <summary>Query, live matches only: game seconds since any line last arrived from the server.</summary>
    public Func<float>? _SecondsSinceServerLine;
    /// <summary>While waiting on a silent server: the seconds of silence; -1 hides the notice.</summary>
    public Action<float>? _OpponentWaitUpdate;
    /// <summary>The server has been silent for the bound while we waited: the link is taken for dead.</summary>
    public Action? _LinkSilent;
    private float _SinceOpponentLine;
    private double _OpponentLineWall = double.NaN;
    /// <summary>How long this side has been waiting; silence counts only from the start of the wait (a long own volley is no silence).</summary>
    private float _WaitingFor;
    private bool _ShotAwaited;
    private bool _WaitShown;
    private bool _LinkSilentRaised;

    /// <summary>Whether a co-op partner that sends nothing of the match for the bound while we wait is counted as gone.</summary>
    protected virtual bool OpponentSilenceEndsMatch => false;

    /// <summary>Nothing to do on this side until the opponent's next line: no shot open, no own ball in flight.</summary>
    public bool IsWaitingForOpponent => _IsGameStarted && !IsResultDecided && !_ShotAwaited && !_IsSync;

    /// <summary>A line of the opponent's own (relayed) arrived.</summary>
    public void OnOpponentLine()
    {
        _SinceOpponentLine = 0;
        _OpponentLineWall = Context.Options.WallSeconds();
    }

    public bool IsEnemyPaused => _EnemyPause;
    public float EnemyPauseElapsedTime => _EnemyPauseElapsedTime;

    /// <summary>The match type this mode plays, as banners carry it.</summary>
    protected abstract string GameType { get; }

    /// <summary>Each mode resets its match here; the first mode handler of the match start.</summary>
    public virtual void OnGameStarted() { }

    /// <summary>Part of the mode interface; nothing calls it, the manager goes with the match.</summary>
    public virtual void OnGameEnded(bool isWin) { }

    /// <summary>Opponent pause time-out and the running turn clock.</summary>
    protected void BaseStep()
    {
        float dt = Time.SmoothDeltaTime;
        if (_EnemyPause)
        {
            _EnemyPauseElapsedTime += dt;
            Log.Info("EnemyPause " + _EnemyPauseElapsedTime.ToString("0.00", CultureInfo.InvariantCulture));
            if (_EnemyPauseElapsedTime >= _EnemyPauseReadyTime)
            {
                _SendDataToServer?.Invoke(NetworkIdFormat.SEND_ENEMY_DISCONNECTED);
                _EnemyPauseElapsedTime = 0;
                _EnemyPause = false;
            }
        }
        if (_IsSync) _ElapsedSyncTotalTime += dt;
    }

    /// <summary>Snapshots go out every snapshot period while the own balls move.</summary>
    private void SyncStep()
    {
        if (!_IsSync) return;
        _SyncElapsedTime += Time.SmoothDeltaTime;
        if (_SyncElapsedTime >= _SyncDelayTime) SendSyncBallAndBrickData();
    }

    private string Snapshot() =>
        new Ball_BrickSyncDataFormat(_GetBallSyncData?.Invoke(), _GetBrickSyncData?.Invoke()).ToJson();

    public void SendSyncBallAndBrickData()
    {
        _SyncElapsedTime = 0;
        if (_SendDataToServer == null) return;
        _SendDataToServer(NetworkIdFormat.BALL_BRICK_SYNC_UPDATE + Snapshot());
    }

    public void WriteSyncBallAndBrickData()
    {
        if (_WritePlayData == null) return;
        _WritePlayData(PlayDataFormat.BALL_BRICK_SYNC_UPDATE, Snapshot());
    }

    /// <summary>The opponent's snapshot, read where it arrived.</summary>
    public void ReceiveSyncBallAndBrickData(BallBrickSnapshot sync)
    {
        _SetBallSyncData?.Invoke(sync.Balls);
        _SetBrickSyncData?.Invoke(sync.Bricks);
    }

    public void NextTurnReadying()
    {
        if (_TurnCount > 0) WriteSyncBallAndBrickData();
        _TurnCount += 1;
        _EndBallMove = false;
        _EndBallMove_Enemy = false;
        _WritePlayData?.Invoke(PlayDataFormat.TURN, _TurnCount.ToString(CultureInfo.InvariantCulture));
        _MakeBrick?.Invoke(_TurnCount, BrickCountCentre);
    }

    /// <summary>The centre of the normal-brick count, cut toward zero.</summary>
    protected int BrickCountCentre => (int)_MakeBrickCountRangeCenter;

    public void TutorialTurnReadyin()
    {
        _ElapsedGuideTurn += 1;
        NextTurnReadying();
    }

    public void NowTurnStarted(float angle, float turnTime)
    {
        _ShotAwaited = false;
        _SyncElapsedTime = 0;
        _IsSync = true;
        _ElapsedSyncTotalTime = turnTime;
    }

    public void OnEndBallMove()
    {
        _EndBallMove = true;
        if (_IsSync && SendsLandingSnapshot && !IsResultDecided) SendSyncBallAndBrickData();
        _IsSync = false;
    }

    /// <summary>
    /// Whether one more snapshot goes out as the last own ball lands, ahead of "endballmove": the partner's
    /// copies of our bricks then hold exactly what we hold when both sides move them next (co-op).
    /// </summary>
    protected virtual bool SendsLandingSnapshot => false;

    /// <summary>
    /// Whether the first simultaneous turn's shot waits until both lines exist and the bricks have moved, as
    /// every later turn's does (co-op: a volley fired before the move would be snapshotted a row short).
    /// </summary>
    protected virtual bool FirstSameTurnWaitsForBothLines => false;

    public void OnEndBallMove_Enemy()
    {
        _EndBallMove_Enemy = true;
        _EndBallMoveAction_Enemy?.Invoke(false);
    }

    public void OnMakedBrick(int nowTurn, int blockCount) => _BrickMaked = true;

    public void OnEnemyMakedBrick(BrickMakeDataFormat line) => _BrickMaked_Enemy = true;

    public void EnemyPauseGame()
    {
        Log.Info("EnemyPause");
        _EnemyPause = true;
        _EnemyPauseElapsedTime = 0;
    }

    public void EnemyResumeGame() => _EnemyPause = false;

    /// <summary>The opponent hears of our pause only while the match runs (the send is bound in live matches only).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!_IsGameStarted) return;
        _SendDataToServer?.Invoke(paused ? NetworkIdFormat.PAUSE : NetworkIdFormat.RESUME);
    }

    protected void Banner(IngameTextPopupType type) => _IngameTextPopup?.Invoke(type, GameType);

    /// <summary>A result was decided; later results of this match are ignored.</summary>
    public bool IsResultDecided { get; private set; }

    /// <summary>Whether this side is the match's MVP when it ends (co-op only; versus has none).</summary>
    protected virtual bool IsMvpAtEnd() => false;

    /// <summary>
    /// What a result says happened, in log words: the wire keeps its old texts (a failed co-op match
    /// goes out as "win"), the log says what they mean.
    /// </summary>
    public static string OutcomeWords(string gameType, string result)
    {
        if (result == NetworkLines.ConnectionLost) return "connection lost";
        if (gameType == GameTypeName._Co_oP)
            return result switch
            {
                NetworkIdFormat.DRAW => "boss down (cleared)",
                NetworkIdFormat.RECEIVE_WIN => "partner left",
                NetworkIdFormat.RECEIVE_LOSE => "given up (away too long)",
                _ => "line broke (failed)",
            };
        return result switch
        {
            NetworkIdFormat.SEND_WIN => "won",
            NetworkIdFormat.SEND_LOSE => "lost",
            NetworkIdFormat.RECEIVE_WIN => "won (opponent left)",
            NetworkIdFormat.RECEIVE_LOSE => "lost (away too long)",
            _ => "draw",
        };
    }

    /// <summary>Raises the immediate end and starts the delayed one, once per match.</summary>
    protected void EndMatch(string result)
    {
        if (IsResultDecided) return;
        IsResultDecided = true;
        ShowWait(-1);
        Log.Info($"match ended: {GameType}, {OutcomeWords(GameType, result)} (wire result {result})");
        _GameEnded_RightAway?.Invoke(result, IsMvpAtEnd());
        StartCoroutine(GameEnded_Cor(_GameEndDelayTime, result));
    }

    /// <summary>Waits the end delay (at least a frame), then raises the delayed end.</summary>
    private System.Collections.IEnumerator GameEnded_Cor(float delayTime, string result)
    {
        yield return new WaitForSeconds(delayTime);
        _GameEnded_Delay?.Invoke(result, IsMvpAtEnd());
    }

    /// <summary>
    /// The connection to the server was lost during this live match: nothing of the opponent can reach us
    /// any more, so the match ends here as a loss rather than waiting for ever.
    /// </summary>
    public void OnConnectionLost()
    {
        if (IsResultDecided) return;
        Banner(IngameTextPopupType.ConnectionLost);
        EndMatch(NetworkLines.ConnectionLost);
    }

    /// <summary>The server's end lines: only a disconnect ends the match from here; the other texts are ignored.</summary>
    public void Receive_GameEnded(string result)
    {
        string? ending = result switch
        {
            NetworkIdFormat.RECEIVE_DISCONNECT_WIN => NetworkIdFormat.RECEIVE_WIN,
            NetworkIdFormat.RECEIVE_DISCONNECT_LOSE => NetworkIdFormat.RECEIVE_LOSE,
            _ => null,
        };
        if (ending == null || IsResultDecided) return;
        Banner(IngameTextPopupType.EnemyDisconnected);
        EndMatch(ending);
    }

    // ---- the turn machine both modes run; each mode adds its own steps through the hooks below ----

    private bool GuideTurnsRemain => _ElapsedGuideTurn < _GuideTurnMax || _EnemyGuideTurn < _GuideTurnMax;

    /// <summary>Guide turns one side after the other, then simultaneous turns; then the snapshot timer. Nothing runs once a result is in.</summary>
    protected void TurnSteps()
    {
        if (IsResultDecided) return;
        WatchOpponent();
        if (IsResultDecided) return;
        if (_IsGuideTurn) GuideStep(); else SimultaneousStep();
        SyncStep();
    }

    /// <summary>The turn whose local shot was opened last.</summary>
    private int _ShotOpenedTurn;
    /// <summary>The replayed opponent's turn starts, once handed over to the own turn start (mirror mode).</summary>
    private Action<float>? _HandedOverTurnStart;

    /// <summary>
    /// Opens the local shot of the current turn: once per turn, whatever order the lines of the turn arrive
    /// in, and never after the match has ended. A turn whose shot is already open still starts the replayed
    /// opponent's turn that was handed over to it.
    /// </summary>
    private void OpenShot()
    {
        if (IsResultDecided) return;
        if (_ShotOpenedTurn == _TurnCount)
        {
            _HandedOverTurnStart?.Invoke(_TurnReadyTimeMax);
            return;
        }
        _ShotOpenedTurn = _TurnCount;
        _ShotAwaited = true;
        _SetCanShoot?.Invoke(_TurnReadyTimeMax);
    }

    /// <summary>The first turn's shot (each mode's first attack).</summary>
    protected void OpenFirstShot() => OpenShot();

    /// <summary>A guide volley of ours is back (versus: the paddle count goes out).</summary>
    protected virtual void OnGuideVolleyBack() { }

    /// <summary>One side's bricks move a row in the guide turns (co-op only: versus bricks stand).</summary>
    protected virtual void MoveGuideBricks(bool mine) { }

    /// <summary>Both volleys of a simultaneous turn are back: false when the match ended there.</summary>
    protected abstract bool OnSimultaneousTurnEnded();

    /// <summary>Both lines of a simultaneous turn are made, just before the shot opens.</summary>
    protected virtual void OnBothLinesMade() { }

    private void GuideStep()
    {
        // the own volley is back; in mirror mode the replayed opponent makes its line and takes its turn
        if (_EndBallMove)
        {
            _EndBallMove = false;
            _MakeBrick_Enemy?.Invoke(_TurnCount, BrickCountCentre);
            _SetCanShoot_Enemy?.Invoke(_TurnReadyTimeMax);
            OnGuideVolleyBack();
            if (IsResultDecided) return;
        }
        // the opponent's volley is back: our turn, or both at once from now on
        if (_EndBallMove_Enemy)
        {
            _EndBallMove_Enemy = false;
            bool remain = GuideTurnsRemain;
            _ElapsedGuideTurn += 1;
            if (remain)
            {
                NextTurnReadying();
                MoveGuideBricks(true);
                if (IsResultDecided) return;
                OpenShot();
                Banner(IngameTextPopupType.MyTurn);
                return;
            }
            _IsGuideTurn = false;
            NextTurnReadying();
            if (!FirstSameTurnWaitsForBothLines) OpenShot();
            if (_SetCanShoot_Enemy != null)
            {
                _MakeBrick_Enemy?.Invoke(_TurnCount, BrickCountCentre);
                HandOverEnemyTurnEvents();
            }
            Banner(IngameTextPopupType.SameTurn);
        }
        // the opponent's line arrived: its guide turn, or (its last one seen) both at once
        else if (_BrickMaked_Enemy)
        {
            _BrickMaked_Enemy = false;
            if (GuideTurnsRemain)
            {
                _EnemyGuideTurn += 1;
                MoveGuideBricks(false);
                if (IsResultDecided) return;
                Banner(IngameTextPopupType.EnemyTurn);
                return;
            }
            _IsGuideTurn = false;
            NextTurnReadying();
            // both lines of the turn are here: every brick moves, as the partner moves them when our line reaches it
            if (FirstSameTurnWaitsForBothLines) OnBothLinesMade(); else MoveGuideBricks(true);
            if (IsResultDecided) return;
            OpenShot();
            Banner(IngameTextPopupType.SameTurn);
        }
    }

    private void SimultaneousStep()
    {
        if (_EndBallMove && _EndBallMove_Enemy)
        {
            _MakeBrickCountRangeCenter += _MakeBrickCountRangeElevation;
            if (OnSimultaneousTurnEnded()) NextTurnReadying();
        }
        else if (_BrickMaked && _BrickMaked_Enemy)
        {
            _BrickMaked = false;
            _BrickMaked_Enemy = false;
            // co-op bricks move here and may reach the dead line: then the match is over and nothing opens
            OnBothLinesMade();
            OpenShot();
            // every simultaneous turn is cued, not only the first: a shot missed runs out into an auto-shot
            if (!IsResultDecided) Banner(IngameTextPopupType.SameTurn);
        }
    }

    /// <summary>
    /// Live matches only. A link that stays open but carries nothing (a dead Wi-Fi, a stuck middlebox) would
    /// freeze the board for good: after a few seconds of nothing while we wait, the wait is shown with its
    /// seconds, and at the bound the link is dropped and the match ends as for a lost connection. Servers
    /// send a sign of life while a match is in play, so silence means the link, not a slow opponent.
    /// </summary>
    private void WatchOpponent()
    {
        if (_SecondsSinceServerLine == null) return;
        float dt = Time.SmoothDeltaTime;
        _SinceOpponentLine += dt;
        bool waiting = IsWaitingForOpponent;
        _WaitingFor = waiting ? _WaitingFor + dt : 0;
        float silent = Math.Min(_SecondsSinceServerLine(), _WaitingFor);
        if (waiting && silent >= SilentSeconds)
        {
            ShowWait(-1);
            if (!_LinkSilentRaised) { _LinkSilentRaised = true; _LinkSilent?.Invoke(); }
            return;
        }
        if (double.IsNaN(_OpponentLineWall)) _OpponentLineWall = Context.Options.WallSeconds();
        float partnerSilent = Math.Min(Math.Min(_SinceOpponentLine, (float)(Context.Options.WallSeconds() - _OpponentLineWall)), _WaitingFor);
        // only over a link known to be alive (the server's sign of life keeps coming): a quiet link is the link's fault
        if (waiting && OpponentSilenceEndsMatch && !_EnemyPause && silent < WaitNoticeSeconds && partnerSilent >= SilentSeconds)
        {
            Log.Warning($"nothing from the partner for {SilentSeconds:0} s while waiting for it: counted as gone");
            Banner(IngameTextPopupType.EnemyDisconnected);
            EndMatch(NetworkIdFormat.RECEIVE_WIN);
            return;
        }
        ShowWait(waiting && silent >= WaitNoticeSeconds ? silent : -1);
    }

    private void ShowWait(float seconds)
    {
        if (seconds < 0 && !_WaitShown) return;
        _WaitShown = seconds >= 0;
        _OpponentWaitUpdate?.Invoke(seconds);
    }

    /// <summary>Appends every handler of the opponent's two turn events to the own ones and empties them (mirror mode, from simultaneous play on).</summary>
    private void HandOverEnemyTurnEvents()
    {
        if (_MakeBrick_Enemy != null) _MakeBrick += _MakeBrick_Enemy;
        if (_SetCanShoot_Enemy != null) _SetCanShoot += _SetCanShoot_Enemy;
        _HandedOverTurnStart = _SetCanShoot_Enemy;
        _MakeBrick_Enemy = null;
        _SetCanShoot_Enemy = null;
    }
}
