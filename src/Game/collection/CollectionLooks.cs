using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>What an equipped collection item dresses on the player's own side.</summary>
public enum LookSlot { None, Ball, Trail, Brick }

/// <summary>An own ball's colour; a planet wears a ring, a moon a crater.</summary>
public sealed record BallLook(string Id, Color Color, BallDeco Deco = BallDeco.None);

public enum BallDeco { None, Ring, Crater }

/// <summary>An own ball's trail; null colour follows the ball.</summary>
public sealed record TrailLook(string Id, TrailStyle Style, Color? Color = null, float Lifetime = 0.12f, Color[]? Bands = null);

/// <summary>A pattern over the own bricks' faces. The kind's colours stay, so +1 and ×2 bricks read as before.</summary>
public sealed record BrickLook(string Id, BrickPattern Pattern);

public enum BrickPattern { Classic, Glass, Cracked, Striped, Checker, Gem }

/// <summary>
/// The looks the collection table may name in its "look" column ("ball:mint", "trail:wave", "brick:glass").
/// The picture tool draws the items' tiles in the same colours.
/// </summary>
public static class CollectionLooks
{
    public static readonly Color Ember = Color.FromBytes(255, 92, 60);
    public static readonly Color MoonGrey = Color.FromHex("#C9CCE8");
    /// <summary>
    /// Own looks keep clear of the opponent's pink, so an own ball never reads as theirs: the rose is a pale
    /// peach, the wave a cyan.
    /// </summary>
    public static readonly Color Rose = Color.FromHex("#FFAE8F");
    public static readonly Color WaveCyan = Color.FromHex("#6FE3FF");

    public static readonly BallLook DefaultBall = new("ball:mint", Palette.Own);
    public static readonly TrailLook DefaultTrail = new("trail:streak", TrailStyle.Solid);
    public static readonly BrickLook DefaultBrick = new("brick:classic", BrickPattern.Classic);

    public static readonly IReadOnlyList<BallLook> Balls = new[]
    {
        DefaultBall,
        new BallLook("ball:rose", Rose),
        new BallLook("ball:sun", Palette.Both),
        new BallLook("ball:violet", Palette.NormalGlow),
        new BallLook("ball:lime", Palette.BallCountAddGlow),
        new BallLook("ball:ember", Ember),
        new BallLook("ball:planet", Palette.NormalGlow, BallDeco.Ring),
        new BallLook("ball:moon", MoonGrey, BallDeco.Crater),
    };

    public static readonly IReadOnlyList<TrailLook> Trails = new[]
    {
        DefaultTrail,
        new TrailLook("trail:dotted", TrailStyle.Dotted, Lifetime: 0.2f),
        new TrailLook("trail:zigzag", TrailStyle.Zigzag, Palette.Both, 0.2f),
        new TrailLook("trail:wave", TrailStyle.Wave, WaveCyan, 0.22f),
        new TrailLook("trail:sparks", TrailStyle.Sparks, Color.Lerp(Palette.Both, Color.White, 0.3f), 0.25f),
        new TrailLook("trail:rainbow", TrailStyle.Rainbow, Color.White, 0.2f, new[] { Palette.Enemy, Palette.Both, Palette.Own, Palette.NormalGlow }),
    };

    public static readonly IReadOnlyList<BrickLook> Bricks = new[]
    {
        DefaultBrick,
        new BrickLook("brick:glass", BrickPattern.Glass),
        new BrickLook("brick:cracked", BrickPattern.Cracked),
        new BrickLook("brick:striped", BrickPattern.Striped),
        new BrickLook("brick:checker", BrickPattern.Checker),
        new BrickLook("brick:gem", BrickPattern.Gem),
    };

    /// <summary>The slot a look cell names: "" is a keepsake (None); an unknown look is None with <paramref name="known"/> false.</summary>
    public static LookSlot SlotOf(string look, out bool known)
    {
        known = true;
        if (look.Length == 0) return LookSlot.None;
        if (Balls.Any(l => l.Id == look)) return LookSlot.Ball;
        if (Trails.Any(l => l.Id == look)) return LookSlot.Trail;
        if (Bricks.Any(l => l.Id == look)) return LookSlot.Brick;
        known = false;
        return LookSlot.None;
    }

    public static BallLook Ball(string id) => Balls.FirstOrDefault(l => l.Id == id) ?? DefaultBall;
    public static TrailLook Trail(string id) => Trails.FirstOrDefault(l => l.Id == id) ?? DefaultTrail;
    public static BrickLook Brick(string id) => Bricks.FirstOrDefault(l => l.Id == id) ?? DefaultBrick;
}

/// <summary>
/// The looks the player has equipped, shared by the own ball and brick templates and every copy of them:
/// a ball takes its look each time it is placed, a brick each time it is used, so a change shows from the
/// next ball and brick on. Only the own side wears them; nothing of it goes over the wire.
/// </summary>
public sealed class OwnLooks
{
    public BallLook Ball = CollectionLooks.DefaultBall;
    public TrailLook Trail = CollectionLooks.DefaultTrail;
    public BrickLook Brick = CollectionLooks.DefaultBrick;

    public void Set(LookSlot slot, string id)
    {
        switch (slot)
        {
            case LookSlot.Ball: Ball = CollectionLooks.Ball(id); break;
            case LookSlot.Trail: Trail = CollectionLooks.Trail(id); break;
            case LookSlot.Brick: Brick = CollectionLooks.Brick(id); break;
        }
    }

    public const string DecoName = "LookDeco ";
    public const string PatternName = "LookPattern ";

    /// <summary>Dresses an own ball: body, glow, trail and the planet's ring or the moon's crater.</summary>
    public void ApplyTo(Ball ball)
    {
        var c = Ball.Color;
        if (ball._Image != null)
        {
            ball._Image.Color = c;
            ball._Image.GlowColor = c.WithAlpha(0.25f);
        }
        if (ball._Trail?.GetComponent<TrailRenderer>() is TrailRenderer t)
        {
            t.Style = Trail.Style;
            t.Color = (Trail.Color ?? c).WithAlpha(Trail.Style == TrailStyle.Solid ? 0.45f : 0.8f);
            t.Lifetime = Trail.Lifetime;
            t.Bands = Trail.Bands ?? Array.Empty<Color>();
        }
        if (Refit(ball.GameObject, DecoName, Ball.Id) && Ball.Deco != BallDeco.None) MakeBallDeco(ball.GameObject, Ball);
    }

    private static void MakeBallDeco(GameObject ball, BallLook look)
    {
        var deco = new GameObject(DecoName + look.Id, ball);
        float d = SceneBuilders.BallRadius * 2;
        if (look.Deco == BallDeco.Ring)
        {
            var ring = SceneBuilders.Shape(deco, "Ring", ShapeKind.Ring, Vector2.Zero, new Vector2(d * 1.55f, d * 0.45f), Palette.Both, "Balls", 1);
            ring.LocalRotationZ = 18;
            ring.GetComponent<SpriteRenderer>()!.Thickness = 0.035f;
        }
        else
        {
            SceneBuilders.Shape(deco, "Crater", ShapeKind.Circle, new Vector2(-0.04f, -0.03f), new Vector2(d * 0.3f), MoonShade, "Balls", 1);
            SceneBuilders.Shape(deco, "Crater2", ShapeKind.Circle, new Vector2(0.05f, 0.04f), new Vector2(d * 0.18f), MoonShade, "Balls", 1);
        }
    }

    /// <summary>
    /// Drops the dressing of another look under <paramref name="owner"/>; true when the look's own dressing
    /// is still to be made. The dressing's name carries its look, so a copy keeps its own until it changes.
    /// </summary>
    private static bool Refit(GameObject owner, string prefix, string id)
    {
        bool have = false;
        foreach (var ch in owner.Children.ToList())
        {
            if (!ch.Name.StartsWith(prefix, StringComparison.Ordinal) || ch.IsDestroyed) continue;
            if (ch.Name == prefix + id) have = true;
            else GameObject.Destroy(ch);
        }
        return !have;
    }

    private static readonly Color MoonShade = CollectionLooks.MoonGrey.Scaled(0.7f);

    /// <summary>Lays the brick look's pattern over an own brick's face; glass also darkens the face to a pane.</summary>
    public void ApplyTo(Brick brick)
    {
        var body = brick._BodyImage?.GameObject.Parent;
        if (body == null || brick._BodyImage == null) return;
        if (Refit(body, PatternName, Brick.Id) && Brick.Pattern != BrickPattern.Classic) MakePattern(body, brick._BodyImage.Size, Brick);
        if (Brick.Pattern == BrickPattern.Glass)
        {
            // the dark board seen through a pane of the kind's colour, under the bright rim
            var glow = brick._OutterGlow?.Color ?? Palette.NormalGlow;
            brick._BodyImage.Color = Color.Lerp(Palette.Background, glow, 0.2f);
        }
    }

    private static void MakePattern(GameObject body, Vector2 face, BrickLook look)
    {
        var p = new GameObject(PatternName + look.Id, body);
        float hw = face.X / 2, hh = face.Y / 2;
        GameObject Line(string name, Vector2 from, Vector2 to, Color c, float thick)
        {
            var d = to - from;
            var o = SceneBuilders.Shape(p, name, ShapeKind.Line, from, new Vector2(d.Length(), thick), c, "Bricks", 2);
            o.LocalRotationZ = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            o.GetComponent<SpriteRenderer>()!.Thickness = thick;
            return o;
        }
        switch (look.Pattern)
        {
            case BrickPattern.Glass:
                // the streaks keep to the left edge: the hit points in the middle stay clear
                Line("Shine", new Vector2(-hw * 0.9f, -hh * 0.6f), new Vector2(-hw * 0.66f, hh * 0.6f), Color.White.WithAlpha(0.35f), 0.08f);
                Line("Shine2", new Vector2(-hw * 0.7f, -hh * 0.6f), new Vector2(-hw * 0.56f, hh * 0.1f), Color.White.WithAlpha(0.25f), 0.05f);
                break;
            case BrickPattern.Cracked:
            {
                var dark = Palette.Background.WithAlpha(0.8f);
                var a = new Vector2(-hw * 0.75f, hh * 0.45f);
                var b = new Vector2(-hw * 0.35f, -hh * 0.05f);
                var c = new Vector2(-hw * 0.42f, -hh * 0.6f);
                var d = new Vector2(hw * 0.3f, hh * 0.2f);
                var e = new Vector2(hw * 0.75f, -hh * 0.35f);
                Line("Crack", a, b, dark, 0.045f);
                Line("Crack2", b, c, dark, 0.045f);
                Line("Crack3", b, d, dark, 0.04f);
                Line("Crack4", d, e, dark, 0.04f);
                break;
            }
            case BrickPattern.Striped:
                for (int i = -3; i <= 3; i++)
                {
                    float x = i * hw * 0.3f;
                    Line("Stripe" + (i + 3), new Vector2(x - hh * 0.45f, -hh * 0.78f), new Vector2(x + hh * 0.45f, hh * 0.78f), Color.White.WithAlpha(0.14f), 0.07f);
                }
                break;
            case BrickPattern.Checker:
            {
                const int cols = 6, rows = 3;
                var cell = new Vector2(face.X * 0.92f / cols, face.Y * 0.86f / rows);
                for (int x = 0; x < cols; x++)
                    for (int y = 0; y < rows; y++)
                        if (((x + y) & 1) == 0)
                            SceneBuilders.Shape(p, "Cell", ShapeKind.RoundedRect,
                                new Vector2((x - (cols - 1) / 2f) * cell.X, (y - (rows - 1) / 2f) * cell.Y), cell * 0.94f,
                                Color.White.WithAlpha(0.12f), "Bricks", 2, 0.03f);
                break;
            }
            case BrickPattern.Gem:
            {
                var gem = SceneBuilders.Shape(p, "Gem", ShapeKind.RoundedRect, new Vector2(-hw + 0.2f, hh - 0.17f), new Vector2(0.17f, 0.17f),
                    Color.White.WithAlpha(0.85f), "Bricks", 2, 0.02f);
                gem.LocalRotationZ = 45;
                gem.GetComponent<SpriteRenderer>()!.GlowColor = Color.White.WithAlpha(0.4f);
                var gem2 = SceneBuilders.Shape(p, "Gem2", ShapeKind.RoundedRect, new Vector2(hw - 0.2f, -hh + 0.17f), new Vector2(0.12f, 0.12f),
                    Color.White.WithAlpha(0.6f), "Bricks", 2, 0.02f);
                gem2.LocalRotationZ = 45;
                break;
            }
        }
    }
}
