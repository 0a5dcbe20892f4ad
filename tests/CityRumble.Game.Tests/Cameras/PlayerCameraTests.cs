/*
 * Checks the player's follow camera: its angles, distance, sway, shooting, obstacles and touch
 * control. Rig sets up a tagged player at the origin and a camera with fixed framing, which the
 * expected distances build on; the tests then set angles, pointer, touches or the firing flag, run
 * frames through the driver, and read the camera or the struck objects. Firing goes through the
 * static GlobalConstant.isFireing, which a test raises and the camera lowers once the shot is
 * spent, so the constructor resets that state.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Building;
using CityRumble.Game.Cameras;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Cameras;

public sealed class PlayerCameraTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 6);
    private readonly InMemoryPrefs prefs = new();

    private World world => driver.world;

    public PlayerCameraTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// An angle beyond a full turn is shifted by 360 first: -370 becomes -10 and 370 becomes 10.
    /// 350 is within a turn, so it is not read as -10 but clamped to 60.
    /// </summary>
    [Theory]
    [InlineData(-370f, -40f, 60f, -10f)]
    [InlineData(370f, -40f, 60f, 10f)]
    [InlineData(350f, -40f, 60f, 60f)]
    [InlineData(-50f, -40f, 60f, -40f)]
    [InlineData(30f, -40f, 60f, 30f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void CameraMotion_swings_between_half_the_angle_each_way()
    {
        PlayerCamera cam = Rig(out _);
        float lo = float.MaxValue;
        float hi = float.MinValue;
        // Samples 5 s of motion. An angle of 10 should swing from -5 to 5; the ranges below also
        // require nearly reaching both ends, so a motionless result fails.
        driver.RunFrames(300, 1f / 60f, afterEach: _ =>
        {
            float v = cam.CameraMotion(2f, 10f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        });

        Assert.InRange(lo, -5.01f, -4.5f);
        Assert.InRange(hi, 4.5f, 5.01f);
    }

    /// <summary>
    /// At -30 the distance is 4.5 - 30 / 30 = 3.5. Looking down leaves the full 4.5.
    /// </summary>
    [Theory]
    [InlineData(-30f, 3.5f)]
    [InlineData(0f, 4.5f)]
    [InlineData(40f, 4.5f)]
    public void Looking_up_brings_the_camera_closer_by_a_thirtieth_a_degree(float pitch, float expected)
    {
        PlayerCamera cam = Rig(out _);
        cam.transform.rotation = QuaternionEx.Euler(pitch, 0, 0);
        driver.Frame(1f / 60f);
        cam.y = pitch;
        // The pitch is written back after each of the 240 frames so it holds while the distance
        // eases to its final value.
        driver.RunFrames(240, 1f / 60f, afterEach: _ => cam.y = pitch);

        Assert.Equal(expected, cam.currentDistance, 1);
    }

    [Fact]
    public void The_sway_never_leaves_its_bounds_however_the_pointer_moves()
    {
        PlayerCamera cam = Rig(out _);
        float pointer = 600f;
        driver.RunFrames(
            200,
            1f / 60f,
            beforeEach: i =>
            {
                // Makes the pointer jump between 900 and 600 on alternate frames, a far harsher
                // movement than a hand would give.
                pointer += i % 2 == 0 ? 300f : -300f;
                world.input.SetPointer(new Vector2(pointer, pointer));
            },
            afterEach: _ =>
            {
                Vector3 goal = cam.lastPivotGoal;
                // The sway is bounded by a circle of 0.4 on the ground plane and by 0.2 up or down
                // around the 1.7 pivot height; the extra 0.0001 allows for float rounding.
                Assert.InRange(new Vector2(goal.X, goal.Z).Length(), 0f, 0.4001f);
                Assert.InRange(goal.Y, 1.7f - 0.2001f, 1.7f + 0.2001f);
                // Holds the pitch level, so the jumping pointer tests the sway and not a tilted
                // view.
                cam.y = 0f;
            });
    }

    [Fact]
    public void A_shot_with_nothing_in_the_aim_waits_for_the_first_human()
    {
        PlayerCamera cam = Rig(out GameObject player);
        driver.Frame(1f / 60f);
        GlobalConstant.isFireing = true;
        driver.RunFrames(10, 1f / 60f);

        // Ten frames with no one in the aim leave the flag raised: the shot is pending, not lost.
        Assert.True(GlobalConstant.isFireing);

        // A bystander steps into the aim, straight ahead of the camera.
        Vector3 ahead = cam.transform.position + (cam.transform.forward * 12f);
        var human = new GameObject("Walker") { tag = "Human" };
        human.transform.position = ahead;
        human.AddComponent<BoxCollider>().size = new Vector3(2, 4, 2);
        // The hit effect is expected at this child's position, 1.4 above the body's origin, and
        // not on the collider's surface.
        new GameObject("Chest", human.transform).transform.localPosition = new Vector3(0, 1.4f, 0);
        StatusInGame status = human.AddComponent<StatusInGame>();
        Packages.Weapons.ObjectPool pool = new GameObject("Pool").AddComponent<Packages.Weapons.ObjectPool>();
        cam.hiteEffect.Add(GameObject.CreateTemplate("Spark"));
        driver.Frame(1f / 60f);
        driver.Frame(1f / 60f);
        Assert.False(GlobalConstant.isFireing);
        // A single shot takes the hit points to zero.
        Assert.Equal(0f, status.hp);
        Assert.True(cam.isHumanInAim);

        // One hit effect, riding on the body it struck.
        Assert.Equal(1, pool.shownCount);
        // The effect is parented to the body when the shot lands, after Chest, so it is the last
        // child.
        Transform effect = human.transform.GetChild(human.transform.childCount - 1);
        Assert.Equal("Spark(Clone)", effect.gameObject.name);
        Assert.Equal(ahead + new Vector3(0, 1.4f, 0), effect.position);
        _ = player;
    }

    [Fact]
    public void A_shot_at_a_bikes_rider_kills_the_rider_and_leaves_the_bike_empty()
    {
        PlayerCamera cam = Rig(out _);
        // Lets the camera take up its framing first, since the bike and rider are placed along its
        // view.
        world.Frame(1f / 60f);

        // A bike with its rider straight ahead of the camera; the rider's shot takes the bike's hit points.
        Vector3 ahead = cam.transform.position + (cam.transform.forward * 12f);
        // The bike sits 1 m below the aim line, and the rider's 4 m tall box is centred on it, so
        // the shot meets the rider.
        GameObject bike = EngineObject.Instantiate(Game.Content.VehicleFactory.Bike(Game.Content.VehicleFactory.CarPaints[2]), ahead - new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var rider = new GameObject("Rider") { tag = "Human" };
        rider.transform.position = ahead;
        rider.AddComponent<BoxCollider>().size = new Vector3(2, 4, 2);

        // A rider is a body of its own, as every character is: a bare static box above the bike would be road to it.
        rider.AddComponent<Rigidbody>().isKinematic = true;
        Game.Player.BikeRiderDeathController death = rider.AddComponent<Game.Player.BikeRiderDeathController>();
        Game.Player.BikeComponents parts = bike.GetComponent<Game.Player.BikeComponents>()!;
        parts.driver = rider;
        world.Frame(1f / 60f);
        // The frame after seating has linked the rider to the bike's status, which is why the shot
        // below lowers the bike's hit points.
        Assert.Same(bike.GetComponent<StatusInGame>(), death.status);

        GlobalConstant.isFireing = true;
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        Assert.False(GlobalConstant.isFireing);
        // The rider's own flag stays false; the death shows on the bike instead, through
        // isRiderKill, the cleared driver and the Empty status.
        Assert.False(death.isDead);
        Assert.True(bike.GetComponent<StatusInGame>()!.hp <= 0f);
        Assert.True(parts.isRiderKill);
        Assert.Null(parts.driver);
        Assert.Equal(Packages.Vehicles.AIVehicle.Empty, bike.GetComponent<Packages.Vehicles.AIVehicle>()!.vehicleStatus);
    }

    [Fact]
    public void A_building_behind_the_player_draws_the_camera_in_and_it_goes_back_out_after()
    {
        PlayerCamera cam = Rig(out GameObject player);
        cam.lineOfSightMask = 1 << 14;
        Frames(120);
        // Measured from the head, 1.7 above the player's origin, as are the two later distances,
        // so the three can be compared.
        float open = Vector3.Distance(cam.transform.position, player.transform.position + new Vector3(0, 1.7f, 0));

        // At rest the framing is reached exactly: the pivot at the target offset, the camera at its distance.
        Assert.Equal(1.7f, cam.pivotOffset.Y, 2);
        Assert.Equal(0f, cam.pivotOffset.Z, 2);

        // A wall on the building layer 2 m behind the player's head.
        var wall = new GameObject("Wall") { layer = 14 };
        // Centred at z = -2.5 and 1 m deep, the wall spans -3 to -2, so a camera in front of it
        // has z above -2.
        wall.transform.position = new Vector3(0, 2, -2.5f);
        wall.transform.localScale = new Vector3(10, 6, 1);
        wall.AddComponent<BoxCollider>();
        Frames(120);
        float blocked = Vector3.Distance(cam.transform.position, player.transform.position + new Vector3(0, 1.7f, 0));
        Assert.True(cam.transform.position.Z > -2f, $"camera at {cam.transform.position}, inside or behind the wall");

        wall.SetActive(false);
        Frames(120);
        float reopened = Vector3.Distance(cam.transform.position, player.transform.position + new Vector3(0, 1.7f, 0));
        // The camera must come at least 1.5 m closer, so a slight drift does not pass as avoiding
        // the wall.
        Assert.True(blocked < open - 1.5f, $"open {open:0.00} m, blocked {blocked:0.00} m");
        Assert.Equal(open, reopened, 1);
    }

    [Fact]
    public void In_touch_mode_the_look_zone_orbits_the_camera_and_pitch_stays_within_limits()
    {
        world.device.touchControls = true;
        GameObject canvas = null!;
        PlayerCamera cam = null!;
        world.Build(() =>
        {
            cam = Rig(out GameObject player);
            player.AddComponent<Packages.CharacterControl.CharacterInputs>();
            canvas = Engine.UI.UIFactory.Canvas("Canvas").gameObject;
            OnScreenControls.Build(canvas.transform);
        });
        // Lets the view settle, so the yaw read next changes because of the drag.
        Frames(30);
        float yaw0 = cam.x;

        // A finger drags sideways, then far downwards, over the right half of the screen.
        Drag(new Vector2(900, 200), new Vector2(1100, 200));
        Assert.True(cam.x - yaw0 > 5f, $"yaw moved {cam.x - yaw0:0.0}");
        for (int i = 0; i < 4; i++)
        {
            // Four drags of 600 pixels push the pitch hard against its limit, which a single short
            // drag might not reach.
            Drag(new Vector2(900, 100), new Vector2(900, 700));
        }

        Assert.InRange(cam.y, -40.001f, 60.001f);
        float low = cam.y;
        for (int i = 0; i < 4; i++)
        {
            Drag(new Vector2(900, 700), new Vector2(900, 100));
        }

        Assert.InRange(cam.y, -40.001f, 60.001f);
        // The limits lie 100 degrees apart, so a change above 60 shows that dragging back really
        // turns the pitch and does not leave it stuck.
        Assert.True(MathF.Abs(cam.y - low) > 60f, $"pitch {low:0.0} then {cam.y:0.0}");
    }

    /// <summary>
    /// Plays one finger's whole gesture: down, six moves, up, then 20 frames for the camera to
    /// settle. The fingerId stays the same throughout so the touches count as one drag.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 3, position = from, phase = Engine.Input.TouchPhase.Began });
        driver.Frame(1f / 60f);
        // i runs from 0 to 5, so the steps go from 1/6 to 6/6 of the way and the last one lands on
        // the end point; a 600 pixel drag moves 100 a frame.
        driver.RunFrames(6, 1f / 60f, beforeEach: i => world.input.SetTouch(new Engine.Input.Touch { fingerId = 3, position = Vector2.Lerp(from, to, (i + 1) / 6f), phase = Engine.Input.TouchPhase.Moved }));

        world.input.SetTouch(new Engine.Input.Touch { fingerId = 3, position = to, phase = Engine.Input.TouchPhase.Ended });
        driver.Frame(1f / 60f);
        Frames(20);
    }

    private void Frames(int n) => driver.RunFrames(n, 1f / 60f);

    /// <summary>
    /// Leaves lineOfSightMask unset, so a test about walls must set it. The distance of 4.5 and the
    /// pivot height of 1.7 recur as plain numbers in the tests, so change them together.
    /// </summary>
    private PlayerCamera Rig(out GameObject player)
    {
        player = new GameObject("Player") { tag = "Player" };
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 3, -5);
        camGo.AddComponent<Camera>();
        PlayerCamera cam = camGo.AddComponent<PlayerCamera>();
        cam.cameraDistance = 4.5f;
        cam.targetOffset = new Vector3(0, 1.7f, 0);
        return cam;
    }
}
