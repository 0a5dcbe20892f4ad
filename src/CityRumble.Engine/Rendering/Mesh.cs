using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// Triangle geometry. Front faces wind clockwise seen from the front, so
/// Cross(v1 - v0, v2 - v0) points out of the front face.
/// Replacing an array bumps <see cref="version"/>; after editing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[]? _colors;
    private int[] _triangles = [];

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        this.name = name;
    }

    public string name { get; set; } = "Mesh";

    /// <summary>Assigning recalculates <see cref="bounds"/>; editing in place does not.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color32[]? colors
    {
        get => _colors;
        set
        {
            _colors = value;
            MarkChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Local-space bounds, for culling: kept up to date when vertices are assigned.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Grows whenever the geometry changes, so the host knows to upload it again.</summary>
    public int version { get; private set; }

    public int vertexCount => _vertices.Length;

    public void MarkChanged() => version++;

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int i0 = _triangles[t];
            int i1 = _triangles[t + 1];
            int i2 = _triangles[t + 2];
            Vector3 face = Vector3.Cross(_vertices[i1] - _vertices[i0], _vertices[i2] - _vertices[i0]);
            result[i0] += face;
            result[i1] += face;
            result[i2] += face;
        }

        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }

        normals = result;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        Vector3 lo = _vertices[0];
        Vector3 hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }

        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// Merges static geometry into one mesh in world space. Each part's vertex colours (white when it
    /// has none) are multiplied by its colour and baked into the result.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 world, Color32 color)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();

        foreach ((Mesh mesh, Matrix4x4 world, Color32 color) in parts)
        {
            int baseIndex = vertices.Count;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inverse)
                ? Matrix4x4.Transpose(inverse)
                : world;
            for (int i = 0; i < mesh._vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(mesh._vertices[i], world));
                Vector3 n = i < mesh._normals.Length ? Vector3.TransformNormal(mesh._normals[i], normalMatrix) : Vector3.UnitY;
                float length = n.Length();
                normals.Add(length > 1e-12f ? n / length : Vector3.UnitY);
                uvs.Add(i < mesh._uv.Length ? mesh._uv[i] : Vector2.Zero);
                Color32 source = mesh._colors is { } c && i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
                colors.Add(Multiply(source, color));
            }

            // A mirroring transform turns clockwise into anticlockwise; swap to keep the front faces.
            bool mirrored = world.GetDeterminant() < 0f;
            int[] tris = mesh._triangles;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                triangles.Add(baseIndex + tris[t]);
                triangles.Add(baseIndex + (mirrored ? tris[t + 2] : tris[t + 1]));
                triangles.Add(baseIndex + (mirrored ? tris[t + 1] : tris[t + 2]));
            }
        }

        var combined = new Mesh("Combined")
        {
            vertices = [.. vertices],
            normals = [.. normals],
            uv = [.. uvs],
            colors = [.. colors],
            triangles = [.. triangles],
        };
        return combined;
    }

    private static Color32 Multiply(Color32 x, Color32 y) => new(
        (byte)(((x.r * y.r) + 127) / 255),
        (byte)(((x.g * y.g) + 127) / 255),
        (byte)(((x.b * y.b) + 127) / 255),
        (byte)(((x.a * y.a) + 127) / 255));
}
