/*
 * Checks how one scene gives way to the next: the intro reaches Play through its skip button or
 * its end loader, and a sleep door loads the night or day scene when E is pressed inside it. The
 * constructor registers four scenes holding one bare root each and loads Start, so a test can tell
 * from the active scene's name whether a hand-over has happened. Intro and Door build the objects
 * and run the first frames; the test then acts, runs more frames and looks again. The first-run
 * mark goes through Data.Instance and reads 0 in a test that has not set it.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.State;

/// <summary>The intro's skip button and end loader with their bar, and the hotel's sleep doors, in a small world.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Field initialisers run in textual order, so the in-memory store exists before the driver
    /// builds its world.
    /// </summary>
    private readonly InMemoryPrefs prefs = new();
    private readonly GameDriver driver = new(seed: 5);

    public SceneFlowTests()
    {
        foreach (string name in new[] { "Start", "Play", "mcp_night", "mcp_day" })
        {
            // The foreach variable is new on each pass, so each callback keeps its own scene name
            // even though it may run later.
            driver.world.AddScene(name, _ => new GameObject(name + "Root"));
        }

        driver.world.LoadSceneNow("Start");
    }

    public void Dispose()
    {
        driver.Dispose();
        prefs.Dispose();
    }

    private string Scene => driver.world.activeScene.name;

    /// <summary>
    /// Builds the skip button control and the end loader around one shared bar, panel, film and
    /// button, then runs a single frame. By its return the button's visibility has been decided
    /// from the stored first-run value, so a test must call SetFirstTimeRun before Intro.
    /// </summary>
    private (SkipButtonControl skip, LevelLoader loader, GameObject button, GameObject loaderObject, TimelinePlayer film) Intro()
    {
        TimelinePlayer film = new GameObject("Timeline").AddComponent<TimelinePlayer>();
        film.duration = 30f;
        Transform canvas = UIFactory.Canvas("Canvas").transform;
        (GameObject panel, Image bar) = MenuBuilder.LoadingPanel(canvas);
        GameObject button = UIFactory.Button("SkipButton", canvas, Vector2.One, Vector2.Zero, new Vector2(100f, 40f), "Skip").gameObject;
        SkipButtonControl skip = new GameObject("SkipButtonControl").AddComponent<SkipButtonControl>();
        (skip.skipButton, skip.loagingBar, skip.loadingPannel, skip.timeline, skip.playScene) = (button, bar, panel, film, "Play");
        var loaderObject = new GameObject("LevelLoader");
        // Switched off before the component is added, because switching the loader on is what
        // pauses the film. Its fields can then be filled in while the film keeps playing, and a
        // test chooses the moment of activation.
        loaderObject.SetActive(false);
        LevelLoader loader = loaderObject.AddComponent<LevelLoader>();
        (loader.loagingBar, loader.loadingPannel, loader.timeline, loader.SkipButton, loader.playScene) = (bar, panel, film, button, "Play");
        driver.Frame(Dt);
        return (skip, loader, button, loaderObject, film);
    }

    /// <summary>
    /// A stored 0 hides the button; 1 and 7 both show it, so the value is not compared with 1
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void The_skip_button_is_offered_only_once_the_intro_has_been_seen_through(int firstTimeRun, bool offered)
    {
        Data.Instance.SetFirstTimeRun(firstTimeRun);
        Assert.Equal(offered, Intro().button.activeSelf);
    }

    [Fact]
    public void Skip_holds_the_film_and_hands_over_on_the_eightieth_frame_of_the_bar_and_marks_the_first_run_done()
    {
        Data.Instance.SetFirstTimeRun(1);
        (SkipButtonControl skip, _, GameObject button, _, TimelinePlayer film) = Intro();
        skip.LoadScene();
        Assert.False(button.activeSelf);
        Assert.Equal(TimelineState.Paused, film.state);
        Assert.True(skip.loadingPannel!.activeSelf);
        // The bar gains 0.01 a frame: 79 frames give about 0.79 with Start still active. Three
        // more make 82, which leaves a little room after the eightieth for the scene change to
        // show.
        driver.RunFrames(79);
        Assert.Equal("Start", Scene);
        Assert.InRange(skip.loagingBar!.fillAmount, 0.785f, 0.795f);
        driver.RunFrames(3);
        Assert.Equal("Play", Scene);
        Assert.Equal(1, Data.Instance.GetFirestTimeRun());
    }

    [Fact]
    public void The_end_loader_holds_the_film_when_switched_on_and_its_bar_marks_the_first_run_done()
    {
        (_, LevelLoader loader, GameObject button, GameObject loaderObject, TimelinePlayer film) = Intro();
        Assert.Equal(TimelineState.Playing, film.state);
        loaderObject.SetActive(true);
        Assert.Equal(TimelineState.Paused, film.state);
        loader.LoadScene();
        Assert.False(button.activeSelf);
        // As with the skip button, 82 frames cover the bar's eighty. The mark was never set in
        // this test, so the 1 read below was written on the way to Play.
        driver.RunFrames(82);
        Assert.Equal("Play", Scene);
        Assert.Equal(1, Data.Instance.GetFirestTimeRun());
    }

    [Fact]
    public void The_bar_does_nothing_until_asked()
    {
        (SkipButtonControl skip, _, _, _, _) = Intro();
        // Well past the eighty frames a running bar needs, so a bar that started by itself would
        // have reached Play by now.
        driver.RunFrames(120);
        Assert.Equal(0f, skip.loagingBar!.fillAmount);
        Assert.Equal("Start", Scene);
        Assert.Equal(0, Data.Instance.GetFirestTimeRun());
    }

    /// <summary>
    /// Builds a trigger box reaching from x = -1.5 to 1.5 and a player of radius 0.4 parked at x =
    /// 10, well outside it. Gravity is off so that the body stays at the height the test gives it.
    /// </summary>
    private (SleepTrigger door, GameObject player) Door(bool night)
    {
        var go = new GameObject("Door");
        go.transform.position = new Vector3(0f, 1f, 0f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 2f, 3f);
        SleepTrigger door = night ? go.AddComponent<change_level_01>() : go.AddComponent<change_level_02>();
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(10f, 1f, 0f);
        player.AddComponent<Rigidbody>().useGravity = false;
        player.AddComponent<SphereCollider>().radius = 0.4f;
        driver.RunFrames(3);
        return (door, player);
    }

    /// <summary>
    /// Holds E down for exactly one frame, then runs three more so that a scene load it asked for
    /// has time to show.
    /// </summary>
    private void PressE()
    {
        driver.world.input.SetKey(KeyCode.E, true);
        driver.Frame(Dt);
        driver.world.input.SetKey(KeyCode.E, false);
        driver.RunFrames(3);
    }

    [Theory]
    [InlineData(true, "mcp_night", "Press E to sleep until midnight")]
    [InlineData(false, "mcp_day", "Press E to sleep until morning")]
    public void E_inside_a_sleep_door_loads_its_time_of_day_and_outside_or_after_leaving_nothing(bool night, string scene, string prompt)
    {
        (SleepTrigger door, GameObject player) = Door(night);
        Assert.Equal(prompt, door.prompt);
        PressE();
        Assert.Equal("Start", Scene);

        // x = 0.5 is inside the box. The frames that follow let physics report the overlap before
        // drawGUI is read.
        player.transform.position = new Vector3(0.5f, 1f, 0f);
        driver.RunFrames(3);
        Assert.True(door.drawGUI);
        player.transform.position = new Vector3(10f, 1f, 0f);
        driver.RunFrames(3);
        Assert.False(door.drawGUI);
        // This press comes after a visit, so it fails if leaving does not clear what entering set.
        PressE();
        Assert.Equal("Start", Scene);

        player.transform.position = new Vector3(0.5f, 1f, 0f);
        driver.RunFrames(3);
        PressE();
        Assert.Equal(scene, Scene);
    }

    [Fact]
    public void Another_body_in_the_door_draws_no_prompt()
    {
        (SleepTrigger door, GameObject player) = Door(true);
        // The tag changes while the body is still outside, so the door meets it only as a
        // non-player.
        player.tag = "Human";
        player.transform.position = new Vector3(0.5f, 1f, 0f);
        driver.RunFrames(3);
        Assert.False(door.drawGUI);
    }

    /// <summary>
    /// Both rows fit x = 0.48 * width - 51: 1280 gives 614.4 - 51 = 563.4 and 800 gives 384 - 51 =
    /// 333. The other three numbers do not depend on the width.
    /// </summary>
    [Theory]
    [InlineData(1280f, 563.4f)]
    [InlineData(800f, 333f)]
    public void The_prompt_box_sits_where_it_should(float width, float x)
    {
        Rect box = SleepTrigger.PromptBox(width);
        Assert.Equal(x, box.x, 2);
        Assert.Equal((200f, 202f, 22f), (box.y, box.width, box.height));
    }
}
