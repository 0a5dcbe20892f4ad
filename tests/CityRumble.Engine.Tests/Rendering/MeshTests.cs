using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class MeshTests
{
    private static readonly Color32 White = new(255, 255, 255);

    [Fact]
    public void RecalculateNormals_points_out_of_the_clockwise_front()
    {
        // Seen from -z looking along +z this triangle is clockwise, so it faces -z.
        var mesh = new Mesh
        {
            vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f)],
            triangles = [0, 1, 2],
        };

        mesh.RecalculateNormals();

        Assert.All(mesh.normals, n => AssertNear(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Version_grows_on_every_kind_of_change()
    {
        var mesh = new Mesh();
        var seen = new List<int> { mesh.version };
        Action[] changes =
        [
            () => mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            () => mesh.triangles = [0, 1, 2],
            () => mesh.uv = new Vector2[3],
            () => mesh.colors = new Color32[3],
            () => mesh.RecalculateNormals(),
            () => mesh.MarkChanged(),
        ];

        foreach (Action change in changes)
        {
            change();
            Assert.True(mesh.version > seen[^1]);
            seen.Add(mesh.version);
        }
    }

    [Fact]
    public void Bounds_enclose_assigned_vertices_and_follow_in_place_edits_on_request()
    {
        var mesh = new Mesh { vertices = [new(-1f, 2f, 3f), new(4f, -5f, 6f), new(0f, 0f, -7f)] };

        AssertNear(new Vector3(-1f, -5f, -7f), mesh.bounds.min);
        AssertNear(new Vector3(4f, 2f, 6f), mesh.bounds.max);

        mesh.vertices[0] = new Vector3(-10f, 0f, 0f);
        AssertNear(new Vector3(-1f, -5f, -7f), mesh.bounds.min);
        mesh.RecalculateBounds();
        AssertNear(new Vector3(-10f, -5f, -7f), mesh.bounds.min);
    }

    [Fact]
    public void Combine_bakes_transforms_colours_and_offsets_indices()
    {
        Mesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        Mesh tinted = PrimitiveMeshes.Create(PrimitiveType.Cube);
        tinted.colors = Enumerable.Repeat(new Color32(255, 128, 0, 255), tinted.vertexCount).ToArray();
        var red = new Color32(255, 0, 0, 255);
        var grey = new Color32(128, 128, 128, 255);

        Mesh combined = Mesh.Combine(
        [
            (cube, Matrix4x4.CreateTranslation(10f, 0f, 0f), red),
            (tinted, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 0f, -5f), grey),
        ]);

        int n = cube.vertexCount;
        Assert.Equal(2 * n, combined.vertexCount);
        Assert.Equal(2 * cube.triangles.Length, combined.triangles.Length);
        Assert.Equal(cube.triangles.Select(i => i + n), combined.triangles.Skip(cube.triangles.Length));
        for (int i = 0; i < n; i++)
        {
            AssertNear(cube.vertices[i] + new Vector3(10f, 0f, 0f), combined.vertices[i]);
            AssertNear((cube.vertices[i] * 2f) + new Vector3(0f, 0f, -5f), combined.vertices[n + i]);
        }

        Assert.NotNull(combined.colors);
        Assert.All(combined.colors.Take(n), c => Assert.Equal(red, c));
        Assert.All(combined.colors.Skip(n), c => Assert.Equal(new Color32(128, 64, 0, 255), c));
        AssertNear(new Vector3(-1f, -1f, -6f), combined.bounds.min);
        AssertNear(new Vector3(10.5f, 1f, 0.5f), combined.bounds.max);
    }

    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "rotated", Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) },
        { "stretched", Matrix4x4.CreateScale(1f, 5f, 0.2f) * Matrix4x4.CreateRotationY(0.5f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) },
        { "mirrored twice", Matrix4x4.CreateScale(-1f, -2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Combine_keeps_normals_outward_and_front_faces_clockwise(string _, Matrix4x4 world)
    {
        Mesh combined = Mesh.Combine([(PrimitiveMeshes.Get(PrimitiveType.Cylinder), world, White)]);
        Vector3 centre = Vector3.Transform(Vector3.Zero, world);

        for (int t = 0; t < combined.triangles.Length; t += 3)
        {
            int i0 = combined.triangles[t];
            int i1 = combined.triangles[t + 1];
            int i2 = combined.triangles[t + 2];
            Vector3 cross = Vector3.Cross(combined.vertices[i1] - combined.vertices[i0], combined.vertices[i2] - combined.vertices[i0]);
            Vector3 normal = combined.normals[i0];
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"triangle {t / 3} winds backward");
            Assert.True(Vector3.Dot(normal, combined.vertices[i0] - centre) > 0f, $"triangle {t / 3} normal points inward");
            Assert.Equal(1f, normal.Length(), 1e-4f);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
