/*
 * Renders one 250 by 250 PNG for each item in a fixed list and builds the CSV table that names
 * those pictures with their prices and looks. Main walks Items in order: a fresh Raster gets the
 * tile background, the item's Draw delegate paints the motif on top, and the encoded file and its
 * table row follow. The drawing methods combine distance functions from Shapes, negative inside a
 * shape, and hand them to Fill and Glow; later calls paint over earlier ones, so their order is
 * part of the picture. Coordinates are pixels with y growing downward. The order of the list sets
 * the order of tabs and rows.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;
using static BrickDuel.Tools.IconMaker.Shapes;

namespace BrickDuel.Tools.IconMaker;

/// <summary>
/// Draws the collection pictures (assets/CollectionIcons/*.png) and writes the table that lists them
/// (assets/TabData.csv). Run again after changing a picture or an item; the output is the same every time.
/// </summary>
public static class Program
{
    /// <summary>
    /// Edge of the picture in pixels. The tile, the gradients and the motifs use literal
    /// coordinates made for 250, so changing this alone would not scale the drawings.
    /// </summary>
    public const int Size = 250;
    /// <summary>
    /// Centre of most motifs: 21 pixels above the tile's centre at y = 125, which keeps them clear
    /// of the name band. A ball of radius 52 ends at y = 156, the band begins at 192.
    /// </summary>
    private static readonly Vector2 Mid = new(125, 104);

    /// <summary>One tile and its row: prices (0 = none in that currency, both 0 = owned from the start) and the look it dresses.</summary>
    private sealed record Item(string Tab, string Name, string File, Color Accent, Action<Raster> Draw, int Gold = 0, int SuperBall = 0, string Look = "");

    /// <summary>
    /// The first argument, if given, replaces the assets root. Existing pictures of the same name
    /// are overwritten, and other files in the folder are left alone.
    /// </summary>
    public static int Main(string[] args)
    {
        string assets = args.Length > 0 ? args[0] : Assets.Root;
        var folder = System.IO.Path.Combine(assets, "CollectionIcons");
        Directory.CreateDirectory(folder);
        // Trimming and then adding one separator gives the same result for "out" and "out/". The
        // path must end in a separator because the table's file name is joined straight onto it.
        var table = new CollectionTabData { _FilePath = assets.TrimEnd('/', '\\') + System.IO.Path.DirectorySeparatorChar };
        // Both lists start empty and grow together below: index n in one is the same tab as index
        // n in the other.
        table._TabNames.Clear();
        table._ItemList.Clear();
        foreach (var item in Items())
        {
            // A new raster per item, so nothing of the previous picture shows through.
            var r = new Raster(Size, Size);
            Tile(r, item.Accent);
            item.Draw(r);
            File.WriteAllBytes(System.IO.Path.Combine(folder, item.File + ".png"), PngWriter.Encode(Size, Size, r.ToRgba()));
            // Index of the tab opened last, or -1 before the first item. The eight balls go to
            // index 0; "Streak" then finds "Balls" there, adds "Trails" and moves on to 1. Only
            // the last tab is compared, so items of one tab must stand together in Items, or the
            // tab would be opened twice.
            int tab = table._TabNames.Count - 1;
            if (tab < 0 || table._TabNames[tab] != item.Tab)
            {
                table._TabNames.Add(item.Tab);
                table._ItemList.Add(new CollectionItemData());
                tab++;
            }
            // The path in the row is a fixed prefix, not the folder written to, so another assets
            // root gives the same rows.
            table._ItemList[tab].AddData(item.Name, "Assets/Resources/CollectionIcons/" + item.File + ".png", item.Gold, item.SuperBall, item.Look);
        }
        // Saved only after the loop, so an exception while drawing ends the run before the table
        // is written.
        table.SaveData();
        Console.WriteLine($"{table.GetItemCounts().Sum()} pictures in {folder}, table {table._FilePath}{table._FileName}.csv");
        return 0;
    }

    // ---- the tile every picture sits on ----

    private static void Tile(Raster r, Color accent)
    {
        // Half-size 123 around 125 spans 2 to 248, leaving a margin of 2 pixels on each side. The
        // name band below is this same shape cut to where 192 - p.Y is negative, so it follows the
        // tile's rounded lower corners.
        var tile = Box(new Vector2(125, 125), new Vector2(123, 123), 30);
        // The top is the panel colour with a tenth of the accent; the weight of the background
        // colour grows with y, from 0 at the top through 0.35 at y = 125 to about 0.69 at the
        // lower edge.
        r.Fill(tile, p => Color.Lerp(Color.Lerp(Palette.Panel, accent, 0.10f), Palette.Background, p.Y / 250f * 0.7f));
        // soft light behind the motif
        r.Glow(Circle(Mid, 20), accent.WithAlpha(0.22f), 95);
        // the band the item's name is written on
        r.Fill(Inside(tile, p => 192 - p.Y), Palette.Background.WithAlpha(0.72f));
        // Drawn after the band, which would otherwise dim the rim along the lower part.
        r.Fill(Ring(tile, 1.5f), accent.WithAlpha(0.55f));
    }

    // ---- the items, tab by tab ----

    private static IEnumerable<Item> Items()
    {
        // the first of each look is free and worn from the start
        yield return new("Balls", "Mint", "ball_mint", Palette.Own, r => Ball(r, Mid, 52, Palette.Own), Look: "ball:mint");
        // The number after the delegate is Gold; a price in SuperBall alone is passed by name,
        // which leaves Gold at 0.
        yield return new("Balls", "Rose", "ball_rose", CollectionLooks.Rose, r => Ball(r, Mid, 52, CollectionLooks.Rose), 150, Look: "ball:rose");
        // The rays go first, so the ball and its glow lie over them.
        yield return new("Balls", "Sun", "ball_sun", Palette.Both, r => { Rays(r, Mid, 70, 12, Palette.Both); Ball(r, Mid, 46, Palette.Both); }, 300, Look: "ball:sun");
        yield return new("Balls", "Violet", "ball_violet", Palette.NormalGlow, r => Ball(r, Mid, 52, Palette.NormalGlow), 200, Look: "ball:violet");
        yield return new("Balls", "Lime", "ball_lime", Palette.BallCountAddGlow, r => Ball(r, Mid, 52, Palette.BallCountAddGlow), 200, Look: "ball:lime");
        // The accent tints only the tile; the ball takes its own colour, which here is a different
        // one.
        yield return new("Balls", "Ember", "ball_ember", Palette.DoubleShotGlow, r => Ball(r, Mid, 52, CollectionLooks.Ember), 400, Look: "ball:ember");
        yield return new("Balls", "Planet", "ball_planet", Palette.NormalGlow, Planet, SuperBall: 3, Look: "ball:planet");
        // Priced in both currencies: 600 Gold and 5 SuperBall.
        yield return new("Balls", "Moon", "ball_moon", Palette.TextDim, Moon, 600, 5, "ball:moon");

        yield return new("Trails", "Streak", "trail_streak", Palette.Own, r => Trail(r, TrailKind.Streak), Look: "trail:streak");
        yield return new("Trails", "Dotted", "trail_dotted", Palette.Own, r => Trail(r, TrailKind.Dotted), 150, Look: "trail:dotted");
        yield return new("Trails", "Zigzag", "trail_zigzag", Palette.Both, r => Trail(r, TrailKind.Zigzag), 300, Look: "trail:zigzag");
        yield return new("Trails", "Wave", "trail_wave", CollectionLooks.WaveCyan, r => Trail(r, TrailKind.Wave), 300, Look: "trail:wave");
        yield return new("Trails", "Sparks", "trail_sparks", Palette.Both, r => Trail(r, TrailKind.Sparks), SuperBall: 2, Look: "trail:sparks");
        yield return new("Trails", "Rainbow", "trail_rainbow", Palette.NormalGlow, r => Trail(r, TrailKind.Rainbow), 800, 4, "trail:rainbow");

        yield return new("Bricks", "Classic", "brick_classic", Palette.NormalGlow, r => { Brick(r, Palette.NormalGlow); Pips(r, 3); }, Look: "brick:classic");
        yield return new("Bricks", "Glass", "brick_glass", Palette.TextLight, Glass, 250, Look: "brick:glass");
        yield return new("Bricks", "Cracked", "brick_cracked", Palette.TextDim, Cracked, 250, Look: "brick:cracked");
        yield return new("Bricks", "Striped", "brick_striped", Palette.Enemy, Striped, 350, Look: "brick:striped");
        yield return new("Bricks", "Checker", "brick_checker", Palette.Own, Checker, 350, Look: "brick:checker");
        yield return new("Bricks", "Gem", "brick_gem", Palette.NormalGlow, r => { Brick(r, Palette.NormalGlow); Gem(r, Mid, 30, Palette.TextLight); }, SuperBall: 5, Look: "brick:gem");
        // the board's special bricks as met in play: keepsakes, owned from the start
        yield return new("Bricks", "Plus One", "brick_plus", Palette.BallCountAddGlow, r => { ItemBrick(r, Palette.BallCountAddGlow); PlusOne(r); });
        yield return new("Bricks", "Double", "brick_double", Palette.DoubleShotGlow, r => { ItemBrick(r, Palette.DoubleShotGlow); TimesTwo(r); });
        yield return new("Bricks", "Boss", "brick_boss", Palette.Both, Boss);

        // Badges carry prices but no Look, so their rows are written with an empty one.
        yield return new("Badges", "Star", "badge_star", Palette.Both, r => Badge(r, Polygon(Star(Mid, 66, 28)), Palette.Both), 100);
        yield return new("Badges", "Crown", "badge_crown", Palette.Both, r => Badge(r, CrownShape(Mid, 1f), Palette.Both), 1000);
        yield return new("Badges", "Shield", "badge_shield", Palette.Own, Shield, 300);
        yield return new("Badges", "Flame", "badge_flame", Palette.Enemy, Flame, 300);
        // The points run round the outline in order; (118, 114) and (128, 88) are the two inner
        // notches that make the bolt's step.
        yield return new("Badges", "Bolt", "badge_bolt", Palette.Both, r => Badge(r, Polygon(new Vector2[] { new(138, 38), new(84, 114), new(118, 114), new(104, 170), new(164, 88), new(128, 88), new(148, 38) }), Palette.Both), 200);
        yield return new("Badges", "Medal", "badge_medal", Palette.Own, Medal, SuperBall: 3);
        yield return new("Badges", "Heart", "badge_heart", Palette.Enemy, r => Badge(r, HeartShape(Mid, 1f), Palette.Enemy), 150);
    }

    // ---- balls ----

    /// <summary>A glowing ball, lit from the upper left, with a highlight.</summary>
    private static void Ball(Raster r, Vector2 c, float radius, Color color)
    {
        r.Glow(Circle(c, radius), color.WithAlpha(0.45f), radius * 0.6f);
        // The lightest point, up and to the left of the centre: for radius 52 it is offset by
        // (-18.2, -20.8).
        var light = c + new Vector2(-radius * 0.35f, -radius * 0.4f);
        // Shading follows the distance from the light point. The far edge lies about 1.53 radii
        // from it, and divided by 1.7 that is 0.9, so the darkest colour is approached but not
        // reached, whatever the radius.
        r.Fill(Circle(c, radius), p => Color.Lerp(Color.Lerp(color, Color.White, 0.35f), color.Scaled(0.55f),
            Math.Clamp(Vector2.Distance(p, light) / (radius * 1.7f), 0, 1)));
        // The ring is inset by its own width so that it stays within the ball's edge.
        r.Fill(Ring(Circle(c, radius - 2), 2), Color.Lerp(color, Color.White, 0.5f).WithAlpha(0.6f));
        r.Fill(Ellipse(c + new Vector2(-radius * 0.34f, -radius * 0.42f), radius * 0.26f, radius * 0.17f), Color.White.WithAlpha(0.75f));
    }

    /// <summary>
    /// Each ray covers the outer 22% of the length. For the Sun, length 70 starts them at 54.6, and
    /// their rounded ends of radius 5 reach in to 49.6, still clear of its ball of 46. Twelve rays
    /// stand 30 degrees apart.
    /// </summary>
    private static void Rays(Raster r, Vector2 c, float length, int count, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            var dir = Rotate(new Vector2(1, 0), i * 360f / count);
            r.Fill(Capsule(c + dir * (length * 0.78f), c + dir * length, 5), color.WithAlpha(0.85f));
        }
    }

    private static void Planet(Raster r)
    {
        var ring = Ellipse(Mid, 84, 22);
        // The whole ring, dim, goes under the ball, which then hides its rear middle; only the
        // front is painted again afterwards. That half is cut where y is below the centre before
        // the turn is applied, so the cut tilts with the ring.
        r.Fill(RotateSdf(Ring(ring, 5), Mid, -18), Palette.Both.WithAlpha(0.55f));
        Ball(r, Mid, 44, Palette.NormalGlow);
        // the front half of the ring crosses the ball
        r.Fill(RotateSdf(Inside(Ring(ring, 5), p => Mid.Y - p.Y), Mid, -18), Palette.Both);
    }

    private static void Moon(Raster r)
    {
        var grey = CollectionLooks.MoonGrey;
        Ball(r, Mid, 52, grey);
        // Offset from the centre and radius of each crater. The farthest reaches about 35 pixels
        // out, well inside the ball's 52; a new one must stay inside too, as nothing clips it.
        foreach (var (x, y, s) in new[] { (-16f, 10f, 12f), (18f, -6f, 9f), (10f, 26f, 7f), (-4f, -22f, 6f) })
        {
            r.Fill(Circle(Mid + new Vector2(x, y), s), grey.Scaled(0.72f));
            r.Fill(Ring(Circle(Mid + new Vector2(x, y), s), 1.2f), grey.Scaled(0.5f).WithAlpha(0.6f));
        }
    }

    // ---- trails ----

    private enum TrailKind { Streak, Dotted, Zigzag, Wave, Sparks, Rainbow }

    /// <summary>
    /// Paints the pattern from the lower left tail to the upper right head, then the ball over its
    /// end. A kind that sets no ball colour keeps Palette.Own.
    /// </summary>
    private static void Trail(Raster r, TrailKind kind)
    {
        var head = new Vector2(170, 70);
        var tail = new Vector2(52, 160);
        var dir = Vector2.Normalize(head - tail);
        // The unit vector across the trail; the kinds below use it to shift points sideways from
        // the line.
        var side = new Vector2(-dir.Y, dir.X);
        Color ball = Palette.Own;
        switch (kind)
        {
            case TrailKind.Streak:
                // A triangle from a point at the tail to 48 pixels wide at the head, where the
                // ball, 60 wide, covers its base. It fades to nothing at the tail.
                r.Fill(Polygon(new[] { tail, head + side * 24, head - side * 24 }), p => Palette.Own.WithAlpha(0.85f * Along(p, tail, head)), 1.2f);
                break;
            case TrailKind.Dotted:
                for (int i = 0; i < 6; i++)
                {
                    // Runs from 0 to 5/6, not to 1: a dot at the head would be hidden by the ball.
                    // The last has radius 15 and opacity 0.85.
                    float t = i / 6f;
                    r.Fill(Circle(Vector2.Lerp(tail, head, t), 5 + 12 * t), Palette.Own.WithAlpha(0.35f + 0.6f * t));
                }
                break;
            case TrailKind.Zigzag:
            {
                var pts = new List<Vector2>();
                // Seven points swing 16 pixels to alternate sides; the factor 0 for the last one
                // brings the line back to the exact head.
                for (int i = 0; i <= 6; i++) pts.Add(Vector2.Lerp(tail, head, i / 6f) + side * (i % 2 == 0 ? -16 : 16) * (i == 6 ? 0 : 1));
                r.Fill(Path(pts, 7), Palette.Both);
                ball = Palette.Both;
                break;
            }
            case TrailKind.Wave:
            {
                var pts = new List<Vector2>();
                // Forty-one points make one and a half sine periods, whose swing shrinks towards
                // the head. At i = 20, t is 0.5, the sine is -1 and the offset is -20 * 0.5 = -10;
                // at t = 1 it is 0, so the line ends under the ball.
                for (int i = 0; i <= 40; i++)
                {
                    float t = i / 40f;
                    pts.Add(Vector2.Lerp(tail, head, t) + side * MathF.Sin(t * MathF.PI * 3) * 20 * (1 - t));
                }
                r.Fill(Path(pts, 6), p => CollectionLooks.WaveCyan.WithAlpha(0.3f + 0.7f * Along(p, tail, head)));
                ball = CollectionLooks.WaveCyan;
                break;
            }
            case TrailKind.Sparks:
            {
                // The fixed seed repeats the same sparks on each run. Each spark takes three
                // numbers in turn, for place, sideways shift and angle, so adding or reordering a
                // draw changes the sparks after it.
                var rng = new Random(7);
                for (int i = 0; i < 14; i++)
                {
                    float t = (float)rng.NextDouble() * 0.85f;
                    // The scatter is up to 25 pixels to either side at the tail and narrows to
                    // under 4 at t = 0.85.
                    var at = Vector2.Lerp(tail, head, t) + side * ((float)rng.NextDouble() - 0.5f) * 50 * (1 - t);
                    float s = 5 + 9 * t;
                    r.Fill(Polygon(Star(at, s, s * 0.38f, 4, (float)rng.NextDouble() * 90)), Color.Lerp(Palette.Both, Color.White, 0.3f).WithAlpha(0.5f + 0.5f * t));
                }
                ball = Palette.Both;
                break;
            }
            case TrailKind.Rainbow:
            {
                Color[] bands = { Palette.Enemy, Palette.Both, Palette.Own, Palette.NormalGlow };
                for (int i = 0; i < bands.Length; i++)
                {
                    // Offsets of -16.5, -5.5, 5.5 and 16.5 centre the four bands on the line; with
                    // a radius of 5.5 they touch without overlapping. The centring constant 1.5
                    // belongs to a count of four.
                    var off = side * (i - 1.5f) * 11;
                    // Stopping 20 pixels short keeps the rounded ends under the ball. The lambda
                    // reads the loop variable itself, so it is right only while Fill calls it
                    // before returning.
                    r.Fill(Capsule(tail + off, head + off - dir * 20, 5.5f), p => bands[i].WithAlpha(0.25f + 0.75f * Along(p, tail, head)));
                }
                ball = Color.White;
                break;
            }
        }
        // Last, so that it covers the pattern's end whatever the kind.
        Ball(r, head, 30, ball);
    }

    /// <summary>0 at the tail, 1 at the head.</summary>
    private static float Along(Vector2 p, Vector2 tail, Vector2 head)
    {
        // Projects p onto the line from tail to head, so a sideways shift makes no difference; the
        // midpoint (111, 115) gives 11012 / 22024 = 0.5. Points beyond either end are clamped.
        // Tail and head must differ, or the division is by zero.
        var d = head - tail;
        return Math.Clamp(Vector2.Dot(p - tail, d) / d.LengthSquared(), 0, 1);
    }

    // ---- bricks ----

    private static readonly Vector2 BrickHalf = new(78, 46);

    /// <summary>A brick as on the board: a dark body of the glow colour, a bright rim and the glow around it.</summary>
    private static void Brick(Raster r, Color glow, Vector2? half = null, float corner = 16)
    {
        var h = half ?? BrickHalf;
        var body = Box(Mid, h, corner);
        r.Glow(body, glow.WithAlpha(0.5f), 22);
        // The weight is 0 at the body's top edge and 1 at its bottom: y = 58 and y = 150 for the
        // default half-size.
        r.Fill(body, p => Color.Lerp(glow.Scaled(0.55f), glow.Scaled(0.32f), (p.Y - (Mid.Y - h.Y)) / (2 * h.Y)));
        // Box and corner shrink by the rim's width, so the rim's outer side meets the body's edge.
        r.Fill(Ring(Box(Mid, h - new Vector2(3), corner - 3), 3), glow);
        // A faint highlight 14 pixels below the top edge. It is 22 narrower than the body on each
        // side, so a half-width must stay above 22.
        r.Fill(Box(Mid + new Vector2(0, -h.Y + 14), new Vector2(h.X - 22, 3), 3), Color.White.WithAlpha(0.22f));
    }

    private static void Pips(Raster r, int n)
    {
        // Subtracting (n - 1) / 2 centres the row: three pips stand at -34, 0 and 34. The float
        // division keeps even counts centred too, as with -17 and 17 for two.
        for (int i = 0; i < n; i++) r.Fill(Circle(Mid + new Vector2((i - (n - 1) / 2f) * 34, 0), 10), Palette.TextLight);
    }

    private static void PlusOne(Raster r)
    {
        var c = Mid + new Vector2(-24, 0);
        r.Fill(Union(Box(c, new Vector2(24, 7), 3), Box(c, new Vector2(7, 24), 3)), Palette.TextLight);
        var one = Mid + new Vector2(32, 0);
        // The figure 1 is a stem, a slanted flag and a foot, joined by Union so that they fill as
        // one shape.
        r.Fill(Union(Box(one, new Vector2(7, 28), 3), Capsule(one + new Vector2(0, -26), one + new Vector2(-14, -14), 5.5f),
            Box(one + new Vector2(0, 26), new Vector2(15, 5), 2)), Palette.TextLight);
    }

    /// <summary>An item brick as in play: the kind's glow, its darker body and the board's rounder corners (0.3 of 0.8).</summary>
    private static void ItemBrick(Raster r, Color glow) => Brick(r, glow, corner: 36);

    /// <summary>"×2" in white, as the double-shot brick reads on the board.</summary>
    private static void TimesTwo(Raster r)
    {
        var x = Mid + new Vector2(-26, 2);
        r.Fill(Union(Capsule(x + new Vector2(-13, -13), x + new Vector2(13, 13), 5.5f), Capsule(x + new Vector2(-13, 13), x + new Vector2(13, -13), 5.5f)), Palette.TextLight);
        var two = Mid + new Vector2(28, 0);
        var pts = new List<Vector2>();
        // the bowl: an arc over the top, then the stroke down to the foot
        for (int i = 0; i <= 12; i++)
        {
            // From 1.05 pi to 2 pi the sine is negative or zero, which is upward here, so the arc
            // runs from the left end over the top to (15, -11) on the right. The next point draws
            // the diagonal down to the left, and the last one the foot.
            float a = MathF.PI * (1.05f + 0.95f * i / 12f);
            pts.Add(two + new Vector2(MathF.Cos(a) * 15, -11 + MathF.Sin(a) * 15));
        }
        pts.Add(two + new Vector2(-16, 25));
        pts.Add(two + new Vector2(18, 25));
        r.Fill(Path(pts, 6), Palette.TextLight);
    }

    private static void Boss(Raster r)
    {
        Brick(r, Palette.Both, new Vector2(92, 42));
        r.Fill(Box(Mid + new Vector2(0, 12), new Vector2(62, 8), 4), Palette.Background.WithAlpha(0.5f));
        // The track spans -62 to 62 and this bar -62 to 26, so their left ends line up and the bar
        // fills about 71% of it.
        r.Fill(Box(Mid + new Vector2(-18, 12), new Vector2(44, 6), 3), Palette.Own);
        r.Fill(CrownShape(Mid + new Vector2(0, -14), 0.42f), Palette.TextLight);
    }

    private static void Glass(Raster r)
    {
        // Builds its own body instead of calling Brick, whose darkened gradient would lie under
        // the glass colours.
        var body = Box(Mid, BrickHalf, 16);
        r.Glow(body, Palette.TextLight.WithAlpha(0.25f), 18);
        r.Fill(body, Color.FromHex("#BFD8FF33"));
        r.Fill(Ring(Box(Mid, BrickHalf - new Vector2(3), 13), 3), Color.FromHex("#DCE8FFCC"));
        // The slanted gleams are longer than the brick is high: half-length 70 at 30 degrees
        // reaches about 61 up and down against 46. Inside trims them to the body, rounded corners
        // included.
        r.Fill(Inside(body, Box(Mid + new Vector2(-20, 0), new Vector2(10, 70), 0, 30)), Color.White.WithAlpha(0.35f));
        r.Fill(Inside(body, Box(Mid + new Vector2(12, 0), new Vector2(4, 70), 0, 30)), Color.White.WithAlpha(0.25f));
    }

    private static void Cracked(Raster r)
    {
        var stone = Color.FromHex("#8B8FB8");
        Brick(r, stone);
        r.Fill(Path(new Vector2[] { new(78, 78), new(104, 100), new(96, 118), new(126, 132) }, 2.6f), Palette.Background.WithAlpha(0.85f));
        // Branches off the main crack at its second point, (104, 100), and the next line forks
        // again at (132, 92). The strokes get thinner with each branching.
        r.Fill(Path(new Vector2[] { new(104, 100), new(132, 92), new(150, 104), new(176, 94) }, 2.2f), Palette.Background.WithAlpha(0.85f));
        r.Fill(Path(new Vector2[] { new(132, 92), new(140, 70) }, 2f), Palette.Background.WithAlpha(0.85f));
    }

    private static void Striped(Raster r)
    {
        Brick(r, Palette.Enemy);
        // Eight pixels smaller on each side, so the stripes stay off the bright rim.
        var inner = Box(Mid, BrickHalf - new Vector2(8), 10);
        // The tilt shifts a stripe about 27 pixels sideways by the top or bottom of the inner box,
        // so stripes centred at 90, beyond its half-width of 70, still cross the corners.
        for (int i = -4; i <= 4; i++)
            r.Fill(Inside(inner, Box(Mid + new Vector2(i * 30, 0), new Vector2(7, 80), 0, 35)), Palette.Enemy.WithAlpha(0.75f));
    }

    private static void Checker(Raster r)
    {
        Brick(r, Palette.Own);
        var inner = Box(Mid, BrickHalf - new Vector2(8), 10);
        // Six by four cells of 24 by 22 pixels; the added half cell centres the grid on the brick.
        // It spans 72 by 44 from the centre, and the inner box trims that to 70 by 38. The bit
        // test also works for negative sums, where a remainder could be -1.
        for (int x = -3; x < 3; x++)
            for (int y = -2; y < 2; y++)
                if (((x + y) & 1) == 0)
                    r.Fill(Inside(inner, Box(Mid + new Vector2(x * 24 + 12, y * 22 + 11), new Vector2(12, 11), 0)), Palette.Own.WithAlpha(0.7f));
    }

    /// <summary>
    /// Half-width s, from 0.9 s above the centre to s below it. The darker left facet goes over the
    /// full outline, then the pale top band covers the upper part of both, so the order matters.
    /// </summary>
    private static void Gem(Raster r, Vector2 c, float s, Color color)
    {
        var top = new Vector2[] { c + new Vector2(-s, -s * 0.35f), c + new Vector2(-s * 0.5f, -s * 0.9f), c + new Vector2(s * 0.5f, -s * 0.9f), c + new Vector2(s, -s * 0.35f), c + new Vector2(0, s) };
        r.Fill(Polygon(top), color);
        r.Fill(Polygon(new[] { c + new Vector2(-s * 0.5f, -s * 0.9f), c + new Vector2(0, -s * 0.35f), c + new Vector2(0, s), c + new Vector2(-s, -s * 0.35f) }), color.Scaled(0.8f));
        r.Fill(Polygon(new[] { c + new Vector2(-s, -s * 0.35f), c + new Vector2(s, -s * 0.35f), c + new Vector2(s * 0.5f, -s * 0.9f), c + new Vector2(-s * 0.5f, -s * 0.9f) }), Color.White.WithAlpha(0.45f));
    }

    // ---- badges ----

    /// <summary>A badge: the shape in its colour, lit at the top, with a glow and a thin light rim.</summary>
    private static void Badge(Raster r, Raster.Sdf shape, Color color)
    {
        r.Glow(shape, color.WithAlpha(0.5f), 26);
        // The gradient is tied to the picture, not the shape: lightest down to y = 40, halfway at
        // 105, darkest from 170.
        r.Fill(shape, p => Color.Lerp(Color.Lerp(color, Color.White, 0.3f), color.Scaled(0.7f), Math.Clamp((p.Y - 40) / 130f, 0, 1)));
        // The lambda returns -1 where shape(p) is above -0.1, so Inside keeps only the part of the
        // ring from just within the outline outwards. The rim therefore edges the badge and does
        // not cover its colour.
        r.Fill(Inside(Ring(shape, 1.8f), p => -shape(p) - 0.1f < 0 ? -1 : 1), Color.White.WithAlpha(0.5f));
    }

    /// <summary>
    /// k scales the outline about c: 1 gives a crown 156 wide and 96 high, and the 0.42 used by
    /// Boss about 66 by 40.
    /// </summary>
    private static Raster.Sdf CrownShape(Vector2 c, float k) => Polygon(new[]
    {
        c + new Vector2(-70, 44) * k, c + new Vector2(-78, -30) * k, c + new Vector2(-38, 4) * k, c + new Vector2(0, -52) * k,
        c + new Vector2(38, 4) * k, c + new Vector2(78, -30) * k, c + new Vector2(70, 44) * k,
    });

    /// <summary>
    /// The circles cross on the middle line about 5 below c, and the triangle starts at 4, so the
    /// three parts overlap there and leave no hole.
    /// </summary>
    private static Raster.Sdf HeartShape(Vector2 c, float k) => Union(
        Circle(c + new Vector2(-28, -14) * k, 34 * k), Circle(c + new Vector2(28, -14) * k, 34 * k),
        Polygon(new[] { c + new Vector2(-58, 4) * k, c + new Vector2(58, 4) * k, c + new Vector2(0, 66) * k }));

    private static void Shield(Raster r)
    {
        // Points are absolute pixels, as in the flame, medal and cracks, so moving Mid would not
        // move them.
        var shape = Polygon(new Vector2[] { new(125, 34), new(182, 52), new(176, 118), new(125, 170), new(74, 118), new(68, 52) });
        Badge(r, shape, Palette.Own);
        r.Fill(Path(new Vector2[] { new(102, 104), new(120, 122), new(152, 82) }, 7), Palette.Background);
    }

    private static void Flame(Raster r)
    {
        // At y = 118 the circle spans about 86 to 164, the same as the polygon's base, so the
        // tongues run into the round foot without a step.
        var outer = Union(Circle(new Vector2(125, 128), 40), Polygon(new Vector2[] { new(86, 118), new(118, 30), new(132, 72), new(152, 54), new(164, 118) }));
        Badge(r, outer, Palette.Enemy);
        var inner = Union(Circle(new Vector2(125, 140), 22), Polygon(new Vector2[] { new(104, 136), new(124, 86), new(146, 136) }));
        r.Fill(inner, Palette.Both);
    }

    private static void Medal(Raster r)
    {
        // The ribbons go first and end at y = 96, below the disc's top edge at 82, so the disc
        // hides their cut ends.
        r.Fill(Polygon(new Vector2[] { new(92, 30), new(116, 30), new(134, 96), new(110, 96) }), Palette.Enemy);
        r.Fill(Polygon(new Vector2[] { new(158, 30), new(134, 30), new(116, 96), new(140, 96) }), Palette.NormalGlow);
        var disc = Circle(new Vector2(125, 126), 44);
        Badge(r, disc, Palette.Both);
        r.Fill(Polygon(Star(new Vector2(125, 128), 24, 10)), Palette.Both.Scaled(0.62f));
    }

    /// <summary>
    /// Turns a shape by turning the asked point back the other way and asking the unturned shape.
    /// At 180 degrees, a point 10 left of the pivot gets the answer for 10 right of it. Rotation
    /// keeps lengths, so the result is still a true distance wherever s gives one.
    /// </summary>
    private static Raster.Sdf RotateSdf(Raster.Sdf s, Vector2 about, float degrees) => p => s(about + Rotate(p - about, -degrees));
}
