/*
 * Checks a generated city as plain data, without building a scene. One layout, seed 11, is held in
 * a static field and shared by the tests, which only read it; where repeatability matters, a
 * further city is generated and compared with it. The geometry is tested as rectangles and points
 * on the XZ plane. Touch tells the flood fill which walk areas share an edge, and Closest gives
 * the parking test the point of a lane nearest to a car.
 */
using System.Numerics;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;

namespace CityRumble.Game.Tests.Content;

public class CityGeneratorTests
{
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = 11 });

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        Assert.Equal(City.Hash(), CityGenerator.Generate(new CitySettings { seed = 11 }).Hash());
        Assert.NotEqual(City.Hash(), CityGenerator.Generate(new CitySettings { seed = 12 }).Hash());
    }

    [Fact]
    public void The_city_has_the_grid_and_what_fills_it()
    {
        Assert.Equal(64, City.blocks.Count);
        Assert.Contains(City.blocks, b => b.kind == BlockKind.Park);
        Assert.Contains(City.blocks, b => b.kind == BlockKind.Square);
        Assert.True(City.buildings.Count > 100);
        // Distinct compares the floats exactly, so heights that differ only slightly count as
        // different.
        Assert.True(City.buildings.Select(b => b.size.Y).Distinct().Count() > 10);
        foreach (PropKind kind in Enum.GetValues<PropKind>())
        {
            Assert.Contains(City.props, p => p.kind == kind);
        }
    }

    [Fact]
    public void Every_walkable_area_joins_the_rest_and_no_building_stands_on_one()
    {
        List<WalkArea> areas = City.walkAreas;
        // Flood fill from area 0 over shared edges. An area is marked when it is pushed, not when
        // it is popped, so it is counted once even if several neighbours touch it; the count
        // equals the number of areas only if all are joined.
        var seen = new bool[areas.Count];
        var stack = new Stack<int>([0]);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            WalkArea a = areas[stack.Pop()];
            for (int i = 0; i < areas.Count; i++)
            {
                if (!seen[i] && Touch(a, areas[i]))
                {
                    seen[i] = true;
                    count++;
                    stack.Push(i);
                }
            }
        }

        Assert.Equal(areas.Count, count);
        foreach (BuildingLot b in City.buildings)
        {
            // The comparisons are strict, so a wall exactly on the edge of a pavement is allowed:
            // a building centred at X 10 and 8 wide starts at 6 and does not overlap an area that
            // ends at 6.
            Assert.DoesNotContain(areas, a =>
                b.center.X + (b.size.X / 2) > a.minX && b.center.X - (b.size.X / 2) < a.maxX &&
                b.center.Z + (b.size.Z / 2) > a.minZ && b.center.Z - (b.size.Z / 2) < a.maxZ);
        }
    }

    [Fact]
    public void Walkable_areas_never_overlap_and_the_spawn_point_is_on_one()
    {
        List<WalkArea> areas = City.walkAreas;
        for (int i = 0; i < areas.Count; i++)
        {
            for (int j = i + 1; j < areas.Count; j++)
            {
                WalkArea a = areas[i];
                WalkArea c = areas[j];
                // The 1 cm margin lets neighbours share an edge despite rounding: for areas
                // spanning X 0 to 4 and 4 to 8, 4 < 3.99 is false, so they do not overlap.
                bool overlap = a.minX < c.maxX - 0.01f && c.minX < a.maxX - 0.01f && a.minZ < c.maxZ - 0.01f && c.minZ < a.maxZ - 0.01f;
                Assert.False(overlap, $"{a} overlaps {c}");
            }
        }

        Assert.Contains(areas, a => a.minX <= City.spawnPoint.X && City.spawnPoint.X <= a.maxX && a.minZ <= City.spawnPoint.Z && City.spawnPoint.Z <= a.maxZ);
    }

    [Fact]
    public void Every_lane_reaches_every_other_and_traffic_keeps_right()
    {
        LaneGraph g = City.lanes;
        // An 8 by 8 grid of blocks has 9 streets each way, each cut into 8 stretches, and a
        // stretch has one lane per direction: 2 * (72 + 72) = 288.
        Assert.Equal(2 * ((9 * 8) + (9 * 8)), g.lanes.Count);
        Assert.True(g.IsStronglyConnected());
        Lane north = g.lanes.First(l => l.direction.Z > 0.9f);
        // The partner of a lane joins the same two junctions the other way round; First throws if
        // there is none.
        Lane south = g.lanes.First(l => l.fromJunction == north.toJunction && l.toJunction == north.fromJunction);
        Assert.True(north.start.X > south.start.X, "a northbound lane lies east of the southbound one");
        Assert.All(g.next, outs => Assert.NotEmpty(outs));
    }

    [Fact]
    public void Parked_cars_stand_at_the_kerb_out_of_the_lanes_facing_the_traffic_of_their_side()
    {
        CitySettings s = City.settings;
        List<ParkingSpot> cars = City.parkedCars;
        // The lists are compared element by element, so the order of the spots has to repeat as
        // well.
        Assert.Equal(cars, CityGenerator.Generate(new CitySettings { seed = 11 }).parkedCars);
        // With 64 blocks this allows 64 to 768 cars: at least one a block on average, at most
        // three for each of its four sides.
        Assert.InRange(cars.Count, City.blocks.Count, City.blocks.Count * 4 * 3);
        foreach (ParkingSpot car in cars)
        {
            // Yaw is in degrees, with 0 facing +Z and 90 facing +X. The side vector below is the
            // car's right: +X at yaw 0.
            Vector3 forward = new(MathF.Sin(car.yaw * MathF.PI / 180f), 0f, MathF.Cos(car.yaw * MathF.PI / 180f));
            Vector3 side = new(forward.Z, 0f, -forward.X);

            // The whole footprint lies on one stretch of road, clear of the crossings.
            foreach (Vector3 corner in new[] { (forward * 2.15f) + (side * 0.93f), (forward * 2.15f) - (side * 0.93f), (-forward * 2.15f) + (side * 0.93f), (-forward * 2.15f) - (side * 0.93f) })
            {
                // The corners lie 2.15 m along and 0.93 m across from the centre, a footprint of
                // 4.3 by 1.86 m.
                Vector3 p = car.position + corner;
                Assert.Contains(City.walkAreas, a => a.kind == WalkAreaKind.Road && a.minX <= p.X && p.X <= a.maxX && a.minZ <= p.Z && p.Z <= a.maxZ);
            }

            // The nearest lane runs the car's way and passes it by at least half a lane and half a car.
            Lane lane = City.lanes.lanes.MinBy(l => Vector3.Distance(Closest(l, car.position), car.position));
            // A dot product above 0.99 allows about 8 degrees between the car and its lane, so a
            // car facing against the traffic fails with about -1.
            Assert.True(Vector3.Dot(lane.direction, forward) > 0.99f, $"car at {car.position} faces {forward}, its lane runs {lane.direction}");
            Assert.True(Vector3.Distance(Closest(lane, car.position), car.position) >= (s.laneWidth / 2f) + 0.9f, $"car at {car.position} stands in its lane");
            Assert.InRange(car.paint, 0, VehicleFactory.CarPaints.Length - 1);
        }

        for (int i = 0; i < cars.Count; i++)
        {
            for (int j = i + 1; j < cars.Count; j++)
            {
                // Centres more than 5 m apart leave at least 0.7 m between two cars of 4.3 m
                // standing in line.
                Assert.True(Vector3.Distance(cars[i].position, cars[j].position) > 5f, $"cars at {cars[i].position} and {cars[j].position} overlap");
            }
        }
    }

    private static Vector3 Closest(Lane lane, Vector3 p)
    {
        // Projects the point onto the lane, which needs a direction of unit length. The clamp
        // keeps the result between the ends: a point 5 m before the start gives -5, then 0, and so
        // the start itself.
        float t = Math.Clamp(Vector3.Dot(p - lane.start, lane.direction), 0f, lane.length);
        return lane.start + (lane.direction * t);
    }

    private static bool Touch(WalkArea a, WalkArea b)
    {
        const float eps = 0.01f;
        bool shareX = MathF.Abs(a.maxX - b.minX) < eps || MathF.Abs(b.maxX - a.minX) < eps;
        bool shareZ = MathF.Abs(a.maxZ - b.minZ) < eps || MathF.Abs(b.maxZ - a.minZ) < eps;
        // The length of the common stretch along each axis, negative when the areas lie apart. It
        // has to exceed eps, so areas that meet only at a corner do not touch: with 0 to 4 and 4
        // to 8 on both axes, the edges match but the overlap is 0.
        float overlapZ = MathF.Min(a.maxZ, b.maxZ) - MathF.Max(a.minZ, b.minZ);
        float overlapX = MathF.Min(a.maxX, b.maxX) - MathF.Max(a.minX, b.minX);
        return (shareX && overlapZ > eps) || (shareZ && overlapX > eps);
    }
}
