/*
 * Checks the parked cars of a built city and the choice of places for parked bikes.
 * ParkedCarsTests builds the whole city by day or by night and runs it for a second before it
 * inspects cars, props and lamps. ParkedBikeSpotTests calls ParkedCars.BikeSpots on lists of
 * parking spots and needs neither driver nor scene. Each bike spot it gets back holds the index of
 * a car in the list, a position and a yaw in degrees.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

public sealed class ParkedCarsTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 3);

    private World world => driver.world;

    public void Dispose() => driver.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parked_cars_are_vehicles_that_leave_the_street_props_standing_and_light_up_only_at_night(bool night)
    {
        GameSetup.ConfigurePhysics();
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = 5 });
        GameObject built = CityBuilder.Build(city, null, night);
        // One second of frames gives physics time to knock over a prop that a car touches; checked
        // right after the build, it would still stand.
        driver.RunFrames(60, 1f / 60f);

        Transform[] cars = [.. built.transform.Find("ParkedCars")!.Children()];
        Assert.Equal(city.parkedCars.Count, cars.Length);
        Assert.All(cars, c =>
        {
            Assert.True(c.gameObject.CompareTag("Vehicle"));
            Assert.True(c.GetComponent<BoxCollider>() is { enabled: true, isTrigger: false });
            // The lights object has to exist by day too, only switched off.
            Assert.Equal(night, c.Find(VehicleFactory.LightsName)!.gameObject.activeSelf);

            // Drawn as a few merged pieces (body, door, wheels) and the lamps, not part by part.
            int drawn = c.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled);
            // Two more pieces are allowed at night, when the lights object is active.
            Assert.InRange(drawn, 6, night ? 12 : 10);
            Assert.NotNull(c.Find("DoorHinge"));
            Assert.NotNull(c.Find("WheelFL"));
        });

        // A car that never moves touches no prop: every prop that falls to a vehicle still stands.
        PropsFallControl[] props = [.. built.GetComponentsInChildren<PropsFallControl>(true)];
        Assert.NotEmpty(props);
        // A kinematic body is taken as the sign of a standing prop; one that has turned dynamic
        // counts as fallen.
        Assert.All(props, p => Assert.True(p.GetComponent<Rigidbody>()!.isKinematic, $"{p.gameObject.name} at {p.transform.position} fell"));

        // The glass materials are static and shared, so the day case must find them black even if
        // a night city was built earlier in the same run.
        Assert.Equal(night, VehicleFactory.HeadlightGlass.emission != Color.black);
        Assert.Equal(night, VehicleFactory.TailGlass.emission != Color.black);
        // Lamp pools are recognised by their material instance, not by name; by day no renderer
        // may use it.
        Assert.Equal(night, built.GetComponentsInChildren<MeshRenderer>().Any(r => ReferenceEquals(r.sharedMaterial, PropFactory.LampPool)));
    }
}

/// <summary>
/// Tries BikeSpots on hand-made kerbs, then on a generated city. Each row of Layouts gives the Z
/// positions of the cars and the indexes of those that get a bike. In the second row car 1 stands
/// 6.5 m behind car 0 and blocks its gap, so only car 1, with free kerb behind it, gets one.
/// </summary>
public sealed class ParkedBikeSpotTests
{
    // Cars along one kerb facing +z (yaw 0), so "behind" is -z.
    public static TheoryData<string, float[], int[]> Layouts => new()
    {
        { "a lone car gets its bike", [0f], [0] },
        { "a car 6.5 m behind leaves no room", [0f, -6.5f], [1] },
        { "a car 13 m behind leaves room", [0f, -13f], [0, 1] },
        { "a car ahead does not block the gap behind", [0f, 6.5f], [0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_bike_stands_only_in_a_gap_that_leaves_it_room_to_ride_off(string layout, float[] carZ, int[] withBike)
    {
        List<ParkingSpot> cars = [.. carZ.Select(z => new ParkingSpot(new(0f, 0f, z), 0f, 0))];

        // Each car is "nearest" in turn, so every free gap is offered a bike.
        var got = new SortedSet<int>();
        foreach (ParkingSpot c in cars)
        {
            foreach ((int car, _, _) in ParkedCars.BikeSpots(cars, c.position))
            {
                got.Add(car);
            }
        }

        // The set yields each index once and in ascending order, so the expected indexes have to
        // be listed in ascending order too.
        Assert.True(withBike.SequenceEqual(got), $"{layout}: bikes behind [{string.Join(",", got)}]");
    }

    [Fact]
    public void The_bike_near_the_start_goes_behind_the_nearest_car_with_room_turned_out_to_the_road()
    {
        // The nearest car has another 6.5 m behind it; the next nearest has room.
        List<ParkingSpot> cars = [new(new(0f, 0f, 0f), 0f, 0), new(new(0f, 0f, -6.5f), 0f, 0), new(new(0f, 0f, 20f), 0f, 0)];
        // From the start at Z 2, car 0 is 2 m away, car 1 8.5 m and car 2 18 m. Car 0 is blocked
        // by car 1, so the bike goes to car 1 and not to the farther car 2.
        var spots = ParkedCars.BikeSpots(cars, new(0f, 0f, 2f));
        (int car, System.Numerics.Vector3 at, float yaw) = Assert.Single(spots, s => s.car != 0 && s.car % ParkedCars.BikeEvery != 3);
        Assert.Equal(1, car);
        // At yaw 0 behind means towards -Z, so the distance is subtracted; the negative yaw below
        // turns the nose towards -X, the road side.
        Assert.Equal(-6.5f - ParkedCars.BikeBehind, at.Z, 3);
        Assert.Equal(-ParkedCars.BikeTurnOut, yaw, 3);
    }

    [Fact]
    public void In_the_generated_city_every_bike_has_clear_kerb_ahead_and_one_waits_near_the_start()
    {
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = 5 });
        var spots = ParkedCars.BikeSpots(city.parkedCars, city.spawnPoint);
        Assert.Contains(spots, s => System.Numerics.Vector3.Distance(s.position, city.spawnPoint) < 40f);
        Assert.All(spots, s =>
        {
            // Adding the turn-out back gives the direction of the kerb, so the distances below are
            // measured along and across the kerb and not along the turned bike.
            System.Numerics.Quaternion q = QuaternionEx.Euler(0f, s.yaw + ParkedCars.BikeTurnOut, 0f);
            System.Numerics.Vector3 fwd = QuaternionEx.Forward(q), right = QuaternionEx.Right(q);
            foreach (ParkingSpot c in city.parkedCars)
            {
                System.Numerics.Vector3 d = c.position - s.position;
                // Cars 2.5 m or more to the side, such as those across the street, are ignored,
                // and so are those 10 m or more ahead.
                float along = System.Numerics.Vector3.Dot(d, fwd), side = System.Numerics.Vector3.Dot(d, right);

                // Ahead: room to steer out past the car's tail; behind: no car overlapping it.
                if (MathF.Abs(side) < 2.5f && along > 0f && along < 10f)
                {
                    // The car's centre has to be at least 5.9 m ahead: at 6 m there are 2.6 m left
                    // and the spot passes, at 5.5 m only 2.1 m.
                    Assert.True(along - 2.3f - 1.1f >= 2.5f, $"bike at {s.position} has a car {along:0.0} m ahead");
                }
                else if (MathF.Abs(side) < 2.5f && along <= 0f)
                {
                    Assert.True(along < -3.4f, $"bike at {s.position} stands on a car {along:0.0} m behind");
                }
            }
        });
    }
}
