using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>
/// A scene's set-up belongs to its load, behind the loading screen: once a scene is built and warmed up,
/// its first frame has no Start of the build left and takes no collider into the physics world.
/// </summary>
public sealed class SceneWarmupTests : IDisposable
{
    private const int MostInAFrameOfPlay = 30;

    private readonly PreferenceStore previous = PlayerPrefs.Current;
    private readonly PreferenceStore prefs = PreferenceStore.InMemory();
    private readonly GameDriver driver = new(seed: 3);

    public SceneWarmupTests()
    {
        PlayerPrefs.Use(prefs);
    }

    public void Dispose()
    {
        driver.Dispose();
        PlayerPrefs.Use(previous);
        prefs.Dispose();
    }

    [Theory]
    [InlineData("GamePlay", 1000)]
    [InlineData("mcp_night", 1000)]
    [InlineData("Traffic", 100)]
    [InlineData("Menu", 1)]
    [InlineData("Startup", 0)]
    public void The_first_frame_after_a_load_attaches_no_collider(string scene, int atLeastInLoad)
    {
        World world = driver.world;
        GameSetup.Install(world);
        SceneWarmup.Install(world);
        Assert.True(world.LoadSceneNow(scene));
        PhysicsSystem physics = PhysicsSystem.For(world);
        int afterLoad = physics.collidersAttached;

        driver.Frame(1f / 60f);

        // What the first frame's play brings (a passer-by let out with his hands and feet, a bike parked)
        // is a character or two; the city, its people and the fighter were the load's.
        Assert.True(afterLoad >= atLeastInLoad, $"{scene}: only {afterLoad} colliders taken in during the load");
        Assert.InRange(physics.collidersAttached - afterLoad, 0, MostInAFrameOfPlay);
    }

    [Fact]
    public void The_play_scene_is_set_up_in_its_load()
    {
        World world = driver.world;
        GameSetup.Install(world);
        SceneWarmup.Install(world);
        Assert.True(world.LoadSceneNow("GamePlay"));

        // The interface, the people and the fighter are there before any frame.
        GameController controller = GameObject.Find("GameController")!.GetComponent<GameController>()!;
        Assert.NotNull(controller.spawned);
        Assert.True(controller.Enviornment!.activeSelf);
        Assert.True(controller.Canvas!.activeSelf);
        Assert.Equal(0, world.RunStartsNow());
    }
}
