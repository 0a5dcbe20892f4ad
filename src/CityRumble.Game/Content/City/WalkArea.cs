namespace CityRumble.Game.Content.City;

/// <summary>A walkable rectangle on the ground (x and z in metres) at a height, with what it is.</summary>
public readonly record struct WalkArea(float minX, float minZ, float maxX, float maxZ, float y, WalkAreaKind kind)
{
    /// <summary>Roads are walkable but cost more, so people keep to the pavements.</summary>
    public bool isRoad => kind == WalkAreaKind.Road;

    public float width => maxX - minX;

    public float depth => maxZ - minZ;
}
