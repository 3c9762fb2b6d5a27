using System.Numerics;

namespace BrickDuel.Desktop.View;

/// <summary>
/// Outlines of the drawn shapes as closed point loops in local units (y up, centred on 0), counter-clockwise.
/// Loops of one shape made with different insets have the same point count, so bands between them
/// (outlines, glows, soft edges) pair up point by point.
/// </summary>
public static class Geometry
{
    /// <summary>Rounded rectangle grown outward by <paramref name="grow"/> (negative shrinks).</summary>
    public static Vector2[] RoundedRect(float halfW, float halfH, float radius, float grow, int segmentsPerCorner)
    {
        int seg = Math.Max(1, segmentsPerCorner);
        float r0 = Math.Clamp(radius, 0, MathF.Max(0, MathF.Min(halfW, halfH)));
        float r = r0 + grow, cx = halfW - r0, cy = halfH - r0;
        if (r < 0) { cx = halfW + grow; cy = halfH + grow; r = 0; }  // shrunk past the corner: square again
        cx = MathF.Max(0, cx); cy = MathF.Max(0, cy);
        var pts = new Vector2[4 * (seg + 1)];
        Vector2[] centres = { new(cx, cy), new(-cx, cy), new(-cx, -cy), new(cx, -cy) };
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (c * 90f + 90f * i / seg) * MathF.PI / 180f;
                pts[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return pts;
    }

    public static Vector2[] Ellipse(float rx, float ry, float grow, int segments)
    {
        int n = Math.Max(8, segments);
        var pts = new Vector2[n];
        float ax = MathF.Max(0, rx + grow), ay = MathF.Max(0, ry + grow);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            pts[i] = new Vector2(MathF.Cos(a) * ax, MathF.Sin(a) * ay);
        }
        return pts;
    }

    /// <summary>
    /// Outline of the filled part of a radial fill: the centre, then the edge of the rectangle (or
    /// ellipse) from 12 o'clock clockwise over <paramref name="amount"/> of a turn.
    /// </summary>
    public static Vector2[] RadialFillEdge(float halfW, float halfH, bool elliptic, float amount, float stepDegrees = 3f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        float sweep = 360f * amount;
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / stepDegrees));
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float deg = 90f - sweep * i / steps;
            float a = deg * MathF.PI / 180f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float d;
            if (elliptic) d = 1f / MathF.Sqrt(c * c / (halfW * halfW) + s * s / (halfH * halfH));
            else d = MathF.Min(MathF.Abs(c) < 1e-6f ? float.MaxValue : halfW / MathF.Abs(c),
                               MathF.Abs(s) < 1e-6f ? float.MaxValue : halfH / MathF.Abs(s));
            pts[i] = new Vector2(c * d, s * d);
        }
        return pts;
    }

    /// <summary>Segment count for a corner or circle of the given size in window units: smooth but cheap.</summary>
    public static int CornerSegments(float radiusPx) => Math.Clamp((int)(radiusPx / 2.5f) + 2, 2, 16);
    public static int CircleSegments(float radiusPx) => Math.Clamp((int)(radiusPx * 1.2f) + 12, 12, 96);
}
