/*
 * Drives keyboard, pad and mouse input through a canvas of buttons and checks which control the
 * EventSystem focuses and which buttons get clicked. A test first calls Build, which turns a
 * layout string into buttons, fills the shared canvas and clicks fields and runs a frame. Move
 * then feeds in one named input and runs the frames it needs. FocusName reads the result as a
 * name, or "-" when nothing is focused, while clicks.names holds the names of pressed buttons in
 * order.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.UI;

/// <summary>The keyboard's and the pad's focus over a screen of buttons: where each move takes it, what it presses, what it skips.</summary>
public sealed class FocusNavigationTests : EngineTestBase
{
    /// <summary>
    /// Set by Build, so a test must call that before it adds controls of its own under this canvas.
    /// </summary>
    private Canvas canvas = null!;
    private EventRoutingTests.ClickLog clicks = null!;

    // Layouts: NAME@x,y (canvas units from the centre, y up); "!" marks a button that is not interactable.
    public static TheoryData<string, string, string> Layouts => new()
    {
        // A column: the first move shows the focus on the top one, then moves it; nothing past the ends.
        { "A@0,100 B@0,0 C@0,-100", "down down down down up", "A B C C B" },
        { "A@0,100 B@0,0 C@0,-100", "up up", "A A" },

        // A grid, round the square.
        { "TL@-150,80 TR@150,80 BL@-150,-80 BR@150,-80", "right right down left up", "TL TR BR BL TL" },

        // Straight ahead beats nearer but far off to the side.
        { "A@0,200 FarSide@300,160 Below@40,0", "down down", "A Below" },

        // Left and right from the middle of a row.
        { "L@-300,0 M@0,0 R@300,0", "tab tab right left left", "L M R M L" },

        // A control that cannot be used is passed over.
        { "A@0,100 !B@0,0 C@0,-100", "down down", "A C" },

        // Tab in reading order, round the end; Shift+Tab back.
        { "C@0,-100 A@-200,100 B@200,100", "tab tab tab tab shift-tab", "A B C A C" },

        // The pad: the d-pad, the left stick, the same moves.
        { "A@0,100 B@0,0 C@0,-100", "pad-down pad-down stick-down stick-up", "A B C B" },
    };

    /// <summary>
    /// The focus is read after every move, so expected holds one name per move. In the first
    /// column, the four downs give A, B, C, C: the first only shows the focus, and the last has
    /// nowhere to go.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_move_takes_the_focus_to_the_next_control_that_way(string layout, string moves, string expected)
    {
        Build(layout);
        var seen = new List<string>();
        foreach (string move in moves.Split(' '))
        {
            Move(move);
            seen.Add(FocusName());
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// The first down shows the focus on A and the second takes it to B. The log must still be
    /// empty then, which proves that moving alone does not click.
    /// </summary>
    [Theory]
    [InlineData("enter")]
    [InlineData("south")]
    public void Enter_or_south_presses_the_focused_button(string how)
    {
        Build("A@0,100 B@0,0");
        Move("down");
        Move("down");
        Assert.Empty(clicks.names);
        if (how == "enter")
        {
            world.input.TapKey(KeyCode.Enter);
        }
        else
        {
            world.input.gamepadConnected = true;
            world.input.TapGamepadButton(GamepadButton.South);
        }

        RunFrames(1);
        Assert.Equal(["B"], clicks.names);
    }

    /// <summary>
    /// With no focus on show, Enter is spent on revealing it at A. A press here would click a
    /// button the player has not seen marked.
    /// </summary>
    [Fact]
    public void The_first_enter_shows_the_focus_rather_than_pressing_an_unseen_button()
    {
        Build("A@0,100 B@0,0");
        world.input.TapKey(KeyCode.Enter);
        RunFrames(1);
        Assert.Empty(clicks.names);
        Assert.Equal("A", FocusName());
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_and_the_next_key_shows_it_on_what_was_clicked()
    {
        Build("A@0,100 B@0,0 C@0,-100");
        Move("down");
        Assert.Equal("A", FocusName());

        // Click C with the mouse (its centre is 100 below the screen's).
        world.input.SetPointer(new Vector2(640f, 460f));
        // Press and release each get a frame of their own, so the event system sees the button go
        // down and then come up over C.
        world.input.SetButton(0, true);
        RunFrames(1);
        world.input.SetButton(0, false);
        RunFrames(1);
        Assert.Equal(["C"], clicks.names);
        Assert.Equal("-", FocusName());

        // The hidden focus starts again from the clicked C, not from A where it was last shown.
        // This first up only reveals it; the second one moves it to B.
        Move("up");
        Assert.Equal("C", FocusName());
        Move("up");
        Assert.Equal("B", FocusName());
    }

    /// <summary>
    /// The popup is 400 by 60 about the centre, so it hides the whole of B (160 by 60) but stops
    /// short of A and C, which begin 70 units from the centre. Its own button is a child drawn over
    /// it and stays reachable.
    /// </summary>
    [Fact]
    public void Controls_under_a_panel_drawn_over_them_are_out_of_reach()
    {
        Build("A@0,100 B@0,0 C@0,-100");
        Image cover = null!;
        world.Build(() =>
        {
            // Over B only, as a popup would lie over part of a menu.
            cover = UIFactory.Image("Popup", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), Color.black);
            UIFactory.Button("OnPopup", cover.transform, new Vector2(0.5f, 0.5f), new Vector2(150f, 0f), new Vector2(80f, 40f), "ok");
        });
        RunFrames(1);
        Assert.DoesNotContain("B", world.GetSystem<EventSystem>()!.NavigableSelectables().Select(s => s.gameObject.name));
        // Down shows the focus on A. Tab then goes by reading order: OnPopup lies level with the
        // hidden B, so it comes between A and C.
        Move("down");
        Move("tab");
        Assert.Equal("OnPopup", FocusName());
        Move("tab");
        Assert.Equal("C", FocusName());
    }

    /// <summary>
    /// Neither the arrow nor Enter may reach the menu under a locked cursor: no focus appears and
    /// nothing is clicked.
    /// </summary>
    [Fact]
    public void While_the_pointer_is_locked_the_keys_belong_to_play()
    {
        Build("A@0,100 B@0,0");
        world.input.lockState = CursorLockMode.Locked;
        Move("down");
        world.input.TapKey(KeyCode.Enter);
        RunFrames(1);
        Assert.Equal("-", FocusName());
        Assert.Empty(clicks.names);
    }

    /// <summary>
    /// The field's typing focus is separate from the navigation focus. After the click isFocused is
    /// true while FocusName stays "-", and neither down nor tab may change that, though A and B lie
    /// above and below.
    /// </summary>
    [Fact]
    public void A_text_field_being_typed_in_keeps_its_keys()
    {
        Build("A@0,100 B@0,-100");
        InputField field = null!;
        world.Build(() => field = UIFactory.InputField("Name", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 40f), "name"));
        RunFrames(1);
        world.input.SetPointer(new Vector2(640f, 360f));
        world.input.SetButton(0, true);
        RunFrames(1);
        world.input.SetButton(0, false);
        RunFrames(1);
        Assert.True(field.isFocused);

        Move("down");
        Move("tab");
        Assert.True(field.isFocused);
        Assert.Equal("-", FocusName());
        Assert.Empty(clicks.names);
    }

    /// <summary>
    /// A button is pressed by cancel only if its name is listed in cancelButtonNames. The last case
    /// leaves the list alone, and the button called Back is not clicked. Unlike Enter, cancel works
    /// without a focus on show and does not reveal one.
    /// </summary>
    [Theory]
    [InlineData("escape", true)]
    [InlineData("east", true)]
    [InlineData("escape", false)]
    public void Escape_or_east_presses_the_screens_back_button(string how, bool named)
    {
        Build("A@0,100 Back@0,-100");
        if (named)
        {
            world.GetSystem<EventSystem>()!.cancelButtonNames.Add("Back");
        }

        if (how == "escape")
        {
            world.input.TapKey(KeyCode.Escape);
        }
        else
        {
            world.input.gamepadConnected = true;
            world.input.TapGamepadButton(GamepadButton.East);
        }

        RunFrames(1);
        Assert.Equal(named ? ["Back"] : [], clicks.names);
        Assert.Equal("-", FocusName());
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause()
    {
        Build("B0@0,300 B1@0,200 B2@0,100 B3@0,0 B4@0,-100 B5@0,-200 B6@0,-300");
        Move("down"); // shows B0
        world.input.SetKey(KeyCode.Down, true);
        EventSystem events = world.GetSystem<EventSystem>()!;

        // At once one step, then nothing till the delay is over, then one every interval.
        RunSeconds(events.repeatDelay - 0.05f);
        Assert.Equal("B1", FocusName());
        // Repeats fall at the delay, one interval later and two intervals later, so three steps
        // lead from B1 to B4. The extra half interval keeps the check clear of the next step, and
        // B5 and B6 below prove that the column's end is not what stops it.
        RunSeconds(0.05f + (2.5f * events.repeatInterval));
        Assert.Equal("B4", FocusName());
        world.input.SetKey(KeyCode.Down, false);
        RunSeconds(1f);
        Assert.Equal("B4", FocusName());
    }

    /// <summary>
    /// Each press moves the value by 0.1 on this 0 to 1 slider: 0.5 goes to 0.6, then two lefts
    /// bring it to 0.4. The keys are used up by the slider, so the focus stays on it.
    /// </summary>
    [Fact]
    public void Left_and_right_on_a_focused_slider_move_its_value()
    {
        Slider slider = null!;
        Build("Above@0,100");
        world.Build(() => slider = UIFactory.Slider("Volume", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 30f), 0f, 1f, 0.5f));
        RunFrames(1);
        Move("down");
        Move("down");
        Assert.Equal("Volume", FocusName());
        Move("right");
        Assert.Equal(0.6f, slider.value, 4);
        Move("left");
        Move("left");
        Assert.Equal(0.4f, slider.value, 4);
        Assert.Equal("Volume", FocusName());
    }

    [Fact]
    public void The_focused_button_is_drawn_framed_and_tinted()
    {
        Build("A@0,100 B@0,0");
        RunFrames(1);
        // No outline may exist before the focus is shown; otherwise the single outline found later
        // could belong to something else.
        Assert.DoesNotContain(world.rendering.list.overlay, c => c.kind == OverlayCommandKind.RectOutline);
        Move("down");
        Move("down");
        RunFrames(1);
        Button b = world.AllObjects().First(g => g.name == "B").GetComponent<Button>()!;
        Rect r = b.GetComponent<RectTransform>()!.screen;
        OverlayCommand frame = Assert.Single(world.rendering.list.overlay, c => c.kind == OverlayCommandKind.RectOutline);
        // The frame must lie strictly outside the button on all four sides, so it never covers the
        // button's edge.
        Assert.True(frame.rect.x < r.x && frame.rect.xMax > r.xMax && frame.rect.y < r.y && frame.rect.yMax > r.yMax, $"frame {frame.rect} round {r}");
        Assert.Equal(b.focusFrameColor, frame.color);
        Assert.Equal(b.highlightedColor, b.targetGraphic!.stateTint);
    }

    /// <summary>
    /// Splits the layout on spaces, then each item at "@". "!B@0,100" gives a button named B, 100
    /// units above the centre and not interactable. Each button is 160 by 60, so a layout must
    /// space them wider than that to keep them apart.
    /// </summary>
    private void Build(string layout)
    {
        world.Build(() =>
        {
            canvas = UIFactory.Canvas("Canvas");
            clicks = new GameObject("Log").AddComponent<EventRoutingTests.ClickLog>();
            foreach (string item in layout.Split(' '))
            {
                string[] parts = item.Split('@');
                bool disabled = parts[0].StartsWith('!');
                string name = parts[0].TrimStart('!');
                float[] xy = [.. parts[1].Split(',').Select(float.Parse)];
                Button b = UIFactory.Button(name, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(xy[0], xy[1]), new Vector2(160f, 60f), name);
                // The click passes the button's own name to the log, which lets tests compare
                // clicks.names with layout names directly.
                b.onClick.AddCall(clicks, nameof(EventRoutingTests.ClickLog.Add), name);
                b.interactable = !disabled;
            }
        });
        RunFrames(1);
    }

    /// <summary>
    /// Feeds in one input and ends with a frame that lets it take effect. A name missing from the
    /// switch raises no error: it just runs that frame, so a misspelt move shows up as a focus that
    /// did not change.
    /// </summary>
    private void Move(string move)
    {
        InputState input = world.input;
        switch (move)
        {
            case "up": input.TapKey(KeyCode.Up); break;
            case "down": input.TapKey(KeyCode.Down); break;
            case "left": input.TapKey(KeyCode.Left); break;
            case "right": input.TapKey(KeyCode.Right); break;
            case "tab": input.TapKey(KeyCode.Tab); break;
            case "shift-tab":
                // Shift has to be down during the frame that handles Tab, so that frame runs here,
                // before the release.
                input.SetKey(KeyCode.LeftShift, true);
                input.TapKey(KeyCode.Tab);
                RunFrames(1);
                input.SetKey(KeyCode.LeftShift, false);
                break;
            case "pad-down":
                input.gamepadConnected = true;
                input.TapGamepadButton(GamepadButton.DPadDown);
                break;
            case "stick-down":
            case "stick-up":
                input.gamepadConnected = true;
                // The stick is pushed for one frame and centred for the next, so each move counts
                // as one fresh push and not as a held direction.
                input.SetGamepadAxis(GamepadAxis.LeftY, move == "stick-up" ? 1f : -1f);
                RunFrames(1);
                input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
                break;
        }

        RunFrames(1);
    }

    private string FocusName() => world.GetSystem<EventSystem>()!.focusedGameObject?.name ?? "-";
}
