using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// The scene's traffic manager: it keeps the city populated around the player and holds the cameras
/// the interface asks for.
/// </summary>
public class TrafficManager : Behaviour
{
    /// <summary>The player camera, for the interface.</summary>
    public Camera? playerCamera;

    /// <summary>Pedestrians alive now (spawned and not yet dead).</summary>
    public int livePedestrians;

    /// <summary>The scene's traffic manager, or null.</summary>
    public static TrafficManager? Instance => FindObjectOfType<TrafficManager>();

    /// <summary>A pedestrian died: one fewer alive.</summary>
    public void PedestrianDied()
    {
        if (livePedestrians > 0)
        {
            livePedestrians--;
        }
    }
}
