using System.Numerics;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Player;

/// <summary>
/// The door-handle zones of every vehicle. Hundreds of cars stand at the kerbs and each trigger costs the
/// physics step a little, so only the zones near the player are switched on; the rest wait switched off.
/// </summary>
public static class HandleZones
{
    /// <summary>Zones within this many metres of the player (on the ground) are on.</summary>
    public const float Radius = 12f;

    /// <summary>How often the zones round the player are looked at again (seconds of game time).</summary>
    public const float Interval = 0.2f;

    // Each zone with the world it lives in: a world left behind (a test's) is forgotten, never touched.
    private static readonly List<(Collider zone, Engine.Core.World world)> Zones = [];

    public static int count => Zones.Count;

    public static void Add(Collider zone)
    {
        zone.enabled = false;
        Zones.Add((zone, Engine.Core.World.Current));
    }

    public static void Remove(Collider zone) => Zones.RemoveAll(z => ReferenceEquals(z.zone, zone));

    /// <summary>The trigger of the zone under a handle point, taken into the list (switched off till the player comes near).</summary>
    public static Collider? Find(Engine.Core.GameObject? handle)
    {
        if (handle == null || handle.transform.Find(Packages.Vehicles.VehicleParts.HandleZone)?.GetComponent<Collider>() is not { isTrigger: true } zone)
        {
            return null;
        }

        Add(zone);
        return zone;
    }

    /// <summary>Switches on the zones near <paramref name="centre"/> and off the others; forgets the destroyed.</summary>
    public static void Refresh(Vector3 centre)
    {
        const float r2 = Radius * Radius;
        Engine.Core.World current = Engine.Core.World.Current;
        for (int i = Zones.Count - 1; i >= 0; i--)
        {
            (Collider zone, Engine.Core.World world) = Zones[i];
            if (zone == null || !ReferenceEquals(world, current))
            {
                Zones.RemoveAt(i);
                continue;
            }

            Vector3 p = zone.transform.position;
            float dx = p.X - centre.X;
            float dz = p.Z - centre.Z;
            bool near = (dx * dx) + (dz * dz) < r2;
            if (zone.enabled != near)
            {
                zone.enabled = near;
            }
        }
    }
}
