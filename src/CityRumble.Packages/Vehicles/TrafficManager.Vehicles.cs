using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

// The vehicle side: cars and bikes placed on the lanes in a ring round the player out of sight, driven
// by their TrafficDriver, let across junctions one at a time and removed once left far behind.
public partial class TrafficManager
{
    /// <summary>The lanes the traffic drives; without them no vehicle is placed.</summary>
    public TrafficLanes? lanes;

    public List<GameObject> carTemplates = [];

    public List<GameObject> bikeTemplates = [];

    /// <summary>How many traffic vehicles are kept round the player, and the share of them that are bikes.</summary>
    public int vehicleDensity = 25;

    public float bikeShare = 0.2f;

    /// <summary>New vehicles appear between these distances from the player; beyond the last they are removed.</summary>
    public float vehicleSpawnRadiusMin = 50f;

    public float vehicleSpawnRadiusMax = 130f;

    public float vehicleDespawnRadius = 170f;

    /// <summary>
    /// A traffic vehicle standing still this long out of sight is taken away (a jam left behind) and another
    /// placed, moving, elsewhere in the ring; one whose driver has gone, only after the longer wait.
    /// </summary>
    public float jamRemoveAfter = 5f;

    public float abandonedRemoveAfter = 30f;

    /// <summary>Whether a vehicle waits at the line while someone is on a crossing its way across the junction passes.</summary>
    public bool waitForCrossings = true;

    /// <summary>Someone who will be on such a crossing within this many seconds at their pace counts as on it.</summary>
    public float crossingWarning = 3f;

    /// <summary>Called on each vehicle placed, once it is on its lane: the game seats its driver and lights its lamps.</summary>
    public Action<GameObject>? vehicleSpawned;

    /// <summary>Traffic vehicles driving now, and how many of them are bikes.</summary>
    public int liveVehicles;

    public int liveBikes;

    /// <summary>Collisions between two traffic vehicles, and people hit by one, since the scene started.</summary>
    public int vehicleCollisions;

    public int peopleHit;

    public int vehiclesPlaced;

    public int vehiclesRemoved;

    private readonly List<TrafficDriver> vehicles = [];
    private readonly List<Obstacle> obstacleList = [];
    private readonly List<AIVehicle> otherVehicles = [];
    private readonly List<NavMeshAgent> walkers = [];
    private BehaviourRegistry<AIVehicle>? vehicleRegistry;
    private BehaviourRegistry<NavMeshAgent>? agentRegistry;
    private readonly Collider[] overlapBuffer = new Collider[4];
    private readonly Dictionary<(int, int), double> lastTouch = [];
    private readonly Dictionary<int, double> lastStruck = [];
    private List<Claim>?[] junctionClaims = [];
    private readonly Stack<Claim> spareClaims = new();
    private float otherScanClock;
    private bool warnedNoVehicles;

    /// <summary>Whatever traffic should not drive into: traffic vehicles, other driven or empty vehicles, people and the player.</summary>
    public IReadOnlyList<Obstacle> obstacles => obstacleList;

    /// <summary>The traffic vehicles this manager placed that still drive as traffic.</summary>
    public IReadOnlyList<TrafficDriver> trafficVehicles => vehicles;

    /// <summary>The dice the traffic's turns are picked with.</summary>
    public RandomGenerator random => World.Current.random;

    /// <summary>Something in the street with where it is, how it moves and how big it is round; the player on foot is marked.</summary>
    public readonly record struct Obstacle(Vector3 position, Vector3 forward, Vector3 velocity, float halfLength, float halfWidth, bool person, TrafficDriver? owner, bool player = false);

    /// <summary>
    /// Asks to cross junction <paramref name="junction"/> from the driver's lane into <paramref name="into"/>,
    /// and keeps asking each step while it waits. Granted when the start of the lane beyond has room, no one
    /// let across before it takes a way that comes near its own, and no one who asked earlier and could go
    /// waits for such a way: first come, first served, and two ways that stay apart cross together.
    /// </summary>
    public bool TryEnterJunction(int junction, TrafficDriver driver, int into)
    {
        if (junction < 0)
        {
            return true;
        }

        if (junction >= junctionClaims.Length)
        {
            Array.Resize(ref junctionClaims, junction + 1);
        }

        List<Claim> claims = junctionClaims[junction] ??= [];
        double now = Time.timeAsDouble;
        Claim? mine = null;
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            Claim c = claims[i];
            if (ReferenceEquals(c.driver, driver))
            {
                mine = c;
                continue;
            }

            // Gone, no longer traffic, or no longer asking: out of the queue.
            if (c.driver == null || !c.driver.active || (!c.granted && now - c.asked > 0.25))
            {
                claims.RemoveAt(i);
                Retire(c);
            }
        }

        if (mine is null)
        {
            mine = spareClaims.Count > 0 ? spareClaims.Pop() : new Claim();
            mine.Reset(driver, now);
            claims.Add(mine);
        }

        if (mine.granted && mine.from == driver.lane && mine.into == into)
        {
            return true;
        }

        mine.from = driver.lane;
        mine.into = into;
        mine.asked = now;
        mine.ready = RoomBeyond(driver, into) && CrossingsClear(driver, into);
        if (!mine.ready)
        {
            return false;
        }

        foreach (Claim c in claims)
        {
            if (ReferenceEquals(c, mine) || lanes is null || c.from < 0 || c.into < 0 || c.from >= lanes.count || c.into >= lanes.count)
            {
                continue;
            }

            bool before = c.since < mine.since || (c.since == mine.since && c.driver!.instanceId < driver.instanceId);
            if ((c.granted || (c.ready && before)) && lanes.Conflict(mine.from, mine.into, c.from, c.into))
            {
                return false;
            }
        }

        mine.granted = true;
        return true;
    }

    // The lane beyond must have room at its start: only what stands on that lane counts.
    private bool RoomBeyond(TrafficDriver driver, int into)
    {
        if (lanes is null || into < 0 || into >= lanes.count)
        {
            return true;
        }

        Vector3 start = lanes.Start(into);
        Vector3 dir = lanes.Direction(into);
        foreach (Obstacle o in obstacleList)
        {
            if (o.person || ReferenceEquals(o.owner, driver))
            {
                continue;
            }

            Vector3 rel = o.position - start;
            float ahead = (rel.X * dir.X) + (rel.Z * dir.Z);
            float lateral = MathF.Abs((rel.X * dir.Z) - (rel.Z * dir.X));
            if (ahead > -3f && ahead < driver.halfLength + o.halfLength + 5f && lateral < 2.2f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when nobody is on, or about to step onto, the crossing the driver passes before the junction or
    /// the one at the start of the lane beyond, in the strip its body sweeps: let across with someone there,
    /// it would stand in the junction behind them and hold up every way that crosses its own.
    /// </summary>
    public bool CrossingsClear(TrafficDriver driver, int into)
    {
        if (!waitForCrossings || lanes is null || lanes.crossingDepth <= 0f || driver.lane < 0 || driver.lane >= lanes.count)
        {
            return true;
        }

        float depth = lanes.crossingDepth + 1f;
        float strip = driver.halfWidth + 1.2f;
        int from = driver.lane;
        foreach (Obstacle o in obstacleList)
        {
            if (!o.person)
            {
                continue;
            }

            Vector3 soon = o.position + (new Vector3(o.velocity.X, 0f, o.velocity.Z) * crossingWarning);
            if (OnStrip(lanes.End(from), -lanes.Direction(from), o.position, depth, strip)
                || OnStrip(lanes.End(from), -lanes.Direction(from), soon, depth, strip)
                || (into >= 0 && into < lanes.count
                    && (OnStrip(lanes.Start(into), lanes.Direction(into), o.position, depth, strip)
                        || OnStrip(lanes.Start(into), lanes.Direction(into), soon, depth, strip))))
            {
                return false;
            }
        }

        return true;
    }

    // Whether a point lies within the first metres of a lane from one end, running the given way, and
    // within the given distance either side of its line.
    private static bool OnStrip(Vector3 from, Vector3 dir, Vector3 at, float depth, float halfWidth)
    {
        Vector3 rel = at - from;
        float ahead = (rel.X * dir.X) + (rel.Z * dir.Z);
        float lateral = MathF.Abs((rel.X * dir.Z) - (rel.Z * dir.X));
        return ahead > -0.5f && ahead < depth && lateral < halfWidth;
    }

    /// <summary>Takes a vehicle placed by someone else into the traffic on <paramref name="lane"/>.</summary>
    public TrafficDriver Adopt(GameObject vehicle, int lane)
    {
        TrafficDriver driver = vehicle.GetComponent<TrafficDriver>() ?? vehicle.AddComponent<TrafficDriver>();
        driver.manager = this;
        if (vehicle.GetComponent<AIVehicle>() is { } state)
        {
            state.vehicleStatus = AIVehicle.Traffic;
        }

        driver.Begin(lane, random);
        if (!vehicles.Contains(driver))
        {
            vehicles.Add(driver);
        }

        return driver;
    }

    /// <summary>The first of those who may cross junction <paramref name="junction"/> now, or null.</summary>
    public TrafficDriver? HolderOf(int junction)
    {
        if (junction < 0 || junction >= junctionClaims.Length || junctionClaims[junction] is not { } claims)
        {
            return null;
        }

        foreach (Claim c in claims)
        {
            if (c.granted && c.driver != null)
            {
                return c.driver;
            }
        }

        return null;
    }

    /// <summary>How many may cross junction <paramref name="junction"/> now.</summary>
    public int HoldersOf(int junction) =>
        junction >= 0 && junction < junctionClaims.Length && junctionClaims[junction] is { } claims ? CountHolders(claims) : 0;

    // A spare claim forgets its driver, so a vehicle taken away is not kept alive by it.
    private void Retire(Claim c)
    {
        c.driver = null;
        spareClaims.Push(c);
    }

    private static int CountHolders(List<Claim> claims)
    {
        int n = 0;
        foreach (Claim c in claims)
        {
            if (c.granted && c.driver != null)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The driver is across (or gives up its turn): its claim on the junction goes.</summary>
    public void LeaveJunction(int junction, TrafficDriver driver)
    {
        if (junction >= 0 && junction < junctionClaims.Length && junctionClaims[junction] is { } claims)
        {
            // A loop, not RemoveAll with a closure: this runs for every vehicle leaving a junction.
            for (int i = claims.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(claims[i].driver, driver))
                {
                    Retire(claims[i]);
                    claims.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Two traffic vehicles touched: counted once, however often the two bump again within the next 10 s.</summary>
    public void ReportVehicleCollision(TrafficDriver a, TrafficDriver b)
    {
        (int, int) pair = a.instanceId < b.instanceId ? (a.instanceId, b.instanceId) : (b.instanceId, a.instanceId);
        double now = Time.timeAsDouble;
        bool again = lastTouch.TryGetValue(pair, out double when) && now - when < 10.0;
        lastTouch[pair] = now;
        if (again)
        {
            return;
        }

        if (lastTouch.Count > 256)
        {
            foreach ((int, int) old in lastTouch.Where(kv => now - kv.Value >= 10.0).Select(kv => kv.Key).ToList())
            {
                lastTouch.Remove(old);
            }
        }

        vehicleCollisions++;
        Debug.Log($"Traffic: '{a.gameObject.name}' and '{b.gameObject.name}' collided");
    }

    /// <summary>Told of each person a traffic vehicle strikes, after it is counted.</summary>
    public Action<TrafficDriver, GameObject>? personHit;

    /// <summary>A person struck by traffic: counted once, however often they are touched again within the next 10 s.</summary>
    public void ReportPersonHit(TrafficDriver by, GameObject person)
    {
        double now = Time.timeAsDouble;
        bool again = lastStruck.TryGetValue(person.instanceId, out double when) && now - when < 10.0;
        lastStruck[person.instanceId] = now;
        if (again)
        {
            return;
        }

        if (lastStruck.Count > 256)
        {
            foreach (int old in lastStruck.Where(kv => now - kv.Value >= 10.0).Select(kv => kv.Key).ToList())
            {
                lastStruck.Remove(old);
            }
        }

        peopleHit++;
        personHit?.Invoke(by, person);
        Debug.Log($"Traffic: '{by.gameObject.name}' hit '{person.name}'");
    }

    public override void FixedUpdate()
    {
        if (lanes is null)
        {
            return;
        }

        GatherObstacles();
        LookBeforeCrossing();
    }

    private void GatherObstacles()
    {
        obstacleList.Clear();
        foreach (TrafficDriver d in vehicles)
        {
            if (d != null && d.active)
            {
                Rigidbody? body = d.controller?.GetComponent<Rigidbody>();
                obstacleList.Add(new Obstacle(d.transform.position, FlatForward(d.transform), body?.velocity ?? Vector3.Zero, d.halfLength, d.halfWidth, false, d));
            }
        }

        // Driven, abandoned and parked vehicles: looked for once a second within reach of the traffic
        // (a parked car may stand out into a lane, or be shoved into one), followed every step.
        otherScanClock -= Time.fixedDeltaTime;
        if (otherScanClock <= 0f)
        {
            otherScanClock = 1f;
            otherVehicles.Clear();
            bool haveCentre = TryGetCentre(out Vector3 around);
            float reachSq = (vehicleDespawnRadius + 20f) * (vehicleDespawnRadius + 20f);
            // From the world's own lists, in the order they woke: no search of every object, nothing allocated.
            BehaviourRegistry<AIVehicle> allVehicles = vehicleRegistry ??= World.Current.Registry<AIVehicle>();
            for (int i = 0; i < allVehicles.count; i++)
            {
                AIVehicle v = allVehicles[i];
                if (!v.gameObject.activeInHierarchy)
                {
                    continue;
                }

                if (v.vehicleStatus == AIVehicle.Traffic && v.GetComponent<TrafficDriver>() is { active: true })
                {
                    continue;
                }

                if (v.vehicleStatus != AIVehicle.Player && haveCentre && FlatDistanceSquared(v.transform.position, around) > reachSq)
                {
                    continue;
                }

                otherVehicles.Add(v);
            }

            // Everyone walking, not only the pedestrians placed here: the level's own people step into
            // the road as well, and so does someone standing with the agent switched off. A body that
            // dies loses its agent and drops out.
            walkers.Clear();
            BehaviourRegistry<NavMeshAgent> allAgents = agentRegistry ??= World.Current.Registry<NavMeshAgent>();
            for (int i = 0; i < allAgents.count; i++)
            {
                NavMeshAgent w = allAgents[i];
                if (w.gameObject.activeInHierarchy && !IsPlayer(w.gameObject) && (!haveCentre || FlatDistanceSquared(w.transform.position, around) <= reachSq))
                {
                    walkers.Add(w);
                }
            }
        }

        foreach (AIVehicle v in otherVehicles)
        {
            if (v != null && v.isActiveAndEnabled && !(v.vehicleStatus == AIVehicle.Traffic && v.GetComponent<TrafficDriver>() is { active: true }))
            {
                Vector3 vel = v.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
                obstacleList.Add(new Obstacle(v.transform.position, FlatForward(v.transform), vel, v.isBike ? 1.1f : 2.2f, v.isBike ? 0.45f : 0.95f, false, null));
            }
        }

        foreach (NavMeshAgent w in walkers)
        {
            if (w != null && w.gameObject.activeInHierarchy)
            {
                obstacleList.Add(new Obstacle(w.transform.position, Vector3.UnitZ, w.velocity, 0.4f, 0.4f, true, null));
            }
        }

        foreach (Spawned s in spawned)
        {
            if (s.go != null && s.agent is null)
            {
                // Placed without an agent: it stands where it was put.
                obstacleList.Add(new Obstacle(s.go.transform.position, Vector3.UnitZ, Vector3.Zero, 0.4f, 0.4f, true, null));
            }
        }

        if (TryGetCentre(out Vector3 centre))
        {
            // The player on foot; in a vehicle, the vehicle is among the others already.
            obstacleList.Add(new Obstacle(centre, Vector3.UnitZ, Vector3.Zero, 0.45f, 0.45f, true, null, true));
        }
    }

    private void UpdateVehicles(Vector3 centre)
    {
        if (lanes is null || lanes.count == 0)
        {
            return;
        }

        SweepVehicles(centre);
        int wanted = Math.Max(0, vehicleDensity) - liveVehicles;
        if (wanted <= 0)
        {
            return;
        }

        if (!HasAny(carTemplates) && !HasAny(bikeTemplates))
        {
            if (!warnedNoVehicles)
            {
                warnedNoVehicles = true;
                Debug.LogWarning("TrafficManager: lanes but no vehicle templates; the roads stay empty");
            }

            return;
        }

        RandomGenerator rng = World.Current.random;
        for (int attempt = 0; attempt < spawnAttemptsPerFrame; attempt++)
        {
            if (TryPlaceVehicle(centre, rng))
            {
                break;
            }
        }
    }

    private void SweepVehicles(Vector3 centre)
    {
        float despawnSq = vehicleDespawnRadius * vehicleDespawnRadius;
        int removals = Math.Max(1, despawnsPerFrame);
        liveVehicles = 0;
        liveBikes = 0;
        for (int i = vehicles.Count - 1; i >= 0; i--)
        {
            TrafficDriver d = vehicles[i];
            if (d == null)
            {
                vehicles.RemoveAt(i);
                continue;
            }

            AIVehicle? state = d.GetComponent<AIVehicle>();
            bool traffic = d.active;
            bool far = FlatDistanceSquared(d.transform.position, centre) > despawnSq;
            // Left standing (a jam, a driver pulled out or killed): taken away once out of sight.
            bool jammed = d.stillTime > (traffic ? jamRemoveAfter : abandonedRemoveAfter);
            bool ours = state is null || state.vehicleStatus != AIVehicle.Player;
            if (removals > 0 && ours && (far || jammed) && !SeenByCamera(d.transform.position, VehicleSize(d)))
            {
                removals--;
                vehicles.RemoveAt(i);
                d.ReleaseJunction();
                vehiclesRemoved++;
                Destroy(d.gameObject);
                continue;
            }

            if (traffic)
            {
                liveVehicles++;
                if (d.isBike)
                {
                    liveBikes++;
                }
            }
            else
            {
                d.ReleaseJunction();
            }
        }
    }

    private bool TryPlaceVehicle(Vector3 centre, RandomGenerator rng)
    {
        TrafficLanes l = lanes!;
        int lane = rng.Range(0, l.count);
        float length = l.Length(lane);
        if (length < 20f)
        {
            return false;
        }

        float at = rng.Range(6f, length - 10f);
        Vector3 dir = l.Direction(lane);
        Vector3 spot = l.Start(lane) + (dir * at);
        float d = MathF.Sqrt(FlatDistanceSquared(spot, centre));
        if (d < vehicleSpawnRadiusMin || d > vehicleSpawnRadiusMax)
        {
            return false;
        }

        if (!SpotIsFree(spot, dir))
        {
            return false;
        }

        int wantedBikes = (int)MathF.Round(Math.Max(0, vehicleDensity) * Math.Clamp(bikeShare, 0f, 1f));
        bool bike = HasAny(bikeTemplates) && (liveBikes < wantedBikes || !HasAny(carTemplates));
        GameObject? template = Pick(bike ? bikeTemplates : carTemplates, rng);
        if (template == null)
        {
            return false;
        }

        if (SeenByCamera(spot, bike ? new Vector3(1f, 1.6f, 2.2f) : new Vector3(2.2f, 1.6f, 4.6f)))
        {
            return false;
        }

        Quaternion heading = QuaternionEx.Euler(0f, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0f);
        GameObject go = Instantiate(template, spot + new Vector3(0f, 0.05f, 0f), heading);
        go.name = $"{template.name}_Traffic{vehiclesPlaced}";
        if (go.GetComponent<AIVehicle>() is { } state)
        {
            state.vehicleStatus = AIVehicle.Traffic;
        }

        TrafficDriver driver = go.GetComponent<TrafficDriver>() ?? go.AddComponent<TrafficDriver>();
        driver.manager = this;
        driver.cruiseShare = rng.Range(0.8f, 1f);
        driver.Begin(lane, rng);

        // Placed already moving, as traffic seen coming round a corner would be.
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.velocity = dir * 6f;
        }

        vehicles.Add(driver);
        vehiclesPlaced++;
        liveVehicles++;
        if (driver.isBike)
        {
            liveBikes++;
        }

        vehicleSpawned?.Invoke(go);
        return true;
    }

    /// <summary>
    /// True when a vehicle placed at <paramref name="spot"/> facing <paramref name="dir"/>, already moving,
    /// lands on nobody: no person within 6 m, no traffic within 16 m nor closing on it from behind in its
    /// lane, no other vehicle on its stretch of lane or within 3.5 m, and no vehicle's body where its own would be.
    /// </summary>
    public bool SpotIsFree(Vector3 spot, Vector3 dir)
    {
        foreach (Obstacle o in obstacleList)
        {
            float dSq = FlatDistanceSquared(o.position, spot);
            Vector3 rel = o.position - spot;
            float ahead = (rel.X * dir.X) + (rel.Z * dir.Z);
            float lateral = MathF.Abs((rel.X * dir.Z) - (rel.Z * dir.X));
            if (o.person)
            {
                if (dSq < 6f * 6f)
                {
                    return false;
                }
            }
            else if (o.owner is not null)
            {
                if (dSq < 16f * 16f || (lateral < 2.6f && ahead > -40f && ahead < 0f))
                {
                    return false;
                }
            }
            else if (dSq < 3.5f * 3.5f || (lateral < o.halfWidth + 1.6f && MathF.Abs(ahead) < 14f))
            {
                return false;
            }
        }

        foreach (TrafficDriver other in vehicles)
        {
            if (other != null && FlatDistanceSquared(other.transform.position, spot) < 16f * 16f)
            {
                return false;
            }
        }

        int vehicleLayer = LayerMask.NameToLayer("Vehicle");
        if (vehicleLayer >= 0)
        {
            Vector3 up = new(0f, 0.9f, 0f);
            int mask = 1 << vehicleLayer;
            for (float along = -1.6f; along <= 1.61f; along += 1.6f)
            {
                if (Physics.OverlapSphereNonAlloc(spot + up + (dir * along), 1.3f, overlapBuffer, mask, QueryTriggerInteraction.Ignore) > 0)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool IsPlayer(GameObject go)
    {
        GameObject? p = player != null ? player : foundPlayer;
        return p != null ? ReferenceEquals(go, p) : go.CompareTag(playerTag);
    }

    private static Vector3 FlatForward(Transform t)
    {
        Vector3 f = t.forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private static Vector3 VehicleSize(TrafficDriver d) => new(d.halfWidth * 2.4f, 1.6f, d.halfLength * 2.2f);

    private static GameObject? Pick(List<GameObject> templates, RandomGenerator rng)
    {
        if (templates.Count == 0)
        {
            return null;
        }

        for (int tries = 0; tries < 4; tries++)
        {
            GameObject t = templates[rng.Range(0, templates.Count)];
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    private static bool HasAny(List<GameObject> templates)
    {
        foreach (GameObject t in templates)
        {
            if (t != null)
            {
                return true;
            }
        }

        return false;
    }

    // One driver's turn at a junction: the way it takes, when it first asked and last asked, whether the
    // lane beyond had room and whether it was let across.
    // Claims are reused once out of their queue, so junction traffic makes no garbage.
    private sealed class Claim
    {
        public TrafficDriver? driver;
        public int from = -1;
        public int into = -1;
        public double since;
        public double asked;
        public bool ready;
        public bool granted;

        public void Reset(TrafficDriver who, double now)
        {
            driver = who;
            from = -1;
            into = -1;
            since = now;
            asked = 0;
            ready = false;
            granted = false;
        }
    }
}
