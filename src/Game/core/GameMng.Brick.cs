namespace BrickDuel.Game;

/// <summary>The brick manager's place in the start-up order and its base rows.</summary>
public sealed partial class GameMng
{
    public BrickMng _BrickMng = null!;

    partial void Step5_Bricks()
    {
        // 5. initialised in step 17, once its senders are bound
        _BrickMng = GameObject.AddComponent<BrickMng>();
    }

    partial void Step17_InitBricks()
    {
        _BrickMng.Init(_BrickDatas, _ItemDatas, _Co_oPGameDatas, _VersusGameData);
    }

    /// <summary>Base rows whose handlers are brick operations, in table order.</summary>
    partial void BrickRows(bool isBind)
    {
        // 17
        _ClientMng._MakeBlock_Enemy = ActionAutoSetter.Setting(_ClientMng._MakeBlock_Enemy, _BrickMng.OnMakeBrickLine_Enemy, isBind);
        // 26
        _UIMng._MatchStart = ActionAutoSetter.Setting(_UIMng._MatchStart, _BrickMng.OnChangedGameType, isBind);
        // 30
        _UIMng._GoLobby = ActionAutoSetter.Setting(_UIMng._GoLobby, _BrickMng.OnGoLobby, isBind);
        // 51
        _BrickMng._SendDataToServer = ActionAutoSetter.Setting(_BrickMng._SendDataToServer, _NetworkMng.SendDataToServer, isBind);
    }
}
