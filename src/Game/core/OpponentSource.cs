namespace BrickDuel.Game;

/// <summary>
/// The opponent's half of a match as the mode manager hears it: the replay reader in a mirror match,
/// the server's dispatcher in a live one. Each entry refers to the event field itself, so a match binds
/// to whichever source it has with one line per event. Pause and resume come only from a live opponent.
/// </summary>
public ref struct OpponentSource
{
    public ref Action? _FirstAttack;
    public ref Action<string>? _MakeBlock_Enemy;
    public ref Action? _EndBallMove_Enemy;
    public ref Action<string>? _SyncUpdate;
    public ref Action? _BossBrickHit;
    public ref Action<int>? _BossHPSync;
    public ref Action? _MyPaddleHit;
    public ref Action<int>? _MyPaddleHPSync;
    public ref Action<string>? _Receive_GameEnded;
    /// <summary>How this source's volley end is answered once the mode manager has seen it.</summary>
    public Action<bool> _AnswerEndBallMove;

    /// <summary>
    /// A replayed opponent starts the turns when its record is parsed; its volley end is seen by the
    /// ball manager landing the replayed balls and answered by the replay readying its next turn.
    /// </summary>
    public static OpponentSource Replay(PlayDataReaderMng reader, BallMng balls) => new()
    {
        _FirstAttack = ref reader._GameStart,
        _MakeBlock_Enemy = ref reader._MakeBlock_Enemy,
        _EndBallMove_Enemy = ref balls._AllBallRanding_Enemy,
        _SyncUpdate = ref reader._SyncUpdate,
        _BossBrickHit = ref reader._BossBrickHit,
        _BossHPSync = ref reader._BossHPSync,
        _MyPaddleHit = ref reader._MyPaddleHit,
        _MyPaddleHPSync = ref reader._MyPaddleHPSync,
        _Receive_GameEnded = ref reader._Receive_GameEnded,
        _AnswerEndBallMove = reader.ReadyNextTurn,
    };

    /// <summary>A live opponent speaks through the server; its volley end is answered by gathering its balls.</summary>
    public static OpponentSource Live(ClientMng client, BallMng balls) => new()
    {
        _FirstAttack = ref client._FirstAttack,
        _MakeBlock_Enemy = ref client._MakeBlock_Enemy,
        _EndBallMove_Enemy = ref client._EndBallMove_Enemy,
        _SyncUpdate = ref client._SyncUpdate,
        _BossBrickHit = ref client._BossBrickHit,
        _BossHPSync = ref client._BossHPSync,
        _MyPaddleHit = ref client._MyPaddleHit,
        _MyPaddleHPSync = ref client._MyPaddleHPSync,
        _Receive_GameEnded = ref client._Receive_GameEnded,
        _AnswerEndBallMove = balls.AllBallRanding_Enemy,
    };
}
