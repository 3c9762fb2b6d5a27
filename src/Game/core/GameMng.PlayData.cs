namespace BrickDuel.Game;

/// <summary>The play record writer and the replayed opponent: their start-up steps.</summary>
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
}
