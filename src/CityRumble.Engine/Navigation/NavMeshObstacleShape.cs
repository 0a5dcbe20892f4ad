namespace CityRumble.Engine.Navigation;

/// <summary>The footprint of a navigation obstacle.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>An upright cylinder of the obstacle's radius.</summary>
    Capsule,

    /// <summary>A box of the obstacle's size, turned with its transform.</summary>
    Box,
}
