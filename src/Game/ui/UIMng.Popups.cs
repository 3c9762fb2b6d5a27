/*
 * Builds the lobby's popup cards on one shared canvas and answers their buttons. BuildPopupParts
 * has to run first: it stores each card's root in a field, and the Set methods then switch that
 * root on or off, doing nothing while it is null. A press on a volume, text size, reduced motion
 * or colour-blind row changes the stored preference, applies it, and calls ShowSettings, which
 * redraws the rows from the store. Sound and vibration presses go to AudioMng and VibrationMng
 * instead. ToggleRow, StepperRow and ChoiceRow lay out a row and return the part that changes
 * later.
 */
using System.Numerics;
using System.Reflection;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>The lobby's popups (options, credits, remove ads, quit, developer log) and the switches behind them.</summary>
public sealed partial class UIMng
{
    /// <summary>
    /// Roots of the cards, null until BuildPopupParts has run. Button lambdas read these fields
    /// when pressed, not when built, so a card may refer to one that is built after it.
    /// </summary>
    public GameObject? _OptionPopup, _CreditPopup, _RemoveAdsPopup, _LogPopup;
    /// <summary>
    /// Overlays that cover a row while its switch is off: active means off, the reverse of the
    /// setting.
    /// </summary>
    public GameObject? _VolumeButtonGrey, _VibrationButtonGrey;
    /// <summary>The review button asks for the store's review prompt (bound by the composition root).</summary>
    public Action? _ReviewRequested;

    /// <summary>
    /// Cuts the build metadata after the plus sign, so 1.4.0+abc shows as 1.4.0. Without the
    /// attribute the null-conditional skips the Split and the index as well, and the text is 1.0.
    /// </summary>
    public static string Version =>
        typeof(UIMng).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    private partial void BuildPopupParts(BoardContext ctx)
    {
        var canvas = new GameObject("LobbyPopupCanvas", null, ctx.Scene);
        canvas.AddComponent<Canvas>().SortingOrder = PopupCanvasOrderLobby;
        _OptionPopup = BuildOptionPopup(canvas);
        _CreditPopup = BuildCreditPopup(canvas);
        _RemoveAdsPopup = BuildRemoveAdsPopup(canvas);
        _QuitPopup = BuildQuitPopup(canvas);
        _LogPopup = BuildLogPopup(canvas);
        _StoreResetPopup = BuildStoreResetPopup(canvas);
        _RanksPopup = BuildRanksPopup(canvas);
    }

    /// <summary>Rows of the Options card, top to bottom, and the space between them.</summary>
    public const float OptionRowHeight = 104f, OptionRowStep = 116f;
    public const string SoundVolumeTitle = "Sound volume", MusicVolumeTitle = "Music volume", TextSizeTitle = "Text size";
    public const string ReducedMotionTitle = "Reduced motion", ColourBlindTitle = "Colour-blind palette", LanguageTitle = "Language";

    public UIText? _SoundVolumeText, _MusicVolumeText, _TextSizeText, _LanguageText;
    public GameObject? _ReducedMotionButtonGrey, _ColourBlindButtonGrey;

    /// <summary>
    /// The card is 80 taller with developer options, which makes room for the Reset tutorial button
    /// between the last row and Close. The height appears three times as the same expression (size,
    /// top and bottom) and has to change in all of them together.
    /// </summary>
    private GameObject BuildOptionPopup(GameObject parent)
    {
        bool dev = Context.Options.Dev;
        var (root, card) = Popup(parent, "OptionPopup", new Vector2(900, dev ? 1500 : 1420), "Options", Palette.Own, () => SetOptionPopup(false), 940);
        float top = (dev ? 1500 : 1420) / 2f - 190;
        // Row centres run downwards from top, y pointing up. In the 1420 card top is 520, so row 0
        // sits at 520, row 1 at 404 and row 8 at -408; a step of 116 with rows 104 high leaves a
        // gap of 12.
        Vector2 Row(int i) => new(0, top - i * OptionRowStep);
        _VolumeButtonGrey = ToggleRow(card, "VolumeButton", "♪", "Sound", "Music and effects", Row(0), ChangeVolumeActive);
        _SoundVolumeText = StepperRow(card, "SoundVolume", SoundVolumeTitle, Row(1), d => StepVolume(PlayerSettings.SoundVolumeKey, d));
        _MusicVolumeText = StepperRow(card, "MusicVolume", MusicVolumeTitle, Row(2), d => StepVolume(PlayerSettings.MusicVolumeKey, d));
        _VibrationButtonGrey = ToggleRow(card, "VibrationButton", "≋", "Vibration", "Shake on hits and results", Row(3), ChangeVibrationState);
        BuildOwnMatchesRow(card, Row(4));
        _TextSizeText = ChoiceRow(card, "TextSize", TextSizeTitle, Row(5), ChangeTextSize);
        _ReducedMotionButtonGrey = ToggleRow(card, "ReducedMotionButton", "◎", ReducedMotionTitle, "No shakes, bursts or fades", Row(6),
            () => ToggleSetting(PlayerSettings.ReducedMotionKey));
        _ColourBlindButtonGrey = ToggleRow(card, "ColourBlindButton", "◐", ColourBlindTitle, "Sides told apart by shape too", Row(7),
            () => ToggleSetting(PlayerSettings.ColourBlindKey));
        _LanguageText = ChoiceRow(card, "LanguageButton", LanguageTitle, Row(8), ChangeLanguage);
        // Second references to the same two overlays, not copies: hiding one through either name
        // hides it for both.
        VolumeOffOverlay = _VolumeButtonGrey;
        VibrationOffOverlay = _VibrationButtonGrey;
        // These two are set here since ShowSettings does not touch them. A VolumeState of 1 alone
        // counts as on; with another value the row is grey.
        _VolumeButtonGrey.SetActive(VolumeState != 1);
        _VibrationButtonGrey.SetActive(!VibrationState);
        float bottom = -(dev ? 1500 : 1420) / 2f;
        // The offsets count up from the card's lower edge. In the 1500 card bottom is -750, so
        // this button is centred at -520 and Close at -650, while row 8 ends at -420.
        var reset = Button(card, "ResetTutorial", "Reset tutorial", new Vector2(0, bottom + 230), new Vector2(420, 72), Color.Clear, Palette.TextDim, Temp_TutorialReset, 34);
        Deco(reset.GameObject, "Line", new Vector2(0, -24), new Vector2(250, 3), Palette.TextDim.WithAlpha(0.6f), 1);
        // a developer's tool: a release build shows it only when started with --dev
        reset.GameObject.SetActive(dev);
        Button(card, "CloseButton", "Close", new Vector2(0, bottom + 100), new Vector2(360, 104), Palette.Own, Palette.Background, () => SetOptionPopup(false), 46);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetOptionPopup(false);
        ShowSettings();
        return root;
    }

    /// <summary>What the settings rows show, from the store.</summary>
    private void ShowSettings()
    {
        // The null checks let the public Change and Step methods run before the card is built: the
        // setting is still changed, and only the redraw is skipped.
        if (_SoundVolumeText != null) _SoundVolumeText.Text = PlayerSettings.Percent(PlayerSettings.SoundVolume(Prefs));
        if (_MusicVolumeText != null) _MusicVolumeText.Text = PlayerSettings.Percent(PlayerSettings.MusicVolume(Prefs));
        if (_TextSizeText != null) _TextSizeText.Text = PlayerSettings.Percent(PlayerSettings.TextSize(Prefs));
        // The language comes from Context.Texts, the one in use now, and not from Prefs as the
        // other rows' values do. A code missing from Languages.All falls back to the first entry's
        // name.
        if (_LanguageText != null)
        {
            // each language is named in its own words
            _LanguageText.Text = Languages.All.FirstOrDefault(l => l.Code == Context.Texts.Language).Name ?? Languages.All[0].Name;
            _LanguageText.Localized = false;
        }
        _ReducedMotionButtonGrey?.SetActive(!PlayerSettings.ReducedMotion(Prefs));
        _ColourBlindButtonGrey?.SetActive(!PlayerSettings.ColourBlind(Prefs));
    }

    /// <summary>
    /// Changes the stored value first, then applies and redraws; ShowSettings reads Prefs, so
    /// calling it earlier would show the old percentage. The direction is passed on as it comes,
    /// with no range check here.
    /// </summary>
    public void StepVolume(string key, int direction)
    {
        PlayerSettings.StepVolume(Prefs, key, direction);
        PlayerSettings.Apply(Context);
        ShowSettings();
    }

    public void ChangeTextSize()
    {
        PlayerSettings.NextTextSize(Prefs);
        PlayerSettings.Apply(Context);
        ShowSettings();
    }

    /// <summary>
    /// Languages.Pick has to come before the redraw, as ShowSettings takes the name from
    /// Context.Texts.Language. Next works from the language in use, so each press moves one on from
    /// what the row shows.
    /// </summary>
    public void ChangeLanguage()
    {
        Languages.Pick(Context, Languages.Next(Context.Texts.Language));
        ShowSettings();
    }

    private void ToggleSetting(string key)
    {
        PlayerSettings.Toggle(Prefs, key);
        PlayerSettings.Apply(Context);
        ShowSettings();
    }

    /// <summary>Greys the "Play against my own matches" row while the switch is off.</summary>
    public GameObject? _OwnMatchesButtonGrey;

    /// <summary>Mirror matches replay the shipped records only, unless this switch lets the player's own saved matches join.</summary>
    private void BuildOwnMatchesRow(GameObject card, Vector2 pos)
    {
        _OwnMatchesButtonGrey = ToggleRow(card, "OwnMatchesButton", "↺", "Replays", "Play against my own matches", pos, ChangeOwnMatchesState);
        // ToggleRow returns the overlay hidden, which reads as on, so the saved state is put on it
        // at once.
        _OwnMatchesButtonGrey.SetActive(!PlayDataReaderMng.OwnMatchesSwitch(Prefs));
    }

    /// <summary>
    /// Works out the new state once and uses it for both the store and the overlay, so the two
    /// agree. From off, on becomes true, true is saved and the overlay is hidden.
    /// </summary>
    public void ChangeOwnMatchesState()
    {
        bool on = !PlayDataReaderMng.OwnMatchesSwitch(Prefs);
        PlayDataReaderMng.SetOwnMatchesSwitch(Prefs, on);
        _OwnMatchesButtonGrey?.SetActive(!on);
    }

    /// <summary>
    /// Shared by the three row kinds and by ToggleRow's grey overlay, which has to cover its row
    /// exactly.
    /// </summary>
    private static readonly Vector2 RowSize = new(780, OptionRowHeight);

    /// <summary>A switch row: icon, name and caption at the left, a toggle at the right; the returned overlay greys it while off.</summary>
    private static GameObject ToggleRow(GameObject card, string name, string glyph, string title, string caption, Vector2 pos, Action toggle)
    {
        var row = Button(card, name, "", pos, RowSize, Palette.PanelEdge.WithAlpha(0.5f), Palette.TextLight, toggle, 48, 30);
        var badge = Deco(row.GameObject, "Icon", new Vector2(-330, 0), new Vector2(72, 72), Palette.Own.WithAlpha(0.18f), 36);
        Label(badge, "Glyph", glyph, new Vector2(0, 2), 44, Palette.Own);
        Label(row.GameObject, "Title", title, new Vector2(-270, 16), 40, Palette.TextLight, TextAlign.Left, maxWidth: 400);
        Label(row.GameObject, "Caption", caption, new Vector2(-270, -26), 26, Palette.TextDim, TextAlign.Left, bold: false, maxWidth: 400);
        var track = Deco(row.GameObject, "Track", new Vector2(300, 0), new Vector2(130, 64), Palette.Own, 32);
        // Knob at +33 with half width 26 ends at 59 of the track's 65, a margin of 6 that matches
        // the one above and below; the off knob mirrors it at -33.
        Deco(track, "Knob", new Vector2(33, 0), new Vector2(52, 52), Color.White, 26);
        Label(track, "On", "ON", new Vector2(-24, 0), 22, Palette.Background);

        // off: the row greys over and the switch shows its other side
        // opaque: the "off" words replace the title rather than sit over it
        var grey = Deco(row.GameObject, "Grey", Vector2.Zero, RowSize, Color.FromHex("#1A1B2E"), 30);
        var offTrack = Deco(grey, "Track", new Vector2(300, 0), new Vector2(130, 64), Palette.TextDim.WithAlpha(0.45f), 32);
        Deco(offTrack, "Knob", new Vector2(-33, 0), new Vector2(52, 52), Palette.TextDim, 26);
        Label(offTrack, "Off", "OFF", new Vector2(26, 0), 22, Palette.TextLight);
        Label(grey, "State", $"{title} off", new Vector2(-270, 16), 40, Palette.TextDim, TextAlign.Left, maxWidth: 400);
        // the row keeps its icon and caption, greyed, so an off row reads as the same row switched off
        var offBadge = Deco(grey, "Icon", new Vector2(-330, 0), new Vector2(72, 72), Palette.TextDim.WithAlpha(0.14f), 36);
        Label(offBadge, "Glyph", glyph, new Vector2(0, 2), 44, Palette.TextDim.WithAlpha(0.7f));
        Label(grey, "Caption", caption, new Vector2(-270, -26), 26, Palette.TextDim.WithAlpha(0.7f), TextAlign.Left, bold: false, maxWidth: 400);
        // Starts hidden, which shows the row as on whatever the setting is. The caller has to set
        // the true state after this.
        grey.SetActive(false);
        return grey;
    }

    /// <summary>A row with a value between − and + buttons (a volume); returns the value's label.</summary>
    private static UIText StepperRow(GameObject card, string name, string title, Vector2 pos, Action<int> step)
    {
        var row = Deco(card, name, pos, RowSize, Palette.PanelEdge.WithAlpha(0.3f), 30);
        Label(row, "Title", title, new Vector2(-360, 0), 36, Palette.TextLight, TextAlign.Left, maxWidth: 360);
        Button(row, "Down", "−", new Vector2(150, 0), new Vector2(84, 76), Palette.PanelEdge, Palette.TextLight, () => step(-1), 48, 24);
        var value = Label(row, "Value", "", new Vector2(245, 0), 34, Palette.Own, maxWidth: 110);
        Button(row, "Up", "+", new Vector2(340, 0), new Vector2(84, 76), Palette.PanelEdge, Palette.TextLight, () => step(1), 48, 24);
        return value;
    }

    /// <summary>A row whose button steps through its choices (text size, language); returns the choice's label.</summary>
    private static UIText ChoiceRow(GameObject card, string name, string title, Vector2 pos, Action next)
    {
        // The suffix keeps row and button apart by name: TextSize gives a row TextSizeRow holding
        // a button TextSize.
        var row = Deco(card, name + "Row", pos, RowSize, Palette.PanelEdge.WithAlpha(0.3f), 30);
        Label(row, "Title", title, new Vector2(-360, 0), 36, Palette.TextLight, TextAlign.Left, maxWidth: 360);
        var b = Button(row, name, "", new Vector2(245, 0), new Vector2(270, 76), Palette.Own.WithAlpha(0.16f), Palette.Own, next, 34, 24);
        Image(b.GameObject).OutlineColor = Palette.Own; Image(b.GameObject).OutlineWidth = 3;
        var value = Label(b.GameObject, "Value", "", Vector2.Zero, 34, Palette.Own, maxWidth: 240);
        Label(b.GameObject, "Next", "›", new Vector2(112, 2), 40, Palette.Own);
        return value;
    }

    private GameObject BuildCreditPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "CreditPopup", new Vector2(860, 820), "Credits", Palette.Both, () => SetCreditPopup(false));
        Label(card, "Made", "Made by the BrickDuel team", new Vector2(0, 190), 46, Palette.TextLight);
        Label(card, "Version", $"Version {Version}", new Vector2(0, 120), 36, Palette.TextDim, bold: false);
        Deco(card, "Rule", new Vector2(0, 60), new Vector2(600, 3), Palette.PanelEdge, 1);
        Label(card, "Font", "Type: DejaVu Sans", new Vector2(0, 5), 36, Palette.TextLight, bold: false);
        Label(card, "Licence", "DejaVu fonts licence (Bitstream Vera derived),\nfree to use and redistribute", new Vector2(0, -80), 30, Palette.TextDim, bold: false, maxWidth: 760);
        // Credits is closed before the log opens, so the two cards are not up together. _LogPopup
        // is still null while this card is built and is read at the press.
        var log = GhostButton(card, "LogButton", "Developer log", new Vector2(0, -200), new Vector2(360, 88), () => { SetCreditPopup(false); _LogPopup?.SetActive(true); }, 34);
        log.GameObject.SetActive(Context.Options.Dev);
        Button(card, "CloseButton", "Close", new Vector2(0, -320), new Vector2(360, 112), Palette.Both, Palette.Background, () => SetCreditPopup(false), 48);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetCreditPopup(false);
        return root;
    }

    private GameObject BuildRemoveAdsPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "RemoveAdsPopup", new Vector2(860, 640), "Remove ads", Palette.Enemy, () => SetRemoveAdsPopup(false));
        var badge = Deco(card, "Badge", new Vector2(0, 130), new Vector2(130, 80), Palette.Enemy.WithAlpha(0.16f), 20);
        Image(badge).OutlineColor = Palette.Enemy; Image(badge).OutlineWidth = 4;
        Label(badge, "Ad", "AD", Vector2.Zero, 44, Palette.Enemy);
        Deco(badge, "Strike", Vector2.Zero, new Vector2(150, 8), Palette.Enemy, 4).LocalRotationZ = 28;
        Label(card, "Line1", "Ad-free play is not on sale", new Vector2(0, 10), 42, Palette.TextLight);
        Label(card, "Line2", "in this version. Thanks for asking!", new Vector2(0, -45), 34, Palette.TextDim, bold: false);
        Button(card, "CloseButton", "Close", new Vector2(0, -220), new Vector2(360, 112), Palette.Enemy, Color.White, () => SetRemoveAdsPopup(false), 48);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetRemoveAdsPopup(false);
        return root;
    }

    private GameObject BuildQuitPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "QuitPopup", new Vector2(820, 520), "Quit BrickDuel?", Palette.Enemy, () => SetQuitPopup(false));
        Label(card, "Message", "Your gold and name are kept.", new Vector2(0, 40), 38, Palette.TextDim, bold: false);
        Button(card, "StayButton", "Stay", new Vector2(-180, -140), new Vector2(320, 112), Palette.Own, Palette.Background, () => SetQuitPopup(false), 48);
        Button(card, "QuitButton", "Quit", new Vector2(180, -140), new Vector2(320, 112), Palette.Enemy, Color.White, QuitGame, 48);
        // Confirming quits here, where in the options, credits and remove-ads cards it closes the
        // card. The close action given to Popup still only hides it.
        root.GetComponent<UIPopup>()!.OnConfirm = QuitGame;
        return root;
    }

    private GameObject BuildLogPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "LogPopup", new Vector2(940, 1300), "Developer log", Palette.TextDim, () => _LogPopup?.SetActive(false));
        var view = SceneBuilders.Panel(card, "View", new Vector2(0, 20), new Vector2(840, 960), Color.FromHex("#0E0F22"), 20);
        Image(view).RaycastTarget = true;
        view.AddComponent<UIMask>().Size = new Vector2(840, 960);
        var scroll = view.AddComponent<UIScrollView>();
        // The view reaches from -420 to 420 across and up to 480, so this origin leaves 20 at the
        // left and 30 at the top.
        var content = new GameObject("Content", view) { LocalPosition = new Vector3(-400, 450, 0) };
        scroll.Content = content;
        _Log = Label(content, "Log", "", Vector2.Zero, 28, Palette.TextDim, TextAlign.Left, bold: false);
        _LogScroll = scroll;
        Button(card, "CloseButton", "Close", new Vector2(0, -560), new Vector2(360, 104), Palette.PanelEdge, Palette.TextLight, () => _LogPopup?.SetActive(false), 44);
        return root;
    }

    private UIScrollView? _LogScroll;

    /// <summary>The log text is top-anchored: its anchor moves down half a line per line, so it grows downwards.</summary>
    private void LayOutLog()
    {
        if (_Log == null || _LogScroll == null) return;
        // Counts line breaks plus one, so an empty text is one line. With 3 lines at size 28 the
        // line height is 33.04, the anchor goes to -49.56 and the content is 119.12 high.
        int lines = 1 + _Log.Text.Count(c => c == '\n');
        float lineHeight = _Log.FontSize * 1.18f;
        _Log.GameObject.LocalPosition = new Vector3(0, -lines * lineHeight / 2, 0);
        _LogScroll.ContentHeight = lines * lineHeight + 20;
        _LogScroll.ScrollBy(0);
    }

    public void SetOptionPopup(bool on) => _OptionPopup?.SetActive(on);
    public void SetCreditPopup(bool on) => _CreditPopup?.SetActive(on);
    public void SetRemoveAdsPopup(bool on) => _RemoveAdsPopup?.SetActive(on);
    public void SetQuitPopup(bool on) => _QuitPopup?.SetActive(on);

    /// <summary>
    /// These forward to the managers found through Context; when one is absent the press does
    /// nothing.
    /// </summary>
    public void ChangeVolumeActive() => AudioMng.Data(Context)?.ChangeVolumeActive();
    public void ChangeVibrationState() => VibrationMng.Data(Context)?.ChangeOnVibration();
    public void UIClickEffectSound() => AudioMng.Data(Context)?.PlaySound(SoundId.ButtonClick);
    public void QuitGame() => Context.Engine?.Quit();
    public void GoMainSceneLobby() => Context.Engine?.LoadScene(SceneNames.Main);

    /// <summary>Forgets the tutorial and starts over at the logo, whose next run goes through the tutorial.</summary>
    public void Temp_TutorialReset()
    {
        // Clears the mark before the load is asked for, so the logo scene cannot start with it
        // still set.
        TutorialMng.ForgetClear(Prefs);
        Context.Engine?.LoadScene(SceneNames.Logo);
    }
}
