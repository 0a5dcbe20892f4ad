/*
 * Checks script lines for the gamepad, mouse movement, wheel, text and focus, plus the header line
 * of a recording. The first tests stop at parsing and look at the actions or the error. The later
 * ones go through Play, which parses lines due at 0 and applies them to the test world with a
 * ScriptPlayer. Play runs no frame afterwards, so the assertions still see the down and up edges
 * and the per-frame sums that the lines caused.
 */
using System.Numerics;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Tests.Automation;

/// <summary>The pad's script lines and the other input lines a recording writes: what they read as, what they refuse, what they do.</summary>
public sealed class GamepadScriptTests : EngineTestBase
{
    /// <summary>
    /// The presence of "value" makes a line an axis line. LeftTrigger is both a button and an axis,
    /// so with "down" it reads as the button and with "value" as the axis. A button line with
    /// neither "down" nor "tap" is a press.
    /// </summary>
    [Theory]
    [InlineData("""{"at":0,"gamepad":"South"}""", "South", null, true, false, 0f)]
    [InlineData("""{"at":0,"gamepad":"south","down":false}""", "South", null, false, false, 0f)]
    [InlineData("""{"at":0,"gamepad":"DPAD_UP","tap":true}""", "DPadUp", null, true, true, 0f)]
    [InlineData("""{"at":0,"gamepad":"LeftTrigger","down":true}""", "LeftTrigger", null, true, false, 0f)]
    [InlineData("""{"at":0,"gamepad":"LeftTrigger","value":0.25}""", null, "LeftTrigger", false, false, 0.25f)]
    [InlineData("""{"at":0,"gamepad":"left_x","value":-1}""", null, "LeftX", false, false, -1f)]
    [InlineData("""{"at":0,"gamepad":"RightY","value":0.5}""", null, "RightY", false, false, 0.5f)]
    public void Button_and_axis_lines_read_as_what_they_name(string line, string? button, string? axis, bool down, bool tap, float value)
    {
        Assert.True(AutomationScript.TryParse(line, null, out List<ScriptAction> a, out string error), error);
        ScriptAction g = Assert.Single(a);
        Assert.Equal(ScriptActionKind.Gamepad, g.kind);
        // Comparing as text lets a row use null for the side that must stay unset: a button line
        // has no axis and an axis line has no button.
        Assert.Equal(button, g.padButton?.ToString());
        Assert.Equal(axis, g.padAxis?.ToString());
        // The down and tap columns mean nothing for an axis row, and the value column means
        // nothing for a button row, so each is compared only where it applies.
        if (button is not null)
        {
            Assert.Equal(down, g.down);
            Assert.Equal(tap, g.tap);
        }
        else
        {
            Assert.Equal(value, g.number);
        }
    }

    /// <summary>
    /// Several rows mark the border between the two forms: "South" with a "value" is looked up as
    /// an axis and fails there, and "7" is refused although enum parsing in .NET would accept a
    /// number. Sticks take -1 to 1 but triggers 0 to 1, so -0.5 is refused for RightTrigger.
    /// </summary>
    [Theory]
    [InlineData("""{"at":0,"gamepad":"Jump"}""", "unknown gamepad button \"Jump\"")]
    [InlineData("""{"at":0,"gamepad":"South","value":1}""", "unknown gamepad axis \"South\"")]
    [InlineData("""{"at":0,"gamepad":"LeftX","value":1.5}""", "LeftX takes \"value\" from -1 to 1")]
    [InlineData("""{"at":0,"gamepad":"RightTrigger","value":-0.5}""", "RightTrigger takes \"value\" from 0 to 1")]
    [InlineData("""{"at":0,"gamepad":"LeftX","value":"full"}""", "LeftX takes \"value\" from -1 to 1")]
    [InlineData("""{"at":0,"gamepad":"LeftX","value":0.5,"down":true}""", "axis line takes \"value\" and no \"down\"")]
    [InlineData("""{"at":0,"gamepad":"South","down":true,"tap":true}""", "\"down\" or \"tap\", not both")]
    [InlineData("""{"at":0,"gamepad":"South","tap":false}""", "\"tap\" must be true")]
    [InlineData("""{"at":0,"gamepad":"South","down":1}""", "\"down\" must be true or false")]
    [InlineData("""{"at":0,"gamepad":"South","press":true}""", "unknown field \"press\" for a gamepad action")]
    [InlineData("""{"at":0,"gamepad":3}""", "must name a button or an axis")]
    [InlineData("""{"at":0,"gamepad":""}""", "must name a button or an axis")]
    [InlineData("""{"at":0,"gamepad":"7"}""", "unknown gamepad button \"7\"")]
    [InlineData("""{"at":0,"gamepad":true,"down":true}""", "takes no other field")]
    [InlineData("""{"at":0,"mouseDelta":[1]}""", "\"mouseDelta\" must be [dx, dy]")]
    [InlineData("""{"at":0,"mouseDelta":[1,1e9]}""", "\"mouseDelta\" must be [dx, dy]")]
    [InlineData("""{"at":0,"scroll":"up"}""", "\"scroll\" must be [x, y]")]
    [InlineData("""{"at":0,"text":""}""", "\"text\" must be the characters typed")]
    [InlineData("""{"at":0,"focus":"yes"}""", "\"focus\" must be true")]
    [InlineData("""{"at":0,"recording":"--seed 3"}""", "\"recording\" must be the list")]
    [InlineData("{\"at\":0,\"quit\":true}\n{\"at\":0,\"recording\":[]}", "line 2: a recording line must be the first line")]
    public void Bad_lines_are_refused_with_what_is_wrong(string text, string expected)
    {
        Assert.False(AutomationScript.TryParse(text, null, out _, out string error));
        Assert.Contains(expected, error);
        Assert.StartsWith("script line ", error);
    }

    [Fact]
    public void Pad_lines_press_tap_and_lean_the_pad_and_plug_it_in()
    {
        Assert.False(world.input.gamepadConnected);
        // The pad starts unplugged and no line plugs it in by name: using a button or an axis is
        // enough to connect it.
        Play("""{"at":0,"gamepad":"South","down":true}""", """{"at":0,"gamepad":"LeftY","value":0.75}""", """{"at":0,"gamepad":"North","tap":true}""");
        Assert.True(world.input.gamepadConnected);
        Assert.True(world.input.GetGamepadButton(GamepadButton.South));
        Assert.True(world.input.GetGamepadButtonDown(GamepadButton.South));
        // A tap goes down and up within one frame, so North shows both edges while it is no longer
        // held. Code that polls just the held state would miss it.
        Assert.False(world.input.GetGamepadButton(GamepadButton.North));
        Assert.True(world.input.GetGamepadButtonDown(GamepadButton.North));
        Assert.True(world.input.GetGamepadButtonUp(GamepadButton.North));
        Assert.Equal(0.75f, world.input.GetGamepadAxis(GamepadAxis.LeftY));

        // Unplugging comes right after letting go and must not wipe the release edge, or a game
        // would not learn that South went up.
        Play("""{"at":0,"gamepad":"South","down":false}""", """{"at":0,"gamepad":false}""");
        Assert.True(world.input.GetGamepadButtonUp(GamepadButton.South));
        Assert.False(world.input.gamepadConnected);
    }

    [Fact]
    public void Movement_wheel_text_and_focus_lines_reach_the_input_and_the_world()
    {
        // The two text lines fall due together and must be joined in order, giving "abé", not the
        // last one alone.
        Play("""{"at":0,"mouseDelta":[30,-10]}""", """{"at":0,"scroll":[0,2]}""", """{"at":0,"text":"ab"}""", """{"at":0,"text":"é"}""", """{"at":0,"focus":false}""");
        Assert.Equal(new Vector2(30f, -10f), world.input.pointerMovement);
        Assert.Equal(new Vector2(0f, 2f), world.input.mouseScrollDelta);
        Assert.Equal("abé", world.input.typedText);
        // Focus belongs to the world and not to the input state, so this line takes another route
        // than the four before it.
        Assert.False(world.isFocused);
    }

    [Fact]
    public void A_recordings_options_are_read_from_its_first_line_alone()
    {
        // The empty line in front must be skipped when looking for the header. The last line sets
        // a field that no checker knows, which shows that the options can be read before the rest
        // of the script is checked.
        string text = "\n{\"at\":0,\"recording\":[\"--seed\",\"3\"]}\n{\"at\":1,\"set\":\"notChecked\",\"value\":1}";
        Assert.True(AutomationScript.TryReadRecording(text, out IReadOnlyList<string>? options, out string error), error);
        Assert.Equal(["--seed", "3"], options);

        // A script without a header is not an error: the call succeeds and the options are null.
        // That keeps an ordinary script apart from a recording with a bad header, which returns
        // false.
        Assert.True(AutomationScript.TryReadRecording("{\"at\":0,\"quit\":true}", out options, out _));
        Assert.Null(options);
        Assert.False(AutomationScript.TryReadRecording("{\"at\":0,\"recording\":[1]}", out _, out error));
        Assert.Contains("script line 1", error);
    }

    /// <summary>
    /// Lines given here should use "at":0, since actions are applied up to time 0 and a later one
    /// would not take effect. Without a field checker or a dump writer, it suits input lines.
    /// </summary>
    private void Play(params string[] lines)
    {
        Assert.True(AutomationScript.TryParse(string.Join("\n", lines), null, out List<ScriptAction> a, out string error), error);
        new ScriptPlayer(a, new AutomationHooks(), null).ApplyDue(world, 0);
    }
}
