/*
 * Checks how a run ends when a path, its store or its scene name is unusable: 2 for a bad option,
 * 4 for a data folder or store file that cannot be used, 5 for a dump that fails at the end and 6
 * for progress that was not saved. The tests that need files prepare a fresh temporary folder,
 * start the game through GameProcess.Run, then look at the exit code, stderr and what is left on
 * disk. Failing writes are provoked by a folder standing where the game wants to create a file.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>Every option that names a file, and the store, with bad values: the exit code and the message.</summary>
public class RunContractTests
{
    // {dir} is a fresh folder holding a folder "folder.png", a file "file.txt" and nothing else.
    [Theory]
    [InlineData("--headless --screenshot {dir}/shot.png", 2, "option --screenshot: a headless run draws nothing")]
    [InlineData("--screenshot {dir}/shot.jpg", 2, "option --screenshot: '{dir}/shot.jpg' must be a file name ending in .png")]
    [InlineData("--screenshot {dir}/shot", 2, "must be a file name ending in .png")]
    [InlineData("--screenshot {dir}/folder.png", 2, "option --screenshot: '{dir}/folder.png' is a folder")]
    [InlineData("--screenshot {dir}/missing/shot.png", 2, "option --screenshot: the folder '{dir}/missing' of '{dir}/missing/shot.png' does not exist")]
    [InlineData("--headless --dump {dir}", 2, "option --dump: '{dir}' is a folder")]
    [InlineData("--headless --dump {dir}/", 2, "option --dump: '{dir}/' is a folder")]
    [InlineData("--headless --dump {dir}/missing/d.json", 2, "option --dump: the folder '{dir}/missing' of '{dir}/missing/d.json' does not exist")]
    [InlineData("--headless --dump {dir}/file.txt/d.json", 2, "option --dump: the folder '{dir}/file.txt'")]
    [InlineData("--headless --log {dir}/folder.png", 2, "option --log: '{dir}/folder.png' is a folder")]
    [InlineData("--headless --log {dir}/missing/log.txt", 2, "option --log: the folder '{dir}/missing' of '{dir}/missing/log.txt' does not exist")]
    [InlineData("--headless --script {dir}/missing.jsonl", 2, "option --script: cannot read '{dir}/missing.jsonl'")]
    [InlineData("--headless --script {dir}/folder.png", 2, "option --script: cannot read '{dir}/folder.png'")]
    [InlineData("--export-sounds {dir}/file.txt", 2, "option --export-sounds: cannot use the folder '{dir}/file.txt'")]
    [InlineData("--headless --data-dir {dir}/file.txt", 4, "cannot use the data folder '{dir}/file.txt'")]
    public void A_file_option_with_a_bad_path_ends_at_once_with_its_code_and_a_message(string args, int code, string message)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("folder.png"));
        File.WriteAllText(dir.File("file.txt"), "x");
        // The row is split at spaces before {dir} is filled in, so a temporary path that contains
        // a space still arrives as one argument. The single frame keeps the run short if the bad
        // option were accepted.
        string[] argv = [.. args.Split(' ').Select(a => a.Replace("{dir}", dir.path, StringComparison.Ordinal)), "--frames", "1"];
        // A row that tests --data-dir brings its own; the others get a folder inside the temporary
        // one, so a run does not touch the user's data.
        if (!argv.Contains("--data-dir"))
        {
            argv = [.. argv, "--data-dir", dir.File("data")];
        }

        var (exit, _, stderr) = GameProcess.Run(argv);

        // Assert.True instead of Assert.Equal, so that a wrong code is reported together with what
        // the game wrote to stderr.
        Assert.True(exit == code, $"exit {exit}: {stderr}");
        // The row may hold just a part of the message, as the '.png' row without a path does;
        // {dir} is filled in the same way as in the arguments.
        Assert.Contains(message.Replace("{dir}", dir.path, StringComparison.Ordinal), stderr);
        // One non-empty line in all: a stack trace or a second message would fail here.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(dir.File("missing")), "a missing folder is not made");
        // Apart from the data folder, which a run may or may not have made, the folder must hold
        // what it held before. The names are sorted because the file system promises no order.
        Assert.Equal(["file.txt", "folder.png"], Directory.GetFileSystemEntries(dir.path).Select(Path.GetFileName).Where(n => n != "data").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_dump_that_cannot_be_written_at_the_end_says_so_and_ends_with_code_5()
    {
        using var dir = new TempFolder();
        string dump = dir.File("d.json");

        // The dump is written beside itself and renamed: a folder in the way of that file makes every write fail.
        Directory.CreateDirectory(dump + ".tmp");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "3", "--dump", dump, "--data-dir", dir.File("data")]);

        // The dump path itself is valid, so the option passes the check at the start and the
        // failure comes with the write: 5, not the 2 of a bad path.
        Assert.True(exit == 5, $"exit {exit}: {stderr}");
        Assert.Contains($"option --dump: cannot write the dump file '{dump}'", stderr);
    }

    [Fact]
    public void Progress_that_cannot_be_written_is_shown_on_screen_retried_and_ends_the_run_with_code_6()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);

        // A folder where the store writes its new file: every write fails, as on a full disk that never frees.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        string script = dir.File("s.jsonl");
        // The first dump comes before the script changes a preference. The two coin changes at 1
        // and 1.5 s then give the store more to write while the obstacle is still there.
        File.WriteAllLines(script,
        [
            "{\"at\":0.5,\"dump\":\"saving\"}",
            "{\"at\":1,\"pref\":\"coins\",\"int\":12}",
            "{\"at\":1.5,\"pref\":\"coins\",\"int\":13}",
            "{\"at\":2,\"dump\":\"failing\"}",
        ]);
        string dump = dir.File("d.json");
        string log = dir.File("log.txt");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", "2.2", "--script", script, "--dump", dump, "--log", log, "--data-dir", data]);

        Assert.True(exit == 6, $"exit {exit}: {stderr}");
        Assert.Contains($"your progress could not be saved to '{Path.Combine(data, "prefs.json")}'", stderr);
        // Several writes fail during the run, yet the log must hold the error once: Assert.Single
        // fails on a second matching line as well as on none.
        Assert.Single(File.ReadAllLines(log), l => l.StartsWith("ERROR Could not write preferences", StringComparison.Ordinal));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Picks the dump with the given label and returns the names in its ui list; Single throws
        // when a label is missing or appears twice.
        string[] Ui(string label) => [.. doc.RootElement.EnumerateArray().Single(d => d.GetProperty("label").GetString() == label)
            .GetProperty("ui").EnumerateArray().Select(x => x.GetString()!)];
        // Play's first write (the rounds taken out of the store) already fails: the notice is up from the start.
        Assert.Contains("SaveWarning", Ui("saving"));
        // The failed writes must not leave a store file behind, not even a partial one.
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Contains("SaveWarning", Ui("failing"));
        Assert.Contains("SaveWarningText", Ui("failing"));
    }

    [Fact]
    public void A_run_that_saves_after_one_that_could_not_ends_with_code_0()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string obstacle = Path.Combine(data, "prefs.json.tmp");
        Directory.CreateDirectory(obstacle);
        string script = dir.File("s.jsonl");

        // The code belongs to the run whose last write failed, not to the folder: once it is free, the next run saves.
        File.WriteAllLines(script, ["{\"at\":0.2,\"pref\":\"coins\",\"int\":12}"]);
        // Thirty frames reach past 0.2 s, so the coin change is made and then cannot be saved.
        var (first, _, _) = GameProcess.Run(["--headless", "--frames", "30", "--script", script, "--data-dir", data]);
        Assert.Equal(6, first);

        // This overload deletes an empty folder and throws on a filled one, so it also shows that
        // the first run put nothing into the obstacle.
        Directory.Delete(obstacle);
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "30", "--script", script, "--data-dir", data]);
        Assert.True(exit == 0, stderr);
        // Compares text, not parsed JSON, so the spacing the store writes is part of the check.
        Assert.Contains("\"coins\": {\"int\":12}", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_store_file_that_cannot_be_read_stops_the_run_with_code_4_and_is_left_alone()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // Creating this path as a folder also creates the data folder above it.
        string prefs = Path.Combine(data, "prefs.json");

        // A folder in place of the file reads as "access denied", like a file of another user.
        Directory.CreateDirectory(prefs);
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);

        Assert.True(exit == 4, $"exit {exit}: {stderr}");
        Assert.Contains("exists but cannot be read", stderr);
        Assert.True(Directory.Exists(prefs));
        // A store that cannot be read is not treated as a damaged one: no file named
        // prefs.json.damaged may appear beside it.
        Assert.Empty(Directory.GetFileSystemEntries(data, "prefs.json.damaged*"));
    }

    [Fact]
    public void The_unknown_scene_message_lists_every_scene_a_run_can_start_in()
    {
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "Nowhere"]);
        Assert.Equal(2, exit);
        // The list is kept by hand, so a scene added to the game is checked here after its name is
        // added.
        foreach (string scene in new[] { "Startup", "Menu", "GamePlay", "Intro", "mcp_night", "mcp_day", "Showroom", "ShowroomStride", "ShowroomDoor", "ShowroomRagDoll", "Street", "StreetNight", "Brawl", "Aerial", "UiGallery" })
        {
            Assert.Contains(scene, stderr);
        }
    }
}
