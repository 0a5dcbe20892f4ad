/*
 * Plays the game scene in a headless process, steering the player by scripted keys, pointer
 * positions, moves and set values, and checks the state dumped at chosen times. Run gives each
 * launch a new folder and returns the scripted dumps in order, so tests address them by index.
 * Small readers then pull out global values, positions, rotations and animation flags, finding
 * objects by tag. Places such as the spawn point, a health bag or the harbour come from a city
 * generated in the test process from the scene's own seed.
 */
using System.Numerics;
using System.Text.Json;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The player on foot in the real city, driven only through the command line, scripts and dumps.</summary>
public class OnFootRunTests
{
    /// <summary>
    /// Must use the same seed as the scene; with another, the coordinates worked out here would not
    /// match the city the game process builds.
    /// </summary>
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });

    /// <summary>
    /// The pointer is placed once and then moved 240 pixels to the right in two steps. The walk is
    /// compared with the yaw dumped before W goes down, so the mouse must stay still from then on.
    /// </summary>
    [Fact]
    public void W_walks_along_the_heading_the_mouse_gave_the_camera()
    {
        List<JsonElement> dumps = Run(5,
            """{"at":0.3,"pointer":[640,360]}""",
            """{"at":0.4,"pointer":[760,360]}""",
            """{"at":0.5,"pointer":[880,360]}""",
            """{"at":0.9,"dump":"turned"}""",
            """{"at":1.0,"key":"W","down":true}""",
            """{"at":4.0,"key":"W","down":false}""",
            """{"at":4.1,"dump":"walked"}""");

        float yaw = Rotation(dumps[0], "MainCamera").Y;
        Assert.InRange(yaw, 5f, 175f); // turned right by the mouse
        Vector3 moved = Position(dumps[1], "Player") - Position(dumps[0], "Player");
        // Height is dropped so that only movement over the ground counts.
        moved.Y = 0f;
        // Yaw 0 faces along +Z and yaw 90 along +X, hence sine for X and cosine for Z.
        var heading = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        Assert.True(moved.Length() > 8f, $"moved {moved.Length():0.0} m");
        // A dot product of 0.97 allows about 14 degrees between the walk and the heading. The
        // length check above keeps Normalize away from a near-zero vector.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), heading) > 0.97f, $"moved {moved}, camera yaw {yaw}");
    }

    [Fact]
    public void Shift_runs_half_as_fast_again_while_stamina_lasts()
    {
        // The same stretch of the square, once walking and once running, each timed over one second.
        float Stretch(bool shift, out bool fast)
        {
            // Both cases press their keys at 0.5 s and are measured from 1.5 to 2.5 s, so the
            // start of the movement is left out. Stamina is set to 100 first so that it lasts
            // through the stretch.
            List<JsonElement> dumps = Run(2.7,
                """{"at":0.3,"set":"playerStamina","value":100}""",
                """{"at":0.5,"key":"W","down":true}""",
                $$"""{"at":0.5,"key":"LeftShift","down":{{(shift ? "true" : "false")}}}""",
                """{"at":1.5,"dump":"from"}""",
                """{"at":2.5,"dump":"to"}""");
            fast = Global(dumps[1], "isFastRunnig").GetBoolean();
            return Vector3.Distance(Position(dumps[0], "Player"), Position(dumps[1], "Player"));
        }

        float walk = Stretch(false, out bool walkFast);
        float run = Stretch(true, out bool runFast);
        Assert.False(walkFast);
        Assert.True(runFast);
        // The ratio is checked and not the distances, so the walking speed itself may change
        // without breaking the test.
        Assert.InRange(run / walk, 1.4f, 1.6f);

        // With no stamina left, Shift does nothing.
        List<JsonElement> spent = Run(1.5,
            """{"at":0.3,"set":"playerStamina","value":0}""",
            """{"at":0.5,"key":"W","down":true}""",
            """{"at":0.5,"key":"LeftShift","down":true}""",
            """{"at":1.2,"dump":"spent"}""");
        Assert.False(Global(spent[0], "isFastRunnig").GetBoolean());
        Assert.DoesNotContain("isRunFast", Anim(spent[0], "Player"));
    }

    /// <summary>
    /// After 4.5 s of sprinting 40 to 50 is left, and after 9 s exactly 0. The exact comparison
    /// shows that the value stops there and does not go negative, with both keys still held.
    /// </summary>
    [Fact]
    public void A_long_sprint_runs_the_stamina_bar_down_and_stops_at_nothing()
    {
        List<JsonElement> dumps = Run(10,
            """{"at":0.5,"key":"W","down":true}""",
            """{"at":0.5,"key":"LeftShift","down":true}""",
            """{"at":5.0,"dump":"running"}""",
            """{"at":9.5,"dump":"spent"}""");

        Assert.True(Global(dumps[0], "isFastRunnig").GetBoolean());
        Assert.InRange(Global(dumps[0], "playerStamina").GetDouble(), 40, 50);
        Assert.Equal(0, Global(dumps[1], "playerStamina").GetDouble());
        Assert.False(Global(dumps[1], "isFastRunnig").GetBoolean());
    }

    /// <summary>
    /// Each attack is checked shortly before and after its end. The punch starts at 0.5 s and is
    /// seen 1.3 and 1.55 s later, around 1.4; the kick starts at 2.5 s and is seen 0.8 and 1.05 s
    /// later, around 0.9.
    /// </summary>
    [Fact]
    public void A_punch_holds_the_attack_for_1_4_seconds_and_a_kick_for_0_9()
    {
        List<JsonElement> dumps = Run(6,
            """{"at":0.5,"key":"X","down":true}""",
            """{"at":0.55,"key":"X","down":false}""",
            """{"at":1.8,"dump":"punch late"}""",
            """{"at":2.05,"dump":"punch over"}""",
            """{"at":2.5,"key":"Z","down":true}""",
            """{"at":2.55,"key":"Z","down":false}""",
            """{"at":3.3,"dump":"kick late"}""",
            """{"at":3.55,"dump":"kick over"}""",
            """{"at":4.0,"key":"X","down":true}""",
            """{"at":4.0,"key":"Z","down":true}""",
            """{"at":4.5,"dump":"both"}""");

        Assert.True(Global(dumps[0], "isAttack").GetBoolean());
        Assert.False(Global(dumps[1], "isAttack").GetBoolean());
        Assert.True(Global(dumps[2], "isAttack").GetBoolean());
        Assert.False(Global(dumps[3], "isAttack").GetBoolean());
        // With both keys pressed at the same moment the punch wins, and neither kick animation may
        // start.
        List<string> both = Anim(dumps[4], "Player");
        Assert.Contains("isPunch", both);
        Assert.DoesNotContain("isKick", both);
        Assert.DoesNotContain("isKick2", both);
    }

    /// <summary>
    /// At 100 health the bag must stay where it is; at 50 the player is filled up to 100 and the
    /// bag is gone.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(50, 100, false)]
    public void A_health_bag_heals_only_a_hurt_player(int before, int after, bool bagStays)
    {
        Vector3 bag = City.props.First(p => p.kind == PropKind.HealthBag).position;
        List<JsonElement> dumps = Run(1.5,
            $$"""{"at":0.5,"set":"playerHealth","value":{{before}}}""",
            $$"""{"at":0.6,"move":"Player","pos":[{{bag.X}},{{bag.Y + 0.2f}},{{bag.Z}}]}""",
            """{"at":1.2,"dump":"touched"}""");

        Assert.Equal(after, Global(dumps[0], "playerHealth").GetDouble());
        // The city may hold other bags with this tag, so only one within half a metre of the
        // chosen spot counts.
        Assert.Equal(bagStays, Objects(dumps[0], "healthBag").Any(o => Vector3.Distance(Pos(o), bag) < 0.5f));
    }

    /// <summary>
    /// The second move comes from 0.2 to 2.5 s after the first, to catch the player at different
    /// stages of the fall and landing.
    /// </summary>
    [Theory]
    [InlineData(1.2)]
    [InlineData(1.5)]
    [InlineData(2.0)]
    [InlineData(3.5)]
    public void A_second_move_soon_after_a_drop_onto_the_road_is_kept(double second)
    {
        // The first move lets the player fall a metre onto the road south of the square; the second puts it back.
        Vector3 road = City.spawnPoint + new Vector3(0f, 0.85f, -23f);
        Vector3 back = City.spawnPoint + new Vector3(0f, 0.5f, 0f);
        string at = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string after = (second + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        List<JsonElement> dumps = Run(second + 0.6,
            $$"""{"at":1.0,"move":"Player","pos":[{{road.X}},{{road.Y}},{{road.Z}}]}""",
            """{"at":1.1,"dump":"falling"}""",
            $$"""{"at":{{at}},"move":"Player","pos":[{{back.X}},{{back.Y}},{{back.Z}}]}""",
            $$"""{"at":{{after}},"dump":"back"}""");

        // Proves that the first move took effect. The road spot is 23 m from the spawn point, so
        // without this check a player who never left would pass the next one.
        Assert.True(Vector3.Distance(Position(dumps[0], "Player"), road) < 1f);
        Vector3 now = Position(dumps[1], "Player");
        // Height is left out because the player is put half a metre above the spawn point and may
        // drop from there.
        Assert.True(MathF.Abs(now.X - back.X) < 0.05f && MathF.Abs(now.Z - back.Z) < 0.05f, $"the player is at {now}, not {back}");
    }

    [Fact]
    public void A_move_by_name_with_a_yaw_puts_the_player_facing_that_way()
    {
        Vector3 spot = City.spawnPoint + new Vector3(3f, 0.1f, 2f);
        // A short launch just to learn the names. The chosen one is used in the next launch, so
        // both must name their people alike.
        List<JsonElement> first = Run(0.5, """{"at":0.2,"dump":"names"}""");
        string[] names = [.. Objects(first[0], "Human").Select(o => o.GetProperty("name").GetString()!)];
        // The name has to be unique, or the move and the lookup below could mean different people.
        // First throws if there is none.
        string fighter = names.First(n => n.StartsWith("Fighter_", StringComparison.Ordinal) && names.Count(m => m == n) == 1);

        List<JsonElement> dumps = Run(1.5,
            $$"""{"at":0.5,"move":"Player","pos":[{{spot.X}},{{spot.Y}},{{spot.Z}}],"yaw":-90}""",
            $$"""{"at":0.5,"move":"Human","name":"{{fighter}}","pos":[{{spot.X - 1.2f}},{{spot.Y}},{{spot.Z}}],"yaw":90}""",
            """{"at":0.6,"dump":"placed"}""");

        float yaw = Rotation(dumps[0], "Player").Y;
        // The yaw of -90 is read back as its equal within a full turn, 270.
        Assert.InRange(yaw, 265f, 275f);
        JsonElement moved = Objects(dumps[0], "Human").First(o => o.GetProperty("name").GetString() == fighter);
        Assert.True(Vector3.Distance(Pos(moved), spot - new Vector3(1.2f, 0f, 0f)) < 0.5f, $"the fighter is at {Pos(moved)}");
    }

    /// <summary>
    /// The player enters the water at 0.5 s. Play is still on 1.8 s later and over 2.3 s later,
    /// which puts the end around two seconds.
    /// </summary>
    [Fact]
    public void The_harbour_takes_the_swimmer_and_ends_play_two_seconds_later()
    {
        (float minX, float minZ, float maxX, float maxZ, float surface) = City.water;
        float x = (minX + maxX) / 2f;
        float z = (minZ + maxZ) / 2f;
        // The middle of the water's rectangle, half a metre below the surface, keeps the player
        // clear of the edges.
        List<JsonElement> dumps = Run(4,
            $$"""{"at":0.5,"move":"Player","pos":[{{x}},{{surface - 0.5f}},{{z}}]}""",
            """{"at":1.2,"dump":"in water"}""",
            """{"at":2.3,"dump":"still swimming"}""",
            """{"at":2.8,"dump":"over"}""");

        Assert.Contains("isSwimming", Anim(dumps[0], "Player"));
        Assert.False(Global(dumps[1], "isGameOver").GetBoolean());
        Assert.True(Global(dumps[2], "isGameOver").GetBoolean());
    }

    [Fact]
    public void Mouse_pitch_is_held_between_minus_40_and_60_degrees()
    {
        List<JsonElement> dumps = Run(2.5,
            """{"at":0.3,"pointer":[640,100]}""",
            """{"at":0.35,"pointer":[640,400]}""",
            """{"at":0.4,"pointer":[640,700]}""",
            """{"at":1.0,"dump":"down"}""",
            """{"at":1.1,"pointer":[640,400]}""",
            """{"at":1.15,"pointer":[640,100]}""",
            """{"at":1.2,"pointer":[640,400]}""",
            """{"at":1.25,"pointer":[640,100]}""",
            """{"at":2.0,"dump":"up"}""");

        float[] pitches = [Signed(Rotation(dumps[0], "MainCamera").X), Signed(Rotation(dumps[1], "MainCamera").X)];
        // Half a degree of slack is allowed at each limit.
        Assert.All(pitches, p => Assert.InRange(p, -40.5f, 60.5f));
        // Without this, a camera that ignored the mouse would pass the range check.
        Assert.True(MathF.Abs(pitches[0] - pitches[1]) > 30f, $"pitches {pitches[0]} and {pitches[1]}");
    }

    /// <summary>
    /// Turns an angle from 0 to 360 into one from -180 to 180, so that 320 reads as -40 and can be
    /// compared with the lower limit.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Each call has its own data folder, so nothing saved by one launch reaches the next. A failed
    /// exit code shows the game's error output as the message.
    /// </summary>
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
        // first scripted dump. The clones outlive the disposed document.
        return [.. doc.RootElement.EnumerateArray().Where(d => d.GetProperty("label").GetString() != "end").Select(d => d.Clone())];
    }

    private static JsonElement Global(JsonElement dump, string field) => dump.GetProperty("global").GetProperty(field);

    private static IEnumerable<JsonElement> Objects(JsonElement dump, string tag) =>
        dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("tag").GetString() == tag);

    private static Vector3 Pos(JsonElement o) => Vec(o.GetProperty("position"));

    /// <summary>
    /// Takes the first object with the tag and throws if there is none, so it suits tags such as
    /// Player better than ones many objects share.
    /// </summary>
    private static Vector3 Position(JsonElement dump, string tag) => Pos(Objects(dump, tag).First());

    /// <summary>
    /// Angles are in degrees, with pitch in X and yaw in Y.
    /// </summary>
    private static Vector3 Rotation(JsonElement dump, string tag) => Vec(Objects(dump, tag).First().GetProperty("rotation"));

    /// <summary>
    /// Lists the animation flags that are on, so a missing name means that the flag is off.
    /// </summary>
    private static List<string> Anim(JsonElement dump, string tag) =>
        [.. Objects(dump, tag).First().GetProperty("anim").EnumerateArray().Select(a => a.GetString()!)];

    private static Vector3 Vec(JsonElement a)
    {
        float[] v = [.. a.EnumerateArray().Select(x => x.GetSingle())];
        return new Vector3(v[0], v[1], v[2]);
    }
}
