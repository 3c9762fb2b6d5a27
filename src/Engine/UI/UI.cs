using System.Globalization;
using System.Numerics;
using System.Text;

namespace BrickDuel.Engine;

/// <summary>
/// Root of the interface layer. Objects under it are laid out in reference pixels of a
/// 1080 × 1920 screen (origin bottom left); their world position is their pixel position.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
}

/// <summary>A filled panel, optionally rounded, with a picture and a radial fill.</summary>
public sealed class UIImage : Component
{
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    public float CornerRadius;
    public string? Picture;
    /// <summary>0–1; below 1 draws a clockwise pie from the top.</summary>
    public float FillAmount = 1f;
    public bool RadialFill;
    /// <summary>Above 0: the radial fill is a band this wide inside the edge, leaving the centre clear.</summary>
    public float RingWidth;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth = 4f;
    /// <summary>Whether the pointer can hit it (buttons, blockers behind popups).</summary>
    public bool RaycastTarget = true;
    public int SortingOrder;

    public bool Contains(Vector2 refPoint)
    {
        var p = GameObject.Position;
        var s = Size * GameObject.LossyScale;
        return MathF.Abs(refPoint.X - p.X) <= MathF.Abs(s.X) / 2 && MathF.Abs(refPoint.Y - p.Y) <= MathF.Abs(s.Y) / 2;
    }
}

/// <summary>Text in reference pixels.</summary>
public sealed class UIText : TextComponent
{
    /// <summary>Glyph height in reference pixels.</summary>
    public float FontSize = 48;
    /// <summary>Widest the text may be drawn, in reference pixels; longer text is drawn smaller (0 = no limit).</summary>
    public float MaxWidth;
}

/// <summary>Clips its descendants to its rectangle.</summary>
public sealed class UIMask : Component
{
    public Vector2 Size = new(100, 100);

    public bool Contains(Vector2 p)
    {
        var c = GameObject.Position;
        var s = Size * GameObject.LossyScale;
        return MathF.Abs(p.X - c.X) <= MathF.Abs(s.X) / 2 && MathF.Abs(p.Y - c.Y) <= MathF.Abs(s.Y) / 2;
    }
}

/// <summary>A clickable control over the <see cref="UIImage"/> of the same object.</summary>
public sealed class UIButton : Component
{
    public Action? OnClick;
    /// <summary>False draws the button faded and ignores the pointer on it.</summary>
    public bool Interactable = true;
    /// <summary>Whether a click plays the click sound (through <see cref="UIEvents.AnyClicked"/>).</summary>
    public bool ClickSound = true;
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    /// <summary>The keyboard's focus is on it (Tab, arrows): drawn with a ring, Enter or Space clicks it.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Clicks as the pointer would: nothing happens while the button is hidden or not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        if (ClickSound) Context.UI.RaiseClicked(this);
        OnClick?.Invoke();
    }

    protected override void OnDisable() { IsPressed = false; IsHovered = false; IsFocused = false; }
}

/// <summary>
/// A one-line text entry: focus by a press on it, type, paste, Backspace deletes the last character,
/// Enter submits, Escape or a press elsewhere ends the edit. The cap counts characters as shown
/// (a Hangul syllable or an emoji is one), so a name is never cut inside a character.
/// </summary>
public sealed class UIInputField : Component
{
    public string Text = "";
    public int CharacterLimit = 16;
    public string Placeholder = "";
    /// <summary>Shows <see cref="Text"/> (or the placeholder, dimmed); kept up to date by the field.</summary>
    public UIText? TextView;
    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1, 1, 1, 0.45f);
    /// <summary>Outline while focused or hovered.</summary>
    public Color FocusOutline = Color.White;
    public bool IsFocused { get; internal set; }
    public bool IsHovered { get; internal set; }
    /// <summary>The edit ended (Enter, Escape, or a press elsewhere), with the text.</summary>
    public Action<string>? OnEndEdit;
    public Action<string>? OnValueChanged;
    private float _focusTime;

    /// <summary>Caret blink phase: on for half a second, off for half.</summary>
    public bool CaretVisible => IsFocused && ((Time.RealTime - _focusTime) % 1f) < 0.5f;

    public int Length => new StringInfo(Text).LengthInTextElements;

    internal void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        _focusTime = Time.RealTime;
    }

    /// <summary>Inserts text at the end, dropping control characters and whatever the cap has no room for.</summary>
    public void Insert(string typed)
    {
        var clean = new StringBuilder();
        foreach (var ch in typed)
            if (!char.IsControl(ch)) clean.Append(ch);
        if (clean.Length == 0) return;
        var combined = new StringInfo(Text + clean);
        int keep = Math.Min(combined.LengthInTextElements, Math.Max(CharacterLimit, Length));
        var next = combined.SubstringByTextElements(0, keep);
        // a lone high surrogate typed in two halves waits for its partner
        if (next == Text) return;
        Text = next;
        _focusTime = Time.RealTime;
        OnValueChanged?.Invoke(Text);
    }

    public void Backspace()
    {
        if (Text.Length == 0) return;
        var info = new StringInfo(Text);
        Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        _focusTime = Time.RealTime;
        OnValueChanged?.Invoke(Text);
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit?.Invoke(Text);
    }

    protected internal override void LateUpdate()
    {
        if (TextView == null) return;
        bool empty = Text.Length == 0;
        TextView.Text = empty && !IsFocused ? Placeholder : Text;
        // the placeholder is the game's words, the typed text the player's own
        TextView.Localized = empty && !IsFocused;
        TextView.Color = empty && !IsFocused ? PlaceholderColor : TextColor;
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        EndEdit();
    }
}

/// <summary>Pointer down/up callbacks on an area, without button behaviour.</summary>
public sealed class UIPointerTrigger : Component
{
    public Action<Vector2>? PointerDown, PointerUp, Drag;
    internal bool Held;
}

/// <summary>
/// A popup that blocks what is behind it: its own full-screen dimmer takes the pointer. Escape runs
/// <see cref="OnClose"/> of the topmost shown popup, Enter its <see cref="OnConfirm"/>.
/// </summary>
public sealed class UIPopup : Component
{
    public Action? OnClose;
    public Action? OnConfirm;

    /// <summary>The shown popup drawn last (on top), or null.</summary>
    public static UIPopup? Topmost(Scene scene)
    {
        UIPopup? top = null;
        foreach (var o in UIEventSystem.DrawnObjects(scene))
        {
            var p = o.GetComponent<UIPopup>();
            if (p != null && p.IsActiveAndEnabled) top = p;
        }
        return top;
    }
}

/// <summary>
/// A clipped, vertically scrolling view: the mask of the same object clips, <see cref="Content"/> moves.
/// The mouse wheel scrolls it while the pointer is over it; a drag inside it scrolls too.
/// </summary>
public sealed class UIScrollView : Component
{
    public GameObject? Content;
    /// <summary>Height of the content in reference pixels; scrolling stops at its ends.</summary>
    public float ContentHeight;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep = 120f;
    /// <summary>How far the content is scrolled down from its top, 0 … <see cref="MaxScroll"/>.</summary>
    public float Scroll { get; private set; }
    private float _baseY;
    private bool _baseTaken;

    public float ViewHeight => GameObject.GetComponent<UIMask>()?.Size.Y ?? 0f;
    public float MaxScroll => MathF.Max(0, ContentHeight - ViewHeight);

    public void ScrollTo(float value)
    {
        if (Content == null) return;
        if (!_baseTaken) { _baseY = Content.LocalPosition.Y; _baseTaken = true; }
        Scroll = Math.Clamp(value, 0, MaxScroll);
        var p = Content.LocalPosition;
        Content.LocalPosition = new Vector3(p.X, _baseY + Scroll, p.Z);
    }

    public void ScrollBy(float delta) => ScrollTo(Scroll + delta);

    public bool Contains(Vector2 p) => GameObject.GetComponent<UIMask>()?.Contains(p) ?? false;
}

/// <summary>One engine's interface event state, kept up to date by its <see cref="UIEventSystem"/>.</summary>
public sealed class UIEvents
{
    /// <summary>The pointer is over a hit-testable part of the interface (this frame).</summary>
    public bool PointerOverUI { get; internal set; }
    /// <summary>The press of this frame landed on the interface.</summary>
    public bool PressTakenByUI { get; internal set; }
    /// <summary>A text field has the keyboard: keys are text, not commands.</summary>
    public bool TextFieldFocused { get; internal set; }
    /// <summary>What the pointer would act on: a button, a field, or nothing (for the host's cursor).</summary>
    public Component? HoveredControl { get; internal set; }
    /// <summary>The button the keyboard focus is on, or null (no focus shown until Tab is pressed).</summary>
    public UIButton? FocusedButton { get; internal set; }
    /// <summary>Escape with no popup shown and no field focused (the lobby asks before quitting).</summary>
    public event Action? EscapeUnhandled;
    /// <summary>Raised for every click on any button that makes a sound (the click sound).</summary>
    public event Action<UIButton>? AnyClicked;

    internal void RaiseEscapeUnhandled() => EscapeUnhandled?.Invoke();
    internal void RaiseClicked(UIButton button) => AnyClicked?.Invoke(button);
}

/// <summary>
/// Routes the pointer and keys to the interface: the topmost hit-testable image under the pointer owns it,
/// so a popup's dimmer shields everything behind. Buttons click on release over the button they were
/// pressed on; hover follows the pointer every frame.
/// </summary>
public sealed class UIEventSystem : Component
{
    private UIButton? _pressed, _hoveredButton;
    private UIInputField? _focused, _hoveredField;
    private UIPointerTrigger? _trigger;
    private UIScrollView? _dragScroll;
    private float _dragLastY;
    private UIImage? _lastHit;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _framesSinceHitTest;

    protected internal override void Update()
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        var ui = Context.UI;
        var p = Input.ReferencePointer();
        // hit-testing walks every control: redo it when the pointer did something, and a few times a
        // second for controls that appear or go under a still pointer
        bool acted = Input.PointerPressedThisFrame || Input.PointerReleasedThisFrame || Input.ScrollDelta != 0;
        if (acted || p != _lastPointer || ++_framesSinceHitTest >= 6 || (_lastHit != null && !_lastHit.IsActiveAndEnabled))
        {
            _lastHit = TopImageAt(scene, p);
            _lastPointer = p;
            _framesSinceHitTest = 0;
        }
        var hit = _lastHit;
        ui.PointerOverUI = hit != null;
        UpdateHover(hit);
        ui.PressTakenByUI = false;

        if (Input.PointerPressedThisFrame)
        {
            ui.PressTakenByUI = hit != null;
            _pressed = ControlOf<UIButton>(hit);
            if (_pressed != null && !_pressed.Interactable) _pressed = null;
            if (_pressed != null) _pressed.IsPressed = true;
            var field = ControlOf<UIInputField>(hit);
            if (_focused != null && _focused != field) _focused.EndEdit();
            _focused = field;
            field?.Focus();
            _trigger = hit?.GameObject.GetComponent<UIPointerTrigger>();
            if (_trigger != null) { _trigger.Held = true; _trigger.PointerDown?.Invoke(p); }
            _dragScroll = hit == null ? null : ScrollViewOf(hit.GameObject);
            _dragLastY = p.Y;
        }
        else if (Input.PointerHeld)
        {
            if (_trigger != null) _trigger.Drag?.Invoke(p);
            if (_dragScroll != null && _dragScroll.IsActiveAndEnabled)
            {
                _dragScroll.ScrollBy(p.Y - _dragLastY);
                _dragLastY = p.Y;
            }
        }

        if (Input.PointerReleasedThisFrame)
        {
            var b = _pressed;
            _pressed = null;
            _dragScroll = null;
            if (b != null)
            {
                b.IsPressed = false;
                if (ControlOf<UIButton>(hit) == b) b.Click();
            }
            if (_trigger != null) { _trigger.Held = false; _trigger.PointerUp?.Invoke(p); _trigger = null; }
        }

        if (Input.ScrollDelta != 0 && hit != null && ScrollViewOf(hit.GameObject) is UIScrollView view)
            view.ScrollBy(-Input.ScrollDelta * view.WheelStep);

        if (_focused != null && !_focused.IsActiveAndEnabled) { _focused.IsFocused = false; _focused = null; }
        if (_focused != null) Keys(_focused);
        else if (!FocusKeys(scene))
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                var top = UIPopup.Topmost(scene);
                if (top != null) top.OnClose?.Invoke();
                else ui.RaiseEscapeUnhandled();
            }
            else if (Input.GetKeyDown(Key.Enter)) UIPopup.Topmost(scene)?.OnConfirm?.Invoke();
        }
        ui.TextFieldFocused = _focused != null;
    }

    /// <summary>
    /// Tab (Shift+Tab back) moves a visible focus through the buttons that can be pressed now (those of
    /// the topmost popup while one is shown); once it shows, the arrows move it to the nearest button that
    /// way, and Enter or Space clicks it. A press of the pointer hides it. True when a key was used here.
    /// </summary>
    private bool FocusKeys(Scene scene)
    {
        var ui = Context.UI;
        var current = ui.FocusedButton;
        // a focus that went out of reach (hidden, disabled, covered by a popup) goes; the full check walks
        // the interface, so it runs a few times a second rather than every frame
        if (current != null && (!current.IsActiveAndEnabled || !current.Interactable
            || (++_framesSinceFocusCheck >= 6 && !Reachable(scene).Contains(current))))
            SetFocus(null);
        if (_framesSinceFocusCheck >= 6) _framesSinceFocusCheck = 0;
        if (Input.PointerPressedThisFrame) SetFocus(null);
        if (Input.GetKeyDown(Key.Tab))
        {
            var list = Reachable(scene);
            if (list.Count == 0) return true;
            int at = ui.FocusedButton == null ? -1 : list.IndexOf(ui.FocusedButton);
            int next = at < 0 ? (Input.ShiftHeld ? list.Count - 1 : 0) : (at + (Input.ShiftHeld ? -1 : 1) + list.Count) % list.Count;
            SetFocus(list[next]);
            return true;
        }
        if (ui.FocusedButton is not UIButton focused) return false;
        bool press = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        int way = Array.FindIndex(Directions, d => Input.GetKeyDown(d.Key));
        if (!press && way < 0) return false;
        // before a key acts, the focus must still be within reach (a popup may have come over it this frame)
        var reachable = Reachable(scene);
        if (!reachable.Contains(focused))
        {
            SetFocus(null);
            return false;
        }
        if (press) focused.Click();
        else if (Nearest(reachable, focused, Directions[way].Dir) is UIButton b) SetFocus(b);
        return true;
    }

    private int _framesSinceFocusCheck;

    private static readonly (Key Key, Vector2 Dir)[] Directions =
        { (Key.Up, new(0, 1)), (Key.Down, new(0, -1)), (Key.Left, new(-1, 0)), (Key.Right, new(1, 0)) };

    private void SetFocus(UIButton? b)
    {
        var ui = Context.UI;
        if (ui.FocusedButton != null) ui.FocusedButton.IsFocused = false;
        ui.FocusedButton = b;
        if (b != null) b.IsFocused = true;
    }

    /// <summary>The nearest button whose centre lies that way (within a 45° cone, nearer to the line first).</summary>
    private static UIButton? Nearest(List<UIButton> list, UIButton from, Vector2 dir)
    {
        var p = Centre(from);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == from) continue;
            var d = Centre(b) - p;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (along <= 1f || across > along * 1.5f) continue;
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static Vector2 Centre(UIButton b) => new(b.GameObject.Position.X, b.GameObject.Position.Y);

    /// <summary>
    /// Buttons a press could reach now (under the topmost popup's root while one is shown), in reading
    /// order: rows from the top, each from the left.
    /// </summary>
    public static List<UIButton> Reachable(Scene scene)
    {
        var top = UIPopup.Topmost(scene);
        var list = new List<UIButton>();
        IEnumerable<GameObject> objects = top != null ? Walk(top.GameObject) : DrawnObjects(scene);
        foreach (var o in objects)
        {
            var b = o.GetComponent<UIButton>();
            var img = o.GetComponent<UIImage>();
            if (b == null || !b.IsActiveAndEnabled || !b.Interactable || img == null || !img.Enabled) continue;
            // a button behind a full-screen blocker (a result card's dimmer) cannot be pressed either
            if (top == null && TopImageAt(scene, Centre(b)) is UIImage hit && ControlOf<UIButton>(hit) != b) continue;
            list.Add(b);
        }
        // a row is what lies within a small band of height; the drawing order breaks ties
        const float Row = 40f;
        return list.Select((b, i) => (b, i, p: Centre(b)))
            .OrderByDescending(x => MathF.Round(x.p.Y / Row)).ThenBy(x => x.p.X).ThenBy(x => x.i)
            .Select(x => x.b).ToList();
    }

    private void Keys(UIInputField field)
    {
        // within one frame the order of keys is unknown: a Backspace is taken to come before new text
        if (Input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (Input.TypedChars.Count > 0) field.Insert(new string(Input.TypedChars.ToArray()));
        if (Input.PastedText is string pasted)
        {
            // a pasted block keeps its first line: a name is one line
            int cut = pasted.AsSpan().IndexOfAny('\r', '\n');
            field.Insert(cut >= 0 ? pasted[..cut] : pasted);
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            field.EndEdit();
            _focused = null;
        }
    }

    private void UpdateHover(UIImage? hit)
    {
        var button = ControlOf<UIButton>(hit);
        if (button != null && !button.Interactable) button = null;
        if (_hoveredButton != button)
        {
            if (_hoveredButton != null) _hoveredButton.IsHovered = false;
            _hoveredButton = button;
        }
        if (button != null) button.IsHovered = true;
        var field = ControlOf<UIInputField>(hit);
        if (_hoveredField != field)
        {
            if (_hoveredField != null) _hoveredField.IsHovered = false;
            _hoveredField = field;
        }
        if (field != null) field.IsHovered = true;
        Context.UI.HoveredControl = (Component?)button ?? field;
    }

    /// <summary>The control a hit belongs to: on the hit object or the nearest ancestor (an icon on a button).</summary>
    public static T? ControlOf<T>(UIImage? hit) where T : Component
    {
        for (var a = hit?.GameObject; a != null; a = a.Parent)
        {
            var c = a.GetComponent<T>();
            if (c != null && c.IsActiveAndEnabled) return c;
            if (a.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static UIScrollView? ScrollViewOf(GameObject o)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            var s = a.GetComponent<UIScrollView>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    protected override void OnDisable() => Clear();
    protected override void OnDestroy() => Clear();

    private void Clear()
    {
        var ui = Context.UI;
        ui.PointerOverUI = ui.PressTakenByUI = ui.TextFieldFocused = false;
        ui.HoveredControl = null;
        if (ui.FocusedButton != null) ui.FocusedButton.IsFocused = false;
        ui.FocusedButton = null;
        _focused = null;
        _pressed = null;
    }

    /// <summary>The hit-testable image drawn on top at the point, in drawing order.</summary>
    public static UIImage? TopImageAt(Scene scene, Vector2 refPoint)
    {
        UIImage? top = null;
        foreach (var img in UIDrawOrder(scene))
            if (img.RaycastTarget && img.Contains(refPoint) && InsideMasks(img.GameObject, refPoint))
                top = img;
        return top;
    }

    /// <summary>Whether a press at the point would land on the interface (for board input that must not react).</summary>
    public static bool IsOverUI(Scene scene, Vector2 refPoint) => TopImageAt(scene, refPoint) != null;

    private static bool InsideMasks(GameObject o, Vector2 p)
    {
        for (var a = o.Parent; a != null; a = a.Parent)
        {
            var m = a.GetComponent<UIMask>();
            if (m != null && m.IsActiveAndEnabled && !m.Contains(p)) return false;
        }
        return true;
    }

    /// <summary>Images of active canvases in the order they are drawn (canvas order, then tree order).</summary>
    public static IEnumerable<UIImage> UIDrawOrder(Scene scene)
    {
        foreach (var o in DrawnObjects(scene))
        {
            // the walk only reaches objects active all the way up
            var img = o.GetComponent<UIImage>();
            if (img != null && img.Enabled && !img.IsDestroyed) yield return img;
        }
    }

    /// <summary>Active objects under the top-level canvases, in drawing order.</summary>
    public static IEnumerable<GameObject> DrawnObjects(Scene scene)
    {
        var canvases = scene.Canvases.Where(c => c.IsActiveAndEnabled && !HasCanvasAbove(c.GameObject))
            .OrderBy(c => c.SortingOrder).ToList();
        foreach (var cv in canvases)
            foreach (var o in Walk(cv.GameObject))
                yield return o;
    }

    private static bool HasCanvasAbove(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }

    public static IEnumerable<GameObject> Walk(GameObject root)
    {
        // one stack, not an iterator per level: hit tests walk the whole interface several times a second
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            yield return o;
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
    }
}
