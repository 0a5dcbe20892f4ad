/*
 * Clicks through the settings panel in headless runs and checks the dumps, the log and
 * settings.json for what each click changed. A test writes its input as timed JSON lines, Run
 * plays them and returns the dumps by label, and Bindings, Pads, Ui and Log pull string lists out
 * of one dump. A restart is a second Run on the same data folder, so what the first one saved is
 * all that carries over. The dumps are detached from their JSON document and can be read after the
 * run's files are no longer needed.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The settings panel driven headless through its buttons, and what it keeps for the next run on the same data folder.</summary>
public class SettingsRunTests
{
    [Fact]
    public void A_key_bound_in_the_pause_settings_moves_the_action_survives_a_restart_and_the_old_key_stops_acting()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // P pauses and the settings open over the pause panel. Bind_Map then waits for a key and
        // takes K, and Bind_Punch takes Z, which Kick held until then, to provoke a conflict. Each
        // dump follows its step by at least a tenth of a second, so the game has frames in which
        // to react.
        Dictionary<string, JsonElement> first = Run(dir, data, 3,
            """{"at":1.0,"key":"P","down":true}""",
            """{"at":1.1,"key":"P","down":false}""",
            """{"at":1.3,"click":"btnPauseSettings"}""",
            """{"at":1.5,"dump":"open"}""",
            """{"at":1.6,"click":"Bind_Map"}""",
            """{"at":1.7,"dump":"waiting"}""",
            """{"at":1.8,"key":"K","down":true}""",
            """{"at":1.9,"key":"K","down":false}""",
            """{"at":2.0,"dump":"bound"}""",
            """{"at":2.1,"click":"Bind_Punch"}""",
            """{"at":2.2,"key":"Z","down":true}""",
            """{"at":2.3,"key":"Z","down":false}""",
            """{"at":2.4,"dump":"conflict"}""",
            """{"at":2.5,"click":"btnCloseSettings"}""",
            """{"at":2.7,"dump":"closed"}""");
        Assert.Contains("SettingsPanel", Ui(first["open"]));
        Assert.Contains("Bind_Map", Ui(first["open"]));
        // Shows that the run began without a settings file, so the bindings seen later come from
        // the clicks.
        Assert.Contains("INFO Settings: no settings.json in the data folder yet; the defaults hold until a setting is changed.", Log(first["open"]));
        Assert.Contains("PressKeyPrompt", Ui(first["waiting"]));
        Assert.Equal("Map", first["waiting"].GetProperty("stats").GetProperty("bindingWaiting").GetString());
        Assert.Contains("Map=K", Bindings(first["bound"]));
        Assert.DoesNotContain("PressKeyPrompt", Ui(first["bound"]));
        Assert.Contains("BindNote", Ui(first["conflict"]));
        Assert.Contains("Punch=Z", Bindings(first["conflict"]));
        // Contains looks for an equal element here, not for a substring: the entry must be exactly
        // "Kick=", which means that Kick has lost its key and got no other.
        Assert.Contains("Kick=", Bindings(first["conflict"]));
        Assert.Contains("INFO Settings: Z moved from Kick to Punch.", Log(first["conflict"]));
        Assert.DoesNotContain("SettingsPanel", Ui(first["closed"]));
        // Closing the settings goes back to the pause panel they were opened from, not straight
        // into play.
        Assert.Contains("PausePannel", Ui(first["closed"]));

        // The same data folder with a new process. M, the key the map had before, is tried first,
        // so that a map already opened by K cannot hide a wrong result.
        Dictionary<string, JsonElement> second = Run(dir, data, 2,
            """{"at":1.0,"key":"M","down":true}""",
            """{"at":1.1,"key":"M","down":false}""",
            """{"at":1.3,"dump":"oldKey"}""",
            """{"at":1.5,"key":"K","down":true}""",
            """{"at":1.6,"key":"K","down":false}""",
            """{"at":1.8,"dump":"newKey"}""");
        Assert.Contains("Map=K", Bindings(second["oldKey"]));
        Assert.Contains("Punch=Z", Bindings(second["oldKey"]));
        Assert.DoesNotContain("BigMap", Ui(second["oldKey"]));
        Assert.Contains("BigMap", Ui(second["newKey"]));
    }

    [Fact]
    public void A_pad_button_bound_in_the_settings_moves_the_action_survives_a_restart_and_reset_brings_the_layout_back()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // The pad version of the same steps: Start pauses, North goes to Map and LeftTrigger to
        // Fire. The trigger is an axis, so the script sends a value of 1 and then 0 instead of a
        // tap.
        Dictionary<string, JsonElement> first = Run(dir, data, 3,
            """{"at":1.0,"gamepad":"Start","tap":true}""",
            """{"at":1.3,"click":"btnPauseSettings"}""",
            """{"at":1.5,"click":"Bind_Map"}""",
            """{"at":1.6,"dump":"waiting"}""",
            """{"at":1.7,"gamepad":"North","tap":true}""",
            """{"at":1.9,"dump":"bound"}""",
            """{"at":2.0,"click":"Bind_Fire"}""",
            """{"at":2.1,"gamepad":"LeftTrigger","value":1}""",
            """{"at":2.2,"gamepad":"LeftTrigger","value":0}""",
            """{"at":2.4,"dump":"conflict"}""",
            """{"at":2.5,"click":"btnCloseSettings"}""");
        Assert.Contains("SettingsPanel", Ui(first["waiting"]));
        Assert.Equal("Map", first["waiting"].GetProperty("stats").GetProperty("bindingWaiting").GetString());
        Assert.Contains("Map=North", Pads(first["bound"]));
        // The keyboard and the pad are bound apart: moving Map to North leaves its key at M.
        Assert.Contains("Map=M", Bindings(first["bound"]));
        // An action without a pad button is listed as "-", while one without a key has nothing
        // after its equals sign.
        Assert.Contains("Kick=-", Pads(first["bound"]));
        Assert.Contains("INFO Settings: pad North moved from Kick to Map.", Log(first["bound"]));
        Assert.Contains("Fire=LeftTrigger", Pads(first["conflict"]));
        Assert.Contains("ShootMode=-", Pads(first["conflict"]));
        Assert.Contains("BindNote", Ui(first["conflict"]));
        Assert.Contains("INFO Settings: pad LeftTrigger moved from ShootMode to Fire.", Log(first["conflict"]));
        // Read between the two runs, because the reset in the second one changes the bindings
        // again.
        using (JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            JsonElement values = file.RootElement.GetProperty("values");
            Assert.Equal("North", values.GetProperty("Pad.Map").GetProperty("string").GetString());
            // The loss of a button is saved as well. Without this entry a restart would give Kick
            // its default button back, and North would serve two actions.
            Assert.Equal("-", values.GetProperty("Pad.Kick").GetProperty("string").GetString());
            // Jump was not touched and has no entry, so its button comes from the default layout
            // at the next start.
            Assert.False(values.TryGetProperty("Pad.Jump", out _));
        }

        // The next start: the pad's Select no longer opens the map, North does; reset puts the layout back.
        Dictionary<string, JsonElement> second = Run(dir, data, 3,
            """{"at":1.0,"gamepad":"Select","tap":true}""",
            """{"at":1.2,"dump":"oldButton"}""",
            """{"at":1.4,"gamepad":"North","tap":true}""",
            """{"at":1.6,"dump":"newButton"}""",
            """{"at":1.8,"gamepad":"North","tap":true}""",
            """{"at":2.0,"key":"P","down":true}""",
            """{"at":2.1,"key":"P","down":false}""",
            """{"at":2.3,"click":"btnPauseSettings"}""",
            """{"at":2.5,"click":"btnResetBindings"}""",
            """{"at":2.7,"dump":"reset"}""");
        Assert.DoesNotContain("BigMap", Ui(second["oldButton"]));
        Assert.Contains("BigMap", Ui(second["newButton"]));
        // Reset undoes both changes: Map is back on Select, and the two triggers are back with
        // Fire and ShootMode.
        Assert.Contains("Map=Select", Pads(second["reset"]));
        Assert.Contains("Fire=RightTrigger", Pads(second["reset"]));
        Assert.Contains("ShootMode=LeftTrigger", Pads(second["reset"]));
    }

    [Fact]
    public void A_settings_file_from_before_the_pad_could_be_rebound_still_loads_its_keys_and_the_pad_keeps_its_layout()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // The file holds one key binding and one option but no "Pad." entry. It must be accepted
        // as it is, with the missing entries filled from the defaults.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"format":1,"values":{"Bind.Map":{"string":"K"},"InvertY":{"int":1}}}""");
        Dictionary<string, JsonElement> d = Run(dir, data, 1.5, """{"at":1.0,"dump":"start"}""");
        Assert.Contains("Map=K", Bindings(d["start"]));
        Assert.Contains("Map=Select", Pads(d["start"]));
        // Jump is in neither part of the file, so South shows that the default layout was used
        // beyond Map.
        Assert.Contains("Jump=South", Pads(d["start"]));
        Assert.True(d["start"].GetProperty("stats").GetProperty("invertY").GetBoolean());
        Assert.Contains("INFO Settings: read from settings.json.", Log(d["start"]));
    }

    [Fact]
    public void The_menu_settings_open_the_full_panel_whose_buttons_change_and_keep_the_options_and_back_returns()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // Uses the overload with explicit arguments to start in the menu instead of in GamePlay.
        // Each option button is clicked once, so the values checked below are one step away from
        // the defaults.
        Dictionary<string, JsonElement> d = Run(dir, data, 3.2, ["--scene", "Menu", "--ads", "none"],
            """{"at":1.0,"click":"btnSetting"}""",
            """{"at":1.2,"click":"btnMoreSettings"}""",
            """{"at":1.4,"click":"btnInvertY"}""",
            """{"at":1.5,"click":"btnMusicDown"}""",
            """{"at":1.6,"click":"btnFrameLimit"}""",
            """{"at":1.7,"click":"btnSensitivityUp"}""",
            """{"at":1.8,"click":"btnFpsOverlay"}""",
            """{"at":2.0,"dump":"changed"}""",
            """{"at":2.2,"click":"btnCloseSettings"}""",
            """{"at":2.4,"dump":"back"}""",
            """{"at":2.6,"key":"F3","down":true}""",
            """{"at":2.7,"key":"F3","down":false}""",
            """{"at":2.9,"dump":"f3"}""");
        JsonElement stats = d["changed"].GetProperty("stats");
        Assert.True(stats.GetProperty("invertY").GetBoolean());
        // Compared to three decimals, since a stepped volume need not be exactly 0.9 in binary;
        // the sensitivity below is compared in the same way.
        Assert.Equal(0.9, stats.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal(120, stats.GetProperty("frameLimit").GetInt32());
        Assert.Equal(1.1, stats.GetProperty("lookSensitivity").GetDouble(), 3);
        Assert.True(stats.GetProperty("fpsOverlay").GetBoolean());
        Assert.Contains("SettingsPanel", Ui(d["changed"]));
        Assert.DoesNotContain("SettingsPanel", Ui(d["back"]));
        // Two panels with nearly the same name: SettingsPanel is the full one that was closed,
        // SettingPannel the one of the menu that must show again.
        Assert.Contains("SettingPannel", Ui(d["back"]));
        // The button had switched the overlay on, so F3 switching it off shows that the key and
        // the button work on the same setting.
        Assert.False(d["f3"].GetProperty("stats").GetProperty("fpsOverlay").GetBoolean());

        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        JsonElement values = file.RootElement.GetProperty("values");
        Assert.Equal(1, values.GetProperty("InvertY").GetProperty("int").GetInt32());
        Assert.Equal(120, values.GetProperty("FrameLimit").GetProperty("int").GetInt32());
        // The file must hold the last value, the 0 set by F3, not the 1 from the click before it.
        Assert.Equal(0, values.GetProperty("FpsOverlay").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// Chosen when the script lines follow the seconds directly; a string array in that place
    /// selects the overload below.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(TempFolder dir, string data, double seconds, params string[] lines) =>
        Run(dir, data, seconds, ["--scene", "GamePlay"], lines);

    /// <summary>
    /// Plays the lines in a new process and returns its dumps by label. The script and dump names
    /// carry a fresh GUID because two runs may share one folder, and the second must not read the
    /// files of the first.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(TempFolder dir, string data, double seconds, string[] extra, params string[] lines)
    {
        string script = dir.File("s" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(script, lines);
        string dump = dir.File("d" + Guid.NewGuid().ToString("N") + ".json");
        // The invariant culture turns 3.2 into "3.2" on machines that use a decimal comma too.
        List<string> args = ["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script, "--dump", dump, "--data-dir", data];
        args.AddRange(extra);
        var (exit, _, stderr) = GameProcess.Run(args);
        // Checked before the dump is opened, so a failed run reports its stderr and not a missing
        // file.
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Clone is needed because the document is disposed on return and its elements with it. A
        // label used twice in one script makes ToDictionary throw.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    /// <summary>
    /// The entries have the form "Map=K", an action and its key; the tests match whole entries.
    /// </summary>
    private static string[] Bindings(JsonElement dump) => [.. dump.GetProperty("stats").GetProperty("bindings").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Pads(JsonElement dump) => [.. dump.GetProperty("stats").GetProperty("padBindings").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
