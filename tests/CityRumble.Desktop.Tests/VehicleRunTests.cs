/*
 * Drives the game as a separate headless process and judges it by the JSON it dumps. Each test
 * works out where a parked car's door is, writes a timed script of moves, key or pad input and
 * dump requests, and passes it to Run, which returns the dumps in file order. Small local
 * functions then pick the player or the car out of a dump. The city is generated here as well,
 * from the scene's own seed, because the expected positions must match those in the other process.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>Getting into a parked car and out again in the real city, through a script and the dumps alone.</summary>
public class VehicleRunTests
{
    /// <summary>
    /// Shared by the tests and only read by them. It must use the seed of the scene: another seed
    /// would move the parked cars, and the script would put the player down beside nothing.
    /// </summary>
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });

    [Fact]
    public void F_at_a_parked_cars_handle_seats_the_player_hands_over_the_car_and_cameras_and_F_again_brings_the_player_out()
    {
        // The parked car nearest the spawn point, and the spot beside its door where one stands to get in.
        ParkingSpot spot = City.parkedCars.MinBy(s => Vector3.DistanceSquared(s.position, City.spawnPoint));
        // The stand offset is given relative to the car, so it is turned by the car's yaw before
        // being added to its position.
        Vector3 handle = spot.position + Vector3.Transform(VehicleEntryParts.CarHandleStand, QuaternionEx.Euler(0f, spot.yaw, 0f));
        // The script places the player 0.1 above the stand spot, holds F from 1.0 to 1.3 s to get
        // in and from 7.5 to 7.8 s to get out. Times are in seconds, and the dumps added below are
        // not in time order with these lines.
        var script = new List<string>
        {
            "{\"at\":0.5,\"move\":\"Player\",\"pos\":[" + Line("{0},{1},{2}", handle.X, handle.Y + 0.1f, handle.Z) + "],\"yaw\":" + Line("{0}", spot.yaw) + "}",
            """{"at":1.0,"key":"F","down":true}""",
            """{"at":1.3,"key":"F","down":false}""",
            """{"at":3.8,"dump":"before radio"}""",
            """{"at":4.4,"dump":"radio"}""",
            """{"at":7.5,"key":"F","down":true}""",
            """{"at":7.8,"key":"F","down":false}""",
        };
        // Samples the run every quarter of a second from 0.9 s on; the one at i = 44 falls at 11.9
        // s, just inside the 12 s run. A CarStatus that lasts less than the gap could slip between
        // two samples and be missing from the steps.
        for (int i = 0; i < 46; i++)
        {
            script.Add("{\"at\":" + Line("{0}", 0.9f + (i * 0.25f)) + ",\"dump\":\"t\"}");
        }

        List<JsonElement> dumps = Run(12, script);
        JsonElement Player(JsonElement d) => Objects(d, "Player").First();
        // Finds the car by its place, since its vehicleStatus changes during this run. That works
        // as long as the car stays near its parking spot.
        JsonElement Car(JsonElement d) => Objects(d, "Vehicle").MinBy(o => Vector3.DistanceSquared(Pos(o), spot.position));

        List<JsonElement> timeline = [.. dumps.Where(d => d.GetProperty("label").GetString() == "t")];
        var steps = new List<int>();
        // Reduces the samples to the order of the steps: zeros are skipped and repeats collapse,
        // so 0, 1, 1, 2, 0 gives 1, 2. A step that came back later would be listed again and fail
        // the comparison.
        foreach (JsonElement d in timeline)
        {
            int step = (int)Player(d).GetProperty("CarStatus").GetSingle();
            if (step != 0 && (steps.Count == 0 || steps[^1] != step))
            {
                steps.Add(step);
            }
        }

        Assert.Equal([1, 2, 3, 4, 5, 6], steps);

        // Seated: the car is the player's, the chase camera is on and the player camera off.
        JsonElement seated = timeline.Last(d => Player(d).GetProperty("CarStatus").GetSingle() == 4f);
        Assert.Equal("Sit", Player(seated).GetProperty("playerCarStatus").GetString());
        Assert.True(seated.GetProperty("global").GetProperty("isOnVehicle").GetBoolean());
        Assert.True(seated.GetProperty("global").GetProperty("inCar").GetBoolean());
        Assert.Equal(3, Car(seated).GetProperty("vehicleStatus").GetInt32());
        Assert.True(seated.GetProperty("stats").GetProperty("vehicleCamera").GetBoolean());
        Assert.False(seated.GetProperty("stats").GetProperty("playerCamera").GetBoolean());

        // The radio, three seconds after the request.
        string Music(string label) => dumps.First(d => d.GetProperty("label").GetString() == label).GetProperty("stats").GetProperty("music").GetString()!;
        // The dump at 3.8 s must still have the gameplay music, and the one at 4.4 s any one of
        // the radio tracks, so the test does not depend on which track is picked.
        Assert.Equal(SoundNames.GameplayMusic, Music("before radio"));
        Assert.Contains(Music("radio"), SoundNames.RadioTracks);

        // Out again: on foot beside the car, the player camera back.
        JsonElement end = timeline[^1];
        Assert.Equal("Idle", Player(end).GetProperty("playerCarStatus").GetString());
        Assert.False(end.GetProperty("global").GetProperty("isOnVehicle").GetBoolean());
        Assert.Equal(1, Car(end).GetProperty("vehicleStatus").GetInt32());
        Assert.False(end.GetProperty("stats").GetProperty("vehicleCamera").GetBoolean());
        Assert.True(end.GetProperty("stats").GetProperty("playerCamera").GetBoolean());
        Vector3 at = Pos(Player(end));
        // Distance is measured on the ground plane, because the script put the player above the
        // handle spot; height gets its own range below.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(handle.X, 0f, handle.Z)) < 0.5f, $"the player at {at}, the handle at {handle}");
        Assert.InRange(at.Y, spot.position.Y - 0.1f, spot.position.Y + 0.3f);
    }

    // The keyboard and the pad drive the same: F or East gets in, W or the right trigger is the throttle,
    // A and D or the left stick steer.
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void Seated_in_a_parked_car_the_throttle_held_for_five_seconds_drives_it_down_the_road_and_the_gauges_show_speed_and_gear(string device)
    {
        ParkingSpot spot = City.parkedCars.MinBy(s => Vector3.DistanceSquared(s.position, City.spawnPoint));
        Vector3 handle = spot.position + Vector3.Transform(VehicleEntryParts.CarHandleStand, QuaternionEx.Euler(0f, spot.yaw, 0f));
        bool pad = device == "pad";
        // These helpers return only the middle of a JSON object; the script lines add the time in
        // front and the closing brace.
        string GetIn(bool down) => pad ? $"\"gamepad\":\"East\",\"down\":{(down ? "true" : "false")}" : $"\"key\":\"F\",\"down\":{(down ? "true" : "false")}";
        string Throttle() => pad ? "\"gamepad\":\"RightTrigger\",\"value\":1" : "\"key\":\"W\",\"down\":true";
        // Only the pad branch uses this: -1 is full left, 1 full right and 0 lets the stick go.
        string Steer(int way) => "\"gamepad\":\"LeftX\",\"value\":" + way.ToString(CultureInfo.InvariantCulture);
        // Getting in starts at 1.0 s and has until 5.5 s to finish. The throttle goes down at 5.5
        // s and is not released, so the "driven" dump at 10.5 s comes after five seconds of it.
        // Steering left for half a second and right for the next half brings the car out of the
        // lane and straightens it.
        List<JsonElement> dumps = Run(11, [
            "{\"at\":0.5,\"move\":\"Player\",\"pos\":[" + Line("{0},{1},{2}", handle.X, handle.Y + 0.1f, handle.Z) + "],\"yaw\":" + Line("{0}", spot.yaw) + "}",
            "{\"at\":1.0," + GetIn(true) + "}",
            "{\"at\":1.3," + GetIn(false) + "}",
            """{"at":5.5,"dump":"seated"}""",
            "{\"at\":5.5," + Throttle() + "}",

            // Out of the parking lane into the road (the kerb is on the right), then straight on.
            .. pad
                ? new[] { "{\"at\":5.8," + Steer(-1) + "}", "{\"at\":6.3," + Steer(1) + "}", "{\"at\":6.8," + Steer(0) + "}" }
                : [
                    """{"at":5.8,"key":"A","down":true}""",
                    """{"at":6.3,"key":"A","down":false}""",
                    """{"at":6.3,"key":"D","down":true}""",
                    """{"at":6.8,"key":"D","down":false}""",
                ],
            """{"at":8.5,"dump":"moving"}""",
            """{"at":10.5,"dump":"driven"}""",
            .. Enumerable.Range(0, 10).Select(i => "{\"at\":" + Line("{0}", 6f + (i * 0.5f)) + ",\"dump\":\"t\"}"),
        ]);
        // Here the car moves away, so it is found by status 3, the value it has while the player
        // sits in it. First throws when no car has it, which fails the test if getting in did not
        // work.
        JsonElement Car(JsonElement d) => Objects(d, "Vehicle").First(o => o.GetProperty("vehicleStatus").GetInt32() == 3);
        JsonElement seated = dumps.First(d => d.GetProperty("label").GetString() == "seated");
        JsonElement driven = dumps.First(d => d.GetProperty("label").GetString() == "driven");

        Vector3 from = Pos(Car(seated));
        Vector3 to = Pos(Car(driven));
        float along = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        // Built for the failure messages: time, position, speed and gear at each half second from
        // 6 to 10.5 s.
        string trace = string.Join("; ", dumps.Where(d => d.GetProperty("label").GetString() == "t").Select(d => Line("{0:0.0}s {1} {2:0} km/h gear {3}", d.GetProperty("time").GetDouble(), Pos(Car(d)), Car(d).GetProperty("speedKmh").GetSingle(), Car(d).GetProperty("gear").GetInt32())));
        // Thirty metres in five seconds is an average of 6 m/s, or 21.6 km/h, from a standstill.
        Assert.True(along >= 30f, $"the car went {along:0.0} m in 5 s: {trace}");
        Assert.InRange(to.Y, from.Y - 0.5f, from.Y + 0.5f);

        // On the way, the gauges are up and show its speed and gear.
        JsonElement moving = dumps.First(d => d.GetProperty("label").GetString() == "moving");
        Assert.True(Car(moving).GetProperty("speedKmh").GetSingle() > 20f, trace);
        Assert.True(Car(moving).GetProperty("gear").GetInt32() >= 1);
        string[] ui = [.. moving.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];
        Assert.Contains("TachometerNeedle", ui);
        Assert.Contains("SpeedText", ui);
        Assert.Contains("GearText", ui);
    }

    /// <summary>
    /// Formats with the invariant culture, since a decimal comma from the machine's own culture
    /// would break the JSON numbers.
    /// </summary>
    private static string Line(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Writes the script one JSON object per line, runs the game on it with a data directory of its
    /// own, and fails with the game's error output on a non-zero exit code. The dump labelled "end"
    /// is left out, so callers see the dumps their script asked for.
    /// </summary>
    private static List<JsonElement> Run(double seconds, List<string> script)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--scene", "GamePlay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", dir.File("data")]);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The elements belong to the document, which is disposed on return; Clone makes copies
        // that outlive it.
        return [.. doc.RootElement.EnumerateArray().Where(d => d.GetProperty("label").GetString() != "end").Select(d => d.Clone())];
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump, string tag) =>
        dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("tag").GetString() == tag);

    private static Vector3 Pos(JsonElement o)
    {
        float[] v = [.. o.GetProperty("position").EnumerateArray().Select(x => x.GetSingle())];
        return new Vector3(v[0], v[1], v[2]);
    }
}
