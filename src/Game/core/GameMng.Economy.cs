/*
 * Creates the wallet at step 14 but initialises it only at step 18, since the base binding, which
 * precedes step 17, needs the object to attach its handlers.
 */
namespace BrickDuel.Game;

/// <summary>The wallet: its place in the start-up order.</summary>
public sealed partial class GameMng
{
    public GoldMng _GoldMng = null!;

    private partial void Step14to16_Services()
    {
        // 14.
        var g = _GoldDatas;
        // Arguments go by position: four co-op values, then four versus ones, where only versus
        // has a draw.
        _GoldMng = new GoldMng(Context, _PlayerDatas._DefaultGold, _PlayerDatas._DefaultSuperBall, g._Co_oP_WinResult, g._Co_oP_MVPBonus,
            g._Co_oP_SuperBallChance, g._Co_oP_LoseResult, g._Versus_WinResult, g._Versus_SuperBallChance,
            g._Versus_LoseResult, g._Versus_DrawResult);
        Step15to16_Ads();
    }

    private partial void Step18_InitWallet() => _GoldMng.Init();
}
