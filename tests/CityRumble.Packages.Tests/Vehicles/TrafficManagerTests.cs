/*
 * Checks how a TrafficManager fills, thins and counts the crowd around the player. The constructor
 * builds the scene on the fixture's fresh world, and each case then changes settings, runs frames
 * and compares the walkers found in the world with the manager's own counters. Walkers() is the
 * independent count, Flat measures distance along the ground and InPicture says whether the camera
 * frames a spot. The world and the active mesh are shared through statics, so a scene must be
 * built after the driver that resets the world.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Packages.Vehicles;
using CityRumble.Testing;

namespace CityRumble.Packages.Tests.Vehicles;

/// <summary>A flat walkable field, the player at the origin and a camera behind it looking along +z.</summary>
public sealed class TrafficManagerTests : WorldFixture
{
    // The layer the game keeps its buildings on; the engine knows it only once it is named.
    private const int BuildingLayer = 14;

    private readonly GameObject player;
    private readonly Camera cam;
    private readonly GameObject walker;
    private readonly TrafficManager traffic;

    public TrafficManagerTests()
    {
        LayerMask.RegisterLayer(BuildingLayer, "Building");
        var mesh = new NavMeshBuilder();
        // The field reaches x = 900 so that cases which move the player to x = 500 or 600 still
        // have mesh around the new position.
        mesh.AddRectangle(-300f, -300f, 900f, 300f);
        NavMesh.SetActive(mesh.Build());

        player = new GameObject("Player") { tag = "Player" };
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0f, 2f, -5f);
        cam = camObject.AddComponent<Camera>();

        walker = GameObject.CreateTemplate("Walker");
        walker.AddComponent<NavMeshAgent>();

        traffic = new GameObject("TrafficManager").AddComponent<TrafficManager>();
        traffic.playerCamera = cam;
        traffic.pedestrianTemplates.Add(walker);
    }

    /// <summary>
    /// Finds placed walkers by the template's name, which their names start with. The template
    /// itself is not among the world's objects, or the cases that expect an empty list could not
    /// pass.
    /// </summary>
    private List<GameObject> Walkers() => [.. world.AllObjects().Where(o => o.name.StartsWith("Walker", StringComparison.Ordinal))];

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Tests a point 1 m above the foot, in front of the camera and within the picture, borders
    /// included. It ignores anything standing in between, so a spot behind a wall still counts as
    /// in the picture; the building case depends on that.
    /// </summary>
    private bool InPicture(Vector3 foot)
    {
        Vector3 s = cam.WorldToScreenPoint(foot + new Vector3(0f, 1f, 0f));
        return s.Z > 0f && s.X >= 0f && s.X <= cam.pixelWidth && s.Y >= 0f && s.Y <= cam.pixelHeight;
    }

    [Theory]
    [InlineData(40, 2)]
    [InlineData(7, 3)]
    public void It_fills_the_ring_up_to_the_density_a_few_a_frame_out_of_the_cameras_sight(int density, int perFrame)
    {
        traffic.pedestrianDensity = density;
        traffic.spawnsPerFrame = perFrame;
        int before = 0;
        // 200 frames leave ample room: 40 walkers at 2 a frame need at least 20 frames, and 7 at 3
        // a frame need 3.
        for (int frame = 0; frame < 200; frame++)
        {
            RunFrames(1);
            int now = Walkers().Count;
            // The lower bound of 0 also fails the case if a walker disappears while the ring is
            // filling.
            Assert.InRange(now - before, 0, perFrame);
            before = now;
        }

        List<GameObject> walkers = Walkers();
        Assert.Equal(density, walkers.Count);
        Assert.Equal(density, traffic.livePedestrians);
        Assert.All(walkers, w =>
        {
            Assert.InRange(Flat(w.transform.position, player.transform.position), traffic.spawnRadiusMin, traffic.spawnRadiusMax);
            Assert.True(NavMesh.SamplePosition(w.transform.position, out _, 0.01f, 1));
            Assert.False(InPicture(w.transform.position), $"{w.transform.position} appeared in view");
        });
    }

    [Fact]
    public void A_spot_hidden_by_a_building_in_view_is_used_only_when_buildings_are_in_the_mask()
    {
        int building = LayerMask.NameToLayer("Building");
        var wall = new GameObject("Wall") { layer = building };
        wall.transform.position = new Vector3(0f, 10f, 20f);
        // Centred at z = 20 and 1 m thick, the wall spans z 19.5 to 20.5 and rises from the ground
        // to 20 m, between the camera at z = -5 and the spots beyond.
        wall.transform.localScale = new Vector3(400f, 20f, 1f);
        wall.AddComponent<BoxCollider>();
        traffic.spawnsPerFrame = 40;
        traffic.spawnAttemptsPerFrame = 200;
        RunFrames(1);
        // The mask does not name buildings yet, so spots behind the wall must be refused like open
        // ones.
        Assert.DoesNotContain(Walkers(), w => InPicture(w.transform.position));

        // The mask holds one bit per layer: layer 14 gives 1 << 14 = 16384.
        traffic.occlusionMask = 1 << building;
        foreach (GameObject w in Walkers())
        {
            EngineObject.Destroy(w);
        }

        // The walkers were destroyed without being reported as dead, so the count is set to zero
        // by hand to have the crowd placed anew under the new mask.
        traffic.livePedestrians = 0;
        RunFrames(3);
        List<GameObject> inView = [.. Walkers().Where(w => InPicture(w.transform.position))];
        // Checked first because the check on all of them would pass on an empty list.
        Assert.NotEmpty(inView);
        Assert.All(inView, w => Assert.True(w.transform.position.Z > 20f));
    }

    [Fact]
    public void Those_left_far_behind_are_removed_a_few_a_frame_and_the_count_follows()
    {
        traffic.pedestrianDensity = 30;
        traffic.despawnsPerFrame = 4;
        RunFrames(60);
        Assert.Equal(30, traffic.livePedestrians);

        player.transform.position = new Vector3(500f, 0f, 0f);
        // x = 250 lies halfway between the old and new player positions, so walkers below it are
        // the ones left behind and refills near x = 500 are not mixed in.
        int before = Walkers().Count(w => w.transform.position.X < 250f);
        for (int i = 0; i < 20; i++)
        {
            RunFrames(1);
            int old = Walkers().Count(w => w.transform.position.X < 250f);
            // Compares only the old walkers, since new ones appear during the same frames and
            // would hide the removals in a total.
            Assert.InRange(before - old, 0, 4);
            before = old;
        }

        RunFrames(60);
        List<GameObject> walkers = Walkers();
        Assert.Equal(30, walkers.Count);
        Assert.Equal(30, traffic.livePedestrians);
        Assert.All(walkers, w => Assert.True(Flat(w.transform.position, player.transform.position) <= traffic.spawnRadiusMax));
    }

    /// <summary>
    /// Both ways of reporting a death, with and without the victim, must lead to the same counts.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dead_pedestrian_is_counted_out_once_though_its_body_is_removed_later(bool saysWho)
    {
        traffic.pedestrianDensity = 10;
        RunFrames(30);
        GameObject victim = Walkers()[3];

        // What a dying character does: its agent goes, it reports the death, its body goes later.
        EngineObject.Destroy(victim.GetComponent<NavMeshAgent>());
        if (saysWho)
        {
            traffic.PedestrianDied(victim);
        }
        else
        {
            traffic.PedestrianDied();
        }

        // With the density at 0 no replacement is placed, so 10 - 1 = 9 stays visible and a second
        // subtraction would show as 8.
        traffic.pedestrianDensity = 0;
        Assert.Equal(9, traffic.livePedestrians);
        RunFrames(5);
        Assert.Equal(9, traffic.livePedestrians);

        // The body goes only now, after its death was counted; its removal must not lower either
        // counter again.
        EngineObject.Destroy(victim);
        RunFrames(2);
        Assert.Equal(9, traffic.livePedestrians);
        Assert.Equal(9, traffic.spawnedCount);

        // Left behind, the living are counted out and nothing goes below zero.
        player.transform.position = new Vector3(600f, 0f, 0f);
        RunFrames(10);
        Assert.Equal(0, traffic.livePedestrians);
        Assert.Equal(0, traffic.spawnedCount);
    }

    [Fact]
    public void A_death_of_someone_it_did_not_place_lowers_the_count_and_the_street_is_refilled()
    {
        traffic.pedestrianDensity = 5;
        RunFrames(30);
        traffic.PedestrianDied();
        Assert.Equal(4, traffic.livePedestrians);
        RunFrames(10);
        Assert.Equal(5, traffic.livePedestrians);
        // The five placed walkers are all still there, but the count fell to 4, so one more was
        // placed: 5 + 1 = 6 placed walkers against a live count of 5.
        Assert.Equal(6, traffic.spawnedCount);
    }

    [Fact]
    public void Where_everything_is_in_view_it_waits_then_uses_the_far_edge_of_the_ring()
    {
        // Looking straight down from high up: every spot of the ring is in the picture.
        cam.transform.position = new Vector3(0f, 400f, 0f);
        // From 400 m up, a 60 degree view reaches about 400 × tan 30° = 231 m from the centre
        // along the axis it is measured on.
        cam.transform.rotation = QuaternionEx.Euler(90f, 0f, 0f);
        cam.fieldOfView = 60f;
        traffic.framesBeforeVisibleSpawn = 30;
        RunFrames(30);
        Assert.Empty(Walkers());

        RunFrames(40);
        List<GameObject> walkers = Walkers();
        Assert.NotEmpty(walkers);
        // The start of the outer quarter of the ring: with radii of 20 and 60, for example, 20 +
        // 40 × 0.75 = 50. The 0.01 below allows for rounding.
        float edge = traffic.spawnRadiusMin + ((traffic.spawnRadiusMax - traffic.spawnRadiusMin) * 0.75f);
        Assert.All(walkers, w => Assert.True(Flat(w.transform.position, Vector3.Zero) >= edge - 0.01f));
    }

    [Fact]
    public void The_same_seed_places_the_same_crowd()
    {
        static List<Vector3> Run()
        {
            // Each run resets the world with the same seed before it creates anything, so both
            // start from the same state and leave the fixture's scene behind.
            using var run = new GameDriver(seed: 42);
            World w = run.world;
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-100f, -100f, 100f, 100f);
            mesh.AddRectangle(-100f, 100f, -50f, 160f);
            NavMesh.SetActive(mesh.Build());
            _ = new GameObject("Player") { tag = "Player" };
            GameObject t = GameObject.CreateTemplate("Walker");
            t.AddComponent<NavMeshAgent>();
            TrafficManager m = new GameObject("Traffic").AddComponent<TrafficManager>();
            m.pedestrianTemplates.Add(t);
            run.RunFrames(40, 0.02f);

            return [.. w.AllObjects().Where(o => o.name.StartsWith("Walker", StringComparison.Ordinal)).Select(o => o.transform.position)];
        }

        List<Vector3> a = Run();
        List<Vector3> b = Run();
        // Keeps two empty or half-filled runs from passing as equal.
        Assert.Equal(40, a.Count);
        // Compares positions exactly and in order, so a change in the sequence of random draws or
        // of placements fails here.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Without_templates_or_a_mesh_it_warns_once_and_places_nobody()
    {
        traffic.pedestrianTemplates.Clear();
        // A list holding only a null entry must count as having no templates.
        traffic.pedestrianTemplates.Add(null!);
        RunFrames(10);
        Assert.Empty(Walkers());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no pedestrian templates", StringComparison.Ordinal));

        traffic.pedestrianTemplates.Add(walker);
        // The template is back, so the missing mesh is now the only thing that prevents placing.
        NavMesh.SetActive(null);
        RunFrames(10);
        Assert.Empty(Walkers());
        Assert.Equal(0, traffic.livePedestrians);
    }
}
