using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

public class WindowedRunTests
{
    [DisplayFact]
    public void A_windowed_run_saves_a_screenshot_of_its_last_frame()
    {
        using var dir = new TempFolder();
        string png = dir.File("shot.png");
        var (exit, _, stderr) = GameProcess.Run(["--scene", "GamePlay", "--frames", "20", "--width", "640", "--height", "360", "--screenshot", png, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        byte[] bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 2000, "the picture is nearly empty");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((640, 360), (width, height));
    }

    [DisplayFact]
    public void With_a_log_file_the_console_shows_only_warnings_and_errors_and_the_file_has_the_rest()
    {
        using var dir = new TempFolder();
        string log = dir.File("game.log");

        // A sprint with the stamina under half starts the breathing, and the display says "SoundPlay" in the debug log.
        string script = dir.File("s.jsonl");
        // The display fills the bar on its first frame, which a loaded machine may bring late: the low stamina is set again.
        // A fixed frame time counts the run in game seconds, so a slow start on a loaded machine cannot cut the sprint short.
        File.WriteAllLines(script, ["{\"at\":0.3,\"set\":\"playerStamina\",\"value\":45}", "{\"at\":0.4,\"key\":\"LeftShift\",\"down\":true}",
            "{\"at\":1.5,\"set\":\"playerStamina\",\"value\":45}", "{\"at\":3,\"set\":\"playerStamina\",\"value\":45}"]);
        var (exit, _, stderr) = GameProcess.Run(["--scene", "GamePlay", "--seconds", "4", "--dt", "0.02", "--width", "640", "--height", "360", "--log", log, "--script", script, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        string[] console = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(console, line => line.StartsWith("INFO ", StringComparison.Ordinal));
        Assert.Contains("INFO SoundPlay", File.ReadAllLines(log));
    }

    [DisplayFact]
    public void The_console_holds_only_the_game_s_own_lines_even_without_a_sound_device()
    {
        using var dir = new TempFolder();
        var (exit, stdout, stderr) = GameProcess.Run(["--scene", "GamePlay", "--frames", "10", "--width", "640", "--height", "360", "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        string[] lines = (stdout + "\n" + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches("^(INFO|WARN|ERROR) |^CityRumble: ", l));
    }

    [DisplayFact]
    public void The_render_benchmark_prints_its_figures_in_the_bench_format()
    {
        var (exit, stdout, stderr) = GameProcess.Run(["--bench-render", "--scene", "Showroom", "--width", "640", "--height", "360"]);
        Assert.True(exit == 0, stderr);
        foreach (string figure in new[] { "render.frame = ", "render.bare = ", "render.fps = ", "render.ratio = ", "render.update = ", "render.simulation = ", "render.animation = ", "render.list = ", "render.draw = ", "render.worst = " })
        {
            Assert.Contains(stdout.Split('\n'), line => line.StartsWith(figure, StringComparison.Ordinal));
        }
    }
}
