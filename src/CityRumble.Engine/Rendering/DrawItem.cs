using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>One renderer of the frame: a mesh drawn with a material at a world transform.</summary>
public struct DrawItem
{
    public Mesh mesh;
    public Material material;

    /// <summary>Local to world, row-vector convention (Scale * Rotation * Translation).</summary>
    public Matrix4x4 world;

    public int layer;

    /// <summary>Never moves (merged city geometry): drawn one by one, never instanced.</summary>
    public bool isStatic;

    /// <summary>Bounds in world space, used for culling and transparent sorting.</summary>
    public Bounds worldBounds;

    /// <summary>An item whose world bounds come from the mesh bounds and the transform.</summary>
    public DrawItem(Mesh mesh, Material material, Matrix4x4 world, int layer = 0, bool isStatic = false)
    {
        this.mesh = mesh;
        this.material = material;
        this.world = world;
        this.layer = layer;
        this.isStatic = isStatic;
        worldBounds = mesh.bounds.Transformed(world);
    }
}
