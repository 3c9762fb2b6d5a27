namespace BrickDuel.Engine;

/// <summary>
/// One engine's part of the screen nothing covers (a phone's notch, rounded corners). On the desktop the whole
/// game area is safe unless the host insets it, so a notch can be previewed.
/// </summary>
public sealed class SafeArea
{
    private readonly Input _input;

    public SafeArea(Input input) => _input = input;

    /// <summary>Insets from each edge, in screen pixels of the game area.</summary>
    public readonly record struct Edges(int Top, int Bottom, int Left, int Right);

    public Edges Insets { get; set; }

    /// <summary>The safe rectangle (x, y, width, height) in pixels, origin at the lower left.</summary>
    public (float X, float Y, float Width, float Height) Rect
    {
        get
        {
            float w = _input.ScreenWidth, h = _input.ScreenHeight;
            var e = Insets;
            float x = Math.Clamp(e.Left, 0, w), y = Math.Clamp(e.Bottom, 0, h);
            return (x, y, MathF.Max(0, w - x - Math.Clamp(e.Right, 0, w)), MathF.Max(0, h - y - Math.Clamp(e.Top, 0, h)));
        }
    }
}
