/*
 * Checks what happens in the first frames of play: the stage being set up, the quality level
 * chosen from memory, hit points copied to a shared record, and a timed switch to the next scene.
 * Tests build objects through world.Build, may still change them, and then run a frame in which
 * the components do their work. OrderProbe components write their label into the shared order list
 * when enabled, which turns the sequence of activations into something a test can compare.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.State;

public sealed class StartUpTests : IDisposable
{
    private readonly InMemoryPrefs prefs = new();
    private readonly GameDriver driver = new(seed: 3);
    private readonly List<string> order = [];

    private World world => driver.world;

    /// <summary>
    /// GlobalConstant is static and outlives a test, so it is reset first; the status test relies
    /// on enemyHealth starting at 100.
    /// </summary>
    public StartUpTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Builds a GameController with four switched-off roots, a spawn point and the given number of
    /// fighter templates. Nothing is staged yet on return, so a test can still remove references
    /// before running the first frame.
    /// </summary>
    private GameController BuildStage(int templates = 3)
    {
        GameController gc = null!;
        world.Build(() =>
        {
            GameObject Root(string name)
            {
                var go = new GameObject(name);
                // Must come before the probe is added: the probe then stays silent until the
                // controller activates the root, and the journal shows that moment.
                go.SetActive(false);
                go.AddComponent<OrderProbe>().Init(name, order);
                return go;
            }

            var spawn = new GameObject("Spawn");
            spawn.transform.position = new Vector3(4, 0.5f, -2);
            gc = new GameObject("GameController").AddComponent<GameController>();
            gc.Canvas = Root("Canvas");
            gc.AIControl = Root("AIControl");
            gc.Enviornment = Root("Enviornment");
            gc.gameCamera = Root("gameCamera");
            gc.position = spawn;
            gc.player_y = 90f;
            for (int i = 0; i < templates; i++)
            {
                GameObject t = GameObject.CreateTemplate("Fighter" + i);
                t.tag = "Player";
                t.AddComponent<OrderProbe>().Init("Fighter" + i, order);
                gc.player.Add(t);
            }
        });
        return gc;
    }

    [Fact]
    public void The_stage_is_set_in_order_with_the_stored_character_at_the_spawn_point()
    {
        prefs.Store.SetInt("Player", 2);
        GameController gc = BuildStage();
        driver.Frame(1f / 60f);

        // The fighter is spawned between AIControl and Enviornment. Stored index 2 picks the third
        // template, since the list counts from 0.
        Assert.Equal(["Canvas", "AIControl", "Fighter2", "Enviornment", "gameCamera"], order);
        GameObject player = GameObject.FindWithTag("Player")!;
        Assert.Same(gc.spawned, player);
        Assert.Equal(new Vector3(4, 0.5f, -2), player.transform.position);
        // player_y is 90, a quarter turn about the vertical axis, which makes the player face
        // along +X.
        Vector3 forward = player.transform.forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);
    }

    /// <summary>
    /// With three templates the valid indexes are 0 to 2. No stored value means Fighter0 without a
    /// warning, while 7 and -1 also give Fighter0 but log one.
    /// </summary>
    [Theory]
    [InlineData(null, "Fighter0", false)]
    [InlineData(1, "Fighter1", false)]
    [InlineData(7, "Fighter0", true)]
    [InlineData(-1, "Fighter0", true)]
    public void The_character_index_comes_from_the_store_with_a_fallback(int? stored, string expected, bool warns)
    {
        if (stored is int s)
        {
            prefs.Store.SetInt("Player", s);
        }

        BuildStage();
        driver.Frame(1f / 60f);
        Assert.Contains(expected, order);
        Assert.Equal(warns, prefs.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("stored character")));
    }

    [Fact]
    public void Missing_references_are_reported_and_the_rest_still_happens()
    {
        GameController gc = BuildStage();
        // Cleared after the build and before the first frame. A missing Canvas costs an error
        // entry and its own step only; a missing spawn point puts the player at the origin.
        gc.Canvas = null;
        gc.position = null;
        driver.Frame(1f / 60f);
        Assert.Contains(prefs.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Canvas is not set"));
        Assert.Equal(["AIControl", "Fighter0", "Enviornment", "gameCamera"], order);
        Assert.Equal(Vector3.Zero, gc.spawned!.transform.position);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: up to 1500 is level 0, 1501 to 2048 is level 1,
    /// and 2049 upwards is level 2.
    /// </summary>
    [Theory]
    [InlineData(512, 0)]
    [InlineData(1500, 0)]
    [InlineData(1501, 1)]
    [InlineData(2048, 1)]
    [InlineData(2049, 2)]
    [InlineData(16000, 2)]
    public void Memory_picks_the_quality_level(int memoryMb, int level)
    {
        SystemInfo.OverrideMemory(memoryMb);
        // Starts from a level other than the expected one, so the check passes only if the
        // component really sets it.
        QualitySettings.SetQualityLevel(level == 2 ? 0 : 2);
        world.Build(() => new GameObject("mem").AddComponent<SystemMemoryManager>());
        driver.Frame(1f / 60f);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(level, SystemMemoryManager.LevelFor(memoryMb));
    }

    [Fact]
    public void Status_copies_its_hit_points_into_the_record_on_its_first_frame()
    {
        world.Build(() => new GameObject("car").AddComponent<StatusInGame>().hp = 250f);
        // Still the reset value: building the object does not copy hp, the first frame does.
        Assert.Equal(100f, GlobalConstant.enemyHealth);
        driver.Frame(1f / 60f);
        Assert.Equal(250f, GlobalConstant.enemyHealth);
    }

    /// <summary>
    /// At 60 frames a second, two seconds are 120 frames, so Startup must still be active after
    /// 119. A time of 0 still leaves it active after one frame.
    /// </summary>
    [Theory]
    [InlineData(2, 119, 120)]
    [InlineData(0, 1, 2)]
    public void The_start_up_switch_loads_build_position_one_after_its_time(int seconds, int framesBefore, int framesAfter)
    {
        world.AddScene("Startup", _ => new GameObject("switch").AddComponent<SceneSwitch>().time = seconds);
        world.AddScene("Menu", _ => { });
        world.LoadSceneNow("Startup");
        driver.RunFrames(framesBefore, 1f / 60f);

        Assert.Equal("Startup", SceneManager.GetActiveScene().name);
        // Runs on to one frame beyond framesAfter: 119 + 2 = 121 in the first row, 1 + 2 = 3 in
        // the second.
        driver.RunFrames(framesAfter + 1 - framesBefore, 1f / 60f);

        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    private sealed class OrderProbe : Behaviour
    {
        // Editor values, so copies made from a template keep them; the journal is shared, not copied.
        public string label = string.Empty;
        public Journal? journal;

        public void Init(string name, List<string> into)
        {
            label = name;
            journal = new Journal(into);
        }

        /// <summary>
        /// The journal is null until Init has run, so being enabled earlier records nothing.
        /// </summary>
        public override void OnEnable() => journal?.entries.Add(label);
    }

    /// <summary>
    /// Refers to the list it is given, so a probe on a spawned fighter writes into the same order
    /// list as the probes on the roots.
    /// </summary>
    private sealed record Journal(List<string> entries);
}
