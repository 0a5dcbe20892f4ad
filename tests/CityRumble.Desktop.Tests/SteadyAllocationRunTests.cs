using System.Globalization;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>
/// Play once warm makes no garbage on most frames: the median frame of GamePlay, with the default traffic
/// and people, the HUD up (and in a window the frame-rate overlay too), allocates nothing on the main
/// thread. The frames that do are those where someone is born or a body meets something new.
/// </summary>
public class SteadyAllocationRunTests
{
    [Fact]
    public void Headless_play_once_warm_allocates_nothing_on_the_median_frame() =>
        AssertMedianFrameAllocatesNothing(["--headless", "--seconds", "25"], skipFrames: 600);

    // At a fixed frame time the play is the headless one, however slow the machine draws: a loaded machine's
    // long frames would otherwise hold several physics steps each, and each step's new contacts.
    [DisplayFact]
    public void Windowed_play_with_the_overlay_once_warm_allocates_nothing_on_the_median_frame() =>
        AssertMedianFrameAllocatesNothing(["--frames", "900", "--dt", "0.0166667", "--width", "640", "--height", "360", "--quality", "0"], skipFrames: 600);

    private static void AssertMedianFrameAllocatesNothing(string[] run, int skipFrames)
    {
        using var dir = new TempFolder();
        string log = dir.File("frames.csv");
        string script = dir.File("overlay.jsonl");
        File.WriteAllLines(script, ["{\"at\":0.2,\"key\":\"F3\",\"down\":true}", "{\"at\":0.3,\"key\":\"F3\",\"down\":false}"]);
        var (exit, _, stderr) = GameProcess.Run([.. run, "--scene", "GamePlay", "--script", script, "--frame-log", log, "--data-dir", dir.File("data")], timeoutSeconds: 240);
        Assert.True(exit == 0, stderr);

        // frame,ms,scene,alloc_bytes,...
        long[] bytes = [.. File.ReadLines(log).Where(l => !l.StartsWith('#') && !l.StartsWith("frame", StringComparison.Ordinal))
            .Skip(skipFrames).Select(l => long.Parse(l.Split(',')[3], CultureInfo.InvariantCulture))];
        Assert.True(bytes.Length >= 100, $"only {bytes.Length} frames after the warm-up");
        Array.Sort(bytes);
        long median = bytes[bytes.Length / 2];
        Assert.True(median == 0, $"the median frame allocated {median} B; the frames at the quartiles {bytes[bytes.Length / 4]} B and {bytes[bytes.Length * 3 / 4]} B");
    }
}
