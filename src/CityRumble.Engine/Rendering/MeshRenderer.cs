using CityRumble.Engine.Core;

namespace CityRumble.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    [SerializeField]
    private bool enabledSelf = true;
    private Material? ownMaterial;
    [SerializeField]
    private Mesh? meshValue;
    internal int slot = -1;
    internal bool registered;

    // What the render list keeps between frames: the pose and box it last saw, where it is filed, and
    // for how many frames it has stood still.
    internal int dynamicSlot = -1;
    internal bool inGrid;
    internal RendererGrid? filedGrid;
    internal RenderSystem? filedIn;
    internal int cell = -1;
    internal int cellSlot = -1;
    internal int seenStamp;
    internal int stillFrames;
    internal bool seen;
    internal Mesh? seenMesh;
    internal int seenMeshVersion;
    internal Mathematics.Bounds seenMeshBounds;
    internal System.Numerics.Matrix4x4 worldMatrix;
    internal Mathematics.Bounds worldBounds;
    internal LODGroup? group;
    internal bool groupResolved;

    public Material? sharedMaterial;

    public Mesh? mesh
    {
        get => meshValue;
        set
        {
            if (!ReferenceEquals(meshValue, value))
            {
                meshValue = value;
                if (inGrid)
                {
                    filedIn?.Unsettle(this);
                }
            }
        }
    }

    /// <summary>
    /// The level of detail this renderer stands for in the nearest <see cref="LODGroup"/> above it (0 the
    /// nearest, then coarser); -1 draws it at every distance.
    /// </summary>
    public int lod = -1;

    /// <summary>Geometry that never moves: the host may merge it with its neighbours.</summary>
    public bool isStatic;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf != value)
            {
                enabledSelf = value;
                Refresh();
            }
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use, so a change touches no other object.</summary>
    public Material? material
    {
        get
        {
            if (ownMaterial is null && sharedMaterial is not null)
            {
                ownMaterial = new Material(sharedMaterial);
                sharedMaterial = ownMaterial;
            }

            return ownMaterial ?? sharedMaterial;
        }

        set
        {
            ownMaterial = value;
            sharedMaterial = value;
        }
    }

    public Mathematics.Bounds bounds => mesh is null
        ? new Mathematics.Bounds(transform.position, System.Numerics.Vector3.Zero)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);

    internal override void OnActiveStateChanged(bool active) => Refresh();

    internal override void OnRemoved() => World.Current.rendering.Unregister(this);

    internal override void OnCopied(Component source, CopyContext context)
    {
        group = null;
        groupResolved = false;
        // A copy shares the template's material until it asks for its own.
        ownMaterial = null;
    }

    private void Refresh()
    {
        if (isDestroyed || !isAttached)
        {
            return;
        }

        if (enabledSelf && gameObject.activeInHierarchy)
        {
            World.Current.rendering.Register(this);
        }
        else
        {
            World.Current.rendering.Unregister(this);
        }
    }
}
