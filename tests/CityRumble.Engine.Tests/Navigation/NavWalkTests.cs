/*
 * Searches random point pairs on a small city mesh with NavQuery and compares the results: a
 * sliced search with a whole one, a weighted search with an exact one, and each corridor with the
 * mesh's arc table. Pairs supplies ends already snapped onto polygons of the wanted areas, so a
 * complete path is expected for each pair. A sliced search has to be driven in order: Begin, then
 * Step until running turns false, then Finish.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>
/// The search walks many polygons a step toward a landmark and unfolds the walks into the corridor: the corridor
/// must come out whole, the same however the search is sliced, and inside the area mask.
/// </summary>
public class NavWalkTests : EngineTestBase
{
    /// <summary>
    /// Highest allowed ratio of weighted to exact cost: where the exact route costs 200, the
    /// weighted one may cost up to 202.
    /// </summary>
    private const float Bound = 1.01f;

    /// <summary>
    /// Static, so the tests share one mesh and must leave it unchanged.
    /// </summary>
    private static readonly NavMeshData Town = City(8);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(17)]
    public void A_search_run_a_few_steps_a_frame_finds_what_one_whole_search_finds(int perStep)
    {
        // Two queries, because each keeps its own running flag and goalCost, and both are compared
        // after the searches end.
        var whole = new NavQuery(Town);
        var sliced = new NavQuery(Town);
        var corridor = new List<int>();
        var slicedCorridor = new List<int>();
        foreach ((Vector3 from, Vector3 to) in Pairs(40, 3))
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, whole.FindPath(from, to, NavMesh.AllAreas, corridor, out _, out _));
            Assert.True(sliced.Begin(from, to, NavMesh.AllAreas, out _, out Vector3 end, out bool offMesh));
            for (int frames = 0; sliced.running; frames++)
            {
                Assert.True(frames < 10_000, "the sliced search never ends");
                // A step may report no work only when it has also ended the search; otherwise the
                // loop would spin without progress.
                Assert.True(sliced.Step(perStep) > 0 || !sliced.running);
            }

            Assert.Equal(NavMeshPathStatus.PathComplete, sliced.Finish(slicedCorridor, ref end, offMesh));
            Assert.Equal(corridor, slicedCorridor);
            // Compared without tolerance: slicing may not change even the rounding of the summed
            // cost.
            Assert.Equal(whole.goalCost, sliced.goalCost);
        }
    }

    [Fact]
    public void Walked_corridors_are_whole_and_each_crossing_joins_its_two_polygons()
    {
        var query = new NavQuery(Town);
        NavLandmarks table = Town.landmarks;
        var corridor = new List<int>();
        var crossings = new List<int>();
        foreach ((Vector3 from, Vector3 to) in Pairs(150, 11))
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, query.FindPath(from, to, NavMesh.AllAreas, corridor, out _, out _, crossings));
            // crossings[i] leads from corridor[i] to corridor[i + 1], so five polygons have four
            // crossings and a single polygon has none.
            Assert.Equal(corridor.Count - 1, crossings.Count);
            Assert.Equal(corridor.Count, corridor.Distinct().Count());
            Assert.True(Town.ContainsXZ(corridor[^1], to));
            for (int i = 0; i < crossings.Count; i++)
            {
                int arc = crossings[i], poly = corridor[i];
                // A polygon's arcs lie side by side in the table: with arcFirst 10 and arcCount 3
                // they are 10, 11 and 12.
                Assert.InRange(arc, table.arcFirst[poly], table.arcFirst[poly] + table.arcCount[poly] - 1);
                Assert.Equal(corridor[i + 1], table.arcs[arc].neighbour);
            }
        }
    }

    [Theory]
    [InlineData(1f)] // roads as cheap as pavement: the landmarks' cheapest routes cross them everywhere
    [InlineData(3f)]
    public void Walks_keep_to_the_area_mask_and_within_the_bound(float roadCost)
    {
        const int pavement = 1 << NavMesh.WalkableArea;
        NavMeshData town = roadCost == 3f ? Town : City(8, roadCost);
        var exact = new NavQuery(town, exact: true);
        var weighted = new NavQuery(town);
        var corridor = new List<int>();
        foreach ((Vector3 from, Vector3 to) in Pairs(town, 80, 5, pavement))
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, exact.FindPath(from, to, pavement, corridor, out _, out _));
            // Saved before the weighted search refills the shared corridor list, so the area check
            // below sees the weighted route.
            float cheapest = exact.goalCost;
            Assert.Equal(NavMeshPathStatus.PathComplete, weighted.FindPath(from, to, pavement, corridor, out _, out _));
            // The exact cost is the minimum, so the lower limit leaves room for rounding alone.
            Assert.InRange(weighted.goalCost, cheapest * 0.9998f, cheapest * Bound);
            Assert.All(corridor, poly => Assert.Equal(NavMesh.WalkableArea, town.GetPolygonArea(poly)));
        }
    }

    // Random points on the town's polygons of the mask's areas.
    private static List<(Vector3 from, Vector3 to)> Pairs(int count, int seed) => Pairs(Town, count, seed, NavMesh.AllAreas);

    private static List<(Vector3 from, Vector3 to)> Pairs(NavMeshData town, int count, int seed, int mask)
    {
        var rng = new RandomGenerator(seed);
        Bounds b = town.bounds;
        var pairs = new List<(Vector3, Vector3)>();
        // Draws until count pairs are found, dropping a draw when either end has no polygon of the
        // mask within reach. A mask that matches nothing on the mesh would keep this looping.
        while (pairs.Count < count)
        {
            Vector3 from = new(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z));
            Vector3 to = new(rng.Range(b.min.X, b.max.X), 0f, rng.Range(b.min.Z, b.max.Z));
            if (town.SamplePosition(from, out NavMeshHit a, 100f, mask) && town.SamplePosition(to, out NavMeshHit c, 100f, mask))
            {
                pairs.Add((a.position, c.position));
            }
        }

        return pairs;
    }
}
