/*
 * Plays the UI gallery as a user would: presses a button, drags the stick and pulls sliders with a
 * simulated mouse, then reads the outcome from the status component and the preview cube's
 * material. Pointer changes take effect when a frame runs, so each change is followed by one
 * before the result is read.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Scenes;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Tests.UiEffects;

public sealed class UiGalleryTests : UiWorld
{
    [Fact]
    public void The_gallery_loads_by_name_and_its_controls_answer()
    {
        GameSetup.Install(world);
        Assert.True(world.LoadSceneNow(UiGallery.SceneName));
        Steps(30);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        UiGalleryStatus status = world.AllObjects().Select(go => go.GetComponent<UiGalleryStatus>()).First(s => s is not null)!;
        // Going through IPressable presses the button without a pointer, so this part doesn't
        // depend on layout.
        IPressable button = GameObject.Find("Button")!.GetComponent<Button>()!;
        button.Press();
        Assert.Equal(1, status.clicks);
        Assert.False(GameObject.Find("Disabled Button")!.GetComponent<Button>()!.canPress);

        // The stick sits 150 units in from the bottom left corner; drag right with the mouse.
        Rect stick = GameObject.Find("Move Stick")!.GetComponent<RectTransform>()!.screenRect;
        world.input.SetPointer(stick.center);
        world.input.SetButton(0, true);
        Steps(1);
        // The pointer ends a whole stick width from the centre, past the rim, yet the move must be
        // exactly (1, 0): the stick's output is capped at length 1.
        world.input.SetPointer(stick.center + new Vector2(stick.width, 0f));
        Steps(1);
        Assert.Equal(new Vector2(1f, 0f), status.move);
        world.input.SetButton(0, false);
        Steps(1);
        Assert.Equal(Vector2.Zero, status.move);
    }

    [Fact]
    public void The_three_colour_sliders_paint_the_cube_in_the_render_texture()
    {
        GameSetup.Install(world);
        Assert.True(world.LoadSceneNow(UiGallery.SceneName));
        Steps(5);
        Engine.Rendering.MeshRenderer cube = GameObject.Find("Preview Cube")!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.Equal(new Color(0.95f, 0.45f, 0.2f), cube.sharedMaterial!.color);

        // The blue slider pulled to its right end, then the red one to its left.
        foreach ((string name, bool right) in new[] { ("Blue Slider", true), ("Red Slider", false) })
        {
            Rect track = GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
            // One unit inside the track's end keeps the pointer on the slider; the ranges below
            // leave 0.03 for that gap.
            world.input.SetPointer(new Vector2(right ? track.xMax - 1f : track.x + 1f, track.center.Y));
            world.input.SetButton(0, true);
            Steps(1);
            // The button is released for a frame so that the next slider starts with a fresh press
            // and not a continued drag.
            world.input.SetButton(0, false);
            Steps(1);
        }

        // The cube has its own material now; the other objects of that colour keep theirs.
        Color painted = cube.sharedMaterial!.color;
        Assert.InRange(painted.r, 0f, 0.03f);
        Assert.Equal(0.45f, painted.g, 3);
        Assert.InRange(painted.b, 0.97f, 1f);
        Assert.Equal(new Color(0.95f, 0.45f, 0.2f), SceneKit.Paint(new Color(0.95f, 0.45f, 0.2f)).color);
    }
}
