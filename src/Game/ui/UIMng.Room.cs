/*
 * Puts rooms and rematches on screen: the texts, the card for creating or joining a room, and the
 * Rematch button on the result card. Nothing here holds the room's state. Presses go out through
 * delegates such as _CreateRoom and _JoinRoom, and the result comes back by polling _RoomStatus
 * and _RematchStatus. BuildRoomParts creates the objects once and attaches RoomCardView and
 * RematchButtonView, whose LateUpdate calls RefreshRoomCard and RefreshRematchButton to redraw
 * from the current status. An unbound delegate makes its press do nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BrickDuel.Engine;
using static BrickDuel.Game.UIWidgets;

namespace BrickDuel.Game;

/// <summary>Every player-visible text of rooms and rematches.</summary>
public static class RoomTexts
{
    public const string PlayFriend = "Play a friend";
    public const string CreateCaption = "Create a room";
    public const string Versus = "Versus";
    public const string Coop = "Co-op";
    public const string JoinCaption = "or join a friend's room";
    public const string CodePlaceholder = "Code, e.g. K7RW2Q";
    public const string Paste = "Paste";
    public const string Join = "Join";
    public const string Close = "Close";
    public const string Cancel = "Cancel";
    public const string VersusRoom = "VERSUS ROOM";
    public const string CoopRoom = "CO-OP ROOM";
    public const string Copy = "Copy";
    public const string Copied = "Copied";
    public const string Waiting = "Waiting for your friend…";
    /// <summary>
    /// Only a text: the 10 minutes are not read from a setting here, so this line has to be changed
    /// by hand if the room's lifetime changes.
    /// </summary>
    public const string ShareHint = "Send them the code. The room stays open for 10 minutes.";
    public const string Asking = "Asking the server…";
    public const string Joining = "Joining the room…";

    public const string TypeACode = "Type your friend's code first";
    public const string NotACode = "A code is 6 letters and digits, like K7RW2Q";
    public const string NoConnection = "No connection to the game server";
    public const string NoRooms = "This server has no rooms";
    public const string NoAnswer = "The server did not answer. Try again";
    public const string TooManyTries = "Too many tries. Wait a minute and try again";
    public const string RoomClosed = "The room closed";
    public const string ConnectionLost = "The connection was lost; the room closed";

    public const string NoRoomWithCode = "No room with code {0}";

    public static string NoRoom(string code) => string.Format(CultureInfo.InvariantCulture, NoRoomFormat, code);

    private static readonly CompositeFormat NoRoomFormat = CompositeFormat.Parse(NoRoomWithCode);
    /// <summary>
    /// SecondsLeftFormat stands further down, which works because it is a const. As a static
    /// readonly field it would still be null here, and Parse would throw.
    /// </summary>
    private static readonly CompositeFormat SecondsLeftComposite = CompositeFormat.Parse(SecondsLeftFormat);
    private static readonly CompositeFormat TheyWantOneComposite = CompositeFormat.Parse(TheyWantOneFormat);
    private static readonly CompositeFormat WaitingForThemComposite = CompositeFormat.Parse(WaitingForThemFormat);

    public const string Rematch = "Rematch";
    public const string RematchLeft = "They left";
    public const string RematchDeclined = "They declined";
    public const string RematchExpired = "Time ran out";
    public const string NoRematch = "no rematch";

    public const string SecondsLeftFormat = "{0} s left";
    public const string TheyWantOneFormat = "They want one · {0} s";
    public const string WaitingForThemFormat = "Waiting for them · {0} s";

    public static string SecondsLeft(float s) => string.Format(CultureInfo.InvariantCulture, SecondsLeftComposite, Seconds(s));
    public static string TheyWantOne(float s) => string.Format(CultureInfo.InvariantCulture, TheyWantOneComposite, Seconds(s));
    public static string WaitingForThem(float s) => string.Format(CultureInfo.InvariantCulture, WaitingForThemComposite, Seconds(s));

    /// <summary>
    /// Rounds up, so a countdown shows 1 until the last second is fully gone: 12.3 gives 13, 0.2
    /// gives 1 and 0 gives 0.
    /// </summary>
    private static string Seconds(float s) => ((int)MathF.Ceiling(s)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The lobby's "Play a friend" card (create or join a room, its code while waiting) and the result card's Rematch button.</summary>
public sealed partial class UIMng
{
    public GameObject? _RoomPopup;
    public UIInputField? _RoomCodeField;
    public UIButton? _RematchButton;

    // bound by the composition root to the room manager and the host's clipboard
    public Func<RoomStatus>? _RoomStatus;
    public Func<RematchStatus>? _RematchStatus;
    public Action<string>? _CreateRoom;
    public Action<string>? _JoinRoom;
    public Action? _CancelRoom;
    public Action? _ClearRoomError;
    public Action? _PressRematch;
    /// <summary>The result card is up: the rematch may be offered.</summary>
    public Action? _ResultCardShown;

    private GameObject? _roomChoice, _roomHosting, _roomAsking;
    private UIText? _roomError, _roomCode, _roomKind, _roomAskingText, _copyLabel, _rematchTitle, _rematchCaption;

    /// <summary>
    /// Needs _LobbyScene and _GameRewardPopup to be built first: without them the Play a friend
    /// button or the Rematch button is left out, with no error.
    /// </summary>
    private void BuildRoomParts(BoardContext ctx)
    {
        if (_LobbyScene != null)
        {
            var b = GhostButton(_LobbyScene, "PlayFriendButton", RoomTexts.PlayFriend, new Vector2(540, 235), new Vector2(660, 96), () => SetRoomPopup(true), 40);
            Image(b.GameObject).OutlineColor = Palette.Both.WithAlpha(0.7f);
        }

        var canvas = new GameObject("RoomCanvas", null, ctx.Scene);
        canvas.AddComponent<Canvas>().SortingOrder = PopupCanvasOrderLobby;
        var (root, card) = Popup(canvas, "RoomPopup", new Vector2(860, 960), RoomTexts.PlayFriend, Palette.Both, CloseRoomPopup, 980);
        _RoomPopup = root;
        // Enter joins the typed code, as the Join button does
        root.GetComponent<UIPopup>()!.OnConfirm = () => { if (_RoomStatus?.Invoke().State == RoomState.None) JoinPressed(); };

        _roomChoice = new GameObject("Choice", card);
        Label(_roomChoice, "CreateCaption", RoomTexts.CreateCaption, new Vector2(0, 275), 36, Palette.TextDim);
        // The press does not switch the card itself; the next refresh does so once _RoomStatus
        // reports a new state. The same goes for the Co-op button.
        Button(_roomChoice, "CreateVersus", RoomTexts.Versus, new Vector2(-200, 175), new Vector2(360, 116), Palette.Enemy, Color.White, () => _CreateRoom?.Invoke(GameTypeName._Versus), 52);
        Button(_roomChoice, "CreateCoop", RoomTexts.Coop, new Vector2(200, 175), new Vector2(360, 116), Palette.Own, Palette.Background, () => _CreateRoom?.Invoke(GameTypeName._Co_oP), 52);
        Deco(_roomChoice, "Rule", new Vector2(0, 72), new Vector2(700, 3), Palette.PanelEdge, 1);
        Label(_roomChoice, "JoinCaption", RoomTexts.JoinCaption, new Vector2(0, 25), 36, Palette.TextDim);
        var field = SceneBuilders.Panel(_roomChoice, "CodeField", new Vector2(-110, -80), new Vector2(500, 116), Palette.Background, 30);
        var fi = Image(field);
        fi.OutlineColor = Palette.PanelEdge; fi.OutlineWidth = 4;
        var input = field.AddComponent<UIInputField>();
        input.CharacterLimit = 12;
        input.Placeholder = RoomTexts.CodePlaceholder;
        input.TextColor = Palette.TextLight;
        input.PlaceholderColor = Palette.TextDim.WithAlpha(0.7f);
        input.FocusOutline = Palette.Both;
        input.TextView = Label(field, "Text", "", Vector2.Zero, 50, Palette.TextLight, maxWidth: 450);
        input.OnValueChanged = _ => _ClearRoomError?.Invoke();
        _RoomCodeField = input;
        GhostButton(_roomChoice, "PasteButton", RoomTexts.Paste, new Vector2(275, -80), new Vector2(210, 116), PasteCode, 40);
        Button(_roomChoice, "JoinButton", RoomTexts.Join, new Vector2(0, -215), new Vector2(420, 116), Palette.Both, Palette.Background, JoinPressed, 52);
        // Hangs on the card and not on _roomChoice, so switching the parts does not hide it;
        // RefreshRoomCard empties its text instead.
        _roomError = Label(card, "Error", "", new Vector2(0, -318), 34, Palette.Enemy, maxWidth: 780);
        GhostButton(_roomChoice, "CloseButton", RoomTexts.Close, new Vector2(0, -405), new Vector2(320, 96), CloseRoomPopup, 40);

        _roomHosting = new GameObject("Hosting", card);
        _roomKind = Label(_roomHosting, "Kind", RoomTexts.VersusRoom, new Vector2(0, 280), 36, Palette.Enemy);
        var plate = Deco(_roomHosting, "CodePlate", new Vector2(0, 150), new Vector2(640, 170), Palette.Background, 30);
        Image(plate).OutlineColor = Palette.Both.WithAlpha(0.7f);
        Image(plate).OutlineWidth = 4;
        _roomCode = Label(plate, "Code", "", new Vector2(0, 0), 120, Palette.Both);
        _roomCode.Localized = false;
        var copy = Button(_roomHosting, "CopyButton", "", new Vector2(0, -30), new Vector2(280, 96), Palette.Both.WithAlpha(0.16f), Palette.Both, CopyCode, 40);
        Image(copy.GameObject).OutlineColor = Palette.Both; Image(copy.GameObject).OutlineWidth = 3;
        _copyLabel = Label(copy.GameObject, "Label", RoomTexts.Copy, Vector2.Zero, 40, Palette.Both);
        Spinner(_roomHosting, new Vector2(-300, -150));
        Label(_roomHosting, "Waiting", RoomTexts.Waiting, new Vector2(30, -150), 42, Palette.TextLight, maxWidth: 620);
        Label(_roomHosting, "Hint", RoomTexts.ShareHint, new Vector2(0, -230), 30, Palette.TextDim, bold: false, maxWidth: 760);
        GhostButton(_roomHosting, "CancelButton", RoomTexts.Cancel, new Vector2(0, -405), new Vector2(320, 96), CancelRoomPressed, 40);

        _roomAsking = new GameObject("Asking", card);
        Spinner(_roomAsking, new Vector2(0, 120));
        _roomAskingText = Label(_roomAsking, "Text", RoomTexts.Asking, new Vector2(0, -20), 44, Palette.TextLight);
        GhostButton(_roomAsking, "CancelButton", RoomTexts.Cancel, new Vector2(0, -405), new Vector2(320, 96), CancelRoomPressed, 40);

        root.AddComponent<RoomCardView>().Init(this);
        BuildRematchButton();
    }

    /// <summary>
    /// Draws a ring with an arc on it: 70 across with corners of 35 is a circle, and a fill of 0.28
    /// is about 101 degrees. The component type Spinner has the same name as this method; the type
    /// argument below means the type.
    /// </summary>
    private static void Spinner(GameObject parent, Vector2 pos)
    {
        var ring = Deco(parent, "SpinnerTrack", pos, new Vector2(70, 70), Palette.PanelEdge.WithAlpha(0.6f), 35);
        var arc = Deco(ring, "Spinner", Vector2.Zero, new Vector2(70, 70), Palette.Both, 35);
        var ai = Image(arc);
        ai.RadialFill = true; ai.FillAmount = 0.28f; ai.RingWidth = 9;
        arc.AddComponent<Spinner>();
    }

    public void SetRoomPopup(bool on)
    {
        // The card cannot be opened while _IsGameStarted is set; closing is let through in each
        // case.
        if (on && _IsGameStarted) return;
        _RoomPopup?.SetActive(on);
        // Redraws at once, so the card does not come up with the part from last time until the
        // next LateUpdate.
        if (on) RefreshRoomCard();
    }

    public bool IsRoomPopupShown => _RoomPopup != null && _RoomPopup.ActiveSelf;

    /// <summary>Escape or Close: an open room is given up with the card.</summary>
    private void CloseRoomPopup()
    {
        // The room is given up in the three states where one is open or being asked for; with no
        // status source the test fails and nothing is cancelled.
        if (_RoomStatus?.Invoke().State is RoomState.Hosting or RoomState.Creating or RoomState.Joining) _CancelRoom?.Invoke();
        _ClearRoomError?.Invoke();
        _RoomPopup?.SetActive(false);
    }

    /// <summary>
    /// Unlike CloseRoomPopup this leaves the card up; it goes back to the choice when the status
    /// returns to None.
    /// </summary>
    private void CancelRoomPressed() => _CancelRoom?.Invoke();

    /// <summary>
    /// Sends the text as typed, without checking it, and an empty string when there is no field or
    /// text.
    /// </summary>
    private void JoinPressed() => _JoinRoom?.Invoke(_RoomCodeField?.Text ?? "");

    /// <summary>
    /// Takes the whole text if it reads as a code, then the pieces between spaces and punctuation.
    /// In a message ending in "code: K7RW2Q." the split drops the colon and the full stop, so the
    /// code stands alone as a piece.
    /// </summary>
    private void PasteCode()
    {
        var text = Context.Get<IClipboard>()?.GetText();
        if (text == null || _RoomCodeField == null) return;
        // a pasted message may carry more than the code: the first thing that reads as one is taken
        var code = BrickDuel.Protocol.RoomLines.Normalize(text)
            ?? text.Split((char[])[' ', '\n', '\r', '\t', ':', ',', '.'], StringSplitOptions.RemoveEmptyEntries)
                .Select(BrickDuel.Protocol.RoomLines.Normalize).FirstOrDefault(c => c != null);
        // With no code found the trimmed text itself goes in, so the player sees what was pasted.
        // Min keeps the range within the text: 15 characters are cut to 12, 4 stay 4, and blank
        // text gives an empty field.
        _RoomCodeField.Text = code ?? text.Trim()[..Math.Min(text.Trim().Length, _RoomCodeField.CharacterLimit)];
        _ClearRoomError?.Invoke();
    }

    /// <summary>
    /// Real time until which the button reads Copied. It starts at 0, so the button reads Copy at
    /// first.
    /// </summary>
    private float _copiedUntil;

    private void CopyCode()
    {
        var code = _RoomStatus?.Invoke().Code;
        if (string.IsNullOrEmpty(code)) return;
        if (Context.Get<IClipboard>() is not { } clipboard) return;
        clipboard.SetText(code);
        // No timer is started: a copy at 20.0 sets 21.5, and the first refresh from then on puts
        // Copy back.
        _copiedUntil = Time.RealTime + 1.5f;
    }

    /// <summary>Shows the part of the card the room's state calls for.</summary>
    internal void RefreshRoomCard()
    {
        var s = _RoomStatus?.Invoke() ?? default;
        _roomChoice?.SetActive(s.State == RoomState.None);
        _roomHosting?.SetActive(s.State == RoomState.Hosting);
        _roomAsking?.SetActive(s.State is RoomState.Creating or RoomState.Joining);
        if (_roomAskingText != null) _roomAskingText.Text = s.State == RoomState.Joining ? RoomTexts.Joining : RoomTexts.Asking;
        if (_roomError != null) _roomError.Text = s.State == RoomState.None ? s.Error : "";
        if (_roomCode != null) _roomCode.Text = s.Code;
        if (_roomKind != null)
        {
            // Co-op is the only type tested for, so another type is shown as versus.
            bool coop = s.Type == GameTypeName._Co_oP;
            _roomKind.Text = coop ? RoomTexts.CoopRoom : RoomTexts.VersusRoom;
            _roomKind.Color = coop ? Palette.Own : Palette.Enemy;
        }
        if (_copyLabel != null) _copyLabel.Text = Time.RealTime < _copiedUntil ? RoomTexts.Copied : RoomTexts.Copy;
    }

    /// <summary>The room's match begins: the card goes, and the match type is shown as a search would show it.</summary>
    public void RoomMatchStarting(string matchType)
    {
        // Hidden directly and not through CloseRoomPopup, which would cancel the room whose match
        // is just beginning.
        _RoomPopup?.SetActive(false);
        // the result screen of the match before (a rematch) is left without the video
        if (_IsGameStarted) BeforeGoLobby(true);
        ShowMatchType(matchType);
    }

    // ---- rematch ----

    private void BuildRematchButton()
    {
        // Without the reward card no button is made, _RematchButton stays null, and
        // RefreshRematchButton returns at its first line.
        if (_GameRewardPopup?.Find("Card") is not GameObject card) return;
        var b = Button(card, "RematchButton", "", new Vector2(210, -275), new Vector2(390, 120), Palette.Both, Palette.Background, () => _PressRematch?.Invoke(), 46, 60);
        _rematchTitle = Label(b.GameObject, "Title", RoomTexts.Rematch, new Vector2(0, 16), 46, Palette.Background);
        _rematchCaption = Label(b.GameObject, "Caption", "", new Vector2(0, -30), 28, Palette.Background.WithAlpha(0.85f), bold: false, maxWidth: 360);
        _RematchButton = b;
        b.GameObject.SetActive(false);
        // The view is put on the popup and not on the button, since the button starts hidden and
        // it is the view that brings it up.
        _GameRewardPopup.AddComponent<RematchButtonView>().Init(this);
    }

    /// <summary>Lays the Rematch button beside the Lobby one while a rematch is offered; Lobby alone in the middle otherwise.</summary>
    internal void RefreshRematchButton()
    {
        if (_RematchButton == null) return;
        var r = _RematchStatus?.Invoke() ?? default;
        // beside the Lobby button, which the card shows after a moment
        bool show = r.Offered && _GameRewardPopup != null && _GameRewardPopup.ActiveSelf && _GoLobbyButton != null && _GoLobbyButton.ActiveSelf;
        if (_RematchButton.GameObject.ActiveSelf != show) _RematchButton.GameObject.SetActive(show);
        if (_GoLobbyButton != null)
        {
            // the row stays where the card's layout put it (the card closes up without badges or video)
            float y = _GoLobbyButton.LocalPosition.Y;
            // Also done when nothing is offered, so the Lobby button returns to the middle once an
            // offer goes. At -210 and 210 with 390 wide, the buttons run from -405 to -15 and 15
            // to 405, leaving 30 between them.
            _GoLobbyButton.LocalPosition = new Vector3(show ? -210 : 0, y, 0);
            _RematchButton.GameObject.LocalPosition = new Vector3(210, y, 0);
            if (_GoLobbyButton.GetComponent<UIImage>() is UIImage li) li.Size = new Vector2(show ? 390 : 400, 120);
        }
        // Leaves before Off, Pressed and the texts are used, as the hidden button needs no look.
        if (!show) return;
        // A non-empty Off means the rematch is no longer possible, and it is itself the title to
        // show. The button stays up but cannot be pressed.
        bool off = r.Off.Length > 0;
        var img = Image(_RematchButton.GameObject);
        _RematchButton.Interactable = !off && !r.Pressed;
        // gold beside the green Lobby button: the two ways off the card never look alike
        img.Color = off ? Palette.PanelEdge : r.Pressed ? Palette.Both.WithAlpha(0.18f) : Palette.Both;
        img.OutlineColor = r.Pressed && !off ? Palette.Both : Color.Clear;
        img.OutlineWidth = 3;
        var text = off ? Palette.TextDim : r.Pressed ? Palette.Both : Palette.Background;
        if (_rematchTitle != null) { _rematchTitle.Text = off ? r.Off : RoomTexts.Rematch; _rematchTitle.Color = text; }
        if (_rematchCaption != null)
        {
            // The order decides: an ended rematch first, then the own press, then the other's.
            // With Pressed false, TheyAsked true and 7.4 seconds left it reads "They want one · 8
            // s".
            _rematchCaption.Text = off ? RoomTexts.NoRematch
                : r.Pressed ? RoomTexts.WaitingForThem(r.SecondsLeft)
                : r.TheyAsked ? RoomTexts.TheyWantOne(r.SecondsLeft)
                : RoomTexts.SecondsLeft(r.SecondsLeft);
            _rematchCaption.Color = text.WithAlpha(0.85f);
        }
    }
}

/// <summary>Keeps the room card in step with the room manager while it is shown.</summary>
public sealed class RoomCardView : Component
{
    private UIMng? _ui;

    public void Init(UIMng ui) => _ui = ui;

    /// <summary>
    /// Reads the state each time instead of waiting for an event, so a change of the room, an error
    /// or the Copied time running out shows with no one telling the card.
    /// </summary>
    protected override void LateUpdate() => _ui?.RefreshRoomCard();
}

/// <summary>Keeps the Rematch button in step with the offer: its seconds, the other's press, and why it ended.</summary>
public sealed class RematchButtonView : Component
{
    private UIMng? _ui;

    public void Init(UIMng ui) => _ui = ui;

    /// <summary>
    /// The countdown needs this even when the offer is otherwise the same, as the caption is
    /// rebuilt from SecondsLeft each time.
    /// </summary>
    protected override void LateUpdate() => _ui?.RefreshRematchButton();
}
