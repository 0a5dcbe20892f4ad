/*
 * Drives adopted traffic cars through a simulated world and checks where they stop, how close they
 * come and whether they hit anything. Most tests build a lane graph, wrap it in a manager that
 * adds no traffic of its own, put cars on chosen lanes and then advance the world by fixed steps.
 * Lanes are referred to by the index that adding them returned, so the order in which they are
 * added matters to the lane numbers written in the tests. Distances are measured between vehicle
 * centres, with body lengths taken off where a gap is wanted.
 */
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
        // The tests use these lanes by number, in the order added: 0 north in, 1 north out, 2 east
        // in, 3 east out. Adding a lane in between would shift the numbers passed to Drive. Both
        // lanes in carry junction 0 as their last argument, which makes them meet at the same
        // crossing; the 12 m between -6 and 6 belongs to no lane.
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
        // Both densities are zero, so that the cars a test adopts are the ones it measures. The
        // player's position matters as well, since someone standing in a lane is an obstacle;
        // callers keep the player off the lanes unless that is the case being tested.
        TrafficManager manager = null!;
        world.Build(() =>
        {
            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = player;
            manager = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            manager.pedestrianDensity = 0;
            manager.vehicleDensity = 0;
            manager.lanes = lanes;

            // Nothing is cleared away as a jam while these cars are watched.
            manager.jamRemoveAfter = 60f;
        });
        return manager;
    }

    private TrafficDriver Drive(TrafficManager manager, Vector3 at, float yaw, int lane)
    {
        // The position and yaw have to agree with the lane index, because the car is placed first
        // and then told which lane it is on. Yaw 0 faces +z, as lane 0 does, and 90 faces +x, as
        // lane 2 does.
        TrafficDriver driver = null!;
        world.Build(() => driver = manager.Adopt(Place(false, at, yaw), lane));
        return driver;
    }

    public static TheoryData<string> InTheWay => new() { "empty car", "player on foot", "car whose driver left" };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Stops_short_of_what_stands_in_its_lane(string what)
    {
        // For a player on foot the player is the obstacle, at z = -70 in lane 0; otherwise the
        // player waits nearly 40 m to the side and a car is put at that spot instead.
        TrafficManager manager = Manager(Crossroads(), what == "player on foot" ? new Vector3(1.75f, 0f, -70f) : new Vector3(40f, 0f, -120f));
        GameObject? standing = null;
        if (what != "player on foot")
        {
            world.Build(() =>
            {
                standing = Place(false, new Vector3(1.75f, 0f, -70f), 0f, what == "empty car" ? AIVehicle.Empty : AIVehicle.Traffic);
                if (what != "empty car")
                {
                    // This car is adopted into the same lane but reports nobody aboard, so it
                    // stands still although its status is that of moving traffic.
                    TrafficDriver left = manager.Adopt(standing, 0);
                    left.driverAboard = () => false;
                }
            });
        }

        // The car has 75 m to the obstacle's centre, about 5.4 s at the 13.9 m/s limit, so 25 s
        // leaves ample time to brake and settle.
        TrafficDriver car = Drive(manager, new Vector3(1.75f, 0f, -145f), 0f, 0);
        Run(25f);

        // Turns centre distance into bumper distance by taking off half a car (2.2 m) and then the
        // obstacle's own half: 2.2 m for a car, 0.45 m for a person. A car resting at z = -77.4
        // behind another is 7.4 - 4.4 = 3.0 m short.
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
        // With no head start both cars are 74 m from the end of their lanes, the tie that neither
        // wins by distance. A head start of 3 leaves the northbound car 71 m, and -3 leaves it 77
        // m, so each order of arrival is tried.
        TrafficManager manager = Manager(Crossroads(), new Vector3(-40f, 0f, 40f));
        TrafficDriver north = Drive(manager, new Vector3(1.75f, 0f, -80f + headStart), 0f, 0);
        TrafficDriver east = Drive(manager, new Vector3(-80f, 0f, -1.75f), 90f, 2);
        float closest = float.MaxValue;
        // Stops as soon as both cars are 25 m beyond the centre, or after 40 s. The asserts below
        // repeat the position check, because running out of time also ends the loop.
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
        // Guards the test itself: a car that had never got going would pass the standstill checks
        // below without proving anything.
        Assert.True(car.controller!.speedKmh > 25f, $"only {car.controller.speedKmh:0.0} km/h before");
        car.driverAboard = () => false;
        Run(5f);
        // The position is taken only after the 5 s of rolling out, so the last 3 s measure creep
        // at rest and not the stopping distance.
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
        // NaN stands for an unusable limit and comes back as 13.9. Of the three exits only the
        // lane itself exists, so 7 and -1 are dropped. Junction index 3 gives a count of 4, the
        // highest index plus one.
        int a = lanes.Add(Vector3.Zero, new Vector3(0f, 0f, 50f), float.NaN, 3);
        lanes.SetExits(a, [a, 7, -1]);
        Assert.Equal([a], lanes.Exits(a));
        Assert.Equal(13.9f, lanes.SpeedLimit(a));
        Assert.Equal(4, lanes.junctionCount);
    }

    private static bool InBox(TrafficDriver d) => MathF.Abs(d.transform.position.X) < 6f && MathF.Abs(d.transform.position.Z) < 6f;

    /// <summary>
    /// Distance alone cannot tell a car that has crossed from one still approaching, so the lane
    /// index must also be 4 or more and the car over 10 m along that lane.
    /// </summary>
    private static bool Across(TrafficDriver d) => d.transform.position.Length() > 25f && !InBox(d) && d.along > 10f && d.lane >= 4;

    // Each case: the approaches (0 north, 1 south, 2 east, 3 west) and the way out each takes (same numbering), set off together.
    public static TheoryData<string, int[], int[], bool> Meetings => new()
    {
        { "straight past each other", [0, 1], [0, 1], true },
        { "both turning right", [0, 1], [2, 3], true },
        { "straight across each other", [0, 2], [0, 2], false },
        { "a left turn across the oncoming", [0, 1], [3, 1], false },
        { "all four straight on at once", [0, 1, 2, 3], [0, 1, 2, 3], false },
        { "all four turning left at once", [0, 1, 2, 3], [3, 2, 0, 1], false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Cars_meeting_at_a_junction_all_get_across_without_touching_and_clear_ways_cross_together(string what, int[] from, int[] to, bool together)
    {
        TrafficLanes lanes = FourWays(out int[] into, out int[] outOf);
        for (int i = 0; i < from.Length; i++)
        {
            // Each approach gets a single exit, which fixes the car's route. In the left turn case
            // the car on approach 0 can leave only by way 3, across the path of the one on
            // approach 1 going straight on.
            lanes.SetExits(into[from[i]], [outOf[to[i]]]);
        }

        TrafficManager manager = Manager(lanes, new Vector3(-60f, 0f, 60f));
        var cars = new List<TrafficDriver>();
        for (int i = 0; i < from.Length; i++)
        {
            // Starting 70 m along each approach brings the cars to the junction at about the same
            // moment, so they have to settle who goes first.
            Vector3 start = lanes.Start(into[from[i]]) + (lanes.Direction(into[from[i]]) * 70f);
            cars.Add(Drive(manager, start, Headings[from[i]], into[from[i]]));
        }

        float closest = float.MaxValue;
        bool bothInside = false;
        for (float t = 0f; t < 60f && !cars.TrueForAll(Across); t += Step)
        {
            world.Frame(Step);
            for (int a = 0; a < cars.Count; a++)
            {
                // Starting at a + 1 compares each pair once and no car with itself; four cars give
                // six pairs.
                for (int b = a + 1; b < cars.Count; b++)
                {
                    closest = MathF.Min(closest, Vector3.Distance(cars[a].transform.position, cars[b].transform.position));
                }
            }

            // Latched, since two cars may share the box for just a few frames. It is asserted only
            // for the cases whose ways stay apart.
            bothInside |= cars.Count(InBox) >= 2;
        }

        Assert.True(cars.TrueForAll(Across), $"{what}: not all across: " + string.Join("; ", cars.Select(c => $"lane {c.lane} at {c.transform.position}")));
        Assert.Equal(0, manager.vehicleCollisions);
        Assert.True(closest > 2.5f, $"{what}: two came within {closest:0.00} m of each other");
        if (together)
        {
            Assert.True(bothInside, $"{what}: their ways stay apart, yet one waited for the other to clear the junction");
        }
    }

    public static TheoryData<string> StandingVehicles => new() { "parked car", "the player's car" };

    [Theory]
    [MemberData(nameof(StandingVehicles))]
    public void Stops_behind_a_parked_car_or_the_players_car_without_rolling_back(string what)
    {
        TrafficManager manager = Manager(Crossroads(), new Vector3(40f, 0f, -120f));
        GameObject standing = null!;
        world.Build(() => standing = Place(false, new Vector3(1.75f, 0f, -70f), 0f, what == "parked car" ? AIVehicle.Parked : AIVehicle.Player));
        TrafficDriver car = Drive(manager, new Vector3(1.75f, 0f, -145f), 0f, 0);
        float slowest = float.MaxValue;
        for (float t = 0f; t < 25f; t += Step)
        {
            world.Frame(Step);
            // Speed is signed, so the minimum over the whole run catches a brief roll backwards
            // that the final speed would no longer show.
            slowest = MathF.Min(slowest, car.controller!.speedKmh);
        }

        float gap = -70f - car.transform.position.Z - 4.4f;
        Assert.True(gap is > 1f and < 8f, $"{what}: stopped {gap:0.00} m short");
        Assert.True(MathF.Abs(car.controller!.speedKmh) < 1f, $"{what}: still at {car.controller.speedKmh:0.0} km/h");
        Assert.True(slowest > -1f, $"{what}: rolled back at {slowest:0.0} km/h as it stopped");
        Assert.True(MathF.Abs(standing.transform.position.Z + 70f) < 0.1f, $"{what}: pushed to {standing.transform.position.Z:0.00}");
    }

    // Where a vehicle would be placed on the northbound lane at z = -60, and what stands about.
    public static TheoryData<string, float, float, int, bool> Spots => new()
    {
        { "an empty road", 40f, -60f, -1, true },
        { "a parked car on the spot", 1.75f, -60f, AIVehicle.Parked, false },
        { "a parked car at the kerb beside it", 5.6f, -60f, AIVehicle.Parked, true },
        { "a parked car standing out into the lane ahead", 2.6f, -50f, AIVehicle.Parked, false },
        { "a traffic car coming up behind in the lane", 1.75f, -95f, AIVehicle.Traffic, false },
        { "a traffic car far off on another road", 60f, -20f, AIVehicle.Traffic, true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_vehicle_is_placed_only_where_it_lands_on_nobody(string what, float x, float z, int status, bool free)
    {
        TrafficManager manager = Manager(Crossroads(), new Vector3(-60f, 0f, -40f));
        // A status of -1 matches neither branch and leaves the road empty. Traffic has to be
        // adopted by the manager to move, while a parked car is merely placed.
        if (status == AIVehicle.Traffic)
        {
            Drive(manager, new Vector3(x, 0f, z), 0f, x < 5f ? 0 : 1);
        }
        else if (status >= 0)
        {
            world.Build(() => Place(false, new Vector3(x, 0f, z), 0f, status));
        }

        // The traffic looks around once a second, so 1.2 s makes sure the vehicle has been seen
        // before the question is asked.
        Run(1.2f);
        // The spot is in lane 0 facing +z. A parked car 3.85 m to the side (x 5.6) leaves it free,
        // but one 10 m ahead and only 0.85 m off the line (x 2.6) blocks it, as does traffic 35 m
        // behind.
        Assert.True(free == manager.SpotIsFree(new Vector3(1.75f, 0f, -60f), Vector3.UnitZ), $"{what}: free should be {free}");
    }
}
