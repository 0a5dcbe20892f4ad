/*
 * Compares StraightPath run with a CornerCache against the same call without one, while an agent
 * walks a path and after sudden changes. Plan supplies a start, an end and a corridor of polygons,
 * and Check runs both calls and demands identical results. The cache field lives through all the
 * checks of one test, so each call meets what earlier ones left in it. The corridor must begin
 * with the polygon the position is on, which is why both tests trim it as the position moves.
 */
using System.Numerics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>
/// The funnel with an agent's cache of its last corners stops at the first corner when the rest is known:
/// whatever moved, the corners and the length must be exactly those worked out afresh.
/// </summary>
public class CornerCacheTests
{
    private readonly NavMeshData mesh = City(3);
    private readonly CornerCache cache = new();
    private readonly List<Vector3> cached = [];
    private readonly List<Vector3> fresh = [];

    [Theory]
    [InlineData(2f, 2f, 170f, 160f)]
    [InlineData(12f, 30f, 75f, 130f)]
    [InlineData(160f, 12f, 12f, 100f)]
    [InlineData(5f, 5f, 6f, 110f)]
    public void Walking_a_path_the_cached_corners_are_those_worked_out_afresh(float x0, float z0, float x1, float z1)
    {
        List<int> corridor = Plan(P(x0, z0), P(x1, z1), out Vector3 at, out Vector3 end);
        int steps = 0;
        for (; steps < 3000 && NavGeometry.DistanceXZ(at, end) > 0.3f; steps++)
        {
            Check(at, end, corridor);

            // Toward the next corner, weaving a little, and off the polygons left behind, as an agent does.
            Vector3 to = fresh[1] - at;
            // Height is dropped so that steering and the sideways weave stay in the ground plane.
            to.Y = 0f;
            // Swapping X and Z with one sign changed gives the perpendicular in the plane. In
            // every seven steps three go 0.15 to one side and four go 0.1 to the other, so the
            // position keeps leaving the straight line.
            Vector3 side = Vector3.Normalize(new Vector3(to.Z, 0f, -to.X)) * (steps % 7 < 3 ? 0.15f : -0.1f);
            // The step is capped at the distance to the corner, so apart from the weave it does
            // not run past it.
            Vector3 want = at + (Vector3.Normalize(to) * MathF.Min(0.4f, to.Length())) + side;
            int poly = mesh.FindNearest(want, 2.5f, NavMesh.AllAreas, out at, out _);
            int k = corridor.IndexOf(poly);
            if (k > 0)
            {
                // Polygons before the one now stood on are dropped, so the corridor starts under
                // the agent again.
                corridor.RemoveRange(0, k);
            }
            else if (k < 0)
            {
                // Weaved off the corridor: plan again from here.
                corridor = Plan(at, end, out at, out end);
            }
        }

        Assert.True(steps > 20, "the walk was too short to show anything");
        Assert.True(NavGeometry.DistanceXZ(at, end) <= 0.3f, $"stuck at {at}, {end} not reached");
    }

    public static TheoryData<string> Edits => ["end moved", "planned elsewhere", "stale portal", "other mesh", "first polygons dropped"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_change_beyond_the_first_corner_is_never_answered_from_the_cache(string edit)
    {
        List<int> corridor = Plan(P(2f, 2f), P(170f, 160f), out Vector3 at, out Vector3 end);
        Check(at, end, corridor);
        // The repeated check meets a cache filled with the very same input, so the edit below is
        // made against a warm cache.
        Check(at, end, corridor);

        NavMeshData on = mesh;
        switch (edit)
        {
            case "end moved":
                end += new Vector3(0f, 0f, -1.5f);
                break;
            case "planned elsewhere":
                corridor = Plan(at, P(130f, 170f), out at, out end);
                break;
            case "stale portal":
                // A polygon in the middle that does not border the next: the funnel stops there.
                corridor[corridor.Count / 2] = corridor[0];
                break;
            case "other mesh":
                on = City(3);
                break;
            case "first polygons dropped":
                // The position is moved onto the second polygon first, because removing the first
                // would otherwise leave it outside the corridor.
                at = mesh.ClosestPoint(corridor[1], at);
                corridor.RemoveAt(0);
                break;
            default:
                throw new ArgumentException(edit);
        }

        // The first check meets the cache from before the edit, the second the one left after it.
        Check(at, end, corridor, on);
        Check(at, end, corridor, on);
    }

    private List<int> Plan(Vector3 from, Vector3 to, out Vector3 start, out Vector3 end)
    {
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        // The path's own end corners are used instead of the points asked for, so that they belong
        // to the corridor returned with them.
        start = path.cornerList[0];
        end = path.cornerList[^1];
        return [.. path.corridorList];
    }

    private void Check(Vector3 at, Vector3 end, List<int> corridor, NavMeshData? on = null)
    {
        on ??= mesh;
        float withCache = on.StraightPath(at, end, corridor, cached, null, cache);
        float afresh = on.StraightPath(at, end, [.. corridor], fresh);
        Assert.Equal(fresh, cached);
        // Comparing the bits allows no tolerance at all: a length summed in another order could
        // differ in the last digit and would fail.
        Assert.Equal(BitConverter.SingleToInt32Bits(afresh), BitConverter.SingleToInt32Bits(withCache));
    }
}
