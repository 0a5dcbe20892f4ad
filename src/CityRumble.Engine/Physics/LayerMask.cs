namespace CityRumble.Engine.Physics;

/// <summary>Named physics layers and masks of them (bit n = layer n).</summary>
public struct LayerMask
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    // Layers 0-7 are the engine's; the game names its own from 8.
    private static readonly string?[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI", null, null,
        "Player", "Enemy", "Vehicle", "Ground", "Ragdoll", "Pickup", "Building", "Prop",
        null, null, null, null, null, null, null, null, null, null, null, null, null, null, null, null,
    ];

    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? string.Empty : string.Empty;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
