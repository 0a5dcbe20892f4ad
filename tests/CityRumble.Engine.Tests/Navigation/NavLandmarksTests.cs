/*
 * Tests that the landmark table gives a lower bound on the cost between portals, which a search
 * needs if the bound is not to steer it away from the cheapest way. The test picks a goal portal,
 * turns its landmark costs into steps and asks for the bound from each portal. CostsFrom works out
 * the true costs independently with a plain Dijkstra search over the same portals, and the two are
 * compared portal by portal.
 */
using System.Numerics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

public class NavLandmarksTests : EngineTestBase
{
    [Theory]
    [InlineData(0f)] // a corner of the town
    [InlineData(0.5f)]
    [InlineData(0.99f)]
    public void The_landmark_bound_never_exceeds_the_cheapest_cost_between_portals(float where)
    {
        NavMeshData town = City(6);
        NavLandmarks table = town.landmarks;
        // The fraction becomes a portal index. It stays below 1, so the index stays inside the
        // table.
        int goal = (int)(where * table.portalCount);
        ushort[] goalSteps = new ushort[NavLandmarks.Count];
        float[] goalCosts = new float[NavLandmarks.Count];
        for (int k = 0; k < NavLandmarks.Count; k++)
        {
            goalCosts[k] = table.Cost(goal, k);
        }

        // Bound takes the goal in the table's step units, so the costs are converted once, before
        // the loop.
        table.ToSteps(goalCosts, goalSteps);
        float[] cheapest = CostsFrom(town, table, goal);
        int tight = 0;
        for (int p = 0; p < table.portalCount; p++)
        {
            float bound = table.Bound(p, goalSteps);
            // The factor allows for float rounding in the summed costs, not for a real excess.
            Assert.True(bound <= cheapest[p] * 1.0001f, $"portal {p}: bound {bound} over the cheapest {cheapest[p]}");
            tight += bound >= 0.5f * cheapest[p] ? 1 : 0;
        }

        // Not a bound of zero everywhere either.
        Assert.True(tight > table.portalCount / 2, $"only {tight} of {table.portalCount} bounds within half the cost");
    }

    // Dijkstra over portal midpoints, each pair bounding one polygon joined at length times its cost.
    private static float[] CostsFrom(NavMeshData mesh, NavLandmarks table, int source)
    {
        float[] dist = new float[table.portalCount];
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        dist[source] = 0f;
        open.Enqueue(source, 0f);
        while (open.TryDequeue(out int p, out float d))
        {
            // A shorter way is queued again without removing the older entry, so an entry longer
            // than the recorded distance is out of date and is skipped.
            if (d > dist[p])
            {
                continue;
            }

            foreach (int poly in new[] { table.PolyA(p), table.PolyB(p) })
            {
                // The links of a polygon lie in one run, from its own first index up to the first
                // index of the next polygon.
                for (int li = mesh.linkFirst[poly]; li < mesh.linkFirst[poly + 1]; li++)
                {
                    int q = table.linkPortal[li];
                    float nd = d + (Vector3.Distance(table.portalMid[p], table.portalMid[q]) * mesh.GetAreaCost(mesh.GetPolygonArea(poly)));
                    if (nd < dist[q])
                    {
                        dist[q] = nd;
                        open.Enqueue(q, nd);
                    }
                }
            }
        }

        return dist;
    }
}
