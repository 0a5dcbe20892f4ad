/*
 * Plays a timed script in the GamePlay scene and reads the gun's state from the dumps taken along
 * the way. Run starts the game on an empty data folder and returns the scripted dumps in order, so
 * a test addresses them by index and the labels just explain the moment. Global and Anim then read
 * single values from a dump.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The player's guns in the real city on a fresh data folder, driven through scripts and dumps.</summary>
public class ShootingRunTests
{
    [Fact]
    public void B_takes_up_the_pistol_and_V_held_fires_after_the_delay_one_round_a_shot()
    {
        // V goes down at 2.0 s, so the dumps at 2.74, 2.91 and 3.6 s see it held for 0.74, 0.91
        // and 1.6 s, as their labels say.
        List<JsonElement> dumps = Run(5,
            """{"at":1.0,"key":"B","down":true}""",
            """{"at":1.2,"key":"B","down":false}""",
            """{"at":1.5,"dump":"shoot mode"}""",
            """{"at":2.0,"key":"V","down":true}""",
            """{"at":2.74,"dump":"0.74 s held"}""",
            """{"at":2.91,"dump":"0.91 s held"}""",
            """{"at":3.6,"dump":"1.6 s held"}""",
            """{"at":3.7,"key":"V","down":false}""",
            """{"at":4.2,"key":"V","down":true}""",
            """{"at":4.7,"dump":"tapped"}""",
            """{"at":4.8,"key":"V","down":false}""");

        JsonElement shootMode = dumps[0];
        Assert.True(Global(shootMode, "isShootControlOn").GetBoolean());
        Assert.Equal(0, Global(shootMode, "CurrrentGun").GetInt32());
        Assert.Contains(shootMode.GetProperty("log").EnumerateArray(), l => l.GetString()!.EndsWith("Purchase Item List: 0", StringComparison.Ordinal));
        Assert.Equal(5, Global(shootMode, "ammoCount").GetInt32());

        // The first shot must fall between 0.74 and 0.91 s of holding. With 0.35 s between shots
        // the third comes by 1.61 s at the latest and a fourth not before 1.79 s, after V is
        // released at 1.7 s.
        Assert.Equal(5, Global(dumps[1], "ammoCount").GetInt32());
        Assert.Equal(4, Global(dumps[2], "ammoCount").GetInt32());
        Assert.Contains("isPistol", Anim(dumps[2], "Player"));
        Assert.True(Global(dumps[2], "shootPos").GetBoolean());

        // The pistol's 0.35 s between shots: two more by 1.6 s of holding.
        Assert.Equal(2, Global(dumps[3], "ammoCount").GetInt32());

        // Let go and pressed again for half a second: the delay starts over.
        Assert.Equal(2, Global(dumps[4], "ammoCount").GetInt32());
    }

    private static List<JsonElement> Run(double seconds, params string[] script)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The dump labelled "end" does not come from the script and is dropped, so index 0 is the
        // first scripted dump. The rest are cloned to outlive the document.
        return [.. doc.RootElement.EnumerateArray().Where(d => d.GetProperty("label").GetString() != "end").Select(d => d.Clone())];
    }

    private static JsonElement Global(JsonElement dump, string field) => dump.GetProperty("global").GetProperty(field);

    /// <summary>
    /// Reads the anim list of the first object with the tag; First throws when no object has it.
    /// </summary>
    private static List<string> Anim(JsonElement dump, string tag) =>
        [.. dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == tag).GetProperty("anim").EnumerateArray().Select(a => a.GetString()!)];
}
