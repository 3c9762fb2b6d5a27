/*
 * Checks that FloatConverter.Func rounds to two decimals, midpoints away from zero, and returns
 * NaN, infinities and huge values unchanged.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class FloatConverterTests
{
    [Theory]
    [InlineData(3.456f, 3.46f)]
    [InlineData(-3.456f, -3.46f)]
    [InlineData(17.2f, 17.2f)]
    [InlineData(0.125f, 0.13f)]     // midpoint goes away from zero
    [InlineData(-0.125f, -0.13f)]
    [InlineData(0.004f, 0f)]
    public void RoundsToTwoDecimals(float n, float expected) => Assert.Equal(expected, FloatConverter.Func(n));

    /// <summary>
    /// Assert.Equal counts NaN as equal to NaN, so the first row can pass.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    public void ValuesWithoutDecimalsPassThroughInsteadOfThrowing(float n) => Assert.Equal(n, FloatConverter.Func(n));
}
