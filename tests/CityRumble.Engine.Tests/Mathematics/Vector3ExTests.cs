/*
 * Checks the vector helpers of Vector3Ex with hand-worked inputs and expected results. Most
 * theories pass plain floats, build the vectors inside the test, and compare through
 * AssertMath.Near, because the results carry rounding. Exact equality is kept for landing on a
 * target and for the axis directions. The two loop tests feed each result back in as the next
 * input, so they catch drift or overshoot that a single call would hide.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Mathematics;

public class Vector3ExTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 3f, 3f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 2.5f, 1.5f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 5f, 3f, 4f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 2f, 20f, 1f, 1f, 2f)]
    [InlineData(2f, 2f, 2f, 2f, 2f, 2f, 1f, 2f, 2f, 2f)]
    public void MoveTowards_StepsWithoutOvershoot(
        float cx, float cy, float cz, float tx, float ty, float tz, float maxDelta, float ex, float ey, float ez)
    {
        // Going from the origin to (3, 4, 0) is a distance of 5, so a step of 2.5 covers half of
        // it and gives (1.5, 2, 0). A step of 5 or more gives the target itself. The case with
        // equal points has no direction to move in and must give the same point back, not NaN.
        Vector3 moved = Vector3Ex.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), maxDelta);
        AssertMath.Near(new Vector3(ex, ey, ez), moved);
    }

    [Fact]
    public void MoveTowards_LandsExactlyOnTarget()
    {
        var target = new Vector3(0.1f, 0.7f, -0.3f);
        Vector3 current = new(5f, -2f, 9f);
        // The start is about 10.9 from the target, so steps of 0.37 arrive on the 30th. The
        // remaining rounds check that a vector already at its target stays there.
        for (int i = 0; i < 100; i++)
        {
            current = Vector3Ex.MoveTowards(current, target, 0.37f);
        }

        // Equality is exact here: a last step computed as current plus direction times length
        // could miss by a rounding error and then jitter round the target.
        Assert.Equal(target, current);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 5f, 0f, 3f, 3f, 45f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-4f, 0f, 0.0057295779f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Angle_InDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The case with 1e-4 needs a method that is precise at small angles. The cosine of that
        // angle rounds to 1 in a float, so an arccosine of it would give 0 instead of 0.0057
        // degrees. A zero vector has no direction, and its angle is expected to be 0.
        AssertMath.Near(expected, Vector3Ex.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 3f, 0f, 45f)]
    public void SignedAngle_PositiveTurnsForwardTowardRightAboutUp(
        float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        // The sign follows the cross product of from and to, measured against the axis. Z cross X
        // is +Y, so forward to right about up is +90, and turning the axis upside down gives -90.
        // The axis of length 3 shows that only its direction counts.
        float angle = Vector3Ex.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), new Vector3(ax, ay, az));
        AssertMath.Near(expected, angle, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 3f, 0f, 2f, 0f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 3f, 0f, 2f, 0f)]
    [InlineData(1f, 1f, 0f, -0.5f, 0.5f, 3f, 1.5f, 1.5f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f, 0f, 0f, 0f)]
    public void ProjectAndProjectOnPlane_SplitTheVector(
        float nx, float ny, float nz, float px, float py, float pz, float qx, float qy, float qz)
    {
        var v = new Vector3(1f, 2f, 3f);
        var normal = new Vector3(nx, ny, nz);

        // For the normal (1, 1, 0) the dot product with v is 3 and the squared length is 2, so the
        // projection is 1.5 times the normal, (1.5, 1.5, 0), and (-0.5, 0.5, 3) is left in the
        // plane. A normal of length 5 gives the same split as one of length 1. A zero normal
        // projects to zero and leaves v whole.
        AssertMath.Near(new Vector3(px, py, pz), Vector3Ex.ProjectOnPlane(v, normal));
        AssertMath.Near(new Vector3(qx, qy, qz), Vector3Ex.Project(v, normal));
    }

    [Theory]
    [InlineData(3f, 4f, 0f, 2f, 1.2f, 1.6f, 0f)]
    [InlineData(3f, 4f, 0f, 10f, 3f, 4f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void ClampMagnitude_ShortensOnlyLongVectors(float x, float y, float z, float max, float ex, float ey, float ez)
    {
        // (3, 4, 0) has length 5, so a limit of 2 scales it by 0.4 to (1.2, 1.6, 0).
        AssertMath.Near(new Vector3(ex, ey, ez), Vector3Ex.ClampMagnitude(new Vector3(x, y, z), max));
    }

    [Theory]
    [InlineData(0f, 3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalized_GivesZeroForVectorsWithoutDirection(float x, float y, float z, float ex, float ey, float ez)
    {
        // A length of 1e-7 counts as no direction, so the result is zero and not the unit vector
        // (1, 0, 0).
        AssertMath.Near(new Vector3(ex, ey, ez), Vector3Ex.Normalized(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Each row holds current, target, the largest turn in radians, the largest change of length,
    /// and the expected result. In the first, half of the quarter turn is allowed and the length
    /// may grow from 1 toward 3 by 1, which gives length 2 at 45 degrees.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> RotateTowardsCases => new()
    {
        // Partial turn and partial length change.
        { Vector3.UnitZ, 3f * Vector3.UnitX, MathF.PI / 4f, 1f, 2f * Vector3.Normalize(new Vector3(1f, 0f, 1f)) },

        // Big enough steps land exactly on the target.
        { Vector3.UnitZ, 3f * Vector3.UnitX, MathF.PI, 10f, 3f * Vector3.UnitX },

        // Length only.
        { 2f * Vector3.UnitY, 5f * Vector3.UnitY, 0.1f, 1f, 3f * Vector3.UnitY },

        // A negative step turns away and stops pointing opposite.
        { Vector3.UnitZ, Vector3.UnitX, -MathF.PI / 4f, 0f, Vector3.Normalize(new Vector3(-1f, 0f, 1f)) },
        { Vector3.UnitZ, Vector3.UnitX, -10f, 0f, -Vector3.UnitX },

        // From zero it just moves.
        { Vector3.Zero, 4f * Vector3.UnitX, 0.1f, 1f, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(RotateTowardsCases))]
    public void RotateTowards_TurnsByAtMostTheStep(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude, Vector3 expected)
    {
        AssertMath.Near(expected, Vector3Ex.RotateTowards(current, target, maxRadians, maxMagnitude), 1e-5f);
    }

    [Fact]
    public void RotateTowards_OppositeVectorsTurnThroughSomePerpendicular()
    {
        // Opposite vectors have a zero cross product, so they define no axis to turn about. The
        // test accepts whichever perpendicular is chosen and checks just the length and the right
        // angle.
        Vector3 turned = Vector3Ex.RotateTowards(Vector3.UnitZ, -Vector3.UnitZ, MathF.PI / 2f, 0f);

        AssertMath.Near(1f, turned.Length());
        AssertMath.Near(0f, Vector3.Dot(turned, Vector3.UnitZ));
    }

    [Fact]
    public void RotateTowards_RepeatedStepsNeverOvershoot()
    {
        var target = new Vector3(-1f, 2f, 0.5f);
        var current = new Vector3(3f, 0f, 1f);
        float previousAngle = Vector3Ex.Angle(current, target);

        // The vectors start about 110 degrees apart, which takes 20 steps of 0.1 radians, and the
        // lengths differ by less than 0.9, which takes 5 steps of 0.2. Fifty steps therefore leave
        // plenty to settle on the target.
        for (int i = 0; i < 50; i++)
        {
            current = Vector3Ex.RotateTowards(current, target, 0.1f, 0.2f);
            float angle = Vector3Ex.Angle(current, target);
            Assert.True(angle <= previousAngle + 1e-4f, $"step {i}: angle grew from {previousAngle} to {angle}");
            // Angle answers in degrees while the step is in radians, hence the conversion: 0.1
            // radians is about 5.73 degrees.
            Assert.True(previousAngle - angle <= (0.1f * Mathf.Rad2Deg) + 1e-3f, $"step {i}: turned more than the step");
            previousAngle = angle;
        }

        AssertMath.Near(target, current, 1e-5f);
    }

    [Fact]
    public void Slerp_TurnsAlongTheArcAndBlendsLength()
    {
        Vector3 half = Vector3Ex.Slerp(Vector3.UnitX, 3f * Vector3.UnitZ, 0.5f);

        AssertMath.Near(2f * Vector3.Normalize(new Vector3(1f, 0f, 1f)), half);
        // A fraction of 2 must give the end vector, so the fraction is limited to 1 and does not
        // extrapolate.
        AssertMath.Near(3f * Vector3.UnitZ, Vector3Ex.Slerp(Vector3.UnitX, 3f * Vector3.UnitZ, 2f));
    }

    [Fact]
    public void Directions_FollowTheWorldAxes()
    {
        // Up cross forward giving right fixes the handedness of the axes, which the signs of the
        // angles above depend on.
        Assert.Equal(Vector3.Cross(Vector3Ex.up, Vector3Ex.forward), Vector3Ex.right);
        Assert.Equal(-Vector3Ex.right, Vector3Ex.left);
        Assert.Equal(-Vector3Ex.up, Vector3Ex.down);
        Assert.Equal(-Vector3Ex.forward, Vector3Ex.back);
    }
}
