using System.Runtime;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Desktop;

/// <summary>
/// Work a new scene would otherwise leave to its first frames, done as part of its build (behind the
/// loading screen): the physics world takes in the colliders built so far, builds the bodies of the static
/// ones still switched off (parked until they are switched on) and, once a run, the solver is
/// compiled on a small world of its own (not in play's first step); then one full collection moves the new scene's objects into the oldest generation and the scene plays in a region without
/// collections, room set aside for the garbage of many minutes of play, so no collection stops a frame.
/// Play that outgrows the room gets ordinary collections from then on, until the next scene.
/// </summary>
internal static class SceneWarmup
{
    /// <summary>Bytes play may allocate before collections come back: some twenty minutes of the garbage of play in the city.</summary>
    public const long NoCollectionBytes = 192L * 1024 * 1024;

    public static void Install(World world) => world.sceneLoaded += _ => Run(world);

    public static void Run(World world)
    {
        PreparePhysics(world);
        EndRegion();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        try
        {
            // Starts with a full blocking collection of its own.
            if (GC.TryStartNoGCRegion(NoCollectionBytes))
            {
                return;
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A runtime that cannot set so much aside: the collection alone still clears the build's garbage.
        }

        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>The physics side: what is switched on is taken in, what waits switched off is built and parked.</summary>
    internal static void PreparePhysics(World world)
    {
        PhysicsSystem? physics = world.GetSystem<PhysicsSystem>();
        physics?.SyncStructure();

        // A play scene switches its city on in its first frame: its static bodies are built now, parked.
        physics?.ParkInactiveStatics();
        PhysicsRehearsal.Run();
    }

    private static void EndRegion()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            return;
        }

        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The region had already ended (its room ran out, or something asked for a collection).
        }
    }
}
