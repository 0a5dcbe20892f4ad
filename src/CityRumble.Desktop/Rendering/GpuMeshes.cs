/*
 * Turns engine meshes into raylib meshes on the GPU and hands them out per frame. Get looks in one
 * of two caches, keyed by mesh object and stamped with the mesh's version; on a miss or a stale
 * stamp, Upload checks the indices, cuts the triangles into parts and has UploadPart send each
 * one. The caches own the parts and free them through Release when they are replaced, swept or
 * cleared, so all of it must run while the window's GL context is alive.
 */
using System.Numerics;
using CityRumble.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = CityRumble.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// Uploads engine meshes once per version. raylib indexes with 16 bits, so a bigger mesh (a merged
/// city chunk) is split into parts of at most 65535 vertices. Instanced drawing gets its own copy:
/// DrawMeshInstanced leaves instance attributes enabled in the vertex array it used.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>
    /// With 65535 vertices the highest index is 65534, so each index within a part fits a ushort.
    /// </summary>
    public const int MaxVerticesPerPart = ushort.MaxValue;

    private readonly GpuCache<EngineMesh, RlMesh[]> plainMeshes = new(Release);
    private readonly GpuCache<EngineMesh, RlMesh[]> instancedMeshes = new(Release);
    private readonly HashSet<string> warned = [];

    public int Count => plainMeshes.Count + instancedMeshes.Count;

    /// <summary>
    /// The array belongs to the cache: callers draw it but must not unload it or keep it past a
    /// later Get, Sweep or Dispose. It is empty for a rejected mesh, and that result is cached too,
    /// so the checks rerun only when the version changes or the entry has been swept.
    /// </summary>
    public RlMesh[] Get(EngineMesh mesh, bool instanced, int frame)
    {
        GpuCache<EngineMesh, RlMesh[]> cache = instanced ? instancedMeshes : plainMeshes;
        GpuCache<EngineMesh, RlMesh[]>.Entry? entry = cache.Find(mesh, frame);
        if (entry is not null && entry.Stamp == mesh.version)
        {
            return entry.Value;
        }

        RlMesh[] parts = Upload(mesh);
        if (entry is null)
        {
            cache.Add(mesh, parts, mesh.version, frame);
        }
        else
        {
            cache.Replace(entry, parts, mesh.version);
        }

        return parts;
    }

    public void Sweep(int frame, int maxIdleFrames)
    {
        plainMeshes.Sweep(frame, maxIdleFrames);
        instancedMeshes.Sweep(frame, maxIdleFrames);
    }

    public void Dispose()
    {
        plainMeshes.Clear();
        instancedMeshes.Clear();
    }

    private RlMesh[] Upload(EngineMesh mesh)
    {
        int[] triangles = mesh.triangles;
        int vertexCount = mesh.vertexCount;
        // The cast to uint lets one comparison catch both ends: -1 becomes 4294967295, which is
        // never below vertexCount.
        if (triangles.Length == 0 || triangles.Length % 3 != 0 || Array.Exists(triangles, i => (uint)i >= (uint)vertexCount))
        {
            // A bad index reads outside the GPU buffer, which can take the process down: draw nothing.
            Warn(mesh, "has no triangles or an index out of range; not drawn");
            return [];
        }

        // Only a warning: UploadPart keeps the normals that exist and gives the remaining vertices
        // an upward one.
        if (mesh.normals.Length != vertexCount)
        {
            Warn(mesh, "has no normals; lit as if facing up");
        }

        var parts = new List<RlMesh>();
        // remap[v] is the place of mesh vertex v in the current part, or -1 while that part lacks
        // it.
        var remap = new int[vertexCount];
        var partVertices = new List<int>();
        var partIndices = new List<ushort>();
        Array.Fill(remap, -1);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            // Room is checked for three new vertices before a triangle starts, so none straddles
            // two parts. At 65532 vertices it still fits; at 65533 the part is closed, even if the
            // triangle would reuse vertices.
            if (partVertices.Count + 3 > MaxVerticesPerPart)
            {
                parts.Add(UploadPart(mesh, partVertices, partIndices));
                // Resetting just the entries this part used avoids refilling the whole array. A
                // vertex needed again later is copied into the next part.
                foreach (int v in partVertices)
                {
                    remap[v] = -1;
                }

                partVertices.Clear();
                partIndices.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = partVertices.Count;
                    partVertices.Add(v);
                }

                partIndices.Add((ushort)remap[v]);
            }
        }

        // Never empty, as there is at least one triangle and a part is closed only when another
        // triangle follows.
        parts.Add(UploadPart(mesh, partVertices, partIndices));
        return [.. parts];
    }

    private static unsafe RlMesh UploadPart(EngineMesh mesh, List<int> vertices, List<ushort> indices)
    {
        var part = new RlMesh(vertices.Count, indices.Count / 3);
        part.AllocVertices();
        part.AllocTexCoords();
        part.AllocNormals();
        part.AllocColors();
        part.AllocIndices();
        Span<Vector3> positions = part.VerticesAs<Vector3>();
        Span<Vector2> uvs = part.TexCoordsAs<Vector2>();
        Span<Vector3> normals = part.NormalsAs<Vector3>();
        Span<Raylib_cs.Color> colors = part.ColorsAs<Raylib_cs.Color>();
        Vector3[] sourceNormals = mesh.normals;
        Vector2[] sourceUv = mesh.uv;
        CityRumble.Engine.Mathematics.Color32[]? sourceColors = mesh.colors;
        for (int i = 0; i < vertices.Count; i++)
        {
            int v = vertices[i];
            positions[i] = mesh.vertices[v];
            normals[i] = v < sourceNormals.Length ? sourceNormals[v] : Vector3.UnitY;
            uvs[i] = v < sourceUv.Length ? sourceUv[v] : Vector2.Zero;
            // Always send colours: a missing attribute reads whatever value GL holds, often black.
            colors[i] = sourceColors is not null && v < sourceColors.Length
                ? new Raylib_cs.Color(sourceColors[v].r, sourceColors[v].g, sourceColors[v].b, sourceColors[v].a)
                : new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        }

        indices.CopyTo(part.IndicesAs<ushort>());
        // Passed by ref because raylib writes the buffer ids into the struct; the arrays must stay
        // allocated until this returns.
        Raylib.UploadMesh(ref part, false);

        // The GPU holds the data now. Keep only the indices: DrawMesh picks indexed drawing by them.
        Raylib.MemFree(part.Vertices);
        Raylib.MemFree(part.TexCoords);
        Raylib.MemFree(part.Normals);
        Raylib.MemFree(part.Colors);
        // UnloadMesh frees these pointers as well, so left set they would be freed twice.
        part.Vertices = null;
        part.TexCoords = null;
        part.Normals = null;
        part.Colors = null;
        return part;
    }

    private static void Release(RlMesh[] parts)
    {
        foreach (RlMesh part in parts)
        {
            Raylib.UnloadMesh(part);
        }
    }

    private void Warn(EngineMesh mesh, string problem)
    {
        // Add returns false for a repeat, so a problem is logged once per mesh name, even when
        // several meshes share that name.
        if (warned.Add($"{mesh.name}:{problem}"))
        {
            Debug.LogWarning($"Mesh '{mesh.name}' {problem}.");
        }
    }
}
