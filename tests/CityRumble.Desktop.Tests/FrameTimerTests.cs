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

    [Fact]
    public void The_overlay_lines_are_written_as_utf8_without_garbage_and_change_once_a_window()
    {
        var timer = new FrameTimer();
        timer.Tick(0.0);
        for (int i = 1; i <= 60; i++)
        {
            // 60 frames of 16 ms: the first half second closes at 0.512 s (32 frames), the next is still open.
            timer.Tick(i * 0.016);
        }

        Assert.Equal(1, timer.updates);
        Assert.Equal("63 FPS  16.0 ms  (max 16.0)", timer.Line());
        Assert.Equal("sim 0.0  anim 0.0  list 0.0  draw 0.0 ms", timer.SplitLine());

        byte[] buffer = new byte[128];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int line = 0, split = 0;
        for (int i = 0; i < 100; i++)
        {
            line = timer.WriteLine(buffer);
            split = timer.WriteSplitLine(buffer.AsSpan(64));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(timer.Line(), System.Text.Encoding.UTF8.GetString(buffer, 0, line));
        Assert.Equal(timer.SplitLine(), System.Text.Encoding.UTF8.GetString(buffer, 64, split));

        // Too little room writes nothing rather than half a line.
        Assert.Equal(0, timer.WriteLine(new byte[8]));
    }
}
