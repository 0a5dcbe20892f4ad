/*
 * Turns a list of indexed triangles into Jitter shapes. Setting sharedMesh or calling SetTriangles
 * replaces the vertex and index arrays, then calls Changed. BuildShapes reads those arrays, moves
 * each triangle into the target frame, drops the unusable ones and adds the resulting shapes to
 * the caller's list. CreateConvex has only null to give, so the geometry comes from BuildShapes
 * alone.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A static triangle mesh (the city's ground and buildings). Triangles collide on their front side
/// (clockwise seen from the front, as the renderer's meshes are); bodies behind a face pass through.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Vector3[] meshVertices = [];

    [SerializeField]
    private int[] meshIndices = [];

    [SerializeField]
    private Mesh? mesh;


    /// <summary>The mesh whose triangles collide; setting it copies its vertices and indices.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            if (value is not null)
            {
                meshVertices = value.vertices;
                meshIndices = value.triangles;
            }
            else
            {
                meshVertices = [];
                meshIndices = [];
            }

            Changed();
        }
    }

    /// <summary>Sets the triangles from arrays (three indices a triangle).</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        // These triangles come from no mesh, so sharedMesh reads null afterwards. The arrays are
        // kept by reference: a later edit by the caller reaches the next BuildShapes without a
        // call to Changed.
        mesh = null;
        meshVertices = vertices;
        meshIndices = indices;
        Changed();
    }

    /// <summary>
    /// Whole triangles only: 7 indices count as 2, and the leftover index is ignored.
    /// </summary>
    internal int triangleCount => meshIndices.Length / 3;

    internal override Bounds LocalBounds()
    {
        if (meshVertices.Length == 0)
        {
            return default;
        }

        // Starting from the first vertex keeps the origin out of the box unless the vertices reach
        // it. Vertices that no triangle uses still widen it.
        Bounds b = new(meshVertices[0], Vector3.Zero);
        foreach (Vector3 v in meshVertices)
        {
            b.Encapsulate(v);
        }

        return b;
    }

    internal override RigidBodyShape? CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = Vector3.Zero;
        localRotation = Quaternion.Identity;
        return null;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toFrame, Vector3 scale, Quaternion rotation)
    {
        int n = meshIndices.Length / 3;
        if (n == 0)
        {
            return;
        }

        var tris = new List<JTriangle>(n);
        // A negative determinant, as from scale (-1, 1, 1), reverses the winding; swapping b and c
        // below keeps the front side in front.
        bool mirrored = toFrame.GetDeterminant() < 0f;
        for (int i = 0; i < n; i++)
        {
            int ia = meshIndices[i * 3];
            int ib = meshIndices[(i * 3) + 1];
            int ic = meshIndices[(i * 3) + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison catches both ends of the range.
            if ((uint)ia >= (uint)meshVertices.Length || (uint)ib >= (uint)meshVertices.Length || (uint)ic >= (uint)meshVertices.Length)
            {
                Debug.LogWarning($"MeshCollider on '{gameObject.name}': triangle {i} has an index outside the vertices; skipped");
                continue;
            }

            JVector a = Vector3.Transform(meshVertices[ia], toFrame).ToJ();
            JVector b = Vector3.Transform(meshVertices[ib], toFrame).ToJ();
            JVector c = Vector3.Transform(meshVertices[ic], toFrame).ToJ();
            JVector cross = JVector.Cross(b - a, c - a);
            // The cross product is twice the triangle's area, so this drops areas under about
            // 5e-7, such as repeated or collinear corners, measured after the transform.
            if (cross.LengthSquared() < 1e-12f)
            {
                continue;
            }

            tris.Add(mirrored ? new JTriangle(a, c, b) : new JTriangle(a, b, c));
        }

        if (tris.Count == 0)
        {
            return;
        }

        var triangleMesh = new TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }

    /// <summary>
    /// A tiny positive constant, whatever the scale or the triangles.
    /// </summary>
    internal override float Volume(Vector3 scale) => 1e-6f;
}
