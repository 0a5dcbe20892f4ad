using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>In-process worlds: the current world and store are process-wide, so these run alone.</summary>
[CollectionDefinition(nameof(InProcessWorld), DisableParallelization = true)]
public sealed class InProcessWorld;

/// <summary>
/// A play scene switches its whole city on in its first frame. After the load and its warm-up that must be
/// a flag for each static collider, not thousands of shapes built and sorted into the tree in a frame of play.
/// </summary>
[Collection(nameof(InProcessWorld))]
public sealed class SceneWarmupTests
{
    [Theory]
    [InlineData("GamePlay")]
    [InlineData("mcp_night")]
    [InlineData("mcp_day")]
    public void Switching_the_city_on_after_the_warm_up_builds_no_static_collider(string scene)
    {
        PreferenceStore previous = PlayerPrefs.Current;
        using var prefs = PreferenceStore.InMemory();
        PlayerPrefs.Use(prefs);
        try
        {
            using var driver = new GameDriver(seed: 4);
            World world = driver.world;
            GameSetup.Install(world);
            Assert.True(world.LoadSceneNow(scene));
            SceneWarmup.PreparePhysics(world);
            PhysicsSystem physics = world.GetSystem<PhysicsSystem>()!;
            long built = physics.staticsBuilt;
            long unparked = physics.collidersUnparked;

            driver.RunFrames(3);

            Assert.Equal(0, physics.staticsBuilt - built);
            Assert.True(physics.collidersUnparked - unparked > 100, $"only {physics.collidersUnparked - unparked} static colliders were switched on");
        }
        finally
        {
            PlayerPrefs.Use(previous);
        }
    }
}
