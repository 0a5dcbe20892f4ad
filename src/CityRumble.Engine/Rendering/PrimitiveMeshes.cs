using System.Numerics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// The built-in shapes, centred on the origin: cube 1x1x1, sphere of diameter 1, cylinder and capsule
/// of height 2 and diameter 1, plane 10x10 on XZ facing +y, quad 1x1 on XY facing -z.
/// </summary>
public static class PrimitiveMeshes
{
    private const int RoundSegments = 24;
    private const int SphereRings = 16;
    private const int CapsuleCapRings = 8;
    private const int PlaneCells = 10;

    // Far away a round shape covers a few pixels: a third of the segments still looks round there.
    private const int CoarseRoundSegments = 8;
    private const int CoarseSphereRings = 6;
    private const int CoarseCapsuleCapRings = 3;

    private static readonly Lazy<Mesh>[] Shared = Enum.GetValues<PrimitiveType>()
        .Select(type => new Lazy<Mesh>(() => Create(type)))
        .ToArray();

    private static readonly Lazy<Mesh>[] SharedCoarse = Enum.GetValues<PrimitiveType>()
        .Select(type => new Lazy<Mesh>(() => IsRound(type) ? Build(type, coarse: true) : Get(type)))
        .ToArray();

    /// <summary>The shared mesh of a shape. Many renderers draw it: never edit it; edit a <see cref="Create"/> copy.</summary>
    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    /// <summary>A fresh mesh of a shape, free to edit.</summary>
    public static Mesh Create(PrimitiveType type) => Build(type, coarse: false);

    /// <summary>
    /// The shared mesh of a shape with fewer segments, for drawing it far away: the same size and shape to
    /// within a few percent of its radius. Shapes without curves have no coarser form and give their own mesh.
    /// </summary>
    public static Mesh GetCoarse(PrimitiveType type) => SharedCoarse[(int)type].Value;

    /// <summary>
    /// The coarse twin of <paramref name="mesh"/> if it is the shared mesh of a round shape (a sphere, capsule
    /// or cylinder); any other mesh, a <see cref="Create"/> copy included, has none.
    /// </summary>
    public static bool TryGetCoarse(Mesh mesh, out Mesh coarse)
    {
        foreach (PrimitiveType type in RoundTypes)
        {
            if (Shared[(int)type].IsValueCreated && ReferenceEquals(Shared[(int)type].Value, mesh))
            {
                coarse = GetCoarse(type);
                return true;
            }
        }

        coarse = mesh;
        return false;
    }

    private static readonly PrimitiveType[] RoundTypes = [PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder];

    private static bool IsRound(PrimitiveType type) => Array.IndexOf(RoundTypes, type) >= 0;

    private static Mesh Build(PrimitiveType type, bool coarse)
    {
        var builder = new Builder();
        int segments = coarse ? CoarseRoundSegments : RoundSegments;
        switch (type)
        {
            case PrimitiveType.Cube:
                BuildCube(builder);
                break;
            case PrimitiveType.Sphere:
                BuildLatLong(builder, segments, coarse ? CoarseSphereRings : SphereRings, 0f);
                break;
            case PrimitiveType.Capsule:
                BuildLatLong(builder, segments, (coarse ? CoarseCapsuleCapRings : CapsuleCapRings) * 2, 0.5f);
                break;
            case PrimitiveType.Cylinder:
                BuildCylinder(builder, segments);
                break;
            case PrimitiveType.Plane:
                builder.Grid(PlaneCells, PlaneCells, (u, v) => new Vector3((u - 0.5f) * 10f, 0f, (v - 0.5f) * 10f), (_, _) => Vector3.UnitY);
                break;
            case PrimitiveType.Quad:
                builder.Grid(1, 1, (u, v) => new Vector3(u - 0.5f, v - 0.5f, 0f), (_, _) => -Vector3.UnitZ);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        return builder.ToMesh(coarse ? type + "Coarse" : type.ToString());
    }

    private static void BuildCube(Builder builder)
    {
        // Each face as seen from outside: its normal, the viewer's right and the viewer's up.
        (Vector3 normal, Vector3 right, Vector3 up)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach ((Vector3 normal, Vector3 right, Vector3 up) in faces)
        {
            builder.Grid(1, 1, (u, v) => (normal * 0.5f) + ((u - 0.5f) * right) + ((v - 0.5f) * up), (_, _) => normal);
        }
    }

    // A sphere of radius 0.5 whose upper half is raised and lower half lowered by halfGap (the capsule).
    private static void BuildLatLong(Builder builder, int segments, int rings, float halfGap)
    {
        float height = 1f + (2f * halfGap);
        Vector3 Direction(float u, float v)
        {
            float latitude = (v - 0.5f) * MathF.PI;
            float longitude = u * 2f * MathF.PI;
            float c = MathF.Cos(latitude);
            // Longitude grows toward the viewer's right seen from outside.
            return new Vector3(-c * MathF.Sin(longitude), MathF.Sin(latitude), c * MathF.Cos(longitude));
        }

        if (halfGap <= 0f)
        {
            builder.Grid(segments, rings, (u, v) => Direction(u, v) * 0.5f, Direction);
            return;
        }

        int half = rings / 2;
        float capV = 0.5f / height;
        // Lower cap, straight band, upper cap; uv v follows the height so the texture does not stretch.
        builder.Grid(segments, half, (u, v) => (Direction(u, v * 0.5f) * 0.5f) - new Vector3(0f, halfGap, 0f), (u, v) => Direction(u, v * 0.5f), v => v * capV);
        builder.Grid(segments, 1, (u, v) => (Direction(u, 0.5f) * 0.5f) + new Vector3(0f, (v - 0.5f) * 2f * halfGap, 0f), (u, _) => Direction(u, 0.5f), v => capV + (v * (1f - (2f * capV))));
        builder.Grid(segments, half, (u, v) => (Direction(u, 0.5f + (v * 0.5f)) * 0.5f) + new Vector3(0f, halfGap, 0f), (u, v) => Direction(u, 0.5f + (v * 0.5f)), v => 1f - capV + (v * capV));
    }

    private static void BuildCylinder(Builder builder, int segments)
    {
        static Vector3 Radial(float u) => new(-MathF.Sin(u * 2f * MathF.PI), 0f, MathF.Cos(u * 2f * MathF.PI));
        builder.Grid(segments, 1, (u, v) => (Radial(u) * 0.5f) + new Vector3(0f, (v * 2f) - 1f, 0f), (u, _) => Radial(u));
        builder.Cap(segments, Radial, 1f);
        builder.Cap(segments, Radial, -1f);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> vertexList = [];
        private readonly List<Vector3> normalList = [];
        private readonly List<Vector2> uvList = [];
        private readonly List<int> triangleList = [];

        /// <summary>
        /// A surface patch over (u, v) in [0, 1]^2 where, seen from outside, u runs to the right and v up,
        /// so the triangles (00, 01, 11) and (00, 11, 10) wind clockwise from the front.
        /// </summary>
        public void Grid(int columns, int rows, Func<float, float, Vector3> position, Func<float, float, Vector3> normal, Func<float, float>? mapV = null)
        {
            int start = vertexList.Count;
            for (int j = 0; j <= rows; j++)
            {
                for (int i = 0; i <= columns; i++)
                {
                    float u = i / (float)columns;
                    float v = j / (float)rows;
                    vertexList.Add(position(u, v));
                    normalList.Add(Vector3.Normalize(normal(u, v)));
                    uvList.Add(new Vector2(u, mapV?.Invoke(v) ?? v));
                }
            }

            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < columns; i++)
                {
                    int i00 = start + (j * (columns + 1)) + i;
                    int i10 = i00 + 1;
                    int i01 = i00 + columns + 1;
                    int i11 = i01 + 1;
                    Triangle(i00, i01, i11);
                    Triangle(i00, i11, i10);
                }
            }
        }

        /// <summary>A flat disc at height y closing a cylinder, facing up for y &gt; 0 and down otherwise.</summary>
        public void Cap(int segments, Func<float, Vector3> radial, float y)
        {
            var normal = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = vertexList.Count;
            vertexList.Add(new Vector3(0f, y, 0f));
            normalList.Add(normal);
            uvList.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                Vector3 r = radial(i / (float)segments);
                vertexList.Add(new Vector3(r.X * 0.5f, y, r.Z * 0.5f));
                normalList.Add(normal);
                uvList.Add(new Vector2(0.5f + (r.X * 0.5f), 0.5f + (r.Z * 0.5f * MathF.Sign(y))));
            }

            for (int i = 0; i < segments; i++)
            {
                // The rim turns anticlockwise seen from above, clockwise seen from below.
                if (y > 0f)
                {
                    Triangle(centre, centre + 2 + i, centre + 1 + i);
                }
                else
                {
                    Triangle(centre, centre + 1 + i, centre + 2 + i);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name)
            {
                vertices = [.. vertexList],
                normals = [.. normalList],
                uv = [.. uvList],
                triangles = [.. triangleList],
            };
            return mesh;
        }

        // Poles collapse one triangle of each quad to nothing: leave those out.
        private void Triangle(int a, int b, int c)
        {
            Vector3 cross = Vector3.Cross(vertexList[b] - vertexList[a], vertexList[c] - vertexList[a]);
            if (cross.LengthSquared() < 1e-12f)
            {
                return;
            }

            triangleList.Add(a);
            triangleList.Add(b);
            triangleList.Add(c);
        }
    }
}
