using System.Numerics;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

public class NavMeshBuilderTests : EngineTestBase
{
    // A 10 x 10 square at the origin and a second rectangle east of it: where they touch decides the portal.
    [Theory]
    [InlineData(4f, 6f, 0f, true, 4f, 6f)] // T-junction: the small one meets the middle of the big edge
    [InlineData(0f, 3f, 0f, true, 0f, 3f)] // flush with the corner
    [InlineData(8f, 12f, 0f, true, 8f, 10f)] // sticks out past the corner: the overlap only
    [InlineData(10f, 12f, 0f, false, 0f, 0f)] // touches at a single point
    [InlineData(4f, 6f, 1f, false, 0f, 0f)] // a step too high
    public void Touching_edges_become_portals_of_their_overlap(float z0, float z1, float y, bool linked, float pz0, float pz1)
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 10, 10);
        b.AddRectangle(10, z0, 20, z1, y);
        NavMeshData mesh = b.Build();

        Assert.Equal(linked, mesh.GetPortal(0, 1, out Vector3 left, out Vector3 right));
        Assert.Equal(linked, mesh.GetPortal(1, 0, out Vector3 backLeft, out Vector3 backRight));
        if (linked)
        {
            // Leaving the square eastward, left is north (+z).
            Assert.Equal(new Vector3(10, 0, pz1), left);
            Assert.Equal(new Vector3(10, 0, pz0), right);
            Assert.Equal(left, backRight);
            Assert.Equal(right, backLeft);

            var path = new NavMeshPath();
            Assert.True(mesh.CalculatePath(P(5, 5), P(15, (z0 + z1) / 2), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        }
    }

    [Fact]
    public void Long_edges_link_to_every_small_neighbour_along_them()
    {
        // A road 60 m long with three pavements of different widths along its north side.
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 60, 8);
        b.AddRectangle(0, 8, 10, 12);
        b.AddRectangle(15, 8, 40, 12);
        b.AddRectangle(45, 8, 60, 10);
        NavMeshData mesh = b.Build();

        for (int p = 1; p <= 3; p++)
        {
            Assert.True(mesh.GetPortal(0, p, out _, out _), $"road to pavement {p}");
        }

        Assert.False(mesh.GetPortal(1, 2, out _, out _));
    }

    public static TheoryData<string, Vector3[]> BadPolygons => new()
    {
        { "not convex", [P(0, 0), P(10, 0), P(5, 2), P(10, 10), P(0, 10)] },
        { "not convex", [P(0, 0), P(10, 10), P(10, 0), P(0, 10)] }, // a bow tie
        { "not convex", [P(0, 0), P(4, 0), P(1, 3), P(2, -1), P(3, 3)] }, // a star turns left, but twice around
        { "degenerate", [P(0, 0), P(5, 0), P(10, 0)] },
        { "degenerate", [P(1, 1), P(1, 1), P(1, 1), P(1, 1)] },
        { "degenerate", [P(0, 0), P(1, 0)] },
        { "not a number", [P(0, 0), P(1, 0), new Vector3(float.NaN, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void Bad_polygons_are_logged_and_skipped(string reason, Vector3[] corners)
    {
        var b = new NavMeshBuilder();
        Assert.False(b.AddPolygon(corners));
        Assert.Equal(0, b.polygonCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(0, b.Build().polygonCount);
    }

    [Fact]
    public void Clockwise_repeated_and_collinear_corners_are_accepted()
    {
        var b = new NavMeshBuilder();
        Assert.True(b.AddPolygon([P(0, 0), P(0, 10), P(0, 10), P(10, 10), P(10, 5), P(10, 0), P(5, 0)]));
        NavMeshData mesh = b.Build();
        Assert.Equal(4, mesh.GetPolygonVertices(0).Length);
        Assert.Empty(log.Entries);
        Assert.True(NavGeometry.Cross(mesh.GetPolygonVertices(0)[0], mesh.GetPolygonVertices(0)[1], mesh.GetPolygonVertices(0)[2]) > 0f);
    }

    [Fact]
    public void A_convex_polygon_of_many_corners_is_split_into_linked_pieces()
    {
        var ring = new Vector3[16];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = P(10 * MathF.Cos(a), 10 * MathF.Sin(a));
        }

        var b = new NavMeshBuilder();
        Assert.True(b.AddPolygon(ring));
        NavMeshData mesh = b.Build();
        Assert.True(mesh.polygonCount > 1);
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            Assert.InRange(mesh.GetPolygonVertices(p).Length, 3, NavMeshBuilder.MaxPolygonVertices);
        }

        // Straight across: every piece is walked without a corner.
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(-9, 0.5f), P(9, -0.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.cornerCount);
    }
}
