namespace BrickDuel.Game;

/// <summary>The play record writer and the replayed opponent: their start-up steps and base rows.</summary>
public sealed partial class GameMng
{
    public BotNickNameHandler _BotNicknameHandler = null!;
    public PlayDataWriterMng _PlayDataWriterMng = null!;
    public PlayDataReaderMng _PlayDataReaderMng = null!;

    private partial void Step9to11_PlayRecord()
    {
        // 9.
        _BotNicknameHandler = new BotNickNameHandler();
        // 10.
        _PlayDataWriterMng = new PlayDataWriterMng { _ReplayFolder = ReplayFolder.Of(Context) };
        // the tutorial's match is no opponent for later mirror matches
        if (IsTutorialScene) _PlayDataWriterMng._ReplayFolder = null;
        // 11.
        _PlayDataReaderMng = GameObject.AddComponent<PlayDataReaderMng>();
        _PlayDataReaderMng.Init(_BotNicknameHandler);
        // the built-in opponent's paddle counts down from the match's own hit points
        _PlayDataReaderMng._FallbackPaddleHP = _VersusGameData._EnemyPaddleHP;
    }

    /// <summary>Base rows reaching or leaving the play record and the replay, in table order.</summary>
    private partial void PlayDataRows(bool isBind)
    {
        var w = _PlayDataWriterMng;
        var r = _PlayDataReaderMng;
        // 7: first on the game start, so the record is reset before anything writes to it
        ActionAutoSetter.Setting(ref _GameStart, w.OnGameStarted, isBind);
        // 9
        ActionAutoSetter.Setting(ref _UserNameMng._WritePlayData, w.WritePlayData, isBind);
        // 20 to 23
        ActionAutoSetter.Setting(ref r._Opponent._SetEnemyName, _UIMng.SetEnemyUserName, isBind);
        ActionAutoSetter.Setting(ref r._Opponent._MakeBlock_Enemy, _BrickMng.OnMakeBrickLine_Enemy, isBind);
        ActionAutoSetter.Setting(ref r._Opponent._FirstBallLanding_Enemy, _BallMng.OnSetFirstLandingPos_Enemy, isBind);
        ActionAutoSetter.Setting(ref r._Opponent._ShootBall_Enemy, _BallMng.Shoot_RecordEnemy, isBind);
        // 46, 47: after rows 24 to 27 on the match start
        ActionAutoSetter.Setting(ref _UIMng._MatchStart, w.OnGameTypeChange, isBind);
        ActionAutoSetter.Setting(ref _UIMng._MatchStart, r.OnGameTypeChange, isBind);
        // 48, 49: the brick manager copies its writer at step 17, which follows this binding
        ActionAutoSetter.Setting(ref _BallMng._WritePlayData, w.WritePlayData, isBind);
        ActionAutoSetter.Setting(ref _BrickMng._WritePlayData, w.WritePlayData, isBind);
    }

    /// <summary>Row 52.</summary>
    private partial void PlayDataLogRow(bool isBind) =>
        ActionAutoSetter.Setting(ref _PlayDataReaderMng._Log, _UIMng.LogOutput, isBind);
}
