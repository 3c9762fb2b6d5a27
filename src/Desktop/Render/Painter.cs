using System.Numerics;
using BrickDuel.Desktop.View;
using Raylib_cs;
using EColor = BrickDuel.Engine.Color;
using RColor = Raylib_cs.Color;

namespace BrickDuel.Desktop.Render;

/// <summary>
/// Low-level filled geometry through rlgl triangles. Every fill gets a one-pixel soft edge (a band that
/// fades to transparent), so shapes look smooth even where multisampling is not available.
/// </summary>
internal static class Painter
{
    /// <summary>A shape outline in local window units (y up, centred), grown by the given amount.</summary>
    public delegate Vector2[] LoopAt(float grow);

    /// <summary>Applied to every colour drawn this frame (the colour-blind safe palette), or null.</summary>
    public static Func<EColor, EColor>? ColourFilter;

    public static RColor ToRaylib(EColor c, float alphaScale = 1f) => Raw(ColourFilter is { } f ? f(c) : c, alphaScale);

    private static RColor Raw(EColor c, float alphaScale) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alphaScale * 255f), 0, 255));

    /// <summary>Local loop (y up) → window points, rotated counter-clockwise by degrees about the centre.</summary>
    public static Vector2[] Place(Vector2[] local, Vector2 centre, float rotationDeg)
    {
        var pts = new Vector2[local.Length];
        float r = rotationDeg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        for (int i = 0; i < local.Length; i++)
        {
            var p = local[i];
            pts[i] = new Vector2(centre.X + p.X * c - p.Y * s, centre.Y - (p.X * s + p.Y * c));
        }
        return pts;
    }

    public static void Fan(Vector2 centre, Vector2[] loop, RColor c, bool closed = true)
    {
        if (c.A == 0 || loop.Length < 2) return;
        int n = closed ? loop.Length : loop.Length - 1;
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            var a = loop[i]; var b = loop[(i + 1) % loop.Length];
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
    }

    /// <summary>Strip between two loops of equal length, colour blended from one to the other.</summary>
    public static void Band(Vector2[] a, RColor ca, Vector2[] b, RColor cb, bool closed = true)
    {
        if ((ca.A == 0 && cb.A == 0) || a.Length != b.Length || a.Length < 2) return;
        int n = closed ? a.Length : a.Length - 1;
        Rlgl.CheckRenderBatchLimit(6 * n);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % a.Length;
            V(a[i], ca); V(a[j], ca); V(b[j], cb);
            V(a[i], ca); V(b[j], cb); V(b[i], cb);
        }
        Rlgl.End();
    }

    private static void V(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static RColor Transparent(RColor c) => new(c.R, c.G, c.B, (byte)0);
    public static RColor WithAlpha(RColor c, float k) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * k), 0, 255));

    /// <summary>Solid fill with a soft one-pixel rim.</summary>
    public static void Fill(LoopAt shape, Vector2 centre, float rot, RColor c)
    {
        if (c.A == 0) return;
        var inner = Place(shape(-0.5f), centre, rot);
        var outer = Place(shape(0.5f), centre, rot);
        Fan(centre, inner, c);
        Band(inner, c, outer, Transparent(c));
    }

    /// <summary>Soft halo outside the shape: bright close in, fading out over <paramref name="size"/>.</summary>
    public static void Glow(LoopAt shape, Vector2 centre, float rot, RColor c, float size)
    {
        if (c.A == 0 || size <= 0.5f) return;
        var l0 = Place(shape(0f), centre, rot);
        var l1 = Place(shape(size * 0.3f), centre, rot);
        var l2 = Place(shape(size), centre, rot);
        var mid = WithAlpha(c, 0.4f);
        Band(l0, c, l1, mid);
        Band(l1, mid, l2, Transparent(c));
    }

    /// <summary>A line of the given width just inside the shape's edge (outlines, rings).</summary>
    public static void Outline(LoopAt shape, Vector2 centre, float rot, RColor c, float width)
    {
        if (c.A == 0 || width <= 0) return;
        var a = Place(shape(-width - 0.5f), centre, rot);
        var b = Place(shape(-width + 0.5f), centre, rot);
        var d = Place(shape(-0.5f), centre, rot);
        var e = Place(shape(0.5f), centre, rot);
        var clear = Transparent(c);
        if (width >= 1f)
        {
            Band(a, clear, b, c);
            Band(b, c, d, c);
            Band(d, c, e, clear);
        }
        else
        {
            var faint = WithAlpha(c, width);
            Band(a, clear, d, faint);
            Band(d, faint, e, clear);
        }
    }

    /// <summary>A picture mapped onto the shape's local box (uv from the local position).</summary>
    public static void Textured(Texture2D tex, Vector2[] localLoop, float halfW, float halfH, Vector2 centre, float rot, RColor tint,
        bool closed = true, bool flipX = false, bool flipY = false)
    {
        if (tint.A == 0 || localLoop.Length < 2 || halfW <= 0 || halfH <= 0) return;
        var placed = Place(localLoop, centre, rot);
        int n = closed ? localLoop.Length : localLoop.Length - 1;
        Rlgl.CheckRenderBatchLimit(3 * n);
        // a fresh batch, then the texture after Begin: a Begin that changes the mode (text draws quads) would
        // start a draw with the default texture, and a texture change mid-batch can lose the first triangles
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % localLoop.Length;
            T(Vector2.Zero, centre); T(localLoop[i], placed[i]); T(localLoop[j], placed[j]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void T(Vector2 local, Vector2 window)
        {
            float u = (local.X + halfW) / (2 * halfW), v = 1f - (local.Y + halfH) / (2 * halfH);
            Rlgl.TexCoord2f(flipX ? 1f - u : u, flipY ? 1f - v : v);
            Rlgl.Vertex2f(window.X, window.Y);
        }
    }

    // ---- clipping ----

    private static readonly Stack<ClipRect> Clips = new();
    private static int _framebufferHeight;

    /// <summary>Drawing units are framebuffer pixels, so clip boxes only need flipping to rlgl's bottom-left origin.</summary>
    public static void BeginFrame(int framebufferHeight)
    {
        _framebufferHeight = framebufferHeight;
        Clips.Clear();
    }

    public static ClipRect CurrentClip => Clips.Count > 0 ? Clips.Peek() : new ClipRect(0, 0, float.MaxValue, float.MaxValue);

    public static void PushClip(ClipRect r)
    {
        var clip = Clips.Count > 0 ? Clips.Peek().Intersect(r) : r;
        Clips.Push(clip);
        Apply(clip);
    }

    public static void PopClip()
    {
        if (Clips.Count == 0) return;
        Clips.Pop();
        if (Clips.Count > 0) Apply(Clips.Peek());
        else { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
    }

    private static void Apply(ClipRect c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        var (x, y, w, h) = new DpiScale(1, 1).ToScissor(c.X, c.Y, c.W, c.H, _framebufferHeight);
        Rlgl.Scissor(x, y, w, h);
    }
}
