using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// The current world's navigation mesh, as the game queries it. The scene's builder hands over the mesh
/// with <see cref="SetActive"/>; without one every query finds nothing.
/// </summary>
public static class NavMesh
{
    /// <summary>Number of area types; area n has mask bit 1 &lt;&lt; n.</summary>
    public const int AreaCount = 32;

    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The default area: pavements, squares, crossings (mask 1).</summary>
    public const int WalkableArea = 0;

    /// <summary>The area the city uses for roads: walkable, at a higher cost.</summary>
    public const int RoadArea = 3;

    /// <summary>The mesh of the current world, or null.</summary>
    public static NavMeshData? active => NavigationSystem.Of(World.Current).mesh;

    /// <summary>Makes a mesh the current world's (null removes it); agents re-place themselves on it.</summary>
    public static void SetActive(NavMeshData? mesh) => NavigationSystem.Of(World.Current).SetMesh(mesh);

    /// <summary>The nearest point of the mesh within maxDistance of point, among the areas of areaMask.</summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        NavMeshData? mesh = active;
        if (mesh is null)
        {
            hit = default;
            hit.distance = float.PositiveInfinity;
            return false;
        }

        return mesh.SamplePosition(point, out hit, maxDistance, areaMask);
    }

    /// <summary>A path over the current mesh; false (status invalid) when there is no mesh or the start is off it.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        NavMeshData? mesh = active;
        if (mesh is null)
        {
            path.Clear();
            return false;
        }

        return mesh.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }
}
