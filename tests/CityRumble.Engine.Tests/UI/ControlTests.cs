/*
 * Checks a toggle, a scrollbar and an input field by feeding pointer, key and text input to the
 * world and running frames. The constructor builds one canvas, and each test adds its control to
 * it and runs a frame before reading screen rectangles. Click and the tests set the input first
 * and then run a frame, since the controls react while frames run.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.UI;

public sealed class ControlTests : EngineTestBase
{
    private Canvas canvas = null!;

    public ControlTests() => world.Build(() => canvas = UIFactory.Canvas("Canvas"));

    /// <summary>
    /// Press and release get a frame each; set together before one frame, the release would
    /// overwrite the press.
    /// </summary>
    private void Click(Vector2 at)
    {
        world.input.SetPointer(at);
        world.input.SetButton(0, true);
        RunFrames(1);
        world.input.SetButton(0, false);
        RunFrames(1);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        Toggle t = null!;
        world.Build(() => t = UIFactory.Toggle("t", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), "x"));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        RunFrames(1);
        Rect box = t.targetGraphic!.rectTransform.screenRect;
        Click(box.center);
        Assert.False(t.isOn);
        Assert.False(t.graphic!.enabled);
        Click(box.center);
        Assert.True(t.isOn);
        // The toggle starts on, so the first click reports false and the second true, with one
        // call for each flip.
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Scrollbar_value_follows_a_drag_and_places_its_handle()
    {
        Scrollbar sb = null!;
        world.Build(() => sb = UIFactory.Scrollbar("sb", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(408f, 30f), handleSize: 0.2f));
        RunFrames(1);
        Rect track = sb.handleRect!.transform.parent!.GetComponent<RectTransform>()!.screenRect; // 400 wide
        // The handle takes 0.2 * 400 = 80 of the track, leaving 320 to travel, and its centre
        // follows the pointer. At 40 its left edge is at 0, so the value is 0; at 200 it is (200 -
        // 40) / 320 = 0.5, which puts the left edge at 160.
        world.input.SetPointer(new Vector2(track.x + 40f, track.center.Y));
        world.input.SetButton(0, true);
        RunFrames(1);
        Assert.Equal(0f, sb.value, 4);
        world.input.SetPointer(new Vector2(track.x + 200f, track.center.Y));
        RunFrames(1);
        Assert.Equal(0.5f, sb.value, 3);
        world.input.SetButton(0, false);
        RunFrames(1);
        Rect handle = sb.handleRect.screenRect;
        Assert.Equal(track.x + 160f, handle.x, 2);
        Assert.Equal(80f, handle.width, 2);
    }

    [Fact]
    public void Input_field_takes_typing_once_focused_and_ends_on_enter()
    {
        InputField f = null!;
        world.Build(() => f = UIFactory.InputField("f", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 40f), "name"));
        string? ended = null;
        f.onEndEdit.AddListener(v => ended = v);
        RunFrames(1);
        // Typed before the field has focus, so it must not arrive, not even later: the text is
        // exactly "Ab" once "Abc" and a Backspace have followed.
        world.input.typedText = "ignored";
        RunFrames(1);
        Assert.Equal(string.Empty, f.text);
        Assert.True(f.placeholder!.enabled);

        Click(f.rectTransform.screenRect.center);
        Assert.True(f.isFocused);
        world.input.typedText = "Abc";
        RunFrames(1);
        world.input.TapKey(KeyCode.Backspace);
        RunFrames(1);
        Assert.Equal("Ab", f.text);
        Assert.False(f.placeholder.enabled);
        // Enter must pass the final text to onEndEdit and also give up the focus.
        world.input.TapKey(KeyCode.Enter);
        RunFrames(1);
        Assert.Equal("Ab", ended);
        Assert.False(f.isFocused);
        Assert.Equal("Ab", f.textComponent!.text);
    }
}
