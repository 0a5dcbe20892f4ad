using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>
/// A road running north into a junction and on beyond it, a walkable street over all of it, a traffic car
/// coming up the road and someone on the kerb who sets off across the road at a chosen moment: they wait
/// on the kerb while the car is close and coming or has been let into the junction over their crossing,
/// then cross behind it; the car drives on without stopping for them.
/// </summary>
public class TrafficKerbTests : DriveTrack
{
    private const float LaneX = 1.75f;
    // The edge of the carriageway as the traffic manager measures it (the lane's line plus its reach).
    private const float RoadEdgeX = LaneX + 4.25f;

    // Sets off for a point across the road once told to.
    private sealed class StepOut : Behaviour
    {
        public Func<bool>? when;
        public Vector3 to;
        public bool gone;

        public override void FixedUpdate()
        {
            if (!gone && when is not null && when())
            {
                gone = GetComponent<NavMeshAgent>()!.SetDestination(to);
            }
        }
    }

    // What: where along the road they cross (z), how far from the carriageway's edge they stand, when they
    // set off (the car's nose within 25 m of their line, at once, or once the car is in the junction), and
    // whether they should wait for it.
    public static TheoryData<string, float, float, string, bool> Crossings => new()
    {
        { "a car at town speed 25 m off: waits, then crosses behind it", -80f, 2.4f, "within 25", true },
        { "a car standing 110 m off: crosses at once", -80f, 2.4f, "at once", false },
        { "a car let into the junction, stepping onto its exit crossing: waits", 14f, 0.5f, "in junction", true },
        { "a car let into the junction, a step further back: waits", 14f, 1.2f, "in junction", true },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Someone_at_the_kerb_waits_for_a_car_near_and_coming_then_crosses_behind_it(string what, float crossZ, float back, string start, bool waits)
    {
        TrafficManager manager = Junction(new Vector3(-15f, 0f, -150f), walkable: true);

        TrafficDriver car = null!;
        GameObject person = null!;
        world.Build(() =>
        {
            car = manager.Adopt(Place(false, new Vector3(LaneX, 0f, -190f), 0f), 0);
            person = new GameObject("Someone");
            person.transform.position = new Vector3(RoadEdgeX + back, 0f, crossZ);
            NavMeshAgent agent = person.AddComponent<NavMeshAgent>();
            agent.speed = 2f;
            StepOut s = person.AddComponent<StepOut>();
            s.to = new Vector3(-7f, 0f, crossZ);
            s.when = start switch
            {
                "within 25" => () => crossZ - (car.transform.position.Z + car.halfLength) < 25f,
                "in junction" => () => car.junction == 0 && car.transform.position.Z > 0.5f,
                _ => () => true,
            };
        });

        StepOut step = person.GetComponent<StepOut>()!;
        bool inRoadBeforeCarPassed = false;
        bool crossedBeforeCar = false;
        float slowestOnceGoing = float.MaxValue;
        bool going = false;
        for (float t = 0f; t < 40f; t += Step)
        {
            world.Frame(Step);
            float px = person.transform.position.X;
            float rear = car.transform.position.Z - car.halfLength;
            bool passed = rear > crossZ + 1f;
            if (step.gone && !passed && px < RoadEdgeX)
            {
                inRoadBeforeCarPassed = true;
            }

            crossedBeforeCar |= px < -5f && !passed;
            float kmh = car.controller!.speedKmh;
            going |= kmh > 30f;
            if (going && !passed)
            {
                slowestOnceGoing = MathF.Min(slowestOnceGoing, kmh);
            }
        }

        NavMesh.SetActive(null);
        Assert.True(step.gone, $"{what}: never set off");
        Assert.Equal(0, manager.peopleHit);
        Assert.True(person.transform.position.X < -5f, $"{what}: got only to x {person.transform.position.X:0.0}");
        Assert.Equal(0, manager.waitingCount);
        if (waits)
        {
            Assert.False(inRoadBeforeCarPassed, $"{what}: stepped into the road with the car still to pass");
            Assert.True(slowestOnceGoing > 15f, $"{what}: the car slowed to {slowestOnceGoing:0.0} km/h for them");
        }
        else
        {
            Assert.True(crossedBeforeCar, $"{what}: did not cross before the car came");
        }
    }

    // What: how far from the car's line (+ right) someone stands on its exit crossing, appearing once the
    // car is in the junction, and whether the car should get by them (at a walking pace) or wait.
    public static TheoryData<string, float, bool> InTheWay => new()
    {
        { "at the right edge of its way", 2.0f, true },
        { "at the left edge of its way", -2.0f, true },
        { "in the middle of its way", 0f, false },
        { "half across its way", 1.1f, false },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_car_held_up_in_the_junction_edges_past_someone_beside_its_way_and_never_into_them(string what, float offset, bool passes)
    {
        TrafficManager manager = Junction(new Vector3(-30f, 0f, 20f));

        TrafficDriver car = null!;
        GameObject person = null!;
        world.Build(() =>
        {
            car = manager.Adopt(Place(false, new Vector3(LaneX, 0f, -60f), 0f), 0);
            person = new GameObject("Someone");
            person.transform.position = new Vector3(-30f, 0f, 14f);
            person.AddComponent<NavMeshAgent>().enabled = false;
        });

        bool placed = false;
        float closest = float.MaxValue;
        for (float t = 0f; t < 40f; t += Step)
        {
            world.Frame(Step);
            if (!placed && car.junction == 0 && car.transform.position.Z > 0.5f)
            {
                placed = true;
                person.transform.position = new Vector3(LaneX + offset, 0f, 14f);
            }

            if (placed)
            {
                Vector3 rel = person.transform.position - car.transform.position;
                Vector3 f = car.transform.forward;
                f.Y = 0f;
                f = Vector3.Normalize(f);
                float ahead = MathF.Abs((rel.X * f.X) + (rel.Z * f.Z)) - car.halfLength - 0.35f;
                float side = MathF.Abs((rel.X * f.Z) - (rel.Z * f.X)) - car.halfWidth - 0.35f;
                closest = MathF.Min(closest, MathF.Max(ahead, side));
            }
        }

        Assert.True(placed, $"{what}: the car never got into the junction");
        Assert.Equal(0, manager.peopleHit);
        Assert.True(closest > 0.2f, $"{what}: came within {closest:0.00} m of them");
        float z = car.transform.position.Z;
        Assert.True(passes ? z > 30f : z < 14f, $"{what}: the car ended at z {z:0.0} (held up {car.blockedTime:0.0} s, edging {car.squeezing}, lane {car.lane} along {car.along:0.0} want {car.targetSpeed:0.0} v {car.controller!.speedKmh:0.0} still {car.stillTime:0.0}), wanted it {(passes ? "past" : "short of them")}");
    }

    // What: where (x from the car's line) someone stands on the crossing in front of a car let into the
    // junction while it is still short of its line, and whether the car should give its turn back.
    public static TheoryData<string, float, bool> AtTheLine => new()
    {
        { "in front of its bumper", 0f, true },
        { "across its near half", 0.8f, true },
        { "on the far side of the road", -6f, false },
    };

    [Theory]
    [MemberData(nameof(AtTheLine))]
    public void A_car_let_in_but_held_at_its_line_by_someone_on_the_crossing_gives_its_turn_back(string what, float offset, bool givesBack)
    {
        TrafficManager manager = Junction(new Vector3(-30f, 0f, -20f));

        // No camera sees the street: it must not be cleared away as a jam while it waits.
        manager.jamRemoveAfter = 1000f;

        TrafficDriver car = null!;
        GameObject person = null!;
        world.Build(() =>
        {
            car = manager.Adopt(Place(false, new Vector3(LaneX, 0f, -60f), 0f), 0);
            person = new GameObject("Someone");
            person.transform.position = new Vector3(-30f, 0f, -3f);
            person.AddComponent<NavMeshAgent>().enabled = false;
        });

        // First someone on the crossing holds it at its line; they step off, it is let in and moves off,
        // and someone steps out just in front of its bumper.
        person.transform.position = new Vector3(LaneX, 0f, -2f);
        int phase = 0;
        bool placed = false;
        float since = 0f;
        bool gaveBack = false;
        for (float t = 0f; t < 40f && !(placed && since > 8f); t += Step)
        {
            world.Frame(Step);
            if (phase == 0 && car.stillTime > 1f)
            {
                phase = 1;
                person.transform.position = new Vector3(-30f, 0f, -2f);
            }
            else if (phase == 1 && car.junction == 0)
            {
                phase = 2;
                placed = true;
                person.transform.position = new Vector3(LaneX + offset, 0f, car.transform.position.Z + car.halfLength + 2.6f);
            }

            if (placed)
            {
                since += Step;
                gaveBack |= car.junction < 0 && manager.HoldersOf(0) == 0 && car.transform.position.Z < -3f;
            }
        }

        Assert.True(placed, $"{what}: the car was never let in");
        Assert.Equal(0, manager.peopleHit);
        Assert.Equal(givesBack, gaveBack);
    }

    // A road north into a junction (lane 0, ending at z 0) and on out of it (lane 1, from z 12), crossings
    // 4 m deep, the player standing at playerAt; walkable puts a navigation mesh over the whole street.
    private TrafficManager Junction(Vector3 playerAt, bool walkable = false)
    {
        TrafficManager manager = null!;
        world.Build(() =>
        {
            if (walkable)
            {
                var mesh = new NavMeshBuilder();
                mesh.AddRectangle(-20f, -250f, 20f, 320f);
                NavMesh.SetActive(mesh.Build());
            }

            var p = new GameObject("Player") { tag = "Player" };
            p.transform.position = playerAt;
            manager = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            manager.pedestrianDensity = 0;
            manager.vehicleDensity = 0;
            var lanes = new TrafficLanes();
            lanes.Add(new Vector3(LaneX, 0f, -200f), new Vector3(LaneX, 0f, 0f), 13.9f, 0);
            lanes.Add(new Vector3(LaneX, 0f, 12f), new Vector3(LaneX, 0f, 300f), 13.9f, 1);
            lanes.SetExits(0, [1]);
            lanes.SetExits(1, []);
            lanes.crossingDepth = 4f;
            manager.lanes = lanes;
        });

        return manager;
    }
}
