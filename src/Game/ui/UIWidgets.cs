using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The interface's building blocks, so every screen shares one look: rounded flat buttons, cards, pills, icons.</summary>
public static class UIWidgets
{
    public static UIImage Image(GameObject o) => o.GetComponent<UIImage>()!;

    /// <summary>A panel the pointer passes through (decoration).</summary>
    public static GameObject Deco(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, float corner = 24)
    {
        var o = SceneBuilders.Panel(parent, name, pos, size, color, corner);
        Image(o).RaycastTarget = false;
        return o;
    }

    public static UIText Label(GameObject parent, string name, string text, Vector2 pos, float size, Color color,
        TextAlign align = TextAlign.Center, bool bold = true, float maxWidth = 0)
    {
        var t = SceneBuilders.Text(parent, name, text, pos, size, color, align).GetComponent<UIText>()!;
        t.Bold = bold;
        t.MaxWidth = maxWidth;
        return t;
    }

    /// <summary>A rounded flat button with a centred label; the label's object is the button's child "Label".</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 pos, Vector2 size, Color fill, Color text,
        Action onClick, float fontSize = 48, float corner = -1)
    {
        var o = SceneBuilders.Panel(parent, name, pos, size, fill, corner < 0 ? MathF.Min(size.Y / 2, 36) : corner);
        var b = o.AddComponent<UIButton>();
        b.OnClick = onClick;
        if (label.Length > 0) Label(o, "Label", label, Vector2.Zero, fontSize, text, maxWidth: size.X - 40);
        return b;
    }

    /// <summary>A quieter button: dark fill, light outline.</summary>
    public static UIButton GhostButton(GameObject parent, string name, string label, Vector2 pos, Vector2 size, Action onClick, float fontSize = 42)
    {
        var b = Button(parent, name, label, pos, size, Palette.PanelEdge.WithAlpha(0.55f), Palette.TextLight, onClick, fontSize);
        var img = Image(b.GameObject);
        img.OutlineColor = Palette.TextDim.WithAlpha(0.45f);
        img.OutlineWidth = 3;
        return b;
    }

    /// <summary>
    /// A modal popup: a full-screen dimmer that takes every press (so nothing behind reacts) and a card.
    /// Escape runs <paramref name="onClose"/>.
    /// </summary>
    public static (GameObject Root, GameObject Card) Popup(GameObject parent, string name, Vector2 cardSize, string title, Color accent,
        Action onClose, float cardY = 960)
    {
        var root = new GameObject(name, parent);
        var popup = root.AddComponent<UIPopup>();
        popup.OnClose = onClose;
        SceneBuilders.Panel(root, "Dim", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Dimmer, 0);
        var card = SceneBuilders.Panel(root, "Card", new Vector2(540, cardY), cardSize, Palette.Panel, 44);
        var ci = Image(card);
        ci.OutlineColor = Palette.PanelEdge; ci.OutlineWidth = 4;
        Deco(card, "Accent", new Vector2(0, cardSize.Y / 2 - 8), new Vector2(cardSize.X - 120, 8), accent, 4);
        // a title longer in another language is drawn smaller rather than past the card's edges
        if (title.Length > 0) Label(card, "Title", title, new Vector2(0, cardSize.Y / 2 - 90), 64, Palette.TextLight, maxWidth: cardSize.X - 80);
        root.SetActive(false);
        return (root, card);
    }

    /// <summary>A gold coin: a rim, a face and a small shine.</summary>
    public static GameObject Coin(GameObject parent, Vector2 pos, float d)
    {
        var o = Deco(parent, "CoinIcon", pos, new Vector2(d, d), Palette.Both.Scaled(0.72f), d / 2);
        Deco(o, "Face", Vector2.Zero, new Vector2(d * 0.76f, d * 0.76f), Palette.Both, d * 0.38f);
        Deco(o, "Mark", Vector2.Zero, new Vector2(d * 0.16f, d * 0.42f), Palette.Both.Scaled(0.72f), d * 0.06f);
        Deco(o, "Shine", new Vector2(-d * 0.18f, d * 0.18f), new Vector2(d * 0.16f, d * 0.16f), Color.White.WithAlpha(0.65f), d * 0.08f);
        return o;
    }

    /// <summary>A glowing super ball: a soft halo, a violet ball and its highlight.</summary>
    public static GameObject SuperBall(GameObject parent, Vector2 pos, float d)
    {
        var o = Deco(parent, "SuperBallIcon", pos, new Vector2(d * 1.3f, d * 1.3f), Palette.NormalGlow.WithAlpha(0.25f), d * 0.65f);
        var ball = Deco(o, "Ball", Vector2.Zero, new Vector2(d * 0.8f, d * 0.8f), Palette.NormalGlow, d * 0.4f);
        Image(ball).OutlineColor = Color.Lerp(Palette.NormalGlow, Color.White, 0.5f);
        Image(ball).OutlineWidth = d * 0.06f;
        Deco(o, "Shine", new Vector2(-d * 0.14f, d * 0.14f), new Vector2(d * 0.2f, d * 0.2f), Color.White.WithAlpha(0.8f), d * 0.1f);
        return o;
    }

    /// <summary>A rounded pill with a text, for names and counters.</summary>
    public static (GameObject Pill, UIText Text) Pill(GameObject parent, string name, Vector2 pos, Vector2 size, Color edge, Color text,
        float fontSize, TextAlign align = TextAlign.Center, float textX = 0)
    {
        var pill = Deco(parent, name, pos, size, Palette.Panel.WithAlpha(0.9f), size.Y / 2);
        var img = Image(pill);
        img.OutlineColor = edge; img.OutlineWidth = 3;
        var t = Label(pill, "Text", "", new Vector2(textX, 0), fontSize, text, align, maxWidth: size.X - MathF.Abs(textX) * 2 - 30);
        return (pill, t);
    }
}

/// <summary>Turns its object steadily (the search spinner).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = -300f;
    protected override void Update() => GameObject.LocalRotationZ += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>A word or number that rises from a spot and fades (hit numbers, heals, "BOSS DOWN!"), then removes itself.</summary>
public sealed class FloatingText : Component
{
    private UIText _text = null!;
    private Vector2 _from, _rise;
    private float _life, _age;
    private Color _color;

    public static FloatingText Spawn(GameObject canvas, Vector2 at, Vector2 rise, string text, float size, Color color, float life = 1.1f)
    {
        var o = new GameObject("FloatingText", canvas) { LocalPosition = new Vector3(at, 0) };
        var t = o.AddComponent<UIText>();
        t.Text = text; t.FontSize = size; t.Color = color; t.Bold = true;
        t.OutlineColor = Palette.Background.WithAlpha(0.85f);
        var f = o.AddComponent<FloatingText>();
        f._text = t; f._from = at; f._rise = rise; f._life = life; f._color = color;
        return f;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float k = Math.Clamp(_age / _life, 0f, 1f);
        if (Context.ReducedMotion)
        {
            // still, whole, then gone: the words without the rise, the pop or the fade
            GameObject.LocalPosition = new Vector3(_from, 0);
            _text.Color = _color;
            if (_age >= _life) GameObject.Destroy(GameObject);
            return;
        }
        // quick out, slow settle; a short pop in size at the start
        float ease = 1 - (1 - k) * (1 - k);
        GameObject.LocalPosition = new Vector3(_from + _rise * ease, 0);
        float pop = k < 0.15f ? 1.25f - k : 1.1f - 0.1f * k;
        GameObject.LocalScale = new Vector3(pop, pop, 1);
        _text.Color = _color.WithAlpha(k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
        if (_age >= _life) GameObject.Destroy(GameObject);
    }
}

/// <summary>
/// A row of rating stars: hovering one lights it and those before it; a tap keeps them lit, shows the
/// thank-you line and closes after a moment.
/// </summary>
public sealed class StarRow : Component
{
    public const float ThanksSeconds = 1.2f;
    public readonly List<(UIButton Button, UIText Glyph)> Stars = new();
    public UIText? Thanks;
    public Action? OnDone;
    public int Chosen { get; private set; }
    private float _closeIn = -1;

    public void Choose(int stars)
    {
        if (Chosen > 0) return;
        Chosen = stars;
        if (Thanks != null) { Thanks.Text = "Thank you for rating BrickDuel!"; Thanks.GameObject.SetActive(true); }
        _closeIn = ThanksSeconds;
    }

    protected override void OnEnable()
    {
        Chosen = 0;
        _closeIn = -1;
        Thanks?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        int lit = Chosen;
        if (lit == 0)
            for (int i = 0; i < Stars.Count; i++) if (Stars[i].Button.IsHovered || Stars[i].Button.IsPressed) lit = i + 1;
        for (int i = 0; i < Stars.Count; i++)
        {
            bool on = i < lit;
            Stars[i].Glyph.Color = on ? Palette.Both : Palette.TextDim.WithAlpha(0.55f);
            Stars[i].Glyph.GameObject.LocalScale = on ? new Vector3(1.12f, 1.12f, 1) : Vector3.One;
        }
        if (_closeIn < 0) return;
        _closeIn -= Time.DeltaTime;
        if (_closeIn <= 0) { _closeIn = -1; OnDone?.Invoke(); }
    }
}

/// <summary>A counter that counts up (or down) to its new value instead of jumping; the first value shows at once.</summary>
public sealed class CountUp : Component
{
    public const float Seconds = 0.8f;
    private UIText _text = null!;
    private string _prefix = "";
    private float _from, _to, _age = Seconds;
    private bool _shown;

    public int Target => (int)_to;

    /// <summary>Shows <paramref name="value"/> on the text, counting from what it shows now (or from 0).</summary>
    public static void Show(UIText text, int value, string prefix = "", bool fromZero = false)
    {
        var c = text.GameObject.GetComponent<CountUp>() ?? text.GameObject.AddComponent<CountUp>();
        c._text = text;
        c._prefix = prefix;
        c._from = fromZero ? 0 : c._shown ? c.Now : value;
        c._to = value;
        c._age = 0;
        c._shown = true;
        c.Write(c._from);
    }

    private float Now => _from + (_to - _from) * Ease(Math.Clamp(_age / Seconds, 0f, 1f));
    private static float Ease(float k) => 1 - (1 - k) * (1 - k) * (1 - k);

    private void Write(float v) => _text.Text = _prefix + UIMng.Count((int)MathF.Round(v));

    protected override void Update()
    {
        if (_age >= Seconds) return;
        _age += Time.DeltaTime;
        Write(Now);
    }
}

/// <summary>A short fade from the board's navy when the screen changes (lobby to match and back): no hard cuts.</summary>
public sealed class ScreenFade : Component
{
    public const float Seconds = 0.3f;
    private UIImage _img = null!;
    private float _left;

    public static ScreenFade Build(Scene scene, int order)
    {
        var canvas = new GameObject("ScreenFadeCanvas", null, scene);
        canvas.AddComponent<Canvas>().SortingOrder = order;
        var o = UIWidgets.Deco(canvas, "ScreenFade", new Vector2(540, 960), new Vector2(1080, 1920), Palette.Background.WithAlpha(0), 0);
        var f = o.AddComponent<ScreenFade>();
        f._img = UIWidgets.Image(o);
        return f;
    }

    /// <summary>A short dark cut between screens; none with reduced motion.</summary>
    public void Play() => _left = Context.ReducedMotion ? 0 : Seconds;

    protected override void Update()
    {
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        _img.Color = Palette.Background.WithAlpha(0.9f * _left / Seconds);
    }
}
