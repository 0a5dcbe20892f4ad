using CityRumble.Engine.Navigation;

namespace CityRumble.Game.Content.City;

/// <summary>Hands the city's walkable rectangles to the navigation mesh: pavements and squares, roads at a higher cost.</summary>
public static class CityNavigation
{
    /// <summary>Crossing a road off the zebra costs this many times the distance, so people keep to the pavements.</summary>
    public const float RoadCost = 8f;

    /// <summary>The navigation area of the roads: walkable, at <see cref="RoadCost"/>. Vehicles are put back on it.</summary>
    public const int RoadArea = 3;

    public const string RoadAreaName = "Road";

    public static NavMeshData Build(CityLayout city)
    {
        NavMesh.RegisterArea(RoadArea, RoadAreaName);
        var builder = new NavMeshBuilder();
        builder.SetAreaCost(RoadArea, RoadCost);
        foreach (WalkArea a in city.walkAreas)
        {
            builder.AddRectangle(a.minX, a.minZ, a.maxX, a.maxZ, a.y, a.isRoad ? RoadArea : NavMesh.WalkableArea);
        }

        return builder.Build();
    }
}
