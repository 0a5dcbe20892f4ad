using System.Numerics;
using System.Runtime.InteropServices;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// The world's navigation: the active mesh, the path requests of every agent served within a per-frame
/// budget of search steps, and the crowd update (steering, avoidance, movement on the mesh) after the
/// behaviours' Update, scaled by the frame time.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    // Agents keep this gap (metres) beyond their radii.
    private const float Gap = 0.1f;

    // Seconds ahead that agents look for one another and for obstacles.
    private const float Horizon = 1.5f;

    private readonly List<NavMeshAgent> agents = [];
    private readonly Queue<NavMeshAgent> requests = new();
    private readonly Dictionary<long, int> cells = [];
    private int[] cellNext = [];

    // A crowd in one part of town fits a flat table of cells over its bounds: no hashing per look-up.
    // Spread wider than that, the cells go in the dictionary.
    private const long FlatGridLimit = 1 << 16;
    private int[] cellHeads = [];
    private int[] agentCells = [];
    private bool flatGrid;
    private int gridX0, gridZ0, gridX1, gridZ1, gridW;
    private NavQuery? sliced;
    private NavMeshAgent? slicedAgent;
    private int slicedVersion;
    private Vector3 slicedEnd;
    private bool slicedOffMesh;
    private int overrun;
    private readonly int[] visited = new int[MoveVisitLimit];
    private const int MoveVisitLimit = 16;

    // Polygons of the corridor looked at for one that holds an agent the move put beside it.
    private const int CorridorLookAhead = 4;
    private const float GridCell = 4f;

    // Within this of its stopping point, an agent the crowd holds up has arrived.
    private const float CrowdedArrival = 4f;

    // Seconds of making no headway after which a crowd there holds it up.
    private const float BlockedArrival = 0.5f;

    // Less of its wanted step than this made good, an agent is held up.
    private const float Headway = 0.25f;

    // Pushing pairs apart can squeeze a third agent: a few passes settle a packed crowd.
    private const int SeparationPasses = 3;

    internal readonly List<NavMeshObstacle> obstacles = [];

    public NavMeshData? mesh { get; private set; }

    /// <summary>Search steps (polygons expanded) all path requests share each frame.</summary>
    public int pathIterationsPerFrame { get; set; } = 4096;

    public int agentCount => agents.Count;

    public int pendingRequests => requests.Count + (slicedAgent is null ? 0 : 1);

    public override int order => SystemOrder.Navigation;

    /// <summary>The world's navigation system, made on first use.</summary>
    public static NavigationSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());
    }

    public void SetMesh(NavMeshData? newMesh)
    {
        mesh = newMesh;
        sliced = newMesh is null ? null : new NavQuery(newMesh);
        overrun = 0;
        slicedAgent = null;
        foreach (NavMeshAgent a in agents)
        {
            bool had = a.hasPathValue || a.pending;
            a.poly = -1;
            a.corridor.Clear();
            a.cornerList.Clear();
            a.hasPathValue = false;
            a.pending = false;
            Place(a, a.transform.position - new Vector3(0f, a.baseOffset, 0f), false);
            if (had && a.poly >= 0)
            {
                Request(a);
            }
        }
    }

    public override void OnSceneUnloading(Scene scene) => SetMesh(null);

    public override void AfterUpdate(float dt)
    {
        if (mesh is null)
        {
            return;
        }

        foreach (NavMeshObstacle o in obstacles)
        {
            o.Refresh(dt);
        }

        foreach (NavMeshAgent a in agents)
        {
            FollowTransform(a);
        }

        ServeRequests();
        if (dt <= 0f)
        {
            return;
        }

        BuildGrid(static a => a.meshPosition);
        foreach (NavMeshAgent a in agents)
        {
            Steer(a, dt);
        }

        // Read from the last frame's state only, so the order of the list changes nothing.
        foreach (NavMeshAgent a in agents)
        {
            a.settled = a.settledNow;
        }

        foreach (NavMeshAgent a in agents)
        {
            Avoid(a);
        }

        foreach (NavMeshAgent a in agents)
        {
            Integrate(a, dt);
        }

        BuildGrid(static a => a.next);
        for (int i = 0; i < SeparationPasses; i++)
        {
            Separate(dt);
        }

        // Obstacles have the last word: a shove from the crowd never puts anyone inside one.
        if (obstacles.Count > 0)
        {
            foreach (NavMeshAgent a in agents)
            {
                KeepOut(a, dt);
            }
        }

        foreach (NavMeshAgent a in agents)
        {
            Commit(a, dt);
        }
    }

    // ---- membership and requests ----

    internal void Add(NavMeshAgent a)
    {
        a.system = this;
        if (!agents.Contains(a))
        {
            agents.Add(a);
        }

        a.poly = -1;
        a.wroteTransform = false;
        if (mesh is not null)
        {
            Place(a, a.transform.position - new Vector3(0f, a.baseOffset, 0f), false);
        }
    }

    internal void Remove(NavMeshAgent a)
    {
        agents.Remove(a);
        if (ReferenceEquals(slicedAgent, a))
        {
            slicedAgent = null;
            sliced?.Cancel();
        }

        a.queued = false;
    }

    internal void Request(NavMeshAgent a)
    {
        a.pending = true;
        a.requestVersion++;
        if (!a.queued)
        {
            a.queued = true;
            requests.Enqueue(a);
        }
    }

    /// <summary>Puts the agent on the mesh point nearest p; moves its transform when asked.</summary>
    internal bool Place(NavMeshAgent a, Vector3 p, bool moveTransform)
    {
        if (mesh is null)
        {
            a.poly = -1;
            return false;
        }

        int poly = mesh.FindNearest(p, NavMeshData.StartSearchDistance, a.areaMask, out Vector3 q, out _);
        a.poly = poly;
        if (poly < 0)
        {
            return false;
        }

        a.meshPosition = q;
        a.next = q;
        a.nextPoly = poly;
        a.offMeshWarned = false;
        if (moveTransform)
        {
            Write(a, q);
        }

        return true;
    }

    internal void MoveAgentTo(NavMeshAgent a, Vector3 p)
    {
        if (mesh is null || a.poly < 0)
        {
            return;
        }

        (a.poly, a.meshPosition) = MoveAlongSurface(a.poly, a.meshPosition, p, a.areaMask);
        a.next = a.meshPosition;
        a.nextPoly = a.poly;
        if (a.updatePosition)
        {
            Write(a, a.meshPosition);
        }
    }

    private void ServeRequests()
    {
        // A walk may run past the frame's steps: what it ran over comes off the next frame's.
        int budget = Math.Max(1, pathIterationsPerFrame) - overrun;
        overrun = 0;
        while (budget > 0)
        {
            if (slicedAgent is null && !StartNext())
            {
                return;
            }

            budget -= Math.Max(1, sliced!.Step(budget));
            if (!sliced.running && slicedAgent is not null)
            {
                NavMeshAgent a = slicedAgent;
                slicedAgent = null;
                NavMeshPathStatus st = sliced.Finish(a.corridor, ref slicedEnd, slicedOffMesh);
                a.status = st;
                a.pathEnd = slicedEnd;
                a.hasPathValue = true;
                a.cornerList.Clear();
                UpdateCorners(a);
                if (a.requestVersion == slicedVersion)
                {
                    a.pending = false;
                }
                else if (!a.queued)
                {
                    // The destination moved while searching: keep this path and plan again.
                    a.queued = true;
                    requests.Enqueue(a);
                }
            }
        }

        overrun = -budget;
    }

    private bool StartNext()
    {
        while (requests.Count > 0)
        {
            NavMeshAgent a = requests.Dequeue();
            a.queued = false;
            if (!a.pending || a.poly < 0 || !a.isActiveAndEnabled)
            {
                a.pending = false;
                continue;
            }

            Vector3 goal = a.target;
            bool keptOut = KeepOut(ref goal, a.radius + Gap, a.areaMask);
            if (!sliced!.Begin(a.meshPosition, goal, a.areaMask, out _, out slicedEnd, out slicedOffMesh))
            {
                a.pending = false;
                a.hasPathValue = false;
                a.status = NavMeshPathStatus.PathInvalid;
                continue;
            }

            slicedOffMesh |= keptOut;
            float far = Vector3.Distance(slicedEnd, goal);
            if (far > NavMeshData.FarDestinationDistance)
            {
                if (!a.farWarned)
                {
                    Debug.LogWarning($"NavMeshAgent on '{a.name}': destination {a.target} is {far:0} m from the navigation mesh; heading for the nearest point");
                    a.farWarned = true;
                }
            }
            else
            {
                a.farWarned = false;
            }

            slicedAgent = a;
            slicedVersion = a.requestVersion;
            return true;
        }

        return false;
    }

    /// <summary>
    /// A destination inside what agents are kept out of can never be reached, and an agent would push at its
    /// edge for good: it moves to the nearest way out that is on the mesh and clear of the others. True when moved.
    /// Something no bigger than a body (a post, the player) keeps the destination: a chaser walks straight up
    /// and its stopping distance and the push keep it out.
    /// </summary>
    private bool KeepOut(ref Vector3 goal, float clearance, int mask)
    {
        Span<Vector3> exits = stackalloc Vector3[4];
        foreach (NavMeshObstacle ob in obstacles)
        {
            if (!ob.isActiveAndEnabled || MathF.Min(ob.halfExtents.X, ob.halfExtents.Y) < BodySized || !ob.Holds(goal, clearance))
            {
                continue;
            }

            ob.Exits(goal, clearance, exits);
            foreach (Vector3 e in exits)
            {
                if (mesh!.FindPolygonAt(e, mask) >= 0 && !Held(e, 0.9f * clearance))
                {
                    goal = e;
                    return true;
                }
            }

            return false;
        }

        return false;
    }

    // Half-width (m) below which an obstacle is a body or a post rather than a building.
    private const float BodySized = 1f;

    private bool Held(Vector3 p, float clearance)
    {
        foreach (NavMeshObstacle ob in obstacles)
        {
            if (ob.isActiveAndEnabled && ob.Holds(p, clearance))
            {
                return true;
            }
        }

        return false;
    }

    // ---- the crowd ----

    private void FollowTransform(NavMeshAgent a)
    {
        Vector3 tp = a.transform.position;
        if (a.wroteTransform && tp == a.writtenPosition && a.poly >= 0)
        {
            return;
        }

        if (!NavGeometry.IsFinite(tp))
        {
            return;
        }

        // Moved by someone else (the character's mover, a teleport): follow along the surface.
        Vector3 p = tp - new Vector3(0f, a.baseOffset, 0f);
        if (a.poly >= 0 && NavGeometry.DistanceSqXZ(p, a.meshPosition) < 25f)
        {
            (a.poly, a.meshPosition) = MoveAlongSurface(a.poly, a.meshPosition, p, a.areaMask);
            a.next = a.meshPosition;
            a.nextPoly = a.poly;
        }
        else
        {
            Place(a, p, false);
        }

        a.writtenPosition = tp;
        a.wroteTransform = true;
        if (a.poly >= 0)
        {
            TrackCorridor(a);
        }
    }

    private void Steer(NavMeshAgent a, float dt)
    {
        float settledAt = a.settledAt;

        // Standing where it is, with nowhere to go or told to stop.
        a.desired = Vector3.Zero;
        a.settledNow = true;
        a.settledAt = 0f;
        if (a.poly < 0 || !a.hasPathValue)
        {
            return;
        }

        UpdateCorners(a);
        if (a.isStopped || a.cornerList.Count < 2)
        {
            return;
        }

        a.settledNow = false;
        a.settledAt = settledAt;
        float toStop = a.remaining - a.stoppingDistance;

        // Arrived; or near the goal and held up by the crowd there a while: as close as it lets it come
        // (pushing on would only shuffle the crowd round for ever). Nudged less than its own width from
        // where it stopped, it stays put rather than shoving back.
        bool held = toStop < CrowdedArrival && a.blocked >= BlockedArrival;
        if (toStop <= 1e-3f || held || (a.settled && toStop < a.settledAt + a.radius))
        {
            if (!a.settled)
            {
                a.settledAt = MathF.Max(0f, toStop);
            }

            a.settledNow = true;
            a.remaining = MathF.Min(a.remaining, a.stoppingDistance);
            return;
        }

        Vector3 c = a.cornerList[1];
        var dir = new Vector3(c.X - a.meshPosition.X, 0f, c.Z - a.meshPosition.Z);
        float len = dir.Length();
        if (len < 1e-6f)
        {
            return;
        }

        float spd = MathF.Max(0f, a.speed);
        if (a.autoBraking)
        {
            // Slow on the braking curve so the agent halts at the stopping point.
            spd = MathF.Min(spd, MathF.Sqrt(2f * MathF.Max(0.1f, a.acceleration) * toStop));
            spd = MathF.Min(spd, toStop / dt);
        }

        a.desired = dir / len * spd;
    }

    private void Avoid(NavMeshAgent a)
    {
        if (a.poly < 0 || a.desired == Vector3.Zero)
        {
            return;
        }

        Vector3 p = a.meshPosition;
        Vector3 v = a.desired;
        float spd = v.Length();
        Vector3 steer = Vector3.Zero;
        float reach = (spd * Horizon) + a.radius + 2f;
        int x0 = Cell(p.X - reach), x1 = Cell(p.X + reach), z0 = Cell(p.Z - reach), z1 = Cell(p.Z + reach);
        ClipToGrid(ref x0, ref x1, ref z0, ref z1);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int i = Head(cx, cz); i >= 0; i = cellNext[i])
                {
                    NavMeshAgent o = agents[i];
                    if (ReferenceEquals(o, a) || o.poly < 0)
                    {
                        continue;
                    }

                    Vector3 d = o.meshPosition - p;
                    d.Y = 0f;
                    float combined = a.radius + o.radius + Gap;
                    Vector3 rel = v - o.velocityValue;
                    rel.Y = 0f;
                    float rel2 = rel.LengthSquared();
                    if (rel2 < 1e-6f)
                    {
                        continue;
                    }

                    // Closest approach along the relative motion.
                    float t = Vector3.Dot(d, rel) / rel2;
                    if (t <= 0f || t > Horizon)
                    {
                        continue;
                    }

                    Vector3 miss = (rel * t) - d;
                    float missLen = miss.Length();
                    if (missLen >= combined)
                    {
                        continue;
                    }

                    Vector3 side = missLen > 1e-4f ? miss / missLen : new Vector3(rel.Z, 0f, -rel.X) / MathF.Sqrt(rel2);
                    float w = (1f - (t / Horizon)) * (1f - (missLen / combined));
                    steer += side * (w * spd);
                }
            }
        }

        float look = spd * Horizon;
        foreach (NavMeshObstacle ob in obstacles)
        {
            float room = a.radius + a.obstacleClearance + Gap;
            if (!ob.isActiveAndEnabled || !ob.Holds(p, look + room))
            {
                continue;
            }

            // Heading for the obstacle itself (a chase): no going round it; its stopping distance halts
            // the agent and the push keeps it out.
            if (ob.Holds(a.pathEnd, room))
            {
                continue;
            }

            // Feelers along the way: the first one inside the obstacle turns the agent aside.
            Vector3 dir = v / spd;
            for (int k = 0; k <= 4; k++)
            {
                float s = spd * Horizon * k / 4f;
                Vector3 probe = p + (dir * s);
                if (!ob.Holds(probe, room))
                {
                    continue;
                }

                Vector3 toCenter = ob.worldCenter - p;
                float cross = (dir.X * toCenter.Z) - (dir.Z * toCenter.X);
                var right = new Vector3(dir.Z, 0f, -dir.X);
                Vector3 away = cross > 0f ? right : -right;
                steer += away * (spd * (1f - (k / 5f)));
                break;
            }
        }

        if (steer != Vector3.Zero)
        {
            a.desired = Vector3Ex.ClampMagnitude(v + steer, spd);
        }
    }

    private void Integrate(NavMeshAgent a, float dt)
    {
        if (a.poly < 0)
        {
            a.velocityValue = Vector3.Zero;
            a.nextPoly = -1;
            return;
        }

        a.velocityValue = Vector3Ex.MoveTowards(a.velocityValue, a.desired, MathF.Max(0f, a.acceleration) * dt);
        a.velocityValue.Y = 0f;
        Vector3 step = a.velocityValue * dt;
        if (step == Vector3.Zero)
        {
            a.next = a.meshPosition;
            a.nextPoly = a.poly;
            return;
        }

        (a.nextPoly, a.next) = MoveAlongSurface(a.poly, a.meshPosition, a.meshPosition + step, a.areaMask);
    }

    // Agents still overlapping after the move are pushed apart, half each, along the surface.
    private void Separate(float dt)
    {
        for (int ai = 0; ai < agents.Count; ai++)
        {
            NavMeshAgent a = agents[ai];
            if (a.nextPoly < 0)
            {
                continue;
            }

            float reach = (2f * a.radius) + 2f;
            int x0 = Cell(a.next.X - reach), x1 = Cell(a.next.X + reach), z0 = Cell(a.next.Z - reach), z1 = Cell(a.next.Z + reach);
            ClipToGrid(ref x0, ref x1, ref z0, ref z1);
            for (int cz = z0; cz <= z1; cz++)
            {
                for (int cx = x0; cx <= x1; cx++)
                {
                    for (int i = Head(cx, cz); i >= 0; i = cellNext[i])
                    {
                        if (i <= ai)
                        {
                            continue;
                        }

                        NavMeshAgent b = agents[i];
                        if (b.nextPoly < 0)
                        {
                            continue;
                        }

                        var d = new Vector3(b.next.X - a.next.X, 0f, b.next.Z - a.next.Z);
                        float combined = a.radius + b.radius;
                        float dist2 = d.LengthSquared();
                        if (dist2 >= combined * combined || MathF.Abs(b.next.Y - a.next.Y) > a.height)
                        {
                            continue;
                        }

                        float dist = MathF.Sqrt(dist2);
                        Vector3 n = dist > 1e-5f ? d / dist : new Vector3(1f, 0f, 0f);
                        float push = (combined - dist) * 0.5f;
                        (a.nextPoly, a.next) = MoveAlongSurface(a.nextPoly, a.next, a.next - (n * push), a.areaMask);
                        (b.nextPoly, b.next) = MoveAlongSurface(b.nextPoly, b.next, b.next + (n * push), b.areaMask);

                        // Neither keeps walking into the other: one pressed on all sides comes to a stand.
                        float intoB = Vector3.Dot(a.velocityValue, n);
                        if (intoB > 0f)
                        {
                            a.velocityValue -= n * intoB;
                        }

                        float intoA = Vector3.Dot(b.velocityValue, n);
                        if (intoA < 0f)
                        {
                            b.velocityValue -= n * intoA;
                        }
                    }
                }
            }

            KeepOut(a, dt);
        }
    }

    // Out of every obstacle's footprint (and out of the way a moving one is about to take), by the
    // agent's radius and clearance, along the surface; what it walked into the obstacle with is gone.
    private void KeepOut(NavMeshAgent a, float dt)
    {
        if (a.nextPoly < 0)
        {
            return;
        }

        float room = a.radius + a.obstacleClearance;
        foreach (NavMeshObstacle ob in obstacles)
        {
            if (!ob.isActiveAndEnabled || !ob.PushOut(a.next, room, dt, out Vector3 to, out Vector3 n))
            {
                continue;
            }

            (a.nextPoly, a.next) = MoveAlongSurface(a.nextPoly, a.next, to, a.areaMask);
            float into = Vector3.Dot(a.velocityValue, n);
            if (into < 0f)
            {
                a.velocityValue -= n * into;
            }
        }
    }

    private void Commit(NavMeshAgent a, float dt)
    {
        if (a.poly < 0)
        {
            return;
        }

        if (a.updatePosition && a.nextPoly >= 0)
        {
            float want = a.desired.Length();
            float made = want > 1e-3f ? Vector3.Dot(a.next - a.meshPosition, a.desired) / want : 0f;
            a.blocked = want > 1e-3f && made < Headway * want * dt ? a.blocked + dt : 0f;
            a.poly = a.nextPoly;
            a.meshPosition = a.next;
            if (a.remaining < float.PositiveInfinity && a.cornerList.Count > 1)
            {
                // Shorten the known distance by the corner the agent heads for.
                float tail = a.remaining - Vector3.Distance(a.cornerList[0], a.cornerList[1]);
                a.cornerList[0] = a.meshPosition;
                a.remaining = tail + Vector3.Distance(a.meshPosition, a.cornerList[1]);
            }

            Write(a, a.meshPosition);
            TrackCorridor(a);
        }

        if (a.updateRotation)
        {
            var flat = new Vector3(a.velocityValue.X, 0f, a.velocityValue.Z);
            if (flat.LengthSquared() > 0.01f)
            {
                Quaternion look = QuaternionEx.LookRotation(flat, Vector3.UnitY);
                a.transform.rotation = QuaternionEx.RotateTowards(a.transform.rotation, look, a.angularSpeed * dt);
            }
        }
    }

    private static void Write(NavMeshAgent a, Vector3 meshPoint)
    {
        Vector3 tp = meshPoint + new Vector3(0f, a.baseOffset, 0f);
        a.transform.position = tp;
        a.writtenPosition = a.transform.position;
        a.wroteTransform = true;
    }

    /// <summary>Drops the corridor's polygons the agent has left behind; a step off the corridor plans again.</summary>
    private void TrackCorridor(NavMeshAgent a)
    {
        if (!a.hasPathValue || a.corridor.Count == 0)
        {
            return;
        }

        int at = a.corridor.IndexOf(a.poly);
        if (at < 0)
        {
            // On the line where polygons meet, or at a corner several share, the one the move picked may be off
            // the corridor while one on it holds the point too: that one, or the way would lead back through the
            // corner the agent stands at.
            at = OnCorridor(a);
        }

        if (at > 0)
        {
            a.corridor.RemoveRange(0, at);
        }
        else if (at < 0)
        {
            if (mesh!.GetPortal(a.poly, a.corridor[0], out _, out _))
            {
                a.corridor.Insert(0, a.poly);
            }
            else if (!a.pending)
            {
                Request(a);
            }
        }
    }

    // The first of the corridor's next few polygons that holds the agent (which then stands on it), or -1.
    private int OnCorridor(NavMeshAgent a)
    {
        NavMeshData m = mesh!;
        for (int k = 0, n = Math.Min(a.corridor.Count, CorridorLookAhead); k < n; k++)
        {
            int poly = a.corridor[k];
            if (m.ContainsXZ(poly, a.meshPosition) && MathF.Abs(m.HeightAt(poly, a.meshPosition) - a.meshPosition.Y) <= NavMeshData.StandHeight)
            {
                a.poly = poly;
                return k;
            }
        }

        return -1;
    }

    private void UpdateCorners(NavMeshAgent a)
    {
        TrackCorridor(a);
        if (a.corridor.Count == 0 || a.corridor[0] != a.poly)
        {
            a.cornerList.Clear();
            a.cornerList.Add(a.meshPosition);
            a.cornerList.Add(a.pathEnd);
            a.remaining = Vector3.Distance(a.meshPosition, a.pathEnd);
            return;
        }

        a.remaining = mesh!.StraightPath(a.meshPosition, a.pathEnd, a.corridor, a.cornerList, null, a.cornerCache);
    }

    /// <summary>
    /// Moves from p toward target over the polygons near the way: the target itself when one holds it,
    /// else the nearest point of those polygons, so a move into a wall slides along it.
    /// </summary>
    private (int poly, Vector3 p) MoveAlongSurface(int start, Vector3 p, Vector3 target, int mask)
    {
        NavMeshData m = mesh!;
        if (m.ContainsXZ(start, target))
        {
            return (start, new Vector3(target.X, m.HeightAt(start, target), target.Z));
        }

        float minX = MathF.Min(p.X, target.X) - 0.01f, maxX = MathF.Max(p.X, target.X) + 0.01f;
        float minZ = MathF.Min(p.Z, target.Z) - 0.01f, maxZ = MathF.Max(p.Z, target.Z) + 0.01f;
        int count = 0;
        visited[count++] = start;
        int bestPoly = start;
        Vector3 best = m.ClosestPoint(start, target);
        float bestD = NavGeometry.DistanceSqXZ(best, target);
        for (int k = 0; k < count; k++)
        {
            int poly = visited[k];
            for (int li = m.linkFirst[poly]; li < m.linkFirst[poly + 1]; li++)
            {
                int nb = m.links[li].neighbour;
                if (!NavMeshData.InMask(m.polyArea[nb], mask) || Array.IndexOf(visited, nb, 0, count) >= 0)
                {
                    continue;
                }

                Vector4 b = m.polyBounds[nb];
                if (b.X > maxX || b.Z < minX || b.Y > maxZ || b.W < minZ || count >= MoveVisitLimit)
                {
                    continue;
                }

                visited[count++] = nb;
                if (m.ContainsXZ(nb, target))
                {
                    return (nb, new Vector3(target.X, m.HeightAt(nb, target), target.Z));
                }

                Vector3 q = m.ClosestPoint(nb, target);
                float d = NavGeometry.DistanceSqXZ(q, target);
                if (d < bestD)
                {
                    bestD = d;
                    best = q;
                    bestPoly = nb;
                }
            }
        }

        return (bestPoly, best);
    }

    // ---- the proximity grid ----

    private void BuildGrid(Func<NavMeshAgent, Vector3> at)
    {
        cells.Clear();
        int n = agents.Count;
        if (cellNext.Length < n)
        {
            cellNext = new int[n * 2];
            agentCells = new int[n * 4];
        }

        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = at(agents[i]);
            int cx = Cell(p.X), cz = Cell(p.Z);
            agentCells[2 * i] = cx;
            agentCells[(2 * i) + 1] = cz;
            minX = Math.Min(minX, cx);
            maxX = Math.Max(maxX, cx);
            minZ = Math.Min(minZ, cz);
            maxZ = Math.Max(maxZ, cz);
        }

        long area = n == 0 ? 0 : ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1);
        flatGrid = n > 0 && area <= FlatGridLimit;
        if (flatGrid)
        {
            gridX0 = minX;
            gridX1 = maxX;
            gridZ0 = minZ;
            gridZ1 = maxZ;
            gridW = maxX - minX + 1;
            if (cellHeads.Length < area)
            {
                cellHeads = new int[Math.Max(area, cellHeads.Length * 2)];
            }

            Array.Fill(cellHeads, -1, 0, (int)area);
        }

        // Each cell lists its agents newest first, the same in either form.
        for (int i = 0; i < n; i++)
        {
            int cx = agentCells[2 * i], cz = agentCells[(2 * i) + 1];
            if (flatGrid)
            {
                ref int head = ref cellHeads[((cz - gridZ0) * gridW) + (cx - gridX0)];
                cellNext[i] = head;
                head = i;
            }
            else
            {
                ref int head = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(cx, cz), out bool exists);
                cellNext[i] = exists ? head : -1;
                head = i;
            }
        }
    }

    /// <summary>The first agent of a cell, -1 for none; a flat grid's cells must be within its bounds.</summary>
    private int Head(int cx, int cz)
    {
        if (flatGrid)
        {
            return cellHeads[((cz - gridZ0) * gridW) + (cx - gridX0)];
        }

        return cells.TryGetValue(Key(cx, cz), out int i) ? i : -1;
    }

    // Cells outside a flat grid's bounds hold nobody: no need to visit them.
    private void ClipToGrid(ref int x0, ref int x1, ref int z0, ref int z1)
    {
        if (flatGrid)
        {
            x0 = Math.Max(x0, gridX0);
            x1 = Math.Min(x1, gridX1);
            z0 = Math.Max(z0, gridZ0);
            z1 = Math.Min(z1, gridZ1);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / GridCell);

    // Both cell numbers in one long: cheaper to hash than a pair.
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
