using CityRumble.Engine.Physics;

namespace CityRumble.Game;

/// <summary>
/// The game's physics layers. Objects and masks keep the numbers, so a layer is never renumbered;
/// <see cref="Register"/> gives them their names for lookups by name.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Vehicle = 10;
    public const int Ground = 11;
    public const int Ragdoll = 12;
    public const int Pickup = 13;
    public const int Building = 14;
    public const int Prop = 15;

    /// <summary>Every game layer and its name.</summary>
    public static readonly IReadOnlyList<(int layer, string name)> All =
    [
        (Player, "Player"), (Enemy, "Enemy"), (Vehicle, "Vehicle"), (Ground, "Ground"),
        (Ragdoll, "Ragdoll"), (Pickup, "Pickup"), (Building, "Building"), (Prop, "Prop"),
    ];

    /// <summary>Names the game's layers; calling it again does nothing.</summary>
    public static void Register()
    {
        foreach ((int layer, string name) in All)
        {
            LayerMask.RegisterLayer(layer, name);
        }
    }
}
