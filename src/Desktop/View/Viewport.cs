using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Desktop.View;

/// <summary>
/// The 9:16 game area inside the window, in window coordinates (framebuffer pixels: origin top
/// left, y down). Width and height are always 9k × 16k whole units, so the aspect is exact and the
/// engine gets whole-pixel screen sizes.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Largest 9:16 area centred in a window of the given size.</summary>
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int k = Math.Min(w / 9, h / 16);
        if (k < 1) return new Viewport(0, 0, w, h);  // a window too small to matter
        int vw = 9 * k, vh = 16 * k;
        return new Viewport((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>
    /// Largest 9:16 area inside the window's safe part (a phone's notch and rounded corners cut off by
    /// <paramref name="insets"/>, in framebuffer pixels): the board and every control stay where they can be
    /// seen and touched. Insets that leave too little room are ignored.
    /// </summary>
    public static Viewport Fit(int windowWidth, int windowHeight, SafeArea.Edges insets)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int left = Math.Clamp(insets.Left, 0, w), right = Math.Clamp(insets.Right, 0, w);
        int top = Math.Clamp(insets.Top, 0, h), bottom = Math.Clamp(insets.Bottom, 0, h);
        int aw = w - left - right, ah = h - top - bottom;
        if (aw < 9 || ah < 16) return Fit(w, h);
        var inner = Fit(aw, ah);
        return inner with { X = inner.X + left, Y = inner.Y + top };
    }

    public Viewport Shifted(Vector2 by) => this with { X = X + (int)MathF.Round(by.X), Y = Y + (int)MathF.Round(by.Y) };

    /// <summary>Window point → engine pointer: pixels of the game area, origin bottom left, y up.</summary>
    public Vector2 ToPointer(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>Reference pixel (1080 × 1920, y up) → window point.</summary>
    public Vector2 FromReference(Vector2 r) =>
        new(X + r.X * Width / ReferenceWidth, Y + Height - r.Y * Height / ReferenceHeight);

    /// <summary>Window units per reference pixel (same on both axes since the aspect is exact).</summary>
    public float ReferenceScale => Height / ReferenceHeight;
}

/// <summary>Orthographic world camera mapped onto a viewport.</summary>
public readonly record struct WorldView(Viewport Viewport, Vector2 Center, float OrthographicSize)
{
    /// <summary>Window units per world unit.</summary>
    public float Scale => Viewport.Height / (2f * MathF.Max(1e-4f, OrthographicSize));

    public Vector2 ToWindow(Vector2 world) => new(
        Viewport.X + Viewport.Width / 2f + (world.X - Center.X) * Scale,
        Viewport.Y + Viewport.Height / 2f - (world.Y - Center.Y) * Scale);

    public Vector2 ToWorld(Vector2 window) => new(
        Center.X + (window.X - Viewport.X - Viewport.Width / 2f) / Scale,
        Center.Y - (window.Y - Viewport.Y - Viewport.Height / 2f) / Scale);
}

/// <summary>
/// Raylib reports the mouse and window size in screen units, while the framebuffer (what is drawn,
/// clipped and read back) is in pixels; on a HiDPI display the two differ by this factor.
/// </summary>
public readonly record struct DpiScale(float X, float Y)
{
    public Vector2 ToFramebuffer(Vector2 screen) => new(screen.X * X, screen.Y * Y);

    public static DpiScale From(int screenW, int screenH, int renderW, int renderH) =>
        new(screenW > 0 && renderW > 0 ? renderW / (float)screenW : 1f,
            screenH > 0 && renderH > 0 ? renderH / (float)screenH : 1f);

    /// <summary>A window-unit rectangle (top-left origin) → framebuffer scissor box (bottom-left origin).</summary>
    public (int X, int Y, int W, int H) ToScissor(float x, float y, float w, float h, int framebufferHeight)
    {
        int x0 = (int)MathF.Floor(x * X), x1 = (int)MathF.Ceiling((x + w) * X);
        int y0 = (int)MathF.Floor(y * Y), y1 = (int)MathF.Ceiling((y + h) * Y);
        return (x0, framebufferHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Axis-aligned rectangle in window units, for clipping.</summary>
public readonly record struct ClipRect(float X, float Y, float W, float H)
{
    public static ClipRect Of(Viewport v) => new(v.X, v.Y, v.Width, v.Height);

    public ClipRect Intersect(ClipRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + W, o.X + o.W), y1 = MathF.Min(Y + H, o.Y + o.H);
        return new ClipRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
