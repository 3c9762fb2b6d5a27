using System.Numerics;
using System.Reflection;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>The lobby's popups (options, credits, remove ads, quit, developer log) and the switches behind them.</summary>
public sealed partial class UIMng
{
    public GameObject? _OptionPopup, _CreditPopup, _RemoveAdsPopup, _LogPopup;
    public GameObject? _VolumeButtonGrey, _VibrationButtonGrey;
    /// <summary>The review button asks for the store's review prompt (bound by the composition root).</summary>
    public Action? _ReviewRequested;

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
    }

    private GameObject BuildOptionPopup(GameObject parent)
    {
        // without the developer's reset link the card is shorter and the rows sit a little lower
        bool dev = Context.Options.Dev;
        float rows = dev ? 0 : -60;
        var (root, card) = Popup(parent, "OptionPopup", new Vector2(860, dev ? 1040 : 920), "Options", Palette.Own, () => SetOptionPopup(false));
        _VolumeButtonGrey = ToggleRow(card, "VolumeButton", "♪", "Sound", "Music and effects", new Vector2(0, 260 + rows), ChangeVolumeActive);
        _VibrationButtonGrey = ToggleRow(card, "VibrationButton", "≋", "Vibration", "Shake on hits and results", new Vector2(0, 80 + rows), ChangeVibrationState);
        BuildOwnMatchesRow(card, new Vector2(0, -100 + rows));
        VolumeOffOverlay = _VolumeButtonGrey;
        VibrationOffOverlay = _VibrationButtonGrey;
        _VolumeButtonGrey.SetActive(VolumeState != 1);
        _VibrationButtonGrey.SetActive(!VibrationState);
        var reset = Button(card, "ResetTutorial", "Reset tutorial", new Vector2(0, -270), new Vector2(420, 80), Color.Clear, Palette.TextDim, Temp_TutorialReset, 36);
        Label(reset.GameObject, "Underline", "", Vector2.Zero, 10, Color.Clear);
        Deco(reset.GameObject, "Line", new Vector2(0, -26), new Vector2(250, 3), Palette.TextDim.WithAlpha(0.6f), 1);
        // a developer's tool: a release build shows it only when started with --dev
        reset.GameObject.SetActive(dev);
        Button(card, "CloseButton", "Close", new Vector2(0, dev ? -410 : -340), new Vector2(360, 112), Palette.Own, Palette.Background, () => SetOptionPopup(false), 48);
        root.GetComponent<UIPopup>()!.OnConfirm = () => SetOptionPopup(false);
        return root;
    }

    /// <summary>Greys the "Play against my own matches" row while the switch is off.</summary>
    public GameObject? _OwnMatchesButtonGrey;

    /// <summary>Mirror matches replay the shipped records only, unless this switch lets the player's own saved matches join.</summary>
    private void BuildOwnMatchesRow(GameObject card, Vector2 pos)
    {
        _OwnMatchesButtonGrey = ToggleRow(card, "OwnMatchesButton", "↺", "Replays", "Play against my own matches", pos, ChangeOwnMatchesState);
        _OwnMatchesButtonGrey.SetActive(!PlayDataReaderMng.OwnMatchesSwitch(Prefs));
    }

    public void ChangeOwnMatchesState()
    {
        bool on = !PlayDataReaderMng.OwnMatchesSwitch(Prefs);
        PlayDataReaderMng.SetOwnMatchesSwitch(Prefs, on);
        _OwnMatchesButtonGrey?.SetActive(!on);
    }

    /// <summary>A big switch row: icon, name and caption at the left, a toggle at the right; the returned overlay greys it while off.</summary>
    private static GameObject ToggleRow(GameObject card, string name, string glyph, string title, string caption, Vector2 pos, Action toggle)
    {
        var row = Button(card, name, "", pos, new Vector2(740, 160), Palette.PanelEdge.WithAlpha(0.5f), Palette.TextLight, toggle, 48, 36);
        var badge = Deco(row.GameObject, "Icon", new Vector2(-290, 0), new Vector2(100, 100), Palette.Own.WithAlpha(0.18f), 50);
        Label(badge, "Glyph", glyph, new Vector2(0, 2), 60, Palette.Own);
        Label(row.GameObject, "Title", title, new Vector2(-210, 22), 50, Palette.TextLight, TextAlign.Left);
        Label(row.GameObject, "Caption", caption, new Vector2(-210, -32), 30, Palette.TextDim, TextAlign.Left, bold: false, maxWidth: 330);
        var track = Deco(row.GameObject, "Track", new Vector2(260, 0), new Vector2(150, 76), Palette.Own, 38);
        Deco(track, "Knob", new Vector2(37, 0), new Vector2(62, 62), Color.White, 31);
        Label(track, "On", "ON", new Vector2(-28, 0), 26, Palette.Background);

        // off: the row greys over and the switch shows its other side
        var grey = Deco(row.GameObject, "Grey", Vector2.Zero, new Vector2(740, 160), Color.FromHex("#1A1B2ECC"), 36);
        var offTrack = Deco(grey, "Track", new Vector2(260, 0), new Vector2(150, 76), Palette.TextDim.WithAlpha(0.45f), 38);
        Deco(offTrack, "Knob", new Vector2(-37, 0), new Vector2(62, 62), Palette.TextDim, 31);
        Label(offTrack, "Off", "OFF", new Vector2(30, 0), 26, Palette.TextLight);
        Label(grey, "State", $"{title} off", new Vector2(-210, 22), 50, Palette.TextDim, TextAlign.Left);
        grey.SetActive(false);
        return grey;
    }

    private GameObject BuildCreditPopup(GameObject parent)
    {
        var (root, card) = Popup(parent, "CreditPopup", new Vector2(860, 820), "Credits", Palette.Both, () => SetCreditPopup(false));
        Label(card, "Made", "Made by the BrickDuel team", new Vector2(0, 190), 46, Palette.TextLight);
        Label(card, "Version", $"Version {Version}", new Vector2(0, 120), 36, Palette.TextDim, bold: false);
        Deco(card, "Rule", new Vector2(0, 60), new Vector2(600, 3), Palette.PanelEdge, 1);
        Label(card, "Font", "Type: DejaVu Sans", new Vector2(0, 5), 36, Palette.TextLight, bold: false);
        Label(card, "Licence", "DejaVu fonts licence (Bitstream Vera derived),\nfree to use and redistribute", new Vector2(0, -80), 30, Palette.TextDim, bold: false, maxWidth: 760);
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

    public void ChangeVolumeActive() => AudioMng.Data(Context)?.ChangeVolumeActive();
    public void ChangeVibrationState() => VibrationMng.Data(Context)?.ChangeOnVibration();
    public void UIClickEffectSound() => AudioMng.Data(Context)?.PlaySound(SoundId.ButtonClick);
    public void QuitGame() => Context.Engine?.Quit();
    public void GoMainSceneLobby() => Context.Engine?.LoadScene(SceneNames.Main);

    /// <summary>Forgets the tutorial and starts over at the logo, whose next run goes through the tutorial.</summary>
    public void Temp_TutorialReset()
    {
        TutorialMng.ForgetClear(Prefs);
        Context.Engine?.LoadScene(SceneNames.Logo);
    }
}
