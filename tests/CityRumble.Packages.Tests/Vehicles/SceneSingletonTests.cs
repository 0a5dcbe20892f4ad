using CityRumble.Engine.Core;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;

namespace CityRumble.Packages.Tests.Vehicles;

/// <summary>
/// The scene's control manager and object pool as every gun and car finds them: the enabled one of the
/// current world, none while it is off, inactive or gone, and never one of another world.
/// </summary>
public class SceneSingletonTests : WorldFixture
{
    public static TheoryData<string> Changes() => ["disabled", "deactivated", "destroyed", "another world"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_control_manager_and_the_pool_are_found_while_enabled_in_this_world_and_not_otherwise(string change)
    {
        Assert.Null(ControlManager.Find());
        Assert.Null(ObjectPool.Instance);

        var holder = new GameObject("Scene Manager");
        ControlManager manager = holder.AddComponent<ControlManager>();
        ObjectPool pool = holder.AddComponent<ObjectPool>();
        RunFrames(1);
        Assert.Same(manager, ControlManager.Find());
        Assert.Same(pool, ObjectPool.Instance);

        switch (change)
        {
            case "disabled":
                manager.enabled = false;
                pool.enabled = false;
                break;
            case "deactivated":
                holder.SetActive(false);
                break;
            case "destroyed":
                EngineObject.Destroy(holder);
                break;
            default:
                World.Current = new World(2);
                break;
        }

        RunFrames(1);
        try
        {
            Assert.Null(ControlManager.Find());
            Assert.Null(ObjectPool.Instance);
        }
        finally
        {
            World.Current = world;
        }

        if (change is "disabled" or "deactivated")
        {
            manager.enabled = true;
            pool.enabled = true;
            holder.SetActive(true);
            Assert.Same(manager, ControlManager.Find());
            Assert.Same(pool, ObjectPool.Instance);
        }

        // A second manager made later is the one found once the first is gone.
        EngineObject.Destroy(holder);
        RunFrames(1);
        ControlManager later = new GameObject("Later").AddComponent<ControlManager>();
        Assert.Same(later, ControlManager.Find());
    }
}
