using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>The weighted search against the exact one: as complete, and never more than its bound dearer.</summary>
public class NavQueryBoundTests : EngineTestBase
{
    // The stated bound: no route more than 1% dearer than the cheapest.
    private const float Bound = 1.01f;

    private static readonly NavMeshData Town = City(8);

    public static TheoryData<Vector3, Vector3> Crossings => new()
    {
        { P(12, 12), P(478, 478) }, // corner to corner, the whole diagonal
        { P(478, 12), P(12, 478) }, // the other diagonal
        { P(5, 240), P(478, 240) }, // straight along a road, cheaper on the pavement beside it
        { P(35, 12), P(35, 478) }, // pavement to pavement along a column
        { P(300, 5), P(302, 5) }, // the same road piece
        { P(12, 30), P(5, 30) }, // pavement to the road beside it
        { P(245, 252), P(132, 430) }, // mid-town
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_chosen_crossing_costs_no_more_than_the_bound_over_the_cheapest(Vector3 from, Vector3 to) =>
        AssertWithinBound(from, to);

    [Fact]
    public void Random_crossings_of_the_town_cost_no_more_than_the_bound_over_the_cheapest()
    {
        var rng = new RandomGenerator(7);
        Bounds b = Town.bounds;
        for (int i = 0; i < 200; i++)
        {
            Vector3 from = Onto(new Vector3(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z)));
            Vector3 to = Onto(new Vector3(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z)));
            AssertWithinBound(from, to);
        }
    }

    [Fact]
    public void The_exact_search_costs_what_a_search_without_heuristic_finds()
    {
        // An estimate over the true cost anywhere (the goal inside a dear road polygon most of all) shows here.
        var rng = new RandomGenerator(5);
        Bounds b = Town.bounds;
        var exact = new NavQuery(Town, exact: true);
        var corridor = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            Vector3 from = Onto(new Vector3(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z)));
            Vector3 to = Onto(new Vector3(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z)));
            Assert.Equal(NavMeshPathStatus.PathComplete, exact.FindPath(from, to, NavMesh.AllAreas, corridor, out Vector3 start, out Vector3 end));
            float cheapest = Dijkstra(start, end);
            Assert.InRange(exact.goalCost, cheapest * 0.9998f, cheapest * 1.0002f);
        }
    }

    // The same costs as the search's: portal midpoint to portal midpoint through each polygon at its area cost.
    private static float Dijkstra(Vector3 start, Vector3 end)
    {
        NavMeshData m = Town;
        int startPoly = m.FindPolygonAt(start, NavMesh.AllAreas), endPoly = m.FindPolygonAt(end, NavMesh.AllAreas);
        float Cost(int poly) => m.GetAreaCost(m.GetPolygonArea(poly));
        Vector3 Mid(int link) => (m.links[link].left + m.links[link].right) * 0.5f;
        if (startPoly == endPoly)
        {
            return Vector3.Distance(start, end) * Cost(startPoly);
        }

        float[] dist = new float[m.portalCount];
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        for (int li = m.linkFirst[startPoly]; li < m.linkFirst[startPoly + 1]; li++)
        {
            dist[li] = Vector3.Distance(start, Mid(li)) * Cost(startPoly);
            open.Enqueue(li, dist[li]);
        }

        float best = float.PositiveInfinity;
        while (open.TryDequeue(out int node, out float d))
        {
            if (d > dist[node] || d >= best)
            {
                continue;
            }

            int poly = m.links[node].neighbour;
            if (poly == endPoly)
            {
                best = MathF.Min(best, d + (Vector3.Distance(Mid(node), end) * Cost(poly)));
            }

            for (int li = m.linkFirst[poly]; li < m.linkFirst[poly + 1]; li++)
            {
                float nd = d + (Vector3.Distance(Mid(node), Mid(li)) * Cost(poly));
                if (nd < dist[li])
                {
                    dist[li] = nd;
                    open.Enqueue(li, nd);
                }
            }
        }

        return best;
    }

    private static Vector3 Onto(Vector3 p)
    {
        Assert.True(Town.SamplePosition(p, out NavMeshHit hit, 100f, NavMesh.AllAreas));
        return hit.position;
    }

    private static void AssertWithinBound(Vector3 from, Vector3 to)
    {
        var exact = new NavQuery(Town, exact: true);
        var weighted = new NavQuery(Town);
        var corridor = new List<int>();
        Assert.Equal(NavMeshPathStatus.PathComplete, exact.FindPath(from, to, NavMesh.AllAreas, corridor, out _, out _));
        float cheapest = exact.goalCost;
        Assert.Equal(NavMeshPathStatus.PathComplete, weighted.FindPath(from, to, NavMesh.AllAreas, corridor, out _, out _));

        // The exact search's own tie-break may cost it a ten-thousandth.
        Assert.InRange(weighted.goalCost, cheapest * 0.9998f, cheapest * Bound);
        for (int i = 1; i < corridor.Count; i++)
        {
            Assert.True(Town.GetPortal(corridor[i - 1], corridor[i], out _, out _), $"corridor broken at {i}");
        }

        Assert.True(Town.ContainsXZ(corridor[^1], to));
    }
}
