/*
 * Checks how hit points turn into smoke, fire and an explosion, what crashes and water cost the
 * player, and whether the vehicle templates carry the parts this relies on. The tests place a
 * vehicle from DriveTrack, let it settle, set or lower its hit points and run the world for set
 * times, since damage is noticed while frames run. Delays are bracketed by one check just before
 * they end and one just after. What a vehicle looks like is read from the active state of its
 * child objects, found by name.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Vehicles;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

public sealed class DamageTests : DriveTrack
{
    /// <summary>
    /// Needs a vehicle that still exists and has its smoke and fire children, so the tests call it
    /// before the vehicle is removed.
    /// </summary>
    private static (bool smoke, bool fire, bool exploded) Look(GameObject v) =>
        (v.transform.Find(VehicleParts.Smoke)!.gameObject.activeSelf, v.transform.Find(VehicleParts.Fire)!.gameObject.activeSelf, v.GetComponent<VehicleDamage>()!.isExploded);

    // Shots of 100 from 1000: smoke from the 4th on; the 10th leaves 0, which burns and blows up at once.
    [Theory]
    [InlineData(3, false, false, false)]
    [InlineData(4, true, false, false)]
    [InlineData(9, true, false, false)]
    [InlineData(10, true, false, true)]
    public void Each_shot_of_100_steps_a_car_through_smoke_to_its_explosion(int shots, bool smoke, bool fire, bool exploded)
    {
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Empty);
        // The wreck is fetched before the shots because afterwards it no longer hangs under the
        // vehicle and could not be found there.
        GameObject wreck = v.transform.Find(VehicleParts.Wreck)!.gameObject;
        Run(0.5f);
        StatusInGame hp = v.GetComponent<StatusInGame>()!;
        Assert.Equal(1000f, hp.hp);
        VehicleDamage damage = v.GetComponent<VehicleDamage>()!;
        for (int i = 0; i < shots; i++)
        {
            hp.hp -= GlobalConstant.HpDecRatioEnemy;
            // A tenth of a second, 6 frames, lets the damage code see each loss before the next
            // shot.
            Run(0.1f);
        }

        if (exploded)
        {
            Assert.True(damage.isExploded);
            // The variable still holds the reference; == reports true because the engine object
            // has been destroyed. That is also why the component kept above can still be asked
            // whether it exploded.
            Assert.True(v == null, "an empty car that blows up is gone");
            Assert.True(wreck.activeSelf && wreck.transform.parent is null, "its wreck stays, on its own");
            Assert.False(fire);
        }
        else
        {
            Assert.Equal((smoke, fire, false), Look(v));
        }
    }

    [Fact]
    public void A_parked_car_shot_ten_times_smokes_after_the_fourth_burns_after_the_tenth_and_goes_up_7_s_later()
    {
        GameObject v = Place(false, Vector3.Zero, status: AIVehicle.Parked);
        Run(0.5f);
        StatusInGame hp = v.GetComponent<StatusInGame>()!;
        var seen = new List<(bool smoke, bool fire, bool exploded)>();
        for (int i = 0; i < 10; i++)
        {
            hp.hp -= GlobalConstant.HpDecRatioEnemy;
            Run(0.1f);
            // One entry for each shot, so index 2 is the look after the third shot and index 9
            // after the tenth.
            seen.Add(Look(v));
        }

        Assert.Equal((false, false, false), seen[2]);
        Assert.Equal((true, false, false), seen[3]);
        Assert.Equal((true, true, false), seen[9]);
        // The fire started within the 0.1 s after the last shot. These 6.5 s bring it to at most
        // 6.6 s, and the 0.6 s below to about 7.2 s, which puts the explosion between the two.
        Run(6.5f);
        Assert.Equal((true, true, false), Look(v));
        Run(0.6f);
        Assert.True(v == null, "gone up, leaving its wreck");
        // The template's name may begin the same way, so templates are left out and just the
        // spawned explosion counts.
        Assert.Equal(1, world.AllObjects().Count(o => o.name.StartsWith("VehicleExplosion", StringComparison.Ordinal) && !o.isTemplate));
    }

    /// <summary>
    /// The player's own car ends the game and stays in the scene with its body hidden; with the
    /// other three statuses the car is removed and play goes on.
    /// </summary>
    [Theory]
    [InlineData(AIVehicle.Empty, false, true)]
    [InlineData(AIVehicle.Traffic, false, true)]
    [InlineData(AIVehicle.Player, true, false)]
    [InlineData(AIVehicle.Parked, false, true)] // it burns out as a moving one does; it once burnt on for ever
    public void A_car_at_15_hp_burns_and_7_s_later_explodes(int status, bool gameOver, bool removed)
    {
        // Stands in the scene so that the test can see whether the explosion switches the player
        // object off, which it must do when the game ends.
        var player = new GameObject("Player") { tag = "Player" };
        GameObject v = Place(false, Vector3.Zero, status: status);
        Run(0.3f);
        v.GetComponent<StatusInGame>()!.hp = 15f;
        Run(0.2f);
        Assert.True(v.transform.Find(VehicleParts.Fire)!.gameObject.activeSelf, "burning");
        // With the 0.2 s above this makes 6.5 s since the hit points fell, still short of 7; the
        // 0.8 s below take it to 7.3 s.
        Run(6.3f);
        Assert.False(v.GetComponent<VehicleDamage>()!.isExploded, "not yet at 6.5 s");
        Run(0.8f);

        Assert.Equal(gameOver, GlobalConstant.isGameOver);
        Assert.Equal(!gameOver, player.activeSelf);
        Assert.Equal(removed, v == null);
        int explosions = world.AllObjects().Count(o => o.name.StartsWith("VehicleExplosion", StringComparison.Ordinal) && !o.isTemplate);
        Assert.Equal(1, explosions);
        // In this case the car still exists, so its children can be looked up; in the others it is
        // already gone.
        if (gameOver)
        {
            Assert.False(v!.transform.Find(VehicleParts.Body)!.gameObject.activeSelf);
            Assert.True(v.transform.Find(VehicleParts.Wreck) is null, "the wreck is detached");
        }
    }

    [Fact]
    public void Bikes_never_smoke_burn_or_explode()
    {
        GameObject v = Place(true, Vector3.Zero, status: AIVehicle.Empty);
        Run(0.3f);
        v.GetComponent<StatusInGame>()!.hp = 0f;
        // 8 s is longer than the 7 s a burning car takes, so a bike that had caught fire would be
        // gone by now.
        Run(8f);
        Assert.True(v != null);
        Assert.Equal((false, false, false), Look(v));
    }

    /// <summary>
    /// The obstacle text serves as the choice of obstacle, as its tag and as the exact log message
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(AIVehicle.Player, "building", 990f, true)]
    [InlineData(AIVehicle.Traffic, "building", 1000f, false)]
    [InlineData(AIVehicle.Player, VehicleParts.VehicleTag, 990f, true)]
    public void While_the_player_drives_a_crash_into_a_building_or_a_vehicle_costs_10_and_logs_the_tag(int status, string obstacle, float after, bool logged)
    {
        if (obstacle == "building")
        {
            var building = new GameObject("Building") { tag = "building", layer = LayerMask.NameToLayer("Building") };
            building.transform.position = new Vector3(0f, 5f, 30f);
            // The box reaches from the ground to 10 m up, and its near face is at Z 28, straight
            // ahead of the car.
            building.AddComponent<BoxCollider>().size = new Vector3(20f, 10f, 4f);
        }
        else
        {
            // A parked car across the road.
            Place(false, new Vector3(2f, 0f, 30f), 90f, AIVehicle.Parked);
        }

        GameObject v = Place(false, Vector3.Zero, status: status);
        Run(0.3f);
        // The player's car is driven through the keyboard and the traffic car by setting its
        // throttle, since the W key is meant for the player's vehicle.
        if (status == AIVehicle.Player)
        {
            world.input.SetKey(Engine.Input.KeyCode.W, true);
        }
        else
        {
            v.GetComponent<RaycastVehicle>()!.throttle = 1f;
        }

        // If the crash stops the car short of 24 m, the wait simply runs out after 8 s, and the
        // checks below still apply.
        RunUntil(() => v.transform.position.Z > 24f, 8f);
        world.input.SetKey(Engine.Input.KeyCode.W, false);
        v.GetComponent<RaycastVehicle>()!.throttle = 0f;
        Run(0.5f);

        float hp = v.GetComponent<StatusInGame>()!.hp;
        // The range allows for repeated contacts: for the player's car it accepts 990 down to just
        // above 950, so one to four losses of 10. The traffic car may still have its full 1000.
        Assert.True(hp <= after && hp > after - 40f, $"hp {hp}");
        Assert.Equal(logged, log.Entries.Any(e => e.Message == obstacle));
    }

    [Fact]
    public void A_car_driven_into_the_harbour_ends_play_2_s_later()
    {
        var water = new GameObject("Harbour") { tag = "pool" };
        water.transform.position = new Vector3(0f, -4f, 60f);
        water.transform.localScale = new Vector3(60f, 8f, 30f);
        water.AddComponent<BoxCollider>().isTrigger = true;
        water.AddComponent<Pool>();
        // The car starts at Z 40, short of the water that is centred on Z 60 and 30 deep in Z, so
        // it is the move below that takes it in.
        GameObject v = Place(false, new Vector3(0f, 0f, 40f), status: AIVehicle.Player);
        Run(0.3f);
        v.transform.position = new Vector3(0f, -1f, 60f);
        Run(0.2f);
        Assert.False(GlobalConstant.isGameOver);
        // 0.2 s and 1.6 s make 1.8 s in the water, still too early; the last 0.4 s bring it to 2.2
        // s.
        Run(1.6f);
        Assert.False(GlobalConstant.isGameOver);
        Run(0.4f);
        Assert.True(GlobalConstant.isGameOver);
    }

    /// <summary>
    /// Each row gives a kind and the paths that must resolve from the vehicle's root; a slash steps
    /// into a child, as with the door under its hinge. The parked row asks for fewer parts than the
    /// car row and names no door, seat or exit point.
    /// </summary>
    public static TheoryData<string, string[]> Templates() => new()
    {
        {
            "car", [VehicleParts.Body, VehicleParts.Wreck, VehicleParts.Fire, VehicleParts.Smoke, VehicleParts.Lights,
                VehicleParts.CarWheelFrontLeft, VehicleParts.CarWheelFrontRight, VehicleParts.CarWheelRearLeft, VehicleParts.CarWheelRearRight,
                VehicleParts.DoorHinge, VehicleParts.DoorHinge + "/" + VehicleParts.Door, VehicleParts.SeatPoint, VehicleParts.DriverSeat,
                VehicleParts.ExitPoint, VehicleParts.CarHandle, VehicleParts.CarHandle + "/" + VehicleParts.HandleZone]
        },
        {
            "bike", [VehicleParts.Body, VehicleParts.Wreck, VehicleParts.Fire, VehicleParts.Smoke, VehicleParts.BikeWheelFront, VehicleParts.BikeWheelRear,
                VehicleParts.SeatPoint, VehicleParts.RiderSeat, VehicleParts.BikeHandle, VehicleParts.BikeHandle + "/" + VehicleParts.HandleZone]
        },
        {
            "parked", [VehicleParts.Body, VehicleParts.Wreck, VehicleParts.Fire, VehicleParts.Smoke, VehicleParts.Lights,
                VehicleParts.CarWheelFrontLeft, VehicleParts.CarWheelFrontRight, VehicleParts.CarWheelRearLeft, VehicleParts.CarWheelRearRight,
                VehicleParts.DoorHinge, VehicleParts.SeatPoint, VehicleParts.CarHandle]
        },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_vehicle_template_has_every_part_and_component_it_needs(string kind, string[] parts)
    {
        // A parked car is taken as the first vehicle in a generated city. That first one has to be
        // a car and not a bike, because the checks below treat every kind but "bike" as a car.
        GameObject template = kind switch
        {
            "car" => VehicleFactory.Car(VehicleFactory.CarPaints[0]),
            "bike" => VehicleFactory.Bike(VehicleFactory.CarPaints[0]),
            _ => Game.Content.City.ParkedCars.Build(Game.Content.City.CityGenerator.Generate(new Game.Content.City.CitySettings { seed = 5 }), null!, false).transform.GetChild(0).gameObject,
        };
        foreach (string part in parts)
        {
            Assert.True(template.transform.Find(part) is not null, $"{kind}: no part '{part}'");
        }

        Assert.Equal(VehicleParts.VehicleTag, template.tag);
        Assert.Equal(VehicleParts.HandleTriggerTag, template.transform.Find((kind == "bike" ? VehicleParts.BikeHandle : VehicleParts.CarHandle) + "/" + VehicleParts.HandleZone)!.gameObject.tag);
        Assert.NotNull(template.GetComponent<Rigidbody>());
        Assert.NotNull(template.GetComponent<BoxCollider>());
        Assert.NotNull(template.GetComponent<StatusInGame>());
        // The ?. turns a missing damage component into null, so this one check covers both the
        // component and its explosion.
        Assert.NotNull(template.GetComponent<VehicleDamage>()?.explosionTemplate);
        AIVehicle ai = template.GetComponent<AIVehicle>()!;
        Assert.Equal(kind == "bike", ai.isBike);
        IVehicleDrive drive = template.GetComponent<IVehicleDrive>()!;
        // IsType wants the exact class, so a subclass or the other controller would fail.
        Assert.IsType(kind == "bike" ? typeof(BikeController) : typeof(CarController), drive);
        Assert.Equal(kind == "bike" ? VehicleFactory.BikeHitPoints : VehicleFactory.CarHitPoints, template.GetComponent<StatusInGame>()!.hp);
        if (drive is CarController car)
        {
            Assert.NotNull(car.doorOpenSound);
            Assert.NotNull(car.doorCloseSound);
        }

        // The cast also checks that both controllers derive from RaycastVehicle, which holds the
        // sounds they share.
        var r = (RaycastVehicle)drive;
        Assert.NotNull(r.engineSound);
        Assert.NotNull(r.skidSound);
        Assert.NotNull(r.crashSound);
        Assert.NotNull(r.hornSound);
    }
}

/// <summary>
/// Needs neither road nor physics: it builds the parked vehicles alone and measures where they
/// stand, without running a frame.
/// </summary>
public sealed class ParkedNearSpawnTests
{
    private readonly World world = World.Reset(4);

    [Fact]
    public void The_play_city_parks_a_car_and_a_bike_within_40_m_of_the_spawn_point_all_parked()
    {
        // Marks the field as used; the world was already reset when the field was initialised.
        _ = world;
        Game.Content.City.CityLayout city = Game.Content.City.CityGenerator.Generate(new Game.Content.City.CitySettings { seed = Game.Scenes.GamePlayScene.CitySeed });
        var root = new GameObject("City");
        Game.Content.City.ParkedCars.Build(city, root.transform, false);
        AIVehicle[] vehicles = root.GetComponentsInChildren<AIVehicle>();
        Assert.All(vehicles, v => Assert.Equal(AIVehicle.Parked, v.vehicleStatus));
        // Min throws on an empty sequence, so a city with no parked car fails here, and one with
        // no bike on the next line.
        float car = vehicles.Where(v => !v.isBike).Min(v => Vector3.Distance(v.transform.position, city.spawnPoint));
        float bike = vehicles.Where(v => v.isBike).Min(v => Vector3.Distance(v.transform.position, city.spawnPoint));
        Assert.InRange(car, 0f, 40f);
        Assert.InRange(bike, 0f, 40f);
    }
}
