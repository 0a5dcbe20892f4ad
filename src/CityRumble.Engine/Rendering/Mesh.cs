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
    private Vector3[] verticesValue = [];
    private Vector3[] normalsValue = [];
    private Vector2[] uvValue = [];
    private Color32[]? colorsValue;
    private int[] trianglesValue = [];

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
        get => verticesValue;
        set
        {
            verticesValue = value ?? [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] normals
    {
        get => normalsValue;
        set
        {
            normalsValue = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] uv
    {
        get => uvValue;
        set
        {
            uvValue = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color32[]? colors
    {
        get => colorsValue;
        set
        {
            colorsValue = value;
            MarkChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => trianglesValue;
        set
        {
            trianglesValue = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Local-space bounds, for culling: kept up to date when vertices are assigned.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Grows whenever the geometry changes, so the host knows to upload it again.</summary>
    public int version { get; private set; }

    public int vertexCount => verticesValue.Length;

    public void MarkChanged() => version++;

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[verticesValue.Length];
        for (int t = 0; t + 2 < trianglesValue.Length; t += 3)
        {
            int i0 = trianglesValue[t];
            int i1 = trianglesValue[t + 1];
            int i2 = trianglesValue[t + 2];
            Vector3 face = Vector3.Cross(verticesValue[i1] - verticesValue[i0], verticesValue[i2] - verticesValue[i0]);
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
        if (verticesValue.Length == 0)
        {
            bounds = default;
            return;
        }

        Vector3 lo = verticesValue[0];
        Vector3 hi = verticesValue[0];
        for (int i = 1; i < verticesValue.Length; i++)
        {
            lo = Vector3.Min(lo, verticesValue[i]);
            hi = Vector3.Max(hi, verticesValue[i]);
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
            for (int i = 0; i < mesh.verticesValue.Length; i++)
            {
                vertices.Add(Vector3.Transform(mesh.verticesValue[i], world));
                Vector3 n = i < mesh.normalsValue.Length ? Vector3.TransformNormal(mesh.normalsValue[i], normalMatrix) : Vector3.UnitY;
                float length = n.Length();
                normals.Add(length > 1e-12f ? n / length : Vector3.UnitY);
                uvs.Add(i < mesh.uvValue.Length ? mesh.uvValue[i] : Vector2.Zero);
                Color32 source = mesh.colorsValue is { } c && i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
                colors.Add(Multiply(source, color));
            }

            // A mirroring transform turns clockwise into anticlockwise; swap to keep the front faces.
            bool mirrored = world.GetDeterminant() < 0f;
            int[] tris = mesh.trianglesValue;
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
