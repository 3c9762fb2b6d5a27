using System.Globalization;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The wallet: gold and super balls, kept in the store as encoded entries, paid out by match results.
/// Every change is written at once and announces both counters; additions go to the stored total, so
/// windows sharing one store add up.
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

    /// <summary>Whole number in [min, max) for the super-ball draw; the engine's generator unless a test swaps it.</summary>
    public Func<int, int, int> _RandomRange;
    private Prefs Prefs { get; }

    public GoldMng(EngineContext context, int defaultGold, int defaultSuperBall, int coopWinResult, int coopMveBonus, int coopSuperBallChance,
        int coopLoseResult, int versusWinResult, int versusSuperBallChance, int versusLoseResult, int versusDrawResult)
    {
        Prefs = context.Prefs;
        _RandomRange = context.Random.Range;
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
    /// and the default; its raw text is first kept under a backup key, so the next change loses nothing.
    /// </summary>
    private int Read(string storedKey, string name, int defaultValue)
    {
        string raw = Prefs.GetString(storedKey, BinaryConvertor.IntToBinaryString(defaultValue));
        if (BinaryConvertor.TryBinaryStringToInt(raw, out int value, out string why)) return value;
        string backup = KeepUnreadable(name, raw);
        Log.Warning($"stored {name} entry does not decode ({why}); its raw text is kept under {backup}; using the default {Text(defaultValue)}");
        return defaultValue;
    }

    /// <summary>Backup entries of an unreadable raw value: "gold.unreadable", then "gold.unreadable2", … (names encoded like the wallet's).</summary>
    public static string BackupKey(string name, int n = 1) =>
        BinaryConvertor.StringToBinaryString(name + ".unreadable" + (n == 1 ? "" : Text(n)));

    private string KeepUnreadable(string name, string raw)
    {
        for (int n = 1; ; n++)
        {
            string key = BackupKey(name, n);
            if (!Prefs.HasKey(key)) { Prefs.SetString(key, raw); return name + ".unreadable" + (n == 1 ? "" : Text(n)); }
            if (Prefs.GetString(key) == raw) return name + ".unreadable" + (n == 1 ? "" : Text(n));
        }
    }

    /// <summary>Takes the stored counters again (another window on the same store may have paid) and shows them.</summary>
    public void Refresh()
    {
        _Gold = Read(GoldKey, PrefsKey._Gold, _DefaultGold);
        _SuperBall = Read(SuperBallKey, PrefsKey._SuperBall, _DefaultSuperBall);
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
    }

    public void SetGold(int gold)
    {
        _Gold = gold;
        Read(GoldKey, PrefsKey._Gold, _DefaultGold);   // an unreadable entry is kept before it is replaced
        Prefs.SetString(GoldKey, BinaryConvertor.IntToBinaryString(_Gold));
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
        Log.Info("SetGold : " + Text(gold));
    }

    public void AddGold(int gold)
    {
        _Gold = Add(GoldKey, PrefsKey._Gold, _DefaultGold, gold);
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
        Log.Info("AddGold : " + Text(gold));
    }

    public void SetSuperBall(int superBall)
    {
        _SuperBall = superBall;
        Read(SuperBallKey, PrefsKey._SuperBall, _DefaultSuperBall);
        Prefs.SetString(SuperBallKey, BinaryConvertor.IntToBinaryString(_SuperBall));
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
        Log.Info("SetSuperBall : " + Text(superBall));
    }

    public void AddSuperBall(int superBall)
    {
        _SuperBall = Add(SuperBallKey, PrefsKey._SuperBall, _DefaultSuperBall, superBall);
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
        Log.Info("AddSuperBall : " + Text(superBall));
    }

    /// <summary>
    /// Adds to the stored total, not to this window's copy: read, add and write are one step of the store,
    /// so another window's payouts on the same store are kept. Returns the new total.
    /// </summary>
    private int Add(string storedKey, string name, int defaultValue, int amount)
    {
        Read(storedKey, name, defaultValue);   // an unreadable entry is kept before it is replaced
        string result = Prefs.ChangeString(storedKey, BinaryConvertor.IntToBinaryString(defaultValue), raw =>
        {
            int stored = BinaryConvertor.TryBinaryStringToInt(raw, out int v, out _) ? v : defaultValue;
            return BinaryConvertor.IntToBinaryString(unchecked(stored + amount));  // no bounds: the sum wraps like any int
        });
        return BinaryConvertor.TryBinaryStringToInt(result, out int total, out _) ? total : defaultValue;
    }

    /// <summary>The stored counter as a store transaction sees it: the default when absent or unreadable.</summary>
    public int StoredIn(StoreTransaction t, bool superBall)
    {
        int defaultValue = superBall ? _DefaultSuperBall : _DefaultGold;
        string raw = t.GetString(superBall ? SuperBallKey : GoldKey, BinaryConvertor.IntToBinaryString(defaultValue));
        return BinaryConvertor.TryBinaryStringToInt(raw, out int v, out _) ? v : defaultValue;
    }

    /// <summary>Writes a counter inside a store transaction; <see cref="Spent"/> tells the wallet once it is done.</summary>
    public static void WriteIn(StoreTransaction t, bool superBall, int total) =>
        t.SetString(superBall ? SuperBallKey : GoldKey, BinaryConvertor.IntToBinaryString(total));

    /// <summary>An unreadable stored counter keeps its raw text under the backup key before a transaction replaces it.</summary>
    public void KeepUnreadableEntry(bool superBall)
    {
        if (superBall) Read(SuperBallKey, PrefsKey._SuperBall, _DefaultSuperBall);
        else Read(GoldKey, PrefsKey._Gold, _DefaultGold);
    }

    /// <summary>A purchase paid <paramref name="amount"/> in one store transaction that left <paramref name="total"/>: shown and logged like an addition.</summary>
    public void Spent(bool superBall, int amount, int total)
    {
        if (superBall) _SuperBall = total;
        else _Gold = total;
        _UpdateGoldAndSuperBallText?.Invoke(_Gold, _SuperBall);
        Log.Info((superBall ? "AddSuperBall : " : "AddGold : ") + Text(-amount));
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
