/*
 * Checks the geometry PrimitiveMeshes hands out: box size, array lengths, normals, winding, and
 * which meshes are shared or have a coarse version. Data properties and inline rows choose the
 * shape, and the geometry tests walk the triangle indices three at a time. Face gives the cross
 * product and summed normals of one triangle, and the winding checks compare the two. Get returns
 * a mesh shared between calls, so the tests only read it; an edit would show in later tests.
 */
using System.Numerics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class PrimitiveMeshesTests
{
    /// <summary>
    /// Sizes are full extents. With the centre at zero, a cylinder 2 high runs from y = -1 to y =
    /// 1. A zero marks the axis in which a flat shape has no thickness: y for the plane, z for the
    /// quad.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Sphere, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Cylinder, new Vector3(1f, 2f, 1f) },
        { PrimitiveType.Capsule, new Vector3(1f, 2f, 1f) },
        { PrimitiveType.Plane, new Vector3(10f, 0f, 10f) },
        { PrimitiveType.Quad, new Vector3(1f, 1f, 0f) },
    };

    /// <summary>
    /// Read from the enum, so a new member joins the array and winding tests by itself, while
    /// Sizes, ClosedTypes and RoundTypes need a row added by hand.
    /// </summary>
    public static TheoryData<PrimitiveType> AllTypes => [.. Enum.GetValues<PrimitiveType>()];

    /// <summary>
    /// The plane and the quad must stay out: their normals stand at right angles to the vertex
    /// positions, so the dot product in the outward test would be 0 and fail.
    /// </summary>
    public static TheoryData<PrimitiveType> ClosedTypes =>
        [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Bounds_are_centred_with_the_documented_size(PrimitiveType type, Vector3 size)
    {
        Mesh mesh = PrimitiveMeshes.Get(type);

        AssertNear(Vector3.Zero, mesh.bounds.center);
        AssertNear(size, mesh.bounds.size);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Arrays_are_consistent(PrimitiveType type)
    {
        Mesh mesh = PrimitiveMeshes.Get(type);

        Assert.NotEmpty(mesh.triangles);
        // The loops in the other tests read t + 1 and t + 2 without a check, so a length such as 7
        // would run them past the end.
        Assert.Equal(0, mesh.triangles.Length % 3);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        Assert.All(mesh.uv, uv =>
        {
            Assert.InRange(uv.X, -1e-5f, 1f + 1e-5f);
            Assert.InRange(uv.Y, -1e-5f, 1f + 1e-5f);
        });
    }

    [Theory]
    [MemberData(nameof(ClosedTypes))]
    public void Normals_of_closed_shapes_point_outward(PrimitiveType type)
    {
        Mesh mesh = PrimitiveMeshes.Get(type);

        // The shapes are convex and centred on the origin, so a vertex position itself points
        // outward and serves as the reference. A cube corner at (0.5, 0.5, 0.5) with normal (1, 0,
        // 0) gives 0.5; a flipped normal gives -0.5.
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            Assert.True(Vector3.Dot(mesh.normals[i], mesh.vertices[i]) > 0f, $"{type} vertex {i} normal points inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_shapes_face_their_documented_side(PrimitiveType type, float x, float y, float z)
    {
        Assert.All(PrimitiveMeshes.Get(type).normals, n => AssertNear(new Vector3(x, y, z), n));
    }

    // Front faces wind clockwise seen from the front, which makes Cross(v1 - v0, v2 - v0)
    // point out of the front face with System.Numerics' cross product.
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_triangle_winds_so_its_cross_product_points_along_its_normals(PrimitiveType type)
    {
        Mesh mesh = PrimitiveMeshes.Get(type);

        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            (Vector3 cross, Vector3 normal) = Face(mesh, t);
            // Strictly above zero, so a triangle with two equal corners fails as well: its cross
            // product is zero.
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{type} triangle {t / 3} winds backward");
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    public void Each_cube_face_is_two_triangles_whose_cross_product_is_the_outward_axis(float x, float y, float z)
    {
        var outward = new Vector3(x, y, z);
        Mesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);

        var crosses = new List<Vector3>();
        for (int t = 0; t < cube.triangles.Length; t += 3)
        {
            (Vector3 cross, Vector3 normal) = Face(cube, t);
            // Face returns the sum of three unit normals, so a triangle on the wanted face scores
            // 3, one on a side face 0 and one on the opposite face -3; the limit only has to
            // separate these.
            if (Vector3.Dot(normal, outward) > 0.99f)
            {
                crosses.Add(Vector3.Normalize(cross));
            }
        }

        // Without the count, a cube with no triangle on this side would pass, since Assert.All
        // accepts an empty list.
        Assert.Equal(2, crosses.Count);
        Assert.All(crosses, c => AssertNear(outward, c));
    }

    // The winding seen on screen by a viewer in front of the face: x to the viewer's right, y up.
    // In the left-handed world the viewer's right is Cross(up, forward).
    [Theory]
    [InlineData(PrimitiveType.Quad, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Plane, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(PrimitiveType.Cube, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Cube, -1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Cube, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(PrimitiveType.Cylinder, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(PrimitiveType.Sphere, 0f, 0f, -1f, 0f, 1f, 0f)]
    public void Triangles_facing_a_viewer_wind_clockwise_on_their_screen(
        PrimitiveType type, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        // For up (0, 1, 0) and forward (0, 0, 1) this gives (1, 0, 0). Swapping the arguments
        // would mirror the screen and turn the expected winding round.
        Vector3 right = Vector3.Cross(up, forward);
        Mesh mesh = PrimitiveMeshes.Get(type);

        int seen = 0;
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            (_, Vector3 normal) = Face(mesh, t);
            // Keeps triangles whose averaged normal is within about 26 degrees of facing the
            // viewer, which drops the far side and the steep rim of a sphere.
            if (Vector3.Dot(Vector3.Normalize(normal), -forward) < 0.9f)
            {
                continue;
            }

            Vector2 a = Screen(mesh.vertices[mesh.triangles[t]]);
            Vector2 b = Screen(mesh.vertices[mesh.triangles[t + 1]]);
            Vector2 c = Screen(mesh.vertices[mesh.triangles[t + 2]]);
            // Twice the signed area, positive for anticlockwise with y up. Corners (0, 0), (0, 1),
            // (1, 0) run clockwise and give 0 * 0 - 1 * 1 = -1.
            float signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
            Assert.True(signedArea < 0f, $"{type} triangle {t / 3} is anticlockwise on screen");
            seen++;
        }

        // If the filter above let nothing through, the loop would have checked nothing and the
        // test would pass for no reason.
        Assert.True(seen > 0, "no triangle faces the viewer");

        Vector2 Screen(Vector3 v) => new(Vector3.Dot(v, right), Vector3.Dot(v, up));
    }

    [Fact]
    public void Get_shares_one_mesh_and_Create_makes_a_new_one()
    {
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Sphere), PrimitiveMeshes.Get(PrimitiveType.Sphere));
        Assert.NotSame(PrimitiveMeshes.Get(PrimitiveType.Sphere), PrimitiveMeshes.Create(PrimitiveType.Sphere));
    }

    public static TheoryData<PrimitiveType> RoundTypes =>
        [PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];

    // Drawn in place of the full mesh far away: the same box, outward normals, the same winding, fewer vertices.
    [Theory]
    [MemberData(nameof(RoundTypes))]
    public void Coarse_round_shapes_keep_size_normals_and_winding_with_fewer_vertices(PrimitiveType type)
    {
        Mesh full = PrimitiveMeshes.Get(type);
        Mesh coarse = PrimitiveMeshes.GetCoarse(type);

        Assert.NotSame(full, coarse);
        Assert.True(coarse.vertexCount * 2 < full.vertexCount, $"{type}: {coarse.vertexCount} coarse vertices against {full.vertexCount}");
        AssertNear(full.bounds.center, coarse.bounds.center);
        AssertNear(full.bounds.size, coarse.bounds.size);
        Assert.All(coarse.triangles, i => Assert.InRange(i, 0, coarse.vertexCount - 1));
        Assert.Equal(coarse.vertexCount, coarse.normals.Length);
        for (int i = 0; i < coarse.vertexCount; i++)
        {
            Assert.True(Vector3.Dot(coarse.normals[i], coarse.vertices[i]) > 0f, $"{type} coarse vertex {i} normal points inward");
        }

        for (int t = 0; t < coarse.triangles.Length; t += 3)
        {
            (Vector3 cross, Vector3 normal) = Face(coarse, t);
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{type} coarse triangle {t / 3} winds backward");
        }
    }

    /// <summary>
    /// Each label is turned into a mesh by the switch in the test below; a label without an arm
    /// there falls to the hand-made triangle.
    /// </summary>
    public static TheoryData<string, bool> CoarseTwins => new()
    {
        { "shared sphere", true },
        { "shared cylinder", true },
        { "shared capsule", true },
        { "shared cube", false },
        { "shared plane", false },
        { "copy of the sphere", false },
        { "a mesh of its own", false },
    };

    // Only the shared round meshes may be swapped: a copy may have been edited, a cube has nothing to drop.
    [Theory]
    [MemberData(nameof(CoarseTwins))]
    public void Only_the_shared_round_meshes_have_a_coarse_twin(string which, bool expected)
    {
        Mesh mesh = which switch
        {
            "shared sphere" => PrimitiveMeshes.Get(PrimitiveType.Sphere),
            "shared cylinder" => PrimitiveMeshes.Get(PrimitiveType.Cylinder),
            "shared capsule" => PrimitiveMeshes.Get(PrimitiveType.Capsule),
            "shared cube" => PrimitiveMeshes.Get(PrimitiveType.Cube),
            "shared plane" => PrimitiveMeshes.Get(PrimitiveType.Plane),
            "copy of the sphere" => PrimitiveMeshes.Create(PrimitiveType.Sphere),
            _ => new Mesh("Own") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] },
        };

        bool found = PrimitiveMeshes.TryGetCoarse(mesh, out Mesh coarse);

        Assert.Equal(expected, found);
        if (expected)
        {
            Assert.NotSame(mesh, coarse);
            Assert.True(coarse.vertexCount < mesh.vertexCount);
        }
        else
        {
            // On false the out value is the mesh passed in, so a caller can draw the result
            // without looking at the return value.
            Assert.Same(mesh, coarse);
        }
    }

    /// <summary>
    /// t is the position in the index array of the triangle's first corner, a multiple of 3, not
    /// the triangle's number. Neither result has unit length: cross is as long as twice the area
    /// and normal is a sum of three, so callers test the sign, normalise, or allow for the sum.
    /// </summary>
    private static (Vector3 cross, Vector3 normal) Face(Mesh mesh, int t)
    {
        int i0 = mesh.triangles[t];
        int i1 = mesh.triangles[t + 1];
        int i2 = mesh.triangles[t + 2];
        Vector3 cross = Vector3.Cross(mesh.vertices[i1] - mesh.vertices[i0], mesh.vertices[i2] - mesh.vertices[i0]);
        return (cross, mesh.normals[i0] + mesh.normals[i1] + mesh.normals[i2]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
