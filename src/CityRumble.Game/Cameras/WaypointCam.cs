using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Cameras;

/// <summary>Holds the loop a fly camera follows: this object, then each of its active descendants, depth first.</summary>
public class WaypointCam : Behaviour
{
    public Color WaypointsColor = new(1f, 0f, 0f, 1f);
    public bool draw = true;

    public static List<Transform> waypoints = [];

    public override void Awake()
    {
        waypoints = [transform];
        Collect(transform);
    }

    private static void Collect(Transform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.gameObject.activeInHierarchy)
            {
                waypoints.Add(child);
            }

            Collect(child);
        }
    }
}
