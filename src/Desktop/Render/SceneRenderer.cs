/*
 * Turns a scene tree into draw calls once per frame: Draw clears the window, sets Painter's clip
 * and colour filter, then paints the world, the interface and the scene fade in that order, each
 * over the last. World components are gathered into a flat list and sorted by layer, while the
 * interface is walked depth first, so there the tree itself gives the order. Shapes become outline
 * loops in window pixels that Painter fills, and text is split into single-font runs by FontSet.
 * Painter's clip stack and filter are static state, so the passes rely on Draw having set them up.
 * TextGrowth adjusts a label's size and width limit before the shared text drawing.
 */
using System.Numerics;
using BrickDuel.Desktop.View;
using BrickDuel.Engine;
using Raylib_cs;
using EColor = BrickDuel.Engine.Color;
using RColor = Raylib_cs.Color;

namespace BrickDuel.Desktop.Render;

/// <summary>
/// Draws one frame of the scene tree: the world through the scene's camera, then the interface
/// canvases on top, all clipped to the letterboxed game area.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Used when the scene has no active camera. Letterbox is computed from this field, and static
    /// initialisers run in textual order, so this one has to stay above it.
    /// </summary>
    public static readonly EColor DefaultBackground = EColor.FromHex("#12132A");
    /// <summary>A darker shade of the board's navy for the bars around the game area.</summary>
    public static readonly EColor Letterbox = DefaultBackground.Scaled(0.45f);
    public static readonly Vector2 DefaultCameraCentre = new(5.4f, 9.6f);
    public const float DefaultOrthographicSize = 9.6f;

    /// <summary>
    /// Loads its fonts into textures as the renderer is constructed, so Raylib's window must be
    /// open before a SceneRenderer is created.
    /// </summary>
    private readonly FontSet _fonts = new();
    private readonly TextureCache _textures = new();
    /// <summary>
    /// Refilled by each DrawWorld call and kept between frames to reuse its storage. Seq is the
    /// position in the tree walk and settles ties in the sort.
    /// </summary>
    private readonly List<(int Layer, int Order, int Seq, Component C)> _world = new();

    public void Draw(Scene? scene, Viewport viewport, int framebufferHeight)
    {
        Raylib.ClearBackground(Painter.ToRaylib(Letterbox));
        var cam = scene?.FindAll<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled);
        // Alpha is forced to 1 so that the game area is opaque whatever the camera's colour says;
        // DrawSceneFade receives the same colour and sets its own alpha on it.
        var bg = (cam?.BackgroundColor ?? DefaultBackground) with { A = 1f };

        // Has to precede the first PushClip: it empties the clip stack and stores the framebuffer
        // height that every scissor box is flipped with.
        Painter.BeginFrame(framebufferHeight);
        Painter.ColourFilter = scene?.Context.ColourBlindSafe == true ? SafeColours.Map : null;
        Painter.PushClip(ClipRect.Of(viewport));
        Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, Painter.ToRaylib(bg));
        if (scene != null)
        {
            var centre = cam == null ? DefaultCameraCentre
                : new Vector2(cam.GameObject.Position.X, cam.GameObject.Position.Y) + cam.Offset;
            var view = new WorldView(viewport, centre, cam?.OrthographicSize ?? DefaultOrthographicSize);
            DrawWorld(scene, view);
            DrawInterface(scene, viewport);
        }
        DrawSceneFade(scene, viewport, bg);
        // Matches the PushClip above. With the stack empty again, Painter flushes the pending
        // batch and turns the scissor test off, so later drawing is not cut to the game area.
        Painter.PopClip();
    }

    /// <summary>A new scene comes in from the board's colour over a moment instead of cutting.</summary>
    public const double SceneFadeSeconds = 0.35;
    private Scene? _lastScene;
    private double _sceneShownAt;

    private void DrawSceneFade(Scene? scene, Viewport vp, EColor bg)
    {
        double now = Raylib.GetTime();
        // A change is noticed by reference. Coming from null, the start time is set to -0.35, so
        // now minus start is at least 0.35, k comes out as 0 and no fade shows. Any other change
        // starts the fade at the current time.
        if (!ReferenceEquals(scene, _lastScene))
        {
            // the first scene of the run has nothing to come from
            _sceneShownAt = _lastScene == null ? -SceneFadeSeconds : now;
            _lastScene = scene;
        }
        float k = 1f - (float)Math.Clamp((now - _sceneShownAt) / SceneFadeSeconds, 0, 1);
        // Checked after the scene has been recorded, so turning reduced motion off later does not
        // replay a fade for a scene already on screen. The cover's alpha is k squared: halfway
        // through, k is 0.5 and the alpha 0.25, so most of the cover is gone early.
        if (k <= 0 || scene?.Context.ReducedMotion == true) return;
        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, Painter.ToRaylib(bg.WithAlpha(k * k)));
    }

    // ---- world ----

    private void DrawWorld(Scene scene, WorldView view)
    {
        _world.Clear();
        int seq = 0;
        foreach (var root in scene.Roots) Collect(root, false, ref seq);
        // Compares layer, then order, then walk position. List.Sort is not stable, so without Seq
        // two overlapping sprites with equal layer and order could swap places from one frame to
        // the next.
        _world.Sort(static (a, b) =>
            a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, _, c) in _world)
        {
            switch (c)
            {
                case SpriteRenderer sr: DrawSprite(sr, view); break;
                case TextRenderer tr: DrawWorldText(tr, view); break;
                case TrailRenderer trail: DrawTrail(trail, view); break;
                case ParticleSystem ps: DrawParticles(ps, p => view.ToWindow(p), view.Scale); break;
            }
        }
    }

    /// <summary>
    /// Walks parents before children, so at equal layer and order a child paints over its parent.
    /// The underCanvas flag is passed by value and affects only the subtree, while seq is passed by
    /// reference so the numbering runs on across all roots. An inactive or destroyed object cuts
    /// off its whole subtree.
    /// </summary>
    private void Collect(GameObject o, bool underCanvas, ref int seq)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        underCanvas |= o.GetComponent<Canvas>() != null;
        // Components on a canvas or below one are left to DrawInterface; collecting them here too
        // would paint their particles twice, once in world units and once in reference units.
        if (!underCanvas)
        {
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case SpriteRenderer sr: _world.Add((SortingLayers.IndexOf(sr.SortingLayer), sr.SortingOrder, seq++, c)); break;
                    case TextRenderer tr: _world.Add((SortingLayers.IndexOf(tr.SortingLayer), tr.SortingOrder, seq++, c)); break;
                    case TrailRenderer t: _world.Add((SortingLayers.IndexOf(t.SortingLayer), t.SortingOrder, seq++, c)); break;
                    case ParticleSystem ps: _world.Add((SortingLayers.IndexOf(ps.SortingLayer), ps.SortingOrder, seq++, c)); break;
                }
            }
        }
        foreach (var ch in o.Children) Collect(ch, underCanvas, ref seq);
    }

    private void DrawSprite(SpriteRenderer sr, WorldView view)
    {
        var o = sr.GameObject;
        var wp = new Vector2(o.Position.X, o.Position.Y);
        var scale = o.LossyScale;
        float px = view.Scale, rot = o.RotationZ;
        // Radii, glow and ring thickness follow the smaller axis scale, so uneven scaling does not
        // swell them: a scale of (2, 0.5) gives 0.5. Absolute values keep mirrored objects at a
        // positive size.
        float minScale = MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var col = Painter.ToRaylib(sr.Color);
        // The glow's alpha is multiplied by the sprite's own, so a sprite that fades out takes its
        // halo with it.
        var glow = Painter.ToRaylib(sr.GlowColor, sr.Color.A);
        float glowPx = sr.GlowSize * px * minScale;
        float hw = MathF.Abs(sr.Size.X * scale.X) * px / 2, hh = MathF.Abs(sr.Size.Y * scale.Y) * px / 2;
        var centre = view.ToWindow(wp);

        switch (sr.Shape)
        {
            case ShapeKind.Rect:
            case ShapeKind.RoundedRect:
            {
                float r = sr.Shape == ShapeKind.Rect ? 0 : sr.CornerRadius * px * minScale;
                // Chosen once, for the larger of corner and glow radius, and captured by the loop
                // below. Painter asks for that loop at several growths and joins the results point
                // by point, and Band draws nothing when two loops differ in length, so the count
                // must not depend on g.
                int seg = Geometry.CornerSegments(MathF.Max(r, glow.A > 0 ? glowPx : 0));
                Painter.LoopAt shape = g => Geometry.RoundedRect(hw, hh, r, g, seg);
                Painter.Glow(shape, centre, rot, glow, glowPx);
                Painter.Fill(shape, centre, rot, col);
                if (sr.OtherSideMark && o.Context.ColourBlindSafe)
                {
                    // the other side's bar: a dark line along its middle
                    float lh = MathF.Max(1.5f, hh * 0.3f);
                    // The radius is capped at lh because the line is much thinner than the bar.
                    // With hh at 20, lh is 6 and a bar radius of 10 is cut to 6; with hh at 4, the
                    // 1.2 is raised to 1.5 so the line stays visible.
                    Painter.LoopAt line = g => Geometry.RoundedRect(hw, lh, MathF.Min(r, lh), g, seg);
                    Painter.Fill(line, centre, rot, Painter.ToRaylib(SafeColours.Mark.WithAlpha(sr.Color.A)));
                }
                break;
            }
            case ShapeKind.Circle:
            case ShapeKind.Ring:
            {
                int seg = Geometry.CircleSegments(MathF.Max(hw, hh) + (glow.A > 0 ? glowPx : 0));
                Painter.LoopAt shape = g => Geometry.Ellipse(hw, hh, g, seg);
                Painter.Glow(shape, centre, rot, glow, glowPx);
                if (sr.Shape == ShapeKind.Circle) Painter.Fill(shape, centre, rot, col);
                else Painter.Outline(shape, centre, rot, col, sr.Thickness * px * minScale);
                // Only a filled circle gets the hole, since a Ring is already open in the middle.
                // Half the extent on both axes covers a quarter of the disc's area.
                if (sr.OtherSideMark && o.Context.ColourBlindSafe && sr.Shape == ShapeKind.Circle)
                {
                    // the other side's ball is a ring: a dark hole in the middle
                    Painter.LoopAt hole = g => Geometry.Ellipse(hw * 0.5f, hh * 0.5f, g, seg);
                    Painter.Fill(hole, centre, rot, Painter.ToRaylib(SafeColours.Mark.WithAlpha(sr.Color.A)));
                }
                break;
            }
            case ShapeKind.Line:
            case ShapeKind.DashedLine:
            case ShapeKind.DottedLine:
                // The length keeps the sign of the scale, unlike hw above, because DrawLine uses
                // that sign to tell which way the line runs.
                DrawLine(sr, view, wp, o.Right, sr.Size.X * scale.X, sr.Thickness * MathF.Abs(scale.Y), rot, col, glow, glowPx);
                break;
            case ShapeKind.Picture:
            {
                // Without a texture nothing is drawn for this sprite, whereas DrawImage falls back
                // to a plain fill.
                if (_textures.Get(sr.Picture) is not Texture2D tex) break;
                var loop = Geometry.RoundedRect(hw, hh, 0, 0, 1);
                Painter.Textured(tex, loop, hw, hh, centre, rot, col, flipX: scale.X < 0, flipY: scale.Y < 0);
                break;
            }
        }
    }

    /// <summary>Lines start at the object and run along its x axis; dashes and dots are capsules and discs.</summary>
    private static void DrawLine(SpriteRenderer sr, WorldView view, Vector2 start, Vector2 dir, float length, float thickness,
        float rot, RColor col, RColor glow, float glowPx)
    {
        if (MathF.Abs(length) < 1e-5f || thickness <= 0) return;
        // A negative length is turned into a positive one pointing the other way, so a length of
        // -3 to the right becomes 3 to the left. The dash and dot loops count up from 0 to length
        // and would draw nothing for a negative value.
        if (length < 0) { dir = -dir; length = -length; rot += 180f; }
        float px = view.Scale, tpx = MathF.Max(1f, thickness * px);

        // Draws one piece between two distances along the line. The rounded ends lie within those
        // distances unless the piece is shorter than the line is thick: at 10 px thick, a 4 px
        // remainder has hw raised from 2 to 5 and becomes a disc of 10 px.
        void Capsule(float from, float to)
        {
            var mid = view.ToWindow(start + dir * ((from + to) / 2));
            float hw = (to - from) * px / 2, hh = tpx / 2;
            int seg = Geometry.CornerSegments(MathF.Max(hh, glowPx));
            Painter.LoopAt shape = g => Geometry.RoundedRect(MathF.Max(hw, hh), hh, hh, g, seg);
            Painter.Glow(shape, mid, rot, glow, glowPx);
            Painter.Fill(shape, mid, rot, col);
        }

        switch (sr.Shape)
        {
            case ShapeKind.Line:
                Capsule(0, length);
                break;
            case ShapeKind.DashedLine:
            {
                float dash = MathF.Max(0.18f, thickness * 3f), gap = dash * 0.65f;
                // The last dash is cut at the end of the line. With thickness 0.1 the dash is 0.3
                // and the gap 0.195, so a line of length 1 has dashes starting at 0, 0.495 and
                // 0.99, the last only 0.01 long before its round ends.
                for (float t = 0; t < length; t += dash + gap) Capsule(t, MathF.Min(length, t + dash));
                break;
            }
            case ShapeKind.DottedLine:
            {
                float spacing = MathF.Max(0.22f, thickness * 2.6f), r = tpx / 2;
                int seg = Geometry.CircleSegments(r + glowPx);
                Painter.LoopAt dot = g => Geometry.Ellipse(r, r, g, seg);
                // The small tolerance keeps the end dot when summing the spacing overshoots
                // slightly: a length of 0.66 at spacing 0.22 should give four dots, at 0, 0.22,
                // 0.44 and 0.66.
                for (float t = 0; t <= length + 1e-4f; t += spacing)
                {
                    var c = view.ToWindow(start + dir * t);
                    Painter.Glow(dot, c, 0, glow, glowPx);
                    Painter.Fill(dot, c, 0, col);
                }
                break;
            }
        }
    }

    private void DrawWorldText(TextRenderer tr, WorldView view)
    {
        var o = tr.GameObject;
        float size = tr.FontSize * view.Scale * MathF.Abs(o.LossyScale.Y);
        DrawText(tr.ShownText, tr.Bold, size, view.ToWindow(new Vector2(o.Position.X, o.Position.Y)), o.RotationZ, tr.Align, tr.Color, tr.OutlineColor);
    }

    /// <summary>A tapered strip along the recorded points: thin and clear at the old end, soft-edged; or the style's pattern.</summary>
    private static void DrawTrail(TrailRenderer trail, WorldView view)
    {
        var pts = trail.Points;
        if (pts.Count < 2 || trail.Lifetime <= 0) return;
        if (trail.Style != TrailStyle.Solid && trail.Style != TrailStyle.Rainbow) { DrawPatternTrail(trail, view); return; }
        // A rainbow trail without bands falls through to the single strip at the end, drawn in the
        // trail's own colour.
        if (trail.Style == TrailStyle.Rainbow && trail.Bands.Length > 0)
        {
            // side-by-side thin strips, each its band's colour
            int nb = trail.Bands.Length;
            // Offsets are centred on the trail: four bands on a width of 0.8 sit at -0.3, -0.1,
            // 0.1 and 0.3. Each strip is 1.3 times its share of the width, so neighbours overlap
            // and their transparent edges leave no gaps.
            for (int b = 0; b < nb; b++)
                DrawStrip(trail, view, trail.Bands[b], trail.Width / nb * 1.3f, (b - (nb - 1) / 2f) * trail.Width / nb);
            return;
        }
        DrawStrip(trail, view, trail.Color, trail.Width, 0);
    }

    /// <summary>
    /// Builds a centre line and two edges from the recorded points, then fills both halves with
    /// colour that fades towards the edge. Needs at least two points and a positive lifetime, which
    /// DrawTrail checks before calling.
    /// </summary>
    private static void DrawStrip(TrailRenderer trail, WorldView view, EColor colour, float width, float offset)
    {
        var pts = trail.Points;
        float now = trail.Context.Time.TimeSinceLevelLoad;
        int n = pts.Count;
        var centre = new Vector2[n];
        var left = new Vector2[n];
        var right = new Vector2[n];
        var cols = new RColor[n];
        for (int i = 0; i < n; i++) centre[i] = view.ToWindow(pts[i].pos);
        for (int i = 0; i < n; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, which smooths
            // the bends; the two ends use the one neighbour they have. When those points coincide
            // a fixed normal is used, as normalising a zero vector would give NaN.
            var d = centre[Math.Min(n - 1, i + 1)] - centre[Math.Max(0, i - 1)];
            var nrm = d.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(new Vector2(-d.Y, d.X));
            // 1 for a point recorded just now, 0 once its age reaches the lifetime. It scales
            // width, sideways offset and alpha alike, so the bands of a rainbow draw together
            // towards the old end.
            float k = Math.Clamp(1f - (now - pts[i].time) / trail.Lifetime, 0f, 1f);
            float w = width * view.Scale * k / 2 + 0.5f;
            var mid = centre[i] + nrm * (offset * view.Scale * k);
            left[i] = mid + nrm * w;
            right[i] = mid - nrm * w;
            cols[i] = Painter.ToRaylib(colour, k);
        }
        // Moved to the shifted middle only after the loop above has finished, because each normal
        // there reads the centres of its neighbours and would be skewed by ones already moved.
        if (offset != 0) for (int i = 0; i < n; i++) centre[i] = (left[i] + right[i]) / 2;
        // Each segment takes 12 vertices: two halves of two triangles. There are n - 1 segments,
        // so 12 * n is enough. The check may flush the batch, so it comes before Begin.
        Rlgl.CheckRenderBatchLimit(12 * n);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 1 < n; i++)
        {
            Half(left, i); Half(right, i);
        }
        Rlgl.End();

        void Half(Vector2[] edge, int i)
        {
            var c0 = cols[i]; var c1 = cols[i + 1];
            var e0 = Painter.Transparent(c0); var e1 = Painter.Transparent(c1);
            V(centre[i], c0); V(centre[i + 1], c1); V(edge[i + 1], e1);
            V(centre[i], c0); V(edge[i + 1], e1); V(edge[i], e0);
        }
        static void V(Vector2 p, RColor c) { Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex2f(p.X, p.Y); }
    }

    /// <summary>
    /// Dots, a zigzag, a wave or sparks laid out by distance along the trail (not by recorded point, so the
    /// pattern keeps its size at any frame rate), fading and thinning towards the old end.
    /// </summary>
    private static void DrawPatternTrail(TrailRenderer trail, WorldView view)
    {
        var pts = trail.Points;
        float now = trail.Context.Time.TimeSinceLevelLoad;
        // newest first: the pattern starts at the ball and runs back
        var at = new List<(Vector2 P, float K)>();
        for (int i = pts.Count - 1; i >= 0; i--) at.Add((pts[i].pos, Math.Clamp(1f - (now - pts[i].time) / trail.Lifetime, 0f, 1f)));
        float step = trail.Style switch { TrailStyle.Dotted => 0.22f, TrailStyle.Sparks => 0.16f, _ => 0.09f };
        var samples = new List<(Vector2 P, Vector2 N, float K, float S)>();
        float walked = 0, next = 0;
        // Places samples at equal distances by carrying walked and next over from segment to
        // segment. With step 0.22 and two segments of 0.3, samples fall at 0 and 0.22 in the first
        // and at 0.44 in the second, where t is 0.14 / 0.3, about 0.47. Segments of almost no
        // length are skipped, since len is a divisor.
        for (int i = 0; i + 1 < at.Count; i++)
        {
            var a = at[i].P; var b = at[i + 1].P;
            float len = Vector2.Distance(a, b);
            if (len < 1e-5f) continue;
            var dir = (b - a) / len;
            var nrm = new Vector2(-dir.Y, dir.X);
            while (next <= walked + len)
            {
                float t = (next - walked) / len;
                samples.Add((Vector2.Lerp(a, b, t), nrm, at[i].K + (at[i + 1].K - at[i].K) * t, next));
                next += step;
            }
            walked += len;
        }
        if (samples.Count == 0) return;
        float px = view.Scale, w = trail.Width;
        switch (trail.Style)
        {
            case TrailStyle.Dotted:
                foreach (var (p, _, k, _) in samples)
                {
                    // The radius shrinks from 0.42 of the trail's width at k = 1 to about 0.15 at
                    // k = 0, but not below 0.75 px, so old dots vanish through their alpha and not
                    // by becoming too small to draw.
                    float r = MathF.Max(0.75f, w * px * 0.42f * (0.35f + 0.65f * k));
                    Painter.Fill(g => Geometry.Ellipse(r, r, g, Geometry.CircleSegments(r)), view.ToWindow(p), 0, Painter.ToRaylib(trail.Color, k));
                }
                break;
            case TrailStyle.Sparks:
                foreach (var (p, nrm, k, d) in samples)
                {
                    // a fixed scatter per distance, so a spark stays where it was dropped
                    float side = MathF.Sin(d * 91.7f) * w * 0.9f;
                    float r = MathF.Max(0.75f, w * px * 0.3f * (0.4f + 0.6f * k));
                    var c = view.ToWindow(p + nrm * side);
                    var col = Painter.ToRaylib(trail.Color, k);
                    // Two thin capsules at right angles form a cross. The shared turn of d * 400
                    // degrees depends on the distance, so neighbouring sparks are tilted
                    // differently without any random state.
                    Painter.Fill(g => Geometry.RoundedRect(r, r * 0.28f, r * 0.28f, g, 2), c, 45 + d * 400, col);
                    Painter.Fill(g => Geometry.RoundedRect(r, r * 0.28f, r * 0.28f, g, 2), c, 135 + d * 400, col);
                }
                break;
            default:
            {
                // zigzag: sharp turns every other step; wave: a sine of the distance
                var line = new List<(Vector2 P, float K)>();
                foreach (var (p, nrm, k, d) in samples)
                {
                    float amp = w * 0.55f * (0.3f + 0.7f * k);
                    // For a zigzag, d / step is the sample's index, so the offset changes side at
                    // each sample: 0.09 / 0.09 gives 1 and the negative side. Rounding matters
                    // because d is a running sum, and a plain cast could turn 1.9999 into 1. The
                    // wave advances 0.9 radians per sample, about seven samples to a full swing.
                    float o = trail.Style == TrailStyle.Zigzag
                        ? ((int)MathF.Round(d / step) % 2 == 0 ? amp : -amp)
                        : MathF.Sin(d / step * 0.9f) * amp;
                    line.Add((p + nrm * o, k));
                }
                for (int i = 0; i + 1 < line.Count; i++)
                {
                    var a = view.ToWindow(line[i].P); var b = view.ToWindow(line[i + 1].P);
                    float k = line[i].K;
                    float th = MathF.Max(1f, w * px * 0.35f * (0.4f + 0.6f * k));
                    var mid = (a + b) / 2; var dd = b - a;
                    // Each piece is lengthened by half its thickness at both ends, so the round
                    // caps of neighbouring pieces overlap at the turns.
                    float hl = dd.Length() / 2 + th / 2;
                    // Negated because window y points down, while Painter.Place rotates
                    // counter-clockwise as seen on screen.
                    float rot = -MathF.Atan2(dd.Y, dd.X) * 180f / MathF.PI;
                    Painter.Fill(g => Geometry.RoundedRect(hl, th / 2, th / 2, g, 3), mid, rot, Painter.ToRaylib(trail.Color, k));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Serves both passes: the caller supplies the mapping to window points and the matching size
    /// factor, world units in one case and reference units in the other.
    /// </summary>
    private static void DrawParticles(ParticleSystem ps, Func<Vector2, Vector2> toWindow, float unitsToWindow)
    {
        foreach (var p in ps.Particles)
        {
            // Runs from 1 at birth to 0 at the end of life; a particle with no lifetime gets 0 and
            // is skipped instead of dividing by zero. Size is a diameter, and the radius shrinks
            // to 55 percent of its start while the alpha goes to 0.
            float k = p.Life > 0 ? Math.Clamp(1f - p.Age / p.Life, 0f, 1f) : 0f;
            if (k <= 0) continue;
            float r = MathF.Max(0.75f, p.Size * unitsToWindow / 2 * (0.55f + 0.45f * k));
            int seg = Math.Min(32, Geometry.CircleSegments(r));
            Painter.Fill(g => Geometry.Ellipse(r, r, g, seg), toWindow(p.Position), 0, Painter.ToRaylib(p.Color, k));
        }
    }

    // ---- interface ----

    private void DrawInterface(Scene scene, Viewport vp)
    {
        // Only canvases with no canvas above them start a walk, because a nested one is reached
        // through its parent and would otherwise be painted twice; its own SortingOrder therefore
        // plays no part here. OrderBy is stable, so canvases of equal order keep the scene's
        // sequence.
        var canvases = scene.Canvases
            .Where(c => c.IsActiveAndEnabled && !HasCanvasAbove(c.GameObject))
            .OrderBy(c => c.SortingOrder)
            .ToList();
        foreach (var cv in canvases) DrawInterfaceNode(cv.GameObject, vp);
    }

    private static bool HasCanvasAbove(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void DrawInterfaceNode(GameObject o, Viewport vp)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        bool clipped = false;
        var mask = o.GetComponent<UIMask>();
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var c = vp.FromReference(new Vector2(o.Position.X, o.Position.Y));
            var s = mask.Size * o.LossyScale * vp.ReferenceScale;
            float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
            // Pushed before the object's own components and popped after its children, so the mask
            // covers the whole subtree. Painter intersects it with the clip already in force, so a
            // nested mask can only narrow the area. The box is axis-aligned and takes no account
            // of rotation.
            Painter.PushClip(new ClipRect(c.X - w / 2, c.Y - h / 2, w, h));
            clipped = true;
        }
        foreach (var comp in o.Components)
        {
            if (!comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case UIImage img: DrawImage(img, vp); break;
                case UIText text: DrawUIText(text, vp); break;
                case ParticleSystem ps: DrawParticles(ps, p => vp.FromReference(p), vp.ReferenceScale); break;
            }
        }
        foreach (var ch in o.Children) DrawInterfaceNode(ch, vp);
        if (clipped) Painter.PopClip();
    }

    private void DrawImage(UIImage img, Viewport vp)
    {
        var o = img.GameObject;
        var s = o.LossyScale;
        float k = vp.ReferenceScale, minScale = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
        float hw = MathF.Abs(img.Size.X * s.X) * k / 2, hh = MathF.Abs(img.Size.Y * s.Y) * k / 2;
        if (hw < 0.01f || hh < 0.01f) return;
        float r = MathF.Min(img.CornerRadius * k * minScale, MathF.Min(hw, hh));
        float rot = o.RotationZ;
        var centre = vp.FromReference(new Vector2(o.Position.X, o.Position.Y));

        var color = img.Color;
        var outlineColor = img.OutlineColor;
        var button = o.GetComponent<UIButton>();
        // The order of the cases matters. Disabled comes first, so hovering or pressing does not
        // change a disabled button's fill, and the see-through case comes before the lightening,
        // which keeps the colour's alpha and would leave a clear button invisible.
        if (button != null)
        {
            // pressed darker, hovered lighter, disabled faded and grey
            if (!button.Interactable) color = Grey(color).WithAlpha(color.A * 0.5f);
            // a see-through button (a text link) still answers: a faint plate under the pointer
            else if (color.A < 0.05f && (button.IsPressed || button.IsHovered)) color = EColor.White.WithAlpha(button.IsPressed ? 0.14f : 0.07f);
            else if (button.IsPressed) color = color.Scaled(0.78f);
            else if (button.IsHovered) color = EColor.Lerp(color, EColor.White.WithAlpha(color.A), 0.16f);
            if (button.IsHovered && button.Interactable && outlineColor.A <= 0) outlineColor = EColor.White.WithAlpha(0.35f);
        }
        var field = o.GetComponent<UIInputField>();
        // Placed after the button's rules, so a field's outline wins over the hover outline. Focus
        // gives the full FocusOutline colour, and hovering alone goes halfway to it.
        if (field != null && (field.IsFocused || field.IsHovered))
            outlineColor = field.IsFocused ? field.FocusOutline : EColor.Lerp(outlineColor, field.FocusOutline, 0.5f);
        var col = Painter.ToRaylib(color);
        var tex = img.Picture != null ? _textures.Get(img.Picture) : null;
        int seg = Geometry.CornerSegments(r);
        Painter.LoopAt shape = g => Geometry.RoundedRect(hw, hh, r, g, seg);

        // A full radial fill takes the ordinary path below and gets the normal soft rim. At 0 or
        // less no fill is drawn, yet the outline and focus ring at the end still are.
        if (img.RadialFill && img.FillAmount < 1f)
        {
            if (img.FillAmount > 0f)
            {
                // r is already capped at half the shorter side, so this is true when the corners
                // use up practically all of it: with half sides of 50, from a radius of 49 on.
                bool elliptic = r >= MathF.Min(hw, hh) * 0.98f;
                var edge = Geometry.RadialFillEdge(hw, hh, elliptic, img.FillAmount);
                if (tex is Texture2D t) Painter.Textured(t, edge, hw, hh, centre, rot, col, closed: false);
                else
                {
                    var placed = Painter.Place(edge, centre, rot);
                    var rim = new Vector2[edge.Length];
                    for (int i = 0; i < edge.Length; i++)
                    {
                        float len = edge[i].Length();
                        // Pushes the point one pixel away from the centre for the soft outer edge:
                        // a length of 40 becomes 41. A point at the centre has no direction and
                        // stays put, which also avoids dividing by zero.
                        rim[i] = len < 1e-4f ? edge[i] : edge[i] * (1 + 1f / len);
                    }
                    if (img.RingWidth > 0)
                    {
                        // a band inside the edge: whatever lies under the centre stays in sight
                        float w = img.RingWidth * k * minScale;
                        var inner = new Vector2[edge.Length];
                        var soft = new Vector2[edge.Length];
                        for (int i = 0; i < edge.Length; i++)
                        {
                            float len = edge[i].Length();
                            // Pulls the point w pixels towards the centre: with w = 10 a length of
                            // 40 shrinks to 30, and soft goes one pixel further, to 29. The lower
                            // bound of 0 stops a ring wider than the shape at the centre, where a
                            // negative factor would carry points through to the other side.
                            inner[i] = len < 1e-4f ? edge[i] : edge[i] * MathF.Max(0, 1 - w / len);
                            soft[i] = len < 1e-4f ? edge[i] : edge[i] * MathF.Max(0, 1 - (w + 1f) / len);
                        }
                        var placedInner = Painter.Place(inner, centre, rot);
                        // Drawn open, as are the other bands of a partial fill: the edge is an
                        // arc, and joining its last point to the first would add a strip across
                        // the missing part.
                        Painter.Band(placed, col, placedInner, col, closed: false);
                        Painter.Band(placedInner, col, Painter.Place(soft, centre, rot), Painter.Transparent(col), closed: false);
                    }
                    else Painter.Fan(centre, placed, col, closed: false);
                    Painter.Band(placed, col, Painter.Place(rim, centre, rot), Painter.Transparent(col), closed: false);
                }
            }
        }
        else if (tex is Texture2D t)
        {
            Painter.Textured(t, shape(0), hw, hh, centre, rot, col, flipX: s.X < 0, flipY: s.Y < 0);
        }
        else Painter.Fill(shape, centre, rot, col);

        if (outlineColor.A > 0 && img.OutlineWidth > 0)
            Painter.Outline(shape, centre, rot, Painter.ToRaylib(outlineColor), img.OutlineWidth * k * minScale);
        // the keyboard's focus: a white ring just outside the button, whatever its own colours
        if (button is { IsFocused: true })
        {
            float gap = 13 * k, ring = 5 * k;
            // The loop is grown by the gap and Outline draws inward from there, so at k = 1 the
            // ring covers roughly 8 to 13 px outside the button.
            Painter.LoopAt around = g => Geometry.RoundedRect(hw, hh, r, g + gap, seg);
            Painter.Outline(around, centre, rot, Painter.ToRaylib(EColor.White), ring);
        }
    }

    private static EColor Grey(EColor c)
    {
        // The weights add up to 1, so white stays white and greys keep their level, while pure
        // green becomes 0.59. Alpha is passed through for the caller to fade.
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EColor(l, l, l, c.A);
    }

    private void DrawUIText(UIText t, Viewport vp)
    {
        var o = t.GameObject;
        float k = vp.ReferenceScale * MathF.Abs(o.LossyScale.Y);
        var at = vp.FromReference(new Vector2(o.Position.X, o.Position.Y));
        var color = t.Color;
        var button = ButtonAbove(o);
        if (button != null && !button.Interactable) color = color.WithAlpha(color.A * 0.45f);
        // Both values are in reference pixels and are multiplied by k for drawing. A width limit
        // of 0 means none, and it stays 0 after the scaling.
        var (fontSize, maxWidth) = TextGrowth.Grown(t);
        var drawn = DrawText(t.ShownText, t.Bold, fontSize * k, at, o.RotationZ, t.Align, color, t.OutlineColor, maxWidth * k);

        // the caret of a focused field sits after the text (or at the start of an empty one)
        var field = o.Parent?.GetComponent<UIInputField>();
        // The TextView test keeps the caret to the one label that shows the field's text, in case
        // the field has other labels as children.
        if (field != null && field.TextView == t && field.CaretVisible)
        {
            float h = t.FontSize * k * 1.1f;
            // Finds the right end of the text from its anchor: a full width on for left-aligned
            // text, half a width for centred, and the anchor itself for right-aligned. DrawText
            // returns zero for empty text, which puts the caret at the anchor.
            float x = t.Align switch
            {
                TextAlign.Left => at.X + drawn.X,
                TextAlign.Right => at.X,
                _ => at.X + drawn.X / 2,
            } + 3 * k;
            Raylib.DrawRectangleRec(new Rectangle(x, at.Y - h / 2, MathF.Max(2f, 5 * k), h), Painter.ToRaylib(field.TextColor));
        }
    }

    /// <summary>The button a label belongs to (the label's object or its parent), to fade it with a disabled button.</summary>
    private static UIButton? ButtonAbove(GameObject o) => o.GetComponent<UIButton>() ?? o.Parent?.GetComponent<UIButton>();

    // ---- text ----

    /// <summary>
    /// Text anchored at a point: lines stacked and centred vertically, each aligned horizontally, with an
    /// optional outline. Each line is drawn in runs of one font, so characters the shipped font lacks come
    /// from a system font. Returns the drawn size in window units.
    /// </summary>
    private Vector2 DrawText(string text, bool bold, float size, Vector2 at, float rotationDeg, TextAlign align, EColor color, EColor outline,
        float maxWidth = 0)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A <= 0) return Vector2.Zero;
        var lines = text.Split('\n');
        var laid = new List<(List<(Font Font, string Text)> Runs, float Width)>(lines.Length);
        float widest = 0;
        foreach (var line in lines)
        {
            var runs = _fonts.Runs(line, bold);
            float w = 0;
            foreach (var (font, run) in runs) w += Raylib.MeasureTextEx(font, run, size, size * 0.01f).X;
            laid.Add((runs, w));
            widest = MathF.Max(widest, w);
        }
        // The widest line decides and every line shrinks by the same factor: 300 px into 200 gives
        // k = 2/3, so size 30 becomes 20. Measured widths are scaled along with it, which spares a
        // second measuring pass since letter spacing is proportional to size too.
        if (maxWidth > 0 && widest > maxWidth)
        {
            // too wide for its place: the same text, smaller
            float k = maxWidth / widest;
            size *= k; widest = maxWidth;
            for (int i = 0; i < laid.Count; i++) laid[i] = (laid[i].Runs, laid[i].Width * k);
            if (size < 1f) return Vector2.Zero;
        }
        float spacing = size * 0.01f, lineGap = size * 0.18f;
        // Two lines at size 20 have a gap of 3.6 and a total of 43.6, so their tops lie at -21.8
        // and 1.8 around the anchor. Computed after the shrinking above, which changes size.
        float total = lines.Length * size + (lines.Length - 1) * lineGap;
        // The sign is flipped because window y points down while rotationDeg counts
        // counter-clockwise. Rotate moves the start of each run around the anchor, and DrawTextPro
        // turns the glyphs around that start by the same angle; the two must agree or a rotated
        // line falls apart.
        float r = -rotationDeg * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
        Vector2 Rotate(Vector2 v) => new(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
        var main = Painter.ToRaylib(color);
        var oc = Painter.ToRaylib(outline, color.A);
        float ow = MathF.Max(1f, size * 0.07f);

        for (int li = 0; li < laid.Count; li++)
        {
            var (runs, width) = laid[li];
            float x = align switch { TextAlign.Left => 0, TextAlign.Right => -width, _ => -width / 2 };
            float y = -total / 2 + li * (size + lineGap);
            foreach (var (font, run) in runs)
            {
                float rw = Raylib.MeasureTextEx(font, run, size, spacing).X;
                var pos = at + Rotate(new Vector2(x, y));
                // The outline is the same run drawn 12 times, every 30 degrees on a circle of
                // radius ow, before the main copy that covers its middle. Its alpha was scaled by
                // the text's, so both fade together.
                if (outline.A > 0)
                    for (int i = 0; i < 12; i++)
                    {
                        float a = i * MathF.PI / 6;
                        Raylib.DrawTextPro(font, run, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, Vector2.Zero, -rotationDeg, size, spacing, oc);
                    }
                Raylib.DrawTextPro(font, run, pos, Vector2.Zero, -rotationDeg, size, spacing, main);
                // The next run starts where this one ended, so a line that mixes fonts reads as
                // one. The width is measured at the final size, after any shrinking.
                x += rw;
            }
        }
        return new Vector2(widest, total);
    }

    /// <summary>
    /// Unloads fonts held on the graphics device, so it has to run while Raylib's window is still
    /// open.
    /// </summary>
    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}

/// <summary>How the player's text size changes a label as it is drawn.</summary>
public static class TextGrowth
{
    /// <summary>Reference pixels from which text counts as large: the player's text size does not grow it further.</summary>
    public const float LargeText = 64f;

    /// <summary>
    /// The player's text size: small words grow (up to the size of large text, which needs no help), and a
    /// label without a width limit of its own keeps inside the panel it sits on, so a grown caption never
    /// runs out of its button.
    /// </summary>
    public static (float Size, float MaxWidth) Grown(UIText t)
    {
        float scale = t.Context.TextScale;
        if (scale <= 1f) return (t.FontSize, t.MaxWidth);
        // At a scale of 1.5, size 30 grows to 45 and 50 stops at 64 instead of 75. The outer
        // maximum keeps text that is already larger, such as 80, from being cut down to 64.
        float size = MathF.Max(t.FontSize, MathF.Min(t.FontSize * scale, LargeText));
        float max = t.MaxWidth;
        // Applies only to a label with no limit of its own whose direct parent has an image: a
        // panel 300 wide allows 260, which leaves 20 on each side of centred text. DrawText then
        // shrinks whatever is wider.
        if (max <= 0 && t.GameObject.Parent?.GetComponent<UIImage>() is UIImage panel) max = MathF.Max(0, panel.Size.X - 40);
        return (size, max);
    }
}
