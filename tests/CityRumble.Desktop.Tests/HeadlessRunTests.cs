/*
 * Runs the game through GameProcess with command-line options and judges it by what it leaves
 * behind: exit code, stderr, the JSON dump, the log and the data folder. A test first lays out its
 * files in a TempFolder, then runs the game to its end, and only then reads the results. The codes
 * checked are 0 for a good run, 2 for a bad option or script line, 3 for no display and 4 for a
 * data folder in use. The success checks pass stderr as the assertion message, so a failed run
 * reports its own error text.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// The data folder starts out missing, so the values checked here are the game's own starting
    /// values and not leftovers of another run.
    /// </summary>
    [Fact]
    public void GamePlay_puts_the_player_at_the_spawn_point_with_only_the_ammunition_taken_out_of_the_store()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", "5", "--dump", dump, "--data-dir", data]);
        Assert.True(exit == 0, stderr);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The dump is an array of snapshots in time order, and the one labelled "end" is taken as
        // the run stops, so it comes last.
        JsonElement last = doc.RootElement.EnumerateArray().Last();
        Assert.Equal("end", last.GetProperty("label").GetString());
        Assert.Equal("GamePlay", last.GetProperty("scene").GetString());
        // Play holds the rounds while it runs; the store keeps 0 until they are put back.
        JsonProperty stored = Assert.Single(last.GetProperty("prefs").EnumerateObject());
        Assert.Equal("Ammo", stored.Name);
        Assert.Equal(0, stored.Value.GetInt32());
        Assert.Equal(5, last.GetProperty("global").GetProperty("ammoCount").GetInt32());
        Assert.DoesNotContain("SaveWarning", last.GetProperty("ui").EnumerateArray().Select(e => e.GetString()));
        // The range leaves room for about one frame past five seconds, since a frame of 1/60 s
        // lasts about 0.017 s.
        Assert.InRange(last.GetProperty("unscaledTime").GetDouble(), 4.99, 5.02);

        // Single also proves that exactly one object carries the tag; none or two would throw
        // here.
        JsonElement player = last.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("tag").GetString() == "Player");
        JsonElement spawn = last.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("tag").GetString() == "Respawn");
        Assert.True(player.GetProperty("active").GetBoolean());
        double[] p = [.. player.GetProperty("position").EnumerateArray().Select(x => x.GetDouble())];
        double[] s = [.. spawn.GetProperty("position").EnumerateArray().Select(x => x.GetDouble())];
        // X and Z must agree to two decimals. Height is left out, so the player may stand above or
        // below the marker.
        Assert.Equal(s[0], p[0], 2);
        Assert.Equal(s[2], p[2], 2);
        Assert.True(last.GetProperty("global").GetProperty("playerHealth").GetDouble() == 100);
    }

    [Fact]
    public void Without_a_scene_the_run_goes_through_Startup_to_build_position_one_after_two_seconds()
    {
        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        // The two dumps bracket the change: 1.9 s must still show Startup and 2.1 s must already
        // show Menu, which pins the switch to two seconds within 0.1 s.
        File.WriteAllLines(script, ["{\"at\":1.9,\"dump\":\"before\"}", "{\"at\":2.1,\"dump\":\"after\"}"]);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--seconds", "2.5", "--script", script, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement[] dumps = [.. doc.RootElement.EnumerateArray()];
        Assert.Equal("Startup", dumps.Single(d => d.GetProperty("label").GetString() == "before").GetProperty("scene").GetString());
        Assert.Equal("Menu", dumps.Single(d => d.GetProperty("label").GetString() == "after").GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("--nope", "unknown option '--nope'")]
    [InlineData("--dt x", "option --dt: 'x'")]
    [InlineData("--scene Nowhere", "unknown scene 'Nowhere'")]
    public void A_bad_option_ends_with_code_2_and_names_it(string args, string message)
    {
        // The split turns "--dt x" into an option and its value, while "--nope" stays a single
        // argument. A case therefore can't hold a value with a space in it.
        var (exit, _, stderr) = GameProcess.Run(["--headless", .. args.Split(' ')]);
        Assert.Equal(2, exit);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_script_line_that_is_not_json_ends_with_code_2_and_names_the_line()
    {
        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        File.WriteAllLines(script, ["{\"at\":0,\"key\":\"W\",\"down\":true}", "this is not json"]);
        string data = dir.File("data");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--script", script, "--data-dir", data]);
        Assert.Equal(2, exit);
        Assert.Contains("line 2", stderr);
        Assert.Contains("not a JSON object", stderr);
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_reported_and_play_goes_on()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // The folder has to exist before the broken file can be written, because File.WriteAllText
        // creates no directories.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ this is not json");
        string log = dir.File("log.txt");
        string script = dir.File("s.jsonl");
        // Setting a preference during play gives the new store something to save, which the last
        // check of this test looks for.
        File.WriteAllLines(script, ["{\"at\":0.1,\"pref\":\"coins\",\"int\":12}"]);
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--frames", "30", "--data-dir", data, "--log", log, "--script", script]);
        Assert.True(exit == 0, stderr);

        string[] kept = Directory.GetFiles(data, "prefs.json.damaged-*");
        Assert.Single(kept);
        // The damaged text must survive unchanged under the new name, so a player's data could
        // still be rescued by hand.
        Assert.Equal("{ this is not json", File.ReadAllText(kept[0]));
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains("damaged"));
        Assert.Contains("\"coins\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_told_it_is_in_use()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        using Engine.Storage.PreferenceStore held = Engine.Storage.PreferenceStore.Open(data);
        // The store opened above stays open in the test process while the game runs. It is
        // disposed before the folder, since using declarations end in reverse order.
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", data]);
        Assert.Equal(4, exit);
        Assert.Contains("in use", stderr);
    }

    [Fact]
    public void A_windowed_run_without_a_display_ends_with_code_3_and_says_what_to_do()
    {
        // No --headless is given here, so the game needs a window, and both display variables are
        // passed as null.
        var (exit, _, stderr) = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, exit);
        Assert.Contains("xvfb-run", stderr);
        Assert.Contains("--headless", stderr);
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_run()
    {
        using var dir = new TempFolder();
        // Each call gets its own dump and data folder by name; with a shared folder the second run
        // would start from preferences the first had stored.
        string[] Run(string name)
        {
            string dump = dir.File(name);
            var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--frames", "120", "--seed", "9", "--dump", dump, "--data-dir", dir.File("data-" + name)]);
            Assert.True(exit == 0, stderr);
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
            // The raw JSON text is compared, so even a last-digit difference in a coordinate
            // fails. The strings are built before the document is disposed.
            return [.. doc.RootElement.EnumerateArray().Select(d => d.GetProperty("objects").GetRawText())];
        }

        Assert.Equal(Run("a.json"), Run("b.json"));
    }
}
