/*
 * Steps a freshly started play scene and, twice per simulated second, compares each tagged agent's
 * position with an anchor kept for it in a dictionary. Run renews or drops the anchor when the
 * agent gets away from it or is no longer travelling, so an anchor's age is the time spent in one
 * spot. Near and Footprint describe the surroundings of a newly found stall. Run returns 0 however
 * many stalls it prints.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Storage;
using CityRumble.Game;

namespace CityRumble.Bench;

/// <summary>
/// Runs the play scene untouched (seed 0, 1/60 s frames) and watches every person: one that keeps within half
/// a metre for more than 15 s while its agent has a path it has not finished is stalled. Prints each stall,
/// with what stands near it (the nearest other person, the nearest keep-out footprint), and the count.
/// </summary>
public static class StallHunt
{
    private const float Dt = 1f / 60f;
    private const float Still = 0.5f;
    private const float Limit = 15f;

    public static int Run(float seconds)
    {
        World world = PlayScene.Start(0);
        NavigationSystem nav = NavigationSystem.Of(world);
        var watch = new Dictionary<GameObject, Watch>();
        // Kept apart from the watch entries, which come and go, so an agent whose entry is dropped
        // and made again still counts as one person.
        var seen = new HashSet<GameObject>();
        int stalls = 0, people = 0;
        float worst = 0f;
        int frames = (int)MathF.Round(seconds / Dt);
        for (int f = 1; f <= frames; f++)
        {
            world.Frame(Dt);
            // Looks at every 30th frame, so held times grow in steps of 0.5 s.
            if (f % 30 != 0)
            {
                continue;
            }

            float t = f * Dt;
            foreach (GameObject go in world.FindAllWithTag("Human"))
            {
                NavMeshAgent? a = go.GetComponent<NavMeshAgent>();
                if (a is null || !a.isActiveAndEnabled)
                {
                    watch.Remove(go);
                    continue;
                }

                if (seen.Add(go))
                {
                    people++;
                }

                Vector3 p = go.transform.position;
                // The extra 0.1 m past the stopping distance leaves out an agent that has all but
                // arrived.
                bool moving = a.hasPath && !a.pathPending && !a.isStopped && a.remainingDistance > a.stoppingDistance + 0.1f;
                // The anchor stays put while the agent creeps, so slow drift adds up: at 0.04 m/s
                // half a metre is passed after about 13 s and the clock restarts, while at 0.03
                // m/s it would take over 16 s and counts as a stall.
                if (!moving || !watch.TryGetValue(go, out Watch? w) || Vector3.Distance(w.anchor, p) > Still)
                {
                    if (moving)
                    {
                        watch[go] = new Watch(p, t);
                    }
                    else
                    {
                        watch.Remove(go);
                    }

                    continue;
                }

                float held = t - w.since;
                worst = MathF.Max(worst, held);
                if (held > Limit && !w.reported)
                {
                    // The flag belongs to the anchor, so one stand is printed once, but moving off
                    // and sticking again counts anew.
                    w.reported = true;
                    stalls++;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  stalled {go.name} at {p} since {w.since:0.0} s: remaining {a.remainingDistance:0.00} of stopping {a.stoppingDistance:0.00}, steering for {a.steeringTarget} on polygon {a.poly} (corridor {string.Join(",", a.corridor.Take(4))}), {Near(world, go, p)}, {Footprint(nav, p, a.destination)}"));
                }
            }
        }

        Console.WriteLine($"stalls.people = {people}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stalls.seconds = {seconds:0}"));
        Console.WriteLine($"stalls.over_{Limit:0}s = {stalls}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stalls.longest_still_with_a_path = {worst:0.0} s"));
        return 0;
    }

    private static string Near(World world, GameObject self, Vector3 p)
    {
        // Stays infinite, and is printed so, when nobody else is active.
        float best = float.PositiveInfinity;
        foreach (GameObject o in world.FindAllWithTag("Human"))
        {
            if (!ReferenceEquals(o, self) && o.activeInHierarchy)
            {
                best = MathF.Min(best, Vector3.Distance(o.transform.position, p));
            }
        }

        return string.Create(CultureInfo.InvariantCulture, $"nearest person {best:0.00} m");
    }

    private static string Footprint(NavigationSystem nav, Vector3 p, Vector3 destination)
    {
        float best = float.PositiveInfinity;
        bool holdsGoal = false;
        foreach (NavMeshObstacle o in nav.obstacles)
        {
            if (!o.isActiveAndEnabled)
            {
                continue;
            }

            Vector3 q = o.ClosestPoint(p, out bool inside);
            // A point inside a footprint is at distance 0; otherwise height is ignored, so (0, 5,
            // 0) and (3, 0, 4) are 5 m apart.
            best = MathF.Min(best, inside ? 0f : Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)));
            o.ClosestPoint(destination, out bool goalInside);
            holdsGoal |= goalInside;
        }

        return string.Create(CultureInfo.InvariantCulture, $"nearest keep-out {best:0.00} m{(holdsGoal ? " (holding the destination)" : string.Empty)}");
    }

    private sealed class Watch(Vector3 anchor, float since)
    {
        public Vector3 anchor = anchor;
        public float since = since;
        public bool reported;
    }
}
