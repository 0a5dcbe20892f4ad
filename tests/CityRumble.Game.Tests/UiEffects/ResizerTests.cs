/*
 * Checks small components that change how a scene object looks: sprites scaled to fill the
 * camera's view, a scrolling texture, and colours set by call or by click. OrthoCamera and Sprite
 * supply the view and the picture size from which the expected scales follow. Objects are made
 * inside world.Build, and the resizers and the scroller do their work once Steps runs the world.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Tests.UiEffects;

public sealed class ResizerTests : UiWorld
{
    /// <summary>
    /// The size is half the height of the view in world units, so 5 shows ten units from top to
    /// bottom. The tag is what makes this the main camera that the resizers need.
    /// </summary>
    private void OrthoCamera(float size)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
    }

    private static SpriteRenderer Sprite(GameObject go, int widthPx, int heightPx)
    {
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Texture2D(widthPx, heightPx);
        return sr;
    }

    [Fact]
    public void A_sprite_twice_as_tall_as_the_view_gets_half_height()
    {
        HeightResize r = null!;
        world.Build(() =>
        {
            OrthoCamera(5f);
            var go = new GameObject("Back");
            go.transform.localScale = new Vector3(3f, 3f, 3f);
            Sprite(go, 100, 2000); // 20 units at 100 pixels a unit
            r = go.AddComponent<HeightResize>();
        });
        Steps(1);
        // The view is 10 units high and the sprite 20, so y becomes 10 / 20 = 0.5. The 3 set
        // beforehand is replaced, not multiplied, and x and z end at 1.
        Assert.Equal(new Vector3(1f, 0.5f, 1f), r.transform.localScale);
    }

    [Fact]
    public void Width_follows_the_screen_aspect()
    {
        Screen.SetSize(1920, 1080);
        WidthResize r = null!;
        world.Build(() =>
        {
            OrthoCamera(5f);
            var go = new GameObject("Back");
            Sprite(go, 200, 100); // 2 units wide
            r = go.AddComponent<WidthResize>();
        });
        Steps(1);
        // The view is 10 * 1920 / 1080 = 17.7778 units wide; divided by the sprite's 2 units that
        // gives 8.8889. The height is left at 1.
        Assert.Equal(8.8889f, r.transform.localScale.X, 3);
        Assert.Equal(1f, r.transform.localScale.Y);
    }

    /// <summary>
    /// No camera is made here. The object without a sprite keeps its scale of 2, and the one with a
    /// sprite gets a log entry naming the component and the object.
    /// </summary>
    [Fact]
    public void Without_a_sprite_nothing_changes_and_without_a_camera_it_is_logged()
    {
        GameObject plain = null!;
        GameObject lonely = null!;
        world.Build(() =>
        {
            plain = new GameObject("Plain");
            plain.transform.localScale = new Vector3(2f, 2f, 2f);
            plain.AddComponent<HeightResize>();
            lonely = new GameObject("Lonely");
            Sprite(lonely, 100, 100);
            lonely.AddComponent<WidthResize>();
        });
        Steps(1);
        Assert.Equal(new Vector3(2f, 2f, 2f), plain.transform.localScale);
        Assert.True(log.Contains("WidthResize on 'Lonely': needs an orthographic main camera"));
    }

    [Fact]
    public void Scrolling_offset_at_ten_seconds()
    {
        MeshRenderer mr = null!;
        world.Build(() =>
        {
            var go = new GameObject("Panel");
            mr = go.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material();
            go.AddComponent<scrolling_panel>();
        });
        // 500 steps of a fiftieth of a second are the ten seconds in the name.
        Steps(500);
        Vector2 offset = mr.material!.mainTextureOffset;
        Assert.Equal(9f, offset.X, 1);
        Assert.Equal(-9f, offset.Y, 1);
    }

    /// <summary>
    /// Where an object has both a renderer and a light, only the material is recoloured; the light
    /// is used when there is no renderer. Each setter changes one channel, so green keeps its 1 in
    /// the first result.
    /// </summary>
    [Fact]
    public void Colour_channels_go_to_the_material_before_the_light()
    {
        MeshRenderer mr = null!;
        Light both = null!;
        Light alone = null!;
        ChangeColor onBoth = null!;
        ChangeColor onLight = null!;
        world.Build(() =>
        {
            var a = new GameObject("Both");
            mr = a.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material();
            both = a.AddComponent<Light>();
            onBoth = a.AddComponent<ChangeColor>();
            var b = new GameObject("Lamp");
            alone = b.AddComponent<Light>();
            alone.color = Color.white;
            onLight = b.AddComponent<ChangeColor>();
        });
        // Taken before the setters run, to show afterwards that the light beside the material was
        // left alone.
        Color lightBefore = both.color;
        onBoth.SetRed(0.25f);
        onBoth.SetBlue(0.5f);
        onLight.SetGreen(0.1f);
        Assert.Equal(new Color(0.25f, 1f, 0.5f, 1f), mr.material!.color);
        Assert.Equal(lightBefore, both.color);
        Assert.Equal(new Color(1f, 0.1f, 1f, 1f), alone.color);

        onLight.OnMouseClick();
        // A click picks a new colour but keeps it fully opaque.
        Assert.Equal(1f, alone.color.a);
        Assert.NotEqual(new Color(1f, 0.1f, 1f, 1f), alone.color);
    }

    /// <summary>
    /// On a 1280 by 720 screen, (640, 360) is the centre, where the cube stands five units ahead of
    /// the camera. (40, 40) is close to a corner, and the line through it passes the cube by.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(40f, 40f, false)]
    public void A_click_on_a_scene_object_through_the_camera_recolours_it(float x, float y, bool hits)
    {
        world.device.width = 1280;
        world.device.height = 720;
        MeshRenderer box = null!;
        world.Build(() =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new System.Numerics.Vector3(0, 0, 5);
            cube.AddComponent<Engine.Physics.BoxCollider>();
            cube.AddComponent<ChangeColor>();
            box = cube.GetComponent<MeshRenderer>()!;
        });
        Steps(2);
        // Read after two steps and before the button goes down, so that only the click can account
        // for a difference.
        Color before = box.material!.color;
        world.input.SetPointer(new System.Numerics.Vector2(x, y));
        world.input.SetButton(0, true);
        Steps(1);
        Assert.Equal(hits, box.material!.color != before);
    }
}
