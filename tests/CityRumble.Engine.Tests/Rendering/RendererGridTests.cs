/*
 * Checks the column lookup of RendererGrid against a plain test of the whole city. City fills a
 * layered grid with boxes and also returns them as a flat list, and View turns a name into a
 * camera, an aspect and a reach. The main test culls the flat list, culls what Near hands back,
 * and compares the two sets; the others grow the city, pass cameras with no usable footprint, or
 * add one box far away. Box positions come from seeds taken from the ground position, so a failing
 * case builds the same city again.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

/// <summary>
/// The grid asks only for the columns under a camera's footprint on the ground: what it hands back,
/// tested box by box with the camera's culler, must be exactly what every renderer of the city tested
/// the same way gives, for views of every kind over cities of several sizes; and the columns it looks
/// at must not grow with the city.
/// </summary>
public class RendererGridTests : EngineTestBase
{
    private static readonly Material Grey = new("Grey") { color = Color.gray };

    /// <summary>
    /// Three city sizes times twelve views make 36 cases. View resolves the names; "roll" has no
    /// arm there and falls to the default one, so a name added here without an arm would quietly
    /// run the rolled camera.
    /// </summary>
    public static TheoryData<int, string> Views()
    {
        var data = new TheoryData<int, string>();
        foreach (int blocks in new[] { 2, 8, 16 })
        {
            foreach (string view in new[] { "street", "street-back", "diagonal", "down", "sky", "tilted", "orthographic-map", "narrow", "wide", "outside", "beyond-edge", "roll" })
            {
                data.Add(blocks, view);
            }
        }

        return data;
    }

    /// <summary>
    /// A returned column may also hold boxes the view misses, so the culler runs on both sides.
    /// What can still differ is a visible box whose column was left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void The_columns_under_the_footprint_hold_exactly_the_renderers_the_view_sees(int blocks, string view)
    {
        List<MeshRenderer> city = City(blocks, out RendererGrid grid);
        (CameraView camera, float aspect, float reach) = View(view, blocks);
        FrustumCuller culler = FrustumCuller.For(camera, aspect, reach);
        GroundFootprint footprint = GroundFootprint.Of(camera, aspect, reach);

        var expected = new HashSet<MeshRenderer>(city.Where(r => culler.IsVisible(r.worldBounds)), ReferenceEqualityComparer.Instance);
        var cells = new List<RendererGrid.Cell>();
        grid.Near(camera.position, reach, footprint, cells);
        var found = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (RendererGrid.Cell c in cells)
        {
            foreach (MeshRenderer r in c.items)
            {
                if (culler.IsVisible(r.worldBounds))
                {
                    // Add returns false for a box already in the set, which catches a box filed in
                    // two columns as well as a column returned twice.
                    Assert.True(found.Add(r), $"{r.gameObject.name} handed back twice");
                }
            }
        }

        // Names are unique within a city (block x, block z, kind), so comparing them sorted
        // compares the sets, and a failure shows readable names.
        Assert.Equal(expected.Select(r => r.gameObject.name).Order(), found.Select(r => r.gameObject.name).Order());
        // Two empty sets would agree as well, so the view has to see something. The exceptions
        // look away from the city: "sky" points up from a height of 400 over boxes at most 80
        // high, and "outside" stands about 707 from the nearest block corner with its back to it.
        if (view is not ("outside" or "sky"))
        {
            Assert.NotEmpty(expected);
        }

        // The footprint is the point: fewer columns than the square round the eye, for any view short of looking down.
        var square = new List<RendererGrid.Cell>();
        grid.Near(camera.position, reach, square);
        Assert.True(cells.Count <= square.Count, $"{cells.Count} columns under the footprint, {square.Count} in the square");
        if (view == "street" && blocks >= 16)
        {
            // Strictly under half: against a square of 80 columns, 39 pass and 40 fail.
            Assert.True(cells.Count * 2 < square.Count, $"{cells.Count} columns under the footprint, {square.Count} in the square");
        }
    }

    /// <summary>
    /// The camera stands at 120, 120 and reaches 316, so no further than 436 along an axis, while
    /// the smallest centred city already runs to 480. Growing from 256 to 576 and 1024 blocks
    /// therefore adds blocks outside the view, and the count must not move.
    /// </summary>
    [Fact]
    public void The_columns_looked_at_stay_the_same_as_the_city_grows_round_the_view()
    {
        (CameraView camera, float aspect, float reach) = View("street", 4);
        GroundFootprint footprint = GroundFootprint.Of(camera, aspect, reach);
        var counts = new List<int>();
        foreach (int blocks in new[] { 16, 24, 32 })
        {
            _ = City(blocks, out RendererGrid grid, centred: true);
            var cells = new List<RendererGrid.Cell>();
            grid.Near(camera.position, reach, footprint, cells);
            counts.Add(cells.Count);
        }

        Assert.Equal(counts[0], counts[1]);
        Assert.Equal(counts[1], counts[2]);
    }

    // A camera at no real place, with no draw distance and an endless far plane, or with no real angle: nothing left out.
    [Theory]
    [InlineData(float.NaN, 300f, 60f)]
    [InlineData(0f, float.PositiveInfinity, 60f)]
    [InlineData(0f, 300f, float.NaN)]
    public void A_view_with_no_usable_footprint_leaves_nothing_out(float x, float reach, float fieldOfView)
    {
        List<MeshRenderer> city = City(4, out RendererGrid grid);
        var camera = new CameraView
        {
            position = new Vector3(x, 10f, 0f),
            farClipPlane = float.IsFinite(reach) ? 1000f : float.PositiveInfinity,
            fieldOfView = fieldOfView,
        };
        GroundFootprint footprint = GroundFootprint.Of(camera, 16f / 9f, reach);
        Assert.False(footprint.bounded);
        var cells = new List<RendererGrid.Cell>();
        // The reach passed here is infinite in all three cases, so the footprint is the one thing
        // left that could drop columns.
        grid.Near(camera.position, float.PositiveInfinity, footprint, cells);
        // Four by four blocks of six boxes make 96. Distinct keeps a column listed more than once
        // from being counted twice.
        Assert.Equal(city.Count, cells.Distinct().Sum(c => c.items.Count));
    }

    /// <summary>
    /// One box five million units out stretches the grid's extent; a camera 30 units from it and
    /// another beside the first block must both still get the right column.
    /// </summary>
    [Fact]
    public void A_stray_far_outside_the_city_is_still_found_without_a_table_of_its_whole_span()
    {
        List<MeshRenderer> city = City(2, out RendererGrid grid);
        MeshRenderer stray = Box("stray", new Vector3(5e6f, 1f, 5e6f), new Vector3(2f));
        grid.Add(stray);
        var camera = new CameraView { position = new Vector3(5e6f, 5f, 5e6f - 30f) };
        var cells = new List<RendererGrid.Cell>();
        grid.Near(camera.position, 300f, GroundFootprint.Of(camera, 16f / 9f, 300f), cells);
        Assert.Contains(cells, c => c.items.Contains(stray));
        // Emptied so that the second check rests on the second query alone.
        cells.Clear();
        var home = new CameraView { position = new Vector3(10f, 5f, -30f) };
        grid.Near(home.position, 300f, GroundFootprint.Of(home, 16f / 9f, 300f), cells);
        Assert.Contains(cells, c => c.items.Contains(city[0]));
    }

    // Blocks of 48 m a side with a street between: tall and low buildings, posts, crates, pebbles, and
    // slabs too wide for a column, so every layer of the grid is used.
    private static List<MeshRenderer> City(int blocks, out RendererGrid grid, bool centred = false)
    {
        grid = RendererGrid.Layered();
        var all = new List<MeshRenderer>();
        // Blocks stand 60 apart, so half the city's width is blocks * 30. With an even count the
        // centred origin is a multiple of 60 (16 gives -480, 24 gives -720), which keeps the
        // corners of different cities on one lattice; an odd count would shift them by 30 and the
        // contents would no longer agree.
        float origin = centred ? -blocks * 30f : 0f;
        for (int bx = 0; bx < blocks; bx++)
        {
            for (int bz = 0; bz < blocks; bz++)
            {
                // A block's contents go by where it stands, so cities of several sizes agree where they overlap.
                var corner = new Vector3(origin + (bx * 60f), 0f, origin + (bz * 60f));
                // The corner at 60, 120 gives seed 60 * 7919 + 120 = 475260 in a city of any size
                // that has it, and the corner at 120, 60 gives 950340.
                var rng = new System.Random(((int)corner.X * 7919) + (int)corner.Z);
                for (int k = 0; k < 6; k++)
                {
                    float size = k switch
                    {
                        0 => 40f,
                        1 => 12f,
                        2 => 3f,
                        3 => 1f,
                        4 => 0.3f,
                        _ => 80f,
                    };
                    float height = k == 1 ? 30f : size;
                    // Half the height as the centre stands the box on the ground. Two draws are
                    // used per box in a fixed order, so an added draw would move the later boxes
                    // of the block.
                    var at = corner + new Vector3(rng.NextSingle() * 48f, height / 2f, rng.NextSingle() * 48f);
                    MeshRenderer r = Box($"b{bx}_{bz}_{k}", at, new Vector3(size, height, k == 5 ? 2f : size));
                    grid.Add(r);
                    all.Add(r);
                }
            }
        }

        return all;
    }

    /// <summary>
    /// The bounds are set directly and the transform is left alone, so set them before the box goes
    /// into a grid.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = Grey;
        r.worldBounds = new Bounds(at, size);
        return r;
    }

    private static (CameraView camera, float aspect, float reach) View(string name, int blocks)
    {
        float mid = blocks * 30f;
        const float reach = 316f;
        // Takes yaw first, while Euler takes pitch first. A positive pitch looks down: 89 is
        // "down", -80 is "sky".
        Quaternion Look(float yaw, float pitch, float roll = 0f) => QuaternionEx.Euler(pitch, yaw, roll);
        CameraView v = name switch
        {
            "street" => new CameraView { position = new Vector3(mid, 1.7f, mid), rotation = Look(0f, 5f) },
            "street-back" => new CameraView { position = new Vector3(mid, 1.7f, mid), rotation = Look(180f, 0f) },
            "diagonal" => new CameraView { position = new Vector3(10f, 4f, 10f), rotation = Look(45f, 10f) },
            "down" => new CameraView { position = new Vector3(mid, 60f, mid), rotation = Look(30f, 89f) },
            "sky" => new CameraView { position = new Vector3(mid, 400f, mid), rotation = Look(0f, -80f) },
            "tilted" => new CameraView { position = new Vector3(mid, 25f, mid - 40f), rotation = Look(300f, 35f) },
            "orthographic-map" => new CameraView { position = new Vector3(mid, 200f, mid), rotation = Look(0f, 90f), orthographic = true, orthographicSize = 60f, nearClipPlane = -1f },
            "narrow" => new CameraView { position = new Vector3(mid, 2f, mid), rotation = Look(100f, 2f), fieldOfView = 10f },
            "wide" => new CameraView { position = new Vector3(mid, 2f, mid), rotation = Look(200f, -3f), fieldOfView = 150f },
            "outside" => new CameraView { position = new Vector3(-500f, 2f, -500f), rotation = Look(225f, 0f) },
            "beyond-edge" => new CameraView { position = new Vector3(-150f, 10f, mid), rotation = Look(90f, 8f) },
            _ => new CameraView { position = new Vector3(mid, 8f, mid), rotation = Look(70f, 20f, 40f) },
        };
        return (v, 16f / 9f * 1.1f, reach);
    }
}
