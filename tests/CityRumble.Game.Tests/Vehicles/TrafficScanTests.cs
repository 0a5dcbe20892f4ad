using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>
/// The traffic looks around once a second for the vehicles it does not drive and for everyone on foot;
/// once play is warm that costs no garbage, however many are about.
/// </summary>
public class TrafficScanTests : DriveTrack
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(6, 3)]
    [InlineData(40, 12)]
    public void Looking_around_once_a_second_allocates_nothing_once_warm(int people, int parked)
    {
        TrafficManager manager = null!;
        world.Build(() =>
        {
            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = new Vector3(30f, 0f, 0f);
            manager = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            manager.pedestrianDensity = 0;
            manager.vehicleDensity = 0;
            var lanes = new TrafficLanes();
            lanes.Add(new Vector3(1.75f, 0f, -200f), new Vector3(1.75f, 0f, 300f), 13.9f, 0);
            manager.lanes = lanes;
        });
        world.Build(() =>
        {
            manager.Adopt(Place(false, new Vector3(1.75f, 0f, -150f), 0f), 0);
            for (int i = 0; i < parked; i++)
            {
                Place(i % 3 == 0, new Vector3(-8f, 0f, -60f + (i * 9f)), 0f, AIVehicle.Parked);
            }

            for (int i = 0; i < people; i++)
            {
                // Half of them stand with the agent switched off, as a level's people may.
                var person = new GameObject($"Someone {i}");
                person.transform.position = new Vector3(10f + (i % 5), 0f, -40f + (i * 2f));
                person.AddComponent<NavMeshAgent>().enabled = i % 2 == 0;
            }
        });

        Run(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
