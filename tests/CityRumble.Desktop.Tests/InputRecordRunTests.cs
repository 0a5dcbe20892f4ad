/*
 * Checks that a recorded run can be replayed exactly, and that pad and keyboard can drive both
 * play and the menus. The recording test runs PlayScript once with --record, feeds the recording
 * back as the script of a second run, and compares stderr and dumps of the two. The pad and
 * keyboard tests go through Run, which returns the dumps in script order, so they are read by
 * index and not by label. Position, Rotation and Ui then pull out what each check needs.
 */
using System.Numerics;
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>--record through the real command line, and the pad driving play and the menus, headless.</summary>
public class InputRecordRunTests
{
    [Fact]
    public void A_recorded_minute_of_play_replays_to_the_same_dumps()
    {
        using var dir = new TempFolder();
        string script = dir.File("play.jsonl");
        File.WriteAllLines(script, PlayScript());
        string recording = dir.File("rec.jsonl");
        string first = dir.File("first.json");
        // Sixty seconds at the recorded step of 1/60 s are about 3,600 frames, hence the longer
        // timeout for both runs.
        var (exit, _, stderr) = GameProcess.Run(
            ["--headless", "--scene", "GamePlay", "--seconds", "60", "--seed", "5", "--script", script, "--record", recording, "--dump", first, "--data-dir", dir.File("data1")],
            timeoutSeconds: 600);
        Assert.True(exit == 0, stderr);
        // The second run assigns to the same stderr variable, so the first run's text is kept
        // aside for the comparison.
        string recordedStderr = stderr;

        string[] lines = File.ReadAllLines(recording);
        // The step is recorded although the command line didn't name it: 0.016666668 is 1/60 as a
        // float. The replay thus doesn't lean on a default.
        Assert.StartsWith("{\"at\":0,\"recording\":[\"--seed\",\"5\",\"--dt\",\"0.016666668\",\"--scene\",\"GamePlay\"", lines[0]);
        Assert.Contains(lines, l => l.Contains("\"gamepad\":\"LeftY\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"pointer\":", StringComparison.Ordinal));
        // The closing quit is what ends the replay, which gets no --seconds of its own.
        Assert.EndsWith("\"quit\":true}", lines[^1]);

        // The recording alone, with a fresh store, replays the same run: its first line carries the options.
        string second = dir.File("second.json");
        (exit, _, stderr) = GameProcess.Run(["--headless", "--script", recording, "--dump", second, "--data-dir", dir.File("data2")], timeoutSeconds: 600);
        Assert.True(exit == 0, stderr);

        // The same run says the same things (a warning of play included), and nothing about the replay itself.
        Assert.Equal(recordedStderr, stderr);

        byte[] a = File.ReadAllBytes(first);
        byte[] b = File.ReadAllBytes(second);
        // Two nearly empty dumps would match trivially, so a minimum size is required before
        // equality counts for anything.
        Assert.True(a.Length > 50_000, "the dumps are nearly empty");
        // The message argument is built even when the bytes match, so FirstDifference must also
        // cope with equal input.
        Assert.True(a.AsSpan().SequenceEqual(b), FirstDifference(a, b));
        using JsonDocument end = JsonDocument.Parse(a);
        JsonElement last = end.RootElement.EnumerateArray().Last();
        // The first run's bytes equal the second's by now, so this one check covers the length of
        // both runs.
        Assert.InRange(last.GetProperty("unscaledTime").GetDouble(), 59.99, 60.02);
    }

    [Fact]
    public void A_replay_told_another_seed_keeps_it_and_says_the_replay_may_part()
    {
        using var dir = new TempFolder();
        string recording = dir.File("rec.jsonl");
        // A recording written by hand: the first line carries the options, and the quit at 0.5 s
        // ends the run.
        File.WriteAllLines(recording, ["{\"at\":0,\"recording\":[\"--seed\",\"5\",\"--scene\",\"Menu\"]}", "{\"at\":0.5,\"quit\":true}"]);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--seed", "6", "--script", recording, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        // An option on the command line wins over the recorded one. That is a warning and not an
        // error, so the exit code above is still 0.
        Assert.Contains("option --seed 6 holds over the recording's 5", stderr);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        // The command line names no scene, so Menu can only have come from the recording's first
        // line.
        Assert.Equal("Menu", d.RootElement.EnumerateArray().Last().GetProperty("scene").GetString());

        // The same file is overwritten with an option that a recording may not carry. This has to
        // stop the run with code 2, where the differing seed only drew a warning.
        File.WriteAllLines(recording, ["{\"at\":0,\"recording\":[\"--headless\"]}"]);
        (exit, _, stderr) = GameProcess.Run(["--headless", "--script", recording, "--data-dir", dir.File("data")]);
        Assert.Equal(2, exit);
        Assert.Contains("script line 1: the recording's options: --headless is not one a recording carries", stderr);
    }

    [Fact]
    public void The_left_stick_walks_the_player_and_the_right_stick_turns_the_camera()
    {
        // The camera turns first and the stick is let go before the "turned" dump; the walk starts
        // only after it. The yaw read there is therefore the heading for the whole walk.
        List<JsonElement> dumps = Run("GamePlay", 5,
            """{"at":0.5,"dump":"before"}""",
            """{"at":0.6,"gamepad":"RightX","value":1}""",
            """{"at":1.1,"gamepad":"RightX","value":0}""",
            """{"at":1.6,"dump":"turned"}""",
            """{"at":1.7,"gamepad":"LeftY","value":1}""",
            """{"at":4.7,"gamepad":"LeftY","value":0}""",
            """{"at":4.8,"dump":"walked"}""");
        float yaw0 = Rotation(dumps[0], "MainCamera").Y;
        float yaw = Rotation(dumps[1], "MainCamera").Y;
        // Brings the difference into the range from -180 up to 180, so crossing north does no
        // harm. From 350 to 10 degrees: 10 - 350 + 540 = 200, and 200 - 180 = 20 to the right.
        // From 10 to 350: 880 % 360 = 160, and 160 - 180 = -20.
        float turned = ((yaw - yaw0 + 540f) % 360f) - 180f;

        // Half a second at full lean: about a quarter turn, to the right.
        Assert.InRange(turned, 45f, 135f);
        Vector3 moved = Position(dumps[2], "Player") - Position(dumps[1], "Player");
        // Height is dropped so that a step or slope on the way counts neither as distance nor
        // against the direction.
        moved.Y = 0f;
        // Yaw 0 looks along +Z and yaw 90 along +X, so the sine belongs to X and the cosine to Z.
        var heading = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        // The stick is held for three seconds, so six metres asks for an average above 2 m/s.
        Assert.True(moved.Length() > 6f, $"moved {moved.Length():0.0} m");
        // A dot product of unit vectors above 0.95 keeps the walk within about 18 degrees of where
        // the camera looks.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), heading) > 0.95f, $"moved {moved}, camera yaw {yaw}");
    }

    [Fact]
    public void The_pad_opens_the_settings_from_the_main_menu_and_goes_back()
    {
        List<JsonElement> dumps = Run("Menu", 3,
            """{"at":0.1,"pref":"openedEU","int":1}""",
            """{"at":0.5,"gamepad":"DPadDown","tap":true}""",
            """{"at":0.6,"dump":"shown"}""",
            """{"at":0.7,"gamepad":"LeftY","value":-1}""",
            """{"at":0.75,"gamepad":"LeftY","value":0}""",
            """{"at":0.8,"gamepad":"DPadDown","tap":true}""",
            """{"at":0.9,"dump":"moved"}""",
            """{"at":1.0,"gamepad":"South","tap":true}""",
            """{"at":1.5,"dump":"settings"}""",
            """{"at":1.6,"gamepad":"East","tap":true}""",
            """{"at":2.2,"dump":"back"}""");
        // The first press only makes the focus appear, on PlayPrevious; it doesn't move it.
        Assert.Equal("PlayPrevious", dumps[0].GetProperty("uiFocus").GetString());
        // Two steps down lead here, one by the stick and one by the DPad. The stick goes back to 0
        // in between, and -1 on LeftY means down.
        Assert.Equal("btnSetting", dumps[1].GetProperty("uiFocus").GetString());
        // LowQuality is on the display only while the settings are open, so it stands for that
        // screen in this test and in the keyboard test.
        Assert.Contains("LowQuality", Ui(dumps[2]));
        // The settings must hold a focus of their own after being opened by pad; GetString returns
        // null where the dump has none.
        Assert.NotNull(dumps[2].GetProperty("uiFocus").GetString());
        Assert.DoesNotContain("LowQuality", Ui(dumps[3]));
        Assert.Contains("btnSetting", Ui(dumps[3]));
    }

    [Fact]
    public void The_pad_moves_over_the_pause_panels_buttons_and_presses_restart()
    {
        List<JsonElement> dumps = Run("GamePlay", 3,
            """{"at":1,"key":"Escape","down":true}""",
            """{"at":1.05,"key":"Escape","down":false}""",
            """{"at":1.5,"gamepad":"DPadDown","tap":true}""",
            """{"at":1.6,"dump":"shown"}""",
            """{"at":1.7,"gamepad":"DPadDown","tap":true}""",
            """{"at":1.8,"dump":"moved"}""",
            """{"at":2.0,"gamepad":"South","tap":true}""",
            """{"at":2.8,"dump":"pressed"}""");
        // As in the main menu, the first DPad press shows the focus on the first button and the
        // second one moves it.
        Assert.Equal("btnResume", dumps[0].GetProperty("uiFocus").GetString());
        Assert.True(dumps[0].GetProperty("global").GetProperty("isPause").GetBoolean());
        Assert.Equal("btnRestart", dumps[1].GetProperty("uiFocus").GetString());

        // Restarted: the panel is gone, play runs again and holds the pointer, so no focus shows.
        Assert.False(dumps[2].GetProperty("global").GetProperty("isPause").GetBoolean());
        Assert.DoesNotContain("btnRestart", Ui(dumps[2]));
        Assert.Equal(JsonValueKind.Null, dumps[2].GetProperty("uiFocus").ValueKind);
    }

    [Fact]
    public void The_keyboard_moves_the_menus_focus_and_enter_presses_it()
    {
        // The same way through the menu by keys: Tab shows the focus, two Downs take it to
        // btnSetting, Enter opens the settings and Escape closes them. Each key is released before
        // the next goes down, so the presses count separately.
        List<JsonElement> dumps = Run("Menu", 2.5,
            """{"at":0.1,"pref":"openedEU","int":1}""",
            """{"at":0.5,"key":"Tab","down":true}""",
            """{"at":0.55,"key":"Tab","down":false}""",
            """{"at":0.6,"key":"Down","down":true}""",
            """{"at":0.65,"key":"Down","down":false}""",
            """{"at":0.7,"key":"Down","down":true}""",
            """{"at":0.75,"key":"Down","down":false}""",
            """{"at":0.8,"dump":"focused"}""",
            """{"at":0.9,"key":"Enter","down":true}""",
            """{"at":0.95,"key":"Enter","down":false}""",
            """{"at":1.4,"dump":"pressed"}""",
            """{"at":1.5,"key":"Escape","down":true}""",
            """{"at":1.55,"key":"Escape","down":false}""",
            """{"at":2.0,"dump":"back"}""");
        Assert.Equal("btnSetting", dumps[0].GetProperty("uiFocus").GetString());
        Assert.Contains("LowQuality", Ui(dumps[1]));
        Assert.DoesNotContain("LowQuality", Ui(dumps[2]));
    }

    // A minute of play by keyboard, mouse and pad: walk, look, run, fight, shoot mode, the pause panel.
    private static string[] PlayScript() =>
    [
        """{"at":0.5,"pointer":[640,360]}""",
        """{"at":0.6,"pointer":[700,350]}""",
        """{"at":1,"key":"W","down":true}""",
        """{"at":3,"key":"LeftShift","down":true}""",
        """{"at":6,"key":"LeftShift","down":false}""",
        """{"at":6,"key":"W","down":false}""",
        """{"at":6.5,"gamepad":"LeftY","value":0.8}""",
        """{"at":7,"gamepad":"RightX","value":-0.6}""",
        """{"at":9,"gamepad":"RightX","value":0}""",
        """{"at":10,"gamepad":"LeftX","value":-1}""",
        """{"at":12,"gamepad":"LeftY","value":0}""",
        """{"at":12,"gamepad":"LeftX","value":0}""",
        """{"at":13,"key":"X","down":true}""",
        """{"at":15,"key":"X","down":false}""",
        """{"at":15.5,"key":"Z","down":true}""",
        """{"at":17,"key":"Z","down":false}""",
        """{"at":18,"key":"Space","down":true}""",
        """{"at":18.1,"key":"Space","down":false}""",
        """{"at":20,"dump":"fought"}""",
        """{"at":21,"key":"B","down":true}""",
        """{"at":21.1,"key":"B","down":false}""",
        """{"at":22,"button":0,"down":true}""",
        """{"at":24,"button":0,"down":false}""",
        """{"at":25,"key":"T","down":true}""",
        """{"at":25.1,"key":"T","down":false}""",
        """{"at":26,"key":"A","down":true}""",
        """{"at":29,"key":"A","down":false}""",
        """{"at":30,"dump":"half"}""",
        """{"at":31,"key":"Escape","down":true}""",
        """{"at":31.1,"key":"Escape","down":false}""",
        """{"at":32,"key":"Down","down":true}""",
        """{"at":32.1,"key":"Down","down":false}""",
        """{"at":33,"dump":"paused"}""",
        """{"at":34,"click":"btnResume"}""",
        """{"at":35,"key":"W","down":true}""",
        """{"at":35,"pointer":[760,360]}""",
        """{"at":36,"pointer":[820,370]}""",
        """{"at":45,"key":"W","down":false}""",
        """{"at":46,"gamepad":"LeftY","value":-1}""",
        """{"at":50,"gamepad":"LeftY","value":0}""",
        """{"at":52,"key":"D","down":true}""",
        """{"at":56,"key":"D","down":false}""",
        """{"at":58,"dump":"late"}""",
    ];

    /// <summary>
    /// Starts the given scene on a fresh data folder and returns the script's own dumps in the
    /// order they were taken. The number of dump lines in the script therefore fixes the valid
    /// indexes.
    /// </summary>
    private static List<JsonElement> Run(string scene, double seconds, params string[] script)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The game adds an "end" dump of its own, which is dropped here so that the last index
        // belongs to the script. Clone keeps the elements usable after the document is disposed.
        return [.. doc.RootElement.EnumerateArray().Where(d => d.GetProperty("label").GetString() != "end").Select(d => d.Clone())];
    }

    private static List<string> Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    /// <summary>
    /// Takes the first object with the tag and throws if there is none, so a missing player or
    /// camera fails the test at once.
    /// </summary>
    private static JsonElement Object(JsonElement dump, string tag) =>
        dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == tag);

    private static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    private static Vector3 Position(JsonElement dump, string tag) => Vec(Object(dump, tag).GetProperty("position"));

    /// <summary>
    /// The angles are in degrees; the tests use Y, the yaw.
    /// </summary>
    private static Vector3 Rotation(JsonElement dump, string tag) => Vec(Object(dump, tag).GetProperty("rotation"));

    /// <summary>
    /// Builds the failure message for two dumps: the first differing byte, both lengths and the
    /// text around that spot in each.
    /// </summary>
    private static string FirstDifference(byte[] a, byte[] b)
    {
        int i = 0;
        // Stops at the first difference or at the end of the shorter array, so i is never beyond
        // the length of either.
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }

        // The excerpt starts 120 bytes before the difference, or at 0 near the beginning. For i =
        // 1000 it covers bytes 880 to 1119; for i = 50 it covers 0 to 239.
        int from = Math.Max(0, i - 120);
        // Since from is at most i, the remaining length can't be negative, and Min shortens the
        // excerpt at the end of the file.
        string Around(byte[] x) => System.Text.Encoding.UTF8.GetString(x, from, Math.Min(x.Length - from, 240));
        return $"the dumps differ from byte {i} ({a.Length} and {b.Length} bytes):\n{Around(a)}\n---\n{Around(b)}";
    }
}
