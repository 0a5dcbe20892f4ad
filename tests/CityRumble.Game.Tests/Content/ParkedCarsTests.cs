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
        driver.RunFrames(60, 1f / 60f);

        Transform[] cars = [.. built.transform.Find("ParkedCars")!.Children()];
        Assert.Equal(city.parkedCars.Count, cars.Length);
        Assert.All(cars, c =>
        {
            Assert.True(c.gameObject.CompareTag("Vehicle"));
            Assert.True(c.GetComponent<BoxCollider>() is { enabled: true, isTrigger: false });
            Assert.Equal(night, c.Find(VehicleFactory.LightsName)!.gameObject.activeSelf);

            // Drawn as a few merged pieces (body, door, wheels) and the lamps, not part by part.
            int drawn = c.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled);
            Assert.InRange(drawn, 6, night ? 12 : 10);
            Assert.NotNull(c.Find("DoorHinge"));
            Assert.NotNull(c.Find("WheelFL"));
        });

        // A car that never moves touches no prop: every prop that falls to a vehicle still stands.
        PropsFallControl[] props = [.. built.GetComponentsInChildren<PropsFallControl>(true)];
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.True(p.GetComponent<Rigidbody>()!.isKinematic, $"{p.gameObject.name} at {p.transform.position} fell"));

        Assert.Equal(night, VehicleFactory.HeadlightGlass.emission != Color.black);
        Assert.Equal(night, VehicleFactory.TailGlass.emission != Color.black);
        Assert.Equal(night, built.GetComponentsInChildren<MeshRenderer>().Any(r => ReferenceEquals(r.sharedMaterial, PropFactory.LampPool)));
    }
}
