/*
 * Measures how cars and bikes handle on the flat road of DriveTrack: ride height, acceleration,
 * braking, turning, and recovery from a bad position. Most tests set throttle, brake and steer on
 * the RaycastVehicle directly; those about the player go through the keys or the touch panel's
 * ControlManager. Waits are capped, so a vehicle that never reaches its speed ends in a failed
 * check and not an endless loop. The two later classes repeat parts of this for a settled parked
 * car and at different frame rates.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Packages.Vehicles;
using Xunit.Abstractions;

namespace CityRumble.Game.Tests.Vehicles;

public sealed class DrivingTests : DriveTrack
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_rest_the_springs_hold_the_body_level_at_its_built_ride_height(bool bike)
    {
        // Starts 0.3 m above the road, so the springs have to catch the drop and come to rest
        // within the 3 s.
        GameObject v = Place(bike, new Vector3(0f, 0.3f, 0f));
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Run(3f);

        Assert.InRange(v.transform.position.Y, -0.03f, 0.03f);
        Assert.InRange(Tilt(v.transform), 0f, 1f);
        for (int i = 0; i < drive.Wheels.Count; i++)
        {
            // About half the travel is used at rest, which leaves room for the wheels to move both
            // up and down.
            Assert.InRange(drive.Compression(i), 0.45f, 0.55f);
            Transform wheel = drive.Wheels[i].visual;
            Assert.InRange(Vector3.Distance(wheel.localPosition, drive.Wheels[i].restLocal), 0f, 0.03f);
        }
    }

    [Theory]
    [InlineData(false, 5f, 9f)]
    [InlineData(true, 3f, 9f)]
    public void Full_throttle_reaches_100_kmh_in_a_sporting_time(bool bike, float fastest, float slowest)
    {
        GameObject v = Place(bike, Vector3.Zero);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Run(1f);
        drive.throttle = 1f;
        float t = 0f;
        // The 20 s cap ends the loop for a vehicle that is too slow; its time then falls outside
        // the allowed range.
        while (drive.speedKmh < 100f && t < 20f)
        {
            // Running for one Step is exactly one frame, so the time is measured to 1/60 s.
            Run(Step);
            t += Step;
        }

        // Both limits matter: a car quicker than 5 s fails just as one slower than 9 s does.
        Assert.InRange(t, fastest, slowest);
        Assert.True(drive.gear >= 2, "it has shifted up on the way");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_50_kmh_the_brakes_stop_it_within_20_m_in_a_straight_line(bool bike)
    {
        GameObject v = Place(bike, Vector3.Zero);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Run(1f);
        drive.throttle = 1f;
        RunUntil(() => drive.speedKmh >= 50f, 10f);
        drive.throttle = 0f;
        drive.brake = 1f;
        // The distance counts from the frame on which the brake goes on, not from the start of the
        // run.
        Vector3 from = v.transform.position;
        RunUntil(() => drive.speedKmh < 0.5f, 10f);

        // 50 km/h is 13.9 m/s, so stopping within 20 m takes a mean of about 4.8 m/s²; the lower
        // limit of 5 m fails an unnaturally abrupt stop.
        Assert.InRange(Vector3.Distance(from, v.transform.position), 5f, 20f);
        // The vehicle faces +Z, so a change in X is how far it has pulled to one side.
        Assert.InRange(MathF.Abs(v.transform.position.X - from.X), 0f, 1f);
    }

    [Theory]
    [InlineData(false, 1f, 12f)]
    [InlineData(false, -1f, 12f)]
    [InlineData(true, 1f, 50f)]
    public void A_full_lock_turn_at_50_kmh_turns_it_round_without_rolling_it_over(bool bike, float side, float mostTilt)
    {
        GameObject v = Place(bike, Vector3.Zero);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        Run(1f);
        drive.throttle = 1f;
        RunUntil(() => drive.speedKmh >= 50f, 10f);
        // Some throttle stays on so that the vehicle keeps its speed up through the 4 s of
        // turning.
        drive.throttle = 0.4f;
        drive.steer = side;
        float tilt = 0f;
        for (float t = 0f; t < 4f; t += Step)
        {
            Run(Step);
            // A bike leans into a turn on purpose, so its tilt is not recorded; the check on the
            // up vector below, about 45 degrees at most, is what holds it.
            tilt = MathF.Max(tilt, bike ? 0f : Tilt(v.transform));
        }

        Assert.InRange(tilt, 0f, mostTilt);
        Assert.True(v.transform.up.Y > 0.7f, "still on its wheels");
        // After more than a quarter turn the heading may have swung past the side it was steered
        // to, so facing backwards counts as well.
        Assert.True(MathF.Sign(v.transform.forward.X) == side || v.transform.forward.Z < 0f, "it turned the way it was steered");
        Assert.Equal(0, drive.recoveries);
    }

    [Fact]
    public void The_bike_leans_into_a_turn_and_stands_up_again_after_it()
    {
        GameObject v = Place(true, Vector3.Zero);
        var bike = v.GetComponent<BikeController>()!;
        Run(1f);
        bike.throttle = 1f;
        RunUntil(() => bike.speedKmh >= 40f, 10f);
        bike.throttle = 0.3f;
        bike.steer = 1f;
        Run(1.5f);
        // Steering right gives a positive lean, so this checks the side as well as the amount.
        Assert.InRange(bike.lean, 10f, 45f);
        bike.steer = 0f;
        Run(2f);
        Assert.InRange(MathF.Abs(bike.lean), 0f, 3f);
    }

    /// <summary>
    /// The first row puts the car flat on its roof, the second just past its side and facing
    /// another way.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]
    [InlineData(100f, 90f)]
    public void On_its_roof_or_side_it_is_set_back_on_its_wheels_after_3_s(float roll, float yaw)
    {
        GameObject v = Place(false, new Vector3(0f, 1.2f, 0f));
        // The right-hand rotation applies first: the car rolls about its own length and is then
        // turned to its heading.
        v.transform.rotation = QuaternionEx.Euler(0f, yaw, 0f) * QuaternionEx.Euler(0f, 0f, roll);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        // 2.5 s is short of the 3 s wait, so the car must still be lying there and no recovery
        // counted.
        Run(2.5f);
        Assert.True(v.transform.up.Y < 0.5f, "still over after 2.5 s");
        Assert.Equal(0, drive.recoveries);
        Run(1.5f);
        // The extra 2 s let it drop back onto its springs, and would show up a second recovery, as
        // the count must be exactly 1.
        Run(2f);
        Assert.Equal(1, drive.recoveries);
        Assert.True(v.transform.up.Y > 0.98f);
        Assert.InRange(drive.groundedWheels, 4, 4);
        Assert.True(Logged("set back on its wheels"));
    }

    [Fact]
    public void Beached_on_something_with_its_wheels_in_the_air_it_goes_back_to_where_it_last_stood_after_3_s()
    {
        var block = new GameObject("Bollard");
        block.transform.position = new Vector3(0f, 0.45f, 20f);
        // The top is 0.9 m high and the block is just 1 m wide, so it carries the car's belly
        // between the wheels.
        block.AddComponent<BoxCollider>().size = new Vector3(1f, 0.9f, 1.6f);
        GameObject v = Place(false, Vector3.Zero);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        // The car has to stand on the road first, so that there is a last good place near the
        // origin to go back to.
        Run(1.5f);
        v.transform.position = new Vector3(0f, 0.6f, 20f);
        Run(2.5f);
        Assert.Equal(0, drive.recoveries);
        Assert.True(drive.groundedWheels < 2, "its wheels hang in the air");
        Run(1.5f);
        Run(1f);
        Assert.Equal(1, drive.recoveries);
        // The block is at Z 20, so being within 1 m of 0 shows that it was taken back and did not
        // just slide off.
        Assert.InRange(v.transform.position.Z, -1f, 1f);
        Assert.Equal(4, drive.groundedWheels);
        Assert.True(Logged("stuck off its wheels"));
    }

    [Fact]
    public void The_player_holding_W_drives_30_m_in_5_s_and_S_then_backs_up()
    {
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Player);
        Run(0.5f);
        world.input.SetKey(KeyCode.W, true);
        Run(5f);
        world.input.SetKey(KeyCode.W, false);
        Assert.True(v.transform.position.Z > 30f, $"moved {v.transform.position.Z:0.0} m");
        Assert.True(v.GetComponent<VehicleState>()!.isPlayerDriving, "others see the player drives it");

        world.input.SetKey(KeyCode.S, true);
        // The car is still rolling forwards when S goes down, so it has to stop before it can back
        // up; the 15 s cover both. Speed is negative in reverse.
        RunUntil(() => v.GetComponent<RaycastVehicle>()!.speedKmh < -5f, 15f);
        Assert.Equal(Drivetrain.Reverse, v.GetComponent<RaycastVehicle>()!.gear);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, -1)]
    [InlineData(false, true, 1)]
    public void In_touch_mode_the_driving_panel_s_buttons_drive_and_steer(bool left, bool right, int turn)
    {
        ControlManager manager = new GameObject("ControlManager").AddComponent<ControlManager>();
        // Touch mode is set before the car is placed, so the car's first frame already takes its
        // orders from the panel.
        manager.controlMode = ControlMode.touch;
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Player);
        Run(0.5f);
        // W stays down for the rest of the test; in touch mode it must do nothing, and the car has
        // to stay within 0.2 m.
        world.input.SetKey(KeyCode.W, true);
        Run(1f);
        Assert.InRange(v.transform.position.Z, -0.2f, 0.2f);

        manager.throttle = true;
        // 2 s straight ahead give the car speed before it is steered, as a standing car would not
        // change its heading.
        Run(2f);
        manager.steerLeft = left;
        manager.steerRight = right;
        Run(1.5f);
        Assert.True(v.transform.position.Z > 10f, $"moved {v.transform.position.Z:0.0} m");
        float sideways = v.transform.forward.X;
        // A heading within about 3 degrees of straight counts as no turn, so that tiny drift does
        // not fail the first row.
        Assert.Equal(turn, MathF.Abs(sideways) < 0.05f ? 0 : MathF.Sign(sideways));

        // The front wheels show the steering.
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        // (The axle is untouched by the wheel's roll, so its heading is the steering's.)
        Vector3 axle = Vector3.Transform(Vector3.UnitX, drive.Wheels[0].visual.localRotation);
        // The sign is reversed because a turn to the right swings the +X axle towards -Z: at 10
        // degrees its Z is about -0.17, which gives 1.
        Assert.Equal(turn, MathF.Abs(axle.Z) < 0.01f ? 0 : -MathF.Sign(axle.Z));

        manager.throttle = false;
        manager.brake = true;
        RunUntil(() => drive.speedKmh < 1f, 6f);
        // Holding the brake may let the car roll back a little, but must not send it off in
        // reverse.
        Assert.InRange(drive.speedKmh, -2f, 1f);
    }

    [Theory]
    [InlineData(AIVehicle.Parked)]
    [InlineData(AIVehicle.Empty)]
    public void Parked_and_empty_vehicles_ignore_the_keys_and_hold_still(int status)
    {
        GameObject v = Place(false, Vector3.Zero, status: status);
        world.input.SetKey(KeyCode.W, true);
        Run(3f);
        Assert.InRange(v.transform.position.Z, -0.2f, 0.2f);
        Assert.False(v.GetComponent<RaycastVehicle>()!.engineOn);
        Assert.False(v.GetComponent<VehicleState>()!.isPlayerDriving);
        // Being settled matters besides not moving: it tells that the vehicle has come to rest and
        // is being held there.
        Assert.True(v.GetComponent<RaycastVehicle>()!.settled, "held still once at rest");
    }

    [Fact]
    public void A_parked_car_hit_by_a_moving_car_is_pushed()
    {
        GameObject parked = Place(false, new Vector3(0f, 0f, 25f), status: AIVehicle.Parked);
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Traffic);
        Run(0.5f);
        v.GetComponent<RaycastVehicle>()!.throttle = 1f;
        // Full throttle for 4 s has to cover the gap of 25 m and still leave enough speed for a
        // push.
        Run(4f);
        Assert.True(parked.transform.position.Z > 25.1f, $"parked car at {parked.transform.position.Z}");
        Assert.False(parked.GetComponent<Rigidbody>()!.isKinematic, "set free by the blow");
    }

    /// <summary>
    /// Each row pairs a kind of bad place with the words its log line must contain. Two rows share
    /// one text because a bad input and a bad velocity are both reported as not a number.
    /// </summary>
    public static TheoryData<string, string> BadPlaces() => new()
    {
        { "building", "inside a building" },
        { "under", "under the road" },
        { "nan", "not a number" },
        { "speed", "not a number" },
    };

    [Theory]
    [MemberData(nameof(BadPlaces))]
    public void A_vehicle_in_a_bad_place_is_logged_and_put_back_on_the_road_without_flying_off(string what, string logged)
    {
        var building = new GameObject("Building") { tag = "building", layer = LayerMask.NameToLayer("Building") };
        building.transform.position = new Vector3(30f, 5f, 30f);
        // The box covers X and Z from 24 to 36 and stands on the ground, so the car placed at (30,
        // 0, 30) is right at its centre.
        building.AddComponent<BoxCollider>().size = new Vector3(12f, 10f, 12f);
        Vector3 at = what switch
        {
            "building" => new Vector3(30f, 0f, 30f),
            "under" => new Vector3(0f, -3f, 0f),
            _ => Vector3.Zero,
        };
        GameObject v = Place(false, at, status: AIVehicle.Traffic);
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        // A car placed in the building or under the road is already in trouble during this time;
        // the other two are still sound and get their bad values below.
        Run(0.2f);
        if (what == "nan")
        {
            // The bad numbers enter through the controls here, so they reach the body by way of
            // the drive's own sums, whereas the "speed" row puts them straight into the body.
            drive.throttle = float.NaN;
            drive.steer = float.NaN;
        }
        else if (what == "speed")
        {
            v.GetComponent<Rigidbody>()!.velocity = new Vector3(float.NaN, 0f, float.PositiveInfinity);
            v.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0f, float.NaN, 0f);
        }

        float fastest = 0f;
        for (int i = 0; i < 180; i++)
        {
            Run(Step);
            // The peak is taken on every frame because a short kick could be over by the end. Max
            // passes NaN on, so a single frame with a NaN speed also fails the range below.
            fastest = MathF.Max(fastest, v.GetComponent<Rigidbody>()!.velocity.Length());
        }

        Assert.True(Logged(logged), $"no log line '{logged}'");
        Vector3 p = v.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.InRange(p.Y, -0.1f, 0.6f);
        // 8 m/s allows for the drop and the settling, but not for being flung out by the overlap.
        Assert.InRange(fastest, 0f, 8f);
        Assert.False(new Bounds(building.transform.position, new Vector3(12f, 10f, 12f)).Contains(p), "out of the building");
    }
}

/// <summary>
/// Covers cars that were already at rest in a good place before something moved them, where the
/// tests above start from a moving or newly placed one.
/// </summary>
public sealed class MovedParkedCarTests : DriveTrack
{
    [Theory]
    [InlineData("building", "inside a building")]
    [InlineData("under", "under the road")]
    public void A_parked_car_moved_into_a_bad_place_is_put_back_too(string what, string logged)
    {
        var building = new GameObject("Building") { tag = "building", layer = LayerMask.NameToLayer("Building") };
        building.transform.position = new Vector3(30f, 5f, 30f);
        building.AddComponent<BoxCollider>().size = new Vector3(12f, 10f, 12f);
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Parked);
        Run(1f);
        // The move has to come after the car has settled; otherwise this would not show that a car
        // held still notices a bad place.
        Assert.True(v.GetComponent<RaycastVehicle>()!.settled);
        v.transform.position = what == "building" ? new Vector3(30f, 0f, 30f) : new Vector3(0f, -3f, 0f);
        Run(1f);

        Assert.True(Logged(logged), $"no log line '{logged}'");
        Vector3 p = v.transform.position;
        Assert.InRange(p.Y, -0.1f, 0.6f);
        Assert.False(new Bounds(building.transform.position, new Vector3(12f, 10f, 12f)).Contains(p), "out of the building");
        // Exactly one means that the place it was put back to was a good one and did not set off
        // another rescue.
        Assert.Equal(1, v.GetComponent<AIVehicle>()!.putBackCount);
    }
}

/// <summary>
/// Steps its worlds itself, because Run is tied to frames of 1/60 s.
/// </summary>
public sealed class FrameRateTests : DriveTrack
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thirty_sixty_and_144_frames_a_second_drive_alike(bool bike)
    {
        var distances = new List<float>();
        foreach (float dt in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
        {
            // Each rate starts from a new world with the same seed, so physics and road have to be
            // set up again; those made by the base constructor belong to the earlier world.
            World w = World.Reset(11);
            GameSetup.ConfigurePhysics();
            var ground = new GameObject("Road");
            ground.transform.position = new Vector3(0f, -0.5f, 400f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 1200f);
            GameObject v = Place(bike, Vector3.Zero);
            RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
            // The same second of settling for each rate: about 30, 60 or 144 frames.
            for (float t = 0f; t < 1f; t += dt)
            {
                w.Frame(dt);
            }

            drive.throttle = 1f;
            // A little steering brings the turning into the comparison, where a straight run would
            // test the engine alone.
            drive.steer = 0.3f;
            for (float t = 0f; t < 4f; t += dt)
            {
                w.Frame(dt);
            }

            // The car started at the origin, so this is its straight-line distance from there,
            // which depends on both speed and curve.
            distances.Add(v.transform.position.Length());
        }

        // The run at 60 frames a second is the yardstick; 30 and 144 may differ from it by 5
        // percent, so 60 m would allow 57 to 63.
        Assert.InRange(distances[0], distances[1] * 0.95f, distances[1] * 1.05f);
        Assert.InRange(distances[2], distances[1] * 0.95f, distances[1] * 1.05f);
    }
}
