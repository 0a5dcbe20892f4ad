using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityRumble.Game.Building;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

public class PeopleRunTests
{
    [Fact]
    public void In_GamePlay_the_player_punches_a_fighter_to_death_and_its_money_lies_where_it_fell()
    {
        // The fighter placed nearest the start is the scene's first "Human": the script keeps it in front
        // of the fists (it runs off once its brawl is over), and the player where it started, while X is
        // held. Each punch lands its two blows, so the twenty take ten punches of 1.4 s or more.
        Vector3 spawn = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed }).spawnPoint;
        Vector3 front = spawn + new Vector3(0f, 0f, 0.9f);
        string pos = string.Create(CultureInfo.InvariantCulture, $"[{front.X},{front.Y},{front.Z}]");
        string start = string.Create(CultureInfo.InvariantCulture, $"[{spawn.X},{spawn.Y},{spawn.Z}]");
        var lines = new List<string> { "{\"at\":0.6,\"key\":\"X\",\"down\":true}" };
        for (float t = 0.5f; t < 19f; t += 0.1f)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"at\":{t},\"move\":\"Human\",\"pos\":{pos}}}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"at\":{t},\"move\":\"Player\",\"pos\":{start}}}"));
        }

        lines.Add("{\"at\":19.2,\"key\":\"X\",\"down\":false}");

        // Then the money is brought to the player's feet.
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"at\":23,\"move\":\"money\",\"pos\":[{spawn.X},{spawn.Y},{spawn.Z}]}}"));
        for (int t = 1; t <= 30; t++)
        {
            lines.Add($"{{\"at\":{t},\"dump\":\"t{t}\"}}");
        }

        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        File.WriteAllLines(script, lines);
        string dump = dir.File("d.json");
        string log = dir.File("log.txt");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", "30.5", "--script", script, "--dump", dump, "--log", log, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement[] dumps = [.. doc.RootElement.EnumerateArray()];
        string fighter = FirstHuman(dumps[0]).GetProperty("name").GetString()!;
        Assert.StartsWith("Fighter_", fighter, StringComparison.Ordinal);

        // Dead within the punching: at 0 hit points, at the fists, the game-wide fight flag down.
        int died = Array.FindIndex(dumps, d => FirstHuman(d).GetProperty("hp").GetDouble() <= 0);
        Assert.InRange(died, 1, 19);
        JsonElement body = FirstHuman(dumps[died]);
        Assert.Equal(fighter, body.GetProperty("name").GetString());
        Assert.True(Vector3.Distance(Position(body), front) < 2f);
        Assert.False(dumps[died].GetProperty("global").GetProperty("isEnemyFight").GetBoolean());

        // It fought back: its fists took some of the player's health, not all of it.
        Assert.InRange(dumps[died].GetProperty("global").GetProperty("playerHealth").GetDouble(), 1, 99);

        // Twenty blows: nineteen that provoked it, and the last; one death, one bag of money beside the body.
        string[] entries = File.ReadAllLines(log);
        Assert.Equal(19, entries.Count(l => l == "INFO isFighter"));
        Assert.Single(entries, l => l == "INFO I am dead");
        JsonElement money = Assert.Single(dumps[died].GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "money");
        Assert.True(Vector3.Distance(Position(money), Position(body)) < 1.5f);

        // Walking over the bag pays 20, 30 or 40 coins and takes it away.
        Assert.Contains(dumps[^1].GetProperty("prefs").GetProperty("coins").GetInt32(), new[] { 20, 30, 40 });
        Assert.DoesNotContain(dumps[^1].GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "money");

        // Ten seconds after death the body is gone.
        Assert.DoesNotContain(dumps[^1].GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Human" && o.GetProperty("hp").GetDouble() <= 0);
    }

    [Fact]
    public void The_traffic_keeps_forty_people_alive_around_the_player()
    {
        using var dir = new TempFolder();
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", "15", "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement last = doc.RootElement.EnumerateArray().Last();
        Assert.Equal(40, last.GetProperty("stats").GetProperty("livePedestrians").GetInt32());
        Assert.True(last.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("tag").GetString() == "Human") >= 40);
    }

    [Fact]
    public void In_GamePlay_walking_up_to_the_police_station_wakes_its_guards_and_they_follow()
    {
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        Vector3 door = CityPeople.StationDoor(city) + new Vector3(0f, 0f, -3.5f);
        Vector3 away = city.spawnPoint + new Vector3(6f, 0f, 4f);
        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        File.WriteAllLines(script,
        [
            "{\"at\":0.9,\"dump\":\"before\"}",
            string.Create(CultureInfo.InvariantCulture, $"{{\"at\":1,\"move\":\"Player\",\"pos\":[{door.X},{door.Y},{door.Z}]}}"),
            string.Create(CultureInfo.InvariantCulture, $"{{\"at\":2,\"move\":\"Player\",\"pos\":[{away.X},{away.Y},{away.Z}]}}"),
        ]);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", "7", "--script", script, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement[] dumps = [.. doc.RootElement.EnumerateArray()];
        Vector3[] Guards(JsonElement d) => [.. d.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("name").GetString()!.StartsWith("PoliceManStatic_", StringComparison.Ordinal)).Select(Position)];
        Vector3[] before = Guards(dumps[0]);
        Vector3[] after = Guards(dumps[^1]);
        Assert.Equal(3, before.Length);

        // They stood at the door until the player came, then went after it across the square.
        Assert.All(before, g => Assert.True(Vector3.Distance(g, door) < 4f));
        Assert.All(after, g => Assert.InRange(Vector3.Distance(g, away), 0.5f, 4.5f));
    }

    private static JsonElement FirstHuman(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == "Human");

    private static Vector3 Position(JsonElement o)
    {
        double[] p = [.. o.GetProperty("position").EnumerateArray().Select(x => x.GetDouble())];
        return new Vector3((float)p[0], (float)p[1], (float)p[2]);
    }
}
