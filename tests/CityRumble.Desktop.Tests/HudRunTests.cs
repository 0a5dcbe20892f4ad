/*
 * Plays short scripted runs of the GamePlay scene and checks the display and the game state in
 * labelled dumps. The tests hand Run a list of timed JSON lines that set fields, click buttons,
 * press keys or take dumps; Run starts the game on a fresh data folder and returns the dumps by
 * label. Small readers then pick globals, preferences, display names and log lines out of a dump.
 * Script times go on counting while the game's time scale is 0, which is what lets a script click
 * a button on a paused screen.
 */
using System.Globalization;
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The display of play driven through the executable: pause, game over, the ammunition offer, stamina.</summary>
public class HudRunTests
{
    /// <summary>
    /// These are whole log lines with their level in front. Log returns an array, so
    /// Assert.Contains needs an equal element and a partial match would fail.
    /// </summary>
    private const string Watched = "INFO Closed rewarded from: CityRumble -> Completed True";
    private const string NotWatched = "INFO Closed rewarded from: CityRumble -> Completed False";
    private const string Failed = "ERROR The ad failed to be shown.";

    [Fact]
    public void Pause_stores_the_ammunition_mutes_and_stops_time_and_resume_brings_time_back()
    {
        Dictionary<string, JsonElement> d = Run(3, null,
            """{"at":0.5,"set":"ammoCount","value":13}""",
            """{"at":1.0,"click":"btnPause"}""",
            """{"at":1.2,"dump":"paused"}""",
            """{"at":2.0,"click":"btnResume"}""",
            """{"at":2.2,"dump":"resumed"}""");
        JsonElement paused = d["paused"];
        Assert.Equal(0, paused.GetProperty("timeScale").GetDouble());
        Assert.Equal(0, paused.GetProperty("stats").GetProperty("listenerVolume").GetDouble());
        Assert.True(Global(paused, "isPause").GetBoolean());
        Assert.Contains("PausePannel", Ui(paused));
        // Pausing writes the rounds in hand back to the store, where play had left 0.
        Assert.Equal(13, Pref(paused, "Ammo"));

        JsonElement resumed = d["resumed"];
        Assert.Equal(1, resumed.GetProperty("timeScale").GetDouble());
        Assert.Equal(1, resumed.GetProperty("stats").GetProperty("listenerVolume").GetDouble());
        Assert.False(Global(resumed, "isPause").GetBoolean());
        Assert.DoesNotContain("PausePannel", Ui(resumed));
        // Resuming leaves the 13 rounds in the player's hand; the write on pause must not cost
        // any.
        Assert.Equal(13, Global(resumed, "ammoCount").GetInt32());
    }

    [Fact]
    public void The_main_menu_button_stores_the_ammunition_and_restart_starts_from_the_last_write_back()
    {
        Dictionary<string, JsonElement> menu = Run(2.5, null,
            """{"at":0.5,"set":"ammoCount","value":21}""",
            """{"at":1.0,"click":"btnPause"}""",
            """{"at":1.5,"click":"btnMainMenu"}""",
            """{"at":2.0,"dump":"menu"}""");
        Assert.Equal("Menu", menu["menu"].GetProperty("scene").GetString());
        Assert.Equal(21, Pref(menu["menu"], "Ammo"));
        // The pause had set the time scale to 0, so leaving for the menu has to bring it back to 1
        // or the menu would inherit stopped time.
        Assert.Equal(1, menu["menu"].GetProperty("timeScale").GetDouble());

        // The pause stores 21, then the count in hand is set to 2 while the panel is up. Restart
        // must read the stored 21, which shows that the button itself doesn't write the count.
        Dictionary<string, JsonElement> restart = Run(3, null,
            """{"at":0.5,"set":"ammoCount","value":21}""",
            """{"at":1.0,"click":"btnPause"}""",
            """{"at":1.2,"set":"ammoCount","value":2}""",
            """{"at":1.5,"click":"btnRestart"}""",
            """{"at":2.5,"dump":"again"}""");
        JsonElement again = restart["again"];
        Assert.Equal("GamePlay", again.GetProperty("scene").GetString());
        Assert.Equal(21, Global(again, "ammoCount").GetInt32());
        // The restarted level has taken the 21 rounds out again, so the store is back at 0.
        Assert.Equal(0, Pref(again, "Ammo"));
        Assert.Equal(1, again.GetProperty("timeScale").GetDouble());
        Assert.False(Global(again, "isPause").GetBoolean());
    }

    [Fact]
    public void Death_stages_the_game_over_and_the_typed_message_reloads_the_level_six_seconds_after_the_panel()
    {
        // Death comes at 1.0 s. The panel must appear between 3.9 and 4.2 s, about three seconds
        // later, and the reload must fall between 9.9 and 10.4 s, about six seconds after the
        // panel. Touch controls are chosen because the test watches LookZone, which has to vanish
        // on death.
        Dictionary<string, JsonElement> d = Run(12.5, "touch",
            """{"at":0.5,"set":"ammoCount","value":6}""",
            """{"at":0.6,"dump":"alive"}""",
            """{"at":1.0,"set":"playerHealth","value":0}""",
            """{"at":1.1,"dump":"dead"}""",
            """{"at":3.9,"dump":"before"}""",
            """{"at":4.2,"dump":"panel"}""",
            """{"at":9.9,"dump":"typed"}""",
            """{"at":10.4,"dump":"reloaded"}""");
        // Seeing LookZone while the player lives gives its absence after death a meaning.
        Assert.Contains("LookZone", Ui(d["alive"]));
        JsonElement dead = d["dead"];
        Assert.True(Global(dead, "isGameOver").GetBoolean());
        Assert.Equal("music_gameover", dead.GetProperty("stats").GetProperty("music").GetString());
        Assert.DoesNotContain("LookZone", Ui(dead));
        // The rounds are stored at death, well before the panel shows, so the reload finds them.
        Assert.Equal(6, Pref(dead, "Ammo"));
        Assert.DoesNotContain("GameOver", Ui(d["before"]));

        JsonElement panel = d["panel"];
        Assert.Contains("INFO void ShowINTER GAME OVER chouf hna", Log(panel));
        Assert.Contains("GameOver", Ui(panel));
        Assert.Contains("AdInterstitial", Ui(panel));

        JsonElement typed = d["typed"];
        // At 9.9 s the old level must still be running with its game over, so the reload can't
        // have come early.
        Assert.Equal("GamePlay", typed.GetProperty("scene").GetString());
        Assert.True(Global(typed, "isGameOver").GetBoolean());
        JsonElement reloaded = d["reloaded"];
        Assert.False(Global(reloaded, "isGameOver").GetBoolean());
        Assert.DoesNotContain("GameOver", Ui(reloaded));
        // The six rounds come back from the store, while health starts again at 100.
        Assert.Equal(6, Global(reloaded, "ammoCount").GetInt32());
        Assert.Equal(100, Global(reloaded, "playerHealth").GetDouble());
    }

    [Fact]
    public void Out_of_ammunition_a_video_watched_to_the_end_pays_ten_rounds_and_closes_the_panel()
    {
        Dictionary<string, JsonElement> d = Run(9, null,
            """{"at":1.0,"set":"isAmmoOut","value":true}""",
            """{"at":1.1,"dump":"out"}""",
            """{"at":1.5,"click":"btnWatchVideo"}""",
            """{"at":4.0,"dump":"watching"}""",
            """{"at":7.5,"dump":"paid"}""");
        JsonElement outOf = d["out"];
        Assert.Contains("INFO isCalling", Log(outOf));
        Assert.Equal(0, outOf.GetProperty("timeScale").GetDouble());
        Assert.True(Global(outOf, "isPause").GetBoolean());
        // The flag is a request: it is cleared once the panel has opened, and the pause state
        // carries on from there.
        Assert.False(Global(outOf, "isAmmoOut").GetBoolean());
        Assert.Contains("AmmoOutPannel", Ui(outOf));
        Assert.Contains("AdRewardedVideo", Ui(d["watching"]));
        // Time stays stopped while the video plays, yet the video still reaches its end, so it
        // can't depend on scaled time.
        Assert.Equal(0, d["watching"].GetProperty("timeScale").GetDouble());

        JsonElement paid = d["paid"];
        Assert.Contains(Watched, Log(paid));
        // A fresh store gives five rounds, and the reward of ten makes 15.
        Assert.Equal(15, Global(paid, "ammoCount").GetInt32());
        Assert.Equal(6, Global(paid, "watchVideo").GetInt32());
        Assert.DoesNotContain("AmmoOutPannel", Ui(paid));
        Assert.Equal(1, paid.GetProperty("timeScale").GetDouble());
        Assert.False(Global(paid, "isPause").GetBoolean());
    }

    /// <summary>
    /// The first case closes a running video at 3.0 s, 1.5 s after it was asked for. In the second
    /// there is no video at all, so the answer must be there 0.05 s after the click.
    /// </summary>
    [Theory]
    [InlineData("ready")]
    [InlineData("none")]
    public void A_video_closed_early_or_not_there_brings_time_back_and_leaves_the_panel(string ads)
    {
        List<string> script = ["""{"at":1.0,"set":"isAmmoOut","value":true}""", """{"at":1.5,"click":"btnWatchVideo"}"""];
        script.AddRange(ads == "ready" ? ["""{"at":3.0,"click":"btnCloseAd"}""", """{"at":3.1,"dump":"after"}"""] : ["""{"at":1.55,"dump":"after"}"""]);
        Dictionary<string, JsonElement> d = Run(4, null, [.. script], ads);
        JsonElement after = d["after"];
        Assert.Contains(NotWatched, Log(after));
        // Both cases must leave the same two log lines: a reward that wasn't completed and a
        // failure to show.
        Assert.Contains(Failed, Log(after));
        Assert.Equal(1, after.GetProperty("timeScale").GetDouble());
        // Time runs again although the panel is still up, and the five starting rounds are
        // unchanged because nothing was paid.
        Assert.Contains("AmmoOutPannel", Ui(after));
        Assert.Equal(5, Global(after, "ammoCount").GetInt32());
    }

    [Fact]
    public void A_sprint_drains_twelve_a_second_and_rest_gives_ten_back_every_five_seconds()
    {
        Dictionary<string, JsonElement> d = Run(11, null,
            """{"at":0.5,"key":"W","down":true}""",
            """{"at":0.5,"key":"LeftShift","down":true}""",
            """{"at":1.5,"dump":"a"}""",
            """{"at":2.5,"dump":"b"}""",
            """{"at":3.0,"key":"LeftShift","down":false}""",
            """{"at":3.0,"key":"W","down":false}""",
            """{"at":3.1,"set":"playerStamina","value":95}""",
            """{"at":5.5,"dump":"rested"}""",
            """{"at":6.0,"set":"playerStamina","value":100}""",
            """{"at":10.5,"dump":"full"}""");
        // The dumps are one second apart and both lie inside the sprint, so the difference is the
        // drain per second. The range of 0.3 either way allows for about one frame, which is worth
        // 12 / 60 = 0.2.
        double drained = Global(d["a"], "playerStamina").GetDouble() - Global(d["b"], "playerStamina").GetDouble();
        Assert.InRange(drained, 11.7, 12.3);
        // From 95, a gift of ten would make 105, so reading 100 shows that the gain stops at the
        // top.
        Assert.Equal(100, Global(d["rested"], "playerStamina").GetDouble(), 3);
        // Stamina that is already full must still read 100 after 4.5 s of rest.
        Assert.Equal(100, Global(d["full"], "playerStamina").GetDouble(), 3);
    }

    /// <summary>
    /// Shorthand for runs that don't care about ads; the null leaves the --ads option out.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(double seconds, string? controls, params string[] script) => Run(seconds, controls, script, null);

    /// <summary>
    /// Runs the script and returns the dumps by label, with the final "end" dump among them. A null
    /// for controls or ads leaves the matter to the game's default. A non-zero exit fails the
    /// calling test with the game's stderr.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(double seconds, string? controls, string[] script, string? ads)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        // The invariant culture keeps 2.5 from being written as "2,5" on a machine with another
        // locale.
        List<string> args = ["--headless", "--scene", "GamePlay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", dir.File("data")];
        if (controls is not null)
        {
            args.AddRange(["--controls", controls]);
        }

        if (ads is not null)
        {
            args.AddRange(["--ads", ads]);
        }

        var (exit, _, stderr) = GameProcess.Run(args);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Labels must be unique within a script, because ToDictionary throws on a duplicate. The
        // elements are cloned since they must outlive the document, which is disposed on return.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    private static JsonElement Global(JsonElement dump, string field) => dump.GetProperty("global").GetProperty(field);

    /// <summary>
    /// Throws when the key is missing, so a preference that was never stored fails the test and
    /// doesn't pass for 0.
    /// </summary>
    private static int Pref(JsonElement dump, string key) => dump.GetProperty("prefs").GetProperty(key).GetInt32();

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
