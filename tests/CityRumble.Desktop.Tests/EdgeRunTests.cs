/*
 * Places the player at the limits of the GamePlay scene by script and reads from the dumps where
 * the player and camera end up. Run writes the script, starts the headless game and returns the
 * dumps in script order, without the final "end" one. Stat and Position then read a counter or the
 * place of the first object with a given tag. The rescue counter ties the tests together: it must
 * rise to 1 after a fall and stay at 0 when the wall does its work.
 */
using System.Numerics;
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The world's edge and the safety net in the real city, seen only through scripts and dumps.</summary>
public class EdgeRunTests
{
    [Fact]
    public void A_player_dropped_under_the_city_is_put_back_on_the_streets_counted_and_warned_of()
    {
        // The dump at 0.7 comes 0.2 s after the drop, before the net acts; by 3.5 it must have
        // acted exactly once.
        List<JsonElement> dumps = Run(4,
            """{"at":0.5,"move":"Player","pos":[300,-30,300]}""",
            """{"at":0.7,"dump":"under"}""",
            """{"at":3.5,"dump":"back"}""");

        Assert.Equal(0, Stat(dumps[0], "safetyNetRescues"));
        Assert.Equal(1, Stat(dumps[1], "safetyNetRescues"));
        Vector3 back = Position(dumps[1], "Player");
        Assert.InRange(back.Y, -0.1f, 0.5f);
        // Measures in the ground plane only, since the height has to change from -30 to about 0.
        Assert.True(Vector2.Distance(new Vector2(back.X, back.Z), new Vector2(300f, 300f)) < 30f, $"put back at {back}");
        string warning = Assert.Single(dumps[1].GetProperty("log").EnumerateArray().Select(l => l.GetString()!), l => l.Contains("Safety net:", StringComparison.Ordinal));
        Assert.StartsWith("WARN", warning, StringComparison.Ordinal);
        Assert.Contains("was below the ground", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)] // running at it
    [InlineData(true)] // the camera turned round to look at the city, backing into it: the camera stays on the city's side
    public void The_north_wall_stops_the_player_on_the_city_side(bool backing)
    {
        // The camera starts looking north; six steps of the mouse turn it to look south.
        var script = new List<string> { """{"at":0.5,"move":"Player","pos":[200,0.2,538]}""", """{"at":0.6,"pointer":[640,360]}""" };
        // Steps run from 0.7 s to 1.1 s and move the pointer 120 pixels each; the last is
        // {"at":1.1,"pointer":[1240,360]}. The invariant culture keeps a decimal comma out of the
        // JSON.
        if (backing)
        {
            for (int i = 1; i <= 5; i++)
            {
                string when = (0.6 + (0.1 * i)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
                script.Add($$"""{"at":{{when}},"pointer":[{{640 + (120 * i)}},360]}""");
            }
        }

        // Both keys lead north into the wall: W while facing it, S once the view has turned south.
        // The key stays down from 1.3 to the dump at 5.5, time enough for the 11 or more units
        // from z = 538.
        script.Add($$"""{"at":1.3,"key":"{{(backing ? "S" : "W")}}","down":true}""");
        script.Add("""{"at":5.5,"dump":"there"}""");
        List<JsonElement> dumps = Run(6, [.. script]);

        Vector3 at = Position(dumps[0], "Player");
        Vector3 cam = Position(dumps[0], "MainCamera");
        Assert.InRange(at.Z, 549f, 552f);
        Assert.True(cam.Z < 552f, $"camera at {cam}");
        Assert.True(at.Y > -0.5f);
        // With no rescue counted, it was the wall that held the player and not the safety net.
        Assert.Equal(0, Stat(dumps[0], "safetyNetRescues"));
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
        // Dropping "end" lets tests index the dumps by their order in the script; Clone keeps them
        // valid after the document is disposed.
        return [.. doc.RootElement.EnumerateArray().Where(d => d.GetProperty("label").GetString() != "end").Select(d => d.Clone())];
    }

    private static int Stat(JsonElement dump, string name) => dump.GetProperty("stats").GetProperty(name).GetInt32();

    /// <summary>
    /// First throws when no object has the tag, so a missing player fails the test instead of
    /// reading as the origin.
    /// </summary>
    private static Vector3 Position(JsonElement dump, string tag)
    {
        JsonElement o = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == tag);
        float[] v = [.. o.GetProperty("position").EnumerateArray().Select(x => x.GetSingle())];
        return new Vector3(v[0], v[1], v[2]);
    }
}
