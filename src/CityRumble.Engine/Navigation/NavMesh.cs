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

    /// <summary>The default area, "Walkable" (mask 1); a game names its own areas with <see cref="RegisterArea"/>.</summary>
    public const int WalkableArea = 0;

    // The engine's own name; the rest stay empty until a game registers them.
    private static readonly string?[] AreaNames = CreateAreaNames();
    private static readonly Lock Registering = new();

    /// <summary>
    /// Names an area (1 to <see cref="AreaCount"/> - 1); its cost is set per mesh by the builder. Naming it
    /// again the same way does nothing; an area or a name already taken otherwise throws.
    /// </summary>
    public static void RegisterArea(int area, string areaName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(areaName);
        if (area is <= WalkableArea or >= AreaCount)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, $"areas a game names are 1 to {AreaCount - 1}");
        }

        lock (Registering)
        {
            if (AreaNames[area] == areaName)
            {
                return;
            }

            if (AreaNames[area] is { } taken)
            {
                throw new InvalidOperationException($"navigation area {area} is already named '{taken}', not '{areaName}'");
            }

            int other = GetAreaFromName(areaName);
            if (other >= 0)
            {
                throw new InvalidOperationException($"navigation area name '{areaName}' already names area {other}");
            }

            AreaNames[area] = areaName;
        }
    }

    /// <summary>The area of that name, or -1.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(AreaNames, areaName);

    /// <summary>The name of an area, or empty when it has none.</summary>
    public static string GetAreaName(int area) => (uint)area < AreaCount ? AreaNames[area] ?? string.Empty : string.Empty;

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

    private static string?[] CreateAreaNames()
    {
        var names = new string?[AreaCount];
        names[WalkableArea] = "Walkable";
        return names;
    }
}
