using CityRumble.Engine.Navigation;

namespace CityRumble.Game.Content.City;

/// <summary>Hands the city's walkable rectangles to the navigation mesh: pavements and squares, roads at a higher cost.</summary>
public static class CityNavigation
{
    /// <summary>Crossing a road off the zebra costs this many times the distance, so people keep to the pavements.</summary>
    public const float RoadCost = 8f;

    public static NavMeshData Build(CityLayout city)
    {
        var builder = new NavMeshBuilder();
        builder.SetAreaCost(NavMesh.RoadArea, RoadCost);
        foreach (WalkArea a in city.walkAreas)
        {
            builder.AddRectangle(a.minX, a.minZ, a.maxX, a.maxZ, a.y, a.isRoad ? NavMesh.RoadArea : NavMesh.WalkableArea);
        }

        return builder.Build();
    }
}
