using CityRumble.Engine.Core;

namespace CityRumble.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    [SerializeField]
    private bool enabledSelf = true;
    private Material? ownMaterial;
    internal int slot = -1;
    internal bool registered;

    public Mesh? mesh;
    public Material? sharedMaterial;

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
