/*
 * Checks Easing.Evaluate against a table of expected values at the start, quarter, half and end of
 * each listed curve, and pins the numbers behind three EaseType members. The table addresses
 * curves by number, so both tests depend on the same numbering.
 */
using CityRumble.Packages.Tweening;

namespace CityRumble.Packages.Tests.Tweening;

/// <summary>
/// Rows 0 to 20 come in threes that check one another: the second mirrors the first (row 1 at 0.5
/// is 1 - 0.25 = 0.75), and the third at 0.25 is half the first at 0.5 (row 2: 0.125). Some later
/// rows leave the range 0 to 1, so results must not be clamped.
/// </summary>
public sealed class EasingTests
{
    // Expected values worked out from the textbook formulas, independently of the code.
    [Theory]
    [InlineData(0, 0f, 0.062500f, 0.250000f, 1f)]
    [InlineData(1, 0f, 0.437500f, 0.750000f, 1f)]
    [InlineData(2, 0f, 0.125000f, 0.500000f, 1f)]
    [InlineData(3, 0f, 0.015625f, 0.125000f, 1f)]
    [InlineData(4, 0f, 0.578125f, 0.875000f, 1f)]
    [InlineData(5, 0f, 0.062500f, 0.500000f, 1f)]
    [InlineData(6, 0f, 0.003906f, 0.062500f, 1f)]
    [InlineData(7, 0f, 0.683594f, 0.937500f, 1f)]
    [InlineData(8, 0f, 0.031250f, 0.500000f, 1f)]
    [InlineData(9, 0f, 0.000977f, 0.031250f, 1f)]
    [InlineData(10, 0f, 0.762695f, 0.968750f, 1f)]
    [InlineData(11, 0f, 0.015625f, 0.500000f, 1f)]
    [InlineData(12, 0f, 0.076120f, 0.292893f, 1f)]
    [InlineData(13, 0f, 0.382683f, 0.707107f, 1f)]
    [InlineData(14, 0f, 0.146447f, 0.500000f, 1f)]
    [InlineData(15, 0f, 0.005524f, 0.031250f, 1f)]
    [InlineData(16, 0f, 0.823223f, 0.968750f, 1f)]
    [InlineData(17, 0f, 0.015625f, 0.500000f, 1f)]
    [InlineData(18, 0f, 0.031754f, 0.133975f, 1f)]
    [InlineData(19, 0f, 0.661438f, 0.866025f, 1f)]
    [InlineData(20, 0f, 0.066987f, 0.500000f, 1f)]
    [InlineData(21, 0f, 0.250000f, 0.500000f, 1f)]
    [InlineData(22, 0f, 0.663337f, 1.051016f, 1f)]
    [InlineData(23, 0f, 0.027344f, 0.234375f, 1f)]
    [InlineData(24, 0f, 0.472656f, 0.765625f, 1f)]
    [InlineData(25, 0f, 0.117188f, 0.500000f, 1f)]
    [InlineData(26, 0f, -0.064137f, -0.087698f, 1f)]
    [InlineData(27, 0f, 0.817410f, 1.087697f, 1f)]
    [InlineData(28, 0f, -0.099682f, 0.500000f, 1f)]
    [InlineData(29, 0f, -0.005524f, -0.015625f, 1f)]
    [InlineData(30, 0f, 0.911612f, 1.015625f, 1f)]
    [InlineData(31, 0f, 0.011969f, 0.500000f, 1f)]
    public void Curve_matches_its_formula(int number, float at0, float at25, float at50, float at100)
    {
        var ease = (EaseType)number;
        // Row 15 follows 2^(10(t - 1)), which would give 0.000977 at 0; four decimals tell that
        // from the expected 0, so the start has to be exact.
        Assert.Equal(at0, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(at25, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(at50, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at100, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Numbering_follows_the_stored_values()
    {
        Assert.Equal(21, (int)EaseType.Linear);
        Assert.Equal(22, (int)EaseType.Spring);
        Assert.Equal(31, (int)EaseType.EaseInOutElastic);
    }
}
