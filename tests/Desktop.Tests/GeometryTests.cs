/*
 * Checks the outlines that Geometry computes as arrays of points, without drawing anything. The
 * rounded rectangle is judged by its point count and its extremes, the radial fill by where it
 * starts and ends and by its distance from the border. Points are floats, so comparisons allow a
 * small error.
 */
using BrickDuel.Desktop.View;

namespace BrickDuel.Desktop.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData(50f, 20f, 8f)]
    [InlineData(50f, 20f, 0f)]
    [InlineData(10f, 10f, 10f)]
    public void RoundedRectLoopsPairUpAndGrowByTheAskedAmount(float hw, float hh, float r)
    {
        // With a half size of 10, a grow of -12 would give -2; the expected extent stops at 0
        // instead of turning inside out.
        foreach (var grow in new[] { -12f, -0.5f, 0f, 0.5f, 6f })
        {
            var loop = Geometry.RoundedRect(hw, hh, r, grow, 4);
            // The point count must not depend on grow, so that two loops can be matched index by
            // index.
            Assert.Equal(Geometry.RoundedRect(hw, hh, r, 0, 4).Length, loop.Length);
            float maxX = loop.Max(p => p.X), maxY = loop.Max(p => p.Y);
            Assert.Equal(MathF.Max(0, hw + grow), maxX, 3);
            Assert.Equal(MathF.Max(0, hh + grow), maxY, 3);
            Assert.Equal(-maxX, loop.Min(p => p.X), 3);
        }
    }

    [Theory]
    [InlineData(0.25f, 1f, 0f)]    // a quarter ends at 3 o'clock
    [InlineData(0.5f, 0f, -1f)]    // a half ends at 6 o'clock
    [InlineData(0.75f, -1f, 0f)]   // three quarters end at 9 o'clock
    public void Radial_fill_runs_clockwise_from_the_top(float amount, float endX, float endY)
    {
        var edge = Geometry.RadialFillEdge(1f, 1f, elliptic: true, amount);
        Assert.Equal(0f, edge[0].X, 3);
        Assert.Equal(1f, edge[0].Y, 3);
        Assert.Equal(endX, edge[^1].X, 3);
        Assert.Equal(endY, edge[^1].Y, 3);
    }

    [Fact]
    public void RadialFillOnARectangleFollowsItsEdge()
    {
        // An amount of 1 is the full turn, so all four sides are visited.
        var edge = Geometry.RadialFillEdge(2f, 1f, elliptic: false, 1f);
        foreach (var p in edge)
        {
            // every point lies on the rectangle's border
            bool onSide = MathF.Abs(MathF.Abs(p.X) - 2f) < 1e-3f && MathF.Abs(p.Y) <= 1.001f;
            bool onTopBottom = MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-3f && MathF.Abs(p.X) <= 2.001f;
            Assert.True(onSide || onTopBottom, $"{p} is off the border");
        }
    }
}
