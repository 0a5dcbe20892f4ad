/*
 * Lets the built-in bot play the headless game and judges the run by its exit code, log and last
 * dump. The first test looks for errors, numbers that are not finite, too few scenes or panels and
 * time spent under the ground. The second plays one seed twice and compares the bot's report, the
 * objects and the scene. Each run writes to its own data folder, so saved progress cannot carry
 * over.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>Our own player through the real game, headless: two minutes on two seeds, and the same seed twice.</summary>
public class BotRunTests
{
    /// <summary>What two minutes of play from the start screen reach whatever the seed.</summary>
    private static readonly string[] SurePanels = ["MainMenuPannel", "SelectionPannel", "loadingPannel"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Two_minutes_of_bot_play_end_cleanly_with_no_error_no_bad_number_and_the_player_never_under_the_ground(int seed)
    {
        using var dir = new TempFolder();
        string dump = dir.File("d.json");
        string log = dir.File("log.txt");
        // The timeout counts real seconds while --seconds counts the game's, so 120 s of play may
        // take up to 900 s on a slow machine.
        var (exit, stdout, stderr) = GameProcess.Run(
            ["--headless", "--bot", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "120", "--data-dir", dir.File("data"), "--log", log, "--dump", dump],
            timeoutSeconds: 900);
        Assert.True(exit == 0, stderr);
        Assert.Contains("bot.panelsVisited = ", stdout);

        string[] bad = [.. File.ReadAllLines(log).Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal))];
        // Shows at most ten bad lines, so a run that fails every frame still gives a readable
        // message.
        Assert.True(bad.Length == 0, string.Join("\n", bad.Take(10)));

        string text = File.ReadAllText(dump);
        Assert.DoesNotContain("NaN", text);
        using JsonDocument doc = JsonDocument.Parse(text);
        // The last dump holds the state at the end of the run.
        JsonElement end = doc.RootElement.EnumerateArray().Last();
        foreach (JsonElement o in end.GetProperty("objects").EnumerateArray())
        {
            // A number that is not one is written as null.
            Assert.All(o.GetProperty("position").EnumerateArray(), v => Assert.Equal(JsonValueKind.Number, v.ValueKind));
        }

        // The filter leaves only the null values, so an empty result passes and each one left
        // fails with its name.
        Assert.All(end.GetProperty("global").EnumerateObject().Where(f => f.Value.ValueKind == JsonValueKind.Null), f => Assert.Fail($"global {f.Name} is not a number"));

        JsonElement bot = end.GetProperty("bot");
        string[] scenes = [.. bot.GetProperty("scenesVisited").EnumerateArray().Select(e => e.GetString()!)];
        string[] panels = [.. bot.GetProperty("panelsVisited").EnumerateArray().Select(e => e.GetString()!)];
        // Superset takes the required subset first: extra scenes are fine, missing ones are not.
        Assert.Superset(new HashSet<string> { "Startup", "Menu", "GamePlay" }, new HashSet<string>(scenes));
        Assert.Superset(new HashSet<string>(SurePanels), new HashSet<string>(panels));
        // Which further panels turn up depends on the seed, so beyond the three sure ones only the
        // number is fixed.
        Assert.True(panels.Length >= 8, "panels: " + string.Join(", ", panels));
        // The bot's report must lack these two entries altogether; their mere presence fails the
        // test, whatever their value.
        Assert.False(bot.TryGetProperty("belowGroundOverASecond", out _), "the player was under the ground for over a second");
        Assert.False(bot.TryGetProperty("playerNotANumber", out _), "the player's position was not a number");
        // A missing entry passes, and so does a dip of up to 1.0 s.
        if (bot.TryGetProperty("longestBelowGround", out JsonElement below))
        {
            Assert.True(below.GetDouble() <= 1.0, $"under the ground for {below.GetDouble()} s");
        }

        Assert.True(bot.GetProperty("clicks").GetInt32() > 3);
    }

    [Fact]
    public void The_same_bot_seed_plays_the_same_run()
    {
        using var dir = new TempFolder();
        // Returns raw JSON text, which outlives the disposed document and makes the comparison
        // exact to the last digit.
        string[] Run(string name)
        {
            string dump = dir.File(name + ".json");
            var (exit, _, stderr) = GameProcess.Run(["--headless", "--bot", "5", "--seconds", "25", "--data-dir", dir.File(name), "--dump", dump], timeoutSeconds: 400);
            Assert.True(exit == 0, stderr);
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
            JsonElement end = doc.RootElement.EnumerateArray().Last();
            return [end.GetProperty("bot").GetRawText(), end.GetProperty("objects").GetRawText(), end.GetProperty("scene").GetString()!];
        }

        string[] first = Run("a");
        string[] second = Run("b");
        Assert.Equal(first, second);
        // Two empty reports would be equal too; this makes sure the bot's report has content.
        Assert.Contains("\"clicks\"", first[0]);
    }
}
