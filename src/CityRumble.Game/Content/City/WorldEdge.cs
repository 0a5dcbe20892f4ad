namespace CityRumble.Game.Content.City;

/// <summary>
/// Where the world ends: a wall rings the land a little past the outer streets and closes the harbour
/// on the far bank, so nobody walks off the ground into the void.
/// </summary>
public static class WorldEdge
{
    /// <summary>Grass between the outermost road (or the far shore) and the wall.</summary>
    public const float Margin = 24f;

    /// <summary>The wall's height above the ground: well over a jump from a car roof.</summary>
    public const float Height = 5f;

    /// <summary>The wall's visible thickness; its collider reaches further out so nothing fast slips through.</summary>
    public const float Thickness = 0.5f;

    /// <summary>How far the collider reaches out past the inner face.</summary>
    public const float ColliderDepth = 4f;

    /// <summary>How deep the harbour basin goes below the water's surface.</summary>
    public const float BasinDepth = 8f;

    /// <summary>The inner faces of the ring of walls, in x and z.</summary>
    public static (float minX, float minZ, float maxX, float maxZ) Ring(CityLayout city)
    {
        ArgumentNullException.ThrowIfNull(city);
        float minX = float.PositiveInfinity;
        float minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        float maxZ = float.NegativeInfinity;
        foreach (WalkArea a in city.walkAreas)
        {
            minX = MathF.Min(minX, a.minX);
            minZ = MathF.Min(minZ, a.minZ);
            maxX = MathF.Max(maxX, a.maxX);
            maxZ = MathF.Max(maxZ, a.maxZ);
        }

        if (city.walkAreas.Count == 0)
        {
            (minX, minZ, maxX, maxZ) = (city.bounds.min.X, city.bounds.min.Z, city.bounds.max.X, city.bounds.max.Z);
        }

        // The harbour lies inside the ring: the wall stands on its far bank.
        (_, float waterMinZ, _, float waterMaxZ, _) = city.water;
        if (waterMaxZ > waterMinZ)
        {
            minZ = MathF.Min(minZ, waterMinZ);
        }

        return (minX - Margin, minZ - Margin, maxX + Margin, maxZ + Margin);
    }

    /// <summary>True when (x, z) lies in the harbour's water.</summary>
    public static bool InWater(CityLayout city, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(city);
        (float minX, float minZ, float maxX, float maxZ, _) = city.water;
        return x >= minX && x <= maxX && z >= minZ && z <= maxZ;
    }
}
