/*
 * Tests the SmoothDamp family, a critically damped spring that moves a value towards a target and
 * carries its speed between calls in a ref velocity. Single steps are checked against hand
 * computation and long runs against the exact spring formula. Other tests cover landing without
 * overshoot, the speed limit, a zero time step and angles that cross zero. The vector version is
 * held to the scalar one along a line. Loops must pass the same velocity variable back in on each
 * step, or the motion loses its momentum.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Mathematics;

public class SmoothDampTests
{
    // One step worked by hand. With smoothTime 1 and dt 0.5: omega = 2, x = 1, e = 1 / 2.715.
    // With smoothTime 0.5 and dt 0.1: omega = 4, x = 0.4, e = 1 / 1.49184.
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, float.PositiveInfinity, 0.5f, 10f - (20f / 2.715f), 20f / 2.715f)]
    [InlineData(0f, 10f, 0f, 1f, 4f, 0.5f, 4f - (8f / 2.715f), 8f / 2.715f)]
    [InlineData(2f, 0f, -1f, 0.5f, float.PositiveInfinity, 0.1f, 2.7f / 1.49184f, -3.8f / 1.49184f)]
    public void OneStep_MatchesHandComputation(
        float current, float target, float velocity, float smoothTime, float maxSpeed, float dt,
        float expectedOutput, float expectedVelocity)
    {
        // The second row shows the speed limit: the gap of 10 is cut to maxSpeed * smoothTime = 4,
        // so the step aims at 4 and gives 4 - 8 / 2.715. velocity goes in as the old speed and
        // comes out as the new one.
        float output = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);

        AssertMath.Near(expectedOutput, output, 1e-5f);
        AssertMath.Near(expectedVelocity, velocity, 1e-5f);
    }

    [Theory]
    [InlineData(5f, -3f, 0.1f)]
    [InlineData(5f, -3f, 0.3f)]
    [InlineData(-2f, 10f, 1f)]
    public void ManySmallSteps_FollowCriticallyDampedSpring(float start, float target, float smoothTime)
    {
        // The step uses an approximation of the exponential, so a small dt keeps its error inside
        // the tolerances below.
        const float dt = 0.001f;
        float omega = 2f / smoothTime;
        float c0 = start - target;
        float current = start;
        float velocity = 0f;

        for (int step = 1; step <= 500; step++)
        {
            current = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, dt);
            if (step % 50 == 0)
            {
                float t = step * dt;
                float decay = MathF.Exp(-omega * t);
                // Exact solution for a spring released at rest with offset c0; it holds only
                // because velocity starts at 0.
                float expected = target + (c0 * (1f + (omega * t)) * decay);
                // Time derivative of the line above. Its size scales with c0 * omega, hence the
                // extra omega in the velocity tolerance.
                float expectedVelocity = -c0 * omega * omega * t * decay;
                AssertMath.Near(expected, current, 1e-3f * MathF.Abs(c0));
                AssertMath.Near(expectedVelocity, velocity, 1e-3f * MathF.Abs(c0) * omega);
            }
        }
    }

    [Theory]
    [InlineData(0f, 1f, 50f, 0.3f, 1f / 60f)]
    [InlineData(0f, 1f, 0f, 0.1f, 1f)]
    [InlineData(10f, -5f, -200f, 0.5f, 1f / 30f)]
    [InlineData(0f, 100f, 0f, 0.2f, 0.25f)]
    public void NeverOvershoots_AndStopsDeadOnTarget(float current, float target, float velocity, float smoothTime, float dt)
    {
        // Multiplying by the starting side makes one check serve both directions; a product of 0
        // means exactly on target.
        float side = MathF.Sign(target - current);
        // -1 means not reached yet. Once set, later steps must hold both the target and zero
        // velocity.
        int reachedAt = -1;

        for (int i = 0; i < 600; i++)
        {
            current = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, dt);
            Assert.True((target - current) * side >= 0f, $"step {i}: {current} went past {target}");
            if (reachedAt >= 0)
            {
                // Landing by rounding can leave float dust in the velocity for that one step only.
                Assert.Equal(target, current);
                Assert.Equal(0f, velocity);
            }
            else if (current == target)
            {
                // The landing step only records its index; velocity is checked from the next step
                // on.
                reachedAt = i;
            }
        }

        Assert.True(reachedAt >= 0, "never reached the target");
    }

    [Fact]
    public void StepThatWouldOvershoot_LandsOnTargetWithZeroVelocity()
    {
        float velocity = 50f;
        // The plain spring step would give about 2.71, well past 1, so the overshoot guard has to
        // act.
        float output = Mathf.SmoothDamp(0f, 1f, ref velocity, 0.3f, 0.1f);

        Assert.Equal(1f, output);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void MaxSpeed_CapsTheSpeedAndIsReachedWhenFarAway()
    {
        const float maxSpeed = 4f;
        const float dt = 1f / 60f;
        float current = 0f;
        float velocity = 0f;
        float speed = 0f;

        for (int i = 0; i < 180; i++)
        {
            float previous = current;
            // The target is far enough that the limit stays in force: at speed 4 the value covers
            // at most 12 of the 100 units in these 3 seconds.
            current = Mathf.SmoothDamp(current, 100f, ref velocity, 0.5f, maxSpeed, dt);
            speed = (current - previous) / dt;
            // Speed is measured from the positions as well as read from velocity, and the 0.1%
            // slack absorbs rounding from the division by dt.
            Assert.True(speed <= maxSpeed * 1.001f, $"step {i}: speed {speed}");
            Assert.True(velocity <= maxSpeed * 1.001f, $"step {i}: velocity {velocity}");
        }

        // speed holds the last step's value, by which time the start-up phase has died away.
        AssertMath.Near(maxSpeed, speed, 0.02f * maxSpeed);
    }

    /// <summary>
    /// In the second row the value is already on target, where deriving velocity as distance over
    /// dt would be 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(10f, 10f)]
    public void ZeroDeltaTime_LeavesValueAndGivesNoNaN(float current, float target)
    {
        float velocity = 0f;
        float output = Mathf.SmoothDamp(current, target, ref velocity, 0.3f, 0f);

        Assert.Equal(current, output);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDampAngle_TurnsTheShortWayAcrossZero()
    {
        float angle = 350f;
        float velocity = 0f;

        float first = Mathf.SmoothDampAngle(angle, 10f, ref velocity, 0.2f, 1f / 60f);
        // The short way from 350 to 10 goes up through 360, so the first step must increase the
        // angle.
        Assert.True(first > 350f, $"went the long way: {first}");

        angle = first;
        for (int i = 0; i < 600; i++)
        {
            angle = Mathf.SmoothDampAngle(angle, 10f, ref velocity, 0.2f, 1f / 60f);
        }

        // DeltaAngle accepts 370 as well as 10, since both are the same heading.
        AssertMath.Near(0f, Mathf.DeltaAngle(angle, 10f), 1e-3f);
    }

    [Fact]
    public void Vector_AlongAnAxis_MatchesScalar()
    {
        // (1, -2, 2) has length 3, so the unit direction has a different share on each axis.
        Vector3 direction = Vector3.Normalize(new Vector3(1f, -2f, 2f));
        float scalar = 0f;
        float scalarVelocity = 0f;
        Vector3 vector = Vector3.Zero;
        Vector3 vectorVelocity = Vector3.Zero;

        for (int i = 0; i < 120; i++)
        {
            // With a limit of 5 and a smooth time of 0.4 the gap is capped at 2, so the first
            // steps from 0 towards 6 run under the speed limit and later ones do not.
            scalar = Mathf.SmoothDamp(scalar, 6f, ref scalarVelocity, 0.4f, 5f, 1f / 60f);
            vector = Vector3Ex.SmoothDamp(vector, direction * 6f, ref vectorVelocity, 0.4f, 5f, 1f / 60f);

            AssertMath.Near(direction * scalar, vector, 1e-4f);
            AssertMath.Near(direction * scalarVelocity, vectorVelocity, 1e-4f);
        }
    }

    [Fact]
    public void Vector_MaxSpeedLimitsTheWholeVectorNotEachAxis()
    {
        const float maxSpeed = 3f;
        const float dt = 1f / 60f;
        Vector3 current = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;

        for (int i = 0; i < 240; i++)
        {
            Vector3 previous = current;
            // Limiting each axis separately would allow 3 * sqrt(3), about 5.2, along this
            // diagonal.
            current = Vector3Ex.SmoothDamp(current, new Vector3(100f, 100f, 100f), ref velocity, 0.3f, maxSpeed, dt);
            float speed = Vector3.Distance(previous, current) / dt;
            Assert.True(speed <= maxSpeed * 1.001f, $"step {i}: speed {speed}");
        }
    }

    [Fact]
    public void Vector_StopsOnTargetWithZeroVelocityInsteadOfOvershooting()
    {
        var target = new Vector3(1f, 0f, 1f);
        Vector3 current = Vector3.Zero;
        // Points straight at the target and is fast enough to pass it within one step.
        var velocity = new Vector3(50f, 0f, 50f);

        current = Vector3Ex.SmoothDamp(current, target, ref velocity, 0.3f, 0.1f);

        // Exact equality requires the target itself and a velocity cleared on all axes, with no
        // rounding left over.
        Assert.Equal(target, current);
        Assert.Equal(Vector3.Zero, velocity);
    }
}
