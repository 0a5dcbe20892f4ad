using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>Traffic cars on a few straight lanes of the flat road: gaps, junctions and a driver pulled out.</summary>
public class TrafficTests : DriveTrack
{
    // A road north along x = 1.75 through a junction at the origin, and one east along z = -1.75 across it.
    private static TrafficLanes Crossroads()
    {
        var lanes = new TrafficLanes();
        int north = lanes.Add(new Vector3(1.75f, 0f, -150f), new Vector3(1.75f, 0f, -6f), 13.9f, 0);
        int northOut = lanes.Add(new Vector3(1.75f, 0f, 6f), new Vector3(1.75f, 0f, 300f), 13.9f, 1);
        int east = lanes.Add(new Vector3(-150f, 0f, -1.75f), new Vector3(-6f, 0f, -1.75f), 13.9f, 0);
        int eastOut = lanes.Add(new Vector3(6f, 0f, -1.75f), new Vector3(300f, 0f, -1.75f), 13.9f, 2);
        lanes.SetExits(north, [northOut]);
        lanes.SetExits(east, [eastOut]);
        return lanes;
    }

    private TrafficManager Manager(TrafficLanes lanes, Vector3 player)
    {
        TrafficManager manager = null!;
        world.Build(() =>
        {
            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = player;
            manager = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            manager.pedestrianDensity = 0;
            manager.vehicleDensity = 0;
            manager.lanes = lanes;
        });
        return manager;
    }

    private TrafficDriver Drive(TrafficManager manager, Vector3 at, float yaw, int lane)
    {
        TrafficDriver driver = null!;
        world.Build(() => driver = manager.Adopt(Place(false, at, yaw), lane));
        return driver;
    }

    public static TheoryData<string> InTheWay => new() { "empty car", "player on foot", "car whose driver left" };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Stops_short_of_what_stands_in_its_lane(string what)
    {
        TrafficManager manager = Manager(Crossroads(), what == "player on foot" ? new Vector3(1.75f, 0f, -70f) : new Vector3(40f, 0f, -120f));
        GameObject? standing = null;
        if (what != "player on foot")
        {
            world.Build(() =>
            {
                standing = Place(false, new Vector3(1.75f, 0f, -70f), 0f, what == "empty car" ? AIVehicle.Empty : AIVehicle.Traffic);
                if (what != "empty car")
                {
                    TrafficDriver left = manager.Adopt(standing, 0);
                    left.driverAboard = () => false;
                }
            });
        }

        TrafficDriver car = Drive(manager, new Vector3(1.75f, 0f, -145f), 0f, 0);
        Run(25f);

        float gap = -70f - car.transform.position.Z - (what == "player on foot" ? 2.2f + 0.45f : 4.4f);
        Assert.True(gap is > 1f and < 8f, $"{what}: stopped {gap:0.00} m short");
        Assert.True(MathF.Abs(car.controller!.speedKmh) < 1f, $"{what}: still at {car.controller.speedKmh:0.0} km/h");
        if (standing is not null)
        {
            Assert.True(MathF.Abs(standing.transform.position.Z + 70f) < 0.1f, $"{what}: pushed to {standing.transform.position.Z:0.00}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void Two_cars_meeting_at_a_junction_cross_one_after_the_other(float headStart)
    {
        TrafficManager manager = Manager(Crossroads(), new Vector3(-40f, 0f, 40f));
        TrafficDriver north = Drive(manager, new Vector3(1.75f, 0f, -80f + headStart), 0f, 0);
        TrafficDriver east = Drive(manager, new Vector3(-80f, 0f, -1.75f), 90f, 2);
        float closest = float.MaxValue;
        for (float t = 0f; t < 40f && !(north.transform.position.Z > 25f && east.transform.position.X > 25f); t += Step)
        {
            world.Frame(Step);
            closest = MathF.Min(closest, Vector3.Distance(north.transform.position, east.transform.position));
        }

        Assert.True(north.transform.position.Z > 25f && east.transform.position.X > 25f, $"not both across: north at z {north.transform.position.Z:0.0}, east at x {east.transform.position.X:0.0}");
        Assert.True(closest > 3.5f, $"they came within {closest:0.00} m of each other");
        Assert.Equal(0, manager.vehicleCollisions);
    }

    [Fact]
    public void A_car_whose_driver_is_pulled_out_rolls_to_a_stop_and_stays()
    {
        TrafficManager manager = Manager(Crossroads(), new Vector3(40f, 0f, 0f));
        TrafficDriver car = Drive(manager, new Vector3(-120f, 0f, -1.75f), 90f, 2);
        Run(6f);
        Assert.True(car.controller!.speedKmh > 25f, $"only {car.controller.speedKmh:0.0} km/h before");
        car.driverAboard = () => false;
        Run(5f);
        float x = car.transform.position.X;
        Assert.True(MathF.Abs(car.controller.speedKmh) < 1f, $"still at {car.controller.speedKmh:0.0} km/h");
        Run(3f);
        Assert.True(MathF.Abs(car.transform.position.X - x) < 0.3f, $"crept {car.transform.position.X - x:0.00} m");
        Assert.True(car.active == false);
    }

    [Fact]
    public void Lanes_keep_only_exits_that_exist_and_a_sane_speed_limit()
    {
        var lanes = new TrafficLanes();
        int a = lanes.Add(Vector3.Zero, new Vector3(0f, 0f, 50f), float.NaN, 3);
        lanes.SetExits(a, [a, 7, -1]);
        Assert.Equal([a], lanes.Exits(a));
        Assert.Equal(13.9f, lanes.SpeedLimit(a));
        Assert.Equal(4, lanes.junctionCount);
    }
}
