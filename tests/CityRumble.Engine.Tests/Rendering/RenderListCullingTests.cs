/*
 * Checks which renderers reach world.rendering.list as cameras, objects and settings change. A
 * test calls MainCamera first, since that fixes screen size, lens and draw distance, then adds
 * cubes with Cube, runs frames and looks them up through Listed or Items. Many cases are checked
 * both before and after a renderer is filed; one not marked static has to stand still first, so
 * tests run a few frames beyond RenderSystem.SettleFrames. The counter settledCount tells how many
 * are filed and examinedCount how many a frame looked at, which separates saved work from dropped
 * results.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

/// <summary>
/// The render list keeps what stands still filed between frames and hands over only what a camera may
/// draw: these check that nothing drawn is lost, that moves, switches and deaths are seen wherever the
/// thing is, and that the list keeps the order the host relies on.
/// </summary>
public class RenderListCullingTests : EngineTestBase
{
    /// <summary>
    /// One material for all cubes, so neither it nor the shared cube mesh tells two of them apart
    /// in Listed; position does.
    /// </summary>
    private static readonly Material Red = new("Red") { color = Color.red };

    /// <summary>
    /// The default draw distance ends the view well before the far plane at 1000, so it is the
    /// limit that distance cases meet. The screen size must agree with the 1280 / 720 ratio used to
    /// build the culler in the crowd test.
    /// </summary>
    private Camera MainCamera(float drawDistance = 300f)
    {
        world.device.width = 1280;
        world.device.height = 720;
        world.rendering.settings.drawDistance = drawDistance;
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        return cam;
    }

    private static MeshRenderer Cube(string name, Vector3 at, bool isStatic = false, Transform? parent = null, float size = 1f)
    {
        var go = new GameObject(name, parent);
        // Set after the parent is, so this is a world position even under a holder that stands
        // elsewhere; the scale is relative to the parent.
        go.transform.position = at;
        go.transform.localScale = new Vector3(size);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = Red;
        r.isStatic = isStatic;
        return r;
    }

    private List<DrawItem> Items() => world.rendering.list.items;

    /// <summary>
    /// Finds a renderer's item by its current bounds centre, compared exactly, together with
    /// material and mesh. An item left at an old position does not match, which is how a stale
    /// entry shows. Cubes looked up in one test must therefore have different centres.
    /// </summary>
    private bool Listed(MeshRenderer r, out DrawItem found)
    {
        foreach (DrawItem item in Items())
        {
            if (item.worldBounds.center == r.bounds.center && ReferenceEquals(item.material, r.sharedMaterial) && ReferenceEquals(item.mesh, r.mesh))
            {
                found = item;
                return true;
            }
        }

        found = default;
        return false;
    }

    // Moved while filed: directly, through its parent, from out of view into view, after standing still
    // long enough to be filed though never marked static.
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, -40f)]
    [InlineData(true, true, -40f)]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, false, -40f)]
    [InlineData(false, true, -40f)]
    public void A_still_renderer_moved_later_is_drawn_where_it_now_is(bool isStatic, bool throughParent, float startZ)
    {
        MainCamera();
        var holder = new GameObject("holder");
        // A startZ of 0 stands for a cube in view at z = 8; -40 puts it behind the camera.
        MeshRenderer r = Cube("box", new Vector3(0f, 0f, startZ == 0f ? 8f : startZ), isStatic, holder.transform);
        RunFrames(RenderSystem.SettleFrames + 5);
        Assert.Equal(1, world.rendering.settledCount);
        // Filed and listed are separate: the cube behind the camera counts as settled but is not
        // handed over.
        Assert.Equal(startZ == 0f, Listed(r, out _));

        Vector3 target = new(2f, 1f, 12f);
        if (throughParent)
        {
            // The holder has no rotation or scale, so moving it by the gap moves the child by
            // exactly that gap.
            holder.transform.position += target - r.transform.position;
        }
        else
        {
            r.transform.position = target;
        }

        driver.Frame(Dt);
        Assert.True(Listed(r, out DrawItem item));
        Assert.Equal(target.X, item.world.Translation.X, 4);
        Assert.Equal(target.Y, item.world.Translation.Y, 4);
        Assert.Equal(target.Z, item.world.Translation.Z, 4);
        Assert.Single(Items());
    }

    [Fact]
    public void A_parent_changed_under_a_filed_renderer_moves_it_with_the_new_parent()
    {
        MainCamera();
        MeshRenderer r = Cube("box", new Vector3(0f, 0f, 10f), isStatic: true);
        var carrier = new GameObject("carrier");
        carrier.transform.position = new Vector3(0f, 0f, -30f);
        RunFrames(3);
        // Passing false keeps the local position (0, 0, 10), so the cube jumps to z = -30 + 10 =
        // -20, behind the camera. With the carrier at 5 it comes to 15.
        r.transform.SetParent(carrier.transform, false);
        driver.Frame(Dt);
        Assert.False(Listed(r, out _));

        carrier.transform.position = new Vector3(0f, 0f, 5f);
        driver.Frame(Dt);
        Assert.True(Listed(r, out DrawItem item));
        Assert.Equal(15f, item.world.Translation.Z, 4);
    }

    public enum Removal
    {
        Disabled,
        Destroyed,
        ObjectDeactivated,
        ParentDeactivated,
        ParentDestroyed,
        MeshTakenAway,
        MaterialTakenAway,
    }

    [Theory]
    [InlineData(Removal.Disabled, true)]
    [InlineData(Removal.Destroyed, true)]
    [InlineData(Removal.ObjectDeactivated, true)]
    [InlineData(Removal.ParentDeactivated, true)]
    [InlineData(Removal.ParentDestroyed, true)]
    [InlineData(Removal.MeshTakenAway, true)]
    [InlineData(Removal.MaterialTakenAway, true)]
    [InlineData(Removal.Disabled, false)]
    [InlineData(Removal.Destroyed, false)]
    [InlineData(Removal.ParentDeactivated, false)]
    [InlineData(Removal.MeshTakenAway, false)]
    public void A_renderer_switched_off_or_destroyed_leaves_the_list(Removal how, bool isStatic)
    {
        MainCamera();
        var holder = new GameObject("holder");
        MeshRenderer r = Cube("box", new Vector3(0f, 0f, 8f), isStatic, holder.transform);
        // Stands outside the holder and must survive each case, so a list emptied by mistake does
        // not pass.
        MeshRenderer other = Cube("other", new Vector3(1f, 0f, 9f), isStatic);
        RunFrames(RenderSystem.SettleFrames + 2);
        Assert.Equal(2, Items().Count);

        switch (how)
        {
            case Removal.Disabled: r.enabled = false; break;
            case Removal.Destroyed: EngineObject.Destroy(r.gameObject); break;
            case Removal.ObjectDeactivated: r.gameObject.SetActive(false); break;
            case Removal.ParentDeactivated: holder.SetActive(false); break;
            case Removal.ParentDestroyed: EngineObject.Destroy(holder); break;
            case Removal.MeshTakenAway: r.mesh = null; break;
            case Removal.MaterialTakenAway: r.sharedMaterial = null; break;
        }

        RunFrames(2);
        DrawItem left = Assert.Single(Items());
        Assert.Equal(other.transform.position, left.world.Translation);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_renderer_switched_on_later_appears(bool isStatic, bool byObject)
    {
        MainCamera();
        MeshRenderer r = Cube("box", new Vector3(0f, 0f, 8f), isStatic);
        if (byObject)
        {
            r.gameObject.SetActive(false);
        }
        else
        {
            r.enabled = false;
        }

        // Long enough that a renderer left on and standing still would have been filed by now.
        RunFrames(RenderSystem.SettleFrames + 2);
        Assert.Empty(Items());

        // Moved while off: it must come back where it now stands.
        r.transform.position = new Vector3(-1f, 0f, 6f);
        if (byObject)
        {
            r.gameObject.SetActive(true);
        }
        else
        {
            r.enabled = true;
        }

        driver.Frame(Dt);
        DrawItem item = Assert.Single(Items());
        Assert.Equal(new Vector3(-1f, 0f, 6f), item.world.Translation);
    }

    // The camera at the origin looks down +z with a 60 degree view on a 16:9 screen and draws 100 m.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true, true)]
    [InlineData(0f, 0f, -10f, 1f, true, false)]
    [InlineData(0f, 0f, -10f, 1f, false, false)]
    [InlineData(40f, 0f, 10f, 1f, true, false)]
    [InlineData(-40f, 0f, 10f, 1f, false, false)]
    [InlineData(0f, 30f, 10f, 1f, true, false)]
    [InlineData(0f, 0f, 99f, 1f, true, true)]
    [InlineData(0f, 0f, 130f, 1f, true, false)]
    [InlineData(0f, 0f, 130f, 70f, true, true)]
    [InlineData(12f, 0f, 10f, 4f, true, true)]
    [InlineData(19f, 0f, 10f, 4f, true, false)]
    [InlineData(0f, 0f, 0.1f, 1f, true, true)]
    [InlineData(0f, 0f, 80f, 1f, false, false)]
    [InlineData(0f, 0f, 40f, 1f, false, true)]
    [InlineData(-300f, 0f, 0f, 600f, true, true)]
    public void Culling_keeps_what_is_in_view_and_drops_what_is_not(float x, float y, float z, float size, bool isStatic, bool drawn)
    {
        // At z = 10 the view reaches about 5.8 up and 10.3 to the side. A box of 4 at x = 12
        // starts at 10 and is kept; at x = 19 it starts at 17 and is dropped. At z = 130 a box of
        // 70 reaches back to 95, inside the 100 m. The rows at 80 and 40 without static show the
        // shorter reach of small moving things.
        MainCamera(drawDistance: 100f);
        QualitySettings.SetQualityLevel(1);
        MeshRenderer r = Cube("box", new Vector3(x, y, z), isStatic, size: size);

        // Seen both while still moving and once filed.
        driver.Frame(Dt);
        Assert.Equal(drawn, Listed(r, out _));
        RunFrames(RenderSystem.SettleFrames + 2);
        Assert.Equal(drawn, Listed(r, out _));
    }

    [Fact]
    public void A_camera_culling_mask_keeps_its_layers_only()
    {
        Camera cam = MainCamera();
        cam.cullingMask = 1 << 3;
        MeshRenderer shown = Cube("shown", new Vector3(0f, 0f, 8f), isStatic: true);
        shown.gameObject.layer = 3;
        MeshRenderer hidden = Cube("hidden", new Vector3(1f, 0f, 8f), isStatic: true);
        hidden.gameObject.layer = 4;
        driver.Frame(Dt);
        Assert.True(Listed(shown, out _));
        Assert.False(Listed(hidden, out _));

        // Filed with their layers: a change of layer later is seen.
        RunFrames(RenderSystem.SettleFrames + 2);
        shown.gameObject.layer = 4;
        hidden.gameObject.layer = 3;
        driver.Frame(Dt);
        Assert.False(Listed(shown, out _));
        Assert.True(Listed(hidden, out _));
    }

    /// <summary>
    /// A crowd of boxes, some marked static, some still, some walking in and out of view, some switched
    /// off and on: every frame the list holds exactly what the host's own test keeps from all of them, in
    /// the order they were made.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_list_hands_over_what_a_full_list_would_have_drawn_in_the_same_order(int seed)
    {
        Camera cam = MainCamera(drawDistance: 120f);
        cam.transform.position = new Vector3(0f, 2f, 0f);
        // A fixed seed replays the same scene and changes, so a failing row can be run again.
        var rng = new System.Random(seed);
        var all = new List<MeshRenderer>();

        // Registration order: one switched back on joins the end, as it would in a full list.
        var order = new List<MeshRenderer>();
        var holders = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var h = new GameObject("holder" + i);
            h.transform.position = new Vector3(rng.Next(-150, 150), 0f, rng.Next(-150, 150));
            holders.Add(h);
        }

        for (int i = 0; i < 400; i++)
        {
            Transform? parent = rng.Next(3) == 0 ? holders[rng.Next(holders.Count)].transform : null;
            MeshRenderer r = Cube("c" + i, new Vector3(rng.Next(-200, 200), rng.Next(0, 10), rng.Next(-200, 200)), rng.Next(2) == 0, parent, size: 0.5f + (float)(rng.NextDouble() * 8.0));
            all.Add(r);
            order.Add(r);
        }

        for (int frame = 0; frame < 120; frame++)
        {
            // Three degrees a frame for 120 frames is one full turn, so the view sweeps over the
            // whole crowd.
            cam.transform.rotation = QuaternionEx.Euler(0f, frame * 3f, 0f);
            for (int k = 0; k < 6; k++)
            {
                MeshRenderer r = all[rng.Next(all.Count)];
                switch (rng.Next(4))
                {
                    case 0: r.transform.position += new Vector3(rng.Next(-20, 20), 0f, rng.Next(-20, 20)); break;
                    case 1:
                        r.enabled = !r.enabled;
                        // Moved to the end on both switches; while off it is skipped in the
                        // comparison, so only the place taken when it comes back on counts.
                        order.Remove(r);
                        order.Add(r);
                        break;
                    case 2: holders[rng.Next(holders.Count)].transform.position += new Vector3(rng.Next(-10, 10), 0f, rng.Next(-10, 10)); break;
                    case 3: r.transform.localScale *= 1.1f; break;
                }
            }

            driver.Frame(Dt);
            RenderList list = world.rendering.list;
            CameraView view = list.cameras[0];
            FrustumCuller exact = FrustumCuller.For(view, 1280f / 720f, list.lighting.drawDistance);
            var expected = new List<(Vector3, Mesh)>();
            foreach (MeshRenderer r in order)
            {
                if (r.enabled && HostDraws(exact, r.bounds, r.isStatic, list.lighting.detailFactor))
                {
                    expected.Add((r.transform.position, r.mesh!));
                }
            }

            var actual = new List<(Vector3, Mesh)>();
            foreach (DrawItem item in list.items)
            {
                // Bounds kept from an earlier frame would no longer fit the item's matrix here.
                Assert.Equal(item.mesh.bounds.Transformed(item.world).center, item.worldBounds.center);
                // The list may hold more than is strictly visible, so the same test filters it
                // too. Extra items are harmless, while a missing or misplaced one makes the two
                // sequences differ.
                if (HostDraws(exact, item.worldBounds, item.isStatic, list.lighting.detailFactor))
                {
                    actual.Add((item.world.Translation, item.mesh));
                }
            }

            Assert.Equal(expected, actual);
        }

        // Guards the test itself: if nothing had been filed, only the path for moving renderers
        // would have been compared.
        Assert.True(world.rendering.settledCount > 0);
    }

    /// <summary>
    /// Static things are drawn out to the full draw distance; others must also pass the detail
    /// limit.
    /// </summary>
    private static bool HostDraws(in FrustumCuller culler, in Bounds b, bool isStatic, float detail) =>
        culler.IsVisible(b) && (isStatic || culler.WithinDetailDistance(b, detail));

    // One box per level at 0.5 and 0.1 of the screen's height: a metre tall at 60 degrees fills half
    // the screen at 1.732 m and a tenth of it at 8.66 m; past that nothing is drawn.
    [Theory]
    [InlineData(1.6f, 0)]
    [InlineData(1.9f, 1)]
    [InlineData(8.5f, 1)]
    [InlineData(8.8f, -1)]
    public void The_level_of_detail_switches_at_its_screen_height(float distance, int level)
    {
        MainCamera();
        QualitySettings.SetQualityLevel(1);
        var person = new GameObject("person");
        person.transform.position = new Vector3(0f, 0f, distance);
        LODGroup group = person.AddComponent<LODGroup>();
        // The share of the screen's height is 1 / (2 * tan 30 * distance): 0.54 at 1.6, 0.46 at
        // 1.9, 0.102 at 8.5 and 0.098 at 8.8. Those fall on either side of 0.5 and 0.1.
        group.transitions = [0.5f, 0.1f];
        group.size = 1f;
        MeshRenderer fine = Cube("fine", person.transform.position, parent: person.transform, size: 0.2f);
        fine.lod = 0;
        // The 0.1 offsets keep the three centres apart, or Listed could take one part for another.
        MeshRenderer coarse = Cube("coarse", person.transform.position + new Vector3(0f, 0.1f, 0f), parent: person.transform, size: 0.2f);
        coarse.lod = 1;
        // No lod is set, so the distance levels do not apply and it stays listed even where the
        // expected level is -1.
        MeshRenderer always = Cube("always", person.transform.position + new Vector3(0f, -0.1f, 0f), parent: person.transform, size: 0.2f);

        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass sees the parts fresh, the second after they have stood still long
            // enough to be filed; the level must be the same.
            RunFrames(pass == 0 ? 1 : RenderSystem.SettleFrames + 2);
            Assert.Equal(level == 0, Listed(fine, out _));
            Assert.Equal(level == 1, Listed(coarse, out _));
            Assert.True(Listed(always, out _));
        }

        // Walking up to the camera brings the finest level back.
        person.transform.position = new Vector3(0f, 0f, 1f);
        // At 1 m the group fills 0.87 of the height, above 0.5. The parts were filed by now and
        // are moved through their parent.
        driver.Frame(Dt);
        Assert.True(Listed(fine, out _));
        Assert.False(Listed(coarse, out _));
    }

    // A moving group of parts out of view, or farther than its parts are drawn, is passed over whole.
    [Theory]
    [InlineData(0f, 10f, 4)]
    [InlineData(0f, -10f, 0)]
    [InlineData(200f, 10f, 0)]
    [InlineData(0f, 90f, 0)]
    [InlineData(0f, 50f, 4)]
    public void A_group_out_of_view_is_not_looked_at(float x, float z, int examined)
    {
        MainCamera();
        QualitySettings.SetQualityLevel(1);
        var person = new GameObject("person");
        person.transform.position = new Vector3(x, 0f, z);
        LODGroup group = person.AddComponent<LODGroup>();
        // A single level with a threshold of 0 is never too small, so only view and distance
        // decide.
        group.transitions = [0f];
        group.size = 1f;
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            // At z = 90 the group is in front and within the 300 m draw distance, yet moving parts
            // of 0.3 m are too small to be drawn there, so even the look at each part is saved.
            MeshRenderer part = Cube("part" + i, person.transform.position + new Vector3(0f, i * 0.3f, 0f), parent: person.transform, size: 0.3f);
            part.lod = 0;
            parts.Add(part);
        }

        for (int f = 0; f < 5; f++)
        {
            // Walking: never still long enough to be filed.
            person.transform.position += new Vector3(0f, 0f, 0.01f);
            driver.Frame(Dt);
            Assert.Equal(examined, world.rendering.examinedCount);
            Assert.Equal(examined, Items().Count);
        }
    }

    [Fact]
    public void A_run_that_draws_nothing_files_and_gathers_nothing()
    {
        MainCamera();
        world.rendering.collectItems = false;
        for (int i = 0; i < 50; i++)
        {
            Cube("c" + i, new Vector3(i, 0f, 10f), isStatic: i % 2 == 0);
        }

        RunFrames(RenderSystem.SettleFrames + 5);
        Assert.Empty(Items());
        // Nothing is filed even though half the cubes are static and all stand still; the
        // renderers stay registered all the same.
        Assert.Equal(0, world.rendering.settledCount);
        Assert.Equal(0, world.rendering.examinedCount);
        Assert.Equal(50, world.rendering.rendererCount);
    }

    [Fact]
    public void Filed_geometry_out_of_view_is_not_looked_at()
    {
        MainCamera(drawDistance: 100f);
        // 40 by 40 boxes 25 m apart cover x and z from -500 to 475, far beyond the 100 m draw
        // distance on every side.
        for (int x = -20; x < 20; x++)
        {
            for (int z = -20; z < 20; z++)
            {
                Cube($"b{x}_{z}", new Vector3(x * 25f, 0f, z * 25f), isStatic: true, size: 4f);
            }
        }

        RunFrames(2);
        // Two frames are enough to file what is marked static, in view or not.
        Assert.Equal(1600, world.rendering.settledCount);

        // Only the columns within the draw distance and in front are opened: a few hundred of 1,600.
        Assert.InRange(world.rendering.examinedCount, Items().Count, 300);
    }
}
