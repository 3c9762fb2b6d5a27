namespace BrickDuel.Game;

/// <summary>The wallet: its place in the start-up order and its base rows.</summary>
public sealed partial class GameMng
{
    public GoldMng _GoldMng = null!;

    private partial void Step14to16_Services()
    {
        // 14.
        var g = _GoldDatas;
        _GoldMng = new GoldMng(_PlayerDatas._DefaultGold, _PlayerDatas._DefaultSuperBall, g._Co_oP_WinResult, g._Co_oP_MVPBonus,
            g._Co_oP_SuperBallChance, g._Co_oP_LoseResult, g._Versus_WinResult, g._Versus_SuperBallChance,
            g._Versus_LoseResult, g._Versus_DrawResult);
        Step15to16_Ads();
    }

    private partial void Step18_InitWallet() => _GoldMng.Init();

    /// <summary>Base rows 10 to 15; the advertisement service hears of a reward before the popup shows it.</summary>
    private partial void WalletRows(bool isBind)
    {
        AdsRowsBeforeReward(isBind);
        // 11
        ActionAutoSetter.Setting(ref _GoldMng._UpdateGoldAndSuperBallText, _UIMng.SetGoldAndSuperBallText, isBind);
        // 13, after row 12
        ActionAutoSetter.Setting(ref _GoldMng._GetGameReward, _UIMng.OnRewardPopup, isBind);
        // 14
        ActionAutoSetter.Setting(ref _GoldMng._GetSuperBall, _UIMng.GetSuperBall, isBind);
        // 15
        ActionAutoSetter.Setting(ref _GoldMng._IsMvp, _UIMng.IsMVP, isBind);
        // back in the lobby the counters show what another window on the same store paid meanwhile
        ActionAutoSetter.Setting(ref _UIMng._GoLobby, _GoldMng.Refresh, isBind);
    }
}
