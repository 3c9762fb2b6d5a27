using System.Collections;
using System.Globalization;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Versus: bricks stand in a fixed array, balls that reach the opponent's floor line cost its paddle a hit
/// point. After each simultaneous turn the paddle counts are exchanged and compared.
/// </summary>
public sealed class PVPGameMng : GameTypeMng
{
    public const float HitFaceTime = 0.5f;
    public const float TutorialFirstTurnDelay = 3.5f;

    private int _OriginEnemyPaddleHP;
    private int _OriginMyPaddleHP;
    private int _EnemyPaddleHP;
    private int _MyPaddleHP;

    public Action<int>? _EnemyPaddleHPTextUpdate;
    public Action<int>? _MyPaddleHPTextUpdate;

    private GameObject? _EnemyPaddleObject, _MyPaddleObject;
    private GameObject[] _OnHitObjects = Array.Empty<GameObject>();
    private GameObject? _EnemyPaddleGauge, _MyPaddleGauge;
    private GameObject? _EnemyOnHitPosition, _MyOnHitPosition;
    private float _OnHitElapsedTime;
    private bool _OnHitUpdate;
    private bool _IsTutorial;

    public int EnemyPaddleHP => _EnemyPaddleHP;
    public int MyPaddleHP => _MyPaddleHP;
    public bool IsTutorial => _IsTutorial;

    protected override string GameType => GameTypeName._Versus;

    public void Init(int paddleHP, float turnReadyTime, float syncDelayTime, float makeBrickCountRangeCenterStart,
        float makeBrickCountRangeElevation, float makeBrickCountRangeCenterMax, GameObject? myPaddle, GameObject? enemyPaddle,
        GameObject[] onHitObjects, GameObject? enemyPaddleGauge, GameObject? enemyOnHitPosition, GameObject? myPaddleGauge,
        GameObject? myOnHitPosition, float gameEndDleayTime)
    {
        _OriginEnemyPaddleHP = paddleHP;
        _OriginMyPaddleHP = paddleHP;
        _TurnReadyTimeMax = turnReadyTime;
        _SyncDelayTime = syncDelayTime;
        _MakeBrickCountRangeCenterStart = makeBrickCountRangeCenterStart;
        _MakeBrickCountRangeElevation = makeBrickCountRangeElevation;
        _MakeBrickCountRangeCenterMax = makeBrickCountRangeCenterMax;
        _MyPaddleObject = myPaddle;
        _EnemyPaddleObject = enemyPaddle;
        _OnHitObjects = onHitObjects;
        _EnemyPaddleGauge = enemyPaddleGauge;
        _EnemyOnHitPosition = enemyOnHitPosition;
        _MyPaddleGauge = myPaddleGauge;
        _MyOnHitPosition = myOnHitPosition;
        _GameEndDelayTime = gameEndDleayTime;
        if (_EnemyPaddleGauge != null) _EnemyPaddleGauge.LocalScale = Vector3.One;
        if (_MyPaddleGauge != null) _MyPaddleGauge.LocalScale = Vector3.One;
    }

    /// <summary>The tutorial's match; its opponent's paddle may stand fewer hits, so a beginner breaks it in a few turns.</summary>
    public void SetIsTutorial(int enemyPaddleHP = 0)
    {
        _IsTutorial = true;
        if (enemyPaddleHP > 0) _OriginEnemyPaddleHP = enemyPaddleHP;
    }

    public override void OnGameStarted()
    {
        _IsGameStarted = true;
        _MakeBrick += OnMakedBrick;
        _TurnCount = 0;
        _MakeBrickCountRangeCenter = _MakeBrickCountRangeCenterStart;
        _EnemyPaddleHP = _OriginEnemyPaddleHP;
        _MyPaddleHP = _OriginMyPaddleHP;
        _EnemyPaddleHPTextUpdate?.Invoke(_EnemyPaddleHP);
        _MyPaddleHPTextUpdate?.Invoke(_MyPaddleHP);
        _ElapsedGuideTurn = 0;
        _EnemyGuideTurn = 0;
        _IsGuideTurn = true;
        _EnemyPaddleObject?.SetActive(true);
        _MyPaddleObject?.SetActive(true);
        SetHitFace(false);
    }

    public void TheFirstAttack()
    {
        float delay = 0;
        if (_IsTutorial)
        {
            Banner(IngameTextPopupType.AttackEnemyPaddle);
            delay = TutorialFirstTurnDelay;
        }
        StartCoroutine(GameStartDelay(delay));
    }

    /// <summary>The first turn opens after the delay, and never in the frame of the first-attack signal.</summary>
    private IEnumerator GameStartDelay(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        _ElapsedGuideTurn += 1;
        NextTurnReadying();
        OpenFirstShot();
        Banner(IngameTextPopupType.MyTurn);
    }

    protected override void Update()
    {
        BaseStep();
        if (!_IsGameStarted) return;
        if (_OnHitUpdate)
        {
            _OnHitElapsedTime -= Time.SmoothDeltaTime;
            if (_OnHitElapsedTime <= 0) SetHitFace(false);
        }
        TurnSteps();
    }

    /// <summary>
    /// After an own guide volley the count goes out. In a live match the opponent decides on it alone: knocked
    /// out, it stops and sends no count back, so a count of 0 or less decides this side too, from the same
    /// two numbers the opponent compares (its count of our paddle is the one it sent us last).
    /// </summary>
    protected override void OnGuideVolleyBack()
    {
        EnemyPaddleHPSync();
        bool replayedOpponent = _SetCanShoot_Enemy != null;
        if (_EnemyPaddleHP <= 0 && !replayedOpponent) DecideNow();
    }

    protected override bool OnSimultaneousTurnEnded()
    {
        EnemyPaddleHPSync();
        return true;
    }

    public void EnemyPaddleHit()
    {
        _EnemyPaddleHP -= 1;
        _SendDataToServer?.Invoke(NetworkIdFormat.ENEMY_PADDLE_HIT);
        _EnemyPaddleHPTextUpdate?.Invoke(_EnemyPaddleHP);
        _WritePlayData?.Invoke(PlayDataFormat.ENEMY_PADDLE_HIT, _ElapsedSyncTotalTime.ToString(CultureInfo.InvariantCulture));
        EnemyPaddleOnHitAnimation();
    }

    private static Vector2 HitJitter() => new(GameRandom.Range(-0.3f, 0.3f), GameRandom.Range(-0.6f, 0.6f));

    private void EnemyPaddleOnHitAnimation()
    {
        VibrationMng.Data?.Play(VibrationType.BossBrickHit, VibrationTarget.All);
        PlayAt(EffectId.BigBrickGaugeDown_Pink, _EnemyOnHitPosition, HitJitter());
        _OnHitElapsedTime = HitFaceTime;
        SetHitFace(true);
        SetGauge(_EnemyPaddleGauge, _EnemyPaddleHP, _OriginEnemyPaddleHP);
        PlayAt(EffectId.SpecialBrickHit, _EnemyPaddleObject, Vector2.Zero);
    }

    public void Receive_MyPaddleHit()
    {
        _MyPaddleHP -= 1;
        _MyPaddleHPTextUpdate?.Invoke(_MyPaddleHP);
        MyPaddleOnHitAnimation();
    }

    private void MyPaddleOnHitAnimation()
    {
        VibrationMng.Data?.Play(VibrationType.BossBrickHit, VibrationTarget.All);
        PlayAt(EffectId.BigBrickGaugeDown_Green, _MyOnHitPosition, HitJitter());
        SetGauge(_MyPaddleGauge, _MyPaddleHP, _OriginMyPaddleHP);
        PlayAt(EffectId.SpecialBrickHit, _MyPaddleObject, Vector2.Zero);
    }

    private static void SetGauge(GameObject? gauge, int hp, int origin)
    {
        if (gauge == null) return;
        float x = origin > 0 ? Math.Max(hp, 0) / (float)origin : 0;
        gauge.LocalScale = new Vector3(x, 1, 0);
    }

    /// <summary>Plays an effect under the anchor's parent at the anchor's local position plus an offset.</summary>
    private static void PlayAt(EffectId id, GameObject? anchor, Vector2 offset)
    {
        if (anchor?.Parent == null || EffectMng.Data == null) return;
        var at = new Vector2(anchor.LocalPosition.X, anchor.LocalPosition.Y) + offset;
        EffectMng.Data.PlayEffect(id, anchor.Parent, at, true);
    }

    private void SetHitFace(bool hit)
    {
        _OnHitUpdate = hit;
        if (_OnHitObjects.Length > 0) _OnHitObjects[0].SetActive(!hit);
        if (_OnHitObjects.Length > 1) _OnHitObjects[1].SetActive(hit);
    }

    private void EnemyPaddleHPSync()
    {
        string hp = _EnemyPaddleHP.ToString(CultureInfo.InvariantCulture);
        _SendDataToServer?.Invoke(NetworkIdFormat.PADDLE_HP_SYNC + hp);
        _WritePlayData?.Invoke(PlayDataFormat.PADDLE_HP_SYNC, hp);
    }

    /// <summary>The opponent's count of our paddle replaces ours; then both counts decide the match.</summary>
    public void Receive_MyPaddleHPSync(int myPaddleHP)
    {
        _MyPaddleHP = myPaddleHP;
        _MyPaddleHPTextUpdate?.Invoke(_MyPaddleHP);
        DecideNow();
    }

    /// <summary>Both counts as they stand decide the match, once.</summary>
    private void DecideNow()
    {
        if (IsResultDecided) return;
        var result = Decide(_EnemyPaddleHP, _MyPaddleHP);
        if (result == null) return;
        if (result == NetworkIdFormat.SEND_LOSE || result == NetworkIdFormat.DRAW) MyPaddleCrash();
        if (result == NetworkIdFormat.SEND_WIN || result == NetworkIdFormat.DRAW) EnemyPaddleCrash();
        EndMatch(result);
    }

    /// <summary>The versus decision table: null while both paddles stand.</summary>
    public static string? Decide(int enemyPaddleHP, int myPaddleHP)
    {
        if (enemyPaddleHP > 0) return myPaddleHP > 0 ? null : NetworkIdFormat.SEND_LOSE;
        if (myPaddleHP > 0) return NetworkIdFormat.SEND_WIN;
        if (myPaddleHP == enemyPaddleHP) return NetworkIdFormat.DRAW;
        return myPaddleHP > enemyPaddleHP ? NetworkIdFormat.SEND_WIN : NetworkIdFormat.SEND_LOSE;
    }

    private void MyPaddleCrash() => Crash(_MyPaddleObject);

    private void EnemyPaddleCrash() => Crash(_EnemyPaddleObject);

    private void Crash(GameObject? paddle)
    {
        _IsGameStarted = false;
        PlayAt(EffectId.SpecialBrickCrash, paddle, Vector2.Zero);
        paddle?.SetActive(false);
    }
}
