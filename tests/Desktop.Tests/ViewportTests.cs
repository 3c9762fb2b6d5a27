using System.Numerics;
using BrickDuel.Desktop.View;

namespace BrickDuel.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default window: no bars
    [InlineData(1000, 600, 333, 4, 333, 592)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars top and bottom
    [InlineData(541, 961, 0, 0, 540, 960)]     // odd sizes round down to whole 9:16 steps
    [InlineData(5, 5, 0, 0, 5, 5)]             // too small for one step: whole window, no crash
    public void Fit_centres_the_largest_exact_9_16_area(int w, int h, int x, int y, int vw, int vh)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, y, vw, vh), vp);
        if (vw >= 9 && vh >= 16) Assert.Equal(vw * 16, vh * 9);
    }

    /// <summary>
    /// A window with a notch or rounded corners: the game area (board, bars, every card and its buttons) is the
    /// largest exact 9:16 area inside the safe part, whatever the window's shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 80, 60, 40, 40, 40, 82, 459, 816)]   // the gallery's notched phone
    [InlineData(1400, 900, 80, 60, 40, 40, 488, 84, 423, 752)] // a wide window with the same insets
    [InlineData(540, 960, 0, 0, 0, 0, 0, 0, 540, 960)]         // no insets: as before
    [InlineData(540, 960, 0, 120, 0, 0, 36, 4, 468, 832)]      // a home bar only
    [InlineData(540, 960, 900, 900, 0, 0, 0, 0, 540, 960)]     // insets that leave nothing: ignored
    [InlineData(540, 960, -20, 0, 0, 0, 0, 0, 540, 960)]       // a negative inset counts as none
    public void FitKeepsTheGameAreaInsideTheSafePart(int w, int h, int top, int bottom, int left, int right, int x, int y, int vw, int vh)
    {
        var vp = Viewport.Fit(w, h, new BrickDuel.Engine.SafeArea.Edges(top, bottom, left, right));
        Assert.Equal(new Viewport(x, y, vw, vh), vp);
        Assert.Equal(vw * 16, vh * 9);
        if (top + bottom >= h) return;
        Assert.True(vp.X >= Math.Max(0, left) && vp.X + vp.Width <= w - Math.Max(0, right), $"{vp} leaves the safe part across");
        Assert.True(vp.Y >= Math.Max(0, top) && vp.Y + vp.Height <= h - Math.Max(0, bottom), $"{vp} leaves the safe part down");
    }

    public static TheoryData<int, int, float, float> BoardPoints() => new()
    {
        { 540, 960, 5.4f, 9.6f },
        { 540, 960, 0.9f, 1.6f },
        { 1000, 600, 0.9f, 17.6f },
        { 1280, 1024, 10.8f, 0f },
        { 333, 2000, 3.3f, 12.1f },
    };

    /// <summary>
    /// A click drawn over a board point must come back as that point through the engine's own
    /// conversion (pointer pixels → reference pixels → 100 per board unit), at every window shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardPoints))]
    public void PointerOverADrawnBoardPointMapsBackToIt(int w, int h, float bx, float by)
    {
        var vp = Viewport.Fit(w, h);
        var view = new WorldView(vp, new Vector2(5.4f, 9.6f), 9.6f);
        var window = view.ToWindow(new Vector2(bx, by));
        var pointer = vp.ToPointer(window);
        var reference = new Vector2(pointer.X * 1080f / vp.Width, pointer.Y * 1920f / vp.Height);
        Assert.Equal(bx, reference.X / 100f, 3);
        Assert.Equal(by, reference.Y / 100f, 3);
        // the interface layer puts the same reference pixel at the same window point
        var ui = vp.FromReference(reference);
        Assert.Equal(window.X, ui.X, 2);
        Assert.Equal(window.Y, ui.Y, 2);
    }

    [Theory]
    [InlineData(540, 960, 2f)]
    [InlineData(700, 500, 1.5f)]
    [InlineData(540, 960, 1f)]
    public void OnHidpiTheMouseInScreenUnitsHitsThePointDrawnInPixels(int screenW, int screenH, float scale)
    {
        int fbW = (int)(screenW * scale), fbH = (int)(screenH * scale);
        var dpi = DpiScale.From(screenW, screenH, fbW, fbH);
        var vp = Viewport.Fit(fbW, fbH);
        var view = new WorldView(vp, new Vector2(5.4f, 9.6f), 9.6f);
        var board = new Vector2(2.4f, 15.3f);
        var drawnAt = view.ToWindow(board);
        var mouse = drawnAt / scale;  // what the window system reports over that pixel
        var pointer = vp.ToPointer(dpi.ToFramebuffer(mouse));
        Assert.Equal(board.X, pointer.X * 1080f / vp.Width / 100f, 3);
        Assert.Equal(board.Y, pointer.Y * 1920f / vp.Height / 100f, 3);
    }

    [Fact]
    public void WorldViewFollowsCameraOffsetAndInverts()
    {
        var vp = Viewport.Fit(540, 960);
        var view = new WorldView(vp, new Vector2(5.4f + 0.5f, 9.6f), 9.6f);
        // the camera moved right, so the board's centre is drawn left of the window centre
        Assert.Equal(270f - 0.5f * 50f, view.ToWindow(new Vector2(5.4f, 9.6f)).X, 3);
        var p = new Vector2(123.5f, 777.25f);
        var back = view.ToWindow(view.ToWorld(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void PointerOriginIsBottomLeftOfTheGameArea()
    {
        var vp = Viewport.Fit(1000, 600);  // (333, 4, 333, 592)
        Assert.Equal(new Vector2(0, 0), vp.ToPointer(new Vector2(333, 596)));
        Assert.Equal(new Vector2(333, 592), vp.ToPointer(new Vector2(666, 4)));
        // outside the area (a release past the edge) still maps, off the range
        Assert.True(vp.ToPointer(new Vector2(0, 600)).X < 0);
    }

    [Theory]
    [InlineData(1f, 1f, 10, 20, 100, 50, 600, 10, 530, 100, 50)]
    [InlineData(2f, 2f, 10, 20, 100, 50, 1200, 20, 1060, 200, 100)]
    [InlineData(1.5f, 1.5f, 0, 0, 9, 16, 24, 0, 0, 14, 24)]
    public void ScissorBoxIsInFramebufferPixelsFromTheBottom(float sx, float sy, float x, float y, float w, float h,
        int fbH, int ex, int ey, int ew, int eh)
    {
        var box = new DpiScale(sx, sy).ToScissor(x, y, w, h, fbH);
        Assert.Equal((ex, ey, ew, eh), box);
    }

    [Fact]
    public void DpiScaleFromSizesDefaultsToOneForEmptySizes()
    {
        Assert.Equal(new DpiScale(2f, 2f), DpiScale.From(540, 960, 1080, 1920));
        Assert.Equal(new DpiScale(1f, 1f), DpiScale.From(0, 0, 0, 0));
    }

    [Fact]
    public void ClipRectsIntersectAndNeverGoNegative()
    {
        var a = new ClipRect(0, 0, 100, 100);
        Assert.Equal(new ClipRect(50, 60, 50, 40), a.Intersect(new ClipRect(50, 60, 200, 200)));
        Assert.Equal(0f, a.Intersect(new ClipRect(200, 200, 10, 10)).W);
    }
}
