/*
 * Starts the game as a headless process with a timed script of clicks, preference writes and
 * pointer input, then checks the labelled JSON dumps it writes. Run does the whole round trip and
 * returns the dumps by label, and Scene, Pref, Ui and Log each read one part of a dump. A launch
 * takes over saved state from an earlier one only when both get the same data folder, which is how
 * the tests check what is kept. Script times are in seconds, so dumps just before and just after
 * an event pin down when it happens.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The way from the start screen into play, driven headless through the real buttons on a fresh data folder.</summary>
public class MenuRunTests
{
    /// <summary>
    /// The menu appears between 1.9 and 2.1 s, so a popup two seconds later falls between the dumps
    /// at 3.9 and 4.2 s. Moving either pair of times means moving the other with it.
    /// </summary>
    [Fact]
    public void The_consent_popup_comes_two_seconds_into_the_first_menu_only_and_the_choice_starts_the_adverts()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Dictionary<string, JsonElement> first = Run(dir, data, 5, null,
            """{"at":1.9,"dump":"startup"}""",
            """{"at":2.1,"dump":"menu"}""",
            """{"at":3.9,"dump":"early"}""",
            """{"at":4.2,"dump":"popup"}""",
            """{"at":4.4,"click":"nonpersonalized"}""",
            """{"at":4.6,"dump":"chosen"}""");
        Assert.Equal("Startup", Scene(first["startup"]));
        Assert.Equal("Menu", Scene(first["menu"]));
        Assert.DoesNotContain("GdprPopup", Ui(first["early"]));
        Assert.Contains("GdprPopup", Ui(first["popup"]));
        JsonElement chosen = first["chosen"];
        Assert.DoesNotContain("GdprPopup", Ui(chosen));
        Assert.Equal(1, Pref(chosen, "PA#1EU"));
        Assert.Equal(1, Pref(chosen, "openedEU"));
        Assert.Contains("INFO Ads: initialised (not personalised)", Log(chosen));

        // Same data folder, new process: 4.5 s is later than the moment the popup was up in the
        // first launch, so its absence here comes from the saved choice and not from looking too
        // early.
        Dictionary<string, JsonElement> second = Run(dir, data, 5, null, """{"at":4.5,"dump":"later"}""");
        Assert.DoesNotContain("GdprPopup", Ui(second["later"]));
        // No button is clicked in this launch, so the adverts must start from the stored answer.
        // The logs of all its dumps are joined, since the line may stand in any of them.
        Assert.Contains(second.Values.SelectMany(Log), l => l == "INFO Ads: initialised (not personalised)");
    }

    /// <summary>
    /// The price is 500: buying with 501 coins leaves 1. Holding exactly 500 is refused, so the two
    /// coin values sit on either side of the limit.
    /// </summary>
    [Fact]
    public void The_selection_browses_buys_and_plays_the_chosen_fighter()
    {
        using var dir = new TempFolder();
        Dictionary<string, JsonElement> d = Run(dir, dir.File("data"), 6.5, ["--scene", "Menu", "--ads", "none"],
            """{"at":0.1,"pref":"openedEU","int":1}""",
            """{"at":0.1,"pref":"isFirstTimeRun","int":1}""",
            """{"at":0.1,"pref":"coins","int":500}""",
            """{"at":0.3,"click":"PlayPrevious"}""",
            """{"at":0.5,"click":"nextButton"}""",
            """{"at":0.7,"dump":"runner"}""",
            """{"at":0.8,"click":"Buy"}""",
            """{"at":0.9,"dump":"short"}""",
            """{"at":1.0,"click":"CancelBtn"}""",
            """{"at":1.0,"pref":"coins","int":501}""",
            """{"at":1.2,"click":"Buy"}""",
            """{"at":1.3,"dump":"bought"}""",
            """{"at":1.5,"click":"SelectBtn"}""",
            """{"at":2.5,"dump":"loading"}""",
            """{"at":6.0,"dump":"play"}""");
        JsonElement runner = d["runner"];
        Assert.Equal(1, Pref(runner, "Player"));
        Assert.Contains("pricePannel", Ui(runner));
        Assert.DoesNotContain("SelectBtn", Ui(runner));

        Assert.Contains("errorPannel", Ui(d["short"]));
        Assert.Equal(500, Pref(d["short"], "coins"));
        // The data folder is new, so a refused purchase must leave this key absent and not just
        // unchanged.
        Assert.False(d["short"].GetProperty("prefs").TryGetProperty("purchaseItem", out _));

        JsonElement bought = d["bought"];
        Assert.Equal(1, Pref(bought, "coins"));
        Assert.Equal(1, Pref(bought, "purchaseItem"));
        Assert.Contains("SelectBtn", Ui(bought));

        Assert.Contains("loadingPannel", Ui(d["loading"]));
        // The run has adverts set to none, so the one due before play is reported as not ready,
        // and the game must still go on to load the scene.
        Assert.Contains("INFO INTER GAME BEGIN not ready", Log(d["loading"]));
        JsonElement play = d["play"];
        Assert.Equal("GamePlay", Scene(play));
        // Ties the stored choice to the result: Player was 1 in the menu, and the object spawned
        // in play must be the runner.
        Assert.Contains(play.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Player" && o.GetProperty("name").GetString() == "Player_Runner(Clone)");
    }

    /// <summary>
    /// Both answers are given in one launch, no at 0.5 s and yes at 1.0 s, so refusing must also
    /// leave the menu in a state where the question can be asked again.
    /// </summary>
    [Fact]
    public void A_new_game_asks_first_no_keeps_everything_and_yes_clears_only_coins_guns_and_ammunition()
    {
        using var dir = new TempFolder();
        Dictionary<string, JsonElement> d = Run(dir, dir.File("data"), 2.5, ["--scene", "Menu"],
            """{"at":0.1,"pref":"openedEU","int":1}""",
            """{"at":0.1,"pref":"coins","int":300}""",
            """{"at":0.1,"pref":"Guns","int":1}""",
            """{"at":0.1,"pref":"Ammo","int":40}""",
            """{"at":0.1,"pref":"PurchasedItem","string":"AQAAAAABAAAA"}""",
            """{"at":0.1,"pref":"purchaseItem","int":2}""",
            """{"at":0.1,"pref":"Player","int":2}""",
            """{"at":0.3,"click":"btnPlay"}""",
            """{"at":0.4,"dump":"asked"}""",
            """{"at":0.5,"click":"btnNo"}""",
            """{"at":0.6,"dump":"no"}""",
            """{"at":0.8,"click":"btnPlay"}""",
            """{"at":1.0,"click":"btnYes"}""",
            """{"at":1.2,"dump":"yes"}""");
        Assert.Contains("lostDataPannel", Ui(d["asked"]));
        JsonElement no = d["no"];
        Assert.DoesNotContain("lostDataPannel", Ui(no));
        Assert.Contains("PlayPrevious", Ui(no));
        foreach ((string key, int value) in new[] { ("coins", 300), ("Guns", 1), ("Ammo", 40), ("purchaseItem", 2), ("Player", 2) })
        {
            Assert.Equal(value, Pref(no, key));
        }

        JsonElement yes = d["yes"];
        JsonElement prefs = yes.GetProperty("prefs");
        foreach (string gone in new[] { "coins", "Guns", "Ammo", "PurchasedItem" })
        {
            // Cleared means the key is removed; a stored zero would fail here.
            Assert.False(prefs.TryGetProperty(gone, out _), gone + " should be cleared");
        }

        Assert.Equal(2, Pref(yes, "purchaseItem"));
        // Only the presence of Player is required here, while purchaseItem must keep its value of
        // 2.
        Assert.True(prefs.TryGetProperty("Player", out _));
        Assert.Contains("SelectBtn", Ui(yes));
        Assert.DoesNotContain("PlayPrevious", Ui(yes));
    }

    [Fact]
    public void Quality_and_volume_chosen_in_the_settings_hold_in_the_next_launch_and_in_play()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");

        // The slider runs from 410 to 830 pixels across a 1280x720 screen; a press at 510 puts it at a quarter.
        Dictionary<string, JsonElement> first = Run(dir, data, 1.5, ["--scene", "Menu"],
            """{"at":0.1,"pref":"openedEU","int":1}""",
            """{"at":0.3,"click":"btnSetting"}""",
            """{"at":0.5,"click":"LowQuality"}""",
            """{"at":0.6,"dump":"low"}""",
            """{"at":0.8,"pointer":[510,412]}""",
            """{"at":0.8,"button":0,"down":true}""",
            """{"at":0.9,"button":0,"down":false}""",
            """{"at":1.0,"dump":"quiet"}""");
        JsonElement low = first["low"];
        Assert.Equal(0, low.GetProperty("stats").GetProperty("quality").GetInt32());
        Assert.Equal(180, low.GetProperty("stats").GetProperty("drawDistance").GetDouble());
        double volume = first["quiet"].GetProperty("stats").GetProperty("listenerVolume").GetDouble();
        // The press gives (510 - 410) / (830 - 410), about 0.24; the range leaves room for the
        // handle's exact placing.
        Assert.InRange(volume, 0.2, 0.3);

        // GamePlay is started directly as well, which shows that the saved settings are applied
        // without passing through the menu.
        foreach (string scene in new[] { "Menu", "GamePlay" })
        {
            Dictionary<string, JsonElement> next = Run(dir, data, 1, ["--scene", scene], """{"at":0.5,"dump":"again"}""");
            JsonElement again = next["again"];
            Assert.Equal(0, again.GetProperty("stats").GetProperty("quality").GetInt32());
            // Compared with the volume measured in the first launch, to two decimals, so the test
            // checks that it is kept and not how the slider maps pixels.
            Assert.Equal(volume, again.GetProperty("stats").GetProperty("listenerVolume").GetDouble(), 2);
        }
    }

    /// <summary>
    /// Null for extra starts the game at its normal first scene. Labels must differ within a run,
    /// because ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(TempFolder dir, string data, double seconds, string[]? extra, params string[] lines)
    {
        // Several runs may share one folder, so each gets its own script and dump names and cannot
        // read the results of another.
        string script = dir.File("s" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(script, lines);
        string dump = dir.File("d" + Guid.NewGuid().ToString("N") + ".json");
        // The invariant culture keeps 6.5 from being written as 6,5 on some systems.
        List<string> args = ["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script, "--dump", dump, "--data-dir", data];
        args.AddRange(extra ?? []);
        var (exit, _, stderr) = GameProcess.Run(args);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The document is disposed on return, so each element is cloned to stay readable
        // afterwards.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    private static string Scene(JsonElement dump) => dump.GetProperty("scene").GetString()!;

    /// <summary>
    /// Throws when the key is missing, so checks for an absent key use TryGetProperty instead.
    /// </summary>
    private static int Pref(JsonElement dump, string key) => dump.GetProperty("prefs").GetProperty(key).GetInt32();

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
