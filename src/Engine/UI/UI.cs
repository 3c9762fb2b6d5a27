using System.Numerics;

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
public sealed class UIText : Component
{
    public string Text = "";
    public float FontSize = 48;
    public Color Color = Color.White;
    public bool Bold = true;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = Color.Clear;
    public int SortingOrder;
}

/// <summary>Clips its descendants to its rectangle.</summary>
public sealed class UIMask : Component
{
    public Vector2 Size = new(100, 100);
}

/// <summary>A clickable control over the <see cref="UIImage"/> of the same object.</summary>
public sealed class UIButton : Component
{
    public Action? OnClick;
    public bool Interactable = true;
    public bool IsPressed { get; internal set; }
    /// <summary>Raised for every click on any button (click sound).</summary>
    public static event Action<UIButton>? AnyClicked;

    internal void Click()
    {
        AnyClicked?.Invoke(this);
        OnClick?.Invoke();
    }
}

/// <summary>A one-line text entry.</summary>
public sealed class UIInputField : Component
{
    public string Text = "";
    public int CharacterLimit = 16;
    public bool IsFocused { get; internal set; }
    public Action<string>? OnEndEdit;
    public Action<string>? OnValueChanged;

    internal void Type(char c)
    {
        if (char.IsControl(c) || Text.Length >= CharacterLimit) return;
        Text += c;
        OnValueChanged?.Invoke(Text);
    }

    internal void Backspace()
    {
        if (Text.Length == 0) return;
        Text = Text[..^1];
        OnValueChanged?.Invoke(Text);
    }

    internal void EndEdit() { IsFocused = false; OnEndEdit?.Invoke(Text); }
}

/// <summary>Pointer down/up callbacks on an area, without button behaviour.</summary>
public sealed class UIPointerTrigger : Component
{
    public Action<Vector2>? PointerDown, PointerUp, Drag;
    internal bool Held;
}

/// <summary>
/// Routes the pointer to the topmost interface control under it: buttons click on release over the
/// control they were pressed on; a press on any hit-testable image is reported as taken by the interface.
/// </summary>
public sealed class UIEventSystem : Component
{
    private UIButton? _pressed;
    private UIInputField? _focused;
    private UIPointerTrigger? _trigger;
    /// <summary>True in a frame whose press landed on the interface.</summary>
    public static bool PointerOverUI { get; private set; }

    protected internal override void Update()
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        var p = Input.ReferencePointer();
        if (Input.PointerPressedThisFrame)
        {
            var hit = TopImageAt(scene, p);
            PointerOverUI = hit != null;
            _pressed = hit?.GameObject.GetComponent<UIButton>();
            if (_pressed != null && !_pressed.Interactable) _pressed = null;
            if (_pressed != null) _pressed.IsPressed = true;
            var field = hit?.GameObject.GetComponent<UIInputField>();
            if (_focused != null && _focused != field) _focused.EndEdit();
            _focused = field;
            if (field != null) field.IsFocused = true;
            _trigger = hit?.GameObject.GetComponent<UIPointerTrigger>();
            if (_trigger != null) { _trigger.Held = true; _trigger.PointerDown?.Invoke(p); }
        }
        else if (Input.PointerHeld && _trigger != null) _trigger.Drag?.Invoke(p);

        if (Input.PointerReleasedThisFrame)
        {
            var b = _pressed;
            _pressed = null;
            if (b != null)
            {
                b.IsPressed = false;
                var img = b.GameObject.GetComponent<UIImage>();
                if (b.IsActiveAndEnabled && b.Interactable && img != null && img.Contains(p)) b.Click();
            }
            if (_trigger != null) { _trigger.Held = false; _trigger.PointerUp?.Invoke(p); _trigger = null; }
        }

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled) { _focused.IsFocused = false; _focused = null; return; }
            foreach (var c in Input.TypedChars) _focused.Type(c);
            if (Input.GetKeyDown(Key.Backspace)) _focused.Backspace();
            if (Input.GetKeyDown(Key.Enter)) { _focused.EndEdit(); _focused = null; }
        }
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

    private static bool InsideMasks(GameObject o, Vector2 p)
    {
        for (var a = o.Parent; a != null; a = a.Parent)
        {
            var m = a.GetComponent<UIMask>();
            if (m == null) continue;
            var c = a.Position; var s = m.Size * a.LossyScale;
            if (MathF.Abs(p.X - c.X) > s.X / 2 || MathF.Abs(p.Y - c.Y) > s.Y / 2) return false;
        }
        return true;
    }

    /// <summary>Images of active canvases in the order they are drawn (canvas order, then tree order).</summary>
    public static IEnumerable<UIImage> UIDrawOrder(Scene scene)
    {
        var canvases = scene.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortingOrder).ToList();
        foreach (var cv in canvases)
            foreach (var o in Walk(cv.GameObject))
            {
                var img = o.GetComponent<UIImage>();
                if (img != null && img.IsActiveAndEnabled) yield return img;
            }
    }

    public static IEnumerable<GameObject> Walk(GameObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed) yield break;
        yield return root;
        foreach (var ch in root.Children.ToArray())
            foreach (var d in Walk(ch)) yield return d;
    }
}
