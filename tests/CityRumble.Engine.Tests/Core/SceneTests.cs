/*
 * Checks how scenes are loaded, by name, by index and by reload, and what a load leaves behind.
 * The constructor registers three scenes on the world of the test base. Most cases make one active
 * with LoadSceneNow, ask for another through SceneManager, and run one frame, because the request
 * only takes effect when that frame ends.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Core;

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// The order of registration gives the build index: Startup is 0, Menu 1 and GamePlay 2. The
    /// cases rely on these numbers, so a scene put in between would break them.
    /// </summary>
    public SceneTests()
    {
        world.AddScene("Startup", _ => new GameObject("Title"));
        world.AddScene("Menu", _ => new GameObject("MenuRoot"));
        world.AddScene("GamePlay", _ => new GameObject("Spawn") { tag = "Respawn" });
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_replaces_the_scene()
    {
        world.LoadSceneNow("Startup");
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        SceneManager.LoadScene("GamePlay");
        Assert.Equal("Startup", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Title"));
        driver.Frame(Dt);
        Assert.Equal("GamePlay", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("Title"));
        Assert.NotNull(GameObject.FindWithTag("Respawn"));
    }

    [Fact]
    public void Load_by_build_index_and_reload_the_current_scene()
    {
        world.LoadSceneNow("GamePlay");
        GameObject first = GameObject.Find("Spawn")!;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        driver.Frame(Dt);
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which makes a destroyed object equal to null.
        Assert.True(first == null);
        Assert.NotNull(GameObject.Find("Spawn"));
        SceneManager.LoadScene(1);
        driver.Frame(Dt);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Kept_objects_survive_loads()
    {
        world.LoadSceneNow("Startup");
        var keeper = new GameObject("Keeper");
        // Only the parent is marked as kept below; the child has to survive through its place
        // under it.
        var child = new GameObject("KeeperChild", keeper.transform);
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("Menu");
        driver.Frame(Dt);
        Assert.False(keeper == null);
        Assert.False(child == null);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }

    [Fact]
    public void Each_scene_starts_from_the_default_lighting()
    {
        world.LoadSceneNow("Startup");
        Engine.Rendering.RenderSettings.ambientLight = Engine.Mathematics.Color.black;
        Engine.Rendering.RenderSettings.fogDensity = 0.5f;
        SceneManager.LoadScene("Menu");
        driver.Frame(Dt);
        Assert.NotEqual(Engine.Mathematics.Color.black, Engine.Rendering.RenderSettings.ambientLight);
        Assert.NotEqual(0.5f, Engine.Rendering.RenderSettings.fogDensity);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void An_unknown_scene_is_logged_and_nothing_changes(string name)
    {
        world.LoadSceneNow("Menu");
        SceneManager.LoadScene(name);
        SceneManager.LoadScene(17);
        driver.Frame(Dt);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        // One error for the unknown name and one for index 17, which is past the last registered
        // scene.
        Assert.Equal(2, log.Entries.Count(e => e.Level == Diagnostics.LogLevel.Error));
    }
}
