using System.Globalization;
using System.Numerics;
using System.Text;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>What the lobby tells a player whose save file was found damaged, unreadable or empty at start.</summary>
public static class StoreResetTexts
{
    public const string Title = "Your save was reset";
    public const string Damaged = "The save file was damaged,\nso the game began a fresh one.";
    public const string NotASaveFile = "The save file could not be read (it was cut\nshort or overwritten), so the game began a fresh one.";
    public const string Empty = "The save file was empty,\nso the game began a fresh one.";
    public const string RecoveredNone = "Nothing in it could be recovered.";
    public const string RecoveredOne = "1 saved entry was recovered into it.";
    /// <summary>{0}: how many entries.</summary>
    public const string RecoveredMany = "{0} saved entries were recovered into it.";
    private static readonly CompositeFormat RecoveredManyFormat = CompositeFormat.Parse(RecoveredMany);
    public const string KeptIn = "The old file was kept in";
    public const string NotKept = "The old file could not be kept.";
    public const string Ok = "OK";

    public static string WhatHappened(StoreDamage damage) => damage switch
    {
        StoreDamage.NotASaveFile => NotASaveFile,
        StoreDamage.Empty => Empty,
        _ => Damaged,
    };

    public static string Recovered(int entries) => entries switch
    {
        0 => RecoveredNone,
        1 => RecoveredOne,
        _ => string.Format(CultureInfo.InvariantCulture, RecoveredManyFormat, entries),
    };
}

/// <summary>The lobby's card about a save file that was reset at start, shown once per run.</summary>
public sealed partial class UIMng
{
    public GameObject? _StoreResetPopup;
    public UIText? _StoreResetWhat, _StoreResetRecovered, _StoreResetKeptIn, _StoreResetFolder, _StoreResetFile;

    /// <summary>Marks, in the engine's context, that this run's player has been told (a new main scene does not tell again).</summary>
    private sealed class StoreResetTold;

    private GameObject BuildStoreResetPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "StoreResetPopup", new Vector2(900, 900), StoreResetTexts.Title, Palette.Enemy, () => SetStoreResetPopup(false));
        _StoreResetWhat = Label(card, "WhatHappened", "", new Vector2(0, 205), 40, Palette.TextLight, bold: false, maxWidth: 800);
        _StoreResetRecovered = Label(card, "Recovered", "", new Vector2(0, 85), 40, Palette.Own, maxWidth: 800);
        Deco(card, "Rule", new Vector2(0, 20), new Vector2(640, 3), Palette.PanelEdge, 1);
        _StoreResetKeptIn = Label(card, "KeptIn", "", new Vector2(0, -40), 32, Palette.TextDim, bold: false, maxWidth: 800);
        _StoreResetFolder = Label(card, "Folder", "", new Vector2(0, -95), 30, Palette.TextLight, bold: false, maxWidth: 800);
        _StoreResetFile = Label(card, "File", "", new Vector2(0, -145), 30, Palette.TextLight, maxWidth: 800);
        // a folder and a file name are shown as they are, in any language
        _StoreResetFolder.Localized = false;
        _StoreResetFile.Localized = false;
        Button(card, "OkButton", StoreResetTexts.Ok, new Vector2(0, -300), new Vector2(360, 112), Palette.Enemy, Color.White, () => SetStoreResetPopup(false), 48);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetStoreResetPopup(false);
        return root;
    }

    /// <summary>Opens the card when the store began this run on a fresh file and the player has not been told yet.</summary>
    public void TellStoreResetOnce()
    {
        // the tutorial a lost save starts has no lobby: the card waits for the main scene's
        if (GameObject.Scene?.Name != SceneNames.Main) return;
        if (Prefs.Recovery is not StoreRecovery r || Context.Get<StoreResetTold>() != null || _StoreResetPopup == null) return;
        Context.Set(new StoreResetTold());
        ShowStoreReset(r);
    }

    /// <summary>Opens the card for this reset (the screen gallery shows one without a damaged file).</summary>
    public void ShowStoreReset(StoreRecovery r)
    {
        if (_StoreResetPopup == null) return;
        _StoreResetWhat!.Text = StoreResetTexts.WhatHappened(r.Damage);
        _StoreResetRecovered!.Text = StoreResetTexts.Recovered(r.Recovered);
        _StoreResetKeptIn!.Text = r.KeptAt == null ? StoreResetTexts.NotKept : StoreResetTexts.KeptIn;
        _StoreResetFolder!.Text = r.KeptAt == null ? "" : Path.GetDirectoryName(r.KeptAt) ?? "";
        _StoreResetFile!.Text = r.KeptAt == null ? "" : Path.GetFileName(r.KeptAt);
        SetStoreResetPopup(true);
    }

    public void SetStoreResetPopup(bool on) => _StoreResetPopup?.SetActive(on);
}
