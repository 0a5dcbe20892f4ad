/*
 * Plays short scripted runs of the game in headless mode and reads back what it showed and logged.
 * `Run` writes a preferences file and a script of timed clicks, value changes and dumps, starts
 * the process, and returns the dumps by label. `Ui` and `Log` pick the string lists out of one
 * dump, and the tests recognise an opened game by its OpenURL line in the log.
 */
using System.Globalization;
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The icons for other games through the executable, on a data folder that arrives holding their keys.</summary>
public class PromoRunTests
{
    /// <summary>
    /// The match is exact: lower case or a trailing space keeps the icon hidden. A null leaves the
    /// key out of the preferences altogether.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData("YES ", false)]
    [InlineData("YES", true)]
    public void The_menu_icon_shows_only_for_YES_and_opens_game_0(string? show, bool shown)
    {
        // The click is sent in every case, so the hidden icon is also shown to open nothing. The
        // run lasts 2 seconds, past the last dump at 1.5.
        Dictionary<string, JsonElement> d = Run("Menu", 2, show, """{"at":1.0,"dump":"menu"}""", """{"at":1.2,"click":"MoreGamesIcon"}""", """{"at":1.5,"dump":"tapped"}""");
        Assert.Equal(shown, Ui(d["menu"]).Contains("MoreGamesIcon"));
        // Exactly one line is wanted when the icon shows, so a click that opened the page twice
        // would fail.
        Assert.Equal(shown ? 1 : 0, Log(d["tapped"]).Count(l => l.StartsWith("INFO OpenURL https://example.com/game0", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_end_icon_laid_out_as_game_2_opens_game_2_after_the_first_death_and_game_5_after_the_second()
    {
        // Health is set to zero at 1.0 and again at 11.0, and each click follows 3.6 seconds
        // later. Both clicks name the same icon, so only the number of deaths tells the two apart.
        Dictionary<string, JsonElement> d = Run("GamePlay", 16, "YES",
            """{"at":1.0,"set":"playerHealth","value":0}""",
            """{"at":4.6,"click":"MoreGames2"}""",
            """{"at":4.8,"dump":"first"}""",
            """{"at":11.0,"set":"playerHealth","value":0}""",
            """{"at":14.6,"click":"MoreGames2"}""",
            """{"at":14.8,"dump":"second"}""");
        string[] first = Log(d["first"]);
        Assert.Contains(first, l => l.StartsWith("INFO OpenURL https://example.com/game2", StringComparison.Ordinal));
        string[] second = Log(d["second"]);
        Assert.Contains(second, l => l.StartsWith("INFO OpenURL https://example.com/game5", StringComparison.Ordinal));
    }

    private static Dictionary<string, JsonElement> Run(string scene, double seconds, string? show, params string[] script)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        var values = new Dictionary<string, object>();
        for (int n = 0; n <= 7; n++)
        {
            // The @ only lets a C# keyword serve as a name; the JSON property is plain "string",
            // as in {"Game0Url":{"string":"..."}}.
            values["Game" + n.ToString(CultureInfo.InvariantCulture) + "Url"] = new { @string = "https://example.com/game" + n.ToString(CultureInfo.InvariantCulture) };
        }

        if (show is not null)
        {
            values["CanshowCustomPopup"] = new { @string = show };
        }

        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new { format = 1, values }));
        List<string> args = ["--headless", "--scene", scene, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", data];
        var (exit, _, stderr) = GameProcess.Run(args);
        // Checked before the dump is read, so a failed run reports its error output instead of a
        // missing file.
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Each element is cloned because the document is disposed on return and would take its
        // elements with it. Two dumps with the same label in one script would throw here.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
