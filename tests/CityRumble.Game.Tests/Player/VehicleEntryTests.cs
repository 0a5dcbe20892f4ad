/*
 * Checks how a player gets into and out of cars and bikes, and what changes hands on the way:
 * seat, cameras, physics body, global flags, radio and any driver already aboard. A test builds a
 * VehicleStage on the shared world, presses F or the touch buttons, then advances frames until the
 * entry reaches a wanted step. Steps are read by polling DriveVehicle's status between frames, so
 * waiting and recording happen in the same callback. The constructor attaches a log sink and
 * Dispose detaches it, because Debug outlives the test object. A stage must be built before any
 * key is set or global flag is read, since building it resets GlobalConstant.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Player;

public sealed class VehicleEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so this initializer gives every
    /// case its own reset world.
    /// </summary>
    private readonly World world = World.Reset(20);
    private readonly MemoryLogSink log = new();

    public VehicleEntryTests() => Debug.AddSink(log);

    public void Dispose() => Debug.RemoveSink(log);

    [Fact]
    public void F_takes_the_player_through_every_step_into_the_drivers_seat_and_out_again()
    {
        var stage = new VehicleStage(world, bike: false);
        var steps = new List<(PlayerCarStatus step, float anim)>();
        // Adds an entry only when the status differs from the last one noted, so a step lasting
        // forty frames still gives one entry. The animator value is sampled at that same moment,
        // which lets the two sequences be compared position by position.
        void Record()
        {
            if (steps.Count == 0 || steps[^1].step != stage.drive.playerCarStatus)
            {
                steps.Add((stage.drive.playerCarStatus, stage.CarStatus));
            }
        }

        // Noted before the key goes down, as otherwise Idle would be missing from the front of the
        // list.
        Record();
        stage.TapF();
        Assert.True(stage.RunUntil(() => { Record(); return stage.drive.playerCarStatus == PlayerCarStatus.Sit; }, 8f));
        // Lets the seating animation play out, because a request to get out is not taken before it
        // has.
        stage.Run(1.2f);
        Assert.Equal([PlayerCarStatus.Idle, PlayerCarStatus.OpenDoor, PlayerCarStatus.inCar, PlayerCarStatus.RollDoor, PlayerCarStatus.Sit], steps.Select(s => s.step));
        // The animator's CarStatus rises with the steps: 0 for Idle, 1 for OpenDoor, 2 for inCar,
        // 3 for RollDoor and 4 for Sit.
        Assert.Equal([0f, 1f, 2f, 3f, 4f], steps.Select(s => s.anim));
        Assert.Contains(log.Entries, e => e.Message == DriveVehicle.IdleLog);

        // Seated: the car is the player's, the chase camera follows it and the player is in the seat.
        CarComponents car = stage.vehicle.GetComponent<CarComponents>()!;
        Assert.True(GlobalConstant.isOnVehicle);
        Assert.True(GlobalConstant.inCar);
        Assert.Equal(AIVehicle.Player, stage.state.vehicleStatus);
        Assert.True(stage.chase.enabled);
        Assert.False(stage.follow.enabled);
        Assert.Same(stage.vehicle.transform, stage.chase.target);
        Assert.Equal(car.cameraViewSetting.distance, stage.chase.distance);
        Assert.Same(car.sitPoint!.transform, stage.player.transform.parent);
        Assert.True(Vector3.Distance(car.sitPoint.transform.position, stage.player.transform.position) < 1e-3f);
        // A seated player is carried by the seat as its child, so the body must not be simulated
        // and the collider must be off.
        Assert.True(stage.player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(stage.player.GetComponent<Collider>()!.enabled);
        Assert.Contains("DriveCar", stage.player.GetComponent<Animator>()!.TrueBools());
        // The dot of two unit quaternions is the cosine of half the angle between them, so 0.9999
        // allows the door to be about 1.6 degrees from closed.
        Assert.True(Quaternion.Dot(car.door!.transform.localRotation, car.doorClosedRotation) > 0.9999f, "the door is shut behind the driver");

        // With the list empty, the next Record adds whatever step it finds. That happens after
        // TapF's twelve frames, by which time Sit has given way to OutCar, so Sit is not expected
        // below.
        steps.Clear();
        stage.TapF();
        Assert.True(stage.RunUntil(() => { Record(); return stage.drive.playerCarStatus == PlayerCarStatus.Idle; }, 8f));
        Assert.Equal([PlayerCarStatus.OutCar, PlayerCarStatus.CloseDoor, PlayerCarStatus.Idle], steps.Select(s => s.step));
        // Only the two leaving steps are compared; the third entry is Idle, noted at the moment
        // the sequence ends.
        Assert.Equal([5f, 6f], steps.Take(2).Select(s => s.anim));
        Assert.Equal(AIVehicle.Empty, stage.state.vehicleStatus);
        Assert.False(GlobalConstant.isOnVehicle);
        Assert.False(stage.drive.gettingOnCar);
        Assert.Null(stage.player.transform.parent);
        Assert.True(Vector3.Distance(car.handleTrigger!.transform.position, stage.player.transform.position) < 1e-3f);
        // An up vector with a Y of 0.9999 leans about 0.8 degrees from vertical, so any tilt
        // picked up from the seat must be gone.
        Assert.True(stage.player.transform.up.Y > 0.9999f, "stood upright");
        Assert.True(stage.follow.enabled);
        Assert.False(stage.chase.enabled);
        Assert.False(stage.player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(stage.player.GetComponent<Collider>()!.enabled);
        Assert.DoesNotContain("DriveCar", stage.player.GetComponent<Animator>()!.TrueBools());

        // The key still down from getting out does not put the player straight back in; a new press does.
        stage.Run(1f);
        Assert.Equal(PlayerCarStatus.Idle, stage.drive.playerCarStatus);
        Assert.Contains(log.Entries, e => e.Message == "Trigger not Call");
    }

    /// <summary>
    /// Chooses how F is worked: kept down from the start until the player is out again, or released
    /// early and pressed afresh while the door closes.
    /// </summary>
    public enum Press
    {
        HeldThroughout,
        WhileClosingTheDoor,
    }

    [Theory]
    [InlineData(Press.HeldThroughout)]
    [InlineData(Press.WhileClosingTheDoor)]
    public void Getting_out_is_taken_only_once_the_seating_animation_has_played(Press press)
    {
        var stage = new VehicleStage(world, bike: false);
        world.input.SetKey(KeyCode.F, true);
        if (press == Press.WhileClosingTheDoor)
        {
            stage.Run(0.2f);
            world.input.SetKey(KeyCode.F, false);
            Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.RollDoor, 8f));
            // This press begins before the player sits and ends as soon as Sit is seen, so it
            // covers the moment of change without lasting through the seating animation.
            world.input.SetKey(KeyCode.F, true);
            Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Sit, 8f));
            world.input.SetKey(KeyCode.F, false);
            // Waiting on with the key up shows that the early press was not stored and acted on
            // later.
            stage.Run(3f);
            Assert.Equal(PlayerCarStatus.Sit, stage.drive.playerCarStatus);
            return;
        }

        Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Sit, 8f));
        // RunUntil stops at the first check that sees Sit, so this time marks the start of the
        // seating step to within a frame.
        float seated = world.time.time;
        Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus != PlayerCarStatus.Sit, 5f));
        // Threshold 4 is the CarStatus value of Sit, so this finds the clip played while seating.
        // Reading its length here keeps the test right if the clip is changed.
        float settle = SeatAnimations.CarSteps().children.First(c => c.threshold == 4f).clip.length;
        // One and a half frames of slack below and a tenth of a second above: for a clip of 1 s,
        // leaving is accepted between 0.975 s and 1.1 s.
        Assert.InRange(world.time.time - seated, settle - (1.5f / 60f), settle + 0.1f);
        Assert.Equal(PlayerCarStatus.OutCar, stage.drive.playerCarStatus);

        // Out on the street with the key still down: the player stays out until it is pressed again.
        Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Idle, 5f));
        stage.Run(1f);
        Assert.Equal(PlayerCarStatus.Idle, stage.drive.playerCarStatus);
        Assert.False(stage.drive.gettingOnCar);
        world.input.SetKey(KeyCode.F, false);
        // Six frames with the key up, so that the tap after them counts as a new press.
        stage.Run(0.1f);
        stage.TapF();
        Assert.True(stage.drive.gettingOnCar);
    }

    public enum Ending
    {
        PlayOn,
        GameOverAfterOneSecond,
    }

    [Theory]
    [InlineData(false, Ending.PlayOn, true)]
    [InlineData(false, Ending.GameOverAfterOneSecond, false)]
    [InlineData(true, Ending.PlayOn, false)]
    public void The_car_radio_starts_three_seconds_after_the_request_unless_play_ended_or_it_is_a_bike(bool bike, Ending ending, bool radio)
    {
        var stage = new VehicleStage(world, bike);
        // Kept from before the request, so the later check can tell that the very same clip is
        // still playing.
        AudioClip? gameplay = stage.sound.sourcePlaying!.clip;
        world.input.SetKey(KeyCode.F, true);
        // Stops at the first check that sees the request accepted, which is where the three
        // seconds are counted from.
        Assert.True(stage.RunUntil(() => stage.drive.gettingOnCar || stage.drive.gettingOnBike, 0.5f));
        world.input.SetKey(KeyCode.F, false);
        Assert.Equal(!bike, GlobalConstant.inCar);
        Assert.Equal(bike, GlobalConstant.isOnBike);
        Assert.True(GlobalConstant.isHumanFireOnCar);
        if (ending == Ending.GameOverAfterOneSecond)
        {
            stage.Run(1f);
            GlobalConstant.isGameOver = true;
        }

        // Both endings arrive at the same moment: 60 + 113 frames with game over, 173 without.
        // That is about 2.88 s after the request, just short of the 180 frames that make three
        // seconds.
        stage.Run((ending == Ending.GameOverAfterOneSecond ? 1.9f : 2.9f) - (1f / 60f));
        Assert.Same(gameplay, stage.sound.sourcePlaying.clip);
        // Twelve more frames make 185, or about 3.08 s, which is past the change.
        stage.Run(0.2f);
        // Any clip from the in-car list counts as the radio, so the test does not depend on which
        // one is picked.
        Assert.Equal(radio, stage.sound.S_InCar.Contains(stage.sound.sourcePlaying.clip!));
        // The flag is cleared after the delay in all three cases, even where no radio starts.
        Assert.False(GlobalConstant.isHumanFireOnCar);
    }

    [Fact]
    public void A_cars_driver_is_thrown_out_at_the_handle_crying_and_is_gone_ten_seconds_later()
    {
        var stage = new VehicleStage(world, bike: false, withDriver: true);
        CarComponents car = stage.vehicle.GetComponent<CarComponents>()!;
        // Held in a local because car.driver becomes null when the driver is thrown out, while the
        // object itself lives on for some seconds.
        GameObject driver = car.driver!;
        Assert.True(Vector3.Distance(car.sitPoint!.transform.position, driver.transform.position) < 1e-4f, "held in the seat");
        stage.TapF();
        Assert.True(stage.RunUntil(() => car.driver == null, 6f));
        Assert.False(car.driving);
        Assert.Equal(PlayerCarStatus.inCar, stage.drive.playerCarStatus);
        Assert.Null(driver.transform.parent);
        Assert.False(driver.GetComponent<Animator>()!.enabled);
        // The driver's own root body is left out; only the limb bodies have to be released to
        // physics for the fall.
        Assert.All(driver.GetComponentsInChildren<Rigidbody>().Where(b => b.gameObject != driver), b => Assert.False(b.isKinematic));
        AudioSource voice = driver.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying);
        Assert.Contains(voice.clip!, car.deathSoundClips);
        // The margin is wide because the body is already loose and may have moved from the handle.
        Assert.True(Vector3.Distance(car.handleTrigger!.transform.position, driver.transform.position) < 1.5f, "fallen at the handle");

        // Counted from the throw: still there after 9.5 s, gone by 10.2 s.
        stage.Run(9.5f);
        Assert.False(driver.isDestroyed);
        stage.Run(0.7f);
        Assert.True(driver.isDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bikes_rider_taken_off_alive_cries_out_and_one_shot_dies_quietly_leaving_the_bike_empty(bool shot)
    {
        var stage = new VehicleStage(world, bike: true, withDriver: true);
        BikeComponents bike = stage.vehicle.GetComponent<BikeComponents>()!;
        GameObject rider = bike.driver!;
        if (shot)
        {
            // Setting the flag stands for the shot; the player takes no part, so the bike has to
            // empty itself through the rider's death alone.
            rider.GetComponent<BikeRiderDeathController>()!.isDead = true;
            stage.Run(0.1f);
            Assert.Equal(AIVehicle.Empty, stage.state.vehicleStatus);
            Assert.True(bike.isRiderKill);
            Assert.False(bike.driving);
        }
        else
        {
            // The other way off: the player's own request removes a living rider, so the wait is
            // for the driver reference to be cleared.
            stage.TapF();
            Assert.True(stage.RunUntil(() => bike.driver == null, 4f));
            Assert.False(GlobalConstant.inCar);
        }

        Assert.Null(bike.driver);
        Assert.Null(rider.transform.parent);
        Assert.False(rider.GetComponent<Animator>()!.enabled);
        Assert.Equal(!shot, rider.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(bike.transform.Find(VehicleParts.Fire)!.gameObject.activeSelf);
        stage.Run(10.1f);
        Assert.True(rider.isDestroyed);
    }

    [Fact]
    public void The_bike_sequence_seats_the_rider_hands_the_bike_over_and_gets_off_again()
    {
        var stage = new VehicleStage(world, bike: true);
        var steps = new List<PlayerBikeStatus> { stage.drive.playerBikeStatus };
        stage.TapF();
        // Notes changes of step while waiting, as Record does for the car; the list already starts
        // with Idle, taken before the tap.
        Assert.True(stage.RunUntil(() => { if (steps.Count == 0 || steps[^1] != stage.drive.playerBikeStatus) { steps.Add(stage.drive.playerBikeStatus); } return stage.drive.playerBikeStatus == PlayerBikeStatus.Sit; }, 6f));
        stage.Run(1.2f);
        Assert.Equal([PlayerBikeStatus.Idle, PlayerBikeStatus.GettingOn, PlayerBikeStatus.Sit], steps);
        Assert.Equal(AIVehicle.Player, stage.state.vehicleStatus);
        Assert.True(stage.chase.enabled);
        Assert.Equal(VehicleEntryParts.BikeView.distance, stage.chase.distance);
        // On the bike the seated pose is value 2 of BikeStatus, a separate animator parameter from
        // the car's CarStatus.
        Assert.Equal(2f, stage.player.GetComponent<Animator>()!.GetFloat("BikeStatus"));
        stage.TapF();
        Assert.True(stage.RunUntil(() => stage.drive.playerBikeStatus == PlayerBikeStatus.Idle, 4f));
        Assert.Equal(AIVehicle.Empty, stage.state.vehicleStatus);
        Assert.False(GlobalConstant.isOnBike);
        Assert.False(GlobalConstant.isOnVehicle);
        Assert.Null(stage.player.transform.parent);
        Assert.True(stage.follow.enabled);
        Assert.False(stage.chase.enabled);
    }

    // Far from the origin a point set in a seat's space and read back is off by a few float steps: the walk
    // to the handle has to count that as arrived, or the player waits at the handle for ever.
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 294.3f, 255.3f, 0f)]
    [InlineData(true, 294.3f, 255.3f, 113f)]
    [InlineData(false, 294.3f, 255.3f, 113f)]
    [InlineData(true, -610.7f, 433.9f, 251f)]
    public void Getting_on_completes_wherever_the_vehicle_stands_in_the_city(bool bike, float x, float z, float yaw)
    {
        // Neighbouring floats lie about 0.00003 apart between 256 and 512 and about 0.00006 apart
        // between 512 and 1024, so the -610.7 case has the coarsest positions. The yaw adds
        // rounding from the rotation.
        var stage = new VehicleStage(world, bike, at: new Vector3(x, 0f, z), yaw: yaw);
        stage.TapF();
        bool seated = bike
            ? stage.RunUntil(() => stage.drive.playerBikeStatus == PlayerBikeStatus.Sit, 8f)
            : stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Sit, 10f);
        Assert.True(seated, $"still {(bike ? stage.drive.playerBikeStatus : stage.drive.playerCarStatus)} at {stage.player.transform.position}");
        stage.Run(0.1f);
        Assert.Equal(AIVehicle.Player, stage.state.vehicleStatus);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handle_that_moves_away_faster_than_the_walk_gives_the_entry_up_and_the_player_walks_on(bool bike)
    {
        var stage = new VehicleStage(world, bike);
        stage.world.input.SetKey(KeyCode.F, true);
        stage.Run(0.1f);
        stage.world.input.SetKey(KeyCode.F, false);
        // The entry must really have begun, or the wait below would end at once and prove nothing.
        Assert.True(bike ? stage.drive.gettingOnBike : stage.drive.gettingOnCar);
        bool free = stage.RunUntil(
            () =>
            {
                Transform handle = stage.drive.handleTrigger!.transform;
                // RunUntil calls this once before each frame, so the handle slides 0.1 units a
                // frame, or 6 units a second, along its parent's z axis.
                handle.localPosition += new Vector3(0f, 0f, 6f / 60f);
                return !stage.drive.gettingOnBike && !stage.drive.gettingOnCar;
            },
            DriveVehicle.HandleWalkLimit + 1f);
        Assert.True(free, "still walking to the handle");
        Assert.Null(stage.player.transform.parent);
        Assert.False(GlobalConstant.isOnBike);
        Assert.False(GlobalConstant.isOnVehicle);
        Assert.True(stage.player.GetComponent<Collider>()!.enabled);
        Assert.False(stage.player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(log.Contains("DriveVehicle: the handle could not be reached; back on foot", LogLevel.Warning));
    }

    [Fact]
    public void Game_over_while_riding_drops_the_player_off_the_bike_as_a_rag_doll()
    {
        var stage = new VehicleStage(world, bike: true);
        stage.TapF();
        Assert.True(stage.RunUntil(() => stage.drive.playerBikeStatus == PlayerBikeStatus.Sit, 6f));
        stage.Run(0.1f);
        GlobalConstant.isGameOver = true;
        stage.Run(0.1f);
        Assert.Null(stage.player.transform.parent);
        Assert.False(stage.player.GetComponent<Animator>()!.enabled);
        // The root body stays kinematic while the limbs fall, so the fall has to be measured at
        // the hips and not at the player's own position.
        Assert.True(stage.player.GetComponent<Rigidbody>()!.isKinematic);
        Rigidbody[] limbs = [.. stage.player.GetComponentsInChildren<Rigidbody>().Where(b => b.gameObject != stage.player)];
        // Assert.All passes on an empty array, so the limbs must be shown to exist first.
        Assert.NotEmpty(limbs);
        Assert.All(limbs, b => Assert.False(b.isKinematic));
        float hips = stage.player.transform.Find(CharacterRig.Hips)!.position.Y;
        stage.Run(1.5f);
        Assert.True(stage.player.transform.Find(CharacterRig.Hips)!.position.Y < hips - 0.3f, "fallen");
    }

    [Fact]
    public void With_touch_controls_the_get_in_button_and_the_get_out_button_take_the_player_in_and_out()
    {
        var stage = new VehicleStage(world, bike: false);
        stage.control.controlMode = ControlMode.touch;
        var button = new GameObject("btnGetIn");
        stage.control.getInButton = button;
        // Hidden by hand first, so finding it active afterwards proves that the control manager
        // showed it.
        button.SetActive(false);
        stage.Run(0.1f);
        Assert.True(button.activeSelf, "offered at the handle");
        stage.control.GetIn();
        Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Sit, 8f));
        Assert.False(button.activeSelf);
        // No further button is pressed here, so staying seated shows that the one GetIn call is
        // not also taken as a request to leave.
        stage.Run(3f);
        Assert.Equal(PlayerCarStatus.Sit, stage.drive.playerCarStatus);
        // Set so that there is something to clear: GetOut must drop the throttle at once, before
        // any frame runs.
        stage.control.throttle = true;
        stage.control.GetOut();
        Assert.False(stage.control.throttle);
        Assert.True(stage.RunUntil(() => stage.drive.playerCarStatus == PlayerCarStatus.Idle, 8f));
        stage.Run(1f);
        Assert.Equal(PlayerCarStatus.Idle, stage.drive.playerCarStatus);
    }

    [Fact]
    public void Only_the_handle_zones_near_the_player_are_switched_on()
    {
        var stage = new VehicleStage(world, bike: false);
        GameObject far = null!;
        // Placed 40 units along x, still on the ground, which reaches 50 units from the origin.
        world.Build(() => far = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[2]), new Vector3(40f, 0f, 0f), Quaternion.Identity));
        Collider Zone(GameObject car) => car.transform.Find(VehicleParts.HandleZone)!.GetComponent<Collider>()!;
        stage.Run(0.5f);
        Assert.True(Zone(stage.vehicle).enabled);
        Assert.False(Zone(far).enabled);

        // The player walks over: the zone there comes on within a fifth of a second, the one left behind goes off.
        stage.player.GetComponent<Rigidbody>()!.Teleport(new Vector3(38f, 0f, 0f));
        // The zones are refreshed at an interval, so one full interval plus two frames is enough
        // for the switch wherever in the cycle the player arrived.
        stage.Run(HandleZones.Interval + (2f / 60f));
        Assert.True(Zone(far).enabled);
        Assert.False(Zone(stage.vehicle).enabled);
    }
}
