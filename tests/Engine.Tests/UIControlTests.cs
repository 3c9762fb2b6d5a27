/*
 * Tests buttons, popups, text fields and scroll views by feeding pointer, key and wheel events
 * into the engine's input state and then running a frame. The controls react during that frame, so
 * an assertion follows a Frame call, not the input call itself. The constructor builds a canvas
 * with an event system, and small helpers add panels, buttons and fields to it. Positions are
 * screen pixels, and a child's position is relative to its parent.
 */
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

/// <summary>Interface controls driven through the input state and fixed frames, as the host drives them.</summary>
public sealed class UIControlTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly Scene _scene;
    private readonly GameObject _canvas;

    private Input Input => _engine.Context.Input;
    private UIEvents UI => _engine.Context.UI;

    public UIControlTests()
    {
        _scene = new Scene("ui", _engine.Context);
        _engine.UseScene(_scene);
        _canvas = new GameObject("Canvas", scene: _scene);
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<UIEventSystem>();
        // Lets the canvas and event system start before a test sends its first input.
        Frame();
    }

    public void Dispose()
    {
        _engine.Shutdown();
    }

    private void Frame() => _engine.Frame(1f / 60f);

    /// <summary>
    /// The position is local to the parent, so on the canvas it equals the screen position, while
    /// inside another panel it is an offset. The image gives the object the area that the pointer
    /// can hit.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        o.AddComponent<UIImage>().Size = size;
        return o;
    }

    /// <summary>
    /// Logs the button's name on a click. Handing in an existing list lets several buttons write to
    /// one log, which then shows which of them was hit and in what order.
    /// </summary>
    private (UIButton Button, List<string> Clicks) Button(GameObject parent, string name, Vector2 at, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var b = Panel(parent, name, at, new Vector2(200, 100)).AddComponent<UIButton>();
        var log = clicks;
        b.OnClick = () => log.Add(name);
        return (b, clicks);
    }

    /// <summary>Input positions are screen pixels; the screen here is the 1080 × 1920 reference.</summary>
    private void Click(Vector2 at)
    {
        // Press and release need a frame each, so the control passes through its pressed state as
        // it would under a real finger or mouse.
        Input.PressPointer(at);
        Frame();
        Input.ReleasePointer(at);
        Frame();
    }

    private UIInputField Field(int limit = 16)
    {
        var o = Panel(_canvas, "Field", new Vector2(540, 1000), new Vector2(600, 100));
        var f = o.AddComponent<UIInputField>();
        f.CharacterLimit = limit;
        f.Placeholder = "Your name";
        // The text view is a child of its own; the field writes either the typed text or the
        // placeholder into it during a frame.
        f.TextView = new GameObject("Text", o).AddComponent<UIText>();
        return f;
    }

    /// <summary>
    /// Sends UTF-16 units one at a time, so an emoji reaches the field as two separate halves.
    /// </summary>
    private void Type(string s) { foreach (var c in s) Input.TypeChar(c); }

    [Fact]
    public void AButtonClicksOnReleaseOverItAndNotWhenDraggedOffOrDisabled()
    {
        var (b, clicks) = Button(_canvas, "Play", new Vector2(540, 500));
        Click(new Vector2(540, 500));
        Assert.Equal(new[] { "Play" }, clicks);

        Input.PressPointer(new Vector2(540, 500));
        Frame();
        Assert.True(b.IsPressed);
        // The press began on the button but ends outside it. That clears the pressed state and
        // adds no click, so the list still has its one entry.
        Input.ReleasePointer(new Vector2(900, 1500));
        Frame();
        Assert.False(b.IsPressed);
        Assert.Single(clicks);

        b.Interactable = false;
        Click(new Vector2(540, 500));
        Assert.Single(clicks);
    }

    [Fact]
    public void HoverFollowsThePointerAndAPressOnAnIconReachesItsButton()
    {
        var (b, clicks) = Button(_canvas, "Gear", new Vector2(300, 300));
        // The icon covers the middle of the button and has no button of its own, so a hit on it
        // has to be passed up to the parent.
        Panel(b.GameObject, "Icon", Vector2.Zero, new Vector2(60, 60));
        Input.SetPointer(new Vector2(300, 300));
        Frame();
        Assert.True(b.IsHovered);
        Assert.Same(b, UI.HoveredControl);
        Input.SetPointer(new Vector2(800, 1800));
        Frame();
        Assert.False(b.IsHovered);
        Assert.Null(UI.HoveredControl);

        Click(new Vector2(300, 300));
        Assert.Equal(new[] { "Gear" }, clicks);
    }

    [Fact]
    public void AClickThroughAModalPopupReachesNothingBehindIt()
    {
        var (behind, clicks) = Button(_canvas, "Behind", new Vector2(540, 960));
        var popup = new GameObject("Popup", _canvas);
        popup.AddComponent<UIPopup>();
        // Covers the whole screen, including the button behind, and has no click action. It must
        // swallow the press, yet still count as interface under the pointer.
        Panel(popup, "Dim", new Vector2(540, 960), new Vector2(1080, 1920));
        Button(popup, "Ok", new Vector2(540, 400), clicks);

        Input.SetPointer(new Vector2(540, 960));
        Frame();
        Assert.False(behind.IsHovered);
        Click(new Vector2(540, 960));
        Assert.Empty(clicks);
        Assert.True(UI.PointerOverUI);

        Click(new Vector2(540, 400));
        Assert.Equal(new[] { "Ok" }, clicks);

        // An inactive popup no longer blocks, so the same click now reaches the button behind.
        popup.SetActive(false);
        Click(new Vector2(540, 960));
        Assert.Equal(new[] { "Ok", "Behind" }, clicks);
    }

    [Fact]
    public void EscapeClosesOnlyTheTopmostPopupAndWithNoneIsLeftToTheGame()
    {
        var closed = new List<string>();
        GameObject Popup(string name)
        {
            var o = new GameObject(name, _canvas);
            // Closing is left to the callback. It has to deactivate the popup, or the popup would
            // stay topmost and take the next Escape as well.
            o.AddComponent<UIPopup>().OnClose = () => { closed.Add(name); o.SetActive(false); };
            Panel(o, "Dim", new Vector2(540, 960), new Vector2(1080, 1920));
            return o;
        }
        var lower = Popup("Options");
        // Both have the same parent, and the one added later lies on top.
        var upper = Popup("Quit");
        int unhandled = 0;
        void Count() => unhandled++;
        UI.EscapeUnhandled += Count;
        try
        {
            Assert.Same(upper.GetComponent<UIPopup>(), UIPopup.Topmost(_scene));
            Input.PressKey(Key.Escape);
            Frame();
            Assert.Equal(new[] { "Quit" }, closed);
            Assert.True(lower.ActiveSelf);
            Input.PressKey(Key.Escape);
            Frame();
            Assert.Equal(new[] { "Quit", "Options" }, closed);
            // An Escape that closed a popup is used up; only the third press, with none left open,
            // goes to the game.
            Assert.Equal(0, unhandled);
            Input.PressKey(Key.Escape);
            Frame();
            Assert.Equal(1, unhandled);
        }
        finally { UI.EscapeUnhandled -= Count; }
    }

    [Fact]
    public void EnterConfirmsTheTopmostPopup()
    {
        int confirmed = 0;
        var o = new GameObject("Popup", _canvas);
        o.AddComponent<UIPopup>().OnConfirm = () => confirmed++;
        Input.PressKey(Key.Enter);
        Frame();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void ATextFieldTakesFocusTypingBackspaceAndSubmitsOnEnter()
    {
        var f = Field();
        var ended = new List<string>();
        f.OnEndEdit = ended.Add;
        Frame();
        // With no text entered, the view shows the placeholder, while the field's own text stays
        // empty.
        Assert.Equal("Your name", f.TextView!.Text);

        Click(new Vector2(540, 1000));
        Assert.True(f.IsFocused);
        Assert.True(UI.TextFieldFocused);
        Type("Mina ");
        Frame();
        // The key and the character arrive in one frame and must be handled in the order they
        // came. "Mina " loses its trailing space and then gains "!"; the other way round, the "!"
        // would be deleted.
        Input.PressKey(Key.Backspace);
        Type("!");
        Frame();
        Assert.Equal("Mina!", f.Text);
        Assert.Equal("Mina!", f.TextView.Text);

        Input.PressKey(Key.Enter);
        Frame();
        Assert.False(f.IsFocused);
        Assert.False(UI.TextFieldFocused);
        Assert.Equal(new[] { "Mina!" }, ended);
    }

    [Fact]
    public void EscapeInAFieldEndsTheEditInsteadOfClosingThePopupBehind()
    {
        var f = Field();
        int closes = 0;
        var popup = new GameObject("Popup", _canvas);
        popup.AddComponent<UIPopup>().OnClose = () => closes++;
        // Puts the field inside the popup, which as a modal would otherwise keep the click from
        // reaching it. The popup sits at the canvas origin, so the field can still be clicked at
        // the same place.
        f.GameObject.SetParent(popup);
        Click(new Vector2(540, 1000));
        Input.PressKey(Key.Escape);
        Frame();
        Assert.False(f.IsFocused);
        // The field uses up the Escape, so the popup around it stays open.
        Assert.Equal(0, closes);
    }

    [Fact]
    public void APressElsewhereEndsTheEdit()
    {
        var f = Field();
        var ended = new List<string>();
        f.OnEndEdit = ended.Add;
        Click(new Vector2(540, 1000));
        Type("Jo");
        Frame();
        // Nothing lies at this point, so losing focus alone has to end the edit and report the
        // text, once.
        Click(new Vector2(100, 100));
        Assert.Equal(new[] { "Jo" }, ended);
    }

    /// <summary>
    /// Typed text, limit and expected result. The last case shows a tab and a bell character being
    /// dropped without using up any of the limit.
    /// </summary>
    public static TheoryData<string, int, string> CapCases => new()
    {
        { "abcdefghij", 8, "abcdefgh" },
        // a Hangul syllable typed as one character, and an emoji made of two UTF-16 halves, each count once
        { "한글이름이좋아요", 6, "한글이름이좋" },
        { "🙂🙂🙂", 2, "🙂🙂" },
        { "a\tb\u0007c", 8, "abc" },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void TheCapCountsCharactersAsShownAndControlCharactersAreDropped(string typed, int limit, string expected)
    {
        var f = Field(limit);
        Click(new Vector2(540, 1000));
        Type(typed);
        Frame();
        Assert.Equal(expected, f.Text);
        Input.PressKey(Key.Backspace);
        Frame();
        // One backspace removes one character as shown, not one UTF-16 unit: two emoji are four
        // units long, and a single backspace leaves a length of 1.
        Assert.Equal(new System.Globalization.StringInfo(expected).LengthInTextElements - 1, f.Length);
    }

    [Fact]
    public void PasteKeepsTheFirstLineWithinTheCap()
    {
        var f = Field(5);
        Click(new Vector2(540, 1000));
        // The line break ends what is taken, and the limit of 5 then cuts "Alexander" to "Alexa".
        Input.Paste("Alexander\nsecond line");
        Frame();
        Assert.Equal("Alexa", f.Text);
    }

    [Fact]
    public void KeysReachAFieldOnlyWhileItHasFocus()
    {
        var f = Field();
        // The field was never clicked, so it has no focus and the character goes nowhere.
        Type("x");
        Frame();
        Assert.Equal("", f.Text);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerWithinItsContent()
    {
        var view = Panel(_canvas, "View", new Vector2(540, 960), new Vector2(600, 400));
        view.AddComponent<UIMask>().Size = new Vector2(600, 400);
        var scroll = view.AddComponent<UIScrollView>();
        var content = new GameObject("Content", view);
        scroll.Content = content;
        // The range is the content height less the visible height, 1000 - 400 = 600.
        scroll.ContentHeight = 1000;
        scroll.WheelStep = 100;
        // With no scroll the item lies at screen height 960 - 500 = 460, outside the masked view.
        var (item, clicks) = Button(content, "Item", new Vector2(0, -500));

        Input.SetPointer(new Vector2(540, 960));
        // Turning the wheel down is negative and moves the content forward: two notches of 100
        // give 200. Ten more would give 1200 and stop at 600, and a long turn back stops at 0.
        Input.Scroll(-2);
        Frame();
        Assert.Equal(200, scroll.Scroll);
        Assert.Equal(200, content.LocalPosition.Y);
        Input.Scroll(-10);
        Frame();
        Assert.Equal(600, scroll.MaxScroll);
        Assert.Equal(600, scroll.Scroll);
        Input.Scroll(+100);
        Frame();
        Assert.Equal(0, scroll.Scroll);

        // an item scrolled out of the mask cannot be pressed where it is still laid out
        Click(new Vector2(540, 460));
        Assert.Empty(clicks);
        // Off the view, the wheel must leave it alone, although there is room to scroll.
        Input.SetPointer(new Vector2(100, 100));
        Input.Scroll(-3);
        Frame();
        Assert.Equal(0, scroll.Scroll);
    }
}
