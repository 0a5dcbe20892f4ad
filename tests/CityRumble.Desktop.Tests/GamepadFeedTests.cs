/*
 * Checks how GamepadFeed carries a pad's raw buttons and axes into InputState alongside a script
 * that drives the same input. Each Feed call gets the connected flag and the full raw state, and
 * only differences from the call before may reach the input. The tests therefore call Feed several
 * times on one instance and write to the input in between, to see that those writes survive. The
 * last two check the dead-zone arithmetic of Stick and Trigger alone.
 */
using System.Numerics;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Input;

namespace CityRumble.Desktop.Tests;

/// <summary>What the host passes on from a pad: changes only, through the dead zones, and nothing while none is plugged in.</summary>
public class GamepadFeedTests
{
    /// <summary>
    /// Raw button arrays are indexed by the enum's value, so this length fits only while the values
    /// run from 0 without gaps.
    /// </summary>
    private static readonly int Buttons = Enum.GetValues<GamepadButton>().Length;

    [Fact]
    public void With_no_pad_plugged_in_a_scripts_pad_input_is_left_alone()
    {
        var feed = new GamepadFeed();
        Assert.True(AutomationScript.TryParse("""
            {"at":0,"gamepad":"South","down":true}
            {"at":0,"gamepad":"LeftY","value":1}
            """, null, out List<ScriptAction> script, out string error), error);
        var world = Engine.Core.World.Reset(1);
        new ScriptPlayer(script, new AutomationHooks(), null).ApplyDue(world, 0);
        // Ten frames without a pad must neither clear the script's input nor report the pad as
        // gone.
        for (int frame = 0; frame < 10; frame++)
        {
            feed.Feed(world.input, false, new bool[Buttons], new float[6]);
        }

        Assert.True(world.input.gamepadConnected);
        Assert.True(world.input.GetGamepadButton(GamepadButton.South));
        Assert.Equal(1f, world.input.GetGamepadAxis(GamepadAxis.LeftY));
    }

    [Fact]
    public void Only_changes_are_passed_on_so_a_scripts_press_of_another_button_holds()
    {
        var input = new InputState();
        var feed = new GamepadFeed();
        bool[] down = new bool[Buttons];
        float[] axes = new float[6];
        // The first call connects the pad with everything at rest, the state that later calls are
        // compared with.
        feed.Feed(input, true, down, axes);
        Assert.True(input.gamepadConnected);

        // A script holds North while the pad's own buttons come and go.
        input.SetGamepadButton(GamepadButton.North, true);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.7f);
        down[(int)GamepadButton.South] = true;
        // Only South differs from the last call. North is up and the trigger 0 in the raw state as
        // before, so the script's values must not be overwritten.
        feed.Feed(input, true, down, axes);
        Assert.True(input.GetGamepadButton(GamepadButton.South));
        Assert.True(input.GetGamepadButton(GamepadButton.North));
        Assert.Equal(0.7f, input.GetGamepadAxis(GamepadAxis.RightTrigger));

        feed.Feed(input, true, down, axes);
        Assert.True(input.GetGamepadButton(GamepadButton.North));
        Assert.Equal(0.7f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_what_it_held_once()
    {
        var input = new InputState();
        var feed = new GamepadFeed();
        bool[] down = new bool[Buttons];
        down[(int)GamepadButton.RightShoulder] = true;
        // Index 0 is LeftX and index 5 RightTrigger. After the dead zone 0.9 becomes (0.9 - 0.2) /
        // 0.8 = 0.875, hence the check for more than 0.8.
        float[] axes = [0.9f, 0f, 0f, 0f, 0f, 1f];
        feed.Feed(input, true, down, axes);
        Assert.True(input.GetGamepadButton(GamepadButton.RightShoulder));
        Assert.True(input.GetGamepadAxis(GamepadAxis.LeftX) > 0.8f);

        // The arrays still show the button and axes as held, so the release has to come from the
        // connected flag alone.
        feed.Feed(input, false, down, axes);
        Assert.False(input.gamepadConnected);
        Assert.False(input.GetGamepadButton(GamepadButton.RightShoulder));
        // The release must also appear as a button-up event, not just as a cleared state.
        Assert.True(input.GetGamepadButtonUp(GamepadButton.RightShoulder));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger));

        // Then nothing more: a script may drive the pad again.
        input.SetGamepadButton(GamepadButton.South, true);
        feed.Feed(input, false, down, axes);
        Assert.True(input.GetGamepadButton(GamepadButton.South));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)] // a resting stick's drift reads nothing
    [InlineData(0.2f, 0f, 0f, 0f)] // the edge of the dead zone
    [InlineData(1f, 0f, 1f, 0f)] // full is still full
    [InlineData(0.6f, 0f, 0.5f, 0f)] // the rest of the way stretched: (0.6 - 0.2) / 0.8
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)] // a corner of a square stick: no faster on the diagonal
    [InlineData(float.NaN, 0.5f, 0f, 0.375f)]
    public void Sticks_have_a_round_dead_zone(float x, float y, float ex, float ey)
    {
        // The dead zone works on the stick's length, not on each axis. (0.1, 0.1) has length
        // 0.141, below 0.2, and gives zero; (0.8, 0.8) has length 1.131, is held to 1 and gives
        // 0.7071 on each axis. NaN counts as 0, so the other axis still reads (0.5 - 0.2) / 0.8 =
        // 0.375.
        Vector2 v = GamepadFeed.Stick(x, y);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    /// <summary>
    /// The cases fit a dead zone of 0.05 with the rest stretched to the full range: (0.525 - 0.05)
    /// / 0.95 = 0.5, while 0.03 falls inside it and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.525f, 0.5f)]
    public void Triggers_have_a_small_dead_zone(float raw, float expected) => Assert.Equal(expected, GamepadFeed.Trigger(raw), 3);
}
