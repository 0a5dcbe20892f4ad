/*
 * Checks path finding and point sampling on small meshes whose corners, distances and heights can
 * be worked out by hand, plus a generated town. The path tests have CalculatePath fill a
 * NavMeshPath and then compare its status and corners; a partial path also returns true, so the
 * status is asserted separately. The sampling tests ask for the nearest mesh point, first on a
 * mesh directly and then through the static NavMesh, which answers from whichever mesh was made
 * active. The last test skips the search and hands StraightPath a ready corridor, so that only the
 * funnel is judged.
 */
using System.Numerics;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

public class NavMeshQueryTests : EngineTestBase
{
    /// <summary>
    /// A row holds the start, the end and the turns strictly between them. The first two are one
    /// route in both directions, so the turns must come out reversed.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3[]> AroundTheBlock => new()
    {
        // West side to the notch: over the top of the block's short arm.
        { P(2, 12), P(12.5f, 12.5f), [P(5, 15), P(10, 15)] },
        { P(12.5f, 12.5f), P(2, 12), [P(10, 15), P(5, 15)] },

        // South-east to the west side: round the block's south-west corner only.
        { P(17, 2), P(2, 12), [P(5, 5)] },

        // Out of the notch to the south: round the inner corner of the L.
        { P(12.5f, 12.5f), P(17, 2), [P(15, 10)] },

        // In plain view: no corner at all.
        { P(1, 1), P(19, 4), [] },
    };

    [Theory]
    [MemberData(nameof(AroundTheBlock))]
    public void A_path_round_an_L_shaped_block_turns_only_at_its_corners(Vector3 from, Vector3 to, Vector3[] turns)
    {
        var path = new NavMeshPath();
        Assert.True(LBlock().CalculatePath(from, to, NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Compared exactly, with no tolerance: both ends lie on the mesh and must come back
        // unmoved, and a turn must be the block's own corner, not a point near it.
        Assert.Equal([from, .. turns, to], path.corners);
        float length = 0f;
        Vector3[] expected = [from, .. turns, to];
        for (int i = 1; i < expected.Length; i++)
        {
            length += Vector3.Distance(expected[i - 1], expected[i]);
        }

        Assert.Equal(length, path.length, 3);
    }

    /// <summary>
    /// Measured along the expected corners, with the road from x = 0 to 10 and the rest at cost 1,
    /// straight across costs 1 + 10 * roadCost + 1, which is 52 at cost 5 and 22 at cost 2. The way
    /// round is about 9.06 + 10 + 9.06 = 28.1, so the choice flips between those two costs.
    /// </summary>
    [Theory]
    [InlineData(5f, true)] // the road costs more than the way round
    [InlineData(2f, false)] // the road is cheaper despite its cost
    [InlineData(1f, false)]
    public void Dear_areas_are_avoided_when_a_cheaper_detour_exists(float roadCost, bool detour)
    {
        var path = new NavMeshPath();
        Assert.True(RoadWithDetour(roadCost).CalculatePath(P(-1, 1), P(11, 1), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        if (detour)
        {
            Assert.Equal([P(-1, 1), P(0, 10), P(10, 10), P(11, 1)], path.corners);
        }
        else
        {
            Assert.Equal([P(-1, 1), P(11, 1)], path.corners);
        }
    }

    [Fact]
    public void A_paths_corners_are_the_funnel_over_its_corridor_looked_up_portal_by_portal()
    {
        // The search hands the funnel its portals straight from its own arcs; they must be the mesh's portals.
        NavMeshData town = City(6);
        var rng = new RandomGenerator(3);
        var path = new NavMeshPath();
        var corners = new List<Vector3>();
        Bounds b = town.bounds;
        for (int i = 0; i < 100; i++)
        {
            // A random point within the bounds may miss the mesh, so both ends are first moved
            // onto it; otherwise the path could be partial or fail for reasons that have nothing
            // to do with the funnel.
            Assert.True(town.SamplePosition(P(rng.Range(b.min.X, b.max.X), rng.Range(b.min.Z, b.max.Z)), out NavMeshHit from, 100f, NavMesh.AllAreas));
            Assert.True(town.SamplePosition(P(rng.Range(b.min.X, b.max.X), rng.Range(b.min.Z, b.max.Z)), out NavMeshHit to, 100f, NavMesh.AllAreas));
            Assert.True(town.CalculatePath(from.position, to.position, NavMesh.AllAreas, path));

            // Starts from the ends the path recorded, so both funnels get the same input. The
            // corners list is reused over all 100 rounds, so StraightPath has to replace its
            // contents, not append to them.
            town.StraightPath(path.cornerList[0], path.cornerList[^1], path.corridorList, corners);
            Assert.Equal(corners, path.cornerList);
        }
    }

    [Fact]
    public void An_area_left_out_of_the_mask_is_never_entered()
    {
        var path = new NavMeshPath();
        // The road costs 1 here, at which the straight way wins when all areas are allowed, so
        // only the mask can force the detour.
        Assert.True(RoadWithDetour(1f).CalculatePath(P(-1, 1), P(11, 1), 1 << NavMesh.WalkableArea, path));
        Assert.Equal([P(-1, 1), P(0, 10), P(10, 10), P(11, 1)], path.corners);
    }

    /// <summary>
    /// The columns are the destination, the expected end and the status. From (7, 6) the side at z
    /// = 5 is 1 m away and the one at x = 5 is 2 m, so the path ends at (7, 5). The last row is on
    /// the mesh and shows that the status is not always partial.
    /// </summary>
    [Theory]
    [InlineData(2f, 21f, 2f, 20f, NavMeshPathStatus.PathPartial)] // north of the square, off the mesh
    [InlineData(7f, 6f, 7f, 5f, NavMeshPathStatus.PathPartial)] // inside the block: its nearest side
    [InlineData(30f, 2f, 20f, 2f, NavMeshPathStatus.PathPartial)]
    [InlineData(18f, 18f, 18f, 18f, NavMeshPathStatus.PathComplete)]
    public void A_destination_off_the_mesh_gives_a_partial_path_to_the_nearest_point(float tx, float tz, float ex, float ez, NavMeshPathStatus status)
    {
        var path = new NavMeshPath();
        Assert.True(LBlock().CalculatePath(P(2, 2), P(tx, tz), NavMesh.AllAreas, path));
        Assert.Equal(status, path.status);
        Vector3 end = path.corners[^1];
        Assert.True(Vector3.Distance(P(ex, ez), end) < 0.6f, $"ends at {end}");
        // A destination off the mesh is an ordinary request and logs nothing, unlike the
        // non-finite end points tested below.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Here the destination is on the mesh, but a 10 m gap leaves the two rectangles without a
    /// portal. The search runs out of polygons and must settle for the point of the first rectangle
    /// nearest to (25, 5), on its edge at x = 10.
    /// </summary>
    [Fact]
    public void An_unreachable_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 10, 10);
        b.AddRectangle(20, 0, 30, 10);
        var path = new NavMeshPath();
        Assert.True(b.Build().CalculatePath(P(2, 5), P(25, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(P(10, 5), path.corners[^1]);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 5f, 5f)]
    [InlineData(5f, 5f, float.PositiveInfinity, 5f)]
    public void Paths_from_or_to_nowhere_are_logged_and_invalid(float fx, float fz, float tx, float tz)
    {
        var path = new NavMeshPath();
        Assert.False(Square().CalculatePath(P(fx, fz), P(tx, tz), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        // The caller's path object must be left empty as well as invalid, so that nobody follows
        // corners from a failed call.
        Assert.Empty(path.corners);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("bad end points", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two ends are treated differently: a destination 10 m off the mesh still gives a partial
    /// path above, while a start this far away gives none.
    /// </summary>
    [Fact]
    public void A_start_far_from_the_mesh_has_no_path()
    {
        var path = new NavMeshPath();
        Assert.False(Square().CalculatePath(P(-20, 5), P(5, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    /// <summary>
    /// A distance of -1 marks a row where nothing may be found. The point (7, 12) is 2 m from the
    /// side at x = 5, so a limit of 5 finds it and a limit of 1.9 does not.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f, 12f, 1f, 12f, 0f, 12f, 0f)] // over the mesh, above it: straight down
    [InlineData(12f, 0f, -3f, 5f, 12f, 0f, 0f, 3f)] // beside an edge, south of the square
    [InlineData(7f, 0f, 12f, 5f, 5f, 0f, 12f, 2f)] // over the block: the nearest side
    [InlineData(7f, 0f, 12f, 1.9f, 0f, 0f, 0f, -1f)] // the side is out of reach
    [InlineData(30f, 0f, 30f, 9.9f, 0f, 0f, 0f, -1f)]
    public void SamplePosition_finds_the_nearest_mesh_point_within_the_distance(
        float x, float y, float z, float maxDistance, float ex, float ey, float ez, float distance)
    {
        NavMeshData mesh = LBlock();
        bool found = mesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, maxDistance, NavMesh.AllAreas);
        if (distance < 0f)
        {
            Assert.False(found);
            Assert.False(hit.hit);
            return;
        }

        Assert.True(found);
        Assert.True(hit.hit);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), hit.position) < 1e-3f, $"found {hit.position}");
        Assert.Equal(distance, hit.distance, 3);
        // The mask of a hit is the bit of the area it landed in, not the mask that was asked for.
        Assert.Equal(1, hit.mask);
    }

    [Theory]
    [InlineData(15f, 5f, 1f)] // half way up the ramp
    [InlineData(19f, 1f, 1.8f)]
    [InlineData(25f, 5f, 2f)] // the upper floor
    [InlineData(5f, 5f, 0f)]
    public void Heights_follow_a_ramp_between_floors(float x, float z, float y)
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 10, 10);
        // The ramp rises 2 m over 10 m, so its height is (x - 10) * 0.2: 1 at x = 15 and 1.8 at x
        // = 19. Its ends match the floors at heights 0 and 2, which lets the edges link; a step of
        // 1 m would not.
        b.AddPolygon([new Vector3(10, 0, 0), new Vector3(20, 2, 0), new Vector3(20, 2, 10), new Vector3(10, 0, 10)]);
        b.AddRectangle(20, 0, 30, 10, 2f);
        NavMeshData mesh = b.Build();

        // Asks from half a metre above the surface, so the height returned must come from the mesh
        // and not from the query point.
        Assert.True(mesh.SamplePosition(new Vector3(x, y + 0.5f, z), out NavMeshHit hit, 1f, NavMesh.AllAreas));
        Assert.Equal(y, hit.position.Y, 3);

        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(1, 1), new Vector3(x, y, z), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(y, path.corners[^1].Y, 3);
    }

    [Fact]
    public void SamplePosition_through_the_world_sees_the_active_mesh_and_its_mask()
    {
        // Has to come before SetActive: with no active mesh the static call finds nothing, even
        // with a 10 m reach.
        Assert.False(NavMesh.SamplePosition(P(5, 5), out _, 10f, NavMesh.AllAreas));

        NavMesh.SetActive(RoadWithDetour(3f));
        Assert.True(NavMesh.SamplePosition(P(5, 5), out NavMeshHit onRoad, 1f, NavMesh.AllAreas));
        Assert.Equal(1 << NavFixtures.RoadArea, onRoad.mask);

        // Pavements only: the road's middle is 5 m from the nearest pavement.
        Assert.False(NavMesh.SamplePosition(P(5, 5), out _, 4f, 1));
        Assert.True(NavMesh.SamplePosition(P(5, 5), out NavMeshHit pavement, 6f, 1));
        Assert.Equal(5f, pavement.distance, 3);
    }

    /// <summary>
    /// A row holds a label, the start, one point inside each corridor polygon in walking order, the
    /// end and the expected turns. In "round the corner" the straight line from (2, -6) to (-6, 2)
    /// passes through (0, -4) and (-4, 0), cutting across ground the corridor avoids by going
    /// through (10, 2), so the turn at (0, 0) must stay.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3[], Vector3, Vector3[]> ThroughTheKerbCorner => new()
    {
        // Standing on the line where two areas meet, the line constrains nothing: straight on.
        { "on the pavement's edge", new Vector3(0, Kerb, 2), [P(10, 2), P(-6, 2), P(-6, 10)], P(-5.8f, 6), [] },
        { "on the crossing's edge", P(0, -3), [P(2, -6), P(-6, -6), P(-6, 2)], P(-5, 2), [] },
        { "on the corner itself", new Vector3(0, Kerb, 0), [P(10, 2), P(-6, 2), P(-6, 10)], P(-5.8f, 6), [] },
        { "a hair inside the pavement", new Vector3(0.0005f, Kerb, 2), [P(10, 2), P(-6, 2), P(-6, 10)], P(-5.8f, 6), [] },

        // Round the corner the long way, and from the line of a portal beyond its end: the corner stays.
        { "round the corner", P(2, -6), [P(2, -6), P(10, 2), P(-6, 2)], P(-6, 2), [P(0, 0)] },
        { "in line with a portal", P(0, -3), [P(2, -6), P(10, 2), P(-6, 2), P(-6, 10)], P(-5.8f, 6), [P(0, 0)] },
    };

    [Theory]
    [MemberData(nameof(ThroughTheKerbCorner))]
    public void The_funnel_from_a_line_where_areas_meet_turns_only_at_real_corners(string where, Vector3 start, Vector3[] through, Vector3 end, Vector3[] turns)
    {
        NavMeshData mesh = KerbCorner();
        List<int> corridor = [.. through.Select(p => mesh.FindPolygonAt(p + new Vector3(0, 0.1f, 0), NavMesh.AllAreas))];
        // A lookup that misses gives -1; stopping here keeps a misplaced point from looking like a
        // funnel error.
        Assert.DoesNotContain(-1, corridor);
        var corners = new List<Vector3>();

        float length = mesh.StraightPath(start, end, corridor, corners);

        Vector3[] expected = [start, .. turns, end];
        // The counts must agree before the loop indexes both lists; the message names the row and
        // prints the corners found.
        Assert.True(expected.Length == corners.Count, $"{where}: corners {string.Join(" ", corners)}");
        float straight = 0f;
        for (int i = 0; i < expected.Length; i++)
        {
            // Compared in plan only, since the rows give their turns at ground height while the
            // mesh has raised pavements.
            Assert.True(NavGeometry.DistanceXZ(expected[i], corners[i]) < 1e-4f, $"{where}: corner {i} is {corners[i]}, not {expected[i]}");
            // Summed over the corners actually returned, heights included, so the length is
            // checked against the funnel's own output.
            straight += i > 0 ? Vector3.Distance(corners[i - 1], corners[i]) : 0f;
        }

        Assert.Equal(straight, length, 4);
    }
}
