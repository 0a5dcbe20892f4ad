/*
 * Tests the bindings on two levels. The first cases work on ActionMaps of their own: defaults,
 * rebinding, who loses a key or pad input, and the saved text. The later ones feed keys, pad
 * values and script axes into the world's input and read them through the static Actions, whose
 * map is shared, so Dispose resets it after each case. Many expectations rest on one rule: two
 * actions may share an input only when they are never read together, as on foot and at the wheel.
 */
using System.Numerics;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Tests.Input;

/// <summary>The bindings of every action: the defaults, rebinding with its conflicts, the saved form and reading keys, pad and script through them.</summary>
public sealed class ActionMapTests : EngineTestBase, IDisposable
{
    /// <summary>
    /// Action, key label with " / " between two keys, and pad label. Repeats are intended:
    /// MoveForward and Throttle both have W because one is read on foot and the other at the wheel.
    /// </summary>
    public static TheoryData<InputAction, string, string> Defaults => new()
    {
        { InputAction.MoveForward, "W / Up", "LeftY+" },
        { InputAction.MoveBack, "S / Down", "LeftY-" },
        { InputAction.MoveLeft, "A / Left", "LeftX-" },
        { InputAction.MoveRight, "D / Right", "LeftX+" },
        { InputAction.Sprint, "LeftShift", "LeftStick" },
        { InputAction.Jump, "Space", "South" },
        { InputAction.Crouch, "C", "RightStick" },
        { InputAction.Punch, "X", "West" },
        { InputAction.Kick, "Z", "North" },
        { InputAction.ShootMode, "B", "LeftTrigger" },
        { InputAction.FightMode, "T", "LeftShoulder" },
        { InputAction.Fire, "V", "RightTrigger" },
        { InputAction.SwitchGun, "Q", "RightShoulder" },
        { InputAction.GetInOut, "F", "East" },
        { InputAction.Sleep, "E", "DPadUp" },
        { InputAction.Throttle, "W / Up", "RightTrigger" },
        { InputAction.Brake, "S / Down", "LeftTrigger" },
        { InputAction.SteerLeft, "A / Left", "LeftX-" },
        { InputAction.SteerRight, "D / Right", "LeftX+" },
        { InputAction.Handbrake, "Space", "South" },
        { InputAction.Horn, "H", "North" },
        { InputAction.ShiftUp, "E", "RightShoulder" },
        { InputAction.ShiftDown, "Q", "LeftShoulder" },
        { InputAction.Pause, "Escape / P", "Start" },
        { InputAction.Map, "M", "Select" },
    };

    /// <summary>
    /// Actions is static, so a changed binding would carry over into the next case. Hiding the base
    /// method is not enough by itself: the class names IDisposable again so that xUnit's call
    /// through the interface lands here, and the base call then disposes of the driver.
    /// </summary>
    public new void Dispose()
    {
        Actions.Reset();
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Every_action_comes_with_the_keys_the_game_always_had_and_its_place_on_the_pad(InputAction action, string keys, string pad)
    {
        var map = new ActionMap();
        Assert.Equal(keys, map.KeyLabel(action));
        Assert.Equal(pad, ActionMap.Definition(action).pad.label);
        Assert.True(map.IsDefault(action));
    }

    [Fact]
    public void The_table_covers_every_action_once_and_the_defaults_share_no_key_between_actions_read_together()
    {
        // Compares the sequences, so the table must also keep the order of the enum and hold no
        // action twice.
        Assert.Equal(Enum.GetValues<InputAction>(), ActionMap.Definitions.Select(d => d.action));
        // Makes a new action fail here until it gets a row in Defaults.
        Assert.Equal(Enum.GetValues<InputAction>().Length, Defaults.Count);
        Assert.Empty(new ActionMap().Conflicts());
    }

    [Theory]
    // On foot against on foot: the other action loses the key.
    [InlineData(InputAction.Punch, KeyCode.Z, InputAction.Kick, "Z", "-")]
    // Any (get in or out) against on foot and the wheel: both that had Space lose it, the first is named.
    [InlineData(InputAction.GetInOut, KeyCode.Space, InputAction.Jump, "Space", "-")]
    // On foot against the wheel: never read together, so the horn keeps H.
    [InlineData(InputAction.Jump, KeyCode.H, null, "H", "H")]
    // The first key is replaced, the second stays.
    [InlineData(InputAction.MoveForward, KeyCode.I, null, "I / Up", "W / Up")]
    public void A_bound_key_becomes_the_actions_first_and_an_action_read_at_the_same_time_loses_it(InputAction action, KeyCode key, InputAction? loser, string ownLabel, string otherLabel)
    {
        var map = new ActionMap();
        int changes = 0;
        map.Changed += () => changes++;
        RebindResult result = Assert.NotNull(map.Bind(action, key));
        Assert.Equal(loser, result.takenFrom);
        Assert.Equal(ownLabel, map.KeyLabel(action));
        // With no loser, looks at an action that shares the key without being read together: Horn
        // for Jump on H, Throttle for MoveForward, whose W it keeps.
        InputAction other = loser ?? (action == InputAction.Jump ? InputAction.Horn : InputAction.Throttle);
        Assert.Equal(otherLabel, map.KeyLabel(other));
        Assert.Empty(map.Conflicts());
        // One event for each Bind, however many actions change: giving Space to GetInOut alters
        // three of them.
        Assert.Equal(1, changes);
        if (action == InputAction.GetInOut)
        {
            // Jump is the only loser the result names, so the second one is checked by hand.
            Assert.Equal("-", map.KeyLabel(InputAction.Handbrake));
        }
    }

    [Theory]
    [InlineData(KeyCode.F3)]
    [InlineData(KeyCode.F11)]
    [InlineData(KeyCode.Null)]
    [InlineData((KeyCode)9999)]
    public void The_display_keys_and_unknown_keys_cannot_be_bound(KeyCode key)
    {
        var map = new ActionMap();
        // A refusal is a null result, not an exception, and leaves the binding as it was.
        Assert.Null(map.Bind(InputAction.Jump, key));
        Assert.Equal("Space", map.KeyLabel(InputAction.Jump));
    }

    [Fact]
    public void A_reset_brings_every_default_back_and_the_saved_form_reads_back_the_same()
    {
        var map = new ActionMap();
        // Takes Z from Kick, which is left without a key. Its saved form is then the empty text,
        // and the loop below checks that Load accepts that as a valid binding.
        map.Bind(InputAction.Punch, KeyCode.Z);
        map.Bind(InputAction.MoveForward, KeyCode.I);
        var copy = new ActionMap();
        foreach (ActionDefinition d in ActionMap.Definitions)
        {
            Assert.True(copy.Load(d.action, map.Save(d.action)));
        }

        Assert.All(ActionMap.Definitions, d => Assert.Equal(map.Keys(d.action), copy.Keys(d.action)));
        Assert.Equal("", map.Save(InputAction.Kick));
        map.ResetDefaults();
        Assert.True(map.allDefault);
    }

    /// <summary>
    /// One bad key refuses the whole text, so "W,F3" does not leave W alone. A bare number is
    /// refused too, although .NET's enum parsing would take it.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("W,F3")]
    [InlineData("87")]
    public void A_saved_binding_naming_no_usable_key_is_refused_and_the_keys_stay(string text)
    {
        var map = new ActionMap();
        Assert.False(map.Load(InputAction.MoveForward, text));
        Assert.Equal("W / Up", map.KeyLabel(InputAction.MoveForward));
    }

    [Theory]
    // Action, pad input, the action that loses it (null: none read at the same time had it), its label after.
    [InlineData(InputAction.Jump, "North", InputAction.Kick, "-")]
    [InlineData(InputAction.GetInOut, "South", InputAction.Jump, "-")]
    [InlineData(InputAction.Pause, "West", InputAction.Punch, "-")]
    [InlineData(InputAction.Fire, "LeftTrigger", InputAction.ShootMode, "-")]
    [InlineData(InputAction.Horn, "South", InputAction.Handbrake, "-")]
    [InlineData(InputAction.Jump, "DPadDown", null, null)]
    [InlineData(InputAction.Throttle, "LeftY+", null, null)]
    public void A_bound_pad_input_replaces_the_actions_own_and_an_action_read_at_the_same_time_loses_it(InputAction action, string label, InputAction? loser, string? loserLabel)
    {
        var map = new ActionMap();
        Assert.True(PadBinding.TryParse(label, out PadBinding pad));
        PadBinding before = map.Pad(action);
        PadRebindResult? result = map.BindPad(action, pad);
        Assert.NotNull(result);
        Assert.Equal(label, map.Pad(action).label);
        Assert.Equal(loser, result.Value.takenFrom);
        Assert.Equal(before, result.Value.replaced);
        // The rows with no loser carry a null label, which is not looked at.
        if (loser is { } l)
        {
            Assert.Equal(loserLabel, map.Pad(l).label);
        }

        Assert.Empty(map.PadConflicts());
        Assert.False(map.allDefault);

        // Kept and read back through the saved form, then reset.
        var copy = new ActionMap();
        foreach (ActionDefinition d in ActionMap.Definitions)
        {
            // An action that lost its input saves as "-", so this also shows that being unbound
            // survives saving and loading.
            Assert.True(copy.LoadPad(d.action, map.SavePad(d.action)));
        }

        Assert.All(ActionMap.Definitions, d => Assert.Equal(map.Pad(d.action), copy.Pad(d.action)));
        map.ResetDefaults();
        Assert.True(map.allDefault);
    }

    /// <summary>
    /// Names must match in case, but spaces around them are dropped. A stick axis needs its sign, a
    /// trigger must not have one, and "-" means unbound. Numbers and lists with commas, which
    /// .NET's enum parsing may accept, are refused.
    /// </summary>
    [Theory]
    [InlineData("South", true)]
    [InlineData("RightTrigger", true)]
    [InlineData("LeftX-", true)]
    [InlineData("RightY+", true)]
    [InlineData("-", true)]
    [InlineData(" Start ", true)]
    [InlineData("", false)]
    [InlineData("Warp", false)]
    [InlineData("3", false)]
    [InlineData("-1", false)]
    [InlineData("South,East", false)]
    [InlineData("LeftX", false)]
    [InlineData("LeftTrigger+", false)]
    [InlineData("south", false)]
    [InlineData("LeftY*", false)]
    public void A_saved_pad_input_reads_back_only_when_the_pad_has_it(string text, bool known)
    {
        var map = new ActionMap();
        Assert.Equal(known, map.LoadPad(InputAction.Jump, text));
        // A refused text leaves Jump on its default, South.
        Assert.Equal(known ? text.Trim() : "South", map.SavePad(InputAction.Jump));
    }

    [Fact]
    public void A_trigger_pulled_as_a_button_is_the_same_binding_as_its_axis()
    {
        Assert.Equal(PadBinding.Axis(GamepadAxis.RightTrigger), PadBinding.Button(GamepadButton.RightTrigger));
        var map = new ActionMap();
        PadRebindResult? r = map.BindPad(InputAction.Jump, PadBinding.Button(GamepadButton.RightTrigger));
        // Fire loses the trigger because it is read on foot together with Jump. Throttle has the
        // same trigger by default, but it belongs to the wheel and is not the one named.
        Assert.Equal(InputAction.Fire, r!.Value.takenFrom);
    }

    [Theory]
    // A press-read action bound to a trigger or a stick: pressed on the frame it crosses half, not while it stays.
    [InlineData("RightTrigger", 0.2f, 0.8f, true)]
    [InlineData("RightTrigger", 0.8f, 0.9f, false)]
    [InlineData("RightTrigger", 0f, 0.4f, false)]
    [InlineData("LeftY-", 0f, -0.7f, true)]
    [InlineData("LeftY-", 0f, 0.7f, false)]
    public void A_press_read_action_on_a_trigger_or_stick_is_pressed_when_it_crosses_half(string label, float before, float now, bool pressed)
    {
        Assert.True(PadBinding.TryParse(label, out PadBinding pad));
        Actions.map.BindPad(InputAction.Map, pad);
        world.input.gamepadConnected = true;
        world.input.SetGamepadAxis(pad.axis!.Value, before);
        // Running a frame turns the first value into the previous one. The second is then set
        // without a frame in between, so Pressed compares the two: 0.2 to 0.8 crosses half, while
        // 0.8 to 0.9 was past it already.
        RunFrames(1);
        world.input.SetGamepadAxis(pad.axis!.Value, now);
        Assert.Equal(pressed, Actions.Pressed(InputAction.Map));

        // A frame on, held where it is: no longer a press; and the old button no longer acts.
        RunFrames(1);
        // Select is the default for Map, so it would count as a press if the rebind had left it in
        // place.
        world.input.SetGamepadButton(GamepadButton.Select, true);
        Assert.False(Actions.Pressed(InputAction.Map));
    }

    [Fact]
    public void After_a_rebind_the_new_key_acts_and_the_old_one_does_not()
    {
        Actions.map.Bind(InputAction.Map, KeyCode.K);
        world.input.SetKey(KeyCode.M, true);
        // No frame is run here: a key set on the input can be read through Actions at once.
        Assert.False(Actions.Pressed(InputAction.Map));
        Assert.False(Actions.Held(InputAction.Map));
        world.input.SetKey(KeyCode.K, true);
        Assert.True(Actions.Pressed(InputAction.Map));
        Assert.True(Actions.Held(InputAction.Map));
    }

    [Theory]
    // Pad values as the host gives them (it takes out the drift), held past half.
    [InlineData(GamepadAxis.RightTrigger, 0.1f, 0.1f, false)]
    [InlineData(GamepadAxis.RightTrigger, 0.6f, 0.6f, true)]
    [InlineData(GamepadAxis.RightTrigger, 1f, 1f, true)]
    public void Triggers_drive_the_throttle_in_between_and_hold_it_past_half(GamepadAxis axis, float value, float expected, bool held)
    {
        world.input.SetGamepadAxis(axis, value);
        // Below half the trigger still gives its value, 0.1 in the first row, but does not count
        // as held. Fire is checked too because it has the same trigger by default.
        Assert.Equal(expected, Actions.Value(InputAction.Throttle), 3);
        Assert.Equal(held, Actions.Held(InputAction.Throttle));
        Assert.Equal(held, Actions.Held(InputAction.Fire));
    }

    [Fact]
    public void Face_buttons_and_the_left_stick_play_and_the_stick_steers_by_degrees()
    {
        world.input.SetGamepadButton(GamepadButton.South, true);
        Assert.True(Actions.Pressed(InputAction.Jump));
        // The one button serves both actions, since Jump is read on foot and Handbrake at the
        // wheel.
        Assert.True(Actions.Held(InputAction.Handbrake));
        world.input.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        world.input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        Assert.Equal(-0.6f, Actions.Steer(), 3);
        Assert.Equal(-0.6f, Actions.MoveX(), 3);
        Assert.Equal(1f, Actions.MoveY(), 3);
    }

    [Fact]
    public void With_the_default_keys_the_move_axes_are_the_plain_axes_a_script_value_included()
    {
        world.input.SetKey(KeyCode.D, true);
        RunFrames(3);
        // Three frames leave the eased axis part of the way, and an exact match shows that Actions
        // passes it on without easing it again.
        Assert.Equal(world.input.GetAxis("Horizontal"), Actions.MoveX());
        Assert.True(Actions.MoveX() > 0f);
        world.input.SetAxis("Vertical", -0.7f);
        Assert.Equal(-0.7f, Actions.MoveY());
    }

    [Fact]
    public void Rebound_move_keys_ease_in_like_the_plain_axis_the_old_key_stops_and_a_script_axis_still_holds()
    {
        Actions.map.Bind(InputAction.MoveForward, KeyCode.I);
        world.input.SetKey(KeyCode.W, true);
        RunFrames(30);
        Assert.Equal(0f, Actions.MoveY());
        world.input.SetKey(KeyCode.W, false);
        world.input.SetKey(KeyCode.I, true);
        RunFrames(1);
        float first = Actions.MoveY();
        // A second read in the same frame must give the same value: easing goes by frames, not by
        // reads.
        Assert.Equal(first, Actions.MoveY());
        RunFrames(1);
        float second = Actions.MoveY();
        Assert.InRange(first, 0.01f, 0.2f);
        Assert.True(second > first);
        RunFrames(60);
        Assert.Equal(1f, Actions.MoveY());
        world.input.SetAxis("Vertical", 0.25f);
        Assert.Equal(0.25f, Actions.MoveY());
    }

    /// <summary>
    /// The factor is the one expected for the vertical, negative when inverted; the horizontal uses
    /// its size only. The last row shows the upper limit: a sensitivity of 99 acts as 3.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 2f)]
    [InlineData(0.5f, true, -0.5f)]
    [InlineData(99f, false, 3f)]
    public void Look_follows_the_sensitivity_and_invert_y_turns_only_the_vertical(float sensitivity, bool invert, float factor)
    {
        Actions.lookSensitivity = sensitivity;
        Actions.invertY = invert;
        // Both parts are non-zero, so a sign turned on the wrong axis would be noticed.
        world.input.AddPointerDelta(new Vector2(10f, -10f));
        float plainX = world.input.GetAxis("Mouse X");
        float plainY = world.input.GetAxis("Mouse Y");
        Assert.Equal(plainX * MathF.Abs(factor), Actions.LookX(), 4);
        Assert.Equal(plainY * factor, Actions.LookY(), 4);
    }
}
