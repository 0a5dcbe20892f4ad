/*
 * Checks through a weak reference that a bot does not keep its target alive after a scene change.
 * AddScenes registers a level holding the sought object and an empty menu; the test steps bot and
 * world together until the goal is taken up, changes scene, steps on, then forces a collection.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using CityRumble.Engine.Core;
using CityRumble.Game.Bot;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.Bot;

/// <summary>What our own player keeps of a level once the game has moved on to another scene.</summary>
public sealed class BotMemoryTests
{
    [Theory]
    [InlineData(BotGoal.GunShop, "GunShopingPoint")]
    [InlineData(BotGoal.Drive, Packages.Vehicles.VehicleParts.VehicleTag)]
    public void What_the_bot_looked_for_in_a_level_is_let_go_when_the_scene_changes(BotGoal goal, string tag)
    {
        World world = World.Reset(5);
        GlobalConstant.ResetForTests();
        var bot = new CityBot(5) { onlyGoal = goal };
        WeakReference target = AddScenes(world, tag);
        world.LoadSceneNow("GamePlay");
        // Gives the bot up to 600 frames, 10 s of game time, to take up the goal; the assertion
        // after the loop tells a timeout from success.
        for (int i = 0; i < 600 && bot.currentGoal != goal; i++)
        {
            bot.Step(world, 1f / 60f);
            world.Frame(1f / 60f);
        }

        Assert.Equal(goal, bot.currentGoal);
        // Half a second more with the goal active, so the bot has had time to find and hold its
        // target.
        for (int i = 0; i < 30; i++)
        {
            bot.Step(world, 1f / 60f);
            world.Frame(1f / 60f);
        }

        world.LoadSceneNow("Menu");
        // The bot must keep stepping in the new scene, as this is its chance to drop what it held.
        for (int i = 0; i < 30; i++)
        {
            bot.Step(world, 1f / 60f);
            world.Frame(1f / 60f);
        }

        // The second collection frees objects that the first one left waiting for their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(target.IsAlive, $"the {tag} of the level left behind is still reachable");
    }

    // Out of the test's frame, so that no local of the test holds the level's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddScenes(World world, string tag)
    {
        // Starts empty because the scene callback creates the object; a weak reference does not
        // keep it alive.
        var target = new WeakReference(null);
        world.AddScene("GamePlay", scene =>
        {
            var player = new GameObject("Player") { tag = "Player" };
            var sought = new GameObject("Sought") { tag = tag };
            sought.transform.position = new Vector3(5f, 0f, 5f);
            if (tag == Packages.Vehicles.VehicleParts.VehicleTag)
            {
                sought.AddComponent<Packages.Vehicles.AIVehicle>();
            }

            target.Target = sought;
        });
        world.AddScene("Menu", scene => new GameObject("Empty").SetActive(true));
        return target;
    }
}
