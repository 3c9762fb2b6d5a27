/*
 * Calls three static angle functions directly, with no scene or ball, and compares the results to
 * three decimals. Angles are in degrees, with 0 to the right and 90 straight up.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class AngleTests
{
    [Theory]
    [InlineData(0f, 10f)]      // exactly right
    [InlineData(180f, 170f)]   // exactly left
    [InlineData(-180f, -170f)]
    [InlineData(5f, 10f)]
    [InlineData(175f, 170f)]
    [InlineData(-5f, -10f)]
    [InlineData(-175f, -170f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(10f, 10f)]     // on the limit stays
    [InlineData(170f, 170f)]
    [InlineData(-10f, -10f)]
    [InlineData(45f, 45f)]
    public void FlightNeverRunsCloserToTheHorizontalThanTheMinimum(float theta, float expected)
    {
        // The limit keeps side and sign: 5 becomes 10 and -175 becomes -170. Exactly flat, 0 and
        // 180 are turned upward and -180 downward.
        Assert.Equal(expected, Game.Ball.CorrectHorizontal(theta, 10f), 3);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(5f, 10f)]
    [InlineData(-45f, 10f)]     // below the ball, right
    [InlineData(-89.9f, 10f)]
    [InlineData(-90f, 170f)]    // straight down counts as left
    [InlineData(-135f, 170f)]
    [InlineData(-180f, 170f)]
    [InlineData(175f, 170f)]
    [InlineData(180f, 170f)]
    [InlineData(10f, 10f)]
    [InlineData(90f, 90f)]
    [InlineData(170f, 170f)]
    [InlineData(120f, 120f)]
    public void EveryAimGoesUpAtLeastTheMinimum(float theta, float expected)
    {
        // An aim below the horizontal is not mirrored up; only its side counts, so -45 gives 10
        // and -135 gives 170.
        Assert.Equal(expected, TouchMng.CorrectAim(theta, 10f), 3);
    }

    [Theory]
    [InlineData(90f, 80f)]   // exactly up leans back left of up… by the ≥ 90 rule
    [InlineData(120f, 110f)]
    [InlineData(89.9f, 99.9f)]
    [InlineData(30f, 40f)]
    public void SecondVolleyAngle(float angle, float expected)
    {
        // From 90 on the 10 degrees are subtracted, below 90 they are added.
        Assert.Equal(expected, BallMng.SecondAngle(angle, 10), 3);
    }
}
