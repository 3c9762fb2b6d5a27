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
        if (title.Length > 0) Label(card, "Title", title, new Vector2(0, cardSize.Y / 2 - 90), 64, Palette.TextLight);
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
