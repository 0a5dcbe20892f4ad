namespace CityRumble.Desktop.Rendering;

/// <summary>What the last frame cost, summed over its cameras.</summary>
public struct RenderStats
{
    /// <summary>Items that passed the layer, frustum and distance tests.</summary>
    public int itemsDrawn;

    public int itemsCulled;

    /// <summary>DrawMesh and DrawMeshInstanced calls (a split mesh counts each part).</summary>
    public int drawCalls;

    /// <summary>Vertices sent to GL (an instanced call counts every instance): software GL pays for each.</summary>
    public int vertices;

    /// <summary>Items drawn through instancing.</summary>
    public int instancedItems;

    /// <summary>Flushes sent in the middle of a view, so shading starts before the last call is sent.</summary>
    public int flushes;

    /// <summary>Meshes, textures and render targets held on the GPU.</summary>
    public int gpuResources;
}
