/*
 * Compares what a body shows with what physics simulates when frame length and the 0.02 s step do
 * not line up. Each test takes a body moving at 5 m/s along x from Glider, drives frames through
 * RunFrames and reads transform.position, which may be smoothed, or rb.position, which is the
 * simulated one. PoseProbe gathers a third view, the transform as FixedUpdate sees it.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

public sealed class InterpolationTests : PhysicsTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<Vector3> seenInFixedUpdate = [];

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, 1f / 60f)]
    [InlineData(RigidbodyInterpolation.Interpolate, 1f / 144f)]
    [InlineData(RigidbodyInterpolation.Interpolate, 1f / 30f)]
    public void A_smoothed_body_moves_the_same_distance_every_frame(RigidbodyInterpolation mode, float frame)
    {
        Rigidbody rb = Glider(mode);
        RunFrames(10, frame);
        var steps = new List<float>();
        // Read after ten warm-up frames, so the start of the motion is not among the measured
        // steps.
        float last = rb.transform.position.X;
        RunFrames(60, frame, afterEach: _ =>
        {
            steps.Add(rb.transform.position.X - last);
            last = rb.transform.position.X;
        });

        // 5 m/s: every frame shows 5 * frame of motion, give or take a rounding of the step clock.
        Assert.All(steps, d => Assert.InRange(d, 5f * frame * 0.9f, 5f * frame * 1.1f));
    }

    [Fact]
    public void Without_smoothing_frames_at_60_a_second_show_the_50_hertz_steps()
    {
        Rigidbody rb = Glider(RigidbodyInterpolation.None);
        RunFrames(10, 1f / 60f);
        float last = rb.transform.position.X;
        // Sixty frames of 1/60 s span one second and so about 50 physics steps; some ten frames
        // get no step and repeat the last X exactly.
        int still = 0;
        RunFrames(60, 1f / 60f, afterEach: _ =>
        {
            still += rb.transform.position.X == last ? 1 : 0;
            last = rb.transform.position.X;
        });

        Assert.InRange(still, 8, 12);
    }

    [Fact]
    public void Physics_and_FixedUpdate_see_the_simulated_pose_and_a_move_by_code_still_jumps()
    {
        Rigidbody rb = Glider(RigidbodyInterpolation.Interpolate);
        // The probe writes into the test's own list, so the poses can be read here afterwards.
        rb.gameObject.AddComponent<PoseProbe>().seen = seenInFixedUpdate;
        RunFrames(30, 1f / 60f);

        // In a frame the transform lags the simulation by less than a step; the body's own position does not.
        Assert.True(rb.position.X >= rb.transform.position.X);
        Assert.InRange(rb.position.X - rb.transform.position.X, 0f, 5f * 0.02f + 1e-4f);
        // Each FixedUpdate sees the pose the last step left: exactly one step of motion apart.
        for (int i = 2; i < seenInFixedUpdate.Count; i++)
        {
            Assert.Equal(0.1f, seenInFixedUpdate[i].X - seenInFixedUpdate[i - 1].X, 3);
        }

        // Two frames at 5 m/s add at most about 0.17 m, while blending from the old pose would
        // show an X below 40.
        rb.transform.position = new Vector3(40f, 1f, 0f);
        RunFrames(1, 1f / 60f);
        RunFrames(1, 1f / 60f);
        Assert.InRange(rb.transform.position.X, 40f, 40.3f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void A_teleport_of_a_smoothed_moving_body_is_not_undone_by_the_next_frame(float frame)
    {
        Rigidbody rb = Glider(RigidbodyInterpolation.Interpolate);
        var target = new Vector3(-30f, 1f, 12f);
        for (int i = 0; i < 12; i++)
        {
            // The growing frame count makes the teleport fall at different points between two
            // physics steps.
            RunFrames(10 + i, frame);
            ((ITeleportable)rb).Teleport(target);
            RunFrames(3, frame);

            // Stopped there by the teleport: it stays where it was put, in the transform and in the body.
            Assert.InRange(Vector3.Distance(rb.transform.position, target), 0f, 0.01f);
            Assert.InRange(Vector3.Distance(rb.position, target), 0f, 0.01f);
            // The teleport stopped the body, so it needs its speed back or the next round would
            // only test one at rest.
            rb.velocity = new Vector3(5f, 0f, 0f);
        }
    }

    private Rigidbody Glider(RigidbodyInterpolation mode)
    {
        Rigidbody rb = Body("Glider", new Vector3(0f, 1f, 0f), gravity: false);
        rb.interpolation = mode;
        // One full step runs before position and speed are set, so every test starts from x = 0
        // with the body already simulated.
        RunFrames(1, 0.02f);
        rb.transform.position = new Vector3(0f, 1f, 0f);
        rb.velocity = new Vector3(5f, 0f, 0f);
        return rb;
    }

    private sealed class PoseProbe : Behaviour
    {
        public List<Vector3> seen = [];

        public override void FixedUpdate() => seen.Add(transform.position);
    }
}
