using System.Numerics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

// People's side of the road: whoever walks (the traffic's pedestrians, the level's own people, fighters)
// looks before stepping off the kerb, and waits there while a vehicle is close and coming or has been let
// across the junction over the crossing they would step onto. Stepping out in front of a car that has
// already gone into the junction leaves it standing there, and every way that crosses its own with it.
public partial class TrafficManager
{
    /// <summary>Whether people wait at the kerb for the traffic.</summary>
    public bool peopleLook = true;

    /// <summary>A person waits for a vehicle that would reach where they cross within this many seconds.</summary>
    public float lookAhead = 3.5f;

    /// <summary>How far either side of a lane's line the carriageway counts (metres): to the kerb beside it.</summary>
    public float roadReach = 4.25f;

    /// <summary>The longest a person waits at the kerb (s); then they step out, and the traffic brakes for them.</summary>
    public float longestWait = 15f;

    /// <summary>Someone standing this long (s) in the carriageway is sent back to the nearest kerb.</summary>
    public float standInRoadAfter = 3f;

    // Once let go after the longest wait, a person is not held again for this long (s): they cross.
    private const float GoAnyway = 6f;

    private const float CrossingLook = 12f;
    private readonly List<Waiter> waiting = [];
    private readonly List<Stander> standers = [];

    /// <summary>Whether this person stands at the kerb waiting for the traffic now.</summary>
    public bool IsWaiting(NavMeshAgent person) => waiting.Exists(w => w.held && ReferenceEquals(w.agent, person));

    /// <summary>People waiting at the kerb for the traffic now.</summary>
    public int waitingCount => waiting.Count(w => w.held);

    /// <summary>People sent out of the carriageway after standing in it, since the scene started.</summary>
    public int peopleSentToKerb;

    /// <summary>True when <paramref name="at"/> is on the carriageway of some lane (the junctions its lanes meet at included).</summary>
    public bool OnCarriageway(Vector3 at)
    {
        if (lanes is null)
        {
            return false;
        }

        // A lane runs on into the junction at its end: the junction is road as well.
        float into = lanes.crossingDepth + 6f;
        for (int i = 0; i < lanes.count; i++)
        {
            Vector3 s = lanes.Start(i);
            Vector3 d = lanes.Direction(i);
            float rx = at.X - s.X;
            float rz = at.Z - s.Z;
            float ahead = (rx * d.X) + (rz * d.Z);
            if (ahead < -into || ahead > lanes.Length(i) + into)
            {
                continue;
            }

            if (MathF.Abs((rx * d.Z) - (rz * d.X)) < roadReach)
            {
                return true;
            }
        }

        return false;
    }

    // Gone or switched off, it lets everyone it held walk on.
    public override void OnDisable() => LetAllGo();

    private void LetAllGo()
    {
        foreach (Waiter w in waiting)
        {
            if (w.agent != null)
            {
                w.agent.isStopped = false;
            }
        }

        waiting.Clear();
        standers.Clear();
    }

    // Each step: those about to step into the road while traffic comes are held at the kerb, those whose
    // road is clear (or who have waited long enough) walk on.
    private void LookBeforeCrossing()
    {
        float dt = Time.fixedDeltaTime;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            Waiter w = waiting[i];
            NavMeshAgent a = w.agent;
            w.time += dt;
            if (!w.held)
            {
                if (a == null || w.time > longestWait + GoAnyway)
                {
                    waiting.RemoveAt(i);
                }

                continue;
            }

            if (a == null || !a.isActiveAndEnabled || !peopleLook || !a.hasPath || !Threatened(a))
            {
                if (a != null)
                {
                    a.isStopped = false;
                }

                waiting.RemoveAt(i);
            }
            else if (w.time > longestWait)
            {
                // Waited long enough: they go, and the traffic brakes for them.
                a.isStopped = false;
                w.held = false;
            }
        }

        standers.RemoveAll(x => x.agent == null || !x.agent.isActiveAndEnabled || x.agent.velocity.LengthSquared() >= 0.04f);
        if (!peopleLook || lanes is null)
        {
            return;
        }

        foreach (NavMeshAgent a in walkers)
        {
            if (a == null || a.isStopped || !a.isActiveAndEnabled)
            {
                continue;
            }

            if (a.velocity.LengthSquared() < 0.04f)
            {
                StandingInRoad(a, dt);
                continue;
            }

            if (!a.hasPath)
            {
                continue;
            }

            if (IndexIn(waiting, a) < 0 && Threatened(a))
            {
                a.isStopped = true;
                a.velocity = Vector3.Zero;
                waiting.Add(new Waiter(a));
            }
        }
    }

    // Whether the person is at the kerb about to step into the road, with a vehicle near and coming where
    // they would cross, or one let across a junction over the crossing they would step onto.
    private bool Threatened(NavMeshAgent a)
    {
        Vector3 p = a.transform.position;
        Vector3 to = a.steeringTarget - p;
        to.Y = 0f;
        if (to.LengthSquared() < 0.01f)
        {
            to = new Vector3(a.velocity.X, 0f, a.velocity.Z);
            if (to.LengthSquared() < 0.01f)
            {
                return false;
            }
        }

        Vector3 way = Vector3.Normalize(to);
        if (OnCarriageway(p) || !(OnCarriageway(p + (way * 0.7f)) || OnCarriageway(p + (way * 1.5f))))
        {
            // Already in the road (getting off it is best), or not about to step into it.
            return false;
        }

        float pace = MathF.Max(0.8f, a.speed);
        foreach (Obstacle o in obstacleList)
        {
            if (o.person)
            {
                continue;
            }

            float speed = (o.velocity.X * o.forward.X) + (o.velocity.Z * o.forward.Z);
            for (float k = 0f; k <= CrossingLook; k += 1f)
            {
                Vector3 q = p + (way * (k + 0.7f));
                float rx = q.X - o.position.X;
                float rz = q.Z - o.position.Z;
                float ahead = (rx * o.forward.X) + (rz * o.forward.Z);
                float side = MathF.Abs((rx * o.forward.Z) - (rz * o.forward.X));
                if (side > o.halfWidth + 1.2f || ahead < -o.halfLength)
                {
                    continue;
                }

                if (speed > 1f && (ahead - o.halfLength) / speed < MathF.Min(lookAhead, (k / pace) + 2f))
                {
                    return true;
                }
            }
        }

        // Let across the junction: the crossing before it and the one at the start of the lane beyond.
        if (lanes is null || lanes.crossingDepth <= 0f)
        {
            return false;
        }

        float depth = lanes.crossingDepth + 1f;
        foreach (List<Claim>? claims in junctionClaims)
        {
            if (claims is null)
            {
                continue;
            }

            foreach (Claim c in claims)
            {
                if (!c.granted || c.driver == null || !c.driver.active || c.from < 0 || c.into < 0 || c.from >= lanes.count || c.into >= lanes.count)
                {
                    continue;
                }

                float strip = c.driver.halfWidth + 1.2f;
                bool before = c.driver.lane == c.from && c.driver.along < lanes.Length(c.from) + 0.5f;
                bool beyond = c.driver.lane == c.into && c.driver.along > depth + c.driver.halfLength;
                for (float k = 0f; k <= 6f; k += 1f)
                {
                    Vector3 q = p + (way * (k + 0.7f));
                    if ((!beyond && OnStrip(lanes.Start(c.into), lanes.Direction(c.into), q, depth, strip))
                        || (before && OnStrip(lanes.End(c.from), -lanes.Direction(c.from), q, depth, strip)))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static int IndexIn(List<Waiter> list, NavMeshAgent a)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].agent, a))
            {
                return i;
            }
        }

        return -1;
    }

    // Someone standing still in the carriageway for a while (arrived at a point in the road, or stuck in
    // the crowd there) is sent to the nearest spot off it: a car would wait behind them for good.
    private void StandingInRoad(NavMeshAgent a, float dt)
    {
        Vector3 p = a.transform.position;
        int at = -1;
        for (int i = 0; i < standers.Count && at < 0; i++)
        {
            at = ReferenceEquals(standers[i].agent, a) ? i : -1;
        }

        if (!OnCarriageway(p))
        {
            if (at >= 0)
            {
                standers.RemoveAt(at);
            }

            return;
        }

        Stander s;
        if (at >= 0)
        {
            s = standers[at];
        }
        else
        {
            standers.Add(s = new Stander(a));
        }

        s.time += dt;
        if (s.time < standInRoadAfter || lanes is null)
        {
            return;
        }

        s.time = 0f;
        if (KerbNear(p, out Vector3 kerb) && a.SetDestination(kerb))
        {
            peopleSentToKerb++;
        }
    }

    // The nearest walkable spot off the carriageway, straight across the road from where one stands.
    private bool KerbNear(Vector3 p, out Vector3 kerb)
    {
        kerb = default;
        float best = float.MaxValue;
        for (int i = 0; i < lanes!.count; i++)
        {
            Vector3 s = lanes.Start(i);
            Vector3 d = lanes.Direction(i);
            float rx = p.X - s.X;
            float rz = p.Z - s.Z;
            float ahead = (rx * d.X) + (rz * d.Z);
            float lateral = (rx * d.Z) - (rz * d.X);
            if (ahead < 0f || ahead > lanes.Length(i) || MathF.Abs(lateral) >= roadReach)
            {
                continue;
            }

            var right = new Vector3(d.Z, 0f, -d.X);
            foreach (float sign in (ReadOnlySpan<float>)[1f, -1f])
            {
                for (float k = 1f; k <= 16f; k += 1f)
                {
                    Vector3 q = p + (right * (sign * k));
                    if (OnCarriageway(q))
                    {
                        continue;
                    }

                    if (k < best && NavMesh.SamplePosition(q + (right * (sign * 0.8f)), out NavMeshHit hit, 1.5f, NavMesh.AllAreas) && !OnCarriageway(hit.position))
                    {
                        best = k;
                        kerb = hit.position;
                    }

                    break;
                }
            }
        }

        return best < float.MaxValue;
    }

    // One held at the kerb, for how long, and whether still held (or let go after the longest wait).
    private sealed class Waiter(NavMeshAgent agent)
    {
        public readonly NavMeshAgent agent = agent;
        public float time;
        public bool held = true;
    }

    // One standing still in the carriageway, and for how long.
    private sealed class Stander(NavMeshAgent agent)
    {
        public readonly NavMeshAgent agent = agent;
        public float time;
    }
}
