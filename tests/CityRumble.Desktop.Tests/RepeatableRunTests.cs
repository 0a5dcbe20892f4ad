/*
 * Plays one scripted minute in three concurrent runs with the same seed and script, then compares
 * their dump files as raw bytes. FightScript writes the input lines, taking the spawn point from
 * the city generator with GamePlayScene.CitySeed so the scripted positions match the played city.
 * The first dump is compared with each of the other two, which is enough to make all three equal.
 * FirstDifference turns a mismatch into readable text for the failure message.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

public class RepeatableRunTests
{
    [Fact]
    public async Task A_minute_of_fighting_played_three_times_gives_the_same_dumps_byte_for_byte()
    {
        using var dir = new TempFolder();
        string script = dir.File("fight.jsonl");
        File.WriteAllLines(script, FightScript());

        // At once, so the runs share the machine unevenly: nothing of the run may depend on its timing.
        Task<byte[]>[] runs = [.. Enumerable.Range(0, 3).Select(i => Task.Run(() =>
        {
            // Each run gets its own dump file and data folder, so no saved state passes between
            // them; the script is the one file they share.
            string dump = dir.File($"d{i}.json");
            var (exit, _, stderr) = GameProcess.Run(
                ["--headless", "--scene", "GamePlay", "--seconds", "60", "--seed", "3", "--script", script, "--dump", dump, "--data-dir", dir.File($"data{i}")],
                timeoutSeconds: 600);
            Assert.True(exit == 0, stderr);
            return File.ReadAllBytes(dump);
        }))];
        byte[][] dumps = await Task.WhenAll(runs);

        // Three empty dumps would be equal too, so a minimum size has to hold before the
        // comparison means anything.
        Assert.True(dumps[0].Length > 100_000, "the dumps are nearly empty");
        // The message argument is built before the assert looks at its condition, so
        // FirstDifference also runs on equal arrays and must cope with them.
        Assert.True(dumps[0].AsSpan().SequenceEqual(dumps[1]), FirstDifference(dumps[0], dumps[1]));
        Assert.True(dumps[0].AsSpan().SequenceEqual(dumps[2]), FirstDifference(dumps[0], dumps[2]));
    }

    // The nearest fighter is held before the fists until it dies and falls on the player, who then runs,
    // kicks and punches through the crowd for the rest of the minute; a dump every two seconds.
    private static List<string> FightScript()
    {
        Vector3 spawn = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed }).spawnPoint;
        Vector3 front = spawn + new Vector3(0f, 0f, 0.9f);
        var lines = new List<string> { "{\"at\":0.6,\"key\":\"X\",\"down\":true}" };
        // Moves at 0.5, 1.0 and so on to 7.5 s, ending before X is released at 8.2. The invariant
        // culture keeps a decimal comma out of the JSON.
        for (float t = 0.5f; t < 8f; t += 0.5f)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"at\":{t},\"move\":\"Human\",\"pos\":[{front.X},{front.Y},{front.Z}]}}"));
        }

        lines.AddRange(
        [
            "{\"at\":8.2,\"key\":\"X\",\"down\":false}",
            "{\"at\":9,\"key\":\"W\",\"down\":true}",
            "{\"at\":9,\"key\":\"LeftShift\",\"down\":true}",
            "{\"at\":13,\"key\":\"LeftShift\",\"down\":false}",
            "{\"at\":13,\"key\":\"Z\",\"down\":true}",
            "{\"at\":14,\"pointer\":[640,360]}",
            "{\"at\":14.1,\"pointer\":[900,360]}",
            "{\"at\":18,\"key\":\"W\",\"down\":false}",
            "{\"at\":18,\"key\":\"A\",\"down\":true}",
            "{\"at\":22,\"key\":\"A\",\"down\":false}",
            "{\"at\":22,\"key\":\"X\",\"down\":true}",
            "{\"at\":30,\"key\":\"W\",\"down\":true}",
            "{\"at\":40,\"key\":\"W\",\"down\":false}",
            "{\"at\":40,\"key\":\"D\",\"down\":true}",
            "{\"at\":50,\"key\":\"D\",\"down\":false}",
        ]);
        for (int t = 2; t < 60; t += 2)
        {
            lines.Add($"{{\"at\":{t},\"dump\":\"t{t}\"}}");
        }

        return lines;
    }

    private static string FirstDifference(byte[] a, byte[] b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }

        // A difference at byte 1000 shows bytes 880 to 1119 of both dumps. The start never passes
        // the end of the shorter array, so the count cannot be negative.
        int from = Math.Max(0, i - 120);
        string Around(byte[] x) => System.Text.Encoding.UTF8.GetString(x, from, Math.Min(x.Length - from, 240));
        return $"the dumps differ from byte {i} ({a.Length} and {b.Length} bytes):\n{Around(a)}\n---\n{Around(b)}";
    }
}
