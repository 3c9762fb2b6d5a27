using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The wallet: gold and super balls, kept in the store as encoded entries, paid out by match results.
/// Every change writes the new total at once and announces both counters.
/// </summary>
public sealed class GoldMng
{
    // the plain names never reach the store
    private static readonly string GoldKey = BinaryConvertor.StringToBinaryString(PrefsKey._Gold);
    private static readonly string SuperBallKey = BinaryConvertor.StringToBinaryString(PrefsKey._SuperBall);

    public int _Gold;
    public int _SuperBall;
    public int _DefaultGold;
    public int _DefaultSuperBall;
    public int _Co_oP_WinResult;
    public int _Co_oP_MVPBonus;
    public int _Co_oP_SuperBallChance;
    public int _Co_oP_LoseResult;
    public int _Versus_WinResult;
    public int _Versus_SuperBallChance;
    public int _Versus_LoseResult;
    public int _Versus_DrawResult;

    public Action<int, int>? _UpdateGoldAndSuperBallText;
    public Action? _IsMvp;
    public Action? _GetSuperBall;
    public Action<int>? _GetGameReward;

    /// <summary>Whole number in [min, max) for the super-ball draw; the shared generator unless a test swaps it.</summary>
    public Func<int, int, int> _RandomRange = GameRandom.Range;

    public GoldMng(int defaultGold, int defaultSuperBall, int coopWinResult, int coopMveBonus, int coopSuperBallChance,
        int coopLoseResult, int versusWinResult, int versusSuperBallChance, int versusLoseResult, int versusDrawResult)
    {
        // the reads fall back on the defaults, so they go first
        _DefaultGold = defaultGold;
        _DefaultSuperBall = defaultSuperBall;
        _Gold = GetGoldFromPrefs();
        _SuperBall = GetSuperBallFromPrefs();
        _Co_oP_WinResult = coopWinResult;
        _Co_oP_MVPBonus = coopMveBonus;
        _Co_oP_SuperBallChance = coopSuperBallChance;
        _Co_oP_LoseResult = coopLoseResult;
        _Versus_WinResult = versusWinResult;
        _Versus_SuperBallChance = versusSuperBallChance;
        _Versus_LoseResult = versusLoseResult;
        _Versus_DrawResult = versusDrawResult;
    }

    public void Init() => _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);

    public int GetGoldFromPrefs()
    {
        int gold = Read(GoldKey, PrefsKey._Gold, _DefaultGold);
        Log.Info("GetGold : " + Text(gold));
        return gold;
    }

    public int GetSuperBallFromPrefs()
    {
        int superBall = Read(SuperBallKey, PrefsKey._SuperBall, _DefaultSuperBall);
        Log.Info("GetSuperBall : " + Text(superBall));
        return superBall;
    }

    /// <summary>
    /// A stored entry that does not decode (edited by hand, written by something else) costs one warning
    /// and the default; the entry itself is left as it is until the next change overwrites it.
    /// </summary>
    private static int Read(string storedKey, string name, int defaultValue)
    {
        string raw = Prefs.GetString(storedKey, BinaryConvertor.IntToBinaryString(defaultValue));
        if (BinaryConvertor.TryBinaryStringToInt(raw, out int value, out string why)) return value;
        Log.Warning($"stored {name} entry does not decode ({why}); using the default {Text(defaultValue)}");
        return defaultValue;
    }

    public void SetGold(int gold)
    {
        _Gold = gold;
        WriteGold();
        Log.Info("SetGold : " + Text(gold));
    }

    public void AddGold(int gold)
    {
        _Gold = unchecked(_Gold + gold);  // no bounds: the sum wraps like any int
        WriteGold();
        Log.Info("AddGold : " + Text(gold));
    }

    public void SetSuperBall(int superBall)
    {
        _SuperBall = superBall;
        WriteSuperBall();
        Log.Info("SetSuperBall : " + Text(superBall));
    }

    public void AddSuperBall(int superBall)
    {
        _SuperBall = unchecked(_SuperBall + superBall);
        WriteSuperBall();
        Log.Info("AddSuperBall : " + Text(superBall));
    }

    private void WriteGold()
    {
        Prefs.SetString(GoldKey, BinaryConvertor.IntToBinaryString(_Gold));
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
    }

    private void WriteSuperBall()
    {
        Prefs.SetString(SuperBallKey, BinaryConvertor.IntToBinaryString(_SuperBall));
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
    }

    /// <summary>Co-op: "draw" means the boss was destroyed; every other result is a loss for the wallet.</summary>
    public void GameEnded_Co_oP(string result, bool isMVP)
    {
        int reward;
        if (result == NetworkIdFormat.DRAW)
        {
            if (isMVP)
            {
                _IsMvp?.Invoke();
                reward = unchecked(_Co_oP_WinResult + _Co_oP_MVPBonus);
                DrawSuperBall(_Co_oP_SuperBallChance);
            }
            else reward = _Co_oP_WinResult;
        }
        else reward = _Co_oP_LoseResult;
        PayReward(reward);
    }

    /// <summary>Versus: win, lose or draw from either side's point of view; anything else pays 0.</summary>
    public void GameEnded_Versus(string result, bool isMVP)
    {
        int reward;
        if (result == NetworkIdFormat.SEND_WIN || result == NetworkIdFormat.RECEIVE_WIN)
        {
            reward = _Versus_WinResult;
            DrawSuperBall(_Versus_SuperBallChance);
        }
        else if (result == NetworkIdFormat.SEND_LOSE || result == NetworkIdFormat.RECEIVE_LOSE || result == NetworkLines.ConnectionLost)
            reward = _Versus_LoseResult;
        else if (result == NetworkIdFormat.DRAW) reward = _Versus_DrawResult;
        else reward = 0;
        PayReward(reward);
    }

    private void DrawSuperBall(int chancePercent)
    {
        if (_RandomRange(0, 100) >= chancePercent) return;
        AddSuperBall(1);
        _GetSuperBall?.Invoke();
    }

    // the ad service hears the reward before the popup can offer to multiply it
    private void PayReward(int reward)
    {
        _GetGameReward?.Invoke(reward);
        AddGold(reward);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
