using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// Drives a traffic car or bike along the lanes through its controller's pedals and steering, on the
/// fixed step: it follows its lane and a curve across each junction, slows for turns, keeps its
/// distance to whatever is ahead, stops for people, and waits at a junction until the traffic manager
/// lets it across. Once its driver is gone it brakes to a stop; once someone else drives it, it lets go.
/// </summary>
public class TrafficDriver : Behaviour
{
    /// <summary>The lane it is on and the one it turns into next.</summary>
    public int lane = -1;

    public int nextLane = -1;

    /// <summary>Share of the speed limit this driver keeps to on a straight road.</summary>
    public float cruiseShare = 0.9f;

    /// <summary>Cruising speed through a turn (m/s); a U-turn takes half of it.</summary>
    public float turnSpeed = 5.5f;

    /// <summary>The sideways pull it takes a turn at (m/s²), which with the turn's radius sets its speed round it.</summary>
    public float turnPull = 3.2f;

    /// <summary>Braking it plans with (m/s²): gentle for turns and junctions, firmer for what is ahead.</summary>
    public float comfortDecel = 2.5f;

    public float stopDecel = 4.5f;

    /// <summary>Metres kept to the vehicle or person ahead at a standstill, plus this many seconds of speed.</summary>
    public float standGap = 2.5f;

    public float timeGap = 0.8f;

    /// <summary>Room it leaves beside someone by its route (metres past its own side and theirs).</summary>
    public float personBerth = 0.9f;

    /// <summary>Blocked this long (s), it sounds its horn.</summary>
    public float hornAfter = 5f;

    /// <summary>Held up this long (s) by someone standing in its lane, or by a vehicle left standing in it, it goes slowly round.</summary>
    public float goRoundAfter = 8f;

    public float goRoundVehicleAfter = 20f;

    /// <summary>
    /// Standing this long (s) in a junction it was let across, held up by someone on foot, it edges on at
    /// a walking pace with a narrower berth past them; never into anyone.
    /// </summary>
    public float squeezeAfter = 2.5f;

    /// <summary>Wheels whose ray its vehicle casts each step while it drives as traffic.</summary>
    public int trafficGroundRays = 1;

    /// <summary>Whether its driver still sits in it; left empty, it always has one.</summary>
    public Func<bool>? driverAboard;

    /// <summary>Who lets it across junctions and tells it what is near.</summary>
    public TrafficManager? manager;

    private const int CurvePoints = 9;
    private const int PathSamples = 40;
    private const float SampleStep = 1.5f;
    private readonly Vector3[] path = new Vector3[PathSamples];
    private readonly Vector3[] curve = new Vector3[CurvePoints];
    private readonly float[] curveAt = new float[CurvePoints];
    private float curveLength;
    private float turnLead;
    private bool inTurn;
    private int heldJunction = -1;
    private float holdClock;
    private RaycastVehicle? controllerCache;
    private AIVehicle? stateCache;
    private GameObject? lastPersonHit;
    private float personClock;
    private float dodgeTarget;
    private float dodgeClock;
    private Vector3 dodgeAround;
    private float squeezeClock;

    /// <summary>How far along its lane it is (metres); past the lane's length it is in the junction.</summary>
    public float along { get; private set; }

    /// <summary>How far it is from the line it follows (metres).</summary>
    public float offPath { get; private set; }

    /// <summary>Seconds it has stood blocked by something ahead.</summary>
    public float blockedTime { get; private set; }

    /// <summary>Seconds it has stood still for whatever reason.</summary>
    public float stillTime { get; private set; }

    /// <summary>How far it keeps to the side of its lane now (metres, + to the right) to pass someone in the road.</summary>
    public float dodge { get; private set; }

    /// <summary>Whether it edges through the junction now past someone who held it up there.</summary>
    public bool squeezing => squeezeClock > squeezeAfter;

    /// <summary>The speed it aims for now (m/s), and whether what holds it back is something in its way.</summary>
    public float targetSpeed { get; private set; }

    public bool isBike { get; private set; }

    /// <summary>What it slowed for last, if anything did.</summary>
    public TrafficManager.Obstacle blocker { get; private set; }

    public float halfLength { get; private set; } = 2.2f;

    public float halfWidth { get; private set; } = 0.95f;

    /// <summary>The junction it may cross now, or -1.</summary>
    public int junction => heldJunction;

    /// <summary>Still driving as traffic: its status says so and its driver sits in it.</summary>
    public bool active => state is { vehicleStatus: AIVehicle.Traffic } && (driverAboard?.Invoke() ?? true);

    public RaycastVehicle? controller => controllerCache ??= GetComponent<RaycastVehicle>();

    private AIVehicle? state => stateCache ??= GetComponent<AIVehicle>();

    public override void Awake()
    {
        isBike = GetComponent<BikeController>() is not null;
        halfLength = isBike ? 1.1f : 2.2f;
        halfWidth = isBike ? 0.45f : 0.95f;
    }

    /// <summary>Puts it on <paramref name="onLane"/>, with the turn it takes at the lane's end picked from the manager's dice.</summary>
    public void Begin(int onLane, RandomGenerator rng)
    {
        lane = onLane;
        inTurn = false;
        PickNext(rng);
    }

    public override void OnDestroy() => ReleaseJunction();

    /// <summary>Gives its junction back to the manager.</summary>
    public void ReleaseJunction()
    {
        if (heldJunction >= 0)
        {
            manager?.LeaveJunction(heldJunction, this);
            heldJunction = -1;
        }
    }

    public override void FixedUpdate()
    {
        RaycastVehicle? car = controller;
        TrafficLanes? lanes = manager?.lanes;
        if (car is null || lanes is null || lane < 0 || lane >= lanes.count)
        {
            return;
        }

        float dt = Time.fixedDeltaTime;
        float speed = car.speedKmh / 3.6f;
        stillTime = MathF.Abs(speed) < 0.5f ? stillTime + dt : 0f;
        bool traffic = state is { vehicleStatus: AIVehicle.Traffic };

        // On the city's flat roads one wheel's ray a step keeps the road's plane under all of them; one
        // driven by anybody else feels every bump.
        car.groundRaysPerStep = traffic ? trafficGroundRays : 4;
        if (!traffic)
        {
            car.holdBrake = false;
            // Somebody else drives it now, or nobody: the lanes are none of its business.
            ReleaseJunction();
            return;
        }

        if (!(driverAboard?.Invoke() ?? true))
        {
            // The driver was pulled out: the car rolls to a stop and stays there.
            ReleaseJunction();
            car.throttle = 0f;
            car.steer = 0f;
            car.horn = false;
            car.brake = speed > 0.6f ? 1f : 0f;
            car.handbrake = true;
            car.holdBrake = false;
            return;
        }

        Vector3 pos = transform.position;
        Follow(lanes, pos);
        if (offPath > 6f)
        {
            // Pushed well off its route: it takes up the nearest lane that runs its way.
            Rejoin(lanes, pos);
            Follow(lanes, pos);
        }

        Vector3 heading = Flat(transform.forward);
        float look = Math.Clamp(3.5f + (MathF.Abs(speed) * 0.6f), 4.5f, 14f);
        if (inTurn || (!Straight(lanes) && along + look > lanes.Length(lane)))
        {
            // Aimed far round a bend, pure pursuit cuts it by metres: through a turn it looks only a little ahead.
            look = Math.Clamp(2.2f + (MathF.Abs(speed) * 0.3f), 2.8f, 6f);
        }

        Vector3 target = PointAt(lanes, along + look);
        Steer(car, pos, target, speed);

        float wanted = PlanSpeed(lanes, pos, heading, speed, out bool blocked);
        Squeeze(blocked, dt);
        if (squeezing)
        {
            wanted = MathF.Min(wanted, 1.5f);
        }

        GoRound(lanes, pos, blocked, dt);
        if (dodge != 0f || dodgeTarget != 0f)
        {
            // Past someone in the road at a walking pace.
            wanted = MathF.Min(wanted, 3f);
        }

        targetSpeed = wanted;
        blockedTime = blocked && MathF.Abs(speed) < 1f ? blockedTime + dt : 0f;
        Pedals(car, wanted, speed);
        car.horn = blockedTime > hornAfter && ((blockedTime - hornAfter) % 4f) < 0.5f;
    }

    // Let into the junction and held up there by someone on foot (who stepped onto its way after it went in),
    // it edges on at a walking pace with a narrower berth. Out of the junction it drives as before. Past a
    // vehicle it keeps its full berth: edging by one with a hand's breadth to spare ends in a scrape.
    private void Squeeze(bool blocked, float dt)
    {
        // Across the line of the junction it was let into, and not yet clear of it on the lane beyond.
        bool inJunction = heldJunction >= 0 && (inTurn || (manager?.lanes is { } l && heldJunction != l.EndJunction(lane)));
        if (!inJunction)
        {
            squeezeClock = 0f;
            return;
        }

        bool person = blocker is { person: true, player: false };
        if (blocked && person)
        {
            squeezeClock += dt;
        }
        else if (!squeezing && !blocked)
        {
            squeezeClock = 0f;
        }
    }

    // Someone standing in its lane for long: it moves over (left if the road allows, else right) and
    // creeps past; once past, or after a while, it moves back.
    private void GoRound(TrafficLanes lanes, Vector3 pos, bool blocked, float dt)
    {
        // The player standing in its way gets the horn, not a car brushing past.
        bool standing = blocker is { person: false, owner: null } && blocker.velocity.LengthSquared() < 0.25f;
        personClock = blocked && !inTurn && (blocker is { person: true, player: false } || standing) ? personClock + dt : blocked ? personClock : 0f;
        float after = standing ? goRoundVehicleAfter : goRoundAfter;
        Vector3 d = lanes.Direction(lane);
        Vector3 right = new(d.Z, 0f, -d.X);
        float length = lanes.Length(lane);
        if (dodgeTarget == 0f && personClock > after && !inTurn && length - along > 14f)
        {
            // Not in the last metres before a junction: the way across it is planned from the lane's line.
            Vector3 rel = Flat(blocker.position - lanes.Start(lane));
            float px = Vector3.Dot(rel, right);
            float clear = halfWidth + (standing ? blocker.halfWidth + 0.6f : 1.5f);
            float left = MathF.Min(0f, px - clear);
            float rightSide = MathF.Max(0f, px + clear);
            bool room = length - Vector3.Dot(rel, d) > 10f;
            dodgeTarget = !room ? 0f : left >= -2.6f ? left : rightSide <= 1.2f ? rightSide : 0f;
            dodgeClock = 12f;
            dodgeAround = blocker.position + (d * blocker.halfLength);
            personClock = 0f;
        }

        if (dodgeTarget != 0f)
        {
            dodgeClock -= dt;
            float passed = Vector3.Dot(Flat(pos - dodgeAround), d);
            if (dodgeClock <= 0f || inTurn || passed > halfLength + 2f || length - along < 10f)
            {
                dodgeTarget = 0f;
            }
        }

        dodge = Mathf.MoveTowards(dodge, inTurn ? 0f : dodgeTarget, 1.2f * dt);
    }

    // Where on its route it is: along the lane, then along the curve across the junction, then onto the next lane.
    private void Follow(TrafficLanes lanes, Vector3 pos)
    {
        Vector3 s = lanes.Start(lane);
        Vector3 d = lanes.Direction(lane);
        float length = lanes.Length(lane);
        if (!inTurn)
        {
            Vector3 rel = Flat(pos - s);
            along = Vector3.Dot(rel, d);
            offPath = MathF.Abs((rel.X * d.Z) - (rel.Z * d.X));
            if (along >= length - turnLead)
            {
                inTurn = true;
            }

            if (heldJunction >= 0 && heldJunction != lanes.EndJunction(lane) && along > halfLength + 3f)
            {
                // Clear of the junction it came through.
                ReleaseJunction();
            }
        }

        if (inTurn)
        {
            float best = float.MaxValue;
            float at = length - turnLead;
            for (int i = 0; i < CurvePoints - 1; i++)
            {
                Vector3 a = curve[i];
                Vector3 seg = Flat(curve[i + 1] - a);
                float segLength = seg.Length();
                float u = segLength > 1e-4f ? Math.Clamp(Vector3.Dot(Flat(pos - a), seg) / (segLength * segLength), 0f, 1f) : 0f;
                float dist = Flat(a + (seg * u) - pos).LengthSquared();
                if (dist < best)
                {
                    best = dist;
                    at = length - turnLead + curveAt[i] + (u * segLength);
                }
            }

            along = at;
            offPath = MathF.Sqrt(best);
            Vector3 n = lanes.Direction(nextLane);
            if (Vector3.Dot(Flat(pos - lanes.Start(nextLane)), n) >= turnLead && along >= length - turnLead + (curveLength * 0.5f))
            {
                // Out of the junction and onto the next lane.
                lane = nextLane;
                inTurn = false;
                PickNext(manager!.random);
                Vector3 rel = Flat(pos - lanes.Start(lane));
                along = Vector3.Dot(rel, lanes.Direction(lane));
            }
        }
    }

    private bool Straight(TrafficLanes lanes) => nextLane < 0 || Vector3.Dot(lanes.Direction(lane), lanes.Direction(nextLane)) > 0.95f;

    private void Rejoin(TrafficLanes lanes, Vector3 pos)
    {
        ReleaseJunction();
        Vector3 f = Flat(transform.forward);
        int best = lane;
        float bestScore = float.MaxValue;
        for (int i = 0; i < lanes.count; i++)
        {
            Vector3 d = lanes.Direction(i);
            if (Vector3.Dot(d, f) < 0.3f)
            {
                continue;
            }

            Vector3 rel = Flat(pos - lanes.Start(i));
            float t = Math.Clamp(Vector3.Dot(rel, d), 0f, lanes.Length(i));
            float dist = Flat(lanes.Start(i) + (d * t) - pos).LengthSquared();
            if (dist < bestScore)
            {
                bestScore = dist;
                best = i;
            }
        }

        lane = best;
        inTurn = false;
        PickNext(manager!.random);
    }

    private void PickNext(RandomGenerator rng)
    {
        TrafficLanes lanes = manager!.lanes!;
        IReadOnlyList<int> exits = lanes.Exits(lane);
        nextLane = exits.Count == 0 ? lane : exits[rng.Range(0, exits.Count)];
        turnLead = lanes.TurnLead(lane, nextLane);

        curveLength = 0f;
        for (int i = 0; i < CurvePoints; i++)
        {
            float u = i / (float)(CurvePoints - 1);
            curve[i] = lanes.TurnPoint(lane, nextLane, u);
            if (i > 0)
            {
                curveLength += Vector3.Distance(curve[i - 1], curve[i]);
            }

            curveAt[i] = curveLength;
        }
    }

    private Vector3 PointAt(TrafficLanes lanes, float s)
    {
        float length = lanes.Length(lane) - turnLead;
        if (s <= length)
        {
            Vector3 d = lanes.Direction(lane);
            return lanes.Start(lane) + (d * s) + (dodge != 0f ? new Vector3(d.Z, 0f, -d.X) * dodge : Vector3.Zero);
        }

        float c = s - length;
        if (c <= curveLength)
        {
            for (int i = 0; i < CurvePoints - 1; i++)
            {
                if (c <= curveAt[i + 1])
                {
                    float span = curveAt[i + 1] - curveAt[i];
                    float u = span > 1e-4f ? (c - curveAt[i]) / span : 0f;
                    return Vector3.Lerp(curve[i], curve[i + 1], u);
                }
            }
        }

        float onNext = MathF.Min(turnLead + c - curveLength, lanes.Length(nextLane));
        return lanes.Start(nextLane) + (lanes.Direction(nextLane) * onNext);
    }

    // Pure pursuit: the wheel angle whose circle passes through the point ahead.
    private void Steer(RaycastVehicle car, Vector3 pos, Vector3 target, float speed)
    {
        Vector3 to = Flat(target - pos);
        Vector3 f = Flat(transform.forward);
        Vector3 r = new(f.Z, 0f, -f.X);
        float lx = Vector3.Dot(to, r);
        float lz = Vector3.Dot(to, f);
        float wheelbase = isBike ? 1.5f : 2.7f;
        float angle;
        if (lz <= 0.1f)
        {
            angle = MathF.Sign(lx) * 45f;
        }
        else
        {
            float curvature = 2f * lx / MathF.Max(1f, (lx * lx) + (lz * lz));
            angle = MathF.Atan(wheelbase * curvature) * 180f / MathF.PI;
        }

        float lockAngle = Mathf.Lerp(car.maxSteerAngle, car.highSpeedSteerAngle, MathF.Abs(speed * 3.6f) / MathF.Max(1f, car.steerNarrowSpeed));
        car.steer = Math.Clamp(angle / MathF.Max(1f, lockAngle), -1f, 1f);
    }

    private float PlanSpeed(TrafficLanes lanes, Vector3 pos, Vector3 heading, float speed, out bool blocked)
    {
        blocked = false;
        blocker = default;
        float length = lanes.Length(lane);
        float limit = lanes.SpeedLimit(lane) * cruiseShare;
        float wanted = limit;

        Vector3 d0 = lanes.Direction(lane);
        Vector3 d1 = lanes.Direction(nextLane);
        float bend = Vector3.Dot(d0, d1);
        // No faster round the corner than its radius allows at a gentle sideways pull (a tight right turn
        // is near full lock); a bike leans through a turn and runs wide at a car's pace.
        float angle = MathF.Acos(Math.Clamp(bend, -1f, 1f));
        float radius = angle > 0.1f ? curveLength / angle : 1000f;
        float turning = MathF.Min(isBike ? turnSpeed * 0.8f : turnSpeed, MathF.Max(2.5f, MathF.Sqrt(turnPull * radius)));
        float cornering = bend > 0.95f ? limit : bend < -0.5f ? turning * 0.5f : turning;
        float toTurn = inTurn ? 0f : MathF.Max(0f, length - turnLead - along - halfLength);
        wanted = MathF.Min(wanted, MathF.Sqrt((cornering * cornering) + (2f * comfortDecel * MathF.Max(0f, toTurn - 1f))));

        // What is ahead along the route itself (round the curve too), sampled every couple of metres.
        IReadOnlyList<TrafficManager.Obstacle> near = manager!.obstacles;
        float reach = 12f + (MathF.Max(0f, speed) * 2.5f);
        int samples = Math.Min(PathSamples - 1, (int)MathF.Ceiling(reach / SampleStep));
        for (int k = 0; k <= samples; k++)
        {
            path[k] = PointAt(lanes, along + (k * SampleStep));
        }

        path[0] = Flat(pos) + new Vector3(0f, path[0].Y, 0f);
        float reachSq = (reach + 6f) * (reach + 6f);
        float nearestVehicle = float.MaxValue;
        for (int i = 0; i < near.Count; i++)
        {
            TrafficManager.Obstacle o = near[i];
            if (ReferenceEquals(o.owner, this) || Flat(o.position - pos).LengthSquared() > reachSq)
            {
                continue;
            }

            float gap = GapAlongPath(o, o.position, samples, heading);
            if (o.person && o.velocity.LengthSquared() > 0.01f && !squeezing)
            {
                // Someone stepping off the kerb: where they will be by the time it gets there counts too.
                float reachIn = Math.Clamp(Flat(o.position - pos).Length() / MathF.Max(2f, speed), 0f, 2.5f);
                gap = MathF.Min(gap, GapAlongPath(o, o.position + (Flat(o.velocity) * reachIn), samples, heading));
            }

            if (o.person)
            {
                // Straight off its own bumper too: in a turn, or edging round someone, the car's nose is
                // not where the route's line is.
                gap = MathF.Min(gap, GapAhead(o.position, pos, heading));
                if (o.velocity.LengthSquared() > 0.01f && !squeezing)
                {
                    float reachIn = Math.Clamp(Flat(o.position - pos).Length() / MathF.Max(2f, speed), 0f, 2.5f);
                    gap = MathF.Min(gap, GapAhead(o.position + (Flat(o.velocity) * reachIn), pos, heading));
                }
            }

            if (gap == float.MaxValue)
            {
                continue;
            }

            if (!o.person)
            {
                nearestVehicle = MathF.Min(nearestVehicle, gap);
            }

            Vector3 way = heading;
            float leadSpeed = o.person ? 0f : MathF.Max(0f, Vector3.Dot(o.velocity, way));
            float allowed = leadSpeed + StopWithin(gap - standGap - (timeGap * MathF.Max(0f, speed)), stopDecel);
            if (gap < standGap)
            {
                allowed = 0f;
            }

            if (allowed < wanted)
            {
                wanted = allowed;
                blocker = o;
                blocked = allowed < 0.5f;
            }
        }

        if (!inTurn)
        {
            int j = lanes.EndJunction(lane);
            // Held short of the crossing before the line: people cross in front of it, and a car swinging
            // out of a turn into the lane beside it has straightened up before it reaches its nose.
            float toStop = length - along - halfLength - lanes.stopBack;

            // Only the first in the queue asks: one behind holding the junction would wait for ever.
            bool first = nearestVehicle > MathF.Max(0f, toStop) + 1f && MathF.Abs(dodge) < 0.3f;
            if (heldJunction != j && toStop < 25f && first && manager.TryEnterJunction(j, this, nextLane))
            {
                heldJunction = j;
                holdClock = 0f;
            }

            if (heldJunction == j)
            {
                // Held up before it got across: let the others go and ask again. Standing at its line it
                // has not gone in yet (someone on the crossing in front of it); once its nose is over the
                // line it is committed and keeps the junction till it is across.
                holdClock = blocked ? holdClock + Time.fixedDeltaTime : 0f;
                if (toStop > -0.5f && MathF.Abs(speed) < 0.5f && (holdClock > 3f || !first))
                {
                    ReleaseJunction();
                }
            }

            if (heldJunction != j)
            {
                wanted = MathF.Min(wanted, StopWithin(toStop - 0.3f, comfortDecel * 1.6f));
            }
        }

        return wanted;
    }

    // The free road between its nose and the obstacle's near edge along the sampled route, or MaxValue when the route passes clear.
    private float GapAlongPath(TrafficManager.Obstacle o, Vector3 at, int samples, Vector3 heading)
    {
        for (int k = 0; k < samples; k++)
        {
            Vector3 dk = Flat(path[k + 1] - path[k]);
            float len = dk.Length();
            dk = len > 1e-3f ? dk / len : heading;
            Vector3 rel = Flat(at - path[k]);
            float lengthwiseOffset = Vector3.Dot(rel, dk);
            if (lengthwiseOffset < -0.5f * SampleStep || lengthwiseOffset > 0.5f * SampleStep + (k == samples - 1 ? SampleStep : 0f))
            {
                continue;
            }

            Vector3 side = new(dk.Z, 0f, -dk.X);
            float fx = MathF.Abs(Vector3.Dot(o.forward, side));
            float fz = MathF.Abs(Vector3.Dot(o.forward, dk));
            float across = (fx * o.halfLength) + (fz * o.halfWidth);
            float lengthwise = (fz * o.halfLength) + (fx * o.halfWidth);
            // People get a wide berth: one stepping off the kerb is braked for before the bumper reaches them.
            float margin = o.person ? (squeezing ? 0.3f : personBerth) : 0.4f;
            if (MathF.Abs(Vector3.Dot(rel, side)) > halfWidth + across + margin)
            {
                continue;
            }

            float ahead = (k * SampleStep) + lengthwiseOffset;
            if (ahead <= 0f)
            {
                // Beside or behind its own centre: not in its way.
                continue;
            }

            return ahead - halfLength - lengthwise;
        }

        return float.MaxValue;
    }

    // The free road from its nose to a person standing at <paramref name="at"/> in the strip its body sweeps
    // straight ahead, or MaxValue when they are clear of it.
    private float GapAhead(Vector3 at, Vector3 pos, Vector3 heading)
    {
        Vector3 rel = Flat(at - pos);
        float ahead = Vector3.Dot(rel, heading);
        if (ahead < halfLength - 0.3f)
        {
            // Beside it or behind: braking would not spare them.
            return float.MaxValue;
        }

        // Edging round someone it keeps a narrower berth, or it could never get by.
        float berth = dodge != 0f || dodgeTarget != 0f || squeezing ? 0.3f : 0.6f;
        float side = MathF.Abs((rel.X * heading.Z) - (rel.Z * heading.X));
        return side > halfWidth + 0.4f + berth ? float.MaxValue : ahead - halfLength - 0.4f;
    }

    private static float StopWithin(float distance, float decel) => distance <= 0f ? 0f : MathF.Sqrt(2f * decel * distance);

    private static void Pedals(RaycastVehicle car, float wanted, float speed)
    {
        if ((wanted < 0.3f && speed < 0.8f) || (wanted < speed - 0.2f && speed < 1.5f && speed > -0.5f))
        {
            // Held on all its brakes: the brake pedal held as it halts would put it in reverse.
            car.throttle = 0f;
            car.brake = 0f;
            car.handbrake = true;
            car.holdBrake = true;
            return;
        }

        car.handbrake = false;
        car.holdBrake = false;
        float error = wanted - speed;
        if (error > 0f)
        {
            car.throttle = Math.Clamp((error * 0.4f) + 0.1f, 0f, 1f);
            car.brake = 0f;
        }
        else
        {
            car.throttle = 0f;
            car.brake = error < -0.2f && speed > 1.5f ? Math.Clamp((-error * 0.8f) + 0.05f, 0f, 1f) : 0f;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (manager is null || state is not { vehicleStatus: AIVehicle.Traffic })
        {
            return;
        }

        GameObject other = collision.rigidbody?.gameObject ?? collision.gameObject;
        if (other.GetComponent<TrafficDriver>() is { } driver)
        {
            // Each pair once: the one woken first reports it.
            if (driver.instanceId > instanceId)
            {
                manager.ReportVehicleCollision(this, driver);
            }

            return;
        }

        float speed = MathF.Abs(controller?.speedKmh ?? 0f) / 3.6f;
        if (speed < 2f)
        {
            return;
        }

        Transform? t = other.transform;
        for (int up = 0; up < 6 && t is not null; up++, t = t.parent)
        {
            if (t.GetComponent<Animator>() is { } animator)
            {
                if (!animator.enabled)
                {
                    // A body already down (a rag doll) is not hit again.
                    return;
                }

                Struck(t.gameObject);
                return;
            }
        }
    }

    /// <summary>
    /// It struck <paramref name="person"/>, by touching them or by knocking them down before the touch:
    /// told to the manager once a person, while it drives as traffic.
    /// </summary>
    public void Struck(GameObject person)
    {
        if (manager is null || state is not { vehicleStatus: AIVehicle.Traffic } || ReferenceEquals(person, lastPersonHit))
        {
            return;
        }

        lastPersonHit = person;
        manager.ReportPersonHit(this, person);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
