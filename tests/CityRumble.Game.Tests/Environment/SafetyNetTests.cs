/*
 * Puts bodies in bad places in a small generated city and checks when SafetyNet moves them, where
 * to, and what it logs. The stage builds the city and creates the net during that build; Place
 * turns a word or three numbers into a point, Body makes a tagged capsule there, and stage.Run
 * steps the physics. The net's rescue count tells whether it acted, while the walkable mesh and
 * InsideSolid tell whether the new place is a good one. The police station tests build a town of
 * their own, because the shared stage has no station.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Building;
using CityRumble.Game.Content.City;
using CityRumble.Game.Environment;

namespace CityRumble.Game.Tests.Environment;

public sealed class SafetyNetTests : IDisposable
{
    private readonly EdgeCity stage;
    /// <summary>
    /// Assigned by the callback that EdgeCity runs while building its world, so it is set before
    /// the constructor returns.
    /// </summary>
    private SafetyNet net = null!;

    public SafetyNetTests() => stage = new EdgeCity(city => net = SafetyNet.Create(city));

    public void Dispose() => stage.Dispose();

    // Places in the two-by-two city (ring x -36..156, z -102..156, harbour z -78..-18); "building" is
    // the middle of the first building's lot.
    public static TheoryData<string, string, string, bool, string?> Places => new()
    {
        { "Player", "falling under the ground", "60,-5,60", false, "below the ground" },
        { "Player", "stuck in a building", "building", true, "inside a building" },
        { "Player", "on the grass past the wall", "175,0.2,60", false, "outside the world" },
        { "Player", "in the harbour's water", "60,-3,-50", true, null },
        { "Player", "on the pavement", "pavement", true, null },
        { "Vehicle", "falling under the ground", "60,-5,60", false, "below the ground" },
        { "Vehicle", "stuck in a building", "building", true, null }, // a kinematic vehicle is carried by someone else
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_body_out_of_place_for_over_a_second_is_put_back_on_the_nearest_walkable_point_at_rest(string tag, string where, string place, bool kinematic, string? why)
    {
        Vector3 at = Place(place);
        GameObject body = Body(tag, at, kinematic);
        if (tag == "Vehicle")
        {
            // Tipped by 80 degrees, its up vector has a Y of only about 0.17, so the upright check
            // further down can pass only if something rights it.
            body.transform.rotation = QuaternionEx.Euler(0f, 30f, 80f);
        }

        // 45 physics steps, still under a second, must not trigger anything. The next run brings
        // the total to two seconds.
        stage.Run(0.9f);
        Assert.Equal(0, net.rescues);

        stage.Run(1.1f);
        // A place without a reason is one where the body must be left alone: no rescue and no word
        // of the net in the log.
        if (why is null)
        {
            Assert.Equal(0, net.rescues);
            Assert.DoesNotContain(stage.prefs.Log.Entries, e => e.Message.Contains("Safety net", StringComparison.Ordinal));
            return;
        }

        // Exactly one: a body put back in another bad place would soon be counted again.
        Assert.True(net.rescues == 1, $"{tag} {where}: {net.rescues} rescues, at {body.transform.position}");
        Vector3 now = body.transform.position;
        // Vehicles must land on a road, people on any walkable area. The mask has one bit for each
        // area.
        int mask = tag == "Vehicle" ? 1 << CityNavigation.RoadArea : NavMesh.AllAreas;
        Assert.True(NavMesh.SamplePosition(now, out NavMeshHit hit, 1f, mask), $"{tag} {where}: put at {now}, off the walkable mesh");
        Assert.True(Vector3.Distance(hit.position, now) < 1f);
        // Not zero, because gravity still acts on a body that is not kinematic once it has been
        // put back.
        Assert.True(body.GetComponent<Rigidbody>()!.velocity.Length() < 2f, $"still moving at {body.GetComponent<Rigidbody>()!.velocity}");
        // The transform is at the feet, so the probe is raised to the middle of the 1.8 high
        // capsule.
        Assert.False(net.InsideSolid(now + new Vector3(0f, 0.9f, 0f)));
        if (tag == "Vehicle")
        {
            // Allows a lean of about 18 degrees.
            Assert.True(Vector3.Dot(body.transform.up, Vector3.UnitY) > 0.95f, "back on its wheels");
        }

        LogEntry warning = Assert.Single(stage.prefs.Log.Entries, e => e.Message.StartsWith("Safety net:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{body.name}' was {why}", warning.Message, StringComparison.Ordinal);
        Assert.Contains("put back at", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Short_slips_under_the_ground_each_under_a_second_are_not_rescues()
    {
        GameObject body = Body("Player", new Vector3(60f, 0.2f, 60f), kinematic: true);
        // The slips add up to 2.8 seconds below ground. The count stays at 0 only if time out of
        // place starts again from nothing after each return. Being kinematic, the body stays where
        // it is teleported instead of falling.
        for (int i = 0; i < 4; i++)
        {
            body.GetComponent<Rigidbody>()!.Teleport(new Vector3(60f, -4f, 60f));
            stage.Run(0.7f);
            body.GetComponent<Rigidbody>()!.Teleport(new Vector3(60f, 0.2f, 60f));
            stage.Run(0.2f);
        }

        Assert.Equal(0, net.rescues);
    }

    [Fact]
    public void A_body_its_nearest_spot_does_not_hold_goes_to_the_spawn_point_the_second_time()
    {
        GameObject body = Body("Player", new Vector3(60f, -5f, 60f), kinematic: true);
        stage.Run(1.5f);
        Assert.Equal(1, net.rescues);
        Vector3 first = body.transform.position;
        // If the nearest spot lay by the spawn point, the second rescue below could not be told
        // from the first.
        Assert.True(Vector3.Distance(first, stage.city.spawnPoint) > 5f, $"first put back at {first}, by the spawn point");

        // It sinks through again at once.
        body.GetComponent<Rigidbody>()!.Teleport(new Vector3(60f, -5f, 60f));
        // This rescue comes within RepeatWindow of the first one, which is what sends the body to
        // the spawn point.
        stage.Run(1.5f);
        Assert.Equal(2, net.rescues);
        Assert.True(Vector3.Distance(body.transform.position, stage.city.spawnPoint) < 0.5f, $"put back at {body.transform.position}");
        Assert.Contains(stage.prefs.Log.Entries, e => e.Message.Contains("the spawn point", StringComparison.Ordinal));

        // Long after, the nearest spot is tried again.
        stage.Run(SafetyNet.RepeatWindow);
        body.GetComponent<Rigidbody>()!.Teleport(new Vector3(60f, -5f, 60f));
        stage.Run(1.5f);
        Assert.Equal(3, net.rescues);
        // The body sank at the same point as the first time, so the nearest spot must be the same
        // again.
        Assert.True(Vector3.Distance(body.transform.position, first) < 0.5f, $"put back at {body.transform.position}");
    }

    [Fact]
    public void A_person_stuck_in_a_building_is_put_back_on_the_pavement()
    {
        GameObject template = TrafficSetup.PedestrianTemplates()[0];
        FirstPavement(stage.city, out Vector3 pavement);
        GameObject person = EngineObject.Instantiate(template, pavement, Quaternion.Identity);
        // Lets the person start up on the pavement, with its agent running, before it is
        // displaced.
        stage.Run(0.2f);
        NavMeshAgent agent = person.GetComponent<NavMeshAgent>()!;

        // Thrown into a wall: the agent lost its hold.
        agent.enabled = false;
        person.transform.position = Place("building");
        // Long enough for the second of waiting and the rescue after it.
        stage.Run(2f);
        Assert.Equal(1, net.rescues);
        Assert.False(net.InsideSolid(person.transform.position + new Vector3(0f, 0.9f, 0f)));
        Assert.True(NavMesh.SamplePosition(person.transform.position, out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_body_stuck_in_the_police_stations_front_wall_is_put_back_outside_the_station_not_in_it()
    {
        // The field net belongs to the shared stage, so this town's own net is kept apart and is
        // the one asked below.
        SafetyNet stationNet = null!;
        using var town = new EdgeCity(city =>
        {
            // The net is created before the station is built, so it has to take account of walls
            // that come later.
            stationNet = SafetyNet.Create(city);
            CityPeople.Build(city, new GameObject("AIControl").transform, 7);
        });

        // In the front wall, left of the door: the nearest open spot beside it lies inside the station.
        Vector3 door = CityPeople.StationDoor(town.city);
        // 4.3 to the side lies within the half width of 4.6 tested below, so a small step in the
        // direction of +Z would end up in the station.
        GameObject body = Body("Player", door + new Vector3(-4.3f, 0f, 0f), kinematic: true);
        town.Run(1.5f);
        Assert.Equal(1, stationNet.rescues);
        Vector3 now = body.transform.position;
        // The station's floor, measured from the door: 4.6 to either side and 6.1 inward along +Z.
        bool inside = MathF.Abs(now.X - door.X) < 4.6f && now.Z > door.Z && now.Z < door.Z + 6.1f;
        Assert.False(inside, $"put back at {now}, inside the station (door at {door})");
        Assert.False(stationNet.InsideSolid(now + new Vector3(0f, 0.9f, 0f)));
    }

    [Fact]
    public void The_police_stations_keep_out_holds_every_wall_of_it()
    {
        using var town = new EdgeCity(city => CityPeople.Build(city, new GameObject("AIControl").transform, 7));
        GameObject station = GameObject.Find("PoliceStation")!;
        Engine.Navigation.NavMeshObstacle keepOut = station.GetComponent<Engine.Navigation.NavMeshObstacle>()!;
        // The size is the full extent; half of it is the reach to each side of the centre.
        Vector3 half = keepOut.size / 2f;
        foreach (BoxCollider wall in station.GetComponentsInChildren<BoxCollider>())
        {
            // Wanderers walked into the front wall where the box stopped short of it; the roof overhangs above their heads.
            Bounds b = wall.bounds;
            if (b.min.Y > station.transform.position.Y + 2f)
            {
                continue;
            }

            // Corners are taken into the station's own space and then measured from the keep-out's
            // centre. A turned station can swap low and high, hence the Min and Max below. Height
            // is not compared.
            Vector3 lo = station.transform.InverseTransformPoint(b.min) - keepOut.center;
            Vector3 hi = station.transform.InverseTransformPoint(b.max) - keepOut.center;
            Assert.True(MathF.Min(lo.X, hi.X) >= -half.X - 1e-3f && MathF.Max(lo.X, hi.X) <= half.X + 1e-3f && MathF.Min(lo.Z, hi.Z) >= -half.Z - 1e-3f && MathF.Max(lo.Z, hi.Z) <= half.Z + 1e-3f, $"{wall.gameObject.name} ({b.min} to {b.max}) sticks out of the keep-out");
        }
    }

    [Fact]
    public void Watching_allocates_nothing_step_after_step()
    {
        Body("Player", new Vector3(60f, 0.2f, 60f), kinematic: true);
        // One body is in its place and one is not, so the net has both cases to watch. Without
        // gravity the vehicle does not drop during the warm-up.
        Body("Vehicle", Place("building"), kinematic: false).GetComponent<Rigidbody>()!.useGravity = false;
        stage.Run(0.5f);
        // The half second and this direct call come first, so that one-time allocations fall
        // outside the 200 calls measured.
        net.FixedUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            net.FixedUpdate();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_dump_counts_the_rescues()
    {
        Body("Player", new Vector3(60f, -5f, 60f), kinematic: false);
        Engine.Automation.AutomationHooks hooks = GameSetup.Install(stage.world);
        // Single fails if the field is missing or registered twice. The value is a function, so
        // calling it again after the run reads the new count.
        Func<object?> count = hooks.statFields.Single(f => f.name == "safetyNetRescues").value;
        Assert.Equal(0, count());
        stage.Run(2f);
        Assert.Equal(1, count());
    }

    [Fact]
    public void The_nearest_walkable_point_from_inside_a_building_or_past_the_wall_lies_on_the_city_clear_of_buildings()
    {
        // The starts are inside a building, far outside and below the city, and a position that is
        // not a number. Ordered comparisons with NaN are false, so a plain search for the smallest
        // distance would find nothing there, yet a usable point is still required.
        foreach (Vector3 from in new[] { Place("building"), new Vector3(400f, -50f, 400f), new Vector3(float.NaN, 0f, 0f) })
        {
            Vector3 p = net.NearestWalkable(from);
            Assert.True(NavMesh.SamplePosition(p, out _, 0.3f, NavMesh.AllAreas), $"from {from}: {p}");
            Assert.False(net.InsideSolid(p + new Vector3(0f, 0.9f, 0f)));
        }

        // Asked for a road, the search must pass over nearer pavement, so the result is checked
        // against the road area alone.
        Vector3 road = net.NearestWalkable(Place("building"), road: true);
        Assert.True(NavMesh.SamplePosition(road, out _, 0.3f, 1 << CityNavigation.RoadArea), $"road point {road}");
    }

    private Vector3 Place(string place)
    {
        if (place == "building")
        {
            BuildingLot lot = stage.city.buildings[0];
            return new Vector3(lot.center.X, 0.5f, lot.center.Z);
        }

        if (place == "pavement")
        {
            FirstPavement(stage.city, out Vector3 p);
            return p;
        }

        // The invariant culture keeps 0.2 from being read differently where the comma is the
        // decimal sign. "60,-5,60" becomes (60, -5, 60); fewer than three numbers would throw.
        float[] v = [.. place.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture))];
        return new Vector3(v[0], v[1], v[2]);
    }

    private static void FirstPavement(CityLayout city, out Vector3 at)
    {
        // The middle of the first sidewalk, at its own height; First throws if the city has none.
        WalkArea a = city.walkAreas.First(w => w.kind == WalkAreaKind.Sidewalk);
        at = new Vector3((a.minX + a.maxX) / 2f, a.y, (a.minZ + a.maxZ) / 2f);
    }

    private static GameObject Body(string tag, Vector3 at, bool kinematic)
    {
        // The name, such as PlayerBody, is the one the logged warning must quote. A centre at 0.9
        // with a height of 1.8 puts the capsule's bottom at the transform, so a given position is
        // where the feet stand. Only the player's rotation is frozen; a vehicle can tip over.
        var go = new GameObject(tag + "Body") { tag = tag };
        go.transform.position = at;
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0f, 0.9f, 0f);
        c.height = 1.8f;
        c.radius = 0.3f;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        body.freezeRotation = tag == "Player";
        return go;
    }
}
