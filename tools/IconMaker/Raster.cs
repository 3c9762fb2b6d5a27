/*
 * Paints shapes given as distance functions into a grid of pixels. Shapes builds such functions
 * and combines them, and nothing is computed until Fill or Glow calls the result once for each
 * pixel's centre. Both turn the distance into a coverage and pass it to Blend, which lays the
 * colour over what is there; ToRgba then gives the finished picture as bytes.
 */
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Tools.IconMaker;

/// <summary>
/// A small picture in straight-alpha floats. Shapes are signed distances in pixels (negative inside);
/// the edge pixel's coverage comes from the distance, so every edge is smooth.
/// </summary>
public sealed class Raster
{
    /// <summary>
    /// Zero lies on the edge. The value should change by about 1 per pixel there, since Fill reads
    /// it as a width in pixels.
    /// </summary>
    public delegate float Sdf(Vector2 p);

    public readonly int Width, Height;
    /// <summary>
    /// Row by row, top row first, at index y * Width + x; each pixel starts fully transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        _px = new Vector4[width * height];
    }

    public Color this[int x, int y]
    {
        get { var v = _px[y * Width + x]; return new Color(v.X, v.Y, v.Z, v.W); }
    }

    /// <summary>Paints the shape with a colour per pixel.</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> color, float softness = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape(p);
                // An edge through the pixel's centre gives 0.5; half a softness further in gives 1
                // and half a softness further out gives 0. The colour function is called only for
                // pixels with some cover.
                float cover = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, color(p), cover);
            }
    }

    public void Fill(Sdf shape, Color color, float softness = 1f) => Fill(shape, _ => color, softness);

    /// <summary>A soft halo that fades out over <paramref name="radius"/> pixels outside the shape.</summary>
    public void Glow(Sdf shape, Color color, float radius)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                // Full strength inside the shape, so a body is painted after its glow. Squaring
                // makes the falloff soft: halfway out, k is 0.5 and the strength 0.25.
                float k = d <= 0 ? 1f : Math.Clamp(1f - d / radius, 0f, 1f);
                if (k <= 0) continue;
                Blend(x, y, color, k * k);
            }
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        ref var dst = ref _px[y * Width + x];
        float a = c.A * cover;
        // Standard "over" blending for colours not multiplied by their alpha: 0.5 over 0.5 gives
        // 0.75. The sum is divided by the new alpha, so a result near zero is cleared first.
        float outA = a + dst.W * (1 - a);
        if (outA <= 1e-6f) { dst = Vector4.Zero; return; }
        var src = new Vector3(c.R, c.G, c.B);
        var rgb = (src * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>8-bit RGBA rows, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            // Shading may leave the range from 0 to 1, and a byte cannot hold what lies outside
            // it.
            var v = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(v.X * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(v.Y * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(v.Z * 255);
            bytes[i * 4 + 3] = (byte)MathF.Round(v.W * 255);
        }
        return bytes;
    }
}

/// <summary>Signed distances of the shapes the pictures are made of.</summary>
public static class Shapes
{
    public static Raster.Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Raster.Sdf Ellipse(Vector2 c, float rx, float ry) => p =>
    {
        var q = (p - c) / new Vector2(rx, ry);
        float len = q.Length();
        // Exact only on the edge. Scaling by the smaller radius understates distances along the
        // longer axis, so rings and soft edges come out wider there.
        return (len - 1) * MathF.Min(rx, ry);
    };

    public static Raster.Sdf Box(Vector2 c, Vector2 half, float radius, float degrees = 0) => p =>
    {
        // The point is turned back into the box's own frame. The half size includes the rounded
        // corners, so radius should not exceed the smaller half; 0 gives sharp corners.
        var q = Rotate(p - c, -degrees);
        var d = Vector2.Abs(q) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    };

    public static Raster.Sdf Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a; var ba = b - a;
        // The lower limit on the divisor lets a and b coincide, which gives a circle.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0, 1);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A path of round-capped strokes.</summary>
    public static Raster.Sdf Path(IReadOnlyList<Vector2> pts, float r) => p =>
    {
        float d = float.MaxValue;
        // With fewer than two points the distance stays at its maximum and nothing is painted.
        for (int i = 0; i + 1 < pts.Count; i++) d = MathF.Min(d, Capsule(pts[i], pts[i + 1], r)(p));
        return d;
    };

    public static Raster.Sdf Polygon(IReadOnlyList<Vector2> v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        // j trails i and starts at the last point, so the outline closes by itself. Neighbouring
        // points must differ, as the edge's length is a divisor.
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips for each edge that a ray sideways from p crosses; an odd count means
            // inside, so hollow outlines such as stars work.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// Outer and inner points alternate, 36 degrees apart for five points. With y growing
    /// downwards, -90 puts the first tip at the top.
    /// </summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5, float degrees = -90)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (degrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Raster.Sdf Ring(Raster.Sdf s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;
    /// <summary>
    /// The smallest distance wins, so a seam lying inside another part is no edge and gets no rim.
    /// It needs at least one shape.
    /// </summary>
    public static Raster.Sdf Union(params Raster.Sdf[] s) => p => s.Min(f => f(p));
    public static Raster.Sdf Cut(Raster.Sdf a, Raster.Sdf b) => p => MathF.Max(a(p), -b(p));
    /// <summary>
    /// The larger distance wins, leaving what both shapes share; a half-plane such as y0 - p.Y
    /// serves as a cut.
    /// </summary>
    public static Raster.Sdf Inside(Raster.Sdf a, Raster.Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>
    /// Turns (1, 0) by 90 degrees into (0, 1), which is clockwise on screen.
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
