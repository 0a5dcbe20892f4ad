using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>
/// A traffic car at town speed on a straight lane and someone in the street who is none of the traffic
/// manager's own pedestrians (as the people a level places are): the car never touches them.
/// </summary>
public class TrafficPeopleTests : DriveTrack
{
    private const float LaneX = 1.75f;
    private const float PersonZ = -60f;

    // Walks to a point at a walking pace once the car comes within a distance, then stands there.
    private sealed class Walker : Behaviour
    {
        public Transform? car;
        public float startWithin;
        public Vector3 to;
        public float pace = 1.4f;
        private bool going;

        public override void FixedUpdate()
        {
            NavMeshAgent agent = GetComponent<NavMeshAgent>()!;
            going |= car != null && Vector3.Distance(car.position, transform.position) < startWithin;
            Vector3 left = to - transform.position;
            left.Y = 0f;
            float step = pace * Engine.Timing.Time.fixedDeltaTime;
            if (!going || left.Length() < 1e-3f)
            {
                agent.velocity = Vector3.Zero;
                return;
            }

            Vector3 dir = Vector3.Normalize(left);
            agent.velocity = dir * pace;
            transform.position += dir * MathF.Min(step, left.Length());
        }
    }

    // What: where the person stands first (x across the road), where they walk to, from how far off they
    // start, and where the car ends: short of them, past them, or either (it waits or goes round).
    public static TheoryData<string, float, float, float, string> People => new()
    {
        { "steps off the kerb into the lane ahead and stands", 5f, LaneX, 26f, "short" },
        { "crosses the road in front of it", 6f, -6f, 22f, "past" },
        { "stands in the lane", LaneX, LaneX, 0f, "either" },
        { "stands at the lane's edge", LaneX + 1.1f, LaneX + 1.1f, 0f, "either" },
    };

    [Theory]
    [MemberData(nameof(People))]
    public void A_car_at_town_speed_brakes_for_someone_in_its_way_and_never_touches_them(string what, float fromX, float toX, float within, string ends)
    {
        TrafficManager manager = null!;
        world.Build(() =>
        {
            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = new Vector3(60f, 0f, -100f);
            manager = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            manager.pedestrianDensity = 0;
            manager.vehicleDensity = 0;
            var lanes = new TrafficLanes();
            lanes.Add(new Vector3(LaneX, 0f, -200f), new Vector3(LaneX, 0f, 300f), 13.9f, 0);
            manager.lanes = lanes;
        });

        TrafficDriver car = null!;
        GameObject person = null!;
        world.Build(() =>
        {
            car = manager.Adopt(Place(false, new Vector3(LaneX, 0f, -190f), 0f), 0);
            person = new GameObject("Someone");
            person.transform.position = new Vector3(fromX, 0f, PersonZ);
            person.AddComponent<NavMeshAgent>().enabled = false;
            Walker w = person.AddComponent<Walker>();
            w.car = car.transform;
            w.startWithin = within;
            w.to = new Vector3(toX, 0f, PersonZ);
        });

        float fastest = 0f;
        float closest = float.MaxValue;
        for (float t = 0f; t < 50f; t += Step)
        {
            world.Frame(Step);
            fastest = MathF.Max(fastest, car.controller!.speedKmh);

            // The gap between the car's body and the person's (0.35 m round), in the car's own frame.
            Vector3 rel = person.transform.position - car.transform.position;
            Vector3 f = car.transform.forward;
            f.Y = 0f;
            f = Vector3.Normalize(f);
            float ahead = MathF.Abs((rel.X * f.X) + (rel.Z * f.Z)) - car.halfLength - 0.35f;
            float side = MathF.Abs((rel.X * f.Z) - (rel.Z * f.X)) - car.halfWidth - 0.35f;
            closest = MathF.Min(closest, MathF.Max(ahead, side));
        }

        Assert.True(fastest > 35f, $"{what}: only reached {fastest:0.0} km/h");
        Assert.True(closest > 0.2f, $"{what}: came within {closest:0.00} m of them");
        float z = car.transform.position.Z;
        bool past = z > PersonZ + 10f;
        bool waiting = z < PersonZ - car.halfLength && MathF.Abs(car.controller!.speedKmh) < 1f;
        Assert.True(ends switch { "short" => waiting, "past" => past, _ => past || waiting }, $"{what}: ended at z {z:0.0} at {car.controller!.speedKmh:0.0} km/h, wanted {ends}");
    }
}
