/*
 * Checks the scalar helpers of Mathf against tables of inputs and worked results, with special
 * attention to wrapping, clamping and degenerate ranges. The tests share no state, so their order
 * does not matter. Computed values go through AssertMath.Near, while exact equality is used where
 * a result must be an endpoint, a sign or an integer. Angle tests loosen the tolerance to 1e-4
 * because neighbouring floats near 360 are already about 3e-5 apart.
 */
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// Negative input wraps upward instead of keeping its sign as % would: -0.5 with length 2 gives
    /// 1.5. A whole multiple of the length gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(-2f, 2f, 0f)]
    [InlineData(-7.25f, 3f, 1.75f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    public void Repeat_WrapsIntoRange(float t, float length, float expected)
    {
        AssertMath.Near(expected, Mathf.Repeat(t, length));
    }

    [Fact]
    public void Repeat_NeverLeavesRange_ForValuesJustBelowZero()
    {
        // -1e-8 + 360 rounds to 360 in float, so the check has to accept the upper end as well;
        // Assert.InRange includes both bounds.
        float r = Mathf.Repeat(-1e-8f, 360f);
        Assert.InRange(r, 0f, 360f);
    }

    /// <summary>
    /// One full cycle is twice the length. With length 2, 2.5 has gone 0.5 past the top and comes
    /// back to 1.5, and -3.5 is the same as 0.5 one cycle of 4 later.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(-3.5f, 2f, 0.5f)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float length, float expected)
    {
        AssertMath.Near(expected, Mathf.PingPong(t, length));
    }

    /// <summary>
    /// The result lies above -180 and up to 180. An exact half turn is reported as +180 from either
    /// side, so 0 to -180 gives 180, and 540 loses one full turn to give 180 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(45f, -315f, 0f)]
    public void DeltaAngle_IsShortestSignedTurn(float current, float target, float expected)
    {
        AssertMath.Near(expected, Mathf.DeltaAngle(current, target), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(-5f, -10f, 2f, -7f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_StepsWithoutOvershoot(float current, float target, float maxDelta, float expected)
    {
        // Exact equality holds the final step to the target itself: 9 towards 10 with a step of 3
        // must give 10, not 12 or a rounded neighbour.
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// The remaining turn decides the case. From 350 to 10 it is 20, so a step of 5 gives 355,
    /// while a step of 30 covers it and returns the target as written, 10 rather than 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(0f, 90f, 100f, 90f)]
    public void MoveTowardsAngle_TurnsTheShortWayAndLandsOnTarget(float current, float target, float maxDelta, float expected)
    {
        AssertMath.Near(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    /// <summary>
    /// The blend is not wrapped back into 0..360: halfway from 350 to 10 is 350 + 20 * 0.5 = 360. t
    /// is clamped, so 2 stops at b and -1 stays at a.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_BlendsAlongShorterArc(float a, float b, float t, float expected)
    {
        AssertMath.Near(expected, Mathf.LerpAngle(a, b, t), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected)
    {
        AssertMath.Near(expected, Mathf.Lerp(a, b, t));
    }

    [Fact]
    public void LerpUnclamped_Extrapolates()
    {
        // The factor is used as given, where Lerp would stop at 10 and 0.
        AssertMath.Near(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        AssertMath.Near(-10f, Mathf.LerpUnclamped(0f, 10f, -1f));
    }

    /// <summary>
    /// Reversed ends work too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would divide by zero, so
    /// they must give 0 even when the value lies outside them.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 7f, 0f)]
    public void InverseLerp_IsClampedAndZeroForEmptyRange(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));
    }

    /// <summary>
    /// The curve is t * t * (3 - 2t), so 0.25 gives 0.0625 * 2.5 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void SmoothStep_EasesAndClamps(float from, float to, float t, float expected)
    {
        AssertMath.Near(expected, Mathf.SmoothStep(from, to, t));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_TreatsZeroAsPositive(float f, float expected)
    {
        // MathF.Sign returns 0 for zero, so it cannot stand in for this method.
        Assert.Equal(expected, Mathf.Sign(f));
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Negative rows tell floor
    /// from truncation: -1.6 floors to -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(3.5f, 4, 3, 4)]
    [InlineData(-2.5f, -2, -3, -2)]
    [InlineData(-1.6f, -2, -2, -1)]
    [InlineData(1.4f, 1, 1, 2)]
    public void RoundFloorCeilToInt(float f, int round, int floor, int ceil)
    {
        Assert.Equal(round, Mathf.RoundToInt(f));
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(ceil, Mathf.CeilToInt(f));
    }

    [Fact]
    public void Clamp_DoesNotThrowWhenBoundsAreReversed()
    {
        // Math.Clamp throws when min is above max. Here 0 is below the lower bound 5, so 5 is
        // returned although it exceeds the upper bound.
        Assert.Equal(5f, Mathf.Clamp(0f, 5f, 1f));
        Assert.Equal(5, Mathf.Clamp(0, 5, 1));
    }

    [Fact]
    public void MinMax_OverManyValues()
    {
        Assert.Equal(-1f, Mathf.Min(3f, -1f, 2f));
        Assert.Equal(3f, Mathf.Max(3f, -1f, 2f));
        Assert.Equal(-4, Mathf.Min(0, 7, -4, 2));
        Assert.Equal(7, Mathf.Max(0, 7, -4, 2));
        // An empty array gives 0 instead of throwing.
        Assert.Equal(0f, Mathf.Min(Array.Empty<float>()));
        Assert.Equal(0, Mathf.Max(Array.Empty<int>()));
    }

    /// <summary>
    /// A gap of 0.5 at a million is about 5e-7 of the value and passes, while 0.001 at 1 does not.
    /// Next to zero even 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1000000f, 1000000.5f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-30f, false)]
    public void Approximately_IsRelativeToMagnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }
}
