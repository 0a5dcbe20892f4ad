using CityRumble.Engine.Diagnostics;

namespace CityRumble.Desktop.Tests;

/// <summary>The overlay's figures: the pace between frame starts and the mean work split over the same half second.</summary>
public class FrameTimerTests
{
    [Fact]
    public void The_overlay_shows_the_pace_and_the_mean_split_of_the_frames_in_its_window()
    {
        long now = 0;
        var timings = new FrameTimings(() => now, 1000);
        var timer = new FrameTimer();

        // Frames 20 ms apart whose work is 4 ms simulation and 6 or 10 ms drawing, in turn.
        double start = 0;
        timer.Tick(start, timings);
        for (int i = 0; i < 30; i++)
        {
            timings.BeginFrame();
            now += 4;
            timings.Enter(FramePhase.Drawing);
            now += i % 2 == 0 ? 6 : 10;
            timings.EndFrame();
            now += 20 - 4 - (i % 2 == 0 ? 6 : 10);
            timer.Tick(start + ((i + 1) * 0.02), timings);
        }

        Assert.Equal(50, timer.fps, 1);
        Assert.Equal(20, timer.meanMs, 1);
        Assert.Equal(4, timer.PhaseMs(FramePhase.Simulation), 1);
        Assert.Equal(0, timer.PhaseMs(FramePhase.Animation), 1);
        // The half second holds 25 frames: 13 of 6 ms and 12 of 10 ms.
        Assert.Equal(198.0 / 25, timer.PhaseMs(FramePhase.Drawing), 3);
        Assert.Equal("sim 4.0  anim 0.0  list 0.0  draw 7.9 ms", timer.SplitLine());
    }
}
