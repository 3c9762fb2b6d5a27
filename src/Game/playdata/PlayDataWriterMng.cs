using System.Globalization;
using System.Text;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Collects the play record of the current match: one line per event on the player's own board, the key
/// directly followed by its data. A finished match is kept as a replay pair for later mirror matches.
/// </summary>
public sealed class PlayDataWriterMng
{
    public string _GameType = "";
    /// <summary>Number of "turn" lines in the current record.</summary>
    public int _NowGameTurn;
    /// <summary>Where the game's own replay assets live, for <see cref="ExportAsAsset"/>.</summary>
    public string _FilePath = "assets/PlayData/";
    // never opened: the record lives in memory and files are written whole by CSVWriter
    public StreamWriter? _StreamWriter_PlayData;
    public StreamWriter? _StreamWriter_TurnCountData;
    public StringBuilder? _PlayData;
    public StringBuilder? _TurnCountData;
    /// <summary>Folder of the player's own replays; null keeps nothing (the tutorial keeps nothing).</summary>
    public string? _ReplayFolder = ReplayFolder.Default;
    private bool _Saved;

    /// <summary>Number of the replay pair the last match was saved under (0: not saved).</summary>
    public int LastSavedNumber { get; private set; }

    public void OnGameTypeChange(string gameType) => _GameType = gameType;

    public void OnGameStarted()
    {
        _NowGameTurn = 0;
        _StreamWriter_PlayData = null;
        _StreamWriter_TurnCountData = null;
        _PlayData = new StringBuilder();
        _TurnCountData = new StringBuilder();
        _Saved = false;
        LastSavedNumber = 0;
    }

    public void WritePlayData(string dataType, string data)
    {
        // before the first match of the scene there is no record to write to
        if (_PlayData == null) return;
        if (dataType == PlayDataFormat.TURN) _NowGameTurn += 1;
        _PlayData.Append(dataType).Append(data).Append('\n');
    }

    public string GetPlayData() => _PlayData?.ToString() ?? "";

    /// <summary>The match is over: its record joins the player's own replays.</summary>
    public void OnGameEnded(string result, bool isMVP)
    {
        if (_Saved || _ReplayFolder == null || !Replayable()) return;
        _Saved = true;
        var text = ReplayText();
        // kept only if a mirror match could replay it: a refused record would be drawn and passed over for ever
        string refusal = PlayDataReaderMng.Refusal(_GameType, text.ToString(), _NowGameTurn.ToString(CultureInfo.InvariantCulture));
        if (refusal != "")
        {
            Log.Info($"play record not kept as a replay: {refusal}");
            return;
        }
        _TurnCountData = new StringBuilder(_NowGameTurn.ToString(CultureInfo.InvariantCulture));
        try
        {
            LastSavedNumber = ReplayFolder.Save(_ReplayFolder, _GameType, text, _NowGameTurn);
            Log.Info($"play record saved as replay {ReplayFolder.PlayName(_GameType, LastSavedNumber)} ({_NowGameTurn} turns)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"play record not saved to {_ReplayFolder}: {e.Message}");
        }
    }

    /// <summary>
    /// Development export: writes the record as the game's own replay pair number <paramref name="number"/>
    /// (pvpPlayData3 and pvpTurnCountData3 under <see cref="_FilePath"/>). IO failures go to the caller.
    /// </summary>
    public void ExportAsAsset(int number)
    {
        if (_PlayData == null) return;
        Directory.CreateDirectory(_FilePath);
        string n = number.ToString(CultureInfo.InvariantCulture);
        CSVWriter.Write(_GameType + "PlayData" + n, _FilePath, ReplayText());
        CSVWriter.Write(_GameType + "TurnCountData" + n, _FilePath, new StringBuilder(_NowGameTurn.ToString(CultureInfo.InvariantCulture)));
    }

    // a replay needs a type it can be played in and at least one turn closed by the next "turn" line
    private bool Replayable() =>
        _PlayData != null && _NowGameTurn >= 2 && (_GameType == GameTypeName._Co_oP || _GameType == GameTypeName._Versus);

    /// <summary>
    /// The record as a replay. A live match's record has no name line; one is put in front so its replay
    /// shows a bot name like every other mirror opponent (the recorded name itself is never shown).
    /// </summary>
    private StringBuilder ReplayText()
    {
        var text = _PlayData!.ToString();
        bool named = text.StartsWith(NetworkIdFormat.USER_NAME, StringComparison.Ordinal)
                  || text.Contains("\n" + NetworkIdFormat.USER_NAME, StringComparison.Ordinal);
        return named ? new StringBuilder(text) : new StringBuilder(NetworkIdFormat.USER_NAME + "\n" + text);
    }
}
