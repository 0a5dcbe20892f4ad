/*
 * Follows a new player's path through the intro, the guide points and the hotel door by running
 * scripted games and reading their dumps. The test process generates the city itself from the
 * game's seed, so it can work out where the spawn, the guide points and the door are and move the
 * player there. Run takes the data folder from the caller, and that is how a preference left by
 * one run reaches the next. The order of those runs matters, because isFirstTimeRun decides what
 * the later one shows.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityRumble.Game.Building;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The intro, the first-run tutorial after it and the hotel's sleep door, driven headless through scripts and dumps on a fresh data folder.</summary>
public class IntroRunTests
{
    /// <summary>
    /// Uses the seed of GamePlayScene; with another one the computed places would not be those of
    /// the city in the running game.
    /// </summary>
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });

    /// <summary>
    /// Writes a position as a JSON array for a move line, raised by 0.1 so the player is set down
    /// slightly above the point. (2.5, 0, -3) becomes [2.5,0.1,-3]; the invariant culture keeps
    /// decimal commas out of the array.
    /// </summary>
    private static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X},{p.Y + 0.1f},{p.Z}]");

    [Fact]
    public void The_first_intro_has_no_skip_hands_over_to_play_marks_the_run_and_the_next_offers_skip()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // The film runs its full length here: loading shows by 14.6 s and play by 18.5 s.
        Dictionary<string, JsonElement> first = Run(dir, data, 19, ["--scene", "Intro"],
            """{"at":1.0,"dump":"film"}""",
            """{"at":14.6,"dump":"loading"}""",
            """{"at":18.5,"dump":"play"}""");
        Assert.DoesNotContain("SkipButton", Ui(first["film"]));
        Assert.Equal("Intro", Scene(first["film"]));
        // The flag must not exist yet during the film, so that quitting halfway doesn't count as
        // having seen it.
        Assert.False(first["film"].GetProperty("prefs").TryGetProperty("isFirstTimeRun", out _));
        Assert.Contains("loadingPannel", Ui(first["loading"]));
        Assert.Equal("Intro", Scene(first["loading"]));
        JsonElement play = first["play"];
        Assert.Equal("GamePlay", Scene(play));
        Assert.Equal(1, Pref(play, "isFirstTimeRun"));
        Assert.Contains(play.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Player");

        // The same data folder now holds the flag, so the skip button is offered. Clicking it at
        // 1.2 s leads to play by 4.8 s, where the first run was still in the film.
        Dictionary<string, JsonElement> second = Run(dir, data, 5, ["--scene", "Intro"],
            """{"at":1.0,"dump":"film"}""",
            """{"at":1.2,"click":"SkipButton"}""",
            """{"at":1.4,"dump":"skipped"}""",
            """{"at":4.8,"dump":"play"}""");
        Assert.Contains("SkipButton", Ui(second["film"]));
        Assert.DoesNotContain("SkipButton", Ui(second["skipped"]));
        Assert.Contains("loadingPannel", Ui(second["skipped"]));
        Assert.Equal("GamePlay", Scene(second["play"]));
    }

    [Fact]
    public void After_the_intro_the_tutorial_stops_the_player_types_needs_a_continue_a_sentence_pays_and_lights_the_next_point()
    {
        using var dir = new TempFolder();
        Vector3 spawn = City.spawnPoint;
        // The guide points are stored as offsets from the spawn, so they have to be added to it to
        // get places in the city.
        Vector3 first = spawn + TutorialBuilder.Points[0].offset;
        Vector3 paying = spawn + TutorialBuilder.Points[2].offset;
        // The flag is read when the city is built: a data folder that has seen the intro.
        string data = dir.File("seen");
        // This short run has the single job of storing the flag; the next process then reads it
        // from the same folder.
        Run(dir, data, 0.3, ["--scene", "Menu"], """{"at":0.1,"pref":"isFirstTimeRun","int":1}""");
        Vector3 second = spawn + TutorialBuilder.Points[1].offset;
        // The first point takes three continues, at 2.0, 2.9 and 3.8 s, and the second takes two.
        // The player visits the third point once before the second is done and once after. In the
        // lines with two dollar signs only double braces are filled in, so the JSON's single
        // braces stay as they are.
        Dictionary<string, JsonElement> t = Run(dir, data, 8, ["--scene", "GamePlay", "--ads", "none"],
            """{"at":0.5,"pref":"coins","int":100}""",
            $$"""{"at":1.0,"move":"Player","pos":{{At(first)}}}""",
            """{"at":1.2,"dump":"entered"}""",
            """{"at":1.3,"key":"W","down":true}""",
            """{"at":1.9,"dump":"held"}""",
            """{"at":1.9,"key":"W","down":false}""",
            """{"at":2.0,"click":"ContinueButton"}""",
            """{"at":2.1,"dump":"next"}""",
            """{"at":2.9,"click":"ContinueButton"}""",
            """{"at":3.8,"click":"ContinueButton"}""",
            """{"at":4.0,"dump":"released"}""",
            $$"""{"at":4.1,"move":"Player","pos":{{At(spawn)}}}""",
            $$"""{"at":4.2,"move":"Player","pos":{{At(first)}}}""",
            """{"at":4.4,"dump":"again"}""",
            $$"""{"at":4.5,"move":"Player","pos":{{At(paying)}}}""",
            """{"at":4.7,"dump":"unlit"}""",
            $$"""{"at":4.9,"move":"Player","pos":{{At(second)}}}""",
            """{"at":5.8,"click":"ContinueButton"}""",
            """{"at":6.7,"click":"ContinueButton"}""",
            """{"at":6.9,"dump":"after2"}""",
            $$"""{"at":7.0,"move":"Player","pos":{{At(paying)}}}""",
            """{"at":7.2,"dump":"paid"}""");
        JsonElement entered = t["entered"];
        Assert.True(entered.GetProperty("global").GetProperty("isguide").GetBoolean());
        Assert.Contains("guidPannel", Ui(entered));
        Assert.Contains("skipBtn", Ui(entered));
        // With --ads none there is no ad to show at the start of the guide, and the log must say
        // so while the guide carries on.
        Assert.Contains("INFO INTER GAME BEGIN not ready", Log(entered));

        // W is held from 1.3 to 1.9 s, between these two dumps, so a player who was free to walk
        // would have moved far more than the 0.05 allowed.
        Vector3 before = Position(entered);
        Vector3 held = Position(t["held"]);
        Assert.True(Vector3.Distance(before, held) < 0.05f, $"the player moved from {before} to {held} while the guide spoke");
        Assert.Contains("ContinueButton", Ui(t["held"]));
        // One continue only brings up the next sentence; the guide goes on holding the player.
        Assert.True(Guide(t["next"]));
        Assert.Contains("skipBtn", Ui(t["next"]));
        Assert.DoesNotContain("guidPannel", Ui(t["released"]));
        Assert.False(Guide(t["released"]));
        // The player was moved off to the spawn and back, so this is a true second entry into the
        // point.
        Assert.False(Guide(t["again"]), "a fired point fired again");

        // A point the chain has not reached yet is not lit and pays nothing.
        Assert.False(Guide(t["unlit"]));
        Assert.Equal(100, Pref(t["unlit"], "coins"));
        Assert.False(Guide(t["after2"]));
        // Finishing the second point pays nothing by itself; the coins are still the 100 set at
        // the start.
        Assert.Equal(100, Pref(t["after2"], "coins"));
        Assert.True(Guide(t["paid"]));
        // The third point adds 200 to the 100 coins, and only now that the second has lit it.
        Assert.Equal(300, Pref(t["paid"], "coins"));
    }

    private static bool Guide(JsonElement dump) => dump.GetProperty("global").GetProperty("isguide").GetBoolean();

    [Fact]
    public void E_inside_the_hotel_door_sleeps_until_midnight_and_outside_it_nothing()
    {
        using var dir = new TempFolder();
        // The spot to stand on lies 1.3 towards negative Z from the hotel's front.
        Vector3 door = GamePlayScene.HotelFront(City) + new Vector3(0f, 0f, -1.3f);
        Dictionary<string, JsonElement> d = Run(dir, dir.File("data"), 6, ["--scene", "GamePlay"],
            """{"at":1.0,"key":"E","down":true}""",
            """{"at":1.1,"key":"E","down":false}""",
            """{"at":1.5,"dump":"outside"}""",
            $$"""{"at":2.0,"move":"Player","pos":{{At(door)}}}""",
            """{"at":2.5,"key":"E","down":true}""",
            """{"at":2.6,"key":"E","down":false}""",
            """{"at":5.5,"dump":"night"}""");
        // The first press of E happens at the starting place, away from the door, and must leave
        // the scene as it was.
        Assert.Equal("GamePlay", Scene(d["outside"]));
        // The dump comes three seconds after the second press, which leaves time for the change of
        // scene.
        Assert.Equal("mcp_night", Scene(d["night"]));
    }

    private static Vector3 Position(JsonElement dump)
    {
        JsonElement p = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == "Player").GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    /// <summary>
    /// Runs the game on the caller's data folder and returns the dumps by label, so labels must
    /// differ within a script. The extra arguments carry the scene and any ad setting.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(TempFolder dir, string data, double seconds, string[] extra, params string[] lines)
    {
        // Several runs share one folder, so each script and dump gets a unique name and can't
        // overwrite or be mistaken for an earlier one.
        string script = dir.File("s" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(script, lines);
        string dump = dir.File("d" + Guid.NewGuid().ToString("N") + ".json");
        List<string> args = ["--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--script", script, "--dump", dump, "--data-dir", data];
        args.AddRange(extra);
        var (exit, _, stderr) = GameProcess.Run(args);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The clones stay readable after the document is disposed, which lets a test compare dumps
        // of two runs.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    private static string Scene(JsonElement dump) => dump.GetProperty("scene").GetString()!;

    /// <summary>
    /// Throws if the preference is absent; the test that expects a missing flag uses TryGetProperty
    /// for that reason.
    /// </summary>
    private static int Pref(JsonElement dump, string key) => dump.GetProperty("prefs").GetProperty(key).GetInt32();

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
