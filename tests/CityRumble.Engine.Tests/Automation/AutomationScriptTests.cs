/*
 * Checks how script text, one JSON object per line, becomes a list of ScriptAction sorted by time,
 * and how bad lines are refused. Parsing takes a field checker, here Hooks.CheckField, which looks
 * up the names in "set" lines on the nested Record class and converts their values to the field's
 * type. Good scripts are judged by the parsed actions, bad ones by the start of the error, which
 * carries the line number. The remaining tests call the key name lookup and the field hooks
 * directly.
 */
using System.Numerics;
using System.Text.Json;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Tests.Automation;

public class AutomationScriptTests
{
    /// <summary>
    /// Record is the type whose static fields a "set" line may name, so adding a "set" row with a
    /// new name means adding a field there first.
    /// </summary>
    private static readonly AutomationHooks Hooks = new() { globalRecord = typeof(Record) };

    [Fact]
    public void Every_action_is_read_and_lines_are_ordered_by_time()
    {
        // The quit line comes first but has the latest time, and the left shift release is written
        // before actions due earlier, so the list comes out right only if it is sorted. The blank
        // line in the middle must not produce an action.
        string text = """
            {"at":2,"quit":true}
            {"at":0,"key":"LeftShift","down":true}
            {"at":0.5,"key":"left_shift","down":false}
            {"at":0.1,"axis":"Horizontal","value":1}
            {"at":0.2,"pointer":[10,20]}
            {"at":0.3,"button":0,"down":true}
            {"at":0.4,"touch":1,"phase":"began","pos":[5,6]}

            {"at":1,"click":"btnPause"}
            {"at":1,"pref":"coins","int":50}
            {"at":1,"pref":"name","string":"x"}
            {"at":1,"set":"isPause","value":true}
            {"at":1,"set":"ammoCount","value":7}
            {"at":1,"set":"speed","value":2.5}
            {"at":1,"move":"Player","pos":[1,2,3]}
            {"at":1.5,"dump":"after"}
            """;
        Assert.True(AutomationScript.TryParse(text, Hooks.CheckField, out List<ScriptAction> a, out string error), error);
        Assert.Equal(15, a.Count);
        Assert.Equal(ScriptActionKind.Key, a[0].kind);
        Assert.Equal(KeyCode.LeftShift, a[0].key);
        // The quit at 2 was the first line of the text and must now be last.
        Assert.Equal(ScriptActionKind.Quit, a[^1].kind);
        // The key is spelled "left_shift" here and "LeftShift" in the press, and both must read as
        // the same key.
        ScriptAction release = a.Single(x => x.kind == ScriptActionKind.Key && !x.down);
        Assert.Equal(KeyCode.LeftShift, release.key);
        // A touch has two coordinates but shares the three-part position with moves, so its Z is
        // 0.
        Assert.Equal(new Vector3(5, 6, 0), a.Single(x => x.kind == ScriptActionKind.Touch).position);
        Assert.Equal(TouchPhase.Began, a.Single(x => x.kind == ScriptActionKind.Touch).phase);
        Assert.Equal(50, a.Single(x => x.kind == ScriptActionKind.Pref && x.name == "coins").value);
        // The value arrives as an object already converted to the field's type: a bool here, then
        // an int 7 and a float 2.5. A double 2.5 would fail the comparison below.
        Assert.Equal(true, a.Single(x => x.name == "isPause").value);
        Assert.Equal(7, a.Single(x => x.name == "ammoCount").value);
        Assert.Equal(2.5f, a.Single(x => x.name == "speed").value);
        Assert.Equal(new Vector3(1, 2, 3), a.Single(x => x.kind == ScriptActionKind.Move).position);
        // Seven actions share the time 1, and they must keep the order they were written in, so
        // the sort has to be stable. The name holds the button, preference, field or object tag,
        // whichever the action uses.
        Assert.Equal(["btnPause", "coins", "name", "isPause", "ammoCount", "speed", "Player"], a.Where(x => x.at == 1).Select(x => x.name));
    }

    [Theory]
    [InlineData("not json", "line 1: not a JSON object")]
    [InlineData("[1,2]", "line 1: not a JSON object")]
    [InlineData("{\"key\":\"W\"}", "line 1: \"at\" must be")]
    [InlineData("{\"at\":-1,\"quit\":true}", "line 1: \"at\" must be")]
    [InlineData("{\"at\":0}", "line 1: no action")]
    [InlineData("{\"at\":0,\"jump\":true}", "line 1: no action")]
    [InlineData("{\"at\":0,\"quit\":true,\"dump\":\"x\"}", "line 1: more than one action")]
    [InlineData("{\"at\":0,\"key\":\"W\",\"down\":true,\"extra\":1}", "line 1: unknown field \"extra\"")]
    [InlineData("{\"at\":0,\"key\":\"NoSuchKey\"}", "line 1: unknown key")]
    [InlineData("{\"at\":0,\"key\":\"W\",\"down\":\"yes\"}", "line 1: \"down\" must be true or false")]
    [InlineData("{\"at\":0,\"axis\":\"Horizontal\",\"value\":3}", "line 1: an axis line needs")]
    [InlineData("{\"at\":0,\"pointer\":[1]}", "line 1: \"pointer\" must be")]
    [InlineData("{\"at\":0,\"button\":5}", "line 1: \"button\" must be")]
    [InlineData("{\"at\":0,\"touch\":0,\"phase\":\"wiggle\",\"pos\":[1,2]}", "line 1: a touch line needs \"phase\"")]
    [InlineData("{\"at\":0,\"pref\":\"coins\",\"int\":1.5}", "line 1: \"int\" must be")]
    [InlineData("{\"at\":0,\"pref\":\"coins\"}", "line 1: a pref line needs")]
    [InlineData("{\"at\":0,\"set\":\"noSuchField\",\"value\":1}", "line 1: unknown field \"noSuchField\"")]
    [InlineData("{\"at\":0,\"set\":\"isPause\",\"value\":3}", "line 1: field \"isPause\" takes a true or false")]
    [InlineData("{\"at\":0,\"set\":\"ammoCount\",\"value\":1.5}", "line 1: field \"ammoCount\" takes a whole number")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[1,2]}", "line 1: a move line needs")]
    [InlineData("{\"at\":0,\"quit\":false}", "line 1: \"quit\" must be true")]
    [InlineData("{\"at\":0,\"set\":\"speed\",\"value\":1e300}", "line 1: field \"speed\" takes a number from")]
    [InlineData("{\"at\":0,\"set\":\"speed\",\"value\":-3e38}", "line 1: field \"speed\" takes a number from")]
    [InlineData("{\"at\":0,\"set\":\"speed\",\"value\":2e9}", "line 1: field \"speed\" takes a number from")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[3e38,0,0]}", "line 1: a move line needs \"pos\": [x, y, z], each from")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,1e39,0]}", "line 1: a move line needs")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,-200000]}", "line 1: a move line needs")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,0],\"name\":\"\"}", "line 1: \"name\" must be")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,0],\"name\":3}", "line 1: \"name\" must be")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,0],\"yaw\":\"north\"}", "line 1: \"yaw\" must be")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,0],\"yaw\":1e30}", "line 1: \"yaw\" must be")]
    [InlineData("{\"at\":0,\"move\":\"Player\",\"pos\":[0,0,0],\"pitch\":3}", "line 1: unknown field \"pitch\"")]
    public void A_bad_line_is_named_with_what_is_wrong(string line, string expected)
    {
        Assert.False(AutomationScript.TryParse(line, Hooks.CheckField, out _, out string error));
        // Only the start is compared, so the wording after the expected part, such as the limits
        // of a range, can change without breaking the rows.
        Assert.StartsWith("script " + expected, error);
    }

    [Fact]
    public void A_move_can_name_its_object_and_set_its_heading()
    {
        // The second and third lines sit at large values that must still be accepted: 100000
        // either way for a position and -1e9 for a float field. The refused rows above use -200000
        // and 2e9.
        string text = """
            {"at":0,"move":"Human","pos":[1,0,2],"name":"Fighter_Chef","yaw":-90}
            {"at":0,"move":"Human","pos":[-100000,0,100000]}
            {"at":0,"set":"speed","value":-1e9}
            """;
        Assert.True(AutomationScript.TryParse(text, Hooks.CheckField, out List<ScriptAction> a, out string error), error);
        Assert.Equal("Fighter_Chef", a[0].objectName);
        Assert.Equal(-90f, a[0].yaw);
        // A move without "name" or "yaw" leaves both null, so the player can tell a heading that
        // was not given from a heading of 0.
        Assert.Null(a[1].objectName);
        Assert.Null(a[1].yaw);
        Assert.Equal(-1e9f, a[2].value);
    }

    [Fact]
    public void The_line_number_counts_blank_lines()
    {
        Assert.False(AutomationScript.TryParse("{\"at\":0,\"quit\":true}\n\n{oops", null, out _, out string error));
        Assert.StartsWith("script line 3:", error);
    }

    [Theory]
    [InlineData("W", KeyCode.W)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("LEFT_SHIFT", KeyCode.LeftShift)]
    [InlineData("KEY_ENTER", KeyCode.Enter)]
    [InlineData("1", KeyCode.One)]
    [InlineData("kp_1", KeyCode.Kp1)]
    [InlineData("F12", KeyCode.F12)]
    public void Key_names_are_raylibs_in_any_case(string name, KeyCode expected)
    {
        // Case and underscores do not matter, a leading "KEY_" is dropped, and the digit "1" finds
        // KeyCode.One while "kp_1" finds the keypad key.
        Assert.True(AutomationScript.TryKey(name, out KeyCode key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Set_values_are_checked_against_the_record()
    {
        using var doc = JsonDocument.Parse("3");
        // CheckField returns null when the value fits and an error text otherwise. The JSON number
        // 3 comes out as a boxed int because ammoCount is an int.
        Assert.Null(Hooks.CheckField("ammoCount", doc.RootElement, out object? v));
        Assert.Equal(3, v);
        // SetField writes the static field itself, so the 3 stays in Record after the test ends.
        // No other test here reads the field.
        Assert.True(Hooks.SetField("ammoCount", 3));
        Assert.Equal(3, Record.ammoCount);
    }

    /// <summary>
    /// The types of these fields decide what a "set" line accepts: true or false, a whole number,
    /// or a number within a range.
    /// </summary>
    private static class Record
    {
        public static bool isPause = false;
        public static int ammoCount = 0;
        public static float speed = 0f;
    }
}
