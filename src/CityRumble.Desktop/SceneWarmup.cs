using System.Runtime;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Desktop;

/// <summary>
/// Work a new scene would otherwise leave to its first frames, done as part of its build (behind the
/// loading screen): the physics world takes in the colliders built so far, and one full collection moves
/// the new scene's objects into the oldest generation, so the collections of play only look at what play
/// itself throws away instead of copying the whole city the first time they run.
/// </summary>
internal static class SceneWarmup
{
    public static void Install(World world) => world.sceneLoaded += _ => Run(world);

    public static void Run(World world)
    {
        world.GetSystem<PhysicsSystem>()?.SyncStructure();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
