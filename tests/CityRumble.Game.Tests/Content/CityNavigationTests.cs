/*
 * Checks the navigation mesh built from a generated city: pavements can be reached, roads carry
 * their own area and cost, and paths prefer the crossings. The layout is static and only read,
 * while each test resets the world and builds its mesh anew. Two tests make the mesh active before
 * they use the static NavMesh queries; the road test asks its own mesh object for positions and
 * costs. Areas are passed as bit masks, 1 shifted by the area's index.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Content.City;

namespace CityRumble.Game.Tests.Content;

public sealed class CityNavigationTests
{
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = 11 });

    [Fact]
    public void Every_pavement_is_on_the_mesh_and_reachable_from_the_spawn_point()
    {
        World.Reset(1);
        NavMesh.SetActive(CityNavigation.Build(City));
        var path = new NavMeshPath();
        // The index in the second Where counts pavements only, as the first has already dropped
        // the other kinds; pavements 0, 7, 14 and so on are checked.
        foreach (WalkArea a in City.walkAreas.Where(a => a.kind == WalkAreaKind.Sidewalk).Where((_, i) => i % 7 == 0))
        {
            var centre = new Vector3((a.minX + a.maxX) / 2f, a.y, (a.minZ + a.maxZ) / 2f);
            Assert.True(NavMesh.SamplePosition(centre, out NavMeshHit hit, 0.5f, 1 << NavMesh.WalkableArea), $"{a} is off the mesh");
            Assert.True(Vector3.Distance(hit.position, centre) < 0.05f);
            // The mask admits the walkable area alone, so the path has to exist without help from
            // any other area.
            Assert.True(NavMesh.CalculatePath(City.spawnPoint, centre, 1 << NavMesh.WalkableArea, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        }
    }

    [Fact]
    public void The_roads_are_on_the_area_the_city_names_for_them()
    {
        World.Reset(1);
        NavMeshData mesh = CityNavigation.Build(City);
        Assert.Equal(CityNavigation.RoadArea, NavMesh.GetAreaFromName(CityNavigation.RoadAreaName));
        Assert.Equal(CityNavigation.RoadCost, mesh.GetAreaCost(CityNavigation.RoadArea));
        WalkArea road = City.walkAreas.First(a => a.isRoad);
        var centre = new Vector3((road.minX + road.maxX) / 2f, road.y, (road.minZ + road.maxZ) / 2f);
        Assert.True(mesh.SamplePosition(centre, out NavMeshHit hit, 0.05f, 1 << CityNavigation.RoadArea), $"{road} is off the road area");
        // The mask must be exactly the road's bit, which shows that the point found lies on the
        // road area and not on a pavement beside it.
        Assert.Equal(1 << CityNavigation.RoadArea, hit.mask);
    }

    [Fact]
    public void People_cross_at_the_crossings_rather_than_over_the_road()
    {
        World.Reset(1);
        NavMesh.SetActive(CityNavigation.Build(City));
        CityBlock a = City.blocks.First(b => b.column == 2 && b.row == 2);
        CityBlock b = City.blocks.First(b => b.column == 3 && b.row == 2);

        // From the middle of one block's east pavement to the middle of the next block's west pavement.
        var from = new Vector3(a.maxX - 2f, CityGenerator.SidewalkHeight, (a.minZ + a.maxZ) / 2f);
        var to = new Vector3(b.minX + 2f, CityGenerator.SidewalkHeight, (b.minZ + b.maxZ) / 2f);
        var walk = new NavMeshPath();
        // All areas are allowed here, so the road is not forbidden to the walker; only its cost
        // can make the detour win.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, walk));
        float length = 0f;
        // Adds up the legs between corners. A path with fewer than two corners gives 0 and fails
        // the check below.
        for (int i = 1; i < walk.corners.Length; i++)
        {
            length += Vector3.Distance(walk.corners[i - 1], walk.corners[i]);
        }

        // The straight way over the road is 16 m; the cheapest way walks to a corner crossing and back.
        Assert.True(length > 40f, $"walked {length:0.0} m");
    }
}
