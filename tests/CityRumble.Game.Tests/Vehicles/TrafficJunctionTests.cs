using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>
/// A city crossroads with crossings 4 m deep at each road's end: a car waiting at the line while another
/// turns out of the junction into the lane beside it, and the crossings kept clear of cars let across.
/// </summary>
public class TrafficJunctionTests : DriveTrack
{
    private const float Crossing = 4f;

    // Unless told otherwise, nothing is cleared away as a jam while these cars are watched.
    private TrafficManager Manager(TrafficLanes lanes, Vector3 player, float? jamAfter = 60f)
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
            manager.jamRemoveAfter = jamAfter ?? manager.jamRemoveAfter;
        });
        return manager;
    }

    private TrafficDriver Drive(TrafficManager manager, TrafficLanes lanes, int approach, int lane, float back, bool bike = false)
    {
        TrafficDriver driver = null!;
        Vector3 start = lanes.End(lane) - (lanes.Direction(lane) * back);
        world.Build(() => driver = manager.Adopt(Place(bike, start, Headings[approach]), lane));
        return driver;
    }

    // The clearance between the two bodies seen from above (negative once they overlap): the widest gap
    // along any of the four sides' directions.
    private static float BodyGap(TrafficDriver a, TrafficDriver b)
    {
        Vector3 fa = Heading(a.transform.forward);
        Vector3 fb = Heading(b.transform.forward);
        Vector3[] axes = [fa, new(fa.Z, 0f, -fa.X), fb, new(fb.Z, 0f, -fb.X)];
        Vector3 between = b.transform.position - a.transform.position;
        between.Y = 0f;
        float widest = float.MinValue;
        foreach (Vector3 axis in axes)
        {
            float ra = Reach(a, fa, axis);
            float rb = Reach(b, fb, axis);
            widest = MathF.Max(widest, MathF.Abs(Vector3.Dot(between, axis)) - ra - rb);
        }

        return widest;
    }

    private static float Reach(TrafficDriver d, Vector3 f, Vector3 axis) =>
        (d.halfLength * MathF.Abs(Vector3.Dot(f, axis))) + (d.halfWidth * MathF.Abs((f.Z * axis.X) - (f.X * axis.Z)));

    private static Vector3 Heading(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // The approach the turning car comes from (1 south, 2 east, 3 west, heading that way) and whether it is a bike;
    // it always leaves southbound, in the lane beside the one where a car waits heading north.
    public static TheoryData<string, int, bool> Turns => new()
    {
        { "a right turn out of the road from the west", 2, false },
        { "a left turn out of the road from the east", 3, false },
        { "straight on from the north", 1, false },
        { "a bike turning right from the west", 2, true },
        { "a bike turning left from the east", 3, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_car_turning_out_of_the_junction_never_touches_one_waiting_at_the_line_beside_it(string what, int approach, bool bike)
    {
        TrafficLanes lanes = FourWays(out int[] into, out int[] outOf, Crossing);
        lanes.SetExits(into[0], [outOf[0]]);
        lanes.SetExits(into[approach], [outOf[1]]);
        TrafficManager manager = Manager(lanes, new Vector3(-60f, 0f, 60f));

        // A car left standing at the start of the way north out: the one coming north waits at its line.
        world.Build(() => Place(false, new Vector3(1.75f, 0f, 10f), 0f, AIVehicle.Empty));
        TrafficDriver waiting = Drive(manager, lanes, 0, into[0], 50f);
        RunUntil(() => waiting.stillTime > 2f, 30f);
        Assert.True(waiting.stillTime > 2f, $"{what}: the first car never came to a stop");

        TrafficDriver turning = Drive(manager, lanes, approach, into[approach], 60f, bike);
        float closest = float.MaxValue;
        for (float t = 0f; t < 40f && !(turning.lane == outOf[1] && turning.along > 25f); t += Step)
        {
            world.Frame(Step);
            closest = MathF.Min(closest, BodyGap(turning, waiting));
        }

        Assert.True(turning.lane == outOf[1] && turning.along > 25f, $"{what}: the turning one never got out (lane {turning.lane}, along {turning.along:0.0})");
        Assert.Equal(0, manager.vehicleCollisions);
        Assert.True(closest > 0.5f, $"{what}: its body came within {closest:0.00} m of the waiting car's");
    }

    // Where the player stands against a car heading north that waits to cross, and whether it may go.
    public static TheoryData<string, float, float, bool> Crossings => new()
    {
        { "on the crossing in front of its line", 1.75f, -8f, false },
        { "on the crossing at the start of the lane beyond", 1.75f, 8f, false },
        { "on the far half of the crossing beyond, clear of its way", -3.5f, 8f, true },
        { "on the pavement beside the road", 9f, -9f, true },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_car_is_let_across_only_while_the_crossings_on_its_way_are_clear(string what, float x, float z, bool granted)
    {
        TrafficLanes lanes = FourWays(out int[] into, out int[] outOf, Crossing);
        lanes.SetExits(into[0], [outOf[0]]);
        TrafficManager manager = Manager(lanes, new Vector3(x, 0f, z));
        TrafficDriver car = Drive(manager, lanes, 0, into[0], 40f);
        Run(0.5f);
        Assert.True(granted == manager.TryEnterJunction(0, car, outOf[0]), $"{what}: let across should be {granted}");
    }

    [Fact]
    public void Asking_for_leaving_and_counting_a_junction_allocates_nothing_once_warm()
    {
        TrafficLanes lanes = FourWays(out int[] into, out int[] outOf, Crossing);
        lanes.SetExits(into[0], [outOf[0]]);
        lanes.SetExits(into[1], [outOf[1]]);
        TrafficManager manager = Manager(lanes, new Vector3(-60f, 0f, 60f));
        TrafficDriver a = Drive(manager, lanes, 0, into[0], 40f);
        TrafficDriver b = Drive(manager, lanes, 1, into[1], 40f);
        Run(0.5f);

        void Turns(int n)
        {
            for (int i = 0; i < n; i++)
            {
                manager.TryEnterJunction(0, a, outOf[0]);
                manager.TryEnterJunction(0, b, outOf[1]);
                _ = manager.HoldersOf(0);
                manager.LeaveJunction(0, a);
                manager.LeaveJunction(0, b);
            }
        }

        Turns(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Turns(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The approach and the way out (0 north, 1 south, 2 east, 3 west), and whether a bike takes it.
    public static TheoryData<string, int, int, bool> Ways => new()
    {
        { "a car turning right round the near corner", 0, 2, false },
        { "a car turning left across the junction", 0, 3, false },
        { "a bike turning right round the near corner", 2, 1, true },
        { "a bike turning left across the junction", 2, 0, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_turn_keeps_to_its_curve_and_does_not_run_wide_into_the_other_lane(string what, int approach, int way, bool bike)
    {
        TrafficLanes lanes = FourWays(out int[] into, out int[] outOf, Crossing);
        lanes.SetExits(into[approach], [outOf[way]]);
        TrafficManager manager = Manager(lanes, new Vector3(-60f, 0f, 60f));
        TrafficDriver car = Drive(manager, lanes, approach, into[approach], 60f, bike);
        float widest = 0f;
        for (float t = 0f; t < 30f && !(car.lane == outOf[way] && car.along > 30f); t += Step)
        {
            world.Frame(Step);
            widest = MathF.Max(widest, car.offPath);
        }

        Assert.True(car.lane == outOf[way] && car.along > 30f, $"{what}: never got out (lane {car.lane}, along {car.along:0.0})");

        // Half a lane's width less half a car's: any more and it is over the line into the next lane.
        Assert.True(widest < 0.8f, $"{what}: ran {widest:0.00} m off its way");
    }

    // Walks on the spot into whatever is in front, as someone whose way a car blocks does: a body of a
    // person's weight whose walking pace is set each step.
    private sealed class Leaner : Behaviour
    {
        public Vector3 pace;

        public override void FixedUpdate()
        {
            Engine.Physics.Rigidbody body = GetComponent<Engine.Physics.Rigidbody>()!;
            body.velocity = new Vector3(pace.X, body.velocity.Y, pace.Z);
        }
    }

    // Where someone leans on a vehicle held on all its brakes from (beside its centre), which way they
    // walk, and whether it is a bike.
    public static TheoryData<string, Vector3, Vector3, bool> Leans => new()
    {
        { "a car walked into from the side", new Vector3(-1.5f, 0f, 0f), new Vector3(1.4f, 0f, 0f), false },
        { "a car walked into at its nose", new Vector3(-1.5f, 0f, 1.8f), new Vector3(1.4f, 0f, 0f), false },
        { "a car walked into from behind", new Vector3(0f, 0f, -2.8f), new Vector3(0f, 0f, 1.4f), false },
        { "a bike walked into from the side", new Vector3(-0.9f, 0f, 0f), new Vector3(1.4f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void A_vehicle_held_on_its_brakes_is_not_shoved_off_its_spot(string what, Vector3 from, Vector3 pace, bool bike)
    {
        GameObject v = null!;
        Vector3 spot = new(1.75f, 0f, -40f);
        world.Build(() => v = Place(bike, spot, 0f, AIVehicle.Empty));
        RaycastVehicle car = v.GetComponent<RaycastVehicle>()!;
        Run(1f);
        car.holdBrake = true;
        Run(1f);
        Vector3 at = v.transform.position;
        world.Build(() =>
        {
            var person = new GameObject("Leaner");
            person.transform.position = spot + from;
            CapsuleCollider capsule = person.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0f, 0.92f, 0f);
            capsule.radius = 0.3f;
            capsule.height = 1.84f;
            Engine.Physics.Rigidbody body = person.AddComponent<Engine.Physics.Rigidbody>();
            body.mass = 70f;
            body.freezeRotation = true;
            person.AddComponent<Leaner>().pace = pace;
        });
        Run(8f);
        Vector3 moved = v.transform.position - at;
        moved.Y = 0f;
        Assert.True(moved.Length() < 0.25f, $"{what}: shoved {moved.Length():0.00} m");
    }

    // Whether the camera looks at it, whether its driver has left it, and whether it is gone 20 s on.
    public static TheoryData<string, bool, bool, bool> Jams => new()
    {
        { "out of view", false, false, true },
        { "in plain view", true, false, false },
        { "out of view, its driver gone", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Jams))]
    public void A_car_left_standing_in_a_jam_is_cleared_once_out_of_view(string what, bool inView, bool driverGone, bool cleared)
    {
        TrafficLanes lanes = FourWays(out int[] into, out _, Crossing);
        TrafficManager manager = Manager(lanes, new Vector3(-40f, 0f, -60f), jamAfter: null);
        world.Build(() =>
        {
            // An empty car across the lane holds it up for good.
            Place(false, new Vector3(1.75f, 0f, -60f), 90f, AIVehicle.Empty);
            if (inView)
            {
                var eye = new GameObject("Camera");
                eye.transform.position = new Vector3(1.75f, 3f, -110f);
                manager.playerCamera = eye.AddComponent<Camera>();
            }
        });
        TrafficDriver car = Drive(manager, lanes, 0, into[0], 130f);
        RunUntil(() => car.stillTime > 1f, 20f);
        Assert.True(car != null && car.stillTime > 1f, $"{what}: it never came to a stop behind the empty car");
        if (driverGone)
        {
            car.driverAboard = () => false;
        }

        Run(19f);
        Assert.True(cleared == (car == null), $"{what}: cleared should be {cleared}");
        Assert.Equal(cleared ? 1 : 0, manager.vehiclesRemoved);
    }
}
