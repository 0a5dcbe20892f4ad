/*
 * Sets a car or bike rolling at a chosen speed towards a person 8 m ahead, then checks the
 * person's death flag, the run-over count and where the vehicle ended up.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Vehicles;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>A vehicle meeting a person standing in the road.</summary>
public class RunOverTests : DriveTrack
{
    [Theory]
    [InlineData(false, 40f, true)]
    [InlineData(false, 70f, true)]
    [InlineData(true, 40f, true)]
    [InlineData(false, 9f, false)] // walking pace: the person stands firm and the car stops
    public void A_vehicle_at_speed_knocks_down_a_person_in_its_way_and_drives_on(bool bike, float kmh, bool knocked)
    {
        GameObject vehicle = Place(bike, Vector3.Zero, 0f, AIVehicle.Empty);
        vehicle.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Traffic;
        AICharacterControl person = EngineObject.Instantiate(PeopleFactory.Template(AICharacterControl.CharacterAction.Runner), new Vector3(0f, 0f, 8f), Quaternion.Identity).GetComponent<AICharacterControl>()!;
        Run(0.5f);
        // The counter is static and may already hold hits from earlier runs, so only its change is
        // checked.
        int before = VehicleImpact.peopleRunOver;

        Rigidbody body = vehicle.GetComponent<Rigidbody>()!;
        float speed = kmh / 3.6f;
        body.velocity = new Vector3(0f, 0f, speed);
        // Long enough to cover 10 m at the launch speed: 40 km/h is 11.1 m/s, so 0.9 s. That
        // carries the vehicle's origin past the person at z 8 and leaves some room for speed lost
        // in the hit.
        Run(10f / speed);

        Assert.Equal(knocked, person.isDead);
        Assert.Equal(knocked ? 1 : 0, VehicleImpact.peopleRunOver - before);
        if (knocked)
        {
            // Through and on, having lost little more than the body's share of its speed.
            Assert.True(vehicle.transform.position.Z > 9f, $"stopped at {vehicle.transform.position.Z:0.00}");
            // At 40 km/h at least 30 must remain.
            Assert.True(body.velocity.Z > speed * 0.75f, $"{body.velocity.Z * 3.6f:0.0} km/h left of {kmh}");
        }
        else
        {
            Assert.True(vehicle.transform.position.Z < 8f, $"drove through to {vehicle.transform.position.Z:0.00}");
        }
    }
}
