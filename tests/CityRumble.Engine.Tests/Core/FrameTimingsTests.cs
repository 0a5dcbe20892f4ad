/*
 * Checks how FrameTimings shares the time of a frame among its phases, using a clock that the
 * tests move by hand so that each figure is exact. A test opens a frame, enters phases, advances
 * the clock between the calls and closes the frame, then reads the last, average and worst times.
 * The later tests hand such timings to the world and let systems and behaviours move the clock
 * from their own callbacks, which shows the phase each callback is charged to.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Tests.Core;

public class FrameTimingsTests : EngineTestBase
{
    // A clock of 1000 ticks a second read from a field the test moves: 1 tick = 1 ms.
    private long now;

    private FrameTimings MakeTimings() => new(() => now, 1000);

    /// <summary>
    /// The expected figures stand in the order simulation, animation, list, drawing. In the third
    /// row simulation is entered twice, for 2 and 5 ms, and must show 7.
    /// </summary>
    public static TheoryData<string, (FramePhase phase, long ms)[], double[]> Frames => new()
    {
        { "all in the first phase", [(FramePhase.Simulation, 9)], [9, 0, 0, 0] },
        { "each phase once", [(FramePhase.Simulation, 3), (FramePhase.Animation, 1), (FramePhase.List, 2), (FramePhase.Drawing, 8)], [3, 1, 2, 8] },
        { "back to a phase already charged adds to it", [(FramePhase.Simulation, 2), (FramePhase.List, 4), (FramePhase.Simulation, 5), (FramePhase.Drawing, 1)], [7, 0, 4, 1] },
        { "nothing charged", [(FramePhase.Drawing, 0)], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_tick_of_a_frame_goes_to_one_phase_and_the_phases_add_up_to_the_frame(string name, (FramePhase phase, long ms)[] steps, double[] expected)
    {
        FrameTimings t = MakeTimings();
        // The frame opens in the phase that the first step enters again. The clock has not moved
        // in between, so the repeated entry adds nothing.
        t.BeginFrame(steps[0].phase);
        foreach ((FramePhase phase, long ms) in steps)
        {
            t.Enter(phase);
            now += ms;
        }

        t.EndFrame();
        double[] got = [t.Last(FramePhase.Simulation), t.Last(FramePhase.Animation), t.Last(FramePhase.List), t.Last(FramePhase.Drawing)];
        Assert.True(expected.SequenceEqual(got), $"{name}: {string.Join(", ", got)}");
        // The phases must add up to the whole frame, so no tick is lost or counted twice at a
        // change of phase.
        Assert.Equal(expected.Sum(), t.lastFrame);
        Assert.Equal(1, t.frameCount);
    }

    [Fact]
    public void Average_and_worst_run_over_the_frames_since_the_reset_and_the_worst_phase_is_kept_apart_from_the_worst_frame()
    {
        FrameTimings t = MakeTimings();
        // This 42 ms frame is there to be forgotten: had it survived the reset, it would be the
        // worst frame below. Only lastFrame still shows it afterwards.
        Frame(t, simulation: 40, drawing: 2);
        t.Reset();
        Assert.Equal((0, 0.0, 0.0), (t.frameCount, t.worstFrame, t.averageFrame));
        Assert.Equal(42, t.lastFrame);

        Frame(t, simulation: 2, drawing: 10);
        Frame(t, simulation: 6, drawing: 4);
        Frame(t, simulation: 1, drawing: 1);
        Assert.Equal(3, t.frameCount);
        Assert.Equal(2, t.lastFrame);
        Assert.Equal(12, t.worstFrame);
        // The three frames take 12, 10 and 2 ms, 24 in all, so the average is 8. Simulation
        // averages (2 + 6 + 1) / 3 = 3 and drawing (10 + 4 + 1) / 3 = 5.
        Assert.Equal(8, t.averageFrame);
        Assert.Equal(3, t.Average(FramePhase.Simulation));
        Assert.Equal(5, t.Average(FramePhase.Drawing));

        // The longest simulation came in a frame that was not the longest.
        Assert.Equal(6, t.Worst(FramePhase.Simulation));
        Assert.Equal(10, t.Worst(FramePhase.Drawing));
    }

    [Fact]
    public void Outside_a_frame_nothing_is_charged_and_a_frame_begun_twice_closes_the_first()
    {
        FrameTimings t = MakeTimings();
        // With no frame open, Enter gives back the phase it was passed, and the 50 ms that follow
        // are charged to nothing. EndFrame then has no frame to count.
        Assert.Equal(FramePhase.List, t.Enter(FramePhase.List));
        now += 50;
        t.EndFrame();
        Assert.Equal(0, t.frameCount);

        t.BeginFrame();
        now += 3;
        // Beginning again closes the open frame with its 3 ms and starts another of 4 ms, hence
        // two frames with an average of 3.5.
        t.BeginFrame(FramePhase.Drawing);
        now += 4;
        t.EndFrame();
        Assert.Equal(2, t.frameCount);
        Assert.Equal(7, t.averageFrame * 2);
        Assert.Equal((0.0, 4.0), (t.Last(FramePhase.Simulation), t.Last(FramePhase.Drawing)));
    }

    [Fact]
    public void A_headless_frame_is_timed_by_the_world_and_a_host_s_frame_is_left_open_for_its_drawing()
    {
        world.timings = MakeTimings();
        // The four costs differ, so each sum shows which callbacks went into a phase: AfterUpdate
        // and Update give 3 + 5 for simulation, Render and OnGUI give 7 + 11 for the list.
        world.AddSystem(new Costly(() => now += 3, () => now += 7));
        new GameObject("probe").AddComponent<Probe>().advance = (update: () => now += 5, gui: () => now += 11);

        RunFrames(1);
        RunFrames(1);
        FrameTimings t = world.timings;
        Assert.Equal(2, t.frameCount);
        Assert.False(t.inFrame);
        Assert.Equal(3 + 5, t.Last(FramePhase.Simulation));
        Assert.Equal(7 + 11, t.Last(FramePhase.List));
        Assert.Equal(0, t.Last(FramePhase.Drawing));

        // A host opens the frame before the update and closes it after drawing.
        t.BeginFrame();
        RunFrames(1);
        // The world closes only a frame that it opened itself. Closing the host's frame here would
        // leave the 20 ms of drawing outside it, and the total would not reach 46.
        Assert.True(t.inFrame);
        t.Enter(FramePhase.Drawing);
        now += 20;
        t.EndFrame();
        Assert.Equal((8.0, 18.0, 20.0, 46.0), (t.Last(FramePhase.Simulation), t.Last(FramePhase.List), t.Last(FramePhase.Drawing), t.lastFrame));
    }

    [Fact]
    public void The_animators_are_charged_to_animation()
    {
        long reads = 0;

        // Every read moves the clock a tick, so a phase entered and left at once still gets a tick.
        world.timings = new FrameTimings(() => ++reads, 1000);
        RunFrames(1);
        // Exactly one tick means that the clock is read once on entering animation and once on
        // leaving it, with no other read in between.
        Assert.Equal(1, world.timings.Last(FramePhase.Animation));
    }

    /// <summary>
    /// Runs one whole frame of two phases. BeginFrame without an argument starts in simulation, so
    /// the first stretch of time is charged there.
    /// </summary>
    private void Frame(FrameTimings t, long simulation, long drawing)
    {
        t.BeginFrame();
        now += simulation;
        t.Enter(FramePhase.Drawing);
        now += drawing;
        t.EndFrame();
    }

    private sealed class Costly(Action afterUpdate, Action render) : EngineSystem
    {
        public override void AfterUpdate(float dt) => afterUpdate();

        public override void Render() => render();
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since Update and OnGUI call these delegates
        /// without a null check.
        /// </summary>
        public (Action update, Action gui) advance;

        public override void Update() => advance.update();

        public override void OnGUI() => advance.gui();
    }
}
