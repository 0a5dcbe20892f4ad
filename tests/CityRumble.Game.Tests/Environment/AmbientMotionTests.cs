/*
 * Exercises small ambient behaviours, a spinner, a waving material, the cursor lock, a pacer and
 * the head look, each on bare objects made for the test. The driver advances the world in frames
 * of a chosen length, and the tests then read the transforms, material or cursor state left
 * behind. Where a measurement depends on elapsed time, the starting pose is taken or reset after a
 * first frame, so that start-up does not count.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Environment;
using CityRumble.Packages.HeadLook;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Environment;

public sealed class AmbientMotionTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 2);

    private World world => driver.world;

    public void Dispose() => driver.Dispose();

    private void Run(float seconds, float dt) => driver.RunFor(seconds, dt);

    [Theory]
    [InlineData(20f, 0f, 0f, 20f)]
    [InlineData(0f, 40f, 0f, 40f)]
    [InlineData(0f, 0f, 80f, 80f)]
    public void The_spinner_turns_by_its_speeds_in_a_second(float x, float y, float z, float degrees)
    {
        // Speeds are in degrees per second: 80 on Z for one second must give an angle of 80, to
        // one decimal. The turns stay below 180, where the angle between two rotations still
        // equals the turn made.
        RotationController spin = new GameObject("fan").AddComponent<RotationController>();
        (spin.speedX, spin.speedY, spin.speedZ) = (x, y, z);
        driver.Frame(1f / 60f); // first frame starts it
        Quaternion before = spin.transform.rotation;
        Run(1f, 1f / 60f);
        Assert.Equal(degrees, QuaternionEx.Angle(before, spin.transform.rotation), 1);
    }

    [Fact]
    public void The_spinner_turns_alike_at_30_and_144_frames_a_second()
    {
        Quaternion At(float dt)
        {
            // Each frame rate gets its own driver, and the fan is made after it, so that run moves
            // it and not the driver of the class.
            using var run = new GameDriver(seed: 2);
            RotationController spin = new GameObject("fan").AddComponent<RotationController>();
            run.Frame(dt);
            // The first frame is longer at 30 frames a second than at 144. Clearing its turn
            // leaves both fans with one second to compare.
            spin.transform.rotation = Quaternion.Identity;
            run.RunFor(1f, dt);

            return spin.transform.rotation;
        }

        // The 1.5 degrees leave room for the two step lengths not adding up to exactly the same
        // time.
        Assert.InRange(QuaternionEx.Angle(At(1f / 30f), At(1f / 144f)), 0f, 1.5f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void The_wave_drifts_only_with_a_nonzero_w(float w, bool moves)
    {
        var go = new GameObject("grass");
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        r.sharedMaterial = new Material();
        // X and Y are the values expected to drift, from 1 upward and from 1 downward; Z and W
        // must come back unchanged. With w at 0 neither X nor Y may move.
        r.sharedMaterial.SetVector(WavingAnimation_0020Script.Property, new Vector4(1, 1, 0.5f, w));
        go.AddComponent<WavingAnimation_0020Script>();
        Run(1f, 1f / 60f);
        Vector4 v = r.material!.GetVector(WavingAnimation_0020Script.Property);
        Assert.Equal(moves, v.X > 1f);
        Assert.Equal(moves, v.Y < 1f);
        Assert.Equal((0.5f, w), (v.Z, v.W));
    }

    [Fact]
    public void Releasing_tab_locks_and_hides_the_cursor_again_on_the_next_frame()
    {
        new GameObject("cursor").AddComponent<Disable_0020Cursor>();
        driver.Frame(1f / 60f);
        Assert.False(Cursor.visible);
        // One frame follows each key change, so a reaction that took two frames would fail.
        world.input.SetKey(KeyCode.Tab, true);
        driver.Frame(1f / 60f);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        world.input.SetKey(KeyCode.Tab, false);
        driver.Frame(1f / 60f);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void A_waypoint_hides_itself_and_a_pacer_keeps_between_its_points()
    {
        GameObject marker = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        marker.AddComponent<Waypoint>();
        var pacer = new GameObject("pacer").AddComponent<MoveBetweenPoints>();
        // Both start at 0 and only record how far the pacer strays to either side. One that never
        // went left would leave min at 0 and fail the range around -4. The 600 frames, ten
        // seconds, must be enough to reach both ends.
        float min = 0f;
        float max = 0f;
        driver.RunFrames(600, 1f / 60f, afterEach: _ =>
        {
            min = MathF.Min(min, pacer.transform.position.X);
            max = MathF.Max(max, pacer.transform.position.X);
        });

        Assert.False(marker.GetComponent<MeshRenderer>()!.enabled);
        Assert.InRange(min, -4.2f, -3.8f);
        Assert.InRange(max, 3.8f, 4.2f);
    }

    [Fact]
    public void The_head_turns_toward_a_target_within_its_limits_and_only_while_on()
    {
        var body = new GameObject("body");
        var neck = new GameObject("neck", body.transform);
        neck.transform.localPosition = new Vector3(0, 1.5f, 0);
        var head = new GameObject("head", neck.transform);
        head.transform.localPosition = new Vector3(0, 0.2f, 0);
        HeadLookController look = body.AddComponent<HeadLookController>();
        look.segments = [new BendingSegment { firstTransform = neck.transform, lastTransform = head.transform, bendingMultiplier = 1f, maxAngleDifference = 90f, maxBendingAngle = 45f, responsiveness = 100f }];
        // The head sits at 1.5 + 0.2 = 1.7, the target's height, so only a sideways turn is asked
        // for. The target lies just under 90 degrees to the right, beyond the bending limit of 45,
        // which is why a yaw between 40 and 46 is expected.
        look.target = new Vector3(10, 1.7f, 0.01f); // far to the right
        Run(0.5f, 1f / 60f);
        // DeltaAngle gives a signed angle, so a turn to the left, read as 350, would show as -10
        // and fail.
        float yaw = Mathf.DeltaAngle(0, QuaternionEx.ToEulerAngles(head.transform.rotation).Y);
        Assert.InRange(yaw, 40f, 46f);

        look.enabled = false;
        // The bones are straightened by hand after switching off; if the controller still wrote to
        // them, the exact comparison below would fail.
        head.transform.localRotation = Quaternion.Identity;
        neck.transform.localRotation = Quaternion.Identity;
        Run(0.2f, 1f / 60f);
        Assert.Equal(Quaternion.Identity, head.transform.rotation);
    }
}
