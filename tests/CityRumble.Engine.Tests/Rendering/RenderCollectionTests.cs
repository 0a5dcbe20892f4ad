/*
 * Builds small scenes, runs frames and checks what the renderer gathers into world.rendering.list:
 * draw items, cameras in order, lighting and overlay commands. A change to a scene shows up only
 * after the next driver.Frame, and the list is one object refilled by each frame, so a reference
 * taken earlier shows the newest contents. Other tests cover the camera's conversion between
 * screen and world points, and what a renderer or collider keeps when its object is copied from a
 * template.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.Rendering;

public class RenderCollectionTests : EngineTestBase
{
    private static MeshRenderer Cube(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = new Material { color = Color.red };
        return r;
    }

    [Fact]
    public void The_frame_lists_active_renderers_cameras_in_order_and_the_sun()
    {
        MeshRenderer a = Cube("a", new Vector3(1, 0, 5));
        MeshRenderer b = Cube("b", new Vector3(-1, 0, 5));
        MeshRenderer c = Cube("c", Vector3.Zero);
        // Two ways of being off, the component itself and its whole object; both must keep a
        // renderer out of the frame.
        b.enabled = false;
        c.gameObject.SetActive(false);
        var mainCam = new GameObject("main").AddComponent<Camera>();
        mainCam.depth = 0;
        var overlayCam = new GameObject("overlay").AddComponent<Camera>();
        overlayCam.depth = 5;
        overlayCam.transform.position = new Vector3(0, 0, 7);
        var mapCam = new GameObject("map").AddComponent<Camera>();
        // A camera drawing to a texture is expected first although its depth is the highest; the
        // screen cameras follow by rising depth. The overlay camera is recognised below by its z
        // of 7.
        mapCam.targetTexture = new RenderTexture(256, 256);
        mapCam.depth = 9;
        var sun = new GameObject("sun").AddComponent<Light>();
        // A quarter turn about x tips forward from +z to straight down, hence the expected sun
        // direction of y = -1.
        sun.transform.rotation = QuaternionEx.Euler(90, 0, 0);

        driver.Frame(Dt);
        RenderList list = world.rendering.list;
        DrawItem item = Assert.Single(list.items);
        Assert.Same(a.mesh, item.mesh);
        Assert.Equal(new Vector3(1, 0, 5), item.world.Translation);
        Assert.Equal(3, list.cameras.Count);
        Assert.NotNull(list.cameras[0].target);
        Assert.Equal(0f, list.cameras[1].position.Z);
        Assert.Equal(7f, list.cameras[2].position.Z);
        Assert.Equal(-1f, list.lighting.sunDirection.Y, 4);

        EngineObject.Destroy(a.gameObject);
        c.gameObject.SetActive(true);
        b.enabled = true;
        driver.Frame(Dt);
        // The list was fetched before this frame and still shows its result. The destroyed
        // renderer is gone from the items and from rendererCount.
        Assert.Equal(2, list.items.Count);
        Assert.Equal(2, world.rendering.rendererCount);
    }

    [Fact]
    public void A_run_that_draws_nothing_can_leave_the_meshes_out_and_take_them_back()
    {
        Cube("a", new Vector3(1, 0, 5));
        new GameObject("main").AddComponent<Camera>();
        // Only the meshes are left out: the camera is still listed.
        world.rendering.collectItems = false;
        driver.Frame(Dt);
        Assert.Empty(world.rendering.list.items);
        Assert.Single(world.rendering.list.cameras);

        world.rendering.collectItems = true;
        driver.Frame(Dt);
        Assert.Single(world.rendering.list.items);
    }

    [Fact]
    public void Screen_points_and_world_points_round_trip()
    {
        world.device.width = 1280;
        world.device.height = 720;
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(2, 3, -4);
        cam.transform.rotation = QuaternionEx.Euler(20, 30, 0);

        Vector3 p = new(5, 1, 10);
        // The z of a screen point carries depth, and ScreenToWorldPoint needs it to pick one point
        // on the ray through the pixel.
        Vector3 screen = cam.WorldToScreenPoint(p);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);

        // The centre of the screen lies straight ahead; +x of the view is on the right half.
        Vector3 ahead = cam.ScreenToWorldPoint(new Vector3(640, 360, 10));
        Assert.Equal(0f, Vector3.Distance(ahead, cam.transform.position + (cam.transform.forward * 10)), 3);
        Assert.True(cam.WorldToScreenPoint(cam.transform.position + (cam.transform.forward * 10) + cam.transform.right).X > 640);
        // Screen y grows downward, so a point above the centre has y below 360.
        Assert.True(cam.WorldToScreenPoint(cam.transform.position + (cam.transform.forward * 10) + cam.transform.up).Y < 360);
    }

    [Fact]
    public void A_copy_asking_for_its_own_material_leaves_the_template_alone()
    {
        GameObject t = GameObject.CreateTemplate("car");
        MeshRenderer r = t.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = new Material { color = Color.white };
        MeshRenderer copy = EngineObject.Instantiate(t).GetComponent<MeshRenderer>()!;
        Assert.Same(r.sharedMaterial, copy.sharedMaterial);
        // Reading material gives the copy a material of its own and makes sharedMaterial return it
        // from then on; writing through sharedMaterial instead would have turned the template red
        // too.
        copy.material!.color = Color.red;
        Assert.Equal(Color.white, r.sharedMaterial.color);
        Assert.Equal(Color.red, copy.sharedMaterial!.color);
    }

    [Fact]
    public void Copies_keep_the_editor_state_held_behind_properties()
    {
        GameObject t = GameObject.CreateTemplate("limb");
        MeshRenderer r = t.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = new Material();
        r.enabled = false;
        Engine.Physics.BoxCollider box = t.AddComponent<Engine.Physics.BoxCollider>();
        box.size = new Vector3(2, 3, 4);
        box.center = new Vector3(0, 1, 0);
        box.isTrigger = true;
        box.enabled = false;

        GameObject copy = EngineObject.Instantiate(t);
        Engine.Physics.BoxCollider copied = copy.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.False(copy.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal((new Vector3(2, 3, 4), new Vector3(0, 1, 0), true, false), (copied.size, copied.center, copied.isTrigger, copied.enabled));
        driver.Frame(Dt);
        // The copy's renderer arrives disabled, so a frame lists nothing.
        Assert.Empty(world.rendering.list.items);
    }

    [Fact]
    public void A_sprite_is_drawn_as_a_quad_sized_by_its_picture_until_its_object_goes()
    {
        var go = new GameObject("sky");
        go.transform.position = new Vector3(0, 0, 10);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = new Texture2D(200, 100);
        // 200 by 100 pixels at 100 pixels per unit make a quad 2 by 1 with no thickness. No camera
        // exists in this scene, and the sprite is listed all the same.
        sprite.pixelsPerUnit = 100f;
        driver.Frame(Dt);
        DrawItem item = Assert.Single(world.rendering.list.items);
        Assert.Equal(new Vector3(2f, 1f, 0f), item.worldBounds.size);
        Assert.Same(sprite.sprite, item.material.mainTexture);

        go.SetActive(false);
        driver.Frame(Dt);
        Assert.Empty(world.rendering.list.items);
    }

    [Fact]
    public void A_sky_material_tints_the_gradient_or_replaces_it_with_its_own_colours()
    {
        // A plain colour multiplies the settings' own gradient: grey 0.5 halves the red of skyTop.
        RenderSettings.skybox = new Material { color = new Color(0.5f, 0.5f, 0.5f) };
        driver.Frame(Dt);
        LightingState l = world.rendering.list.lighting;
        Assert.Equal(world.rendering.settings.skyTop.r * 0.5f, l.skyTopColor.r, 4);

        var plain = new Material();
        Color murk = new(0.1f, 0.3f, 0.3f);
        // Setting the three sky colours on the material replaces the gradient, so the values come
        // through exactly, not scaled.
        plain.SetColor(RenderSystem.SkyTop, murk);
        plain.SetColor(RenderSystem.SkyHorizon, murk);
        plain.SetColor(RenderSystem.SkyBottom, murk);
        RenderSettings.skybox = plain;
        driver.Frame(Dt);
        Assert.Equal((murk, murk, murk), (l.skyTopColor, l.skyHorizonColor, l.skyBottomColor));
    }

    [Fact]
    public void Immediate_mode_labels_reach_the_overlay_after_the_scene()
    {
        new GameObject("hud").AddComponent<Hud>();
        driver.Frame(Dt);
        OverlayCommand[] overlay = [.. world.rendering.list.overlay];
        // The box yields two commands, its fill and its text, and each label one, so index 3 is
        // the second label.
        Assert.Equal([OverlayCommandKind.FillRect, OverlayCommandKind.Text, OverlayCommandKind.Text, OverlayCommandKind.Text], overlay.Select(o => o.kind));
        Assert.Equal("Press E", overlay[1].text);
        // The second label is stacked under the first: 8 + 19.6 = 27.6.
        Assert.Equal(8f + (14 * 1.4f), overlay[3].rect.y, 3);
        driver.Frame(Dt);
        // Still four: each frame starts the overlay afresh instead of adding to it.
        Assert.Equal(4, world.rendering.list.overlay.Count);
    }

    private sealed class Hud : Behaviour
    {
        public override void OnGUI()
        {
            GUI.Box(new Rect(10, 200, 202, 22), "Press E");
            GUILayout.Label("one");
            GUILayout.Label("two");
        }
    }
}
