/*
 * Fixes the rotation conventions of QuaternionEx: angles in degrees, +z forward, +y up, and Euler
 * angles applied as roll, pitch, yaw. The Euler tests establish those conventions by turning known
 * vectors, and later tests use Euler to build the expected rotations for LookRotation, Lerp and
 * Slerp. A change to Euler can therefore fail many tests at once, so look at Euler_Conventions
 * first. Rotations are mostly compared through AssertMath.SameRotation, which ignores the sign of
 * the quaternion; exact equality is kept for identity results and for landing on a target.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Mathematics;

public class QuaternionExTests
{
    /// <summary>
    /// A row holds the Euler angles, the vector to turn and where it must land. xUnit passes them
    /// by position, so the order must match the parameters of Euler_Conventions.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerConventionCases => new()
    {
        // Positive yaw turns forward toward right: clockwise seen from above.
        { new Vector3(0f, 90f, 0f), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0f, 90f, 0f), Vector3.UnitX, -Vector3.UnitZ },
        { new Vector3(0f, -90f, 0f), Vector3.UnitZ, -Vector3.UnitX },
        { new Vector3(0f, 180f, 0f), Vector3.UnitZ, -Vector3.UnitZ },

        // Positive pitch tilts the view down.
        { new Vector3(90f, 0f, 0f), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(-90f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY },

        // Positive roll turns right toward up.
        { new Vector3(0f, 0f, 90f), Vector3.UnitX, Vector3.UnitY },

        // Roll, then pitch, then yaw: forward pitches down and the yaw leaves straight down alone.
        { new Vector3(90f, 90f, 0f), Vector3.UnitZ, -Vector3.UnitY },

        // Roll before yaw: right rolls to up, which yaw does not move.
        { new Vector3(0f, 90f, 90f), Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerConventionCases))]
    public void Euler_Conventions(Vector3 euler, Vector3 input, Vector3 expected)
    {
        AssertMath.Near(expected, Vector3.Transform(input, QuaternionEx.Euler(euler)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-40f, 135f, 75f)]
    [InlineData(89f, 10f, -60f)]
    public void Euler_AppliesRollThenPitchThenYaw(float x, float y, float z)
    {
        // Three different non-zero components make a swapped axis or a wrong order show up in the
        // result.
        var v = new Vector3(0.3f, -1.2f, 0.8f);
        Vector3 stepwise = Vector3.Transform(v, QuaternionEx.AngleAxis(z, Vector3.UnitZ));
        stepwise = Vector3.Transform(stepwise, QuaternionEx.AngleAxis(x, Vector3.UnitX));
        stepwise = Vector3.Transform(stepwise, QuaternionEx.AngleAxis(y, Vector3.UnitY));

        AssertMath.Near(stepwise, Vector3.Transform(v, QuaternionEx.Euler(x, y, z)));

        // The same as the product Qy * Qx * Qz: the right-hand factor acts first.
        Quaternion product = QuaternionEx.AngleAxis(y, Vector3.UnitY)
            * QuaternionEx.AngleAxis(x, Vector3.UnitX)
            * QuaternionEx.AngleAxis(z, Vector3.UnitZ);
        AssertMath.SameRotation(product, QuaternionEx.Euler(x, y, z));
    }

    /// <summary>
    /// Only the rotation is compared, because different angles can describe the same one: (120, 30,
    /// 40) equals (60, 210, 220). At pitch 90 yaw and roll turn about the same line, so (90, 30,
    /// 40) equals (90, -10, 0) and the original pair cannot be recovered.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(89f, 10f, 0f)]
    [InlineData(30f, 200f, 300f)]
    [InlineData(-30f, -45f, -10f)]
    [InlineData(120f, 30f, 40f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 10f, 70f)]
    [InlineData(0f, 0f, 0f)]
    public void ToEulerAngles_RebuildsTheSameRotationWithAnglesInRange(float x, float y, float z)
    {
        Quaternion q = QuaternionEx.Euler(x, y, z);
        Vector3 euler = QuaternionEx.ToEulerAngles(q);

        foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
        {
            Assert.InRange(angle, 0f, 359.99999f);
        }

        AssertMath.SameRotation(q, QuaternionEx.Euler(euler));
    }

    /// <summary>
    /// These rows have a pitch within 90 degrees of level, counting 350 as -10. At pitch 90 and 270
    /// the roll is 0, so the test also requires the whole shared turn to come back as yaw.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(-30f, -45f, -10f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 300f, 0f)]
    public void ToEulerAngles_GivesBackAnglesThatAreAlreadyCanonical(float x, float y, float z)
    {
        Vector3 euler = QuaternionEx.ToEulerAngles(QuaternionEx.Euler(x, y, z));

        // Angles come back in the 0 to 360 range, so an input of -30 returns as 330. DeltaAngle
        // treats the two as equal.
        AssertMath.Near(0f, Mathf.DeltaAngle(x, euler.X), 1e-2f);
        AssertMath.Near(0f, Mathf.DeltaAngle(y, euler.Y), 1e-2f);
        AssertMath.Near(0f, Mathf.DeltaAngle(z, euler.Z), 1e-2f);
    }

    [Fact]
    public void ToEulerAngles_RoundTripsRandomRotations()
    {
        // The fixed seed makes a failing rotation come up again on the next run.
        var random = new RandomGenerator(7);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q = random.rotation;
            AssertMath.SameRotation(q, QuaternionEx.Euler(QuaternionEx.ToEulerAngles(q)));
        }
    }

    /// <summary>
    /// Includes directions that are not unit length, one only just off vertical, and both exact
    /// verticals, where world up gives no sideways axis.
    /// </summary>
    public static TheoryData<Vector3> LookDirections => new()
    {
        Vector3.UnitX,
        -Vector3.UnitZ,
        Vector3.UnitZ,
        new Vector3(1f, 1f, 1f),
        new Vector3(-3f, 0.5f, 2f),
        new Vector3(0.2f, -5f, 0f),
        new Vector3(0f, -1f, 0.01f),
        Vector3.UnitY,
        -Vector3.UnitY,
        new Vector3(0f, 7f, 0f),
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotation_PointsForwardAlongTheDirectionAndKeepsUpUp(Vector3 direction)
    {
        Quaternion q = QuaternionEx.LookRotation(direction);

        AssertMath.UnitQuaternion(q);
        // The direction is normalized here because LookRotation is given it at full length.
        AssertMath.Near(Vector3.Normalize(direction), QuaternionEx.Forward(q), 1e-4f);

        // Along ±y the cross product vanishes and no heading is defined, so the up and level
        // checks are skipped. (0, -1, 0.01) gives a length of 0.01 and is still checked.
        bool vertical = Vector3.Cross(direction, Vector3.UnitY).Length() < 1e-6f;
        if (!vertical)
        {
            Assert.True(Vector3.Dot(QuaternionEx.Up(q), Vector3.UnitY) >= 0f, $"up {QuaternionEx.Up(q)} points down");

            // Up as close to +y as possible means no roll: right stays level.
            AssertMath.Near(0f, QuaternionEx.Right(q).Y, 1e-4f);
        }
    }

    [Fact]
    public void LookRotation_RightIsEulerYaw90()
    {
        // Ties LookRotation to the Euler convention: looking along +x is a yaw of +90.
        AssertMath.SameRotation(QuaternionEx.Euler(0f, 90f, 0f), QuaternionEx.LookRotation(Vector3.UnitX));
    }

    [Fact]
    public void LookRotation_StraightUpOrDownIsAPurePitch()
    {
        // Forward alone would allow any roll about the vertical, so the full rotation is compared.
        // Looking up is pitch -90, because positive pitch tilts down.
        AssertMath.SameRotation(QuaternionEx.Euler(-90f, 0f, 0f), QuaternionEx.LookRotation(Vector3.UnitY));
        AssertMath.SameRotation(QuaternionEx.Euler(90f, 0f, 0f), QuaternionEx.LookRotation(-Vector3.UnitY));
    }

    [Fact]
    public void LookRotation_FollowsTheGivenUp()
    {
        // The given up is already perpendicular to forward, so both axes can be met in full and
        // neither has to give way.
        Quaternion q = QuaternionEx.LookRotation(Vector3.UnitZ, Vector3.UnitX);

        AssertMath.Near(Vector3.UnitZ, QuaternionEx.Forward(q));
        AssertMath.Near(Vector3.UnitX, QuaternionEx.Up(q));
    }

    [Fact]
    public void LookRotation_ZeroDirectionIsIdentity()
    {
        // A zero vector has no direction and normalizing it would give NaN, hence the exact
        // identity.
        Assert.Equal(Quaternion.Identity, QuaternionEx.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// Opposite vectors are the hard rows: their cross product is zero, so it supplies no axis, yet
    /// a half turn is still needed. Equal vectors need no turn, and some rows have unequal lengths
    /// to show that only direction counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitY, new Vector3(1f, 1f, 0f) },
        { new Vector3(2f, -1f, 0.5f), new Vector3(-0.3f, 4f, 1f) },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -3f * Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_TakesTheShortestTurnOntoTheTarget(Vector3 from, Vector3 to)
    {
        Quaternion q = QuaternionEx.FromToRotation(from, to);

        AssertMath.UnitQuaternion(q);
        AssertMath.Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q), 1e-5f);
        // Landing on the target is not enough, since an extra twist about it would land there too.
        // Requiring the turn to equal the angle between the vectors rules that out.
        AssertMath.Near(Vector3Ex.Angle(from, to), QuaternionEx.Angle(Quaternion.Identity, q), 1e-2f);
    }

    /// <summary>
    /// A yaw of 270 is 90 the other way, so the result stays within 0 to 180. The 0.01 row guards
    /// small angles: its dot product differs from 1 by about 4e-9, which a float rounds away, so a
    /// plain arccosine of it would return 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(10f, 190f, 180f)]
    [InlineData(0f, 0.01f, 0.01f)]
    [InlineData(30f, 30f, 0f)]
    public void Angle_IsTheSizeOfTheTurnBetween(float yawA, float yawB, float expected)
    {
        float angle = QuaternionEx.Angle(QuaternionEx.Euler(0f, yawA, 0f), QuaternionEx.Euler(0f, yawB, 0f));
        AssertMath.Near(expected, angle, 1e-3f);
    }

    [Fact]
    public void Angle_TreatsNegatedQuaternionAsTheSameRotation()
    {
        Quaternion q = QuaternionEx.Euler(20f, 40f, 60f);
        // The dot of q and -q is -1, which without taking its size would read as a full 360 degree
        // turn.
        AssertMath.Near(0f, QuaternionEx.Angle(q, -q), 1e-3f);
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(89f, 89f)]
    [InlineData(100f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_TurnsByAtMostTheStep(float maxDegrees, float expectedTurn)
    {
        Quaternion from = QuaternionEx.Euler(0f, 0f, 0f);
        Quaternion to = QuaternionEx.Euler(0f, 90f, 0f);

        Quaternion turned = QuaternionEx.RotateTowards(from, to, maxDegrees);

        // The two angles must add up to 90, which holds only if the turned rotation lies on the
        // shortest path. A step of 100 is cut to the 90 that remain.
        AssertMath.Near(expectedTurn, QuaternionEx.Angle(from, turned), 1e-2f);
        AssertMath.Near(90f - expectedTurn, QuaternionEx.Angle(turned, to), 1e-2f);
    }

    [Fact]
    public void RotateTowards_RepeatedStepsLandExactlyOnTarget()
    {
        Quaternion current = QuaternionEx.Euler(10f, 20f, 30f);
        Quaternion target = QuaternionEx.Euler(-60f, 200f, 5f);

        // No two rotations are more than 180 degrees apart, so 26 steps of 7 are enough; the rest
        // check that the value stays put on arrival.
        for (int i = 0; i < 100; i++)
        {
            current = QuaternionEx.RotateTowards(current, target, 7f);
        }

        // Exact equality compares the components, so the last step must return the target itself
        // and not a near or negated copy.
        Assert.Equal(target, current);
    }

    [Fact]
    public void Lerp_TakesTheShortWayWhenSignsDiffer()
    {
        // Negating the target keeps the rotation but makes the dot product negative. Blending
        // without flipping the sign would go the long way round and end at yaw -135 instead of 45.
        Quaternion half = QuaternionEx.Lerp(Quaternion.Identity, -QuaternionEx.Euler(0f, 90f, 0f), 0.5f);

        AssertMath.UnitQuaternion(half);
        AssertMath.SameRotation(QuaternionEx.Euler(0f, 45f, 0f), half);
    }

    [Fact]
    public void Slerp_MovesAtConstantAngularSpeed()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = QuaternionEx.Euler(0f, 120f, 0f);

        // A quarter of 120 is 30. A normalized linear blend would give about 27.8, which this
        // check rejects.
        AssertMath.SameRotation(QuaternionEx.Euler(0f, 30f, 0f), QuaternionEx.Slerp(a, b, 0.25f));
        AssertMath.SameRotation(QuaternionEx.Euler(0f, 30f, 0f), QuaternionEx.Slerp(a, -b, 0.25f));
        // Slerp clamps t, so 2 stops at b, while SlerpUnclamped goes on to 1.5 * 120 = 180.
        AssertMath.SameRotation(b, QuaternionEx.Slerp(a, b, 2f));
        AssertMath.SameRotation(QuaternionEx.Euler(0f, 180f, 0f), QuaternionEx.SlerpUnclamped(a, b, 1.5f));
    }

    [Fact]
    public void AngleAxis_ZeroAxisIsIdentity()
    {
        // A zero axis cannot be normalized, so the angle is ignored.
        Assert.Equal(Quaternion.Identity, QuaternionEx.AngleAxis(45f, Vector3.Zero));
    }
}
