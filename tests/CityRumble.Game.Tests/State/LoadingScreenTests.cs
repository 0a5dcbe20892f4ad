/*
 * Steps a World by hand through scene changes to check that LoadingScreen is drawn before the next
 * scene is built, covers that scene's first frames and lifts when its bar is full. With
 * hostRunsLoads true, Frame leaves the load pending and the test performs it with RunPendingLoad;
 * with false, Frame carries it out itself. The order is therefore request, frame, load, then
 * further frames until isShowing turns false.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.State;

public sealed class LoadingScreenTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly InMemoryPrefs prefs = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Scene B is the second one added and so has index 1: both ways of asking must lead to the
    /// same load. The -1 is not used when a name is given.
    /// </summary>
    [Theory]
    [InlineData("B", -1)]
    [InlineData(null, 1)]
    public void The_screen_is_drawn_in_the_frame_that_asks_and_lifts_once_the_bar_is_full_over_the_new_scene(string? name, int index)
    {
        World world = World.Reset(4);
        int built = 0;
        world.AddScene("A", _ => new GameObject("InA"));
        world.AddScene("B", _ =>
        {
            // Counts how often B is built: not at all in the frame of the request, once in
            // RunPendingLoad.
            built++;
            new GameObject("InB");
        });
        world.LoadSceneNow("A");
        world.Frame(Dt);

        if (name is not null)
        {
            LoadingScreen.Load(name);
        }
        else
        {
            LoadingScreen.Load(index);
        }

        // The frame of the request draws the screen; a windowed host shows it before it builds the scene.
        world.hostRunsLoads = true;
        world.Frame(Dt);
        Assert.Equal("A", world.activeScene.name);
        Assert.Contains(world.rendering.list.overlay, c => c.text == "CITYRUMBLE");
        LoadingScreen screen = EngineObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(screen.isShowing);
        Assert.Equal(0, built);
        Assert.True(world.RunPendingLoad());
        Assert.Equal("B", world.activeScene.name);
        Assert.Equal(1, built);
        // The request is used up, so a second call finds nothing to do and B is not built twice.
        Assert.False(world.RunPendingLoad());
        world.Frame(Dt);
        Assert.True(screen.isShowing);
        Assert.Contains(world.rendering.list.overlay, c => c.text == "CITYRUMBLE");

        float last = screen.fill;
        // The limit of 30 frames, half a second at Dt, keeps a bar that never fills from hanging
        // the test; the assertion after the loop then fails.
        for (int i = 0; i < 30 && screen.isShowing; i++)
        {
            world.Frame(Dt);
            // The bar may not move backwards while it is visible; once the screen has lifted, fill
            // is free to change.
            Assert.True(screen.fill >= last || !screen.isShowing);
            last = screen.fill;
        }

        Assert.False(screen.isShowing);
        world.Frame(Dt);
        Assert.DoesNotContain(world.rendering.list.overlay, c => c.text == "CITYRUMBLE");

        // Kept across loads: one screen serves every change; without the host the load ends the frame, as any load does.
        world.hostRunsLoads = false;
        LoadingScreen.Load("A");
        world.Frame(Dt);
        Assert.Equal("A", world.activeScene.name);
        Assert.Single(EngineObject.FindObjectsOfType<LoadingScreen>());
    }

    /// <summary>
    /// The limits follow time more than frame count: 18 to 22 frames at 1/60 s take 0.30 to 0.37 s,
    /// and 5 to 7 frames at 0.05 s take 0.25 to 0.35 s.
    /// </summary>
    public static TheoryData<string, float, float[], int, int> FirstFrames => new()
    {
        // The frame time of the run; the new scene's first frames (the first starts the bar); then frames at the
        // run's rate until the screen lifts: at least and at most this many.
        { "all at the usual rate", Dt, [Dt, Dt], 18, 22 },
        { "three heavy first frames", Dt, [0.3f, 0.4f, 0.15f], 16, 20 },
        { "a frame of a whole second", Dt, [Dt, 1f], 17, 21 },
        { "a run stepped at 20 frames a second", 0.05f, [0.05f, 0.05f], 5, 7 },
    };

    [Theory]
    [MemberData(nameof(FirstFrames))]
    public void Heavy_first_frames_of_the_new_scene_pass_behind_the_screen_which_lifts_over_ordinary_ones(string what, float rate, float[] first, int atLeast, int atMost)
    {
        World world = World.Reset(5);
        world.AddScene("A", _ => new GameObject("InA"));
        world.AddScene("B", _ => new GameObject("InB"));
        world.LoadSceneNow("A");
        world.Frame(rate);
        LoadingScreen.Load("B");
        world.hostRunsLoads = true;
        world.Frame(rate);
        Assert.True(world.RunPendingLoad());
        LoadingScreen screen = EngineObject.FindObjectOfType<LoadingScreen>()!;
        foreach (float dt in first)
        {
            world.Frame(dt);
            // The three heavy frames add up to 0.85 s, longer than a whole ordinary run of the
            // bar, yet the screen must still show: a long frame cannot count in full.
            Assert.True(screen.isShowing, what);
        }

        int ordinary = 0;
        while (screen.isShowing && ordinary < 200)
        {
            world.Frame(rate);
            ordinary++;
        }

        Assert.InRange(ordinary, atLeast, atMost);
    }
}
