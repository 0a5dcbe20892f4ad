namespace CityRumble.Engine.Physics;

/// <summary>Named physics layers and masks of them (bit n = layer n).</summary>
public struct LayerMask
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Layers below this are the engine's; a game names its own from here with <see cref="RegisterLayer"/>.</summary>
    public const int FirstUserLayer = 8;

    public const int LayerCount = 32;

    // The engine's own names; the rest stay empty until a game registers them.
    private static readonly string?[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI", null, null,
        null, null, null, null, null, null, null, null, null, null, null, null, null, null, null, null,
        null, null, null, null, null, null, null, null,
    ];
    private static readonly Lock Registering = new();

    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>
    /// Names a user layer. Naming it again the same way does nothing; a layer or a name already taken
    /// otherwise throws, since masks and stored objects would silently start meaning another layer.
    /// </summary>
    public static void RegisterLayer(int layer, string layerName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(layerName);
        if (layer is < FirstUserLayer or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"user layers are {FirstUserLayer} to {LayerCount - 1}");
        }

        lock (Registering)
        {
            if (Names[layer] == layerName)
            {
                return;
            }

            if (Names[layer] is { } taken)
            {
                throw new InvalidOperationException($"layer {layer} is already named '{taken}', not '{layerName}'");
            }

            int other = NameToLayer(layerName);
            if (other >= 0)
            {
                throw new InvalidOperationException($"layer name '{layerName}' already names layer {other}");
            }

            Names[layer] = layerName;
        }
    }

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

    public static string LayerToName(int layer) => (uint)layer < LayerCount ? Names[layer] ?? string.Empty : string.Empty;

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
