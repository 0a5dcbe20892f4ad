using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.State;

/// <summary>The memory rule chooses first; slow first seconds of windowed play step the quality down once.</summary>
public sealed class FrameRateQualityTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 5);

    private World world => driver.world;

    private MemoryLogSink log => driver.log;

    public FrameRateQualityTests()
    {
        SystemInfo.OverrideMemory(8000);
    }

    public void Dispose() => driver.Dispose();

    [Theory]
    [InlineData(true, null, 35f, 1)] // slow in a window: one level down
    [InlineData(true, null, 49f, 1)]
    [InlineData(true, null, 55f, 2)] // fast enough: the memory rule's level stays
    [InlineData(false, null, 20f, 2)] // headless or fixed-step runs are never changed
    [InlineData(true, 2, 20f, 2)] // a quality asked for on the command line holds
    public void Slow_first_seconds_of_windowed_play_step_the_quality_down_once(bool adaptive, int? forced, float fps, int expected)
    {
        world.device.adaptiveQuality = adaptive;
        QualitySettings.forcedLevel = forced;
        FrameRateQuality watch = null!;
        world.Build(() =>
        {
            new GameObject("mem").AddComponent<SystemMemoryManager>();
            watch = new GameObject("fps").AddComponent<FrameRateQuality>();
        });
        Play(fps, 10f);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
        int lowered = log.Entries.Count(e => e.Message.StartsWith("Quality lowered to", StringComparison.Ordinal));
        Assert.Equal(expected < 2 ? 1 : 0, lowered);
        Assert.Equal(QualitySettings.DrawDistance(expected), QualitySettings.drawDistance);
        Assert.Equal(expected == 2, QualitySettings.antiAliasing);
        Assert.Equal(expected == 2 ? EdgeSmoothing.PostProcess : EdgeSmoothing.None, QualitySettings.edgeSmoothing);
        if (adaptive && forced is null)
        {
            Assert.Equal(fps, watch.measuredFps!.Value, 0);
        }

        // Play again (a restart re-applies the memory rule): the level found holds, nothing is measured or logged again.
        world.Build(() =>
        {
            new GameObject("mem").AddComponent<SystemMemoryManager>();
            new GameObject("fps").AddComponent<FrameRateQuality>();
        });
        Play(fps / 2f, 10f);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
        Assert.Equal(expected < 2 ? 1 : 0, log.Entries.Count(e => e.Message.StartsWith("Quality lowered to", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_slow_start_at_the_lowest_level_has_nowhere_to_go()
    {
        world.device.adaptiveQuality = true;
        SystemInfo.OverrideMemory(1024);
        world.Build(() =>
        {
            new GameObject("mem").AddComponent<SystemMemoryManager>();
            new GameObject("fps").AddComponent<FrameRateQuality>();
        });
        Play(20f, 6f);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Quality lowered to", StringComparison.Ordinal));
    }

    private void Play(float fps, float seconds) => driver.RunFrames((int)(fps * seconds), 1f / fps);
}
