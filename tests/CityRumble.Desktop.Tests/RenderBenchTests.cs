/*
 * Checks how the render benchmark plans a run and how it works out its figures. Planning goes
 * through `CommandLine.TryParse` and then `RenderBench.TryPlan`. The figures are fed by hand:
 * `FrameTimings` reads a clock the test controls, each finished frame or byte count goes into
 * `RenderBenchFigures`, and the results are compared with numbers small enough to work out on
 * paper.
 */
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Desktop.Tests;

public class RenderBenchTests
{
    /// <summary>
    /// The first case pins the defaults: GamePlay, quality 1 and the default frame count. The third
    /// puts an option before --bench-render, so order must not matter. The time step is 1/60 s in
    /// each.
    /// </summary>
    [Theory]
    [InlineData("--bench-render", "GamePlay", 1, RenderBench.DefaultMeasured)]
    [InlineData("--bench-render --quality 2 --scene Showroom --frames 30", "Showroom", 2, 30)]
    [InlineData("--quality 0 --bench-render --frames 1", "GamePlay", 0, 1)]
    public void The_benchmark_runs_the_scene_quality_and_frames_asked_for(string line, string scene, int quality, int measured)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out RunOptions o, out string error), error);
        Assert.True(o.benchRender);
        Assert.True(RenderBench.TryPlan(o, out RenderBench.Plan plan, out error), error);
        Assert.Equal((scene, quality, measured, 1f / 60f), (plan.Scene, plan.Quality, plan.Measured, plan.Dt));
    }

    /// <summary>
    /// These lines all parse; it is the plan that refuses them. The message for --script alone
    /// still lists --seconds first, because the two are named together.
    /// </summary>
    [Theory]
    [InlineData("--bench-render --headless", "drop --headless")]
    [InlineData("--bench-render --frames 0", "at least 1 measured frame")]
    [InlineData("--bench-render --seconds 5", "takes no --seconds")]
    [InlineData("--bench-render --script s.jsonl", "takes no --seconds, --script")]
    public void A_run_the_benchmark_cannot_make_is_named(string line, string expected)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out RunOptions o, out string error), error);
        Assert.False(RenderBench.TryPlan(o, out _, out error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_split_adds_up_to_the_frame_and_the_worst_frame_keeps_its_own_split()
    {
        // The lambda reads this local, so adding to it moves the clock. With 1000 as the second
        // argument, one unit comes out as one millisecond.
        long now = 0;
        var timings = new FrameTimings(() => now, 1000);
        var figures = new RenderBenchFigures();
        (long sim, long anim, long list, long draw)[] frames = [(3, 1, 2, 8), (4, 1, 2, 7), (2, 1, 30, 1), (3, 2, 2, 9), (5, 1, 1, 8)];
        foreach ((long sim, long anim, long list, long draw) in frames)
        {
            // A frame starts in the simulation phase, which is why there is no Enter for it: the
            // time up to Enter(Animation) is simulation.
            timings.BeginFrame();
            now += sim;
            timings.Enter(FramePhase.Animation);
            now += anim;
            timings.Enter(FramePhase.List);
            now += list;
            timings.Enter(FramePhase.Drawing);
            now += draw;
            timings.EndFrame();
            figures.Add(timings);
        }

        // Totals 14 14 34 16 15; updates 6 7 33 7 7.
        Assert.Equal((15.0, 7.0), (figures.Frame, figures.Update));
        // Each phase has its own median: simulation 2 3 3 4 5 gives 3, drawing 1 7 8 8 9 gives 8.
        // The phase medians add up to 14, not to the frame median of 15, so only a single frame's
        // split sums exactly.
        Assert.Equal((3.0, 8.0), (figures.Phase(FramePhase.Simulation), figures.Phase(FramePhase.Drawing)));
        var lines = figures.SplitLines().ToList();
        // The worst lines all come from the third frame: 2 + 1 + 30 + 1 = 34.
        Assert.Equal(
            [
                "render.simulation = 3 ms", "render.animation = 1 ms", "render.list = 2 ms", "render.draw = 8 ms",
                "render.worst = 34 ms", "render.worst.simulation = 2 ms", "render.worst.animation = 1 ms",
                "render.worst.list = 30 ms", "render.worst.draw = 1 ms",
            ],
            lines);
    }

    /// <summary>
    /// Second case: three of five frames are at zero, so the median is 0 and the share 60 %, while
    /// the mean is 120096 / 5 = 24019.2. Third case: sorted 0 48 48 352, median 48, mean 448 / 4 =
    /// 112. No known frames give zeros, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new long[] { }, "0 B", "0 B", "0 %")]
    [InlineData(new long[] { 0, 0, 96, 0, 120000 }, "0 B", "24019.2 B", "60 %")]
    [InlineData(new long[] { 48, 48, 0, 352 }, "48 B", "112 B", "25 %")]
    public void The_allocation_figures_are_the_median_the_mean_and_the_frames_at_zero(long[] bytes, string median, string mean, string zero)
    {
        var timings = new FrameTimings(() => 0, 1000);
        var figures = new RenderBenchFigures();

        // The first frame has nothing to count from: its bytes are unknown, not zero.
        figures.Add(timings, null);
        foreach (long b in bytes)
        {
            figures.Add(timings, b);
        }

        Assert.Equal([$"render.alloc = {median}", $"render.alloc_mean = {mean}", $"render.alloc_zero = {zero}"], figures.AllocationLines().ToList());
    }

    [Fact]
    public void The_bytes_counted_are_those_between_the_calls_and_not_the_figures_own()
    {
        var timings = new FrameTimings(() => 0, 1000);
        var figures = new RenderBenchFigures();
        // The capacity covers all five arrays, so the list never grows and adds no bytes of its
        // own to the count.
        var kept = new List<byte[]>(8);
        // This first call only sets the point to count from; each later one takes the bytes
        // allocated since the call before.
        figures.Add(timings);
        for (int i = 0; i < 5; i++)
        {
            kept.Add(new byte[10_000]);
            figures.Add(timings);
        }

        // 10,000 bytes and the array's header; the figures' own list growing is not in it.
        long each = long.Parse(figures.AllocationLines().First().Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(each, 10_000, 10_100);
        GC.KeepAlive(kept);
    }
}
