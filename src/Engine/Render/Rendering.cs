using System.Numerics;

namespace BrickDuel.Engine;

/// <summary>RGBA colour, components 0–1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        int r = Convert.ToInt32(h[..2], 16), g = Convert.ToInt32(h[2..4], 16), b = Convert.ToInt32(h[4..6], 16);
        int a = h.Length >= 8 ? Convert.ToInt32(h[6..8], 16) : 255;
        return FromBytes(r, g, b, a);
    }

    public Color WithAlpha(float a) => this with { A = a };
    public Color Scaled(float f) => new(R * f, G * f, B * f, A);
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}

/// <summary>
/// Drawing layers, back to front. The game names its own at start, as it names its physics layers; a name it
/// did not list draws with <see cref="Default"/>. The same for every engine of the process; a change publishes
/// a fresh list, so a renderer on another thread always reads a whole one.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static volatile string[] _order = { Default };

    public static IReadOnlyList<string> Order => _order;

    /// <summary>The layers back to front; <see cref="Default"/> goes at the back when the list leaves it out.</summary>
    public static void Define(params string[] backToFront)
    {
        if (backToFront.Distinct(StringComparer.Ordinal).Count() != backToFront.Length)
            throw new ArgumentException($"a sorting layer is listed twice: {string.Join(", ", backToFront)}", nameof(backToFront));
        _order = backToFront.Contains(Default) ? [.. backToFront] : [Default, .. backToFront];
    }

    public static int IndexOf(string name)
    {
        var order = _order;
        int i = Array.IndexOf(order, name);
        return i >= 0 ? i : Array.IndexOf(order, Default);
    }
}

public enum ShapeKind { Rect, RoundedRect, Circle, Ring, Line, DashedLine, DottedLine, Picture }

/// <summary>
/// A drawn shape in world units. Lines run from the object's position along its local x axis,
/// Size.X long before scale (aim lines set their length through the x scale).
/// </summary>
public sealed class SpriteRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Rect;
    public Vector2 Size = Vector2.One;
    public Color Color = Color.White;
    /// <summary>Corner radius for rounded rectangles, world units.</summary>
    public float CornerRadius = 0.15f;
    /// <summary>Line thickness or ring width, world units.</summary>
    public float Thickness = 0.06f;
    /// <summary>Soft outer glow; alpha 0 = none.</summary>
    public Color GlowColor = Color.Clear;
    public float GlowSize = 0.12f;
    /// <summary>
    /// The other side's mark: with the colour-blind safe palette a circle is drawn hollow and a bar with a
    /// dark middle line, so the sides differ in shape as well as colour.
    /// </summary>
    public bool OtherSideMark;
    /// <summary>Path of a picture under assets/, for <see cref="ShapeKind.Picture"/>.</summary>
    public string? Picture;
    public string SortingLayer = SortingLayers.Default;
    public int SortingOrder;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A label's text and the style it is drawn in, in the world or on the interface alike.</summary>
public abstract class TextComponent : Component
{
    public string Text = "";
    /// <summary>False for what the player or another player wrote (a name): drawn as it is, never looked up in a language table.</summary>
    public bool Localized = true;

    /// <summary>The words drawn for <see cref="Text"/>: through the context's language table unless it is not localized.</summary>
    public string ShownText => Localized && GameObject != null ? Context.Texts.Resolve(Text) : Text;
    public Color Color = Color.White;
    public bool Bold = true;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = Color.Clear;
    public int SortingOrder;
}

/// <summary>A text label in world space.</summary>
public sealed class TextRenderer : TextComponent
{
    /// <summary>Glyph height in world units.</summary>
    public float FontSize = 0.4f;
    public string SortingLayer = SortingLayers.Default;
}

/// <summary>How a trail is drawn along its points: one tapered strip, or a pattern laid out by distance.</summary>
public enum TrailStyle { Solid, Dotted, Zigzag, Wave, Sparks, Rainbow }

/// <summary>A fading trail of recent world positions, recorded while emitting.</summary>
public sealed class TrailRenderer : Component
{
    public float Lifetime = 0.12f;
    public float Width = 0.2f;
    public Color Color = Color.White;
    public TrailStyle Style = TrailStyle.Solid;
    /// <summary>Side-by-side bands of a rainbow trail; the other styles use <see cref="Color"/>.</summary>
    public Color[] Bands = Array.Empty<Color>();
    public bool Emitting;
    public string SortingLayer = SortingLayers.Default;
    public int SortingOrder = -1;
    private readonly List<(Vector2 pos, float time)> _points = new();
    public IReadOnlyList<(Vector2 pos, float time)> Points => _points;

    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        float now = Time.TimeSinceLevelLoad;
        _points.RemoveAll(p => now - p.time > Lifetime);
        if (Emitting)
        {
            var p = GameObject.Position;
            _points.Add((new Vector2(p.X, p.Y), now));
        }
    }

    protected override void OnDisable() => _points.Clear();
}

/// <summary>Short-lived dots (sparks, bursts) simulated in world space.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    public readonly List<Particle> Particles = new();
    public float Drag = 2.5f;
    public Vector2 Gravity = new(0, -4f);
    public string SortingLayer = SortingLayers.Default;
    public int SortingOrder;
    public bool IsAlive => Particles.Count > 0;

    /// <summary>
    /// Dots flying out from <paramref name="at"/>; with <paramref name="toward"/> set, only into that half and
    /// bunched towards it (a burst on an edge stays off what lies beyond the edge). Draws the same random
    /// numbers either way.
    /// </summary>
    public void Burst(Vector2 at, int count, Color color, float speed, float life, float size, Vector2 toward = default)
    {
        var aim = toward.LengthSquared() > 1e-8f ? Vector2.Normalize(toward) : Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var dir = GameRandom.InsideUnitCircle();
            if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
            dir = Vector2.Normalize(dir);
            if (aim != Vector2.Zero)
            {
                float along = Vector2.Dot(dir, aim);
                if (along < 0) dir -= 2 * along * aim;
                // within about 60 degrees of the aim
                dir = Vector2.Normalize(dir + aim * 0.6f);
            }
            float s = speed * GameRandom.Range(0.35f, 1f);
            Particles.Add(new Particle
            {
                Position = at, Velocity = dir * s, Age = 0,
                Life = life * GameRandom.Range(0.6f, 1f), Size = size * GameRandom.Range(0.6f, 1.1f), Color = color,
            });
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = Particles.Count - 1; i >= 0; i--)
        {
            var p = Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { Particles.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            p.Velocity *= MathF.Max(0, 1 - Drag * dt);
            p.Position += p.Velocity * dt;
            Particles[i] = p;
        }
    }

    protected override void OnDisable() => Particles.Clear();
}

/// <summary>The orthographic game camera: shows 2 × OrthographicSize units of height around its position.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 9.6f;
    public Color BackgroundColor = Color.FromHex("#12132A");
    /// <summary>Shake and similar offsets, added to the position when drawing.</summary>
    public Vector2 Offset;
}
